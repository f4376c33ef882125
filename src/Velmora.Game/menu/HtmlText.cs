using System.Text.RegularExpressions;

namespace Velmora.Game.Menu;

/// <summary>Plain text from a server's HTML: the privacy page's rule, and what the log shows of an answer.</summary>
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

    public const int LongestLogged = 200;

    /// <summary>A server's answer as a log line shows it: its markup gone, on one line, at most 200 characters.</summary>
    public static string ForLog(string? body)
    {
        var text = Spaces().Replace(StripHTML(body), " ").Trim();
        return text.Length > LongestLogged ? text[..LongestLogged] + "..." : text;
    }

    [GeneratedRegex(@"\s+", RegexOptions.None, matchTimeoutMilliseconds: 1000)]
    private static partial Regex Spaces();

    [GeneratedRegex("<.*?>", RegexOptions.None, matchTimeoutMilliseconds: 1000)]
    private static partial Regex Tag();
}
