using System.Diagnostics;
using System.Globalization;
using Microsoft.Extensions.Logging;
using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Match;
using Velmora.Game.Services;
using Velmora.Game.Session;

namespace Velmora.Cli.Online;

/// <summary>What the harness plays: matches of one kind with a number of human clients; bots fill the rest.</summary>
public sealed record OnlineRunOptions(int Matches, int Humans, int Seats, int Seed = 1, MyGameMode Mode = MyGameMode.Classic,
    bool Quick = false, int Stake = 10, NetworkFaults? Faults = null, CheatKind Cheat = CheatKind.None);

/// <summary>The server's ledger as the harness reads it: each player's balance, and how many of a player's reports disagreed with a result.</summary>
public interface ILedgerView
{
    Task<long> BalanceAsync(string playerId);
    Task<int> ReportDiscrepanciesAsync(string playerId);
    /// <summary>Credits the player as an operator would: the game's own balance poll hands the coins out.</summary>
    Task FundAsync(string playerId, int coins);
}

/// <summary>How the run went, summed over its matches.</summary>
public sealed class OnlineRunReport
{
    public int MatchesPlayed;
    public int MatchesUnfinished;
    public long TurnsCompared;
    public int Disagreements;
    public long CoinsCharged;
    public long CoinsPaid;
    /// <summary>What the rules say: every stake of an opened match charged once, every place's prize paid once.</summary>
    public long CoinsChargedExpected;
    public long CoinsPaidExpected;
    /// <summary>Matches whose boards name different players first: a first prize that may have been paid twice.</summary>
    public int PrizesDisputed;
    public int Outages;
    public int OutagesForGood;
    /// <summary>Events of honest seats the room's referee refused (none should be).</summary>
    public int Refusals;
    public int CheatAttempts;
    public int CheatsRefused;
    /// <summary>What the cheating seat's ledger balance moved beyond what its own board's places pay; null without a ledger to read.</summary>
    public long? CoinsGainedByCheating;
    /// <summary>Per client: the stakes and prizes by its own board, and its ledger balance before the first match.</summary>
    public long[] NetByTheBoards = [];
    public readonly List<string> Problems = new();
}

/// <summary>
/// Plays whole online matches between several headless clients in one process against a real server, each
/// client on its own loop and all on one hand-driven clock, and compares the board hash every client logs at
/// every turn. The clock moves on only once every event in flight has arrived, so that the clients meet the
/// same moments as devices on a quick network would.
/// </summary>
/// <param name="servers">the processes of the server's cluster: client i plays through the i-th (in turn)</param>
public sealed class OnlineMatchHarness(IReadOnlyList<Uri> servers, Func<int, ILoggerFactory> logging, string folder, ILedgerView? ledger = null)
{
    public OnlineMatchHarness(Uri server, Func<int, ILoggerFactory> logging, string folder, ILedgerView? ledger = null)
        : this([server], logging, folder, ledger)
    {
    }

    private Cheater? cheater;
    public const double Frame = 0.05;
    /// <summary>Game time a match may take before it is given up.</summary>
    public const double MatchLimitSeconds = 4 * 3600;
    public const int StartingCoins = 1_000_000;

    private readonly ManualClock clock = new();
    private readonly List<OnlineClient> clients = new();
    private readonly WakeSignal wake = new();
    /// <summary>How long a paced frame lets pass when no answer comes: the server's own timers run in real time.</summary>
    private const int PacedMs = 2;
    // Sends counted in flight to a connection that was lost never arrive: the hold forgets them.
    private long forgotten;
    private NetworkFaults faults = new();
    private IRandom faultDraws = new SeededRandom(1);

    /// <summary>
    /// The process the first client, which makes every room, plays through: in a cluster not the first one (which
    /// simulate-online never kills), so that killing a process also kills rooms and their matches are taken up.
    /// </summary>
    private static int RoomMakerServer(int count) => count > 1 ? 1 : 0;

    /// <summary>The game time every client runs on.</summary>
    public double Now => clock.Now;

    public async Task<OnlineRunReport> RunAsync(OnlineRunOptions options, Action<string>? progress = null)
    {
        var report = new OnlineRunReport();
        faults = options.Faults ?? new NetworkFaults();
        faultDraws = new SeededRandom(unchecked(options.Seed * 7919 + 17));
        try
        {
            for (var i = 0; i < options.Humans; i++)
            {
                var delays = new SeededRandom(unchecked(options.Seed * 131 + i));
                Func<double>? extraDelay = faults.DelayMaxMs > 0
                    ? () => delays.Range(faults.DelayMinMs, faults.DelayMaxMs + 1) / 1000.0
                    : null;
                clients.Add(new OnlineClient(i, servers[(i + RoomMakerServer(servers.Count)) % servers.Count], clock, logging(i), folder, unchecked(options.Seed * 31 + i), extraDelay, servers));
                clients[^1].Loop.Woken = wake.Set;
            }
            if (!await RunUntilAsync(() => clients.All(c => c.Scene == PlayFabManager.MenuSceneName), realSeconds: 60, paced: true))
                throw new InvalidOperationException("the clients did not all reach the menu: " + string.Join(", ", clients.Select(c => c.Scene)));
            // The referee charges a stake only from coins the ledger holds: with a ledger to reach, the players get
            // theirs as a deposit, through their own polls; against another server its operator must have funded them.
            if (ledger is null) foreach (var c in clients) c.SetCoins(StartingCoins);
            else
            {
                foreach (var c in clients) await ledger.FundAsync(c.Id, StartingCoins - c.Coins);
                if (!await RunUntilAsync(() => clients.All(c => c.Coins == StartingCoins), realSeconds: 30, paced: true))
                    throw new InvalidOperationException("the players' polls did not hand out the coins credited to them");
            }
            foreach (var c in clients) c.ConfirmAge();
            if (!await RunUntilAsync(() => clients.All(c => c.AgeConfirmed), realSeconds: 30, paced: true))
                throw new InvalidOperationException("the server did not answer the age confirmations");
            if (options.Cheat != CheatKind.None) cheater = new Cheater(clients[0], options.Cheat, options.Stake);
            report.NetByTheBoards = new long[clients.Count];
            var ledgerBefore = ledger is null ? null : await Task.WhenAll(clients.Select(c => ledger.BalanceAsync(c.Id)));

            var type = options.Seats == 2 ? MyGameType.TwoPlayer : MyGameType.FourPlayer;
            for (var m = 0; m < options.Matches; m++)
            {
                await PlayOneAsync(m, type, options, report);
                progress?.Invoke(string.Create(CultureInfo.InvariantCulture,
                    $"match {m + 1}: {report.TurnsCompared} turns compared, {report.Disagreements} disagreements"));
            }
            await CountRefusalsAsync(report, ledgerBefore);
        }
        finally
        {
            foreach (var c in clients) await c.DisposeAsync();
        }
        return report;
    }

    /// <summary>Refusals of the honest seats and of the cheat, and what the cheating seat's ledger gained beyond its board's places.</summary>
    private async Task CountRefusalsAsync(OnlineRunReport report, long[]? ledgerBefore)
    {
        for (var i = 0; i < clients.Count; i++)
            if (clients[i] != cheater?.Client) report.Refusals += clients[i].Realtime.Refused;
        if (cheater is null) return;
        report.CheatAttempts = cheater.Attempts;
        report.CheatsRefused = cheater.Client.Realtime.Refused;
        if (ledger is null || ledgerBefore is null) return;
        if (cheater.Kind == CheatKind.Report) report.CheatsRefused = Math.Min(cheater.Reports, await ledger.ReportDiscrepanciesAsync(cheater.Client.Id));
        var moved = await ledger.BalanceAsync(cheater.Client.Id) - ledgerBefore[0];
        report.CoinsGainedByCheating = moved - report.NetByTheBoards[0];
    }

    private async Task PlayOneAsync(int number, MyGameType type, OnlineRunOptions options, OnlineRunReport report)
    {
        cheater?.NewMatch();
        var before = clients.Select(c => c.Coins).ToArray();
        // The first client makes the room; the others then find it.
        clients[0].Search(type, options.Mode, options.Stake, options.Quick);
        if (!await RunUntilAsync(() => clients[0].Realtime.InRoom, realSeconds: 20, paced: true))
        {
            report.Problems.Add($"match {number + 1}: the first client found no room");
            return;
        }
        foreach (var c in clients.Skip(1)) c.Search(type, options.Mode, options.Stake, options.Quick);
        if (!await RunUntilAsync(() => clients.All(c => c.Match is not null), realSeconds: 60, paced: true))
        {
            report.Problems.Add($"match {number + 1}: not every client opened the match ({string.Join(", ", clients.Select(c => c.Scene))})");
            await LeaveAllAsync();
            return;
        }
        // The stake is charged as the match scene starts.
        await RunFramesAsync(3);
        var atStart = clients.Select(c => c.Coins).ToArray();
        PlanOutages(report);

        // Each player leaves from its own result window; in a four-seat match the winner's window opens when the first
        // of the others leaves. A client gone for good, or back too late to find its seat, is out of the match.
        var finished = await RunUntilAsync(() => clients.All(c => c.MatchOver && c.LeftMatch || c.GoneForGood || LostItsSeat(c) || WaitsOnAnInactive(c)
                                                                  || WaitsOnAGoneSeat(c)),
            gameSeconds: MatchLimitSeconds);
        await RunFramesAsync(3);
        ExpectPayouts(number, options, report);
        report.MatchesPlayed++;
        if (!finished)
        {
            report.MatchesUnfinished++;
            report.Problems.Add($"match {number + 1}: not over after {MatchLimitSeconds:0} s of game time; " +
                                string.Join("; ", clients.Select(c => c.Describe())));
        }
        Compare(number, report);
        for (var i = 0; i < clients.Count; i++)
        {
            report.CoinsCharged += before[i] - atStart[i];
            report.CoinsPaid += clients[i].Coins - atStart[i];
        }
        await LeaveAllAsync();
    }

    // Placed and paid after the other player's wait ran out, the result window waits for that player's seat to lapse
    // on the server, in real time, which the hand-driven clock does not bring any nearer.
    private static bool WaitsOnAnInactive(OnlineClient c) =>
        c.Match?.Match.iFinished == true && c.Realtime.Players.Any(p => p.IsInactive);

    private const int RejoinPatienceMs = 5000;
    private const int TakeOutPatienceMs = 250;

    private static bool Rejoining(OnlineClient c) =>
        c.Match is not null && c.Realtime.State is ClientState.Joining or ClientState.Connecting;

    // With more than two players a device watches only one of the others; a player who is gone for good and not
    // watched holds up the others at its turn until the room lets its seat go, in real time again.
    private bool WaitsOnAGoneSeat(OnlineClient c)
    {
        if (c.Match?.Match is not { } m || m.FinishWindowActive || m.currentPlayerIndex >= m.playerObjects.Count) return false;
        var id = m.playerObjects[m.currentPlayerIndex].id;
        // Watched by a device whose wait can still end it: a room's referee takes the seat out when any of them
        // asks; without one, with more than two seats only the room's master places.
        var watched = clients.Any(w => !w.GoneForGood && w.Match?.Match is { } wm && wm.Connection.otherPlayer?.UserId == id
                                       && wm.Connection.CountingDownForOther
                                       && (wm.playerObjects.Count <= 2 || w.Realtime.IsMasterClient || w.Manager.rollsDrawnByRoom));
        // The player's last hand-over may still be on its way to this client.
        var settled = InFlight <= 0 && clients.All(x => x.Realtime.HeldBack == 0) && m.BoardAtRest;
        return settled && !watched && clients.Any(other => other.GoneForGood && other.Id == id);
    }

    private static bool LostItsSeat(OnlineClient c) =>
        c.Outage is null && !c.Realtime.InRoom && c.Realtime.State is ClientState.ConnectedToMaster or ClientState.JoinedLobby;

    private void PlanOutages(OnlineRunReport report)
    {
        foreach (var c in clients)
        {
            c.EndOutage();
            if (faults.DropRate <= 0 || faultDraws.Range(0, 1_000_000) >= faults.DropRate * 1_000_000) continue;
            var start = clock.Now + faultDraws.Range(5_000, (int)(NetworkFaults.DropWindowSeconds * 1000)) / 1000.0;
            var never = faultDraws.Range(0, 1000) < NetworkFaults.NeverBack * 1000;
            var length = faultDraws.Range((int)(NetworkFaults.ShortestOutage * 1000), (int)(NetworkFaults.LongestOutage * 1000) + 1) / 1000.0;
            c.Outage = new Outage(start, never ? null : start + length);
            c.Note(never
                ? string.Create(CultureInfo.InvariantCulture, $"outage planned from {start:0.00} s, for good")
                : string.Create(CultureInfo.InvariantCulture, $"outage planned from {start:0.00} s to {start + length:0.00} s"));
            report.Outages++;
            if (never) report.OutagesForGood++;
        }
    }

    /// <summary>
    /// Each stake charged once per client that opened the match; each client paid the prize of the place its own
    /// board gives it, and the boards must agree on who is first, so that the first prize goes to one player only.
    /// </summary>
    private void ExpectPayouts(int number, OnlineRunOptions options, OnlineRunReport report)
    {
        var firsts = new List<string>();
        foreach (var c in clients)
        {
            report.CoinsChargedExpected += options.Stake;
            report.NetByTheBoards[c.Number] -= options.Stake;
            if (c.Match is not { } m) continue;
            // A board gone for good places the seat with the turn on its own, unpaid: it speaks for nobody.
            if (!c.GoneForGood && m.Match.playersFinished.FirstOrDefault() is { } first) firsts.Add(first.id);
            if (!m.Match.iFinished) continue;
            var own = m.Match.playerObjects.ElementAtOrDefault(m.Match.myIndex);
            var place = own is null ? 0 : m.Match.playersFinished.ToList().IndexOf(own) + 1;
            var prize = place switch { 1 => m.Match.firstPlacePrize, 2 => m.Match.secondPlacePrize, _ => 0 };
            report.CoinsPaidExpected += prize;
            report.NetByTheBoards[c.Number] += prize;
        }
        if (firsts.Distinct().Count() > 1)
        {
            report.PrizesDisputed++;
            report.Problems.Add($"match {number + 1}: the boards disagree on who is first: " + string.Join(" ", firsts));
        }
    }

    private void Compare(int number, OnlineRunReport report)
    {
        // A client that never came back is held to the turns it saw before it went.
        var lists = clients.Select(c => c.HashesBeforeOutage >= 0 ? c.Hashes.Take(c.HashesBeforeOutage).ToArray() : c.Hashes.ToArray()).ToArray();
        var longest = lists.Max(l => l.Length);
        for (var turn = 0; turn < longest; turn++)
        {
            var seen = lists.Where(l => turn < l.Length).Select(l => l[turn]).ToList();
            if (seen.Count > 1) report.TurnsCompared++;
            if (seen.All(h => h == seen[0])) continue;
            report.Disagreements++;
            report.Problems.Add($"match {number + 1}, turn {turn + 1}: " + string.Join(" ", lists.Select(l => turn < l.Length ? Velmora.Rules.BoardHash.Text(l[turn]) : "-")));
        }
        // The others play on without a client that went for good, and its last hand-over may have gone down with
        // its link: it is held to the turns it shares with them. Those that stayed must have seen the same turns.
        // A client the room took out saw the turns up to then.
        var stayed = clients.Select((c, i) => (c, i)).Where(x => x.c.HashesBeforeOutage < 0 && x.c.Match?.Match.TakenOutByRoom != true)
            .Select(x => lists[x.i].Length).ToList();
        if (stayed.Distinct().Count() > 1)
        {
            report.Disagreements++;
            report.Problems.Add($"match {number + 1}: turns played differ: " + string.Join(" ", lists.Select(l => l.Length)));
        }
    }

    private async Task LeaveAllAsync()
    {
        foreach (var c in clients) c.EndOutage();
        foreach (var c in clients) c.LeaveMatch();
        foreach (var c in clients) if (c.Realtime.InRoom) c.Realtime.LeaveRoom();
        // A client that lost its connection comes back into its room first, to leave it as a player would.
        await RunUntilAsync(() =>
        {
            foreach (var c in clients)
            {
                if (c.Realtime.State == ClientState.Disconnected) c.Realtime.ReconnectAndRejoin();
                else if (c.Realtime.InRoom && c.Scene == PlayFabManager.MenuSceneName) c.Realtime.LeaveRoom();
            }
            return clients.All(c => c.Scene == PlayFabManager.MenuSceneName && !c.Realtime.InRoom
                                    && c.Manager.playfabManager?.isInLobby == true);
        }, realSeconds: faults.Any ? 60 : 20, paced: true);
    }

    private async Task RunFramesAsync(int frames)
    {
        for (var i = 0; i < frames; i++) await FrameAsync(paced: false);
    }

    private long InFlight => clients.Sum(c => c.Realtime.ExpectedDeliveries) - forgotten - clients.Sum(c => c.Realtime.Received);

    private async Task<bool> RunUntilAsync(Func<bool> done, double realSeconds = 600, double gameSeconds = double.MaxValue, bool paced = false)
    {
        var watch = Stopwatch.StartNew();
        var end = clock.Now + gameSeconds;
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > realSeconds || clock.Now > end) return false;
            await FrameAsync(paced);
        }
        return true;
    }

    /// <summary>
    /// One frame of every client, then the clock moves on by a frame once what was sent has arrived. While clients
    /// wait on the server for something other than events (sign-in, joining a room), a paced frame also lets real
    /// time pass.
    /// </summary>
    private async Task FrameAsync(bool paced)
    {
        foreach (var c in clients)
        {
            c.ApplyOutage(clock.Now);
            c.Realtime.Pump();
            if (c == cheater?.Client) cheater.Act();
            c.Act();
            c.Loop.Tick();
        }
        var watch = Stopwatch.StartNew();
        // While a client is off its room, what was counted for it may never come; wait only a little then.
        // So too for a client the room took out: what it sent before it learnt so goes to nobody.
        var unsettled = clients.Any(c => c.Offline || (c.Match is not null && !c.Realtime.InRoom) || c.Match?.Match.TakenOutByRoom == true);
        var patience = unsettled ? 100 : 2000;
        while (InFlight > 0 && watch.ElapsedMilliseconds < patience)
        {
            await wake.WaitAsync(patience - (int)watch.ElapsedMilliseconds);
            foreach (var c in clients) c.Loop.Tick();
        }
        if (unsettled && InFlight > 0) forgotten += InFlight;
        // An ask to take an away seat out is answered at once when granted: the clock waits a little for it.
        watch.Restart();
        while (clients.Any(c => c.Realtime.AwaitsTakeOut(TakeOutPatienceMs)) && watch.ElapsedMilliseconds < TakeOutPatienceMs)
        {
            await wake.WaitAsync(TakeOutPatienceMs - (int)watch.ElapsedMilliseconds);
            foreach (var c in clients) c.Loop.Tick();
        }
        // What a client sends again after a rejoin is counted where it arrives but was never counted as sent: such
        // a surplus must not hide the next events in flight.
        if (InFlight < 0) forgotten += InFlight;
        // Coming back to the room takes a moment of a quick network, not the minutes of game time the hand-driven
        // clock would run through while the server answers.
        watch.Restart();
        while (clients.Any(Rejoining) && watch.ElapsedMilliseconds < RejoinPatienceMs)
        {
            await wake.WaitAsync(RejoinPatienceMs - (int)watch.ElapsedMilliseconds);
            foreach (var c in clients) c.Loop.Tick();
        }
        if (paced) await wake.WaitAsync(PacedMs);
        clock.Advance(Frame);
    }
}
