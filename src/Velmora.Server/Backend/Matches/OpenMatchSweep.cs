using Dapper;
using Orleans.Runtime;
using Velmora.Protocol.Realtime;
using Velmora.Server.Data;
using Velmora.Server.Realtime.Rooms.Referee;

namespace Velmora.Server.Backend.Matches;

/// <summary>
/// Settles the refereed matches that a server left open when it stopped without ending them (killed, crashed):
/// once this server is up, and every few minutes after, each open match whose server is no longer an active
/// member of the cluster is ended from what was stored of it (places paid, every other stake given back).
/// </summary>
public sealed class OpenMatchSweep(Database database, MatchBook book, IServiceProvider services, ILogger<OpenMatchSweep> log) : BackgroundService
{
    public static readonly TimeSpan Every = TimeSpan.FromMinutes(3);
    /// <summary>Time for the other servers of a cluster to be seen as members before the first sweep.</summary>
    public static readonly TimeSpan FirstAfter = TimeSpan.FromSeconds(5);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        await Task.Delay(FirstAfter, stoppingToken);
        while (!stoppingToken.IsCancellationRequested)
        {
            try
            {
                await SweepAsync(stoppingToken);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                log.LogWarning(e, "Open matches could not be swept; trying again later");
            }
            await Task.Delay(Every, stoppingToken);
        }
    }

    /// <summary>Ends the open matches of servers that are gone; returns how many.</summary>
    public async Task<int> SweepAsync(CancellationToken cancellationToken)
    {
        var alive = AliveHosts();
        List<OpenMatch> open;
        await using (var connection = await database.OpenAsync(cancellationToken))
            open = (await connection.QueryAsync<OpenMatch>(
                """
                SELECT id AS Id, room AS Room, match_key AS MatchKey, seats AS Seats, bot_script AS BotScript, bot_value AS BotValue,
                    first_seat AS FirstSeat, host AS Host, started_at AS StartedAt, commands AS Commands, command_count AS CommandCount,
                    finishing_order AS FinishingOrder
                FROM refereed_matches WHERE ending IS NULL
                """)).ToList();
        var settled = 0;
        foreach (var match in open.Where(m => !alive.Contains(m.Host)))
        {
            if (!MatchKey.TryParse(match.MatchKey, out var key)) continue;
            var setup = new MatchSetup(match.Id, match.Room, key, match.Seats.Split(','), match.BotScript, (int)match.BotValue, (int)match.FirstSeat,
                DateTimeOffset.FromUnixTimeMilliseconds(match.StartedAt));
            var order = match.FinishingOrder.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToList();
            await book.EndAsync(setup, order, match.Commands, (int)match.CommandCount, MatchEnding.ServerStopped, cancellationToken);
            settled++;
        }
        if (settled > 0) log.LogWarning("Settled {Count} matches that a stopped server left open", settled);
        return settled;
    }

    private HashSet<string> AliveHosts()
    {
        var membership = services.GetService<IClusterMembershipService>();
        var hosts = new HashSet<string>();
        if (membership is null) return hosts;
        foreach (var member in membership.CurrentSnapshot.Members.Values)
            if (member.Status == SiloStatus.Active) hosts.Add(member.SiloAddress.ToParsableString());
        if (services.GetService<ILocalSiloDetails>() is { } local) hosts.Add(local.SiloAddress.ToParsableString());
        return hosts;
    }

    private sealed class OpenMatch
    {
        public string Id { get; set; } = "";
        public string Room { get; set; } = "";
        public string MatchKey { get; set; } = "";
        public string Seats { get; set; } = "";
        public string BotScript { get; set; } = "";
        public long BotValue { get; set; }
        public long FirstSeat { get; set; }
        public string Host { get; set; } = "";
        public long StartedAt { get; set; }
        public string Commands { get; set; } = "";
        public long CommandCount { get; set; }
        public string FinishingOrder { get; set; } = "";
    }
}
