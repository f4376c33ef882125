using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Board;
using Velmora.Game.Services;

namespace Velmora.Game.Tests.Match;

public class FinishAndMessagesTests
{
    [Fact]
    public void Two_people_both_see_the_result_after_the_first_finishes()
    {
        var clock = new ManualClock();
        var room = new FakeRoom();
        var a = new MatchDevice(clock, "A", ["B"], room, firstPlayer: 0, type: MyGameType.TwoPlayer);
        var b = new MatchDevice(clock, "B", ["A"], room, firstPlayer: 0, type: MyGameType.TwoPlayer);
        MatchDevice.Run(clock, 0.5, a, b);
        Assert.True(a.Manager.isMyTurn);

        a.Match.FinishedGame(); // A's last pawn is home
        Assert.True(a.Match.iFinished);
        // With another person in the match the result waits for the other device's answer, which
        // comes during the next run.
        Assert.False(a.Match.FinishWindowActive); // A waits for the other device
        MatchDevice.Run(clock, 0.5, a, b);

        foreach (var d in new[] { a, b })
        {
            Assert.True(d.Match.FinishWindowActive);
            // The finisher is first on both devices, whichever of them is asked.
            Assert.Equal(["A", "B"], d.Match.playersFinished.Select(s => s.id));
        }
        Assert.Equal("1", a.Match.AvatarOf(0).PositionText.Text);
        Assert.True(a.Match.AvatarOf(0).Crown.ActiveSelf);
        // B answers A's finish with a single 178 of its own.
        Assert.Equal(1, b.Client!.Sent.Count(e => e.Code == 178));
    }

    [Fact]
    public void A_four_seat_match_ends_for_everybody_at_its_first_finish()
    {
        var clock = new ManualClock();
        var d = new MatchDevice(clock, "me", ["_BOT0", "_BOT1", "_BOT2"], firstPlayer: 3);
        MatchDevice.Run(clock, 0.3, d);
        Assert.True(d.Manager.isMyTurn);
        d.Match.FinishedGame();
        Assert.True(d.Match.FinishWindowActive);
        Assert.Equal(4, d.Match.playersFinished.Count); // the computers still playing take the places after
        var window = d.Scene.Screen.GameFinishWindow;
        Assert.True(window.Backgrounds[0].ActiveSelf);
        Assert.All(window.placeIndicators, p => Assert.True(p.ActiveSelf));

        // The result's picture is shared with the game's share text and its download link.
        window.ShareButton.Click();
        var phone = d.Phone;
        Assert.Equal([ResultShare.FileName], phone.Screenshots);
        var shared = Assert.Single(phone.Shared);
        Assert.StartsWith(StaticStrings.ShareScreenShotText + " ", shared.Text);
        Assert.Equal(ResultShare.FileName, shared.ImagePath);
        Assert.Equal(ResultShare.SharedText, window.ShareButton.Find<TextNode>("Label")!.Text);
    }

    [Fact]
    public void In_a_four_seat_match_of_people_every_device_shows_the_result_at_the_first_finish_without_anyone_leaving()
    {
        var clock = new ManualClock();
        var room = new FakeRoom();
        string[] ids = ["A", "B", "C", "D"];
        var devices = ids.Select(id => new MatchDevice(clock, id, ids.Where(o => o != id).ToArray(), room, firstPlayer: 0)).ToArray();
        MatchDevice.Run(clock, 0.3, devices);
        Assert.True(devices[0].Manager.isMyTurn);

        devices[0].Match.FinishedGame();
        MatchDevice.Run(clock, 0.3, devices);
        Assert.All(devices, d => Assert.True(d.Match.FinishWindowActive));
        Assert.All(devices, d => Assert.Equal("A", d.Match.playersFinished[0].id));
        // The result has to come from the finish itself, not from devices dropping out of the
        // room.
        Assert.All(devices, d => Assert.Equal(0, d.Leaves));
    }

    [Fact]
    public void Chat_bubbles_emoji_and_friend_requests_from_other_devices()
    {
        var clock = new ManualClock();
        var room = new FakeRoom();
        var d = new MatchDevice(clock, "A", ["B", "C"], room, type: MyGameType.Private);
        // B has no scene; its client is only used to raise events. C is seated but never joins.
        var other = room.Join(new MainLoop(clock), "B");
        var requests = new List<(string, string)>();
        d.Match.FriendRequestReceived += (id, name) => requests.Add((id, name));
        MatchDevice.Run(clock, 0.2, d);
        var bubble = d.Match.PositionOf(1)!;

        other.RaiseEvent(175, "Well played;B");
        MatchDevice.Run(clock, 0.1, d);
        Assert.True(bubble.ChatBubble.ActiveSelf);
        Assert.Equal("Well played", bubble.ChatBubbleText.Text);
        // Longer than a bubble stays up, so it must have closed by itself.
        MatchDevice.Run(clock, 3.2, d);
        Assert.False(bubble.ChatBubble.ActiveSelf);

        other.RaiseEvent(175, ";D;B"); // a ";" in the phrase: the sender is the last field
        MatchDevice.Run(clock, 0.1, d);
        Assert.Equal(";D", bubble.ChatBubbleText.Text);
        other.RaiseEvent(175, "Anything a changed client likes;B"); // no phrase of the game: not shown
        MatchDevice.Run(clock, 0.1, d);
        Assert.Equal(";D", bubble.ChatBubbleText.Text);
        // An index past the end of the list shows the last emoji instead of failing.
        other.RaiseEvent(176, "99;B");
        MatchDevice.Run(clock, 0.1, d);
        Assert.True(bubble.ChatBubbleImage.ActiveSelf);
        Assert.Equal(d.Match.emojiSprites[^1], bubble.ChatBubbleImage.Sprite);

        // The last field is the target: the request for C is dropped and only the one for A
        // reaches the handler.
        other.RaiseEvent(177, "B;Bea;C");
        other.RaiseEvent(177, "B;Bea;A");
        MatchDevice.Run(clock, 0.1, d);
        Assert.Equal([("B", "Bea")], requests);

        // B's device speaks for B alone: not for C's bubble, C's friend requests or C's place.
        var bubbleOfC = d.Match.PositionOf(2)!;
        // All three name C as the sender but come from B's client, so bubble, request list and
        // places have to stay as they were.
        other.RaiseEvent(175, "Hi;C");
        other.RaiseEvent(177, "C;Cem;A");
        other.RaiseEvent(178, "C");
        MatchDevice.Run(clock, 0.1, d);
        Assert.False(bubbleOfC.ChatBubble.ActiveSelf);
        Assert.Single(requests);
        Assert.Empty(d.Match.playersFinished);
    }

    [Fact]
    public void An_opponent_s_avatar_opens_its_profile_and_adding_a_bot_closes_it_without_claiming_a_friend()
    {
        var clock = new ManualClock();
        var d = new MatchDevice(clock, "me", ["_BOT0"], type: MyGameType.TwoPlayer);
        MatchDevice.Run(clock, 0.2, d);
        var screen = d.Scene.Screen;
        var bot = d.Match.playerObjects.First(s => s.isBot);

        screen.Positions[2].AvatarButton.Click();
        Assert.True(screen.PlayerInfoWindow.Window.ActiveSelf);
        Assert.Equal(bot.name, screen.PlayerInfoWindow.Name.Text);
        Assert.Contains("Games played: " + bot.data.GetPlayedGamesCount(), screen.PlayerInfoWindow.Statistics.Text);

        screen.PlayerInfoWindow.AddFriendButton.Click();
        Assert.False(screen.addedFriendWindow.ActiveSelf, "nothing was added, so nothing says so");
        Assert.False(screen.PlayerInfoWindow.Window.ActiveSelf);
    }
}
