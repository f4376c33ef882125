using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using System.Net.WebSockets;
using Velmora.Protocol;
using Velmora.Protocol.Accounts;
using Velmora.Protocol.Realtime;
using Velmora.Services.Realtime;
using RoomOptions = Velmora.Protocol.Realtime.RoomOptions;

namespace Velmora.Cli;

/// <summary>
/// What a hostile player does to a server, measured: idle sockets that never authenticate, a room member that stops
/// reading, joins of made-up rooms, password guesses. Prints the server's resident memory along the way when given
/// its process id (a stand-alone server), so that what stays behind can be seen.
/// </summary>
internal sealed class HostileLoad(Uri server, int? serverPid, TextWriter output)
{
    public const string Kinds = "idle|slow-reader|made-up-rooms|password-guesses|" + ManyAddressesLoad.Kinds;

    public Task RunAsync(string kind, int count, int seconds) => kind switch
    {
        "idle" => IdleSocketsAsync(count, seconds),
        "slow-reader" => SlowReaderAsync(count),
        "made-up-rooms" => MadeUpRoomsAsync(count, seconds),
        "password-guesses" => PasswordGuessesAsync(seconds),
        _ when ManyAddressesLoad.Kinds.Split('|').Contains(kind) => new ManyAddressesLoad(server, Memory, output).RunAsync(kind, count, seconds),
        _ => throw new ArgumentException("attack is one of " + Kinds),
    };

    private async Task IdleSocketsAsync(int count, int seconds)
    {
        Memory("before");
        var sockets = new List<ClientWebSocket>();
        var refused = 0;
        var watch = Stopwatch.StartNew();
        await Parallel.ForAsync(0, count, new ParallelOptions { MaxDegreeOfParallelism = 64 }, async (_, ct) =>
        {
            var socket = new ClientWebSocket();
            try
            {
                await socket.ConnectAsync(Address("/realtime"), ct);
                lock (sockets) sockets.Add(socket);
            }
            catch (WebSocketException)
            {
                Interlocked.Increment(ref refused);
                socket.Dispose();
            }
        });
        output.WriteLine($"idle sockets open: {sockets.Count}, refused: {refused}, in {Seconds(watch.Elapsed)} s");
        Memory("with the idle sockets open");
        output.WriteLine("health: " + await HealthAsync());
        // Read each socket until the server ends it (its deadline to authenticate), at most --seconds.
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        var ended = 0;
        await Task.WhenAll(sockets.Select(async socket =>
        {
            try
            {
                var buffer = new byte[256];
                while ((await socket.ReceiveAsync(buffer, patience.Token)).MessageType != WebSocketMessageType.Close) { }
                Interlocked.Increment(ref ended);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException)
            {
                if (!patience.IsCancellationRequested) Interlocked.Increment(ref ended);
            }
        }));
        output.WriteLine($"closed by the server within {seconds} s: {ended} of {sockets.Count}, after {Seconds(watch.Elapsed)} s");
        foreach (var socket in sockets) socket.Dispose();
        await Task.Delay(TimeSpan.FromSeconds(5));
        Memory("after they are gone");
    }

    private async Task SlowReaderAsync(int events)
    {
        var players = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => SignInAsync()));
        await using var sender = await RealtimeClient.ConnectAsync(server, players[0].Id, players[0].Token);
        await using var reader = await RealtimeClient.ConnectAsync(server, players[1].Id, players[1].Token);
        var readerGot = 0;
        var readerLast = -1;
        var readerInOrder = true;
        reader.EventReceived += e =>
        {
            var n = int.Parse(((string)e.Content!)[..7], CultureInfo.InvariantCulture);
            if (n <= readerLast) readerInOrder = false;
            readerLast = n;
            Interlocked.Increment(ref readerGot);
        };
        var room = "slow|" + Guid.NewGuid().ToString("N")[..8];
        await sender.CreateRoomAsync(new RoomOptions { Name = room, MaxPlayers = 3, PlayerTtlMs = 60_000 });
        await reader.JoinRoomAsync(room);
        using var slow = new ClientWebSocket();
        await slow.ConnectAsync(Address("/realtime"), CancellationToken.None);
        await SendAsync(slow, new Authenticate { Id = 1, UserId = players[2].Id, Token = players[2].Token });
        await SendAsync(slow, new JoinRoom { Id = 2, Name = room });
        await Task.Delay(500);

        Memory("before the events");
        var text = new string('x', RealtimeLimits.MaxTextLength - 7);
        var watch = Stopwatch.StartNew();
        var accepted = 0;
        for (var i = 0; i < events; i += 100)
        {
            var batch = Enumerable.Range(i, Math.Min(100, events - i)).Select(n => sender.RaiseEvent(50, n.ToString("D7", CultureInfo.InvariantCulture) + text)).ToList();
            foreach (var ack in batch)
            {
                try { await ack; accepted++; } catch (RealtimeException) { }
            }
        }
        output.WriteLine($"sent {events} events of {RealtimeLimits.MaxTextLength} characters in {Seconds(watch.Elapsed)} s, {accepted} accepted (the rest refused as too many)");
        Memory("with the slow reader behind");
        await Task.Delay(2000);

        // Now the slow member reads what it was sent: the events it got, and whether the server let it go.
        var slowGot = 0;
        var closed = false;
        var buffer = new byte[64 * 1024];
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        try
        {
            var length = 0;
            while (true)
            {
                var result = await slow.ReceiveAsync(buffer.AsMemory(length), patience.Token);
                if (result.MessageType == WebSocketMessageType.Close) { closed = true; break; }
                length += result.Count;
                if (!result.EndOfMessage) { if (length == buffer.Length) Array.Resize(ref buffer, buffer.Length * 2); continue; }
                if (RealtimeJson.ReadServer(buffer.AsSpan(0, length)) is EventReceived) slowGot++;
                length = 0;
                if (slowGot == accepted) break;
            }
        }
        catch (WebSocketException) { closed = true; }
        catch (OperationCanceledException) { }
        var lost = closed ? 0 : accepted - slowGot;
        output.WriteLine($"slow reader: got {slowGot} of {accepted} events, then {(closed ? "was disconnected (it may rejoin)" : "stayed connected")}");
        output.WriteLine($"the other reader: got {readerGot} of {accepted}, {(readerInOrder ? "in order" : "OUT OF ORDER")}");
        output.WriteLine($"events lost by a slow reader: {lost}");
        Memory("after");
    }

    private async Task MadeUpRoomsAsync(int joins, int seconds)
    {
        const int Connections = 20; // a stranger signs in that many guests a minute from one address
        var players = await Task.WhenAll(Enumerable.Range(0, Connections).Select(_ => SignInAsync()));
        var links = new List<ProtocolLink>();
        foreach (var (id, token) in players)
        {
            var link = await ProtocolLink.ConnectAsync(server, "/realtime");
            await link.RequestAsync(new Authenticate { UserId = id, Token = token });
            links.Add(link);
        }
        Memory("before the joins");
        long notFound = 0, tooMany = 0, other = 0;
        var watch = Stopwatch.StartNew();
        using var joinsDone = new CancellationTokenSource();
        var peak = Task.Run(async () =>
        {
            long most = 0;
            while (!joinsDone.IsCancellationRequested)
            {
                most = Math.Max(most, ResidentKilobytes() ?? 0);
                try { await Task.Delay(250, joinsDone.Token); } catch (OperationCanceledException) { }
            }
            return most;
        });
        await Parallel.ForEachAsync(links, new ParallelOptions { MaxDegreeOfParallelism = Connections }, async (link, _) =>
        {
            for (var i = 0; i < joins / Connections; i++)
            {
                try
                {
                    await link.RequestAsync(new JoinRoom { Name = "made-up-" + Guid.NewGuid().ToString("N") });
                    Interlocked.Increment(ref other);
                }
                catch (RealtimeException e) when (e.Error == RealtimeErrors.RoomNotFound)
                {
                    Interlocked.Increment(ref notFound);
                }
                catch (RealtimeException e) when (e.Error == RealtimeErrors.TooManyRequests)
                {
                    Interlocked.Increment(ref tooMany);
                }
                catch (RealtimeException)
                {
                    Interlocked.Increment(ref other);
                }
            }
        });
        output.WriteLine($"joins of made-up rooms: {joins}: {notFound} not found, {tooMany} refused as too many, {other} other, in {Seconds(watch.Elapsed)} s");
        await joinsDone.CancelAsync();
        if (serverPid is not null) output.WriteLine($"server memory at its highest during the joins (sampled every 0.25 s): {await peak} kB");
        foreach (var link in links) await link.DisposeAsync();
        Memory("right after");
        for (var waited = 10; waited <= seconds; waited += 10)
        {
            await Task.Delay(TimeSpan.FromSeconds(10));
            Memory($"{waited} s later");
        }
    }

    private async Task PasswordGuessesAsync(int seconds)
    {
        using var http = new HttpClient { BaseAddress = server };
        var name = "guessed" + Guid.NewGuid().ToString("N")[..8];
        using (var registered = await PostAsync(http, AccountPaths.Register, new RegisterRequest(name, "the-right-password", null, false)))
            registered.EnsureSuccessStatusCode();
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        TimeSpan? lockedAfter = null;
        var watch = Stopwatch.StartNew();
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        await Parallel.ForAsync(0, 8, async (worker, _) =>
        {
            for (var n = 0; !stop.IsCancellationRequested; n++)
            {
                using var answer = await PostAsync(http, AccountPaths.LoginWithPassword, new LoginWithPasswordRequest(name, $"guess-{worker}-{n}"));
                var error = (await answer.Content.ReadFromJsonAsync<ServiceError>(ProtocolJson.Options))?.Error ?? "none";
                lock (counts)
                {
                    counts[error] = counts.GetValueOrDefault(error) + 1;
                    if (error != AccountErrors.InvalidUsernameOrPassword && lockedAfter is null) lockedAfter = watch.Elapsed;
                }
            }
        });
        var elapsed = watch.Elapsed.TotalSeconds;
        foreach (var (error, n) in counts.OrderBy(c => c.Key, StringComparer.Ordinal)) output.WriteLine($"  {error}: {n}");
        var evaluated = counts.GetValueOrDefault(AccountErrors.InvalidUsernameOrPassword);
        output.WriteLine($"refusals began after {(lockedAfter is { } t ? Seconds(t) + " s" : "never")}");
        output.WriteLine($"password guesses answered per second: {(evaluated / elapsed).ToString("0.00", CultureInfo.InvariantCulture)} ({evaluated} in {elapsed.ToString("0.0", CultureInfo.InvariantCulture)} s)");
    }

    private async Task<(string Id, string Token)> SignInAsync()
    {
        using var http = new HttpClient { BaseAddress = server };
        using var login = await PostAsync(http, AccountPaths.LoginWithCustomId, new LoginWithCustomIdRequest("hostile-" + Guid.NewGuid().ToString("N"), true));
        login.EnsureSuccessStatusCode();
        var signedIn = (await login.Content.ReadFromJsonAsync<LoginResult>(ProtocolJson.Options))!;
        using var token = await PostAsync(http, AccountPaths.GetRealtimeToken, new RealtimeTokenRequest("velmora-load"), signedIn.SessionTicket);
        token.EnsureSuccessStatusCode();
        return (signedIn.AccountId, (await token.Content.ReadFromJsonAsync<RealtimeTokenResult>(ProtocolJson.Options))!.Token);
    }

    private static async Task<HttpResponseMessage> PostAsync(HttpClient http, string path, object body, string? ticket = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "account/" + path) { Content = JsonContent.Create(body, options: ProtocolJson.Options) };
        if (ticket is not null) request.Headers.Add(AccountPaths.SessionTicketHeader, ticket);
        return await http.SendAsync(request);
    }

    private static Task SendAsync(ClientWebSocket socket, ClientMessage message) =>
        socket.SendAsync(RealtimeJson.Write(message), WebSocketMessageType.Text, true, CancellationToken.None);

    private Uri Address(string path) => new UriBuilder(server) { Scheme = "ws", Path = path }.Uri;

    private async Task<string> HealthAsync()
    {
        using var http = new HttpClient { BaseAddress = server, Timeout = TimeSpan.FromSeconds(5) };
        var watch = Stopwatch.StartNew();
        try
        {
            var text = await http.GetStringAsync("health");
            return $"{text} in {watch.Elapsed.TotalMilliseconds.ToString("0.0", CultureInfo.InvariantCulture)} ms";
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return "no answer: " + e.Message;
        }
    }

    private long? ResidentKilobytes()
    {
        if (serverPid is not { } pid) return null;
        var line = File.ReadAllLines($"/proc/{pid}/status").FirstOrDefault(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
        return line is null ? null : long.Parse(line["VmRSS:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
    }

    private void Memory(string when)
    {
        if (serverPid is not { } pid) return;
        var status = File.ReadAllLines($"/proc/{pid}/status").FirstOrDefault(l => l.StartsWith("VmRSS:", StringComparison.Ordinal)) ?? "VmRSS: ?";
        output.WriteLine($"server memory {when}: {status["VmRSS:".Length..].Trim()}");
    }

    private static string Seconds(TimeSpan t) => t.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture);
}
