using Microsoft.Extensions.Logging;
using Velmora.Game.App;
using Velmora.Game.Board;

namespace Velmora.Game.Match;

/// <summary>
/// The seats' turn clocks and the local player's missed turns: only the current seat's clock shows, an empty
/// ring passes the turn, and the third missed turn takes the local player out of the match.
/// </summary>
public sealed class TurnClocks
{
    public const int AllowedMissedTurns = 3;
    public const string RemovedNotice = "You were taken out of the match after missing three turns.";
    public const string RemovedWithStakeNotice = "You were taken out of the match after missing three turns. The stake is lost.";

    private readonly IMatchController match;
    private readonly MatchSeats seats;
    private readonly MatchScreen screen;
    private readonly GameManager manager;
    private readonly ILogger log;

    public TurnClocks(IMatchController match, MatchSeats seats, MatchScreen screen, GameManager manager, ILogger log)
    {
        this.match = match;
        this.seats = seats;
        this.screen = screen;
        this.manager = manager;
        this.log = log;
        foreach (var position in screen.Positions) position.Timer.RanOut += TimeRanOut;
    }

    private StaticStrings Strings => manager.staticStrings;

    public void ResetMissedTurns() => Strings.missedChance = 1;

    public void StartTimer()
    {
        var current = match.currentPlayerIndex;
        var list = seats.List;
        for (var i = 0; i < list.Count; i++)
            if (i != current) list[i].timer?.Hide();
        list[current].timer?.Show();
    }

    public void StopTimers()
    {
        foreach (var seat in seats.List) seat.timer?.Hide();
    }

    public void PauseTimers() => CurrentTimer?.Pause();

    public void restartTimer() => CurrentTimer?.restartTimer();

    private UpdatePlayerTimer? CurrentTimer =>
        match.currentPlayerIndex < seats.Count ? seats.List[match.currentPlayerIndex].timer : null;

    public void EnableMissedChancesUI()
    {
        foreach (var dot in screen.missedChanceDots) dot.SetActive(true);
    }

    public void UpdateMissedChancesUI()
    {
        foreach (var dot in screen.missedChanceDots)
        {
            if (!dot.ActiveSelf) continue;
            dot.SetActive(false);
            return;
        }
    }

    /// <summary>
    /// An empty ring. The local player's passes the turn and counts a missed turn, in a local match against the
    /// computer as in a room; after three the player is out. Other seats' rings only show the time.
    /// </summary>
    private void TimeRanOut(UpdatePlayerTimer clock)
    {
        manager.stopTimer = true;
        if (!clock.myTimer) return;
        log.LogInformation("Timer call finish turn");
        match.SendFinishTurn();
        log.LogInformation("You run out of time.");
        Strings.missedChance++;
        UpdateMissedChancesUI();
        if (Strings.missedChance <= AllowedMissedTurns) return;
        manager.menuNotice = manager.payoutCoins > 0 && !manager.isLocalMultiplayer ? RemovedWithStakeNotice : RemovedNotice;
        match.TakenOutOfGame();
    }
}
