using Velmora.Game.Board;

namespace Velmora.Game.Match;

/// <summary>
/// The game time a match of computer seats takes on screen, added up from the waits between its commands: a bot
/// rolls a second after its turn or its move, the dice tumbles half a second, a chosen move waits 0.7 s, a pawn
/// walks 0.13 s a square (a quarter second onto its start square), and a turn passes a second after it ends.
/// </summary>
public struct MatchTimeline
{
    private const float SquareSeconds = 0.13f;
    private const float EnterSeconds = 0.25f;

    public double Now { get; private set; }

    public void TurnStarted() { }

    /// <summary>The short game's pawns go home a tenth of a second after the match opens; its first turn waits for them.</summary>
    public void QuickStart() => Now += 0.1;

    /// <summary>A bot's roll, shown once the dice stops.</summary>
    public void Roll() => Now += LudoGameController.BotRollDelay + GameDiceController.RollAnimationLength;

    /// <summary>The pawns were offered: a bot that chooses thinks first.</summary>
    public void Offered(bool choice)
    {
        if (choice) Now += LudoGameController.BotChoiceDelay;
    }

    public void Enter() => Now += EnterSeconds;

    /// <summary>A walk of <paramref name="squares"/> squares, landing when its last step ends.</summary>
    public void Walk(int squares)
    {
        if (squares <= 0) return;
        Now += SquareSeconds * (squares - 1);
        Now += SquareSeconds;
    }

    public readonly void RollAgain() { }

    /// <summary>The turn is over: it passes a second later.</summary>
    public void EndTurn() => Now += LudoGameController.TurnEndDelay;
}
