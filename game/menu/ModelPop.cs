/// <summary>Pops a stage model in (a quick grow with a little overshoot) each time it is shown.</summary>
public sealed class ModelPop : Component
{
    public float duration = 0.3f;
    public float from = 0.82f;

    float t = 1f;

    protected override void OnEnable()
    {
        t = 0f;
        Apply();
    }

    protected override void OnFrame()
    {
        if (t >= 1f)
            return;
        t = Math.Min(1f, t + Time.UnscaledDeltaTime / Math.Max(0.01f, duration));
        Apply();
    }

    void Apply()
    {
        // Out-back: past full size and back, so the bicycle lands on the turntable.
        const float c = 1.70158f;
        float u = t - 1f;
        float e = 1f + (c + 1f) * u * u * u + c * u * u;
        Transform.LocalScale = Vector3.One * (from + (1f - from) * e);
    }
}
