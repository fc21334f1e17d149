/// <summary>
/// The stored graphics quality ("GraphicLevel"), applied when the game starts so a race opened
/// straight from the command line draws at the level the player chose; --quality stores a new one.
/// </summary>
public static class GraphicsQuality
{
    public const string Key = PrefKeys.GraphicLevel;

    /// <summary>Stores the given level (when there is one) and applies the stored level, or the default.</summary>
    public static void Apply(int? fromCommandLine)
    {
        if (fromCommandLine is int chosen)
        {
            PreferenceStore.SetInt(Key, chosen);
            PreferenceStore.Flush();
        }
        int level = PreferenceStore.GetInt(Key, Application.DefaultQualityLevel);
        if (level < 0 || level >= Application.QualityNames.Length)
        {
            Log.Warning($"Stored graphics level {level} is not one of 0 to {Application.QualityNames.Length - 1}; using {Application.QualityNames[Application.DefaultQualityLevel]}.");
            level = Application.DefaultQualityLevel;
        }
        Application.QualityLevel = level;
        Log.Message($"Graphics quality {Application.QualityNames[level]}.");
    }
}
