/// <summary>Game-wide race flags: the touch-interstitial counter and the fail flag of the revive offer.</summary>
public static class GameUtility
{
    /// <summary>Touches of the race controls since the last touch interstitial.</summary>
    public static int touchCount;

    /// <summary>Set when the revive offer is made; while set no racer can finish.</summary>
    public static bool isFail;
}
