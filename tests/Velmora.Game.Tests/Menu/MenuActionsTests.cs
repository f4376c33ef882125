using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Board;
using Velmora.Game.Menu;
using Velmora.Game.Services;
using Velmora.Game.Session;
using Velmora.Game.Tests.SignIn;

namespace Velmora.Game.Tests.Menu;

public class MenuActionsTests
{
    [Fact]
    public void An_empty_nickname_shows_the_hint_and_keeps_the_dialog_while_one_letter_renames_the_player()
    {
        using var menu = new MenuDevice();
        menu.Root.Find<ButtonNode>("ChangeNameButton")!.Click();
        var dialog = menu.Menu.Windows.ChangeName;
        Assert.True(dialog.changeDialog.ActiveSelf);

        dialog.SaveButton.Click();
        Assert.True(dialog.tooShortText.ActiveSelf);
        Assert.True(dialog.changeDialog.ActiveSelf);

        dialog.inputNewName.Text = "Q";
        dialog.SaveButton.Click();
        Assert.False(dialog.changeDialog.ActiveSelf); // closed at once, before the account service answers
        // The new name arrives through the account service's callback, so the loop has to run
        // until nameMy changes; an assert straight after the click would still see the old name.
        menu.Device.RunUntil(() => menu.Device.Manager.nameMy == "Q");
        Assert.Equal("Q", menu.Root.Find<TextNode>("PlayerName")!.Text);
        Assert.Equal("Q", menu.Device.Settings.GetString(SettingsKeys.GuestPlayerName));
        Assert.Equal("Q", menu.Device.Manager.myPlayerData.GetPlayerName());
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, InitMenuScript.HackCoins)]
    public void The_coin_phrase_credits_coins_only_on_a_device_with_the_developer_controls(bool developer, int credited)
    {
        // The switch is stored through the callback that runs before Device.Start, so it is
        // already in place during sign-in and when the menu opens.
        using var menu = new MenuDevice(d => d.Settings.SetInt(BoardSettingKeys.DeveloperDiceControls, developer ? 1 : 0));
        var before = menu.Device.Manager.myPlayerData.GetCoins();
        var nameBefore = menu.Device.Manager.nameMy;
        menu.Menu.showChangeDialog();
        menu.Menu.Windows.ChangeName.inputNewName.Text = menu.Device.Manager.staticStrings.addCoinsHackString;
        menu.Menu.changeUserName();
        // Settling gives a pending request time to show up. Without it, the case that expects no
        // request could pass merely because the request was late.
        menu.Device.Settle(2);

        Assert.Equal(before + credited, menu.Device.Manager.myPlayerData.GetCoins());
        Assert.Equal(developer, menu.Device.Backend.RequestsTo("update-user-coins.php").Any());
        // With the controls off the phrase is only a name like any other; with them on it renames nobody.
        Assert.Equal(developer ? nameBefore : menu.Device.Manager.staticStrings.addCoinsHackString, menu.Device.Manager.nameMy);
    }

    [Fact]
    public void The_back_key_closes_the_top_window_and_on_the_menu_asks_before_quitting()
    {
        using var menu = new MenuDevice();
        var keyboard = menu.Loop.Keyboard;
        menu.Menu.ShowProfile();
        menu.Menu.ShowSettings();
        var profile = menu.Menu.Windows.PlayerInfo.Window;
        var settings = menu.Menu.Windows.Settings.Window;
        // Half a second lets the opening animation finish, so the close below starts from
        // ShowState.
        menu.Run(0.5);
        Assert.Equal(WindowTransitionController.ShowState, settings.Transition.State);

        Assert.True(keyboard.Press(menu.Root, NavigationKey.Back));
        Assert.True(settings.IsShown); // still zooming out
        Assert.Equal(WindowTransitionController.HideState, settings.Transition.State);
        // IsShown turns false only when the closing transition has run its full length; the extra
        // 0.05 seconds carries the loop past its last frame. The profile below must survive, since
        // one press closes one window.
        menu.Run(WindowTransitionController.Length + 0.05);
        Assert.False(settings.IsShown);
        Assert.True(profile.IsShown);

        keyboard.Press(menu.Root, NavigationKey.Back);
        menu.Run(0.5);
        Assert.False(profile.IsShown);

        // With both windows gone the key falls through to the menu itself, which opens the
        // question instead of quitting.
        keyboard.Press(menu.Root, NavigationKey.Back);
        var confirm = menu.Menu.Windows.Confirm;
        Assert.True(confirm.IsShown);
        Assert.Equal(InitMenuScript.QuitTitle, confirm.Title.Text);
        keyboard.Press(menu.Root, NavigationKey.Back); // the cautious answer
        Assert.False(confirm.IsShown);
        Assert.False(menu.Phone.QuitRequested);

        keyboard.Press(menu.Root, NavigationKey.Back);
        confirm.ConfirmButton.Click();
        Assert.True(menu.Phone.QuitRequested);
    }

    [Fact]
    public void Resetting_the_device_asks_warns_a_guest_then_wipes_every_setting_and_signs_out()
    {
        using var menu = new MenuDevice();
        menu.Device.Settings.SetInt(StaticStrings.SoundsKey, 1);
        menu.Menu.ShowSettings();
        menu.Menu.Windows.Settings.ResetButton.Click();
        var confirm = menu.Menu.Windows.Confirm;
        Assert.True(confirm.IsShown);
        Assert.Contains(InitMenuScript.GuestSignOutWarning, confirm.Message.Text);
        // The question takes the focus on its cautious answer: Enter at once keeps everything.
        var keyboard = new KeyboardNavigator();
        keyboard.Update(menu.Root);
        Assert.Same(confirm.CancelButton, keyboard.Focused);
        keyboard.Press(menu.Root, NavigationKey.Activate);
        Assert.False(confirm.IsShown);
        Assert.Equal(1, menu.Device.Settings.GetInt(StaticStrings.SoundsKey));

        menu.Menu.Windows.Settings.ResetButton.Click();
        confirm.ConfirmButton.Click();
        Assert.Equal(LoginSplashSceneBuilder.SceneName, menu.Device.SceneName);
        Assert.False(menu.Device.Settings.HasKey(StaticStrings.SoundsKey));
        Assert.False(menu.Device.Settings.HasKey(SettingsKeys.LoggedType));
    }

    [Fact]
    public void The_shop_s_coins_tab_opens_the_deposit_screen()
    {
        using var menu = new MenuDevice();
        menu.Root.Find<ButtonNode>("ShopButton")!.Click();
        var tab = menu.Root.Find<ButtonNode>("CoinsTab")!;
        Assert.Equal(!StaticStrings.hideCoinsTabInShop, tab.ActiveInHierarchy);
        tab.Click();
        Assert.True(menu.Root.Find("DepositScreen")!.ActiveInHierarchy, "the deposit screen shows");
    }

    [Fact]
    public void Signing_out_of_a_guest_account_warns_first()
    {
        using var menu = new MenuDevice();
        menu.Root.Find<ButtonNode>("SignOutButton")!.Click();
        var confirm = menu.Menu.Windows.Confirm;
        Assert.True(confirm.IsShown);
        Assert.Equal(InitMenuScript.GuestSignOutWarning, confirm.Message.Text);
        // Cancelling must leave the menu scene loaded, so the same button can raise the warning a
        // second time.
        confirm.CancelButton.Click();
        Assert.Equal(SignInDevice.MenuSceneName, menu.Device.SceneName);

        menu.Root.Find<ButtonNode>("SignOutButton")!.Click();
        confirm.ConfirmButton.Click();
        Assert.Equal(LoginSplashSceneBuilder.SceneName, menu.Device.SceneName);
        Assert.False(menu.Device.Settings.HasKey(SettingsKeys.LoggedType));
    }

    [Fact]
    public void The_menu_counts_players_online_opens_links_and_pages_and_shows_phone_only_features_switched_off()
    {
        using var menu = new MenuDevice();
        menu.Device.Realtime.PlayersOnline = 42;
        menu.Run(0.25);
        Assert.Equal("Players Online : 42", menu.Root.Find<TextNode>("OnlineCounter")!.Text);

        // The embedded deployment sets none of the operator's links: each is shown switched off, saying why.
        foreach (var button in LinkButtonNames)
        {
            var node = menu.Root.Find<ButtonNode>(button)!;
            Assert.False(node.Interactable, button);
            Assert.Equal(LinkButtons.NotSetReason, node.Find<TextNode>("Reason")!.Text);
        }

        menu.Root.Find<ButtonNode>("ScreenshotButton")!.Click();
        Assert.Equal([InitMenuScript.ScreenshotFileName], menu.Phone.Screenshots);

        Assert.False(menu.Root.Find<ButtonNode>("VideoRewardButton")!.Interactable);
        Assert.False(menu.Root.Find<ButtonNode>("FacebookLinkButton")!.Interactable);
        Assert.Equal(MenuScreen.PhoneOnlyReason, menu.Root.Find<TextNode>("PhoneOnlyText")!.Text);
        Assert.Equal("+5", menu.Menu.screen.videoRewardText.Text);
        Assert.Equal("1 Video = 5 Coins", menu.Menu.screen.rewardDialogText.Text);
        Assert.Equal("+ 5", menu.Menu.screen.FacebookLinkReward.Text);
    }

    private static readonly string[] LinkButtonNames = ["SupportButton", "VideosButton", "ChannelButton", "NewsButton"];

    [Theory]
    [InlineData(true, false, LinkButtons.OpenedText)]
    [InlineData(false, true, PageOpeningText.AddressCopied)]
    [InlineData(false, false, PageOpeningText.NotOpened)]
    public void Each_link_button_opens_the_page_its_label_names_and_says_how_that_went(bool browser, bool clipboard, string said)
    {
        using var menu = new MenuDevice(device =>
        {
            var deployment = device.Manager.staticStrings.Deployment;
            deployment.SupportChatLink = "https://help.example/chat";
            deployment.VideoLink = "https://videos.example/";
            deployment.TelegramLink = "https://t.example/channel";
            deployment.WebPageUrl = "https://news.example/";
            device.Phone.CanOpenPages = browser;
            device.Phone.CopiesUnopenedAddresses = clipboard;
        });
        foreach (var button in LinkButtonNames)
        {
            menu.Root.Find<ButtonNode>(button)!.Click();
            Assert.Equal(said, menu.Root.Find<TextNode>("Notice")!.Text);
            Assert.Null(menu.Root.Find<ButtonNode>(button)!.Find<TextNode>("Reason"));
        }
        var opened = new[] { "https://help.example/chat", "https://videos.example/", "https://t.example/channel", "https://news.example/" };
        Assert.Equal(browser ? opened : [], menu.Phone.OpenedUrls);
        if (clipboard) Assert.Equal("https://news.example/", menu.Phone.Clipboard);
    }

    [Fact]
    public void A_stored_sound_switch_that_is_off_opens_the_menu_silent()
    {
        using var menu = new MenuDevice();
        // Switches are stored inverted, so 1 means off. The menu is already open when the value is
        // written and has to be loaded again to pick it up.
        menu.Device.Settings.SetInt(StaticStrings.SoundsKey, 1);
        menu.Reopen();
        Assert.Equal(0, menu.Loop.Audio.Volume);
        Assert.False(menu.Menu.BackgroundMusicOn);
    }
}

public class StakeTableTests
{
    [Fact]
    public void A_table_checks_the_balance_then_challenges_the_friend_or_searches_at_its_stake()
    {
        using var menu = new MenuDevice();
        var manager = menu.Device.Manager;
        // Two bids make two table buttons in list order, so First is the stake of 10 and Last the
        // stake of 50.
        manager.staticStrings.bidValues = [10, 50];
        var challenges = new List<(string, string)>();
        // Replacing the delegate records the challenge in a list, where its friend and text can be
        // compared.
        menu.Menu.ChallengeFriend = (friend, text) => challenges.Add((friend, text));
        menu.Menu.showSelectTableScene(false);
        var tables = menu.Menu.Windows.Tables;
        Assert.True(tables.Root.ActiveSelf);
        var buttons = tables.Tables.Children.OfType<ButtonNode>().ToList();
        Assert.Equal(2, buttons.Count);

        buttons[0].Click(); // a new player has no coins
        Assert.True(manager.dialog!.ActiveSelf);
        manager.dialog.SetActive(false);
        Assert.Equal(BotSeats.GameSceneName, manager.GameScene);

        // A balance of 60 covers either stake, so the later clicks get past the check that stopped
        // the first one.
        menu.Device.Session.addCoinsRequest(60);
        manager.challengedFriendID = "FRIEND1";
        manager.inviteFriendActivated = true;
        menu.Menu.showSelectTableScene(true);
        tables.Tables.Children.OfType<ButtonNode>().Last().Click();
        // The text opens with the stake of the clicked table, 50, and payoutCoins takes the same
        // number.
        Assert.Equal([("FRIEND1", "50;2")], challenges);
        Assert.False(tables.Root.ActiveSelf);
        Assert.Equal(50, manager.payoutCoins);

        // Opening the tables with false clears the invitation flag, so the next click searches for
        // a match instead of challenging the friend again.
        menu.Menu.showSelectTableScene(false);
        Assert.False(manager.inviteFriendActivated);
        tables.Tables.Children.OfType<ButtonNode>().First().Click();
        Assert.Equal(10, manager.payoutCoins);
        Assert.Equal(2, manager.tableNumber);
        Assert.True(menu.Root.Find("Matchmaking")!.ActiveSelf); // the search at that stake is on its way

        // playOffline sets the flag and opens the tables; leaving them by the back key has to undo
        // it, or the abandoned choice would stay with the manager.
        menu.Menu.playOffline();
        Assert.True(manager.offlineMode);
        Assert.True(menu.Loop.Keyboard.Press(menu.Root, NavigationKey.Back)); // the tables' back key
        Assert.False(manager.offlineMode);
    }
}
