using System.Globalization;

namespace Velmora.Game.Match;

/// <summary>Totals over many simulated matches, printed in a fixed order.</summary>
public sealed class SimulationSummary(int seats)
{
    private readonly int[] wins = new int[seats];
    private readonly long[] dice = new long[6];
    private long rolls, turns;
    private int matches, unfinished;

    public void Add(SimulatedMatch match)
    {
        matches++;
        rolls += match.Rolls;
        turns += match.Turns;
        for (var v = 0; v < 6; v++) dice[v] += match.DiceCounts[v];
        if (match.WinnerSeat >= 0 && match.WinnerSeat < wins.Length) wins[match.WinnerSeat]++;
        if (!match.Finished) unfinished++;
    }

    public void Write(TextWriter output)
    {
        string N(double v, string format = "0") => v.ToString(format, CultureInfo.InvariantCulture);
        output.WriteLine("matches: " + N(matches));
        if (unfinished > 0) output.WriteLine("unfinished: " + N(unfinished));
        output.WriteLine("average rolls per match: " + N(rolls / (double)Math.Max(1, matches), "0.00"));
        output.WriteLine("average turns per match: " + N(turns / (double)Math.Max(1, matches), "0.00"));
        for (var s = 0; s < wins.Length; s++) output.WriteLine("wins seat " + N(s) + ": " + N(wins[s]));
        for (var v = 0; v < 6; v++) output.WriteLine("dice " + N(v + 1) + ": " + N(dice[v]));
    }
}
