/// <summary>
/// Dresses a race venue round its raced level: sky with clouds, sun and fog in the venue's
/// colours, the ground (drawn in chunks, solid where it rises), trees and rocks scattered in
/// clusters over the open ground, and the trackside: spectators, tape and flag lines and
/// direction boards. How many trees and rocks stand follows the quality level's prop density.
/// </summary>
public static class VenueDressing
{
    /// <summary>Grid cells per drawn ground chunk along each side.</summary>
    const int ChunkCells = 48;

    static readonly Dictionary<string, Texture> cloudMaps = new();
    static Texture? groundDetail;

    public static void Build(VenueStyle style, TrackData? level)
    {
        BuildLight(style);
        var root = new SceneObject("Venue");
        var ground = VenueGround.Current;
        if (ground == null)
        {
            // No level to shape the ground round: a flat field still holds the start hill up.
            var plane = new SceneObject("Ground", root.Transform);
            MeshRenderer.Add(plane, Mesh.Plane(900f, 900f, 4), TrackLook.Grass).CastShadows = false;
            FlatCollider(root.Transform);
            return;
        }
        BuildGround(ground, root.Transform);
        float density = QualitySettings.Current.PropDensity;
        var scatter = new SceneObject("Scenery", root.Transform);
        VenueScatter.Trees(ground, scatter.Transform, density);
        VenueScatter.Rocks(ground, scatter.Transform, density);
        if (level != null)
            Trackside.Build(new TrackLayout(level), ground, new SceneObject("Trackside", root.Transform).Transform, density);
    }

    static void BuildLight(VenueStyle style)
    {
        if (!cloudMaps.TryGetValue(style.Scene, out var clouds))
            cloudMaps[style.Scene] = clouds = GradientSky.MakeClouds(256, style.FirstLevel * 13.7f);
        RenderSettings.Sky = new GradientSky
        {
            Zenith = style.Zenith,
            Horizon = style.Horizon,
            Ground = style.SkyGround,
            SunGlow = style.SunGlow,
            Clouds = clouds,
            CloudCover = style.CloudCover,
            CloudColor = style.CloudColor,
        };
        RenderSettings.AmbientColor = style.Ambient;
        RenderSettings.Fog = true;
        // The fog is the sky's own horizon colour, so the far ground melts into it.
        RenderSettings.FogColor = style.Horizon;
        RenderSettings.FogStart = style.FogStart;
        RenderSettings.FogEnd = style.FogEnd;
        var sun = Light.CreateSun(style.SunDirection);
        sun.Color = style.SunColor;
        sun.Intensity = style.SunIntensity;
        sun.ShadowStrength = 0.75f;
    }

    static Texture GroundDetail => groundDetail ??= Texture.Generate(128, 128, (u, v) =>
    {
        // Grey speckle the vertex colours are multiplied with: clods, tufts and pebbles.
        float n = Mathf.PerlinNoise(u * 16f, v * 16f) * 0.5f + Mathf.PerlinNoise(u * 48f + 3f, v * 48f + 9f) * 0.35f + Mathf.PerlinNoise(u * 110f, v * 110f) * 0.15f;
        float k = 0.78f + 0.42f * n;
        return new Color(k, k, k);
    }, "GroundDetail");

    static void BuildGround(VenueGround g, Transform parent)
    {
        var mat = new Material(Color.White, GroundDetail) { Name = "Ground", Glossiness = 0.02f, TextureScale = new Vector2(1f, 1f) };
        var colors = new Color[g.N * g.N];
        for (int iz = 0; iz < g.N; iz++)
            for (int ix = 0; ix < g.N; ix++)
                colors[iz * g.N + ix] = g.ColorAtGrid(ix, iz);
        var ground = new SceneObject("Ground", parent);
        for (int cz = 0; cz < g.N - 1; cz += ChunkCells)
            for (int cx = 0; cx < g.N - 1; cx += ChunkCells)
            {
                int nx = Math.Min(ChunkCells, g.N - 1 - cx), nz = Math.Min(ChunkCells, g.N - 1 - cz);
                var v = new Vector3[(nx + 1) * (nz + 1)];
                var n = new Vector3[v.Length];
                var uv = new Vector2[v.Length];
                var c = new Color[v.Length];
                for (int z = 0; z <= nz; z++)
                    for (int x = 0; x <= nx; x++)
                    {
                        int k = z * (nx + 1) + x, ix = cx + x, iz = cz + z;
                        v[k] = new Vector3(g.X0 + ix * VenueGround.Cell, g.HeightAtGrid(ix, iz), g.Z0 + iz * VenueGround.Cell);
                        n[k] = g.NormalAtGrid(ix, iz);
                        uv[k] = new Vector2(v[k].X / 7f, v[k].Z / 7f);
                        c[k] = colors[iz * g.N + ix];
                    }
                var tri = new int[nx * nz * 6];
                int t = 0;
                for (int z = 0; z < nz; z++)
                    for (int x = 0; x < nx; x++)
                    {
                        int p00 = z * (nx + 1) + x, p10 = p00 + 1, p01 = p00 + nx + 1, p11 = p01 + 1;
                        // Clockwise from above, split along the p10-p01 diagonal (as HeightAt assumes).
                        tri[t++] = p00;
                        tri[t++] = p01;
                        tri[t++] = p10;
                        tri[t++] = p10;
                        tri[t++] = p01;
                        tri[t++] = p11;
                    }
                var chunk = new SceneObject("GroundChunk", ground.Transform);
                var r = MeshRenderer.Add(chunk, Mesh.FromArrays(v, tri, n, uv, c, "GroundChunk"), mat);
                r.CastShadows = false;
                // Drawn after the track and everything standing on the ground, which hide most of it.
                r.RenderQueue = 1;
            }
        FlatCollider(parent);
        HillCollider(g, parent);
    }

    /// <summary>The flat ground the track stands on, as one box whose top is y = 0.</summary>
    static void FlatCollider(Transform parent)
    {
        var box = new SceneObject("GroundCollider", parent);
        box.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
        box.AddComponent<BoxCollider>().Size = new Vector3(1400f, 1f, 1400f);
    }

    /// <summary>
    /// Where the ground rises near the track, a coarse solid copy of it (two cells per
    /// triangle edge): a rider who leaves the track rides up the hill instead of through it.
    /// Far hills and the rim are out of reach and stay drawn only.
    /// </summary>
    static void HillCollider(VenueGround g, Transform parent)
    {
        const int stride = 2;
        var verts = new List<Vector3>();
        var tris = new List<int>();
        for (int iz = 0; iz + stride < g.N; iz += stride)
            for (int ix = 0; ix + stride < g.N; ix += stride)
            {
                float x = g.X0 + (ix + 1) * VenueGround.Cell, z = g.Z0 + (iz + 1) * VenueGround.Cell;
                if (g.EdgeDistanceAt(x, z) > 55f)
                    continue;
                float h00 = g.HeightAtGrid(ix, iz), h10 = g.HeightAtGrid(ix + stride, iz), h01 = g.HeightAtGrid(ix, iz + stride), h11 = g.HeightAtGrid(ix + stride, iz + stride);
                if (MathF.Max(MathF.Max(h00, h10), MathF.Max(h01, h11)) < 0.15f)
                    continue;
                int b = verts.Count;
                float s = stride * VenueGround.Cell;
                verts.Add(new Vector3(g.X0 + ix * VenueGround.Cell, h00, g.Z0 + iz * VenueGround.Cell));
                verts.Add(new Vector3(g.X0 + ix * VenueGround.Cell + s, h10, g.Z0 + iz * VenueGround.Cell));
                verts.Add(new Vector3(g.X0 + ix * VenueGround.Cell, h01, g.Z0 + iz * VenueGround.Cell + s));
                verts.Add(new Vector3(g.X0 + ix * VenueGround.Cell + s, h11, g.Z0 + iz * VenueGround.Cell + s));
                tris.AddRange(new[] { b, b + 2, b + 1, b + 1, b + 2, b + 3 });
            }
        if (tris.Count == 0)
            return;
        var hills = new SceneObject("HillCollider", parent);
        hills.AddComponent<MeshCollider>().SetMesh(verts.ToArray(), tris.ToArray());
    }
}
