namespace Crankset.Platform;

/// <summary>A camera-facing strip through a list of points (racing lines, trails).</summary>
public sealed class LineRenderer : Component
{
    public List<Vector3> Points { get; } = new();

    /// <summary>Points are world positions; otherwise in the object's local space.</summary>
    public bool UseWorldSpace { get; set; } = true;

    public float StartWidth { get; set; } = 0.1f;

    public float EndWidth { get; set; } = 0.1f;

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White;

    /// <summary>Joins the last point back to the first.</summary>
    public bool Loop { get; set; }

    public void SetPoints(IEnumerable<Vector3> points)
    {
        Points.Clear();
        Points.AddRange(points);
    }

    /// <summary>Point i in world space.</summary>
    public Vector3 WorldPoint(int i) => UseWorldSpace ? Points[i] : Transform.TransformPoint(Points[i]);

    protected internal override void OnEnable() => RenderWorld.Lines.Add(this);

    protected internal override void OnDisable() => RenderWorld.Lines.Remove(this);
}
