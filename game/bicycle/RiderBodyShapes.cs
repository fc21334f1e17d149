/// <summary>
/// The rider's visible body. Its shapes ride on the bones (so they follow the animation), but
/// they count as part of this object: hiding this object hides them all, showing it shows them
/// again, and a blink can flash them without changing whether the body is shown.
/// </summary>
public sealed class RiderBodyShapes : Component
{
    /// <summary>The shape objects on the bones (the helmet is not among them: a crash hides it separately).</summary>
    public List<SceneObject> shapes = new();

    bool blinkHidden;

    /// <summary>Whether a blink has the shapes off for the moment.</summary>
    public bool BlinkHidden => blinkHidden;

    protected override void OnEnable() => Apply();

    protected override void OnDisable() => Apply();

    /// <summary>Flashes the body off (true) or back on (false) without changing whether it is shown.</summary>
    public void SetBlinkHidden(bool hidden)
    {
        if (blinkHidden == hidden)
            return;
        blinkHidden = hidden;
        Apply();
    }

    void Apply()
    {
        bool on = IsActiveAndEnabled && !blinkHidden;
        foreach (var s in shapes)
            if (s.Exists())
                s.SetActive(on);
    }
}
