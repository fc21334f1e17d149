/// <summary>Fades a panel in and slides it up a little each time it is shown.</summary>
public sealed class PanelFade : Component
{
    public float duration = 0.22f;
    public float rise = 18f;

    CanvasGroup? group;
    RectTransform? rect;
    Vector2 home;
    float t = 1f;

    protected override void OnCreate()
    {
        group = GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();
        rect = GetComponent<RectTransform>();
        home = rect?.AnchoredPosition ?? Vector2.Zero;
    }

    protected override void OnEnable()
    {
        t = 0f;
        Apply();
    }

    protected override void OnFrame()
    {
        if (t >= 1f)
            return;
        // Unscaled, so menus still animate when something has stopped game time.
        t = Math.Min(1f, t + Time.UnscaledDeltaTime / Math.Max(0.01f, duration));
        Apply();
    }

    void Apply()
    {
        float e = 1f - (1f - t) * (1f - t);
        if (group != null)
            group.Alpha = e;
        if (rect != null)
            rect.AnchoredPosition = home + new Vector2(0f, rise * (1f - e));
    }
}
