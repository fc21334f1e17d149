namespace Crankset.Platform;

/// <summary>What the desktop stand-in shows and how long its videos run; the game fills it from its own settings.</summary>
public sealed class PublisherSettings
{
    /// <summary>Length of a rewarded video in seconds (0 or less: granted at once).</summary>
    public float RewardedVideoSeconds { get; set; } = 3f;

    /// <summary>Seconds before an interstitial's close button can be used.</summary>
    public float InterstitialCloseDelay { get; set; } = 1f;

    /// <summary>Videos are granted at once and interstitials skipped when there is no window (headless runs, tests).</summary>
    public bool InstantWithoutWindow { get; set; } = true;

    public string PrivacyTitle { get; set; } = "隐私协议";

    public string PrivacyText { get; set; } = "";

    /// <summary>The customer service page's contact line (an e-mail address).</summary>
    public string ServiceContact { get; set; } = "";

    /// <summary>Featured games: a name and one line about it.</summary>
    public List<(string Name, string Line)> FeaturedGames { get; } = new();

    /// <summary>The scene the SDK starts in (a cleared account starts over there).</summary>
    public string EntryScene { get; set; } = "GameEntry";
}
