using System.Globalization;
using Velmora.Engine;

namespace Velmora.Game.Session;

/// <summary>
/// The game's avatar pictures. An avatar is named by its index as text ("0", "1", ...); every avatar is the
/// "avatar" sprite in a colour of its own.
/// </summary>
public static class Avatars
{
    public const string Sprite = "avatar";

    private static readonly Color[] Tints =
    [
        new(92, 124, 250), new(240, 101, 149), new(32, 201, 151), new(252, 196, 25),
        new(132, 94, 247), new(255, 146, 43), new(34, 184, 207), new(148, 216, 45),
    ];

    public static int Count => Tints.Length;

    public static string Name(int index) => index.ToString(CultureInfo.InvariantCulture);

    /// <summary>The colour of an avatar; an unknown name gets the first one.</summary>
    public static Color Tint(string? avatar) =>
        int.TryParse(avatar, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) && i >= 0 && i < Tints.Length
            ? Tints[i]
            : Tints[0];

    /// <summary>A random avatar for a bot: any but the last one, which is kept for players' own pictures.</summary>
    public static string DrawForBot(IRandom random) => Name(random.Range(0, Count - 1));
}
