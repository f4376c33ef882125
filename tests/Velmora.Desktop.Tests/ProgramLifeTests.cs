using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace Velmora.Desktop.Tests;

/// <summary>The program as a player's system treats it: stopped by a signal, left waiting on a screen, tapped.</summary>
public sealed partial class ProgramLifeTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("velmora-life-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [SkippableTheory]
    [InlineData("TERM", 15)]
    [InlineData("INT", 2)]
    public async Task A_signal_ends_the_game_with_its_services_and_exit_code_zero(string signal, int number)
    {
        var ignored = signal == "INT" ? ChildSignals.WhyIntIsIgnored() : null;
        Skip.If(ignored is not null, ignored);
        var data = Path.Combine(folder, "data-" + signal);
        Uri? services = null;
        var result = await DesktopProgram.RunAsync(["--online"], withDisplay: false,
            environment: new Dictionary<string, string> { ["XDG_DATA_HOME"] = data, ["SDL_VIDEODRIVER"] = "offscreen" },
            withProcess: async (process, output) =>
            {
                Assert.True(await DesktopProgram.WaitForLine(output, "Game services started", TimeSpan.FromSeconds(60)), output.ToString());
                services = new Uri(ServicesAddress().Match(output.ToString()).Groups[1].Value);
                Assert.Equal(0, Kill(process.Id, number));
            });

        Assert.True(result.ExitCode == 0, result.Output);
        Assert.NotNull(services);
        using var probe = new TcpClient();
        await Assert.ThrowsAnyAsync<SocketException>(() => probe.ConnectAsync(services!.Host, services.Port));
        Assert.True(File.Exists(Path.Combine(data, "Velmora", "velmora.db")), "the services kept their data where they were told");
        Assert.DoesNotContain("fail:", result.Output);
    }

    [Fact]
    public async Task A_screen_that_waits_for_a_click_draws_nothing_and_the_measuring_switch_says_so()
    {
        // Without an X display the test ends here and counts as passed.
        if (!XInput.Available) return;
        var result = await DesktopProgram.RunAsync(["--preview-menu", "--perf-frames", "30", "--perf-idle", "2"]);

        Assert.True(result.ExitCode == 0, result.Output);
        Assert.Matches(@"perf frames: 30 frames, \d+ per second; frame median [\d.]+ ms, update [\d.]+ ms, draw [\d.]+ ms, present [\d.]+ ms", result.Output);
        Assert.Matches(@"perf scene: MenuPreview first drawn \d+ ms after the program started", result.Output);
        Assert.Matches(@"perf memory: resident [\d.]+ MiB", result.Output);
        Assert.Contains(", 0 frames drawn", result.Output);
    }

    [Fact]
    public async Task A_tap_that_presses_and_releases_at_once_is_a_click()
    {
        if (!XInput.Available) return;
        var path = Path.Combine(folder, "tap.png");
        var result = await DesktopProgram.RunAsync(["--widgets", "--screenshot", path, "--screenshot-after", "5"], whileRunning: async () =>
        {
            var window = await XInput.WaitForWindow("Velmora");
            await Task.Delay(500);
            // Down and up in one go, as a touchpad's tap: both land between two frames.
            await XInput.Run("mousemove", "--window", window, "308", "358", "click", "1");
            await Task.Delay(300);
            // This click gives no position, so it lands where the mousemove above left the
            // pointer.
            await XInput.Run("click", "1"); // the gallery's open drop-down took the first tap; this one turns the "Sound" switch on
        });

        Assert.True(result.ExitCode == 0, result.Output);
        using var shot = SkiaSharp.SKBitmap.Decode(path);
        var green = 0;
        // The box is 54 by 24 pixels around the clicked point, 1296 in all; more than 150 must be
        // strongly green with little red.
        for (var y = 346; y < 370; y++)
            for (var x = 282; x < 336; x++)
                if (shot.GetPixel(x, y) is { Green: > 170, Red: < 120 }) green++;
        Assert.True(green > 150, "the Sound switch turned green");
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    [GeneratedRegex(@"Game services started inside the game at (\S+);")]
    private static partial Regex ServicesAddress();
}
