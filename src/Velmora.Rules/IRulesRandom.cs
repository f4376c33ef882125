namespace Velmora.Rules;

/// <summary>A source of uniform draws, the lower bound included and the upper excluded (a dice: 1, 7).</summary>
public interface IRulesRandom
{
    int Range(int minInclusive, int maxExclusive);
}
