using Velmora.Engine;
using Velmora.Rules;

namespace Velmora.Game.Match;

/// <summary>A seeded source handed to the rules: a value, so that their draws cost a direct call and no allocation.</summary>
public readonly struct SeededDraws(SeededRandom random) : IRulesRandom
{
    public int Range(int minInclusive, int maxExclusive) => random.Range(minInclusive, maxExclusive);
}

/// <summary>Any of the game's sources handed to the rules.</summary>
public sealed class RulesRandom(IRandom random) : IRulesRandom
{
    public int Range(int minInclusive, int maxExclusive) => random.Range(minInclusive, maxExclusive);
}
