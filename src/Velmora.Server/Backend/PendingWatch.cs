using System.Collections.Concurrent;
using Dapper;
using Velmora.Server.Data;

namespace Velmora.Server.Backend;

/// <summary>
/// Which players may have a credit or debit waiting, so that a balance poll for anyone else is answered 0 without
/// the database. Amounts made in this process mark their player at once; a scan of the unclaimed amounts every
/// tenth of a second finds those made by another server on the same database or by the operator's command line.
/// Until a scan has succeeded (at start, or after the database failed) every poll asks the database.
/// </summary>
public sealed class PendingWatch(Database database, ILogger<PendingWatch> log) : BackgroundService
{
    public static readonly TimeSpan ScanEvery = TimeSpan.FromMilliseconds(100);

    // Player id → the newest unclaimed amount seen for it (or a local mark), so that a poll that found nothing
    // removes the mark only when no newer amount was noticed meanwhile.
    private readonly ConcurrentDictionary<string, long> marked = new(StringComparer.Ordinal);
    private long localMarks;
    private long scans;

    /// <summary>How many scans ran, each on a connection of its own.</summary>
    public long Scans => Interlocked.Read(ref scans);
    private volatile bool scanned;

    /// <summary>Whether a poll for this player must ask the database; returns the mark to hand back to <see cref="Cleared"/>.</summary>
    public bool MayHavePending(string playerId, out long mark)
    {
        if (marked.TryGetValue(playerId, out mark)) return true;
        mark = 0;
        return !scanned;
    }

    /// <summary>An amount for the player is being made; marks it before it is stored, so no poll can miss it.</summary>
    public void Noticed(string playerId) => marked[playerId] = -Interlocked.Increment(ref localMarks);

    /// <summary>A poll found nothing waiting for the player.</summary>
    public void Cleared(string playerId, long mark)
    {
        if (mark != 0) marked.TryRemove(KeyValuePair.Create(playerId, mark));
    }

    public override async Task StartAsync(CancellationToken cancellationToken)
    {
        await ScanAsync(cancellationToken);
        await base.StartAsync(cancellationToken);
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(ScanEvery);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken)) await ScanAsync(stoppingToken);
        }
        catch (OperationCanceledException) { }
    }

    private async Task ScanAsync(CancellationToken cancellationToken)
    {
        try
        {
            Interlocked.Increment(ref scans);
            await using var connection = await database.OpenAsync(cancellationToken);
            var rows = await connection.QueryAsync<(string PlayerId, long Id)>(
                "SELECT player_id, MAX(id) FROM pending_adjustments WHERE claimed_at IS NULL GROUP BY player_id");
            foreach (var (playerId, id) in rows)
                marked.AddOrUpdate(playerId, id, (_, old) => old == id ? old : id);
            scanned = true;
        }
        catch (Exception failure) when (failure is System.Data.Common.DbException or InvalidOperationException or TimeoutException
                                        && !cancellationToken.IsCancellationRequested)
        {
            if (scanned) log.LogWarning("The scan of waiting credits and debits failed ({Error}); polls ask the database until it works again", failure.Message);
            scanned = false;
        }
    }
}
