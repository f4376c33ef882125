using Velmora.Rules;
using Velmora.Game.Match;
using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Board;

namespace Velmora.Game.Tests.Board;

public class BotMoveChoiceTests
{
    /// <summary>Hands out fixed draws, then repeats the last one.</summary>
    private sealed class ScriptedRandom(params int[] draws) : IRandom
    {
        private int next;
        /// <summary>
        /// Ignores the range asked for, so a test must list draws that are valid for the calls it
        /// expects.
        /// </summary>
        public int Range(int minInclusive, int maxExclusive) => draws[Math.Min(next++, draws.Length - 1)];
    }

    private static BoardFixture BotFixture(MyGameMode mode = MyGameMode.Classic, params int[] draws)
    {
        var f = new BoardFixture(mode: mode, botRandom: draws.Length > 0 ? new ScriptedRandom(draws) : null);
        // The bot is seat 1 and has the turn, so pawns of seat 0 serve as its opponents.
        f.Seat(1).isBot = true;
        f.SetCurrent(1);
        return f;
    }

    [Fact]
    public void A_pawn_three_squares_from_the_finish_beats_entering_with_a_six()
    {
        using var f = BotFixture();
        var bot = f.Pawn(1, 2);
        f.Place((bot, 53));
        // 53 + 3 = 56 is the finish. Asking a different pawn gives the same answer, because the
        // search covers the whole seat.
        Assert.Equal(3, bot.MoveFinder(false));
        Assert.Equal(3, f.Pawn(1, 0).MoveFinder(false));
    }

    [Fact]
    public void With_two_sixes_rolled_a_six_is_only_ever_the_random_fallback()
    {
        using var f = BotFixture();
        f.SetSixes(2);
        // Every pawn in the yard: nothing scores, so the value is the random draw of the last pawn, never a chosen six.
        var results = Enumerable.Range(0, 200).Select(_ => f.Pawn(1, 0).MoveFinder(false)).ToArray();
        Assert.Contains(6, results);
        Assert.Equal(300, f.Pawn(1, 0).GetMoveScoreForMe(6));

        f.SetSixes(3);
        Assert.Equal(0, f.Pawn(1, 0).GetMoveScoreForMe(6));
    }

    [Fact]
    public void When_no_pawn_can_score_the_last_pawns_random_value_is_returned()
    {
        // Draws: the overall start value, then one per pawn.
        using var f = BotFixture(MyGameMode.Classic, 4, 1, 2, 3, 5);
        f.SetSixes(2);
        Assert.Equal(5, f.Pawn(1, 0).MoveFinder(false));
    }

    [Fact]
    public void Two_captures_on_open_squares_go_to_the_later_pawn()
    {
        using var f = BotFixture();
        var (b0, b1) = (f.Pawn(1, 0), f.Pawn(1, 1));
        var (v0, v1) = (f.Pawn(0, 0), f.Pawn(0, 1));
        f.Place((b0, 10), (b1, 20));
        // The victims go onto the squares two and three steps ahead of the bot's pawns, 12 and 23
        // on its path, neither of them protected.
        f.Place((v0, BoardFixture.SameSquare(v0, b0, 12)), (v1, BoardFixture.SameSquare(v1, b1, 23)));
        Assert.Equal(1200, b0.GetMoveScoreForMe(2));
        Assert.Equal(1200, b1.GetMoveScoreForMe(3));
        // Both captures score 1200, and on a tie the later pawn's value replaces the earlier one,
        // so the answer is 3 and not 2.
        Assert.Equal(3, b0.MoveFinder(false));
    }

    [Fact]
    public void A_safe_square_beats_joining_an_own_pawn_within_one_pawns_values()
    {
        using var f = BotFixture();
        var (b0, b1) = (f.Pawn(1, 0), f.Pawn(1, 1));
        // b0 at 3: value 2 reaches its own pawn at 5, value 5 the star at 8.
        f.Place((b0, 3), (b1, 5));
        Assert.Equal(350, b0.GetMoveScoreForMe(2));
        Assert.Equal(500, b0.GetMoveScoreForMe(5));
        // 3 + 4 = 7 is an empty, open square and earns nothing.
        Assert.Equal(0, b0.GetMoveScoreForMe(4));
        Assert.Equal(0, f.Pawn(1, 2).GetMoveScoreForMe(5));
        Assert.Equal(300, f.Pawn(1, 2).GetMoveScoreForMe(6));
        // 5 + 52 = 57 lies past the finish at 56, so the move is impossible and scores 0.
        Assert.Equal(0, b1.GetMoveScoreForMe(52));
    }

    public enum Case { Enter, YardNotSix, Finish, ToSafety, OntoOwn, OntoOther, FromSafety, Plain, JointHalves }

    /// <summary>
    /// The scores follow from the squares reached: 53 + 3 finishes, 3 + 5 = 8 is the star, 10 + 2
    /// meets an own pawn, 10 + 4 meets an opponent, and 8 + 1 gives up the star for -100. A pawn in
    /// the yard scores with a six and not with a five.
    /// </summary>
    [Theory]
    [InlineData(Case.Enter, 6, 300)]
    [InlineData(Case.YardNotSix, 5, 0)]
    [InlineData(Case.Finish, 3, 1000)]
    [InlineData(Case.ToSafety, 5, 400)]
    [InlineData(Case.OntoOwn, 2, 700)]
    [InlineData(Case.OntoOther, 4, 500)]
    [InlineData(Case.FromSafety, 1, -100)]
    [InlineData(Case.Plain, 1, 0)]
    [InlineData(Case.JointHalves, 10, 400)]
    public void Pawn_scores_follow_the_first_rule_that_applies(Case c, int steps, int score)
    {
        using var f = BotFixture();
        var bot = f.Pawn(1, 0);
        switch (c)
        {
            case Case.Finish: f.Place((bot, 53)); break;
            case Case.ToSafety: f.Place((bot, 3)); break;
            case Case.OntoOwn: f.Place((bot, 10), (f.Pawn(1, 1), 12)); break;
            case Case.OntoOther:
                f.Place((bot, 10), (f.Pawn(0, 0), BoardFixture.SameSquare(f.Pawn(0, 0), bot, 14)));
                break;
            case Case.FromSafety: f.Place((bot, 8)); break;
            case Case.Plain: f.Place((bot, 10)); break;
            case Case.JointHalves: f.Place((bot, 3), (f.Pawn(1, 1), 3)); break;
        }
        Assert.Equal(score, bot.GetMoveScore(steps));
    }

    [Fact]
    public void In_Quick_after_the_seats_first_capture_every_pawn_scores_alike()
    {
        using var f = BotFixture(MyGameMode.Quick);
        var (b0, b1) = (f.Pawn(1, 0), f.Pawn(1, 1));
        f.Place((b0, 10), (b1, 53));
        f.OpenHome(1);
        Assert.Equal(500, b0.GetMoveScore(3));
        Assert.Equal(500, b1.GetMoveScore(3));
        Assert.Equal(0, BotRules.ChoosePawn(RolledFor(f, 3)));
    }

    [Fact]
    public void The_first_pawn_with_the_highest_score_is_chosen()
    {
        using var f = BotFixture();
        var (b0, b1, b2) = (f.Pawn(1, 0), f.Pawn(1, 1), f.Pawn(1, 2));
        var own = f.Pawn(1, 3);
        var victim = f.Pawn(0, 0);
        // b0 onto an opponent (500); b1 onto b3 and b2 onto b1 (700 each).
        f.Place((b0, 10), (victim, BoardFixture.SameSquare(victim, b0, 12)), (b2, 18), (b1, 20), (own, 22));
        Assert.Equal([500, 700, 700], new[] { b0, b1, b2 }.Select(p => p.GetMoveScore(2)));
        Assert.Equal(1, BotRules.ChoosePawn(RolledFor(f, 2)));
    }

    // The scene's board with the seat at turn awaiting a move of the value.
    private static BoardState RolledFor(BoardFixture f, int value) =>
        BoardText.Read(BoardText.Write(f.Board).Replace("phase AwaitingRoll value 0", "phase AwaitingMove value " + value));
}
