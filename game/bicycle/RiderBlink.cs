/// <summary>
/// The spawn blink: for a while after a (re)spawn the rider flashes, so the player sees where
/// the bicycle came back. Started by the "BlinkMode" state of the rider's animation. The flash
/// lights the rider up rather than hiding them: a rider that vanished every other tenth of a
/// second read as a riderless bicycle on every start and restart.
/// </summary>
public sealed class RiderBlink : Component
{
    /// <summary>Flashes per second (one flash is a lit half and a plain half).</summary>
    public float flashRate = 6f;

    /// <summary>Glow added to the rider's materials in the lit half of a flash.</summary>
    public Color flashColor = new(0.55f, 0.55f, 0.5f);

    public RiderBodyShapes? body;
    public SceneObject? helmet;

    float remaining;
    float phase;
    bool lit;
    readonly List<(Material material, Color emission)> materials = new();

    public bool IsBlinking => remaining > 0f;

    /// <summary>Whether the rider is lit up by the flash this frame.</summary>
    public bool IsLit => lit;

    /// <summary>Blinks for seconds of game time (a second call restarts the blink).</summary>
    public void Begin(float seconds)
    {
        remaining = Math.Max(remaining, seconds);
        phase = 0f;
    }

    protected override void OnFrame()
    {
        if (remaining <= 0f)
            return;
        float dt = Time.DeltaTime;
        remaining -= dt;
        phase += dt * flashRate;
        SetLit(remaining > 0f && phase - MathF.Floor(phase) < 0.5f);
    }

    protected override void OnDisable()
    {
        remaining = 0f;
        SetLit(false);
    }

    void SetLit(bool on)
    {
        if (on == lit)
            return;
        lit = on;
        if (on)
        {
            materials.Clear();
            foreach (var m in Materials())
                if (!materials.Exists(e => ReferenceEquals(e.material, m)))
                    materials.Add((m, m.Emission));
            foreach (var (m, _) in materials)
                m.Emission = flashColor;
        }
        else
        {
            foreach (var (m, emission) in materials)
                m.Emission = emission;
            materials.Clear();
        }
    }

    IEnumerable<Material> Materials()
    {
        if (body != null)
            foreach (var s in body.shapes)
                if (s.Exists())
                    foreach (var r in s.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
                        if (r.Material != null)
                            yield return r.Material;
        if (helmet.Exists())
            foreach (var r in helmet!.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
                if (r.Material != null)
                    yield return r.Material;
    }
}
