namespace Velmora.Game.Board;

/// <summary>
/// What the pawns and the dice need of the turn logic: the value being played, whether the seat rolls again, and
/// the hand-offs from a finished roll to the pawn choice.
/// </summary>
public interface ITurnController
{
    /// <summary>The dice value being played, as rolled (a joint walks half of it).</summary>
    int steps { get; set; }

    /// <summary>The seat now moving rolls again once the move ends (a six, a capture or a finish).</summary>
    bool nextShotPossible { get; }

    /// <summary>Sixes rolled in a row in the current turn; a third six ends the turn.</summary>
    int SixStepsCount { get; }

    /// <summary>A roll was taken for the seat at turn: the match applies it, and false means it refused it (not shown).</summary>
    bool TakeRoll(int seat, int value);

    /// <summary>A pawn is to move by the value rolled: the match applies the move and the pawn shows it.
    /// <paramref name="tellRoom"/>: the local player's own move, which the other devices are told of.</summary>
    void TakeMove(LudoPawnController pawn, bool tellRoom);

    /// <summary>Clears the highlight of every pawn on the board.</summary>
    void Unhighlight();

    /// <summary>A roll of the local player or of a bot has finished its animation: offer or move the pawns.</summary>
    void HighlightPawnsToMove(int player, int steps);

    /// <summary>A bot seat is to roll; <paramref name="first"/> is false when it rolls again within its turn.</summary>
    void BotTurn(bool first);
}
