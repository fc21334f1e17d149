/// <summary>
/// The spawn blink: for a while after a (re)spawn the rider flashes on and off, so the player
/// sees where the bicycle came back. Started by the "BlinkMode" state of the rider's animation.
/// </summary>
public sealed class RiderBlink : Component
{
    /// <summary>Flashes per second (one flash is an off half and an on half).</summary>
    public float flashRate = 6f;

    public RiderBodyShapes? body;
    public SceneObject? helmet;

    float remaining;
    float phase;

    public bool IsBlinking => remaining > 0f;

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
        bool off = remaining > 0f && phase - MathF.Floor(phase) < 0.5f;
        body?.SetBlinkHidden(off);
        if (helmet.Exists() && body != null && body.IsActiveAndEnabled)
            helmet!.SetActive(!off);
    }

    protected override void OnDisable()
    {
        remaining = 0f;
        body?.SetBlinkHidden(false);
    }
}
