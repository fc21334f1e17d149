namespace Crankset.Platform;

/// <summary>
/// Loadable resources by path: templates (e.g. "PlayerVehicles/" + name) made by builder
/// functions on first use, and text resources (e.g. "RacerNames") registered in code or read
/// from the content folder. A missing path yields null, never an exception.
/// </summary>
public static class Resources
{
    static readonly Dictionary<string, Func<SceneObject>> templateBuilders = new();
    static readonly List<string> templateOrder = new();
    static readonly Dictionary<string, SceneObject> templates = new();
    static readonly Dictionary<string, string> texts = new();

    /// <summary>Folders searched for text resources not registered in code (path + ".txt").</summary>
    public static List<string> ContentFolders { get; } = new();

    public static void RegisterTemplate(string path, Func<SceneObject> builder)
    {
        if (!templateBuilders.ContainsKey(path))
            templateOrder.Add(path);
        templateBuilders[path] = builder;
        templates.Remove(path);
    }

    /// <summary>Paths of the templates registered under a folder ("PlayerVehicles/"), in the order they were registered.</summary>
    public static List<string> TemplatePathsUnder(string folder) =>
        templateOrder.Where(p => p.StartsWith(folder, StringComparison.Ordinal)).ToList();

    /// <summary>The template at path, built once; null when nothing is registered there.</summary>
    public static SceneObject? LoadTemplate(string path)
    {
        if (templates.TryGetValue(path, out var t) && !t.IsDestroyed)
            return t;
        if (!templateBuilders.TryGetValue(path, out var b))
            return null;
        try
        {
            t = b();
        }
        catch (Exception e)
        {
            Log.Error($"Building resource '{path}' failed: {e.GetType().Name}: {e.Message}");
            return null;
        }
        if (!t.IsTemplate)
            Log.Warning($"Resource '{path}' was built as a live object; it should be a template.");
        templates[path] = t;
        return t;
    }

    public static void RegisterText(string path, string text) => texts[path] = text;

    /// <summary>The text at path, or null.</summary>
    public static string? LoadText(string path)
    {
        if (texts.TryGetValue(path, out var s))
            return s;
        foreach (var folder in ContentFolders.Concat(DefaultFolders()))
        {
            var file = Path.Combine(folder, path + ".txt");
            if (!File.Exists(file))
                continue;
            try
            {
                s = File.ReadAllText(file);
                texts[path] = s;
                return s;
            }
            catch (IOException e)
            {
                Log.Warning($"Text resource '{file}' cannot be read: {e.Message}");
            }
        }
        return null;
    }

    static IEnumerable<string> DefaultFolders()
    {
        yield return Path.Combine(AppContext.BaseDirectory, "content");
    }

    internal static void Clear()
    {
        templateBuilders.Clear();
        templateOrder.Clear();
        foreach (var t in templates.Values)
            SceneObject.DestroyImmediate(t);
        templates.Clear();
        texts.Clear();
    }
}
