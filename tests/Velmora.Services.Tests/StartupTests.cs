using Microsoft.Extensions.Logging.Abstractions;
using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Services;
using Velmora.Server;
using Velmora.Services.Composition;
using Velmora.Services.Platform;
using Velmora.Services.Tests.Support;

namespace Velmora.Services.Tests;

/// <summary>Getting the services ready behind the splash, and the desktop's phone services.</summary>
[Collection(ServerCollection.Name)]
public sealed class StartupTests(ServerFixture fixture)
{
    [Fact]
    public async Task A_running_server_is_checked_and_the_game_settings_point_at_it()
    {
        var loop = new MainLoop(new ManualClock());
        var deployment = GameConfiguration.Development;
        var startup = new ServicesLauncher(loop, deployment, new HeadlessPhoneServices()).UseServer(fixture.Address);
        Assert.False(startup.IsDone);
        await Tick(loop, () => startup.IsDone);
        Assert.NotNull(startup.Services);
        Assert.Equal(1, startup.Progress);
        Assert.Equal(fixture.Address.AbsoluteUri, deployment.ServicesUrl);
        Assert.Equal(fixture.Server.BackendAddress.AbsoluteUri, deployment.BaseUrl);
    }

    [Fact]
    public async Task An_unreachable_server_gives_way_to_the_cluster_setting_whose_addresses_the_realtime_client_also_keeps()
    {
        var loop = new MainLoop(new ManualClock());
        var deployment = GameConfiguration.Development;
        var dead = new Uri("http://127.0.0.1:1/");
        var startup = new ServicesLauncher(loop, deployment, new HeadlessPhoneServices()).UseServer(dead, [dead, fixture.Address]);
        await Tick(loop, () => startup.IsDone);
        Assert.Null(startup.Failure);
        Assert.Equal(fixture.Address.AbsoluteUri, deployment.ServicesUrl);
        var realtime = (Velmora.Services.Rooms.RealtimeServiceClient)startup.Services!.Realtime;
        Assert.Equal([fixture.Address, dead], realtime.Servers);
    }

    [Fact]
    public async Task A_realtime_connection_is_made_at_the_next_address_of_the_cluster_when_the_first_is_gone()
    {
        await using var player = new TestClient(fixture.Address);
        var login = await player.GuestLogin();
        var token = await player.Token();
        var dead = new Uri("http://127.0.0.1:1/");
        await using var realtime = new Velmora.Services.Rooms.RealtimeServiceClient(player.Loop, dead);
        realtime.KnowServers([fixture.Address]);
        realtime.Connect(new RealtimeConnectOptions(player.Deployment.PhotonAppID, "1.4", "eu", login.Value!.PlayFabId, token.Value!));
        await player.Until(() => realtime.IsConnectedToMaster, "the connection at the live address");
        Assert.Equal(fixture.Address, realtime.Servers[0]);
    }

    [Theory]
    [InlineData("http://10.0.0.2:5080/, http://10.0.0.3:5080", true, 2)]
    [InlineData("http://10.0.0.2:5080/,http://10.0.0.2:5080/", true, 1)]
    [InlineData("http://10.0.0.2:5080/,ftp://x/", false, 0)]
    public void The_cluster_setting_takes_http_addresses_separated_by_commas(string text, bool ok, int count)
    {
        Assert.Equal(ok, ServiceConnector.TryParseCluster(text, out var addresses, out var wrong));
        if (ok) Assert.Equal(count, addresses.Count);
        else Assert.Equal("ftp://x/", wrong);
    }

    [Fact]
    public async Task An_unreachable_server_ends_the_start_with_a_message()
    {
        var loop = new MainLoop(new ManualClock());
        var deployment = GameConfiguration.Development;
        var before = deployment.BaseUrl;
        var startup = new ServicesLauncher(loop, deployment, new HeadlessPhoneServices()).UseServer(new Uri("http://127.0.0.1:1/"));
        string? seen = null;
        startup.WhenDone(s => seen = s.Failure);
        await Tick(loop, () => startup.IsDone);
        Assert.Null(startup.Services);
        Assert.Equal(startup.Failure, seen);
        Assert.Contains("cannot be reached", startup.Failure);
        Assert.Equal(before, deployment.BaseUrl);
    }

    [Fact]
    public async Task An_embedded_server_starts_behind_progress_that_only_grows()
    {
        var folder = Path.Combine(Path.GetTempPath(), "velmora-embedded-" + Guid.NewGuid().ToString("N"));
        VelmoraServer? server = null;
        var loop = new MainLoop(new ManualClock());
        var deployment = GameConfiguration.Development;
        var startup = new ServicesLauncher(loop, deployment, new HeadlessPhoneServices()).StartEmbedded(async ct =>
        {
            server = await VelmoraServerHost.StartAsync(new ServerOptions { DataFolder = folder, MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning }, ct);
            return server.BaseAddress;
        });
        try
        {
            var progress = new List<double>();
            await Tick(loop, () =>
            {
                progress.Add(startup.Progress);
                return startup.IsDone;
            }, seconds: 60);
            Assert.NotNull(startup.Services);
            Assert.Equal(progress.Order(), progress);
            Assert.True(progress.Distinct().Count() > 2, "the bar moves while the server starts");
            Assert.True(File.Exists(Path.Combine(folder, ServerOptions.DatabaseFileName)));
            Assert.Equal(server!.BaseAddress.AbsoluteUri, deployment.ServicesUrl);
        }
        finally
        {
            if (server is not null) await server.DisposeAsync();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Desktop_credentials_live_in_the_protected_store_and_pages_open_only_as_web_addresses()
    {
        var folder = Path.Combine(Path.GetTempPath(), "velmora-phone-" + Guid.NewGuid().ToString("N"));
        try
        {
            var opened = new List<string>();
            var quit = false;
            var copied = new List<string>();
            var browserShows = true;
            var phone = new DesktopPhoneServices(new ProtectedCredentialStore(folder), NullLoggerFactory.Instance, () => quit = true,
                url => { opened.Add(url); return Task.FromResult(browserShows); }, copyToClipboard: text => { copied.Add(text); return true; });
            var outcomes = new List<PageOpening>();
            phone.SetCredential("password", "pa55 wörd");
            Assert.Equal("pa55 wörd", new DesktopPhoneServices(new ProtectedCredentialStore(folder), NullLoggerFactory.Instance, () => { }).GetCredential("password"));
            Assert.DoesNotContain("pa55", string.Concat(Directory.GetFiles(folder).Select(File.ReadAllText)));
            phone.DeleteCredential("password");
            Assert.Null(phone.GetCredential("password"));

            phone.OpenUrl("https://pay.example/uddokta/pay.php?amount=100&phone=ABC; rm -rf ~", outcomes.Add);
            phone.ShowWebView("http://127.0.0.1/user-payment-history.php?player_id=1", 9, 16, outcomes.Add);
            phone.OpenUrl("file:///etc/passwd", outcomes.Add);
            phone.OpenUrl("--help", outcomes.Add);
            Assert.Equal(["https://pay.example/uddokta/pay.php?amount=100&phone=ABC; rm -rf ~", "http://127.0.0.1/user-payment-history.php?player_id=1"], opened);
            Assert.Equal([PageOpening.Opened, PageOpening.Opened, PageOpening.NotOpened, PageOpening.NotOpened], outcomes);

            // An opener that reports failure (no browser) leaves the address on the clipboard, and says so.
            browserShows = false;
            outcomes.Clear();
            phone.OpenUrl("https://support.example/chat", outcomes.Add);
            Assert.Equal([PageOpening.AddressCopied], outcomes);
            Assert.Equal(["https://support.example/chat"], copied);

            phone.CopyToClipboard("01711-000001");
            Assert.Equal(["https://support.example/chat", "01711-000001"], copied);
            phone.Quit();
            Assert.True(quit);
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_desktop_shares_through_the_clipboard_and_shows_notifications_through_the_notification_program()
    {
        if (OperatingSystem.IsWindows()) return; // the stand-in notification program is a shell script
        var folder = Path.Combine(Path.GetTempPath(), "velmora-share-" + Guid.NewGuid().ToString("N"));
        try
        {
            var clipboard = new List<string>();
            var sender = Path.Combine(folder, "notify-send");
            Directory.CreateDirectory(folder);
            // A stand-in for notify-send that writes down its arguments, one a line.
            File.WriteAllText(sender, "#!/bin/sh\nfor a in \"$@\"; do echo \"$a\"; done >> \"$0.args\"\n");
            File.SetUnixFileMode(sender, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            using var notifications = new DesktopNotifications(NullLogger.Instance, () => sender);
            var phone = new DesktopPhoneServices(new ProtectedCredentialStore(folder), NullLoggerFactory.Instance, () => { },
                copyToClipboard: text => { clipboard.Add(text); return true; }, notifications: notifications);

            Assert.True(((IPhoneServices)phone).SharesThroughClipboard);
            phone.Share(new ShareRequest("Download Velmora from: x\nAnd use my refferral code : ABC", Subject: "Share via"));
            phone.ShareTextWithChooser("Play Velmora; $(reboot)", "Share Via");
            Assert.Equal(["Download Velmora from: x\nAnd use my refferral code : ABC", "Play Velmora; $(reboot)"], clipboard);

            phone.ScheduleNotification(new LocalNotification(1, 60_000, "Velmora", "later", default, true, true, true, "app_icon"));
            Assert.True(notifications.IsPending(1));
            phone.CancelNotification(1);
            Assert.False(notifications.IsPending(1));

            // Title and message reach the program as two arguments of their own, whatever they hold.
            Assert.True(notifications.Show("Velmora", "Get your FREE fortune spin! $(reboot) \"quoted\""));
            var args = sender + ".args";
            for (var i = 0; i < 100 && !File.Exists(args); i++) Thread.Sleep(50);
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < deadline && File.ReadAllLines(args).Length < 3) Thread.Sleep(50);
            Assert.Equal(["--app-name=Velmora", "Velmora", "Get your FREE fortune spin! $(reboot) \"quoted\""], File.ReadAllLines(args));

            // Without the program nothing is shown and nothing fails.
            using var none = new DesktopNotifications(NullLogger.Instance, () => null);
            Assert.False(none.Show("Velmora", "nobody sees this"));
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    private static async Task Tick(MainLoop loop, Func<bool> done, double seconds = 15)
    {
        var clock = (ManualClock)loop.Clock;
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the start did not end");
            clock.Advance(MainLoop.SimulatedFrame);
            loop.Tick();
            await Task.Delay(2);
        }
    }
}
