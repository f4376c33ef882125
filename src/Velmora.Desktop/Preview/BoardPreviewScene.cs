using System.Globalization;
using System.Numerics;
using Velmora.Desktop.Rendering;
using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Board;

namespace Velmora.Desktop.Preview;

/// <summary>
/// The board as a match shows it, without a match: the board view with its sixteen pawns in their yards and the
/// four dice, and beside each dice the seat's avatar and name, the local player at the bottom left. The demo lays
/// pawns out the way the rules place them: mid-track, three seats stacked on a star, a joint, a home column and
/// the finish.
/// </summary>
public static class BoardPreviewScene
{
    public const string Name = "BoardPreview";

    /// <summary>Avatar centres by screen position (bottom left, top left, top right, bottom right), beside the dice.</summary>
    public static readonly Vector2[] AvatarPositions = [new(140, 785), new(140, 175), new(400, 175), new(400, 785)];

    public const string HighContrastFlag = "--high-contrast";

    public static void Register(MainLoop loop, GameManager manager, IHeldNumberKeys keys, bool demo, int rotation = 0, bool highContrast = false) =>
        loop.Scenes.Register(Name, scene => Build(new BoardContext(loop, manager, keys: keys) { HighContrast = highContrast }, scene.Root, demo, rotation));

    public static BoardView Build(BoardContext board, Node root, bool demo, int rotation)
    {
        Add(root, new ImageNode("Background") { Color = new Color(24, 32, 60) }, SceneManager.CanvasSize / 2, SceneManager.CanvasSize);
        Add(root, new ImageNode("Glow", "circle") { Color = new Color(60, 90, 170, 70) }, LudoBoardView.BoardCentre, new Vector2(760));
        Add(root, new TextNode("Title", "Velmora") { FontSize = 40, Bold = true, Color = Color.White }, new Vector2(270, 50), new Vector2(500, 56));
        Add(root, new TextNode("Subtitle", demo ? "Where the rules put pawns" : "Four players, four pawns each")
            { FontSize = 17, Color = new Color(190, 204, 235) }, new Vector2(270, 90), new Vector2(500, 26));

        var view = LudoBoardView.Build(board, root, rotation);
        if (demo) BoardDemo.Arrange(view);

        int[] faces = [6, 3, 5, 2];
        for (var position = 0; position < 4; position++)
        {
            view.Dice(position).diceValueObject.Sprite = "dice_" + faces[position].ToString(CultureInfo.InvariantCulture);
            // No turn is being played, so no dice waits shadowed for its turn.
            view.Dice(position).notInteractable.SetActive(false);
            AddSeat(board.Loop, root, position, view.CornerAtPosition(position));
        }
        view.Dice(0).arrowObject.SetActive(true);
        return view;
    }

    private static void AddSeat(MainLoop loop, Node root, int position, int corner)
    {
        var centre = AvatarPositions[position];
        var top = position is 1 or 2;
        var seat = Add(root, new Node("Seat" + position.ToString(CultureInfo.InvariantCulture)), centre, new Vector2(84));
        seat.Anchor = Vector2.Zero;
        Centre(seat, new ImageNode("Rim", "circle") { Color = Color.White }, Vector2.Zero, new Vector2(72));
        Centre(seat, new ImageNode("Avatar", "avatar"), Vector2.Zero, new Vector2(64));
        Centre(seat, new ImageNode("Colour", "dot") { Color = BoardLayout.CornerColor(corner) }, new Vector2(25, 25), new Vector2(18));
        var plate = Centre(seat, new ImageNode("Plate", "panel") { Color = new Color(255, 255, 255, 235) }, new Vector2(0, top ? -58 : 58), new Vector2(120, 28));
        Centre(plate, new TextNode("Name", position == 0 ? "You" : BoardLayout.CornerNames[corner]) { FontSize = 16, Bold = true, Color = WidgetLook.Text },
            Vector2.Zero, new Vector2(110, 28));

        if (position != 0) return;
        var ring = Centre(seat, new ImageNode("Clock", "ring") { Color = new Color(80, 220, 120), Radial = true, FillAmount = 0.75f }, Vector2.Zero, new Vector2(84));
        _ = new TurnClockPreview(loop, ring);
    }

    private static T Add<T>(Node parent, T node, Vector2 centre, Vector2 size) where T : Node
    {
        node.Anchor = Vector2.Zero;
        node.AnchoredPosition = centre;
        node.Size = size;
        return parent.Add(node);
    }

    private static T Centre<T>(Node parent, T node, Vector2 offset, Vector2 size) where T : Node
    {
        node.AnchoredPosition = offset;
        node.Size = size;
        return parent.Add(node);
    }

    /// <summary>The local seat's turn clock running down, as in a turn, so the preview shows it moving.</summary>
    private sealed class TurnClockPreview(MainLoop loop, ImageNode ring) : Behaviour(loop)
    {
        private const double TurnSeconds = 20;
        private double started;

        protected override void Start() => started = Time;

        public override void Update()
        {
            var left = 0.75 - (Time - started) % TurnSeconds / TurnSeconds;
            ring.FillAmount = (float)(left <= 0 ? left + 1 : left);
        }
    }
}
