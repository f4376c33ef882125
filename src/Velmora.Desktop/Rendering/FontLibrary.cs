using FontStashSharp;
using Velmora.Desktop.Text;

namespace Velmora.Desktop.Rendering;

/// <summary>
/// The game's typeface in its regular and bold weights, from the font files shipped beside the program, and the
/// fonts that text in other scripts is shaped with.
/// </summary>
internal sealed class FontLibrary : IDisposable
{
    public const string RegularFile = "DejaVuSans.ttf";
    public const string BoldFile = "DejaVuSans-Bold.ttf";

    private readonly FontSystem regular;
    private readonly FontSystem bold;

    public FontLibrary(string folder)
    {
        regular = Load(Path.Combine(folder, RegularFile));
        bold = Load(Path.Combine(folder, BoldFile));
        Scripts = new ScriptFonts(Path.Combine(folder, RegularFile), Path.Combine(folder, BoldFile),
            Path.Combine(folder, ScriptFonts.BengaliRegularFile), Path.Combine(folder, ScriptFonts.BengaliBoldFile));
    }

    public ScriptFonts Scripts { get; }

    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "Fonts");

    /// <summary>A font of <paramref name="pixels"/> pixels; sizes are rounded so that a few glyph caches serve all text.</summary>
    public SpriteFontBase Get(float pixels, bool isBold) => (isBold ? bold : regular).GetFont(RoundSize(pixels));

    public static int RoundSize(float pixels) => (int)Math.Clamp(MathF.Round(pixels), 4, 400);

    private static FontSystem Load(string path)
    {
        var system = new FontSystem();
        system.AddFont(File.ReadAllBytes(path));
        return system;
    }

    public void Dispose()
    {
        regular.Dispose();
        bold.Dispose();
        Scripts.Dispose();
    }
}
