using Microsoft.Extensions.Logging;
using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Board;
using Velmora.Game.Services;
using Velmora.Rules;

namespace Velmora.Game.Match;

/// <summary>
/// The catch-up of a player who comes back to a match: this device sends its whole board (room event 180), and
/// a board sent by another player of the match replaces this one's, which the pawns then show. Positions sent
/// one pawn at a time as remote calls are still taken: a group sent as yellow (the sender's own, bottom left)
/// lands on this screen's red group (top right), and the other way round. The N key (held N, once per press)
/// pushes the board too.
/// </summary>
public sealed class ReconnectManager : Behaviour
{
    public const string YellowUpdate = "ForcedPwanYellowUpdate";
    public const string RedUpdate = "ForcedPwanRedUpdate";

    private readonly IRealtimeClient realtime;
    private readonly BoardContext board;
    private bool keyWasHeld;

    public ReconnectManager(BoardContext board, IReadOnlyList<LudoPawnController> pawnsYello, IReadOnlyList<LudoPawnController> pawnsRed)
        : base(board.Loop)
    {
        this.board = board;
        realtime = board.Realtime;
        PawnsYello = pawnsYello;
        PawnsRed = pawnsRed;
        // Pushing positions means something only to the other devices of a room; outside one nothing is read each
        // frame (a practice match, the simulator).
        Enabled = realtime.InRoom;
        realtime.RemoteCallReceived += OnRemoteCall;
        realtime.EventReceived += OnEvent;
        senders = new RoomSenders(realtime);
    }

    private readonly RoomSenders senders;

    /// <summary>The pawns of screen position 0 (the local player's).</summary>
    public IReadOnlyList<LudoPawnController> PawnsYello { get; }
    /// <summary>The pawns of screen position 2, opposite.</summary>
    public IReadOnlyList<LudoPawnController> PawnsRed { get; }

    protected override void OnDestroy()
    {
        realtime.RemoteCallReceived -= OnRemoteCall;
        realtime.EventReceived -= OnEvent;
    }

    // A key is pressed over many frames; one push per press, not one per frame it stays down.
    public override FramePace Pace => FramePace.Watch;

    public override void Update()
    {
        var held = board.Keys.CatchUpHeld;
        if (held && !keyWasHeld) SyncValues();
        keyWasHeld = held;
    }

    /// <summary>Sends this device's whole board to the other devices.</summary>
    public void SyncValues()
    {
        Log.LogInformation("SyncValues");
        var outgoing = RoomEvents.BoardCatchUp(board.Runner.State);
        Log.LogInformation("Board sent for the catch-up: {Board}", outgoing.Content);
        realtime.Raise(outgoing);
    }

    private void OnEvent(RoomEvent e)
    {
        if (e.Code != RoomEventCode.BoardCatchUp) return;
        var seats = board.Manager.playerObjects;
        var sender = senders.NameOf(e);
        var seat = sender is null ? -1 : seats.FindIndex(p => p.id == sender);
        if (seat < 0 || seats[seat].isBot || seat == board.Manager.myPlayerIndex)
        {
            Log.LogWarning("Dropped a catch-up board from actor {Actor}: that player plays no seat of this match", e.SenderActor);
            return;
        }
        if (!RoomEvents.TryBoardCatchUp(e.Content, out var taken, out var problem))
        {
            Log.LogWarning("Dropped a catch-up board: {Problem}", problem);
            return;
        }
        ref readonly var own = ref board.Runner.State;
        if (taken.SeatCount != own.SeatCount || taken.Mode != own.Mode || taken.Kind != own.Kind)
        {
            Log.LogWarning("Dropped a catch-up board: it is of another match ({Seats} seats, {Mode})", taken.SeatCount, taken.Mode);
            return;
        }
        // With more than two seats a board goes to every device, and the sender knows of one only that needs it:
        // the others, who missed nothing, keep their own.
        if (seats.Count > 2 && !WaitsForCatchUp())
        {
            Log.LogInformation("Catch-up board left to the devices that wait for one");
            return;
        }
        if (!CanForce())
        {
            Log.LogInformation("Catch-up board left to the events on their way");
            return;
        }
        TakeBoard(taken);
    }

    /// <summary>Takes another device's board as this one's: the pawns show it, and the turn stays where this match has it.</summary>
    public void TakeBoard(in BoardState taken)
    {
        board.Runner.Replace(taken, board.Manager.myPlayerIndex);
        if (board.Match is { } match)
        {
            var outcomes = new Velmora.Rules.Outcomes();
            board.Runner.HandTurnTo(match.currentPlayerIndex, ref outcomes);
        }
        BoardRedraw.Show(board.Manager.playerObjects, board.Runner.State);
        Log.LogInformation("Catch-up board taken");
        PositionsTaken?.Invoke();
    }

    public void ForcedPwanYellowUpdate(int pwanaIndex, int PawnPos)
    {
        Log.LogInformation("<color=Red>PawnsRed[{Index}] current Position is  PawnPos</color>", pwanaIndex);
        Force(PawnsRed, pwanaIndex, PawnPos);
    }

    public void ForcedPwanRedUpdate(int pwanaIndex, int PawnPos)
    {
        Log.LogInformation("<color=Red>PawnsYello[{Index}] current Position is  PawnPos</color>", pwanaIndex);
        Force(PawnsYello, pwanaIndex, PawnPos);
        // The push sends this group last.
        if (pwanaIndex == PawnsYello.Count - 1) PositionsTaken?.Invoke();
    }

    private void OnRemoteCall(string name, int first, int second)
    {
        switch (name)
        {
            case YellowUpdate: ForcedPwanYellowUpdate(first, second); break;
            case RedUpdate: ForcedPwanRedUpdate(first, second); break;
        }
    }

    /// <summary>
    /// Whether this board is at a point where the sender's positions can be taken: every event received has been
    /// played and nothing moves, and this device has not begun a turn of its own that the sender has not seen yet.
    /// Elsewhere the events on their way bring the pawns there themselves.
    /// </summary>
    public Func<bool> CanForce { get; set; } = () => true;

    /// <summary>This board lost track of the match and waits for another device's.</summary>
    public Func<bool> WaitsForCatchUp { get; set; } = () => false;

    /// <summary>The last pawn of the other device's push has been placed.</summary>
    public event Action? PositionsTaken;

    private void Force(IReadOnlyList<LudoPawnController> group, int index, int position)
    {
        // The calls name no sender: only with two seats, facing, is the sender's own group surely the opposite one.
        if (board.Manager.playerObjects is not { Count: 2 })
        {
            Log.LogWarning("Dropped catch-up for pawn {Index}: positions are synced only between two facing seats", index);
            return;
        }
        if (index < 0 || index >= group.Count)
        {
            Log.LogWarning("Dropped catch-up for pawn {Index}: no such pawn", index);
            return;
        }
        if (!CanForce())
        {
            Log.LogInformation("Catch-up for pawn {Index} left to the events on their way", index);
            return;
        }
        group[index].MakeSyncMove(position);
    }
}
