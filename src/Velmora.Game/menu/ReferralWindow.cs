using System.Collections;
using System.Globalization;
using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Services;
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
        refferText = SignInLook.Place(codeBox, new TextNode("RefferText") { FontSize = 20, Bold = true, Color = SignInLook.Ink }, (MenuWindow.Width - 60) / 2, 26, MenuWindow.Width - 80, 52);
        CopyButton = Window.Button("CopyButton", "Copy code", 132, 250, 196, SignInLook.Blue, 52, 19);
        ShareCodeButton = Window.Button("ShareCodeButton", "Share code", 348, 250, 196, SignInLook.Green, 52, 19);
        ToastMessage = Window.Text("ToastMessage", "", 298, 26, 16, SignInLook.Green, bold: true);
        ToastMessage.SetActive(false);

        Window.Place(new ImageNode("Divider") { Color = new Color(232, 235, 242) }, MenuWindow.Width / 2, 332, MenuWindow.Width - 60, 1);
        Window.Text("InviteCaption", "Your invite code", 366, 22, 15, SignInLook.MutedInk, bold: true);
        var inviteBox = Window.Place(new ImageNode("InviteBox", "panel") { Color = new Color(244, 246, 251) }, MenuWindow.Width / 2, 410, MenuWindow.Width - 60, 52);
        inviteCodeText = SignInLook.Place(inviteBox, new TextNode("InviteCodeText") { FontSize = 22, Bold = true, Color = SignInLook.Ink }, (MenuWindow.Width - 60) / 2, 26, MenuWindow.Width - 80, 52);
        ShareInvitationButton = Window.Button("ShareInvitationButton", "Share invitation", MenuWindow.Width / 2, 478, MenuWindow.Width - 60, SignInLook.Green);
        Window.Text("InviteHint", "Friends who join with your code get a bonus.", 530, 24, 15, SignInLook.MutedInk);

        Window.Place(new ImageNode("Divider2") { Color = new Color(232, 235, 242) }, MenuWindow.Width / 2, 572, MenuWindow.Width - 60, 1);
        Window.Text("HelpCaption", "Questions? Talk to us", 604, 22, 15, SignInLook.MutedInk, bold: true);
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
    public ButtonNode ShareInvitationButton { get; }
    public ButtonNode SupportButton { get; }
    public ButtonNode TelegramButton { get; }
}

/// <summary>The referral panel: the account id as the code, copied or shared with the download link.</summary>
public sealed class refferPanel : Behaviour
{
    public const string ShareSubject = "Share via";
    public const string CodeIntro = "And use my refferral code : ";
    public const double ToastSeconds = 2;

    private readonly ReferralWindow window;
    private readonly GameManager manager;
    private readonly IPhoneServices phone;

    public refferPanel(MainLoop loop, ReferralWindow window, GameManager manager, IPhoneServices phone) : base(loop)
    {
        this.window = window;
        this.manager = manager;
        this.phone = phone;
        window.refferText.Text = PlayerId;
        window.CopyButton.Clicked += copyCode;
        window.ShareCodeButton.Clicked += ShareCode;
        window.SupportButton.Clicked += buy;
        window.TelegramButton.Clicked += tel;
    }

    public TextNode ToastMessage => window.ToastMessage;
    private string PlayerId => manager.playfabManager?.PlayFabId ?? "";

    /// <summary>The share text: the download link, then a line with the code.</summary>
    public string ShareText() =>
        StaticStrings.SharePrivateLinkMessage2 + " " + manager.staticStrings.ShareApkLink + "\n" + CodeIntro + PlayerId;

    public void ShareCode()
    {
        phone.Share(new ShareRequest(ShareText(), Subject: ShareSubject));
        if (phone.SharesThroughClipboard) Toast("The invitation is on the clipboard: paste it to share");
    }

    public void copyCode()
    {
        phone.CopyToClipboard(PlayerId);
        Toast("Code copied to the clipboard");
    }

    public void buy() => phone.OpenUrl(manager.staticStrings.Deployment.SupportChatLink);

    public void tel() => phone.OpenUrl(manager.staticStrings.Deployment.TelegramLink);

    private void Toast(string text)
    {
        ToastMessage.Text = text;
        ToastMessage.SetActive(true);
        CancelInvoke("HideToast");
        Invoke("HideToast", ToastSeconds, () => ToastMessage.SetActive(false));
    }
}

/// <summary>The invitation: the stored referral code in a longer text, shared through the system's chooser.</summary>
public sealed class ShareWindowController : Behaviour
{
    public const string InviteStart = "Play Velmora & Win Unlimited Money Daily, Join now with my Invite Code ";
    public const string InviteBonus = " Get 5 BDT BONUS Instantly.. Download link :- ";
    public const string InviteTitle = "Invite Your Friends";
    public const string ChooserTitle = "Share Via";

    private readonly ReferralWindow window;
    private readonly GameManager manager;
    private readonly SettingsStore settings;
    private readonly IPhoneServices phone;

    public ShareWindowController(MainLoop loop, ReferralWindow window, GameManager manager, SettingsStore settings, IPhoneServices phone) : base(loop)
    {
        this.window = window;
        this.manager = manager;
        this.settings = settings;
        this.phone = phone;
        window.ShareInvitationButton.Clicked += OnAndroidTextSharingClick;
        window.InviteReward.Text = InviteRewardTextScript.Text();
    }

    public TextNode inviteCodeText => window.inviteCodeText;
    public string subject { get; } = InviteTitle;
    public string body { get; private set; } = "";

    protected override void Start() => Refresh();

    /// <summary>Shows the stored code again: it may have arrived since the window was built.</summary>
    public void Refresh() => inviteCodeText.Text = settings.GetString(SettingsKeys.ReferralCode);

    public void OnAndroidTextSharingClick() => StartCoroutine(Share());

    private IEnumerator Share()
    {
        body = InviteStart + settings.GetString(SettingsKeys.ReferralCode) + InviteBonus + manager.staticStrings.ShareApkLink;
        yield return Wait.NextFrame;
        phone.ShareTextWithChooser(body, ChooserTitle);
        if (phone.SharesThroughClipboard)
        {
            window.ToastMessage.Text = "The invitation is on the clipboard: paste it to share";
            window.ToastMessage.SetActive(true);
            Invoke("HideToast", refferPanel.ToastSeconds, () => window.ToastMessage.SetActive(false));
        }
    }
}

/// <summary>The invitation reward's label.</summary>
public static class InviteRewardTextScript
{
    public static string Text() => "Earn " + StaticStrings.rewardCoinsForFriendInvite.ToString(CultureInfo.InvariantCulture) + " coins";
}
