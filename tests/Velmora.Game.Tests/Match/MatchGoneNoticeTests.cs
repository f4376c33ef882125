using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Match;
using Velmora.Game.Services;

namespace Velmora.Game.Tests.Match;

/// <summary>A device whose connection dropped finds, when it tries its seat again, that the match's room is gone.</summary>
public class MatchGoneNoticeTests
{
    private const string Settled = "The server of this match stopped and no other could take it up: your stake of 100 BDT is given back.";

    [Theory]
    [InlineData(100, RealtimeFailure.RoomGone, Settled, Settled)]
    [InlineData(100, RealtimeFailure.RoomGone, "There is no room with this name.", MatchGoneNotice.StakedText)]
    [InlineData(0, RealtimeFailure.SeatGone, "This seat is not held for you.", MatchGoneNotice.UnstakedText)]
    public void The_match_screen_says_what_became_of_the_match_stops_its_countdowns_and_goes_back_to_the_menu(int stake, short code, string answer, string shown)
    {
        var clock = new ManualClock();
        var room = new FakeRoom();
        var a = new MatchDevice(clock, "a", ["b"], room, type: MyGameType.TwoPlayer, stake: stake);
        var b = new MatchDevice(clock, "b", ["a"], room, type: MyGameType.TwoPlayer, stake: stake);
        MatchDevice.Run(clock, 0.5, a, b);
        var screen = a.Scene.Screen;

        a.Client!.RejoinFailure = new RealtimeFailure(code, answer);
        room.SetConnected(a.Client, false);
        MatchDevice.Run(clock, 3, a, b);

        Assert.True(screen.RoomGoneObject.ActiveSelf);
        Assert.Equal(shown, screen.RoomGoneText.Text);
        Assert.False(screen.MeReconningObject.ActiveSelf);
        Assert.True(a.Match.playerObjects[0].timer!.paused);
        // No more attempts at a room that is gone, and the seat's countdown does not run out into a placing.
        var attempts = a.Client.Rejoins;
        MatchDevice.Run(clock, 90, a, b);
        Assert.Equal(attempts, a.Client.Rejoins);
        Assert.Empty(a.Match.playersFinished);
        Assert.True(screen.RoomGoneObject.ActiveSelf);

        screen.RoomGoneButton.Click();
        Assert.Equal(1, a.Leaves);
        Assert.False(screen.RoomGoneObject.ActiveSelf);
    }

    [Fact]
    public void A_room_that_turns_a_new_join_away_during_the_match_is_not_taken_for_a_gone_match()
    {
        var clock = new ManualClock();
        var room = new FakeRoom();
        var a = new MatchDevice(clock, "a", ["b"], room, type: MyGameType.TwoPlayer, stake: 100);
        var b = new MatchDevice(clock, "b", ["a"], room, type: MyGameType.TwoPlayer, stake: 100);
        MatchDevice.Run(clock, 0.5, a, b);

        a.Client!.RejoinFailure = new RealtimeFailure(RealtimeFailure.StakeRefused, "You are on a break until 18:00.");
        a.Client.ReconnectAndRejoin();
        MatchDevice.Run(clock, 1, a, b);

        Assert.False(a.Scene.Screen.RoomGoneObject.ActiveSelf);
    }
}
