using Velmora.Rules;
using System.Collections;
using System.Globalization;
using Microsoft.Extensions.Logging;
using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Backend;
using Velmora.Game.Services;
using Velmora.Game.Session;

namespace Velmora.Game.Match;

/// <summary>
/// The money of one match played for a stake, on the device of the local player: the stake charged when the
/// scene starts, the prizes fixed, the prize paid when the local player takes place 1 or 2, and the local
/// player's result reported when the result window opens (or a loss when the player walks out of a match against
/// the computer). Balances are written to the player's user data and reported to the backend; the backend's
/// answers are only logged. One instance serves one match scene: it charges once, pays once and reports once.
/// </summary>
public sealed class MatchSettlement
{
    public const double ReportDelaySeconds = 0.1;

    private readonly MainLoop loop;
    private readonly IBackendClient backend;
    private readonly BackendRequests requests;
    private readonly Func<MyPlayerData> record;
    private readonly SettingsStore? settings;
    private readonly ILogger log;

    private bool charged;
    private bool paid;
    private bool reported;
    // Money is only moved from a record that holds the player's balance: one that never loaded would read 0 coins
    // and overwrite the real balance with the stake's negative.
    private bool recordLoaded = true;

    /// <param name="record">the local player's record as it stands (the session replaces it on each full load)</param>
    /// <param name="settings">the device's settings, holding the commission percentages; without it they read 0</param>
    public MatchSettlement(MainLoop loop, IBackendClient backend, BackendRequests requests, Func<MyPlayerData> record,
        SettingsStore? settings)
    {
        this.loop = loop;
        this.backend = backend;
        this.requests = requests;
        this.record = record;
        this.settings = settings;
        log = loop.LoggerFactory.CreateLogger(nameof(MatchSettlement));
    }

    public string AccountId { get; private set; } = "";
    public int Stake { get; private set; }
    public MyGameType Type { get; private set; }
    public int Seats { get; private set; }
    public MatchPrizes Prizes { get; private set; }
    /// <summary>The last win report address built.</summary>
    public string url { get; private set; } = "";

    // ---- Scene start ----

    public static string ShortOfStakeText(int stake, int coins) =>
        "Your balance of " + Num(coins) + " BDT no longer covers the stake of " + Num(stake) + " BDT, so you left the match without paying it.";

    /// <summary>The balance did not cover the stake when the match began: nothing was charged and the player leaves.</summary>
    public bool ShortOfStake => ShortOfStakeNotice is not null;

    /// <summary>What the menu tells a player who left for want of the stake.</summary>
    public string? ShortOfStakeNotice { get; private set; }

    /// <summary>
    /// Takes the stake from the local balance and counts the game as played. A balance that no longer covers the
    /// stake (it fell since the room was joined) is not taken below 0: nothing is charged and false is returned.
    /// </summary>
    public bool ChargeStake(string accountId, int stake, MyGameType type)
    {
        if (charged)
        {
            log.LogWarning("Stake already charged for this match");
            return true;
        }
        if (calledOff && !stakeTakenByServer)
        {
            log.LogInformation("Stake of {Stake} not charged: the match was called off without taking it", stake);
            return true;
        }
        charged = true;
        AccountId = accountId;
        Stake = stake;
        Type = type;

        var data = record();
        if (data.data is null)
        {
            recordLoaded = false;
            log.LogError("Stake of {Stake} not charged: the player's record is not loaded", stake);
            return true;
        }
        var coins = data.GetCoins();
        var played = data.GetPlayedGamesCount() + 1;
        var left = coins - stake;
        if (left < 0)
        {
            // The stake screen and the room's look-up let no match begin on too few coins; a debit since then can.
            log.LogWarning("Stake of {Stake} is more than the balance of {Coins}: not charged, the player leaves", stake, coins);
            charged = false;
            ShortOfStakeNotice = ShortOfStakeText(stake, coins);
            return false;
        }
        data.UpdateUserData(new Dictionary<string, string>
        {
            [MyPlayerData.CoinsKey] = Num(left),
            [MyPlayerData.GamesPlayedKey] = Num(played),
        });
        updateUserGame(requests.UpdateGamesPlayed(accountId, left, played, stake));
        return true;
    }

    private bool calledOff, stakeTakenByServer;

    /// <summary>
    /// The server called the match off at its start: no prize, no result. A stake the server took comes back through
    /// the credit poll as the server gives it; one it did not take is not in the local balance either.
    /// </summary>
    public void CalledOff(bool stakeTaken)
    {
        if (calledOff) return;
        (calledOff, stakeTakenByServer, paid, reported) = (true, stakeTaken, true, true);
        if (stakeTaken || !charged || !recordLoaded || Stake == 0) return;
        charged = false;
        var data = record();
        var coins = data.GetCoins() + Stake;
        data.UpdateUserData(new Dictionary<string, string> { [MyPlayerData.CoinsKey] = Num(coins) });
        updateUserGame(requests.UpdateUserCoins(AccountId, coins));
        log.LogInformation("Stake of {Stake} back in the local balance: the server did not take it", Stake);
    }

    /// <summary>A match taken back after the program was started again: its stake was charged when it began.</summary>
    public void ResumeCharged(string accountId, int stake, MyGameType type)
    {
        charged = true;
        AccountId = accountId;
        Stake = stake;
        Type = type;
    }

    /// <summary>Fixes the prizes for first and second place from the seats of the match.</summary>
    public MatchPrizes SetUpPrizes(int seats)
    {
        Seats = seats;
        var commissions = CommissionSettings.From(settings);
        Prizes = PrizeRules.Prizes(seats, Stake, commissions, Type);
        log.LogInformation("Payout Commision is : {Percent}", 100 - Math.Clamp(commissions.Payout, 0, 100));
        if (seats == 4) log.LogInformation("Using four player payout commision: {Percent}", Prizes.PayoutPercent);
        else if (seats == 2) log.LogInformation("Using two player payout commision: {Percent}", Prizes.PayoutPercent);
        return Prizes;
    }

    /// <summary>
    /// Fixes the prizes from the seats the match starts with and writes them in the bar; a match without a settlement
    /// (one against the computer) shows the prizes it was given.
    /// </summary>
    public static (int First, int Second) ShowPrizeBar(MatchSettlement? settlement, int seats, MatchScreen screen, int stake, (int First, int Second) given)
    {
        if (settlement is null)
        {
            screen.firstPrizeText.Text = Num(given.First);
            screen.secondPrizeText.Text = Num(given.Second);
            return given;
        }
        var prizes = settlement.SetUpPrizes(seats);
        ShowPrizes(screen, stake, prizes);
        return (prizes.First, prizes.Second);
    }

    /// <summary>Writes the prize bar: the stake and the two prizes; a second prize of 0 is hidden and the first
    /// prize takes its place.</summary>
    public static void ShowPrizes(MatchScreen screen, int stake, MatchPrizes prizes)
    {
        screen.StakeText.Text = Num(stake) + " BDT";
        screen.firstPrizeText.Text = Num(prizes.First) + " BDT";
        screen.secondPrizeText.Text = Num(prizes.Second) + "BDT";
        if (prizes.Second != 0) return;
        screen.SecondPrizeObject.SetActive(false);
        screen.firstPrizeObject.AnchoredPosition = screen.SecondPrizeObject.AnchoredPosition;
    }

    // ---- The local player placed ----

    /// <summary>Pays the prize of place 1 or 2 into the local balance and earnings and tells the backend.</summary>
    public void PayOut(int place)
    {
        if (paid)
        {
            log.LogWarning("Prize already paid for this match; place {Place} ignored", place);
            return;
        }
        paid = true;
        if (place is not (1 or 2)) return;
        if (!charged || !recordLoaded)
        {
            log.LogError("Prize of place {Place} not paid: the stake of this match was not charged", place);
            return;
        }

        var data = record();
        var prize = place == 1 ? Prizes.First : Prizes.Second;
        var coins = data.GetCoins() + prize;
        var earnings = data.GetTotalEarnings() + prize;
        var values = new Dictionary<string, string>
        {
            [MyPlayerData.CoinsKey] = Num(coins),
            [MyPlayerData.TotalEarningsKey] = Num(earnings),
        };
        if (place == 2)
        {
            data.UpdateUserData(values);
            updateUserGame(requests.UpdateGamesSecond(AccountId, coins, earnings, prize));
            return;
        }

        // A private room has no wins counter of its own; its win counts as one of a random match with as many seats.
        var twoPlayer = Type == MyGameType.TwoPlayer || (Type == MyGameType.Private && Seats == 2);
        var wins = (twoPlayer ? data.GetTwoPlayerWins() : data.GetFourPlayerWins()) + 1;
        values[twoPlayer ? MyPlayerData.TwoPlayerWinsKey : MyPlayerData.FourPlayerWinsKey] = Num(wins);
        data.UpdateUserData(values);
        url = requests.UpdateGamesWin(AccountId, coins, earnings, twoPlayer ? wins : null, twoPlayer ? null : wins, prize);
        updateUserGame(url);
    }

    // ---- Result window and leaving ----

    /// <summary>Reports the local player's result, a moment after the result window opened. Each device reports
    /// only its own player: the backend takes a result only from the player it belongs to.</summary>
    /// <param name="winners">the seats in finishing order</param>
    /// <param name="losers">the seats still playing when the window opened</param>
    public void ReportResults(IReadOnlyList<PlayerObject> winners, IReadOnlyList<PlayerObject> losers)
    {
        if (reported) return;
        reported = true;
        loop.StartTask(StoreGameStatus(winners.ToList(), losers.ToList()));
    }

    private IEnumerator StoreGameStatus(List<PlayerObject> winners, List<PlayerObject> losers)
    {
        yield return Wait.Seconds(ReportDelaySeconds);
        var bots = winners.Concat(losers).Count(IsBot);
        var place = winners.FindIndex(s => s.id == AccountId);
        if (place == 0) SendGameResult(AccountId, Prizes.First, 1, bots);
        else if (place == 1) SendGameResult(AccountId, Prizes.Second, 1, bots);
        else if (place > 1) log.LogWarning("Won position is not 1 or 2, something went wrong: {Place}", place + 1);
        else if (losers.Any(s => s.id == AccountId)) SendGameResult(AccountId, Stake, 0, bots);
        else log.LogWarning("The local player is in no row of the result window: no result reported");
    }

    /// <summary>The local player leaves the match: against the computer, the match counts as lost.</summary>
    /// <param name="beforeItsEnd">without a place and before the result window: the match list says the player left</param>
    /// <param name="takenOut">the player was taken out for missed turns rather than leaving</param>
    public void ReportLeave(IReadOnlyList<PlayerObject> seats, bool beforeItsEnd = false, bool takenOut = false)
    {
        if (ShortOfStake || calledOff) return; // nothing was lost
        if (beforeItsEnd) ReportOutcome(takenOut);
        if (reported)
        {
            // Leaving from the result window: the results of this match, the local player's among them, went already.
            log.LogInformation("Game result already stored, none on leaving");
            return;
        }
        var bots = seats.Count(IsBot);
        var againstBots = Type switch
        {
            MyGameType.TwoPlayer => bots >= 1,
            MyGameType.FourPlayer => bots >= 3,
            _ => false,
        };
        if (againstBots)
        {
            reported = true;
            SendGameResult(AccountId, Stake, 0, bots);
        }
        else if (Type == MyGameType.Private) log.LogInformation("Not game type set to FourPlayer");
        else log.LogInformation("Was not playing with bots, no need to store game result");
    }

    /// <summary>
    /// The local player leaves a match before its end, or is taken out of it, without a place: the backend's
    /// match list says so. No coins move; it is told once per match.
    /// </summary>
    public void ReportOutcome(bool takenOut)
    {
        if (!charged || paid || outcomeReported || AccountId.Length == 0) return;
        outcomeReported = true;
        // Behind the stake report, so that it names this match and not the one before.
        updateUserGame(requests.MatchOutcome(AccountId, takenOut ? "taken_out" : "left"));
    }

    private bool outcomeReported;

    /// <param name="computerSeats">computer players of the match, for History to name when the operator discloses them</param>
    public void SendGameResult(string playerID, int amount, int status, int computerSeats = 0)
    {
        // The wire stays as it was unless the operator discloses computer players.
        var address = requests.StoreGameResult(playerID, amount, status, BotDisclosure.IsOn(settings) ? computerSeats : 0);
        log.LogInformation("Sending game result to: {Url}", address);
        backend.Get(address, body =>
        {
            if (BackendAnswer.ContainsText(body, "200")) log.LogInformation("Game result stored successfully for player: {Id}", playerID);
            else log.LogWarning("Error in game result storage: {Body}", Menu.HtmlText.ForLog(body));
        }, error => log.LogWarning("Error sending game result: {Error}", error));
    }

    private static bool IsBot(PlayerObject seat) => seat.isBot || BotSeats.IsBotId(seat.id);

    // Each balance report carries the whole new balance, and the backend keeps the last one it receives: a prize
    // report overtaken by the stake report would leave the stake's balance there. So they go one after another,
    // and so does the report of how the match ended, which names the match the stake report opened.
    private readonly Queue<string> balanceReports = new();
    private bool balanceReportInFlight;

    private void updateUserGame(string address)
    {
        balanceReports.Enqueue(address);
        if (!balanceReportInFlight) SendNextBalanceReport();
    }

    private void SendNextBalanceReport()
    {
        if (!balanceReports.TryDequeue(out var address))
        {
            balanceReportInFlight = false;
            return;
        }
        balanceReportInFlight = true;
        backend.Get(address, body =>
        {
            log.LogInformation("WWW Result!: {Body}", Menu.HtmlText.ForLog(body));
            SendNextBalanceReport();
        }, error =>
        {
            log.LogWarning("WWW Failed!: {Error}", error);
            SendNextBalanceReport();
        });
    }


    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
}
