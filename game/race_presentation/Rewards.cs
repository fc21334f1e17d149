/// <summary>The reward texts of the result panel.</summary>
[Serializable]
public sealed class Rewards
{
    public Text? rewardCurrency;
    public Text? rewardVehicle;
    public Text? rewardTrack;
}
