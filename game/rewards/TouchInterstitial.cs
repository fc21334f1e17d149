/// <summary>In a race scene: every touch that starts on an on-screen control counts towards the touch interstitial.</summary>
public sealed class TouchInterstitial : Component
{
    protected override void OnEnable() => TouchControls.TouchStarted += OnTouch;

    protected override void OnDisable() => TouchControls.TouchStarted -= OnTouch;

    static void OnTouch(TouchControl control) => GameUtility.CountTouch();
}
