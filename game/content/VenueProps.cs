/// <summary>
/// The shared meshes and materials of venue props. Every tree, rock and spectator of a kind
/// uses the same mesh and material, scaled uniformly, so the renderer draws each kind in one
/// instanced call however many stand round the track.
/// </summary>
public static class VenueProps
{
    static Mesh? trunk, blob, cone, rockA, rockB, rockC, legs, torso, head, post, board;
    static readonly Dictionary<string, Material> materials = new();

    /// <summary>A trunk 1 m tall standing on its foot; trees scale it.</summary>
    public static Mesh Trunk => trunk ??= Lift(Mesh.Cylinder(0.5f, 1f, 6), 0.5f, "Trunk");

    /// <summary>A round crown blob (low-poly sphere of radius 1).</summary>
    public static Mesh Blob => blob ??= Lumpy(Mesh.Sphere(1f, 9, 6), 0.12f, 3f, "CrownBlob");

    /// <summary>One layer of a pine: a cone of radius 1 and height 1.4 standing on its base.</summary>
    public static Mesh PineLayer => cone ??= Lift(Mesh.Cone(1f, 1.4f, 8), 0.7f, "PineLayer");

    public static Mesh Rock(int variant) => (variant % 3) switch
    {
        0 => rockA ??= Lumpy(Flatten(Mesh.Sphere(1f, 9, 6), 0.6f), 0.3f, 1.7f, "RockA"),
        1 => rockB ??= Lumpy(Flatten(Mesh.Sphere(1f, 8, 5), 0.75f), 0.38f, 2.4f, "RockB"),
        _ => rockC ??= Lumpy(Flatten(Mesh.Sphere(1f, 10, 6), 0.45f), 0.25f, 3.3f, "RockC"),
    };

    /// <summary>A spectator is three parts: legs, a torso with arms, a head (1.75 m tall at scale 1).</summary>
    public static Mesh Legs => legs ??= Mesh.Box(0.34f, 0.85f, 0.22f);
    public static Mesh Torso => torso ??= MeshMerge.Combine(new[]
    {
        (Mesh.Box(0.44f, 0.62f, 0.26f), Matrix4x4.Identity),
        (Mesh.Box(0.11f, 0.55f, 0.11f), Matrix4x4.CreateRotationZ(0.35f) * Matrix4x4.CreateTranslation(-0.3f, 0.05f, 0f)),
        (Mesh.Box(0.11f, 0.55f, 0.11f), Matrix4x4.CreateRotationZ(-2.6f) * Matrix4x4.CreateTranslation(0.33f, 0.38f, 0f)),
    }, "Torso");
    public static Mesh Head => head ??= Mesh.Sphere(0.13f, 10, 7);

    /// <summary>A post 1 m tall on its foot (tape lines, sign posts; scaled by height).</summary>
    public static Mesh Post => post ??= Lift(Mesh.Box(0.08f, 1f, 0.08f), 0.5f, "Post");

    /// <summary>A sign board 2.4 m by 1 m, face towards −z.</summary>
    public static Mesh Board => board ??= Mesh.Box(2.4f, 1f, 0.06f);

    /// <summary>The track's packed dirt tinted to the venue's soil (the park's is the plain texture).</summary>
    public static Material TrackSurface(VenueStyle? style)
    {
        if (style == null || style == VenueStyle.Park)
            return TrackLook.Dirt;
        var park = VenueStyle.Park.Dirt;
        var tint = new Color(style.Dirt.R / park.R, style.Dirt.G / park.G, style.Dirt.B / park.B);
        // Material colours stop at 1: keep the hue, scale the brightest channel to 1.
        float top = MathF.Max(tint.R, MathF.Max(tint.G, tint.B));
        tint = new Color(tint.R / top, tint.G / top, tint.B / top);
        if (!materials.TryGetValue("Surface" + style.Scene, out var m))
        {
            m = TrackLook.Dirt.Clone();
            m.Name = "Dirt" + style.Scene;
            m.Color = tint;
            materials["Surface" + style.Scene] = m;
        }
        return m;
    }

    /// <summary>A material by key, made once (colour, optional texture).</summary>
    public static Material Get(string key, Color color, float gloss = 0.05f, Texture? texture = null)
    {
        if (!materials.TryGetValue(key, out var m))
        {
            m = new Material(color, texture) { Name = key, Glossiness = gloss };
            materials[key] = m;
        }
        return m;
    }

    static readonly Color[] Shirts =
    {
        new(0.85f, 0.2f, 0.18f), new(0.15f, 0.4f, 0.85f), new(0.95f, 0.78f, 0.15f), new(0.2f, 0.65f, 0.3f),
        new(0.95f, 0.95f, 0.93f), new(0.55f, 0.25f, 0.65f), new(0.95f, 0.5f, 0.15f), new(0.12f, 0.12f, 0.14f),
    };

    static readonly Color[] Skins = { new(0.93f, 0.76f, 0.62f), new(0.76f, 0.56f, 0.4f), new(0.45f, 0.31f, 0.22f) };

    public static Color Shirt(int k) => Shirts[k % Shirts.Length];

    public static Color Skin(int k) => Skins[k % Skins.Length];

    public static Color Trousers(int k) => k % 2 == 0 ? new Color(0.2f, 0.25f, 0.38f) : new Color(0.45f, 0.4f, 0.3f);

    /// <summary>Crowds are merged meshes painted in vertex colours; this material only lights them.</summary>
    public static Material Crowd => Get("Crowd", Color.White, 0.12f);

    /// <summary>The yellow chevron board pointing the way a turn goes.</summary>
    public static Material Chevrons(bool right) => Get(right ? "ChevronRight" : "ChevronLeft", Color.White, 0.2f,
        Texture.Generate(128, 64, (u, v) =>
        {
            // Two chevrons across the board; mirrored for a left turn.
            float x = right ? u : 1f - u;
            float f = (x * 2f) % 1f;
            float tip = MathF.Abs(v - 0.5f);
            bool stripe = MathF.Abs(f - 0.35f - (0.5f - tip) * 0.5f) < 0.12f && v > 0.12f && v < 0.88f;
            return stripe ? new Color(0.08f, 0.08f, 0.08f) : new Color(1f, 0.82f, 0.1f);
        }, right ? "ChevronsRight" : "ChevronsLeft"));

    static Mesh Lift(Mesh m, float by, string name)
    {
        var v = m.Vertices;
        var lifted = new Vector3[v.Length];
        for (int k = 0; k < v.Length; k++)
            lifted[k] = v[k] + new Vector3(0f, by, 0f);
        return Mesh.FromArrays(lifted, m.Triangles, m.Normals, m.UVs, name: name);
    }

    static Mesh Flatten(Mesh m, float y)
    {
        var v = m.Vertices;
        var squashed = new Vector3[v.Length];
        for (int k = 0; k < v.Length; k++)
            squashed[k] = new Vector3(v[k].X, v[k].Y * y, v[k].Z);
        return Mesh.FromArrays(squashed, m.Triangles, null, m.UVs);
    }

    /// <summary>Pushes each vertex in or out by noise of its direction, so the shape reads as a lump and not a ball.</summary>
    static Mesh Lumpy(Mesh m, float amount, float frequency, string name)
    {
        var v = m.Vertices;
        var moved = new Vector3[v.Length];
        for (int k = 0; k < v.Length; k++)
        {
            var d = v[k];
            float n = Mathf.PerlinNoise(d.X * frequency + 7.3f, d.Z * frequency + d.Y * 1.7f + 2.1f) - 0.5f;
            moved[k] = d * (1f + n * amount * 2f);
        }
        // Normals from the faces, so each facet catches the light (rocks read as chipped stone).
        return Mesh.FromArrays(moved, m.Triangles, null, m.UVs, name: name);
    }
}
