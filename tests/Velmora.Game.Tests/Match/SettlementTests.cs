using Velmora.Rules;
using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Backend;
using Velmora.Game.Match;
using Velmora.Game.Services;
using Velmora.Game.Session;
using Velmora.Game.Tests.SignIn;

namespace Velmora.Game.Tests.Match;

public class SettlementTests
{
    /// <summary>
    /// Ends in a slash because the expected URLs append the endpoint's file name straight to it.
    /// StakedMatch hands the same value to BackendRequests, so both sides can be compared character
    /// for character.
    /// </summary>
    private const string Base = "https://ops.example/api/";

    [Theory]
    // seats, stake, "PayoutCommision", "commision2p", "commision4p", type, first, second
    [InlineData(2, 50, 0, 20, null, MyGameType.TwoPlayer, 80, 0)]
    [InlineData(3, 50, 10, null, null, MyGameType.Private, 90, 50)]
    [InlineData(4, 10, 0, null, 15, MyGameType.FourPlayer, 24, 0)] // 8 × 3: truncated before the × 3
    [InlineData(2, 100, 0, 10, null, MyGameType.TwoPlayer, 180, 0)]
    [InlineData(4, 100, 0, null, 10, MyGameType.FourPlayer, 270, 0)]
    [InlineData(2, 100, 25, null, 5, MyGameType.TwoPlayer, 150, 0)] // no two-player setting: "PayoutCommision" stands in
    [InlineData(4, 100, 20, 5, null, MyGameType.Private, 240, 0)] // no four-player setting: "PayoutCommision" stands in
    [InlineData(3, 50, 10, null, null, MyGameType.FourPlayer, 90, 0)] // every other device takes place 2 here
    [InlineData(1, 70, 10, 10, 10, MyGameType.TwoPlayer, 70, 0)]
    [InlineData(2, 100, 0, 150, null, MyGameType.TwoPlayer, 0, 0)] // a commission above 100 never makes a prize negative
    [InlineData(2, 2_000_000_000, 0, 10, null, MyGameType.TwoPlayer, int.MaxValue, 0)]
    public void Prizes_by_seats_and_commission(int seats, int stake, int payout, int? twoPlayer, int? fourPlayer,
        MyGameType type, int first, int second)
    {
        // The expected first prize is the stake less commission, cut to a whole number, then
        // doubled for two or three seats and tripled for four: 50 × 80 ÷ 100 = 40, doubled to 80.
        // A lone seat gets its 70 back with no commission taken. In the last row 1,800,000,000
        // doubled is 3,600,000,000, more than an int holds, so the prize stops at int.MaxValue.
        // Only the private three-seat row has a second prize, and it equals the stake, 50.
        var prizes = PrizeRules.Prizes(seats, stake, new Commissions(payout, twoPlayer, fourPlayer), type);
        Assert.Equal((first, second), (prizes.First, prizes.Second));
    }

    /// <summary>
    /// Both rows take the full stake of 50: 120 leaves 70 and 30 leaves −20, so a short balance
    /// adds a warning but does not stop the charge.
    /// </summary>
    [Theory]
    [InlineData(120, 70, false)]
    [InlineData(30, -20, true)] // the stake screen should have stopped this; the stake is still taken, and logged
    public void The_stake_is_charged_once_when_the_scene_starts(int coins, int left, bool warned)
    {
        var m = new StakedMatch(["_BOT0"], MyGameType.TwoPlayer, stake: 50, coins: coins, commission2p: 20);
        m.Run(0.3);
        m.Device.Match.StartMatch(); // a second start of the same scene changes nothing

        // The record starts with 4 games played, so 5 shows that one start was counted although
        // StartMatch ran again.
        Assert.Equal((left, 5), (m.Record.GetCoins(), m.Record.GetPlayedGamesCount()));
        Assert.Equal(left.ToString(System.Globalization.CultureInfo.InvariantCulture), m.Stored(MyPlayerData.CoinsKey));
        Assert.Equal("5", m.Stored(MyPlayerData.GamesPlayedKey));
        // The expected list holds a single URL, so a second request sent by the repeated start
        // would fail here even if the balance came out right.
        Assert.Equal([$"{Base}update-games-played.php?playfab_id=me&avl_coins={left}&game_played=5&bet_amount=50"],
            m.Backend.RequestsTo("update-games-played.php"));
        Assert.Contains("WWW Result!: Success", m.Logs.All);
        Assert.Equal(warned, m.Logs.All.Contains("more than the balance"));

        var screen = m.Device.Scene.Screen;
        Assert.Equal(("50 BDT", "80 BDT"), (screen.StakeText.Text, screen.firstPrizeText.Text));
        // With a second prize of 0 its panel is hidden, and the first prize's panel is expected at
        // the hidden one's position.
        Assert.False(screen.SecondPrizeObject.ActiveSelf);
        Assert.Equal(screen.SecondPrizeObject.AnchoredPosition, screen.firstPrizeObject.AnchoredPosition);
        Assert.Equal((80, 0), (m.Device.Match.firstPlacePrize, m.Device.Match.secondPlacePrize));
    }

    [Fact]
    public void A_record_that_never_loaded_moves_no_money()
    {
        // The record passed in replaces the seeded one and holds no values, so there is no balance
        // to charge or pay into. The match is still started and won, which shows that the charge
        // and the payout are both held back.
        var m = new StakedMatch(["_BOT0"], MyGameType.TwoPlayer, stake: 50, record: new MyPlayerData());
        m.Run(0.3);
        m.Device.Match.SetFinishGame("me", true);
        m.Run(0.3);
        Assert.Empty(m.Backend.RequestsTo("update-games-played.php"));
        Assert.Empty(m.Backend.RequestsTo("update-games-win.php"));
        Assert.Contains("not charged", m.Logs.All);
    }

    public static IEnumerable<object[]> SecondPlaces() =>
    [
        // A computer finishes first in a two-seat match: the local player is last and takes place 2 for nothing.
        [MyGameType.TwoPlayer, new[] { "_BOT0" }, "_BOT0", 50, 20, 0,
            new[] { "playfab_id=me&amount=0&status=1" }, new[] { "_BOT0" }],
        // A person finishes first of four: the match ends for everybody, every other seat takes place 2.
        [MyGameType.FourPlayer, new[] { "B", "_BOT1", "_BOT2" }, "B", 10, 15, 0,
            new[] { "playfab_id=me&amount=0&status=1" }, new[] { "B", "_BOT1", "_BOT2" }],
    ];

    [Theory]
    [MemberData(nameof(SecondPlaces))]
    public void Place_two_is_paid_and_only_the_local_result_reported_once_the_window_opens(MyGameType type, string[] opponents,
        string winner, int stake, int commission, int second, string[] reports, string[] others)
    {
        var m = new StakedMatch(opponents, type, stake, coins: 120, commission2p: commission, commission4p: commission);
        m.Run(0.3);
        m.Device.Match.SetFinishGame(winner, false);

        Assert.True(m.Device.Match.FinishWindowActive);
        Assert.Equal([$"{Base}update-games-second.php?playfab_id=me&avl_coins={120 - stake + second}&total_earning={300 + second}&win_amount={second}"],
            m.Backend.RequestsTo("update-games-second.php"));
        Assert.Empty(m.Backend.RequestsTo("update-games-win.php"));
        Assert.Empty(m.Audio.Played);

        m.Run(0.05);
        Assert.Empty(m.Backend.RequestsTo("store-game-result.php")); // the reports wait a tenth of a second
        m.Run(0.1);
        Assert.Equal(reports.Select(r => Base + "store-game-result.php?" + r), m.Backend.RequestsTo("store-game-result.php"));
        // Another seat's result is its own device's to report: this device's ticket may not.
        Assert.All(others, id => Assert.DoesNotContain(m.Backend.RequestsTo("store-game-result.php"), r => r.Contains("playfab_id=" + id + "&")));
        Assert.Contains("Game result stored successfully for player: me", m.Logs.All);

        // Leaving from the result window reports no loss on top of the place just reported.
        m.Device.Scene.Screen.GameFinishWindow.ExitButton.Click();
        m.Run(0.2);
        Assert.Equal(reports.Length, m.Backend.RequestsTo("store-game-result.php").Count());
    }

    /// <summary>
    /// The rows show that a loss is reported when the opponents in a random match are all computer
    /// seats. One person among them, such as "B" in the last four-seat row, is enough to suppress
    /// it, and a private room is ruled out by its type.
    /// </summary>
    [Theory]
    [InlineData(MyGameType.TwoPlayer, new[] { "_BOT0" }, true, "")]
    [InlineData(MyGameType.TwoPlayer, new[] { "B" }, false, "Was not playing with bots, no need to store game result")]
    [InlineData(MyGameType.FourPlayer, new[] { "_BOT0", "_BOT1", "_BOT2" }, true, "")]
    [InlineData(MyGameType.FourPlayer, new[] { "B", "_BOT1", "_BOT2" }, false, "Was not playing with bots, no need to store game result")]
    [InlineData(MyGameType.Private, new[] { "B" }, false, "Not game type set to FourPlayer")]
    public void Leaving_early_against_the_computer_reports_the_stake_lost(MyGameType type, string[] opponents, bool reported, string logged)
    {
        var m = new StakedMatch(opponents, type, stake: 50);
        m.Run(0.3);
        m.Device.Match.LeaveGame(false);
        m.Run(0.2);

        // The device leaves once whether or not a report goes out. A reported loss carries the
        // stake as its amount and status 0, where a place taken in a finished match carries status
        // 1.
        Assert.Equal(1, m.Device.Leaves);
        Assert.Equal(reported ? [Base + "store-game-result.php?playfab_id=me&amount=50&status=0"] : Array.Empty<string>(),
            m.Backend.RequestsTo("store-game-result.php"));
        Assert.Contains(logged, m.Logs.All);
    }

    [Theory]
    // A private room's win is counted as the win of a random match with as many seats.
    [InlineData(MyGameType.Private, new[] { "B" }, "two_player_wins=3&four_player_wins=", "TwoPlayerWins", 180)]
    [InlineData(MyGameType.Private, new[] { "B", "C" }, "two_player_wins=&four_player_wins=2", "FourPlayerWins", 180)]
    [InlineData(MyGameType.TwoPlayer, new[] { "B" }, "two_player_wins=3&four_player_wins=", "TwoPlayerWins", 180)]
    public void Place_one_pays_the_first_prize_and_counts_a_win(MyGameType type, string[] opponents, string counters,
        string counterKey, int first)
    {
        // Three seats: (100 × 90 ÷ 100) × 2 = 180 as well, from "PayoutCommision".
        var m = new StakedMatch(opponents, type, stake: 100, coins: 500, commission2p: 10, payout: 10);
        m.Run(0.3);
        m.Device.Match.SetFinishGame("me", true);
        m.Run(0.1);

        // 500 − 100 + 180 = 580 coins, while earnings go from 300 to 480: the stake lowers the
        // balance but not the earnings total.
        var coins = 500 - 100 + first;
        Assert.Equal([$"{Base}update-games-win.php?playfab_id=me&avl_coins={coins}&total_earning={300 + first}&{counters}&win_amount={first}"],
            m.Backend.RequestsTo("update-games-win.php"));
        Assert.Equal(m.Backend.RequestsTo("update-games-win.php").Single(), m.Settlement.url);
        Assert.Equal(coins, m.Record.GetCoins());
        // The record starts with 2 two-seat wins and 1 four-seat win, so one more stores "3" or
        // "2" depending on the key the row names.
        Assert.Equal(counters.Contains("two_player_wins=3") ? "3" : "2", m.Stored(counterKey));

        // The others finish and the window opens: the win sounded when it was taken, and only then.
        foreach (var id in opponents) m.Device.Match.SetFinishGame(id, false);
        m.Run(0.2);
        Assert.True(m.Device.Match.FinishWindowActive);
        Assert.Equal([GameGUIController.WinSound], m.Audio.Played);
        Assert.Single(m.Backend.RequestsTo("update-games-win.php"));
        // The local player finished first, so the first report is theirs; the others' reports may
        // follow it.
        Assert.StartsWith(Base + "store-game-result.php?playfab_id=me&amount=180&status=1", m.Backend.RequestsTo("store-game-result.php").First());
    }

    /// <summary>One device's match for a stake, with its record, backend, settings, log and sounds.</summary>
    private sealed class StakedMatch
    {
        /// <summary>
        /// One clock, moved by hand, is shared by the device and the account loop, so no match time
        /// passes until Run is called.
        /// </summary>
        public readonly ManualClock Clock = new();
        public readonly LogLines Logs = new();
        public readonly SilentAudio Audio = new() { KeepHistory = true };
        public readonly MyPlayerData Record;
        public readonly MatchDevice Device;
        /// <summary>
        /// Backend and Settlement are assigned inside the settlement callback given to MatchDevice,
        /// because both need that device's loop. They stay null until the callback has run.
        /// </summary>
        public FakeBackend Backend = null!;
        public MatchSettlement Settlement = null!;
        private readonly InMemoryAccountService account;
        /// <summary>
        /// Run does not tick this loop. After the constructor it is ticked in Stored, so a test
        /// that wants the account's view of a value has to go through that method.
        /// </summary>
        private readonly MainLoop accountLoop;

        public StakedMatch(string[] opponents, MyGameType type, int stake, int coins = 120, int? commission2p = null,
            int? commission4p = null, int payout = 0, MyPlayerData? record = null)
        {
            // A new file name for each match keeps settings of one test out of another, which
            // matters because a null commission below relies on its key being absent.
            var settings = new SettingsStore(Path.Combine(Path.GetTempPath(), "velmora-" + Guid.NewGuid().ToString("N") + ".json"));
            settings.SetInt(SettingsKeys.PayoutCommision, payout);
            // A null commission leaves its key unset, which differs from storing 0: the prize then
            // falls back to the PayoutCommision value.
            if (commission2p is { } c2) settings.SetInt(SettingsKeys.Commision2p, c2);
            if (commission4p is { } c4) settings.SetInt(SettingsKeys.Commision4p, c4);

            accountLoop = new MainLoop(Clock);
            account = new InMemoryAccountService(accountLoop, new InMemoryAccountStore());
            account.LoginWithCustomID("device-me", true, _ => { }, _ => { });
            // The login is answered through the loop, so it needs this tick before the record
            // starts using the account.
            accountLoop.Tick();
            // A record given by the caller wins over the seeded one. The seeded numbers are the
            // base for the expected values above, such as 4 games becoming 5, so changing them
            // here breaks those tests.
            Record = record ?? new MyPlayerData(new Dictionary<string, string>
            {
                [MyPlayerData.CoinsKey] = coins.ToString(System.Globalization.CultureInfo.InvariantCulture),
                [MyPlayerData.GamesPlayedKey] = "4",
                [MyPlayerData.TotalEarningsKey] = "300",
                [MyPlayerData.TwoPlayerWinsKey] = "2",
                [MyPlayerData.FourPlayerWinsKey] = "1",
            }, account);

            Device = new MatchDevice(Clock, "me", opponents, type: type, stake: stake, settings: settings, logs: Logs, audio: Audio,
                settlement: loop =>
                {
                    Backend = new FakeBackend(loop);
                    Backend.Answer("store-game-result.php", "{\"status\":200}");
                    return Settlement = new MatchSettlement(loop, Backend, new BackendRequests(Base), () => Record, settings);
                });
        }

        public void Run(double seconds) => MatchDevice.Run(Clock, seconds, Device);

        /// <summary>What the account service holds for a key.</summary>
        public string? Stored(string key)
        {
            // The record's writes go one at a time: let every answer come in first.
            for (var i = 0; i < 4; i++) accountLoop.Tick();
            IReadOnlyDictionary<string, string>? data = null;
            // The reply comes through a callback on the next tick. If the request fails or the key
            // is missing, the method returns null instead of throwing.
            account.GetUserData(null, d => data = d, _ => { });
            accountLoop.Tick();
            return data?.GetValueOrDefault(key);
        }
    }
}
