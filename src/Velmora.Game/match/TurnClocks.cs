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
    public const int AllowedMissedTurns = Velmora.Rules.MatchRules.AllowedMissedTurns;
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
    /// An empty ring. The local player's is a missed turn, in a local match against the computer as in a room: the
    /// board counts it and passes the turn, and takes the player out after three. Other seats' rings only show the time.
    /// </summary>
    private void TimeRanOut(UpdatePlayerTimer clock)
    {
        manager.stopTimer = true;
        if (!clock.myTimer) return;
        log.LogInformation("You run out of time.");
        var missed = match.MissTurn();
        if (missed == MissedTurnResult.NotCounted) return;
        UpdateMissedChancesUI();
        if (missed != MissedTurnResult.TakenOut) return;
        manager.menuNotice = manager.payoutCoins > 0 && !manager.isLocalMultiplayer ? RemovedWithStakeNotice : RemovedNotice;
        match.TakenOutOfGame();
    }
}
