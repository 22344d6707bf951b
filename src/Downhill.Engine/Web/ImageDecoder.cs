/*
 * Decodes picture bytes in memory into a non-repeating texture, and reports bad input through a
 * null return and an error text.
 */
using Downhill.Engine.Rendering;
using StbImageSharp;

namespace Downhill.Engine.Web;

/// <summary>Turns downloaded picture bytes (PNG, JPEG, BMP, GIF, TGA) into a texture.</summary>
public static class ImageDecoder
{
    /// <summary>The decoded picture, or null (with the reason) when the bytes are not a picture.</summary>
    public static Texture2D? TryDecode(byte[]? bytes, out string error)
    {
        error = "";
        if (bytes is null || bytes.Length == 0)
        {
            error = "no picture data";
            return null;
        }
        try
        {
            // Four channels are requested whatever the source holds, because the loop below reads
            // 4 bytes for each pixel.
            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            // Each side may be 1 to 4096 pixels, 4096 included; this is checked before the texture
            // is made.
            if (image.Width <= 0 || image.Height <= 0 || image.Width > 4096 || image.Height > 4096)
            {
                error = "picture size out of range";
                return null;
            }
            var texture = new Texture2D(image.Width, image.Height) { repeat = false };
            var data = image.Data;
            var pixels = texture.pixels;
            for (var i = 0; i < pixels.Length; i++)
            {
                // Red goes in the lowest byte and alpha in the highest: bytes 255, 0, 0, 255 pack
                // to 0xFF0000FF.
                var o = i * 4;
                pixels[i] = data[o] | ((uint)data[o + 1] << 8) | ((uint)data[o + 2] << 16) | ((uint)data[o + 3] << 24);
            }
            texture.Apply();
            return texture;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException or OverflowException)
        {
            error = e.Message;
            return null;
        }
    }
}
