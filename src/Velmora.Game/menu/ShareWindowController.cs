using System.Collections;
using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Services;

namespace Velmora.Game.Menu;

/// <summary>The invitation: the stored referral code in a longer text, shared through the system's chooser.</summary>
public sealed class ShareWindowController : Behaviour
{
    public const string InviteStart = "Play Velmora & Win Unlimited Money Daily, Join now with my Invite Code ";
    /// <summary>
    /// The spaces at the ends of this text and of InviteStart keep the code and the link apart from
    /// the words around them.
    /// </summary>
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
    public void Refresh()
    {
        inviteCodeText.Text = settings.GetString(SettingsKeys.ReferralCode);
        // The "no code" note shows exactly when the stored code is empty.
        window.NoInviteCode.SetActive(inviteCodeText.Text.Length == 0);
    }

    public const string NoCodeText = "Invitations need an account: register to get your invite code";

    /// <summary>Shares the invitation; without an invite code (a guest) there is nothing to share, and it says why.</summary>
    public void OnAndroidTextSharingClick()
    {
        if (settings.GetString(SettingsKeys.ReferralCode).Length == 0)
        {
            Toast(NoCodeText);
            return;
        }
        StartCoroutine(Share());
    }

    private void Toast(string text)
    {
        window.ToastMessage.Text = text;
        window.ToastMessage.SetActive(true);
        CancelInvoke("HideToast");
        Invoke("HideToast", refferPanel.ToastSeconds, () => window.ToastMessage.SetActive(false));
    }

    private IEnumerator Share()
    {
        body = InviteStart + settings.GetString(SettingsKeys.ReferralCode) + InviteBonus + manager.staticStrings.ShareApkLink;
        yield return Wait.NextFrame;
        phone.ShareTextWithChooser(body, ChooserTitle);
        if (phone.SharesThroughClipboard) Toast("The invitation is on the clipboard: paste it to share");
    }
}
