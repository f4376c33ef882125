using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using Velmora.Protocol;
using Velmora.Protocol.Accounts;
using Velmora.Server;
using Velmora.Services.Realtime;
using RoomOptions = Velmora.Protocol.Realtime.RoomOptions;

namespace Velmora.Cli;

/// <summary>
/// Load test of the realtime rooms on this machine only: fills rooms with four clients each, plays turns the way a
/// match does (a roll, a move, the hand-over) and measures how long the server takes to relay an event. Starts its
/// own server on 127.0.0.1 unless --url names one on loopback; --url given again names more servers of one cluster,
/// and the clients are spread over them in turn (each signed in at the server it connects to). A connection a
/// server refuses is counted, with its room, and the rest play on. Stops by itself after --seconds.
/// </summary>
public sealed class LoadRealtimeCommand : ICliCommand
{
    private const int SeatsPerRoom = 4;
    private const int MaxRooms = 1_000_000;
    private const int MaxSeconds = 300;

    public string Name => "load-realtime";
    public bool NeedsServerGc => true;
    public string Usage => "--rooms N --seconds S [--turn-ms T] [--staked] [--flooders F] [--url http://127.0.0.1:PORT/ [--url ...]] [--seated-mark FILE --play-when FILE]\n"
        + $"       load-realtime --attack {HostileLoad.Kinds} [--count N] [--seconds S] --url http://127.0.0.1:PORT/ [--server-pid PID]";

    public async Task<int> RunAsync(string[] args)
    {
        int rooms = 100, seconds = 10, turnMs = 500, flooders = 0, count = 1000, serverPid = 0;
        Uri? url = null;
        var urls = new List<Uri>();
        string? attack = null, seatedMark = null, playWhen = null;
        var staked = false;
        for (var i = 0; i < args.Length; i++)
        {
            string? Value() => i + 1 < args.Length ? args[++i] : null;
            var ok = args[i] switch
            {
                "--rooms" => int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out rooms) && rooms is > 0 and <= MaxRooms,
                "--seconds" => int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out seconds) && seconds is > 0 and <= MaxSeconds,
                "--turn-ms" => int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out turnMs) && turnMs is >= 1 and <= 10_000,
                "--url" => Uri.TryCreate(Value(), UriKind.Absolute, out url) && IsLoopback(url) && AddTo(urls, url),
                "--staked" => staked = true,
                "--seated-mark" => (seatedMark = Value()) is not null,
                "--play-when" => (playWhen = Value()) is not null,
                "--flooders" => int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out flooders) && flooders is >= 0 and <= 1000,
                "--attack" => (attack = Value()) is not null && HostileLoad.Kinds.Split('|').Contains(attack),
                "--count" => int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out count) && count is > 0 and <= 1_000_000,
                "--server-pid" => int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out serverPid) && serverPid > 0,
                _ => false,
            };
            if (!ok)
            {
                Console.Error.WriteLine($"usage: load-realtime {Usage}  (rooms 1..{MaxRooms}, seconds 1..{MaxSeconds}, url on loopback only)");
                return 2;
            }
        }
        if (attack is not null)
        {
            // An attack is measured against a server started on its own, whose memory can be read apart from ours.
            if (url is null)
            {
                Console.Error.WriteLine("an --attack needs the --url of a server started on its own (dotnet run --project src/Velmora.Server)");
                return 2;
            }
            await new HostileLoad(url, serverPid > 0 ? serverPid : null, Console.Out).RunAsync(attack, count, seconds);
            return 0;
        }
        await new RealtimeLoad(rooms, seconds, turnMs, flooders, staked, Console.Out).RunAsync(urls, new PlayStart(seatedMark, playWhen));
        return 0;
    }

    /// <summary>
    /// Lets several load processes play at the same time: each marks that it is seated and waits for the go, so that
    /// no process measures its relay while another still signs in and seats thousands of clients.
    /// </summary>
    private sealed record PlayStart(string? SeatedMark, string? PlayWhen)
    {
        private static readonly TimeSpan LongestWait = TimeSpan.FromMinutes(10);

        public async Task WaitAsync(TextWriter output)
        {
            if (SeatedMark is not null) await File.WriteAllTextAsync(SeatedMark, "seated");
            if (PlayWhen is null) return;
            var waited = Stopwatch.StartNew();
            while (!File.Exists(PlayWhen))
            {
                if (waited.Elapsed > LongestWait) throw new TimeoutException($"no go ({PlayWhen}) within {LongestWait.TotalMinutes} minutes");
                await Task.Delay(50);
            }
            output.WriteLine($"waited {waited.Elapsed.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture)} s for the other load processes");
        }
    }

    private static bool AddTo(List<Uri> urls, Uri url)
    {
        urls.Add(url);
        return true;
    }

    /// <summary>
    /// Decides from the host as written and looks up no name, so a custom host name is refused even
    /// if it resolves to 127.0.0.1.
    /// </summary>
    private static bool IsLoopback(Uri url) =>
        url.IsLoopback || (IPAddress.TryParse(url.Host, out var address) && IPAddress.IsLoopback(address));

    private sealed class RealtimeLoad(int rooms, int seconds, int turnMs, int flooders, bool staked, TextWriter output)
    {
        private readonly List<StakedLoadRoom> stakedRooms = new();
        private LatencySamples[] latencies = [];
        private long playStarted;
        private double playProcessorSeconds;
        private long refused;
        private long roomsNotSeated;
        private long signInsRefused;
        private string? firstRefusal;
        private long sent;
        private long delivered;
        private long flooded;
        private long floodRefused;
        private long floodFailed;

        public async Task RunAsync(List<Uri> urls, PlayStart start)
        {
            string? folder = null;
            VelmoraServer? server = null;
            if (urls.Count == 0)
            {
                folder = Path.Combine(Path.GetTempPath(), "velmora-load-" + Guid.NewGuid().ToString("N"));
                Directory.CreateDirectory(folder);
                server = await VelmoraServerHost.StartAsync(new ServerOptions
                {
                    SqlitePath = Path.Combine(folder, "velmora.db"),
                    MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Error,
                }.WithManyClientsLimits());
                urls = [server.BaseAddress];
            }
            latencies = urls.Select(_ => new LatencySamples(50_000_000 / urls.Count)).ToArray();
            var clients = new List<RealtimeClient>();
            var report = new List<string>();
            try
            {
                output.WriteLine($"servers: {string.Join(' ', urls)}  rooms: {rooms}{(staked ? " playing refereed matches for a stake" : "")}  clients: {rooms * SeatsPerRoom}  turn: {turnMs} ms  seconds: {seconds}");
                var watch = Stopwatch.StartNew();
                // The referee charges a stake only from coins the ledger holds: on the server started here each
                // player is credited as by an operator and takes the coins with its own poll.
                var operatorService = server is null ? null : Microsoft.Extensions.DependencyInjection.ServiceProviderServiceExtensions.GetRequiredService<Velmora.Server.Operator.OperatorService>(server.Services);
                Func<string, Task>? credit = staked && operatorService is not null ? id => operatorService.CreditAsync(id, StakeFunds, "Coins for the load") : null;
                if (staked && credit is null) output.WriteLine("staked rooms on given servers: the referee takes out a seat whose ledger cannot pay the stake");
                var players = await SignInAsync(urls, rooms * SeatsPerRoom + flooders, confirmAge: staked, credit);
                output.WriteLine($"signed in {players.Count} accounts in {watch.Elapsed.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture)} s");

                var (managedBefore, workingSetBefore) = Memory();
                watch.Restart();
                var seated = await SeatAsync(urls, players);
                clients.AddRange(seated.SelectMany(r => r));
                var floodRooms = await SeatFloodersAsync(urls, players.Skip(rooms * SeatsPerRoom).Where(p => p.Id.Length > 0).ToList());
                clients.AddRange(floodRooms.SelectMany(r => r));
                var (managedAfter, workingSetAfter) = Memory();
                output.WriteLine($"connected and seated {clients.Count} clients in {watch.Elapsed.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture)} s");
                await start.WaitAsync(output);

                using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
                playStarted = Stopwatch.GetTimestamp();
                var processorBefore = ProcessorTime();
                watch.Restart();
                var playing = staked
                    ? stakedRooms.Select(room => room.PlayAsync(turnMs, () => Interlocked.Increment(ref sent), stop.Token))
                    : seated.Select(room => PlayAsync(room, stop.Token));
                await Task.WhenAll(playing
                    .Concat(floodRooms.SelectMany(room => room).Select(flooder => FloodAsync(flooder, stop.Token))));
                var elapsed = watch.Elapsed.TotalSeconds;
                playProcessorSeconds = (ProcessorTime() - processorBefore).TotalSeconds;
                await Task.Delay(500); // the last events in flight
                report = Report(elapsed, clients.Count, managedAfter - managedBefore, workingSetAfter - workingSetBefore);
            }
            finally
            {
                await Task.WhenAll(clients.Select(c => c.DisposeAsync().AsTask()));
                if (server is not null) await server.DisposeAsync();
                if (folder is not null)
                {
                    Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
                    try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
                }
            }
            // Printed after everything stopped, so that the figures end the output.
            foreach (var line in report) output.WriteLine(line);
        }

        /// <summary>Client i is signed in at server i modulo their number, where it connects later.</summary>
        /// <param name="confirmAge">each player confirms being of age, as a staked room asks</param>
        private const int StakeFunds = 10_000;

        /// <param name="credit">credits a player's account, whose own poll then takes the coins; null to play with none</param>
        private async Task<List<(string Id, string Token, int Server)>> SignInAsync(List<Uri> servers, int count, bool confirmAge, Func<string, Task>? credit)
        {
            var https = servers.Select(s => new HttpClient { BaseAddress = s }).ToArray();
            try
            {
                var players = new (string, string, int)[count];
                await Parallel.ForAsync(0, count, new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (i, ct) =>
                {
                    var http = https[i % https.Length];
                    try
                    {
                        var login = await PostAsync<LoginResult>(http, AccountPaths.LoginWithCustomId,
                            new LoginWithCustomIdRequest("load-" + Guid.NewGuid().ToString("N"), CreateAccount: true), null, ct);
                        var token = await PostAsync<RealtimeTokenResult>(http, AccountPaths.GetRealtimeToken,
                            new RealtimeTokenRequest("velmora-load"), login.SessionTicket, ct);
                        if (confirmAge)
                        {
                            using var request = new HttpRequestMessage(HttpMethod.Get, $"backend/{Velmora.Protocol.Backend.BackendPaths.ConfirmAge}?playfab_id={login.AccountId}&region=BD");
                            request.Headers.Add(AccountPaths.SessionTicketHeader, login.SessionTicket);
                            using var confirmed = await http.SendAsync(request, ct);
                            confirmed.EnsureSuccessStatusCode();
                        }
                        if (credit is not null)
                        {
                            await credit(login.AccountId);
                            using var poll = new HttpRequestMessage(HttpMethod.Get,
                                $"backend/{Velmora.Protocol.Backend.BackendPaths.GetUserPurchasedCoinsValue}?playfab_id={login.AccountId}");
                            poll.Headers.Add(AccountPaths.SessionTicketHeader, login.SessionTicket);
                            using var handed = await http.SendAsync(poll, ct);
                            handed.EnsureSuccessStatusCode();
                        }
                        players[i] = (login.AccountId, token.Token, i % https.Length);
                    }
                    catch (HttpRequestException e)
                    {
                        // Its room is left out when it is seated; the refusal is one of the figures.
                        Interlocked.Increment(ref signInsRefused);
                        Interlocked.CompareExchange(ref firstRefusal, "sign-in: " + e.Message, null);
                        players[i] = ("", "", i % https.Length);
                    }
                });
                return players.ToList();
            }
            finally
            {
                foreach (var http in https) http.Dispose();
            }
        }

        private static async Task<T> PostAsync<T>(HttpClient http, string path, object body, string? ticket, CancellationToken cancellation)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "account/" + path) { Content = JsonContent.Create(body, options: ProtocolJson.Options) };
            if (ticket is not null) request.Headers.Add(AccountPaths.SessionTicketHeader, ticket);
            using var response = await http.SendAsync(request, cancellation);
            response.EnsureSuccessStatusCode();
            return (await response.Content.ReadFromJsonAsync<T>(ProtocolJson.Options, cancellation))!;
        }

        /// <summary>Seats each room; a room one of whose clients is refused is left out and counted.</summary>
        private async Task<List<RealtimeClient[]>> SeatAsync(List<Uri> servers, List<(string Id, string Token, int Server)> players)
        {
            var seated = new RealtimeClient[]?[rooms];
            await Parallel.ForAsync(0, rooms, new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (room, ct) =>
            {
                var seats = new List<RealtimeClient>(SeatsPerRoom);
                var name = "load|0|" + room.ToString("D5", CultureInfo.InvariantCulture) + Guid.NewGuid().ToString("N")[..5];
                if (Enumerable.Range(room * SeatsPerRoom, SeatsPerRoom).Any(i => players[i].Id.Length == 0))
                {
                    Interlocked.Increment(ref roomsNotSeated);
                    return;
                }
                try
                {
                    for (var seat = 0; seat < SeatsPerRoom; seat++)
                    {
                        var (id, token, at) = players[room * SeatsPerRoom + seat];
                        seats.Add(await RealtimeClient.ConnectAsync(servers[at], id, token, ct));
                    }
                    if (staked)
                    {
                        var ids = Enumerable.Range(0, SeatsPerRoom).Select(seat => players[room * SeatsPerRoom + seat].Id).ToArray();
                        // A refereed room's relay times are taken where its first seat is connected.
                        var match = new StakedLoadRoom(seats.ToArray(), ids, latencies[players[room * SeatsPerRoom].Server].Add);
                        lock (stakedRooms) stakedRooms.Add(match);
                        for (var seat = 0; seat < SeatsPerRoom; seat++)
                        {
                            var id = ids[seat];
                            seats[seat].EventReceived += e => { Interlocked.Increment(ref delivered); match.OnEvent(id, e); };
                        }
                    }
                    else
                    {
                        for (var seat = 0; seat < SeatsPerRoom; seat++)
                        {
                            var samples = latencies[players[room * SeatsPerRoom + seat].Server];
                            seats[seat].EventReceived += e => OnEvent(e.Content, samples);
                        }
                    }
                    for (var seat = 0; seat < SeatsPerRoom; seat++)
                    {
                        if (seat == 0)
                            await seats[seat].CreateRoomAsync(staked ? StakedLoadRoom.Options(name)
                                : new RoomOptions { Name = name, MaxPlayers = SeatsPerRoom, PlayerTtlMs = 350_000, EmptyRoomTtlMs = 1000 }, ct);
                        else await seats[seat].JoinRoomAsync(name, ct);
                    }
                    seated[room] = seats.ToArray();
                }
                catch (Exception e) when (e is System.Net.WebSockets.WebSocketException or RealtimeException or IOException
                                              or HttpRequestException or System.Net.Sockets.SocketException)
                {
                    Interlocked.Increment(ref refused);
                    Interlocked.Increment(ref roomsNotSeated);
                    Interlocked.CompareExchange(ref firstRefusal, e.Message, null);
                    await Task.WhenAll(seats.Select(c => c.DisposeAsync().AsTask()));
                }
            });
            return seated.OfType<RealtimeClient[]>().ToList();
        }

        /// <summary>Flooders, two to a room of their own, each sending events as fast as the server answers them.</summary>
        private static async Task<List<RealtimeClient[]>> SeatFloodersAsync(List<Uri> servers, List<(string Id, string Token, int Server)> players)
        {
            var seated = new List<RealtimeClient[]>();
            for (var i = 0; i < players.Count; i += 2)
            {
                var name = "flood|" + i.ToString("D4", CultureInfo.InvariantCulture) + Guid.NewGuid().ToString("N")[..5];
                var pair = new List<RealtimeClient>();
                foreach (var (id, token, at) in players.Skip(i).Take(2))
                {
                    var client = await RealtimeClient.ConnectAsync(servers[at], id, token);
                    if (pair.Count == 0) await client.CreateRoomAsync(new RoomOptions { Name = name, MaxPlayers = 2 });
                    else await client.JoinRoomAsync(name);
                    pair.Add(client);
                }
                seated.Add(pair.ToArray());
            }
            return seated;
        }

        private async Task FloodAsync(RealtimeClient flooder, CancellationToken stop)
        {
            const int InFlight = 64;
            var text = new string('f', 1000);
            while (!stop.IsCancellationRequested)
            {
                var acks = Enumerable.Range(0, InFlight).Select(_ => flooder.RaiseEvent(60, text)).ToList();
                foreach (var ack in acks)
                {
                    try
                    {
                        await ack;
                        Interlocked.Increment(ref flooded);
                    }
                    catch (RealtimeException e)
                    {
                        Interlocked.Increment(ref floodRefused);
                        if (e.Error != Velmora.Protocol.Realtime.RealtimeErrors.TooManyRequests) Interlocked.Increment(ref floodFailed);
                    }
                }
            }
        }

        /// <summary>Turns round the table: the seat rolls (50), moves (51) and hands the turn on (172).</summary>
        private async Task PlayAsync(RealtimeClient[] seats, CancellationToken stop)
        {
            // Rooms start their first turn spread over one turn, as real matches are not in step.
            var turn = Random.Shared.Next(SeatsPerRoom);
            try
            {
                await Task.Delay(Random.Shared.Next(turnMs), stop);
                while (!stop.IsCancellationRequested)
                {
                    var seat = turn % SeatsPerRoom;
                    var client = seats[seat];
                    var steps = Random.Shared.Next(1, 7);
                    Send(client, 50, $"{steps};{seat};{Stopwatch.GetTimestamp()}");
                    await Task.Delay(turnMs, stop);
                    Send(client, 51, $"0;{seat};{steps};{Stopwatch.GetTimestamp()}");
                    await Task.Delay(turnMs, stop);
                    Send(client, 172, seat);
                    turn++;
                }
            }
            catch (OperationCanceledException)
            {
            }
        }

        private void Send(RealtimeClient client, byte code, object content)
        {
            Interlocked.Increment(ref sent);
            _ = client.RaiseEvent(code, content);
        }

        private void OnEvent(object? content, LatencySamples samples)
        {
            Interlocked.Increment(ref delivered);
            if (content is not string text) return;
            var last = text.LastIndexOf(';');
            if (last >= 0 && long.TryParse(text.AsSpan(last + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out var sentAt))
                samples.Add(Stopwatch.GetElapsedTime(sentAt).TotalMilliseconds);
        }

        private static TimeSpan ProcessorTime()
        {
            using var process = Process.GetCurrentProcess();
            return process.TotalProcessorTime;
        }

        private static (long Managed, long WorkingSet) Memory()
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            using var process = Process.GetCurrentProcess();
            return (GC.GetTotalMemory(forceFullCollection: true), process.WorkingSet64);
        }

        private List<string> Report(double elapsedSeconds, int connections, long managedBytes, long workingSetBytes)
        {
            string F(double value) => value.ToString("0.00", CultureInfo.InvariantCulture);
            var all = LatencySamples.Merge(latencies);
            var byServer = latencies.Length < 2 ? [] : latencies.Select((l, i) =>
                $"server {(i + 1).ToString(CultureInfo.InvariantCulture)}: relay p50 ms {F(l.Percentile(0.50))}, p99 ms {F(l.Percentile(0.99))} ({l.Count.ToString(CultureInfo.InvariantCulture)} samples, received there)");
            return
            [
                $"sign-ins refused: {Interlocked.Read(ref signInsRefused).ToString(CultureInfo.InvariantCulture)}, connections refused: {Interlocked.Read(ref refused).ToString(CultureInfo.InvariantCulture)}, rooms not seated: {Interlocked.Read(ref roomsNotSeated).ToString(CultureInfo.InvariantCulture)}" +
                (firstRefusal is null ? "" : $" (first: {firstRefusal})"),
                .. byServer,
                $"events sent/s: {F(Interlocked.Read(ref sent) / elapsedSeconds)}",
                $"events delivered/s: {F(Interlocked.Read(ref delivered) / elapsedSeconds)}",
                $"latency samples: {all.Count.ToString(CultureInfo.InvariantCulture)}",
                $"flooders: {flooders.ToString(CultureInfo.InvariantCulture)}, their events relayed/s: {F(Interlocked.Read(ref flooded) / elapsedSeconds)}, refused/s: {F(Interlocked.Read(ref floodRefused) / elapsedSeconds)} ({Interlocked.Read(ref floodFailed).ToString(CultureInfo.InvariantCulture)} failed otherwise)",
                $"memory per connection KB (client and server in this process): managed {F(managedBytes / 1024.0 / connections)}, working set {F(workingSetBytes / 1024.0 / connections)}",
                $"refereed matches: {(staked ? stakedRooms.Count : 0).ToString(CultureInfo.InvariantCulture)}, over: {stakedRooms.Count(r => r.MatchOver).ToString(CultureInfo.InvariantCulture)}, events refused: {stakedRooms.Sum(r => r.Refused).ToString(CultureInfo.InvariantCulture)}, start (stakes charged) median ms: {F(stakedRooms.Select(r => r.StartMs).Order().ElementAtOrDefault(stakedRooms.Count / 2))}, slowest: {F(stakedRooms.Select(r => r.StartMs).DefaultIfEmpty().Max())}",
                $"processor time of this process while playing: {F(playProcessorSeconds)} s ({F(playProcessorSeconds / elapsedSeconds)} cores)",
                $"relay p99 ms by 5 s: {string.Join(", ", all.PercentileByWindow(0.99, playStarted, TimeSpan.FromSeconds(5)).Select(F))}",
                $"relay p50 ms: {F(all.Percentile(0.50))}",
                $"relay p99 ms: {F(all.Percentile(0.99))}",
            ];
        }
    }

    /// <summary>Relay times, collected from many receiving threads into one preallocated array, each with when it was taken.</summary>
    private sealed class LatencySamples(int capacity)
    {
        private readonly double[] samples = new double[capacity];
        private readonly long[] takenAt = new long[capacity];
        private int count;

        public int Count => Math.Min(Volatile.Read(ref count), samples.Length);

        public static LatencySamples Merge(IReadOnlyList<LatencySamples> parts)
        {
            if (parts.Count == 1) return parts[0];
            var merged = new LatencySamples(Math.Max(1, parts.Sum(p => p.Count)));
            foreach (var part in parts)
                for (var i = 0; i < part.Count; i++) merged.Add(part.samples[i], part.takenAt[i]);
            return merged;
        }

        public void Add(double milliseconds) => Add(milliseconds, Stopwatch.GetTimestamp());

        private void Add(double milliseconds, long at)
        {
            var index = Interlocked.Increment(ref count) - 1;
            if (index >= samples.Length) return;
            samples[index] = milliseconds;
            takenAt[index] = at;
        }

        /// <summary>
        /// The 99th percentile of each stretch of <paramref name="window"/> from <paramref name="start"/>: shows
        /// whether the tail is a few stalls or spread over the whole run.
        /// </summary>
        public List<double> PercentileByWindow(double fraction, long start, TimeSpan window)
        {
            var n = Count;
            var ticks = (long)(window.TotalSeconds * Stopwatch.Frequency);
            var windows = new List<List<double>>();
            for (var i = 0; i < n; i++)
            {
                var w = (int)Math.Max(0, (takenAt[i] - start) / ticks);
                while (windows.Count <= w) windows.Add(new List<double>());
                windows[w].Add(samples[i]);
            }
            return windows.Select(w =>
            {
                if (w.Count == 0) return double.NaN;
                w.Sort();
                return w[Math.Min(w.Count - 1, (int)Math.Ceiling(fraction * w.Count) - 1)];
            }).ToList();
        }

        public double Percentile(double fraction)
        {
            var n = Count;
            if (n == 0) return double.NaN;
            var sorted = samples.AsSpan(0, n).ToArray();
            Array.Sort(sorted);
            return sorted[Math.Min(n - 1, (int)Math.Ceiling(fraction * n) - 1)];
        }
    }
}
