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
    private readonly WalletClient first, second;
    private readonly int stake;
    private RealtimeClient? a, b;

    private WalletMatch(WalletClient first, WalletClient second, int stake) => (this.first, this.second, this.stake) = (first, second, stake);

    /// <summary>Seats both players and starts the match: both are charged when this returns. Null when one cannot pay.</summary>
    public static async Task<WalletMatch?> StartAsync(WalletClient first, WalletClient second, int stake)
    {
        if (first == second || first.Shown < stake || second.Shown < stake) return null;
        var match = new WalletMatch(first, second, stake);
        // A server killed in the middle of a request answers nothing: the match is given up after a while.
        using var patience = new CancellationTokenSource(Patience);
        try
        {
            match.a = await first.ConnectRealtimeAsync().WaitAsync(patience.Token);
            match.b = await second.ConnectRealtimeAsync().WaitAsync(patience.Token);
            var name = "wallet|" + stake.ToString(CultureInfo.InvariantCulture) + "|" + Guid.NewGuid().ToString("N")[..8];
            await match.a.CreateRoomAsync(new RoomOptions
            {
                Name = name, MaxPlayers = 2, PlayerTtlMs = 0,
                Properties = new() { [MatchKey.Property] = new MatchKey("Classic", "TwoPlayer", stake, false).ToString(), ["fp"] = 0 },
                LobbyProperties = [],
            }, patience.Token);
            await match.b.JoinRoomAsync(name, patience.Token);
            await match.a.RaiseEvent(MatchEventCode.StartRandomMatch, null).WaitAsync(patience.Token);
        }
        catch (Exception e) when (e is RealtimeException or IOException or HttpRequestException or System.Net.WebSockets.WebSocketException or OperationCanceledException
            or TimeoutException)
        {
            await match.DisposeAsync();
            return null;
        }
        await Task.WhenAll(first.StakeChargedAsync(stake), second.StakeChargedAsync(stake));
        return match;
    }

    /// <summary>The loser leaves, the winner is paid the two-seat prize and leaves too.</summary>
    public async Task FinishAsync(bool firstWins, int prize)
    {
        var (winner, winnerLink, loserLink) = firstWins ? (first, a!, b!) : (second, b!, a!);
        if (!await LeaveAsync(loserLink)) return; // the server went down: it settles the match when it starts again
        await winner.WonAsync(prize);
        await LeaveAsync(winnerLink);
    }

    private static async Task<bool> LeaveAsync(RealtimeClient link)
    {
        using var patience = new CancellationTokenSource(Patience);
        try
        {
            await link.LeaveRoomAsync(patience.Token);
            return true;
        }
        catch (Exception e) when (e is RealtimeException or OperationCanceledException or IOException or System.Net.WebSockets.WebSocketException)
        {
            return false;
        }
    }

    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);

    public async ValueTask DisposeAsync()
    {
        if (a is not null) await a.DisposeAsync();
        if (b is not null) await b.DisposeAsync();
    }
}
