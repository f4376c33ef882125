using Velmora.Game.App;

namespace Velmora.Game.Menu;

/// <summary>
/// A friend challenged through a stake table: the table's stake and seats make a private room, and the friend is
/// invited into it as soon as it has its code (an invitation names a room, so none can go before there is one).
/// </summary>
public sealed class TableChallenge(GameManager manager)
{
    /// <summary>The friend the room being made is for; empty when none waits.</summary>
    public string WaitingFriend { get; private set; } = "";

    /// <summary>A table was picked for <paramref name="friendId"/>: its stake and seats are already set.</summary>
    public void Start(string friendId)
    {
        WaitingFriend = friendId;
        manager.inviteFriendActivated = false;
        manager.type = MyGameType.Private;
        manager.JoinedByID = false;
        manager.initMenuScript?.StopBackgroundMusic();
        manager.playfabManager?.CreatePrivateRoom();
        manager.setMyData?.MatchPlayer();
    }

    /// <summary>The room has its code: the friend waiting for it is invited.</summary>
    public void RoomReady()
    {
        if (WaitingFriend.Length == 0) return;
        var friend = WaitingFriend;
        WaitingFriend = "";
        manager.facebookFriendsMenu?.ChallengeFriend(friend);
    }
}
