using System.Globalization;

namespace Velmora.Protocol.Realtime;

/// <summary>The room events of a match that the room's referee reads, by code.</summary>
public static class MatchEventCode
{
    /// <summary>A roll: "steps;seat". From a device of a refereed room it asks for a roll; the room answers with the value.</summary>
    public const byte DiceRolled = 50;
    /// <summary>A move: "pawn;seat;steps".</summary>
    public const byte PawnMoved = 51;
    /// <summary>The master of a private room starts the match; no payload.</summary>
    public const byte StartPrivateMatch = 171;
    /// <summary>A turn ended: the sender's seat as an integer.</summary>
    public const byte TurnFinished = 172;
    /// <summary>The room's master is seating bots; no payload.</summary>
    public const byte AddBots = 173;
    /// <summary>The master of a random-match room starts the match; no payload.</summary>
    public const byte StartRandomMatch = 174;
    /// <summary>A player took a place: the player's id.</summary>
    public const byte PlayerFinished = 178;
    /// <summary>
    /// A seat away too long, taken out of the match: the away player's id. From a device whose wait for that
    /// player ran out it asks the room's referee to take the seat out; the referee, where the seat has been away as
    /// long as the game waits, takes it out and sends the same event to every device, which then takes it out too.
    /// </summary>
    public const byte SeatTakenOut = 180;
    /// <summary>
    /// A device's whole board for a device that lost track of the match: the board as text (its first line names
    /// the text's version), lines joined by "|". Only the devices read it; the room relays it as it is.
    /// </summary>
    public const byte BoardCatchUp = 181;
}

/// <summary>
/// The wire form of the match events: texts of decimal integers joined by ";", single integers as a number or
/// its text. The devices and the room's referee read them with these same functions.
/// </summary>
public static class MatchEventWire
{
    public static string Roll(int steps, int seat) => Num(steps) + ";" + Num(seat);

    public static string Move(int pawn, int seat, int steps) => Num(pawn) + ";" + Num(seat) + ";" + Num(steps);

    /// <summary>What a device of a refereed room sends to ask for a roll: "0;seat", no value of its own.</summary>
    public static string RollRequest(int seat) => Roll(0, seat);

    /// <summary>"steps;seat" with steps 0 to 6 (0: a request for a roll) and a seat that is not negative.</summary>
    public static bool TryRollOrRequest(object? content, out int steps, out int seat)
    {
        (steps, seat) = (0, 0);
        if (!TryFields(content, 2, out var f) || f[0] is < 0 or > 6 || f[1] < 0) return false;
        (steps, seat) = (f[0], f[1]);
        return true;
    }

    /// <summary>"steps;seat": a dice value 1 to 6 and a seat that is not negative.</summary>
    public static bool TryRoll(object? content, out int steps, out int seat)
    {
        (steps, seat) = (0, 0);
        if (!TryFields(content, 2, out var f) || f[0] is < 1 or > 6 || f[1] < 0) return false;
        (steps, seat) = (f[0], f[1]);
        return true;
    }

    /// <summary>"pawn;seat;steps": a pawn and a seat that are not negative, and a dice value 1 to 6.</summary>
    public static bool TryMove(object? content, out int pawn, out int seat, out int steps)
    {
        (pawn, seat, steps) = (0, 0, 0);
        if (!TryFields(content, 3, out var f) || f[0] < 0 || f[1] < 0 || f[2] is < 1 or > 6) return false;
        (pawn, seat, steps) = (f[0], f[1], f[2]);
        return true;
    }

    /// <summary>A single integer, sent as a number or as its text.</summary>
    public static bool TryInt(object? content, out int value)
    {
        switch (content)
        {
            case int i: value = i; return true;
            case long l when l is >= int.MinValue and <= int.MaxValue: value = (int)l; return true;
            case string s: return int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
            default: value = 0; return false;
        }
    }

    /// <summary>A text of exactly <paramref name="count"/> decimal integers joined by ";".</summary>
    public static bool TryFields(object? content, int count, out int[] fields)
    {
        fields = [];
        if (content is not string text) return false;
        var parts = text.Split(';');
        if (parts.Length != count) return false;
        var values = new int[count];
        for (var i = 0; i < count; i++)
            if (!int.TryParse(parts[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out values[i]))
                return false;
        fields = values;
        return true;
    }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// A room's match key: mode name, type name, stake in decimal, then "q" for a quick game or "n"
/// ("ClassicTwoPlayer100n"). A room whose properties carry one plays a match for that stake.
/// </summary>
public sealed record MatchKey(string Mode, string Type, int Stake, bool Quick)
{
    /// <summary>The room property that holds it.</summary>
    public const string Property = "m";
    public static readonly IReadOnlyList<string> Modes = ["Classic", "Master", "Quick"];
    public static readonly IReadOnlyList<string> Types = ["TwoPlayer", "FourPlayer", "Private"];

    public override string ToString() => Mode + Type + Stake.ToString(CultureInfo.InvariantCulture) + (Quick ? "q" : "n");

    public static bool TryParse(string? key, out MatchKey parsed)
    {
        parsed = null!;
        if (key is null) return false;
        foreach (var mode in Modes)
        foreach (var type in Types)
        {
            var head = mode + type;
            if (key.Length < head.Length + 2 || !key.StartsWith(head, StringComparison.Ordinal) || key[^1] is not ('q' or 'n')) continue;
            if (!int.TryParse(key.AsSpan(head.Length, key.Length - head.Length - 1), NumberStyles.None, CultureInfo.InvariantCulture, out var stake)) continue;
            var candidate = new MatchKey(mode, type, stake, key[^1] == 'q');
            if (candidate.ToString() != key) continue;
            parsed = candidate;
            return true;
        }
        return false;
    }
}
