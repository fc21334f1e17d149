/// <summary>Pops a stage model in (a quick grow with a little overshoot) each time it is shown.</summary>
public sealed class ModelPop : ShowAnimation
{
    public float from = 0.82f;

    public ModelPop() => duration = 0.3f;

    protected override void Apply(float t)
    {
        // Out-back: past full size and back, so the bicycle lands on the turntable.
        const float c = 1.70158f;
        float u = t - 1f;
        float e = 1f + (c + 1f) * u * u * u + c * u * u;
        Transform.LocalScale = Vector3.One * (from + (1f - from) * e);
    }
}
