using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Menu;
using Velmora.Game.Services;
using Velmora.Game.Session;
using Velmora.Game.Tests.SignIn;

namespace Velmora.Game.Tests.Session;

public class FriendsAndInvitationsTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly FakeLobby lobby = new();
    private readonly InMemoryAccountStore store = new(new PasswordHasher(iterations: 1000));

    public void Dispose() => folder.Dispose();

    private MatchmakingDevice[] SignedIn(int count)
    {
        // Each device gets its own settings file and seed. The array is completed before anyone
        // signs in, because SignIn runs the loops of all the devices it is given.
        var devices = Enumerable.Range(0, count).Select(i => new MatchmakingDevice(lobby, store, folder.File("s" + i + ".json"), 10 + i)).ToArray();
        foreach (var d in devices) d.SignIn(devices);
        return devices;
    }

    /// <summary>An account of the store with a record of its own, as another player would have written it.</summary>
    private string OtherPlayer(MatchmakingDevice on, string guest, IReadOnlyDictionary<string, string> record)
    {
        // A separate account service on the same store leaves the device's own sign-in as it is.
        // Its answers still come through the device's loop, so each request is followed by a tick:
        // the login has to be answered before the record is written and the id is read.
        var account = new InMemoryAccountService(on.Loop, store);
        account.LoginWithCustomID(guest, true, _ => { }, _ => { });
        on.Loop.Tick();
        account.UpdateUserData(record, UserDataPermission.Public, () => { }, _ => { });
        on.Loop.Tick();
        return account.PlayFabId;
    }

    private static void AddFriend(MatchmakingDevice d, string id)
    {
        d.Account.AddFriend(id, () => { }, e => throw new InvalidOperationException(e.ToString()));
        d.Loop.Tick();
    }

    private static FacebookFriendsMenu OpenFriends(MatchmakingDevice d)
    {
        // The button is looked up in the active scene, so the device has to be in the menu. The
        // half second of game time lets the list and the friends' records arrive.
        d.Loop.Scenes.Active!.Root.Find<ButtonNode>("FriendsButton")!.Click();
        Devices.Run([d], 0.5);
        return d.Manager.facebookFriendsMenu!;
    }

    [Fact]
    public void The_friends_screen_lists_names_shortened_follows_status_filters_and_removes_after_asking()
    {
        var d = SignedIn(1)[0];
        // The names sit on either side of the length limit: this one has 14 characters and is cut
        // to its first 12 plus three dots, while the next has 13 and stays whole. The third record
        // has no name at all.
        var bart = OtherPlayer(d, "bart", new Dictionary<string, string> { ["PlayerName"] = "Bartholomew J.", ["AvatarIndex"] = "3" });
        var thirteen = OtherPlayer(d, "thirteen", new Dictionary<string, string> { ["PlayerName"] = "Thirteen char" });
        var nameless = OtherPlayer(d, "nameless", new Dictionary<string, string> { ["AvatarIndex"] = "1" });
        foreach (var id in new[] { bart, thirteen, nameless }) AddFriend(d, id);

        var friends = OpenFriends(d);
        var rows = friends.friendsObjects;
        Assert.Equal([bart, thirteen, nameless], rows.Select(r => r.playfabID));
        Assert.Equal(["Bartholomew ...", "Thirteen char", ""], rows.Select(r => r.FriendName.Text));
        // A friend without a name keeps its row, but hidden, and its status is followed like the
        // others.
        Assert.Equal([true, true, false], rows.Select(r => r.Root.ActiveSelf));
        Assert.Equal(Avatars.SpriteOf("3"), rows[0].FriendAvatar.Sprite);
        Assert.True(d.Chat.Followed.SetEquals([bart, thirteen, nameless]));

        d.Chat.ReportStatus(bart, ChatUserStatus.Online);
        // The row shows a status of 3 as offline, just as it does Offline itself.
        d.Chat.ReportStatus(thirteen, 3);
        Devices.Run([d], 0.1);
        Assert.Equal((PlayFabFriendScript.OnlineText, PlayFabFriendScript.OnlineColor), (rows[0].statusIndicatorText.Text, rows[0].statusIndicator.Color));
        Assert.Equal((PlayFabFriendScript.OfflineText, PlayFabFriendScript.OfflineColor), (rows[1].statusIndicatorText.Text, rows[1].statusIndicator.Color));
        d.Chat.ReportStatus(bart, ChatUserStatus.Offline);
        Devices.Run([d], 0.1);
        Assert.Equal(PlayFabFriendScript.OfflineText, rows[0].statusIndicatorText.Text);

        friends.Screen.Filter.Text = "THIR";
        // The filter ignores case and acts as soon as the text is set, with no tick between.
        Assert.Equal([false, true, false], rows.Select(r => r.Root.ActiveSelf));
        friends.Screen.Filter.Text = "";

        // The first click only opens the question; the friend is removed once ConfirmButton is
        // clicked.
        rows[1].DeleteFriend.Click();
        Assert.True(friends.Screen.ConfirmDialog.ActiveSelf);
        Assert.Equal("Remove Thirteen char from your friends?", friends.Screen.ConfirmText.Text);
        friends.Screen.ConfirmButton.Click();
        Devices.Run([d], 0.1);
        Assert.DoesNotContain(friends.friendsObjects, r => r.playfabID == thirteen);
        IReadOnlyList<FriendInfo> left = [];
        // Asks the account service as well, since a missing row alone would not show that the
        // friendship was removed there.
        d.Account.GetFriendsList(false, f => left = f, _ => { });
        Devices.Run([d], 0.1);
        Assert.Equal([bart, nameless], left.Select(f => f.FriendPlayFabId));

        friends.Screen.BackButton.Click();
        Assert.False(friends.Screen.Root.ActiveSelf);
        Assert.Empty(friends.friendsObjects);
    }

    [Fact]
    public void A_friend_invited_from_the_private_room_accepts_and_joins_it()
    {
        var devices = SignedIn(2);
        var (a, b) = (devices[0], devices[1]);
        AddFriend(a, b.Id);
        // Both balances must cover the stake of 50, or accepting would open the menu's dialog
        // instead of joining.
        a.Session.addCoinsRequest(100);
        b.Session.addCoinsRequest(100);
        a.CreatePrivate(50);
        Assert.True(Devices.RunUntil(devices, () => a.Realtime.InRoom, 10));
        // The name of a private room is the code that the invitation carries.
        var code = a.Realtime.Room!.Name;

        a.Screen.InviteToJoinButtons[0].Click();
        Devices.Run(devices, 0.5);
        var friends = a.Manager.facebookFriendsMenu!;
        Assert.True(friends.Screen.Root.ActiveSelf);
        friends.friendsObjects.Single(r => r.playfabID == b.Id).InviteFriendButton.Click();
        Assert.False(friends.Screen.Root.ActiveSelf);
        Assert.True(a.Screen.messageBubble.ActiveSelf);
        Assert.StartsWith("Invitation sent to ", a.Screen.messageBubble.Find<TextNode>("Text")!.Text);
        var (target, text) = Assert.Single(a.Chat.Sent);
        Assert.Equal(b.Id, target);
        // Four fields split by semicolons: the command, the sender's name, the stake and the room
        // code.
        Assert.Equal("INVITE_TO_PLAY_PRIVATE;" + a.Manager.nameMy + ";50;" + code, text);

        b.Chat.Receive(a.Id, text);
        Devices.Run(devices, 0.5);
        var dialog = b.Manager.invitationDialog!;
        Assert.True(dialog.Root.ActiveSelf);
        Assert.Equal(a.Manager.nameMy + " invite you to private room.", dialog.Text.Text);
        Assert.Equal("Stake: 50 BDT", dialog.StakeText.Text);
        dialog.AcceptButton.Click();
        Assert.True(Devices.RunUntil(devices, () => b.Realtime.Room?.Name == code, 10));
        Assert.True(b.Searching);
        Assert.Equal(MyGameType.Private, b.Manager.type);
        Assert.True(b.Manager.JoinedByID);
        // Read from the inviter's side, which shows that both are in the same room and not in two
        // of the same name.
        Assert.Equal(2, a.Realtime.Room!.Members.Count);
    }

    [Fact]
    public void A_room_whose_stake_is_not_the_invitation_s_is_left_at_once_with_the_reason()
    {
        var devices = SignedIn(2);
        var (a, b) = (devices[0], devices[1]);
        // The 100 coins cover the invitation's 10 and the room's 80, so the balance cannot be what
        // stops the join.
        b.Session.addCoinsRequest(100);
        a.CreatePrivate(80);
        Assert.True(Devices.RunUntil(devices, () => a.Realtime.InRoom, 10));
        var code = a.Realtime.Room!.Name;

        // Written by hand with the real code but a stake of 10, where the room was made for 80.
        // The difference is found only after the join, as the room's stake is not in the message.
        b.Chat.Receive(a.Id, "INVITE_TO_PLAY_PRIVATE;A;10;" + code);
        Devices.Run(devices, 0.5);
        Assert.Equal("Stake: 10 BDT", b.Manager.invitationDialog!.StakeText.Text);
        b.Manager.invitationDialog.AcceptButton.Click();
        Assert.True(Devices.RunUntil(devices, () => b.Screen.FailedToJoinRoomWindow.ActiveSelf, 10));
        Assert.Equal(PhotonChatListener.StakeMismatchText(80, 10), b.Screen.FailedToJoinRoomText.Text);
        // Leaving is also answered through the loop, so time has to pass before both sides are
        // checked.
        Devices.Run(devices, 1);
        Assert.False(b.Realtime.InRoom);
        Assert.Single(a.Realtime.Room!.Members);
    }

    /// <summary>
    /// The first and last messages are well formed, so only the sender or the switch can stop them.
    /// The others lack a field, have a stake that is not a number or is negative, start with
    /// another command, or end in an empty code.
    /// </summary>
    [Theory]
    [InlineData("self", "INVITE_TO_PLAY_PRIVATE;Me;50;1234")]
    [InlineData("other", "INVITE_TO_PLAY_PRIVATE;Bea;50")]
    [InlineData("other", "INVITE_TO_PLAY_PRIVATE;Bea;fifty;1234")]
    [InlineData("other", "INVITE_TO_PLAY_PRIVATE;Bea;-5;1234")]
    [InlineData("other", "hello;Bea;50;1234")]
    [InlineData("other", "INVITE_TO_PLAY_PRIVATE;Bea;50;")]
    [InlineData("switched off", "INVITE_TO_PLAY_PRIVATE;Bea;50;1234")]
    public void An_invitation_that_is_malformed_own_or_switched_off_shows_nothing_and_keeps_the_stake(string from, string text)
    {
        var d = SignedIn(1)[0];
        // For this key, 1 means that invitations are switched off.
        if (from == "switched off") d.Settings.SetInt(StaticStrings.PrivateRoomKey, 1);
        // Remembered because a shown invitation writes its stake into payoutCoins even before it
        // is accepted.
        var stake = d.Manager.payoutCoins;
        // A real player, so that only the message itself (or the switch) can be why nothing shows.
        var bea = OtherPlayer(d, "bea", new Dictionary<string, string> { ["PlayerName"] = "Bea" });
        d.Chat.Receive(from == "self" ? d.Id : bea, text);
        Devices.Run([d], 0.5);
        Assert.False(d.Manager.invitationDialog!.Root.ActiveSelf);
        Assert.Equal(stake, d.Manager.payoutCoins);
    }

    [Fact]
    public void An_invitation_names_its_sender_by_the_sender_s_record_and_above_the_balance_joins_nothing()
    {
        var d = SignedIn(1)[0];
        var bea = OtherPlayer(d, "bea", new Dictionary<string, string> { ["PlayerName"] = "Bea" });
        // The message claims another name than the record holds; the dialog must show the
        // record's, since a sender can write anything into the text.
        d.Chat.Receive(bea, "INVITE_TO_PLAY_PRIVATE;Your best friend;50;1234");
        Devices.Run([d], 0.5);
        Assert.Equal("Bea invite you to private room.", d.Manager.invitationDialog!.Text.Text);
        Assert.Equal(50, d.Manager.payoutCoins);
        // No coins were added here, so accepting a stake of 50 opens the menu's dialog and starts
        // neither a join nor a search.
        d.Manager.invitationDialog!.AcceptButton.Click();
        Devices.Run([d], 1);
        Assert.True(d.Manager.initMenuScript!.dialog.Root.ActiveSelf);
        Assert.False(d.Realtime.InRoom);
        Assert.False(d.Searching);
    }

    [Fact]
    public void A_flood_of_invitations_reads_one_inviter_at_a_time()
    {
        var d = SignedIn(1)[0];
        var bea = OtherPlayer(d, "bea", new Dictionary<string, string> { ["PlayerName"] = "Bea" });
        var cem = OtherPlayer(d, "cem", new Dictionary<string, string> { ["PlayerName"] = "Cem" });
        d.Chat.Receive(bea, "INVITE_TO_PLAY_PRIVATE;Bea;10;1111");
        // No tick runs between these calls, so all 50 arrive while the first inviter's record is
        // still being read. They are dropped and not queued: otherwise the dialog would end on Cem
        // with a stake of 20.
        for (var i = 0; i < 50; i++) d.Chat.Receive(cem, "INVITE_TO_PLAY_PRIVATE;Cem;20;2222");
        Devices.Run([d], 0.5);
        Assert.Equal("Bea invite you to private room.", d.Manager.invitationDialog!.Text.Text);
        Assert.Equal(10, d.Manager.payoutCoins);

        // Once the first is read, the next invitation is heard again.
        d.Chat.Receive(cem, "INVITE_TO_PLAY_PRIVATE;Cem;20;2222");
        Devices.Run([d], 0.5);
        // The first invitation was never answered, so a later one replaces what the dialog shows.
        Assert.Equal("Cem invite you to private room.", d.Manager.invitationDialog!.Text.Text);
    }

    [Fact]
    public void Inviting_without_an_own_private_room_goes_through_a_stake_table_that_makes_the_room()
    {
        var devices = SignedIn(2);
        var (a, b) = (devices[0], devices[1]);
        AddFriend(a, b.Id);
        a.Session.addCoinsRequest(100);
        (a.Manager.staticStrings.bidValues, a.Manager.staticStrings.bidValuesStrings) = ([20, 50], ["20", "50"]);
        var friends = OpenFriends(a);
        friends.friendsObjects.Single().InviteFriendButton.Click();
        Assert.Empty(a.Chat.Sent); // no room yet, so no invitation
        var tables = a.Loop.Scenes.Active!.Root.Find("TablesCanvas")!;
        Assert.True(tables.ActiveSelf);
        Assert.True(a.Manager.inviteFriendActivated);

        var stake = 20;
        tables.Find("Tables")!.Descendants().OfType<ButtonNode>().First().Click();
        Assert.False(tables.ActiveSelf);
        Assert.True(Devices.RunUntil(devices, () => a.Chat.Sent.Count > 0, 10));
        var (target, text) = Assert.Single(a.Chat.Sent);
        Assert.Equal(b.Id, target);
        Assert.Equal("INVITE_TO_PLAY_PRIVATE;" + a.Manager.nameMy + ";" + stake.ToString(System.Globalization.CultureInfo.InvariantCulture) + ";" + a.Realtime.Room!.Name, text);
        Assert.Equal(MyGameType.Private, a.Manager.type);
    }
}
