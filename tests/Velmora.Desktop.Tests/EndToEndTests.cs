using static Velmora.Desktop.Tests.EndToEnd;
using System.Diagnostics;
using System.Globalization;

namespace Velmora.Desktop.Tests;

/// <summary>
/// The game as a player meets it, in the real window on its own services: sign in as a guest, open every window of
/// the menu and close it again (with the mouse, then with the keyboard), play a practice match from the keyboard to
/// the result window and come back to the menu. F12 saves a picture of each step; the steps wait for the game's own
/// log lines, never for a fixed time.
/// </summary>
public sealed class EndToEndTests : IDisposable
{
    private static readonly TimeSpan StepLimit = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan MatchLimit = TimeSpan.FromMinutes(5);
    private readonly string home = Directory.CreateTempSubdirectory("velmora-e2e-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(home, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>The windows of the menu: the tile that opens each, by its centre on the canvas.</summary>
    private static readonly (string Window, int X, int Y)[] MenuWindows =
    [
        ("PlayerInfoWindow", 78, 560), ("FortuneWheelWindow", 334, 560), ("ReferralWindow", 462, 560),
        ("SettingsWindow", 78, 656), ("TermsWindow", 334, 656), ("PrivacyPolicyWindow", 462, 656),
    ];

    [Fact]
    public async Task A_guest_opens_every_menu_window_plays_a_practice_match_from_the_keyboard_and_comes_back()
    {
        if (!XInput.Available) return; // needs an X display; scripts/test.sh provides one through xvfb-run
        var shots = Path.Combine(AppContext.BaseDirectory, "end-to-end");
        if (Directory.Exists(shots)) Directory.Delete(shots, recursive: true);
        Directory.CreateDirectory(shots);
        using var game = GameProcess.Start(home, ["--game-speed", "4", "--shots-folder", shots]);
        try
        {
            var window = await XInput.WaitForWindow("Velmora");
            await game.WaitFor("Scene LoginSplash opened", StepLimit);
            await game.WaitFor("Game services started inside the game", StepLimit);
            await Shot(game, window);

            // The guest button shows once the services answer; a press before that lands on the splash.
            var deadline = DateTime.UtcNow + StepLimit;
            while (!game.Saw("Scene MenuScene opened"))
            {
                Assert.True(DateTime.UtcNow < deadline, "the menu never opened:\n" + game.Output);
                await XInput.Click(window, 270, 590);
                await game.WaitFor("Scene MenuScene opened", TimeSpan.FromSeconds(5), mustSee: false);
            }
            await Shot(game, window);

            foreach (var (name, x, y) in MenuWindows)
            {
                var opened = game.Count("Window opened: " + name);
                await XInput.Click(window, x, y);
                await game.WaitFor("Window opened: " + name, StepLimit, after: opened);
                await Shot(game, window);
                var closed = game.Count("Window closed: " + name);
                await XInput.Run("key", "--window", window, "Escape");
                await game.WaitFor("Window closed: " + name, StepLimit, after: closed);
            }

            // The keyboard alone: Tab reaches the avatar, Enter opens the profile, Escape closes it.
            var profile = game.Count("Window opened: PlayerInfoWindow");
            await XInput.Run("key", "--window", window, "Tab");
            await XInput.Run("key", "--window", window, "Return");
            await game.WaitFor("Window opened: PlayerInfoWindow", StepLimit, after: profile);
            var profileClosed = game.Count("Window closed: PlayerInfoWindow");
            await XInput.Run("key", "--window", window, "Escape");
            await game.WaitFor("Window closed: PlayerInfoWindow", StepLimit, after: profileClosed);

            // Escape on the menu asks before quitting; Escape again stays.
            await XInput.Run("key", "--window", window, "Escape");
            await Shot(game, window);
            await XInput.Run("key", "--window", window, "Escape");

            await XInput.Click(window, 172, 456); // practice, two players
            await game.WaitFor("Scene GameScene opened", StepLimit);
            await Shot(game, window);
            // Enter rolls when the dice is ready and moves the pawn the focus is on; the computer plays the other seat.
            var matchEnd = DateTime.UtcNow + MatchLimit;
            var presses = 0;
            while (!game.Saw("Result window shown"))
            {
                Assert.True(DateTime.UtcNow < matchEnd, "the match never ended:\n" + game.Output);
                await XInput.Run("key", "--window", window, "Return");
                if (++presses % 150 == 0) await Shot(game, window);
            }
            await Shot(game, window);

            var menus = game.Count("Scene MenuScene opened");
            await XInput.Run("key", "--window", window, "Escape"); // the result window's way out
            await game.WaitFor("Scene MenuScene opened", StepLimit, after: menus);
            await Shot(game, window);
        }
        finally
        {
            game.Stop();
        }

        var pictures = Directory.GetFiles(shots, "step-*.png");
        Assert.True(pictures.Length >= MenuWindows.Length + 6, $"{pictures.Length} pictures in {shots}");
        Assert.All(pictures, p => Assert.True(new FileInfo(p).Length > 10_000, p + " is nearly empty"));
        Assert.DoesNotContain("A frame of the game failed", game.Output);
    }
}
