using Velmora.Engine;

namespace Velmora.Desktop.Rendering;

/// <summary>
/// Breaks text into lines that fit a width: at line breaks, then between words, and inside a word too long for a
/// line, there between whole letters (grapheme clusters), never inside one.
/// </summary>
public static class TextLayout
{
    public static IReadOnlyList<string> Wrap(string text, float maxWidth, Func<string, float> measure)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (maxWidth <= 0 || measure(paragraph) <= maxWidth)
            {
                lines.Add(paragraph);
                continue;
            }
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (measure(candidate) <= maxWidth)
                {
                    line = candidate;
                    continue;
                }
                if (line.Length > 0) lines.Add(line);
                line = word;
                var first = GraphemeText.NextBoundary(line, 0);
                while (line.Length > first && measure(line) > maxWidth)
                {
                    var fit = GraphemeText.PreviousBoundary(line, line.Length);
                    while (fit > first && measure(line[..fit]) > maxWidth) fit = GraphemeText.PreviousBoundary(line, fit);
                    lines.Add(line[..fit]);
                    line = line[fit..];
                    first = GraphemeText.NextBoundary(line, 0);
                }
            }
            lines.Add(line);
        }
        return lines;
    }

    /// <summary>The longest tail of <paramref name="text"/> that fits, for a field whose text runs past its box.</summary>
    public static string Tail(string text, float maxWidth, Func<string, float> measure) =>
        text[TailStart(text, text.Length, maxWidth, measure)..];

    /// <summary>Where the longest run of whole letters ending at <paramref name="end"/> that fits begins.</summary>
    public static int TailStart(string text, int end, float maxWidth, Func<string, float> measure)
    {
        var start = 0;
        while (start < end && measure(text[start..end]) > maxWidth) start = GraphemeText.NextBoundary(text, start);
        return start;
    }
}
