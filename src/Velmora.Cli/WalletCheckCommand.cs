using System.Globalization;
using System.Net.Http.Json;
using System.Text.Json;
using Velmora.Cli.Wallet;
using Velmora.Protocol;
using Velmora.Protocol.Accounts;

namespace Velmora.Cli;

/// <summary>
/// Drives headless players through random credits, debits, withdrawals, stakes and prizes against a real server in
/// its own process, optionally killing it and starting it again once in the middle or (--kill-during) at random
/// moments while reports are in flight, then prints for each player the balance the client shows, the account
/// service's balance and the ledger's, `offered twice: N` (claims offered again that the client had applied), and
/// as its last line `drift: N`, the players whose three figures differ.
/// </summary>
public sealed class WalletCheckCommand(TextWriter output) : ICliCommand
{
    public WalletCheckCommand() : this(Console.Out) { }

    public const int MaxPlayers = 1000, MaxOperations = 1_000_000;
    private const int Parallel = 32;
    private static readonly TimeSpan PollEvery = TimeSpan.FromMilliseconds(200);

    public string Name => "wallet-check";
    public string Usage => "--players P --operations N [--seed S] [--kill-once] [--kill-during [K]] [--drop-answers P] [--postgres CONNECTION] | --database POSTGRES_CONNECTION|SQLITE_FILE";

    public async Task<int> RunAsync(string[] args)
    {
        // The data a run of other servers left, a cluster's for instance: checked as it is stored, no players driven.
        if (args is ["--database", { Length: > 0 } database]) return await StoredWalletCheck.RunAsync(database, output);
        if (!TryParse(args, out var players, out var operations, out var seed, out var killOnce, out var killsDuring, out var dropRate, out var postgres, out var problem))
        {
            Console.Error.WriteLine(problem);
            Console.Error.WriteLine("usage: wallet-check " + Usage);
            return 2;
        }
        var folder = Path.Combine(Path.GetTempPath(), "velmora-wallet-check-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var operatorKey = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(24));
        // On PostgreSQL the server's data lives in a schema of the check's own; the folder keeps only the operator key.
        await using var schema = postgres is null ? null : await CheckSchema.CreateAsync(postgres);
        await using var server = new ServerProcess(Path.Combine(folder, "velmora.db"), operatorKey,
            schema is null ? null : new Dictionary<string, string> { ["Velmora:Postgres"] = schema.ServerConnectionString });
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 256 }) { Timeout = TimeSpan.FromSeconds(30), BaseAddress = server.BaseAddress };
        http.DefaultRequestHeaders.Add("X-Operator-Key", operatorKey);
        try
        {
            await server.StartAsync(http);
            var run = new WalletCheckRun(http, server, new Random(seed), output);
            return await run.RunAsync(players, operations, killOnce, killsDuring, dropRate);
        }
        finally
        {
            await server.KillAsync();
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    private static bool TryParse(string[] args, out int players, out int operations, out int seed, out bool killOnce, out int killsDuring, out double dropRate,
        out string? postgres, out string? problem)
    {
        (players, operations, seed, killOnce, killsDuring, dropRate, postgres, problem) = (100, 10_000, 1, false, 0, 0, null, null);
        for (var i = 0; i < args.Length; i++)
        {
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--players" when TryInt(value, 1, MaxPlayers, out var p): players = p; i++; break;
                case "--operations" when TryInt(value, 1, MaxOperations, out var n): operations = n; i++; break;
                case "--seed" when TryInt(value, 0, int.MaxValue, out var s): seed = s; i++; break;
                case "--kill-once": killOnce = true; break;
                case "--postgres" when value is { Length: > 0 }: postgres = value; i++; break;
                case "--kill-during" when TryInt(value, 1, 100, out var k): killsDuring = k; i++; break;
                case "--kill-during": killsDuring = 3; break;
                case "--drop-answers" when double.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var p) && p is >= 0 and <= 0.5:
                    dropRate = p;
                    i++;
                    break;
                default:
                    problem = $"unknown or out-of-range option \"{args[i]}\" (players 1..{MaxPlayers}, operations 1..{MaxOperations}, drop-answers 0..0.5)";
                    return false;
            }
        }
        return true;
    }

    private static bool TryInt(string? text, int min, int max, out int value) => LoadArguments.TryInt(text, min, max, out value);

    /// <summary>One run of the check against one server.</summary>
    private sealed class WalletCheckRun(HttpClient http, ServerProcess server, Random random, TextWriter output)
    {
        private static readonly int[] Stakes = [10, 20, 50, 100];
        private const int CommissionPercent = 10;
        private int credits, debits, withdrawals, matches, calledOff, reports;
        // A player who never has a coin: a match against it cannot start, and the stake of the other comes back.
        private WalletClient? broke;

        public async Task<int> RunAsync(int playerCount, int operations, bool killOnce, int killsDuring, double dropRate)
        {
            var clients = new List<WalletClient>();
            for (var i = 0; i < playerCount; i++) clients.Add(new WalletClient(http, await SignInAsync(), dropRate));
            players = clients;
            broke = new WalletClient(http, await SignInAsync(), dropRate);
            var batches = (operations + Parallel - 1) / Parallel;
            var killBatches = Enumerable.Range(0, killsDuring).Select(_ => random.Next(batches)).ToHashSet();
            output.WriteLine($"wallet-check: {playerCount} players, {operations} operations{(server.OnPostgres ? " on PostgreSQL" : "")}{(killOnce ? ", the server killed and started again once" : "")}" +
                $"{(killsDuring > 0 ? $", the server killed {killBatches.Count} times while reports are in flight" : "")}" +
                $"{(dropRate > 0 ? $", {dropRate.ToString(CultureInfo.InvariantCulture)} of the poll answers with an amount lost on the way" : "")}, against {server.BaseAddress}");

            using var stopPolling = new CancellationTokenSource();
            var polling = clients.Select(c => PollForeverAsync(c, stopPolling.Token)).ToList();

            var done = 0;
            var killed = false;
            for (var batchIndex = 0; done < operations; batchIndex++)
            {
                if (killOnce && !killed && done >= operations / 2)
                {
                    killed = true;
                    await KillAndRestartAsync(clients);
                }
                var batch = Math.Min(Parallel, operations - done);
                var steps = Enumerable.Range(0, batch).Select(_ => (Client: clients[random.Next(clients.Count)], Roll: random.Next(100), Amount: random.Next(1, 1000))).ToList();
                // A batch the server is killed in plays no match: a match's money is the referee's, settled from what
                // it stored (the --kill-once run kills the server with matches under way).
                matchesAllowed = !killBatches.Contains(batchIndex);
                var running = Task.WhenAll(steps.GroupBy(s => s.Client).Select(g => RunInOrderAsync(g.ToList())));
                if (killBatches.Contains(batchIndex))
                {
                    killed = true;
                    await KillInFlightAsync();
                }
                await running;
                done += batch;
            }

            await DecideWithdrawalsAsync();
            clients.Add(broke);
            await SettleAsync(clients);
            await stopPolling.CancelAsync();
            await Task.WhenAll(polling);
            return await PrintAsync(clients);
        }

        private async Task RunInOrderAsync(List<(WalletClient Client, int Roll, int Amount)> steps)
        {
            foreach (var (client, roll, amount) in steps) await OperateAsync(client, roll, amount);
        }

        private async Task OperateAsync(WalletClient client, int roll, int amount)
        {
            switch (roll)
            {
                case < 30:
                    await AdjustAsync("credits", client.Id, amount);
                    Interlocked.Increment(ref credits);
                    break;
                case < 40:
                    await AdjustAsync("debits", client.Id, 1 + amount / 5);
                    Interlocked.Increment(ref debits);
                    break;
                case < 70 when matchesAllowed && amount % 10 == 0:
                    if (await CalledOffMatchAsync(client, amount)) Interlocked.Increment(ref calledOff);
                    break;
                case < 70 when matchesAllowed:
                    if (await PlayMatchAsync(client, amount)) Interlocked.Increment(ref matches);
                    break;
                case < 70:
                    await client.ReportAsync();
                    Interlocked.Increment(ref reports);
                    break;
                case < 80:
                    if (await client.WithdrawAsync(200 + amount % 400)) Interlocked.Increment(ref withdrawals);
                    if (roll % 2 == 0) await DecideWithdrawalsAsync();
                    break;
                default:
                    await client.PollAsync();
                    await client.ReportAsync();
                    Interlocked.Increment(ref reports);
                    break;
            }
        }

        private List<WalletClient> players = new();
        private volatile bool matchesAllowed = true;

        /// <summary>A two-seat match in a real room against another player, refereed and paid by the server.</summary>
        private async Task<bool> PlayMatchAsync(WalletClient client, int amount)
        {
            var stake = Stakes[amount % Stakes.Length];
            WalletClient opponent;
            lock (players) opponent = players[(players.IndexOf(client) + 1 + amount % Math.Max(1, players.Count - 1)) % players.Count];
            if (opponent == client) return false;
            // The referee charges only what the ledger holds, and takes out a seat it cannot charge; a game asks
            // before it searches. The margin covers a debit or withdrawal of the other player landing meanwhile.
            if (await LedgerAsync(client.Id) < stake + LedgerMargin || await LedgerAsync(opponent.Id) < stake + LedgerMargin) return false;
            // Both players' gates, always in the same order, so that two matches never wait on each other.
            var gates = new[] { client, opponent }.OrderBy(c => c.Id, StringComparer.Ordinal).Select(c => c.MatchGate).ToArray();
            await gates[0].WaitAsync();
            await gates[1].WaitAsync();
            try
            {
                await using var match = await WalletMatch.StartAsync(client, opponent, stake, async room => await StoredAsync(room));
                if (match is null) return false;
                await match.FinishAsync(firstWins: amount % 2 == 0, Prize(stake), EndingOfAsync);
                return true;
            }
            finally
            {
                gates[1].Release();
                gates[0].Release();
            }
        }

        /// <summary>A match against the player without coins, which the referee calls off at its start.</summary>
        private async Task<bool> CalledOffMatchAsync(WalletClient client, int amount)
        {
            var stake = Stakes[amount % Stakes.Length];
            if (await LedgerAsync(client.Id) < stake + LedgerMargin) return false;
            var gates = new[] { client, broke! }.OrderBy(c => c.Id, StringComparer.Ordinal).Select(c => c.MatchGate).ToArray();
            await gates[0].WaitAsync();
            await gates[1].WaitAsync();
            try
            {
                return await WalletMatch.CalledOffAsync(client, broke!, stake);
            }
            finally
            {
                gates[1].Release();
                gates[0].Release();
            }
        }

        /// <summary>Whether the server stored a match for the room, asked again while the server comes back.</summary>
        private async Task<bool> StoredAsync(string room)
        {
            for (var attempt = 0; attempt < 120; attempt++)
            {
                try
                {
                    var matches = await http.GetFromJsonAsync<JsonElement>("operator/refereed-matches");
                    return matches.EnumerateArray().Any(m => m.GetProperty("room").GetString() == room);
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException) { }
                await Task.Delay(250);
            }
            return false;
        }

        /// <summary>The stored ending of the refereed match of a room, from the operator's list; null while it has none.</summary>
        private async Task<(string Ending, string Payouts)?> EndingOfAsync(string room)
        {
            try
            {
                var matches = await http.GetFromJsonAsync<JsonElement>("operator/refereed-matches");
                foreach (var m in matches.EnumerateArray())
                    if (m.GetProperty("room").GetString() == room && m.GetProperty("ending").ValueKind == JsonValueKind.String)
                        return (m.GetProperty("ending").GetString()!, m.GetProperty("payouts").GetString() ?? "");
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException) { }
            return null;
        }

        private const int LedgerMargin = 1000;

        private async Task<long> LedgerAsync(string playerId)
        {
            try
            {
                var player = await http.GetFromJsonAsync<JsonElement>($"operator/players/{playerId}");
                return player.GetProperty("ledgerCoins").GetInt64();
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException) { return 0; }
        }

        private static int Prize(int stake) =>
            Velmora.Rules.Prizes.For(2, stake, new Velmora.Rules.Commissions(CommissionPercent), Velmora.Rules.MatchKind.TwoPlayer).First;

        /// <summary>An operator credit or debit, repeated with its idempotency key until the server answers.</summary>
        private async Task AdjustAsync(string kind, string playerId, int amount)
        {
            var key = Guid.NewGuid().ToString("N");
            for (var attempt = 0; attempt < 120; attempt++)
            {
                try
                {
                    using var answer = await http.PostAsJsonAsync("operator/" + kind, new { playerId, amount, idempotencyKey = key });
                    if (answer.IsSuccessStatusCode) return;
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { }
                await Task.Delay(250);
            }
            throw new InvalidOperationException($"the operator's {kind} for {playerId} never went through");
        }

        /// <summary>Every waiting withdrawal paid or declined (a declined one comes back through the credit poll).</summary>
        private async Task DecideWithdrawalsAsync()
        {
            JsonElement waiting;
            try
            {
                waiting = await http.GetFromJsonAsync<JsonElement>("operator/payment-requests?status=0&kind=withdraw");
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { return; }
            foreach (var request in waiting.EnumerateArray())
            {
                var id = request.GetProperty("id").GetInt64();
                var decision = id % 3 == 0 ? "decline" : "paid";
                try
                {
                    using var _ = await http.PostAsJsonAsync($"operator/payment-requests/{id}/decide", new { decision });
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { }
            }
        }

        /// <summary>
        /// Kills the server while the players poll, just after credits were made for some of them, so that claims
        /// are handed out whose answers never arrive, and while some matches are under way, whose stakes are
        /// charged; then starts it again on the same data and port, which settles those matches.
        /// </summary>
        private async Task KillAndRestartAsync(List<WalletClient> clients)
        {
            foreach (var client in clients.OrderBy(_ => random.Next()).Take(Math.Max(1, clients.Count / 5)))
                await AdjustAsync("credits", client.Id, 100 + random.Next(900));
            var open = new List<WalletMatch>();
            for (var pair = 0; pair + 1 < clients.Count && pair < 8; pair += 2)
                if (await WalletMatch.StartAsync(clients[pair], clients[pair + 1], Stakes[pair / 2 % Stakes.Length]) is { } match) open.Add(match);
            await Task.Delay(PollEvery / 2);
            await server.KillAsync();
            output.WriteLine($"server killed with {open.Count} matches under way");
            foreach (var match in open) await match.DisposeAsync();
            await Task.Delay(TimeSpan.FromSeconds(1));
            await server.StartAsync(http);
            output.WriteLine("server started again");
        }

        /// <summary>
        /// Kills the server a random moment after a batch began, while its stakes, prizes, withdrawals, polls and
        /// operator credits are in flight, and starts it again on the same data and port.
        /// </summary>
        private async Task KillInFlightAsync()
        {
            await Task.Delay(random.Next(1, 60));
            await server.KillAsync();
            output.WriteLine("server killed while reports were in flight");
            await Task.Delay(TimeSpan.FromMilliseconds(500 + random.Next(1000)));
            await server.StartAsync(http);
            output.WriteLine("server started again");
        }

        /// <summary>
        /// Lets every pending amount be handed out and every lost answer be named: the reports tell the ledger which
        /// claims were applied and which never arrived, and the lost ones come back through the polls.
        /// </summary>
        private async Task SettleAsync(List<WalletClient> clients)
        {
            foreach (var client in clients) client.StopLosingAnswers();
            for (var round = 0; round < 4; round++)
            {
                await Task.Delay(PollEvery * 5);   // the polls hand out what waits, refunds and offers again included
                await Task.WhenAll(clients.Select(c => c.ReportAsync()));
            }
        }

        private static async Task PollForeverAsync(WalletClient client, CancellationToken stop)
        {
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    await client.PollAsync();
                    await Task.Delay(PollEvery, stop);
                }
            }
            catch (OperationCanceledException) { }
        }

        private async Task<LoginResult> SignInAsync()
        {
            using var response = await http.PostAsJsonAsync(AccountPaths.BasePath + AccountPaths.LoginWithCustomId,
                new LoginWithCustomIdRequest("wallet-check-" + Guid.NewGuid().ToString("N"), true), ProtocolJson.Options);
            response.EnsureSuccessStatusCode();
            return (await response.Content.ReadFromJsonAsync<LoginResult>(ProtocolJson.Options))!;
        }

        private async Task<int> PrintAsync(List<WalletClient> clients)
        {
            output.WriteLine($"operations: {credits} credits, {debits} debits, {withdrawals} withdrawals accepted, {matches} matches, {calledOff} called off at the start, {reports} reports");
            output.WriteLine("player\tshown\taccount\tledger");
            var drift = 0;
            var lost = 0;
            var offeredTwice = 0;
            foreach (var client in clients)
            {
                var claims = await http.GetFromJsonAsync<JsonElement>($"operator/claims?playerId={client.Id}");
                var lostClaims = claims.EnumerateArray().Where(c => c.GetProperty("lostAt").ValueKind == JsonValueKind.Number).ToList();
                lost += lostClaims.Count;
                // A claim offered again although this client had applied it: the player would be paid twice.
                offeredTwice += lostClaims.Count(c => c.GetProperty("claimKey").GetString() is { } key && client.AppliedClaimKeys.Contains(key));
                var account = await client.AccountBalanceAsync() ?? 0;
                var player = await http.GetFromJsonAsync<JsonElement>($"operator/players/{client.Id}");
                var ledger = player.GetProperty("ledgerCoins").GetInt64();
                var agree = client.Shown == account && account == ledger;
                if (!agree) drift++;
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{client.Id}\t{client.Shown}\t{account}\t{ledger}{(agree ? "" : "\tDIFFERS")}"));
            }
            output.WriteLine($"poll answers thrown away by the clients: {clients.Sum(c => c.Dropped)}; claims the games reported lost and the ledger offered again: {lost}");
            output.WriteLine("offered twice: " + offeredTwice.ToString(CultureInfo.InvariantCulture));
            var discrepancies = await http.GetFromJsonAsync<JsonElement>("operator/discrepancies");
            output.WriteLine("discrepancies kept: " + discrepancies.GetArrayLength().ToString(CultureInfo.InvariantCulture));
            // Every stake a referee charged is paid out by a result or given back, also for matches a killed server left.
            var summary = await http.GetFromJsonAsync<JsonElement>("operator/refereed-matches/summary");
            var open = summary.GetProperty("open").GetInt64();
            output.WriteLine($"matches refereed: {summary.GetProperty("matches").GetInt64()}; settled without an end: {summary.GetProperty("settledWithoutAnEnd").GetInt64()}; still open: {open}");
            output.WriteLine("drift: " + drift.ToString(CultureInfo.InvariantCulture));
            return drift == 0 && offeredTwice == 0 && open == 0 ? 0 : 1;
        }
    }
}
