using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Services;

namespace Velmora.Game.Menu;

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
        LinkButtons.Bind(window.SupportButton, manager.staticStrings.Deployment.SupportChatLink, buy);
        LinkButtons.Bind(window.TelegramButton, manager.staticStrings.Deployment.TelegramLink, tel);
    }

    public TextNode ToastMessage => window.ToastMessage;
    /// <summary>
    /// Looked up at each use, so copying and sharing take the id of the session at that moment; it
    /// is empty when there is none.
    /// </summary>
    private string PlayerId => manager.playfabManager?.PlayFabId ?? "";

    /// <summary>The share text: the download link, then a line with the code.</summary>
    public string ShareText() =>
        StaticStrings.SharePrivateLinkMessage2 + " " + manager.staticStrings.ShareApkLink + "\n" + CodeIntro + PlayerId;

    public void ShareCode()
    {
        phone.Share(new ShareRequest(ShareText(), Subject: ShareSubject));
        // Only the clipboard route needs a message, because the player must still paste the text
        // somewhere.
        if (phone.SharesThroughClipboard) Toast("The invitation is on the clipboard: paste it to share");
    }

    public void copyCode()
    {
        phone.CopyToClipboard(PlayerId);
        Toast("Code copied to the clipboard");
    }

    public void buy() => LinkButtons.Open(phone, manager.staticStrings.Deployment.SupportChatLink, Toast);

    public void tel() => LinkButtons.Open(phone, manager.staticStrings.Deployment.TelegramLink, Toast);

    private void Toast(string text)
    {
        ToastMessage.Text = text;
        ToastMessage.SetActive(true);
        // Drops the timer of an earlier toast. Without this, a toast shown 1.5 seconds after
        // another would vanish after half a second instead of two.
        CancelInvoke("HideToast");
        Invoke("HideToast", ToastSeconds, () => ToastMessage.SetActive(false));
    }
}
