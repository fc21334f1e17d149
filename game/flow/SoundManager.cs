/// <summary>
/// The audio service of a scene: named effects, the race cues, one-shots at a point, the music
/// playlist, and the master volume from the store.
/// </summary>
public sealed class SoundManager : Component
{
    public enum PlayMode
    {
        Order = 0,
        Random = 1,
    }

    /// <summary>
    /// OnStart acts on Immediate alone. With the other two values it does nothing, and the music
    /// begins when StartMusic is called.
    /// </summary>
    public enum MusicStart
    {
        Immediate = 0,
        BeforeCountdown = 1,
        AfterCountdown = 2,
    }

    /// <summary>
    /// The service created last. OnDestroy clears it only while it still points at the dying one,
    /// so a new scene's service that has already taken over is kept.
    /// </summary>
    public static SoundManager? instance;

    public AudioSource? audioSource;
    public DefaultSounds defaultSounds = new();
    public List<AdditionalGameSounds> additionalGameSounds = new();
    public MusicStart musicStart = MusicStart.Immediate;
    public PlayMode playMode = PlayMode.Order;
    public float musicVolume = 0.6f;
    public List<AudioClip> backgroundMusic = new();
    public AudioSource? bgmAudio;
    /// <summary>
    /// Place in the playlist for PlayMode.Order; OnFrame advances it. It is not touched in Random
    /// mode, where lastIndex is what counts.
    /// </summary>
    public int trackIndex;
    /// <summary>
    /// Index of the clip PlayTrack started last; Random mode draws again while it gets this same
    /// index.
    /// </summary>
    public int lastIndex;

    protected override void OnCreate()
    {
        instance = this;
        audioSource = GetComponent<AudioSource>();
        SetVolume();
    }

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    protected override void OnStart()
    {
        if (musicStart == MusicStart.Immediate)
            StartMusic();
    }

    /// <summary>The listener volume from the stored "MasterVolume" (1 when absent).</summary>
    public void SetVolume()
    {
        float v = PreferenceStore.HasKey("MasterVolume") ? PreferenceStore.GetFloat("MasterVolume", 1f) : 1f;
        ApplyListenerVolume(v);
    }

    /// <summary>Sets the one listener's global volume, brought into 0..1.</summary>
    public static void ApplyListenerVolume(float volume) =>
        AudioListener.Volume = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 1f;

    /// <summary>
    /// Plays all entries that carry the name, so two entries with one name sound together; an
    /// unknown name is silent.
    /// </summary>
    public void PlaySound(string name, bool is2D)
    {
        if (audioSource == null)
            return;
        audioSource.SpatialBlend = is2D ? 0f : 1f;
        foreach (var entry in additionalGameSounds)
            if (entry.soundName == name && entry.sound != null)
                audioSource.PlayOneShot(entry.sound);
    }

    public void PlaySoundAtLocation(string name, Vector3 position)
    {
        if (audioSource == null)
            return;
        audioSource.SpatialBlend = 1f;
        foreach (var entry in additionalGameSounds)
            if (entry.soundName == name && entry.sound != null)
                AudioSource.PlayClipAtPoint(entry.sound, position);
    }

    public void PlayDefaultSound(AudioClip? clip)
    {
        if (audioSource == null || clip == null)
            return;
        audioSource.SpatialBlend = 0f;
        audioSource.PlayOneShot(clip);
    }

    /// <summary>A fully 3D one-shot at a point on its own object, gone after the clip's length.</summary>
    public void PlayClip(AudioClip? clip, Vector3 position, float volume, float minDistance)
    {
        // This method does not use audioSource, so it also works on an object that has no source
        // of its own.
        if (clip == null)
            return;
        var obj = new SceneObject("One shot audio");
        obj.Transform.Position = position;
        var source = obj.AddComponent<AudioSource>();
        source.SpatialBlend = 1f;
        source.Clip = clip;
        source.Volume = volume;
        source.MinDistance = minDistance;
        source.Play();
        SceneObject.Destroy(obj, clip.Length);
    }

    /// <summary>
    /// Starts the playlist once: while the music source exists, a further call changes nothing, so
    /// callers need not check.
    /// </summary>
    public void StartMusic()
    {
        if (backgroundMusic.Count == 0 || bgmAudio.Exists())
            return;
        var obj = new SceneObject("Background Music");
        bgmAudio = obj.AddComponent<AudioSource>();
        // A single clip repeats through the source itself. With two or more, the source must stop
        // at the end of a clip, because OnFrame takes that as the signal for the next one.
        bgmAudio.Loop = backgroundMusic.Count == 1;
        bgmAudio.SpatialBlend = 0f;
        PlayTrack(playMode == PlayMode.Random ? GameRandom.Range(0, backgroundMusic.Count) : 0);
    }

    /// <summary>
    /// The index must lie inside backgroundMusic; it is not checked here.
    /// </summary>
    void PlayTrack(int index)
    {
        if (bgmAudio == null)
            return;
        bgmAudio.Clip = backgroundMusic[index];
        bgmAudio.Play();
        lastIndex = index;
    }

    protected override void OnFrame()
    {
        if (!bgmAudio.Exists())
            return;
        if (!bgmAudio!.IsPlaying && backgroundMusic.Count > 0)
        {
            if (playMode == PlayMode.Random)
            {
                // With one clip there is no other index to draw and the loop would never end, so
                // that clip is simply played again.
                int next = lastIndex;
                if (backgroundMusic.Count > 1)
                    while (next == lastIndex)
                        next = GameRandom.Range(0, backgroundMusic.Count);
                PlayTrack(next);
            }
            else
            {
                // With three clips the index goes 0, 1, 2; the next step gives 3, which is past
                // the end and becomes 0.
                trackIndex += 1;
                if (trackIndex >= backgroundMusic.Count)
                    trackIndex = 0;
                PlayTrack(trackIndex);
            }
        }
        // Set on each frame, so a change of musicVolume is heard while a clip is playing.
        bgmAudio.Volume = musicVolume;
    }
}
