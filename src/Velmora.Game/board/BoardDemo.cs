using Velmora.Game.Session;

namespace Velmora.Game.Board;

/// <summary>
/// A board arranged to show what it can draw: a pawn mid-track, three pawns of different seats stacked on a star,
/// a joint, a pawn in its home column and one on the finish. Every pawn gets there through forced positions, so
/// the landing rules place them; run the loop for half a second afterwards to let the steps end.
/// </summary>
public static class BoardDemo
{
    public const int MidTrack = 20;
    public const int JointPosition = 30;
    public const int HomeColumnPosition = BoardLayout.PathLength - 4;

    /// <summary>Seats four players, one per screen position, and forces the demo positions.</summary>
    public static void Arrange(BoardView view)
    {
        var manager = view.Context.Manager;
        manager.playerObjects = new List<PlayerObject>();
        for (var position = 0; position < 4; position++)
        {
            var seat = new PlayerObject { name = BoardLayout.CornerNames[view.CornerAtPosition(position)], id = "demo" + position };
            manager.playerObjects.Add(seat);
            view.AttachSeat(seat, position, position);
        }
        manager.myPlayerIndex = 0;
        manager.currentPlayer = manager.playerObjects[0];

        var local = view.PawnsAtPosition(0);
        local[0].MakeSyncMove(MidTrack);
        local[1].MakeSyncMove(HomeColumnPosition);
        local[2].MakeSyncMove(BoardLayout.PathLength - 1);

        // The star eight squares after the start of the seat at position 1: safe, so nobody is captured there.
        var star = view.Path(view.CornerAtPosition(1))[BoardLayout.StarOffset];
        for (var position = 1; position < 4; position++)
        {
            var pawn = view.PawnsAtPosition(position)[1];
            pawn.MakeSyncMove(IndexOn(pawn, star));
        }

        var joint = view.PawnsAtPosition(3);
        joint[2].MakeSyncMove(JointPosition);
        joint[3].MakeSyncMove(JointPosition);
    }

    private static int IndexOn(LudoPawnController pawn, LudoPathObjectController square)
    {
        for (var i = 0; i < pawn.path.Count; i++)
            if (ReferenceEquals(pawn.path[i], square)) return i;
        return -1;
    }
}
