using Velmora.Engine;
using Velmora.Game.Board;
using Velmora.Game.Session;

namespace Velmora.Game.Match;

/// <summary>
/// Where the seats of a match sit: the seat order every device agrees on, the screen position of each seat on
/// this device (the local player always at the bottom left), and the colours that follow from this device's
/// board rotation.
/// </summary>
public static class SeatLayout
{
    public const int Positions = 4;

    /// <summary>Where the local player's row (dice, avatar and turn clock) begins: panels opened during a match end
    /// above it, so that the player can still see the clock and roll.</summary>
    public const float LocalRowTop = 740;

    /// <summary>Sorts seats by id with an ordinal comparison, so that every device gets the same seat numbers.</summary>
    public static void SortById(List<PlayerObject> seats)
    {
        // Adjacent exchange, as many passes as seats: stable, and the same on every device whatever its culture.
        for (var pass = 0; pass < seats.Count; pass++)
            for (var i = 0; i + 1 < seats.Count; i++)
                if (string.CompareOrdinal(seats[i].id, seats[i + 1].id) > 0)
                    (seats[i], seats[i + 1]) = (seats[i + 1], seats[i]);
    }

    /// <summary>The board corner (0 Yellow, 1 Green, 2 Red, 3 Blue) drawn at a screen position under a rotation.</summary>
    public static int CornerAt(int position, int rotation) => ((position - rotation) % 4 + 4) % 4;

    public static Color ColorAt(int position, int rotation) => BoardLayout.CornerColor(CornerAt(position, rotation));

    /// <summary>The board image's turn in degrees for a rotation of 0 to 3 quarter turns.</summary>
    public static float BoardDegrees(int rotation) => -90f * rotation;

    /// <summary>
    /// The screen position of the seat that sits <paramref name="offset"/> places after the local player. With two
    /// seats on the diagonal the opponent sits opposite, at position 2.
    /// </summary>
    public static int PositionOf(int offset, int seatCount, bool secondPlayerOnDiagonal) =>
        seatCount == 2 && secondPlayerOnDiagonal && offset == 1 ? 2 : offset;

    /// <summary>The seat shown at each screen position, -1 where nobody sits.</summary>
    public static int[] SeatsByPosition(int myIndex, int seatCount, bool secondPlayerOnDiagonal)
    {
        var byPosition = new[] { -1, -1, -1, -1 };
        for (var i = 0; i < seatCount && i < Positions; i++)
            byPosition[PositionOf(i, seatCount, secondPlayerOnDiagonal)] = (myIndex + i) % seatCount;
        return byPosition;
    }
}
