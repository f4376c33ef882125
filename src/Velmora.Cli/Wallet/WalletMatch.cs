using System.Globalization;
using Velmora.Protocol.Realtime;
using Velmora.Services.Realtime;

namespace Velmora.Cli.Wallet;

/// <summary>
/// A two-seat match for a stake between two wallet players in a real room of the server: the room's referee
/// charges both stakes at the start, and the match ends with the loser leaving, which gives the other the win.
/// </summary>
public sealed class WalletMatch : IAsyncDisposable
{
    /// <summary>How long a step of the match may take before the server is taken to be down.</summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);

    private readonly WalletClient first, second;
    private readonly int stake;
    private RealtimeClient? a, b;
    private string room = "";

    private WalletMatch(WalletClient first, WalletClient second, int stake) => (this.first, this.second, this.stake) = (first, second, stake);

    /// <summary>Seats both players and starts the match: both are charged when this returns. Null when one cannot pay.</summary>
    /// <param name="stored">whether the server stored a match for a room: asked when the server went down around the start</param>
    public static async Task<WalletMatch?> StartAsync(WalletClient first, WalletClient second, int stake, Func<string, Task<bool>>? stored = null)
    {
        if (first == second || first.Shown < stake || second.Shown < stake) return null;
        var match = new WalletMatch(first, second, stake);
        try
        {
            match.a = await first.ConnectRealtimeAsync().WaitAsync(Patience);
            match.b = await second.ConnectRealtimeAsync().WaitAsync(Patience);
            var name = "wallet|" + stake.ToString(CultureInfo.InvariantCulture) + "|" + Guid.NewGuid().ToString("N")[..8];
            match.room = name;
            await match.a.CreateRoomAsync(new RoomOptions
            {
                Name = name, MaxPlayers = 2, PlayerTtlMs = 0,
                Properties = new() { [MatchKey.Property] = new MatchKey("Classic", "TwoPlayer", stake, false).ToString(), ["fp"] = 0 },
                LobbyProperties = [],
            }).WaitAsync(Patience);
            await match.b.JoinRoomAsync(name).WaitAsync(Patience);
            await match.a.RaiseEvent(MatchEventCode.StartRandomMatch, null).WaitAsync(Patience);
        }
        catch (Exception e) when (e is RealtimeException or IOException or HttpRequestException or System.Net.WebSockets.WebSocketException or OperationCanceledException or TimeoutException)
        {
            await match.DisposeAsync();
            // The start may have reached the room before the server went: then both stakes were charged, as both
            // games charge them, and the match that cannot end gives them back through the credit poll.
            if (match.room.Length > 0 && stored is not null && await stored(match.room))
                await Task.WhenAll(first.StakeChargedAsync(stake), second.StakeChargedAsync(stake));
            return null;
        }
        await Task.WhenAll(first.StakeChargedAsync(stake), second.StakeChargedAsync(stake));
        return match;
    }

    /// <summary>
    /// A match against a player whose balance cannot pay the stake: <paramref name="first"/>'s game charges itself
    /// as the room's master does, the other's game, short of the stake, does not; the referee calls the match off
    /// at its start and gives the stake back through the credit poll. True when the call-off came.
    /// </summary>
    public static async Task<bool> CalledOffAsync(WalletClient first, WalletClient broke, int stake)
    {
        if (first == broke || first.Shown < stake || broke.Shown >= stake) return false;
        await using var match = new WalletMatch(first, broke, stake);
        var calledOff = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        try
        {
            match.a = await first.ConnectRealtimeAsync().WaitAsync(Patience);
            match.a.Noticed += (error, _) => { if (error == RealtimeErrors.MatchCalledOff) calledOff.TrySetResult(); };
            match.b = await broke.ConnectRealtimeAsync().WaitAsync(Patience);
            var name = "wallet-short|" + stake.ToString(CultureInfo.InvariantCulture) + "|" + Guid.NewGuid().ToString("N")[..8];
            match.room = name;
            await match.a.CreateRoomAsync(new RoomOptions
            {
                Name = name, MaxPlayers = 2, PlayerTtlMs = 0,
                Properties = new() { [MatchKey.Property] = new MatchKey("Classic", "TwoPlayer", stake, false).ToString(), ["fp"] = 0 },
                LobbyProperties = [],
            }).WaitAsync(Patience);
            await match.b.JoinRoomAsync(name).WaitAsync(Patience);
            await first.StakeChargedAsync(stake);
            await match.a.RaiseEvent(MatchEventCode.StartRandomMatch, null).WaitAsync(Patience);
            await calledOff.Task.WaitAsync(Patience);
            return true;
        }
        catch (Exception e) when (e is RealtimeException or IOException or HttpRequestException or System.Net.WebSockets.WebSocketException or OperationCanceledException or TimeoutException)
        {
            throw new InvalidOperationException($"the match of room {match.room} was not called off although one seat could not pay", e);
        }
    }

    /// <summary>
    /// The loser leaves, the winner is paid the two-seat prize and leaves too. When the server goes down meanwhile,
    /// the match's stored ending tells, as it would a player who looks at the result: a win the referee paid is
    /// shown, and a match it settled without an end gives the stakes back through the credit poll.
    /// </summary>
    /// <param name="endingOf">the stored ending of the match in a room ("Finished" and the payouts), once it has one</param>
    public async Task FinishAsync(bool firstWins, int prize, Func<string, Task<(string Ending, string Payouts)?>> endingOf)
    {
        var (winner, winnerLink, loserLink) = firstWins ? (first, a!, b!) : (second, b!, a!);
        try
        {
            await loserLink.LeaveRoomAsync().WaitAsync(Patience);
        }
        catch (Exception e) when (e is RealtimeException or IOException or System.Net.WebSockets.WebSocketException or OperationCanceledException or InvalidOperationException or TimeoutException)
        {
            for (var attempt = 0; attempt < 240; attempt++)
            {
                if (await endingOf(room) is { } ended)
                {
                    if (ended.Ending == "Finished" && ended.Payouts.Contains(winner.Id + ":1:", StringComparison.Ordinal)) await winner.WonAsync(prize);
                    return;
                }
                await Task.Delay(250);
            }
            return;
        }
        await winner.WonAsync(prize);
        try
        {
            await winnerLink.LeaveRoomAsync().WaitAsync(Patience);
        }
        catch (Exception e) when (e is RealtimeException or IOException or System.Net.WebSockets.WebSocketException or OperationCanceledException or InvalidOperationException or TimeoutException)
        {
            // The match was over already: the room going with the server changes nothing.
        }
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var link in new[] { a, b })
        {
            if (link is null) continue;
            try
            {
                await link.DisposeAsync().AsTask().WaitAsync(Patience);
            }
            catch (Exception e) when (e is TimeoutException or IOException or System.Net.WebSockets.WebSocketException or OperationCanceledException) { }
        }
    }
}
