/// <summary>The run's ad figures as the game saw them, for the run report's "ads" section.</summary>
public static class AdsStats
{
    public static int rewardedShown;
    public static int rewardedCompleted;
    public static int interstitialsShown;

    /// <summary>The reward key of the last video that paid out, or "".</summary>
    public static string lastReward = "";

    public static void Reset()
    {
        rewardedShown = rewardedCompleted = interstitialsShown = 0;
        lastReward = "";
        Register();
    }

    public static void Register() =>
        RunReport.Register("ads", () => new { rewardedShown, rewardedCompleted, interstitialsShown, lastReward });

    internal static void Shown()
    {
        Register();
        rewardedShown++;
    }

    internal static void Completed(string key)
    {
        Register();
        rewardedCompleted++;
        lastReward = key;
    }

    internal static void Interstitial()
    {
        Register();
        interstitialsShown++;
    }
}
