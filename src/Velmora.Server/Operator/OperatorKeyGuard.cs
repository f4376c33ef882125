using System.Globalization;
using System.Net;
using Velmora.Server.Shared;

namespace Velmora.Server.Operator;

/// <summary>
/// Counts wrong operator keys by network and overall, and refuses the key for a while once either budget is
/// spent, so that guesses from many addresses add up instead of each address getting its own allowance.
/// </summary>
public sealed class OperatorKeyGuard(OperatorLimitOptions limits, TimeProvider time, ILogger<OperatorKeyGuard> log)
{
    private static readonly TimeSpan NetworkWindow = TimeSpan.FromMinutes(1);
    private static readonly TimeSpan GlobalWindow = TimeSpan.FromMinutes(10);
    private const int MaxNetworks = 50_000;

    private readonly object gate = new();
    private readonly Dictionary<IPAddress, Counter> networks = new();
    private readonly Counter everyone = new();

    private sealed class Counter
    {
        public DateTimeOffset WindowStart;
        public int Failures;
        public DateTimeOffset LockedUntil;
    }

    private TimeSpan Lock => TimeSpan.FromMinutes(limits.LockMinutes);

    /// <summary>Why a key from this address is not even looked at now, or null.</summary>
    public string? Refusal(IPAddress address)
    {
        var now = time.GetUtcNow();
        lock (gate)
        {
            var until = everyone.LockedUntil;
            if (networks.TryGetValue(Network(address), out var counter) && counter.LockedUntil > until) until = counter.LockedUntil;
            if (until <= now) return null;
            var minutes = Math.Max(1, (int)Math.Ceiling((until - now).TotalMinutes));
            return $"Too many wrong operator keys: the key is refused for {minutes.ToString(CultureInfo.InvariantCulture)} more minute{(minutes == 1 ? "" : "s")}.";
        }
    }

    public void Failed(IPAddress address)
    {
        var now = time.GetUtcNow();
        var network = Network(address);
        lock (gate)
        {
            if (networks.Count >= MaxNetworks) Prune(now);
            if (!networks.TryGetValue(network, out var counter)) networks[network] = counter = new Counter();
            if (Count(counter, now, NetworkWindow) >= limits.FailuresPerNetworkPerMinute && counter.LockedUntil <= now)
            {
                counter.LockedUntil = now + Lock;
                log.LogWarning("Operator key refused to network {Network} for {Minutes} minutes after {Failures} wrong keys in a minute",
                    network, limits.LockMinutes, counter.Failures);
            }
            if (Count(everyone, now, GlobalWindow) >= limits.FailuresPerTenMinutes && everyone.LockedUntil <= now)
            {
                everyone.LockedUntil = now + Lock;
                log.LogWarning("Operator key refused to everyone for {Minutes} minutes after {Failures} wrong keys in ten minutes",
                    limits.LockMinutes, everyone.Failures);
            }
        }
    }

    /// <summary>A right key clears its network's count.</summary>
    public void Succeeded(IPAddress address)
    {
        lock (gate) networks.Remove(Network(address));
    }

    private IPAddress Network(IPAddress address) => ClientNetwork.Of(address, limits.Ipv4Prefix, limits.Ipv6Prefix);

    private static int Count(Counter counter, DateTimeOffset now, TimeSpan window)
    {
        if (now - counter.WindowStart >= window)
        {
            counter.WindowStart = now;
            counter.Failures = 0;
        }
        return ++counter.Failures;
    }

    private void Prune(DateTimeOffset now)
    {
        foreach (var (network, counter) in networks.ToList())
            if (counter.LockedUntil <= now && now - counter.WindowStart >= NetworkWindow) networks.Remove(network);
    }
}
