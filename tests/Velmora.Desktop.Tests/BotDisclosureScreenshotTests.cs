using SkiaSharp;

namespace Velmora.Desktop.Tests;

/// <summary>The operator's disclosure of computer players, seen on the stake and matchmaking screens of the real program.</summary>
public sealed class BotDisclosureScreenshotTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("velmora-disclosure-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData("two", 560, 585)]
    [InlineData("search", 808, 833)]
    public async Task Switching_disclosure_on_adds_the_notice_and_changes_nothing_else(string screen, int noticeTop, int noticeBottom)
    {
        using var plain = await Shoot(screen, disclosed: false);
        using var disclosed = await Shoot(screen, disclosed: true);

        var changedOutside = 0;
        var changedInside = 0;
        for (var y = 0; y < plain.Height; y++)
            for (var x = 0; x < plain.Width; x++)
            {
                if (!Differs(plain.GetPixel(x, y), disclosed.GetPixel(x, y))) continue;
                if (y >= noticeTop && y <= noticeBottom) changedInside++;
                else changedOutside++;
            }
        Assert.Equal(0, changedOutside);
        // The notice is a line of light text on the screen's dark background.
        Assert.True(changedInside > 1500, $"only {changedInside} pixels of the notice");
    }

    private async Task<SKBitmap> Shoot(string screen, bool disclosed)
    {
        var path = Path.Combine(folder, $"{screen}-{disclosed}.png");
        var result = await DesktopProgram.RunAsync(
            ["--preview-menu=" + screen, "--screenshot", path, .. disclosed ? new[] { "--bot-disclosure" } : []], withDisplay: false);
        Assert.True(result.ExitCode == 0, result.Output);
        return SKBitmap.Decode(path);
    }

    private static bool Differs(SKColor a, SKColor b) =>
        Math.Abs(a.Red - b.Red) > 8 || Math.Abs(a.Green - b.Green) > 8 || Math.Abs(a.Blue - b.Blue) > 8;
}
