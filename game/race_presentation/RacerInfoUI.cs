/// <summary>One row of the starting grid or of the in-race standings.</summary>
[Serializable]
public sealed class RacerInfoUI
{
    public Text? position;
    public Text? name;
    public Text? vehicleName;
    public Text? bestLapTime;
    public Text? totalTime;
}
