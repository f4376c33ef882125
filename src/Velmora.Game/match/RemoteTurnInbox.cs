using Microsoft.Extensions.Logging;
using Velmora.Game.Board;
using Velmora.Game.Services;

namespace Velmora.Game.Match;

/// <summary>
/// The rolls, moves and turn ends of the players on other devices. Each is applied in the order its device sent it,
/// and only once this device has reached that player's turn and nothing on its board still moves: a device a little
/// behind (a bot's pawn still walking, a roll still tumbling) catches up instead of mixing two turns, and a turn end
/// that arrives early is kept rather than lost. An event whose sender does not sit at the seat it names is dropped:
/// only a seat's own device plays that seat.
/// </summary>
public sealed class RemoteTurnInbox : Velmora.Engine.Behaviour
{
    /// <summary>Events held per seat at most; a device that sends more than a turn could hold is not followed.</summary>
    public const int MaxHeldPerSeat = 64;

    private readonly IRealtimeClient realtime;
    private readonly RoomSenders senders;
    private readonly GameGUIController match;
    private readonly LudoGameController turn;
    private readonly Queue<RoomEvent>[] held = [new(), new(), new(), new()];
    private int heldCount;

    public RemoteTurnInbox(BoardContext board, GameGUIController match, LudoGameController turn) : base(board.Loop)
    {
        realtime = board.Realtime;
        senders = match.Senders;
        this.match = match;
        this.turn = turn;
        realtime.EventReceived += OnEvent;
        Enabled = false;
    }

    /// <summary>Events received and not yet applied.</summary>
    public int Held => heldCount;

    protected override void OnDestroy() => realtime.EventReceived -= OnEvent;

    public override void Update() => Drain();

    private void OnEvent(RoomEvent e)
    {
        if (e.Code is not (RoomEventCode.DiceRolled or RoomEventCode.PawnMoved or RoomEventCode.TurnFinished)) return;
        if (match.Connection.AwaitingCatchUp)
        {
            Log.LogInformation("Dropped room event {Code}: this board waits for the catch-up", e.Code);
            return;
        }
        if (e.Code == RoomEventCode.TurnFinished) Log.LogInformation("received event: {Code}", e.Code);
        else Log.LogInformation("Received event Ludo: {Code}", e.Code);
        int seat;
        switch (e.Code)
        {
            case RoomEventCode.DiceRolled when RoomEvents.TryDiceRoll(e.Content, out var roll): seat = roll.Seat; break;
            case RoomEventCode.PawnMoved when RoomEvents.TryPawnMove(e.Content, out var move): seat = move.Seat; break;
            case RoomEventCode.TurnFinished when RoomEvents.TryInt(e.Content, out var s): seat = s; break;
            case RoomEventCode.DiceRolled or RoomEventCode.PawnMoved or RoomEventCode.TurnFinished:
                Log.LogWarning("Dropped room event {Code} with payload {Payload}", e.Code, e.Content);
                return;
            default:
                return;
        }
        if ((uint)seat >= (uint)held.Length)
        {
            Log.LogWarning("Dropped room event {Code} for seat {Seat}: no such seat", e.Code, seat);
            return;
        }
        if (held[seat].Count >= MaxHeldPerSeat)
        {
            Log.LogWarning("Dropped room event {Code} for seat {Seat}: {Count} are already waiting", e.Code, seat, held[seat].Count);
            return;
        }
        held[seat].Enqueue(e);
        heldCount++;
        Enabled = true;
        Drain();
    }

    /// <summary>Applies what the seat with the turn has sent, for as long as the board is free to show it.</summary>
    private void Drain()
    {
        while (heldCount > 0)
        {
            if (match.FinishWindowActive)
            {
                Clear();
                break;
            }
            if (!match.AllPlayersReady || turn.BoardBusy) break;
            var seat = match.currentPlayerIndex;
            if ((uint)seat >= (uint)held.Length || !held[seat].TryDequeue(out var e)) break;
            heldCount--;
            Apply(seat, e);
        }
        if (heldCount == 0) Enabled = false;
    }

    private void Apply(int seat, RoomEvent e)
    {
        if (!SentBySeat(e, seat)) return;
        switch (e.Code)
        {
            case RoomEventCode.DiceRolled when RoomEvents.TryDiceRoll(e.Content, out var roll):
                turn.ApplyRemoteRoll(roll);
                break;
            case RoomEventCode.PawnMoved when RoomEvents.TryPawnMove(e.Content, out var move):
                turn.ApplyRemoteMove(move);
                break;
            case RoomEventCode.TurnFinished:
                match.TurnFinishedBy(seat);
                break;
        }
    }

    /// <summary>
    /// Whether the event came from the device of the player at <paramref name="seat"/>. The local player's own
    /// roll comes back from the room with the value its referee drew; nothing else of the local seat does.
    /// </summary>
    private bool SentBySeat(RoomEvent e, int seat)
    {
        var seats = match.playerObjects;
        var sender = senders.NameOf(e);
        var own = seat < seats.Count && seats[seat].id == match.myId;
        if (seat < seats.Count && !seats[seat].isBot && (!own || e.Code == RoomEventCode.DiceRolled) && sender == seats[seat].id) return true;
        Log.LogWarning("Dropped room event {Code} from actor {Actor}: that player does not play seat {Seat}", e.Code, e.SenderActor, seat);
        return false;
    }

    private void Clear()
    {
        foreach (var queue in held) queue.Clear();
        heldCount = 0;
    }
}
