using BenchmarkDotNet.Attributes;
using Velmora.Game.App;
using Velmora.Game.Match;

namespace Velmora.Benchmarks;

/// <summary>Whole matches between computer seats on the real match scene, headless, one match per operation.</summary>
[MemoryDiagnoser]
public class MatchSimulationBenchmarks
{
    private readonly MatchSimulator simulator = new();
    private int seed;

    [Params(2, 4)]
    public int Seats { get; set; }

    [Benchmark]
    public int ClassicMatch() => simulator.Play(++seed, new SimulationOptions(Seats, MyGameMode.Classic)).Rolls;

    /// <summary>Home locks are on: every turn change also asks whether the board is dead.</summary>
    [Benchmark]
    public int MasterMatch() => simulator.Play(++seed, new SimulationOptions(Seats, MyGameMode.Master)).Rolls;
}
