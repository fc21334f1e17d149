/// <summary>Fades a panel in and slides it up a little each time it is shown.</summary>
public sealed class PanelFade : ShowAnimation
{
    public float rise = 18f;

    CanvasGroup? group;
    RectTransform? rect;
    Vector2 home;

    public PanelFade() => duration = 0.22f;

    protected override void OnCreate()
    {
        group = GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();
        rect = GetComponent<RectTransform>();
        home = rect?.AnchoredPosition ?? Vector2.Zero;
    }

    protected override void Apply(float t)
    {
        float e = 1f - (1f - t) * (1f - t);
        if (group != null)
            group.Alpha = e;
        if (rect != null)
            rect.AnchoredPosition = home + new Vector2(0f, rise * (1f - e));
    }
}
