using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Menu;
using Velmora.Game.Services;
using Velmora.Game.Session;

namespace Velmora.Game.Tests.SignIn;

public class StakeScreenTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so one case never reads the
    /// s.json another has written.
    /// </summary>
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>A device signed in as a guest, at the menu, with the stake list the backend answers and the balance given.</summary>
    private SignInDevice AtMenu(string bids = "10,20,50", int coins = 75)
    {
        var device = new SignInDevice(new InMemoryAccountStore(new PasswordHasher(iterations: 1000)), folder.File("s.json")).Start();
        // Both answers have to be in place before the guest click, since signing in leads to the
        // menu and its start asks for them.
        device.Backend.Answer("get-bid-values.php", bids);
        device.Backend.Answer("get-payout-commision.php", "7");
        device.Screen.guestButton.Click();
        Assert.True(device.ReachesMenu());
        // With coins at 0 no credit is requested and the balance stays empty. The two ticks let
        // the menu's requests take effect; the tests that load the menu scene again also tick
        // twice before they read the lists.
        if (coins > 0) device.Session.addCoinsRequest(coins);
        device.Loop.Tick();
        device.Loop.Tick();
        return device;
    }

    /// <summary>
    /// Throwing here makes a device that has not reached the menu fail with a clear message instead
    /// of a null reference further on.
    /// </summary>
    private static InitMenuScript Menu(SignInDevice device) => device.Manager.initMenuScript ?? throw new InvalidOperationException("no menu");
    private static Node Root(SignInDevice device) => device.Loop.Scenes.Active!.Root;
    /// <summary>
    /// The search starts from the scene active at the time of the call, so a button has to be
    /// looked up again after a scene load.
    /// </summary>
    private static ButtonNode Button(SignInDevice device, string name) => Root(device).Find<ButtonNode>(name)!;

    private static GameConfigrationController Open(SignInDevice device, string menuButton)
    {
        // The click sets the game type and shows the screen; the tick gives the screen a frame in
        // which to turn the stake list into rows.
        Button(device, menuButton).Click();
        device.Loop.Tick();
        var screen = Menu(device).GameConfigurationScreen;
        Assert.True(screen.IsShown);
        return screen;
    }

    [Fact]
    public void Menu_start_loads_the_stake_lists_index_for_index_and_stores_the_payout_commission()
    {
        // Split at the commas this gives "10", " 20", "x", "" and "50". The two pieces that are no
        // number drop out of both lists, so index 1 is 20 in one and " 20", space kept, in the
        // other.
        var device = AtMenu("10, 20,x,,50");
        var strings = device.Manager.staticStrings;
        Assert.Equal([10, 20, 50], strings.bidValues);
        Assert.Equal(["10", " 20", "50"], strings.bidValuesStrings);
        Assert.Equal(7, device.Settings.GetInt(SettingsKeys.PayoutCommision));

        // A second menu start has to replace the lists. Appending would leave six entries in each
        // instead of three.
        device.Loop.Scenes.Load(SignInDevice.MenuSceneName);
        device.Loop.Tick();
        device.Loop.Tick();
        Assert.Equal(3, strings.bidValues.Count);
        Assert.Equal(3, strings.bidValuesStrings.Count);
    }

    [Fact]
    public void A_failed_or_unusable_stake_list_keeps_the_lists_it_had()
    {
        var device = AtMenu("10,20");
        // The first menu start left 10, 20 and a commission of 7. Now one request fails outright
        // and the other answers with text that is no number, and neither may wipe what is stored.
        device.Backend.Fail("get-bid-values.php", "offline");
        device.Backend.Answer("get-payout-commision.php", "none");
        device.Loop.Scenes.Load(SignInDevice.MenuSceneName);
        device.Loop.Tick();
        device.Loop.Tick();
        Assert.Equal([10, 20], device.Manager.staticStrings.bidValues);
        Assert.Equal(7, device.Settings.GetInt(SettingsKeys.PayoutCommision));
        Assert.Contains("Error getting data : offline", device.Log.All);

        // This request succeeds but its text holds no stake at all, so taking it over would leave
        // the screen with an empty list.
        device.Backend.Answer("get-bid-values.php", "Success");
        device.Loop.Scenes.Load(SignInDevice.MenuSceneName);
        device.Loop.Tick();
        device.Loop.Tick();
        Assert.Equal([10, 20], device.Manager.staticStrings.bidValues);
    }

    [Fact]
    public void Three_stakes_give_three_rows_and_the_stepper_stops_at_both_ends()
    {
        var device = AtMenu();
        var screen = Open(device, "TwoPlayersButton");
        Assert.Equal(MyGameType.TwoPlayer, device.Manager.type);
        Assert.Equal(3, screen.Rows.Count);
        Assert.Equal(["10 BDT", "20 BDT", "50 BDT"], screen.Rows.Select(r => r.CointAmmount.Text));
        Assert.Equal("Two Players", screen.Screen.TitleText.Text);
        Assert.Equal("Play", screen.Screen.PlaybtnText.Text);
        Assert.False(screen.Screen.privateRoomJoin.ActiveSelf);

        var minus = screen.Screen.MinusButton;
        var plus = screen.Screen.PlusButton;
        // The stepper starts at index 0, where there is nothing lower, so minus is off and
        // clicking it leaves the stake at 10.
        Assert.Equal("10 BDT", screen.Screen.bidText.Text);
        Assert.False(minus.Interactable);
        Assert.True(plus.Interactable);
        minus.Click();
        Assert.Equal(10, device.Manager.payoutCoins);

        // Two clicks go from 10 through 20 to 50, the last index. Plus is then off, and the
        // further click below must not run past the end of the list.
        plus.Click();
        plus.Click();
        Assert.Equal("50 BDT", screen.Screen.bidText.Text);
        Assert.Equal(50, device.Manager.payoutCoins);
        Assert.False(plus.Interactable);
        Assert.True(minus.Interactable);
        plus.Click();
        Assert.Equal(50, device.Manager.payoutCoins);

        // Closing and opening again starts from the first stake.
        screen.Screen.BackButton.Click();
        Assert.False(screen.IsShown);
        Open(device, "FourPlayersButton");
        Assert.Equal("10 BDT", screen.Screen.bidText.Text);
        Assert.Equal("Four Players", screen.Screen.TitleText.Text);
    }

    [Theory]
    // The figure is the prize the match pays: 10 × (100 − commission) % in whole coins, times 2 for two seats or 3
    // for four (a four-seat match ends at its first finish); without a setting of its own the payout one stands in.
    // A private room plays with whoever is in it when its creator starts, so it names the figure of each count.
    [InlineData("TwoPlayersButton", "commision2p", 2, "Winner will get: 18 BDT", "18 BDT")]
    [InlineData("TwoPlayersButton", "commision2p", null, "Winner will get: 18 BDT", "18 BDT")] // the payout commission of 10
    [InlineData("FourPlayersButton", "commision4p", null, "Winner will get: 27 BDT", "27 BDT")]
    [InlineData("FourPlayersButton", "commision4p", 4, "Winner will get: 27 BDT", "27 BDT")]
    [InlineData("PrivateRoomButton", "commision4p", 1, "Winner will get: 18 BDT with 2-3 players, 27 BDT with 4", "18-27 BDT")]
    [InlineData("TwoPlayersButton", "commision2p", 50, "Winner will get: 10 BDT", "10 BDT")]
    public void The_winner_figure_is_the_prize_the_match_pays(string menuButton, string key, int? commission, string expected, string row)
    {
        var device = AtMenu();
        device.Settings.DeleteKey(SettingsKeys.Commision2p);
        device.Settings.DeleteKey(SettingsKeys.Commision4p);
        if (commission is { } value) device.Settings.SetInt(key, value);
        var screen = Open(device, menuButton);
        Assert.Equal(expected, screen.Screen.WinnerWillGetText.Text);
        // A row names what its own stake pays by the same rule.
        Assert.Equal(row, screen.Rows[0].WinAmount.Text);
    }

    [Fact]
    public void Too_small_a_balance_shows_the_coins_dialog_and_starts_no_search()
    {
        var device = AtMenu(coins: 5);
        var menu = Menu(device);
        var screen = Open(device, "TwoPlayersButton");
        Assert.True(menu.BackgroundMusicOn);

        // The row's stake is stored before the balance is checked, so payoutCoins reads 10 even
        // though the 5 coins cannot cover it and the game does not start.
        screen.Rows[0].PlayButton.Click();

        Assert.Equal(10, device.Manager.payoutCoins);
        Assert.True(menu.dialog.Root.ActiveInHierarchy);
        Assert.Same(menu.dialog.Root, device.Manager.dialog);
        Assert.Equal("This stake needs 10 BDT. Your balance is 5 BDT. Add coins or pick a smaller stake.", menu.dialog.Message.Text);
        Assert.True(menu.BackgroundMusicOn);
        // Both ways into a private room log a line beginning with "Joined", so the bare word rules
        // out either of them.
        Assert.DoesNotContain("Joined", device.Log.All);

        menu.dialog.OkButton.Click();
        Assert.False(menu.dialog.Root.ActiveSelf);
    }

    [Fact]
    public void A_covered_stake_starts_the_search_and_stops_the_menu_music()
    {
        var device = AtMenu(coins: 20);
        var menu = Menu(device);
        var screen = Open(device, "FourPlayersButton");
        screen.Rows[1].PlayButton.Click();
        device.Loop.Tick();
        Assert.Equal(20, device.Manager.payoutCoins);
        Assert.False(menu.dialog.Root.ActiveSelf);
        Assert.False(menu.BackgroundMusicOn);
    }

    [Fact]
    public void The_server_s_refusal_of_a_stake_is_shown_and_no_search_starts()
    {
        var device = AtMenu(coins: 20);
        device.Backend.Answer("check-stake.php", "Refused: This stake of 20 BDT would pass your daily stake limit of 30 BDT (10 BDT left).");
        var screen = Open(device, "FourPlayersButton");
        screen.Rows[1].PlayButton.Click();
        device.Settle(1);
        var gate = device.Manager.safeguardGate!;
        Assert.True(gate.Message.Root.ActiveInHierarchy);
        Assert.Equal("This stake of 20 BDT would pass your daily stake limit of 30 BDT (10 BDT left).", gate.Message.Message.Text);
        Assert.True(Menu(device).BackgroundMusicOn); // still on the stake screen: nothing started
        Assert.Contains("check-stake.php?playfab_id=" + device.Session.PlayFabId + "&stake=20", device.Backend.RequestsTo("check-stake.php").Single());
    }

    [Fact]
    public void A_player_who_has_not_confirmed_their_age_is_asked_and_the_search_then_starts()
    {
        var device = AtMenu(coins: 20);
        var confirmed = false;
        var screen = Open(device, "TwoPlayersButton");
        // The server refuses until the age is confirmed, then allows.
        device.Backend.AnswerWith("check-stake.php", _ => confirmed ? "True" : "Refused: Please confirm that you are 18 or older where you live before playing for a stake.");
        device.Backend.AnswerWith("confirm-age.php", url =>
        {
            confirmed = url.EndsWith("region=NP", StringComparison.Ordinal);
            return "True";
        });
        screen.Rows[0].PlayButton.Click();
        device.Settle(1);
        var age = device.Manager.safeguardGate!.Age;
        Assert.True(age.Root.ActiveInHierarchy);
        Assert.Contains("18 or older", age.Text.Text);
        age.Region.Text = "N";
        age.ConfirmButton.Click();
        Assert.True(age.Error.ActiveInHierarchy);
        age.Region.Text = "np";
        age.ConfirmButton.Click();
        device.Settle(1);
        Assert.False(age.Root.ActiveInHierarchy);
        Assert.False(Menu(device).BackgroundMusicOn); // the search started
    }

    [Fact]
    public void The_mode_toggles_map_in_order_to_classic_quick_and_master_and_one_is_always_on()
    {
        var device = AtMenu();
        var screen = Open(device, "TwoPlayersButton");
        Assert.Equal(MyGameMode.Classic, device.Manager.mode);
        MyGameMode[] expected = [MyGameMode.Classic, MyGameMode.Quick, MyGameMode.Master];
        // Starting from Classic, this order changes the mode at every step and visits all three
        // toggles, so no assertion can pass on a value left over from the step before.
        foreach (var i in new[] { 2, 1, 0, 1 })
        {
            screen.Toggles[i].PointerClick(default);
            Assert.Equal(expected[i], device.Manager.mode);
            // FindIndex reports the first toggle that is on, and Single makes sure no other is on
            // beside it.
            Assert.Equal(i, Array.FindIndex(screen.Toggles, t => t.IsOn));
            Assert.Single(screen.Toggles, t => t.IsOn);
        }
        // Tapping the chosen mode again keeps it.
        screen.Toggles[1].PointerClick(default);
        Assert.True(screen.Toggles[1].IsOn);
        Assert.Equal(MyGameMode.Quick, device.Manager.mode);

        // Hidden, the toggles no longer set the mode; opened again, the screen is back on Classic.
        screen.HideThisScreen();
        screen.Toggles[2].IsOn = true;
        Assert.Equal(MyGameMode.Quick, device.Manager.mode);
        Open(device, "TwoPlayersButton");
        Assert.True(screen.Toggles[0].IsOn);
        Assert.Equal(MyGameMode.Classic, device.Manager.mode);
    }

    [Fact]
    public void The_tempo_buttons_set_the_quick_game_and_show_the_choice_as_the_mode_toggles_do()
    {
        var device = AtMenu();
        var screen = Open(device, "TwoPlayersButton");
        var classic = screen.Screen.classicButtonImage;
        var quick = screen.Screen.quickButtonImage;
        // The tempo lives in isQuickGame, a separate value from the mode the toggles set, although
        // both offer a quick choice.
        Assert.False(device.Manager.isQuickGame);
        Assert.Equal((GameConfigurationScreen.Selected, GameConfigurationScreen.Unselected), (classic.Color, quick.Color));

        quick.Click();
        Assert.True(device.Manager.isQuickGame);
        Assert.Equal((GameConfigurationScreen.Unselected, GameConfigurationScreen.Selected), (classic.Color, quick.Color));
        classic.Click();
        Assert.False(device.Manager.isQuickGame);
    }

    [Fact]
    public void Opened_before_the_stake_list_arrives_it_waits_then_offers_the_first_stake()
    {
        // AtMenu would script a good stake list, so this device is built by hand with the request
        // failing before sign-in.
        var device = new SignInDevice(new InMemoryAccountStore(new PasswordHasher(iterations: 1000)), folder.File("s.json")).Start();
        device.Backend.Fail("get-bid-values.php", "slow");
        device.Screen.guestButton.Click();
        Assert.True(device.ReachesMenu());
        device.Loop.Tick();
        var screen = Open(device, "TwoPlayersButton");
        Assert.True(screen.Screen.loadingGO.ActiveInHierarchy);
        Assert.False(screen.Screen.PlayButton.Interactable);
        Assert.Empty(screen.Rows);

        // Setting the lists directly plays the part of the late answer. Both are replaced together
        // because they are read index for index, and the open screen picks them up at its next
        // tick without being reopened.
        device.Manager.staticStrings.bidValues = [30, 60];
        device.Manager.staticStrings.bidValuesStrings = ["30", "60"];
        device.Loop.Tick();

        Assert.False(screen.Screen.loadingGO.ActiveSelf);
        Assert.Equal(2, screen.Rows.Count);
        Assert.Equal("30 BDT", screen.Screen.bidText.Text);
        Assert.Equal(30, device.Manager.payoutCoins);
        Assert.True(screen.Screen.PlayButton.Interactable);
    }

    [Fact]
    public void A_private_room_is_created_from_its_own_screen()
    {
        var device = AtMenu();
        var screen = Open(device, "PrivateRoomButton");
        Assert.Equal(MyGameType.Private, device.Manager.type);
        Assert.Equal("Private Room", screen.Screen.TitleText.Text);
        Assert.Equal("Create Room", screen.Screen.PlaybtnText.Text);
        Assert.True(screen.Screen.privateRoomJoin.ActiveInHierarchy);
        device.Manager.JoinedByID = true;

        screen.Screen.PlayButton.Click();
        device.Loop.Tick();

        Assert.False(device.Manager.JoinedByID);
        Assert.Contains("Joined and created", device.Log.All);
        Assert.DoesNotContain("Joined by id!", device.Log.All);
        Assert.False(Menu(device).BackgroundMusicOn);

        screen.HideThisScreen();
        Assert.False(screen.Screen.privateRoomJoin.ActiveSelf);
    }

    [Fact]
    public void The_code_dialog_joins_only_with_four_digits_and_then_goes_on_as_a_joined_private_room()
    {
        var device = AtMenu(coins: 0);
        Button(device, "JoinByCodeButton").Click();
        var dialog = Menu(device).privateCodeDialog;
        Assert.Equal(MyGameType.Private, device.Manager.type);
        Assert.True(dialog.Root.ActiveInHierarchy);
        Assert.Equal("", dialog.CodeInput.Text);
        Assert.False(dialog.Hint.ActiveSelf);
        Assert.False(dialog.JoinButton.Interactable);

        // Typing drops the minus and the letter and keeps "123". Three digits are too few, so the
        // hint appears and Join stays off; for an empty field the hint was hidden.
        foreach (var c in "-1x23") dialog.CodeInput.TypeCharacter(c);
        Assert.Equal("123", dialog.CodeInput.Text);
        Assert.True(dialog.Hint.ActiveSelf);
        Assert.False(dialog.JoinButton.Interactable);

        // Text set in one go is filtered before it is cut: "12a345" becomes "12345" and then
        // "1234". Cutting to four characters first would leave only "123".
        dialog.CodeInput.Text = "12a345";
        Assert.Equal("1234", dialog.CodeInput.Text);
        Assert.False(dialog.Hint.ActiveSelf);
        Assert.True(dialog.JoinButton.Interactable);

        // A stake other than zero is put in so that the reset to 0 on joining can be seen.
        device.Manager.payoutCoins = 50;
        dialog.JoinButton.Click();

        Assert.True(device.Manager.JoinedByID);
        // The stake comes with the room; the empty balance is no obstacle to joining.
        Assert.Equal(0, device.Manager.payoutCoins);
        Assert.Contains("Joined by id!", device.Log.All);
        Assert.DoesNotContain("Joined and created", device.Log.All);
        Assert.False(dialog.Root.ActiveSelf);
        Assert.False(Menu(device).dialog.Root.ActiveSelf);

        // Opening again starts from an empty code.
        Menu(device).GameConfigurationScreen.privateCodeDialog!.Open();
        // The dialog was reopened through the stake screen this time, and the node held since the
        // menu click shows the reset, so both routes lead to the same dialog.
        Assert.Equal("", dialog.CodeInput.Text);
        Assert.False(dialog.JoinButton.Interactable);
    }
}
