using System.Numerics;
using SkiaSharp;
using Velmora.Game.Board;
using Xunit.Abstractions;

namespace Velmora.Desktop.Tests;

/// <summary>
/// The board as players with the three common kinds of colour blindness see it: the program's own picture of the
/// board, each pixel passed through the colour matrix that simulates the kind (in linear light), and every pair of
/// seats compared where their pawns wait. A seat's pawn carries its shape as well as its colour, so the pairs that
/// the colours alone bring close together still differ.
/// </summary>
public sealed class ColourVisionTests(ITestOutputHelper output) : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("velmora-vision-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>Full protanopia, deuteranopia and tritanopia (severity 1 of the usual physiological model), over linear RGB.</summary>
    public static readonly IReadOnlyDictionary<string, Matrix4x4> Kinds = new Dictionary<string, Matrix4x4>
    {
        ["normal"] = Matrix4x4.Identity,
        ["protanopia"] = Rows(0.152286f, 1.052583f, -0.204868f, 0.114503f, 0.786281f, 0.099216f, -0.003882f, -0.048116f, 1.051998f),
        ["deuteranopia"] = Rows(0.367322f, 0.860646f, -0.227968f, 0.280085f, 0.672501f, 0.047413f, -0.011820f, 0.042940f, 0.968881f),
        ["tritanopia"] = Rows(1.255528f, -0.076749f, -0.178779f, -0.078411f, 0.930809f, 0.147602f, 0.004733f, 0.691367f, 0.303900f),
    };

    /// <summary>How far apart (mean CIE76 colour difference per pixel) two seats' pawns must look.</summary>
    private const double RequiredDifference = 12;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Every_pair_of_seats_still_differs_in_each_kind_of_colour_blindness(bool highContrast)
    {
        var path = Path.Combine(folder, $"board-{highContrast}.png");
        var result = await DesktopProgram.RunAsync(["--screenshot", path, .. highContrast ? new[] { "--high-contrast" } : []], withDisplay: false);
        Assert.True(result.ExitCode == 0, result.Output);
        using var shot = SKBitmap.Decode(path);

        var failures = new List<string>();
        foreach (var (kind, matrix) in Kinds)
        {
            var pawns = Enumerable.Range(0, 4).Select(corner => Lab(PawnPatch(shot, corner), matrix)).ToArray();
            var colours = Enumerable.Range(0, 4).Select(corner => Lab([BoardLayout.CornerColor(corner).ToSk()], matrix)[0]).ToArray();
            for (var a = 0; a < 4; a++)
                for (var b = a + 1; b < 4; b++)
                {
                    var pictures = MeanDifference(pawns[a], pawns[b]);
                    var coloursOnly = Vector3.Distance(colours[a], colours[b]);
                    output.WriteLine($"{kind,-13} {BoardLayout.CornerNames[a],-6} / {BoardLayout.CornerNames[b],-6}: pawns {pictures,6:F1}, colours alone {coloursOnly,6:F1}");
                    if (pictures < RequiredDifference) failures.Add($"{kind}: {BoardLayout.CornerNames[a]} and {BoardLayout.CornerNames[b]} differ by {pictures:F1}");
                }
        }
        Assert.True(failures.Count == 0, string.Join("; ", failures));
    }

    [Fact]
    public void The_colours_alone_would_not_keep_every_pair_apart()
    {
        // Why the shapes are there: in some kind of colour blindness two seat colours come closer than the pictures must be.
        var closest = Kinds.Values.Min(m =>
        {
            var colours = Enumerable.Range(0, 4).Select(corner => Lab([BoardLayout.CornerColor(corner).ToSk()], m)[0]).ToArray();
            return Enumerable.Range(0, 4).SelectMany(a => Enumerable.Range(a + 1, 3 - a).Select(b => (double)Vector3.Distance(colours[a], colours[b]))).Min();
        });
        output.WriteLine($"closest pair of seat colours: {closest:F1}");
        Assert.True(closest < RequiredDifference, $"closest {closest:F1}");
    }

    /// <summary>The pixels round the first yard place of a corner, where its pawn waits at the start.</summary>
    private static SKColor[] PawnPatch(SKBitmap shot, int corner)
    {
        // The board (510 units for 15 cells) has its top-left corner at (15, 225) of the canvas; a yard's places
        // are the same 2 x 2 grid turned about the centre, so the place nearest the canvas's top left is alike in all.
        var place = BoardLayout.YardPlaces(corner).OrderBy(p => p.X + p.Y).First();
        var cx = (int)MathF.Round(15 + place.X * 34);
        var cy = (int)MathF.Round(225 + place.Y * 34);
        var pixels = new List<SKColor>();
        for (var y = cy - 15; y <= cy + 15; y++)
            for (var x = cx - 15; x <= cx + 15; x++)
                pixels.Add(shot.GetPixel(x, y));
        return pixels.ToArray();
    }

    private static double MeanDifference(Vector3[] a, Vector3[] b) => a.Zip(b, Vector3.Distance).Average();

    private static Vector3[] Lab(IReadOnlyList<SKColor> pixels, Matrix4x4 simulation) => pixels.Select(p =>
    {
        var linear = new Vector3(Linear(p.Red), Linear(p.Green), Linear(p.Blue));
        var seen = Vector3.Clamp(Vector3.Transform(linear, simulation), Vector3.Zero, Vector3.One);
        return ToLab(seen);
    }).ToArray();

    private static float Linear(byte v)
    {
        var c = v / 255f;
        return c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
    }

    private static Vector3 ToLab(Vector3 rgb)
    {
        // Linear sRGB to XYZ (D65), then to CIELAB.
        var x = (0.4124f * rgb.X + 0.3576f * rgb.Y + 0.1805f * rgb.Z) / 0.95047f;
        var y = 0.2126f * rgb.X + 0.7152f * rgb.Y + 0.0722f * rgb.Z;
        var z = (0.0193f * rgb.X + 0.1192f * rgb.Y + 0.9505f * rgb.Z) / 1.08883f;
        static float F(float t) => t > 0.008856f ? MathF.Cbrt(t) : 7.787f * t + 16f / 116f;
        return new Vector3(116 * F(y) - 16, 500 * (F(x) - F(y)), 200 * (F(y) - F(z)));
    }

    /// <summary>A colour matrix given by rows, as the literature writes it, for <see cref="Vector3.Transform(Vector3, Matrix4x4)"/> (row vectors).</summary>
    private static Matrix4x4 Rows(float a, float b, float c, float d, float e, float f, float g, float h, float i) =>
        new(a, d, g, 0, b, e, h, 0, c, f, i, 0, 0, 0, 0, 1);
}

internal static class SkColourExtensions
{
    public static SKColor ToSk(this Velmora.Engine.Color c) => new(c.R, c.G, c.B, c.A);
}
