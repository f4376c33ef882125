using System.Globalization;

namespace Velmora.Engine;

/// <summary>
/// Text counted as a reader sees it: in grapheme clusters (a letter with its vowel signs and marks), never in
/// UTF-16 chars, so that a limit, a cut or a caret step never leaves half a letter. Clusters are the runtime's
/// extended grapheme clusters, and a conjunct (consonant, virama, consonant, as in "ক্ষ") stays one cluster too.
/// </summary>
public static class GraphemeText
{
    public const string Ellipsis = "...";

    /// <summary>The length in chars of the cluster that starts at <paramref name="index"/>.</summary>
    public static int ClusterLength(ReadOnlySpan<char> text, int index)
    {
        if (index >= text.Length) return 0;
        var end = index + StringInfo.GetNextTextElementLength(text[index..]);
        while (end < text.Length && JoinsConjunct(text, end))
            end += StringInfo.GetNextTextElementLength(text[end..]);
        return end - index;
    }

    /// <summary>The index where the cluster after the one containing <paramref name="index"/> begins.</summary>
    public static int NextBoundary(string text, int index) => index >= text.Length ? text.Length : ClusterAt(text, index).End;

    /// <summary>The start of the cluster that ends at or runs over <paramref name="index"/>.</summary>
    public static int PreviousBoundary(string text, int index) => index <= 0 ? 0 : ClusterAt(text, Math.Min(index, text.Length) - 1).Start;

    /// <summary><paramref name="index"/> itself when a cluster starts there, else the start of its cluster.</summary>
    public static int BoundaryAtOrBefore(string text, int index) => index >= text.Length ? text.Length : ClusterAt(text, index).Start;

    /// <summary>The cluster that holds the char at <paramref name="index"/>, found from the start of the text.</summary>
    private static (int Start, int End) ClusterAt(string text, int index)
    {
        var at = 0;
        while (true)
        {
            var next = at + ClusterLength(text, at);
            if (next > index) return (at, next);
            at = next;
        }
    }

    public static int Count(string text)
    {
        var count = 0;
        for (var at = 0; at < text.Length; at += ClusterLength(text, at)) count++;
        return count;
    }

    /// <summary>The first <paramref name="clusters"/> clusters of the text (all of it when it has fewer).</summary>
    public static string Prefix(string text, int clusters)
    {
        var at = 0;
        for (var i = 0; i < clusters && at < text.Length; i++) at += ClusterLength(text, at);
        return at >= text.Length ? text : text[..at];
    }

    /// <summary>The longest start of the text of at most <paramref name="maxChars"/> chars that ends between clusters.</summary>
    public static string CutToLength(string text, int maxChars)
    {
        if (text.Length <= maxChars) return text;
        return text[..BoundaryAtOrBefore(text, maxChars)];
    }

    /// <summary>
    /// A name shortened for a narrow row: its first <paramref name="keep"/> clusters and "..." when it has
    /// <paramref name="truncateFrom"/> clusters or more, else the whole name.
    /// </summary>
    public static string TruncateWithEllipsis(string text, int keep, int truncateFrom) =>
        Count(text) >= truncateFrom ? Prefix(text, keep) + Ellipsis : text;

    /// <summary>
    /// Whether a conjunct goes on at <paramref name="index"/>: a consonant after a virama (with joiners or marks
    /// between) belongs to the cluster before, as the Unicode conjunct rule has it for Bengali and Devanagari.
    /// </summary>
    private static bool JoinsConjunct(ReadOnlySpan<char> text, int index)
    {
        if (!IsConsonant(text[index])) return false;
        for (var i = index - 1; i >= 0; i--)
        {
            var c = text[i];
            if (IsVirama(c)) return true;
            if (c is not ('\u200D' or '\u09BC' or '\u093C')) return false;
        }
        return false;
    }

    private static bool IsVirama(char c) => c is '\u09CD' or '\u094D';

    private static bool IsConsonant(char c) => c switch
    {
        >= '\u0995' and <= '\u09B9' => c is not ('\u09A9' or '\u09B1' or '\u09B3' or '\u09B4' or '\u09B5'),
        '\u09DC' or '\u09DD' or '\u09DF' or '\u09F0' or '\u09F1' => true,
        >= '\u0915' and <= '\u0939' => true,
        >= '\u0958' and <= '\u095F' => true,
        >= '\u0978' and <= '\u097F' => true,
        _ => false,
    };
}
