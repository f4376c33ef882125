using System.Security.Cryptography;

namespace Velmora.Server.Backend;

/// <summary>
/// The wheel's draw, made by the server when a spin starts: r is drawn from 1 to the sum of the weights less one,
/// and the first sector whose running sum of weights reaches r wins (so the last sector's weight counts one less;
/// none reached gives the first).
/// </summary>
public static class WheelDraw
{
    /// <param name="draw">a uniform whole number from the first bound (included) to the second (excluded)</param>
    public static int Pick(IReadOnlyList<int> weights, Func<int, int, int>? draw = null)
    {
        long total = 0;
        foreach (var w in weights) total += w;
        if (total <= 1) return 0;
        var r = (draw ?? RandomNumberGenerator.GetInt32)(1, (int)Math.Min(total, int.MaxValue));
        return SectorFor(weights, r);
    }

    public static int SectorFor(IReadOnlyList<int> weights, int r)
    {
        long sum = 0;
        for (var i = 0; i < weights.Count; i++)
        {
            sum += weights[i];
            if (sum >= r) return i;
        }
        return 0;
    }
}
