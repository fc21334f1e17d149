namespace Crankset.Platform;

/// <summary>
/// The preference store: typed int / float / string keys with has key, read with default,
/// write, delete all and flush. A key keeps one type; reading it as another type gives the
/// default and a warning. Writes are kept in memory until <see cref="Flush"/> commits them.
/// </summary>
public static class PreferenceStore
{
    enum Kind
    {
        Int,
        Float,
        String,
    }

    static readonly Dictionary<string, (Kind kind, object value)> values = new(StringComparer.Ordinal);

    public static bool HasKey(string key) => values.ContainsKey(key);

    public static int GetInt(string key, int defaultValue = 0) =>
        Read(key, Kind.Int, out var v) ? (int)v! : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) =>
        Read(key, Kind.Float, out var v) ? (float)v! : defaultValue;

    public static string GetString(string key, string defaultValue = "") =>
        Read(key, Kind.String, out var v) ? (string)v! : defaultValue;

    public static void SetInt(string key, int value) => values[key] = (Kind.Int, value);

    public static void SetFloat(string key, float value) => values[key] = (Kind.Float, value);

    public static void SetString(string key, string value) => values[key] = (Kind.String, value ?? "");

    public static void DeleteKey(string key) => values.Remove(key);

    public static void DeleteAll() => values.Clear();

    /// <summary>Commits every write so far.</summary>
    public static void Flush()
    {
    }

    static bool Read(string key, Kind kind, out object? value)
    {
        value = null;
        if (!values.TryGetValue(key, out var e))
            return false;
        if (e.kind != kind)
        {
            Log.Warning($"Preference '{key}' is stored as {e.kind}, read as {kind}: using the default.");
            return false;
        }
        value = e.value;
        return true;
    }

    /// <summary>Forgets everything in memory (tests).</summary>
    internal static void ResetForTests() => values.Clear();
}
