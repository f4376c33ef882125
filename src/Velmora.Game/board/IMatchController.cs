namespace Velmora.Game.Board;

/// <summary>What the pawns and the dice need of the match: the seat whose turn it is, its turn clock, and the end
/// of a turn or of a seat's game.</summary>
public interface IMatchController
{
    /// <summary>The seat number whose turn it is.</summary>
    int currentPlayerIndex { get; }

    /// <summary>Pauses the current seat's turn clock.</summary>
    void PauseTimers();

    /// <summary>Fills the current seat's turn clock again and lets it run.</summary>
    void restartTimer();

    /// <summary>Ends the current turn and hands it to the next seat.</summary>
    void SendFinishTurn();

    /// <summary>
    /// The local seat let its clock run out: the board counts a missed turn and the turn passes; the board takes
    /// the seat out after too many.
    /// </summary>
    MissedTurnResult MissTurn();

    /// <summary>The current seat has finished all the pawns it needs: it takes its place.</summary>
    void FinishedGame();

    /// <summary>Leaves the match; <paramref name="finishWindow"/> true skips showing the result window first.</summary>
    void LeaveGame(bool finishWindow);

    /// <summary>Leaves the match because the local player missed too many turns, not by choice.</summary>
    void TakenOutOfGame() => LeaveGame(true);
}

/// <summary>What came of a turn the clock ended.</summary>
public enum MissedTurnResult
{
    /// <summary>Nothing was counted: the turn was not the local seat's, or the match is over.</summary>
    NotCounted,
    /// <summary>The missed turn was counted and the turn passed.</summary>
    Counted,
    /// <summary>The missed turn was one too many: the board took the seat out of the match.</summary>
    TakenOut,
}
