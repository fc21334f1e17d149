/// <summary>The race's ad hooks at its end; they only log.</summary>
public sealed class LevelAds : Component
{
    public void LevelWinAd() => Log.Message("Level Complete");

    public void LevelFailAd() => Log.Message("Level failed");
}
