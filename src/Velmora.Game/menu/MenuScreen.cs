using System.Globalization;
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Menu;

/// <summary>The menu's screen objects.</summary>
public sealed class MenuScreen
{
    private static readonly Color LightInk = new(196, 204, 232);
    /// <summary>
    /// Alpha 30 of 255 leaves a tile mostly see-through, so the dark background shows behind the
    /// white text.
    /// </summary>
    private static readonly Color TileColour = new(255, 255, 255, 30);
    /// <summary>
    /// Build shows this one by default; MenuScene replaces it with the shorter reason when Facebook
    /// is available.
    /// </summary>
    public const string PhoneOnlyReason = "Video rewards and Facebook come with the phone app";
    public const string VideoOnlyReason = "Video rewards come with the phone app";

    public required Node Root { get; init; }
    public required TextNode PlayerName { get; init; }
    public required TextNode Balance { get; init; }
    public required ImageNode Avatar { get; init; }
    public required ButtonNode AvatarButton { get; init; }
    public required ButtonNode ChangeNameButton { get; init; }
    public required TextNode OnlineCounter { get; init; }
    public required ButtonNode TwoPlayers { get; init; }
    public required ButtonNode FourPlayers { get; init; }
    public required ButtonNode PrivateRoom { get; init; }
    public required ButtonNode JoinByCode { get; init; }
    public required ButtonNode RoomList { get; init; }
    public required ButtonNode PracticeTwoPlayers { get; init; }
    public required ButtonNode PracticeFourPlayers { get; init; }
    public required ButtonNode Profile { get; init; }
    public required ButtonNode Friends { get; init; }
    public required ButtonNode Wheel { get; init; }
    public required ButtonNode Invite { get; init; }
    public required ButtonNode Settings { get; init; }
    public required ButtonNode Terms { get; init; }
    public required ButtonNode Privacy { get; init; }
    public required ButtonNode News { get; init; }
    public required ButtonNode Support { get; init; }
    public required ButtonNode Videos { get; init; }
    public required ButtonNode Channel { get; init; }
    public required ButtonNode Screenshot { get; init; }
    public required ButtonNode VideoReward { get; init; }
    public required TextNode videoRewardText { get; init; }
    public required TextNode rewardDialogText { get; init; }
    public required ButtonNode FacebookLinkButton { get; init; }
    public required TextNode FacebookLinkReward { get; init; }
    public required TextNode PhoneOnlyText { get; init; }
    public required ButtonNode SignOut { get; init; }
    public required TextNode Notice { get; init; }
    public required ButtonNode Shop { get; init; }

    public static MenuScreen Build(Node root)
    {
        Place(root, new ImageNode("Background") { Color = new Color(22, 27, 58) }, 270, 480, 540, 960);
        for (var ring = 0; ring < 5; ring++)
            Place(root, new ImageNode("Halo" + ring.ToString(CultureInfo.InvariantCulture), "circle") { Color = new Color(70, 110, 255, 11) },
                270, 360, 300 + ring * 80, 300 + ring * 80);

        var bar = Place(root, new ImageNode("TopBar", "panel") { Color = new Color(255, 255, 255, 24) }, 270, 62, 500, 92);
        Place(bar, new ImageNode("AvatarRim", "circle") { Color = Color.White }, 50, 46, 70, 70);
        var avatar = Place(bar, new ImageNode("Avatar", "avatar"), 50, 46, 64, 64);
        var avatarButton = Place(bar, new ButtonNode("AvatarButton") { Color = Color.Transparent }, 50, 46, 70, 70);
        var name = Place(bar, new TextNode("PlayerName") { FontSize = 23, Bold = true, Color = Color.White, Align = TextAlign.Left }, 188, 34, 190, 30);
        var changeName = Place(bar, new ButtonNode("ChangeNameButton") { Color = Color.Transparent }, 162, 66, 136, 26);
        Place(changeName, new TextNode("Label", "Change name") { FontSize = 14, Bold = true, Color = new Color(255, 193, 7), Align = TextAlign.Left }, 68, 13, 136, 26);
        Place(bar, new TextNode("BalanceLabel", "BALANCE") { FontSize = 12, Bold = true, Color = LightInk }, 412, 20, 150, 16);
        var coin = Place(bar, new ImageNode("BalancePill", "panel") { Color = new Color(255, 193, 7) }, 412, 54, 150, 40);
        var balance = Place(coin, new TextNode("Balance") { FontSize = 20, Bold = true, Color = new Color(40, 30, 0) }, 75, 21, 140, 40);

        Place(root, new ImageNode("OnlineDot", "dot") { Color = new Color(60, 220, 120) }, 176, 126, 10, 10);
        var online = Place(root, new TextNode("OnlineCounter", "Players Online : 0") { FontSize = 15, Bold = true, Color = LightInk, Align = TextAlign.Left }, 288, 126, 196, 22);

        Place(root, new TextNode("Title", "Play for stakes") { FontSize = 28, Bold = true, Color = Color.White }, 270, 164, 480, 38);
        var two = MenuButton(root, "TwoPlayersButton", "Two Players", 172, 220, 196, new Color(40, 180, 90), 62, 22);
        var four = MenuButton(root, "FourPlayersButton", "Four Players", 368, 220, 196, new Color(0, 112, 240), 62, 22);
        var privateRoom = MenuButton(root, "PrivateRoomButton", "Private Room", 172, 292, 196, new Color(128, 72, 214), 56, 20);
        var joinByCode = MenuButton(root, "JoinByCodeButton", "Join by Code", 368, 292, 196, new Color(0, 140, 150), 56, 20);
        var roomList = MenuButton(root, "RoomListButton", "Room List", 270, 356, 392, new Color(255, 255, 255, 36), 48, 19);

        Place(root, new TextNode("PracticeTitle", "Practice against the computer: no stake") { FontSize = 17, Bold = true, Color = LightInk }, 270, 410, 480, 24);
        var practiceTwo = MenuButton(root, "PracticeTwoPlayersButton", "2 Players", 172, 456, 196, new Color(84, 96, 140), 52, 19);
        var practiceFour = MenuButton(root, "PracticeFourPlayersButton", "4 Players", 368, 456, 196, new Color(84, 96, 140), 52, 19);

        Place(root, new ImageNode("Divider") { Color = new Color(255, 255, 255, 40) }, 270, 506, 480, 2);
        var profile = Tile(root, "ProfileButton", "Profile", 0, 0, new Color(92, 124, 250));
        var friends = Tile(root, "FriendsButton", "Friends", 1, 0, new Color(32, 201, 151));
        var wheel = Tile(root, "WheelButton", "Lucky wheel", 2, 0, new Color(252, 160, 25));
        var invite = Tile(root, "InviteButton", "Invite", 3, 0, new Color(240, 101, 149));
        var settings = Tile(root, "SettingsButton", "Settings", 0, 1, new Color(120, 130, 160));
        var shop = Tile(root, "ShopButton", "Shop", 1, 1, new Color(196, 140, 0));
        var terms = Tile(root, "TermsButton", "Terms", 2, 1, new Color(120, 130, 160));
        var privacy = Tile(root, "PrivacyButton", "Privacy", 3, 1, new Color(120, 130, 160));

        var support = Pill(root, "SupportButton", "Support chat", 0, 728);
        var videos = Pill(root, "VideosButton", "Videos", 1, 728);
        var channel = Pill(root, "ChannelButton", "Channel", 2, 728);
        var news = Pill(root, "NewsButton", "News", 3, 728);
        var screenshot = Place(root, new ButtonNode("ScreenshotButton", "button") { Color = new Color(255, 255, 255, 22) }, 462, 125, 116, 30);
        Place(screenshot, new TextNode("Label", "Screenshot") { FontSize = 13, Bold = true, Color = LightInk }, 58, 15, 104, 30);

        var video = Pill(root, "VideoRewardButton", "Watch video", 0, 782, 2);
        var videoText = Place(video, new TextNode("Reward", "") { FontSize = 15, Bold = true, Color = new Color(255, 193, 7), Align = TextAlign.Right }, 208, 20, 60, 40);
        // What one video pays, in small type under the button's label.
        var videoLabel = video.Find<TextNode>("Label")!;
        videoLabel.AnchoredPosition -= new Vector2(0, 6);
        var rewardDialog = Place(video, new TextNode("RewardDialogText", "") { FontSize = 10, Color = LightInk }, 122, 31, 200, 14);
        var facebook = Pill(root, "FacebookLinkButton", "Link Facebook", 2, 782, 2);
        var facebookReward = Place(facebook, new TextNode("Reward", "") { FontSize = 15, Bold = true, Color = new Color(255, 193, 7), Align = TextAlign.Right }, 208, 20, 60, 40);
        var phoneOnly = Place(root, new TextNode("PhoneOnlyText", PhoneOnlyReason) { FontSize = 13, Color = LightInk }, 270, 816, 480, 20);

        var notice = Place(root, new TextNode("Notice", "") { FontSize = 15, Bold = true, Color = new Color(120, 230, 160) }, 270, 852, 480, 22);
        notice.SetActive(false);
        var signOut = Place(root, new ButtonNode("SignOutButton") { Color = Color.Transparent }, 270, 928, 240, 40);
        Place(signOut, new TextNode("Label", "Sign out") { FontSize = 18, Bold = true, Color = new Color(255, 193, 7) }, 120, 20, 240, 40);

        return new MenuScreen
        {
            Root = root, PlayerName = name, Balance = balance, Avatar = avatar, AvatarButton = avatarButton, ChangeNameButton = changeName,
            OnlineCounter = online, TwoPlayers = two, FourPlayers = four, PrivateRoom = privateRoom, JoinByCode = joinByCode, RoomList = roomList,
            PracticeTwoPlayers = practiceTwo, PracticeFourPlayers = practiceFour, Profile = profile, Friends = friends, Wheel = wheel,
            Invite = invite, Settings = settings, Terms = terms, Privacy = privacy, News = news, Support = support, Videos = videos,
            Channel = channel, Screenshot = screenshot, VideoReward = video, videoRewardText = videoText, rewardDialogText = rewardDialog, FacebookLinkButton = facebook,
            FacebookLinkReward = facebookReward, PhoneOnlyText = phoneOnly, SignOut = signOut, Notice = notice, Shop = shop,
        };
    }

    /// <summary>Shows a player's name on one line: the longer the name, the smaller the letters (names run to 20 characters).</summary>
    public static void ShowName(TextNode label, string name, float largest = 23)
    {
        label.Text = name;
        // Sizes go by character count, not by measured width. With the default 23, up to 12
        // characters keep 23, 13 to 16 get 18.86, and longer names get 15.64. There is no smaller
        // step, and a null name would throw.
        label.FontSize = name.Length <= 12 ? largest : name.Length <= 16 ? largest * 0.82f : largest * 0.68f;
    }

    /// <summary>
    /// The x and y are the button's centre, and the label is its child, so moving the button moves
    /// both.
    /// </summary>
    private static ButtonNode MenuButton(Node root, string name, string label, float x, float y, float width, Color color, float height, float fontSize)
    {
        var button = Place(root, new ButtonNode(name, "button") { Color = color }, x, y, width, height);
        // The label is 16 narrower than the button, which leaves 8 free on each side; 196 gives a
        // text width of 180.
        Place(button, new TextNode("Label", label) { FontSize = fontSize, Bold = true, Color = Color.White }, width / 2, height / 2, width - 16, height);
        return button;
    }

    /// <summary>A square-ish tile of the grid below the play buttons: a coloured badge over its name.</summary>
    private static ButtonNode Tile(Node root, string name, string label, int column, int row, Color badge)
    {
        const float width = 116, height = 84;
        // Rows are 96 apart and tiles 84 high, so row 0 covers 518 to 602 and row 1 covers 614 to
        // 698, with a gap of 12, the same as between columns.
        var tile = Place(root, new ButtonNode(name, "button") { Color = TileColour }, ColumnX(column), 560 + row * 96, width, height);
        Place(tile, new ImageNode("Badge", "circle") { Color = badge }, width / 2, 30, 34, 34);
        // Takes the first character as the badge's letter, so "Lucky wheel" shows "L"; an empty
        // label would throw here.
        Place(tile, new TextNode("Initial", label[..1]) { FontSize = 18, Bold = true, Color = Color.White }, width / 2, 30, 34, 34);
        Place(tile, new TextNode("Label", label) { FontSize = 15, Bold = true, Color = Color.White }, width / 2, 66, width - 8, 22);
        return tile;
    }

    /// <summary>A small rounded button of the link rows; <paramref name="span"/> columns wide.</summary>
    private static ButtonNode Pill(Node root, string name, string label, int column, float y, int span = 1)
    {
        // A wide pill also covers the 12-wide gaps between its columns: span 1 gives 116, and span
        // 2 gives 232 + 12 = 244.
        var width = 116 * span + 12 * (span - 1);
        // The centre lies midway between the first and last columns covered. Span 2 from column 0
        // gives (78 + 206) / 2 = 142, so the pill runs from 20 to 264. Column plus span must not
        // exceed 4, or it passes the grid's right edge.
        var x = span == 1 ? ColumnX(column) : (ColumnX(column) + ColumnX(column + span - 1)) / 2;
        var pill = Place(root, new ButtonNode(name, "button") { Color = new Color(255, 255, 255, 22) }, x, y, width, 40);
        Place(pill, new TextNode("Label", label) { FontSize = 14, Bold = true, Color = LightInk }, width / 2, 20, width - 12, 40);
        return pill;
    }

    /// <summary>
    /// Centres fall at 78, 206, 334 and 462. The step of 128 is the tile width of 116 plus a gap of
    /// 12, so the grid runs from 20 to 520; change these numbers together with those in Tile and
    /// Pill.
    /// </summary>
    private static float ColumnX(int column) => 78 + column * 128;

    /// <summary>
    /// Sets the geometry before adding the node, and returns it with its own type, so a caller can
    /// create, place and keep it in one expression.
    /// </summary>
    private static T Place<T>(Node parent, T node, float x, float y, float width, float height) where T : Node
    {
        node.Anchor = Vector2.Zero;
        node.AnchoredPosition = new Vector2(x, y);
        node.Size = new Vector2(width, height);
        return parent.Add(node);
    }
}
