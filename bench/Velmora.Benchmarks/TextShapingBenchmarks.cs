using BenchmarkDotNet.Attributes;
using Velmora.Desktop.Rendering;
using Velmora.Desktop.Text;

namespace Velmora.Benchmarks;

/// <summary>
/// A player's name in Bengali: what one change of the text costs (shaping with HarfBuzz and painting with Skia),
/// and what each frame costs afterwards (the text path's lookups, beside a plain Latin name through the glyph cache).
/// </summary>
[MemoryDiagnoser]
public class TextShapingBenchmarks
{
    private const string Bengali = "রিদয় ক্ষমা", Mixed = "Rid রিদয় 7", Latin = "Rafiq Hasan";
    private FontLibrary fonts = null!;
    private TextShaper shaper = null!;
    private TextPainter painter = null!;

    [GlobalSetup]
    public void Setup()
    {
        fonts = new FontLibrary(Path.Combine(AppContext.BaseDirectory, "Fonts"));
        shaper = new TextShaper(fonts.Scripts);
        // Measuring needs no graphics device; drawing a line is one textured quad once its picture is made.
        painter = new TextPainter(null!, fonts);
        painter.Width(Bengali, 24, true);
        painter.Width(Mixed, 24, true);
        painter.Width(Latin, 24, true);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        painter.Dispose();
        fonts.Dispose();
    }

    [Benchmark(Description = "text change: shape a Bengali name")]
    public float ShapeBengali() => shaper.Shape(Bengali, 24, true).Width;

    [Benchmark(Description = "text change: shape and paint a Bengali name")]
    public int ShapeAndPaintBengali() => ShapedTextRaster.Paint(shaper.Shape(Bengali, 24, true)).Pixels.Length;

    [Benchmark(Description = "text change: shape and paint a mixed name")]
    public int ShapeAndPaintMixed() => ShapedTextRaster.Paint(shaper.Shape(Mixed, 24, true)).Pixels.Length;

    [Benchmark(Description = "per frame: measure a shaped Bengali name")]
    public float FrameBengali() => painter.Width(Bengali, 24, true);

    [Benchmark(Baseline = true, Description = "per frame: measure a Latin name")]
    public float FrameLatin() => painter.Width(Latin, 24, true);
}
