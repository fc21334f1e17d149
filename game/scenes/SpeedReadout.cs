/// <summary>The test ride's speed label, and the crash hint on a line of its own while the bicycle is down.</summary>
public sealed class SpeedReadout : Component
{
    /// <summary>What the hint says while the bicycle is down.</summary>
    public const string CrashHint = "摔车了 (按 R 复活)";

    public Bicycle_Code? bike;
    public Text? label;
    public Text? crashLabel;
    float shown = -1f;
    bool shownCrashed;

    protected override void OnStart()
    {
        if (crashLabel != null)
        {
            crashLabel.Value = CrashHint;
            crashLabel.SceneObject.SetActive(false);
        }
    }

    protected override void OnFrame()
    {
        if (bike == null || label == null || (bike.bikeSpeed == shown && bike.crashed == shownCrashed))
            return;
        shown = bike.bikeSpeed;
        label.Value = shown.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " 公里/时";
        if (bike.crashed != shownCrashed)
        {
            shownCrashed = bike.crashed;
            crashLabel?.SceneObject.SetActive(shownCrashed);
        }
    }
}
