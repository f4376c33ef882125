using System.Diagnostics;
using System.Globalization;
using Velmora.Game.App;
using Velmora.Game.Match;

namespace Velmora.Cli;

/// <summary>Plays whole matches between computer seats, headless and as fast as the code allows.</summary>
public sealed class SimulateCommand : ICliCommand
{
    public string Name => "simulate";
    public string Usage => "--matches N --seats 2|4 --mode Classic|Master|Quick [--quick] [--seed S] | --replay --seed S [--hashes]";

    public Task<int> RunAsync(string[] args) => Task.FromResult(Run(args, Console.Out, Console.Error));

    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        if (!SimulateArguments.TryParse(args, out var options, out var problem))
        {
            errors.WriteLine(problem);
            errors.WriteLine("usage: simulate --matches N --seats 2|4 --mode Classic|Master|Quick [--quick] [--seed S]");
            errors.WriteLine("       simulate --replay --seed S [--seats 2|4] [--mode ...] [--quick] [--hashes]");
            return 2;
        }
        var simulator = new MatchSimulator();
        if (options.Replay)
        {
            Action<int, int, ulong>? hashes = options.Hashes
                ? (turn, seat, hash) => output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"turn {turn} seat {seat} hash {Velmora.Rules.BoardHash.Text(hash)}"))
                : null;
            var match = simulator.Play(options.Seed, options.Match, options.Hashes ? null : output.WriteLine, hashes);
            if (options.Hashes)
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"finished {match.Finished} winner {match.WinnerSeat} turns {match.Turns} rolls {match.Rolls} places {string.Join(",", match.PlaceIds)}"));
            return match.Finished ? 0 : 1;
        }

        var summary = new SimulationSummary(options.Match.Seats);
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < options.Matches; i++)
            summary.Add(simulator.Play(unchecked(options.Seed + i), options.Match));
        watch.Stop();
        summary.Write(output);
        output.WriteLine("matches/s: " + (options.Matches / Math.Max(watch.Elapsed.TotalSeconds, 1e-9)).ToString("0", CultureInfo.InvariantCulture));
        return 0;
    }
}

/// <summary>The options of the simulate command.</summary>
public sealed record SimulateArguments(int Matches, int Seed, bool Replay, SimulationOptions Match, bool Hashes = false)
{
    public static bool TryParse(string[] args, out SimulateArguments parsed, out string problem)
    {
        int matches = 1000, seed = 1, seats = 4;
        var mode = MyGameMode.Classic;
        bool quick = false, replay = false, hashes = false;
        parsed = new SimulateArguments(matches, seed, replay, new SimulationOptions());
        problem = "";
        for (var i = 0; i < args.Length; i++)
        {
            string? Value() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--matches" when int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out matches) && matches > 0: break;
                case "--seed" when int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out seed): break;
                case "--seats" when int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out seats) && seats is 2 or 4: break;
                case "--mode" when Enum.TryParse(Value(), ignoreCase: true, out mode) && Enum.IsDefined(mode): break;
                case "--quick": quick = true; break;
                case "--replay": replay = true; break;
                case "--hashes": hashes = replay = true; break;
                default:
                    problem = "simulate: bad or unknown option " + args[i];
                    return false;
            }
        }
        parsed = new SimulateArguments(matches, seed, replay, new SimulationOptions(seats, mode, quick), hashes);
        return true;
    }
}
