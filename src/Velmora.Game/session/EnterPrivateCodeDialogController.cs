using Velmora.Engine;
using Velmora.Game.App;

namespace Velmora.Game.Session;

/// <summary>The dialog where a player types a friend's four-digit room code and joins that private room.</summary>
public sealed class EnterPrivateCodeDialogController
{
    public const int CodeLength = 4;
    public const string HintText = "Enter all 4 digits of the room code";

    private readonly GameManager manager;
    private readonly GameConfigrationController configuration;

    private EnterPrivateCodeDialogController(GameManager manager, GameConfigrationController configuration, Node root,
        InputFieldNode code, TextNode hint, ButtonNode join, ButtonNode close)
    {
        this.manager = manager;
        this.configuration = configuration;
        Root = root;
        CodeInput = code;
        Hint = hint;
        JoinButton = join;
        CloseButton = close;
        code.ValueChanged += OnCodeChanged;
        code.Submitted += _ => JoinButton.Click();
        join.Clicked += JoinByRoomID;
        close.Clicked += Close;
    }

    public Node Root { get; }
    public InputFieldNode CodeInput { get; }
    public TextNode Hint { get; }
    public ButtonNode JoinButton { get; }
    public ButtonNode CloseButton { get; }

    public static EnterPrivateCodeDialogController Build(Node parent, GameManager manager, GameConfigrationController configuration)
    {
        var dialog = new DialogBuilder(parent, "EnterPrivateCodeDialog", "Join a private room", 0, closable: true);
        dialog.Paragraph("Information", "Type the 4-digit code of the room your friend created.", 50, 17);
        // No character limit on the field itself: it would cut a pasted "12-34" before the digits are picked out.
        var code = dialog.Field("RoomCode", "ROOM CODE", "4 digits", InputContent.IntegerNumber);
        var hint = dialog.Message("Hint", SignInLook.MutedInk);
        hint.Text = HintText;
        var join = dialog.Button("JoinButton", "Join Room", SignInLook.Green);
        dialog.Fit();
        return new EnterPrivateCodeDialogController(manager, configuration, dialog.Root, code, hint, join, dialog.Close!);
    }

    /// <summary>Opens with an empty code, no hint, and the join button off until the code is whole.</summary>
    public void Open()
    {
        CodeInput.Text = "";
        Hint.SetActive(false);
        JoinButton.Interactable = false;
        Root.SetActive(true);
        Root.SetAsLastSibling();
        CodeInput.Focused = true;
    }

    public void Close()
    {
        CodeInput.Focused = false;
        Root.SetActive(false);
    }

    /// <summary>Joins the room named by the typed code and goes on as the stake screen does for a private room.</summary>
    public void JoinByRoomID()
    {
        manager.JoinedByID = true;
        manager.payoutCoins = 0;
        manager.playfabManager?.JoinPrivateRoom(CodeInput.Text);
        Close();
        configuration.startGame();
    }

    private void OnCodeChanged(string text)
    {
        // Codes are four digits: anything else that reaches the field (a paste, a leading minus) is dropped.
        var digits = new string(text.Where(char.IsAsciiDigit).Take(CodeLength).ToArray());
        if (digits != text)
        {
            CodeInput.Text = digits;
            return;
        }
        var whole = text.Length > CodeLength - 1;
        Hint.SetActive(!whole);
        JoinButton.Interactable = whole;
    }
}
