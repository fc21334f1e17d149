[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Crankset.Tests;

/// <summary>Base of tests that drive the engine: each test starts from a fresh engine and log.</summary>
public abstract class EngineTest : IDisposable
{
    protected EngineTest()
    {
        Engine.Reset();
        Log.Clear();
        Log.EchoToConsole = false;
        GameRandom.SetSeed(12345);
    }

    public virtual void Dispose()
    {
        Engine.Reset();
        GC.SuppressFinalize(this);
    }

    /// <summary>Runs frames of the headless frame time (1/60 s).</summary>
    protected static void Frames(int n) => Engine.RunFrames(n);
}
