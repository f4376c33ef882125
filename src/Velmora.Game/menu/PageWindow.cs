using Velmora.Engine;
using Velmora.Game.Services;
using Velmora.Game.Session;

namespace Velmora.Game.Menu;

/// <summary>A window that shows a long text in a list that scrolls, one paragraph a row.</summary>
public sealed class PageWindow
{
    private const float TextWidth = MenuWindow.Width - 64;
    private const float FontSize = 17;

    public PageWindow(MainLoop loop, Node parent, string name, string title)
    {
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

    /// <summary>Opens the window and fetches its page; what arrives is shown as <paramref name="toText"/> makes it, a failure as <paramref name="errorText"/>.</summary>
    public void Load(IBackendClient? backend, string url, Func<string, string> toText, string errorText, Action<string>? onError = null)
    {
        ShowLoading();
        if (backend is null)
        {
            SetText(errorText);
            return;
        }
        backend.Get(url, body => SetText(toText(body)), error =>
        {
            onError?.Invoke(error);
            SetText(errorText);
        });
    }

    public void SetText(string text)
    {
        Loading.SetActive(false);
        List.Content.ClearChildren();
        var lines = text.Replace("\r\n", "\n").Split('\n').Select(l => l.Trim()).ToList();
        // Runs of blank lines read as one paragraph break.
        for (var i = 0; i < lines.Count; i++)
        {
            if (lines[i].Length == 0) continue;
            List.Content.Add(new TextNode("Paragraph") { Text = lines[i], FontSize = FontSize, Color = SignInLook.Ink, Align = TextAlign.Left, Size = new System.Numerics.Vector2(TextWidth, HeightOf(lines[i])) });
        }
        List.Layout();
    }

    // The window draws text wrapped at words; a row is made about as tall as its wrapped lines.
    private static float HeightOf(string paragraph)
    {
        var perLine = Math.Max(1, (int)(TextWidth / (FontSize * 0.5f)));
        var lines = (paragraph.Length + perLine - 1) / perLine;
        return Math.Max(1, lines) * FontSize * 1.3f + 4;
    }
}
