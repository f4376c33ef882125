using BenchmarkDotNet.Attributes;
using Velmora.Protocol.Realtime;
using Velmora.Rules;
using Velmora.Server.Realtime.Rooms.Referee;

namespace Velmora.Benchmarks;

/// <summary>
/// The room's referee over a whole four-seat match of human seats, event by event as the devices send them: a
/// roll asked for, the move, the hand-over. The dice are seeded, so every run plays the same recorded match; the
/// figure per event is the match's time divided by <see cref="Events"/>.
/// </summary>
[MemoryDiagnoser]
public class RefereeBenchmarks
{
    private static readonly MatchSetup Setup = new("bench", "room", new MatchKey("Classic", "FourPlayer", 100, false),
        ["A", "B", "C", "D"], "", BotRules.DefaultBotValue, 0, DateTimeOffset.UnixEpoch);

    private (string Sender, byte Code, object? Content)[] events = [];

    /// <summary>Events in the recorded match.</summary>
    public int Events => events.Length;

    private readonly struct Seeded(Velmora.Engine.SeededRandom random) : IRulesRandom
    {
        public int Range(int minInclusive, int maxExclusive) => random.Range(minInclusive, maxExclusive);
    }

    private static MatchReferee NewReferee() =>
        new(Setup, new RulesJudge<Seeded>(Setup, new Seeded(new Velmora.Engine.SeededRandom(7))));

    [GlobalSetup]
    public void Record()
    {
        // The devices' side: each seat asks for its roll, moves the pawn a bot would, and hands the turn on.
        var referee = NewReferee();
        var judge = (RulesJudge<Seeded>)referee.Judge;
        var recorded = new List<(string, byte, object?)>();
        var at = DateTimeOffset.UnixEpoch;
        while (!referee.IsOver && recorded.Count < 100_000)
        {
            var seat = judge.SeatAtTurn;
            var sender = Setup.SeatIds[seat];
            (byte Code, object? Content) next = judge.Board.Phase switch
            {
                TurnPhase.AwaitingRoll => (MatchEventCode.DiceRolled, MatchEventWire.RollRequest(seat)),
                TurnPhase.AwaitingMove => (MatchEventCode.PawnMoved, MatchEventWire.Move(BotRules.ChoosePawn(judge.Board), seat, judge.Board.Value)),
                _ => (MatchEventCode.TurnFinished, seat),
            };
            var answer = referee.Handle(sender, next.Code, next.Content, at);
            if (answer.Refusal is { } refusal) throw new InvalidOperationException("the recording was refused: " + refusal);
            recorded.Add((sender, next.Code, next.Content));
        }
        events = recorded.ToArray();
        Console.WriteLine($"// referee benchmark: {events.Length} events in the recorded match");
    }

    [Benchmark]
    public bool WholeMatch()
    {
        var referee = NewReferee();
        var at = DateTimeOffset.UnixEpoch;
        foreach (var (sender, code, content) in events) referee.Handle(sender, code, content, at);
        return referee.IsOver;
    }
}
