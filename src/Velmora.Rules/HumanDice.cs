namespace Velmora.Rules;

/// <summary>
/// A human seat's dice, bent: a six comes after a short run without one (at the latest the roll after the
/// <see cref="NextSix"/>-th), and a six never follows a six. A value; each roll gives the next one.
/// </summary>
public readonly record struct HumanDice(int RollsSinceSix, int NextSix, int SixesInARow)
{
    /// <summary>The dice at the start of a match: the first six comes within the first 4 to 8 rolls.</summary>
    public static HumanDice Start<TRandom>(TRandom random) where TRandom : IRulesRandom => new(0, random.Range(3, 8), 0);

    /// <summary>Starts the run to the next six again.</summary>
    public static HumanDice Reset<TRandom>(TRandom random) where TRandom : IRulesRandom => new(0, random.Range(4, 8), 0);

    /// <summary>Starts the run to the next six again, keeping the count of sixes in a row.</summary>
    public HumanDice RestartRun<TRandom>(TRandom random) where TRandom : IRulesRandom => this with { RollsSinceSix = 0, NextSix = random.Range(4, 8) };

    /// <summary>One roll: the value shown, and the dice after it.</summary>
    public HumanDice Roll<TRandom>(TRandom random, out int value) where TRandom : IRulesRandom
    {
        var index = RollsSinceSix;
        var nextSix = NextSix;
        var sixes = SixesInARow;
        var v = random.Range(1, 7);
        if (v == 6)
        {
            nextSix = random.Range(4, 8);
            index = 0;
        }
        else if (index == nextSix)
        {
            v = 6;
            nextSix = random.Range(4, 8);
            index = 0;
        }

        if (v == 6)
        {
            sixes++;
            if (sixes == 2)
            {
                v = random.Range(1, 6);
                sixes = 0;
            }
        }
        else
        {
            sixes = 0;
        }
        value = v;
        return new HumanDice(index + 1, nextSix, sixes);
    }
}
