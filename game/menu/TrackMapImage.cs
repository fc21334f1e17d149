/// <summary>A small top-down map of a track's route, drawn in code for the track card and the level buttons.</summary>
public static class TrackMapImage
{
    static readonly Dictionary<string, Texture> made = new(StringComparer.Ordinal);

    /// <summary>The map of a track, drawn once per name for the whole run (the menu is built again on every visit).</summary>
    public static Texture Make(TrackData data, string name, int width = 128, int height = 112)
    {
        if (!made.TryGetValue(name, out var map))
            made[name] = map = Draw(data, name, width, height);
        return map;
    }

    static Texture Draw(TrackData data, string name, int width, int height)
    {
        var layout = new TrackLayout(data);
        var points = new List<Vector2>();
        for (int i = 0; i < layout.Centre.Count; i += 4)
            points.Add(new Vector2(layout.Centre[i].X, layout.Centre[i].Z));
        if (points.Count < 2)
            return Texture.Generate(width, height, (_, _) => Background, name);
        var min = points.Aggregate(Vector2.Min);
        var max = points.Aggregate(Vector2.Max);
        var span = Vector2.Max(max - min, new Vector2(1f, 1f));
        float scale = MathF.Min((width - 16f) / span.X, (height - 16f) / span.Y);
        var offset = new Vector2(width, height) * 0.5f - (min + span * 0.5f) * scale;
        // Map points in pixels; z grows upwards on the map.
        var px = points.Select(p => new Vector2(p.X * scale + offset.X, height - (p.Y * scale + offset.Y))).ToArray();
        var start = px[0];
        var finish = px[^1];
        return Texture.Generate(width, height, (u, v) =>
        {
            var q = new Vector2(u * width, v * height);
            if (Vector2.Distance(q, start) < 5f)
                return new Color(0.25f, 0.85f, 0.4f);
            if (Vector2.Distance(q, finish) < 5f)
                return new Color(0.95f, 0.3f, 0.25f);
            float d = float.MaxValue;
            for (int i = 1; i < px.Length; i++)
                d = MathF.Min(d, SegmentDistance(q, px[i - 1], px[i]));
            if (d < 2.2f)
                return new Color(1f, 0.78f, 0.2f);
            if (d < 4f)
                return new Color(0.35f, 0.27f, 0.12f);
            return Background;
        }, name);
    }

    static readonly Color Background = new(0.12f, 0.2f, 0.15f);

    static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = ab.LengthSquared() > 1e-6f ? Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }
}
