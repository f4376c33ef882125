using Velmora.Game.App;
using Velmora.Game.Board;
using Velmora.Game.Session;
using Velmora.Rules;

namespace Velmora.Game.Match;

/// <summary>
/// The board of a match scene as the rules see it, and its hash (the rules' one hash) for the log at every turn
/// change. Reads only the board.
/// </summary>
public static class BoardHash
{
    public static ulong Of(IReadOnlyList<PlayerObject> seats, int currentSeat, int botCounter, int sixesInARow) =>
        Velmora.Rules.BoardHash.Of(Capture(seats, currentSeat, botCounter, sixesInARow, MyGameMode.Classic, MyGameType.Private));

    /// <summary>
    /// The scene's board as a value: every pawn where it stands, resting on its square in the order the square
    /// lists it, the joints, the open homes and the turn.
    /// </summary>
    public static BoardState Capture(IReadOnlyList<PlayerObject> seats, int currentSeat, int botCounter, int sixesInARow,
        MyGameMode mode, MyGameType type)
    {
        var count = Math.Clamp(seats.Count, 2, BoardGeometry.MaxSeats);
        var builder = new BoardBuilder(count, (MatchMode)(int)mode, (MatchKind)(int)type)
            .Turn(Math.Clamp(currentSeat, 0, count - 1), sixesInARow, botCounter);
        for (var s = 0; s < seats.Count && s < count; s++)
        {
            builder.Bot(s, seats[s].isBot).HomeOpen(s, seats[s].canEnterHome);
            if (seats[s].AvatarObject is { Active: false } avatar) builder.Status(s, avatar.finished ? SeatStatus.Placed : SeatStatus.Out);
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

    private static void Place(BoardBuilder builder, LudoPawnController pawn, bool[] placed, int seats)
    {
        if (pawn.playerIndex < 0 || pawn.playerIndex >= seats || pawn.index is < 0 or > 3) return;
        var p = pawn.playerIndex * 4 + pawn.index;
        if (placed[p]) return;
        placed[p] = true;
        builder.Pawn(pawn.playerIndex, pawn.index, Math.Clamp(pawn.currentPosition, -1, BoardGeometry.FinishPosition));
    }

    /// <summary>The seat's pawns that stand on the last square of their path.</summary>
    public static int FinishedPawns(PlayerObject seat)
    {
        var count = 0;
        foreach (var pawn in seat.pawns)
            if (pawn.path.Count > 0 && pawn.currentPosition == pawn.path.Count - 1) count++;
        return count;
    }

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
