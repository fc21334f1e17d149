namespace Crankset.Platform;

/// <summary>A background scene load: progress 0..1 and done.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string name, int buildIndex)
    {
        SceneName = name;
        BuildIndex = buildIndex;
    }

    public string SceneName { get; }
    public int BuildIndex { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }

    /// <summary>Raised once the scene is built and its completed-load notification has gone out.</summary>
    public event Action<SceneLoadOperation>? Completed;

    internal void Complete()
    {
        Progress = 1f;
        IsDone = true;
        Completed?.Invoke(this);
    }

    internal int framesLeft;
}

/// <summary>
/// The scene build list (name, build index, builder) and loading. A load destroys every object
/// not kept across loads, resets scene time, runs the builder (all new objects get their
/// created/enabled callbacks after the build), raises <see cref="SceneLoaded"/>, and the new
/// components start before their first step or frame.
/// </summary>
public static class SceneManager
{
    sealed record Entry(string Name, int BuildIndex, Action Build);

    static readonly List<Entry> build = new();
    static Entry? pending;
    static SceneLoadOperation? pendingOp;
    static readonly List<SceneLoadOperation> background = new();

    /// <summary>Frames a background load takes to report progress before it builds.</summary>
    public static int BackgroundLoadFrames { get; set; } = 4;

    /// <summary>The completed-load notification: scene name and build index.</summary>
    public static event Action<string, int>? SceneLoaded;

    public static string ActiveSceneName { get; private set; } = "";

    public static int ActiveSceneBuildIndex { get; private set; } = -1;

    public static int SceneCount => build.Count;

    /// <summary>Adds a scene to the build list.</summary>
    public static void Register(string name, int buildIndex, Action builder)
    {
        build.RemoveAll(e => e.Name == name || e.BuildIndex == buildIndex);
        build.Add(new Entry(name, buildIndex, builder));
    }

    public static bool Has(string name) => build.Exists(e => e.Name == name);

    public static int BuildIndexOf(string name) => build.Find(e => e.Name == name)?.BuildIndex ?? -1;

    public static string? NameOf(int buildIndex) => build.Find(e => e.BuildIndex == buildIndex)?.Name;

    public static IEnumerable<(string Name, int BuildIndex)> BuildList =>
        build.OrderBy(e => e.BuildIndex).Select(e => (e.Name, e.BuildIndex));

    /// <summary>Loads at the end of the current frame (at once when called between frames).</summary>
    public static void LoadScene(string name) => Request(Lookup(name, -1));

    public static void LoadScene(int buildIndex) => Request(Lookup(null, buildIndex));

    /// <summary>Loads over a few frames with progress; the scene is built when progress reaches 0.9.</summary>
    public static SceneLoadOperation? LoadSceneAsync(string name) => RequestAsync(Lookup(name, -1));

    public static SceneLoadOperation? LoadSceneAsync(int buildIndex) => RequestAsync(Lookup(null, buildIndex));

    static Entry? Lookup(string? name, int index)
    {
        var e = name != null ? build.Find(x => x.Name == name) : build.Find(x => x.BuildIndex == index);
        if (e == null)
            Log.Error($"Scene '{name ?? index.ToString(System.Globalization.CultureInfo.InvariantCulture)}' is not in the build list.");
        return e;
    }

    static void Request(Entry? e)
    {
        if (e == null)
            return;
        if (Engine.InFrame)
        {
            pending = e;
            pendingOp = null;
        }
        else
        {
            Perform(e, null);
        }
    }

    static SceneLoadOperation? RequestAsync(Entry? e)
    {
        if (e == null)
            return null;
        var op = new SceneLoadOperation(e.Name, e.BuildIndex) { framesLeft = Math.Max(1, BackgroundLoadFrames) };
        background.Add(op);
        return op;
    }

    /// <summary>End of frame: advance background loads and perform a requested load.</summary>
    internal static void PerformPendingLoad()
    {
        for (int i = 0; i < background.Count; i++)
        {
            var op = background[i];
            op.framesLeft--;
            op.Progress = Math.Min(0.9f, op.Progress + 0.9f / Math.Max(1, BackgroundLoadFrames));
            if (op.framesLeft <= 0)
            {
                background.RemoveAt(i);
                pending = build.Find(x => x.Name == op.SceneName);
                pendingOp = op;
                break;
            }
        }
        if (pending != null)
        {
            var e = pending;
            var op = pendingOp;
            pending = null;
            pendingOp = null;
            Perform(e, op);
        }
    }

    static void Perform(Entry e, SceneLoadOperation? op)
    {
        Engine.NotifySceneUnloading();
        Scene.UnloadScene();
        Routines.Clear();
        Time.ResetScene();
        Engine.ResetAccumulator();
        ActiveSceneName = e.Name;
        ActiveSceneBuildIndex = e.BuildIndex;
        Scene.BeginBatch();
        try
        {
            e.Build();
        }
        catch (Exception ex)
        {
            Log.Error($"Building scene '{e.Name}' failed: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
        }
        finally
        {
            Scene.EndBatch();
        }
        Engine.NotifySceneLoaded();
        Log.Message($"Scene '{e.Name}' loaded (build index {e.BuildIndex}).");
        try
        {
            SceneLoaded?.Invoke(e.Name, e.BuildIndex);
        }
        catch (Exception ex)
        {
            Log.Error($"Scene-loaded listener failed: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
        }
        op?.Complete();
    }

    /// <summary>Builds objects as one batch: their created/enabled callbacks run after build returns.</summary>
    public static void Batch(Action build)
    {
        Scene.BeginBatch();
        try
        {
            build();
        }
        finally
        {
            Scene.EndBatch();
        }
    }

    internal static void Clear()
    {
        build.Clear();
        pending = null;
        pendingOp = null;
        background.Clear();
        SceneLoaded = null;
        ActiveSceneName = "";
        ActiveSceneBuildIndex = -1;
    }
}
