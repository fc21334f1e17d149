/*
 * Reads an image file whole, lets raylib decode it in native memory and copies the pixels into a
 * managed Texture, so no window is needed.
 */
using Raylib_cs;

namespace Crankset.Platform;

/// <summary>Raylib calls that work without a window (image decoding).</summary>
internal static unsafe class RaylibBridge
{
    /// <summary>Decodes an image file into a managed RGBA texture, or null.</summary>
    public static Texture? DecodeImage(string fullPath)
    {
        try
        {
            var bytes = File.ReadAllBytes(fullPath);
            var ext = Path.GetExtension(fullPath).ToLowerInvariant();
            Raylib_cs.Image img;
            fixed (byte* p = bytes)
            {
                // The name crosses into native code as a C string, so it needs a closing zero
                // byte: ".png" becomes five bytes.
                var e = System.Text.Encoding.ASCII.GetBytes(ext + "\0");
                fixed (byte* ep = e)
                    img = Raylib.LoadImageFromMemory((sbyte*)ep, p, bytes.Length);
            }
            if (img.Data == null || img.Width <= 0 || img.Height <= 0)
                return null;
            // After this step a pixel takes four bytes whatever the file held, which the copy's
            // length relies on: 2×2 pixels give 16 bytes.
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var t = new Texture(img.Width, img.Height);
            new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4).CopyTo(t.Pixels);
            Raylib.UnloadImage(img);
            t.Apply();
            return t;
        }
        catch (IOException e)
        {
            Log.Warning($"Reading '{fullPath}' failed: {e.Message}");
            return null;
        }
    }
}
