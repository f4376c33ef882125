using System.Globalization;
using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Session;

namespace Velmora.Game.Menu;

/// <summary>
/// One stake table button: a number of seats and a fee. A press checks the balance, then sends a friend the
/// challenge being set up, opens a match against the computer, or searches for players at that stake.
/// </summary>
public sealed class SelectedTabluButtonClicked
{
    private readonly GameManager manager;
    private readonly Action backToMenu;
    private readonly Action<string, string> challengeFriend;
    private readonly Action<string> openMatch;

    /// <param name="challengeFriend">sends the challenge text to a friend's id (the friends screen's)</param>
    /// <param name="openMatch">opens the named match scene against the computer</param>
    public SelectedTabluButtonClicked(ButtonNode button, int tableNumber, int fee, GameManager manager, Action backToMenu,
        Action<string, string> challengeFriend, Action<string> openMatch)
    {
        this.tableNumber = tableNumber;
        this.fee = fee;
        this.manager = manager;
        this.backToMenu = backToMenu;
        this.challengeFriend = challengeFriend;
        this.openMatch = openMatch;
        button.RemoveAllListeners();
        button.Clicked += startGame;
    }

    public int tableNumber { get; }
    public int fee { get; }

    public void startGame()
    {
        manager.GameScene = BotSeats.GameSceneName;
        manager.requiredPlayers = tableNumber;
        if (manager.myPlayerData.GetCoins() < fee)
        {
            manager.dialog?.SetActive(true);
            manager.dialog?.SetAsLastSibling();
            return;
        }
        if (manager.inviteFriendActivated)
        {
            manager.tableNumber = tableNumber;
            manager.payoutCoins = fee;
            backToMenu();
            challengeFriend(manager.challengedFriendID, fee.ToString(CultureInfo.InvariantCulture) + ";" + tableNumber.ToString(CultureInfo.InvariantCulture));
            return;
        }
        if (manager.offlineMode)
        {
            manager.payoutCoins = fee;
            if (manager.gameSceneStarted) return;
            manager.gameSceneStarted = true;
            openMatch(manager.GameScene);
            return;
        }
        manager.tableNumber = tableNumber;
        manager.payoutCoins = fee;
        manager.facebookManager?.startRandomGame();
    }
}

/// <summary>The stake tables: one button a stake of the backend's list, for a friend challenge or a quick search.</summary>
public sealed class TablesCanvas
{
    public TablesCanvas(Node parent)
    {
        Root = SignInLook.Layer(parent, "TablesCanvas");
        SignInLook.Place(Root, new ImageNode("Background") { Color = SignInLook.Background }, 270, 480, 540, 960);
        SignInLook.Text(Root, "Title", "Pick a table", 270, 110, 480, 44, 30, Color.White, bold: true);
        SignInLook.Text(Root, "Hint", "The stake is paid when the match starts; the winner takes the pot", 270, 152, 480, 24, 15, SignInLook.LightInk);
        BackButton = GameConfigurationScreen.BuildBackButton(Root);
        Tables = SignInLook.Place(Root, new Node("Tables"), 270, 540, 420, 700);
        Root.SetActive(false);
    }

    public Node Root { get; }
    public ButtonNode BackButton { get; }
    public Node Tables { get; }

    /// <summary>Lays out one button a stake, in the list's order.</summary>
    public IReadOnlyList<ButtonNode> Rebuild(IReadOnlyList<int> stakes, int seats)
    {
        Tables.ClearChildren();
        var buttons = new List<ButtonNode>();
        for (var i = 0; i < stakes.Count && i < 9; i++)
        {
            var label = stakes[i].ToString(CultureInfo.InvariantCulture) + " BDT · " + seats.ToString(CultureInfo.InvariantCulture) + " players";
            buttons.Add(SignInLook.Button(Tables, "Table" + i.ToString(CultureInfo.InvariantCulture), label, 210, 40 + i * 76, 400, 62,
                i % 2 == 0 ? SignInLook.Green : SignInLook.Blue));
        }
        return buttons;
    }
}
