namespace Crankset.Platform;

/// <summary>When the audio system opens the sound device.</summary>
public enum AudioDeviceMode
{
    /// <summary>Only when a window is open (the game); tests and headless runs stay silent.</summary>
    WhenWindowOpen,
    Always,
    Never,
}

/// <summary>
/// Keeps every source's clock and gains, once per frame after the frame's callbacks (before
/// deferred destroys, so a finished temporary emitter is gone at the end of the frame its clip
/// ends). With a sound device it mixes all sources in software (pitch by resampling, loops,
/// 3D gains) into one raylib stream; without one it runs silently with the same state.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    static AudioSystem? current;

    /// <summary>Chosen before the system starts (the app sets it from its options).</summary>
    public static AudioDeviceMode DeviceMode { get; set; } = AudioDeviceMode.WhenWindowOpen;

    readonly List<AudioSource> sources = new();
    readonly List<AudioListener> listeners = new();
    readonly AudioMixer mixer;
    AudioOutput? output;
    bool triedDevice;

    public override int Order => 900;

    AudioSystem()
    {
        current = this;
        mixer = new AudioMixer(sources);
    }

    /// <summary>The registered audio system, registering one if there is none.</summary>
    public static AudioSystem Ensure()
    {
        if (current != null)
            return current;
        var existing = Engine.GetSystem<AudioSystem>();
        if (existing != null)
            return current = existing;
        return Engine.AddSystem(new AudioSystem());
    }

    /// <summary>True when a sound device is open and being fed.</summary>
    public static bool HasDevice => current?.output != null;

    /// <summary>Buffers handed to the sound device so far (0 without one).</summary>
    internal long BuffersFilled => output?.BuffersFilled ?? 0;

    /// <summary>Sources alive now (playing or not).</summary>
    public IReadOnlyList<AudioSource> Sources => sources;

    internal void AddSource(AudioSource s)
    {
        if (s.registered)
            return;
        s.registered = true;
        sources.Add(s);
    }

    internal void RemoveSource(AudioSource s)
    {
        if (!s.registered)
            return;
        s.registered = false;
        sources.Remove(s);
    }

    internal void AddListener(AudioListener l)
    {
        if (!listeners.Contains(l))
            listeners.Add(l);
    }

    internal void RemoveListener(AudioListener l) => listeners.Remove(l);

    /// <summary>The listener sources are heard from, if any.</summary>
    public AudioListener? ActiveListener => listeners.Count > 0 ? listeners[0] : null;

    protected internal override void Draw()
    {
        float dt = Time.UnscaledDeltaTime;
        Advance(dt);
        if (!triedDevice)
        {
            triedDevice = true;
            bool want = DeviceMode == AudioDeviceMode.Always || (DeviceMode == AudioDeviceMode.WhenWindowOpen && WindowHost.IsOpen);
            if (want)
                output = AudioOutput.TryOpen();
            if (output != null)
            {
                // Someone will hear them: make the clips now, in the background, not on first play.
                AudioClips.PrepareAll();
            }
        }
        output?.Pump(mixer);
    }

    /// <summary>Moves every clock on by dt seconds and recomputes the gains.</summary>
    internal void Advance(float dt)
    {
        if (!float.IsFinite(dt) || dt < 0f)
            dt = 0f;
        bool paused = AudioListener.Pause;
        for (int i = sources.Count - 1; i >= 0; i--)
        {
            if (i >= sources.Count)
                continue;
            var s = sources[i];
            if (s.autoPlayPending && s.Clip != null && s.IsActiveAndEnabled)
                s.Play();
            if (!paused)
                AdvanceSource(s, dt, holdUnready: output != null);
            UpdateGains(s);
            if (s.DestroyWhenDone && !s.playing && s.oneShots.Count == 0 && !s.SceneObject.IsDestroyed)
                SceneObject.Destroy(s.SceneObject);
        }
    }

    /// <summary>
    /// Moves a source's clocks on. With a device, a clip still being rendered holds at its start
    /// so it is heard from the beginning once ready (silent runs never wait: their state is the
    /// same on every run).
    /// </summary>
    static void AdvanceSource(AudioSource s, float dt, bool holdUnready)
    {
        var clip = s.Clip;
        if (s.playing && !s.paused && clip != null && !(holdUnready && !clip.IsReady))
        {
            double len = clip.Length;
            s.time += dt * s.Pitch;
            if (s.time >= len - 1e-6)
            {
                if (s.Loop && len > 0)
                    s.time %= len;
                else
                {
                    s.playing = false;
                    s.time = 0;
                }
            }
        }
        var shots = s.oneShots;
        for (int k = shots.Count - 1; k >= 0; k--)
        {
            shots[k].Time += dt * s.Pitch;
            if (shots[k].Time >= shots[k].Clip.Length - 1e-6)
                shots.RemoveAt(k);
        }
    }

    /// <summary>Largest pan magnitude: a sound hard to one side still reaches the other ear a little.</summary>
    const float MaxPan = 0.85f;

    internal void UpdateGains(AudioSource s)
    {
        bool sounding = (s.playing && !s.paused) || s.oneShots.Count > 0;
        if (!sounding || s.Mute || AudioListener.Pause)
        {
            s.leftGain = s.rightGain = 0f;
            return;
        }
        float blend = s.SpatialBlend;
        float attenuation = 1f, pan = 0f;
        if (blend > 0f)
        {
            var l = ActiveListener;
            Vector3 lp = l != null ? l.Transform.Position : Vector3.Zero;
            Quaternion lr = l != null ? l.Transform.Rotation : Quaternion.Identity;
            var rel = Vector3.Transform(s.Transform.Position - lp, Quaternion.Inverse(lr));
            float d = rel.Length();
            float min = s.MinDistance, max = Math.Max(s.MinDistance, s.MaxDistance);
            attenuation = min / Math.Clamp(d, min, max);
            if (d > 1e-4f)
                pan = rel.X / d * MaxPan;
        }
        float g = s.Volume * AudioListener.Volume * (1f + (attenuation - 1f) * blend);
        float p = pan * blend;
        float angle = (p + 1f) * MathF.PI / 4f;
        s.leftGain = g * Math.Min(1f, MathF.Sqrt(2f) * MathF.Cos(angle));
        s.rightGain = g * Math.Min(1f, MathF.Sqrt(2f) * MathF.Sin(angle));
    }

    protected internal override void Shutdown()
    {
        output?.Close();
        output = null;
        foreach (var s in sources)
            s.registered = false;
        sources.Clear();
        listeners.Clear();
        AudioListener.ResetStatics();
        if (current == this)
            current = null;
    }

    /// <summary>Mixes the next frames of output into buffer (interleaved stereo) as the device would hear them; for tests and WAV renders.</summary>
    internal void MixInto(float[] buffer, int frames) => mixer.Mix(buffer, frames);
}
