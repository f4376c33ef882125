/*
 * Takes two signed-in menu devices from friendship to a shared private room: a adds b, sees it
 * online in the friends menu, opens a room and invites b, who accepts. The steps go through the
 * same buttons and manager fields that the menu uses. Waits are given both devices, because a step
 * on one side usually shows its result on the other.
 */
using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Menu;
using Velmora.Game.Services;
using Velmora.Services.Tests.Support;

namespace Velmora.Services.Tests;

/// <summary>Friends, their online status and a private-room invitation through the real account and chat services.</summary>
[Collection(ServerCollection.Name)]
public sealed class FriendsOnRealServicesTests(ServerFixture fixture) : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("velmora-friends-real-").FullName;

    public void Dispose()
    {
        // A file still in use at clean-up raises IOException, which is swallowed so that it cannot
        // fail a finished test.
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public async Task A_friend_shows_online_and_an_invitation_brings_the_friend_into_the_private_room()
    {
        await using var a = new RealMenuDevice(fixture.Address, Path.Combine(folder, "a.json"));
        await using var b = new RealMenuDevice(fixture.Address, Path.Combine(folder, "b.json"));
        await a.SignIn();
        await b.SignIn();
        // The success callback of AddFriend carries no value, so it is mapped to true to fit the
        // typed result of Call.
        var added = await a.Client.Call<bool, AccountError>((ok, fail) => a.Client.Account.AddFriend(b.Session.PlayFabId, () => ok(true), fail), "adding the friend");
        Assert.True(added.Value);

        a.Client.Loop.Scenes.Active!.Root.Find<ButtonNode>("FriendsButton")!.Click();
        FacebookFriendsMenu friends = a.Manager.facebookFriendsMenu!;
        await RealMenuDevice.Until(() => friends.friendsObjects.Any(r => r.Root.ActiveSelf
            && r.statusIndicatorText.Text == PlayFabFriendScript.OnlineText), "the friend online", a, b);
        // Single also fails the test if the menu made more than one row.
        Assert.Equal(b.Manager.nameMy, friends.friendsObjects.Single().FriendName.Text);
        friends.hideFriends();

        a.Session.addCoinsRequest(50);
        b.Session.addCoinsRequest(50);
        a.Manager.type = MyGameType.Private;
        a.Manager.payoutCoins = 20;
        a.Manager.JoinedByID = false;
        a.Session.CreatePrivateRoom();
        a.Manager.setMyData!.MatchPlayer();
        await RealMenuDevice.Until(() => a.Client.Realtime.InRoom, "the private room", a, b);
        // The room name is the code that b must end up in after accepting.
        var code = a.Client.Realtime.CurrentRoom!.Name;

        a.Manager.controlAvatars!.InviteToJoinButtons[0].Click();
        await RealMenuDevice.Until(() => friends.friendsObjects.Any(r => r.Root.ActiveSelf), "the friends list", a, b);
        friends.friendsObjects.Single().InviteFriendButton.Click();
        var dialog = b.Manager.invitationDialog!;
        await RealMenuDevice.Until(() => dialog.Root.ActiveSelf, "the invitation", a, b);
        Assert.Equal(a.Manager.nameMy + PhotonChatListener.InvitationText, dialog.Text.Text);
        dialog.AcceptButton.Click();
        // The name shows that b joined the right room, and the count shows that a has noticed it.
        await RealMenuDevice.Until(() => b.Client.Realtime.CurrentRoom?.Name == code && a.Manager.currentPlayersCount == 2,
            "the friend in the room", a, b);
        // The test sets this stake only on a, so b can have got the 20 only by way of the
        // invitation and the room.
        Assert.Equal(20, b.Manager.payoutCoins);
    }
}
