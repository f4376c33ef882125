using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Match;
using Velmora.Game.Session;

namespace Velmora.Game.Tests.Session;

public sealed class MatchmakingTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so rooms, accounts and clocks held
    /// here do not carry over from one test to the next.
    /// </summary>
    private readonly MatchmakingWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void Players_of_the_same_match_key_meet_and_both_open_the_match_once_while_another_tempo_waits_apart()
    {
        // The switch with a single var arm only gives the returned array a name, so that its
        // elements can be unpacked into separate variables in one expression.
        var (a, b, quick) = world.SignIn(3) switch { var d => (d[0], d[1], d[2]) };
        // The devices' own settings for steering bots differ; the room's value is the creator's.
        a.Settings.SetInt(SettingsKeys.BotValue, 2);
        b.Settings.SetInt(SettingsKeys.BotValue, 40);
        // This device searches first and must be in its room before the others start, because the
        // checks below treat it as the creator whose values the joiner takes over.
        a.SearchRandom(MyGameType.TwoPlayer, 100);
        Assert.True(world.RunUntil(() => a.Realtime.InRoom));
        var room = a.Realtime.Room!;
        // The key spells out mode, player count and stake, so searches that differ in one of them
        // cannot share a room.
        Assert.Equal("ClassicTwoPlayer100n", room.Options.CustomRoomProperties[RoomProperties.MatchKey]);
        Assert.Equal(2, room.Options.MaxPlayers);
        Assert.Equal(350000, room.Options.PlayerTtl);
        Assert.Equal(1000, room.Options.EmptyRoomTtl);
        Assert.Equal([RoomProperties.MatchKey, RoomProperties.Visible], room.Options.CustomRoomPropertiesForLobby);
        // The name joins three parts with bars: the guest name with six digits, the stake, and
        // five random-looking letters or digits that keep apart two rooms of one creator.
        Assert.Matches(@"^Guest\d{6}\|100\|[A-Za-z0-9]{5}$", room.Name);

        // Type and stake equal those of the first search and only the tempo differs, so landing in
        // another room shows that tempo takes part in the matching.
        quick.SearchRandom(MyGameType.TwoPlayer, 100, quick: true);
        Assert.True(world.RunUntil(() => quick.Realtime.InRoom));
        Assert.NotSame(room, quick.Realtime.Room);

        b.SearchRandom(MyGameType.TwoPlayer, 100);
        // The screens are picked up before the match opens, so the later checks look at the search
        // screens themselves, whatever Screen returns once the scene has changed.
        var searchScreens = new[] { a.Screen, b.Screen };
        Assert.True(world.RunUntil(() => a.MatchScenesOpened == 1 && b.MatchScenesOpened == 1));
        Assert.Same(room, b.Realtime.Room);
        // The full room said so and took away the Cancel it would ignore; the search of the other tempo goes on.
        foreach (var screen in searchScreens)
            Assert.Equal((ControlAvatars.PlayersFoundTitle, false), (screen.titleText.Text, screen.cancelGameButton.ActiveSelf));
        Assert.Equal(("Finding players", true), (quick.Screen.titleText.Text, quick.Screen.cancelGameButton.ActiveSelf));
        Assert.False(room.IsOpen);
        // With two players the only opponent sits at index 0, so the devices must name each other
        // there.
        Assert.Equal(b.Id, a.Manager.opponentsIDs[0]);
        Assert.Equal(a.Id, b.Manager.opponentsIDs[0]);
        Assert.Equal(a.Manager.nameMy, b.Manager.opponentsNames[0]);
        // The joiner plays from the creator's bot script, first seat and bot steering.
        Assert.Equal(a.Manager.botDiceValues, b.Manager.botDiceValues);
        Assert.Equal(a.Manager.firstPlayerInGame, b.Manager.firstPlayerInGame);
        // The joiner had set 40 on its own device; reading 2 on both shows that the room's value
        // replaced it.
        Assert.Equal((2, 2), (a.Manager.botValue, b.Manager.botValue));
        Assert.Contains((RoomEventCode.StartRandomMatch, (object?)null), a.Realtime.Raised);

        // A late or repeated start event opens nothing more.
        a.Realtime.RaiseEvent(RoomEventCode.StartPrivateMatch, null);
        world.Run(1);
        Assert.Equal(1, b.MatchScenesOpened);
        Assert.Equal(0, quick.MatchScenesOpened);
        Assert.True(quick.Searching);
    }

    [Fact]
    public void A_code_join_takes_the_stake_of_the_private_room_and_the_creator_starts_it()
    {
        var (owner, friend) = world.SignIn(2) switch { var d => (d[0], d[1]) };
        (owner.Manager.mode, owner.Manager.isQuickGame) = (MyGameMode.Master, true);
        owner.CreatePrivate(250);
        Assert.True(owner.Screen.RoomIDObject.ActiveSelf);
        Assert.Equal("Fetching...", owner.Screen.RoomIDText.Text);
        Assert.True(world.RunUntil(() => owner.Realtime.InRoom));
        var code = owner.Manager.privateRoomID;
        Assert.Matches("^[0-9]{4}$", code);
        Assert.Equal(code, owner.Screen.RoomIDText.Text);
        var room = owner.Realtime.Room!;
        Assert.False(room.Options.IsVisible);
        Assert.Equal(4, room.Options.MaxPlayers);
        Assert.False(owner.Screen.startButtonPrivate.Interactable);

        friend.Session.addCoinsRequest(250);
        friend.JoinByCode(code == "0000" ? "0001" : "0000");
        Assert.True(world.RunUntil(() => friend.Screen.FailedToJoinRoomWindow.ActiveSelf));
        Assert.False(friend.Screen.RoomIDObject.ActiveSelf);

        friend.JoinByCode(code);
        Assert.True(world.RunUntil(() => owner.Manager.currentPlayersCount == 2 && friend.Manager.currentPlayersCount == 2));
        Assert.Equal(250, friend.Manager.payoutCoins);
        // The friend plays the room's mode and tempo, whatever it chose last itself.
        Assert.Equal((MyGameMode.Master, true), (friend.Manager.mode, friend.Manager.isQuickGame));
        Assert.True(owner.Screen.startButtonPrivate.Interactable);
        // Nobody seats bots in a private room, and its screens speak of free seats, not of a long search.
        world.Run(60);
        Assert.DoesNotContain(owner.Manager.opponentsIDs, id => BotSeats.IsBotId(id));
        foreach (var screen in new[] { owner.Screen, friend.Screen })
        {
            Assert.False(screen.longTimeMessage.ActiveSelf);
            Assert.Equal(MatchmakingScreen.FreeSeatText, screen.OppoProgressBar[1].Find<TextNode>("Label")!.Text);
        }

        owner.Screen.startButtonPrivate.Click();
        Assert.True(world.RunUntil(() => owner.MatchScenesOpened == 1 && friend.MatchScenesOpened == 1));
        Assert.Contains((RoomEventCode.StartPrivateMatch, (object?)null), owner.Realtime.Raised);
    }

    [Fact]
    public void A_code_join_short_of_the_room_s_stake_is_refused_before_a_seat_is_taken_and_the_prize_follows_the_seats()
    {
        var (owner, friend, third) = world.SignIn(3) switch { var d => (d[0], d[1], d[2]) };
        owner.CreatePrivate(10);
        Assert.True(world.RunUntil(() => owner.Realtime.InRoom));
        // The creator alone: the prize of the smallest match the room can start, two players at 10 % commission.
        Assert.Equal("18 BDT", owner.Screen.rightCoins.Find<TextNode>("Amount")!.Text);

        friend.Session.addCoinsRequest(9);
        friend.JoinByCode(owner.Manager.privateRoomID);
        Assert.True(world.RunUntil(() => friend.Screen.FailedToJoinRoomWindow.ActiveSelf));
        Assert.Equal("This room plays for a stake of 10 BDT. Your balance is 9 BDT. Add coins to join it.", friend.Screen.FailedToJoinRoomText.Text);
        Assert.False(friend.Realtime.InRoom);
        Assert.Single(owner.Realtime.Room!.Members);

        // Seats filling change what the match will pay, on the creator's screen and on the joiners' alike.
        friend.Session.addCoinsRequest(1);
        third.Session.addCoinsRequest(10);
        friend.JoinByCode(owner.Manager.privateRoomID);
        Assert.True(world.RunUntil(() => owner.Manager.currentPlayersCount == 2 && friend.Manager.currentPlayersCount == 2));
        Assert.Equal(("10 BDT", "18 BDT"), (friend.Screen.leftcoins.Find<TextNode>("Amount")!.Text, friend.Screen.rightCoins.Find<TextNode>("Amount")!.Text));
        third.JoinByCode(owner.Manager.privateRoomID);
        Assert.True(world.RunUntil(() => owner.Manager.currentPlayersCount == 3 && third.Manager.currentPlayersCount == 3));
        // Three seats take the general payout commission (none on this device) and pay the stake back to second place.
        Assert.Equal("3 players · winner gets 20 BDT, second 10 BDT so far", owner.Screen.subtitleText.Text);
        Assert.Equal("3 players · winner gets 20 BDT, second 10 BDT · the creator starts", third.Screen.subtitleText.Text);
    }

    [Fact]
    public void Anyone_may_leave_a_private_room_before_it_starts_and_the_creator_leaving_closes_it()
    {
        var (owner, friend) = world.SignIn(2) switch { var d => (d[0], d[1]) };
        owner.CreatePrivate(50);
        Assert.True(world.RunUntil(() => owner.Realtime.InRoom));
        friend.Session.addCoinsRequest(50);
        friend.JoinByCode(owner.Manager.privateRoomID);
        Assert.True(world.RunUntil(() => owner.Manager.currentPlayersCount == 2));

        friend.Screen.cancelGameButton.Click();
        Assert.True(world.RunUntil(() => !friend.Realtime.InRoom && owner.Manager.currentPlayersCount == 1, 5));
        Assert.True(owner.Realtime.InRoom);

        friend.JoinByCode(owner.Manager.privateRoomID);
        Assert.True(world.RunUntil(() => owner.Manager.currentPlayersCount == 2));
        owner.Manager.setMyData!.backButton.Click();
        Assert.True(world.RunUntil(() => !owner.Realtime.InRoom && !friend.Realtime.InRoom, 5));
        Assert.True(friend.Screen.FailedToJoinRoomWindow.ActiveSelf);
        Assert.Equal(0, owner.MatchScenesOpened + friend.MatchScenesOpened);
    }

    [Fact]
    public void Bots_fill_a_four_player_room_one_by_one_after_the_bot_time_and_the_match_starts()
    {
        var creator = world.SignIn(1)[0];
        creator.SearchRandom(MyGameType.FourPlayer, 50);
        Assert.True(world.RunUntil(() => creator.Realtime.InRoom));
        var joined = creator.Clock.Now;
        // Holds the moment a bot was first seen in each opponent slot; null means none has been
        // seen yet, which keeps later frames from overwriting the time.
        var seatedAt = new double?[3];
        // The condition doubles as an observer: it is evaluated as the world advances, notes newly
        // seated bots on the way, and ends the run when the match opens.
        Assert.True(world.RunUntil(() =>
        {
            for (var slot = 0; slot < 3; slot++)
                if (seatedAt[slot] is null && BotSeats.IsBotId(creator.Manager.opponentsIDs[slot])) seatedAt[slot] = creator.Clock.Now;
            return creator.MatchScenesOpened == 1;
        }, 60));
        for (var slot = 0; slot < 3; slot++)
        {
            // Takes off the fixed 30 seconds, leaving the part that depends on the slot. For slot
            // 2 the remainder must lie between 5 and 5.95, so that bot sits down 35 to 35.95
            // seconds after joining; 0.9 is the allowed spread and 0.05 the slack for frame steps.
            var after = seatedAt[slot]!.Value - joined - 30;
            Assert.InRange(after, 3 + slot, 3 + slot + 0.9 + 0.05);
            Assert.Equal("_BOT" + slot, creator.Manager.opponentsIDs[slot]);
            Assert.Contains(creator.Manager.opponentsNames[slot], creator.Manager.botsName);
        }
        Assert.False(creator.Realtime.Room!.IsOpen);
        // The creator and three bots: bots count as players.
        Assert.Equal(4, creator.Manager.currentPlayersCount);
        Assert.Contains((RoomEventCode.AddBots, (object?)null), creator.Realtime.Raised);
    }

    [Fact]
    public void A_human_joining_cancels_the_bot_timer_and_both_devices_seat_the_same_bots_later()
    {
        var (creator, joiner) = world.SignIn(2) switch { var d => (d[0], d[1]) };
        creator.SearchRandom(MyGameType.FourPlayer, 50);
        Assert.True(world.RunUntil(() => creator.Realtime.InRoom));
        var start = creator.Clock.Now;
        // Stops two seconds short of the 30 second bot wait, so the human arrives while the
        // creator's timer is still running.
        world.Run(28);
        joiner.SearchRandom(MyGameType.FourPlayer, 50);
        Assert.True(world.RunUntil(() => creator.Manager.currentPlayersCount == 2));
        var seated = creator.Clock.Now;

        Assert.True(world.RunUntil(() => BotSeats.IsBotId(creator.Manager.opponentsIDs[1]), 60));
        // The wait starts afresh at the join: 30 seconds, then 3, plus 1 because the first free
        // slot is now slot 1. Had the old timer lived on, a bot would have come about 6 seconds
        // after the join instead of at least 34.
        Assert.True(creator.Clock.Now - seated >= 30 + 3 + 1, $"first bot at {creator.Clock.Now - start:0.00} s");
        Assert.True(world.RunUntil(() => creator.MatchScenesOpened == 1 && joiner.MatchScenesOpened == 1));
        // Slot 0 belongs to the human, and bot ids follow the slot number, so numbering begins at
        // 1 and both devices arrive at the same ids.
        Assert.Equal(["_BOT1", "_BOT2"], creator.Manager.opponentsIDs.Skip(1));
        Assert.Equal(creator.Id, joiner.Manager.opponentsIDs[0]);
        Assert.Equal(["_BOT1", "_BOT2"], joiner.Manager.opponentsIDs.Skip(1));
    }

    [Fact]
    public void Bots_forbidden_by_the_server_leave_the_room_waiting_for_people()
    {
        var creator = world.SignIn(1, botStatus: "0")[0];
        creator.SearchRandom(MyGameType.TwoPlayer, 10);
        // Far beyond the roughly 34 seconds after which a bot would otherwise have taken the only
        // free seat.
        world.Run(120);
        Assert.True(creator.Realtime.InRoom);
        Assert.Null(creator.Manager.opponentsIDs[0]);
        Assert.Equal(0, creator.MatchScenesOpened);
        Assert.Contains("No bots allowed by admin skip bots", creator.Log.All);
        Assert.True(creator.Realtime.Room!.IsOpen);
    }

    [Fact]
    public void Cancelling_leaves_after_three_seconds_only_while_alone()
    {
        var (a, b) = world.SignIn(2) switch { var d => (d[0], d[1]) };
        a.SearchRandom(MyGameType.FourPlayer, 20);
        Assert.True(world.RunUntil(() => a.Realtime.InRoom));
        b.SearchRandom(MyGameType.FourPlayer, 20);
        Assert.True(world.RunUntil(() => a.Manager.currentPlayersCount == 2));

        a.Screen.cancelGameButton.Click();
        // Half a second past the three second delay, so the cancel has had its chance and was
        // dropped because b is in the room.
        world.Run(3.5);
        Assert.True(a.Realtime.InRoom);
        Assert.True(a.Searching);
        Assert.False(a.Screen.cancelGameButton.ActiveSelf);

        b.Screen.cancelGameButton.Click();
        world.Run(2.9);
        Assert.True(b.Realtime.InRoom);
        // Takes b out through its client directly, without waiting for its Cancel, so that a is
        // alone from here on.
        b.Realtime.LeaveRoom();
        // The cancel button stays hidden after a cancel that did nothing; the back button still gives up the search.
        a.Manager.setMyData!.backButton.Click();
        world.Run(0.5);
        Assert.Equal(1, a.Manager.currentPlayersCount);
        // Together with the half second before, 3.5 seconds have passed since the back button,
        // which is just over the delay.
        world.Run(3);
        Assert.False(a.Realtime.InRoom);
        Assert.False(a.Searching);
        Assert.Equal(StaticStrings.photonDisconnectTimeoutLong, a.Realtime.BackgroundTimeout);
    }

    [Fact]
    public void A_random_search_waits_for_the_lobby_in_steps_of_five_seconds()
    {
        var device = world.SignIn(1)[0];
        // Clears the flag by hand to imitate a device that is signed in but not yet in the lobby.
        device.Session.isInLobby = false;
        var asked = device.Clock.Now;
        device.SearchRandom(MyGameType.TwoPlayer, 10);
        // Covers the first check at 5 seconds, which finds no lobby. The flag set at 7 seconds is
        // noticed only by the next check, at 10.
        world.Run(7);
        Assert.Empty(device.Realtime.RandomJoins);
        device.Session.isInLobby = true;
        Assert.True(world.RunUntil(() => device.Realtime.RandomJoins.Count == 1, 10));
        // Asked again at the first frame of the second wait's end.
        Assert.InRange(device.Realtime.RandomJoins[0].Time - asked, 10, 10 + 1.5 / 60);
    }

    [Fact]
    public void Two_player_search_shows_one_searching_place_and_four_players_three()
    {
        var device = world.SignIn(1)[0];
        device.SearchRandom(MyGameType.TwoPlayer, 10);
        Assert.Equal([true, false, false], device.Screen.OppoProgressBar.Select(p => p.ActiveSelf));
        Assert.Equal(2, device.Manager.requiredPlayers);
        device.Screen.cancelGameButton.Click();
        // Lets the three second cancel delay run out, so the second search starts from a finished
        // first one.
        world.Run(4);
        device.SearchRandom(MyGameType.FourPlayer, 10);
        Assert.Equal([true, true, true], device.Screen.OppoProgressBar.Select(p => p.ActiveSelf));
        // The earlier cancel must not leave the button hidden for the new search.
        Assert.True(device.Screen.cancelGameButton.ActiveSelf);
    }
}
