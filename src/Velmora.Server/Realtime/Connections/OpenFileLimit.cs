using System.Runtime.InteropServices;

namespace Velmora.Server.Realtime.Connections;

/// <summary>
/// Every connection holds a file of the process. Caps set above what the process may open let connections in
/// until the operating system refuses sockets, database files and the cluster's own links alike; so at start the
/// caps are lowered to the process's open-file limit, less a share kept for everything else.
/// </summary>
public static class OpenFileLimit
{
    /// <summary>Files kept for the database, the cluster, HTTP requests and the program itself.</summary>
    public static int Reserve(long limit) => (int)Math.Max(256, limit / 10);

    /// <summary>The process's soft limit of open files; null where it cannot be read.</summary>
    public static long? Current()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return null;
        try
        {
            var limits = new long[2];
            return getrlimit(OperatingSystem.IsLinux() ? 7 : 8, limits) == 0 && limits[0] > 0 ? limits[0] : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Lowers the caps to what <paramref name="openFiles"/> allows; the text to log when it did, else null.</summary>
    public static string? Clamp(RealtimeLimitOptions limits, long? openFiles)
    {
        if (openFiles is not { } limit) return null;
        var most = (int)Math.Clamp(limit - Reserve(limit), 1, int.MaxValue);
        if (limits.MaxConnections <= most && limits.MaxConnectionsPerNetwork <= most) return null;
        var before = limits.MaxConnections;
        limits.MaxConnections = Math.Min(limits.MaxConnections, most);
        limits.MaxConnectionsPerNetwork = Math.Min(limits.MaxConnectionsPerNetwork, most);
        return $"Connection caps lowered to {limits.MaxConnections} connections (asked for {before}), " +
               $"{limits.MaxConnectionsPerNetwork} from one network: this process may open {limit} files " +
               "(raise it with ulimit -n to hold more)";
    }

    // struct rlimit { rlim_t cur, max; } with RLIMIT_NOFILE 7 on Linux, 8 on macOS.
    [DllImport("libc", SetLastError = true)]
    private static extern int getrlimit(int resource, [Out] long[] limits);
}
