using System.Text.RegularExpressions;
using Microsoft.Extensions.DependencyInjection;
using Velmora.Server;
using Velmora.Server.Backend;
using Velmora.Server.Operator;
using static Velmora.Desktop.Tests.EndToEnd;

namespace Velmora.Desktop.Tests;

/// <summary>
/// What a player meets when things go wrong, in the real window on a server of the test's own: a page with no
/// browser to show it, the terms as text, the services going away and coming back, the window closed in a match
/// for a stake, and the program started again after the match went on without the player.
/// </summary>
public sealed partial class ComingBackEndToEndTests : IDisposable
{
    private readonly string home = Directory.CreateTempSubdirectory("velmora-back-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(home, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public async Task A_player_is_told_of_every_failure_and_of_the_match_that_ended_while_he_was_away()
    {
        if (!XInput.Available) return; // needs an X display; scripts/test.sh provides one through xvfb-run
        var shots = Path.Combine(AppContext.BaseDirectory, "coming-back");
        if (Directory.Exists(shots)) Directory.Delete(shots, recursive: true);
        Directory.CreateDirectory(shots);
        var serverData = Path.Combine(home, "server");
        var server = await StartServer(serverData, port: 0);
        var port = server.BaseAddress.Port;
        // Computer players take the empty seat after a second (the device reads this when it signs in).
        await server.Services.GetRequiredService<OperatorService>().SetSettingAsync(ServerSettings.BotTime, "1");
        // No browser anywhere: xdg-open finds no handler and no $BROWSER that works, and ends with a failure.
        var noBrowser = new Dictionary<string, string>
        {
            ["BROWSER"] = "false", ["XDG_DATA_DIRS"] = Path.Combine(home, "none"), ["XDG_CONFIG_DIRS"] = Path.Combine(home, "none"),
        };
        string[] args = ["--server", server.BaseAddress.AbsoluteUri, "--shots-folder", shots];
        var game = GameProcess.Start(home, args, noBrowser);
        try
        {
            var window = await game.WaitForWindow();
            await game.WaitFor("Scene LoginSplash opened", StepLimit);
            var deadline = DateTime.UtcNow + StepLimit;
            while (!game.Saw("Scene MenuScene opened"))
            {
                Assert.True(DateTime.UtcNow < deadline, "the menu never opened:\n" + game.Output);
                await XInput.Click(window, 270, 590); // the guest button
                await game.WaitFor("Scene MenuScene opened", TimeSpan.FromSeconds(5), mustSee: false);
            }
            var player = SignedIn().Match(game.Output).Groups[1].Value;

            // The terms read as text, and their "Open in the browser" with no browser: the address goes to the clipboard.
            await XInput.Click(window, 334, 656);
            await game.WaitFor("Page TermsWindow shows", StepLimit);
            Assert.Contains("the first \"Terms and conditions\"", game.Output);
            Assert.DoesNotContain("<h1>", game.Output);
            await Shot(game, window);
            await XInput.Click(window, 270, 869);
            await game.WaitFor("No browser could show the page: its address was put on the clipboard", StepLimit);
            Assert.Contains("terms-conditions.php", await XInput.ReadClipboard());
            await XInput.Run("key", "--window", window, "Escape");
            await Shot(game, window);

            // The services go away: a banner within 5 s, then a calm log; they come back and the game goes on.
            await server.DisposeAsync();
            var lostAt = DateTime.UtcNow;
            await game.WaitFor("Connection to the game services lost", TimeSpan.FromSeconds(5));
            Assert.True(DateTime.UtcNow - lostAt < TimeSpan.FromSeconds(5));
            await Shot(game, window);
            var linesBefore = game.LineCount;
            await Task.Delay(TimeSpan.FromSeconds(20)); // the services are away: what the log gains meanwhile is the point
            var gained = game.LineCount - linesBefore;
            Assert.True(gained <= 8, $"{gained} log lines in 20 s while the services were away:\n{game.Output}");
            server = await StartServer(serverData, port);
            await game.WaitFor("Connection to the game services is back", StepLimit);

            // Coins, then a two-seat match for a stake against the computer.
            var reports = game.Count("WWW Result!");
            // The player confirmed being of age, as the stake screen asks a guest before the first staked match.
            await server.Services.GetRequiredService<Velmora.Server.FairPlay.PlayerSafeguards>().ConfirmAgeAsync(player, "BD", default);
            await server.Services.GetRequiredService<OperatorService>().CreditAsync(player, 500, "end-to-end");
            await game.WaitFor("WWW Result!", StepLimit, after: reports); // the credit taken into the balance
            deadline = DateTime.UtcNow + StepLimit * 2;
            while (!game.Saw("Scene GameScene opened"))
            {
                Assert.True(DateTime.UtcNow < deadline, "the match never started:\n" + game.Output);
                await XInput.Click(window, 172, 220); // Two Players
                await XInput.Click(window, 270, 516); // Play
                await game.WaitFor("Scene GameScene opened", TimeSpan.FromSeconds(20), mustSee: false);
                if (!game.Saw("Scene GameScene opened")) await XInput.Run("key", "--window", window, "Escape");
            }
            await Task.Delay(1000);

            // The window's close asks first, as the leave button does; closing again closes.
            XInput.RequestClose(window);
            await game.WaitFor("The window's close was put to the player first", StepLimit);
            await Shot(game, window);
            Assert.False(game.HasExited);
            XInput.RequestClose(window);
            Assert.Equal(0, await game.WaitForExit(StepLimit));
            game.Dispose();

            // Started again: the returning guest is told how the match ended for him.
            var again = shots + "-again";
            Directory.CreateDirectory(again);
            game = GameProcess.Start(home, ["--server", server.BaseAddress.AbsoluteUri, "--shots-folder", again], noBrowser);
            await game.WaitFor("Scene LoginSplash opened", StepLimit);
            window = await game.WaitForWindow();
            await game.WaitFor("The player is told on the menu: Your match for 10 BDT ended while you were away", StepLimit * 2);
            await Task.Delay(500);
            await Shot(game, window);
        }
        finally
        {
            game.Dispose();
            await server.DisposeAsync();
        }
        Assert.All(Directory.GetFiles(shots, "step-*.png"), p => Assert.True(new FileInfo(p).Length > 10_000, p + " is nearly empty"));
    }

    private static Task<VelmoraServer> StartServer(string dataFolder, int port) =>
        VelmoraServerHost.StartAsync(new ServerOptions
        {
            ListenAddress = "127.0.0.1", Port = port, DataFolder = dataFolder, MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        });

    [GeneratedRegex(@"Signed in as player (\S+)")]
    private static partial Regex SignedIn();
}
