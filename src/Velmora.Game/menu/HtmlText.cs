using System.Text.RegularExpressions;

namespace Velmora.Game.Menu;

/// <summary>Plain text from the privacy page's HTML.</summary>
public static partial class HtmlText
{
    /// <summary>Line breaks for the break tags, every other tag on one line removed; entities stay as they are.</summary>
    public static string StripHTML(string? input)
    {
        if (string.IsNullOrEmpty(input)) return "";
        var text = input.Replace("<br>", "\n").Replace("<br/>", "\n").Replace("<br />", "\n");
        try { return Tag().Replace(text, ""); }
        catch (RegexMatchTimeoutException) { return text; } // a page too odd to clean in time is shown as it came
    }

    [GeneratedRegex("<.*?>", RegexOptions.None, matchTimeoutMilliseconds: 1000)]
    private static partial Regex Tag();
}
