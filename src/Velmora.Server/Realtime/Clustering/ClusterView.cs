using Orleans.Runtime;

namespace Velmora.Server.Realtime.Clustering;

/// <summary>Which processes of the cluster are alive, as this process's membership sees them.</summary>
public static class ClusterView
{
    public static Func<string, bool> HostIsAlive(IServiceProvider services)
    {
        var alive = AliveSilos(services);
        var names = alive.Select(s => s.ToParsableString()).ToHashSet();
        return names.Contains;
    }

    public static Func<SiloAddress, bool> SiloIsAlive(IServiceProvider services) => AliveSilos(services).Contains;

    public static HashSet<SiloAddress> AliveSilos(IServiceProvider services)
    {
        var alive = new HashSet<SiloAddress>();
        if (services.GetService<IClusterMembershipService>() is { } membership)
            foreach (var member in membership.CurrentSnapshot.Members.Values)
                if (member.Status == SiloStatus.Active) alive.Add(member.SiloAddress);
        if (services.GetService<ILocalSiloDetails>() is { } local) alive.Add(local.SiloAddress);
        return alive;
    }
}
