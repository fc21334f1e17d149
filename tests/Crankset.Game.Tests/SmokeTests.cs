/*
 * Steps the headless engine five frames and checks its frame counter.
 */
namespace Crankset.Game.Tests;

public sealed class SmokeTests : EngineTest
{
    [Fact]
    public void The_engine_runs_headless_frames()
    {
        Frames(5);
        Assert.Equal(5, Time.FrameCount);
    }
}
