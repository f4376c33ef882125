using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Tests.SignIn;

namespace Velmora.Game.Tests.Match;

public class RemoteTurnInboxTests
{
    // Seats sort as "_BOT0" (0), "b" (1, another device), "c" (2, this device): the bot plays first.
    private static (ManualClock Clock, MatchDevice Device, FakeRealtimeClient Other, LogLines Log) BotFirst()
    {
        var clock = new ManualClock();
        var room = new FakeRoom();
        var log = new LogLines();
        var device = new MatchDevice(clock, "c", ["b", "_BOT0"], room, firstPlayer: 0, logs: log);
        var other = room.Join(new MainLoop(clock), "b");
        other.RaiseEvent(179, 0);
        MatchDevice.Run(clock, 0.3, device);
        return (clock, device, other, log);
    }

    [Fact]
    public void A_turn_that_arrives_while_this_device_still_plays_the_bot_before_it_waits_for_its_turn_and_then_plays_in_order()
    {
        var (clock, device, other, _) = BotFirst();
        Assert.Equal(0, device.Match.currentPlayerIndex);
        var b = device.Match.playerObjects[1];

        // The other device already played the bot's turn and its own: roll a six, enter pawn 0, hand on the turn.
        other.RaiseEvent(50, "6;1");
        other.RaiseEvent(51, "0;1;6");
        other.RaiseEvent(172, 1);
        MatchDevice.Run(clock, 0.2, device);
        Assert.Equal(0, device.Match.currentPlayerIndex);
        Assert.False(b.dice!.IsRolling);

        Assert.True(MatchDevice.RunUntil(clock, () => device.Manager.isMyTurn, 60, device));
        Assert.Equal(0, b.pawns[0].currentPosition);
        Assert.Equal(2, device.Match.currentPlayerIndex);
    }

    [Fact]
    public void A_device_that_plays_a_seat_not_its_own_is_not_followed()
    {
        var (clock, device, other, log) = BotFirst();
        other.RaiseEvent(172, 0); // the bot's seat: no device plays a bot's turns for the others
        MatchDevice.Run(clock, 0.1, device);
        Assert.Equal(0, device.Match.currentPlayerIndex);
        Assert.Contains(log.Lines, l => l.Contains("does not play seat 0", StringComparison.Ordinal));
    }
}
