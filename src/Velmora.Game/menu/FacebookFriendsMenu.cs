using System.Globalization;
using Microsoft.Extensions.Logging;
using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Services;
using Velmora.Game.Session;

namespace Velmora.Game.Menu;

/// <summary>
/// The friends screen: every opening loads the list afresh; names, pictures and online status arrive afterwards
/// and go to the rows that exist then. A friend is invited into the private room this player has set up.
/// </summary>
public sealed class FacebookFriendsMenu : Behaviour
{
    public const string NoPrivateRoomText =
        "Make a private room first: tap Private Room, choose a stake, then tap Invite on an empty seat.";
    public const string ChatOfflineText = "The invitation could not be sent: the chat service is not connected. Try again in a moment.";

    private readonly GameManager manager;
    private readonly IAccountService? account;
    private readonly IRealtimeClient? realtime;
    private readonly IBackendClient? backend;

    public FacebookFriendsMenu(MainLoop loop, GameManager manager, FriendsScreen screen, IAccountService? account,
        IRealtimeClient? realtime, IBackendClient? backend) : base(loop)
    {
        this.manager = manager;
        Screen = screen;
        this.account = account;
        this.realtime = realtime;
        this.backend = backend;
        screen.BackButton.Clicked += hideFriends;
        screen.Filter.ValueChanged += _ => FilterFriends();
        manager.facebookFriendsMenu = this;
    }

    protected override void OnDestroy()
    {
        // The registration is cleared only if it is still this menu's, so destroying an old menu
        // does not unregister a newer one.
        if (ReferenceEquals(manager.facebookFriendsMenu, this)) manager.facebookFriendsMenu = null;
    }

    public FriendsScreen Screen { get; }
    public List<PlayFabFriendScript> friendsObjects { get; private set; } = new();

    /// <summary>The menu's friends button, and the Invite buttons of a private room's empty seats.</summary>
    public void Open()
    {
        Screen.Root.SetActive(true);
        Screen.Root.SetAsLastSibling();
        Screen.EmptyText.Text = FriendsScreen.LoadingText;
        Screen.EmptyText.SetActive(true);
        // The answer comes back through addPlayFabFriends or ShowLoadFailed; without a session the
        // loading text stays.
        if (manager.playfabManager is { } session) session.GetPlayfabFriends();
    }

    /// <summary>The list could not be loaded: said so, instead of waiting on for ever.</summary>
    public void ShowLoadFailed()
    {
        Screen.EmptyText.Text = FriendsScreen.LoadFailedText;
        Screen.EmptyText.SetActive(true);
    }

    public void addPlayFabFriends(IReadOnlyList<string> playfabIDs, IReadOnlyList<string> playfabFBName, IReadOnlyList<string> playfabFBID)
    {
        ClearRows();
        Screen.Root.SetActive(true);
        for (var i = 0; i < playfabIDs.Count; i++)
        {
            // Copied into a local of this iteration, because the click handlers run later and must
            // each keep their own row's id.
            var id = playfabIDs[i];
            var row = PlayFabFriendScript.Build(Screen.List.Content, id, Screen.List.Size.X);
            // The name list may be shorter than the id list; a missing name becomes empty and its
            // row stays hidden until updateName brings one.
            var name = i < playfabFBName.Count ? playfabFBName[i] : "";
            row.SetName(name);
            row.InviteFriendButton.Clicked += () => ChallengeFriend(id);
            row.DeleteFriend.Clicked += () => RemoveFriend(id, row.FullName, row);
            if (KnownStatus(id) is { } status) row.ShowStatus(status);
            row.Root.SetActive(name.Length > 0);
            friendsObjects.Add(row);
        }
        Screen.EmptyText.Text = FriendsScreen.NoFriendsText;
        // Counts the ids, not the visible rows, so the text does not appear while friends are
        // merely waiting for their names.
        Screen.EmptyText.SetActive(playfabIDs.Count == 0);
        Screen.List.Layout();
    }

    /// <summary>A friend's name arrived: the row shows, with its name.</summary>
    public void updateName(int i, string text, string id)
    {
        // The list may have been rebuilt or shortened since the name was requested, so the
        // position counts only if the id there still agrees; a stale answer is dropped.
        if (i < 0 || i >= friendsObjects.Count || friendsObjects[i].playfabID != id) return;
        var row = friendsObjects[i];
        row.SetName(text);
        // A name that arrives while a filter is typed shows its row only if it matches.
        row.Root.SetActive(text.Length > 0 && Matches(row));
        Screen.List.Layout();
    }

    public void updateFriendStatus(int status, string id)
    {
        foreach (var row in friendsObjects)
            if (row.playfabID == id) row.ShowStatus(status);
    }

    /// <summary>Social friends who could be invited; there are none where social sign-in is not offered.</summary>
    public void showFriends(IReadOnlyList<string> friendsNames, IReadOnlyList<string> friendsIDs, IReadOnlyList<string> friendsAvatars)
    {
        Screen.Root.SetActive(true);
        // Stops at the shorter of the two lists. These rows are added to those present, with no
        // clearing first.
        for (var i = 0; i < friendsNames.Count && i < friendsIDs.Count; i++)
        {
            var row = PlayFabFriendScript.Build(Screen.List.Content, friendsIDs[i], Screen.List.Size.X);
            row.SetName(friendsNames[i]);
            if (KnownStatus(friendsIDs[i]) == ChatUserStatus.Online) row.ShowStatus(ChatUserStatus.Online);
            friendsObjects.Add(row);
        }
        Screen.List.Layout();
    }

    /// <summary>Shows the friend's avatar: a built-in one by its number, or the downloaded picture of a social account.</summary>
    public void ShowAvatar(string id, IReadOnlyDictionary<string, string> data)
    {
        var row = friendsObjects.FirstOrDefault(r => r.playfabID == id);
        // Data for a friend no longer listed, or without an avatar entry, changes nothing.
        if (row is null || !data.TryGetValue(MyPlayerData.AvatarIndexKey, out var index)) return;
        if (index == UserDataKeys.FacebookAvatar)
        {
            if (backend is null || !data.TryGetValue(UserDataKeys.PlayerAvatarUrl, out var url) || url.Length == 0) return;
            // The download ends later and writes to the row found above, not to one looked up
            // again.
            backend.GetBytes(url, bytes =>
            {
                var picture = PlayFabManager.PictureName(id);
                // The bytes are stored under the name before the sprite is set to it, so the name
                // already has a picture behind it.
                manager.downloadedPictures[picture] = bytes;
                row.FriendAvatar.Sprite = picture;
                row.FriendAvatar.Color = Color.White;
            }, error => Log.LogInformation("The picture of {Id} could not be downloaded: {Error}", id, error));
            return;
        }
        Avatars.Show(row.FriendAvatar, index);
    }

    public void FilterFriends()
    {
        var filter = Screen.Filter.Text.ToLowerInvariant();
        // Rows without a name stay hidden whatever the filter. The filter is lowered once here
        // instead of for each row.
        foreach (var row in friendsObjects) row.Root.SetActive(row.FullName.Length > 0 && Matches(row, filter));
        Screen.List.Layout();
    }

    public void RemoveFriend(string id, string name, PlayFabFriendScript friend)
    {
        Screen.ConfirmText.Text = "Remove " + name + " from your friends?";
        // One dialog serves every row, so the previous friend's handler must go first; otherwise
        // confirming would remove that friend too.
        Screen.ConfirmButton.RemoveAllListeners();
        Screen.ConfirmButton.Clicked += () => removeFriendRequest(id, friend);
        Screen.ConfirmDialog.SetActive(true);
        Screen.ConfirmDialog.SetAsLastSibling();
    }

    public void removeFriendRequest(string id, PlayFabFriendScript friend)
    {
        Screen.ConfirmDialog.SetActive(false);
        // The row goes only once the service reports success; on an error it stays and the failure
        // is logged.
        account?.RemoveFriend(id, () =>
        {
            friend.Root.SetActive(false);
            friendsObjects.Remove(friend);
            // The parent may be null if the row was already detached, for instance by a rebuild
            // during the request.
            friend.Root.Parent?.Remove(friend.Root);
            // The friend also leaves the status list and the chat client's friends, not just the
            // screen.
            manager.friendsIDForStatus.Remove(id);
            manager.chatClient?.RemoveFriends([id]);
            Screen.EmptyText.SetActive(friendsObjects.Count == 0);
            Screen.List.Layout();
        }, error => Log.LogWarning("Playfab Error: {Message}", error.ErrorMessage));
    }

    public void hideFriends()
    {
        Screen.Filter.Text = "";
        Screen.Filter.Focused = false;
        ClearRows();
        Screen.ConfirmDialog.SetActive(false);
        Screen.Root.SetActive(false);
    }

    /// <summary>Invites the friend into the private room this player made and waits in; without one, says how to make it.</summary>
    public void ChallengeFriend(string id)
    {
        if (!HasOwnPrivateRoom())
        {
            // Without a room of one's own the challenge goes through a stake table, which makes the room.
            if (manager.initMenuScript is { } menu && manager.tableChallenge is not null)
            {
                manager.inviteFriendActivated = true;
                manager.challengedFriendID = id;
                hideFriends();
                menu.showSelectTableScene(true);
            }
            else Screen.Notice.Show(NoPrivateRoomText);
            return;
        }
        if (manager.playfabManager is not { } session) return;
        var message = manager.payoutCoins.ToString(CultureInfo.InvariantCulture) + ";" + manager.privateRoomID;
        if (!session.challengeFriend(id, message))
        {
            Screen.Notice.Show(ChatOfflineText);
            return;
        }
        var name = friendsObjects.FirstOrDefault(r => r.playfabID == id)?.FullName ?? "";
        hideFriends();
        ShowInvitationSent(name);
    }

    public const double InvitationSentSeconds = 3;

    /// <summary>Back on the private room's screen, a note says whom the invitation went to.</summary>
    public void ShowInvitationSent(string name)
    {
        // With no bubble or no text node in it the note is skipped; the invitation has been sent
        // by then.
        if (manager.controlAvatars?.messageBubble is not { } bubble || bubble.Find<TextNode>("Text") is not { } text) return;
        text.Text = "Invitation sent to " + DisplayNames.Shorten(name, 14);
        bubble.SetActive(true);
        bubble.SetAsLastSibling();
        Invoke(nameof(ShowInvitationSent), InvitationSentSeconds, () => bubble.SetActive(false));
    }

    /// <summary>
    /// Each part matters: a private match, made here and not joined by id, with a room id, and the
    /// realtime client now inside the room of that very name.
    /// </summary>
    private bool HasOwnPrivateRoom() =>
        manager.type == MyGameType.Private && !manager.JoinedByID && manager.privateRoomID.Length > 0
        && realtime is { InRoom: true } r && r.CurrentRoom?.Name == manager.privateRoomID;

    private int? KnownStatus(string id)
    {
        // Entries are pairs of id and status as text. Shorter ones are passed over before
        // indexing, and an unknown id or a status that is not a number gives null, so no status is
        // shown.
        var pair = manager.friendsStatuses.FirstOrDefault(p => p.Length >= 2 && p[0] == id);
        return pair is not null && int.TryParse(pair[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) ? s : null;
    }

    private bool Matches(PlayFabFriendScript row) => Matches(row, Screen.Filter.Text.ToLowerInvariant());

    private static bool Matches(PlayFabFriendScript row, string filter) =>
        row.FullName.ToLowerInvariant().Contains(filter, StringComparison.Ordinal);

    private void ClearRows()
    {
        Screen.List.Content.ClearChildren();
        // A new list is made instead of emptying the old one, so code still holding the previous
        // list keeps its contents.
        friendsObjects = new List<PlayFabFriendScript>();
        Screen.List.Layout();
    }
}
