using System.Globalization;

namespace Velmora.Server;

/// <summary>
/// Limits raised for a server that thousands of clients reach from one address: the load and simulation tools,
/// and the tests that sign in many players. A server for real players keeps the defaults.
/// </summary>
public static class ManyClientsLimits
{
    private const int Plenty = 1_000_000;

    public static IReadOnlyDictionary<string, string?> Configuration { get; } = new Dictionary<string, string?>
    {
        ["Realtime:MaxConnections"] = Text(200_000),
        ["Realtime:MaxConnectionsPerNetwork"] = Text(200_000),
        ["Realtime:UnauthenticatedShare"] = "1",
        ["Realtime:EventsPerSecond"] = Text(Plenty),
        ["Realtime:EventBurst"] = Text(Plenty),
        ["Realtime:LookupsPerSecond"] = Text(Plenty),
        ["Realtime:LookupBurst"] = Text(Plenty),
        ["Accounts:SignInsPerNetworkPerMinute"] = Text(Plenty),
        ["Accounts:RegistrationsPerNetworkPerMinute"] = Text(Plenty),
        ["Accounts:RecoveriesPerNetworkPerMinute"] = Text(Plenty),
        ["Accounts:SignInsPerAccountPerMinute"] = Text(Plenty),
        ["Accounts:RecoveriesPerAddressOfMailPerHour"] = Text(Plenty),
        ["Accounts:AccountsCreatedPerMinute"] = Text(Plenty),
    };

    /// <summary>These options with the raised limits, under any configuration they already carry.</summary>
    public static ServerOptions WithManyClientsLimits(this ServerOptions options)
    {
        var merged = new Dictionary<string, string?>(Configuration);
        foreach (var (key, value) in options.Configuration ?? new Dictionary<string, string?>()) merged[key] = value;
        return options with { Configuration = merged };
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
