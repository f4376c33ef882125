using Velmora.Game.Session;
using Velmora.Rules;

namespace Velmora.Game.Board;

/// <summary>Draws a board the match took as a whole (a catch-up): every pawn where it stands, the joints and the home locks.</summary>
public static class BoardRedraw
{
    public static void Show(IReadOnlyList<PlayerObject> seats, in BoardState board)
    {
        for (var s = 0; s < seats.Count && s < board.SeatCount; s++)
        {
            var pawns = seats[s].pawns;
            for (var p = 0; p < pawns.Count && p < BoardGeometry.PawnsPerSeat; p++) pawns[p].ShowAt(board.Position(s, p));
            seats[s].homeLockObjects?.SetActive(board.HomeLocked(s));
        }
        for (var s = 0; s < seats.Count && s < board.SeatCount; s++)
        {
            var pawns = seats[s].pawns;
            for (var p = 0; p < pawns.Count && p < BoardGeometry.PawnsPerSeat; p++)
                if (board.LeadsJoint(s, p) && board.PartnerOf(s, p) is var q and >= 0 && q < pawns.Count) pawns[p].ShowJoint(pawns[q]);
        }
    }
}
