/// <summary>The test ride's speed label.</summary>
public sealed class SpeedReadout : Component
{
    public Bicycle_Code? bike;
    public Text? label;
    float shown = -1f;

    protected override void OnFrame()
    {
        if (bike == null || label == null || bike.bikeSpeed == shown)
            return;
        shown = bike.bikeSpeed;
        label.Value = shown.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " km/h" + (bike.crashed ? "  摔车了 (R)" : "");
    }
}
