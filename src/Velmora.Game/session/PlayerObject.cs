namespace Velmora.Game.Session;

/// <summary>One seat of a match.</summary>
public sealed class PlayerObject
{
    public string name = "";
    public string id = "";
    public bool isBot;

    // Attached by the match: the seat's pawns, dice and home lock marker.
    public bool canEnterHome;
    public int finishedPawns;
}
