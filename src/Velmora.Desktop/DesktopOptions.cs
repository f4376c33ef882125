namespace Velmora.Desktop;

/// <summary>The program's command line: <c>--screenshot PATH</c>, <c>--demo</c>, <c>--rotation N</c>, and flags other launch modes read.</summary>
public sealed class DesktopOptions
{
    public string? ScreenshotPath { get; private init; }
    public bool Demo { get; private init; }
    /// <summary><c>--rotation N</c>: quarter turns of the shown board, 0 to 3.</summary>
    public int BoardRotation { get; private init; }
    /// <summary>Every flag given, for launch modes that read their own.</summary>
    public IReadOnlySet<string> Flags { get; private init; } = new HashSet<string>();
    public IReadOnlyList<string> Errors { get; private init; } = [];

    public bool Has(string flag) => Flags.Contains(flag);

    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        string? screenshot = null;
        var rotation = 0;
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
            else if (arg.StartsWith("--", StringComparison.Ordinal)) flags.Add(arg);
            else errors.Add($"unexpected argument '{arg}'");
        }
        return new DesktopOptions { ScreenshotPath = screenshot, BoardRotation = rotation, Demo = flags.Contains("--demo"), Flags = flags, Errors = errors };
    }
}
