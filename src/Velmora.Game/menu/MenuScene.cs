using System.Globalization;
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Match;
using Velmora.Game.Session;

namespace Velmora.Game.Menu;

/// <summary>
/// The menu scene as it stands for now: the player's name and balance, matches against the computer with two or
/// four seats, and signing out.
/// </summary>
public static class MenuScene
{
    public const string Name = PlayFabManager.MenuSceneName;

    /// <summary>Registers the menu and the match scene it opens for local play.</summary>
    public static void Register(MainLoop loop, GameManager manager, SessionDevice device)
    {
        LocalMatch? current = null;
        void Play(int seats)
        {
            current = new LocalMatch(loop, manager, new LocalMatchOptions(seats), device.Settings, device.Keys,
                leave: () => loop.Scenes.Load(Name));
            loop.Scenes.Load(BotSeats.GameSceneName);
        }
        loop.Scenes.Register(Name, scene => { Build(manager, scene.Root, Play); MatchmakingScreen.Build(loop, scene.Root, manager); });
        MatchScenes.Register(loop, manager, device, () => current);
    }

    public static MenuScreen Build(GameManager manager, Node root, Action<int> playWithComputer)
    {
        var screen = MenuScreen.Build(root);
        screen.PlayerName.Text = manager.nameMy;
        screen.Balance.Text = manager.myPlayerData.GetCoins().ToString(CultureInfo.InvariantCulture) + " BDT";
        screen.Avatar.Color = Avatars.Tint(manager.avatarMy);
        screen.TwoPlayers.Clicked += () => playWithComputer(2);
        screen.FourPlayers.Clicked += () => playWithComputer(4);
        screen.SignOut.Clicked += () => manager.playfabManager?.switchUser();
        return screen;
    }
}

/// <summary>The menu's screen objects.</summary>
public sealed class MenuScreen
{
    public required TextNode PlayerName { get; init; }
    public required TextNode Balance { get; init; }
    public required ImageNode Avatar { get; init; }
    public required ButtonNode TwoPlayers { get; init; }
    public required ButtonNode FourPlayers { get; init; }
    public required ButtonNode SignOut { get; init; }

    public static MenuScreen Build(Node root)
    {
        Place(root, new ImageNode("Background") { Color = new Color(22, 27, 58) }, 270, 480, 540, 960);
        for (var ring = 0; ring < 5; ring++)
            Place(root, new ImageNode("Halo" + ring.ToString(CultureInfo.InvariantCulture), "circle") { Color = new Color(70, 110, 255, 11) },
                270, 480, 300 + ring * 80, 300 + ring * 80);

        var bar = Place(root, new ImageNode("TopBar", "panel") { Color = new Color(255, 255, 255, 24) }, 270, 70, 500, 96);
        var avatar = Place(bar, new ImageNode("Avatar", "avatar"), 52, 48, 64, 64);
        var name = Place(bar, new TextNode("PlayerName") { FontSize = 24, Bold = true, Color = Color.White, Align = TextAlign.Left }, 200, 48, 200, 32);
        Place(bar, new TextNode("BalanceLabel", "BALANCE") { FontSize = 12, Bold = true, Color = new Color(196, 204, 232) }, 410, 22, 150, 16);
        var coin = Place(bar, new ImageNode("BalancePill", "panel") { Color = new Color(255, 193, 7) }, 410, 56, 150, 40);
        var balance = Place(coin, new TextNode("Balance") { FontSize = 20, Bold = true, Color = new Color(40, 30, 0) }, 75, 21, 140, 40);

        Place(root, new TextNode("Title", "Play with the computer") { FontSize = 34, Bold = true, Color = Color.White }, 270, 330, 480, 48);
        Place(root, new TextNode("Hint", "Practice matches for no stake") { FontSize = 19, Color = new Color(196, 204, 232) }, 270, 372, 480, 28);
        var two = MenuButton(root, "TwoPlayersButton", "2 Players", 470, new Color(40, 180, 90));
        var four = MenuButton(root, "FourPlayersButton", "4 Players", 560, new Color(0, 112, 240));
        var signOut = Place(root, new ButtonNode("SignOutButton") { Color = Color.Transparent }, 270, 900, 240, 40);
        Place(signOut, new TextNode("Label", "Sign out") { FontSize = 18, Bold = true, Color = new Color(255, 193, 7) }, 120, 20, 240, 40);

        return new MenuScreen { PlayerName = name, Balance = balance, Avatar = avatar, TwoPlayers = two, FourPlayers = four, SignOut = signOut };
    }

    private static ButtonNode MenuButton(Node root, string name, string label, float y, Color color)
    {
        var button = Place(root, new ButtonNode(name, "button") { Color = color }, 270, y, 380, 70);
        Place(button, new TextNode("Label", label) { FontSize = 26, Bold = true, Color = Color.White }, 190, 35, 360, 70);
        return button;
    }

    private static T Place<T>(Node parent, T node, float x, float y, float width, float height) where T : Node
    {
        node.Anchor = Vector2.Zero;
        node.AnchoredPosition = new Vector2(x, y);
        node.Size = new Vector2(width, height);
        return parent.Add(node);
    }
}
