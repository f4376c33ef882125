namespace Velmora.Desktop;

/// <summary>The program's command line: <c>--screenshot PATH</c>, <c>--demo</c>, <c>--rotation N</c>, and flags other launch modes read.</summary>
public sealed class DesktopOptions
{
    public string? ScreenshotPath { get; private init; }
    public bool Demo { get; private init; }
    /// <summary><c>--rotation N</c>: quarter turns of the shown board, 0 to 3.</summary>
    public int BoardRotation { get; private init; }
    /// <summary><c>--window-size WxH</c>: the window's starting size; a screenshot then shows the whole window, bars included.</summary>
    public (int Width, int Height)? WindowSize { get; private init; }
    /// <summary><c>--screenshot-after SECONDS</c>: how long the game runs before the screenshot; input can be given meanwhile.</summary>
    public double ScreenshotAfter { get; private init; } = DefaultScreenshotAfter;
    public const double DefaultScreenshotAfter = 0.8;
    /// <summary><c>--game-speed N</c>: game time runs N times as fast as the clock on the wall (1 to 20), for trying whole matches quickly.</summary>
    public double GameSpeed { get; private init; } = 1;
    /// <summary><c>--shots-folder DIR</c>: F12 writes a picture of the canvas there, numbered step by step.</summary>
    public string? ShotsFolder { get; private init; }
    /// <summary>Every flag given, for launch modes that read their own.</summary>
    public IReadOnlySet<string> Flags { get; private init; } = new HashSet<string>();
    public IReadOnlyList<string> Errors { get; private init; } = [];

    public bool Has(string flag) => Flags.Contains(flag);

    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        string? screenshot = null;
        var rotation = 0;
        (int, int)? windowSize = null;
        var after = DefaultScreenshotAfter;
        var speed = 1.0;
        string? shots = null;
        var flags = new HashSet<string>(StringComparer.Ordinal);
        var errors = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg == "--screenshot")
            {
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) screenshot = args[++i];
                else errors.Add("--screenshot needs the path of the PNG file to write");
            }
            else if (arg == "--rotation")
            {
                if (i + 1 < args.Count && int.TryParse(args[i + 1], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var r) && r is >= 0 and <= 3)
                {
                    rotation = r;
                    i++;
                }
                else errors.Add("--rotation needs a number of quarter turns from 0 to 3");
            }
            else if (arg == "--screenshot-after")
            {
                if (i + 1 < args.Count && double.TryParse(args[i + 1], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var seconds) && seconds is >= 0 and <= 600)
                {
                    after = seconds;
                    i++;
                }
                else errors.Add("--screenshot-after needs a number of seconds from 0 to 600");
            }
            else if (arg == "--game-speed")
            {
                if (i + 1 < args.Count && double.TryParse(args[i + 1], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var factor) && factor is >= 1 and <= 20)
                {
                    speed = factor;
                    i++;
                }
                else errors.Add("--game-speed needs a factor from 1 to 20");
            }
            else if (arg == "--shots-folder")
            {
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) shots = args[++i];
                else errors.Add("--shots-folder needs the folder to write pictures into");
            }
            else if (arg == "--window-size")
            {
                var parts = i + 1 < args.Count ? args[i + 1].Split('x') : [];
                if (parts.Length == 2 && int.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var w) &&
                    int.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var h) &&
                    w is >= 100 and <= 8192 && h is >= 100 and <= 8192)
                {
                    windowSize = (w, h);
                    i++;
                }
                else errors.Add("--window-size needs a size such as 800x600");
            }
            else if (arg.StartsWith("--", StringComparison.Ordinal)) flags.Add(arg);
            else errors.Add($"unexpected argument '{arg}'");
        }
        return new DesktopOptions { ScreenshotPath = screenshot, BoardRotation = rotation, WindowSize = windowSize, ScreenshotAfter = after, GameSpeed = speed, ShotsFolder = shots, Demo = flags.Contains("--demo"), Flags = flags, Errors = errors };
    }
}
