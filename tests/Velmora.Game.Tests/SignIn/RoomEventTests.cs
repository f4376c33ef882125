/*
 * Feeds room events into a signed-in device through the fake realtime client and checks how the
 * game manager reacts. The constructor brings a guest to the menu before each test, because the
 * events need a live session. It then puts a counting builder in place of the match scene. Receive
 * takes the event code, the payload and the sending actor.
 */
using Velmora.Engine;
using Velmora.Game.Match;
using Velmora.Game.Services;
using Velmora.Game.Session;

namespace Velmora.Game.Tests.SignIn;

public class RoomEventTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly SignInDevice device;
    private int gameScenesBuilt;

    public RoomEventTests()
    {
        device = new SignInDevice(new InMemoryAccountStore(new PasswordHasher(iterations: 1000)), folder.File("settings.json")).Start();
        device.Screen.guestButton.Click();
        Assert.True(device.ReachesMenu());
        // The builder counts and builds nothing, so a start event can be observed without a real
        // match running.
        device.Loop.Scenes.Register(BotSeats.GameSceneName, _ => gameScenesBuilt++);
    }

    public void Dispose() => folder.Dispose();

    [Fact]
    public void Ready_events_count_players_and_a_payload_that_does_not_parse_is_dropped_with_a_log_line()
    {
        var before = device.Manager.readyPlayersCount;
        // The number 0 and the text "0" both count as ready, while "ready" does not parse and must
        // leave the count alone, giving two more from three events.
        device.Realtime.Receive(RoomEventCode.SceneReady, 0, 2);
        device.Realtime.Receive(RoomEventCode.SceneReady, "0", 3);
        device.Realtime.Receive(RoomEventCode.SceneReady, "ready", 4);
        Assert.Equal(before + 2, device.Manager.readyPlayersCount);
        Assert.Contains("Received event: 179 Sender ID: 4", device.Log.All);
        Assert.Contains("Dropped room event 179 with payload ready", device.Log.All);
    }

    [Fact]
    public void A_start_event_opens_the_match_scene_once_per_match()
    {
        device.Realtime.Receive(RoomEventCode.StartRandomMatch, null, 2);
        device.Realtime.Receive(RoomEventCode.StartPrivateMatch, null, 2);
        Assert.Equal(1, gameScenesBuilt);
        Assert.Equal(BotSeats.GameSceneName, device.SceneName);
        // A second start event is ignored until the match data is reset; after that the next one
        // opens the scene again.
        device.Manager.resetAllData();
        device.Realtime.Receive(RoomEventCode.StartRandomMatch, null, 3);
        Assert.Equal(2, gameScenesBuilt);
    }

    [Fact]
    public void Adding_bots_follows_the_master_but_not_an_echo_of_the_own_actor()
    {
        device.Manager.requiredPlayers = 2;
        // The device is actor 2, so the event sent by 2 is its own echo and adds nothing, while
        // the same event from actor 1 fills the first opponent seat.
        device.Realtime.SetLocalActor(2);
        device.Realtime.Receive(RoomEventCode.AddBots, null, 2);
        device.Settle(5);
        Assert.Null(device.Manager.opponentsIDs[0]);
        device.Realtime.Receive(RoomEventCode.AddBots, null, 1);
        device.Settle(5);
        Assert.Equal("_BOT0", device.Manager.opponentsIDs[0]);
    }
}
