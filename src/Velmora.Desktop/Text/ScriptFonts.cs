using System.Globalization;
using System.Text;

namespace Velmora.Desktop.Text;

/// <summary>
/// The fonts text is shaped with: the game's Latin font first, then the Bengali one for what the Latin font lacks.
/// A text is split into runs of one font each; marks and joiners stay in the run of the letter they belong to
/// where that font has them.
/// </summary>
internal sealed class ScriptFonts : IDisposable
{
    public const string BengaliRegularFile = "NotoSansBengali-Regular.ttf";
    public const string BengaliBoldFile = "NotoSansBengali-Bold.ttf";

    private readonly ShapingFont[] regular;
    private readonly ShapingFont[] bold;

    public ScriptFonts(string latinRegular, string latinBold, string bengaliRegular, string bengaliBold)
    {
        regular = [new ShapingFont(latinRegular), new ShapingFont(bengaliRegular)];
        bold = [new ShapingFont(latinBold), new ShapingFont(bengaliBold)];
    }

    /// <summary>The font whose size and line the others follow.</summary>
    public ShapingFont Latin(bool isBold) => (isBold ? bold : regular)[0];

    /// <summary>
    /// Whether the text needs shaping: it has a mark, a joiner or a letter the Latin font lacks. Text without
    /// any (the game's own English texts, most names) is drawn as it always was.
    /// </summary>
    public bool NeedsShaping(string text)
    {
        var latin = regular[0];
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value < 0x300) continue;
            if (IsAttached(rune) || !latin.Has(rune.Value)) return true;
        }
        return false;
    }

    /// <summary>The text's runs in order, each with the first font that has its letters.</summary>
    public List<FontRun> Runs(string text, bool isBold)
    {
        var fonts = isBold ? bold : regular;
        var runs = new List<FontRun>();
        ShapingFont? current = null;
        var start = 0;
        for (var i = 0; i < text.Length;)
        {
            var rune = Rune.GetRuneAt(text, i);
            var font = current is not null && IsAttached(rune) && current.Has(rune.Value) ? current : Pick(fonts, rune.Value);
            if (!ReferenceEquals(font, current))
            {
                if (current is not null) runs.Add(new FontRun(start, i - start, current));
                current = font;
                start = i;
            }
            i += rune.Utf16SequenceLength;
        }
        if (current is not null) runs.Add(new FontRun(start, text.Length - start, current));
        return runs;
    }

    private static ShapingFont Pick(ShapingFont[] fonts, int codepoint)
    {
        foreach (var font in fonts)
            if (font.Has(codepoint)) return font;
        return fonts[0];
    }

    // Marks, joiners and variation selectors belong to the letter before them and are shaped with it.
    private static bool IsAttached(Rune rune) => Rune.GetUnicodeCategory(rune) is
        UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark or UnicodeCategory.Format;

    public void Dispose()
    {
        foreach (var font in regular.Concat(bold)) font.Dispose();
    }
}

internal readonly record struct FontRun(int Start, int Length, ShapingFont Font);
