using System.Globalization;

namespace Velmora.Cli.Online;

/// <summary>
/// The faults a run plays under: how likely each client is to lose its connection once in a match, and the range
/// of extra delay on every frame a client sends or receives.
/// </summary>
public sealed record NetworkFaults(double DropRate = 0, int DelayMinMs = 0, int DelayMaxMs = 0)
{
    public const double ShortestOutage = 1;
    public const double LongestOutage = 40;
    /// <summary>Of the clients that drop, the share that never comes back.</summary>
    public const double NeverBack = 0.1;
    /// <summary>Drops fall in this window of game time after the match scene opens.</summary>
    public const double DropWindowSeconds = 300;

    public bool Any => DropRate > 0 || DelayMaxMs > 0;

    /// <summary>"A-B" in milliseconds, or a single number.</summary>
    public static bool TryParseDelay(string? text, out int min, out int max)
    {
        min = max = 0;
        if (text is null) return false;
        var parts = text.Split('-');
        if (parts.Length is < 1 or > 2) return false;
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out min)) return false;
        max = min;
        return parts.Length == 1 || (int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out max) && max >= min);
    }
}

/// <summary>One client's outage in a match: when it starts (game time) and when it ends (null: never).</summary>
public sealed record Outage(double Start, double? End);
