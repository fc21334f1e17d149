/// <summary>The speed display.</summary>
[Serializable]
public sealed class VehicleUI
{
    /// <summary>
    /// Each reference down to the needle may be null, so code that writes the display has to check
    /// it before use.
    /// </summary>
    public Text? currentSpeed;
    public Text? currentGear;
    public Image? nitroBar;
    public TextMesh? speedText3D;
    public TextMesh? gearText3D;
    public RectTransform? needle;
    public float minNeedleAngle = -20f;
    public float maxNeedleAngle = 220f;
    public float rotationMultiplier = 0.85f;
    public float needleRotation;
}
