using Velmora.Rules;

namespace Velmora.Rules.Tests;

/// <summary>Boards written as text, and a few steps that the tests take often.</summary>
internal static class Boards
{
    /// <summary>A board of <paramref name="seats"/> seats with the pawns given, one string per seat ("12 -1 -1 -1").</summary>
    public static BoardState With(MatchMode mode, params string[] pawnsBySeat) => With(mode, 0, pawnsBySeat);

    public static BoardState With(MatchMode mode, int turn, params string[] pawnsBySeat)
    {
        var lines = new List<string> { $"board 1 seats {pawnsBySeat.Length} mode {mode} turn {turn}" };
        for (var s = 0; s < pawnsBySeat.Length; s++)
        {
            var (words, pawns) = pawnsBySeat[s].Contains(':') ? (pawnsBySeat[s].Split(':')[0].Trim(), pawnsBySeat[s].Split(':')[1].Trim()) : ("", pawnsBySeat[s]);
            lines.Add($"seat {s} {words} : {pawns}");
        }
        return BoardText.Read(string.Join('\n', lines));
    }

    public static MatchResult Apply(this BoardState board, MatchCommand command) => MatchRules.Apply(board, command);

    /// <summary>Applies a command that must be taken.</summary>
    public static MatchResult Take(this BoardState board, MatchCommand command)
    {
        var result = MatchRules.Apply(board, command);
        Assert.True(result.Accepted, command + " refused: " + result.Refusal.Describe());
        return result;
    }

    public static string Pawns(this BoardState board, int seat) =>
        string.Join(' ', Enumerable.Range(0, 4).Select(p => board.Position(seat, p)));

    public static IEnumerable<Outcome> List(this Outcomes outcomes)
    {
        var list = new List<Outcome>();
        foreach (var o in outcomes) list.Add(o);
        return list;
    }
}

/// <summary>Draws handed out in a fixed order, for tests of the dice and the bots.</summary>
internal sealed class ScriptedDraws(params int[] draws) : IRulesRandom
{
    private int next;
    public int Range(int minInclusive, int maxExclusive)
    {
        var v = draws[next++ % draws.Length];
        Assert.InRange(v, minInclusive, maxExclusive - 1);
        return v;
    }
}

/// <summary>A small seeded generator, for tests that roll many times.</summary>
internal sealed class TestRandom(int seed) : IRulesRandom
{
    private readonly Random random = new(seed);
    public int Range(int minInclusive, int maxExclusive) => random.Next(minInclusive, maxExclusive);
}
