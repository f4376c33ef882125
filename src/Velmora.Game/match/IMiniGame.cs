namespace Velmora.Game.Match;

/// <summary>The match controller's view of a game's board logic: it opens turns through these.</summary>
public interface IMiniGame
{
    void setMyTurn();
    void setOpponentTurn();
    /// <summary>Not supported by this game.</summary>
    void CheckShot();
    /// <summary>A bot seat is to roll; <paramref name="first"/> when its turn begins, false for a roll again within it.</summary>
    void BotTurn(bool first);
}
