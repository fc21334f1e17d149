/// <summary>Makes a label pulse between clear and solid, on real time so it pulses in a paused game too.</summary>
public sealed class TextAlpha : Component
{
    public float fadeSpeed = 2f;
    public Text? text;

    protected override void OnCreate() => text ??= GetComponent<Text>();

    protected override void OnFrame()
    {
        if (text == null || !text.IsActiveAndEnabled || string.IsNullOrEmpty(text.Value))
            return;
        text.Color = text.Color.WithAlpha(Mathf.PingPong(Time.RealTimeSinceStartup * fadeSpeed, 1f));
    }
}
