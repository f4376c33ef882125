using SkiaSharp;
using Velmora.Game.Board;

namespace Velmora.Desktop.Tests;

/// <summary>The real program, in a real window (under Xvfb in CI) or offscreen, writing what it drew as a PNG.</summary>
public sealed class ScreenshotTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("velmora-shots-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private async Task<SKBitmap> Shoot(string name, bool withDisplay, params string[] extra)
    {
        var path = Path.Combine(folder, name);
        var result = await DesktopProgram.RunAsync(["--screenshot", path, .. extra], withDisplay);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Output}");
        Assert.True(File.Exists(path), result.Output);
        return SKBitmap.Decode(path);
    }

    private static int CountNear(SKBitmap bitmap, Velmora.Engine.Color colour, int tolerance = 30)
    {
        var n = 0;
        foreach (var p in bitmap.Pixels)
            if (Math.Abs(p.Red - colour.R) <= tolerance && Math.Abs(p.Green - colour.G) <= tolerance && Math.Abs(p.Blue - colour.B) <= tolerance)
                n++;
        return n;
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, true)] // no display at all: SDL draws offscreen
    public async Task The_program_draws_the_board_in_its_four_colours_on_a_portrait_canvas(bool demo, bool withDisplay)
    {
        using var shot = await Shoot($"board-{demo}-{withDisplay}.png", withDisplay, demo ? ["--demo"] : []);
        Assert.Equal(540, shot.Width);
        Assert.Equal(960, shot.Height);
        foreach (var colour in new[] { BoardLayout.ColorRed, BoardLayout.ColorBlue, BoardLayout.ColorYellow, BoardLayout.ColorGreen })
            Assert.True(CountNear(shot, colour) > 5000, $"too few pixels near {colour}");
        // The board's white squares and the dark background around it are there too.
        Assert.True(CountNear(shot, Velmora.Engine.Color.White, 8) > 20000);
        Assert.True(shot.GetPixel(270, 930).Red < 60);
    }

    [Fact]
    public async Task The_demo_takes_pawns_out_of_their_yards()
    {
        using var plain = await Shoot("plain.png", true);
        using var demo = await Shoot("demo.png", true, "--demo");
        // The Yellow yard's first place holds a pawn without the demo and is empty with it.
        var place = Velmora.Desktop.Preview.BoardPreviewScene.ToCanvas(BoardLayout.YardPlaces(0)[0]);
        int Dark(SKBitmap b)
        {
            var n = 0;
            for (var y = (int)place.Y - 20; y < place.Y + 10; y++)
                for (var x = (int)place.X - 12; x < place.X + 12; x++)
                    if (b.GetPixel(x, y).Red < 200) n++;
            return n;
        }
        Assert.True(Dark(plain) > 100, "a pawn waits on the first yard place");
        Assert.True(Dark(demo) < Dark(plain) / 3, "the demo moved that pawn away");
    }

    [Fact]
    public async Task A_screenshot_path_that_cannot_be_written_is_reported_as_a_failure()
    {
        var blocked = Path.Combine(folder, "file");
        File.WriteAllText(blocked, "");
        var result = await DesktopProgram.RunAsync(["--screenshot", Path.Combine(blocked, "shot.png")]);
        Assert.Equal(1, result.ExitCode);
        Assert.Contains("Could not write the screenshot", result.Output);
    }
}
