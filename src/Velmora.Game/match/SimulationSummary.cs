using System.Globalization;

namespace Velmora.Game.Match;

/// <summary>
/// Totals over many simulated matches, printed in a fixed order. A match given up unfinished is only counted: its
/// rolls, turns and dice would otherwise swamp the figures of the matches that ended.
/// </summary>
public sealed class SimulationSummary(int seats)
{
    private readonly int[] wins = new int[seats];
    private readonly long[] dice = new long[6];
    private long rolls, turns;
    private int matches, unfinished;

    public void Add(SimulatedMatch match)
    {
        matches++;
        if (!match.Finished)
        {
            unfinished++;
            return;
        }
        rolls += match.Rolls;
        turns += match.Turns;
        for (var v = 0; v < 6; v++) dice[v] += match.DiceCounts[v];
        if (match.WinnerSeat >= 0 && match.WinnerSeat < wins.Length) wins[match.WinnerSeat]++;
    }

    public void Write(TextWriter output)
    {
        string N(double v, string format = "0") => v.ToString(format, CultureInfo.InvariantCulture);
        var finished = matches - unfinished;
        output.WriteLine("matches: " + N(matches));
        output.WriteLine("unfinished: " + N(unfinished));
        output.WriteLine("average rolls per finished match: " + N(rolls / (double)Math.Max(1, finished), "0.00"));
        output.WriteLine("average turns per finished match: " + N(turns / (double)Math.Max(1, finished), "0.00"));
        for (var s = 0; s < wins.Length; s++) output.WriteLine("wins seat " + N(s) + ": " + N(wins[s]));
        for (var v = 0; v < 6; v++) output.WriteLine("dice " + N(v + 1) + ": " + N(dice[v]));
    }
}
