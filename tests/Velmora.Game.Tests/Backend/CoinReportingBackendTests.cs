using Velmora.Engine;
using Velmora.Game.Backend;
using Velmora.Game.Tests.SignIn;

namespace Velmora.Game.Tests.Backend;

/// <summary>Coin reports survive lost answers and restarts under their own keys, and polls are named applied or lost.</summary>
public sealed class CoinReportingBackendTests : IDisposable
{
    private const string Base = "http://127.0.0.1:5080/backend/";
    private readonly string folder = Path.Combine(Path.GetTempPath(), "velmora-reports-" + Guid.NewGuid().ToString("N"));
    private readonly MainLoop loop = new(new ManualClock());
    private readonly FakeBackend server;

    public CoinReportingBackendTests()
    {
        Directory.CreateDirectory(folder);
        server = new FakeBackend(loop);
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private CoinReportingBackend Start(FakeBackend? to = null) => new(loop, to ?? server, new SettingsStore(Path.Combine(folder, "settings.coin-reports.json")));

    private static string KeyOf(string url, string key) =>
        url.Split('?')[1].Split('&').Select(p => p.Split('=')).Single(p => p[0] == key)[1];

    private List<string> Sent(string script, FakeBackend? to = null) => (to ?? server).Requests.Where(u => u.Contains(script, StringComparison.Ordinal)).ToList();

    [Fact]
    public void A_report_without_an_answer_goes_again_under_its_key_until_answered_also_after_a_restart()
    {
        server.Fail("update-games-played.php", "HTTP/1.1 503 Service Unavailable");
        var game = Start();
        game.Get(Base + "update-games-played.php?playfab_id=P1&avl_coins=900&game_played=1&bet_amount=100", _ => { }, _ => Assert.Fail("never an error"));
        game.Get(Base + "update-games-win.php?playfab_id=P1&avl_coins=1080&total_earning=180&two_player_wins=1&four_player_wins=&win_amount=180", _ => { }, _ => { });
        loop.Advance(CoinReportingBackend.FirstPause + 0.1);
        Assert.Equal(2, Sent("update-games-played.php").Count);
        Assert.Empty(Sent("update-games-win.php"));       // the prize waits behind the stake, in order
        Assert.Equal(2, game.Unanswered);

        // The program ends; started again, it sends both once the player is signed in, the stake under the key it had.
        var restarted = new FakeBackend(loop);
        var again = Start(restarted);
        loop.Advance(CoinReportingBackend.LongestPause);
        again.Get(Base + "get-user-purchased-coins-value.php?playfab_id=P2", _ => { }, _ => { });   // another player: P1's reports wait
        loop.Advance(0.1);
        Assert.Empty(Sent("update-games-played.php", restarted));
        again.Get(Base + "get-user-purchased-coins-value.php?playfab_id=P1", _ => { }, _ => { });
        loop.Advance(0.1);
        var stakes = Sent("update-games-played.php", restarted);
        Assert.Equal(KeyOf(Sent("update-games-played.php")[0], "report_key"), KeyOf(Assert.Single(stakes), "report_key"));
        Assert.Single(Sent("update-games-win.php", restarted));
        Assert.Equal(0, again.Unanswered);
        Assert.Equal(0, Start(new FakeBackend(loop)).Unanswered);
    }

    [Fact]
    public void A_report_the_server_refuses_is_not_sent_again()
    {
        server.Fail("update-user-coins.php", "HTTP/1.1 400 Bad Request");
        var game = Start();
        game.Get(Base + "update-user-coins.php?playfab_id=P1&avl_coins=5", _ => { }, _ => { });
        loop.Advance(CoinReportingBackend.LongestPause * 2);
        Assert.Single(Sent("update-user-coins.php"));
        Assert.Equal(0, game.Unanswered);
    }

    [Fact]
    public void The_next_report_names_the_polls_applied_and_lost_and_a_lost_one_alone_gets_a_report_of_its_own()
    {
        var game = Start();
        server.Answer("get-user-purchased-coins-value.php", "150");
        game.Get(Base + "get-user-purchased-coins-value.php?playfab_id=P1", _ => { }, _ => { });
        server.Fail("get-user-deduct-coins-value.php", "HTTP/1.1 504 Gateway Timeout");
        game.Get(Base + "get-user-deduct-coins-value.php?playfab_id=P1", _ => { }, _ => { });
        loop.Advance(0.1);
        game.Get(Base + "update-user-coins.php?playfab_id=P1&avl_coins=150", _ => { }, _ => { });
        loop.Advance(0.1);
        var report = Assert.Single(Sent("update-user-coins.php"));
        Assert.Equal(KeyOf(Sent("get-user-purchased-coins-value.php")[0], "claim_key"), KeyOf(report, "applied_claims"));
        Assert.Equal(KeyOf(Sent("get-user-deduct-coins-value.php")[0], "claim_key"), KeyOf(report, "lost_claims"));

        // A poll lost with no report to follow: the last balance goes again, naming it.
        game.Get(Base + "get-user-deduct-coins-value.php?playfab_id=P1", _ => { }, _ => { });
        loop.Advance(CoinReportingBackend.LostClaimWait + 0.1);
        var reports = Sent("update-user-coins.php");
        Assert.Equal(2, reports.Count);
        Assert.Contains("avl_coins=150", reports[1]);
        Assert.Equal(KeyOf(Sent("get-user-deduct-coins-value.php")[1], "claim_key"), KeyOf(reports[1], "lost_claims"));
        Assert.NotEqual(KeyOf(reports[0], "report_key"), KeyOf(reports[1], "report_key"));
    }
}
