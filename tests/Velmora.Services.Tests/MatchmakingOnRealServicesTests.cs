using Microsoft.Extensions.DependencyInjection;
using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Services;
using Velmora.Game.Match;
using Velmora.Game.Session;
using Velmora.Server.Operator;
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

        await fixture.Server.Services.GetRequiredService<OperatorService>().CreditAsync(friend.Session.PlayFabId, 250, "test");
        await RealMenuDevice.Until(() => friend.Manager.myPlayerData.GetCoins() == 250, "the friend's coins", owner, friend);
        JoinByCode(friend, code);
        await RealMenuDevice.Until(() => owner.Manager.currentPlayersCount == 2 && friend.Manager.currentPlayersCount == 2, "both seated", owner, friend);
        Assert.Equal(250, friend.Manager.payoutCoins);
        Assert.DoesNotContain(owner.Client.Realtime.RoomList, r => r.Name == code);

        owner.Manager.controlAvatars!.startButtonPrivate.Click();
        await RealMenuDevice.Until(() => owner.MatchScenesOpened == 1 && friend.MatchScenesOpened == 1, "both match scenes", owner, friend);
    }

    [Fact]
    public async Task A_private_room_refuses_a_joiner_short_of_its_stake_before_the_seat_and_its_prize_follows_two_to_four_seats()
    {
        var devices = new RealMenuDevice[4];
        for (var i = 0; i < devices.Length; i++)
        {
            devices[i] = new RealMenuDevice(fixture.Address, Path.Combine(folder, "p" + i + ".json"));
            await devices[i].SignIn();
        }
        try
        {
            var owner = devices[0];
            var operators = fixture.Server.Services.GetRequiredService<OperatorService>();
            // Coins come as a player gets them: the operator credits, the menu's balance label hands them in.
            await operators.CreditAsync(owner.Session.PlayFabId, 10, "test");
            await operators.CreditAsync(devices[1].Session.PlayFabId, 9, "test");
            await operators.CreditAsync(devices[2].Session.PlayFabId, 10, "test");
            await operators.CreditAsync(devices[3].Session.PlayFabId, 10, "test");
            await RealMenuDevice.Until(() => devices[0].Manager.myPlayerData.GetCoins() == 10 && devices[1].Manager.myPlayerData.GetCoins() == 9
                && devices[2].Manager.myPlayerData.GetCoins() == 10 && devices[3].Manager.myPlayerData.GetCoins() == 10, "the credits", devices);

            owner.Manager.type = MyGameType.Private;
            owner.Manager.payoutCoins = 10;
            owner.Session.CreatePrivateRoom();
            owner.Manager.setMyData!.MatchPlayer();
            await RealMenuDevice.Until(() => owner.Client.Realtime.InRoom, "the private room", devices);
            var code = owner.Manager.privateRoomID;
            string Prize(RealMenuDevice d) => d.Manager.controlAvatars!.rightCoins.Find<TextNode>("Amount")!.Text;

            // 9 coins against a stake of 10: refused by the room's own stake, and the creator never sees a seat taken.
            JoinByCode(devices[1], code);
            var refused = devices[1].Manager.controlAvatars!;
            await RealMenuDevice.Until(() => refused.FailedToJoinRoomWindow.ActiveSelf, "the refusal", devices);
            Assert.Equal("This room plays for a stake of 10 BDT. Your balance is 9 BDT. Add coins to join it.", refused.FailedToJoinRoomText.Text);
            Assert.False(devices[1].Client.Realtime.InRoom);
            for (var i = 0; i < 20; i++) foreach (var d in devices) d.Client.Frame();
            Assert.Equal(1, owner.Manager.currentPlayersCount);
            Assert.Single(owner.Client.Realtime.Players);

            await operators.CreditAsync(devices[1].Session.PlayFabId, 1, "test");
            await RealMenuDevice.Until(() => devices[1].Manager.myPlayerData.GetCoins() == 10, "the second credit", devices);
            // Commission 10 % everywhere: two or three players pay the winner 18, four pay 27.
            var expected = new[] { "18 BDT", "18 BDT", "27 BDT" };
            for (var joined = 1; joined < devices.Length; joined++)
            {
                JoinByCode(devices[joined], code);
                var seats = joined + 1;
                await RealMenuDevice.Until(() => devices.Take(seats).All(d => d.Manager.currentPlayersCount == seats), seats + " seated", devices);
                foreach (var d in devices.Take(seats))
                {
                    Assert.Equal(expected[joined - 1], Prize(d));
                    Assert.Equal("10 BDT", d.Manager.controlAvatars!.leftcoins.Find<TextNode>("Amount")!.Text);
                }
            }
            // What the match pays is fixed from the seats it starts with, by the same rule.
            var settlement = new MatchSettlement(owner.Client.Loop, owner.Client.Backend, owner.Client.Requests, () => owner.Manager.myPlayerData, owner.Settings);
            settlement.ChargeStake(owner.Session.PlayFabId, 10, MyGameType.Private);
            Assert.Equal(27, settlement.SetUpPrizes(owner.Manager.currentPlayersCount).First);
        }
        finally
        {
            foreach (var d in devices) await d.DisposeAsync();
        }
    }

    private static void JoinByCode(RealMenuDevice device, string code)
    {
        device.Manager.type = MyGameType.Private;
        device.Manager.JoinedByID = true;
        device.Manager.payoutCoins = 0;
        device.Session.JoinPrivateRoom(code);
        device.Manager.setMyData!.MatchPlayer();
    }
}
