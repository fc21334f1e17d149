/// <summary>Game-wide race flags: the touch-interstitial counter and the fail flag of the revive offer.</summary>
public static class GameUtility
{
    /// <summary>Touches of the race controls since the last touch interstitial.</summary>
    public static int touchCount;

    /// <summary>Set when the revive offer is made; while set no racer can finish.</summary>
    public static bool isFail;

    /// <summary>Every this many touches of the on-screen controls an interstitial shows.</summary>
    public const int TouchesPerInterstitial = 5;

    /// <summary>Asks for a rewarded video with the caller's list, only when the SDK's ad component is up.</summary>
    public static void ShowRewardAdSafe(IReadOnlyList<string> args)
    {
        var sdk = Publisher.Sdk;
        if (!sdk.HasAdComponent)
            return;
        AdsStats.Shown();
        sdk.ShowRewardedVideo(args);
    }

    /// <summary>
    /// A touch that started on an on-screen button or joystick: counted first, and the fifth one
    /// shows an interstitial before the touch is handled as usual.
    /// </summary>
    public static void CountTouch()
    {
        touchCount++;
        if (touchCount < TouchesPerInterstitial)
            return;
        touchCount = 0;
        AdsStats.Interstitial();
        Publisher.Sdk.ShowInterstitial(Array.Empty<string>());
    }
}
