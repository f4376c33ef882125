using System.Globalization;
using System.Text;
namespace Velmora.Rules;

/// <summary>
/// The pre-drawn dice values and delays every device uses to play the bot seats of one match, carried between
/// devices as one text: 100 dice values joined by ",", a ";", then 100 delays joined by ",".
/// </summary>
public static class BotMoveScript
{
    public const int Length = 100;

    /// <summary>Positions that always hold a six, so bots get their share of entries and bonus rolls.</summary>
    private static readonly int[] FixedSixes = [3, 6, 14, 21, 25, 26, 30, 36, 37, 40, 44, 45, 49, 55, 56];
    private static readonly bool[] IsFixedSix = MarkFixedSixes();

    private static bool[] MarkFixedSixes()
    {
        var marks = new bool[Length];
        foreach (var i in FixedSixes) marks[i] = true;
        return marks;
    }

    public static string Generate<TRandom>(TRandom random, float playerTime) where TRandom : IRulesRandom
    {
        Draw(random, playerTime, out var values, out var delays);
        return Format(values, delays);
    }

    /// <summary>Draws the dice values and delays of a script: no three drawn sixes in a row, delays between
    /// max(turn time / 10, 1.5) and turn time / 8 seconds.</summary>
    public static void Draw<TRandom>(TRandom random, float playerTime, out List<int> values, out List<float> delays) where TRandom : IRulesRandom
    {
        values = new List<int>(Length);
        var sixesInARow = 0;
        for (var i = 0; i < Length; i++)
        {
            if (IsFixedSix[i])
            {
                values.Add(6);
                continue;
            }
            var v = random.Range(1, 7);
            if (v != 6) sixesInARow = 0;
            else if (sixesInARow == 2) { v = random.Range(1, 6); sixesInARow = 1; }
            else sixesInARow++;
            values.Add(v);
        }

        var a = Math.Max(playerTime / 10f, 1.5f);
        var b = playerTime * 0.125f;
        delays = new List<float>(Length);
        for (var i = 0; i < Length; i++)
        {
            var t = random.Range(0, 1_000_001) / 1_000_000f;
            delays.Add(a + (b - a) * t);
        }
    }

    /// <summary>The script as the room carries it; every delay in the shortest form that reads back to itself.</summary>
    public static string Format(IReadOnlyList<int> values, IReadOnlyList<float> delays)
    {
        var text = new StringBuilder(values.Count * 2 + delays.Count * 10);
        for (var i = 0; i < values.Count; i++)
        {
            if (i > 0) text.Append(',');
            text.Append(values[i].ToString(CultureInfo.InvariantCulture));
        }
        text.Append(';');
        for (var i = 0; i < delays.Count; i++)
        {
            if (i > 0) text.Append(',');
            text.Append(delays[i].ToString(CultureInfo.InvariantCulture));
        }
        return text.ToString();
    }

    /// <summary>
    /// Parses a script into fresh lists. A script that does not parse (a damaged room property) yields false and
    /// leaves the lists untouched, so the caller can keep the ones it had.
    /// </summary>
    public static bool TryParse(string? text, out List<int> diceValues, out List<float> delays)
    {
        diceValues = new List<int>();
        delays = new List<float>();
        if (string.IsNullOrEmpty(text)) return false;
        var halves = text.Split(';');
        if (halves.Length != 2) return false;
        foreach (var part in halves[0].Split(','))
        {
            if (!int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) || v < 1 || v > 6)
                return false;
            diceValues.Add(v);
        }
        foreach (var part in halves[1].Split(','))
        {
            if (!float.TryParse(part, NumberStyles.Float, CultureInfo.InvariantCulture, out var d)) return false;
            delays.Add(d);
        }
        return diceValues.Count > 0 && delays.Count > 0;
    }

    /// <summary>A seed that every device holding the same script derives alike, for the draws that steer its bots.</summary>
    public static int Seed(IReadOnlyList<int> diceValues, IReadOnlyList<float> delays)
    {
        unchecked
        {
            var hash = (int)2166136261;
            foreach (var v in diceValues) hash = (hash ^ v) * 16777619;
            foreach (var d in delays) hash = (hash ^ BitConverter.SingleToInt32Bits(d)) * 16777619;
            return hash;
        }
    }
}
