using Velmora.Rules;

namespace Velmora.Rules.Tests;

public class BoardTextAndTraceTests
{
    [Fact]
    public void A_board_read_back_from_its_text_is_the_same_board()
    {
        var board = BoardState.New(4, MatchMode.Quick, MatchKind.FourPlayer, firstSeat: 2, bots: 0b0110);
        var draws = new TestRandom(5);
        int[] script = [6, 6, 3, 2, 6, 5, 1, 4];
        var outcomes = new Outcomes();
        for (var i = 0; i < 120 && !board.IsOver; i++)
        {
            MatchRules.Apply(ref board, BotRules.NextCommand(board, script, 8, 3, draws), ref outcomes);
            var text = BoardText.Write(board);
            var back = BoardText.Read(text);
            Assert.Equal(text, BoardText.Write(back));
            Assert.Equal(BoardHash.Of(board), BoardHash.Of(back));
            // The copy plays on exactly like the board it came from.
            var next = BotRules.NextCommand(board, script, 8, 3, new TestRandom(i));
            Assert.Equal(BoardText.Write(MatchRules.Apply(board, next).State), BoardText.Write(MatchRules.Apply(back, next).State));
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("seat 0 : -1 -1 -1 -1")]
    [InlineData("board 1 seats 2|seat 0 : -1 -1 -1|seat 1 : -1 -1 -1 -1")]
    [InlineData("board 1 seats 2|seat 0 : 57 -1 -1 -1|seat 1 : -1 -1 -1 -1")]
    [InlineData("board 1 seats 2|seat 0 : 5j1* 6j0 -1 -1|seat 1 : -1 -1 -1 -1")]
    [InlineData("board 1 seats 2 turn 2|seat 0 : -1 -1 -1 -1|seat 1 : -1 -1 -1 -1")]
    [InlineData("board 1 seats 5|seat 0 : -1 -1 -1 -1|seat 1 : -1 -1 -1 -1")]
    public void Text_that_is_not_a_board_is_refused_with_a_reason(string text)
    {
        Assert.False(BoardText.TryRead(text, out _, out var problem));
        Assert.NotEmpty(problem);
    }

    /// <summary>
    /// Boards and their hashes as the match scene logged them in online matches (two and four seats, with and
    /// without dropped connections), before the rules had a core: the core's hash of each board is the same.
    /// </summary>
    [Theory]
    [InlineData("online-2-seats.txt")]
    [InlineData("online-4-seats.txt")]
    [InlineData("online-4-humans-master.txt")]
    [InlineData("online-2-seats-drops.txt")]
    [InlineData("online-4-seats-drops-quick.txt")]
    public void The_hash_of_a_logged_board_is_the_hash_the_scene_logged(string file)
    {
        var lines = File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "Traces", file));
        Assert.NotEmpty(lines);
        foreach (var line in lines)
        {
            var (hash, described) = (line.Split('\t')[0], line.Split('\t')[1]);
            var board = FromDescription(described, out var finished);
            Assert.Equal(hash, BoardHash.Text(BoardHash.Of(board)));
            for (var s = 0; s < board.SeatCount; s++) Assert.Equal(finished[s], board.FinishedPawns(s));
        }
    }

    // "seat 0 finished 0 locked pawns -1 12+0.1 12+0.0 -1; ...; turn of 0, bot cursor 3, sixes 0"
    private static BoardState FromDescription(string described, out int[] finished)
    {
        var parts = described.Split("; ");
        var seats = parts.Length - 1;
        finished = new int[seats];
        var tail = parts[^1].Replace("turn of ", "").Replace(" bot cursor ", "").Replace(" sixes ", "").Split(',');
        var lines = new List<string> { $"board 1 seats {seats} turn {tail[0]} bot {tail[1]} sixes {tail[2]}" };
        for (var s = 0; s < seats; s++)
        {
            var words = parts[s].Split(' ');
            finished[s] = int.Parse(words[3]);
            var pawns = words[6..].Select(token =>
            {
                if (!token.Contains('+')) return token;
                var position = token[..token.IndexOf('+')];
                var partner = int.Parse(token[(token.IndexOf('.') + 1)..]);
                var self = Array.IndexOf(words[6..], token);
                return position + "j" + partner + (self < partner ? "*" : "");
            });
            lines.Add($"seat {s} {words[4]} : {string.Join(' ', pawns)}");
        }
        return BoardText.Read(string.Join('\n', lines));
    }
}
