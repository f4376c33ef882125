using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Services;
using Velmora.Game.Session;
using Velmora.Services.Tests.Support;

namespace Velmora.Services.Tests;

/// <summary>Headless signed-in devices finding each other through the real realtime rooms and account service.</summary>
[Collection(ServerCollection.Name)]
public sealed class MatchmakingOnRealServicesTests(ServerFixture fixture) : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("velmora-matchmaking-real-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }

    private async Task<(RealMenuDevice, RealMenuDevice)> TwoInMenu()
    {
        var a = new RealMenuDevice(fixture.Address, Path.Combine(folder, "a.json"));
        var b = new RealMenuDevice(fixture.Address, Path.Combine(folder, "b.json"));
        await a.SignIn();
        await b.SignIn();
        return (a, b);
    }

    [Fact]
    public async Task A_player_on_a_break_who_searches_anyway_is_turned_away_by_the_server_with_the_reason()
    {
        await using var a = new RealMenuDevice(fixture.Address, Path.Combine(folder, "break.json"));
        await a.SignIn();
        var took = await a.Client.Call<bool, string>((ok, fail) => a.Session.Safeguards.TakeBreak("24h", () => ok(true), fail), "the break");
        Assert.True(took.Succeeded, took.Error);
        a.Manager.type = MyGameType.TwoPlayer;
        a.Manager.payoutCoins = Random.Shared.Next(100_000, 900_000);
        // As a game that skipped its own question would: straight into the search.
        a.Manager.facebookManager!.startRandomGame();
        var screen = a.Manager.controlAvatars!;
        await RealMenuDevice.Until(() => screen.FailedToJoinRoomWindow.ActiveInHierarchy, "the refusal", a);
        Assert.StartsWith("You are taking a break, so staked play is paused until ", screen.FailedToJoinRoomText.Text);
        Assert.False(a.Client.Realtime.InRoom);
    }

    [Fact]
    public async Task Two_players_of_one_match_key_meet_in_one_room_and_each_opens_the_match_once()
    {
        var (a, b) = await TwoInMenu();
        await using var _ = a;
        await using var __ = b;
        // A stake no other test uses keeps this pair apart from the rest of the shared server.
        var stake = Random.Shared.Next(100_000, 900_000);
        foreach (var d in new[] { a, b })
        {
            d.Manager.type = MyGameType.TwoPlayer;
            d.Manager.payoutCoins = stake;
        }
        a.Manager.facebookManager!.startRandomGame();
        await RealMenuDevice.Until(() => a.Client.Realtime.InRoom, "the created room", a, b);
        b.Manager.facebookManager!.startRandomGame();
        await RealMenuDevice.Until(() => a.MatchScenesOpened == 1 && b.MatchScenesOpened == 1, "both match scenes", a, b);

        Assert.Equal(a.Client.Realtime.CurrentRoom!.Name, b.Client.Realtime.CurrentRoom!.Name);
        Assert.False(a.Client.Realtime.CurrentRoom.IsOpen);
        Assert.Equal(b.Session.PlayFabId, a.Manager.opponentsIDs[0]);
        Assert.Matches(@"^Guest\d{6}$", b.Manager.opponentsNames[0]);
        Assert.Equal(a.Manager.botDiceValues, b.Manager.botDiceValues);
        for (var i = 0; i < 30; i++) { a.Client.Frame(); b.Client.Frame(); }
        Assert.Equal(1, a.MatchScenesOpened);
        Assert.Equal(1, b.MatchScenesOpened);
    }

    [Fact]
    public async Task A_friend_joining_by_code_takes_the_stake_of_the_private_room()
    {
        var (owner, friend) = await TwoInMenu();
        await using var _ = owner;
        await using var __ = friend;
        owner.Manager.type = MyGameType.Private;
        owner.Manager.payoutCoins = 250;
        owner.Session.CreatePrivateRoom();
        owner.Manager.setMyData!.MatchPlayer();
        await RealMenuDevice.Until(() => owner.Client.Realtime.InRoom, "the private room", owner, friend);
        var code = owner.Manager.privateRoomID;
        Assert.Matches("^[0-9]{4}$", code);

        friend.Manager.type = MyGameType.Private;
        friend.Manager.JoinedByID = true;
        friend.Manager.payoutCoins = 0;
        friend.Session.JoinPrivateRoom(code);
        friend.Manager.setMyData!.MatchPlayer();
        await RealMenuDevice.Until(() => owner.Manager.currentPlayersCount == 2 && friend.Manager.currentPlayersCount == 2, "both seated", owner, friend);
        Assert.Equal(250, friend.Manager.payoutCoins);
        Assert.DoesNotContain(owner.Client.Realtime.RoomList, r => r.Name == code);

        owner.Manager.controlAvatars!.startButtonPrivate.Click();
        await RealMenuDevice.Until(() => owner.MatchScenesOpened == 1 && friend.MatchScenesOpened == 1, "both match scenes", owner, friend);
    }
}
