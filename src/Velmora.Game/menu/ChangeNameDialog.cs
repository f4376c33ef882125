using Velmora.Engine;
using Velmora.Game.Session;

namespace Velmora.Game.Menu;

/// <summary>The rename dialog: a name field, the hint an empty name shows, and its two answers.</summary>
public sealed class ChangeNameDialog
{
    public const int NameLimit = EditProfileController.NameLimit;

    private ChangeNameDialog(Node root, InputFieldNode input, TextNode tooShort, ButtonNode save, ButtonNode cancel)
    {
        changeDialog = root;
        inputNewName = input;
        tooShortText = tooShort;
        SaveButton = save;
        CancelButton = cancel;
        cancel.Clicked += () => root.SetActive(false);
        root.OnBack = () => root.SetActive(false);
        root.IsDialog = true;
    }

    public Node changeDialog { get; }
    public InputFieldNode inputNewName { get; }
    public TextNode tooShortText { get; }
    public ButtonNode SaveButton { get; }
    public ButtonNode CancelButton { get; }

    public static ChangeNameDialog Build(Node parent)
    {
        // With closable false, the handlers wired in the constructor are what this class offers
        // for leaving without saving.
        var dialog = new DialogBuilder(parent, "ChangeNameDialog", "Change your name", 0, closable: false);
        var input = dialog.Field("NewName", "NEW NAME", "Your name", InputContent.Standard, NameLimit);
        var tooShort = dialog.Message("TooShortText", SignInLook.Error);
        tooShort.Text = "Please enter a name";
        var save = dialog.Button("SaveButton", "Save", SignInLook.Green);
        var cancel = dialog.Button("CancelButton", "Cancel", new Color(120, 128, 150));
        dialog.Fit();
        return new ChangeNameDialog(dialog.Root, input, tooShort, save, cancel);
    }
}
