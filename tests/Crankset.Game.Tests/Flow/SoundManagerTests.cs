/*
 * Checks SoundManager through its own audio sources, with silent clips of a known length in place
 * of real sounds. A test builds a manager with Make, runs the engine by frames or seconds, then
 * reads what is playing: one-shot counts, the playlist index, loop and volume. Clip length is what
 * drives the timing, so a test's run time has to be chosen to fit the tones it creates.
 */
using Crankset.Game.Tests.Race;

namespace Crankset.Game.Tests.Flow;

public sealed class SoundManagerTests : RaceTest
{
    /// <summary>
    /// The clip is a zero-filled array at 8000 samples a second, so its length alone matters: 0.5 s
    /// gives 4000 samples.
    /// </summary>
    static AudioClip Tone(string name, float seconds) =>
        AudioClip.Create(name, new float[(int)(seconds * 8000)], 8000);

    /// <summary>
    /// The configure callback runs inside the batch, after both components exist, so sounds, tracks
    /// and mode are in place by the time Make returns and before any frame is run.
    /// </summary>
    static SoundManager Make(Action<SoundManager>? configure = null)
    {
        SoundManager sm = null!;
        SceneManager.Batch(() =>
        {
            var o = new SceneObject("SoundManager");
            o.AddComponent<AudioSource>();
            sm = o.AddComponent<SoundManager>();
            configure?.Invoke(sm);
        });
        return sm;
    }

    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(null, 1f)]
    public void The_listener_volume_is_the_stored_master_volume(float? stored, float want)
    {
        // 0.5 differs from both expected results, so a manager that left the listener alone would
        // fail either case. With nothing stored the expected volume is 1.
        AudioListener.Volume = 0.5f;
        if (stored is float v)
            PreferenceStore.SetFloat("MasterVolume", v);
        Make();
        Assert.Equal(want, AudioListener.Volume);
    }

    [Fact]
    public void Every_entry_of_a_name_plays_and_an_unknown_name_plays_nothing()
    {
        var sm = Make(s =>
        {
            s.additionalGameSounds.Add(new AdditionalGameSounds { soundName = "Button", sound = Tone("a", 0.5f) });
            s.additionalGameSounds.Add(new AdditionalGameSounds { soundName = "Revive", sound = Tone("b", 0.5f) });
            s.additionalGameSounds.Add(new AdditionalGameSounds { soundName = "Button", sound = Tone("c", 0.5f) });
        });
        sm.PlaySound("Nothing", true);
        Assert.Equal(0, sm.audioSource!.ActiveOneShots);
        // Two of the three entries are named "Button", so one call starts two one-shots. No frame
        // runs in between, so both are still active when counted.
        sm.PlaySound("Button", true);
        Assert.Equal(2, sm.audioSource.ActiveOneShots);
        Assert.Equal(0f, sm.audioSource.SpatialBlend);
    }

    [Theory]
    [InlineData(SoundManager.PlayMode.Order)]
    [InlineData(SoundManager.PlayMode.Random)]
    public void The_playlist_moves_on_when_a_track_ends(SoundManager.PlayMode mode)
    {
        var sm = Make(s =>
        {
            s.playMode = mode;
            s.backgroundMusic.AddRange(new[] { Tone("m0", 0.3f), Tone("m1", 0.3f), Tone("m2", 0.3f) });
        });
        var played = new List<int>();
        // Six seconds is 360 frames and a 0.3 s track lasts about 18, which leaves ample room for
        // the 8 entries asked for below. The list grows only when lastIndex changes, so 8 entries
        // stand for 7 switches.
        for (int frame = 0; frame < 60 * 6; frame++)
        {
            Frames(1);
            if (played.Count == 0 || played[^1] != sm.lastIndex)
                played.Add(sm.lastIndex);
        }
        Assert.True(played.Count >= 8, string.Join(",", played));
        Assert.False(sm.bgmAudio!.Loop);
        if (mode == SoundManager.PlayMode.Order)
            Assert.Equal(new[] { 0, 1, 2, 0, 1, 2, 0, 1 }, played.Take(8));
        else
            for (int k = 1; k < played.Count; k++)
                Assert.NotEqual(played[k - 1], played[k]);
    }

    [Fact]
    public void A_single_track_loops_and_music_follows_the_volume()
    {
        var sm = Make(s => s.backgroundMusic.Add(Tone("m", 0.3f)));
        Frames(1);
        Assert.True(sm.bgmAudio!.Loop);
        sm.musicVolume = 0.1f;
        Frames(1);
        Assert.Equal(0.1f, sm.bgmAudio.Volume);
    }

    [Fact]
    public void A_one_shot_at_a_point_leaves_nothing_behind()
    {
        var sm = Make();
        Frames(1);
        // Played at a point, the clip gets a scene object of its own with a spatial blend of 1,
        // where PlaySound keeps the blend at 0.
        sm.PlayClip(Tone("hit", 1.5f), new Vector3(3, 0, 4), 0.8f, 2f);
        Frames(1);
        var shot = SceneObject.Find("One shot audio");
        Assert.NotNull(shot);
        Assert.Equal(1f, shot!.GetComponent<AudioSource>()!.SpatialBlend);
        // One frame has already passed, so another 1.5 s goes just beyond the end of the 1.5 s
        // clip, when its object has to be gone.
        Engine.RunSeconds(1.5f);
        Assert.Null(SceneObject.Find("One shot audio"));
    }
}
