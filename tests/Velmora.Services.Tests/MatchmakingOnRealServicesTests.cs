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

    private sealed class Device : IAsyncDisposable
    {
        public Device(Uri server, string settingsPath)
        {
            Client = new TestClient(server);
            Manager = new GameManager(new StaticStrings(Client.Deployment));
            Settings = new SettingsStore(settingsPath);
            SessionScenes.Start(Client.Loop, Manager, new SessionDevice { Settings = Settings }, ServicesStartup.Ready(Client.Services));
        }

        public TestClient Client { get; }
        public GameManager Manager { get; }
        public SettingsStore Settings { get; }
        public int MatchScenesOpened { get; private set; }
        public PlayFabManager Session => Manager.playfabManager!;

        public async Task SignIn()
        {
            await Client.Until(() => Manager.playfabManager?.screen?.loginCanvas.ActiveInHierarchy == true, "the sign-in screen");
            Session.screen!.guestButton.Click();
            await Client.Until(() => Client.Loop.Scenes.Active?.Name == PlayFabManager.MenuSceneName, "the menu", 20);
            // The sign-in writes the new guest's name without waiting for it; others read it from the record.
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (true)
            {
                var data = await Client.Call<IReadOnlyDictionary<string, string>, AccountError>(
                    (ok, fail) => Client.Account.GetUserData(null, ok, fail), "the own record");
                if (data.Value is { } d && d.ContainsKey(MyPlayerData.PlayerName) && d.ContainsKey(UserDataKeys.LoggedType)) break;
                if (DateTime.UtcNow > deadline) throw new TimeoutException("The guest's record never got its name");
                await Task.Delay(20);
            }
            // Bots would only muddle a test of people meeting.
            Settings.SetString(SettingsKeys.BotStatus, "0");
            Client.Loop.Scenes.Register(BotSeats.GameSceneName, _ => MatchScenesOpened++);
        }

        public ValueTask DisposeAsync() => Client.DisposeAsync();
    }

    private async Task<(Device, Device)> TwoInMenu()
    {
        var a = new Device(fixture.Address, Path.Combine(folder, "a.json"));
        var b = new Device(fixture.Address, Path.Combine(folder, "b.json"));
        await a.SignIn();
        await b.SignIn();
        return (a, b);
    }

    private static async Task Until(Func<bool> done, string what, params Device[] devices)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!done())
        {
            foreach (var d in devices) d.Client.Frame();
            if (DateTime.UtcNow > deadline) throw new TimeoutException("Timed out waiting for " + what);
            await Task.Delay(2);
        }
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
        await Until(() => a.Client.Realtime.InRoom, "the created room", a, b);
        b.Manager.facebookManager!.startRandomGame();
        await Until(() => a.MatchScenesOpened == 1 && b.MatchScenesOpened == 1, "both match scenes", a, b);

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
        await Until(() => owner.Client.Realtime.InRoom, "the private room", owner, friend);
        var code = owner.Manager.privateRoomID;
        Assert.Matches("^[0-9]{4}$", code);

        friend.Manager.type = MyGameType.Private;
        friend.Manager.JoinedByID = true;
        friend.Manager.payoutCoins = 0;
        friend.Session.JoinPrivateRoom(code);
        friend.Manager.setMyData!.MatchPlayer();
        await Until(() => owner.Manager.currentPlayersCount == 2 && friend.Manager.currentPlayersCount == 2, "both seated", owner, friend);
        Assert.Equal(250, friend.Manager.payoutCoins);
        Assert.DoesNotContain(owner.Client.Realtime.RoomList, r => r.Name == code);

        owner.Manager.controlAvatars!.startButtonPrivate.Click();
        await Until(() => owner.MatchScenesOpened == 1 && friend.MatchScenesOpened == 1, "both match scenes", owner, friend);
    }
}
