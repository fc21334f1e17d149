/// <summary>Keeps the prompt's buttons balanced: the yes button moves to the middle while the no button is hidden.</summary>
public sealed class PromptButtons : Component
{
    public RectTransform? accept;
    public SceneObject? cancel;
    public float pairOffset = 120f;

    protected override void OnFrame()
    {
        if (accept == null)
            return;
        float x = cancel != null && cancel.ActiveSelf ? -pairOffset : 0f;
        if (accept.AnchoredPosition.X != x)
            accept.AnchoredPosition = new Vector2(x, accept.AnchoredPosition.Y);
    }
}
