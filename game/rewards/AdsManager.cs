/// <summary>
/// The run's one ads object, kept across scene loads: the 500-coin reward, and the event bus's
/// reward messages turned into rewards.
/// </summary>
public sealed class AdsManager : Component
{
    public static AdsManager? instance;

    /// <summary>Coins a coin video pays.</summary>
    public const int CoinReward = 500;

    /// <summary>The last coin total this read or wrote.</summary>
    public int currency;

    /// <summary>The registered instance, or an existing one found in the loaded scenes.</summary>
    public static AdsManager? Instance
    {
        get
        {
            if (!instance.Exists())
                instance = SceneObject.FindFirst<AdsManager>();
            return instance;
        }
    }

    Action<object?, SdkEventArgs>? subscribed;

    protected override void OnCreate()
    {
        Application.KeepScreenAwake = true;
        if (instance.Exists() && instance != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        instance = this;
        SceneObject.KeepAcrossLoads = true;
        AdsStats.Register();
    }

    protected override void OnStart()
    {
        if (instance != this)
            return;
        Log.Message("adsmanager ---start");
        subscribed = OnVideoSuccess;
        Publisher.Sdk.Subscribe(VideoRewardEventArgs.EventId, subscribed);
    }

    protected override void OnDestroy()
    {
        if (subscribed != null)
            Publisher.Sdk.Unsubscribe(VideoRewardEventArgs.EventId, subscribed);
        subscribed = null;
        if (instance == this)
            instance = null;
    }

    /// <summary>The coin reward: 500 coins into the wallet; the menu's coin label follows at once.</summary>
    public void coin()
    {
        PlayerData.AddCurrency(CoinReward);
        currency = PlayerData.currency;
        GameManager.RefreshMenu();
        GameCoins.instance?.UpdateCoin();
    }

    public void OnVideoSuccess(object? sender, SdkEventArgs args)
    {
        if (args is not VideoRewardEventArgs e)
            return;
        if (e.rewardName == nameof(RewardType.Coins))
            coin();
        else if (e.rewardName == nameof(RewardType.Unlock))
            GameManager.instance?.WatchVideoUnlockVehicle();
        else if (e.rewardName == nameof(RewardType.WatchToResume))
        {
            Log.Message("Watch to resume");
            GameManager.instance?.WatchVideoResume();
        }
        else
            Log.Warning($"RewardName:{e.rewardName} is not available");
    }
}
