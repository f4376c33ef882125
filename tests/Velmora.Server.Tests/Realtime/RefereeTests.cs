using Velmora.Protocol.Realtime;
using Velmora.Server.Realtime.Rooms;
using Velmora.Server.Realtime.Rooms.Referee;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests.Realtime;

/// <summary>A staked room's referee between the devices and the relay, on rules that a test scripts.</summary>
public sealed class RefereeTests
{
    private sealed class NoObserver : IRoomObserver
    {
        public Task OnRoomPush(long delivery, RoomPush push) => Task.CompletedTask;
    }

    private sealed class Judges : IMatchJudges
    {
        public ScriptedJudge? Last { get; private set; }
        public IMatchJudge Start(MatchSetup setup) => Last = new ScriptedJudge(setup.SeatCount);
    }

    private static readonly DateTimeOffset Start = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private static (RoomModel Room, Judges Judges, JoinResult A, JoinResult B) StartedMatch(string? matchKey = "ClassicTwoPlayer100n")
    {
        var judges = new Judges();
        var room = new RoomModel(new MatchReferees(judges));
        var properties = new Dictionary<string, object?>();
        if (matchKey is not null) properties[MatchKey.Property] = matchKey;
        var a = room.Create(new RoomSpec("r", 2, true, true, 1000, 0, properties, [MatchKey.Property]), "B2", new(Guid.NewGuid(), SiloAddress.Zero, new NoObserver()), Start);
        var b = room.Join("A1", new(Guid.NewGuid(), SiloAddress.Zero, new NoObserver()), Start);
        room.RaiseEvent(a.Actor, a.MemberToken, 1, MatchEventCode.StartRandomMatch, null, Start);
        room.Outbox.Clear();
        return (room, judges, a, b);
    }

    [Fact]
    public void The_match_start_seats_the_players_as_every_device_sorts_them_with_bots_after_the_humans()
    {
        var (room, _, _, _) = StartedMatch();
        Assert.Equal(["A1", "B2"], room.Referee!.Setup.SeatIds);
        Assert.Equal(["A1", "B2", "_BOT1", "_BOT2"], MatchSeats.Order(["B2", "A1"], 4));
        Assert.Equal(["A1", "_BOT0", "_BOT1", "_BOT2"], MatchSeats.Order(["A1"], 4));
        Assert.Null(StartedMatch(matchKey: null).Room.Referee); // a room without a match key is relayed as it is
    }

    [Fact]
    public void A_roll_is_drawn_by_the_referee_and_goes_to_every_device_the_roller_included()
    {
        var (room, judges, a, b) = StartedMatch();
        judges.Last!.SeatAtTurn = 0; // A1
        judges.Last.NextRoll = 4;

        Assert.Null(room.RaiseEvent(b.Actor, b.MemberToken, 1, MatchEventCode.DiceRolled, "0;0", Start.AddSeconds(3)));

        var pushes = room.Outbox.Select(p => (EventPush)p.Push).ToList();
        Assert.Equal(2, pushes.Count);
        Assert.All(pushes, p => Assert.Equal(("4;0", b.Actor), ((string?)p.Content, p.Sender)));
        Assert.Equal(new LoggedCommand(3000, MatchCommand.Roll(0, 4)), Assert.Single(room.Referee!.Log.Commands));
    }

    [Theory]
    [InlineData(MatchEventCode.DiceRolled, "0;1", "not this seat's turn")]            // B2 is seat 1; A1 has the turn
    [InlineData(MatchEventCode.DiceRolled, "0;0", "a roll is asked for the sender's own seat 1 as \"0;1\"")]
    [InlineData(MatchEventCode.DiceRolled, "6;1", "the room draws the rolls: a device asks with \"0;seat\" and sends no value")]
    [InlineData(MatchEventCode.PawnMoved, "0;0;6", "a move is the sender's own, for seat 1, as \"pawn;seat;steps\"")]
    [InlineData(MatchEventCode.TurnFinished, 0, "a turn end names the sender's own seat 1")]
    [InlineData(MatchEventCode.PlayerFinished, "B2", "\"B2\" was given no place by the rules")]
    public void An_event_the_rules_refuse_goes_to_nobody_and_its_sender_is_told_why(byte code, object content, string reason)
    {
        var (room, judges, a, _) = StartedMatch();
        judges.Last!.SeatAtTurn = 0;

        Assert.Equal(RealtimeErrors.MatchRuleRefused, room.RaiseEvent(a.Actor, a.MemberToken, 2, code, content, Start));

        var push = Assert.Single(room.Outbox);
        Assert.Equal(new EventRefusedPush(code, reason), push.Push);
        Assert.Equal(new RefusalNote("B2", 1, code, reason), Assert.Single(room.Refusals));
        Assert.Empty(judges.Last.Applied);
    }

    [Fact]
    public void A_move_the_rules_refuse_is_not_relayed_and_one_they_accept_is_relayed_as_sent()
    {
        var (room, judges, _, b) = StartedMatch();
        judges.Last!.RefuseWith = "no roll to move by";
        Assert.Equal(RealtimeErrors.MatchRuleRefused, room.RaiseEvent(b.Actor, b.MemberToken, 1, MatchEventCode.PawnMoved, "0;0;6", Start));
        Assert.Equal(new EventRefusedPush(MatchEventCode.PawnMoved, "no roll to move by"), Assert.Single(room.Outbox).Push);
        room.Outbox.Clear();

        judges.Last.RefuseWith = null;
        Assert.Null(room.RaiseEvent(b.Actor, b.MemberToken, 2, MatchEventCode.PawnMoved, "0;0;6", Start));
        Assert.Equal("0;0;6", ((EventPush)Assert.Single(room.Outbox).Push).Content);
        Assert.Null(room.RaiseEvent(b.Actor, b.MemberToken, 3, 175, "hello;A1", Start)); // chat is not the referee's
    }

    [Fact]
    public void A_player_who_waited_for_the_away_player_as_long_as_the_game_waits_takes_the_two_seat_match()
    {
        var (room, judges, a, b) = StartedMatch();
        room.Drop(b.Actor, b.MemberToken, Start); // A1 is away
        room.Outbox.Clear();

        Assert.Equal(RealtimeErrors.MatchRuleRefused, room.RaiseEvent(a.Actor, a.MemberToken, 2, MatchEventCode.PlayerFinished, "B2", Start.AddSeconds(59)));
        Assert.Equal(RealtimeErrors.MatchRuleRefused, room.RaiseEvent(a.Actor, a.MemberToken, 3, MatchEventCode.PlayerFinished, "A1", Start.AddSeconds(70)));
        Assert.False(room.Referee!.IsOver);
        Assert.Null(room.RaiseEvent(a.Actor, a.MemberToken, 4, MatchEventCode.PlayerFinished, "B2", Start.AddSeconds(60)));
        Assert.Equal(MatchCommand.Leave(0), Assert.Single(judges.Last!.Applied));
        Assert.Equal([1], room.Referee.Judge.FinishingOrder);
    }

    [Fact]
    public void A_seat_away_as_long_as_the_game_waits_is_taken_out_by_the_referee_for_every_device_and_an_early_ask_is_let_go()
    {
        var (room, judges, a, b) = StartedMatch();
        var referees = new MatchReferees(judges);
        room.Drop(b.Actor, b.MemberToken, Start); // A1, seat 0, is away
        room.Outbox.Clear();

        // Asked before the wait is over: not granted, not refused, sent to nobody.
        Assert.Null(room.RaiseEvent(a.Actor, a.MemberToken, 2, MatchEventCode.SeatTakenOut, "A1", Start.AddSeconds(59)));
        Assert.Empty(room.Outbox);
        Assert.Empty(room.Refusals);
        Assert.Empty(judges.Last!.Applied);

        Assert.Null(room.RaiseEvent(a.Actor, a.MemberToken, 3, MatchEventCode.SeatTakenOut, "A1", Start.Add(referees.OtherPlayerWait)));
        Assert.Equal(MatchCommand.Leave(0), Assert.Single(judges.Last.Applied));
        Assert.Equal([1], room.Referee!.Judge.FinishingOrder);
        // The decision goes to the asker and is kept for the away seat's rejoin, which then learns it.
        Assert.Equal(("A1", a.Actor), Assert.Single(room.Outbox.Select(p => (EventPush)p.Push).Select(p => ((string?)p.Content, p.Sender))));
        room.Outbox.Clear();
        var back = room.Rejoin("A1", new(Guid.NewGuid(), SiloAddress.Zero, new NoObserver()), Start.AddSeconds(61));
        Assert.Contains(room.Outbox, p => p.Push is EventPush { Code: MatchEventCode.SeatTakenOut, Content: "A1" });

        // Asked again, or by the seat that is out: let go without a refusal.
        room.Outbox.Clear();
        Assert.Null(room.RaiseEvent(a.Actor, a.MemberToken, 4, MatchEventCode.SeatTakenOut, "A1", Start.AddSeconds(62)));
        Assert.Null(room.RaiseEvent(back.Actor, back.MemberToken, 5, MatchEventCode.SeatTakenOut, "B2", Start.AddSeconds(62)));
        Assert.Empty(room.Outbox);
        Assert.Empty(room.Refusals);
        Assert.Single(judges.Last.Applied);
    }

    [Theory]
    [InlineData("B2")]     // the asker's own seat
    [InlineData("C3")]     // no seat of this match
    [InlineData(null)]
    public void A_take_out_asked_for_no_other_players_seat_is_refused(string? id)
    {
        var (room, judges, a, b) = StartedMatch();
        room.Drop(b.Actor, b.MemberToken, Start);
        room.Outbox.Clear();
        Assert.Equal(RealtimeErrors.MatchRuleRefused, room.RaiseEvent(a.Actor, a.MemberToken, 2, MatchEventCode.SeatTakenOut, id, Start.AddHours(1)));
        Assert.Empty(judges.Last!.Applied);
    }

    [Fact]
    public void What_a_seat_taken_out_while_away_sent_meanwhile_goes_to_nobody_and_is_not_refused()
    {
        var judges = new Judges();
        var room = new RoomModel(new MatchReferees(judges, TimeSpan.Zero));
        var properties = new Dictionary<string, object?> { [MatchKey.Property] = "ClassicFourPlayer100n" };
        var joined = new[] { "A1", "B2", "C3", "D4" }.Select((id, i) => i == 0
            ? room.Create(new RoomSpec("r", 4, true, true, 1000, 0, properties, [MatchKey.Property]), id, new(Guid.NewGuid(), SiloAddress.Zero, new NoObserver()), Start)
            : room.Join(id, new(Guid.NewGuid(), SiloAddress.Zero, new NoObserver()), Start)).ToArray();
        room.RaiseEvent(joined[0].Actor, joined[0].MemberToken, 1, MatchEventCode.StartRandomMatch, null, Start);
        judges.Last!.SeatAtTurn = 3;
        room.Drop(joined[3].Actor, joined[3].MemberToken, Start);
        Assert.Null(room.RaiseEvent(joined[1].Actor, joined[1].MemberToken, 1, MatchEventCode.SeatTakenOut, "D4", Start));
        Assert.False(room.Referee!.IsOver); // the three others play on
        var back = room.Rejoin("D4", new(Guid.NewGuid(), SiloAddress.Zero, new NoObserver()), Start.AddSeconds(1));
        room.Outbox.Clear();

        Assert.Null(room.RaiseEvent(back.Actor, back.MemberToken, 2, MatchEventCode.DiceRolled, "0;3", Start.AddSeconds(1)));
        Assert.Empty(room.Outbox);
        Assert.Empty(room.Refusals);
        Assert.Equal([MatchCommand.Leave(3)], judges.Last.Applied);
    }

    [Fact]
    public void A_player_who_leaves_is_taken_out_by_the_rules_and_a_place_they_gave_may_be_announced()
    {
        var (room, judges, a, b) = StartedMatch();
        room.Leave(b.Actor, b.MemberToken, Start);
        Assert.Equal(MatchCommand.Leave(0), Assert.Single(judges.Last!.Applied));
        Assert.True(room.Referee!.IsOver);
        room.Outbox.Clear();
        Assert.Null(room.RaiseEvent(a.Actor, a.MemberToken, 2, MatchEventCode.PlayerFinished, "B2", Start));
        // After the end what a device still sends (it was on its way) goes on unjudged: it changes no result.
        Assert.Null(room.RaiseEvent(a.Actor, a.MemberToken, 3, MatchEventCode.DiceRolled, "0;1", Start));
        Assert.Single(judges.Last.Applied);
        Assert.Empty(room.Outbox); // nobody else is left to tell
    }
}
