using SkiaSharp;

namespace Velmora.Desktop.Tests;

/// <summary>The real window titled "Velmora" under X, clicked and typed into with xdotool, then read back from its screenshot.</summary>
public sealed class WindowInputTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("velmora-input-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public async Task Clicks_close_a_dropdown_toggle_a_switch_and_focus_a_field_and_typed_text_lands_in_it()
    {
        if (!XInput.Available) return; // needs an X display; scripts/test.sh provides one through xvfb-run
        var path = Path.Combine(folder, "input.png");

        var result = await DesktopProgram.RunAsync(["--widgets", "--screenshot", path, "--screenshot-after", "8"], whileRunning: async () =>
        {
            var window = await XInput.WaitForWindow("Velmora");
            await Task.Delay(500);
            // The gallery opens with its drop-down open: the first click only closes it, as on a phone.
            await XInput.Click(window, 308, 358);
            await XInput.Click(window, 308, 358); // the "Sound" switch, off in the gallery
            await XInput.Click(window, 270, 299); // the empty e-mail field
            await XInput.Run("type", "--window", window, "--delay", "40", "player@velmora.bd");
            await XInput.Run("key", "--window", window, "BackSpace", "BackSpace");
        });

        Assert.True(result.ExitCode == 0, result.Output);
        using var shot = SKBitmap.Decode(path);
        var switchOn = Count(shot, 282, 346, 336, 370, p => p.Green > 170 && p.Red < 120);
        Assert.True(switchOn > 150, "the Sound switch turned green");
        var ink = Count(shot, 74, 284, 300, 316, p => p.Red < 90 && p.Green < 90 && p.Blue < 110);
        Assert.True(ink > 120, "typed text is drawn in the e-mail field");
    }

    [Fact]
    public async Task Ctrl_V_pastes_the_clipboard_into_the_focused_field()
    {
        if (!XInput.Available || !File.Exists("/usr/bin/xclip")) return; // xclip holds the X clipboard for the test
        var path = Path.Combine(folder, "paste.png");

        var result = await DesktopProgram.RunAsync(["--widgets", "--screenshot", path, "--screenshot-after", "7"], whileRunning: async () =>
        {
            var window = await XInput.WaitForWindow("Velmora");
            await Task.Delay(500);
            using var owner = XInput.HoldClipboard("TXN-8842");
            await XInput.Click(window, 270, 299); // closes the gallery's open drop-down
            await XInput.Click(window, 270, 299); // the empty e-mail field
            await XInput.Run("key", "--window", window, "ctrl+v");
            await Task.Delay(500);
        });

        Assert.True(result.ExitCode == 0, result.Output);
        using var shot = SKBitmap.Decode(path);
        var ink = Count(shot, 74, 284, 300, 316, p => p.Red < 90 && p.Green < 90 && p.Blue < 110);
        Assert.True(ink > 100, "the pasted text is drawn in the e-mail field");
    }

    [Fact]
    public async Task The_deposit_screen_copies_the_receiving_number_to_the_clipboard()
    {
        if (!XInput.Available || !File.Exists("/usr/bin/xclip")) return; // xclip reads the X clipboard for the test
        var path = Path.Combine(folder, "copy.png");
        var pasted = "";

        var result = await DesktopProgram.RunAsync(["--preview-menu=deposit", "--screenshot", path, "--screenshot-after", "6"], whileRunning: async () =>
        {
            var window = await XInput.WaitForWindow("Velmora");
            await Task.Delay(500);
            await XInput.Click(window, 436, 222); // the Copy button beside the number
            await Task.Delay(300);
            pasted = await XInput.ReadClipboard();
        });

        Assert.True(result.ExitCode == 0, result.Output);
        Assert.Equal("01712-345678", pasted);
    }

    private static int Count(SKBitmap b, int x0, int y0, int x1, int y1, Func<SKColor, bool> match)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
                if (match(b.GetPixel(x, y))) n++;
        return n;
    }
}
