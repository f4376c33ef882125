using SkiaSharp;
using Velmora.Desktop.Art;
using Velmora.Game.Board;

namespace Velmora.Desktop.Tests;

public class ArtTests
{
    /// <summary>
    /// Painted once for the class because it is static; tests must only read the bitmaps.
    /// </summary>
    private static readonly IReadOnlyDictionary<string, PaintedSprite> Sprites = SpriteCatalog.PaintAll();

    /// <summary>
    /// Takes positions in cells, with fractions inside a cell: (3.5, 2.5) is the middle of column
    /// 3, row 2.
    /// </summary>
    private static SKColor At(SKBitmap bitmap, float cellX, float cellY) =>
        bitmap.GetPixel((int)(cellX * BoardPainter.CellPixels), (int)(cellY * BoardPainter.CellPixels));

    /// <summary>
    /// Compares each channel on its own and ignores alpha. The tolerance leaves room for shading
    /// and smoothed edges.
    /// </summary>
    private static bool Near(SKColor a, Velmora.Engine.Color b, int tolerance = 24) =>
        Math.Abs(a.Red - b.R) <= tolerance && Math.Abs(a.Green - b.G) <= tolerance && Math.Abs(a.Blue - b.B) <= tolerance;

    [Fact]
    public void Every_sprite_the_game_names_is_painted_with_visible_content()
    {
        foreach (var name in SpriteCatalog.GameSprites)
        {
            Assert.True(Sprites.TryGetValue(name, out var sprite), $"no art for {name}");
            var opaque = CountOpaque(sprite.Bitmap);
            // More than a twentieth of the area must be opaque: for a 128 by 128 sprite, over 819
            // pixels.
            Assert.True(opaque > sprite.Bitmap.Width * sprite.Bitmap.Height / 20, $"{name} is almost empty");
        }
    }

    [Fact]
    public void Every_avatar_the_game_offers_has_a_picture_of_its_own()
    {
        // Hashing the pixels lets Distinct find two avatars that look the same under different
        // names.
        var pictures = Enumerable.Range(0, Velmora.Game.Session.Avatars.Count)
            .Select(i => Sprites[Velmora.Game.Session.Avatars.SpriteOf(Velmora.Game.Session.Avatars.Name(i))].Bitmap)
            .Select(b => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(SpriteCatalog.Pixels(b))))
            .ToList();
        // The minimum also keeps the uniqueness check from passing on an empty list.
        Assert.True(pictures.Count >= 12);
        Assert.Equal(pictures.Count, pictures.Distinct().Count());
    }

    [Fact]
    public void Every_emoji_is_a_picture_of_its_own()
    {
        // An emoji travels as its index: two alike would leave the receiver guessing which was meant.
        var looks = Velmora.Game.App.StaticGameVariablesController.emoji
            .Select(name => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(SpriteCatalog.Pixels(Sprites[name].Bitmap))))
            .ToList();
        Assert.Equal(looks.Count, looks.Distinct().Count());
    }

    [Fact]
    public void The_board_shows_each_corner_colour_on_its_yard_start_square_and_home_column_and_in_the_centre()
    {
        var board = Sprites["board"].Bitmap;
        Assert.Equal(BoardPainter.Size, board.Width);
        for (var corner = 0; corner < 4; corner++)
        {
            var colour = BoardLayout.CornerColor(corner);
            var yard = BoardLayout.YardCentre(corner);
            // The yard's coloured frame, half a cell in from the board's edge.
            var frame = yard + (yard - new System.Numerics.Vector2(7.5f, 7.5f)) / 4.5f * 2.5f;
            Assert.True(Near(At(board, frame.X, frame.Y), colour), $"yard frame of corner {corner}");
            // Its white inner area, with the seat's shape in the seat's colour darkened in the middle.
            Assert.Equal(SKColors.White, At(board, yard.X + 1, yard.Y));
            Assert.True(Near(At(board, yard.X, yard.Y), new Velmora.Engine.Color((byte)(colour.R * 0.55f), (byte)(colour.G * 0.55f), (byte)(colour.B * 0.55f)), 6),
                $"shape in the yard of corner {corner}");

            foreach (var cell in BoardLayout.HomeColumn(corner))
                Assert.True(Near(At(board, cell.Col + 0.15f, cell.Row + 0.15f), colour), $"home column of corner {corner}");
            var start = BoardLayout.StartCell(corner);
            Assert.True(Near(At(board, start.Col + 0.1f, start.Row + 0.1f), colour), $"start square of corner {corner}");
            // The star in the middle of the start square is white.
            Assert.Equal(SKColors.White, At(board, start.Col + 0.5f, start.Row + 0.5f));

            var finish = BoardLayout.Path(corner)[BoardLayout.PathLength - 1];
            // The finish carries the seat's white shape; the triangle's colour lies round it, towards its base.
            Assert.Equal(SKColors.White, At(board, finish.X, finish.Y));
            var beside = finish + System.Numerics.Vector2.Normalize(finish - new System.Numerics.Vector2(7.5f)) * 0.4f;
            Assert.True(Near(At(board, beside.X, beside.Y), colour, 40), $"centre triangle of corner {corner}");
        }
    }

    [Fact]
    public void Stars_mark_the_protected_squares_and_plain_track_squares_stay_white()
    {
        var board = Sprites["board"].Bitmap;
        foreach (var cell in BoardLayout.Track)
        {
            var middle = At(board, cell.Col + 0.5f, cell.Row + 0.5f);
            var isStar = cell == BoardLayout.StarCell(0) || cell == BoardLayout.StarCell(1) || cell == BoardLayout.StarCell(2) || cell == BoardLayout.StarCell(3);
            // Grey means not too bright, with red and blue close together. Protected squares
            // without a grey star and the entry squares are left out of the white check, since
            // they may carry other paint.
            if (isStar) Assert.True(middle.Red < 230 && Math.Abs(middle.Red - middle.Blue) < 30, $"grey star on {cell}");
            else if (!BoardLayout.IsProtected(cell.Col, cell.Row) && !IsEntrySquare(cell)) Assert.Equal(SKColors.White, middle);
        }
    }

    /// <summary>
    /// True when the square is the one at index TrackLength - 2 on the path of any corner.
    /// </summary>
    private static bool IsEntrySquare((int Col, int Row) cell) =>
        Enumerable.Range(0, 4).Any(c => BoardLayout.Path(c)[BoardLayout.TrackLength - 2] == BoardLayout.CellCentre(cell));

    [Fact]
    public void A_pawn_is_grey_shaded_white_so_the_seat_colour_tints_it_and_a_joint_shows_two_figures()
    {
        var pawn = Sprites["pawn"].Bitmap;
        Assert.Equal(0, pawn.GetPixel(2, 2).Alpha);
        var body = pawn.GetPixel(64, 90);
        Assert.Equal(255, body.Alpha);
        // Red and blue lying close together shows there is no tint of its own, and the brightness
        // leaves room for the seat colour to show.
        Assert.True(body.Red > 150 && Math.Abs(body.Red - body.Blue) < 25, "the body is light grey");

        Assert.True(Heads(Sprites["pawn_multiple"].Bitmap) >= 2);
        Assert.Equal(1, Heads(pawn));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(6)]
    public void Dice_faces_carry_their_number_of_pips(int value)
    {
        Assert.Equal(value, PiecePainter.Pips(value).Count);
        var face = Sprites[$"dice_{value}"].Bitmap;
        foreach (var (x, y) in PiecePainter.Pips(value))
        {
            // Pips come as offsets from the face's centre at (64, 62), 28 pixels to a step: an
            // offset of (-1, 1) is sampled at (36, 90).
            var pip = face.GetPixel(64 + x * 28, 62 + y * 28);
            Assert.True((pip.Red + pip.Green + pip.Blue) / 3 < 140, $"pip at {x},{y}");
        }
    }

    [Fact]
    public void Widgets_slice_into_nine_and_the_board_is_painted_at_twice_the_canvas_density()
    {
        Assert.True(Sprites["panel"].IsNineSlice);
        Assert.True(Sprites["button"].IsNineSlice);
        Assert.False(Sprites["pawn"].IsNineSlice);
        Assert.Equal(2f, Sprites["board"].Density);
    }

    /// <summary>
    /// Looks at every second pixel in both directions, so each hit stands for four. A fully opaque
    /// 128 by 128 bitmap gives 4096 hits and returns 16384.
    /// </summary>
    private static int CountOpaque(SKBitmap bitmap)
    {
        var n = 0;
        for (var y = 0; y < bitmap.Height; y += 2)
            for (var x = 0; x < bitmap.Width; x += 2)
                if (bitmap.GetPixel(x, y).Alpha > 128) n++;
        return n * 4;
    }

    /// <summary>Counts separate opaque runs along the row through the heads of the figures.</summary>
    private static int Heads(SKBitmap bitmap)
    {
        var most = 0;
        // Figures may merge in some rows and stand apart in others, so the row with the most runs
        // decides.
        for (var y = 10; y < 60; y += 2)
        {
            var runs = 0;
            var inside = false;
            for (var x = 0; x < bitmap.Width; x++)
            {
                var opaque = bitmap.GetPixel(x, y).Alpha > 200;
                // A run is counted only where it begins: clear, opaque, clear, opaque gives 2,
                // however wide each part is.
                if (opaque && !inside) runs++;
                inside = opaque;
            }
            most = Math.Max(most, runs);
        }
        return most;
    }
}
