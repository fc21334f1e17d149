namespace Crankset.Platform;

/// <summary>
/// Game time as the frame loop sets it. Inside a physics-step callback <see cref="DeltaTime"/>
/// is the fixed step, elsewhere the scaled frame time.
/// </summary>
public static class Time
{
    internal static double sceneTime;
    internal static double unscaledSceneTime;
    internal static double realTime;
    internal static double fixedTime;
    internal static double totalGameTime;
    internal static float frameDelta;
    internal static float unscaledFrameDelta;
    internal static bool inPhysicsStep;
    static float timeScale = 1f;

    /// <summary>Scaled frame time in seconds (the fixed step inside a physics step).</summary>
    public static float DeltaTime => inPhysicsStep ? FixedDeltaTime : frameDelta;

    /// <summary>Frame time in seconds, not scaled.</summary>
    public static float UnscaledDeltaTime => unscaledFrameDelta;

    /// <summary>The physics step, 0.02 s unless changed.</summary>
    public static float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Scale of game time; 0 pauses physics, scaled waits and scaled frame time.</summary>
    public static float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) && value >= 0f ? value : 0f;
    }

    /// <summary>Scaled game time since the scene started (the physics time inside a step).</summary>
    public static float GameTime => (float)(inPhysicsStep ? fixedTime : sceneTime);

    /// <summary>Scaled game time since the scene started, double precision.</summary>
    public static double GameTimeExact => inPhysicsStep ? fixedTime : sceneTime;

    /// <summary>Scaled game time since the program started; scene loads do not reset it.</summary>
    public static double TotalGameTime => totalGameTime;

    /// <summary>Unscaled time since the scene started.</summary>
    public static float UnscaledGameTime => (float)unscaledSceneTime;

    /// <summary>Real (unscaled) time since the program started, counted by the loop.</summary>
    public static float RealTimeSinceStartup => (float)realTime;

    /// <summary>Frames run since the program started.</summary>
    public static int FrameCount { get; internal set; }

    /// <summary>Physics steps run since the program started.</summary>
    public static long StepCount { get; internal set; }

    /// <summary>True while physics-step callbacks run.</summary>
    public static bool InPhysicsStep => inPhysicsStep;

    internal static void ResetScene()
    {
        sceneTime = 0;
        unscaledSceneTime = 0;
        fixedTime = 0;
    }

    internal static void ResetAll()
    {
        ResetScene();
        realTime = 0;
        totalGameTime = 0;
        frameDelta = unscaledFrameDelta = 0;
        inPhysicsStep = false;
        timeScale = 1f;
        FixedDeltaTime = 0.02f;
        FrameCount = 0;
        StepCount = 0;
    }
}
