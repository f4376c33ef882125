using System.Collections;
using System.Globalization;
using Microsoft.Extensions.Logging;
using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Menu;

namespace Velmora.Game.Session;

/// <summary>
/// The mode and stake screen: the rules variant, the game length and the stake, what the winner would take, the
/// balance check and the start of the search. Each opening starts at the first stake, in <c>Classic</c> with the
/// full game.
/// </summary>
public sealed class GameConfigrationController : Behaviour
{
    public const string audioClick = "click";
    public const string TwoPlayersTitle = "Two Players";
    public const string FourPlayersTitle = "Four Players";
    public const string PrivateRoomTitle = "Private Room";

    private static readonly IReadOnlyDictionary<MyGameMode, string> Descriptions = new Dictionary<MyGameMode, string>
    {
        [MyGameMode.Classic] = "Race all your pawns home. Pairs on one square are safe.",
        [MyGameMode.Quick] = "First pawn home wins. Capture once to open your home path.",
        [MyGameMode.Master] = "No safe pairs. Capture once to open your home path.",
    };

    private readonly GameManager manager;
    private readonly SettingsStore settings;
    private readonly Action<bool>?[] modeListeners;
    private bool rowsBuilt;

    public GameConfigrationController(MainLoop loop, GameManager manager, SettingsStore settings, GameConfigurationScreen screen,
        NotEnoughCoinsDialog notEnoughCoins) : base(loop)
    {
        this.manager = manager;
        this.settings = settings;
        Screen = screen;
        NotEnoughCoins = notEnoughCoins;
        Toggles = screen.Toggles;
        modeListeners = new Action<bool>?[Toggles.Length];
        for (var i = 0; i < Toggles.Length; i++)
        {
            var index = i;
            Toggles[i].ValueChanged += on => KeepOneModeOn(index, on);
        }
        screen.classicButtonImage.Clicked += ClassicButtonClicked;
        screen.quickButtonImage.Clicked += QuickButtonClicked;
        screen.MinusButton.Clicked += DecreaseBid;
        screen.PlusButton.Clicked += IncreaseBid;
        screen.PlayButton.Clicked += () =>
        {
            setCreatedProvateRoom();
            startGame();
            Loop.Audio.Play(audioClick);
        };
        screen.privateRoomJoin.Clicked += () => privateCodeDialog?.Open();
        screen.BackButton.Clicked += HideThisScreen;
    }

    /// <summary>The modes of the toggles, in their order.</summary>
    public readonly MyGameMode[] modes = [MyGameMode.Classic, MyGameMode.Quick, MyGameMode.Master];
    public int currentBidIndex;
    public GameConfigurationScreen Screen { get; }
    public ToggleNode[] Toggles { get; }
    public NotEnoughCoinsDialog NotEnoughCoins { get; }
    /// <summary>The stake rows, once the stake list has arrived.</summary>
    public List<MatchInfoHolder> Rows { get; } = new();
    /// <summary>The join-by-code dialog a private room's screen opens.</summary>
    public EnterPrivateCodeDialogController? privateCodeDialog;

    private List<int> bidValues => manager.staticStrings.bidValues;
    private List<string> bidValuesStrings => manager.staticStrings.bidValuesStrings;

    public bool IsShown => Screen.Root.ActiveSelf;

    protected override void Start() => StartCoroutine(Init());

    /// <summary>Shows the loading indicator until the stake list is in, then builds one row per stake.</summary>
    private IEnumerator Init()
    {
        manager.isQuickGame = false;
        PaintTempo();
        Screen.loadingGO.SetActive(true);
        yield return Wait.Until(() => bidValuesStrings.Count > 0);
        Screen.loadingGO.SetActive(false);
        BuildRows();
        // Opened while the list was on its way: the stepper and the play button wake up with the first stake.
        if (IsShown) UpdateBid(true);
    }

    private void BuildRows()
    {
        if (rowsBuilt) return;
        rowsBuilt = true;
        for (var i = 0; i < bidValues.Count && i < bidValuesStrings.Count; i++)
        {
            var index = i;
            var row = MatchInfoHolder.Create("MatchInfo" + i.ToString(CultureInfo.InvariantCulture));
            Screen.Content.Content.Add(row.Root);
            row.SetMatchInfo(bidValuesStrings[i], () =>
            {
                currentBidIndex = index;
                UpdateBid(true);
                manager.JoinedByID = false;
                startGame();
                Loop.Audio.Play(audioClick);
            });
            Rows.Add(row);
        }
        ShowRowPrizes();
        Screen.Content.Layout();
    }

    /// <summary>Opens the screen for the game type the menu chose.</summary>
    public void Show()
    {
        Screen.Root.SetActive(true);
        Screen.Root.SetAsLastSibling();
        manager.isQuickGame = false;
        PaintTempo();
        for (var i = 0; i < Toggles.Length; i++)
        {
            var mode = modes[i];
            Action<bool> listener = on => ChangeGameMode(on, mode);
            modeListeners[i] = listener;
            Toggles[i].ValueChanged += listener;
        }
        currentBidIndex = 0;
        UpdateBid(true);
        Toggles[0].IsOn = true;
        manager.mode = MyGameMode.Classic;
        ShowDescription();

        var isPrivate = manager.type == MyGameType.Private;
        Screen.TitleText.Text = manager.type switch
        {
            MyGameType.TwoPlayer => TwoPlayersTitle,
            MyGameType.FourPlayer => FourPlayersTitle,
            _ => PrivateRoomTitle,
        };
        Screen.PlaybtnText.Text = isPrivate ? "Create Room" : "Play";
        Screen.privateRoomJoin.SetActive(isPrivate);
        // A private room waits for the friends invited to it: no computer takes its seats.
        var notice = isPrivate ? null : BotDisclosure.Notice(settings);
        Screen.BotNotice.Text = notice ?? "";
        Screen.BotNotice.SetActive(notice is not null);
    }

    /// <summary>Closes the screen back to the menu, leaving it set for the next opening.</summary>
    public void HideThisScreen()
    {
        if (!Screen.Root.ActiveSelf) return;
        Screen.Root.SetActive(false);
        for (var i = 0; i < Toggles.Length; i++)
        {
            if (modeListeners[i] is { } listener) Toggles[i].ValueChanged -= listener;
            modeListeners[i] = null;
        }
        Screen.privateRoomJoin.SetActive(false);
        currentBidIndex = 0;
        UpdateBid(false);
        Toggles[0].IsOn = true;
        for (var i = 1; i < Toggles.Length; i++) Toggles[i].IsOn = false;
    }

    public void QuickButtonClicked()
    {
        manager.isQuickGame = true;
        PaintTempo();
    }

    public void ClassicButtonClicked()
    {
        manager.isQuickGame = false;
        PaintTempo();
    }

    public void ChangeGameMode(bool isActive, MyGameMode mode)
    {
        if (!isActive) return;
        manager.mode = mode;
        ShowDescription();
    }

    public void IncreaseBid()
    {
        if (currentBidIndex >= StakeCount - 1) return;
        currentBidIndex++;
        UpdateBid(true);
    }

    public void DecreaseBid()
    {
        if (currentBidIndex <= 0) return;
        currentBidIndex--;
        UpdateBid(true);
    }

    /// <summary>Shows the chosen stake and what the winner would take; with <paramref name="changeBidInGM"/>, makes it the match's stake.</summary>
    public void UpdateBid(bool changeBidInGM)
    {
        if (currentBidIndex >= StakeCount)
        {
            // The stake list has not arrived: nothing to choose yet.
            Screen.bidText.Text = "";
            Screen.WinnerWillGetText.Text = "";
            Screen.MinusButton.Interactable = false;
            Screen.PlusButton.Interactable = false;
            Screen.PlayButton.Interactable = false;
            return;
        }
        Screen.bidText.Text = bidValuesStrings[currentBidIndex].Trim() + " BDT";
        var stake = bidValues[currentBidIndex];
        if (changeBidInGM) manager.payoutCoins = stake;
        Screen.MinusButton.Interactable = currentBidIndex != 0;
        Screen.PlusButton.Interactable = currentBidIndex != StakeCount - 1;
        Screen.PlayButton.Interactable = true;
        Screen.WinnerWillGetText.Text = "Winner will get: " + WinnerText(stake);
        ShowRowPrizes();
    }

    /// <summary>
    /// What the winner is paid, by the match's own prize rule for the seats a match of this type will have: one
    /// figure for a random match, and for a private room the figure of each number of players that changes it
    /// ("18 BDT with 2-3 players, 27 BDT with 4").
    /// </summary>
    public string WinnerText(int stake)
    {
        var groups = new List<(int From, int To, int Prize)>();
        foreach (var seats in Match.PrizeRules.SeatCounts(manager.type))
        {
            var prize = Match.PrizeRules.Prizes(seats, stake, settings, manager.type).First;
            if (groups.Count > 0 && groups[^1].Prize == prize) groups[^1] = groups[^1] with { To = seats };
            else groups.Add((seats, seats, prize));
        }
        if (groups.Count == 1) return Money(groups[0].Prize);
        return string.Join(", ", groups.Select((g, i) =>
            Money(g.Prize) + " with " + (g.From == g.To ? Num(g.From) : Num(g.From) + "-" + Num(g.To)) + (i == 0 ? " players" : "")));
    }

    /// <summary>The winner's figure of each row, for the type the screen was opened for.</summary>
    private void ShowRowPrizes()
    {
        for (var i = 0; i < Rows.Count && i < bidValues.Count; i++) Rows[i].ShowPrize(RowPrize(bidValues[i]));
    }

    private string RowPrize(int stake)
    {
        var prizes = Match.PrizeRules.SeatCounts(manager.type).Select(seats => Match.PrizeRules.Prizes(seats, stake, settings, manager.type).First).ToList();
        var (low, high) = (prizes.Min(), prizes.Max());
        return low == high ? Money(low) : Num(low) + "-" + Money(high);
    }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
    private static string Money(int n) => Num(n) + " BDT";

    public void setCreatedProvateRoom() => manager.JoinedByID = false;

    /// <summary>Checks the balance against the stake, then starts the search or sets up the private room.</summary>
    public void startGame()
    {
        var balance = manager.myPlayerData.GetCoins();
        if (balance < manager.payoutCoins)
        {
            NotEnoughCoins.Show(manager.payoutCoins, balance);
            return;
        }
        // The server has the last word on a stake: the player's break, limits and age confirmation.
        if (manager.safeguardGate is { } gate) gate.BeforeStake(manager.payoutCoins, StartAllowed);
        else StartAllowed();
    }

    private void StartAllowed()
    {
        manager.initMenuScript?.StopBackgroundMusic();
        if (manager.type != MyGameType.Private)
        {
            manager.facebookManager?.startRandomGame();
            return;
        }
        if (manager.JoinedByID)
        {
            Log.LogInformation("Joined by id!");
        }
        else
        {
            Log.LogInformation("Joined and created");
            manager.playfabManager?.CreatePrivateRoom();
        }
        manager.setMyData?.MatchPlayer();
    }

    private int StakeCount => Math.Min(bidValues.Count, bidValuesStrings.Count);

    // The toggles act as one group: one mode is always chosen.
    private void KeepOneModeOn(int index, bool on)
    {
        if (on)
        {
            for (var i = 0; i < Toggles.Length; i++)
                if (i != index) Toggles[i].SetIsOnWithoutNotify(false);
        }
        else if (!Toggles.Any(t => t.IsOn))
        {
            Toggles[index].SetIsOnWithoutNotify(true);
        }
        foreach (var toggle in Toggles) GameConfigurationScreen.Paint(toggle);
    }

    private void PaintTempo()
    {
        GameConfigurationScreen.Paint(Screen.classicButtonImage, chosen: !manager.isQuickGame);
        GameConfigurationScreen.Paint(Screen.quickButtonImage, chosen: manager.isQuickGame);
    }

    private void ShowDescription() => Screen.ModeDescription.Text = Descriptions.GetValueOrDefault(manager.mode, "");
}
