using BenchmarkDotNet.Attributes;
using Velmora.Engine;
using Velmora.Game.Match;
using Velmora.Rules;

namespace Velmora.Benchmarks;

/// <summary>
/// The rules core alone: a whole four-seat match of computer seats (each command chosen by the bot rules and
/// applied), the replay of a recorded match's commands, and the replay of 64 recorded matches in turn, one match per
/// operation. The same match replayed again and again lets the processor learn its branches; the 64 matches do not.
/// </summary>
[MemoryDiagnoser]
public class RulesCoreBenchmarks
{
    private int[] script = null!;
    private SeededDraws draws;
    private MatchCommand[] recorded = null!;
    private MatchCommand[][] manyRecorded = null!;
    private int nextRecorded;

    [GlobalSetup]
    public void Setup()
    {
        var random = new SeededRandom(7);
        script = new int[100];
        for (var i = 0; i < script.Length; i++) script[i] = random.Range(1, 7);
        draws = new SeededDraws(new SeededRandom(11));

        recorded = Record(3);
        manyRecorded = Enumerable.Range(100, 64).Select(Record).ToArray();
    }

    private MatchCommand[] Record(int seed)
    {
        var commands = new List<MatchCommand>();
        var board = NewMatch();
        var outcomes = new Outcomes();
        var recordDraws = new SeededDraws(new SeededRandom(seed));
        while (!board.IsOver)
        {
            var command = BotRules.NextCommand(board, script, script.Length, BotRules.DefaultBotValue, recordDraws);
            commands.Add(command);
            MatchRules.Apply(ref board, command, ref outcomes);
        }
        return commands.ToArray();
    }

    private static BoardState NewMatch() => BoardState.New(4, MatchMode.Classic, MatchKind.FourPlayer, firstSeat: 1, bots: 0b1111);

    /// <summary>Commands of the recorded match, for the figures.</summary>
    public int RecordedCommands => recorded.Length;

    [Benchmark]
    public int FourSeatBotMatch()
    {
        var board = NewMatch();
        var outcomes = new Outcomes();
        var commands = 0;
        while (!board.IsOver)
        {
            var command = BotRules.NextCommand(board, script, script.Length, BotRules.DefaultBotValue, draws);
            MatchRules.Apply(ref board, command, ref outcomes);
            commands++;
        }
        return commands;
    }

    [Benchmark]
    public ulong ReplayRecordedMatch()
    {
        var board = NewMatch();
        var outcomes = new Outcomes();
        foreach (var command in recorded) MatchRules.Apply(ref board, command, ref outcomes);
        return BoardHash.Of(board);
    }

    [Benchmark]
    public ulong ReplayRecordedMatches()
    {
        var board = NewMatch();
        var outcomes = new Outcomes();
        foreach (var command in manyRecorded[nextRecorded++ & 63]) MatchRules.Apply(ref board, command, ref outcomes);
        return BoardHash.Of(board);
    }
}
