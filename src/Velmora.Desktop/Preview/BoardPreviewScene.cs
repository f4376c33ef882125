using System.Numerics;
using Velmora.Desktop.Rendering;
using Velmora.Engine;
using Velmora.Game.Board;

namespace Velmora.Desktop.Preview;

/// <summary>
/// A still board built from screen objects: the board, sixteen pawns in their yards and the four seats with
/// their dice, the local player at the bottom left. The demo layout puts pawns where the rules can bring them: a
/// pawn mid-track, three seats stacked on one square, a joint, a pawn in its home column and one on the finish.
/// </summary>
public static class BoardPreviewScene
{
    public const string Name = "BoardPreview";
    public static readonly Vector2 BoardCentre = new(270, 480);
    public const float BoardSize = 510;
    public const float CellSize = BoardSize / BoardLayout.Cells;
    public const float PawnSize = 44;

    /// <summary>Seat colours by screen position: bottom left (local), top left, top right, bottom right.</summary>
    private static readonly string[] SeatNames = ["You", "Green", "Red", "Blue"];

    public static void Register(MainLoop loop, bool demo) => loop.Scenes.Register(Name, scene => Build(loop, scene.Root, demo));

    /// <summary>The canvas point of a point in cell units of the unrotated board.</summary>
    public static Vector2 ToCanvas(Vector2 cellUnits) =>
        BoardCentre - new Vector2(BoardSize / 2) + cellUnits * CellSize;

    public static void Build(MainLoop loop, Node root, bool demo)
    {
        Add(root, new ImageNode("Background") { Color = new Color(24, 32, 60) }, SceneManager.CanvasSize / 2, SceneManager.CanvasSize);
        Add(root, new ImageNode("Glow", "circle") { Color = new Color(60, 90, 170, 70) }, new Vector2(270, 480), new Vector2(760, 760));

        Add(root, new TextNode("Title", "Velmora") { FontSize = 40, Bold = true, Color = Color.White }, new Vector2(270, 56), new Vector2(500, 56));
        Add(root, new TextNode("Subtitle", demo ? "Demo: where the rules put pawns" : "Four players, four pawns each")
            { FontSize = 17, Color = new Color(190, 204, 235) }, new Vector2(270, 96), new Vector2(500, 26));

        Add(root, new ImageNode("Board", "board"), BoardCentre, new Vector2(BoardSize, BoardSize));

        var pawns = Layer(root, "Pawns");
        var placed = demo ? DemoPlaces() : new Dictionary<(int Corner, int Pawn), PawnPlace>();
        for (var corner = 0; corner < 4; corner++)
        {
            var yard = BoardLayout.YardPlaces(corner);
            for (var i = 0; i < 4; i++)
                if (!placed.ContainsKey((corner, i)))
                    AddPawn(pawns, corner, i, ToCanvas(yard[i]), 1f, "pawn");
        }
        if (demo)
        {
            Add(pawns, new ImageNode("Highlight", "pawn_highlight") { Color = new Color(255, 240, 150) },
                ToCanvas(BoardLayout.YardPlaces(0)[2]), new Vector2(PawnSize * 1.15f));
            pawns.Find("Yellow2")!.SetAsLastSibling();
            foreach (var ((corner, i), place) in placed)
                AddPawn(pawns, corner, i, place.Point, place.Scale, place.Sprite);
        }

        int[] faces = demo ? [6, 3, 5, 2] : [6, 1, 4, 2];
        for (var position = 0; position < 4; position++) AddSeat(loop, root, position, faces[position]);
    }

    private sealed record PawnPlace(Vector2 Point, float Scale, string Sprite);

    /// <summary>The demo's pawns on the board, in drawing order; the local (Yellow) pawn of the stack comes last.</summary>
    private static Dictionary<(int Corner, int Pawn), PawnPlace> DemoPlaces()
    {
        const int yellow = 0, green = 1, red = 2, blue = 3;
        var places = new Dictionary<(int, int), PawnPlace>
        {
            [(red, 0)] = new(OnPath(red, 10), 1f, "pawn"),
            [(green, 1)] = new(OnPath(green, 17), 1f, "pawn_multiple"),
            [(green, 2)] = new(OnPath(green, 17), 1f, "pawn_multiple"),
            [(blue, 1)] = new(OnPath(blue, BoardLayout.PathLength - 4), 1f, "pawn"),
            [(yellow, 0)] = new(OnPath(yellow, BoardLayout.PathLength - 1), 1f, "pawn"),
        };

        // Three seats on one shared, unprotected square: other seats first (latest arrival first), the local last.
        const int sharedTrackIndex = 32;
        int[] stack = [blue, green, yellow];
        for (var k = 0; k < stack.Length; k++)
        {
            var corner = stack[k];
            var pathIndex = (sharedTrackIndex - BoardLayout.StartTrackIndex[corner] + BoardLayout.TrackLength) % BoardLayout.TrackLength;
            var (offset, scale) = StackSlot(k, stack.Length);
            places[(corner, corner == yellow ? 1 : 0)] = new(OnPath(corner, pathIndex) + new Vector2(offset, 0), scale, "pawn");
        }
        return places;
    }

    /// <summary>Where the k-th of n pawns on one square sits, across from its centre, and its scale.</summary>
    public static (float Offset, float Scale) StackSlot(int k, int n)
    {
        var a = 20f / n;
        return (a * k + a / 2 - a * n / 2, 1.05f - 0.05f * n);
    }

    private static Vector2 OnPath(int corner, int index) => ToCanvas(BoardLayout.Path(corner)[index]);

    private static void AddPawn(Node parent, int corner, int index, Vector2 point, float scale, string sprite)
    {
        var pawn = Add(parent, new ImageNode(BoardLayout.CornerNames[corner] + index, sprite)
        {
            Color = BoardLayout.CornerColor(corner),
            Scale = new Vector2(scale),
        }, point, new Vector2(PawnSize));
        // Pawns stand on their square: lift the figure so that its base, not its middle, is on the point.
        pawn.AnchoredPosition -= new Vector2(0, PawnSize * 0.2f);
    }

    private static void AddSeat(MainLoop loop, Node root, int position, int face)
    {
        var corner = ((position % 4) + 4) % 4; // board rotation 0: screen position p shows corner p
        var colour = BoardLayout.CornerColor(corner);
        var top = position is 1 or 2;
        var left = position is 0 or 1;
        var y = top ? 166f : 794f;
        var avatarX = left ? 58f : 482f;
        var diceX = left ? 150f : 390f;

        var seat = Layer(root, "Seat" + position);
        var plateWidth = 170f;
        var plateX = left ? avatarX - 40 + plateWidth / 2 : avatarX + 40 - plateWidth / 2;
        Add(seat, new ImageNode("Plate", "panel") { Color = new Color(255, 255, 255, 235) }, new Vector2(plateX, y + 58), new Vector2(plateWidth, 28));
        Add(seat, new TextNode("Name", SeatNames[position]) { FontSize = 16, Bold = true, Color = WidgetLook.Text, Align = left ? TextAlign.Left : TextAlign.Right },
            new Vector2(plateX + (left ? 22 : -22), y + 58), new Vector2(plateWidth - 60, 28));
        Add(seat, new ImageNode("AvatarRim", "circle") { Color = Color.White }, new Vector2(avatarX, y), new Vector2(74));
        Add(seat, new ImageNode("Avatar", "avatar"), new Vector2(avatarX, y), new Vector2(66));
        Add(seat, new ImageNode("ColourDot", "dot") { Color = colour }, new Vector2(avatarX + (left ? 26 : -26), y + 26), new Vector2(18));

        Add(seat, new ImageNode("DiceBg", "dice_bg") { Color = colour }, new Vector2(diceX, y), new Vector2(76));
        Add(seat, new ImageNode("Dice", $"dice_{face}"), new Vector2(diceX, y - 2), new Vector2(56));

        if (position != 0) return;
        var ring = Add(seat, new ImageNode("Clock", "ring") { Color = colour, Radial = true, FillAmount = 0.75f }, new Vector2(avatarX, y), new Vector2(86));
        var arrow = Add(seat, new ImageNode("Arrow", "arrow") { Color = new Color(255, 214, 10) }, new Vector2(diceX, y - 62), new Vector2(34));
        _ = new TurnCue(loop, ring, arrow);
    }

    /// <summary>A node covering the whole canvas that groups others, so that canvas points stay canvas points.</summary>
    private static Node Layer(Node parent, string name) => Add(parent, new Node(name), SceneManager.CanvasSize / 2, SceneManager.CanvasSize);

    private static T Add<T>(Node parent, T node, Vector2 centre, Vector2 size) where T : Node
    {
        node.Anchor = Vector2.Zero;
        node.Pivot = new Vector2(0.5f, 0.5f);
        node.AnchoredPosition = centre;
        node.Size = size;
        return parent.Add(node);
    }

    /// <summary>The local seat's turn clock running down and the arrow bobbing over its dice.</summary>
    private sealed class TurnCue(MainLoop loop, ImageNode ring, ImageNode arrow) : Behaviour(loop)
    {
        private const double TurnSeconds = 20;
        private readonly Vector2 arrowHome = arrow.AnchoredPosition;
        private double started;

        protected override void Start() => started = Time;

        public override void Update()
        {
            var elapsed = Time - started;
            ring.FillAmount = (float)(0.75 - (elapsed % TurnSeconds) / TurnSeconds);
            if (ring.FillAmount <= 0) ring.FillAmount += 1;
            arrow.AnchoredPosition = arrowHome + new Vector2(0, (float)(Math.Sin(elapsed * 5) * 4));
        }
    }
}
