/*
 * Turns SVG text into a bitmap or PNG bytes. Png calls Render, hands the bitmap to EncodePng and
 * disposes it, while a direct caller of Render owns the bitmap and must dispose it.
 */
using SkiaSharp;

namespace MathRace.AssetGen.Core;

/// <summary>Rasterises SVG text into PNG bytes with Svg.Skia.</summary>
public static class Raster
{
    public static SKBitmap Render(string svgText, double scale, out int width, out int height)
    {
        using var svg = new Svg.Skia.SKSvg();
        var picture = svg.FromSvg(svgText) ?? throw new InvalidDataException("The SVG could not be read.");
        var rect = picture.CullRect;
        // Both sides are kept at 1 pixel or more, so a very thin picture still gets a valid
        // bitmap.
        width = Math.Max(1, (int)Math.Round(rect.Width * scale));
        height = Math.Max(1, (int)Math.Round(rect.Height * scale));
        var bmp = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using var canvas = new SKCanvas(bmp);
        canvas.Clear(SKColors.Transparent);
        // Scaling by the rounded size makes the picture fill the bitmap exactly: 10.4 units at
        // scale 1 give 10 pixels and a factor of 10 / 10.4.
        canvas.Scale((float)(width / rect.Width), (float)(height / rect.Height));
        canvas.Translate(-rect.Left, -rect.Top);
        canvas.DrawPicture(picture);
        canvas.Flush();
        return bmp;
    }

    public static byte[] Png(string svgText, double scale, out int width, out int height)
    {
        using var bmp = Render(svgText, scale, out width, out height);
        return EncodePng(bmp);
    }

    public static byte[] EncodePng(SKBitmap bmp)
    {
        using var pix = bmp.PeekPixels();
        using var data = pix.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 9))
            ?? throw new InvalidOperationException("PNG encoding failed.");
        return data.ToArray();
    }
}
