/// <summary>
/// The application's start: every run goes through the publisher SDK's entry scene first, so
/// the SDK is set up before anything else. A developer scene asked for on the command line is
/// where the entry scene leads on to.
/// </summary>
public static class LaunchScene
{
    public const string EntryScene = "GameEntry";

    /// <summary>The scene the entry scene continues to instead of the agreement and splash, or null.</summary>
    public static string? ContinueTo { get; set; }

    /// <summary>Run once when the application starts.</summary>
    public static void Initialize()
    {
        if (SceneManager.ActiveSceneName == EntryScene)
            return;
        ContinueTo = LaunchOptions.Scene is { Length: > 0 } s && s != EntryScene ? s : null;
        SceneManager.LoadScene(EntryScene);
    }
}
