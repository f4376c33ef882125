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

    /// <summary>The current seat has finished all the pawns it needs: it takes its place.</summary>
    void FinishedGame();

    /// <summary>Leaves the match; <paramref name="finishWindow"/> true skips showing the result window first.</summary>
    void LeaveGame(bool finishWindow);

    /// <summary>Leaves the match because the local player missed too many turns, not by choice.</summary>
    void TakenOutOfGame() => LeaveGame(true);
}
