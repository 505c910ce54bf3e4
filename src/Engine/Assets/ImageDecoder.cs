using MathRace.Engine.Rendering;
using StbImageSharp;

namespace MathRace.Engine.Assets;

/// <summary>Decodes PNG and JPEG bytes into an RGBA <see cref="Texture"/> (managed code, any thread).</summary>
public static class ImageDecoder
{
    /// <summary>The texture, or null with the reason in <paramref name="error"/> when the bytes are no image.</summary>
    public static Texture? TryDecode(byte[] bytes, string name, out string error)
    {
        error = "";
        if (bytes.Length == 0) { error = "no image data"; return null; }
        try
        {
            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            if (image.Width <= 0 || image.Height <= 0) { error = "image has no pixels"; return null; }
            return new Texture(image.Width, image.Height, image.Data, name);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The decoder reports unknown or damaged data with plain exceptions.
            error = $"not a readable image ({e.Message})";
            return null;
        }
    }
}
