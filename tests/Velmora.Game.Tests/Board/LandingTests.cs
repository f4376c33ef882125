using System.Numerics;
using Velmora.Game.App;
using Velmora.Game.Board;

namespace Velmora.Game.Tests.Board;

public class LandingTests
{
    /// <summary>
    /// The value must be set before the call, since the move takes its distance from Turn.steps.
    /// </summary>
    private static void Move(BoardFixture f, LudoPawnController pawn, int steps)
    {
        f.Turn.steps = steps;
        pawn.MakeMovePC();
        f.Settle();
    }

    [Fact]
    public void Landing_on_a_lone_opponent_captures_it_and_opens_the_home_stretch()
    {
        using var f = new BoardFixture(mode: MyGameMode.Master);
        var (me, them) = (f.Pawn(0, 0), f.Pawn(1, 0));
        f.Seat(0).homeLockObjects!.SetActive(true);
        f.Place((me, 10), (them, BoardFixture.SameSquare(them, me, 13 + 1)));
        Move(f, me, 4);

        Assert.Equal(-1, them.currentPosition);
        Assert.False(them.isOnBoard);
        Assert.Equal(them.initPosition, them.node.AnchoredPosition);
        Assert.Equal([me], me.path[14].pawns);
        Assert.True(f.Turn.nextShotPossible);
        Assert.True(f.Board.CanEnterHome(0));
        Assert.False(f.Seat(0).homeLockObjects!.ActiveSelf);
        Assert.Contains("capture", f.Audio.Played);
    }

    [Fact]
    public void Nothing_is_captured_on_a_protected_square()
    {
        using var f = new BoardFixture();
        var (me, them) = (f.Pawn(0, 0), f.Pawn(1, 0));
        f.Place((me, 4), (them, BoardFixture.SameSquare(them, me, 8)));
        Move(f, me, 4);

        var star = me.path[8];
        Assert.True(star.isProtectedPlace);
        Assert.Equal([them, me], star.pawns);
        Assert.False(f.Turn.nextShotPossible);
        Assert.False(f.Board.CanEnterHome(0));
    }

    /// <summary>
    /// Pawn b walks from 7 to 10, where a stands. The pawn that arrives becomes the main one of the
    /// joint, and both switch to the joint picture on the very same spot. In Master they stay two
    /// separate pawns.
    /// </summary>
    [Theory]
    [InlineData(MyGameMode.Classic, true)]
    [InlineData(MyGameMode.Quick, true)]
    [InlineData(MyGameMode.Master, false)]
    public void Two_pawns_of_a_seat_meeting_form_a_joint_except_in_Master(MyGameMode mode, bool joint)
    {
        using var f = new BoardFixture(mode: mode);
        var (a, b) = (f.Pawn(0, 0), f.Pawn(0, 1));
        f.Place((a, 10), (b, 7));
        Move(f, b, 3);

        Assert.Equal(joint, b.pawnInJoint == a);
        Assert.Equal(joint, a.pawnInJoint == b);
        Assert.Equal(joint, b.mainInJoint);
        Assert.False(a.mainInJoint);
        Assert.Equal(joint, a.pawnTopMultiple.ActiveSelf && b.pawnTopMultiple.ActiveSelf);
        Assert.Equal(!joint, a.pawnTop.ActiveSelf);
        if (joint) Assert.Equal(a.node.AnchoredPosition, b.node.AnchoredPosition);
    }

    /// <summary>
    /// The pair keeps the square without forming a joint, so the newcomer may land but captures
    /// nothing, and three pawns share the square.
    /// </summary>
    [Fact]
    public void In_Master_two_pawns_of_one_seat_are_safe_but_a_lone_pawn_is_not()
    {
        using var f = new BoardFixture(mode: MyGameMode.Master);
        var me = f.Pawn(0, 0);
        var (t1, t2) = (f.Pawn(1, 0), f.Pawn(1, 1));
        f.Place((me, 10), (t1, BoardFixture.SameSquare(t1, me, 12)), (t2, BoardFixture.SameSquare(t2, me, 12)));
        Assert.True(me.CheckIfCanMove(2), "no joint forms in Master, so the pair blocks nothing");
        Move(f, me, 2);

        Assert.Equal(3, me.path[12].pawns.Count);
        Assert.True(t1.isOnBoard && t2.isOnBoard);
        Assert.False(f.Turn.nextShotPossible);
    }

    /// <summary>
    /// A joint moves half the value, so a 4 takes it from 10 to 12. The partner is carried along,
    /// and both opponents go home with their own joint undone.
    /// </summary>
    [Fact]
    public void A_joint_that_lands_on_another_seats_joint_captures_both_pawns()
    {
        using var f = new BoardFixture();
        var (a, b) = (f.Pawn(0, 0), f.Pawn(0, 1));
        var (t1, t2) = (f.Pawn(1, 0), f.Pawn(1, 1));
        f.Place((a, 10), (b, 10), (t1, BoardFixture.SameSquare(t1, a, 12)), (t2, BoardFixture.SameSquare(t2, a, 12)));
        Assert.True(a.CheckIfCanMove(4));
        Move(f, a, 4);

        Assert.Equal(12, a.currentPosition);
        Assert.Equal(12, b.currentPosition);
        Assert.Same(b, a.pawnInJoint);
        Assert.Equal(-1, t1.currentPosition);
        Assert.Equal(-1, t2.currentPosition);
        Assert.Null(t1.pawnInJoint);
        Assert.Equal(2, a.path[12].pawns.Count);
        Assert.True(f.Turn.nextShotPossible);
    }

    [Theory]
    [InlineData(false, 1, 0)] // no bonus: the turn ends a second later
    [InlineData(true, 0, 1)]  // after a six: the seat rolls again
    public void A_joint_splits_on_a_protected_square_and_the_move_ends_like_any_other(bool six, int finishedTurns, int botTurnsOrShots)
    {
        using var f = new BoardFixture();
        var (a, b) = (f.Pawn(0, 0), f.Pawn(0, 1));
        // A joint walks half the value: a six from 5 (which rolls again), a four from 6.
        var start = six ? 5 : 6;
        f.Place((a, start), (b, start));
        Assert.NotNull(a.pawnInJoint);
        f.Turn.steps = six ? 6 : 4;
        f.Audio.Played.Clear();
        a.MakeMove();
        f.Settle();

        var star = a.path[8];
        Assert.Equal(8, a.currentPosition);
        Assert.Equal(8, b.currentPosition);
        Assert.Null(a.pawnInJoint);
        Assert.Null(b.pawnInJoint);
        Assert.True(a.pawnTop.ActiveSelf && b.pawnTop.ActiveSelf);
        Assert.False(a.pawnTopMultiple.ActiveSelf || b.pawnTopMultiple.ActiveSelf);
        Assert.Equal(2, star.pawns.Count);
        Assert.NotEqual(a.node.AnchoredPosition, b.node.AnchoredPosition);
        Assert.Equal(finishedTurns, f.Match.FinishedTurns);
        Assert.Equal(botTurnsOrShots, f.Audio.Played.Count(s => s == "your_turn"));
    }

    /// <summary>
    /// Six squares at 0.13 seconds make 0.78. The position and the old square change at the start
    /// of the walk, but the pawn joins the new square's list only on landing, which is why the wait
    /// watches that list. The pawn is drawn 1.2 times as large while it walks.
    /// </summary>
    [Fact]
    public void A_move_takes_013_s_a_square_and_knows_its_destination_at_once()
    {
        using var f = new BoardFixture();
        var pawn = f.Pawn(0, 0);
        f.Place((pawn, 10));
        var start = f.Loop.Time;
        f.Audio.Played.Clear();
        f.Turn.steps = 6;
        pawn.MakeMovePC();

        Assert.Equal(16, pawn.currentPosition);
        Assert.Empty(pawn.path[10].pawns);
        Assert.Equal(pawn.initScale * 1.2f, pawn.node.Scale);
        f.Loop.RunUntil(() => pawn.path[16].pawns.Contains(pawn), 5);

        Assert.Equal(0.78, f.Loop.Time - start, 3);
        Assert.Equal(6, f.Audio.Played.Count(s => s == "step"));
        Assert.Equal(pawn.path[16].Position, pawn.node.AnchoredPosition);
        Assert.Equal(pawn.initScale, pawn.node.Scale);
    }

    /// <summary>
    /// A six spent on entering puts the pawn on index 0, not 6.
    /// </summary>
    [Fact]
    public void Entering_takes_a_quarter_second_onto_the_start_square()
    {
        using var f = new BoardFixture();
        var pawn = f.Pawn(0, 0);
        var start = f.Loop.Time;
        f.Turn.steps = 6;
        pawn.MakeMovePC();
        Assert.True(pawn.isOnBoard);
        f.Loop.RunUntil(() => pawn.path[0].pawns.Contains(pawn), 5);
        Assert.Equal(0.25, f.Loop.Time - start, 3);
        Assert.Equal(0, pawn.currentPosition);
    }

    [Fact]
    public void The_local_move_is_announced_with_the_full_value_and_a_joint_moves_half()
    {
        using var f = new BoardFixture();
        var (a, b) = (f.Pawn(0, 2), f.Pawn(0, 3));
        f.Place((a, 10), (b, 10));
        f.Turn.steps = 4;
        b.MakeMove();
        f.Settle();

        // The message begins with 3, the index of the tapped pawn, and ends with the full 4,
        // although both pawns move only two squares. A receiver must therefore do the halving
        // itself.
        Assert.Equal([((byte)51, (object?)"3;0;4")], f.Realtime.Sent);
        Assert.Equal(12, a.currentPosition);
        Assert.Equal(12, b.currentPosition);
        Assert.True(f.Manager.diceShot);
        Assert.True(f.Turn.Unhighlights > 0);
        Assert.Equal(1, f.Match.FinishedTurns);
    }

    [Fact]
    public void A_move_replayed_from_another_player_neither_ends_the_turn_nor_counts_a_finish()
    {
        using var f = new BoardFixture();
        var pawn = f.Pawn(1, 0);
        f.SetCurrent(1);
        f.Place((pawn, 53));
        var restarts = f.Match.Restarts;
        Move(f, pawn, 3);

        Assert.Equal(56, pawn.currentPosition);
        Assert.Equal(0, f.Match.FinishedGames);
        Assert.Equal(0, f.Match.FinishedTurns);
        Assert.Empty(f.Realtime.Sent);
        Assert.Equal(restarts + 1, f.Match.Restarts);
        Assert.Contains("home", f.Audio.Played);
    }

    [Theory]
    [InlineData(MyGameMode.Quick, 0, true)]
    [InlineData(MyGameMode.Classic, 0, false)]
    [InlineData(MyGameMode.Classic, 3, true)]
    public void Finishing_earns_a_roll_or_ends_the_seats_game(MyGameMode mode, int finishedBefore, bool wins)
    {
        using var f = new BoardFixture(mode: mode);
        f.OpenHome(0);
        var pawn = f.Pawn(0, 0);
        for (var p = 1; p <= finishedBefore; p++) f.Place((f.Pawn(0, p), 56));
        f.Place((pawn, 54));
        f.Turn.steps = 2;
        pawn.MakeMove();
        f.Settle();

        Assert.Equal(finishedBefore + 1, f.Board.FinishedPawns(0));
        Assert.Equal(wins ? 1 : 0, f.Match.FinishedGames);
        Assert.Equal(!wins, f.Turn.nextShotPossible);
        Assert.Equal(0, f.Match.FinishedTurns);
        Assert.Equal(wins ? 0 : 1, f.Audio.Played.Count(s => s == "your_turn"));
    }

    [Fact]
    public void A_joint_reaching_the_finish_counts_two_pawns_and_does_not_block_the_others()
    {
        using var f = new BoardFixture();
        var (a, b, c) = (f.Pawn(0, 0), f.Pawn(0, 1), f.Pawn(0, 2));
        f.Place((a, 54), (b, 54), (c, 50));
        Assert.Same(b, a.pawnInJoint);
        f.Turn.steps = 4;
        a.MakeMove();
        f.Settle();

        Assert.Equal(2, f.Board.FinishedPawns(0));
        Assert.Null(a.pawnInJoint);
        Assert.Equal(2, a.path[56].pawns.Count);
        Assert.True(c.CheckIfCanMove(6), "finished pawns never block the finish");
    }

    [Fact]
    public void A_bot_move_without_a_bonus_ends_the_turn_after_one_second()
    {
        using var f = new BoardFixture();
        f.Seat(1).isBot = true;
        f.SetCurrent(1);
        var pawn = f.Pawn(1, 0);
        f.Place((pawn, 10));
        f.Turn.steps = 2;
        var unhighlights = f.Turn.Unhighlights;
        pawn.MakeMovePC();
        // Starting the move does not advance the clock, so two squares at 0.13 seconds end 0.26
        // from now; the turn must end one second after that.
        var moveEnd = f.Loop.Time + 0.26;
        f.Loop.RunUntil(() => f.Match.FinishedTurns > 0, 5);

        Assert.Equal(moveEnd + 1.0, f.Loop.Time, 3);
        Assert.True(f.Turn.Unhighlights > unhighlights);
    }

    /// <summary>
    /// Unlike a forced position of -1, GoToInitPosition on one pawn of a joint takes the partner
    /// home too.
    /// </summary>
    [Fact]
    public void A_pawn_sent_home_leaves_its_square_with_its_partner()
    {
        using var f = new BoardFixture();
        var (a, b) = (f.Pawn(0, 0), f.Pawn(0, 1));
        f.Place((a, 10), (b, 10));
        a.GoToInitPosition(false);
        f.Settle();

        Assert.Empty(a.path[10].pawns);
        Assert.Equal(-1, b.currentPosition);
        Assert.Equal(b.initPosition, b.node.AnchoredPosition);
        Assert.True(b.pawnTop.ActiveSelf);
        Assert.False(b.pawnTopMultiple.ActiveSelf);
    }

    /// <summary>
    /// A forced position works from the yard, between squares and back to the yard. The pawn must
    /// leave its old square's list each time, and no turn is ended.
    /// </summary>
    [Fact]
    public void A_forced_position_places_a_pawn_from_its_yard_and_moves_one_back()
    {
        using var f = new BoardFixture();
        var pawn = f.Pawn(0, 0);
        f.Place((pawn, 30));
        Assert.True(pawn.isOnBoard);
        Assert.Equal([pawn], pawn.path[30].pawns);
        Assert.Equal(pawn.path[30].Position, pawn.node.AnchoredPosition);
        Assert.Equal(0, f.Match.FinishedTurns);

        f.Place((pawn, 34));
        Assert.Empty(pawn.path[30].pawns);
        Assert.Equal([pawn], pawn.path[34].pawns);

        f.Place((pawn, -1));
        Assert.False(pawn.isOnBoard);
        Assert.Empty(pawn.path[34].pawns);
    }

    /// <summary>
    /// The capture happens as in a normal move, but without its reward, because a forced position
    /// only brings the board into a given state.
    /// </summary>
    [Fact]
    public void A_forced_position_onto_a_lone_opponent_sends_it_home_but_earns_no_roll()
    {
        using var f = new BoardFixture();
        var (me, them) = (f.Pawn(0, 0), f.Pawn(1, 0));
        f.Place((them, BoardFixture.SameSquare(them, me, 20)));
        f.Place((me, 20));
        Assert.False(them.isOnBoard);
        Assert.Equal([me], me.path[20].pawns);
        Assert.False(f.Turn.nextShotPossible);
        Assert.Equal(0, f.Match.FinishedTurns);
    }

    [Fact]
    public void A_forced_return_home_takes_only_the_pawn_it_names_and_the_others_close_up()
    {
        using var f = new BoardFixture();
        var (a, b) = (f.Pawn(0, 0), f.Pawn(0, 1));
        f.Place((a, 10), (b, 10));
        Assert.Same(b, a.pawnInJoint);
        f.Place((b, -1));

        Assert.False(b.isOnBoard);
        Assert.Equal(b.initPosition, b.node.AnchoredPosition);
        Assert.Equal(10, a.currentPosition);
        Assert.Equal([a], a.path[10].pawns);
        Assert.Null(a.pawnInJoint);
        Assert.True(a.pawnTop.ActiveSelf);
        Assert.False(a.pawnTopMultiple.ActiveSelf);

        var them = f.Pawn(1, 0);
        // On the protected square the two pawns stand side by side, so a is off centre. Once the
        // other has gone, a must return to the centre at full size.
        f.Place((a, 8), (them, BoardFixture.SameSquare(them, a, 8)));
        Assert.NotEqual(a.path[8].Position, a.node.AnchoredPosition);
        f.Place((them, -1));
        Assert.Equal(a.path[8].Position, a.node.AnchoredPosition);
        Assert.Equal(a.initScale, a.node.Scale);
    }

    [Fact]
    public void A_forced_position_cut_short_by_a_return_home_does_not_mark_the_pawns_next_move()
    {
        using var f = new BoardFixture();
        var pawn = f.Pawn(0, 0);
        pawn.MakeSyncMove(20);
        pawn.MakeSyncMove(-1);
        f.Settle();
        Assert.False(pawn.isOnBoard);

        f.Turn.steps = 6;
        f.Audio.Played.Clear();
        pawn.MakeMove();
        f.Settle();
        Assert.Equal(0, pawn.currentPosition);
        // The move is the player's own: its six rolls again.
        Assert.Contains("your_turn", f.Audio.Played);
    }

    /// <summary>
    /// Everything holds without running the loop. Unlike a pawn that walks in, this one is not
    /// entered in the finish square's list, so code that counts pawns there will not see it.
    /// </summary>
    [Fact]
    public void Placed_on_the_finish_at_once_the_pawn_joins_no_list()
    {
        using var f = new BoardFixture();
        var pawn = f.Pawn(0, 0);
        pawn.MoveToLastPosition();
        Assert.Equal(56, pawn.currentPosition);
        Assert.True(pawn.isOnBoard);
        Assert.Equal(pawn.path[56].Position, pawn.node.AnchoredPosition);
        Assert.Empty(pawn.path[56].pawns);
    }
}
