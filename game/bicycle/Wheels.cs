/// <summary>
/// Tyre effects of one wheel of the opponents' drive: while <see cref="shouldEmit"/> is set (the
/// drive found the tyre skidding) dust rises at the contact patch and a dark mark is laid on the
/// ground behind it. The marks come from a small ring that is reused, so a long skid costs nothing
/// new, and the oldest mark goes first.
/// </summary>
public sealed class Wheels : Component
{
    /// <summary>The tyre is skidding (written by the drive each frame).</summary>
    public bool shouldEmit;

    /// <summary>Metres between two skid marks.</summary>
    public float markSpacing = 0.35f;

    /// <summary>Marks alive at once per wheel.</summary>
    public int markCount = 24;

    public WheelCollider? wheel;

    ParticleEmitter? dust;
    Transform[] marks = Array.Empty<Transform>();
    int nextMark;
    Vector3 lastMark;
    bool hadMark;

    static readonly Mesh MarkMesh = Mesh.Plane(0.09f, 0.4f, 1);
    static readonly Material MarkMaterial = new(new Color(0.12f, 0.1f, 0.08f, 0.55f)) { Name = "SkidMark", Transparent = true };

    /// <summary>Wheel mass, suspension spring and damper as the drive wants them; the target position stays, the damping rate becomes 1.</summary>
    public void SetupWheelCollider(float mass, float spring, float damper)
    {
        wheel ??= GetComponent<WheelCollider>();
        if (wheel == null)
            return;
        wheel.Mass = mass;
        var s = wheel.SuspensionSpring;
        wheel.SuspensionSpring = new JointSpring(spring, damper, s.TargetPosition);
        wheel.WheelDampingRate = 1f;
    }

    protected override void OnStart()
    {
        wheel ??= GetComponent<WheelCollider>();
        var puff = new SceneObject("TyreDust", Transform);
        dust = puff.AddComponent<ParticleEmitter>();
        dust.ApplyPreset(ParticlePreset.Dust);
        dust.Rate = 30f;
        dust.StartSize = 0.18f;
        dust.EndSize = 0.8f;
        dust.Lifetime = 0.9f;
        dust.MaxParticles = 40;
        dust.Emitting = false;
    }

    protected override void OnFrame()
    {
        var w = wheel;
        // Dust and marks are only ever looked at; a run nobody watches lays none.
        if (w == null || dust == null || Engine.Unseen)
            return;
        bool grounded = w.GetGroundHit(out var hit);
        bool emit = shouldEmit && grounded;
        dust.Emitting = emit;
        if (!emit)
        {
            hadMark = false;
            return;
        }
        dust.Transform.Position = hit.Point + hit.Normal * 0.05f;
        if (!hadMark || Vector3.DistanceSquared(hit.Point, lastMark) >= markSpacing * markSpacing)
            LayMark(hit.Point, hit.Normal);
    }

    void LayMark(Vector3 point, Vector3 normal)
    {
        if (marks.Length == 0)
        {
            if (markCount <= 0)
                return;
            marks = new Transform[markCount];
            for (int i = 0; i < marks.Length; i++)
            {
                var m = new SceneObject("SkidMark");
                MeshRenderer.Add(m, MarkMesh, MarkMaterial).CastShadows = false;
                m.SetActive(false);
                marks[i] = m.Transform;
            }
        }
        var mark = marks[nextMark];
        nextMark = (nextMark + 1) % marks.Length;
        var along = hadMark ? point - lastMark : Transform.Forward;
        along -= normal * Vector3.Dot(along, normal);
        if (along.LengthSquared() < 1e-6f)
            along = Transform.Forward;
        mark.SetPositionAndRotation(point + normal * 0.015f, VectorMath.LookRotation(Vector3.Normalize(along), normal));
        mark.SceneObject.SetActive(true);
        lastMark = point;
        hadMark = true;
    }

    protected override void OnDestroy()
    {
        foreach (var m in marks)
            if (m.Exists())
                SceneObject.Destroy(m.SceneObject);
    }
}
