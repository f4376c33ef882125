using System.Globalization;
using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Match;
using Velmora.Game.Session;
using Velmora.Game.Wallet;

namespace Velmora.Game.Menu;

/// <summary>
/// The menu scene: the player's name and balance, matches for stakes (two or four players, a private room, joining
/// a friend's room by its code), the list of open rooms, practice matches against the computer, and signing out.
/// </summary>
public static class MenuScene
{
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
            var search = MatchmakingScreen.Build(loop, scene.Root, manager);
            foreach (var invite in search.InviteToJoinButtons) invite.Clicked += () => manager.facebookFriendsMenu?.Open();
            MenuNoticeDialog.Build(scene.Root, manager);
        });
        MatchScenes.Register(loop, manager, device, () => current);
    }

    public static InitMenuScript Build(MainLoop loop, GameManager manager, SessionDevice device, Node root, Action<int> playWithComputer)
    {
        var screen = MenuScreen.Build(root);
        screen.PlayerName.Text = manager.nameMy;
        var coins = manager.myPlayerData.GetCoins();
        screen.Balance.Text = UpdateCoinsFrameValue.Format(coins);
        screen.Avatar.Color = Avatars.Tint(manager.avatarMy);
        screen.PracticeTwoPlayers.Clicked += () => playWithComputer(2);
        screen.PracticeFourPlayers.Clicked += () => playWithComputer(4);
        screen.SignOut.Clicked += () => manager.playfabManager?.switchUser();

        var services = manager.playfabManager?.Services;
        // The balance follows the record and takes in what the operator credits or debits.
        if (services is not null) _ = new UpdateCoinsFrameValue(loop, screen.Balance, manager, services.Backend) { currentValue = coins };
        var configuration = new GameConfigrationController(loop, manager, device.Settings,
            GameConfigurationScreen.Build(root, ["Classic", "Quick", "Master"]), NotEnoughCoinsDialog.Build(root));
        var roomList = new RoomListManager(loop, services?.Realtime, RoomListScreen.Build(root));
        var codeDialog = EnterPrivateCodeDialogController.Build(root, manager, configuration);
        configuration.privateCodeDialog = codeDialog;
        // The coins dialog opens over the stake screen and the code dialog alike.
        configuration.NotEnoughCoins.Root.SetAsLastSibling();

        var menu = new InitMenuScript(loop, manager, services?.Backend, device.Settings, screen, configuration, roomList, codeDialog,
            configuration.NotEnoughCoins);
        screen.TwoPlayers.Clicked += () => menu.ShowGameConfiguration((int)MyGameType.TwoPlayer);
        screen.FourPlayers.Clicked += () => menu.ShowGameConfiguration((int)MyGameType.FourPlayer);
        screen.PrivateRoom.Clicked += () => menu.ShowGameConfiguration((int)MyGameType.Private);
        screen.JoinByCode.Clicked += menu.ShowJoinByCode;
        screen.RoomList.Clicked += menu.ShowRoomList;
        var social = SocialWindows.Build(loop, root, manager, manager.playfabManager?.Services, configuration.NotEnoughCoins);
        screen.Friends.Clicked += social.Friends.Open;
        screen.Shop.Clicked += social.Shop.Open;
        return menu;
    }
}
