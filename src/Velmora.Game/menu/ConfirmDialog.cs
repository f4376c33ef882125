using Velmora.Engine;
using Velmora.Game.Session;

namespace Velmora.Game.Menu;

/// <summary>A question with two answers; the back key gives the cautious one.</summary>
public sealed class ConfirmDialog
{
    private Action? confirmed;

    private ConfirmDialog(Node root, TextNode title, TextNode message, ButtonNode confirm, ButtonNode cancel)
    {
        Root = root;
        Title = title;
        Message = message;
        ConfirmButton = confirm;
        CancelButton = cancel;
        confirm.Clicked += () =>
        {
            root.SetActive(false);
            var then = confirmed;
            confirmed = null;
            then?.Invoke();
        };
        cancel.Clicked += Cancel;
        root.OnBack = Cancel;
        root.IsDialog = true;
    }

    public Node Root { get; }
    public TextNode Title { get; }
    public TextNode Message { get; }
    public ButtonNode ConfirmButton { get; }
    public ButtonNode CancelButton { get; }
    public bool IsShown => Root.ActiveSelf;

    public static ConfirmDialog Build(Node parent, string name, string title, string confirmLabel, string cancelLabel, Color confirmColour)
    {
        var dialog = new DialogBuilder(parent, name, title, 0, closable: false);
        var message = dialog.Paragraph("Message", "", 96, 18, SignInLook.Ink);
        var confirm = dialog.Button("ConfirmButton", confirmLabel, confirmColour);
        var cancel = dialog.Button("CancelButton", cancelLabel, new Color(120, 128, 150));
        cancel.IsDefault = true; // Enter at once keeps things as they are
        dialog.Fit();
        return new ConfirmDialog(dialog.Root, dialog.Card.Find<TextNode>("Title")!, message, confirm, cancel);
    }

    /// <summary>Asks, over everything; <paramref name="onConfirm"/> runs only on the confirming answer.</summary>
    public void Ask(string title, string message, string confirmLabel, string cancelLabel, Action onConfirm)
    {
        Title.Text = title;
        Message.Text = message;
        ConfirmButton.Find<TextNode>("Label")!.Text = confirmLabel;
        CancelButton.Find<TextNode>("Label")!.Text = cancelLabel;
        // A second Ask while the first is still open replaces its action, and the first one never
        // runs.
        confirmed = onConfirm;
        Root.SetActive(true);
        // Later siblings are drawn on top, so the dialog covers screens opened since it was built.
        Root.SetAsLastSibling();
    }

    private void Cancel()
    {
        // Dropping the action also releases whatever the caller's closure holds.
        confirmed = null;
        Root.SetActive(false);
    }
}
