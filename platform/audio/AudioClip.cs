namespace Crankset.Platform;

/// <summary>
/// A sound: interleaved float samples in −1..1 at a sample rate, with a channel count (1 or 2)
/// and a name. Clips can be made from samples at once or from a generator that runs the first
/// time the samples are needed (or in the background after <see cref="Prepare"/>); the length
/// is known up front either way, so sources keep time before the samples exist.
/// </summary>
public sealed class AudioClip
{
    float[]? samples;
    readonly Func<float[]>? generator;
    int preparing;
    readonly object gate = new();

    public string Name { get; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }

    /// <summary>1 (mono) or 2 (stereo, interleaved left/right).</summary>
    public int Channels { get; }

    /// <summary>Sample frames (samples per channel).</summary>
    public int Frames { get; }

    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => Frames / (float)Frequency;

    AudioClip(string name, int frequency, int channels, int frames, float[]? samples, Func<float[]>? generator)
    {
        Name = name;
        Frequency = Math.Max(1, frequency);
        Channels = Math.Clamp(channels, 1, 2);
        Frames = Math.Max(0, frames);
        this.samples = samples;
        this.generator = generator;
    }

    /// <summary>A clip from interleaved samples (copied); a bad channel count or rate is logged and corrected.</summary>
    public static AudioClip Create(string name, float[] samples, int sampleRate, int channels = 1)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is < 1 or > 2)
        {
            Log.Warning($"AudioClip '{name}': {channels} channels is not supported; read as mono.");
            channels = 1;
        }
        if (sampleRate < 1)
        {
            Log.Warning($"AudioClip '{name}': sample rate {sampleRate} is not valid; using 44100.");
            sampleRate = 44100;
        }
        int frames = samples.Length / channels;
        var copy = new float[frames * channels];
        for (int i = 0; i < copy.Length; i++)
            copy[i] = float.IsFinite(samples[i]) ? Math.Clamp(samples[i], -1f, 1f) : 0f;
        return new AudioClip(name, sampleRate, channels, frames, copy, null);
    }

    /// <summary>A clip whose samples are made on first use (or by <see cref="Prepare"/>) by generator, which must return frames × channels samples.</summary>
    public static AudioClip CreateLazy(string name, int frames, int sampleRate, int channels, Func<float[]> generator)
    {
        ArgumentNullException.ThrowIfNull(generator);
        return new AudioClip(name, sampleRate, channels, frames, null, generator);
    }

    /// <summary>True once the samples exist.</summary>
    public bool IsReady => Volatile.Read(ref samples) != null;

    /// <summary>Starts making the samples in the background (no-op when they exist or are being made); never blocks.</summary>
    public void Prepare()
    {
        if (IsReady || generator == null)
            return;
        if (Interlocked.Exchange(ref preparing, 1) == 0)
            Task.Run(() => Generate());
    }

    /// <summary>The samples, made now if they are not yet (blocks while a background make finishes).</summary>
    public float[] GetSamples()
    {
        var s = Volatile.Read(ref samples);
        if (s != null)
            return s;
        return Generate();
    }

    /// <summary>The samples if they are ready, else null (never blocks; the mixer uses this).</summary>
    internal float[]? TryGetSamples()
    {
        var s = Volatile.Read(ref samples);
        if (s == null)
            Prepare();
        return s;
    }

    float[] Generate()
    {
        lock (gate)
        {
            if (samples != null)
                return samples;
            float[] made;
            try
            {
                made = generator!();
            }
            catch (Exception e)
            {
                Log.Error($"AudioClip '{Name}' could not be made: {e.GetType().Name}: {e.Message}");
                made = Array.Empty<float>();
            }
            var fixedUp = new float[Frames * Channels];
            Array.Copy(made, fixedUp, Math.Min(made.Length, fixedUp.Length));
            Volatile.Write(ref samples, fixedUp);
            return fixedUp;
        }
    }

    /// <summary>Peak absolute sample (makes the samples if needed).</summary>
    public float Peak()
    {
        float p = 0f;
        foreach (var v in GetSamples())
            p = Math.Max(p, MathF.Abs(v));
        return p;
    }

    public override string ToString() => $"{Name} ({Length:0.###} s, {Channels} ch, {Frequency} Hz)";
}
