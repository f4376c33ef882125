using Microsoft.Extensions.Logging;
using Velmora.Engine;
using Velmora.Game.Services;
using Velmora.Game.Session;

namespace Velmora.Game.Menu;

/// <summary>A window that shows a long text in a list that scrolls, one paragraph a row.</summary>
public sealed class PageWindow
{
    private const float TextWidth = MenuWindow.Width - 64;
    private const float FontSize = 17;
    private const float HeadingSize = 21;

    private readonly ILogger log;

    public PageWindow(MainLoop loop, Node parent, string name, string title)
    {
        log = loop.LoggerFactory.CreateLogger<PageWindow>();
        Window = MenuWindow.Build(loop, parent, name, title, 820);
        List = Window.Place(new ScrollListNode("Page") { Spacing = 10 }, MenuWindow.Width / 2, 440, TextWidth + 12, 720);
        Loading = Window.Text("Loading", "Loading…", 440, 30, 18, SignInLook.MutedInk);
    }

    public MenuWindow Window { get; }
    public ScrollListNode List { get; }
    public TextNode Loading { get; }

    /// <summary>All the text shown, paragraphs joined by line breaks.</summary>
    public string Text => string.Join("\n", List.Content.Children.OfType<TextNode>().Select(t => t.Text));

    public void ShowLoading()
    {
        List.Content.ClearChildren();
        List.Layout();
        Loading.SetActive(true);
        Window.Show();
    }

    /// <summary>Opens the window and fetches its page; what arrives is shown as <paramref name="read"/> reads it, a failure as <paramref name="errorText"/>.</summary>
    public void Load(IBackendClient? backend, string url, Func<string, IReadOnlyList<PageBlock>> read, string errorText, Action<string>? onError = null)
    {
        ShowLoading();
        if (backend is null)
        {
            SetText(errorText);
            return;
        }
        backend.Get(url, body => SetBlocks(read(body)), error =>
        {
            onError?.Invoke(error);
            SetText(errorText);
        });
    }

    /// <summary>Shows a plain text, one paragraph a line; runs of blank lines read as one paragraph break.</summary>
    public void SetText(string text) =>
        SetBlocks(text.Replace("\r\n", "\n").Split('\n').Select(l => new PageBlock(PageBlockKind.Paragraph, l.Trim())).ToList());

    public void SetBlocks(IReadOnlyList<PageBlock> blocks)
    {
        Loading.SetActive(false);
        List.Content.ClearChildren();
        foreach (var block in blocks)
        {
            if (block.Text.Length == 0) continue;
            var heading = block.Kind == PageBlockKind.Heading;
            var size = heading ? HeadingSize : FontSize;
            List.Content.Add(new TextNode(heading ? "Heading" : "Paragraph")
            {
                Text = block.Text, FontSize = size, Bold = heading, Color = SignInLook.Ink, Align = TextAlign.Left,
                Size = new System.Numerics.Vector2(TextWidth, HeightOf(block.Text, size)),
            });
        }
        List.Layout();
        log.LogInformation("Page {Window} shows {Rows} rows, the first \"{First}\"",
            Window.Root.Name, List.Content.Children.Count, List.Content.Children.OfType<TextNode>().FirstOrDefault()?.Text ?? "");
    }

    // The window draws text wrapped at words; a row is made about as tall as its wrapped lines.
    private static float HeightOf(string paragraph, float size)
    {
        var perLine = Math.Max(1, (int)(TextWidth / (size * 0.5f)));
        var lines = (paragraph.Length + perLine - 1) / perLine;
        return Math.Max(1, lines) * size * 1.3f + 4;
    }
}
