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
        try
        {
            match.a = await first.ConnectRealtimeAsync();
            match.b = await second.ConnectRealtimeAsync();
            var name = "wallet|" + stake.ToString(CultureInfo.InvariantCulture) + "|" + Guid.NewGuid().ToString("N")[..8];
            await match.a.CreateRoomAsync(new RoomOptions
            {
                Name = name, MaxPlayers = 2, PlayerTtlMs = 0,
                Properties = new() { [MatchKey.Property] = new MatchKey("Classic", "TwoPlayer", stake, false).ToString(), ["fp"] = 0 },
                LobbyProperties = [],
            });
            await match.b.JoinRoomAsync(name);
            await match.a.RaiseEvent(MatchEventCode.StartRandomMatch, null);
        }
        catch (Exception e) when (e is RealtimeException or IOException or HttpRequestException or System.Net.WebSockets.WebSocketException or OperationCanceledException)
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
        await loserLink.LeaveRoomAsync();
        await winner.WonAsync(prize);
        await winnerLink.LeaveRoomAsync();
    }

    public async ValueTask DisposeAsync()
    {
        if (a is not null) await a.DisposeAsync();
        if (b is not null) await b.DisposeAsync();
    }
}
