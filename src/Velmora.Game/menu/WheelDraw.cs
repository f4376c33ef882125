using Velmora.Engine;

namespace Velmora.Game.Menu;

/// <summary>The wheel's draw: a sector picked by weight.</summary>
public static class WheelDraw
{
    /// <summary>
    /// Draws r from 1 to the sum of the weights less one, then walks the sectors adding their weights: the first
    /// whose running sum reaches r wins (so the last sector's weight counts one less); none reached gives the first.
    /// </summary>
    public static int Pick(IReadOnlyList<int> weights, IRandom random)
    {
        long total = 0;
        foreach (var w in weights) total += w;
        if (total <= 1) return 0;
        var r = random.Range(1, (int)Math.Min(total, int.MaxValue));
        return SectorFor(weights, r);
    }

    /// <summary>The sector a draw of <paramref name="r"/> lands on.</summary>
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

    /// <summary>The wheel's angle, in degrees, that shows sector <paramref name="index"/> of <paramref name="count"/> under the pointer.</summary>
    public static int AngleOf(int index, int count) => 360 / count * (index + 1);
}
