using System.Globalization;
using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Match;
using Velmora.Game.Services;
using Velmora.Game.Session;
using Velmora.Game.Wallet;

namespace Velmora.Game.Menu;

/// <summary>
/// The menu scene: the player's name and balance, matches for stakes (two or four players, a private room, joining
/// a friend's room by its code), the list of open rooms, practice matches against the computer, and signing out.
/// </summary>
public static class MenuScene
{
    /// <summary>
    /// Reuses the constant PlayFabManager holds, so a load by either name reaches the scene
    /// registered here.
    /// </summary>
    public const string Name = PlayFabManager.MenuSceneName;

    /// <summary>Registers the menu and the match scene it opens.</summary>
    public static void Register(MainLoop loop, GameManager manager, SessionDevice device)
    {
        LocalMatch? current = null;
        void Play(int seats)
        {
            current = new LocalMatch(loop, manager, new LocalMatchOptions(seats), device.Settings, device.Keys,
                leave: () => loop.Scenes.Load(Name));
            loop.Scenes.Load(BotSeats.GameSceneName);
        }
        loop.Scenes.Register(Name, scene =>
        {
            Build(loop, manager, device, scene.Root, Play);
            var search = MatchmakingScreen.Build(loop, scene.Root, manager, device.Settings);
            foreach (var invite in search.InviteToJoinButtons) invite.Clicked += () => manager.facebookFriendsMenu?.Open();
            MenuNoticeDialog.Build(scene.Root, manager);
            if (manager.playfabManager?.Services is { } services) PlayerNoticeFeed.Build(loop, scene.Root, manager, services.Backend);
        });
        MatchScenes.Register(loop, manager, device, () => current);
    }

    public static InitMenuScript Build(MainLoop loop, GameManager manager, SessionDevice device, Node root, Action<int> playWithComputer)
    {
        var screen = MenuScreen.Build(root);
        MenuScreen.ShowName(screen.PlayerName, manager.nameMy);
        var coins = manager.myPlayerData.GetCoins();
        screen.Balance.Text = UpdateCoinsFrameValue.Format(coins);
        Avatars.Show(screen.Avatar, manager.avatarMy);
        screen.PracticeTwoPlayers.Clicked += () => playWithComputer(2);
        screen.PracticeFourPlayers.Clicked += () => playWithComputer(4);

        var services = manager.playfabManager?.Services;
        // The balance follows the record and takes in what the operator credits or debits.
        if (services is not null) _ = new UpdateCoinsFrameValue(loop, screen.Balance, manager, services.Backend) { currentValue = coins };
        _ = new UpdateActivePlayersFrame(loop, screen.OnlineCounter, services?.Realtime);
        var configuration = new GameConfigrationController(loop, manager, device.Settings,
            GameConfigurationScreen.Build(root, ["Classic", "Quick", "Master"]), NotEnoughCoinsDialog.Build(root));
        var roomList = new RoomListManager(loop, services?.Realtime, RoomListScreen.Build(root));
        var codeDialog = EnterPrivateCodeDialogController.Build(root, manager, configuration);
        configuration.privateCodeDialog = codeDialog;

        var windows = BuildWindows(loop, manager, device, root, screen, services);
        manager.safeguardGate = SafeguardGate.Build(root, manager, device.Settings);
        if (manager.playfabManager?.Reminder is { } reminder)
        {
            var reminderDialog = MessageDialog.Build(root, "PlayTimeReminderDialog", PlayTimeReminder.Title);
            reminder.MenuOpened(text =>
            {
                // Only while this menu is the scene on screen; otherwise the reminder waits for the next menu.
                if (!root.ActiveInHierarchy || loop.Scenes.Active?.Root != root) return false;
                reminderDialog.Show(text);
                return true;
            });
        }
        // The coins dialog opens over the stake screen and the code dialog alike.
        configuration.NotEnoughCoins.Root.SetAsLastSibling();

        var menu = new InitMenuScript(loop, manager, services, device.Settings, screen, configuration, roomList, codeDialog,
            configuration.NotEnoughCoins, windows);
        menu.PlayWithComputer = playWithComputer;
        var challenge = manager.tableChallenge = new TableChallenge(manager);
        menu.ChallengeFriend = (friend, _) => challenge.Start(friend);
        var wallet = MenuWalletButtons.Build(loop, manager, device.Settings, root, services?.Backend, services?.Phone, 866, configuration.Screen.Balance);
        screen.TwoPlayers.Clicked += () => menu.ShowGameConfiguration((int)MyGameType.TwoPlayer);
        screen.FourPlayers.Clicked += () => menu.ShowGameConfiguration((int)MyGameType.FourPlayer);
        screen.PrivateRoom.Clicked += () => menu.ShowGameConfiguration((int)MyGameType.Private);
        screen.JoinByCode.Clicked += menu.ShowJoinByCode;
        screen.RoomList.Clicked += menu.ShowRoomList;
        screen.AvatarButton.Clicked += menu.ShowProfile;
        screen.ChangeNameButton.Clicked += menu.showChangeDialog;
        screen.Profile.Clicked += menu.ShowProfile;
        var socialWindows = SocialWindows.Build(loop, root, manager, manager.playfabManager?.Services, configuration.NotEnoughCoins);
        menu.FriendsRequested = socialWindows.Friends.Open;
        screen.Friends.Clicked += menu.showFacebookFriends;
        screen.Shop.Clicked += socialWindows.Shop.Open;
        socialWindows.Shop.Screen.CoinsTab.Clicked += wallet.Deposit.Open;
        screen.Wheel.Clicked += menu.ShowWheel;
        screen.Invite.Clicked += menu.ShowInvite;
        screen.Settings.Clicked += menu.ShowSettings;
        screen.Terms.Clicked += menu.ShowTermsPage;
        screen.Privacy.Clicked += menu.ShowPrivacyPage;
        var deployment = manager.staticStrings.Deployment;
        var phoneHere = services?.Phone is not null;
        LinkButtons.Bind(screen.Support, phoneHere ? deployment.SupportChatLink : "", menu.buy);
        LinkButtons.Bind(screen.Videos, phoneHere ? deployment.VideoLink : "", menu.wp);
        LinkButtons.Bind(screen.Channel, phoneHere ? deployment.TelegramLink : "", menu.tel);
        LinkButtons.Bind(screen.News, phoneHere ? deployment.WebPageUrl : "", menu.OnClickShowWebview);
        var social = new OpenSocialLink(manager, services?.Phone, menu.ShowNotice);
        LinkButtons.Bind(windows.Settings.HelpChatButton, phoneHere ? deployment.SocialChatLink : "", social.OpenFacebook);
        LinkButtons.Bind(windows.Settings.HelpGroupButton, phoneHere ? deployment.SocialTelegramLink : "", social.OpenTelegram);
        windows.Settings.ResetButton.Clicked += menu.ResetDevice;
        screen.Screenshot.Clicked += menu.TakeScreenshot;
        screen.SignOut.Clicked += menu.Logout;
        windows.PlayerInfo.logoutBtn.Clicked += menu.Logout;
        windows.Tables.BackButton.Clicked += menu.backToMenuFromTableSelect;
        windows.PlayerInfo.editProfileButton.Clicked += menu.ShowEditProfile;
        windows.PlayerInfo.EditButton.Clicked += menu.ShowEditProfile;
        // The profile the editor was opened from shows the new name and picture at once.
        windows.EditProfile.Saved += () =>
        {
            if (windows.PlayerInfo.Window.Root.ActiveSelf) menu.ShowProfile();
        };
        windows.PlayerInfo.WithdrawRequested = wallet.Withdraw.Open;
        windows.PlayerInfo.WithdrawHistoryRequested = () => wallet.History.Open(HistoryScreen.Tab.Withdrawals);
        windows.Terms.Page.Window.Root.Find<ButtonNode>("BrowserButton")!.Clicked += menu.openTermsDialog;
        windows.Privacy.Page.Window.Root.Find<ButtonNode>("BrowserButton")!.Clicked += menu.openPrivacyDialog;
        // Phone-only features are shown, switched off, with the reason beneath them.
        screen.VideoReward.Interactable = false;
        var facebookAvailable = device.Facebook.IsAvailable;
        screen.FacebookLinkButton.Interactable = facebookAvailable;
        if (facebookAvailable) screen.FacebookLinkButton.Clicked += menu.LinkToFacebook;
        screen.PhoneOnlyText.Text = facebookAvailable ? MenuScreen.VideoOnlyReason : MenuScreen.PhoneOnlyReason;
        return menu;
    }

    private static MenuWindows BuildWindows(MainLoop loop, GameManager manager, SessionDevice device, Node root, MenuScreen screen,
        SessionServices? services)
    {
        var phone = services?.Phone ?? new HeadlessPhoneServices();
        var referral = new ReferralWindow(loop, root);
        _ = new refferPanel(loop, referral, manager, phone);
        var privacy = new PrivacyPolicyWindowController(loop, root, manager, services?.Backend);
        var terms = new TermsConditions(loop, root, manager, services?.Backend);
        foreach (var page in new[] { privacy.Page, terms.Page })
            SignInLook.LinkButton(page.Window.Card, "BrowserButton", "Open in the browser", MenuWindow.Width / 2, 800, 240, SignInLook.Link, 15);
        var windows = new MenuWindows
        {
            ChangeName = ChangeNameDialog.Build(root),
            PlayerInfo = new PlayerInfoController(loop, root, manager, device.Settings),
            EditProfile = new EditProfileController(loop, root, manager, screen.PlayerName, screen.Avatar),
            Settings = new SettingsWindowController(loop, root, device.Settings, services?.Phone, on => manager.initMenuScript?.SetBackgroundMusic(on)),
            Wheel = new FortuneWheelManager(loop, FortuneWheelScreen.Build(loop, root, FortuneWheelRules.Sectors.Count), manager, device.Settings,
                services?.Phone, services?.Backend, device.Random, device.Time),
            Referral = referral,
            Invitation = new ShareWindowController(loop, referral, manager, device.Settings, phone),
            Privacy = privacy,
            Terms = terms,
            Confirm = ConfirmDialog.Build(root, "ConfirmDialog", "", "", "", new Color(214, 48, 64)),
            Tables = new TablesCanvas(root),
            PlayLimits = new PlayLimitsWindow(loop, root, () => manager.playfabManager?.Safeguards, () => manager.playfabManager?.Reminder.Arm()),
            Dice = new DiceFairnessWindow(loop, root, () => manager.playfabManager?.Safeguards, device.Settings),
        };
        windows.Settings.PlayLimitsButton.Clicked += windows.PlayLimits.Show;
        windows.Settings.DiceButton.Clicked += windows.Dice.Show;
        return windows;
    }
}
