using Microsoft.Extensions.Logging;
using Velmora.Rules;

namespace Velmora.Game.Match;

/// <summary>
/// Writes the board hash to the log at every turn change, numbered by turn, so that the logs of two devices of
/// one match can be laid side by side; a harness can take the same figures from <see cref="Recorded"/>.
/// </summary>
public sealed class TurnHashLog
{
    private readonly MatchRunner runner;
    private readonly ILogger log;
    private int turn;

    public TurnHashLog(GameGUIController match, MatchRunner runner, ILogger log)
    {
        this.runner = runner;
        this.log = log;
        match.TurnStarted += OnTurnStarted;
    }

    /// <summary>A turn began: its number (from 1), the seat that has it, and the board hash.</summary>
    public event Action<int, int, ulong>? Recorded;

    private void OnTurnStarted(int seat)
    {
        turn++;
        // Nobody reads the hash (the simulator logs nothing and watches no turn): it is not worth computing.
        var logged = log.IsEnabled(LogLevel.Information);
        if (!logged && Recorded is null) return;
        ref readonly var board = ref runner.State;
        var hash = BoardHash.Of(board);
        if (logged)
            log.LogInformation("Board hash {Hash} at turn {Turn}, seat {Seat}", BoardHash.Text(hash), turn, seat);
        if (log.IsEnabled(LogLevel.Debug))
            log.LogDebug("Board at turn {Turn}: {Board}", turn, BoardText.Write(board).Replace('\n', '|'));
        Recorded?.Invoke(turn, seat, hash);
    }
}
