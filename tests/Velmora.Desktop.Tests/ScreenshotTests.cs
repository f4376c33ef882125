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
    public async Task The_demo_takes_pawns_out_of_the_local_yard()
    {
        using var plain = await Shoot("plain.png", true);
        using var demo = await Shoot("demo.png", true, "--demo");
        Assert.True(PawnPixelsInYard(demo, BoardLayout.ColorYellow) < PawnPixelsInYard(plain, BoardLayout.ColorYellow) * 0.6,
            "the demo moved local pawns out of their yard");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public async Task A_turned_board_is_drawn_turned_with_its_pawns_on_their_own_yards(int rotation)
    {
        using var shot = await Shoot($"turned-{rotation}.png", true, "--rotation", rotation.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // The local seat's corner comes to the bottom left; its yard colour and its own pawns are drawn there.
        var corner = ((0 - rotation) % 4 + 4) % 4;
        var colour = BoardLayout.CornerColor(corner);
        var frame = shot.GetPixel(15 + 8, 735 - 8);
        Assert.True(Near(frame, colour, 30), $"bottom-left yard frame {frame} is not {colour}");
        Assert.True(PawnPixelsInYard(shot, colour) > 200, "the corner's pawns wait in its yard");
    }

    private static bool Near(SKColor p, Velmora.Engine.Color c, int tolerance) =>
        Math.Abs(p.Red - c.R) <= tolerance && Math.Abs(p.Green - c.G) <= tolerance && Math.Abs(p.Blue - c.B) <= tolerance;

    /// <summary>Pixels of a seat's colour inside the white area of the bottom-left yard, where only pawns have it.</summary>
    private static int PawnPixelsInYard(SKBitmap shot, Velmora.Engine.Color colour)
    {
        var n = 0;
        // The yard spans cells 0..6 of the bottom-left corner: canvas x 15..219, y 531..735; its white area is inside.
        for (var y = 531 + 34; y < 735 - 34; y++)
            for (var x = 15 + 34; x < 219 - 34; x++)
                if (Near(shot.GetPixel(x, y), colour, 45) && !IsPlaceRing(x, y)) n++;
        return n;
    }

    /// <summary>The coloured rings of the four pawn places (Yellow's are round), which the board itself paints.</summary>
    private static bool IsPlaceRing(int x, int y)
    {
        foreach (var place in BoardLayout.YardPlaces(0))
        {
            var c = new System.Numerics.Vector2(15 + place.X * 34, 225 + place.Y * 34);
            var d = System.Numerics.Vector2.Distance(new System.Numerics.Vector2(x, y), c);
            if (d > 14 && d < 24) return true;
        }
        return false;
    }

    [Theory]
    [InlineData("null", false)]
    [InlineData("no-such-driver", true)] // no usable audio device: the game runs on, silent
    public async Task Sound_plays_through_the_device_there_is_and_is_silent_without_one(string drivers, bool silent)
    {
        var path = Path.Combine(folder, $"sound-{drivers}.png");
        var result = await DesktopProgram.RunAsync(["--screenshot", path], audioDrivers: drivers);
        Assert.True(result.ExitCode == 0, result.Output);
        Assert.True(File.Exists(path));
        Assert.Equal(silent, result.Output.Contains("Sound is off", StringComparison.Ordinal));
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
