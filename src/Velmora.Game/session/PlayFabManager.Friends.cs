using System.Globalization;
using Microsoft.Extensions.Logging;
using Velmora.Game.App;

namespace Velmora.Game.Session;

/// <summary>Friends: the list with their online status, and invitations to a private room over private chat messages.</summary>
public sealed partial class PlayFabManager
{
    public const string InviteToPlayPrivate = "INVITE_TO_PLAY_PRIVATE";
    /// <summary>The longest room name an invitation may carry (a private room's name is its four-digit code).</summary>
    public const int MaxInvitedRoomName = 64;

    private bool readingInviter;

    /// <summary>Loads the friends list afresh into the friends screen, follows the friends' status and reads their names.</summary>
    public void GetPlayfabFriends()
    {
        Account.GetFriendsList(true, friends =>
        {
            var ids = friends.Select(f => f.FriendPlayFabId).ToList();
            if (manager.friendsIDForStatus.Count > 0) services.Chat.RemoveFriends(manager.friendsIDForStatus);
            var screen = manager.facebookFriendsMenu;
            for (var slot = 0; slot < friends.Count; slot++)
            {
                var index = slot;
                // The name players see lives in the friend's record, read by the account id.
                var id = friends[slot].FriendPlayFabId;
                Account.GetUserData(id, data =>
                {
                    if (data.TryGetValue(MyPlayerData.PlayerName, out var name)) manager.facebookFriendsMenu?.updateName(index, name, id);
                    manager.facebookFriendsMenu?.ShowAvatar(id, data);
                }, error => OnPlayFabError(error.ErrorMessage));
            }
            services.Chat.AddFriends(ids);
            manager.friendsIDForStatus = ids;
            screen?.addPlayFabFriends(ids, ids.Select(_ => "").ToList(), ids);
            screen?.showFriends([], [], []);
        }, error =>
        {
            OnPlayFabError(error.ErrorMessage);
            manager.facebookFriendsMenu?.ShowLoadFailed();
        });
    }

    /// <summary>Sends a friend the invitation into this player's private room: stake and room in <paramref name="message"/>.</summary>
    public bool challengeFriend(string id, string message)
    {
        // A ";" in the name would move the stake and the room out of their fields.
        var name = manager.nameMy.Replace(';', ',');
        var sent = services.Chat.SendPrivateMessage(id, InviteToPlayPrivate + ";" + name + ";" + message);
        Log.LogInformation(sent ? "Invitation sent to {Id}" : "Invitation to {Id} not sent: chat not connected", id);
        return sent;
    }

    private void OnChatPrivateMessage(string sender, string text)
    {
        if (sender == PlayFabId || !text.Contains(InviteToPlayPrivate, StringComparison.Ordinal)) return;
        var fields = text.Split(';');
        if (fields.Length < 4 || !int.TryParse(fields[2], NumberStyles.None, CultureInfo.InvariantCulture, out var stake)) return;
        var room = fields[3];
        if (room.Length == 0 || room.Length > MaxInvitedRoomName) return;
        // The dialog lives in the menu: during a match (or before the menu opens) an invitation is dropped.
        if (manager.invitationDialog is null || manager.gameSceneStarted) return;
        if (Settings.GetInt(StaticStrings.PrivateRoomKey, 0) != 0)
        {
            Log.LogInformation("Invitations OFF");
            return;
        }
        // One look-up at a time: a flood of invitations costs the account service one read, not one each.
        if (readingInviter) return;
        readingInviter = true;
        // The chat service vouches for the sender's id, not for the name in the text: the dialog names the sender
        // as its own record does, so that nobody can pass for someone else.
        Account.GetUserData(sender, data =>
        {
            readingInviter = false;
            if (manager.invitationDialog is not { } shown || manager.gameSceneStarted) return;
            manager.payoutCoins = stake;
            shown.showInvitationDialog(0, data.TryGetValue(MyPlayerData.PlayerName, out var name) ? name : fields[1], sender, room, 0);
        }, error =>
        {
            readingInviter = false;
            Log.LogWarning("Invitation from {Id} dropped: its sender cannot be read ({Error})", sender, error.ErrorMessage);
        });
    }
}
