using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Backend;
using Velmora.Game.Match;
using Velmora.Game.Services;
using Velmora.Game.Session;
using Velmora.Game.Tests.SignIn;
using Velmora.Protocol.Realtime;

namespace Velmora.Game.Tests.Match;

public class CalledOffMatchTests
{
    private const string Base = "https://ops.example/api/";

    /// <summary>One device of a two-seat match for a stake of 100, with its own record and backend.</summary>
    private sealed class StakedDevice
    {
        public readonly MatchDevice Device;
        public readonly MyPlayerData Record;
        public FakeBackend Backend = null!;

        public StakedDevice(ManualClock clock, FakeRoom room, string id, string other, int coins)
        {
            var accountLoop = new MainLoop(clock);
            var account = new InMemoryAccountService(accountLoop, new InMemoryAccountStore());
            account.LoginWithCustomID("device-" + id, true, _ => { }, _ => { });
            accountLoop.Tick();
            Record = new MyPlayerData(new Dictionary<string, string>
            {
                [MyPlayerData.CoinsKey] = coins.ToString(System.Globalization.CultureInfo.InvariantCulture),
                [MyPlayerData.GamesPlayedKey] = "4",
            }, account);
            Device = new MatchDevice(clock, id, [other], room, type: MyGameType.TwoPlayer, stake: 100, settlement: loop =>
            {
                Backend = new FakeBackend(loop);
                return new MatchSettlement(loop, Backend, new BackendRequests(Base), () => Record, null);
            });
        }

        public Node? Dialog => Device.Root.Find<Node>("CalledOffDialog");
        public string Message => Dialog?.Find<TextNode>("Message")?.Text ?? "";
    }

    private static ulong Hash(MatchDevice d) => Velmora.Rules.BoardHash.Of(d.Board.Runner.State);

    [Fact]
    public void Every_device_of_a_match_called_off_at_its_start_stops_it_says_why_keeps_only_what_the_server_charged_and_goes_back_to_the_menu()
    {
        var clock = new ManualClock();
        var room = new FakeRoom();
        // "a" could pay and was charged; "b"'s ledger could not pay, though its own balance still showed enough.
        var a = new StakedDevice(clock, room, "a", "b", coins: 120);
        var b = new StakedDevice(clock, room, "b", "a", coins: 150);
        MatchDevice.Run(clock, 0.5, a.Device, b.Device);
        Assert.True(a.Device.Match.AllPlayersReady && b.Device.Match.AllPlayersReady);

        const string toA = "Bee could not pay the stake of 100 BDT, so the match is called off: your stake is returned.";
        const string toB = "Your balance of 40 BDT no longer covers the stake of 100 BDT. The match is called off: nothing was charged.";
        a.Device.Client!.Notice(RealtimeErrors.MatchCalledOff, toA);
        b.Device.Client!.Notice(RealtimeErrors.StakeRefused, toB);
        a.Device.Client.Notice(RealtimeErrors.MatchRuleRefused, "Event 50 refused: not your turn."); // another notice changes nothing
        MatchDevice.Run(clock, 0.2, a.Device, b.Device);
        Assert.Equal((true, toA), (a.Dialog!.ActiveSelf, a.Message));
        Assert.Equal((true, toB), (b.Dialog!.ActiveSelf, b.Message));
        Assert.Equal(CalledOffMatch.BackLabel, a.Dialog.Find<ButtonNode>("OkButton")!.Find<TextNode>("Label")!.Text);

        // The match stands still under the notice: no clock runs out, nobody moves or is placed.
        var (hashA, hashB) = (Hash(a.Device), Hash(b.Device));
        MatchDevice.Run(clock, 120, a.Device, b.Device);
        Assert.Equal((hashA, hashB), (Hash(a.Device), Hash(b.Device)));
        Assert.Empty(a.Device.Match.playersFinished);

        // The server took a's stake and gives it back through the credit poll; b's it never took.
        Assert.Equal((20, 150), (a.Record.GetCoins(), b.Record.GetCoins()));
        Assert.Equal([Base + "update-user-coins.php?playfab_id=b&avl_coins=150"], b.Backend.RequestsTo("update-user-coins.php"));

        a.Dialog.Find<ButtonNode>("OkButton")!.Click();
        b.Dialog.Find<ButtonNode>("OkButton")!.Click();
        MatchDevice.Run(clock, 1, a.Device, b.Device);
        Assert.Equal((1, 1), (a.Device.Leaves, b.Device.Leaves));
        // A match nobody played has no result: no prize, loss or walk-out is reported.
        foreach (var backend in new[] { a.Backend, b.Backend })
            Assert.DoesNotContain(backend.Requests, r => r.Contains("update-games-win") || r.Contains("update-games-second")
                || r.Contains("store-game-result") || r.Contains("match-outcome"));
    }
}
