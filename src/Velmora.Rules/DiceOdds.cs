namespace Velmora.Rules;

/// <summary>
/// What the bending rules predict for a person's rolls, worked out exactly: every way the draws of
/// <see cref="HumanDice"/> can fall is followed with its probability, so the odds are those of the rules as
/// written, not a second copy of them.
/// </summary>
public static class DiceOdds
{
    /// <summary>The probability of each face (index 0 is a one) on a person's <paramref name="roll"/>-th roll of a match, counted from 1.</summary>
    public static double[] AtRoll(int roll)
    {
        if (roll < 1) throw new ArgumentOutOfRangeException(nameof(roll));
        var states = StartStates();
        double[] faces = new double[6];
        for (var n = 1; n <= roll; n++) (states, faces) = Step(states);
        return faces;
    }

    /// <summary>The share of each face over a person's first <paramref name="rolls"/> rolls of a match.</summary>
    public static double[] Shares(int rolls)
    {
        var states = StartStates();
        var total = new double[6];
        for (var n = 1; n <= rolls; n++)
        {
            (states, var faces) = Step(states);
            for (var f = 0; f < 6; f++) total[f] += faces[f] / rolls;
        }
        return total;
    }

    /// <summary>The most rolls a person can go without a six: the rules force one at the latest on this roll's successor.</summary>
    public const int LongestRunWithoutSix = 8;

    private static Dictionary<HumanDice, double> StartStates()
    {
        var states = new Dictionary<HumanDice, double>();
        foreach (var (answers, p) in Branches(r => { HumanDice.Start(r); }))
            Add(states, HumanDice.Start(new Scripted(answers)), p);
        return states;
    }

    private static (Dictionary<HumanDice, double>, double[]) Step(Dictionary<HumanDice, double> states)
    {
        var next = new Dictionary<HumanDice, double>();
        var faces = new double[6];
        foreach (var (state, weight) in states)
        {
            foreach (var (answers, p) in Branches(r => state.Roll(r, out _)))
            {
                var after = state.Roll(new Scripted(answers), out var value);
                Add(next, after, weight * p);
                faces[value - 1] += weight * p;
            }
        }
        return (next, faces);
    }

    private static void Add(Dictionary<HumanDice, double> states, HumanDice state, double p) =>
        states[state] = states.GetValueOrDefault(state) + p;

    /// <summary>Every sequence of answers the draws of <paramref name="run"/> can get, with its probability.</summary>
    private static IEnumerable<(int[] Answers, double P)> Branches(Action<Scripted> run)
    {
        var pending = new Stack<int[]>();
        pending.Push([]);
        while (pending.Count > 0)
        {
            var prefix = pending.Pop();
            var probe = new Scripted(prefix);
            run(probe);
            if (probe.Asked.Count == prefix.Length)
            {
                var p = 1.0;
                foreach (var (min, max) in probe.Asked) p /= max - min;
                yield return (prefix, p);
                continue;
            }
            // The first draw beyond the prefix: follow each of its values.
            var (lo, hi) = probe.Asked[prefix.Length];
            for (var v = lo; v < hi; v++) pending.Push([.. prefix, v]);
        }
    }

    /// <summary>Gives the scripted answers in order, then the lowest value of each further range; notes every range asked.</summary>
    private sealed class Scripted(int[] answers) : IRulesRandom
    {
        public List<(int Min, int Max)> Asked { get; } = new();

        public int Range(int minInclusive, int maxExclusive)
        {
            var i = Asked.Count;
            Asked.Add((minInclusive, maxExclusive));
            return i < answers.Length ? answers[i] : minInclusive;
        }
    }
}
