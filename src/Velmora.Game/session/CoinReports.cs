using System.Runtime.CompilerServices;
using Velmora.Engine;
using Velmora.Game.Backend;
using Velmora.Game.Services;

namespace Velmora.Game.Session;

/// <summary>
/// The one crash-safe way to the backend of a device's services: made once for them (every later session of the
/// program goes through the same one), its unanswered coin reports kept in a file beside the device's settings.
/// </summary>
public static class CoinReports
{
    private static readonly ConditionalWeakTable<IBackendClient, CoinReportingBackend> Made = new();

    public static GameServices Around(MainLoop loop, GameServices services, SessionDevice device)
    {
        if (services.Backend is CoinReportingBackend) return services;
        var backend = Made.GetValue(services.Backend, inner => new CoinReportingBackend(loop, inner, new SettingsStore(StorePath(device.Settings.Path))));
        return services with { Backend = backend };
    }

    /// <summary>Beside the device's settings file: "settings.json" keeps its reports in "settings.coin-reports.json".</summary>
    public static string StorePath(string settingsPath) => Path.ChangeExtension(settingsPath, ".coin-reports.json");
}
