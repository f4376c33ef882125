using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Menu;
using Velmora.Game.Services;
using Velmora.Game.Session;

namespace Velmora.Desktop.Preview;

/// <summary>
/// <c>--preview-menu[=SCREEN]</c>: the menu scene's screens as drawn, without services, to look at them: menu (the
/// default), two, four, private, loading, code, coins, rooms, search (the matchmaking screen), profile, edit,
/// settings, wheel, invite, privacy, terms, rename, quit, signout or tables; the social windows friends,
/// removefriend, invitation, invitesent, shop and shopemoji; and in a practice match chat (the chat window),
/// friendrequest and smallmenu. The wallet's screens are shown by <see cref="WalletPreview"/>.
/// <c>--preview-name=NAME</c> shows another player name than the guest's (in the menu and the room list).
/// </summary>
internal sealed class MenuPreviewLaunch : ILaunchMode
{
    public const string Flag = "--preview-menu";
    public const string NameFlag = "--preview-name";
    public const string SceneName = "MenuPreview";

    /// <summary>
    /// Any value after the flag is accepted here, even a name no screen has. Such a name passes
    /// through every choice unmatched and leaves the plain menu showing.
    /// </summary>
    public bool Wants(DesktopOptions options) => Screen(options) is not null;

    public void Start(LaunchContext context)
    {
        var which = Screen(context.Options) ?? "menu";
        if (WalletPreview.Shows(which))
        {
            WalletPreview.Start(context, which);
            return;
        }
        var manager = context.Game;
        var name = Value(context.Options, NameFlag) ?? "Guest418203";
        manager.nameMy = name;
        manager.avatarMy = "3";
        manager.myPlayerData = new MyPlayerData(new Dictionary<string, string>
        {
            ["Coins"] = "1250", ["TotalEarnings"] = "3400", ["GamesPlayed"] = "137", ["TwoPlayerWins"] = "41", ["FourPlayerWins"] = "12",
            ["AvatarIndex"] = "3", ["PlayerName"] = name,
        }, null);
        if (which != "loading")
        {
            manager.staticStrings.bidValues = [10, 20, 50, 100, 500];
            manager.staticStrings.bidValuesStrings = ["10", "20", "50", "100", "500"];
        }
        var settings = new SettingsStore(Path.Combine(Path.GetTempPath(), "velmora-menu-preview.json"));
        settings.SetString(SettingsKeys.ReferralCode, "654321");
        settings.SetString(SettingsKeys.ReferralEarnings, "40");
        settings.SetString(SettingsKeys.LoggedType, LoggedTypes.Guest);
        settings.SetInt(StaticStrings.SoundsKey, which == "settings" ? 1 : 0);
        // The operator's choice to tell players about computer players, as a signed-in device keeps it.
        settings.SetString(SettingsKeys.BotStatus, "1");
        settings.SetInt(SettingsKeys.BotTime, 30);
        settings.SetString(SettingsKeys.BotDisclosure, context.Options.Has(BotDisclosureFlag) ? "1" : "0");
        var device = new SessionDevice { Settings = settings };
        // A record that owns a phrase pack and an emoji pack, so that the chat and the shop show both states.
        manager.myPlayerData = new MyPlayerData(new Dictionary<string, string>
        {
            [MyPlayerData.CoinsKey] = "1250", [MyPlayerData.ChatsKey] = ";'1'", [MyPlayerData.EmojiKey] = ";'1'",
        }, null);
        if (SocialPreview.InMatch(which))
        {
            context.Loop.Scenes.Register(SceneName, scene => SocialPreview.ShowMatch(context.Loop, manager, settings, scene.Root, which));
            context.Loop.Scenes.Load(SceneName);
            return;
        }
        context.Loop.Scenes.Register(SceneName, scene =>
        {
            var menu = MenuScene.Build(context.Loop, manager, device, scene.Root, _ => { });
            menu.screen.Balance.Text = "1250 BDT";
            var search = MatchmakingScreen.Build(context.Loop, scene.Root, manager, settings);
            if (which == "search")
            {
                manager.type = MyGameType.TwoPlayer;
                manager.payoutCoins = 10;
                manager.setMyData?.MatchPlayer();
                search.updateRoomID("");
            }
            else if (which == "search-private")
            {
                // A private room with three of its four seats taken: what the winner and second place get now.
                manager.type = MyGameType.Private;
                manager.payoutCoins = 10;
                manager.currentPlayersCount = 3;
                manager.setMyData?.MatchPlayer();
                search.updateRoomID("4821");
            }
            else if (!SocialPreview.ShowMenuWindow(manager, which)) Show(menu, which, name);
        });
        context.Loop.Scenes.Load(SceneName);
    }

    private static void Show(InitMenuScript menu, string which, string? name)
    {
        switch (which)
        {
            case "two" or "loading": menu.ShowGameConfiguration(0); break;
            case "four": menu.ShowGameConfiguration(1); break;
            case "private": menu.ShowGameConfiguration(2); break;
            case "code":
                menu.ShowJoinByCode();
                menu.privateCodeDialog.CodeInput.Text = "48";
                break;
            case "coins":
                menu.ShowGameConfiguration(0);
                menu.GameConfigurationScreen.IncreaseBid();
                menu.GameConfigurationScreen.startGame();
                break;
            case "profile": menu.ShowProfile(); break;
            case "edit":
                menu.ShowEditProfile();
                menu.Windows.EditProfile.ClickButton("5", menu.Windows.EditProfile.buttons[5]);
                break;
            case "settings": menu.ShowSettings(); break;
            case "dice":
                menu.ShowSettings();
                menu.Windows.Dice.Show();
                menu.Windows.Dice.ShowRolls(new RollStatistics
                {
                    matches = 12, rolls = 486, counts = [77, 74, 79, 73, 76, 107], expected = [75.4, 75.4, 75.4, 75.4, 75.4, 108.9],
                    six_after_six = 0, longest_without_six = 7, longest_without_six_allowed = 8,
                });
                break;
            case "limits":
                menu.ShowSettings();
                menu.Windows.PlayLimits.Show();
                menu.Windows.PlayLimits.ShowFigures(new PlaySafeguards
                {
                    limits = [new PlayLimit { kind = "deposit_day", amount = 500 }, new PlayLimit { kind = "stake_day", amount = 200, next_amount = 1000, next_from = 1_767_434_400_000 },
                        new PlayLimit { kind = "reminder_minutes", amount = 60 }],
                    deposited_day = 300, deposited_week = 300, deposited_month = 1200, staked_day = 50, age_confirmed = true, region = "BD",
                });
                break;
            case "wheel": menu.ShowWheel(); break;
            case "invite": menu.ShowInvite(); break;
            case "privacy":
                menu.ShowPrivacyPage();
                menu.Windows.Privacy.Page.SetBlocks(HtmlPage.Read(SamplePage));
                break;
            case "terms":
                menu.ShowTermsPage();
                menu.Windows.Terms.Page.SetBlocks(HtmlPage.Read(TermsSample));
                break;
            case "rename":
                menu.showChangeDialog();
                menu.changeUserName();
                break;
            case "quit": menu.screen.Root.OnBack!(); break;
            case "tables": menu.showSelectTableScene(false); break;
            case "signout": menu.Logout(); break;
            case "rooms":
                menu.roomList.Screen.Root.SetActive(true);
                menu.roomList.Rebuild(
                [
                    Room($"{name ?? "Nila"}|10|a8Xk2", 1, 2, true),
                    Room("Rafiq Hasan|50|Qw3rT", 4, 4, false),
                    Room("Tanvir|100|zz9K1", 2, 4, true),
                    Room("oldroom", 1, 2, true),
                    Room("Sumaiya Akter Chowdhury|500|p0o9i", 1, 2, true),
                ]);
                break;
        }
    }

    private const string TermsSample =
        "<h1>Terms and conditions</h1><p>This is a development server. Coins on it have no money value.</p>" +
        "<h2>Matches</h2><ul><li>A match left before its end loses the stake.</li><li>The winner is paid the pot less the " +
        "commission.</li></ul><p>Questions go to <a href='https://help.example/'>the support chat</a>.</p>";

    /// <summary>
    /// Line breaks must be spelled exactly "&lt;br/&gt;", because the "terms" case replaces that
    /// text literally.
    /// </summary>
    private const string SamplePage =
        "<h2>Privacy policy</h2><br/><p>We keep what the game needs to run your account: your player id, your name, your balance and " +
        "the results of your matches.</p><br/><p>Payments are handled by the payment services you choose; we never see your card or " +
        "wallet secrets.</p><br/><p>You can ask us to delete your account at any time through the support chat. Coins still in your " +
        "balance are paid out first where the law allows.</p><br/><p>We use no advertising trackers. Crash reports hold no personal " +
        "data.</p><br/><p>Questions? Write to the support chat from the menu.</p>";

    private static RoomInfo Room(string name, int players, int max, bool open) =>
        new(name, players, max, open, true, new Dictionary<string, object>());

    /// <summary>Previews the screens as they look when the operator discloses computer players.</summary>
    public const string BotDisclosureFlag = "--bot-disclosure";

    /// <summary>
    /// The bare flag is looked for first, so it wins over a "--preview-menu=" value wherever the
    /// two stand. Null means that neither was given, and Wants then declines the launch.
    /// </summary>
    private static string? Screen(DesktopOptions options) => options.Has(Flag) ? "menu" : Value(options, Flag);

    /// <summary>
    /// Finds the first flag that starts with the name and "=", and returns the rest:
    /// "--preview-name=Nila" is cut after 14 + 1 characters and gives "Nila". A flag without "="
    /// gives null.
    /// </summary>
    private static string? Value(DesktopOptions options, string flag)
    {
        foreach (var given in options.Flags)
            if (given.StartsWith(flag + "=", StringComparison.Ordinal)) return given[(flag.Length + 1)..];
        return null;
    }
}
