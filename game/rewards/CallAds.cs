/// <summary>
/// A scene's rewarded-video requests and their reward handlers. Any number may exist; the first
/// to register a key serves it for the whole run, so the handlers act only on the run's single
/// instances.
/// </summary>
public sealed class CallAds : Component
{
    public const string key_Coin = "key_Coin001";
    public const string key_Unlock = "key_Unlock002";
    public const string key_WatchToResume = "key_WatchToResume003";

    protected override void OnStart()
    {
        var sdk = Publisher.Sdk;
        sdk.RegisterRewardHandler(key_Coin, Coin);
        sdk.RegisterRewardHandler(key_Unlock, Unlock);
        sdk.RegisterRewardHandler(key_WatchToResume, WatchToResume);
    }

    public void CallRewardedAds() => Request(key_Coin);

    public void CallUnlockCycles() => Request(key_Unlock);

    public void WatchVideoToResume() => Request(key_WatchToResume);

    public void SpendCoinstoResuem() => GameManager.instance?.SpendCoinsToResume();

    static void Request(string key)
    {
        AdsStats.Shown();
        Publisher.Sdk.ShowRewardedVideo(new[] { key });
    }

    static void Coin(string _)
    {
        AdsStats.Completed(key_Coin);
        AdsManager.Instance?.coin();
    }

    static void Unlock(string _)
    {
        AdsStats.Completed(key_Unlock);
        GameManager.instance?.CallWatchVideoToUnlockCycles();
    }

    static void WatchToResume(string _)
    {
        AdsStats.Completed(key_WatchToResume);
        GameManager.instance?.CallWatchVideoToResume();
    }
}
