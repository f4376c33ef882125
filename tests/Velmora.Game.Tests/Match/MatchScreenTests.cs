using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Match;

namespace Velmora.Game.Tests.Match;

public class MatchScreenTests
{
    private static MatchDevice TwoPeople(ManualClock clock, FakeRoom room, string id, string other) =>
        new(clock, id, [other], room, type: MyGameType.TwoPlayer);

    [Fact]
    public void Leaving_a_match_for_a_stake_asks_first_and_says_the_stake_is_lost()
    {
        var clock = new ManualClock();
        var room = new FakeRoom();
        var a = TwoPeople(clock, room, "A", "B");
        var b = TwoPeople(clock, room, "B", "A");
        // TwoPeople passes no stake, so the constructor left this at zero; the amount set here is
        // the one the question must quote.
        a.Manager.payoutCoins = 50;
        MatchDevice.Run(clock, 1, a, b);
        var leave = a.Scene.Screen.Positions[0].Avatar.MainObject.Parent!.Find<ButtonNode>("LeaveButton")!;
        var confirmation = a.Scene.Screen.Positions[0].Avatar.MainObject.Parent!.Find("LeaveConfirmation")!;

        // The first round answers Stay and must leave the match running; the second answers Leave,
        // so the count of 1 also proves that opening the question does not leave by itself.
        leave.Click();
        Assert.True(confirmation.ActiveSelf);
        Assert.Equal("Your stake of 50 BDT is lost if you leave now.", confirmation.Find<TextNode>("Text")!.Text);
        confirmation.Find<ButtonNode>("Stay")!.Click();
        Assert.False(confirmation.ActiveSelf);
        Assert.Equal(0, a.Leaves);

        leave.Click();
        confirmation.Find<ButtonNode>("Leave")!.Click();
        Assert.Equal(1, a.Leaves);
    }

    [Fact]
    public void A_practice_match_asks_before_it_is_left_but_lets_the_window_close()
    {
        var clock = new ManualClock();
        var device = new MatchDevice(clock, "A", ["_BOT0"], type: MyGameType.TwoPlayer);
        device.Manager.isLocalMultiplayer = true;
        device.Manager.isPlayingWithComputer = true;
        MatchDevice.Run(clock, 1, device);
        var root = device.Scene.Screen.Positions[0].Avatar.MainObject.Parent!;
        var confirmation = root.Find("LeaveConfirmation")!;
        root.Find<ButtonNode>("LeaveButton")!.Click();
        Assert.True(confirmation.ActiveSelf);
        Assert.Equal(LeaveConfirmation.PracticeText, confirmation.Find<TextNode>("Text")!.Text);
        confirmation.Find<ButtonNode>("Leave")!.Click();
        Assert.Equal(1, device.Leaves);
        Assert.False(root.OnClose!(), "nothing is at stake: the window closes");
    }

    [Fact]
    public void The_chat_panel_and_a_profile_end_above_the_local_players_row_with_its_dice_and_turn_clock()
    {
        var clock = new ManualClock();
        var device = new MatchDevice(clock, "A", ["_BOT0"], type: MyGameType.TwoPlayer);
        MatchDevice.Run(clock, 1, device);
        var screen = device.Scene.Screen;
        var root = screen.Positions[0].Avatar.MainObject.Parent!;
        float Top(Node node) => node.WorldRect.TopLeft.Y;
        float Bottom(Node node) => node.WorldRect.TopLeft.Y + node.WorldRect.Size.Y;
        var rowTop = Math.Min(Top(screen.Positions[0].Timer.timerObject), Top(root.Find("DiceButton") ?? screen.Positions[0].Timer.timerObject));
        Assert.True(Bottom(screen.ChatWindow) <= rowTop, $"the chat panel ends at {Bottom(screen.ChatWindow)}, the row begins at {rowTop}");
        var profile = root.Find("PlayerInfoWindow")!;
        Assert.All(profile.Children, part => Assert.True(Bottom(part) <= rowTop, part.Name + " covers the local row"));
    }

    [Fact]
    public void Closing_the_window_in_a_match_for_a_stake_asks_the_leave_question_and_a_second_close_closes()
    {
        var clock = new ManualClock();
        var room = new FakeRoom();
        var a = TwoPeople(clock, room, "A", "B");
        var b = TwoPeople(clock, room, "B", "A");
        a.Manager.payoutCoins = 50;
        MatchDevice.Run(clock, 1, a, b);
        var root = a.Scene.Screen.Positions[0].Avatar.MainObject.Parent!;
        var confirmation = root.Find("LeaveConfirmation")!;

        Assert.True(root.OnClose!(), "the window stays open");
        Assert.True(confirmation.ActiveSelf);
        Assert.Equal("Your stake of 50 BDT is lost if you leave now.", confirmation.Find<TextNode>("Text")!.Text);
        Assert.False(root.OnClose!(), "closing again while the question shows closes");
        Assert.Equal(0, a.Leaves);
    }

    /// <summary>
    /// "A" sorts before "B", so seat 0 is the device's own player and gets the impersonal wording,
    /// while seat 1 is named. A six appears here only with thirdSix set, which changes the reason
    /// given.
    /// </summary>
    [Theory]
    [InlineData(0, 3, false, "No pawn can move with a 3: the turn passes")]
    [InlineData(0, 6, true, "Three sixes in a row: the turn passes")]
    [InlineData(1, 4, false, "name B rolled 4: no move")]
    [InlineData(1, 6, true, "name B rolled three sixes: the turn passes")]
    public void A_roll_that_moves_nothing_says_why(int seat, int value, bool thirdSix, string text)
    {
        var clock = new ManualClock();
        var room = new FakeRoom();
        var a = TwoPeople(clock, room, "A", "B");
        MatchDevice.Run(clock, 0.2, a);
        Assert.Equal(text, a.Match.WastedRollText(seat, value, thirdSix));
    }
}
