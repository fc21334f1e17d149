/// <summary>
/// Tyre marks left by the player's bicycle: a short dark strip laid under the rear wheel while
/// it slides and under the front wheel while it brakes hard, each turned towards the mark laid
/// before it. Marks stay on the ground for a while, then fade out; at most <see cref="maxMarks"/>
/// exist, the oldest giving way to the newest.
/// </summary>
public sealed class SkidMarks : Component
{
    public SceneObject? skidMarkDecal;

    /// <summary>How many marks may lie on the ground at once.</summary>
    public int maxMarks = 400;

    /// <summary>Seconds a mark stays dark before it starts fading.</summary>
    public float stayTime = 8f;

    /// <summary>Seconds a mark takes to fade out once it starts.</summary>
    public float fadeTime = 4f;

    public Bicycle_Code? linkToBike;
    public Vector3 skidMarkPos;
    public Vector3 lastSkidMarkPos;
    public Vector3 relativePos;
    public Quaternion rotationToLastSkidmark = Quaternion.Identity;

    // Marks in the order they were laid; a full ring reuses its oldest.
    readonly List<SceneObject> marks = new();
    readonly List<float> laidAt = new();
    int oldest;

    // A handful of shared fade steps keep every mark of one step in one batched draw.
    Material[] fadeSteps = Array.Empty<Material>();
    const int FadeStepCount = 6;

    /// <summary>Marks on the ground now.</summary>
    public int Count => marks.Count;

    protected override void OnStart()
    {
        linkToBike = SceneObject.FindFirst<Bicycle_Code>();
        var look = skidMarkDecal?.GetComponentInChildren<MeshRenderer>(true)?.Material;
        var baseMat = look ?? new Material(new Color(0.05f, 0.05f, 0.05f, 0.8f)) { Transparent = true };
        fadeSteps = new Material[FadeStepCount];
        for (int k = 0; k < FadeStepCount; k++)
        {
            var m = baseMat.Clone();
            m.Transparent = true;
            m.Color = baseMat.Color.WithAlpha(baseMat.Color.A * (1f - k / (float)FadeStepCount));
            m.Name = "SkidMark fade " + k.ToString(System.Globalization.CultureInfo.InvariantCulture);
            fadeSteps[k] = m;
        }
    }

    protected override void OnPhysicsStep()
    {
        var b = linkToBike;
        if (b == null || !b.Exists())
            return;
        var rear = b.coll_rearWheel;
        var front = b.coll_frontWheel;
        if (rear != null && rear.SidewaysFriction.Stiffness < 0.5f && b.bikeSpeed > 1f && rear.GetGroundHit(out var rh))
            LayMark(rh.Point, 1f);
        if (front != null && front.BrakeTorque >= b.frontBrakePower - 10f && b.bikeSpeed > 1f && front.GetGroundHit(out var fh))
            LayMark(fh.Point, 0.6f);
    }

    void LayMark(Vector3 contact, float width)
    {
        skidMarkPos = contact + new Vector3(0f, 0.02f, 0f);
        if (lastSkidMarkPos != Vector3.Zero && skidMarkDecal != null)
        {
            relativePos = lastSkidMarkPos - skidMarkPos;
            if (relativePos.LengthSquared() > 1e-10f)
                rotationToLastSkidmark = VectorMath.LookRotation(relativePos, Vector3.UnitY);
            var mark = NextMark();
            var scale = skidMarkDecal.Transform.LocalScale;
            mark.Transform.LocalScale = new Vector3(width, scale.Y, scale.Z);
            mark.Transform.SetPositionAndRotation(skidMarkPos, rotationToLastSkidmark);
            SetLook(mark, 0);
        }
        lastSkidMarkPos = skidMarkPos;
    }

    SceneObject NextMark()
    {
        float now = Time.GameTime;
        if (marks.Count < Math.Max(1, maxMarks))
        {
            var copy = SceneObject.Instantiate(skidMarkDecal!);
            copy.SetActive(true);
            marks.Add(copy);
            laidAt.Add(now);
            return copy;
        }
        var reused = marks[oldest];
        laidAt[oldest] = now;
        oldest = (oldest + 1) % marks.Count;
        return reused;
    }

    protected override void OnFrame()
    {
        if (marks.Count == 0)
            return;
        float now = Time.GameTime;
        for (int k = 0; k < marks.Count; k++)
        {
            var mark = marks[k];
            if (!mark.ActiveSelf)
                continue;
            float age = now - laidAt[k] - stayTime;
            if (age <= 0f)
                continue;
            if (age >= fadeTime)
            {
                mark.SetActive(false);
                continue;
            }
            SetLook(mark, Math.Min(FadeStepCount - 1, (int)(age / fadeTime * FadeStepCount)));
        }
    }

    void SetLook(SceneObject mark, int step)
    {
        if (!mark.ActiveSelf)
            mark.SetActive(true);
        var r = mark.GetComponentInChildren<MeshRenderer>();
        if (r != null && fadeSteps.Length > step)
            r.Material = fadeSteps[step];
    }

    /// <summary>Removes every mark (a restarted replay starts on a clean track).</summary>
    public void Clear()
    {
        foreach (var m in marks)
            SceneObject.Destroy(m);
        marks.Clear();
        laidAt.Clear();
        oldest = 0;
        lastSkidMarkPos = Vector3.Zero;
    }

    protected override void OnDestroy()
    {
        foreach (var m in marks)
            if (m.Exists())
                SceneObject.Destroy(m);
        marks.Clear();
    }
}
