using Velmora.Engine;
using Velmora.Game.Session;

namespace Velmora.Game.Menu;

/// <summary>A dialog of the menu with a title, a message and an OK button that closes it.</summary>
public sealed class MessageDialog
{
    private MessageDialog(Node root, TextNode message, ButtonNode ok)
    {
        Root = root;
        Message = message;
        OkButton = ok;
        ok.Clicked += () => root.SetActive(false);
        root.OnBack = ok.Click;
        root.IsDialog = true;
    }

    public Node Root { get; }
    public TextNode Message { get; }
    public ButtonNode OkButton { get; }

    public static MessageDialog Build(Node parent, string name, string title)
    {
        var dialog = new DialogBuilder(parent, name, title, 0, closable: false);
        var message = dialog.Paragraph("Message", "", 72, 18, SignInLook.Ink);
        var ok = dialog.Button("OkButton", "OK", SignInLook.Blue);
        dialog.Fit();
        return new MessageDialog(dialog.Root, message, ok);
    }

    /// <summary>Opens over everything with <paramref name="text"/>.</summary>
    public void Show(string text)
    {
        Message.Text = text;
        Root.SetActive(true);
        Root.SetAsLastSibling();
    }
}
