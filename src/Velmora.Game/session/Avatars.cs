using System.Globalization;
using Velmora.Engine;

namespace Velmora.Game.Session;

/// <summary>
/// The game's avatar pictures. An avatar is named by its index as text ("0", "1", ...); each has a painted
/// picture of its own, the sprite "avatar_" and the index.
/// </summary>
public static class Avatars
{
    /// <summary>The plain picture of a player without one of the game's avatars.</summary>
    public const string Sprite = "avatar";
    public const string SpritePrefix = "avatar_";
    public const int Count = 12;

    public static string Name(int index) => index.ToString(CultureInfo.InvariantCulture);

    /// <summary>The sprite of an avatar; an unknown name gets the first one.</summary>
    public static string SpriteOf(string? avatar) => SpritePrefix + Name(IndexOf(avatar));

    /// <summary>Shows the avatar on an image: its own picture, untinted; without a name, the plain picture.</summary>
    public static void Show(ImageNode image, string? avatar)
    {
        image.Sprite = avatar is null ? Sprite : SpriteOf(avatar);
        image.Color = Color.White;
    }

    public static int IndexOf(string? avatar) =>
        int.TryParse(avatar, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) && i >= 0 && i < Count ? i : 0;

    /// <summary>A random avatar for a bot: any but the last one, which is kept for players' own pictures.</summary>
    public static string DrawForBot(IRandom random) => Name(random.Range(0, Count - 1));
}
