namespace Crankset.Platform;

/// <summary>
/// Sections of the --report summary beyond the loop's own (scene, frames, times, log counts):
/// subsystems register a section provider by key ("player", "race", "currency", ...), and the
/// app writes whatever each returns (a dictionary, a record or a plain value) when it exits.
/// </summary>
public static class RunReport
{
    static readonly Dictionary<string, Func<object?>> sections = new(StringComparer.Ordinal);

    public static void Register(string key, Func<object?> provider) => sections[key] = provider;

    public static void Unregister(string key) => sections.Remove(key);

    public static IReadOnlyDictionary<string, Func<object?>> Sections => sections;

    internal static void Clear() => sections.Clear();
}
