/*
 * Checks the basic component cycle: a component added to a scene object has OnFrame called once
 * per engine frame.
 */
namespace Crankset.Platform.Tests;

public sealed class SmokeTests : EngineTest
{
    sealed class Counter : Component
    {
        public int frames;
        /// <summary>
        /// Counts calls, so a skipped or doubled callback within a frame shows up as a wrong total.
        /// </summary>
        protected internal override void OnFrame() => frames++;
    }

    [Fact]
    public void A_component_in_the_scene_gets_frame_callbacks()
    {
        var c = new SceneObject("x").AddComponent<Counter>();
        Frames(3);
        Assert.Equal(3, c.frames);
    }
}
