using Velmora.Game.App;
using Velmora.Game.Board;
using Velmora.Game.Session;
using Velmora.Rules;

namespace Velmora.Game.Match;

/// <summary>
/// The board of a match scene as the rules see it, and its hash (the rules' one hash) for the log at every turn
/// change. Reads only the board.
/// </summary>
public static class SceneBoard
{
    public static ulong Of(IReadOnlyList<PlayerObject> seats, int currentSeat, int botCounter, int sixesInARow) =>
        Velmora.Rules.BoardHash.Of(Capture(seats, currentSeat, botCounter, sixesInARow, MyGameMode.Classic, MyGameType.Private));

    /// <summary>The board of the match a manager holds, with the turn in play and its seat playing: for the rules' decisions.</summary>
    public static BoardState Capture(GameManager manager, int sixesThisTurn = 0)
    {
        var seats = manager.playerObjects;
        var current = manager.currentPlayer is { } player ? Math.Max(0, seats.IndexOf(player)) : 0;
        return Capture(seats, current, 0, sixesThisTurn, manager.mode, manager.type, rolled: true, seatAtTurnPlays: true);
    }

    /// <summary>
    /// The scene's board as a value: every pawn where it stands, resting on its square in the order the square
    /// lists it, the joints, the open homes and the turn.
    /// </summary>
    public static BoardState Capture(IReadOnlyList<PlayerObject> seats, int currentSeat, int botCounter, int sixesInARow,
        MyGameMode mode, MyGameType type, bool rolled = false, bool seatAtTurnPlays = false)
    {
        var count = Math.Clamp(seats.Count, 2, BoardGeometry.MaxSeats);
        var builder = new BoardBuilder(count, (MatchMode)(int)mode, (MatchKind)(int)type)
            .Turn(Math.Clamp(currentSeat, 0, count - 1), sixesInARow, botCounter, rolled);
        for (var s = 0; s < seats.Count && s < count; s++)
        {
            if (CornerFromFirstSeat(seats, s) is { } corner) builder.Corner(s, corner);
            builder.Bot(s, seats[s].isBot).HomeOpen(s, seats[s].canEnterHome);
            if (seats[s].AvatarObject is { Active: false } avatar && !(seatAtTurnPlays && s == currentSeat))
                builder.Status(s, avatar.finished ? SeatStatus.Placed : SeatStatus.Out);
        }
        // Resting pawns in the order their squares list them; moving ones after them, at their destination.
        var placed = new bool[BoardGeometry.MaxSeats * 4];
        for (var s = 0; s < seats.Count && s < count; s++)
            foreach (var pawn in seats[s].pawns)
            {
                if (pawn.currentPosition < 0 || pawn.currentPosition >= pawn.path.Count) continue;
                foreach (var resting in pawn.path[pawn.currentPosition].pawns)
                    Place(builder, resting, placed, count);
            }
        for (var s = 0; s < seats.Count && s < count; s++)
            foreach (var pawn in seats[s].pawns) Place(builder, pawn, placed, count);
        for (var s = 0; s < seats.Count && s < count; s++)
            foreach (var pawn in seats[s].pawns)
                if (pawn.pawnInJoint is { } partner && pawn.mainInJoint && pawn.currentPosition == partner.currentPosition)
                    builder.Joint(s, pawn.index, partner.index);
        return builder.Build();
    }

    /// <summary>Where a seat's path starts on the first seat's, in corners: the scene's seating, whatever it is.</summary>
    private static int? CornerFromFirstSeat(IReadOnlyList<PlayerObject> seats, int seat)
    {
        if (seats[0].pawns.Count == 0 || seats[seat].pawns.Count == 0) return null;
        var first = seats[0].pawns[0].path;
        var start = seats[seat].pawns[0].path.Count > 0 ? seats[seat].pawns[0].path[0] : null;
        for (var k = 0; k < first.Count && k < BoardGeometry.TrackLength - 1; k += BoardGeometry.CornerSpacing)
            if (ReferenceEquals(first[k], start)) return k / BoardGeometry.CornerSpacing;
        return null;
    }

    private static void Place(BoardBuilder builder, LudoPawnController pawn, bool[] placed, int seats)
    {
        if (pawn.playerIndex < 0 || pawn.playerIndex >= seats || pawn.index is < 0 or > 3) return;
        var p = pawn.playerIndex * 4 + pawn.index;
        if (placed[p]) return;
        placed[p] = true;
        builder.Pawn(pawn.playerIndex, pawn.index, Math.Clamp(pawn.currentPosition, -1, BoardGeometry.FinishPosition));
    }

    /// <summary>The seat's pawns that stand on the last square of their path.</summary>
    public static int FinishedPawns(PlayerObject seat) => seat.finishedPawns;

    /// <summary>What the hash is made of, in words, for finding where two devices went apart.</summary>
    public static string Describe(IReadOnlyList<PlayerObject> seats, int currentSeat, int botCounter, int sixesInARow)
    {
        var text = new System.Text.StringBuilder();
        for (var s = 0; s < seats.Count; s++)
        {
            var seat = seats[s];
            text.Append("seat ").Append(s).Append(" finished ").Append(FinishedPawns(seat)).Append(seat.canEnterHome ? " open" : " locked").Append(" pawns");
            foreach (var pawn in seat.pawns)
            {
                text.Append(' ').Append(pawn.currentPosition);
                if (pawn.pawnInJoint is { } partner) text.Append('+').Append(partner.playerIndex).Append('.').Append(partner.index);
            }
            text.Append("; ");
        }
        return text.Append("turn of ").Append(currentSeat).Append(", bot cursor ").Append(botCounter).Append(", sixes ").Append(sixesInARow).ToString();
    }

    /// <summary>The hash as the log and the match harness print it.</summary>
    public static string Text(ulong hash) => Velmora.Rules.BoardHash.Text(hash);
}
