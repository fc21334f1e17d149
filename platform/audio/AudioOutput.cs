using Raylib_cs;

namespace Crankset.Platform;

/// <summary>The sound device: one raylib stream (16-bit stereo) refilled from the mixer on the game thread.</summary>
internal sealed unsafe class AudioOutput
{
    const int BufferFrames = 2048;

    AudioStream stream;
    readonly float[] mix = new float[BufferFrames * 2];
    readonly short[] pcm = new short[BufferFrames * 2];

    AudioOutput(AudioStream stream) => this.stream = stream;

    public static AudioOutput? TryOpen()
    {
        try
        {
            // The probe for a device is noisy where there is none (ALSA's lines, raylib's warning);
            // the one line that matters is ours below.
            AlsaQuiet.Install();
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.InitAudioDevice();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            if (!Raylib.IsAudioDeviceReady())
            {
                Log.Warning("No sound device: the game runs silently.");
                return null;
            }
            Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
            var stream = Raylib.LoadAudioStream(AudioMixer.OutputRate, 16, 2);
            if (!Raylib.IsAudioStreamValid(stream))
            {
                Log.Warning("The sound stream could not be opened: the game runs silently.");
                Raylib.CloseAudioDevice();
                return null;
            }
            Raylib.PlayAudioStream(stream);
            Log.Message($"Sound device open: {AudioMixer.OutputRate} Hz stereo, {BufferFrames}-frame buffers.");
            return new AudioOutput(stream);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            Log.Warning($"Sound device unavailable ({e.Message}): the game runs silently.");
            return null;
        }
    }

    /// <summary>Stream buffers filled so far.</summary>
    public long BuffersFilled { get; private set; }

    // Wall-clock time since the stream started: what the device has played, whatever the frame times said.
    readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();

    /// <summary>
    /// Refills whichever stream buffers have been played, but asks the stream only once a
    /// buffer's worth of real time has passed and never runs more than two buffers ahead of it:
    /// asking takes the audio thread's lock (milliseconds on a null device), and a device that
    /// takes sound faster than it plays it would otherwise have us mix as fast as we can.
    /// </summary>
    public void Pump(AudioMixer mixer)
    {
        double allowed = clock.Elapsed.TotalSeconds * AudioMixer.OutputRate / BufferFrames + 2;
        for (int round = 0; round < 2 && BuffersFilled < allowed && Raylib.IsAudioStreamProcessed(stream); round++)
        {
            BuffersFilled++;
            mixer.Mix(mix, BufferFrames);
            for (int i = 0; i < pcm.Length; i++)
                pcm[i] = (short)Math.Clamp((int)MathF.Round(mix[i] * 32767f), -32768, 32767);
            fixed (short* p = pcm)
                Raylib.UpdateAudioStream(stream, p, BufferFrames);
        }
    }

    public void Close()
    {
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }
}
