using Velmora.Engine;

namespace Velmora.Game.App;

/// <summary>Players' names as the screens show them: a name longer than its place ends in "...".</summary>
public static class DisplayNames
{
    /// <summary>
    /// A name of more than <paramref name="longest"/> letters keeps its first <paramref name="longest"/> − 1, then
    /// "..."; letters are counted as a reader sees them, so a Bengali conjunct or a vowel sign is never cut off.
    /// </summary>
    public static string Shorten(string name, int longest) => GraphemeText.TruncateWithEllipsis(name, longest - 1, longest + 1);
}
