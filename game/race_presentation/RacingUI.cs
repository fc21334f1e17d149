/// <summary>The in-race texts of the HUD.</summary>
[Serializable]
public sealed class RacingUI
{
    /// <summary>
    /// Null until assigned, like the other texts and the image here, so check before writing to it.
    /// </summary>
    public Text? rank;
    public Text? lap;
    public Text? currentLapTime;
    public Text? previousLapTime;
    public Text? bestLapTime;
    public Text? totalTime;
    public Text? countdown;
    public Text? raceInfo;
    public Text? finishedText;
    /// <summary>
    /// Starts empty rather than null, so looping is valid with no rows; a row's own texts can still
    /// be null.
    /// </summary>
    public List<RacerInfoUI> inRaceStandings = new();
    public Color playerColor = new(0f, 1f, 0f, 1f);
    public Color normalColor = new(1f, 1f, 1f, 1f);
    public Text? wrongwayText;
    public Image? wrongwayImage;
}
