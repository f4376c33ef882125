using Velmora.Rules;

namespace Velmora.Rules.Tests;

public class DiceAndPrizeTests
{
    [Fact]
    public void A_human_dice_forces_a_six_early_and_never_shows_two_in_a_row()
    {
        for (var seed = 0; seed < 300; seed++)
        {
            var random = new TestRandom(seed);
            var dice = HumanDice.Start(random);
            var firstSix = 0;
            var last = 0;
            for (var roll = 1; roll <= 60; roll++)
            {
                dice = dice.Roll(random, out var value);
                Assert.InRange(value, 1, 6);
                Assert.False(value == 6 && last == 6, $"seed {seed}: a six after a six at roll {roll}");
                if (value == 6 && firstSix == 0) firstSix = roll;
                last = value;
            }
            Assert.InRange(firstSix, 1, 8);
        }
    }

    [Fact]
    public void The_run_to_a_six_follows_the_drawn_length()
    {
        // Start: the first six is due after 3 rolls without one; draws 1, 2, 3 then the forced six (next due 4).
        var draws = new ScriptedDraws(3, 1, 2, 3, 1, 4);
        var dice = HumanDice.Start(draws);
        var values = new List<int>();
        for (var i = 0; i < 4; i++)
        {
            dice = dice.Roll(draws, out var v);
            values.Add(v);
        }
        Assert.Equal([1, 2, 3, 6], values);
        Assert.Equal(new HumanDice(1, 4, 1), dice);
    }

    public static TheoryData<int, int, int, int?, int?, MatchKind, int, int> PrizeCases => new()
    {
        { 2, 10, 10, null, null, MatchKind.TwoPlayer, 18, 0 },
        { 2, 10, 10, 20, null, MatchKind.TwoPlayer, 16, 0 },
        { 4, 10, 15, null, null, MatchKind.FourPlayer, 24, 0 },
        { 3, 10, 10, null, null, MatchKind.Private, 18, 10 },
        { 3, 10, 10, null, null, MatchKind.FourPlayer, 18, 0 },
        { 2, 10, 150, null, null, MatchKind.TwoPlayer, 0, 0 },
        { 2, 2_000_000_000, 0, null, null, MatchKind.TwoPlayer, int.MaxValue, 0 },
    };

    [Theory]
    [MemberData(nameof(PrizeCases))]
    public void Prizes_follow_the_seats_the_stake_and_the_commissions(int seats, int stake, int payout, int? two, int? four, MatchKind kind, int first, int second)
    {
        var prizes = Prizes.For(seats, stake, new Commissions(payout, two, four), kind);
        Assert.Equal((first, second), (prizes.First, prizes.Second));
    }
}
