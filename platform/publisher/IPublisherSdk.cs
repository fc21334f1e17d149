namespace Crankset.Platform;

/// <summary>
/// What the game asks of the publisher's SDK: rewarded and interstitial videos, reward
/// handlers, an event bus, the information pages, account-data clearing, its start-up
/// overlays, consent to the privacy agreement, and quitting. The game reads none of the
/// results; a real SDK can replace the desktop stand-in behind this interface.
/// </summary>
public interface IPublisherSdk
{
    /// <summary>What the SDK shows and how long its videos run (the game fills it from its settings).</summary>
    PublisherSettings Settings { get; }

    /// <summary>The SDK's own start in its entry scene: its loading overlay and log canvas come up.</summary>
    void StartUp();

    /// <summary>Raised after the account data was cleared, before the entry scene loads again.</summary>
    event Action? AccountDataCleared;

    /// <summary>Whether the SDK's ad component is up (a rewarded video can be asked for).</summary>
    bool HasAdComponent { get; }

    /// <summary>Plays a rewarded video for the reward key in args[0]; a finished one calls that key's handler once.</summary>
    void ShowRewardedVideo(IReadOnlyList<string> args);

    /// <summary>Keeps a handler for a reward key; a key registered again keeps its first handler.</summary>
    void RegisterRewardHandler(string key, Action<string> handler);

    void ShowInterstitial(IReadOnlyList<string> args);

    void Subscribe(int eventId, Action<object?, SdkEventArgs> handler);

    void Unsubscribe(int eventId, Action<object?, SdkEventArgs> handler);

    /// <summary>Raises an event on the bus: every handler subscribed under its id is called.</summary>
    void Publish(object? sender, SdkEventArgs args);

    void OpenFeaturedGames(IReadOnlyList<string> args);

    void OpenCustomerService(IReadOnlyList<string> args);

    void OpenPrivacyPolicy(IReadOnlyList<string> args);

    /// <summary>Asks the player, then erases every stored preference and starts the game over as on a first start.</summary>
    void ClearAccountData(IReadOnlyList<string> args);

    void HideLoadingPanel(bool shown);

    void HideLogCanvas(bool shown);

    /// <summary>True once the player agreed to the privacy agreement on this machine.</summary>
    bool HasConsent { get; }

    void RecordConsent();

    void Quit();
}

/// <summary>Base of the event bus's arguments: each kind has its own id and can be emptied for reuse.</summary>
public abstract class SdkEventArgs
{
    static int lastId;

    public abstract int Id { get; }

    public abstract void Clear();

    /// <summary>A fresh id for an event kind; a kind computes its id once and keeps it.</summary>
    protected static int NewEventId() => Interlocked.Increment(ref lastId);
}
