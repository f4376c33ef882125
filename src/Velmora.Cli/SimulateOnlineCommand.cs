using System.Diagnostics;
using System.Globalization;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Velmora.Cli.Online;
using Velmora.Game.App;
using Velmora.Server;
using Velmora.Services.Composition;

namespace Velmora.Cli;

/// <summary>
/// Plays whole online matches between headless clients in this process against a real server (its own on a
/// temporary folder, or --server URL), bots filling the seats no human takes, and compares the board hash of every
/// device at every turn. The last line is "disagreements: N".
/// </summary>
public sealed class SimulateOnlineCommand : ICliCommand
{
    public string Name => "simulate-online";
    public string Usage => "--matches M --humans H --seats 2|4 [--seed S] [--mode Classic|Master|Quick] [--quick] [--stake N] [--drop-rate P] [--delay-ms A-B] [--server URL] [--log FILE] [--cheat dice|move|turn|place|report] [--cluster N [--kill-one-every SECONDS] [--postgres CONNECTION]] [--data FOLDER]";

    public async Task<int> RunAsync(string[] args)
    {
        int matches = 10, humans = 2, seats = 2, seed = 1, stake = 10, delayMin = 0, delayMax = 0;
        var dropRate = 0.0;
        var mode = MyGameMode.Classic;
        var quick = false;
        var cheat = CheatKind.None;
        Uri? server = null;
        string? logFile = null, postgres = null, dataFolder = null;
        int cluster = 0, killEvery = 0;
        for (var i = 0; i < args.Length; i++)
        {
            string? Value() => i + 1 < args.Length ? args[++i] : null;
            var ok = args[i] switch
            {
                "--matches" => int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out matches) && matches > 0,
                "--humans" => int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out humans) && humans is >= 1 and <= 4,
                "--seats" => int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out seats) && seats is 2 or 4,
                "--seed" => int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out seed),
                "--stake" => int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out stake),
                "--mode" => Enum.TryParse(Value(), ignoreCase: true, out mode) && Enum.IsDefined(mode),
                "--quick" => quick = true,
                "--drop-rate" => double.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out dropRate) && dropRate is >= 0 and <= 1,
                "--delay-ms" => NetworkFaults.TryParseDelay(Value(), out delayMin, out delayMax),
                "--server" => Value() is { } url && ServerAddress.TryParse(url, out server),
                "--log" => (logFile = Value()) is not null,
                "--cluster" => int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out cluster) && cluster is >= 1 and <= 16,
                "--kill-one-every" => int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out killEvery) && killEvery > 0,
                "--postgres" => (postgres = Value()) is { Length: > 0 },
                "--data" => (dataFolder = Value()) is { Length: > 0 },
                "--cheat" => Enum.TryParse(Value(), ignoreCase: true, out cheat) && cheat != CheatKind.None && Enum.IsDefined(cheat),
                _ => false,
            };
            if (!ok)
            {
                Console.Error.WriteLine($"usage: simulate-online {Usage}  (at most as many humans as seats)");
                return 2;
            }
        }

        if ((killEvery > 0 || postgres is not null) && cluster == 0 || cluster > 0 && server is not null || killEvery > 0 && cluster < 2)
        {
            Console.Error.WriteLine("simulate-online: --kill-one-every and --postgres go with --cluster N (N of 2 or more to kill one), which starts its own servers");
            return 2;
        }
        if (humans > seats)
        {
            Console.Error.WriteLine("simulate-online: at most as many humans as seats");
            return 2;
        }

        // A folder given is kept, with the servers' SQLite file under server/, for wallet-check --database.
        var folder = dataFolder is null ? Directory.CreateTempSubdirectory("velmora-online-").FullName : Directory.CreateDirectory(dataFolder).FullName;
        // Written as it goes: a run that stops is looked into while it waits, or after it was killed.
        StreamWriter? log = logFile is null ? null : new StreamWriter(logFile) { AutoFlush = true };
        OnlineMatchHarness? harness = null;
        Func<int, ILoggerFactory> logging = log is null
            ? _ => NullLoggerFactory.Instance
            : client => LoggerFactory.Create(b => b.SetMinimumLevel(LogLevel.Debug)
                .AddProvider(new TextWriterLoggerProvider(log, "client " + client.ToString(CultureInfo.InvariantCulture), () => harness?.Now ?? 0)));
        VelmoraServer? embedded = null;
        ServerCluster? servers = null;
        using var stopKills = new CancellationTokenSource();
        Task? kills = null;
        try
        {
            IReadOnlyList<Uri> addresses;
            if (cluster > 0)
            {
                servers = await ServerCluster.StartAsync(cluster, folder, postgres);
                embedded = servers.First;
                addresses = servers.Addresses;
                if (killEvery > 0)
                    kills = servers.KillOneEveryAsync(TimeSpan.FromSeconds(killEvery), seed, line => Console.Error.WriteLine(line), stopKills.Token);
            }
            else if (server is null)
            {
                embedded = await VelmoraServerHost.StartAsync(new ServerOptions
                {
                    DataFolder = Path.Combine(folder, "server"),
                    MinimumLogLevel = LogLevel.Warning,
                    // The clients' clock runs far ahead of the server's: their 60 s wait for an away player is over
                    // long before the server's would be, so the server takes their word for the wait.
                    Configuration = new Dictionary<string, string?> { ["Realtime:OtherPlayerWaitSeconds"] = "0" },
                }.WithManyClientsLimits());
                addresses = [embedded.BaseAddress];
            }
            else addresses = [server];
            var watch = Stopwatch.StartNew();
            harness = new OnlineMatchHarness(addresses, logging, folder, embedded is null ? null : new EmbeddedLedger(embedded));
            var report = await harness.RunAsync(new OnlineRunOptions(matches, humans, seats, seed, mode, quick, stake,
                new NetworkFaults(dropRate, delayMin, delayMax), cheat),
                line => Console.Error.WriteLine(line));
            foreach (var problem in report.Problems) Console.Out.WriteLine("problem: " + problem);
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"matches played: {report.MatchesPlayed}"));
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"matches unfinished: {report.MatchesUnfinished}"));
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"turns compared: {report.TurnsCompared}"));
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"coins charged: {report.CoinsCharged}"));
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"coins paid: {report.CoinsPaid}"));
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"coins by the rules: charged {report.CoinsChargedExpected}, paid {report.CoinsPaidExpected}, first place disputed in {report.PrizesDisputed} matches"));
            if (dropRate > 0)
                Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"outages: {report.Outages} ({report.OutagesForGood} for good)"));
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"seconds: {watch.Elapsed.TotalSeconds:0.0}"));
            var clusterSound = true;
            if (servers is not null)
            {
                stopKills.Cancel();
                if (kills is not null) await kills;
                // A match whose process died and that nobody brought back is settled within the take-up time.
                var notSettled = await servers.StakesNotSettledAsync(TimeSpan.FromSeconds(90));
                var lost = matches - report.MatchesPlayed + report.MatchesUnfinished;
                Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"server processes: {cluster}, killed: {servers.Kills}"));
                Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"matches lost: {lost}"));
                Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"stakes not settled: {notSettled}"));
                clusterSound = lost == 0 && notSettled == 0;
            }
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"refusals: {report.Refusals}"));
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"disagreements: {report.Disagreements}"));
            var coinsByTheRules = report.CoinsCharged == report.CoinsChargedExpected && report.CoinsPaid == report.CoinsPaidExpected
                                  && report.PrizesDisputed == 0;
            var honest = report.Disagreements == 0 && report.MatchesPlayed == matches && report.Refusals == 0;
            if (cheat == CheatKind.None) return honest && coinsByTheRules && clusterSound ? 0 : 1;
            // The cheating seat's own board may show what it claimed; what counts is what the server refused and paid.
            var gained = report.CoinsGainedByCheating;
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"cheats refused: {report.CheatsRefused} of {report.CheatAttempts}; coins gained by cheating: {(gained is { } g ? Math.Max(0, g).ToString(CultureInfo.InvariantCulture) : "unknown (no ledger to read with --server)")}"));
            return honest && report.CheatAttempts > 0 && report.CheatsRefused == report.CheatAttempts && gained is null or <= 0 ? 0 : 1;
        }
        finally
        {
            stopKills.Cancel();
            if (servers is not null) await servers.DisposeAsync();
            else if (embedded is not null) await embedded.DisposeAsync();
            log?.Dispose();
            if (dataFolder is null)
            {
                try { Directory.Delete(folder, recursive: true); }
                catch (IOException) { }
            }
        }
    }
}

/// <summary>The ledger of the server this command started, read through its operator service.</summary>
internal sealed class EmbeddedLedger(VelmoraServer server) : ILedgerView
{
    private Velmora.Server.Operator.OperatorService Operator => Microsoft.Extensions.DependencyInjection.ServiceProviderServiceExtensions.GetRequiredService<Velmora.Server.Operator.OperatorService>(server.Services);

    public async Task<long> BalanceAsync(string playerId) =>
        (await Operator.PlayerBalancesAsync(10_000)).FirstOrDefault(p => p.Id == playerId)?.LedgerCoins ?? 0;

    public async Task<int> ReportDiscrepanciesAsync(string playerId) => (await Operator.ReportDiscrepanciesAsync(playerId)).Count;

    public async Task FundAsync(string playerId, int coins)
    {
        if (coins > 0) await Operator.CreditAsync(playerId, coins, "Coins to play with in the simulation");
    }
}

/// <summary>Log lines into one text file, from whichever thread writes them, each after the game time it was written at.</summary>
internal sealed class TextWriterLoggerProvider(TextWriter writer, string prefix, Func<double> gameTime) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new Writer(writer, prefix + " " + categoryName, gameTime);
    /// <summary>
    /// Only flushes: the providers of all clients share the writer, and RunAsync, which opened it,
    /// closes it.
    /// </summary>
    public void Dispose() => writer.Flush();

    private sealed class Writer(TextWriter writer, string category, Func<double> gameTime) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Debug;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            // Built before the lock is taken, so threads wait for each other only during the write
            // itself. The time is padded to nine characters, which keeps the columns aligned.
            var line = string.Create(CultureInfo.InvariantCulture, $"{gameTime(),9:0.00} {category}: {formatter(state, exception)}");
            // Locks the writer itself, the one object that the loggers of all clients have in
            // common, so lines never mix.
            lock (writer) writer.WriteLine(line);
        }
    }
}
