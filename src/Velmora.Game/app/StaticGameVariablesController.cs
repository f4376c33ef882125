using System.Collections.Immutable;
using System.Globalization;

namespace Velmora.Game.App;

/// <summary>
/// The emoji pictures of the game, in packs: pack p holds the pictures p × <see cref="emojiPerPack"/> onwards.
/// Pack 0 is free; packs 1 to <see cref="packsCount"/> − 1 are sold in the shop, pack p as shop item p − 1.
/// Every device holds the same pictures in the same order, since an emoji travels as its index.
/// </summary>
public static class StaticGameVariablesController
{
    public const int emojiPerPack = 6;
    public const int packsCount = 6;
    public const string EmojiSpritePrefix = "emoji_";

    /// <summary>The sprite names of every emoji, by index.</summary>
    public static readonly ImmutableArray<string> emoji =
        Enumerable.Range(0, emojiPerPack * packsCount).Select(EmojiSprite).ToImmutableArray();

    public static string EmojiSprite(int index) => EmojiSpritePrefix + index.ToString(CultureInfo.InvariantCulture);

    /// <summary>The indexes of the pictures of pack <paramref name="pack"/>.</summary>
    public static IEnumerable<int> PackPictures(int pack) => Enumerable.Range(pack * emojiPerPack, emojiPerPack);
}
