/*
 * Lays out the invite window from top to bottom: the reward line, the player code with its copy
 * and share buttons, the invite code with its share button, and the two chat buttons. The
 * constructor does all the work and only builds nodes. The reward and both codes start empty and
 * no button has a handler, so the code that owns the window fills the texts and subscribes to the
 * clicks through the properties.
 */
using Velmora.Engine;
using Velmora.Game.Session;

namespace Velmora.Game.Menu;

/// <summary>
/// The invite window: the referral panel (the account id as a code to copy and share) and the invitation (the
/// stored referral code in a longer text), with the invitation reward and the operator's chat links.
/// </summary>
public sealed class ReferralWindow
{
    public ReferralWindow(MainLoop loop, Node parent)
    {
        Window = MenuWindow.Build(loop, parent, "ReferralWindow", "Invite friends", 720);
        InviteReward = Window.Text("InviteReward", "", 92, 30, 20, SignInLook.Green, bold: true);
        Window.Text("CodeCaption", "Your player code", 140, 22, 15, SignInLook.MutedInk, bold: true);
        var codeBox = Window.Place(new ImageNode("CodeBox", "panel") { Color = new Color(244, 246, 251) }, MenuWindow.Width / 2, 184, MenuWindow.Width - 60, 52);
        // Coordinates inside the box are relative to it: half its width and 26, half its height of
        // 52, centre the text. The text is 20 narrower than the box, which leaves a margin of 10
        // on each side.
        refferText = SignInLook.Place(codeBox, new TextNode("RefferText") { FontSize = 20, Bold = true, Color = SignInLook.Ink }, (MenuWindow.Width - 60) / 2, 26, MenuWindow.Width - 80, 52);
        CopyButton = Window.Button("CopyButton", "Copy code", 132, 250, 196, SignInLook.Blue, 52, 19);
        ShareCodeButton = Window.Button("ShareCodeButton", "Share code", 348, 250, 196, SignInLook.Green, 52, 19);
        // The toast has its own strip, from 285 to 311, between the buttons that end at 276 and
        // the divider at 332, so showing or hiding it moves nothing.
        ToastMessage = Window.Text("ToastMessage", "", 298, 26, 16, SignInLook.Green, bold: true);
        ToastMessage.SetActive(false);

        Window.Place(new ImageNode("Divider") { Color = new Color(232, 235, 242) }, MenuWindow.Width / 2, 332, MenuWindow.Width - 60, 1);
        Window.Text("InviteCaption", "Your invite code", 366, 22, 15, SignInLook.MutedInk, bold: true);
        var inviteBox = Window.Place(new ImageNode("InviteBox", "panel") { Color = new Color(244, 246, 251) }, MenuWindow.Width / 2, 410, MenuWindow.Width - 60, 52);
        // The hint and the invite code below occupy the same spot in the box, and both are active
        // after construction. This works only while the code is empty, so whoever sets
        // inviteCodeText has to hide the hint, or the two are drawn over each other.
        NoInviteCode = SignInLook.Place(inviteBox, new TextNode("NoInviteCode", "A registered account gets an invite code") { FontSize = 15, Color = SignInLook.MutedInk }, (MenuWindow.Width - 60) / 2, 26, MenuWindow.Width - 80, 52);
        inviteCodeText = SignInLook.Place(inviteBox, new TextNode("InviteCodeText") { FontSize = 22, Bold = true, Color = SignInLook.Ink }, (MenuWindow.Width - 60) / 2, 26, MenuWindow.Width - 80, 52);
        ShareInvitationButton = Window.Button("ShareInvitationButton", "Share invitation", MenuWindow.Width / 2, 478, MenuWindow.Width - 60, SignInLook.Green);
        Window.Text("InviteHint", "Friends who join with your code get a bonus.", 530, 24, 15, SignInLook.MutedInk);

        Window.Place(new ImageNode("Divider2") { Color = new Color(232, 235, 242) }, MenuWindow.Width / 2, 572, MenuWindow.Width - 60, 1);
        Window.Text("HelpCaption", "Questions? Talk to us", 604, 22, 15, SignInLook.MutedInk, bold: true);
        // Like the pair at the top, these two sit at 132 and 348 with a width of 196, which leaves
        // 20 between them.
        SupportButton = Window.Button("SupportChatButton", "Support chat", 132, 654, 196, new Color(84, 96, 140), 52, 19);
        TelegramButton = Window.Button("TelegramButton", "Telegram", 348, 654, 196, new Color(0, 136, 204), 52, 19);
    }

    public MenuWindow Window { get; }
    public TextNode InviteReward { get; }
    public TextNode refferText { get; }
    public ButtonNode CopyButton { get; }
    public ButtonNode ShareCodeButton { get; }
    public TextNode ToastMessage { get; }
    public TextNode inviteCodeText { get; }
    /// <summary>Shown in the code's place while there is none, so that the empty box does not look broken.</summary>
    public TextNode NoInviteCode { get; }
    public ButtonNode ShareInvitationButton { get; }
    public ButtonNode SupportButton { get; }
    public ButtonNode TelegramButton { get; }
}
