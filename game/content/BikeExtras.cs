/// <summary>
/// What the player's BMX carries beyond its ride: the boost with its flames and sound, skid
/// marks, surface grip on both wheels, a lift rider and a chain ring turned by the rear wheel.
/// </summary>
public static class BikeExtras
{
    /// <summary>Boost push per grounded wheel, m/s² (two wheels down push twice as hard).</summary>
    public const float BoostPower = 2.2f;

    public static void Attach(SceneObject root, WheelCollider front, WheelCollider rear, Material cogLook)
    {
        var boost = root.AddComponent<CarBoost>();
        boost.boostPower = BoostPower;
        boost.flames = Flames(root.Transform);
        boost.audioObj = BoostSound(root.Transform);

        var skids = root.AddComponent<SkidMarks>();
        skids.skidMarkDecal = SkidMarkTemplate();

        root.AddComponent<Parenting>();
        root.AddComponent<WaypointArrow>();
        Arrow(root.Transform);
        front.SceneObject.AddComponent<enableWheelPhysicMaterial>();
        rear.SceneObject.AddComponent<enableWheelPhysicMaterial>();

        // The freewheel cog on the rear hub, turned by the wheel through its gear.
        var cog = new SceneObject("rear_cog", rear.Transform);
        cog.Transform.LocalPosition = new Vector3(-0.068f, -0.05f, 0f);
        var teeth = new SceneObject("teeth", cog.Transform);
        teeth.Transform.LocalRotation = VectorMath.Euler(0f, 0f, 90f);
        MeshRenderer.Add(teeth, Mesh.Cylinder(0.035f, 0.008f, 9), cogLook).CastShadows = false;
        cog.AddComponent<RPMTransfer>().RearWheel = rear;
    }

    static SceneObject Flames(Transform bike)
    {
        var flames = new SceneObject("BoostFlames", bike);
        flames.Transform.LocalPosition = new Vector3(0f, 0.42f, -0.62f);
        flames.Transform.LocalRotation = VectorMath.LookRotation(new Vector3(0f, 0.15f, -1f));
        foreach (var side in new[] { -0.09f, 0.09f })
        {
            var jet = new SceneObject("Jet", flames.Transform);
            jet.Transform.LocalPosition = new Vector3(side, 0f, 0f);
            var fx = jet.AddComponent<ParticleEmitter>();
            fx.ApplyPreset(ParticlePreset.Flame);
            fx.Rate = 120f;
            fx.StartSpeed = 4f;
            fx.Spread = 12f;
            fx.StartSize = 0.3f;
            fx.EndSize = 0.06f;
            fx.Lifetime = 0.3f;
            fx.LifetimeJitter = 0.08f;
            fx.StartColor = new Color(1f, 0.75f, 0.25f, 0.95f);
            fx.EndColor = new Color(1f, 0.2f, 0.05f, 0f);
            fx.Additive = true;
        }
        // A glowing nozzle, so the flames read even where the particles are thin.
        var glow = new SceneObject("Glow", flames.Transform);
        MeshRenderer.Add(glow, Mesh.Cone(0.09f, 0.5f, 12), new Material(new Color(1f, 0.55f, 0.1f, 0.85f)) { Unlit = true, Mode = RenderMode.Additive, Emission = new Color(1f, 0.5f, 0.1f) }).CastShadows = false;
        glow.Transform.LocalRotation = VectorMath.Euler(90f, 0f, 0f);
        glow.Transform.LocalPosition = new Vector3(0f, 0f, 0.12f);
        return flames;
    }

    /// <summary>The chevron over the rider that points to the next waypoint while racing.</summary>
    static void Arrow(Transform bike)
    {
        var arrow = new SceneObject("WaypointArrow", bike);
        arrow.Transform.LocalPosition = new Vector3(0f, 2.05f, 0.6f);
        var look = new Material(new Color(1f, 0.78f, 0.15f, 0.8f)) { Mode = RenderMode.Transparent, Emission = new Color(0.5f, 0.35f, 0.05f) };
        foreach (var side in new[] { -1f, 1f })
        {
            var blade = new SceneObject("Blade", arrow.Transform);
            blade.Transform.LocalPosition = new Vector3(side * 0.11f, 0f, 0f);
            blade.Transform.LocalRotation = VectorMath.Euler(0f, -side * 40f, 0f);
            MeshRenderer.Add(blade, Mesh.Box(0.07f, 0.05f, 0.36f), look).CastShadows = false;
        }
        arrow.SetActive(false);
    }

    static SceneObject BoostSound(Transform bike)
    {
        var o = new SceneObject("BoostSound", bike);
        var src = o.AddComponent<AudioSource>();
        src.Clip = AudioClips.Get(AudioClips.Nitro);
        src.Loop = true;
        src.PlayOnCreate = true;
        src.SpatialBlend = 0.6f;
        src.Volume = 0.8f;
        o.AddComponent<PlayWhenShown>();
        return o;
    }

    static SceneObject SkidMarkTemplate()
    {
        var t = SceneObject.CreateTemplate("SkidMark");
        var strip = new SceneObject("Strip", t.Transform);
        // Long enough to overlap the next mark at racing speed (one mark per physics step).
        MeshRenderer.Add(strip, Mesh.Plane(0.12f, 0.34f, 1), new Material(new Color(0.04f, 0.035f, 0.03f, 0.78f)) { Transparent = true }).CastShadows = false;
        strip.Transform.LocalPosition = new Vector3(0f, 0f, 0.12f);
        return t;
    }
}
