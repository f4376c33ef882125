using SkiaSharp;

namespace Velmora.Desktop.Rendering;

/// <summary>Writes premultiplied RGBA pixels as a PNG file, through a temporary file so a reader never sees half of it.</summary>
public static class PngWriter
{
    public static void Write(string path, int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel data does not match the size", nameof(rgba));
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        System.Runtime.InteropServices.Marshal.Copy(rgba, 0, bitmap.GetPixels(), rgba.Length);
        using var image = SKImage.FromBitmap(bitmap);
        using var png = image.Encode(SKEncodedImageFormat.Png, 100);
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var temporary = full + ".tmp";
        using (var file = File.Create(temporary)) png.SaveTo(file);
        File.Move(temporary, full, overwrite: true);
    }
}
