using System.Collections;
using System.Globalization;
using Microsoft.Extensions.Logging;
using Velmora.Engine;
using Velmora.Game.Board;
using Velmora.Game.Services;

namespace Velmora.Game.Match;

/// <summary>
/// Watches, every frame of an online match, this device's network and one other player of the room. Either
/// going away shows its panel with a 60 s countdown and tries to get back; a countdown that runs out places the
/// seat with the turn, or, in a room with a referee, leaves that to the room. When the watched player returns, this
/// device passes its turn and pushes its pawns.
/// </summary>
public sealed class ConnectionWatch
{
    public const int CountdownSeconds = 60;
    public const string MeReconnectingText = "Trying to reconnect";
    public const string WaitingOtherText = "Waiting for other player ";
    public const double TryReconnectDelay = 2;
    public const double WaitIDKDelay = 5;
    public const double SyncDataDelay = 1;
    /// <summary>How often a catch-up that waits for this device's turn at rest looks again.</summary>
    public const double SyncRetryDelay = 0.25;

    private readonly GameGUIController match;
    private readonly BoardContext board;
    private readonly MatchScreen screen;
    private readonly ILogger log;
    private bool online;
    private TaskHandle? meCountdown;
    private TaskHandle? otherCountdown;
    private bool otherTimedOut;
    private bool otherStartsOver;

    public ConnectionWatch(GameGUIController match, BoardContext board, MatchScreen screen, ILogger log)
    {
        this.match = match;
        this.board = board;
        this.screen = screen;
        this.log = log;
        board.Realtime.Disconnected += OnDisconnected;
        board.Realtime.CatchUpNeeded += OnCatchUpNeeded;
    }

    /// <summary>The player watched for going inactive; null when no other human is in the room.</summary>
    public RealtimePlayer? otherPlayer { get; private set; }
    public bool isWaitMeToReconnect { get; private set; }
    public bool isWaitforOtherPlayer { get; private set; }
    /// <summary>A match taken back after a restart, until the other player's board arrives: events before it are of a board this device no longer has.</summary>
    public bool AwaitingCatchUp { get; set; }
    /// <summary>The countdown for the watched player runs.</summary>
    public bool CountingDownForOther => otherCountdown is { IsRunning: true };
    /// <summary>Set on recovery, cleared 5 s after a reconnect attempt and when a new outage begins.</summary>
    public bool AbleToSetInternet { get; private set; }

    private IRealtimeClient Realtime => board.Realtime;
    private bool Reachable => board.Phone.InternetReachable;

    /// <summary>At scene start: only a match played in a room is watched; the watched player is the last other one.</summary>
    /// <returns>Whether there is anything to watch each frame.</returns>
    public bool Begin()
    {
        online = Realtime.InRoom;
        if (!online) return false;
        otherPlayer = Realtime.Players.LastOrDefault(p => p.UserId != Realtime.NickName);
        return true;
    }

    public void Detach()
    {
        Realtime.Disconnected -= OnDisconnected;
        Realtime.CatchUpNeeded -= OnCatchUpNeeded;
    }

    /// <summary>
    /// The one way a board that lost track of the match mid-way (a rejoin whose room no longer kept what it missed)
    /// takes it back as a whole: as a restarted program does, it waits for the other player's catch-up (that
    /// device's whole board, then the turn handed on) and asks for it with the scene's ready event.
    /// </summary>
    private void OnCatchUpNeeded()
    {
        if (!online || match.FinishWindowActive || AwaitingCatchUp) return;
        log.LogWarning("Events of this match were lost while away: the whole match is caught up");
        match.AwaitCatchUp();
        Realtime.Raise(RoomEvents.SceneReady());
    }

    public void Update()
    {
        if (!online) return;
        if (match.FinishWindowActive)
        {
            // The match is over: nothing left to wait for.
            if (meCountdown is not null || otherCountdown is not null) StopAll();
            return;
        }
        if (!Reachable && !isWaitMeToReconnect)
        {
            log.LogWarning("NetworkReachability is NotReachable");
            match.PauseTimers();
            isWaitMeToReconnect = true;
            // A fresh outage must be able to recover even if the last one left the latch set.
            AbleToSetInternet = false;
            meCountdown = match.StartCoroutine(WaitMeToReconnect(CountdownSeconds, MeReconnectingText));
        }
        if (Realtime.State == ClientState.Disconnected && Reachable)
        {
            // The client itself paces its attempts; the log and the latch's reset follow one attempt at a time.
            if (!match.IsInvoking(nameof(WaitIDK)))
            {
                log.LogInformation("ReconnectAndRejoin");
                match.Invoke(nameof(WaitIDK), WaitIDKDelay, WaitIDK);
            }
            Realtime.ReconnectAndRejoin();
        }
        if (!AbleToSetInternet && isWaitMeToReconnect && Realtime.IsConnected && Reachable)
        {
            AbleToSetInternet = true;
            log.LogWarning("Recoverd from Disconnection");
            isWaitMeToReconnect = false;
            match.StopCoroutine(meCountdown);
            meCountdown = null;
            screen.MeReconningObject.SetActive(false);
        }
        WatchOtherPlayer();
    }

    private void WatchOtherPlayer()
    {
        if (otherPlayer is null || !Realtime.InRoom) return;
        // Read every frame: a plain loop, no closure to allocate.
        RealtimePlayer? now = null;
        foreach (var p in Realtime.Players)
            if (p.UserId == otherPlayer.UserId) now = p;
        if (now is null || otherTimedOut)
        {
            // Left for good, or already placed when its wait ran out: the panel goes, nothing is synced.
            if (isWaitforOtherPlayer && (now is null || !now.IsInactive)) StopOtherCountdown();
            return;
        }
        if (now.IsInactive)
        {
            if (isWaitforOtherPlayer) return;
            log.LogInformation("Other Player Left lets wait for him");
            // Gone again before the last return was caught up: that catch-up waits for the next return.
            match.CancelInvoke(nameof(SyncData));
            match.PauseTimers();
            isWaitforOtherPlayer = true;
            otherCountdown = match.StartCoroutine(WaitforOtherPlayer(CountdownSeconds, WaitingOtherText));
        }
        else if (otherCountdown is { IsRunning: true })
        {
            match.Invoke(nameof(SyncData), SyncDataDelay, SyncData);
            StopOtherCountdown();
        }
    }

    private void StopAll()
    {
        match.StopCoroutine(meCountdown);
        meCountdown = null;
        screen.MeReconningObject.SetActive(false);
        StopOtherCountdown();
    }

    private void StopOtherCountdown()
    {
        isWaitforOtherPlayer = false;
        match.StopCoroutine(otherCountdown);
        otherCountdown = null;
        screen.OtherConnectingObject.SetActive(false);
    }

    private void OnDisconnected(DisconnectCause cause)
    {
        if (!online) return;
        log.LogInformation("Photon fully disconnected");
        if (Reachable) match.Invoke(nameof(TryReconnect), TryReconnectDelay, TryReconnect);
    }

    public void TryReconnect()
    {
        if (Realtime.State != ClientState.Disconnected) return;
        log.LogInformation("ReconnectAndRejoin");
        Realtime.ReconnectAndRejoin();
    }

    public void WaitIDK() => AbleToSetInternet = false;

    private bool MyTurnNow =>
        match.currentPlayerIndex < match.playerObjects.Count && match.playerObjects[match.currentPlayerIndex] is { isBot: false } seat
        && seat.id == match.myId;

    /// <summary>The watched player's program was started again: its board waits for this device's catch-up.</summary>
    public void BoardStartedOver(string playerId)
    {
        if (otherPlayer?.UserId != playerId) return;
        log.LogInformation("The other player's board starts over");
        otherStartsOver = true;
        if (!match.IsInvoking(nameof(SyncData))) match.Invoke(nameof(SyncData), SyncDataDelay, SyncData);
    }

    public IEnumerator WaitMeToReconnect(int seconds, string text) =>
        Countdown(screen.MeReconningObject, screen.WaitingMeText, seconds, text, me: false);

    public IEnumerator WaitforOtherPlayer(int seconds, string text) =>
        Countdown(screen.OtherConnectingObject, screen.WaitingOtherText, seconds, text, me: true);

    private IEnumerator Countdown(Node panel, TextNode label, int seconds, string text, bool me)
    {
        if (me) otherTimedOut = false;
        panel.SetActive(true);
        label.Text = text;
        // Each tick is due a whole number of seconds after the start, so late frames do not add up.
        var start = board.Loop.Time;
        for (var remaining = seconds; remaining > 0;)
        {
            yield return Wait.Seconds(start + (seconds - remaining + 1) - board.Loop.Time);
            remaining--;
            label.Text = text + remaining.ToString(CultureInfo.InvariantCulture);
        }
        if (board.RefereedByRoom)
        {
            foreach (var step in AwaitRoomsDecision(me)) yield return step;
            yield break;
        }
        if (me) otherTimedOut = true;
        // With more than two seats the other devices may wait for the same player and run out in the same moment:
        // one of them alone, the room's master client, takes the first place and its prize, and tells the others.
        if (me && match.playerObjects.Count > 2 && !Realtime.IsMasterClient)
        {
            log.LogInformation("The wait for the other player ran out; the room's master client places the players");
            panel.SetActive(false);
            yield break;
        }
        // Waiting in vain for the other player places this device's own player, who is there and is paid for it;
        // an outage of this device's own places the seat with the turn, unpaid.
        var placed = me ? match.myId : match.playerObjects[match.currentPlayerIndex].id;
        match.SetFinishGame(placed, me);
        // The player this device waited for is away for good and nobody else plays on: the result shows now,
        // not when the room lets the away player go minutes later.
        if (me && !match.FinishWindowActive && match.ActivePlayersInRoom <= 1)
        {
            panel.SetActive(false);
            match.ShowGameFinishWindow();
        }
    }

    /// <summary>How often a device whose wait ran out asks the room's referee again while the player stays away.</summary>
    public const double TakeOutAskEvery = 5;

    /// <summary>
    /// A refereed room decides what becomes of a seat away too long, once for every device. A wait for the other
    /// player that runs out asks it to take that seat out, again now and then while the player stays away: the
    /// room's answer (the seat taken out) or the player's return ends the wait. A wait for this device's own
    /// network places nobody: back in the room, the device learns what the room did meanwhile.
    /// </summary>
    private IEnumerable<Wait> AwaitRoomsDecision(bool other)
    {
        if (!other)
        {
            log.LogInformation("Still offline: the room's referee decides what becomes of this seat");
            yield break;
        }
        while (otherPlayer is { } away)
        {
            // Asked while this device is in the room itself: one ask, not a pile of them after its own outage.
            if (Realtime.InRoom)
            {
                log.LogInformation("The wait for {Player} ran out: the room's referee is asked to take the seat out", away.UserId);
                Realtime.Raise(RoomEvents.SeatTakenOut(away.UserId));
            }
            yield return Wait.Seconds(TakeOutAskEvery);
        }
    }

    /// <summary>The room's referee took a seat out: a wait for that player is over, and it is not watched again.</summary>
    public void SeatTakenOut(string playerId)
    {
        if (otherPlayer?.UserId != playerId) return;
        otherTimedOut = true;
        if (isWaitforOtherPlayer) StopOtherCountdown();
    }

    /// <summary>
    /// The watched player is back: hand on the local turn and push this device's board. Both wait for this
    /// device's own turn with its board at rest: a turn ended while its roll tumbles or its pawn walks would send
    /// that move after its end, and a board read during the other player's turn would miss that turn's moves.
    /// </summary>
    public void SyncData()
    {
        if (match.FinishWindowActive) return;
        // A board that starts over has no turn of its own under way: any moment at rest will do.
        if (!match.BoardAtRest || !(otherStartsOver || MyTurnNow))
        {
            match.Invoke(nameof(SyncData), SyncRetryDelay, SyncData);
            return;
        }
        // The board first: a board that lost everything with its program takes it, then the turn this device hands on.
        match.sync?.SyncValues();
        if (MyTurnNow) match.SendFinishTurn();
        // A board starting over holds the turn at this seat: a turn end naming it, which that board alone takes,
        // moves it on there while this board keeps its turn where it is.
        else board.Realtime.Raise(RoomEvents.TurnFinished(match.myIndex));
        otherStartsOver = false;
        log.LogInformation("Other Player connected");
        screen.OtherConnectingObject.SetActive(false);
    }
}
