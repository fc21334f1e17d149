using Mivo;

/// <summary>
/// The one object kept across scene loads: navigation flags from a race back to the menu, the
/// pending coin reward, the last bicycle that started, and the reward and link operations.
/// </summary>
public sealed partial class GameManager : Component, IPlayerBikeHolder
{
    public static GameManager? instance;

    public bool backToLevelSelect;
    public bool nextLevel;
    public bool homeScene;
    public bool tutorialDone;
    public int Coins;
    public bool isTest;
    public Bicycle_Code? PlayerBike { get; set; }
    public int currency;

    /// <summary>The store pages opened by <see cref="MoreGames"/> and <see cref="RateUs"/> (settings).</summary>
    public string moreGamesAddress = GameSettings.Current.moreGamesAddress;
    public string rateUsAddress = GameSettings.Current.rateUsAddress;

    public bool BackToLevelSelect { get => backToLevelSelect; set => backToLevelSelect = value; }
    public bool NextLevel { get => nextLevel; set => nextLevel = value; }
    public bool HomeScene { get => homeScene; set => homeScene = value; }
    public bool TutorialDone { get => tutorialDone; set => tutorialDone = value; }

    protected override void OnCreate()
    {
        if (instance.Exists() && instance != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        instance = this;
        SceneObject.KeepAcrossLoads = true;
        // Only the game's own store pages are ever opened.
        Application.AllowedAddresses.Add(moreGamesAddress);
        Application.AllowedAddresses.Add(rateUsAddress);
        Publisher.Sdk.AccountDataCleared += OnAccountCleared;
    }

    /// <summary>A cleared account starts over: no flag, no pending reward, an empty wallet in memory.</summary>
    void OnAccountCleared()
    {
        ResetBools();
        Coins = 0;
        currency = 0;
        PlayerData.currency = PlayerData.startingCurrency;
    }

    protected override void OnEnable()
    {
        if (instance == this)
            SceneManager.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnDisable() => SceneManager.SceneLoaded -= OnSceneLoaded;

    protected override void OnDestroy()
    {
        if (instance != this)
            return;
        Publisher.Sdk.AccountDataCleared -= OnAccountCleared;
        instance = null;
    }

    void OnSceneLoaded(string scene, int buildIndex)
    {
        if (buildIndex == 1)
            EnterMenu();
    }

    protected override void OnStart() => StartInMenu();

    public void ResetBools()
    {
        backToLevelSelect = false;
        nextLevel = false;
        homeScene = false;
        tutorialDone = false;
    }

    public void MoreGames()
    {
        Log.Message("More games");
        Application.OpenUrl(moreGamesAddress);
    }

    public void RateUs()
    {
        Log.Message("RateUS");
        Application.OpenUrl(rateUsAddress);
    }

    public void FacebookLike() => Log.Message("FaceBookLike");
    public void FacebookShare() => Log.Message("FaceBookShare");
    public void YouTube() => Log.Message("YouTube");
    public void Insta() => Log.Message("Insta");
    public void ShowAchievements() => Log.Message("ShowAch");
    public void ShowLeaderBoard() => Log.Message("ShowLead");

    public void GoogleSignIn()
    {
    }

    public void Unlock(int type)
    {
    }

    public void ShowVideoForUpgrade()
    {
    }

    public void ShowVideoForResume()
    {
    }

    public void ShowVideoForCoins(int coins) => Coins = coins;

    public void CallWatchVideoToUnlockCycles() => WatchVideoUnlockVehicle();

    public void CallWatchVideoToResume() => WatchVideoResume();

    /// <summary>
    /// Continue after a crash. The fail flag set by the revive offer is cleared here, so a rider
    /// who continues can still finish (and still run out of time).
    /// </summary>
    public void WatchVideoResume()
    {
        var race = RaceManager.instance;
        if (race == null)
            return;
        GameUtility.isFail = false;
        race.SwitchRaceState(RaceManager.RaceState.Racing);
        if (PlayerBike.Exists())
            PlayerBike!.ResetBike();
    }

    /// <summary>Coins that continuing a crashed race costs.</summary>
    public const int ResumeCost = 1000;

    /// <summary>Pays to continue a crashed race; false (and nothing paid) when the wallet holds too little.</summary>
    public bool SpendCoinsToResume()
    {
        currency = PreferenceStore.GetInt("Currency", currency);
        Log.Message("Current Coins");
        if (currency < ResumeCost)
            return false;
        // The check was made on the stored balance; the wallet deducts from the one in memory,
        // so bring that up to the store first (else a stale balance could go below zero).
        PlayerData.currency = currency;
        PlayerData.DeductCurrency(ResumeCost);
        currency = PlayerData.currency;
        WatchVideoResume();
        GameCoins.instance?.UpdateCoin();
        return true;
    }

    /// <summary>Credits the pending coin reward (a finished coin video); the race's coin label follows.</summary>
    public void WatchVideoUnlockCoins()
    {
        Log.Message("Watch video Coins");
        PlayerData.AddCurrency(Coins);
        currency = PlayerData.currency;
        RefreshMenu();
        GameCoins.instance?.UpdateCoin();
    }

    /// <summary>Redraws the menu when one is loaded (its coin label shows the new balance).</summary>
    public static void RefreshMenu() => RedrawMenu();

    static partial void RedrawMenu();
}
