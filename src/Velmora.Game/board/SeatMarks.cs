namespace Velmora.Game.Board;

/// <summary>
/// The shape each corner's pawns and yard carry beside its colour, so that a player who cannot tell the colours
/// apart still tells the seats apart: Yellow a circle, Green a square, Red a triangle, Blue a diamond.
/// </summary>
public static class SeatMarks
{
    public static readonly IReadOnlyList<string> Shapes = ["circle", "square", "triangle", "diamond"];

    public static string Shape(int corner) => Shapes[((corner % 4) + 4) % 4];

    /// <summary>The sprite of a corner's mark: a white shape with a dark rim, drawn over the pawn's body.</summary>
    public static string Sprite(int corner) => "mark_" + Shape(corner);

    /// <summary>The pawn sprites: the plain ones, or in high contrast the ones with a thick dark outline and a light halo.</summary>
    public static string PawnSprite(bool highContrast) => highContrast ? "pawn_bold" : "pawn";
    public static string PawnMultipleSprite(bool highContrast) => highContrast ? "pawn_multiple_bold" : "pawn_multiple";
    public static string BoardSprite(bool highContrast) => highContrast ? "board_contrast" : "board";
}
