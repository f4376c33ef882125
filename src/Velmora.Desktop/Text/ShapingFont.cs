using HarfBuzzSharp;
using SkiaSharp;

namespace Velmora.Desktop.Text;

/// <summary>One font file, opened twice: by HarfBuzz to shape text with it, and by Skia to draw its glyphs.</summary>
internal sealed class ShapingFont : IDisposable
{
    private readonly Blob blob;
    private readonly Face face;

    public ShapingFont(string path)
    {
        Path = path;
        blob = Blob.FromFile(path);
        face = new Face(blob, 0);
        Font = new HarfBuzzSharp.Font(face);
        Font.SetFunctionsOpenType();
        UnitsPerEm = face.UnitsPerEm;
        Font.TryGetHorizontalFontExtents(out var extents);
        Ascender = extents.Ascender / (float)UnitsPerEm;
        Descender = -extents.Descender / (float)UnitsPerEm;
        Typeface = SKTypeface.FromFile(path) ?? throw new InvalidDataException($"Skia cannot read the font {path}");
    }

    public string Path { get; }
    public HarfBuzzSharp.Font Font { get; }
    public SKTypeface Typeface { get; }
    public int UnitsPerEm { get; }
    /// <summary>Above the baseline, in ems.</summary>
    public float Ascender { get; }
    /// <summary>Below the baseline, in ems (positive).</summary>
    public float Descender { get; }

    public bool Has(int codepoint) => Font.TryGetNominalGlyph(codepoint, out _);

    public void Dispose()
    {
        Typeface.Dispose();
        Font.Dispose();
        face.Dispose();
        blob.Dispose();
    }
}
