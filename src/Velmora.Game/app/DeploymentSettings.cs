namespace Velmora.Game.App;

/// <summary>
/// Values that differ per deployment: where the services are and the ids they know the game by. Bound from the
/// "Game" section of the configuration (see <see cref="GameConfiguration"/>).
/// </summary>
public sealed class DeploymentSettings
{
    /// <summary>The operator backend's base address, absolute and ending in "/".</summary>
    public string BaseUrl { get; set; } = "";

    /// <summary>Where the account, realtime and chat services answer.</summary>
    public string ServicesUrl { get; set; } = "";

    public string PlayFabTitleID { get; set; } = "";
    public string PhotonAppID { get; set; } = "";
    public string PhotonChatID { get; set; } = "";
    public string PhotonRegion { get; set; } = "";
    public string ITunesAppID { get; set; } = "";
    public string ShareApkLink { get; set; } = "";
    public string StoreLink { get; set; } = "";

    /// <summary>The fixed 16-hex-digit player id the policy and terms pages are asked for.</summary>
    public string PolicyPlayerId { get; set; } = "";

    public string SupportChatLink { get; set; } = "";
    public string TelegramLink { get; set; } = "";
    /// <summary>The operator's videos, opened from the menu.</summary>
    public string VideoLink { get; set; } = "";
    /// <summary>The second pair of chat links the menu's social buttons open.</summary>
    public string SocialChatLink { get; set; } = "";
    public string SocialTelegramLink { get; set; } = "";

    /// <summary>The pages the menu can show in the web view: the operator's page, the terms and the privacy policy.</summary>
    public string WebPageUrl { get; set; } = "";
    public string TermsPageUrl { get; set; } = "";
    public string PrivacyPageUrl { get; set; } = "";

    /// <summary>The hidden nickname that credits coins; empty switches it off.</summary>
    public string AddCoinsHackString { get; set; } = "";

    public DeploymentSettings Copy() => (DeploymentSettings)MemberwiseClone();
}
