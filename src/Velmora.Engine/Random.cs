namespace Velmora.Engine;

/// <summary>Uniform integer draws: the lower bound is included, the upper bound excluded.</summary>
public interface IRandom
{
    int Range(int minInclusive, int maxExclusive);
}

/// <summary>
/// A seedable source, so that a simulated match can be replayed exactly. It draws the same numbers as .NET's
/// seeded <see cref="Random"/> (a subtractive generator), so seeds written down before keep their matches, but
/// costs no virtual calls per draw and little to make: a match makes several and draws thousands of times.
/// </summary>
public sealed class SeededRandom : IRandom
{
    // The generator's own constant (the golden ratio's digits), mixed with the seed.
    private const int SeedBase = 161803398;
    private readonly int[] state = new int[56];
    private int next;
    private int nextPrime = 21;

    public SeededRandom() : this(Random.Shared.Next()) { }

    public SeededRandom(int seed)
    {
        var subtraction = seed == int.MinValue ? int.MaxValue : Math.Abs(seed);
        var mj = SeedBase - subtraction;
        state[55] = mj;
        var mk = 1;
        var ii = 0;
        for (var i = 1; i < 55; i++)
        {
            if ((ii += 21) >= 55) ii -= 55;
            state[ii] = mk;
            mk = mj - mk;
            if (mk < 0) mk += int.MaxValue;
            mj = state[ii];
        }
        for (var k = 1; k < 5; k++)
        {
            for (var i = 1; i < 56; i++)
            {
                var n = i + 30;
                if (n >= 55) n -= 55;
                state[i] -= state[1 + n];
                if (state[i] < 0) state[i] += int.MaxValue;
            }
        }
    }

    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        var range = (long)maxExclusive - minInclusive;
        return range <= int.MaxValue
            ? (int)(Sample() * InverseMax * range) + minInclusive
            : (int)((long)(LargeRangeSample() * range) + minInclusive);
    }

    private const double InverseMax = 1.0 / int.MaxValue;

    private int Sample()
    {
        var a = next + 1;
        if (a >= 56) a = 1;
        var b = nextPrime + 1;
        if (b >= 56) b = 1;
        var value = state[a] - state[b];
        if (value == int.MaxValue) value--;
        if (value < 0) value += int.MaxValue;
        state[a] = value;
        next = a;
        nextPrime = b;
        return value;
    }

    // Ranges wider than int.MaxValue need more than 31 bits of one draw.
    private double LargeRangeSample()
    {
        var value = Sample();
        if (Sample() % 2 == 0) value = -value;
        double d = value;
        d += int.MaxValue - 1;
        d /= 2 * (uint)int.MaxValue - 1;
        return d;
    }
}
