using Velmora.Rules;
using Velmora.Server.Realtime.Rooms.Referee;
using Xunit.Abstractions;

namespace Velmora.Server.Tests.FairPlay;

/// <summary>
/// The dice of a staked match, checked as a player could: the server's own source is uniform, and the values the
/// rules bend from it fall as the rules predict. Each check is a chi-square test at the 0.001 level (five degrees
/// of freedom: a statistic above 20.515 fails). A fair source fails such a test once in a thousand samples by chance,
/// so a check fails only when a second, independent sample fails too: a biased source fails every sample.
/// </summary>
public sealed class DiceFairnessTests(ITestOutputHelper output)
{
    private const double Critical = 20.515;
    private const int Draws = 1_000_000;

    [Fact]
    public void A_million_raw_draws_of_the_server_s_source_are_uniform()
    {
        var (counts, statistic) = InOneOfTwoSamples(() =>
        {
            var dice = new ServerDice();
            var counts = new long[6];
            for (var i = 0; i < Draws; i++) counts[dice.Range(1, 7) - 1]++;
            return (counts, ChiSquare(counts, Enumerable.Repeat(1.0 / 6, 6).ToArray()));
        });
        output.WriteLine($"raw: {string.Join(", ", counts)}; chi-square {statistic:F2}");
        Assert.True(statistic < Critical, $"chi-square {statistic:F2} with counts {string.Join(", ", counts)}");
    }

    [Fact]
    public void A_million_bent_rolls_fall_as_the_rules_predict()
    {
        // Each value comes from a match of its own, so that the values are independent: the sixth roll of a
        // person's dice, whose odds the rules fix exactly.
        const int roll = 6;
        var predicted = DiceOdds.AtRoll(roll);
        var (counts, statistic) = InOneOfTwoSamples(() =>
        {
            var dice = new ServerDice();
            var counts = new long[6];
            for (var i = 0; i < Draws; i++)
            {
                var person = HumanDice.Start(dice);
                var value = 0;
                for (var n = 0; n < roll; n++) person = person.Roll(dice, out value);
                counts[value - 1]++;
            }
            return (counts, ChiSquare(counts, predicted));
        });
        output.WriteLine($"bent: {string.Join(", ", counts)} against {string.Join(", ", predicted.Select(p => (p * Draws).ToString("F0", System.Globalization.CultureInfo.InvariantCulture)))}; chi-square {statistic:F2}");
        Assert.True(statistic < Critical, $"chi-square {statistic:F2}");
        // The bent odds are not the fair ones: the same counts fail against a fair dice.
        Assert.True(ChiSquare(counts, Enumerable.Repeat(1.0 / 6, 6).ToArray()) > Critical);
    }

    [Fact]
    public void In_a_long_run_a_person_never_rolls_a_six_after_a_six_nor_goes_nine_rolls_without_one()
    {
        var dice = new ServerDice();
        var person = HumanDice.Start(dice);
        var previous = 0;
        var withoutSix = 0;
        for (var i = 0; i < 200_000; i++)
        {
            person = person.Roll(dice, out var value);
            Assert.False(previous == 6 && value == 6, $"a six after a six at roll {i}");
            withoutSix = value == 6 ? 0 : withoutSix + 1;
            Assert.True(withoutSix <= DiceOdds.LongestRunWithoutSix, $"{withoutSix} rolls without a six at roll {i}");
            previous = value;
        }
        var shares = DiceOdds.Shares(50);
        Assert.Equal(1.0, shares.Sum(), 9);
        output.WriteLine("shares over 50 rolls: " + string.Join(", ", shares.Select(s => s.ToString("F4", System.Globalization.CultureInfo.InvariantCulture))));
    }

    private static (long[] Counts, double Statistic) InOneOfTwoSamples(Func<(long[] Counts, double Statistic)> sample)
    {
        var first = sample();
        return first.Statistic < Critical ? first : sample();
    }

    private static double ChiSquare(long[] counts, double[] probabilities)
    {
        var total = counts.Sum();
        return counts.Select((c, i) => Math.Pow(c - total * probabilities[i], 2) / (total * probabilities[i])).Sum();
    }
}

public sealed class RollStatisticsTests
{
    [Fact]
    public async Task A_player_s_own_rolls_of_their_stored_matches_are_counted_beside_the_rules_prediction()
    {
        await using var server = await Support.TestServer.StartAsync();
        var id = (await server.NewGuestAsync()).AccountId;
        var other = (await server.NewGuestAsync()).AccountId;
        var seats = new[] { id, other }.Order(StringComparer.Ordinal).ToArray();
        var mine = Array.IndexOf(seats, id);
        var match = await Support.BookedMatch.StartAsync(server, 0, seats);
        var t = 0L;
        foreach (var (seat, value) in new[] { (mine, 6), (mine, 2), (1 - mine, 6), (mine, 5), (mine, 1), (mine, 3), (mine, 6), (1 - mine, 6), (mine, 4) })
            match.Referee.Log.Add(t += 1000, Velmora.Server.Realtime.Rooms.Referee.MatchCommand.Roll(seat, value));
        match.Judge.Place(mine);
        await match.EndAsync();

        using var answer = System.Text.Json.JsonDocument.Parse(await server.GetTextAsync($"my-rolls.php?playfab_id={id}"));
        var root = answer.RootElement;
        Assert.Equal((1L, 7L), (root.GetProperty("matches").GetInt64(), root.GetProperty("rolls").GetInt64()));
        Assert.Equal([1L, 1, 1, 1, 1, 2], root.GetProperty("counts").EnumerateArray().Select(c => c.GetInt64()));
        Assert.Equal(0, root.GetProperty("six_after_six").GetInt64());
        Assert.Equal(4, root.GetProperty("longest_without_six").GetInt32());
        Assert.Equal(8, root.GetProperty("longest_without_six_allowed").GetInt32());
        Assert.Equal(7.0, root.GetProperty("expected").EnumerateArray().Sum(e => e.GetDouble()), 0);

        // Nobody else reads them.
        using var refused = await server.GetWithTicketAsync($"my-rolls.php?playfab_id={id}", server.TicketOf(other));
        Assert.Equal(401, (int)refused.StatusCode);
    }
}
