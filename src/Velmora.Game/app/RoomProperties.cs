using System.Globalization;

namespace Velmora.Game.App;

/// <summary>Custom properties of realtime rooms, and the match key random joins filter on.</summary>
public static class RoomProperties
{
    /// <summary>Match key (string), lobby-visible; the only property a random join filters on.</summary>
    public const string MatchKey = "m";
    /// <summary>The bot move script (string), written by the room's creator.</summary>
    public const string BotScript = "bt";
    /// <summary>Seat index of the first player (int).</summary>
    public const string FirstPlayer = "fp";
    /// <summary>The stake of a private room (int), lobby-visible.</summary>
    public const string PrivateStake = "pc";
    /// <summary>How often a bot's roll is steered (int), the creator's "bot_value", so that every device steers alike.</summary>
    public const string BotValue = "bv";
    /// <summary>Set (to 1) by a server whose referee draws the room's rolls: a device then asks the room for each roll.</summary>
    public const string RollsDrawnByRoom = "rd";
    /// <summary>Named among the lobby-visible properties of random-match rooms; never given a value.</summary>
    public const string Visible = "v";

    /// <summary>Mode name, type name, stake in decimal, then "q" for a quick game or "n": ClassicTwoPlayer100n.</summary>
    public static string MatchKeyFor(MyGameMode mode, MyGameType type, int stake, bool isQuickGame) =>
        mode.ToString() + type.ToString() + stake.ToString(CultureInfo.InvariantCulture) + (isQuickGame ? "q" : "n");

    /// <summary>The mode, type, stake and tempo a match key names; false for a text of another form.</summary>
    public static bool TryParseMatchKey(string key, out MyGameMode mode, out MyGameType type, out int stake, out bool isQuickGame)
    {
        foreach (var m in Enum.GetValues<MyGameMode>())
        foreach (var t in Enum.GetValues<MyGameType>())
        {
            var head = m.ToString() + t.ToString();
            if (key.Length < head.Length + 2 || !key.StartsWith(head, StringComparison.Ordinal) || key[^1] is not ('q' or 'n')) continue;
            if (!int.TryParse(key.AsSpan(head.Length, key.Length - head.Length - 1), NumberStyles.None, CultureInfo.InvariantCulture, out stake)) continue;
            (mode, type, isQuickGame) = (m, t, key[^1] == 'q');
            return MatchKeyFor(mode, type, stake, isQuickGame) == key;
        }
        (mode, type, stake, isQuickGame) = (default, default, 0, false);
        return false;
    }
}

/// <summary>How realtime rooms are named.</summary>
public static class RoomNames
{
    public const char Separator = '|';
    public const string Letters = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789";
    public const string Digits = "0123456789";

    /// <summary>
    /// A random-match room: creator's display name, "|", stake, "|", a random suffix. A "|" inside the name is
    /// dropped, since the room list splits the name at that character.
    /// </summary>
    public static string RandomMatch(string displayName, int stake, string suffix) =>
        (displayName ?? "").Replace(Separator.ToString(), "", StringComparison.Ordinal) + Separator +
        stake.ToString(CultureInfo.InvariantCulture) + Separator + suffix;

    /// <summary><paramref name="length"/> characters drawn uniformly from the 62 letters and digits, or from the digits alone.</summary>
    public static string RandomString(Velmora.Engine.IRandom random, int length, bool digitsOnly)
    {
        var alphabet = digitsOnly ? Digits : Letters;
        var chars = new char[length];
        for (var i = 0; i < length; i++) chars[i] = alphabet[random.Range(0, alphabet.Length)];
        return new string(chars);
    }
}
