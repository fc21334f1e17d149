/*
 * Renders tracks from 1 to VenueStyle.TrackCount in turn and has raylib export each one as a
 * numbered PNG.
 */
using Raylib_cs;

namespace Crankset.Bench.Rendering;

/// <summary>Writes every track's menu picture as PNG: <c>track-images [folder]</c>.</summary>
public static class TrackImageShot
{
    public static unsafe int Run(string[] args)
    {
        string folder = args.Length > 1 ? args[1] : "track-images";
        Directory.CreateDirectory(folder);
        for (int n = 1; n <= VenueStyle.TrackCount; n++)
        {
            var t = TrackImage.Render(n);
            // One missing picture ends the run with code 1; files already exported stay.
            if (t == null)
                return 1;
            // Pinned so the pointer stays valid while raylib reads the pixels.
            fixed (byte* p = t.Pixels)
            {
                var img = new Raylib_cs.Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                string file = Path.Combine(folder, $"track{n}.png");
                Raylib.ExportImage(img, file);
                Console.WriteLine(file);
            }
        }
        return 0;
    }
}
