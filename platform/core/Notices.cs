namespace Crankset.Platform;

/// <summary>One line the player must see whatever scene is up (a save that failed, a font that is missing).</summary>
public readonly record struct Notice(string Key, string Text);

/// <summary>
/// Notices the engine itself shows on top of every scene, newest last. Each has a key, so a
/// subsystem replaces or withdraws its own notice without touching the others; the window draws
/// them above the UI, and the run report lists them (headless runs show what a player would read).
/// </summary>
public static class Notices
{
    static readonly List<Notice> shown = new();

    /// <summary>The notices on screen now.</summary>
    public static IReadOnlyList<Notice> Current => shown;

    /// <summary>Shows text under key, replacing that key's earlier text.</summary>
    public static void Show(string key, string text)
    {
        int i = shown.FindIndex(n => n.Key == key);
        if (i >= 0)
            shown[i] = new Notice(key, text);
        else
            shown.Add(new Notice(key, text));
    }

    /// <summary>Takes key's notice off the screen (nothing when it is not shown).</summary>
    public static void Clear(string key) => shown.RemoveAll(n => n.Key == key);

    public static bool IsShown(string key) => shown.Exists(n => n.Key == key);

    internal static void Reset() => shown.Clear();
}
