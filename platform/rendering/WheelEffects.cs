namespace Crankset.Platform;

/// <summary>
/// Skid effects of one wheel: tyre smoke at the contact point, a dark trail laid along the
/// ground while the wheel skids, and a skid sound. A vehicle model calls it each step; the
/// trails it left stay a while and then go (at most <see cref="MaxTrails"/> are kept).
/// </summary>
public sealed class WheelEffects : Component
{
    /// <summary>Trails kept on the ground per wheel; the oldest goes first.</summary>
    public const int MaxTrails = 12;

    public WheelCollider? wheel;
    public AudioSource? skidSound;
    public ParticleEmitter? smoke;

    LineRenderer? trail;
    readonly Queue<SceneObject> trails = new();

    /// <summary>True while the wheel lays a trail.</summary>
    public bool Skidding { get; private set; }

    /// <summary>True while the skid sound plays.</summary>
    public bool PlayingAudio { get; private set; }

    protected internal override void OnCreate()
    {
        wheel ??= GetComponent<WheelCollider>();
        if (skidSound == null)
        {
            skidSound = SceneObject.AddComponent<AudioSource>();
            skidSound.Clip = AudioClips.Get(AudioClips.Skid);
            skidSound.Loop = true;
            skidSound.SpatialBlend = 1f;
        }
        if (smoke == null)
        {
            var o = new SceneObject("TyreSmoke");
            smoke = o.AddComponent<ParticleEmitter>();
            smoke.ApplyPreset(ParticlePreset.Smoke);
            smoke.Emitting = false;
        }
    }

    protected internal override void OnDestroy()
    {
        if (smoke != null && smoke.SceneObject.Transform.Parent == null)
            SceneObject.Destroy(smoke.SceneObject);
    }

    /// <summary>A puff of smoke at the contact point, and the skid trail carried on to it.</summary>
    public void EmitTyreSmoke()
    {
        if (wheel == null || !wheel.GetGroundHit(out var hit))
            return;
        if (smoke != null)
        {
            smoke.Transform.Position = hit.Point + new Vector3(0f, 0.1f, 0f);
            smoke.Burst(1);
        }
        if (!Skidding || trail == null)
            StartTrail();
        var p = hit.Point + hit.Normal * 0.02f;
        if (trail!.Points.Count == 0 || Vector3.DistanceSquared(trail.Points[^1], p) > 0.04f)
            trail.Points.Add(p);
    }

    void StartTrail()
    {
        Skidding = true;
        var o = new SceneObject("SkidTrail");
        trail = o.AddComponent<LineRenderer>();
        trail.StartWidth = trail.EndWidth = 0.12f;
        trail.StartColor = trail.EndColor = new Color(0.05f, 0.05f, 0.05f, 0.7f);
        trails.Enqueue(o);
        while (trails.Count > MaxTrails)
            SceneObject.Destroy(trails.Dequeue());
    }

    public void EndSkidTrail()
    {
        Skidding = false;
        trail = null;
    }

    public void PlayAudio()
    {
        skidSound?.Play();
        PlayingAudio = true;
    }

    public void StopAudio()
    {
        skidSound?.Stop();
        PlayingAudio = false;
    }
}
