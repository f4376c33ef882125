using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Board;

/// <summary>
/// The cross-shaped board of 15 x 15 cells (column, row; rows grow downwards), unrotated. Corners are numbered
/// clockwise from the bottom left: 0 Yellow, 1 Green, 2 Red, 3 Blue. Pawns travel clockwise. Each path holds 51
/// squares of the shared 52-square track, then the colour's home column of five squares and the centre finish.
/// Points are in cell units: the centre of cell (c, r) is (c + 0.5, r + 0.5).
/// </summary>
public static class BoardLayout
{
    public const int Cells = 15;
    public const int TrackLength = 52;
    public const int HomeColumnLength = 5;
    /// <summary>Positions of every path: 51 track squares, 5 home squares and the finish.</summary>
    public const int PathLength = TrackLength - 1 + HomeColumnLength + 1;
    /// <summary>Stars sit this many squares after each start square.</summary>
    public const int StarOffset = 8;

    public static readonly string[] CornerNames = ["Yellow", "Green", "Red", "Blue"];

    public static readonly Color ColorRed = new(250, 12, 12);
    public static readonly Color ColorBlue = new(0, 86, 255);
    public static readonly Color ColorYellow = new(255, 163, 0);
    public static readonly Color ColorGreen = new(8, 174, 30);

    /// <summary>Index into <see cref="Track"/> of each corner's start square.</summary>
    public static readonly int[] StartTrackIndex = [40, 1, 14, 27];

    /// <summary>The shared track, clockwise, starting at (0, 6), the square before Green's start.</summary>
    public static readonly IReadOnlyList<(int Col, int Row)> Track = BuildTrack();

    private static readonly IReadOnlyList<Vector2>[] paths = Enumerable.Range(0, 4).Select(BuildPath).ToArray();
    private static readonly HashSet<(int Col, int Row)> protectedCells = BuildProtected();

    public static Color CornerColor(int corner) => corner switch
    {
        0 => ColorYellow,
        1 => ColorGreen,
        2 => ColorRed,
        _ => ColorBlue,
    };

    public static (int Col, int Row) StartCell(int corner) => Track[StartTrackIndex[corner]];

    public static (int Col, int Row) StarCell(int corner) => Track[(StartTrackIndex[corner] + StarOffset) % TrackLength];

    public static IEnumerable<(int Col, int Row)> ProtectedCells => protectedCells;

    public static bool IsProtected(int col, int row) => protectedCells.Contains((col, row));

    /// <summary>The five squares of a corner's home column, from its entry towards the centre.</summary>
    public static IReadOnlyList<(int Col, int Row)> HomeColumn(int corner) =>
        Enumerable.Range(1, HomeColumnLength).Select(c => Turn(c, 7, TurnsFromGreen(corner))).ToArray();

    /// <summary>The 57 points of a corner's path in cell units; the last is its finish in the centre.</summary>
    public static IReadOnlyList<Vector2> Path(int corner) => paths[corner];

    /// <summary>The four places of a corner's yard where its pawns wait off the board, in cell units.</summary>
    public static IReadOnlyList<Vector2> YardPlaces(int corner)
    {
        // Green's yard is the top-left 6 x 6 block; its pawns wait on a 2 x 2 grid inside it.
        Vector2[] green = [new(2f, 2f), new(4f, 2f), new(2f, 4f), new(4f, 4f)];
        return green.Select(p => Rotate(p, TurnsFromGreen(corner))).ToArray();
    }

    /// <summary>The centre of a corner's yard, in cell units.</summary>
    public static Vector2 YardCentre(int corner) => Rotate(new Vector2(3f, 3f), TurnsFromGreen(corner));

    /// <summary>Turns a point in cell units by quarter turns clockwise about the board's centre.</summary>
    public static Vector2 Rotate(Vector2 point, int quarterTurns)
    {
        var p = point;
        for (var i = 0; i < ((quarterTurns % 4) + 4) % 4; i++)
            p = new Vector2(Cells - p.Y, p.X);
        return p;
    }

    public static Vector2 CellCentre((int Col, int Row) cell) => new(cell.Col + 0.5f, cell.Row + 0.5f);

    private static IReadOnlyList<(int Col, int Row)> BuildTrack()
    {
        // A quarter of the track: the top row of the left arm, the left column of the top arm and the top middle
        // square; the other three quarters are the same squares turned.
        var quarter = new List<(int Col, int Row)>();
        for (var c = 0; c <= 5; c++) quarter.Add((c, 6));
        for (var r = 5; r >= 0; r--) quarter.Add((6, r));
        quarter.Add((7, 0));
        var track = new List<(int Col, int Row)>(TrackLength);
        for (var turn = 0; turn < 4; turn++)
            foreach (var (c, r) in quarter)
                track.Add(Turn(c, r, turn));
        return track;
    }

    private static IReadOnlyList<Vector2> BuildPath(int corner)
    {
        var points = new List<Vector2>(PathLength);
        var first = StartTrackIndex[corner];
        for (var i = 0; i < TrackLength - 1; i++)
            points.Add(CellCentre(Track[(first + i) % TrackLength]));
        foreach (var cell in HomeColumn(corner))
            points.Add(CellCentre(cell));
        // The finish: the middle of the colour's triangle in the centre square.
        points.Add(Rotate(new Vector2(6.5f, 7.5f), TurnsFromGreen(corner)));
        return points;
    }

    private static HashSet<(int Col, int Row)> BuildProtected()
    {
        var set = new HashSet<(int Col, int Row)>();
        for (var corner = 0; corner < 4; corner++)
        {
            set.Add(StartCell(corner));
            set.Add(StarCell(corner));
        }
        return set;
    }

    // Green is corner 1; a corner's geometry is Green's turned by (corner - 1) quarter turns clockwise.
    private static int TurnsFromGreen(int corner) => ((corner - 1) % 4 + 4) % 4;

    private static (int Col, int Row) Turn(int col, int row, int quarterTurns)
    {
        for (var i = 0; i < quarterTurns; i++) (col, row) = (Cells - 1 - row, col);
        return (col, row);
    }
}
