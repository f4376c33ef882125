using System.Diagnostics;
using Velmora.Game.Services;
using Velmora.Protocol.Realtime;
using Velmora.Rules;
using RoomOptions = Velmora.Protocol.Realtime.RoomOptions;
using Velmora.Services.Realtime;
using RulesCommand = Velmora.Rules.MatchCommand;

namespace Velmora.Cli;

/// <summary>
/// One room of the load that plays a real four-seat match for a stake, so that every event passes the room's
/// referee: each seat asks for its roll, moves the pawn a bot would once the value is back, and hands the turn on,
/// following the board with the rules core as a device does. A relay time is the time from the send to each
/// receipt of that event (the next event goes out only after a turn's pause).
/// </summary>
internal sealed class StakedLoadRoom(RealtimeClient[] clients, string[] ids, Action<double> relayed)
{
    // The referee's seats are the players sorted by id, as every device sorts them.
    private readonly RealtimeClient[] seats = clients.Zip(ids).OrderBy(c => c.Second, StringComparer.Ordinal).Select(c => c.First).ToArray();
    private readonly string[] seatIds = ids.Order(StringComparer.Ordinal).ToArray();

    public const string MatchKeyText = "ClassicFourPlayer10n";

    private BoardState board = BoardState.New(4, MatchMode.Classic, MatchKind.FourPlayer, firstSeat: 0, strictDice: true);
    private Outcomes outcomes;
    private TaskCompletionSource<int>? roll;
    private long sentAt;

    public static RoomOptions Options(string name) => new()
    {
        Name = name, MaxPlayers = 4, PlayerTtlMs = 350_000, EmptyRoomTtlMs = 1000,
        Properties = new() { [MatchKey.Property] = MatchKeyText, ["fp"] = 0 }, LobbyProperties = [],
    };

    /// <summary>Events of the room's seats that the referee refused.</summary>
    public int Refused;

    public bool MatchOver => board.IsOver;

    /// <summary>How long the start took to be acknowledged: the stakes charged in the ledger.</summary>
    public double StartMs { get; private set; }

    /// <summary>What the client of player <paramref name="id"/> receives.</summary>
    public void OnEvent(string id, RoomEvent e)
    {
        var seat = Array.IndexOf(seatIds, id);
        // The start is not a relay: the room charges the stakes before it goes out.
        if (e.Code != MatchEventCode.StartRandomMatch) relayed(Stopwatch.GetElapsedTime(Volatile.Read(ref sentAt)).TotalMilliseconds);
        if (e.Code == MatchEventCode.DiceRolled && MatchEventWire.TryRoll(e.Content, out var value, out var roller) && roller == seat)
            roll?.TrySetResult(value);
    }

    public async Task PlayAsync(int turnMs, Action sentOne, CancellationToken stop)
    {
        try
        {
            await Task.Delay(Random.Shared.Next(turnMs), stop);
            var starting = Stopwatch.GetTimestamp();
            await Send(clients[0], MatchEventCode.StartRandomMatch, null, sentOne); // the room's creator is its master
            StartMs = Stopwatch.GetElapsedTime(starting).TotalMilliseconds;
            await Task.Delay(turnMs, stop);
            while (!stop.IsCancellationRequested && !board.IsOver)
            {
                var seat = board.CurrentSeat;
                switch (board.Phase)
                {
                    case TurnPhase.AwaitingRoll:
                        roll = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
                        await Send(seats[seat], MatchEventCode.DiceRolled, MatchEventWire.RollRequest(seat), sentOne);
                        Apply(RulesCommand.Roll(seat, await roll.Task.WaitAsync(stop)));
                        break;
                    case TurnPhase.AwaitingMove:
                        await Task.Delay(turnMs, stop);
                        var pawn = BotRules.ChoosePawn(board);
                        await Send(seats[seat], MatchEventCode.PawnMoved, MatchEventWire.Move(pawn, seat, board.Value), sentOne);
                        Apply(RulesCommand.Move(seat, pawn));
                        break;
                    default:
                        await Task.Delay(turnMs, stop);
                        await Send(seats[seat], MatchEventCode.TurnFinished, seat, sentOne);
                        Apply(RulesCommand.EndTurn(seat));
                        break;
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private void Apply(in RulesCommand command)
    {
        if (MatchRules.Apply(ref board, command, ref outcomes) != Refusal.None)
            throw new InvalidOperationException("the load's own board refused " + command.Kind);
    }

    // Each event is acknowledged before the next goes out: the next seat acts only once the room took the hand-over,
    // as its device acts only once it received it.
    private async Task Send(RealtimeClient client, byte code, object? content, Action sentOne)
    {
        sentOne();
        Volatile.Write(ref sentAt, Stopwatch.GetTimestamp());
        try
        {
            await client.RaiseEvent(code, content);
        }
        catch (RealtimeException e) when (e.Error == RealtimeErrors.MatchRuleRefused)
        {
            Interlocked.Increment(ref Refused);
        }
    }
}
