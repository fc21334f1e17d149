/// <summary>
/// The surfaces a wheel can meet on a track, each with its grip (the friction of its collider's
/// material, which the wheels take as a share of their tyre stiffness) and its look. Packed dirt
/// is the reference: grip 1, carried by a collider without a material of its own.
/// </summary>
public static class TrackSurfaces
{
    public const string Dirt = "dirt";
    public const string Tarmac = "tarmac";
    public const string Grass = "grass";
    public const string Planks = "planks";

    static readonly Dictionary<string, PhysicsMaterial> Materials = new(StringComparer.Ordinal);
    static readonly Dictionary<string, Material> Looks = new(StringComparer.Ordinal);

    /// <summary>Grip of each surface: packed dirt is the bicycle's reference, wet planks the slipperiest.</summary>
    public static float Grip(string kind) => kind switch
    {
        Tarmac => 1.2f,
        Grass => 0.75f,
        Planks => 0.55f,
        _ => 1f,
    };

    public static bool IsKnown(string kind) => kind is Dirt or Tarmac or Grass or Planks;

    /// <summary>The collider material of a surface; none for dirt, the reference the bicycle is tuned on.</summary>
    public static PhysicsMaterial? Material(string kind)
    {
        if (kind == Dirt)
            return null;
        if (!Materials.TryGetValue(kind, out var m))
            Materials[kind] = m = new PhysicsMaterial(kind, Grip(kind));
        return m;
    }

    public static Material Look(string kind)
    {
        if (kind == Dirt)
            return TrackLook.Dirt;
        if (Looks.TryGetValue(kind, out var look))
            return look;
        look = kind switch
        {
            Tarmac => new Material(Color.White, Texture.Generate(256, 256, (u, v) =>
            {
                float n = Mathf.PerlinNoise(u * 120f, v * 120f) * 0.5f + Mathf.PerlinNoise(u * 20f, v * 20f) * 0.2f;
                float line = MathF.Abs(u - 0.5f) < 0.012f && (v * 6f % 1f) < 0.55f ? 0.55f : 0f;
                float k = 0.22f + n * 0.12f + line;
                return new Color(k, k, k * 1.05f);
            }, "Tarmac")) { Name = "Tarmac", Glossiness = 0.2f },
            Grass => new Material(Color.White, Texture.Generate(256, 256, (u, v) =>
            {
                float n = Mathf.PerlinNoise(u * 30f, v * 30f) * 0.6f + Mathf.PerlinNoise(u * 110f, v * 110f) * 0.4f;
                return new Color(0.22f + 0.1f * n, 0.5f + 0.22f * n, 0.16f + 0.05f * n);
            }, "TrackGrass")) { Name = "TrackGrass", Glossiness = 0.03f },
            _ => new Material(Color.White, Texture.Generate(256, 256, (u, v) =>
            {
                // Boards across the way, dark with wet, a sheen on top.
                float board = v * 12f % 1f;
                float gap = board < 0.06f ? 0.35f : 1f;
                float grain = 0.8f + 0.2f * Mathf.PerlinNoise(u * 40f, v * 4f + (int)(v * 12f) * 3.1f);
                return new Color(0.36f * grain * gap, 0.25f * grain * gap, 0.16f * grain * gap);
            }, "WetPlanks")) { Name = "WetPlanks", Glossiness = 0.85f },
        };
        Looks[kind] = look;
        return look;
    }
}
