/// <summary>The texts of a drift race.</summary>
[Serializable]
public sealed class DriftingUI
{
    /// <summary>
    /// These references hold no logic and may each be null, so check them before writing a text.
    /// </summary>
    public SceneObject? driftPanel;
    public Text? totalDriftPoints;
    public Text? currentDriftPoints;
    public Text? driftMultiplier;
    public Text? driftStatus;
    public Text? goldPoints;
    public Text? silverPoints;
    public Text? bronzePoints;
}
