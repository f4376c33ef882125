using SkiaSharp;
using Velmora.Game.App;
using Velmora.Game.Board;

namespace Velmora.Desktop.Art;

/// <summary>Every sprite the game names, and the window's own widget parts, painted once at start-up.</summary>
public static class SpriteCatalog
{
    /// <summary>The sprite names game code may put on an image.</summary>
    public static readonly IReadOnlyList<string> GameSprites =
    [
        "board", "board_contrast", "pawn", "pawn_multiple", "pawn_bold", "pawn_multiple_bold", "pawn_highlight", "star",
        ..SeatMarks.Shapes.Select((_, corner) => SeatMarks.Sprite(corner)),
        "dice_1", "dice_2", "dice_3", "dice_4", "dice_5", "dice_6", "dice_bg",
        "ring", "arrow", "avatar", "panel", "button", "circle", "crown", "lock", "dot", "wheel",
        ..Enumerable.Range(0, AvatarPainter.Count).Select(i => "avatar_" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        .. StaticGameVariablesController.emoji,
    ];

    // Parts the renderer builds widgets from; the leading underscore keeps them apart from game sprite names.
    public const string Shadow = "_shadow";
    public const string Chevron = "_chevron";
    public const string Check = "_check";
    public const string Knob = "_knob";

    /// <summary>
    /// Large art that only a match or a window of the menu shows (the three keep some 25 MiB as textures): it is
    /// painted when first drawn, so that the sign-in screen and the menu neither wait for it nor keep it.
    /// </summary>
    public static readonly IReadOnlySet<string> PaintedOnFirstUse = new HashSet<string>(StringComparer.Ordinal) { "board", "board_contrast", "wheel" };

    public static IReadOnlyDictionary<string, PaintedSprite> PaintAll() => Paint(Jobs());

    /// <summary>Every sprite but those painted on first use.</summary>
    public static IReadOnlyDictionary<string, PaintedSprite> PaintAtStart() =>
        Paint(Jobs().Where(job => !PaintedOnFirstUse.Contains(job.Name)).ToList());

    /// <summary>One sprite by its name; null for a name that has no art.</summary>
    public static PaintedSprite? PaintOne(string name) => Jobs().FirstOrDefault(job => job.Name == name).Paint?.Invoke();

    private static List<(string Name, Func<PaintedSprite> Paint)> Jobs()
    {
        var jobs = new List<(string Name, Func<PaintedSprite> Paint)>
        {
            ("board", () => new PaintedSprite("board", BoardPainter.Paint(), BoardPainter.CellPixels / 34f, opaqueInset: BoardPainter.OpaqueInset)),
            ("board_contrast", () => new PaintedSprite("board_contrast", BoardPainter.Paint(highContrast: true), BoardPainter.CellPixels / 34f, opaqueInset: BoardPainter.OpaqueInset)),
            ("pawn", () => new PaintedSprite("pawn", PiecePainter.Pawn())),
            ("pawn_multiple", () => new PaintedSprite("pawn_multiple", PiecePainter.PawnMultiple())),
            ("pawn_bold", () => new PaintedSprite("pawn_bold", PiecePainter.Pawn(bold: true))),
            ("pawn_multiple_bold", () => new PaintedSprite("pawn_multiple_bold", PiecePainter.PawnMultiple(bold: true))),
            ("pawn_highlight", () => new PaintedSprite("pawn_highlight", PiecePainter.PawnHighlight())),
            ("star", () => new PaintedSprite("star", IconPainter.Star())),
            ("dice_bg", () => new PaintedSprite("dice_bg", PiecePainter.DiceBackground())),
            ("ring", () => new PaintedSprite("ring", WidgetPainter.Ring())),
            ("arrow", () => new PaintedSprite("arrow", IconPainter.Arrow())),
            ("avatar", () => new PaintedSprite("avatar", IconPainter.Avatar())),
            ("panel", () => new PaintedSprite("panel", WidgetPainter.Panel(), WidgetPainter.Density, WidgetPainter.SliceBorder, opaqueInset: WidgetPainter.OpaqueInset)),
            ("button", () => new PaintedSprite("button", WidgetPainter.Button(), WidgetPainter.Density, WidgetPainter.SliceBorder, opaqueInset: WidgetPainter.OpaqueInset)),
            ("circle", () => new PaintedSprite("circle", WidgetPainter.Circle(128))),
            ("crown", () => new PaintedSprite("crown", IconPainter.Crown())),
            ("lock", () => new PaintedSprite("lock", IconPainter.Lock())),
            ("dot", () => new PaintedSprite("dot", WidgetPainter.Circle(32))),
            (Shadow, () => new PaintedSprite(Shadow, WidgetPainter.Shadow(), WidgetPainter.Density, WidgetPainter.ShadowBorder, WidgetPainter.ShadowMargin)),
            (Chevron, () => new PaintedSprite(Chevron, WidgetPainter.Chevron())),
            (Check, () => new PaintedSprite(Check, WidgetPainter.Check())),
            (Knob, () => new PaintedSprite(Knob, WidgetPainter.Knob())),
        };
        jobs.Add(("wheel", () => new PaintedSprite("wheel", WheelPainter.Paint())));
        for (var corner = 0; corner < 4; corner++)
        {
            var name = SeatMarks.Sprite(corner);
            var shape = SeatMarks.Shape(corner);
            jobs.Add((name, () => new PaintedSprite(name, PiecePainter.Mark(shape))));
        }
        for (var i = 0; i < AvatarPainter.Count; i++)
        {
            var index = i;
            var name = "avatar_" + index.ToString(System.Globalization.CultureInfo.InvariantCulture);
            jobs.Add((name, () => new PaintedSprite(name, AvatarPainter.Paint(index))));
        }
        for (var e = 0; e < StaticGameVariablesController.emoji.Length; e++)
        {
            var index = e;
            var name = StaticGameVariablesController.emoji[index];
            jobs.Add((name, () => new PaintedSprite(name, EmojiPainter.Paint(index))));
        }
        for (var v = 1; v <= 6; v++)
        {
            var value = v;
            jobs.Add(($"dice_{value}", () => new PaintedSprite($"dice_{value}", PiecePainter.DiceFace(value))));
        }

        return jobs;
    }

    private static IReadOnlyDictionary<string, PaintedSprite> Paint(List<(string Name, Func<PaintedSprite> Paint)> jobs)
    {
        // Painting is independent per sprite; spreading the work keeps start-up short.
        var painted = new PaintedSprite[jobs.Count];
        Parallel.For(0, jobs.Count, i => painted[i] = jobs[i].Paint());
        return painted.ToDictionary(p => p.Name);
    }

    /// <summary>The bytes of a bitmap as straight RGBA rows, premultiplied as painted.</summary>
    public static byte[] Pixels(SKBitmap bitmap) => bitmap.GetPixelSpan().ToArray();
}
