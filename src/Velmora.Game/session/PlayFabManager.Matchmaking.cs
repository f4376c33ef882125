namespace Velmora.Game.Session;

/// <summary>Finding or making the room of a match.</summary>
public sealed partial class PlayFabManager
{
    /// <summary>Joins a random room of the chosen mode, type, stake and tempo, or creates one when none is open.</summary>
    public void JoinRoomAndStartGame()
    {
    }

    /// <summary>Creates a private room under a fresh four-digit code for the chosen stake.</summary>
    public void CreatePrivateRoom()
    {
    }

    /// <summary>Joins the private room a friend made under <paramref name="code"/>.</summary>
    public void JoinPrivateRoom(string code)
    {
    }
}
