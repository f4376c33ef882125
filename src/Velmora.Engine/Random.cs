namespace Velmora.Engine;

/// <summary>Uniform integer draws: the lower bound is included, the upper bound excluded.</summary>
public interface IRandom
{
    int Range(int minInclusive, int maxExclusive);
}

/// <summary>A seedable source, so that a simulated match can be replayed exactly.</summary>
public sealed class SeededRandom : IRandom
{
    private readonly Random random;

    public SeededRandom(int seed) => random = new Random(seed);
    public SeededRandom() => random = new Random();

    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        return random.Next(minInclusive, maxExclusive);
    }
}
