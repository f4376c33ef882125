using System.Globalization;
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Menu;

/// <summary>The menu's screen objects.</summary>
public sealed class MenuScreen
{
    private static readonly Color LightInk = new(196, 204, 232);

    public required TextNode PlayerName { get; init; }
    public required TextNode Balance { get; init; }
    public required ImageNode Avatar { get; init; }
    public required ButtonNode TwoPlayers { get; init; }
    public required ButtonNode FourPlayers { get; init; }
    public required ButtonNode PrivateRoom { get; init; }
    public required ButtonNode JoinByCode { get; init; }
    public required ButtonNode RoomList { get; init; }
    public required ButtonNode PracticeTwoPlayers { get; init; }
    public required ButtonNode PracticeFourPlayers { get; init; }
    public required ButtonNode SignOut { get; init; }
    public required ButtonNode Friends { get; init; }
    public required ButtonNode Shop { get; init; }

    public static MenuScreen Build(Node root)
    {
        Place(root, new ImageNode("Background") { Color = new Color(22, 27, 58) }, 270, 480, 540, 960);
        for (var ring = 0; ring < 5; ring++)
            Place(root, new ImageNode("Halo" + ring.ToString(CultureInfo.InvariantCulture), "circle") { Color = new Color(70, 110, 255, 11) },
                270, 400, 300 + ring * 80, 300 + ring * 80);

        var bar = Place(root, new ImageNode("TopBar", "panel") { Color = new Color(255, 255, 255, 24) }, 270, 70, 500, 96);
        var avatar = Place(bar, new ImageNode("Avatar", "avatar"), 52, 48, 64, 64);
        var name = Place(bar, new TextNode("PlayerName") { FontSize = 24, Bold = true, Color = Color.White, Align = TextAlign.Left }, 200, 48, 200, 32);
        Place(bar, new TextNode("BalanceLabel", "BALANCE") { FontSize = 12, Bold = true, Color = LightInk }, 410, 22, 150, 16);
        var coin = Place(bar, new ImageNode("BalancePill", "panel") { Color = new Color(255, 193, 7) }, 410, 56, 150, 40);
        var balance = Place(coin, new TextNode("Balance") { FontSize = 20, Bold = true, Color = new Color(40, 30, 0) }, 75, 21, 140, 40);

        Place(root, new TextNode("Title", "Play for stakes") { FontSize = 32, Bold = true, Color = Color.White }, 270, 186, 480, 44);
        Place(root, new TextNode("Hint", "Win BDT against players online") { FontSize = 18, Color = LightInk }, 270, 224, 480, 26);
        var two = MenuButton(root, "TwoPlayersButton", "Two Players", 270, 292, 400, new Color(40, 180, 90));
        var four = MenuButton(root, "FourPlayersButton", "Four Players", 270, 374, 400, new Color(0, 112, 240));
        var privateRoom = MenuButton(root, "PrivateRoomButton", "Private Room", 172, 456, 196, new Color(128, 72, 214), 21);
        var joinByCode = MenuButton(root, "JoinByCodeButton", "Join by Code", 368, 456, 196, new Color(0, 140, 150), 21);
        var roomList = Place(root, new ButtonNode("RoomListButton", "button") { Color = new Color(255, 255, 255, 36) }, 270, 532, 400, 52);
        Place(roomList, new TextNode("Label", "Room List") { FontSize = 20, Bold = true, Color = Color.White }, 200, 26, 380, 52);

        Place(root, new ImageNode("Divider") { Color = new Color(255, 255, 255, 40) }, 270, 610, 400, 2);
        Place(root, new TextNode("PracticeTitle", "Practice against the computer") { FontSize = 24, Bold = true, Color = Color.White }, 270, 656, 480, 34);
        Place(root, new TextNode("PracticeHint", "No stake: no coins won or lost") { FontSize = 17, Color = LightInk }, 270, 690, 480, 24);
        var practiceTwo = MenuButton(root, "PracticeTwoPlayersButton", "2 Players", 172, 752, 196, new Color(84, 96, 140), 21);
        var practiceFour = MenuButton(root, "PracticeFourPlayersButton", "4 Players", 368, 752, 196, new Color(84, 96, 140), 21);

        var friends = MenuButton(root, "FriendsButton", "Friends", 172, 834, 196, new Color(214, 98, 52), 21);
        var shop = MenuButton(root, "ShopButton", "Shop", 368, 834, 196, new Color(196, 140, 0), 21);

        var signOut = Place(root, new ButtonNode("SignOutButton") { Color = Color.Transparent }, 270, 900, 240, 40);
        Place(signOut, new TextNode("Label", "Sign out") { FontSize = 18, Bold = true, Color = new Color(255, 193, 7) }, 120, 20, 240, 40);

        return new MenuScreen
        {
            PlayerName = name, Balance = balance, Avatar = avatar, TwoPlayers = two, FourPlayers = four,
            PrivateRoom = privateRoom, JoinByCode = joinByCode, RoomList = roomList,
            PracticeTwoPlayers = practiceTwo, PracticeFourPlayers = practiceFour, SignOut = signOut, Friends = friends, Shop = shop,
        };
    }

    private static ButtonNode MenuButton(Node root, string name, string label, float x, float y, float width, Color color, float fontSize = 26)
    {
        var button = Place(root, new ButtonNode(name, "button") { Color = color }, x, y, width, 68);
        Place(button, new TextNode("Label", label) { FontSize = fontSize, Bold = true, Color = Color.White }, width / 2, 34, width - 20, 68);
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
