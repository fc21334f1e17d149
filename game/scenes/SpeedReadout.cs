/// <summary>The test ride's speed label, with the crash hint while the bicycle is down.</summary>
public sealed class SpeedReadout : Component
{
    public Bicycle_Code? bike;
    public Text? label;
    float shown = -1f;
    bool shownCrashed;

    protected override void OnFrame()
    {
        if (bike == null || label == null || (bike.bikeSpeed == shown && bike.crashed == shownCrashed))
            return;
        shown = bike.bikeSpeed;
        shownCrashed = bike.crashed;
        label.Value = shown.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " 公里/时" + (shownCrashed ? "  摔车了 (按 R 复活)" : "");
    }
}
