using Velmora.Rules;
using Velmora.Game.Match;
using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Board;

namespace Velmora.Game.Tests.Board;

/// <summary>Which boards of two seats can never move again while their home locks stay closed.</summary>
public class DeadPositionTests
{
    private const int Entrance = BoardLayout.PathLength - 7; // the last square before the home stretch
    private const int Finish = BoardLayout.PathLength - 1;

    public enum Setup
    {
        /// <summary>Every pawn of both seats waits at its seat's entrance.</summary>
        EveryPawnAtItsEntrance,
        /// <summary>As above, one pawn of seat 1 still in its yard: a six brings it out.</summary>
        OnePawnInYard,
        /// <summary>As above, one pawn of seat 1 three squares short of its entrance.</summary>
        OnePawnShortOfEntrance,
        /// <summary>As above, seat 0 has captured once and may walk in.</summary>
        OneSeatMayEnter,
        /// <summary>Two pawns of each seat finished, the other two at the entrance.</summary>
        HalfFinishedHalfWaiting,
        /// <summary>Quick: two pawns of each seat finished, the other two joined at the entrance.</summary>
        JointAtEntrance,
        /// <summary>Seat 0 waits at its entrance; seat 1 has left the match with its pawns in the yard.</summary>
        OtherSeatLeft,
        /// <summary>As <see cref="OtherSeatLeft"/>, with seat 1 still playing.</summary>
        OtherSeatInYard,
    }

    [Theory]
    [InlineData(MyGameMode.Master, Setup.EveryPawnAtItsEntrance, true)]
    [InlineData(MyGameMode.Quick, Setup.EveryPawnAtItsEntrance, true)]
    [InlineData(MyGameMode.Master, Setup.OnePawnInYard, false)]
    [InlineData(MyGameMode.Master, Setup.OnePawnShortOfEntrance, false)]
    [InlineData(MyGameMode.Master, Setup.OneSeatMayEnter, false)]
    [InlineData(MyGameMode.Master, Setup.HalfFinishedHalfWaiting, true)]
    [InlineData(MyGameMode.Quick, Setup.JointAtEntrance, true)]
    [InlineData(MyGameMode.Master, Setup.OtherSeatLeft, true)]
    [InlineData(MyGameMode.Master, Setup.OtherSeatInYard, false)]
    // Without home locks the rule has nothing to open.
    [InlineData(MyGameMode.Classic, Setup.EveryPawnAtItsEntrance, false)]
    public void A_board_is_dead_only_when_no_seat_still_playing_can_move_for_any_value(MyGameMode mode, Setup setup, bool dead)
    {
        using var f = new BoardFixture(mode: mode);
        Arrange(f, setup);
        var marked = f.Context.MarkedPawns;

        Assert.Equal(dead, DeadPosition.IsDead(f.Board));
        Assert.Equal(marked, f.Context.MarkedPawns);
    }

    private static void Arrange(BoardFixture f, Setup setup)
    {
        void Seat(int seat, params int[] positions)
        {
            for (var i = 0; i < positions.Length; i++)
                if (positions[i] >= 0) f.Pawn(seat, i).MakeSyncMove(positions[i]);
        }
        var waiting = new[] { Entrance, Entrance, Entrance, Entrance };
        switch (setup)
        {
            case Setup.EveryPawnAtItsEntrance:
                Seat(0, waiting);
                Seat(1, waiting);
                break;
            case Setup.OnePawnInYard:
                Seat(0, waiting);
                Seat(1, Entrance, Entrance, Entrance, -1);
                break;
            case Setup.OnePawnShortOfEntrance:
                Seat(0, waiting);
                Seat(1, Entrance, Entrance, Entrance, Entrance - 3);
                break;
            case Setup.OneSeatMayEnter:
                Seat(0, waiting);
                Seat(1, waiting);
                f.OpenHome(0);
                break;
            case Setup.HalfFinishedHalfWaiting:
                Seat(0, Finish, Finish, Entrance, Entrance);
                Seat(1, Finish, Entrance, Finish, Entrance);
                break;
            case Setup.JointAtEntrance:
                Seat(0, Finish, Finish, Entrance, Entrance);
                Seat(1, Finish, Finish, Entrance, Entrance);
                break;
            case Setup.OtherSeatLeft:
                Seat(0, waiting);
                f.EditBoard(t => t.Replace("seat 1 human locked playing", "seat 1 human locked out"));
                break;
            case Setup.OtherSeatInYard:
                Seat(0, waiting);
                break;
        }
        f.Settle();
        if (setup == Setup.JointAtEntrance) Assert.NotNull(f.Pawn(0, 2).pawnInJoint);
    }
}
