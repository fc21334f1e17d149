namespace Crankset.Platform;

/// <summary>
/// The frame loop. One frame, in this order:
/// 1. input is read (systems' BeginFrame);
/// 2. physics: the accumulator gains the scaled frame time (at most 0.333 s of game time is
///    simulated per frame); for each whole fixed step: pending starts, every component's
///    OnPhysicsStep, the world steps and reports contacts and triggers, routines waiting for the
///    step resume; then systems' AfterPhysics (interpolated poses);
/// 3. pending starts, then every component's OnFrame;
/// 4. staged routines whose wait is over resume, then due delayed and repeated calls run;
/// 5. every component's OnAfterMovement (cameras);
/// 6. animation and IK, drawing, then deferred destroys and a requested scene load.
/// Callbacks of one phase run in creation order; everything runs on one thread.
/// </summary>
public static class Engine
{
    /// <summary>At most this much game time is simulated in one frame.</summary>
    public const double MaxSimulatedPerFrame = 0.333;

    static List<EngineSystem> systems = new();
    static double accumulator;
    static bool inFrame;

    /// <summary>True once something asked the program to quit.</summary>
    public static bool QuitRequested { get; private set; }

    /// <summary>True while a frame runs.</summary>
    public static bool InFrame => inFrame;

    /// <summary>True when there is no window (tests, simulator).</summary>
    public static bool Headless { get; set; } = true;

    /// <summary>
    /// Set by the headless host: no picture is drawn at all, so work that only shows (particles)
    /// is skipped. Tests that step the engine themselves leave it off and see everything work.
    /// </summary>
    public static bool Unseen { get; set; }

    /// <summary>Fraction of a step the accumulator holds after the frame's steps (for interpolation).</summary>
    public static float InterpolationAlpha { get; private set; }

    public static IReadOnlyList<EngineSystem> Systems => systems;

    public static T AddSystem<T>(T system) where T : EngineSystem
    {
        // A new list rather than an edit: a module may register itself from inside another
        // system's hook (audio on first use during the IK pass), while the loop walks the old one.
        // Stable sort by order keeps registration order within one order.
        systems = systems.Append(system).OrderBy(s => s.Order).ToList();
        return system;
    }

    public static T? GetSystem<T>() where T : EngineSystem
    {
        foreach (var s in systems)
            if (s is T t)
                return t;
        return null;
    }

    public static void RequestQuit() => QuitRequested = true;

    /// <summary>Runs one frame of delta seconds (unscaled) of wall-clock time.</summary>
    public static void Frame(float delta)
    {
        if (!float.IsFinite(delta) || delta < 0f)
            delta = 0f;
        inFrame = true;
        try
        {
            float scaled = delta * Time.TimeScale;
            Time.unscaledFrameDelta = delta;
            Time.frameDelta = scaled;
            Time.realTime += delta;
            Time.unscaledSceneTime += delta;
            Time.FrameCount++;

            RunHook(Hook.BeginFrame, delta);

            accumulator += scaled;
            double step = Time.FixedDeltaTime;
            int maxSteps = Math.Max(1, (int)Math.Floor(MaxSimulatedPerFrame / step + 1e-9));
            int steps = 0;
            while (accumulator >= step - 1e-9 && Time.TimeScale > 0f)
            {
                if (steps >= maxSteps)
                {
                    accumulator = 0;
                    break;
                }
                accumulator -= step;
                steps++;
                RunPhysicsStep((float)step);
            }
            if (accumulator < 0)
                accumulator = 0;
            InterpolationAlpha = (float)Math.Clamp(accumulator / step, 0, 1);
            RunHook(Hook.AfterPhysics, InterpolationAlpha);

            Time.sceneTime += scaled;
            Time.totalGameTime += scaled;
            Scene.RunPendingStarts();
            Scene.RunFrame();

            // Staged routines and delayed calls show in a profile as their own lines (the rivals'
            // sensors run on a repeating call).
            long due = FrameProfiler.Totals != null ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
            Routines.ResumeFrame();
            if (due != 0)
            {
                FrameProfiler.Add(typeof(Routines), "ResumeFrame", due);
                due = System.Diagnostics.Stopwatch.GetTimestamp();
            }
            Invoker.RunDue();
            if (due != 0)
                FrameProfiler.Add(typeof(Invoker), "RunDue", due);

            Scene.RunAfterMovement();

            RunHook(Hook.Animate, scaled);
            RunHook(Hook.Draw, 0f);

            Scene.ProcessDestroys();
            SceneManager.PerformPendingLoad();
            RunHook(Hook.EndFrame, delta);
        }
        finally
        {
            inFrame = false;
            Time.inPhysicsStep = false;
        }
    }

    static void RunPhysicsStep(float step)
    {
        Scene.RunPendingStarts();
        Time.inPhysicsStep = true;
        try
        {
            Scene.RunStep();
            RunHook(Hook.PhysicsStep, step);
            Time.fixedTime += step;
            Time.StepCount++;
            Routines.ResumePhysicsStep();
        }
        finally
        {
            Time.inPhysicsStep = false;
        }
    }

    static readonly string[] HookNames = ["BeginFrame", "PhysicsStep", "AfterPhysics", "Animate", "Draw", "EndFrame"];

    enum Hook
    {
        BeginFrame,
        PhysicsStep,
        AfterPhysics,
        Animate,
        Draw,
        EndFrame,
    }

    /// <summary>Calls one per-frame hook on every system; no closures, so a frame allocates nothing here.</summary>
    static void RunHook(Hook hook, float value)
    {
        var list = systems; // copy-on-write: a system added meanwhile joins from the next hook
        for (int i = 0; i < list.Count; i++)
        {
            var s = list[i];
            long start = FrameProfiler.Totals != null ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
            try
            {
                switch (hook)
                {
                    case Hook.BeginFrame: s.BeginFrame(value); break;
                    case Hook.PhysicsStep: s.PhysicsStep(value); break;
                    case Hook.AfterPhysics: s.AfterPhysics(value); break;
                    case Hook.Animate: s.Animate(value); break;
                    case Hook.Draw: s.Draw(); break;
                    default: s.EndFrame(value); break;
                }
                if (start != 0)
                    FrameProfiler.Add(s.GetType(), HookNames[(int)hook], start);
            }
            catch (Exception e)
            {
                Log.Error($"{s.GetType().Name}.{hook}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            }
        }
    }

    static void SafeSystem(EngineSystem s, string what, Action a)
    {
        try
        {
            a();
        }
        catch (Exception e)
        {
            Log.Error($"{s.GetType().Name}.{what}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        }
    }

    /// <summary>Runs n frames of the fixed headless frame time.</summary>
    public static void RunFrames(int n, float delta = 1f / 60f)
    {
        for (int i = 0; i < n && !QuitRequested; i++)
            Frame(delta);
    }

    /// <summary>Runs frames until at least seconds of unscaled time have passed.</summary>
    public static void RunSeconds(float seconds, float delta = 1f / 60f)
    {
        int n = (int)Math.Ceiling(seconds / delta - 1e-6);
        RunFrames(n, delta);
    }

    internal static void NotifySceneUnloading()
    {
        foreach (var s in systems)
            SafeSystem(s, "SceneUnloading", s.SceneUnloading);
    }

    internal static void NotifySceneLoaded()
    {
        foreach (var s in systems)
            SafeSystem(s, "SceneLoaded", s.SceneLoaded);
    }

    internal static void ResetAccumulator() => accumulator = 0;

    /// <summary>
    /// Forgets every object, routine, delayed call, system and scene registration, the preference
    /// store's keys (its file is closed, not written) and resets time: each test starts from a
    /// fresh engine.
    /// </summary>
    public static void Reset()
    {
        foreach (var s in systems.ToArray())
            SafeSystem(s, "Shutdown", s.Shutdown);
        systems.Clear();
        Scene.Clear();
        Routines.Clear();
        Invoker.Clear();
        SceneManager.Clear();
        Resources.Clear();
        FrameRateMeter.Reset();
        RunReport.Clear();
        Time.ResetAll();
        accumulator = 0;
        QuitRequested = false;
        InterpolationAlpha = 0;
        Headless = true;
        Unseen = false;
        Application.Reset();
        RenderSettings.Reset();
        Screen.Reset();
        Pointer.Reset();
        LaunchOptions.Reset();
        Publisher.Reset();
        UIFocus.Reset();
        Notices.Reset();
        // Keys never leak from one test into the next; an open file is closed, not written.
        PreferenceStore.ResetForTests();
    }
}
