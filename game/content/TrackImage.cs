/// <summary>
/// A track's picture for the menu, drawn from the track file itself: its route seen from
/// overhead on the venue's ground colour, berms in a lighter edge, jumps as dark bars across,
/// checkpoints as blue dots, the finish as a chequered mark and the start as a green disc with
/// an arrow the way the race sets off.
/// </summary>
public static class TrackImage
{
    public static readonly Color StartColor = new(0.2f, 0.85f, 0.3f);
    public static readonly Color RouteColor = new(0.78f, 0.58f, 0.36f);
    public static readonly Color CheckpointColor = new(0.2f, 0.5f, 0.95f);

    static readonly Dictionary<(int, int, int), Texture> cache = new();
    static readonly Dictionary<(string, int, int), Texture> byFile = new();

    /// <summary>The picture of global track number n (from 1); null (and a log line) when the track cannot be read.</summary>
    public static Texture? Render(int track, int width = 256, int height = 160)
    {
        if (cache.TryGetValue((track, width, height), out var cached))
            return cached;
        var venue = VenueStyle.ForTrack(track);
        var data = venue == null ? null : TrackData.Load(venue.TrackFile(track));
        if (venue == null || data == null)
        {
            Log.Warning($"No picture for track {track}: there is no such track.");
            return null;
        }
        var t = Render(new TrackLayout(data), venue, width, height);
        t.Name = "Track" + track.ToString(System.Globalization.CultureInfo.InvariantCulture);
        cache[(track, width, height)] = t;
        return t;
    }

    /// <summary>
    /// The picture of a loaded track file raced in the named scene, made once per file and size
    /// for the whole run (the menu is built again on every visit).
    /// </summary>
    public static Texture Render(string trackFile, TrackData data, string scene, int width, int height)
    {
        if (byFile.TryGetValue((trackFile, width, height), out var cached))
            return cached;
        var venue = VenueStyle.All.FirstOrDefault(v => v.Scene == scene) ?? VenueStyle.Park;
        var t = Render(new TrackLayout(data), venue, width, height);
        t.Name = "Map" + trackFile;
        byFile[(trackFile, width, height)] = t;
        return t;
    }

    /// <summary>Where a ground point lands in a picture of the layout (pixels from the top left).</summary>
    public sealed class Projection
    {
        readonly float minX, maxZ, scale, offX, offY;

        public Projection(TrackLayout layout, int width, int height)
        {
            float x0 = float.MaxValue, x1 = float.MinValue, z0 = float.MaxValue, z1 = float.MinValue;
            foreach (var c in layout.Centre)
            {
                x0 = MathF.Min(x0, c.X);
                x1 = MathF.Max(x1, c.X);
                z0 = MathF.Min(z0, c.Z);
                z1 = MathF.Max(z1, c.Z);
            }
            float margin = 0.1f * MathF.Min(width, height) + 6f;
            scale = MathF.Min((width - 2f * margin) / MathF.Max(1f, x1 - x0), (height - 2f * margin) / MathF.Max(1f, z1 - z0));
            minX = x0;
            maxZ = z1;
            // Centred in the picture.
            offX = (width - (x1 - x0) * scale) * 0.5f;
            offY = (height - (z1 - z0) * scale) * 0.5f;
        }

        public float Scale => scale;

        /// <summary>Overhead, +z (the way the start faces) up the picture.</summary>
        public Vector2 ToPixel(Vector3 p) => new(offX + (p.X - minX) * scale, offY + (maxZ - p.Z) * scale);
    }

    public static Texture Render(TrackLayout layout, VenueStyle venue, int width, int height)
    {
        var px = new Color[width * height];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                // The venue's ground with a soft darkening towards the corners.
                float dx = x / (float)width - 0.5f, dy = y / (float)height - 0.5f;
                float n = Mathf.PerlinNoise(x * 0.06f, y * 0.06f);
                px[y * width + x] = (Color.Lerp(venue.Grass, venue.Dirt, 0.15f) * (0.8f + 0.25f * n - 0.6f * (dx * dx + dy * dy))).WithAlpha(1f);
            }
        var proj = new Projection(layout, width, height);
        float half = MathF.Max(1.6f, layout.Data.width * 0.5f * proj.Scale);
        var data = layout.Data;
        float from = 0f;
        // Outline first, then the surface over it, so the route reads against any ground.
        for (float d = from; d <= layout.Length; d += 0.5f)
            Disc(px, width, height, proj.ToPixel(layout.CentreAt(d)), half + 1.5f, new Color(0.12f, 0.1f, 0.08f));
        for (float d = from; d <= layout.Length; d += 0.5f)
        {
            int i = Math.Clamp((int)MathF.Round(d / TrackLayout.Step), 0, layout.Bank.Count - 1);
            // Berms shown lighter, like their raised faces catching the sun.
            var c = MathF.Abs(layout.Bank[i]) > 8f ? Color.Lerp(RouteColor, Color.White, 0.3f) : RouteColor;
            Disc(px, width, height, proj.ToPixel(layout.CentreAt(d)), half, c);
        }
        foreach (var f in data.surface)
            if (f.type is "jump" or "kicker" or "tabletop")
                Bar(px, width, height, proj, layout, f.at + f.ramp * 0.5f, half, new Color(0.3f, 0.2f, 0.12f));
        foreach (var cp in data.checkpoints)
            Disc(px, width, height, proj.ToPixel(layout.CentreAt(cp.at)), half * 0.8f + 1f, CheckpointColor);
        Chequer(px, width, height, proj, layout, data.finishAt, half + 1.5f);

        // The start: a green disc ringed in white with an arrow along the start's heading.
        var s = proj.ToPixel(layout.CentreAt(0f));
        float r = MathF.Max(4f, half * 1.8f);
        Disc(px, width, height, s, r + 1.5f, Color.White);
        Disc(px, width, height, s, r, StartColor);
        var f0 = layout.ForwardAt(0f);
        var dir = Vector2.Normalize(new Vector2(f0.X, -f0.Z));
        for (float k = 0f; k <= r * 0.8f; k += 0.5f)
            Disc(px, width, height, s - dir * r * 0.4f + dir * k, MathF.Max(0.8f, (r * 0.8f - k) * 0.35f), Color.White);

        var tex = Texture.FromPixels(width, height, px, "TrackImage");
        tex.Filter = TextureFilter.Bilinear;
        tex.Wrap = TextureWrap.Clamp;
        return tex;
    }

    static void Disc(Color[] px, int w, int h, Vector2 c, float r, Color color)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(c.X - r)), x1 = Math.Min(w - 1, (int)MathF.Ceiling(c.X + r));
        int y0 = Math.Max(0, (int)MathF.Floor(c.Y - r)), y1 = Math.Min(h - 1, (int)MathF.Ceiling(c.Y + r));
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), c);
                // One pixel of soft edge.
                float a = Math.Clamp(r - d + 0.5f, 0f, 1f);
                if (a > 0f)
                    px[y * w + x] = Color.Lerp(px[y * w + x], color, a);
            }
    }

    static void Bar(Color[] px, int w, int h, Projection proj, TrackLayout layout, float at, float half, Color color)
    {
        var c = layout.CentreAt(at);
        var right = layout.RightAt(at);
        var a = proj.ToPixel(c - right * layout.WidthAt(at) * 0.5f);
        var b = proj.ToPixel(c + right * layout.WidthAt(at) * 0.5f);
        for (float t = 0f; t <= 1f; t += 0.05f)
            Disc(px, w, h, Vector2.Lerp(a, b, t), MathF.Max(0.8f, half * 0.3f), color);
    }

    static void Chequer(Color[] px, int w, int h, Projection proj, TrackLayout layout, float at, float size)
    {
        var c = proj.ToPixel(layout.CentreAt(at));
        float cell = MathF.Max(1.5f, size * 0.5f);
        int x0 = (int)(c.X - size), x1 = (int)(c.X + size), y0 = (int)(c.Y - size), y1 = (int)(c.Y + size);
        for (int y = Math.Max(0, y0); y <= Math.Min(h - 1, y1); y++)
            for (int x = Math.Max(0, x0); x <= Math.Min(w - 1, x1); x++)
            {
                bool dark = ((int)((x - x0) / cell) + (int)((y - y0) / cell)) % 2 == 0;
                px[y * w + x] = dark ? new Color(0.08f, 0.08f, 0.08f) : Color.White;
            }
    }
}
