/// <summary>
/// The ground of a venue: a heightfield of rolling ground that lies flat (just under the
/// embankment's foot) along the raced track and its start hill, swells into hills away from it
/// and rises into a rim of hills or cliffs all round, so the world has no visible edge. Its
/// colour blends grass, dirt and rock by slope, by noise and by nearness to the track.
/// </summary>
public sealed class VenueGround
{
    /// <summary>Metres between grid points.</summary>
    public const float Cell = 5f;

    /// <summary>Height of the flat ground along the track: a little under the embankment's foot, so the track's sides always show above it.</summary>
    public const float TrackBedY = TrackGeometry.GroundY - 0.03f;

    /// <summary>Ground stays flat this far out from the riding strip's edge (embankment, barriers, spectators).</summary>
    public const float FlatBeyondEdge = 7f;

    /// <summary>And reaches its full rolling height this far out.</summary>
    public const float FullHillsBeyondEdge = 34f;

    const float StampRadius = 60f;

    /// <summary>The ground of the venue being built (flat at y = 0 until a venue prepares one).</summary>
    public static VenueGround? Current { get; private set; }

    public readonly VenueStyle Style;
    public readonly float X0, Z0;
    public readonly int N;
    readonly float[] heights;
    readonly float[] edgeDistance;
    readonly float rimStart, rimWidth;
    readonly Vector2 boundsMin, boundsMax;

    /// <summary>Shapes the ground round a level (and the shared start hill) for the scene about to be built.</summary>
    public static VenueGround? Prepare(VenueStyle style, TrackData? level)
    {
        Current = level == null ? null : new VenueGround(style, new TrackLayout(level));
        return Current;
    }

    /// <summary>Forgets the ground (scenes without one).</summary>
    public static void Clear() => Current = null;

    /// <summary>Ground height under a point, the flat plane when no venue ground is set.</summary>
    public static float GroundAt(float x, float z) => Current?.HeightAt(x, z) ?? TrackGeometry.GroundY;

    public VenueGround(VenueStyle style, TrackLayout layout)
    {
        Style = style;
        var min = new Vector2(-8f, -12f);
        var max = new Vector2(8f, 4f);
        foreach (var c in layout.Centre)
        {
            min = Vector2.Min(min, new Vector2(c.X, c.Z));
            max = Vector2.Max(max, new Vector2(c.X, c.Z));
        }
        boundsMin = min;
        boundsMax = max;
        rimStart = style.HorizonCliffs ? 85f : 95f;
        rimWidth = style.HorizonCliffs ? 45f : 110f;
        float margin = rimStart + rimWidth + 70f;
        X0 = MathF.Floor((min.X - margin) / Cell) * Cell;
        Z0 = MathF.Floor((min.Y - margin) / Cell) * Cell;
        float span = MathF.Max(max.X - min.X, max.Y - min.Y) + 2f * margin;
        N = (int)MathF.Ceiling(span / Cell) + 1;
        heights = new float[N * N];
        edgeDistance = new float[N * N];
        Array.Fill(edgeDistance, StampRadius);
        StampTrack(layout);
        for (int iz = 0; iz < N; iz++)
            for (int ix = 0; ix < N; ix++)
                heights[iz * N + ix] = Shape(X0 + ix * Cell, Z0 + iz * Cell, edgeDistance[iz * N + ix]);
    }

    /// <summary>Distance from each grid point to the riding strip's edge (negative inside it), out to the stamp radius.</summary>
    void StampTrack(TrackLayout layout)
    {
        void Stamp(Vector3 c, float half)
        {
            int r = (int)MathF.Ceiling((StampRadius + half) / Cell);
            int cx = (int)MathF.Round((c.X - X0) / Cell), cz = (int)MathF.Round((c.Z - Z0) / Cell);
            for (int iz = Math.Max(0, cz - r); iz <= Math.Min(N - 1, cz + r); iz++)
                for (int ix = Math.Max(0, cx - r); ix <= Math.Min(N - 1, cx + r); ix++)
                {
                    float dx = X0 + ix * Cell - c.X, dz = Z0 + iz * Cell - c.Z;
                    float d = MathF.Sqrt(dx * dx + dz * dz) - half;
                    ref float e = ref edgeDistance[iz * N + ix];
                    if (d < e)
                        e = d;
                }
        }
        for (int i = 0; i < layout.Centre.Count; i += 2)
            Stamp(layout.Centre[i], layout.Width[i] * 0.5f);
        // The start hill's platform and ramp, shared by every level of the venue.
        for (float z = -8f; z <= 20f; z += 1f)
            Stamp(new Vector3(0f, 0f, z), 7f);
    }

    static float Fbm(float x, float z)
    {
        return Mathf.PerlinNoise(x, z) * 0.6f + Mathf.PerlinNoise(x * 2.3f + 17f, z * 2.3f + 5f) * 0.28f + Mathf.PerlinNoise(x * 5.1f + 3f, z * 5.1f + 41f) * 0.12f;
    }

    float Shape(float x, float z, float edge)
    {
        var s = Style;
        float hills = s.HillHeight * MathF.Max(0f, Fbm(x / s.HillScale, z / s.HillScale) * 1.7f - 0.55f);
        float k = Mathf.SmoothStep(0f, 1f, (edge - FlatBeyondEdge) / (FullHillsBeyondEdge - FlatBeyondEdge));
        float h = Mathf.Lerp(TrackBedY, hills, k);

        // The rim: distance from the track's bounding box, rounded at the corners.
        float rx = MathF.Max(0f, MathF.Max(boundsMin.X - x, x - boundsMax.X));
        float rz = MathF.Max(0f, MathF.Max(boundsMin.Y - z, z - boundsMax.Y));
        float r = MathF.Sqrt(rx * rx + rz * rz);
        float t = Math.Clamp((r - rimStart) / rimWidth, 0f, 1f);
        float crest = s.HorizonHeight * (0.55f + 0.6f * Fbm(x / 140f + 9f, z / 140f + 3f));
        float rim = s.HorizonCliffs
            // Sandstone walls: a short talus, a sheer face and a ledge near the top.
            ? crest * (0.18f * Mathf.SmoothStep(0f, 1f, t * 3f) + 0.82f * Mathf.SmoothStep(0f, 1f, (t - 0.25f) / 0.45f))
            : crest * Mathf.SmoothStep(0f, 1f, t);
        return MathF.Max(h, h * (1f - t) + rim);
    }

    int Index(int ix, int iz) => Math.Clamp(iz, 0, N - 1) * N + Math.Clamp(ix, 0, N - 1);

    public float HeightAtGrid(int ix, int iz) => heights[Index(ix, iz)];

    /// <summary>Height of the drawn ground at a point (the same triangles the mesh is made of).</summary>
    public float HeightAt(float x, float z)
    {
        float gx = (x - X0) / Cell, gz = (z - Z0) / Cell;
        int ix = (int)MathF.Floor(gx), iz = (int)MathF.Floor(gz);
        float fx = gx - ix, fz = gz - iz;
        float h00 = HeightAtGrid(ix, iz), h10 = HeightAtGrid(ix + 1, iz), h01 = HeightAtGrid(ix, iz + 1), h11 = HeightAtGrid(ix + 1, iz + 1);
        // Each quad is split along its p10-p01 diagonal.
        return fx + fz <= 1f
            ? h00 + (h10 - h00) * fx + (h01 - h00) * fz
            : h11 + (h01 - h11) * (1f - fx) + (h10 - h11) * (1f - fz);
    }

    /// <summary>Approximate distance from the riding strip's edge (from the grid), capped at 60 m.</summary>
    public float EdgeDistanceAt(float x, float z)
    {
        int ix = (int)MathF.Round((x - X0) / Cell), iz = (int)MathF.Round((z - Z0) / Cell);
        return edgeDistance[Index(ix, iz)];
    }

    public Vector3 NormalAtGrid(int ix, int iz)
    {
        float dx = HeightAtGrid(ix + 1, iz) - HeightAtGrid(ix - 1, iz);
        float dz = HeightAtGrid(ix, iz + 1) - HeightAtGrid(ix, iz - 1);
        return Vector3.Normalize(new Vector3(-dx, 2f * Cell, -dz));
    }

    /// <summary>Ground colour at a grid point: grass, dirt near the track and in patches, rock on steep ground.</summary>
    public Color ColorAtGrid(int ix, int iz)
    {
        var s = Style;
        float x = X0 + ix * Cell, z = Z0 + iz * Cell;
        float y = HeightAtGrid(ix, iz);
        float slope = 1f - NormalAtGrid(ix, iz).Y;
        float n = Mathf.PerlinNoise(x / 23f + 100f, z / 23f + 100f);
        float dirt = Math.Clamp(Mathf.SmoothStep(0f, 1f, (FlatBeyondEdge + 1f - edgeDistance[Index(ix, iz)]) / 6f) + (n - 0.62f) * 2.5f, 0f, 1f);
        var c = Color.Lerp(s.Grass * (0.85f + 0.3f * Mathf.PerlinNoise(x / 9f, z / 9f)), s.Dirt, dirt);
        float rock = Math.Clamp(Mathf.SmoothStep(0f, 1f, (slope - s.RockSlope + 0.12f) / 0.24f) + (n - 0.5f) * 0.3f, 0f, 1f);
        // Bands in the rock like the beds of a sandstone wall.
        float strata = 0.86f + 0.14f * MathF.Sin(y * 0.9f + Mathf.PerlinNoise(x / 40f, z / 40f) * 3f);
        c = Color.Lerp(c, s.Rock * strata, rock);
        return c.WithAlpha(1f);
    }
}
