/*
 * Checks that the audio and input systems can be added to the engine while it is running another
 * system's hook. FirstUseInHook makes the first use of both from its Animate, and the test then
 * looks for one instance of each system and no logged errors.
 */
namespace Crankset.Platform.Tests.Audio;

public sealed class RegistrationTests : EngineTest
{
    /// <summary>A system whose hook makes the first audio and input calls of the run.</summary>
    sealed class FirstUseInHook : EngineSystem
    {
        public AudioSource? made;

        protected internal override void Animate(float delta)
        {
            // Later frames return here, so only one emitter is ever made.
            if (made != null)
                return;
            _ = Input.GetKey(KeyCode.Space);
            made = AudioSource.PlayClipAtPoint(AudioClip.Create("t", new float[100], 1000), Vector3.Zero);
        }
    }

    [Fact]
    public void Audio_and_input_can_register_themselves_from_inside_another_systems_hook()
    {
        var hook = Engine.AddSystem(new FirstUseInHook());
        Frames(2);
        Assert.NotNull(hook.made);
        Assert.Single(Engine.Systems.OfType<AudioSystem>());
        Assert.Single(Engine.Systems.OfType<InputSystem>());
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);
        // The clip has 100 samples at 1000 a second, so 0.1 s or six frames; ten are enough for
        // the emitter to remove itself.
        Frames(10);
        Assert.Null(SceneObject.Find("One shot audio"));
    }
}
