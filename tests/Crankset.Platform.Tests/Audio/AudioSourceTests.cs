/*
 * Drives audio sources through engine frames and checks the gains, clocks and mixed samples that
 * come out. The helpers build a clip, a source and a listener; a test then starts playback and
 * calls Frames, where each frame is 1/60 s, because gains and times are read after a frame has
 * run. Some tests go further and pull samples from the mixer with MixInto. Listener volume,
 * listener pause and the time scale are static, so they reach beyond a single source.
 */
namespace Crankset.Platform.Tests.Audio;

public sealed class AudioSourceTests : EngineTest
{
    /// <summary>
    /// A sine at half amplitude. At the default rate of 1000 samples a second, Clip(0.5f) holds 500
    /// samples.
    /// </summary>
    static AudioClip Clip(float seconds, string name = "test", int rate = 1000) =>
        AudioClip.Create(name, Enumerable.Range(0, (int)(seconds * rate)).Select(i => MathF.Sin(i * 0.3f) * 0.5f).ToArray(), rate);

    /// <summary>
    /// The source loops, so it cannot run out while a test looks at its gains. A blend of 1 is
    /// fully positional, 0 ignores position.
    /// </summary>
    static AudioSource Source(Vector3 position, AudioClip clip, float blend = 1f)
    {
        var go = new SceneObject("src");
        go.Transform.Position = position;
        var s = go.AddComponent<AudioSource>();
        s.Clip = clip;
        s.SpatialBlend = blend;
        s.Loop = true;
        return s;
    }

    /// <summary>
    /// The yaw is in degrees around the y axis; at 0 the listener faces +z with +x on its right.
    /// </summary>
    static AudioListener Listener(Vector3 position, float yaw = 0f)
    {
        var go = new SceneObject("ears");
        go.Transform.Position = position;
        go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        return go.AddComponent<AudioListener>();
    }

    [Theory]
    [InlineData(5f, 0f, 0f, true)]    // to the right
    [InlineData(-5f, 0f, 0f, false)]  // to the left
    [InlineData(3f, 0f, 3f, true)]    // front right
    [InlineData(0f, 0f, -5f, true)]   // behind, but the listener is turned to face +x: −z is its right
    public void Panning_puts_a_source_into_the_channel_on_its_side(float x, float y, float z, bool right)
    {
        // Only the row with x = 0 turns the listener. Facing +x, its right hand points to -z, so
        // the source at z = -5 belongs in the right channel.
        float yaw = x == 0f ? 90f : 0f; // a positive turn takes +z towards +x
        Listener(Vector3.Zero, yaw);
        var s = Source(new Vector3(x, y, z), Clip(1f));
        s.Play();
        Frames(1);
        if (right)
            Assert.True(s.RightGain > 2f * s.LeftGain, $"L {s.LeftGain} R {s.RightGain}");
        else
            Assert.True(s.LeftGain > 2f * s.RightGain, $"L {s.LeftGain} R {s.RightGain}");
    }

    [Fact]
    public void Panning_follows_the_listener_turning_and_a_2D_source_is_centred()
    {
        var ears = Listener(Vector3.Zero);
        var s3 = Source(new Vector3(4, 0, 0), Clip(1f));
        var s2 = Source(new Vector3(4, 0, 0), Clip(1f), blend: 0f);
        s3.Play();
        s2.Play();
        Frames(1);
        Assert.True(s3.RightGain > s3.LeftGain);
        Assert.Equal(s2.LeftGain, s2.RightGain);
        // The flat source sits at the same place as the 3D one, yet keeps full gain on both sides,
        // so neither panning nor distance touches it.
        Assert.Equal(1f, s2.LeftGain, 4);
        ears.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI); // now facing −z: +x is on the left
        Frames(1);
        Assert.True(s3.LeftGain > s3.RightGain);
    }

    [Fact]
    public void The_mixed_output_carries_a_right_hand_source_in_the_right_channel()
    {
        Listener(Vector3.Zero);
        var s = Source(new Vector3(6, 0, 0), Clip(1f));
        s.Play();
        Frames(1);
        // The buffer is interleaved, left at 2i and right at 2i + 1, so 512 frames need 1024
        // floats.
        var buf = new float[2 * 512];
        AudioSystem.Ensure().MixInto(buf, 512);
        float l = 0, r = 0;
        for (int i = 0; i < 512; i++)
        {
            l += buf[2 * i] * buf[2 * i];
            r += buf[2 * i + 1] * buf[2 * i + 1];
        }
        Assert.True(r > 0.01f);
        // The sums are energies, so a factor of 10 means an amplitude ratio of a little over 3.
        Assert.True(r > 10f * l, $"L {l} R {r}");
    }

    [Fact]
    public void Many_loud_sources_together_are_limited_below_full_scale()
    {
        // A square wave in identical phase on eight sources adds up to 8 × 0.9 = 7.2, far beyond
        // full scale, so the mix has to be limited to pass.
        var loud = AudioClip.Create("loud", Enumerable.Range(0, 1000).Select(i => i % 20 < 10 ? 0.9f : -0.9f).ToArray(), 1000);
        for (int i = 0; i < 8; i++)
        {
            var s = new SceneObject("s" + i).AddComponent<AudioSource>();
            s.Clip = loud;
            s.Loop = true;
            s.Play();
        }
        Frames(1);
        var buf = new float[2 * 4096];
        AudioSystem.Ensure().MixInto(buf, 4096);
        Assert.All(buf, v => Assert.InRange(v, -1f, 1f));
        // After the limiter has caught the level the wave keeps its shape instead of being squashed flat.
        float late = buf.Skip(2 * 2048).Max(MathF.Abs);
        Assert.InRange(late, 0.7f, 0.9f);
    }

    [Fact]
    public void Stopping_a_loud_loop_fades_it_out_in_the_mix_instead_of_cutting_it()
    {
        var s = new SceneObject("s").AddComponent<AudioSource>();
        // A constant signal makes the mixed value equal to the gain, so the shape of the fade can
        // be read straight from the buffer.
        s.Clip = AudioClip.Create("dc", Enumerable.Repeat(0.5f, 1000).ToArray(), 1000);
        s.Loop = true;
        s.Play();
        Frames(1);
        var mix = AudioSystem.Ensure();
        var buf = new float[2 * 512];
        mix.MixInto(buf, 512);
        // Index 2 × 511 is the left sample of the block's last frame, the level that the fade must
        // start from in the next block.
        Assert.Equal(0.5f, buf[2 * 511], 3);
        s.Stop();
        Frames(1);
        mix.MixInto(buf, 512);
        Assert.InRange(buf[0], 0.45f, 0.5f);  // carries on from where it was...
        Assert.InRange(buf[2 * 128], 0.2f, 0.3f); // ...halfway down the fade...
        Assert.Equal(0f, buf[2 * 300]);          // ...and silent within a few milliseconds
        mix.MixInto(buf, 512);
        Assert.All(buf, v => Assert.Equal(0f, v));
    }

    [Theory]
    [InlineData(1f, 1f)]   // inside the minimum distance
    [InlineData(3f, 1f)]   // at it
    [InlineData(6f, 0.5f)] // twice as far
    [InlineData(12f, 0.25f)]
    [InlineData(1000f, 0.006f)] // beyond the maximum distance (500) the fall-off stops
    public void A_3D_source_falls_off_as_min_distance_over_distance(float distance, float expected)
    {
        // The gain is minimum distance over distance: 3 / 6 = 0.5 and 3 / 12 = 0.25. Closer than 3
        // it stays at 1, and at 1000 the distance is held at 500, giving 3 / 500 = 0.006.
        Listener(Vector3.Zero);
        var s = Source(new Vector3(0, 0, distance), Clip(1f));
        s.MinDistance = 3f;
        s.Play();
        Frames(1);
        Assert.Equal(expected, s.LeftGain, 3);
        Assert.Equal(s.LeftGain, s.RightGain, 5);
    }

    [Fact]
    public void Volume_and_listener_volume_scale_what_is_heard_and_a_half_blend_mixes_2D_and_3D()
    {
        Listener(Vector3.Zero);
        var s = Source(new Vector3(0, 0, 6), Clip(1f), blend: 0.5f);
        s.MinDistance = 3f;
        s.Volume = 0.8f;
        AudioListener.Volume = 0.25f;
        s.Play();
        Frames(1);
        // At distance 6 the 3D part is 3 / 6 = 0.5 and the 2D part is 1, so an even blend gives
        // 0.75. Source volume 0.8 and listener volume 0.25 scale that to 0.15.
        Assert.Equal(0.8f * 0.25f * 0.75f, s.LeftGain, 4);
        AudioListener.Volume = 0f;
        Frames(1);
        Assert.Equal(0f, s.LeftGain);
        // Zero volume only mutes the source; playback goes on.
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void A_one_shot_emitter_is_gone_after_its_clips_length()
    {
        var clip = Clip(1.5f);
        var s = AudioSource.PlayClipAtPoint(clip, new Vector3(1, 2, 3), 0.7f, 2f)!;
        Assert.Equal("One shot audio", s.SceneObject.Name);
        Assert.Equal(1f, s.SpatialBlend);
        Assert.Equal(0.7f, s.Volume);
        Assert.Equal(2f, s.MinDistance);
        // 89 frames are 1.483 s, just short of the 1.5 s clip. The 90th reaches its end, and the
        // emitter object and its mixer entry must be gone in that same frame.
        Frames(89);
        Assert.NotNull(SceneObject.Find("One shot audio"));
        Assert.True(s.IsPlaying);
        Frames(1);
        Assert.Null(SceneObject.Find("One shot audio"));
        Assert.Empty(AudioSystem.Ensure().Sources);
    }

    [Fact]
    public void Time_advances_with_pitch_and_a_non_looping_clip_stops_at_its_end()
    {
        var s = new SceneObject("s").AddComponent<AudioSource>();
        s.Clip = Clip(1f);
        s.Pitch = 2f;
        s.Play();
        // At pitch 2, 15 frames cover 15 / 60 × 2 = 0.5 s of the clip. Another 15 reach the end at
        // 1 s, where the source stops and its time returns to 0.
        Frames(15);
        Assert.Equal(0.5f, s.Time, 3);
        Assert.True(s.IsPlaying);
        Frames(15);
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.Time);
    }

    [Fact]
    public void A_looping_clip_wraps_and_pause_holds_its_time()
    {
        var s = new SceneObject("s").AddComponent<AudioSource>();
        s.Clip = Clip(0.5f);
        s.Loop = true;
        s.Play();
        Frames(39); // 0.65 s
        Assert.True(s.IsPlaying);
        // 0.65 s in a clip of 0.5 s leaves 0.15 s after one wrap.
        Assert.Equal(0.15f, s.Time, 3);
        s.Pause();
        Frames(30);
        Assert.False(s.IsPlaying);
        Assert.Equal(0.15f, s.Time, 3);
        s.Play();
        Frames(6);
        // Play after Pause resumes at 0.15 s and six frames add 0.1 s; Stop, by contrast, sets the
        // time back to 0.
        Assert.Equal(0.25f, s.Time, 3);
        s.Stop();
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.Time);
    }

    [Fact]
    public void Audio_keeps_time_while_the_game_is_paused()
    {
        var s = new SceneObject("s").AddComponent<AudioSource>();
        s.Clip = Clip(2f);
        s.Play();
        // A time scale of 0 stops game time, but 30 frames still move the source by 0.5 s.
        Time.TimeScale = 0f;
        Frames(30);
        Assert.Equal(0.5f, s.Time, 3);
    }

    [Fact]
    public void Play_on_create_starts_once_the_source_has_its_clip()
    {
        var go = new SceneObject("s");
        var s = go.AddComponent<AudioSource>();
        // Both the flag and the clip are set after AddComponent has returned, so the start has to
        // wait for the next frame.
        s.PlayOnCreate = true;
        s.Clip = Clip(1f);
        Frames(1);
        Assert.True(s.IsPlaying);
        var quiet = new SceneObject("q").AddComponent<AudioSource>();
        quiet.Clip = Clip(1f);
        Frames(1);
        Assert.False(quiet.IsPlaying);
    }

    [Fact]
    public void One_shots_overlap_on_one_source_and_end_with_their_own_clips()
    {
        var s = new SceneObject("s").AddComponent<AudioSource>();
        s.PlayOneShot(Clip(0.5f));
        s.PlayOneShot(Clip(1f));
        // After 1 frame both one-shots run. After 31 frames (0.517 s) the half-second clip has
        // ended, and after 61 (1.017 s) the other has too. IsPlaying stays false because it speaks
        // for the source's own clip, not for one-shots.
        Frames(1);
        Assert.Equal(2, s.ActiveOneShots);
        Assert.False(s.IsPlaying);
        Assert.True(s.LeftGain > 0f);
        Frames(30);
        Assert.Equal(1, s.ActiveOneShots);
        Frames(30);
        Assert.Equal(0, s.ActiveOneShots);
        Assert.Equal(0f, s.LeftGain);
    }

    [Fact]
    public void Bad_settings_are_clamped_and_a_missing_clip_plays_nothing()
    {
        var s = new SceneObject("s").AddComponent<AudioSource>();
        s.Volume = 7f;
        // NaN falls back to the normal pitch of 1, while the out-of-range values go to the nearest
        // end of their range. The minimum distance must stay above 0.
        s.Pitch = float.NaN;
        s.SpatialBlend = -1f;
        s.MinDistance = -5f;
        Assert.Equal(1f, s.Volume);
        Assert.Equal(1f, s.Pitch);
        Assert.Equal(0f, s.SpatialBlend);
        Assert.True(s.MinDistance > 0f);
        s.Play();
        s.PlayOneShot(null);
        Frames(1);
        Assert.False(s.IsPlaying);
        Assert.Null(AudioSource.PlayClipAtPoint(null, Vector3.Zero));
    }

    [Fact]
    public void A_source_on_an_inactive_object_does_not_play()
    {
        var go = new SceneObject("s");
        var s = go.AddComponent<AudioSource>();
        s.Clip = Clip(1f);
        // The object is switched off before Play, which is then refused with a warning that names
        // the object. A template's source is refused too and must not enter the mixer's list.
        go.SetActive(false);
        s.Play();
        Frames(1);
        Assert.False(s.IsPlaying);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("'s'", StringComparison.Ordinal));
        var template = SceneObject.CreateTemplate("t").AddComponent<AudioSource>();
        template.Clip = Clip(1f);
        template.Play();
        Assert.False(template.IsPlaying);
        Assert.DoesNotContain(template, AudioSystem.Ensure().Sources);
    }

    [Fact]
    public void Listener_pause_holds_every_clock_and_silences_and_a_reset_restores_volume_and_pause()
    {
        var s = new SceneObject("s").AddComponent<AudioSource>();
        s.Clip = Clip(2f);
        s.Play();
        Frames(6);
        AudioListener.Pause = true;
        AudioListener.Volume = 0.3f;
        Frames(30);
        // Only the six frames before the pause count, so the time holds at 0.1 s through 30 paused
        // frames; six more after it give 0.2 s.
        Assert.Equal(0.1f, s.Time, 3);
        Assert.Equal(0f, s.LeftGain);
        AudioListener.Pause = false;
        Frames(6);
        Assert.Equal(0.2f, s.Time, 3);
        Assert.Equal(0.3f, s.LeftGain, 4);
        Engine.Reset();
        Assert.Equal(1f, AudioListener.Volume);
        Assert.False(AudioListener.Pause);
    }

    [Fact]
    public void A_destroyed_source_leaves_the_mixer()
    {
        var s = new SceneObject("s").AddComponent<AudioSource>();
        s.Clip = Clip(1f);
        s.Play();
        Frames(1);
        // The source must be listed first, or the empty list after Destroy would prove nothing.
        Assert.Single(AudioSystem.Ensure().Sources);
        SceneObject.Destroy(s.SceneObject);
        Frames(1);
        Assert.Empty(AudioSystem.Ensure().Sources);
    }
}
