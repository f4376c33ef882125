using System.Globalization;
using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Session;

namespace Velmora.Game.Menu;

/// <summary>
/// The player information window: picture, name, level and statistics of the local player or of any seat of the
/// match, with the buttons that concern that player (edit for oneself, add as friend for another).
/// </summary>
public sealed class PlayerInfoController
{
    private static readonly Color ValueInk = new(20, 24, 40);
    private readonly GameManager manager;
    private readonly SettingsStore settings;

    public PlayerInfoController(MainLoop loop, Node parent, GameManager manager, SettingsStore settings)
    {
        this.manager = manager;
        this.settings = settings;
        Window = MenuWindow.Build(loop, parent, "PlayerInfoWindow", "Profile", 760);
        window = Window.Root;
        avatar = Window.Place(new ImageNode("Avatar", Avatars.Sprite), 92, 132, 104, 104);
        playername = Window.Text("PlayerName", "", 112, 40, 26, SignInLook.Ink, bold: true, align: TextAlign.Left);
        playername.AnchoredPosition = new System.Numerics.Vector2(318, 112);
        playername.Size = new System.Numerics.Vector2(260, 40);
        var levelBadge = Window.Place(new ImageNode("LevelBadge", "panel") { Color = SignInLook.Gold }, 238, 160, 112, 34);
        PlayerLevel = SignInLook.Place(levelBadge, new TextNode("PlayerLevel", "1") { FontSize = 18, Bold = true, Color = new Color(40, 30, 0) }, 56, 17, 112, 34);
        EditButton = SignInLook.LinkButton(Window.Card, "EditButton", "Edit", 380, 160, 80, SignInLook.Link, 17);

        var rows = new[] { "Coins", "Total earnings", "Games played", "Games won", "Win rate", "Two player wins", "Four player wins", "Referral earnings" };
        var values = new TextNode[rows.Length];
        for (var i = 0; i < rows.Length; i++)
        {
            var y = 228 + i * 48;
            Window.Place(new ImageNode("Row" + Num(i)) { Color = i % 2 == 0 ? new Color(244, 246, 251) : Color.White }, MenuWindow.Width / 2, y, MenuWindow.Width - 56, 44);
            var caption = SignInLook.Text(Window.Card, "Caption" + Num(i), rows[i], 150, y, 220, 40, 18, SignInLook.MutedInk, align: TextAlign.Left);
            if (i == 6) FourPlayerWinsText = caption;
            values[i] = SignInLook.Text(Window.Card, rows[i].Replace(" ", "") + "Value", "", 340, y, 200, 40, 19, ValueInk, bold: true, align: TextAlign.Right);
        }
        CurrentMoneyValue = values[0];
        // The local player's own coins follow the balance while the profile shows them.
        _ = new Wallet.BalanceFollower(loop, CurrentMoneyValue, manager, Num) { When = () => showingOwn };
        TotalEarningsValue = values[1];
        GamesPlayedValue = values[2];
        GamesWonValue = values[3];
        WinRateValue = values[4];
        TwoPlayerWinsValue = values[5];
        FourPlayerWinsValue = values[6];
        ReferralEarningValue = values[7];

        editProfileButton = Window.Button("EditProfileButton", "Edit profile", 132, 636, 196, SignInLook.Blue);
        addFriendButton = Window.Button("AddFriendButton", "Add friend", 132, 636, 196, SignInLook.Green);
        logoutBtn = Window.Button("LogoutButton", "Sign out", 348, 636, 196, new Color(120, 128, 150));
        withdrawBtn = Window.Button("WithdrawButton", "Withdraw", 132, 704, 196, new Color(0, 140, 150), 52, 18);
        withdrawHistoryBtn = Window.Button("WithdrawHistoryButton", "Withdrawals", 348, 704, 196, new Color(0, 140, 150), 52, 18);
        withdrawBtn.Clicked += () => WithdrawRequested?.Invoke();
        withdrawHistoryBtn.Clicked += () => WithdrawHistoryRequested?.Invoke();

        // Start of the window: what the avatar shows before any player fills it.
        if (!StaticStrings.isFourPlayerModeEnabled)
        {
            FourPlayerWinsValue.SetActive(false);
            FourPlayerWinsText!.SetActive(false);
        }
        defaultAvatar = avatar.Sprite;
    }

    public MenuWindow Window { get; }
    public Node window { get; }
    public ImageNode avatar { get; }
    public TextNode playername { get; }
    public TextNode TotalEarningsValue { get; }
    public TextNode CurrentMoneyValue { get; }
    public TextNode GamesWonValue { get; }
    public TextNode WinRateValue { get; }
    public TextNode TwoPlayerWinsValue { get; }
    public TextNode FourPlayerWinsValue { get; }
    public TextNode GamesPlayedValue { get; }
    public TextNode ReferralEarningValue { get; }
    public TextNode? FourPlayerWinsText { get; }
    public TextNode PlayerLevel { get; }
    public ButtonNode withdrawBtn { get; }
    public ButtonNode withdrawHistoryBtn { get; }
    public ButtonNode logoutBtn { get; }
    public ButtonNode addFriendButton { get; }
    public ButtonNode editProfileButton { get; }
    public ButtonNode EditButton { get; }

    /// <summary>What the withdrawal buttons open; the wallet's windows set them, and the buttons show only once they are set.</summary>
    public Action? WithdrawRequested { get; set; }
    public Action? WithdrawHistoryRequested { get; set; }

    /// <summary>The seat shown; 0 is the local player.</summary>
    public int index { get; private set; }
    public string defaultAvatar { get; }

    /// <summary>The local player (0) or a seat of the current match.</summary>
    public void ShowPlayerInfo(int index)
    {
        this.index = index;
        Window.Show();
        // Seat 0 is filled from the manager's own fields and not from playerObjects, so the
        // profile works when no match has filled that list.
        if (index == 0)
        {
            FillData(manager.avatarMy, manager.nameMy, manager.myPlayerData);
            SetOwn(true);
            return;
        }
        SetOwn(false);
        // A seat beyond the end of the list, or an empty one, still opens the window but leaves
        // the values of the player shown before.
        if (index < manager.playerObjects.Count && manager.playerObjects[index] is { } seat)
            FillData(seat.avatar, seat.name, seat.data);
    }

    /// <summary>Any player, from a picture, a name and a record.</summary>
    public void ShowPlayerInfo(string? avatarSprite, string name, MyPlayerData data)
    {
        // Takes no seat, so index keeps the value from the last call of the other overload.
        SetOwn(false);
        Window.Show();
        FillData(avatarSprite, name, data);
    }

    /// <summary>
    /// Does nothing while the manager has no playfabManager.
    /// </summary>
    public void logout() => manager.playfabManager?.switchUser();

    private bool showingOwn;

    private void SetOwn(bool own)
    {
        showingOwn = own;
        addFriendButton.SetActive(!own);
        editProfileButton.SetActive(own);
        EditButton.SetActive(own);
        withdrawBtn.SetActive(own && WithdrawRequested is not null);
        withdrawHistoryBtn.SetActive(own && WithdrawHistoryRequested is not null);
        logoutBtn.SetActive(own);
    }

    private void FillData(string? avatarSprite, string name, MyPlayerData data)
    {
        // An empty sprite name is turned into null, so that having no picture reaches Avatars.Show
        // in one form.
        Avatars.Show(avatar, string.IsNullOrEmpty(avatarSprite) ? null : avatarSprite);
        MenuScreen.ShowName(playername, name, 26);
        TotalEarningsValue.Text = Num(data.GetTotalEarnings());
        var played = data.GetPlayedGamesCount();
        GamesPlayedValue.Text = Num(played);
        CurrentMoneyValue.Text = Num(data.GetCoins());
        ReferralEarningValue.Text = settings.GetString(SettingsKeys.ReferralEarnings);
        var two = data.GetTwoPlayerWins();
        var four = data.GetFourPlayerWins();
        // The record holds wins by table size only, so the total is their sum. Four player wins
        // count here even when their row is hidden. With 3 and 2 wins in 40 games, won is 5 and
        // the rate 12.5, which rounds to the even neighbour and shows "12%".
        var won = two + four;
        GamesWonValue.Text = Num(won);
        TwoPlayerWinsValue.Text = Num(two);
        FourPlayerWinsValue.Text = Num(four);
        WinRateValue.Text = PlayerLevels.WinRate(won, played);
        // An empty setting falls back to the default list. With that list 120 games pass 50 and
        // 100 but not 200, which gives "Level 2"; fewer than 50 games still give "Level 1".
        var thresholds = settings.GetString(SettingsKeys.LevelArr);
        // A stored list that is no list of whole numbers keeps the label as it was.
        if (PlayerLevels.Level(played, thresholds.Length > 0 ? thresholds : PlayerLevels.DefaultThresholds) is { } level)
            PlayerLevel.Text = "Level " + Num(level);
    }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
}
