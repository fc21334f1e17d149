namespace Mivo;

/// <summary>The names the HUD and the name tags show for a racer.</summary>
[Serializable]
public sealed class RacerDetails
{
    public string racerName = "";
    public string vehicleName = "";
}
