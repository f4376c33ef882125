using Microsoft.Extensions.Logging;
using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Board;
using Velmora.Game.Services;

namespace Velmora.Game.Match;

/// <summary>
/// The catch-up of a player who comes back to a match: this device sends where the pawns of the two opposite
/// positions stand, and applies what another device sends. A group sent as yellow (the sender's own, bottom
/// left) lands on this screen's red group (top right), and the other way round. The N key (held N, once per
/// press) pushes the positions too.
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
    }

    /// <summary>The pawns of screen position 0 (the local player's).</summary>
    public IReadOnlyList<LudoPawnController> PawnsYello { get; }
    /// <summary>The pawns of screen position 2, opposite.</summary>
    public IReadOnlyList<LudoPawnController> PawnsRed { get; }

    protected override void OnDestroy() => realtime.RemoteCallReceived -= OnRemoteCall;

    // A key is pressed over many frames; one push per press, not one per frame it stays down.
    public override FramePace Pace => FramePace.Watch;

    public override void Update()
    {
        var held = board.Keys.CatchUpHeld;
        if (held && !keyWasHeld) SyncValues();
        keyWasHeld = held;
    }

    /// <summary>Sends the position of every pawn of the two groups, yard included, to the other devices.</summary>
    public void SyncValues()
    {
        Log.LogInformation("SyncValues");
        for (var i = 0; i < PawnsYello.Count; i++)
        {
            var position = PawnsYello[i].currentPosition;
            if (position != -1) Log.LogInformation("<color=Yellow>PawnsYello[{Index}] current Position is {Position}", i, position);
            realtime.RemoteCall(YellowUpdate, i, position);
        }
        for (var i = 0; i < PawnsRed.Count; i++)
        {
            var position = PawnsRed[i].currentPosition;
            if (position != -1) Log.LogInformation("<color=Red>PawnsRed[{Index}] current Position is {Position}</color>", i, position);
            realtime.RemoteCall(RedUpdate, i, position);
        }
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
