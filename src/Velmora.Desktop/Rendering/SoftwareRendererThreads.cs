using System.Globalization;
using System.Runtime.InteropServices;

namespace Velmora.Desktop.Rendering;

/// <summary>
/// Mesa's software renderer draws with one thread per processor unless told otherwise. For a window of the game's
/// size two threads draw a frame in well under a frame's time and wake far fewer threads for each one: a match that
/// waits for a click costs half the processor it costs with fifteen. Set before the window opens, and only when the
/// thread count is not set already; a hardware driver does not read it.
/// </summary>
internal static partial class SoftwareRendererThreads
{
    public const string Variable = "LP_NUM_THREADS";
    /// <summary>Threads for each window of the game's own size.</summary>
    public const int PerCanvas = 2;

    /// <returns>the count set, or null when one was set already (or cannot be set here)</returns>
    public static int? Apply(int width, int height)
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable(Variable) is not null) return null;
        var count = For(width, height, Environment.ProcessorCount);
        // The native environment, which the driver reads: the runtime keeps a copy of its own.
        if (setenv(Variable, count.ToString(CultureInfo.InvariantCulture), 0) != 0) return null;
        Environment.SetEnvironmentVariable(Variable, count.ToString(CultureInfo.InvariantCulture));
        return count;
    }

    /// <summary>Two threads for a window of the game's size, more for a larger one, never more than processors.</summary>
    public static int For(int width, int height, int processors)
    {
        var canvas = Velmora.Engine.SceneManager.CanvasSize;
        var canvases = Math.Max(1, (int)Math.Ceiling(width * (double)height / (canvas.X * canvas.Y)));
        return Math.Clamp(PerCanvas * canvases, 1, Math.Max(1, processors));
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
