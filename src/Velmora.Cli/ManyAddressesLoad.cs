using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Net.WebSockets;
using Velmora.Protocol;
using Velmora.Protocol.Accounts;
using Velmora.Protocol.Realtime;
using Velmora.Services.Realtime;

namespace Velmora.Cli;

/// <summary>
/// What a stranger holding many loopback addresses (127.0.0.0/8, as a botnet holds many machines) does to a server,
/// measured: idle sockets from 170 addresses while a player tries to get in, guest sign-ups from 200 addresses, and
/// guesses of the operator key from 250 addresses.
/// </summary>
internal sealed class ManyAddressesLoad(Uri server, Action<string> memory, TextWriter output)
{
    public const string Kinds = "idle-many|signups-many|operator-guesses|operator-guesses-networks";

    public Task RunAsync(string kind, int count, int seconds) => kind switch
    {
        "idle-many" => IdleFromManyAsync(addresses: 170, perAddress: 64, seconds),
        "signups-many" => SignUpsFromManyAsync(addresses: 200, count),
        "operator-guesses" => OperatorGuessesAsync(addresses: 250, seconds, Loopback),
        _ => OperatorGuessesAsync(addresses: 250, seconds, OwnNetwork),
    };

    // The stranger's addresses start at 127.0.1.1; the player of the measure comes from 127.0.0.1, another network.
    private static IPAddress Loopback(int i) => new([127, 0, (byte)(1 + i / 250), (byte)(1 + i % 250)]);

    /// <summary>An address of a /24 of its own for each of 250.</summary>
    private static IPAddress OwnNetwork(int i) => new([127, 1, (byte)(i % 250), 1]);

    private static SocketsHttpHandler From(IPAddress local) => new()
    {
        ConnectCallback = async (context, cancellation) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                socket.Bind(new IPEndPoint(local, 0));
                await socket.ConnectAsync(context.DnsEndPoint, cancellation);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    };

    private Uri Address(string path) => new UriBuilder(server) { Scheme = "ws", Path = path }.Uri;

    /// <summary>Each address keeps its idle sockets open, opening a new one as the server closes one; meanwhile a player signs in over and over.</summary>
    private async Task IdleFromManyAsync(int addresses, int perAddress, int seconds)
    {
        memory("before");
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        long opened = 0, refused = 0;
        var idlers = Enumerable.Range(0, addresses).SelectMany(a => Enumerable.Range(0, perAddress).Select(_ => Task.Run(async () =>
        {
            using var invoker = new HttpMessageInvoker(From(Loopback(a)));
            while (!stop.IsCancellationRequested)
            {
                using var socket = new ClientWebSocket();
                try
                {
                    await socket.ConnectAsync(Address("/realtime"), invoker, stop.Token);
                    Interlocked.Increment(ref opened);
                    var buffer = new byte[64];
                    while ((await socket.ReceiveAsync(buffer, stop.Token)).MessageType != WebSocketMessageType.Close) { }
                }
                catch (Exception e) when (e is WebSocketException or OperationCanceledException or HttpRequestException)
                {
                    if (!stop.IsCancellationRequested) Interlocked.Increment(ref refused);
                    try { await Task.Delay(200, stop.Token); } catch (OperationCanceledException) { }
                }
            }
        }))).ToList();
        await Task.Delay(TimeSpan.FromSeconds(Math.Min(5, seconds / 2.0)));
        memory("with the idle sockets");

        // Real players on another network, as a player's game would come: sign in, connect, authenticate; one stays
        // connected through the attack, the other comes and goes.
        using var accounts = new HttpClient { BaseAddress = server };
        var (id, token) = await SignInAsync(accounts);
        var (otherId, otherToken) = await SignInAsync(accounts);
        int tries = 0, refusedPlayer = 0;
        RealtimeClient held;
        try
        {
            held = await RealtimeClient.ConnectAsync(server, id, token);
        }
        catch (WebSocketException e)
        {
            output.WriteLine("the player could not connect at all: " + e.Message);
            await stop.CancelAsync();
            await Task.WhenAll(idlers);
            return;
        }
        await using (held)
        {
            while (!stop.IsCancellationRequested && tries < 57)
            {
                tries++;
                try
                {
                    await using var again = await RealtimeClient.ConnectAsync(server, otherId, otherToken);
                }
                catch (Exception e) when (e is WebSocketException or RealtimeException or HttpRequestException)
                {
                    refusedPlayer++;
                }
                await Task.Delay(100);
            }
            output.WriteLine($"the signed-in player: still connected after the attack: {held.IsConnected}");
        }
        output.WriteLine($"a player on another network: refused on {refusedPlayer} of {tries} tries");
        memory("at the peak");
        await stop.CancelAsync();
        await Task.WhenAll(idlers);
        output.WriteLine($"idle sockets from {addresses} addresses: {opened} opened, {refused} refused");
        await Task.Delay(TimeSpan.FromSeconds(5));
        memory("after");
    }

    private async Task SignUpsFromManyAsync(int addresses, int count)
    {
        var clients = Enumerable.Range(0, addresses).Select(a => new HttpClient(From(Loopback(a))) { BaseAddress = server }).ToList();
        var answers = new System.Collections.Concurrent.ConcurrentDictionary<HttpStatusCode, int>();
        var watch = Stopwatch.StartNew();
        await Parallel.ForAsync(0, count, new ParallelOptions { MaxDegreeOfParallelism = 64 }, async (i, _) =>
        {
            using var answer = await clients[i % addresses].PostAsJsonAsync("account/" + AccountPaths.LoginWithCustomId,
                new LoginWithCustomIdRequest("many-" + Guid.NewGuid().ToString("N"), true), ProtocolJson.Options);
            answers.AddOrUpdate(answer.StatusCode, 1, (_, n) => n + 1);
        });
        output.WriteLine($"guest sign-ups from {addresses} addresses: {count} in {watch.Elapsed.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture)} s: " +
            string.Join(", ", answers.OrderBy(a => a.Key).Select(a => $"{(int)a.Key} x{a.Value}")));
        foreach (var client in clients) client.Dispose();
    }

    /// <summary>Wrong keys from many addresses at once, then the right one (from the server's Velmora__OperatorKey, if set here too).</summary>
    private async Task OperatorGuessesAsync(int addresses, int seconds, Func<int, IPAddress> address)
    {
        var clients = Enumerable.Range(0, addresses).Select(a => new HttpClient(From(address(a))) { BaseAddress = server }).ToList();
        var answers = new System.Collections.Concurrent.ConcurrentDictionary<HttpStatusCode, int>();
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        var watch = Stopwatch.StartNew();
        await Task.WhenAll(clients.Select(async (client, n) =>
        {
            for (var guess = 0; !stop.IsCancellationRequested; guess++)
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, "operator/settings");
                request.Headers.Add("X-Operator-Key", $"guess-{n}-{guess}");
                try
                {
                    using var answer = await client.SendAsync(request, stop.Token);
                    answers.AddOrUpdate(answer.StatusCode, 1, (_, c) => c + 1);
                }
                catch (OperationCanceledException) { }
            }
        }));
        var elapsed = watch.Elapsed.TotalSeconds;
        var wrong = answers.GetValueOrDefault(HttpStatusCode.Unauthorized);
        output.WriteLine($"operator key guesses from {addresses} addresses in {elapsed.ToString("0.0", CultureInfo.InvariantCulture)} s: " +
            string.Join(", ", answers.OrderBy(a => a.Key).Select(a => $"{(int)a.Key} x{a.Value}")));
        output.WriteLine($"guesses looked at per second: {(wrong / elapsed).ToString("0.0", CultureInfo.InvariantCulture)}");
        if (Environment.GetEnvironmentVariable("Velmora__OperatorKey") is { Length: > 0 } key)
        {
            using var right = new HttpRequestMessage(HttpMethod.Get, "operator/settings");
            right.Headers.Add("X-Operator-Key", key);
            using var answer = await clients[0].SendAsync(right);
            output.WriteLine($"the right key right after: {(int)answer.StatusCode}");
        }
        foreach (var client in clients) client.Dispose();
    }

    private static async Task<(string Id, string Token)> SignInAsync(HttpClient http)
    {
        using var login = await http.PostAsJsonAsync("account/" + AccountPaths.LoginWithCustomId,
            new LoginWithCustomIdRequest("many-player-" + Guid.NewGuid().ToString("N"), true), ProtocolJson.Options);
        login.EnsureSuccessStatusCode();
        var signedIn = (await login.Content.ReadFromJsonAsync<LoginResult>(ProtocolJson.Options))!;
        using var request = new HttpRequestMessage(HttpMethod.Post, "account/" + AccountPaths.GetRealtimeToken)
        {
            Content = JsonContent.Create(new RealtimeTokenRequest("velmora-load"), options: ProtocolJson.Options),
        };
        request.Headers.Add(AccountPaths.SessionTicketHeader, signedIn.SessionTicket);
        using var token = await http.SendAsync(request);
        token.EnsureSuccessStatusCode();
        return (signedIn.AccountId, (await token.Content.ReadFromJsonAsync<RealtimeTokenResult>(ProtocolJson.Options))!.Token);
    }
}
