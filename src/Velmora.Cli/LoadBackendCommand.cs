using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using Velmora.Protocol;
using Velmora.Protocol.Accounts;
using Velmora.Protocol.Backend;
using Velmora.Server;

namespace Velmora.Cli;

/// <summary>
/// Drives the credit poll and a plain script of one server at once, over loopback only, for a bounded time,
/// and prints the rate and latency of each and the ratio of the two rates.
/// </summary>
public sealed class LoadBackendCommand : ICliCommand
{
    public const int MaxClients = 5000, MaxSeconds = 120;

    public string Name => "load-backend";
    public bool NeedsServerGc => true;
    public string Usage => "--clients N --seconds S [--interval-ms MS] [--accounts A] [--plain PATH | --against-plain] [--server http://127.0.0.1:PORT/]";

    public async Task<int> RunAsync(string[] args)
    {
        if (!LoadArguments.TryParse(args, out var options, out var problem))
        {
            Console.Error.WriteLine(problem);
            Console.Error.WriteLine("usage: load-backend " + Usage);
            return 2;
        }
        if (options.AgainstPlain) return await RunAgainstPlainAsync(options);
        var folder = Path.Combine(Path.GetTempPath(), "velmora-load-" + Guid.NewGuid().ToString("N"));
        VelmoraServer? embedded = null;
        try
        {
            Uri baseAddress;
            if (options.Server is { } given) baseAddress = given;
            else
            {
                embedded = await VelmoraServerHost.StartAsync(new ServerOptions
                {
                    SqlitePath = Path.Combine(folder, "velmora.db"),
                    MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
                }.WithManyClientsLimits());
                baseAddress = embedded.BaseAddress;
            }
            return await new BackendLoad(baseAddress, options).RunAsync(Console.Out);
        }
        finally
        {
            if (embedded is not null) await embedded.DisposeAsync();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { if (Directory.Exists(folder)) Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The poll against a bare Kestrel answering one GET: our server (unless --server names one) and the yardstick
    /// each in a process of its own, both loaded from this one, so that neither shares its processor with the load.
    /// </summary>
    private static async Task<int> RunAgainstPlainAsync(LoadArguments options)
    {
        await using var ours = options.Server is null ? await ServeForLoadCommand.StartAsync("velmora") : null;
        await using var plain = await ServeForLoadCommand.StartAsync("plain");
        var server = options.Server ?? ours!.Address;
        return await new BackendLoad(server, options with { PlainAddress = plain.Address }).RunAsync(Console.Out);
    }
}

public sealed record LoadArguments(int Clients, int Seconds, int IntervalMs, int Accounts, Uri? Server, string PlainPath = "backend/" + BackendPaths.GetBidValues,
    bool AgainstPlain = false, Uri? PlainAddress = null)
{
    public static bool TryParse(string[] args, out LoadArguments options, out string? problem)
    {
        options = new LoadArguments(100, 10, 0, 100, null);
        problem = null;
        for (var i = 0; i < args.Length; i++)
        {
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--clients" when TryInt(value, 2, LoadBackendCommand.MaxClients, out var n): options = options with { Clients = n }; i++; break;
                case "--seconds" when TryInt(value, 1, LoadBackendCommand.MaxSeconds, out var s): options = options with { Seconds = s }; i++; break;
                case "--interval-ms" when TryInt(value, 0, 60_000, out var ms): options = options with { IntervalMs = ms }; i++; break;
                case "--accounts" when TryInt(value, 1, 10_000, out var a): options = options with { Accounts = a }; i++; break;
                case "--against-plain": options = options with { AgainstPlain = true }; break;
                case "--plain" when value is { Length: > 0 } && !value.Contains("://", StringComparison.Ordinal): options = options with { PlainPath = value.TrimStart('/') }; i++; break;
                case "--server" when Uri.TryCreate(value, UriKind.Absolute, out var uri):
                    if (!uri.IsLoopback)
                    {
                        problem = "the load test targets this machine only: give a loopback address such as http://127.0.0.1:5080/";
                        return false;
                    }
                    options = options with { Server = uri.AbsoluteUri.EndsWith('/') ? uri : new Uri(uri.AbsoluteUri + "/") };
                    i++;
                    break;
                default:
                    problem = $"unknown or out-of-range option \"{args[i]}\" (clients 2..{LoadBackendCommand.MaxClients}, seconds 1..{LoadBackendCommand.MaxSeconds})";
                    return false;
            }
        }
        return true;
    }

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>, as the commands' options take them.</summary>
    internal static bool TryInt(string? text, int min, int max, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;
}

/// <summary>One run: half the clients poll for credits, half fetch the stake list, each on its own connection.</summary>
public sealed class BackendLoad(Uri baseAddress, LoadArguments options)
{
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(1);

    private string PlainLabel => options.PlainAddress is { } plain ? "a plain Kestrel GET at " + plain : options.PlainPath;

    public async Task<int> RunAsync(TextWriter output)
    {
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = options.Clients + 8, PooledConnectionLifetime = Timeout.InfiniteTimeSpan };
        using var http = new HttpClient(handler) { BaseAddress = baseAddress, Timeout = TimeSpan.FromSeconds(30) };
        var accounts = await CreateAccountsAsync(http, Math.Min(options.Accounts, options.Clients));
        var backend = new Uri(baseAddress, BackendPaths.BasePath);
        var pollers = options.Clients / 2;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"load-backend: {options.Clients} clients ({pollers} polling credits, {options.Clients - pollers} fetching {PlainLabel}) for {options.Seconds} s after {WarmUp.TotalSeconds} s warm-up, " +
            $"{(options.IntervalMs == 0 ? "back to back" : options.IntervalMs + " ms apart")}, against {baseAddress}"));

        var start = Stopwatch.GetTimestamp();
        var measureFrom = start + (long)(WarmUp.TotalSeconds * Stopwatch.Frequency);
        var stopAt = measureFrom + (long)options.Seconds * Stopwatch.Frequency;
        var poll = new LatencyLog();
        var plain = new LatencyLog();
        var clients = Enumerable.Range(0, options.Clients).Select(i => i < pollers
            ? RunClientAsync(http, new Uri(backend, BackendPaths.GetUserPurchasedCoinsValue + "?playfab_id=" + accounts[i % accounts.Count].AccountId),
                accounts[i % accounts.Count].SessionTicket, poll, measureFrom, stopAt)
            : RunClientAsync(http, options.PlainAddress ?? new Uri(baseAddress, options.PlainPath), null, plain, measureFrom, stopAt));
        await Task.WhenAll(clients);

        poll.Write(output, "poll  " + BackendPaths.GetUserPurchasedCoinsValue, options.Seconds);
        plain.Write(output, "plain " + PlainLabel, options.Seconds);
        var ratio = plain.Count == 0 ? 0 : (double)poll.Count / plain.Count;
        output.WriteLine((options.PlainAddress is null ? "poll/plain: " : "poll/plain Kestrel: ") + ratio.ToString("0.00", CultureInfo.InvariantCulture));
        return poll.Errors + plain.Errors == 0 ? 0 : 1;
    }

    // A poll carries its account's session ticket, as the game's own does; the stake list needs none.
    private async Task RunClientAsync(HttpClient http, Uri address, string? ticket, LatencyLog log, long measureFrom, long stopAt)
    {
        var latencies = new List<long>();
        var errors = 0;
        var next = Stopwatch.GetTimestamp();
        var interval = (long)options.IntervalMs * Stopwatch.Frequency / 1000;
        if (interval > 0) next += Random.Shared.NextInt64(interval);  // spread the clients over the interval
        while (true)
        {
            if (interval > 0)
            {
                var wait = next - Stopwatch.GetTimestamp();
                if (wait > 0) await Task.Delay(TimeSpan.FromSeconds((double)wait / Stopwatch.Frequency));
                next += interval;
            }
            var sent = Stopwatch.GetTimestamp();
            if (sent >= stopAt) break;
            var ok = false;
            try
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, address);
                if (ticket is not null) request.Headers.Add(AccountPaths.SessionTicketHeader, ticket);
                using var response = await http.SendAsync(request, HttpCompletionOption.ResponseContentRead);
                ok = response.StatusCode == HttpStatusCode.OK;
            }
            catch (HttpRequestException) { }
            catch (TaskCanceledException) { }
            if (sent < measureFrom) continue;
            if (ok) latencies.Add(Stopwatch.GetTimestamp() - sent);
            else errors++;
        }
        log.Add(latencies, errors);
    }

    private static async Task<IReadOnlyList<LoginResult>> CreateAccountsAsync(HttpClient http, int count)
    {
        var ids = new List<LoginResult>(count);
        for (var i = 0; i < count; i++)
        {
            using var response = await http.PostAsJsonAsync(AccountPaths.BasePath + AccountPaths.LoginWithCustomId,
                new LoginWithCustomIdRequest("load-" + Guid.NewGuid().ToString("N"), true), ProtocolJson.Options);
            response.EnsureSuccessStatusCode();
            ids.Add((await response.Content.ReadFromJsonAsync<LoginResult>(ProtocolJson.Options))!);
        }
        return ids;
    }

    private sealed class LatencyLog
    {
        private readonly List<long> all = [];
        public int Errors { get; private set; }
        public int Count { get { lock (all) return all.Count; } }

        public void Add(List<long> latencies, int errors)
        {
            lock (all)
            {
                all.AddRange(latencies);
                Errors += errors;
            }
        }

        public void Write(TextWriter output, string label, int seconds)
        {
            all.Sort();
            double Ms(double fraction) => all.Count == 0 ? 0 : all[Math.Min(all.Count - 1, (int)(fraction * all.Count))] * 1000.0 / Stopwatch.Frequency;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{label}: {all.Count} requests, {all.Count / (double)seconds:0.0} req/s, p50 {Ms(0.50):0.00} ms, p99 {Ms(0.99):0.00} ms, errors {Errors}"));
        }
    }
}
