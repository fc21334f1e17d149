/*
 * Exercises the audio system against a sound device, and skips where the environment does not name
 * an ALSA configuration. The attribute decides this in its constructor by setting Skip, which
 * xUnit reads before running the test. The test switches the static device mode, so Dispose puts
 * it back for the tests that follow.
 */
namespace Crankset.Platform.Tests.Audio;

/// <summary>Runs only where ALSA_CONFIG_PATH points at a (null) sound device, as CI sets it.</summary>
public sealed class AudioDeviceFactAttribute : FactAttribute
{
    public AudioDeviceFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH")))
            Skip = "No ALSA_CONFIG_PATH: no sound device to test the real audio path on.";
    }
}

public sealed class AudioDeviceTests : EngineTest
{
    public override void Dispose()
    {
        AudioSystem.DeviceMode = AudioDeviceMode.WhenWindowOpen;
        base.Dispose();
    }

    [AudioDeviceFact]
    public void With_a_device_the_mixer_feeds_one_stream_and_sources_keep_their_state()
    {
        // The mode has to be set before the source brings the audio system into use.
        AudioSystem.DeviceMode = AudioDeviceMode.Always;
        var s = new SceneObject("s").AddComponent<AudioSource>();
        s.Clip = AudioClips.Get(AudioClips.Checkpoint);
        s.Play();
        Frames(3);
        Assert.True(AudioSystem.HasDevice);
        Assert.True(AudioSystem.Ensure().BuffersFilled >= 1);
        Assert.True(s.IsPlaying);
        // Three frames of 1/60 s each make 0.05 s of playback.
        Assert.Equal(3f / 60f, s.Time, 3);
        Assert.DoesNotContain(Log.Entries, e => e.Level != LogLevel.Message);
        Engine.Reset();
        Assert.False(AudioSystem.HasDevice);
    }
}
