namespace Velmora.Desktop.Rendering;

/// <summary>Breaks text into lines that fit a width: at line breaks, then between words, and inside a word too long for a line.</summary>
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
                while (line.Length > 1 && measure(line) > maxWidth)
                {
                    var fit = line.Length - 1;
                    while (fit > 1 && measure(line[..fit]) > maxWidth) fit--;
                    lines.Add(line[..fit]);
                    line = line[fit..];
                }
            }
            lines.Add(line);
        }
        return lines;
    }

    /// <summary>The longest tail of <paramref name="text"/> that fits, for a field whose text runs past its box.</summary>
    public static string Tail(string text, float maxWidth, Func<string, float> measure)
    {
        if (measure(text) <= maxWidth) return text;
        var start = 0;
        while (start < text.Length && measure(text[start..]) > maxWidth) start++;
        return text[start..];
    }
}
