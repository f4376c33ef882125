using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Session;

namespace Velmora.Game.Menu;

/// <summary>A message the menu shows once as it opens, such as why the last match ended; OK closes it.</summary>
public sealed class MenuNoticeDialog
{
    public const string Title = "Match over";

    private MenuNoticeDialog(Node root, TextNode message, ButtonNode ok)
    {
        Root = root;
        Message = message;
        OkButton = ok;
        ok.Clicked += () => root.SetActive(false);
    }

    public Node Root { get; }
    public TextNode Message { get; }
    public ButtonNode OkButton { get; }

    public static MenuNoticeDialog Build(Node parent)
    {
        var dialog = new DialogBuilder(parent, "MenuNoticeDialog", Title, 0, closable: false);
        var message = dialog.Paragraph("Message", "", 72, 18, SignInLook.Ink);
        var ok = dialog.Button("OkButton", "OK", SignInLook.Blue);
        dialog.Fit();
        return new MenuNoticeDialog(dialog.Root, message, ok);
    }

    /// <summary>Shows the notice the last match left, once, over everything else.</summary>
    public void ShowPending(GameManager manager)
    {
        if (manager.menuNotice is not { Length: > 0 } text) return;
        manager.menuNotice = null;
        Message.Text = text;
        Root.SetActive(true);
        Root.SetAsLastSibling();
    }
}
