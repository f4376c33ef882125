using SkiaSharp;

namespace Velmora.Desktop.Art;

/// <summary>
/// One sprite painted at start-up. <see cref="Density"/> is texture pixels per canvas unit; a sprite with a
/// <see cref="SliceBorder"/> is drawn as nine slices so that its rounded corners keep their shape at any size.
/// <see cref="ShadowMargin"/> is how far (in texture pixels) the painted picture reaches beyond the node's
/// rectangle, for art whose soft shadow is part of the picture. <see cref="OpaqueInset"/>, where known, is how far
/// (in texture pixels) from every edge the picture is wholly opaque, so what lies under it there never shows.
/// </summary>
public sealed class PaintedSprite(string name, SKBitmap bitmap, float density = 1f, int sliceBorder = 0, int shadowMargin = 0,
    int? opaqueInset = null)
{
    public string Name { get; } = name;
    public SKBitmap Bitmap { get; } = bitmap;
    public float Density { get; } = density;
    public int SliceBorder { get; } = sliceBorder;
    public int ShadowMargin { get; } = shadowMargin;
    public int? OpaqueInset { get; } = opaqueInset;
    public bool IsNineSlice => SliceBorder > 0;
}
