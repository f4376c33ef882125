using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Menu;
using Velmora.Game.Services;
using Velmora.Game.Session;

namespace Velmora.Desktop.Preview;

/// <summary>
/// <c>--preview-menu[=SCREEN]</c>: the menu scene's screens as drawn, without services, to look at them: menu (the
/// default), two, four, private, loading, code, coins, rooms or search (the matchmaking screen); the social
/// windows friends, removefriend, invitation, invitesent, shop and shopemoji; and in a practice match chat (the chat window),
/// friendrequest and smallmenu.
/// </summary>
internal sealed class MenuPreviewLaunch : ILaunchMode
{
    public const string Flag = "--preview-menu";
    public const string SceneName = "MenuPreview";

    public bool Wants(DesktopOptions options) => Screen(options) is not null;

    public void Start(LaunchContext context)
    {
        var which = Screen(context.Options) ?? "menu";
        var manager = context.Game;
        manager.nameMy = "Guest418203";
        if (which != "loading")
        {
            manager.staticStrings.bidValues = [10, 20, 50, 100, 500];
            manager.staticStrings.bidValuesStrings = ["10", "20", "50", "100", "500"];
        }
        var settings = new SettingsStore(Path.Combine(Path.GetTempPath(), "velmora-menu-preview.json"));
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
            var search = MatchmakingScreen.Build(context.Loop, scene.Root, manager);
            if (which == "search")
            {
                manager.type = MyGameType.TwoPlayer;
                manager.payoutCoins = 10;
                manager.setMyData?.MatchPlayer();
                search.updateRoomID("");
            }
            else if (!SocialPreview.ShowMenuWindow(manager, which)) Show(menu, which);
        });
        context.Loop.Scenes.Load(SceneName);
    }

    private static void Show(InitMenuScript menu, string which)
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
            case "rooms":
                menu.roomList.Screen.Root.SetActive(true);
                menu.roomList.Rebuild(
                [
                    Room("Nila|10|a8Xk2", 1, 2, true),
                    Room("Rafiq Hasan|50|Qw3rT", 4, 4, false),
                    Room("Tanvir|100|zz9K1", 2, 4, true),
                    Room("oldroom", 1, 2, true),
                    Room("Sumaiya Akter Chowdhury|500|p0o9i", 1, 2, true),
                ]);
                break;
        }
    }

    private static RoomInfo Room(string name, int players, int max, bool open) =>
        new(name, players, max, open, true, new Dictionary<string, object>());

    private static string? Screen(DesktopOptions options)
    {
        foreach (var flag in options.Flags)
        {
            if (flag == Flag) return "menu";
            if (flag.StartsWith(Flag + "=", StringComparison.Ordinal)) return flag[(Flag.Length + 1)..];
        }
        return null;
    }
}
