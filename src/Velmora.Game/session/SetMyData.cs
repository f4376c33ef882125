namespace Velmora.Game.Session;

/// <summary>Opens the matchmaking screen with the player's own avatar.</summary>
public sealed class SetMyData
{
    /// <summary>Shows the matchmaking screen, reset for a new search, with the player's own avatar.</summary>
    public void MatchPlayer()
    {
    }

    public void setBackButton(bool active)
    {
    }
}
