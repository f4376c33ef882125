using Velmora.Rules;

namespace Velmora.Rules.Tests;

/// <summary>The bot's pawn choice, its dice search, and its roll from the shared script.</summary>
public class BotRulesTests
{
    public static TheoryData<string, MatchMode, string, string, int, int, int> Scores => new()
    {
        { "off the board with a six", MatchMode.Classic, "-1 -1 -1 -1", "-1 -1 -1 -1", 0, 6, 300 },
        { "off the board without", MatchMode.Classic, "-1 -1 -1 -1", "-1 -1 -1 -1", 0, 3, 0 },
        { "every move the same in Quick once home is open", MatchMode.Quick, "open : 10 -1 -1 -1", "-1 -1 -1 -1", 0, 3, 500 },
        { "onto the finish", MatchMode.Classic, "53 -1 -1 -1", "-1 -1 -1 -1", 0, 3, 1000 },
        { "from a plain square onto a protected one", MatchMode.Classic, "5 -1 -1 -1", "-1 -1 -1 -1", 0, 3, 400 },
        { "onto an own pawn", MatchMode.Classic, "10 12 -1 -1", "-1 -1 -1 -1", 0, 2, 700 },
        { "onto another seat's pawn", MatchMode.Classic, "10 -1 -1 -1", "38 -1 -1 -1", 0, 2, 500 },
        { "away from a protected square", MatchMode.Classic, "8 -1 -1 -1", "-1 -1 -1 -1", 0, 2, -100 },
        { "anything else", MatchMode.Classic, "10 -1 -1 -1", "-1 -1 -1 -1", 0, 1, 0 },
        { "a joint scores its half", MatchMode.Classic, "9j1* 9j0 -1 -1", "38 -1 -1 -1", 0, 6, 500 },
    };

    [Theory]
    [MemberData(nameof(Scores))]
    public void A_move_scores_by_the_first_rule_that_applies(string name, MatchMode mode, string seat0, string seat2, int pawn, int steps, int score)
    {
        var board = Boards.With(mode, seat0, "-1 -1 -1 -1", seat2, "-1 -1 -1 -1");
        Assert.True(score == BotRules.GetMoveScore(board, 0, pawn, steps), name + ": " + BotRules.GetMoveScore(board, 0, pawn, steps));
    }

    [Fact]
    public void The_bot_moves_the_first_pawn_of_the_best_score()
    {
        // Pawn 0 lands on another seat's pawn (500), pawns 1 and 2 on their own pawn 3 (700 each), pawn 3 scores 0.
        var board = BoardText.Read("board 1 seats 4 mode Master phase AwaitingMove value 2|seat 0 bot : 10 20 20 22|seat 1 : -1 -1 -1 -1|seat 2 : 38 -1 -1 -1|seat 3 : -1 -1 -1 -1");
        Assert.Equal(1, BotRules.ChoosePawn(board));
    }

    [Fact]
    public void The_dice_search_takes_the_value_of_the_bot_s_best_move()
    {
        var nearHome = Boards.With(MatchMode.Classic, "53 -1 -1 -1", "-1 -1 -1 -1");
        Assert.Equal(3, BotRules.MoveFinder(nearHome, new ScriptedDraws(1, 1, 1, 1, 1)));

        // Two captures on plain squares (1200 each) with different values: the later pawn's value wins.
        var twoCaptures = Boards.With(MatchMode.Classic, "10 15 -1 -1", "-1 -1 -1 -1", "38 45 -1 -1", "-1 -1 -1 -1");
        Assert.Equal(4, BotRules.MoveFinder(twoCaptures, new ScriptedDraws(1, 1, 1, 1, 1)));

        // After two sixes a six is never chosen for its score: with nothing to score, the last pawn's draw.
        var twoSixes = BoardText.Read("board 1 seats 2 sixes 2 flags 0|seat 0 : -1 -1 -1 -1|seat 1 : -1 -1 -1 -1");
        Assert.Equal(5, BotRules.MoveFinder(twoSixes, new ScriptedDraws(1, 2, 3, 4, 5)));
    }

    [Fact]
    public void A_pawn_s_best_value_beats_a_smaller_one()
    {
        // Value 2 lands on an own pawn (350), value 5 goes from a plain square onto the star at 8 (500).
        var board = Boards.With(MatchMode.Classic, "3 5 -1 -1", "-1 -1 -1 -1");
        Assert.Equal(350, BotRules.GetMoveScoreForMe(board, 0, 0, 2, 0));
        Assert.Equal(500, BotRules.GetMoveScoreForMe(board, 0, 0, 5, 0));
    }

    [Fact]
    public void The_bot_roll_reads_the_script_one_past_its_cursor_and_the_cursor_counts_rolls_and_choices()
    {
        int[] script = [1, 2, 3, 4, 5, 6, 1, 2, 3, 4];
        // A steering draw other than 2 keeps the script's value.
        var noSteer = new ScriptedDraws(1);
        var board = BoardState.New(2, MatchMode.Classic, MatchKind.TwoPlayer, bots: 0b11);
        Assert.Equal(3, BotRules.BotRoll(board, script, 10, 15, noSteer)); // entry 2
        var afterRoll = board.Take(MatchCommand.Roll(0, 6)).State;
        Assert.Equal(1, afterRoll.BotCounter);
        // Four pawns to choose from: the choice reads the script once more.
        var afterChoice = afterRoll.Take(MatchCommand.Move(0, BotRules.ChoosePawn(afterRoll))).State;
        Assert.Equal(2, afterChoice.BotCounter);
        Assert.Equal(5, BotRules.BotRoll(afterChoice, script, 10, 15, noSteer)); // entry 4

        // A steering draw of 2 shows the search's value instead.
        var nearHome = Boards.With(MatchMode.Classic, "bot : 53 -1 -1 -1", "-1 -1 -1 -1");
        Assert.Equal(3, BotRules.BotRoll(nearHome, script, 10, 15, new ScriptedDraws(2, 1, 1, 1, 1, 1)));
    }
}
