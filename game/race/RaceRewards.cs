namespace Mivo;

/// <summary>What one finishing position pays (index 0 of the race manager's list = first place).</summary>
[Serializable]
public sealed class RaceRewards
{
    public int currency;
    public string vehicleUnlock = "";
    public string trackUnlock = "";
}
