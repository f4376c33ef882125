using System.Globalization;
using Microsoft.Extensions.Logging;
using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Backend;
using Velmora.Game.Board;
using Velmora.Game.Services;
using Velmora.Game.Session;

namespace Velmora.Game.Menu;

/// <summary>
/// The menu's controller: when the menu opens it sets the volume, loads the stake list and the payout commission,
/// fills the labels and registers the menu's objects; its actions open the stake screen, the menu's windows and the
/// operator's links, rename the player, take a screenshot and sign out.
/// </summary>
public sealed class InitMenuScript : Behaviour
{
    public const string ScreenshotFileName = "TestScreenshot.png";
    public const int HackCoins = 1000000;
    public const string QuitTitle = "Leave Velmora?";
    public const string QuitQuestion = "The game closes. Your coins and your record stay with your account.";
    public const string GuestSignOutTitle = "Sign out of this guest account?";
    public const string GuestSignOutWarning =
        "You play as a guest. A guest account lives only on this device: once you sign out, its coins and its record cannot be reached again.";

    private readonly GameManager manager;
    private readonly IBackendClient? backend;
    private readonly SettingsStore settings;
    private readonly IPhoneServices? phone;
    private readonly IAccountService? account;

    /// <summary>Registers the menu's objects as the menu opens, so that whatever runs next finds them.</summary>
    public InitMenuScript(MainLoop loop, GameManager manager, SessionServices? services, SettingsStore settings, MenuScreen screen,
        GameConfigrationController gameConfiguration, RoomListManager roomList, EnterPrivateCodeDialogController privateCodeDialog,
        NotEnoughCoinsDialog dialog, MenuWindows windows) : base(loop)
    {
        this.manager = manager;
        backend = services?.Backend;
        phone = services?.Phone;
        account = services?.Account;
        this.settings = settings;
        this.screen = screen;
        GameConfigurationScreen = gameConfiguration;
        this.roomList = roomList;
        this.privateCodeDialog = privateCodeDialog;
        this.dialog = dialog;
        Windows = windows;
        if (!StaticStrings.isFourPlayerModeEnabled) screen.FourPlayers.SetActive(false);
        manager.type = MyGameType.TwoPlayer;
        manager.dialog = dialog.Root;
        manager.initMenuScript = this;
        windows.ChangeName.SaveButton.Clicked += changeUserName;
        windows.ChangeName.inputNewName.Submitted += _ => changeUserName();
        // The back key on the menu itself asks before the game closes.
        screen.Root.OnBack = () => windows.Confirm.Ask(QuitTitle, QuitQuestion, "Quit", "Stay", () => phone?.Quit());
        PlayBackgroundMusic();
    }

    public MenuScreen screen { get; }
    public GameConfigrationController GameConfigurationScreen { get; }
    public RoomListManager roomList { get; }
    public EnterPrivateCodeDialogController privateCodeDialog { get; }
    public NotEnoughCoinsDialog dialog { get; }
    public MenuWindows Windows { get; }
    public Node changeDialog => Windows.ChangeName.changeDialog;

    public const string BackgroundSfx = "menu_music";

    /// <summary>Whether the menu's music is playing: on at menu start unless switched off, off once a search starts.</summary>
    public bool BackgroundMusicOn
    {
        get => musicOn;
        private set
        {
            musicOn = value;
            Loop.Audio.SetMusic(value ? BackgroundSfx : null);
        }
    }

    private bool musicOn;

    /// <summary>Where the menu's friends button leads; the friends screen sets it.</summary>
    public Action? FriendsRequested { get; set; }

    private DeploymentSettings Deployment => manager.staticStrings.Deployment;
    private BackendRequests Requests => new(manager.staticStrings.baseURL);

    protected override void Start()
    {
        Loop.Audio.Volume = settings.GetInt(StaticStrings.SoundsKey) != 0 ? 0 : 1;
        if (backend is not null)
        {
            backend.Get(Requests.GetBidValues(), OnBidValues, body => Log.LogWarning("Error getting data : {Body}", HtmlText.ForLog(body)));
            backend.Get(Requests.GetPayoutCommission(), OnPayoutCommission, body => Log.LogWarning("Error getting data : {Body}", HtmlText.ForLog(body)));
        }
        screen.FacebookLinkReward.Text = "+ " + Num(StaticStrings.CoinsForLinkToFacebook);
        screen.videoRewardText.Text = "+" + Num(StaticStrings.rewardForVideoAd);
        screen.rewardDialogText.Text = "1 Video = " + Num(StaticStrings.rewardForVideoAd) + " Coins";
        MenuScreen.ShowName(screen.PlayerName, manager.nameMy);
        if (settings.GetString(SettingsKeys.LoggedType) == LoggedTypes.Facebook) screen.FacebookLinkButton.SetActive(false);
        if (!string.IsNullOrEmpty(manager.avatarMy)) Avatars.Show(screen.Avatar, manager.avatarMy);
    }

    protected override void OnDestroy()
    {
        // The music belongs to the menu: a match has its own sounds.
        if (ReferenceEquals(manager.initMenuScript, this)) Loop.Audio.SetMusic(null);
        if (ReferenceEquals(manager.initMenuScript, this)) manager.initMenuScript = null;
        if (ReferenceEquals(manager.dialog, dialog.Root)) manager.dialog = null;
    }

    /// <summary>A random search with the type, mode and stake already chosen.</summary>
    public void startQuickGame() => manager.facebookManager?.startRandomGame();

    /// <summary>Sets the game type for 0 (two players), 1 (four players) or 2 (private room), then opens the stake screen.</summary>
    public void ShowGameConfiguration(int index)
    {
        if (index is >= 0 and <= 2) manager.type = (MyGameType)index;
        GameConfigurationScreen.Show();
    }

    /// <summary>Sets the game type for 0 (two players) or 1 (four players); any other index changes nothing.</summary>
    public void SetNoOfPlayers(int index)
    {
        if (index is 0 or 1) manager.type = (MyGameType)index;
    }

    /// <summary>The join-by-code dialog straight from the menu: what it joins is a private room.</summary>
    public void ShowJoinByCode()
    {
        manager.type = MyGameType.Private;
        privateCodeDialog.Open();
    }

    public void ShowRoomList() => roomList.Show();

    /// <summary>Opens a match against the computer for a number of seats.</summary>
    public Action<int>? PlayWithComputer { get; set; }

    /// <summary>Where a table picked for a friend challenge sends it; the friends screen sets it.</summary>
    public Action<string, string>? ChallengeFriend { get; set; }

    /// <summary>A match against the computer: the tables then open the match scene.</summary>
    public void playOffline()
    {
        manager.offlineMode = true;
        manager.roomOwner = true;
        showSelectTableScene(false);
    }

    /// <summary>The stake tables, one a stake of the list; a plain opening ends any friend challenge being set up.</summary>
    public void showSelectTableScene(bool challengeFriend)
    {
        if (!challengeFriend) manager.inviteFriendActivated = false;
        var seats = manager.type == MyGameType.FourPlayer ? 4 : 2;
        foreach (var (button, i) in Windows.Tables.Rebuild(manager.staticStrings.bidValues, seats).Select((b, i) => (b, i)))
            _ = new SelectedTabluButtonClicked(button, seats, manager.staticStrings.bidValues[i], manager, backToMenuFromTableSelect,
                (friend, text) => ChallengeFriend?.Invoke(friend, text), _ => PlayWithComputer?.Invoke(seats));
        Windows.Tables.Root.SetActive(true);
        Windows.Tables.Root.SetAsLastSibling();
    }

    public void backToMenuFromTableSelect()
    {
        manager.offlineMode = false;
        Windows.Tables.Root.SetActive(false);
    }

    /// <summary>Parses the table number typed on the stake screen; a text that is no whole number changes nothing.</summary>
    public void setTableNumber(Node root)
    {
        if (root.Find<TextNode>("TextTableNumber") is { } text &&
            int.TryParse(text.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var table))
            manager.tableNumber = table;
    }

    public void showFacebookFriends()
    {
        if (FriendsRequested is { } open) open();
        else ShowNotice(FriendsComingText);
    }

    public const string FriendsComingText = "Friends are on their way to this version";

    public void LinkToFacebook() => manager.playfabManager?.LinkFacebookAccount();

    /// <summary>Signs out; a guest is warned first that the account cannot be reached again.</summary>
    public void Logout()
    {
        if (settings.GetString(SettingsKeys.LoggedType) == LoggedTypes.Guest)
        {
            Windows.Confirm.Ask(GuestSignOutTitle, GuestSignOutWarning, "Sign out", "Stay signed in", SignOutNow);
            return;
        }
        SignOutNow();
    }

    private void SignOutNow() => manager.playfabManager?.switchUser();

    public const string ResetTitle = "Reset this device?";
    public const string ResetWarning = "Every setting of this device goes back to its default, and you are signed out.";

    /// <summary>Wipes the device's settings (asking first, and warning a guest that the account goes with them), then signs out.</summary>
    public void ResetDevice()
    {
        var guest = settings.GetString(SettingsKeys.LoggedType) == LoggedTypes.Guest;
        Windows.Confirm.Ask(ResetTitle, guest ? ResetWarning + " " + GuestSignOutWarning : ResetWarning, "Reset", "Keep", () =>
        {
            SignOutNow();
            new ClearPlayerPrefs(settings).clear();
        });
    }

    public void showChangeDialog()
    {
        Windows.ChangeName.inputNewName.Text = "";
        Windows.ChangeName.tooShortText.SetActive(false);
        changeDialog.SetActive(true);
        changeDialog.SetAsLastSibling();
    }

    /// <summary>
    /// Renames the player. The hidden coin phrase credits coins instead, and only on a device with the developer
    /// controls on: in a real-money game no player may give himself coins.
    /// </summary>
    public void changeUserName()
    {
        var name = Windows.ChangeName.inputNewName.Text;
        var hack = manager.staticStrings.addCoinsHackString;
        if (hack.Length > 0 && name == hack && settings.GetInt(BoardSettingKeys.DeveloperDiceControls) != 0)
        {
            manager.playfabManager?.addCoinsRequest(HackCoins);
            changeDialog.SetActive(false);
            return;
        }
        if (name.Length == 0)
        {
            Windows.ChangeName.tooShortText.SetActive(true);
            return;
        }
        if (account is not null && manager.playfabManager is { } session)
        {
            account.UpdateUserTitleDisplayName(session.PlayFabId, () =>
                account.UpdateUserData(new Dictionary<string, string> { [MyPlayerData.PlayerName] = name }, UserDataPermission.Public, () =>
                {
                    if (manager.myPlayerData.data is { } data && data.ContainsKey(MyPlayerData.PlayerName)) data[MyPlayerData.PlayerName] = name;
                    settings.SetString(SettingsKeys.GuestPlayerName, name);
                    manager.nameMy = name;
                    MenuScreen.ShowName(screen.PlayerName, name);
                }, error => Log.LogWarning("Data updated error {Message}", error.ErrorMessage)),
                error => Log.LogWarning("Title Display name updated error: {Code}", error.Error));
        }
        changeDialog.SetActive(false);
    }

    public void ShowProfile() => Windows.PlayerInfo.ShowPlayerInfo(0);

    public void ShowEditProfile() => Windows.EditProfile.Show();

    public void ShowSettings() => Windows.Settings.Show();

    public void ShowWheel() => Windows.Wheel.Show();

    public void ShowInvite()
    {
        Windows.Invitation.Refresh();
        Windows.Referral.Window.Show();
    }

    public void ShowTermsPage() => Windows.Terms.Show();

    public void ShowPrivacyPage() => Windows.Privacy.Show();

    public void openTermsDialog() => ShowWebView(TermsUrl);

    public void openPrivacyDialog() => ShowWebView(PrivacyUrl);

    /// <summary>The operator's own page (news), when the deployment sets one.</summary>
    public void OnClickShowWebview()
    {
        if (UrlText.Length > 0) ShowWebView(UrlText);
    }

    public string TermsUrl => Deployment.TermsPageUrl is { Length: > 0 } url ? url : Requests.TermsConditions(Deployment.PolicyPlayerId);
    public string PrivacyUrl => Deployment.PrivacyPageUrl is { Length: > 0 } url ? url : Requests.PrivacyPolicy(Deployment.PolicyPlayerId);
    public string UrlText => Deployment.WebPageUrl;

    private void ShowWebView(string url) => phone?.ShowWebView(url, 2, 5, opening => ShowNotice(opening.Say(LinkButtons.OpenedText)));

    /// <summary>The operator's support chat.</summary>
    public void buy() => Open(Deployment.SupportChatLink);

    /// <summary>The operator's videos.</summary>
    public void wp() => Open(Deployment.VideoLink);

    /// <summary>The operator's channel.</summary>
    public void tel() => Open(Deployment.TelegramLink);

    /// <summary>A picture of the screen in the game's own folder.</summary>
    public void TakeScreenshot()
    {
        phone?.CaptureScreenshot(ScreenshotFileName, saved =>
            ShowNotice(saved is null ? "The screenshot could not be saved" : "Screenshot saved as " + saved));
    }

    /// <summary>Turns the menu's music on, unless the music switch is off.</summary>
    public void PlayBackgroundMusic() => BackgroundMusicOn = settings.GetInt(StaticStrings.MusicKey) == 0;

    public void StopBackgroundMusic() => BackgroundMusicOn = false;

    /// <summary>Plays or stops the menu's music, as the settings window's music switch asks.</summary>
    public void SetBackgroundMusic(bool on)
    {
        if (on) PlayBackgroundMusic();
        else StopBackgroundMusic();
    }

    /// <summary>A short line over the sign-out button that goes again after a few seconds.</summary>
    public void ShowNotice(string text)
    {
        screen.Notice.Text = text;
        screen.Notice.SetActive(true);
        CancelInvoke("HideNotice");
        Invoke("HideNotice", 3, () => screen.Notice.SetActive(false));
    }

    private void Open(string url)
    {
        if (url.Length == 0 || phone is null) return;
        LinkButtons.Open(phone, url, ShowNotice);
    }

    /// <summary>The stake list: one piece per stake, the texts kept as received beside their numbers.</summary>
    private void OnBidValues(string body)
    {
        var numbers = new List<int>();
        var texts = new List<string>();
        foreach (var piece in body.Split(','))
        {
            // A piece that is no whole number is left out of both lists, which stay index for index alike.
            if (int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out var stake))
            {
                numbers.Add(stake);
                texts.Add(piece);
            }
            else
            {
                Log.LogWarning("Stake list piece is not a whole number: {Piece}", piece);
            }
        }
        if (numbers.Count == 0)
        {
            Log.LogWarning("Error getting data : {Body}", HtmlText.ForLog(body));
            return;
        }
        manager.staticStrings.bidValues = numbers;
        manager.staticStrings.bidValuesStrings = texts;
    }

    private void OnPayoutCommission(string body)
    {
        if (int.TryParse(body, NumberStyles.Integer, CultureInfo.InvariantCulture, out var commission))
            settings.SetInt(SettingsKeys.PayoutCommision, commission);
        else
            Log.LogWarning("Error getting data : {Body}", HtmlText.ForLog(body));
    }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
}
