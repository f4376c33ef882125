using System.Globalization;
using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Menu;
using Velmora.Game.Session;

namespace Velmora.Game.Tests.Menu;

public class MenuWindowsTests
{
    [Fact]
    public void The_profile_shows_the_record_with_level_and_win_rate_and_the_editor_saves_name_and_picture()
    {
        using var menu = new MenuDevice();
        var record = menu.Device.Manager.myPlayerData.data!;
        record[MyPlayerData.GamesPlayedKey] = "100";
        record[MyPlayerData.TwoPlayerWinsKey] = "30";
        record[MyPlayerData.FourPlayerWinsKey] = "8";
        menu.Root.Find<ButtonNode>("ProfileButton")!.Click();
        var info = menu.Menu.Windows.PlayerInfo;
        Assert.True(info.Window.IsShown);
        Assert.Equal("Level 2", info.PlayerLevel.Text);
        Assert.Equal("38", info.GamesWonValue.Text);
        Assert.Equal("38%", info.WinRateValue.Text);
        Assert.Equal("", info.ReferralEarningValue.Text); // a guest's referral lookup has stored nothing
        menu.Device.Settings.SetString(SettingsKeys.ReferralEarnings, "40");
        info.ShowPlayerInfo(0);
        Assert.Equal("40", info.ReferralEarningValue.Text);
        Assert.False(info.addFriendButton.ActiveSelf);

        // A custom threshold list from the server settings.
        menu.Device.Settings.SetString(SettingsKeys.LevelArr, "10,50,90");
        info.ShowPlayerInfo(0);
        Assert.Equal("Level 3", info.PlayerLevel.Text);

        info.editProfileButton.Click();
        var editor = menu.Menu.Windows.EditProfile;
        Assert.Equal(Avatars.Count, editor.Pictures.Count);
        Assert.Equal(EditProfileController.Chosen, editor.buttons[0].Color); // the current picture, framed green
        editor.Pictures[7].Button.Click();
        Assert.Equal([7], editor.buttons.Select((f, i) => (f, i)).Where(p => p.f.Color == EditProfileController.Chosen).Select(p => p.i));
        editor.changeName.Text = "Nila & Co";
        Assert.Equal("9 / 20", editor.LimitText.Text);
        editor.changeName.Text = new string('n', EditProfileController.NameLimit + 5);
        Assert.Equal("20 / 20: the most a name can have", editor.LimitText.Text); // said as the field stops taking letters
        editor.changeName.Text = "Nila & Co";
        editor.SaveButton.Click();

        Assert.Equal("Nila & Co", info.playername.Text); // the profile behind the editor shows the new name at once
        Assert.Equal("Nila & Co", menu.Device.Manager.nameMy);
        Assert.Equal("7", menu.Device.Manager.avatarMy);
        Assert.Equal(Avatars.SpriteOf("7"), menu.Menu.screen.Avatar.Sprite);
        Assert.Equal("Nila & Co", menu.Menu.screen.PlayerName.Text);
        var sent = Assert.Single(menu.Device.Backend.RequestsTo("update-users-name.php"));
        Assert.EndsWith("player_name=Nila%20%26%20Co", sent);
        Assert.Contains(menu.Device.Recorded.Writes, w =>
            w.TryGetValue(MyPlayerData.AvatarIndexKey, out var a) && a == "7" && w[MyPlayerData.PlayerName] == "Nila & Co");
    }

    [Fact]
    public void The_switches_store_one_for_off_and_apply_at_once_with_sound_and_music_sharing_one_value()
    {
        using var menu = new MenuDevice();
        var settings = menu.Menu.Windows.Settings;
        menu.Menu.ShowSettings();
        Assert.All(new[] { settings.Sounds, settings.BackgroundMusic, settings.Notifications }, t => Assert.True(t.IsOn));

        settings.Sounds.IsOn = false;
        Assert.Equal(1, menu.Device.Settings.GetInt(StaticStrings.SoundsKey));
        Assert.Equal(0, menu.Loop.Audio.Volume);
        Assert.False(settings.BackgroundMusic.IsOn); // shown as it now is, without reopening the window
        Assert.False(menu.Menu.BackgroundMusicOn);
        settings.FriendsRequests.IsOn = false;
        Assert.Equal(1, menu.Device.Settings.GetInt(StaticStrings.FriendsRequestesKey));
        Assert.Single(menu.Phone.PendingNotifications); // the wheel's next free spin
        settings.Notifications.IsOn = false;
        Assert.Empty(menu.Phone.PendingNotifications);

        menu.Menu.ShowSettings();
        Assert.False(settings.BackgroundMusic.IsOn); // the same stored value as the sound
        settings.BackgroundMusic.IsOn = true;
        Assert.Equal(0, menu.Device.Settings.GetInt(StaticStrings.MusicKey));
        Assert.True(menu.Menu.BackgroundMusicOn);
        Assert.Equal(InitMenuScript.BackgroundSfx, ((SilentAudio)menu.Loop.Audio).Music);
        settings.BackgroundMusic.IsOn = false;
        Assert.False(menu.Menu.BackgroundMusicOn);
        Assert.Null(((SilentAudio)menu.Loop.Audio).Music);
        Assert.Equal(1, menu.Device.Settings.GetInt(StaticStrings.SoundsKey));

        // The high-contrast board is off until the player turns it on, and stored as 1 for on.
        Assert.False(settings.HighContrast.IsOn);
        settings.HighContrast.IsOn = true;
        Assert.Equal(1, menu.Device.Settings.GetInt(Velmora.Game.Board.BoardSettingKeys.HighContrast));
        menu.Menu.ShowSettings();
        Assert.True(settings.HighContrast.IsOn);
    }

    [Fact]
    public void A_free_spin_waits_its_interval_pays_the_sector_and_tells_the_server()
    {
        using var menu = new MenuDevice();
        var wheel = menu.Menu.Windows.Wheel;
        var screen = wheel.Screen;
        // A new account's last free spin is its first sign-in: the next one is a whole interval away.
        Assert.False(wheel._isFreeTurnAvailable);
        menu.Run(0.1);
        Assert.Equal("24:00:00", screen.NextFreeTurnTimerText.Text);
        var pending = Assert.Single(menu.Phone.PendingNotifications).Value;
        Assert.Equal(StaticStrings.notificationMessage, pending.Message);
        Assert.Equal(24 * 3600 * 1000L, pending.DelayMs);

        menu.Time.Advance(TimeSpan.FromHours(24));
        menu.Run(0.1);
        Assert.Equal("Ready!", screen.NextFreeTurnTimerText.Text);
        Assert.True(screen.FreeTurnButton.ActiveSelf && screen.FreeTurnButton.Interactable);

        var before = menu.Device.Manager.myPlayerData.GetCoins();
        menu.Menu.ShowWheel();
        // The server draws the sector; a game that claimed the top prize would still be paid this one.
        menu.Device.Backend.Answer("wheel-spin.php", """{"spin_id":7,"sector":3,"coins":50}""");
        screen.FreeTurnButton.Click();
        Assert.Contains("spin=free", Assert.Single(menu.Device.Backend.RequestsTo("wheel-spin.php")));
        menu.Loop.Tick();
        Assert.True(wheel._isStarted);
        Assert.Same(wheel.Sectors[3], wheel._finalSector);
        Assert.False(screen.FreeTurnButton.ActiveSelf && screen.FreeTurnButton.Interactable);
        menu.Run(FortuneWheelManager.SpinSeconds + FortuneWheelManager.CounterSeconds + 0.1);
        Assert.False(wheel._isStarted);
        const int award = 50;
        Assert.Equal(before + award, menu.Device.Manager.myPlayerData.GetCoins());
        Assert.Equal(wheel._finalAngle % 360, screen.Circle.Rotation);
        Assert.Equal((before + award).ToString(CultureInfo.InvariantCulture), screen.CurrentCoinsText.Text);
        var report = Assert.Single(menu.Device.Backend.RequestsTo("wheel-reward.php"));
        Assert.EndsWith($"?player_id={menu.Device.Session.PlayFabId}&spin_id=7&amount={award}&spin=free&total_coins={before + award}", report);
        Assert.Equal(menu.Time.Now.Ticks.ToString(CultureInfo.InvariantCulture), menu.Device.Settings.GetString(SettingsKeys.LastFreeTurnTimeTicks));
    }

    [Fact]
    public void A_paid_spin_needs_its_price_and_with_notifications_off_none_is_scheduled()
    {
        using var menu = new MenuDevice(d => d.Settings.SetInt(StaticStrings.NotificationsKey, 1));
        var wheel = menu.Menu.Windows.Wheel;
        menu.Run(0.1);
        Assert.Empty(menu.Phone.PendingNotifications);
        Assert.Contains("Notification disabled", menu.Device.Log.All);
        Assert.False(wheel.Screen.PaidTurnButton.Interactable); // a new player has no coins

        menu.Device.Session.addCoinsRequest(500);
        menu.Menu.ShowWheel();
        menu.Run(0.1);
        Assert.True(wheel.Screen.PaidTurnButton.Interactable);

        // A spin the server refuses takes nothing and says why.
        menu.Device.Backend.Answer("wheel-spin.php", "Refused: a paid spin costs 300 coins");
        wheel.Screen.PaidTurnButton.Click();
        menu.Loop.Tick();
        Assert.False(wheel._isStarted);
        Assert.Equal(500, menu.Device.Manager.myPlayerData.GetCoins());
        Assert.Equal("A paid spin costs 300 coins", wheel.Screen.DeltaCoinsText.Text);

        menu.Device.Backend.Answer("wheel-spin.php", """{"spin_id":8,"sector":0,"coins":10}""");
        wheel.Screen.PaidTurnButton.Click();
        menu.Loop.Tick();
        Assert.Equal(200, menu.Device.Manager.myPlayerData.GetCoins());
        Assert.Equal("-300", wheel.Screen.DeltaCoinsText.Text);
        wheel.TurnWheelButtonClick(); // a second press during the spin costs nothing
        Assert.Equal(200, menu.Device.Manager.myPlayerData.GetCoins());
        menu.Run(FortuneWheelManager.SpinSeconds + 0.1);
        Assert.Equal(200 + 10, menu.Device.Manager.myPlayerData.GetCoins());
        Assert.Contains("spin_id=8&amount=10&spin=paid", Assert.Single(menu.Device.Backend.RequestsTo("wheel-reward.php")));
    }

    [Fact]
    public void The_wheel_s_counter_and_the_shop_s_balance_follow_coins_that_arrive_while_they_are_open()
    {
        using var menu = new MenuDevice();
        var wheel = menu.Menu.Windows.Wheel;
        menu.Menu.ShowWheel();
        menu.Run(0.1);
        Assert.Equal("0", wheel.Screen.CurrentCoinsText.Text);
        // A credit handed in by the menu's poll (or any other writer of the balance) counts up within a second.
        menu.Device.Session.addCoinsRequest(990);
        menu.Run(FortuneWheelManager.CounterSeconds + 0.2);
        Assert.Equal("990", wheel.Screen.CurrentCoinsText.Text);
        menu.Device.Session.minusCoinsRequest(8);
        menu.Run(FortuneWheelManager.CounterSeconds + 0.2);
        Assert.Equal("982", wheel.Screen.CurrentCoinsText.Text);

        var shop = menu.Root.Find<TextNode>("ShopScreen/BalancePill/Balance")!;
        menu.Device.Session.addCoinsRequest(18);
        menu.Run(0.3);
        Assert.Equal("1 000 BDT", shop.Text);
    }

    [Fact]
    public void The_invite_window_shares_both_codes_and_copies_the_player_code()
    {
        using var menu = new MenuDevice();
        menu.Device.Settings.SetString(SettingsKeys.ReferralCode, "654321");
        var id = menu.Device.Session.PlayFabId;
        menu.Root.Find<ButtonNode>("InviteButton")!.Click();
        var window = menu.Menu.Windows.Referral;
        Assert.Equal(id, window.refferText.Text);
        Assert.Equal("654321", window.inviteCodeText.Text);
        Assert.Equal("Earn 5 coins", window.InviteReward.Text);

        window.CopyButton.Click();
        Assert.Equal(id, menu.Phone.Clipboard);
        Assert.True(window.ToastMessage.ActiveSelf);
        menu.Run(refferPanel.ToastSeconds + 0.1);
        Assert.False(window.ToastMessage.ActiveSelf);

        window.ShareCodeButton.Click();
        var shared = Assert.Single(menu.Phone.Shared);
        Assert.Equal(refferPanel.ShareSubject, shared.Subject);
        Assert.Equal("And use my refferral code : " + id, shared.Text.Split('\n')[^1]);
        Assert.StartsWith(StaticStrings.SharePrivateLinkMessage2 + " ", shared.Text);

        window.ShareInvitationButton.Click();
        menu.Loop.Tick();
        menu.Loop.Tick();
        var invitation = menu.Phone.Shared[^1];
        Assert.Contains("Invite Code 654321 Get 5 BDT", invitation.Text);
        Assert.StartsWith("Play Velmora & Win", invitation.Text);
        Assert.Equal(ShareWindowController.ChooserTitle, invitation.Subject);

        // A guest has no invite code: nothing is shared, and the window says what it takes.
        menu.Device.Settings.DeleteKey(SettingsKeys.ReferralCode);
        menu.Menu.ShowInvite();
        Assert.Equal("", window.inviteCodeText.Text);
        window.ShareInvitationButton.Click();
        menu.Loop.Tick();
        menu.Loop.Tick();
        Assert.Equal(2, menu.Phone.Shared.Count);
        Assert.Equal(ShareWindowController.NoCodeText, window.ToastMessage.Text);
    }

    [Fact]
    public void The_pages_show_their_markup_read_as_text_and_their_error_texts()
    {
        using var menu = new MenuDevice();
        menu.Device.Backend.Answer("privacy-policy.php", "<p>Hello</p><br/>World");
        menu.Device.Backend.Answer("terms-conditions.php", "<h1>Terms and conditions</h1><p>Play <b>fair</b>.</p>");
        menu.Root.Find<ButtonNode>("PrivacyButton")!.Click();
        var privacy = menu.Menu.Windows.Privacy.Page;
        Assert.True(privacy.Loading.ActiveSelf);
        menu.Loop.Tick();
        Assert.Equal("Hello\nWorld", privacy.Text);
        Assert.False(privacy.Loading.ActiveSelf);
        Assert.Contains("player_id=" + menu.Device.Manager.staticStrings.Deployment.PolicyPlayerId,
            menu.Device.Backend.RequestsTo("privacy-policy.php").Single());

        menu.Root.Find<ButtonNode>("TermsButton")!.Click();
        menu.Loop.Tick();
        var terms = menu.Menu.Windows.Terms.Page;
        Assert.Equal("Terms and conditions\nPlay fair.", terms.Text);
        var heading = terms.List.Content.Children.OfType<TextNode>().First();
        Assert.True(heading.Bold && heading.FontSize > terms.List.Content.Children.OfType<TextNode>().Last().FontSize, "the heading stands out");

        menu.Device.Backend.Fail("privacy-policy.php", "offline");
        menu.Device.Backend.Fail("terms-conditions.php", "offline");
        menu.Menu.ShowPrivacyPage();
        menu.Menu.ShowTermsPage();
        menu.Loop.Tick();
        Assert.Equal(PrivacyPolicyWindowController.ErrorText, privacy.Text);
        Assert.Equal(TermsConditions.ErrorText, menu.Menu.Windows.Terms.Page.Text);
        Assert.Contains("Network Error: offline", menu.Device.Log.All);
    }
}
