namespace Crankset.Platform;

/// <summary>
/// Plays a clip from its object's position: loop, play on creation, play / stop / pause, time,
/// one-shots, pitch, volume, spatial blend (0 = 2D, 1 = 3D) with distance attenuation between
/// the minimum and maximum distance and left/right panning relative to the listener. Audio
/// time runs on unscaled time (a paused game still finishes its sounds; mute by the listener
/// volume). With no sound device everything below still keeps its state and advances, and
/// <see cref="LeftGain"/> / <see cref="RightGain"/> say what would be heard.
/// </summary>
public sealed class AudioSource : Component
{
    AudioClip? clip;
    float pitch = 1f, volume = 1f, spatialBlend, minDistance = 1f, maxDistance = 500f;

    [NonSerialized] internal bool playing, paused, registered, autoPlayPending;
    [NonSerialized] internal double time;
    [NonSerialized] internal double mixCursor;
    [NonSerialized] internal bool mixCursorValid;
    [NonSerialized] internal float leftGain, rightGain;
    [NonSerialized] internal float mixLeft = -1f, mixRight = -1f;
    [NonSerialized] internal AudioClip? mixTailClip;
    [NonSerialized] internal bool mixTailLoop;
    [NonSerialized] internal List<OneShot> oneShots = new();

    internal sealed class OneShot
    {
        public AudioClip Clip = null!;
        public float VolumeScale;
        public double Time;
        public double Cursor;
    }

    /// <summary>The clip Play plays. Changing it stops the source.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value))
                return;
            clip = value;
            StopMain();
            PrepareIfHeard(value);
        }
    }

    public bool Loop { get; set; }

    // Rendering a music track costs about a second of CPU; with no device nobody hears it and the
    // clocks run on the known length, so silent runs (tests, benches, the simulator) skip it. The
    // mixer still makes the samples on first use, and opening a device prepares every clip.
    static void PrepareIfHeard(AudioClip? c)
    {
        if (c != null && AudioSystem.HasDevice)
            c.Prepare();
    }

    /// <summary>
    /// Plays the clip when the source is enabled (on creation), once it has a clip; set right
    /// after AddComponent it still counts as on creation (the source starts in that frame).
    /// </summary>
    public bool PlayOnCreate
    {
        get => playOnCreate;
        set
        {
            playOnCreate = value;
            autoPlayPending = value && !playing;
        }
    }

    bool playOnCreate;

    /// <summary>Playback speed and pitch, 0..3 (0 holds the sound still).</summary>
    public float Pitch
    {
        get => pitch;
        set => pitch = float.IsFinite(value) ? Math.Clamp(value, 0f, 3f) : 1f;
    }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>0 plays it flat (2D), 1 fully positional (3D), in between a mix.</summary>
    public float SpatialBlend
    {
        get => spatialBlend;
        set => spatialBlend = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Within this distance a 3D sound plays at full volume; beyond, it falls off as min / distance.</summary>
    public float MinDistance
    {
        get => minDistance;
        set => minDistance = float.IsFinite(value) ? Math.Max(0.01f, value) : 1f;
    }

    /// <summary>Beyond this distance the fall-off stops (the sound stays at its level there).</summary>
    public float MaxDistance
    {
        get => maxDistance;
        set => maxDistance = float.IsFinite(value) ? Math.Max(0.01f, value) : 500f;
    }

    /// <summary>A muted source keeps playing and keeps time but is not heard.</summary>
    public bool Mute { get; set; }

    /// <summary>True while the clip plays (not counting one-shots; false while paused).</summary>
    public bool IsPlaying => playing && !paused;

    /// <summary>True while paused by <see cref="Pause"/>.</summary>
    public bool IsPaused => playing && paused;

    /// <summary>Position in the clip in seconds; setting it seeks (clamped to the clip).</summary>
    public float Time
    {
        get => (float)time;
        set
        {
            float len = clip?.Length ?? 0f;
            time = float.IsFinite(value) ? Math.Clamp(value, 0f, len) : 0f;
            mixCursorValid = false;
        }
    }

    /// <summary>One-shots still sounding.</summary>
    public int ActiveOneShots => oneShots.Count;

    /// <summary>Left-channel gain of what is heard now (volume, listener volume, attenuation and panning; 0 when silent).</summary>
    public float LeftGain => leftGain;

    /// <summary>Right-channel gain of what is heard now.</summary>
    public float RightGain => rightGain;

    /// <summary>Removes its object once the clip (and one-shots) have finished (temporary emitters).</summary>
    internal bool DestroyWhenDone { get; set; }

    /// <summary>Plays the clip from the start (or resumes when paused). A source on an inactive object or disabled does not play.</summary>
    public void Play()
    {
        autoPlayPending = false;
        if (clip == null)
            return;
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"AudioSource on '{SceneObject.Name}' is inactive or disabled: it cannot play.");
            return;
        }
        Register();
        if (playing && paused)
        {
            paused = false;
            return;
        }
        playing = true;
        paused = false;
        time = 0;
        mixCursorValid = false;
        PrepareIfHeard(clip);
        AudioSystem.Ensure().UpdateGains(this);
    }

    /// <summary>Stops the clip and its one-shots, back to the start.</summary>
    public void Stop()
    {
        StopMain();
        oneShots.Clear();
        autoPlayPending = false;
    }

    /// <summary>Holds the clip where it is; Play or UnPause goes on from there.</summary>
    public void Pause()
    {
        if (playing)
            paused = true;
    }

    public void UnPause() => paused = false;

    /// <summary>Plays clip once over whatever this source plays, with the source's pitch and 3D settings.</summary>
    public void PlayOneShot(AudioClip? oneShotClip, float volumeScale = 1f)
    {
        if (oneShotClip == null || !IsActiveAndEnabled)
            return;
        Register();
        PrepareIfHeard(oneShotClip);
        oneShots.Add(new OneShot { Clip = oneShotClip, VolumeScale = float.IsFinite(volumeScale) ? Math.Clamp(volumeScale, 0f, 1f) : 1f });
        AudioSystem.Ensure().UpdateGains(this);
    }

    /// <summary>
    /// A temporary emitter: a scene object "One shot audio" at position with a fully 3D source
    /// playing clip, which removes itself once the clip has played (its length at pitch 1).
    /// </summary>
    public static AudioSource? PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f, float minDistance = 1f)
    {
        if (clip == null)
            return null;
        var go = new SceneObject("One shot audio");
        go.Transform.Position = position;
        var s = go.AddComponent<AudioSource>();
        s.Clip = clip;
        s.SpatialBlend = 1f;
        s.Volume = volume;
        s.MinDistance = minDistance;
        s.DestroyWhenDone = true;
        s.Play();
        return s;
    }

    void StopMain()
    {
        playing = false;
        paused = false;
        time = 0;
        mixCursorValid = false;
    }

    void Register()
    {
        if (!registered)
            AudioSystem.Ensure().AddSource(this);
    }

    protected internal override void OnEnable()
    {
        Register();
        autoPlayPending = PlayOnCreate;
    }

    protected internal override void OnDisable()
    {
        // A disabled source falls silent, as a removed one would.
        StopMain();
        oneShots.Clear();
    }

    protected internal override void OnDestroy()
    {
        StopMain();
        oneShots.Clear();
        AudioSystem.Ensure().RemoveSource(this);
    }
}
