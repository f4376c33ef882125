using System.Text;
using System.Text.RegularExpressions;
using AngleSharp.Dom;
using AngleSharp.Html.Parser;

namespace Velmora.Game.Menu;

public enum PageBlockKind { Heading, Paragraph, ListItem }

/// <summary>One row of a page as the window shows it.</summary>
public sealed record PageBlock(PageBlockKind Kind, string Text);

/// <summary>
/// The operator's legal pages read as a browser would read them: headings, paragraphs and list items each a row of
/// their own, links as their text, entities decoded, scripts and styles left out.
/// </summary>
public static partial class HtmlPage
{
    private static readonly HashSet<string> Skipped = ["script", "style", "head", "template", "noscript"];
    private static readonly HashSet<string> Blocks = ["p", "div", "section", "article", "header", "footer", "main", "nav",
        "ul", "ol", "table", "tr", "blockquote", "pre", "address", "hr", "dl", "dt", "dd", "figure", "form"];

    public static IReadOnlyList<PageBlock> Read(string? html)
    {
        if (string.IsNullOrWhiteSpace(html)) return [];
        var document = new HtmlParser().ParseDocument(html);
        var reader = new Reader();
        if (document.Body is { } body) reader.Walk(body, PageBlockKind.Paragraph);
        reader.Flush(PageBlockKind.Paragraph);
        return reader.Result;
    }

    /// <summary>The page as plain text: one row a line, a blank line after a heading.</summary>
    public static string ToText(string? html) =>
        string.Join("\n", Read(html).Select(b => b.Kind == PageBlockKind.Heading ? b.Text + "\n" : b.Text)).TrimEnd();

    private sealed class Reader
    {
        private readonly StringBuilder line = new();
        public List<PageBlock> Result { get; } = new();

        public void Walk(INode node, PageBlockKind kind)
        {
            foreach (var child in node.ChildNodes)
            {
                if (child is IText text)
                {
                    line.Append(text.Data);
                    continue;
                }
                if (child is not IElement element) continue;
                var name = element.LocalName;
                if (Skipped.Contains(name)) continue;
                if (name == "br")
                {
                    Flush(kind);
                    continue;
                }
                if (name is "h1" or "h2" or "h3" or "h4" or "h5" or "h6")
                {
                    Flush(kind);
                    Walk(element, PageBlockKind.Heading);
                    Flush(PageBlockKind.Heading);
                }
                else if (name == "li")
                {
                    Flush(kind);
                    var ordered = element.ParentElement?.LocalName == "ol";
                    line.Append(ordered ? Number(element) + ". " : "• ");
                    Walk(element, PageBlockKind.ListItem);
                    Flush(PageBlockKind.ListItem);
                }
                else if (Blocks.Contains(name))
                {
                    Flush(kind);
                    Walk(element, kind);
                    Flush(kind);
                }
                else Walk(element, kind); // inline: a link, emphasis, a span read as their text
            }
        }

        public void Flush(PageBlockKind kind)
        {
            var text = Spaces().Replace(line.ToString(), " ").Trim();
            line.Clear();
            if (text.Length == 0 || text is "•" or "• ") return;
            Result.Add(new PageBlock(kind, text));
        }

        private static int Number(IElement item)
        {
            var n = 1;
            for (var sibling = item.PreviousElementSibling; sibling is not null; sibling = sibling.PreviousElementSibling)
                if (sibling.LocalName == "li") n++;
            return n;
        }
    }

    [GeneratedRegex(@"\s+")]
    private static partial Regex Spaces();
}
