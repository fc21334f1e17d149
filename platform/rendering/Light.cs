namespace Crankset.Platform;

/// <summary>
/// The sun: a directional light shining along its object's forward. The first enabled light
/// lights the world and casts the shadows (one sun is all the lit shader takes).
/// </summary>
public sealed class Light : Component
{
    public Color Color { get; set; } = new(1f, 0.96f, 0.88f);

    public float Intensity { get; set; } = 1.1f;

    public bool CastShadows { get; set; } = true;

    /// <summary>0 = shadows invisible, 1 = only ambient in the shadow.</summary>
    public float ShadowStrength { get; set; } = 0.8f;

    /// <summary>Direction the light travels (its forward).</summary>
    public Vector3 Direction => Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, Transform.Rotation));

    /// <summary>The light that lights the world this frame, or null (ambient only).</summary>
    public static Light? Sun
    {
        get
        {
            foreach (var l in RenderWorld.Lights)
                if (l.IsActiveAndEnabled && !l.IsDestroyed)
                    return l;
            return null;
        }
    }

    /// <summary>Makes a sun object pointing along the given direction: <c>Light.CreateSun(new Vector3(-0.4f, -1, 0.6f))</c>.</summary>
    public static Light CreateSun(Vector3 direction, string name = "Sun")
    {
        var o = new SceneObject(name);
        o.Transform.Rotation = VectorMath.LookRotation(Vector3.Normalize(direction), MathF.Abs(Vector3.Normalize(direction).Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        return o.AddComponent<Light>();
    }

    protected internal override void OnEnable() => RenderWorld.Lights.Add(this);

    protected internal override void OnDisable() => RenderWorld.Lights.Remove(this);
}
