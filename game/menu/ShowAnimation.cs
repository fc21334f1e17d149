/// <summary>
/// A short animation that replays each time its object is shown: progress runs from 0 to 1 over
/// `duration` seconds of unscaled time, so menus still animate when something has stopped game time.
/// </summary>
public abstract class ShowAnimation : Component
{
    public float duration = 0.25f;

    float t = 1f;

    protected override void OnEnable()
    {
        t = 0f;
        Apply(t);
    }

    protected override void OnFrame()
    {
        if (t >= 1f)
            return;
        t = Math.Min(1f, t + Time.UnscaledDeltaTime / Math.Max(0.01f, duration));
        Apply(t);
    }

    /// <summary>Shows the animation at progress t (0..1).</summary>
    protected abstract void Apply(float t);
}
