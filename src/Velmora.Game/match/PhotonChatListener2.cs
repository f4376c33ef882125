/*
 * Builds a friend-request dialog once, hidden, and reuses it for each request.
 * showInvitationDialog stores the sender's id, writes the text and plays the opening animation.
 * Both buttons end in Hide, which plays the closing animation and then deactivates the window;
 * accept also passes the stored id to the account service and reports back through the
 * showAddedFriend callback.
 */
using System.Numerics;
using Microsoft.Extensions.Logging;
using Velmora.Engine;
using Velmora.Game.Services;

namespace Velmora.Game.Match;

/// <summary>
/// The match's friend-request dialog: another player added this one as a friend and asks to be added back.
/// Accepting adds that player on the account service; either answer closes the dialog.
/// </summary>
public sealed class PhotonChatListener2
{
    public const string AddFriendAnimation = "AddFriendAnimation";
    public const string InvitationDialogHide = "InvitationDialogHide";
    /// <summary>
    /// Starts with a space because it is joined directly to the shortened name.
    /// </summary>
    public const string RequestText = " want to add you to Friends";
    public const double AnimationSeconds = 0.2;
    public const int LongestName = 24;

    private readonly IAccountService? account;
    private readonly Action showAddedFriend;
    private readonly ILogger log;
    private readonly Animator animator;
    /// <summary>
    /// Empty until the first request arrives, and accept sends nothing while it is empty. Closing
    /// the dialog does not clear it; the next request overwrites it.
    /// </summary>
    private string senderId = "";

    /// <summary>
    /// The account may be null: the dialog then opens and closes as usual, but accepting adds
    /// nobody.
    /// </summary>
    public PhotonChatListener2(MainLoop loop, Node root, IAccountService? account, Action showAddedFriend, ILogger log)
    {
        this.account = account;
        this.showAddedFriend = showAddedFriend;
        this.log = log;
        Window = root.Add(new Node("FriendRequestDialog") { Anchor = Vector2.Zero, Pivot = Vector2.Zero, Size = SceneManager.CanvasSize });
        // Covers the whole canvas and blocks the pointer, so a tap beside the panel does not reach
        // the board underneath.
        Window.Add(new ImageNode("Shade") { Anchor = Vector2.Zero, Pivot = Vector2.Zero, Size = SceneManager.CanvasSize, Color = new Color(0, 0, 0, 140), BlocksPointer = true });
        var panel = Window.Add(new ImageNode("Panel", "panel") { Size = new Vector2(420, 230), Color = new Color(36, 44, 84), BlocksPointer = true });
        panel.Add(new TextNode("Title", "Friend request") { Anchor = new Vector2(0.5f, 0), AnchoredPosition = new Vector2(0, 40), Size = new Vector2(380, 36), FontSize = 26, Bold = true });
        Text = panel.Add(new TextNode("Text") { Anchor = new Vector2(0.5f, 0), AnchoredPosition = new Vector2(0, 96), Size = new Vector2(380, 56), FontSize = 20 });
        AcceptButton = DialogButton(panel, "Accept", "Accept", -95, new Color(46, 160, 67));
        RejectButton = DialogButton(panel, "Reject", "Not now", 95, new Color(70, 80, 130));
        AcceptButton.Clicked += accept;
        RejectButton.Clicked += hideDialog;
        Window.SetActive(false);
        animator = new Animator(loop, Window).AddState(AddFriendAnimation, AnimationSeconds).AddState(InvitationDialogHide, AnimationSeconds);
    }

    public Node Window { get; }
    public TextNode Text { get; }
    public ButtonNode AcceptButton { get; }
    public ButtonNode RejectButton { get; }

    public void showInvitationDialog(string name, string id)
    {
        // A request that arrives while another is open replaces both the id and the text, so
        // Accept answers the sender whose name is on screen.
        senderId = id;
        AcceptButton.SetActive(true);
        RejectButton.SetActive(true);
        Text.Text = App.DisplayNames.Shorten(name, LongestName) + RequestText;
        Window.SetActive(true);
        Window.SetAsLastSibling();
        animator.Play(AddFriendAnimation);
    }

    public void accept()
    {
        // Closing starts before the account call, so the dialog does not wait for the service's
        // reply.
        Hide();
        if (account is null || senderId.Length == 0) return;
        account.AddFriend(senderId, () =>
        {
            log.LogInformation("Added friend successfully");
            showAddedFriend();
        }, error =>
        {
            log.LogWarning("Error adding friend: {Error}", error.Error);
            showAddedFriend();
        });
    }

    public void hideDialog() => Hide();

    /// <summary>
    /// The window has to stay active while the closing animation plays, so it is deactivated in the
    /// callback rather than straight away.
    /// </summary>
    private void Hide() => animator.Play(InvitationDialogHide, () => Window.SetActive(false));

    /// <summary>
    /// x is the offset from the panel's bottom centre. With offsets of -95 and 95 and a width of
    /// 170, the two buttons are 190 apart and keep a gap of 20; a wider button needs larger
    /// offsets.
    /// </summary>
    private static ButtonNode DialogButton(Node panel, string name, string label, float x, Color color)
    {
        var button = panel.Add(new ButtonNode(name, "button") { Anchor = new Vector2(0.5f, 1), AnchoredPosition = new Vector2(x, -44), Size = new Vector2(170, 54), Color = color });
        button.Add(new TextNode("Label", label) { Size = new Vector2(170, 54), FontSize = 21, Bold = true });
        return button;
    }
}
