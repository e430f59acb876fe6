/*
 * Loads an image file through raylib, converts it to 8-bit RGBA and copies the pixels into a
 * managed array of width * height * 4 bytes, freeing the native image whether or not that
 * succeeds.
 */
using RL = Raylib_cs.Raylib;

namespace Breachline.Engine.Render.Raylib;

/// <summary>Reads image files (screenshots) into RGBA bytes; needs no window.</summary>
public static class ImageFiles
{
    public static unsafe byte[] ReadRgba(string path, out int width, out int height)
    {
        if (!File.Exists(path)) throw new FileNotFoundException("no image file", path);
        var image = RL.LoadImage(path);
        try
        {
            // LoadImage reports a file it cannot decode by a zero size, not an exception.
            if (image.Width <= 0 || image.Height <= 0) throw new InvalidDataException($"'{path}' is not an image");
            RL.ImageFormat(ref image, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
            width = image.Width;
            height = image.Height;
            var bytes = new byte[width * height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            return bytes;
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }
}
