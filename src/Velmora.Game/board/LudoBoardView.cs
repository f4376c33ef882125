using System.Globalization;
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Session;

namespace Velmora.Game.Board;

/// <summary>
/// Builds the board of a match scene: the board image, 76 invisible squares, the sixteen pawns in their yards,
/// the four home lock markers and the four dice beside the board's corners. Rotation turns the cell coordinates of
/// squares and yards about the centre, so that the local seat's corner is at the bottom left.
/// </summary>
public static class LudoBoardView
{
    public static readonly Vector2 BoardCentre = new(270, 480);
    public const float BoardSize = 510;
    public const float CellSize = BoardSize / BoardLayout.Cells;
    public const float PawnSize = 30;
    public const float MarkSize = 15;
    public const string MoveArrowName = "MoveArrow";
    public const float DiceSize = 64;

    /// <summary>Dice centres by screen position (bottom left, top left, top right, bottom right), outside the board.</summary>
    public static readonly Vector2[] DicePositions = [new(56, 785), new(56, 175), new(484, 175), new(484, 785)];

    /// <summary>
    /// Makes the node tree of a board under <paramref name="parent"/>, a canvas-sized node, and its components.
    /// </summary>
    /// <param name="rotation">quarter turns clockwise, 0 to 3, that bring the local seat's corner to the bottom left</param>
    public static BoardView Build(BoardContext board, Node parent, int rotation)
    {
        rotation = ((rotation % 4) + 4) % 4;
        var image = parent.Add(new ImageNode("Board", SeatMarks.BoardSprite(board.HighContrast))
        {
            Anchor = Vector2.Zero,
            AnchoredPosition = BoardCentre,
            Size = new Vector2(BoardSize),
            // Degrees clockwise on screen, the way the square positions turn.
            Rotation = 90f * rotation,
        });
        var squaresNode = image.Add(Layer("Squares"));
        var locksNode = image.Add(Layer("HomeLocks"));
        var pawnsNode = image.Add(Layer("Pawns"));

        Vector2 ToBoard(Vector2 cellPoint) => BoardLayout.Rotate(cellPoint, rotation) * CellSize;

        LudoPathObjectController MakeSquare(string name, Vector2 cellPoint, bool isProtected) =>
            new(squaresNode.Add(new Node(name)
            {
                Anchor = Vector2.Zero,
                AnchoredPosition = ToBoard(cellPoint),
                Size = new Vector2(CellSize),
            }), isProtected);

        var squares = new List<LudoPathObjectController>(BoardLayout.TrackLength + 4 * (BoardLayout.HomeColumnLength + 1));
        var track = new LudoPathObjectController[BoardLayout.TrackLength];
        for (var i = 0; i < track.Length; i++)
        {
            var cell = BoardLayout.Track[i];
            track[i] = MakeSquare("Track" + Num(i),
                BoardLayout.CellCentre(cell), BoardLayout.IsProtected(cell.Col, cell.Row));
            squares.Add(track[i]);
        }

        var paths = new List<LudoPathObjectController>[4];
        var pawns = new List<LudoPawnController>[4];
        var locks = new ImageNode[4];
        for (var corner = 0; corner < 4; corner++)
        {
            var colourName = BoardLayout.CornerNames[corner];
            var colour = BoardLayout.CornerColor(corner);
            var points = BoardLayout.Path(corner);
            var path = new List<LudoPathObjectController>(BoardLayout.PathLength);
            var start = BoardLayout.StartTrackIndex[corner];
            for (var i = 0; i < BoardLayout.TrackLength - 1; i++) path.Add(track[(start + i) % BoardLayout.TrackLength]);
            for (var i = BoardLayout.TrackLength - 1; i < BoardLayout.PathLength; i++)
            {
                var last = i == BoardLayout.PathLength - 1;
                var name = colourName + (last ? "Finish" : "Home" + Num(i - BoardLayout.TrackLength + 2));
                var square = MakeSquare(name, points[i], false);
                squares.Add(square);
                path.Add(square);
            }
            paths[corner] = path;

            var middle = BoardLayout.HomeColumn(corner)[BoardLayout.HomeColumnLength / 2];
            locks[corner] = locksNode.Add(new ImageNode(colourName + "HomeLock", "lock")
            {
                Anchor = Vector2.Zero,
                AnchoredPosition = ToBoard(BoardLayout.CellCentre(middle)),
                Size = new Vector2(CellSize * 1.2f),
            });
            locks[corner].SetActive(false);

            var yard = BoardLayout.YardPlaces(corner);
            pawns[corner] = new List<LudoPawnController>(4);
            for (var i = 0; i < 4; i++)
            {
                var nodes = MakePawnNodes(pawnsNode, colourName + "Pawn" + Num(i), colour, corner, board.HighContrast, ToBoard(yard[i]));
                // Until the match seats a player here, the corner number keeps the corners' pawns apart.
                pawns[corner].Add(new LudoPawnController(board, nodes, path, i) { playerIndex = corner });
            }
        }

        var dice = new GameDiceController[4];
        var hackButtons = new List<ButtonNode>(6);
        var hackControls = parent.Add(new Node("DiceHackControls") { Anchor = Vector2.Zero, Pivot = Vector2.Zero, Size = new Vector2(540, 60), AnchoredPosition = new Vector2(0, 820) });
        for (var v = 1; v <= 6; v++)
        {
            hackButtons.Add(hackControls.Add(new ButtonNode("DiceHackValue" + Num(v), "dice_" + Num(v))
            {
                Anchor = Vector2.Zero,
                AnchoredPosition = new Vector2(200 + 46 * (v - 1), 30),
                Size = new Vector2(38),
            }));
        }
        var hackOff = hackControls.Add(new ButtonNode("DiceHackOff", "button")
        {
            Anchor = Vector2.Zero,
            AnchoredPosition = new Vector2(200 + 46 * 6 + 10, 30),
            Size = new Vector2(44, 38),
        });
        hackOff.Add(new TextNode("Label", "off") { Size = new Vector2(44, 38), FontSize = 16 });
        hackControls.SetActive(board.DeveloperDiceControls);

        for (var position = 0; position < 4; position++)
        {
            var corner = CornerAt(position, rotation);
            var nodes = MakeDiceNodes(parent, position, BoardLayout.CornerColor(corner));
            dice[position] = new GameDiceController(board, nodes, position == 0, position == 0 ? hackButtons : null);
        }
        for (var v = 1; v <= 6; v++)
        {
            var value = v;
            hackButtons[v - 1].Clicked += () => dice[0].SetCustomHackDiceValue(value);
        }
        hackOff.Clicked += dice[0].DisableCustomHackDiceOption;

        return new BoardView(board, rotation, image, squares, paths, pawns, locks, dice, hackControls);
    }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>The board corner shown at a screen position under a rotation.</summary>
    public static int CornerAt(int position, int rotation) => (((position - rotation) % 4) + 4) % 4;

    private static Node Layer(string name) => new(name)
    {
        Anchor = Vector2.Zero,
        Pivot = Vector2.Zero,
        Size = new Vector2(BoardSize),
    };

    private static PawnNodes MakePawnNodes(Node container, string name, Color colour, int corner, bool highContrast, Vector2 yardPlace)
    {
        var root = container.Add(new Node(name)
        {
            Anchor = Vector2.Zero,
            AnchoredPosition = yardPlace,
            Size = new Vector2(PawnSize),
        });
        var highlight = root.Add(new ImageNode("Highlight", "pawn_highlight") { Size = new Vector2(PawnSize * 1.4f) });
        // An arrow over every pawn that may move, shown and hidden with its highlight.
        highlight.Add(new ImageNode(MoveArrowName, "arrow")
        {
            Size = new Vector2(PawnSize * 0.7f),
            AnchoredPosition = new Vector2(0, -PawnSize * 1.05f),
            Rotation = 180,
            Color = new Color(255, 236, 64),
        });
        var top = root.Add(new ImageNode("Top", SeatMarks.PawnSprite(highContrast)) { Size = new Vector2(PawnSize), Color = colour });
        var multiple = root.Add(new ImageNode("TopMultiple", SeatMarks.PawnMultipleSprite(highContrast)) { Size = new Vector2(PawnSize), Color = colour });
        // The seat's shape on the body of the pawn (on the front one of a joint), so that colour is not the only mark.
        top.Add(new ImageNode("Mark", SeatMarks.Sprite(corner)) { Size = new Vector2(MarkSize), AnchoredPosition = new Vector2(0, PawnSize * 0.2f) });
        multiple.Add(new ImageNode("Mark", SeatMarks.Sprite(corner)) { Size = new Vector2(MarkSize), AnchoredPosition = new Vector2(PawnSize * 0.16f, PawnSize * 0.3f) });
        // While the player's pawns can move, the keyboard steps between them only.
        var button = root.Add(new ButtonNode("Button") { Size = new Vector2(CellSize), Color = Color.Transparent, KeyboardPriority = 1 });
        return new PawnNodes(root, top, multiple, highlight, button);
    }

    private static DiceNodes MakeDiceNodes(Node parent, int position, Color colour)
    {
        var root = parent.Add(new Node("Dice" + Num(position))
        {
            Anchor = Vector2.Zero,
            AnchoredPosition = DicePositions[position],
            Size = new Vector2(DiceSize),
        });
        var background = root.Add(new ImageNode("Background", "dice_bg") { Size = new Vector2(DiceSize), Color = colour });
        var face = root.Add(new ImageNode("Face", "dice_1") { Size = new Vector2(DiceSize * 0.72f) });
        var anim = root.Add(new ImageNode("RollAnimation", "dice_5") { Size = new Vector2(DiceSize * 0.72f) });
        // The shadow takes the plate's own rounded shape, darkened.
        var shadow = root.Add(new ImageNode("Shadow", "dice_bg") { Size = new Vector2(DiceSize), Color = new Color(0, 0, 0, 140) });
        // The arrow points at the dice from the board's side.
        var towardsBoard = position is 0 or 3 ? -1 : 1;
        var arrow = root.Add(new ImageNode("Arrow", "arrow")
        {
            Size = new Vector2(28),
            AnchoredPosition = new Vector2(0, towardsBoard * (DiceSize / 2 + 18)),
            Rotation = towardsBoard < 0 ? 180 : 0,
        });
        var button = root.Add(new ButtonNode("Button") { Size = new Vector2(DiceSize), Color = Color.Transparent, KeyboardPriority = 1 });
        return new DiceNodes(root, background, face, anim, shadow, arrow, button);
    }
}

/// <summary>A built board: its squares, its pawns by corner and index, its dice by screen position.</summary>
public sealed class BoardView
{
    private readonly List<LudoPathObjectController>[] paths;
    private readonly List<LudoPawnController>[] pawns;
    private readonly ImageNode[] homeLocks;
    private readonly GameDiceController[] dice;

    internal BoardView(BoardContext context, int rotation, ImageNode board, List<LudoPathObjectController> squares,
        List<LudoPathObjectController>[] paths, List<LudoPawnController>[] pawns, ImageNode[] homeLocks,
        GameDiceController[] dice, Node diceHackControls)
    {
        Context = context;
        Rotation = rotation;
        Board = board;
        Squares = squares;
        this.paths = paths;
        this.pawns = pawns;
        this.homeLocks = homeLocks;
        this.dice = dice;
        DiceHackControls = diceHackControls;
    }

    public BoardContext Context { get; }
    /// <summary>Quarter turns clockwise of the board.</summary>
    public int Rotation { get; }
    /// <summary>The board image; the squares, home locks and pawns are drawn in its child layers.</summary>
    public ImageNode Board { get; }
    /// <summary>The 52 track squares in track order, then each corner's five home squares and its finish.</summary>
    public IReadOnlyList<LudoPathObjectController> Squares { get; }
    /// <summary>The row of fixed dice value buttons under the local dice, shown only with developer dice controls.</summary>
    public Node DiceHackControls { get; }

    public int CornerAtPosition(int position) => LudoBoardView.CornerAt(position, Rotation);
    public int PositionOfCorner(int corner) => (corner + Rotation) % 4;

    public IReadOnlyList<LudoPathObjectController> Path(int corner) => paths[corner];
    public List<LudoPawnController> Pawns(int corner) => pawns[corner];
    public LudoPawnController Pawn(int corner, int index) => pawns[corner][index];
    public Node HomeLock(int corner) => homeLocks[corner];
    public IEnumerable<LudoPawnController> AllPawns => pawns.SelectMany(p => p);

    public List<LudoPawnController> PawnsAtPosition(int position) => pawns[CornerAtPosition(position)];
    public Node HomeLockAtPosition(int position) => homeLocks[CornerAtPosition(position)];
    /// <summary>The dice at a screen position; position 0 is the local player's, the only one that can be tapped.</summary>
    public GameDiceController Dice(int position) => dice[position];
    public IReadOnlyList<GameDiceController> AllDice => dice;

    /// <summary>Connects the turn and match logic the pawns and dice report to.</summary>
    public void Connect(ITurnController turn, IMatchController match)
    {
        Context.Turn = turn;
        Context.Match = match;
    }

    /// <summary>Gives a seat the dice, pawns and home lock of a screen position; its pawns take the seat number.</summary>
    public void AttachSeat(PlayerObject seat, int seatIndex, int position)
    {
        seat.dice = Dice(position);
        seat.pawns = PawnsAtPosition(position);
        seat.homeLockObjects = HomeLockAtPosition(position);
        foreach (var pawn in seat.pawns) pawn.playerIndex = seatIndex;
    }
}
