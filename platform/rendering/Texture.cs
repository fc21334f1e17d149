namespace Crankset.Platform;

public enum TextureFilter
{
    Point,
    Bilinear,
    Trilinear,
}

public enum TextureWrap
{
    Repeat,
    Clamp,
}

/// <summary>
/// An RGBA8 image kept in managed memory (top row first), made in code or loaded from a file
/// under assets/; the renderer uploads it lazily and again after <see cref="Apply"/>.
/// </summary>
public class Texture
{
    byte[] pixels;

    public Texture(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        pixels = new byte[Width * Height * 4];
    }

    public string Name { get; set; } = "Texture";

    public int Width { get; private set; }

    public int Height { get; private set; }

    public TextureFilter Filter { get; set; } = TextureFilter.Trilinear;

    public TextureWrap Wrap { get; set; } = TextureWrap.Repeat;

    /// <summary>Bumped by <see cref="Apply"/>; the renderer re-uploads when it differs.</summary>
    public int Version { get; private set; }

    /// <summary>RGBA bytes, row by row from the top; call <see cref="Apply"/> after editing.</summary>
    public byte[] Pixels => pixels;

    public Color GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            return Color.Clear;
        int i = (y * Width + x) * 4;
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            return;
        uint v = c.ToRgba32();
        int i = (y * Width + x) * 4;
        pixels[i] = (byte)(v >> 24);
        pixels[i + 1] = (byte)(v >> 16);
        pixels[i + 2] = (byte)(v >> 8);
        pixels[i + 3] = (byte)v;
    }

    public void Fill(Color c)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                SetPixel(x, y, c);
    }

    public void Apply() => Version++;

    /// <summary>Makes a texture from colours, row by row from the top.</summary>
    public static Texture FromPixels(int width, int height, ReadOnlySpan<Color> colors, string name = "Texture")
    {
        var t = new Texture(width, height) { Name = name };
        if (colors.Length != t.Width * t.Height)
            Log.Warning($"Texture '{name}': {colors.Length} colours for {t.Width}×{t.Height} pixels; the rest stay clear.");
        int n = Math.Min(colors.Length, t.Width * t.Height);
        for (int i = 0; i < n; i++)
            t.SetPixel(i % t.Width, i / t.Width, colors[i]);
        return t;
    }

    /// <summary>Makes a texture from RGBA bytes, row by row from the top (copied).</summary>
    public static Texture FromRgba(int width, int height, ReadOnlySpan<byte> rgba, string name = "Texture")
    {
        var t = new Texture(width, height) { Name = name };
        rgba[..Math.Min(rgba.Length, t.pixels.Length)].CopyTo(t.pixels);
        return t;
    }

    /// <summary>A width × height texture made by calling f(x, y) for each pixel (u, v in 0..1 are x/(w−1), y/(h−1)).</summary>
    public static Texture Generate(int width, int height, Func<float, float, Color> f, string name = "Texture")
    {
        var t = new Texture(width, height) { Name = name };
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
                t.SetPixel(x, y, f(t.Width > 1 ? x / (float)(t.Width - 1) : 0, t.Height > 1 ? y / (float)(t.Height - 1) : 0));
        return t;
    }

    /// <summary>
    /// Loads a PNG/JPG/BMP/TGA from assets/ (path relative to the assets folder). A missing or
    /// broken file logs a warning and gives a magenta-and-black check so it shows up on screen.
    /// </summary>
    public static Texture Load(string assetPath)
    {
        var full = AssetFiles.Resolve(assetPath);
        var t = full != null ? RaylibBridge.DecodeImage(full) : null;
        if (t == null)
        {
            Log.Warning($"Texture '{assetPath}' could not be loaded (looked in {AssetFiles.Root}); using a check pattern.");
            t = Generate(8, 8, (u, v) => ((int)(u * 7.99f) + (int)(v * 7.99f)) % 2 == 0 ? new Color(1, 0, 1) : Color.Black, "Missing");
            t.Filter = TextureFilter.Point;
        }
        t.Name = assetPath;
        return t;
    }

    /// <summary>A 1×1 white texture shared by untextured drawing.</summary>
    public static Texture White { get; } = FromPixels(1, 1, new[] { Color.White }, "White");

    internal void ReplacePixels(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        pixels = rgba;
        Version++;
    }
}

/// <summary>A texture a camera draws into (a minimap); shown by UI images like any texture.</summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height) : base(width, height)
    {
        Name = "RenderTexture";
        Filter = TextureFilter.Bilinear;
        Wrap = TextureWrap.Clamp;
    }
}

/// <summary>Finds files shipped under assets/ next to the program.</summary>
internal static class AssetFiles
{
    public static string Root => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>The full path of an asset, or null when it does not exist.</summary>
    public static string? Resolve(string assetPath)
    {
        if (string.IsNullOrWhiteSpace(assetPath))
            return null;
        var p = Path.IsPathRooted(assetPath) ? assetPath : Path.Combine(Root, assetPath);
        return File.Exists(p) ? p : null;
    }
}
