using Velmora.Game.Tests.Support;
using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Board;
using Velmora.Game.Services;
using Velmora.Game.Session;

namespace Velmora.Game.Tests.Board;

/// <summary>A board of two or four seats on a hand-advanced clock, with small fakes of the turn and match logic.</summary>
internal sealed class BoardFixture : IDisposable
{
    /// <summary>
    /// Stays null unless a test asks for developer dice or a bot value, and then Dispose has
    /// nothing to delete.
    /// </summary>
    private readonly string? settingsDir;

    public BoardFixture(int seats = 2, MyGameMode mode = MyGameMode.Classic, int rotation = 0, int seed = 7,
        bool developerDice = false, int? botValue = null, IRandom? random = null, IRandom? botRandom = null, bool highContrast = false)
    {
        Clock = new ManualClock();
        Audio = new SilentAudio { KeepHistory = true };
        Loop = new MainLoop(Clock, audio: Audio);
        Manager = new GameManager { mode = mode };
        Realtime = new RecordingRealtime();
        SettingsStore? settings = null;
        if (developerDice || botValue is not null || highContrast)
        {
            settingsDir = Path.Combine(Path.GetTempPath(), "velmora-board-" + Guid.NewGuid().ToString("N"));
            settings = new SettingsStore(Path.Combine(settingsDir, "settings.json"));
            if (developerDice) settings.SetInt(BoardSettingKeys.DeveloperDiceControls, 1);
            if (botValue is { } b) settings.SetInt(BoardSettingKeys.BotValue, b);
            if (highContrast) settings.SetInt(BoardSettingKeys.HighContrast, 1);
        }
        Keys = new HeldNumberKeys();
        Context = new BoardContext(Loop, Manager, Realtime, random ?? new SeededRandom(seed), settings, Keys, botRandom);
        Root = new Node("GameScene") { Size = SceneManager.CanvasSize, Anchor = System.Numerics.Vector2.Zero, Pivot = System.Numerics.Vector2.Zero };
        View = LudoBoardView.Build(Context, Root, rotation);
        Turn = new FakeTurnController(View);
        Match = new FakeMatchController(Manager);
        View.Connect(Turn, Match);

        // Two seats sit opposite each other, at screen positions 0 and 2.
        var positions = seats == 2 ? new[] { 0, 2 } : new[] { 0, 1, 2, 3 };
        for (var s = 0; s < positions.Length; s++)
        {
            var seat = new PlayerObject { id = "player" + s, name = "Player " + s };
            Manager.playerObjects.Add(seat);
            View.AttachSeat(seat, s, positions[s]);
        }
        Manager.myPlayerIndex = 0;
        SetCurrent(0);
        Loop.Tick();
    }

    public ManualClock Clock { get; }
    public SilentAudio Audio { get; }
    public MainLoop Loop { get; }
    public GameManager Manager { get; }
    public RecordingRealtime Realtime { get; }
    public HeldNumberKeys Keys { get; }
    public BoardContext Context { get; }
    public Node Root { get; }
    public BoardView View { get; }
    public FakeTurnController Turn { get; }
    public FakeMatchController Match { get; }

    public PlayerObject Seat(int seat) => Manager.playerObjects[seat];

    /// <summary>The match's board, as the runner holds it.</summary>
    public Velmora.Rules.BoardState Board => Context.Runner.State;

    /// <summary>Changes the runner's board through its text: a line of the board as written, and what it becomes.</summary>
    public void EditBoard(Func<string, string> edit) => Context.Runner.Replace(Velmora.Rules.BoardText.Read(edit(Velmora.Rules.BoardText.Write(Board))));

    /// <summary>The seat's home stretch is open, as after its first capture.</summary>
    public void OpenHome(int seat) => EditBoard(t => t.Replace("seat " + seat + " human locked", "seat " + seat + " human open").Replace("seat " + seat + " bot locked", "seat " + seat + " bot open"));

    /// <summary>The turn at play has rolled this many sixes in a row.</summary>
    public void SetSixes(int sixes) => EditBoard(t => System.Text.RegularExpressions.Regex.Replace(t, "sixes \\d+ bot (\\d+) flags \\d+", "sixes " + sixes + " bot $1 flags 0"));
    public LudoPawnController Pawn(int seat, int index) => Seat(seat).pawns[index];

    /// <summary>
    /// The match controller holds the current seat as an index and the manager holds it as an
    /// object, so both are set together to keep them in step.
    /// </summary>
    public void SetCurrent(int seat)
    {
        Match.currentPlayerIndex = seat;
        Manager.currentPlayer = Manager.playerObjects[seat];
    }

    /// <summary>Runs the loop until nothing is left to do (at most a minute of game time).</summary>
    public void Settle() => Loop.RunUntil(() => false, 60);

    /// <summary>Forces pawns to path positions through the landing rules and lets them arrive.</summary>
    public void Place(params (LudoPawnController Pawn, int Position)[] places)
    {
        // The moves are all started, in the order given, before the clock runs. A test that needs
        // some pawns at rest first calls Place twice.
        foreach (var (pawn, position) in places) pawn.MakeSyncMove(position);
        Settle();
    }

    /// <summary>The path index on <paramref name="pawn"/>'s path of the square at <paramref name="index"/> on <paramref name="other"/>'s path.</summary>
    public static int SameSquare(LudoPawnController pawn, LudoPawnController other, int index)
    {
        // Paths share their track squares as objects, so identity is enough to match them. With
        // two seats the paths are 26 squares apart: index 12 on one is index 38 on the other.
        var square = other.path[index];
        for (var i = 0; i < pawn.path.Count; i++)
            if (ReferenceEquals(pawn.path[i], square)) return i;
        // Reached for a square in the other seat's home column, or for the one track square that
        // this path leaves out.
        throw new InvalidOperationException("that square is not on the pawn's path");
    }

    public void Dispose()
    {
        // The folder may not exist even when a path was chosen, hence the check before deleting.
        if (settingsDir is not null && Directory.Exists(settingsDir)) Directory.Delete(settingsDir, true);
    }
}

internal sealed class FakeTurnController(BoardView view) : ITurnController
{
    public int steps { get; set; } = 5;
    public bool nextShotPossible => view.Context.Runner.State.ExtraRoll;
    public int SixStepsCount => view.Context.Runner.State.SixesThisTurn;
    public bool TakeRoll(int seat, int value) => true;

    /// <summary>A move by <see cref="steps"/> in a turn of its own: the pawn's seat has just rolled that value.</summary>
    public void TakeMove(LudoPawnController pawn, bool tellRoom)
    {
        var runner = view.Context.Runner;
        var outcomes = new Velmora.Rules.Outcomes();
        if (runner.State.CurrentSeat != pawn.playerIndex || runner.State.Phase != Velmora.Rules.TurnPhase.AwaitingMove || runner.State.Value != steps)
        {
            runner.HandTurnTo(pawn.playerIndex, ref outcomes);
            if (runner.State.CurrentSeat == pawn.playerIndex && runner.State.Phase != Velmora.Rules.TurnPhase.AwaitingRoll)
            {
                runner.HandTurnTo((pawn.playerIndex + 1) % runner.State.SeatCount, ref outcomes);
                runner.HandTurnTo(pawn.playerIndex, ref outcomes);
            }
            runner.Apply(Velmora.Rules.MatchCommand.Roll(pawn.playerIndex, steps), ref outcomes);
        }
        if (runner.Apply(Velmora.Rules.MatchCommand.Move(pawn.playerIndex, pawn.index), ref outcomes) != Velmora.Rules.Refusal.None) return;
        if (tellRoom) Velmora.Game.Match.RoomEvents.Raise(view.Context.Realtime, Velmora.Game.Match.RoomEvents.PawnMoved(new Velmora.Game.Match.PawnMove(pawn.index, pawn.playerIndex, steps)));
        pawn.PlayMove(outcomes, tellRoom);
    }

    public int Unhighlights { get; private set; }
    public List<int> Offered { get; } = new();
    public List<bool> BotTurns { get; } = new();

    public void Unhighlight()
    {
        Unhighlights++;
        foreach (var pawn in view.AllPawns) pawn.Highlight(false);
    }

    public void HighlightPawnsToMove(int player, int steps) => Offered.Add(steps);
    public void BotTurn(bool first) => BotTurns.Add(first);
}

internal sealed class FakeMatchController(GameManager manager) : IMatchController
{
    public int currentPlayerIndex { get; set; }
    public int Pauses { get; private set; }
    public int Restarts { get; private set; }
    public int FinishedTurns { get; private set; }
    public int FinishedGames { get; private set; }
    public List<bool> Left { get; } = new();

    public void PauseTimers() => Pauses++;
    public void restartTimer() => Restarts++;
    public void SendFinishTurn() => FinishedTurns++;
    public MissedTurnResult MissTurn() { FinishedTurns++; return MissedTurnResult.Counted; }
    public void FinishedGame() => FinishedGames++;
    public void LeaveGame(bool finishWindow) => Left.Add(finishWindow);
    public GameManager Manager => manager;
}

/// <summary>A realtime client in a room that records what it sends.</summary>
internal sealed class RecordingRealtime : RealtimeClientStub
{
    public List<(byte Code, object? Content)> Sent { get; } = new();
    /// <summary>
    /// Drives InRoom, IsConnected and State together, so setting it to false looks like a lost
    /// connection from all three.
    /// </summary>
    public bool InRoomNow { get; set; } = true;
    public override bool InRoom => InRoomNow;
    public override bool IsConnected => InRoomNow;
    public override int LocalActorNumber => 1;
    /// <summary>
    /// Equals the id the fixture gives seat 0, which is the local player.
    /// </summary>
    public override string NickName => "player0";
    public override ClientState State => InRoomNow ? ClientState.Joined : ClientState.Disconnected;
    /// <summary>
    /// The content is kept by reference, so an object changed after sending shows its later state
    /// here.
    /// </summary>
    public override void RaiseEvent(byte code, object? content) => Sent.Add((code, content));
}
