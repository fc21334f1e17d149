/*
 * Checks the named clips of AudioClips by measuring their samples, and the AudioClip type by
 * building small clips of its own. The measurements cover peak level, likeness between effects,
 * the seam of loops and the loudness of the menu music. The lazy clip test uses two events to hold
 * a render open while another thread asks for it.
 */
namespace Crankset.Platform.Tests.Audio;

public sealed class AudioClipTests : EngineTest
{
    /// <summary>
    /// Names that are not music, one per theory case, so a newly added effect is tested without a
    /// change here.
    /// </summary>
    public static IEnumerable<object[]> Effects =>
        AudioClips.Names.Where(n => !AudioClips.Music.Contains(n)).Select(n => new object[] { n });

    [Theory]
    [MemberData(nameof(Effects))]
    public void Every_effect_exists_is_audible_and_does_not_clip(string name)
    {
        var c = AudioClips.Get(name)!;
        Assert.Equal(name, c.Name);
        Assert.InRange(c.Length, 0.05f, 4f);
        var s = c.GetSamples();
        Assert.Equal(c.Frames * c.Channels, s.Length);
        float peak = s.Max(MathF.Abs);
        Assert.InRange(peak, 0.3f, 0.95f);
        // A second Get has to return the same instance, not a newly made clip.
        Assert.Same(c, AudioClips.Get(name));
    }

    [Fact]
    public void The_effects_are_distinct_sounds()
    {
        var clips = AudioClips.GetAll(Effects.Select(e => (string)e[0]));
        for (int i = 0; i < clips.Length; i++)
            for (int j = i + 1; j < clips.Length; j++)
                Assert.True(Correlation(clips[i].GetSamples(), clips[j].GetSamples()) < 0.9f, $"{clips[i].Name} ~ {clips[j].Name}");
    }

    /// <summary>
    /// Normalised correlation over the shorter of the two lengths, from 0 for unrelated to 1 for
    /// the same shape. Volume does not matter, and the absolute value makes an inverted copy score
    /// 1 as well. The tiny starting sums keep two silent clips from dividing zero by zero.
    /// </summary>
    static float Correlation(float[] a, float[] b)
    {
        int n = Math.Min(a.Length, b.Length);
        double ab = 0, aa = 1e-12, bb = 1e-12;
        for (int i = 0; i < n; i++)
        {
            ab += a[i] * b[i];
            aa += a[i] * a[i];
            bb += b[i] * b[i];
        }
        return (float)Math.Abs(ab / Math.Sqrt(aa * bb));
    }

    [Fact]
    public void Loops_join_without_a_jump_at_the_seam()
    {
        foreach (var name in new[] { AudioClips.Pedalling, AudioClips.Nitro, AudioClips.FreewheelHum })
        {
            var s = AudioClips.Get(name)!.GetSamples();
            float typicalStep = 0f;
            for (int i = 1; i < s.Length; i++)
                typicalStep = Math.Max(typicalStep, MathF.Abs(s[i] - s[i - 1]));
            // When a loop wraps, the last sample is followed by the first, so that step may be no
            // larger than the largest step inside the clip. A larger one would be heard as a
            // click.
            float seam = MathF.Abs(s[0] - s[^1]);
            Assert.True(seam <= typicalStep, $"{name}: seam {seam} largest step {typicalStep}");
        }
    }

    [Fact]
    public void Music_tracks_are_over_a_minute_stereo_and_their_length_is_known_before_rendering()
    {
        foreach (var name in AudioClips.Music)
        {
            // Length and channel count are read here before GetSamples is called; only the menu
            // track below has its samples fetched.
            var c = AudioClips.Get(name)!;
            Assert.True(c.Length >= 60f, $"{name} {c.Length}");
            Assert.Equal(2, c.Channels);
        }
        var menu = AudioClips.Get(AudioClips.MusicMenu)!;
        var s = menu.GetSamples();
        Assert.True(menu.IsReady);
        float peak = 0f;
        double sum = 0;
        foreach (var v in s)
        {
            peak = Math.Max(peak, MathF.Abs(v));
            sum += v * v;
        }
        Assert.InRange(peak, 0.4f, 0.8f);
        // This is the root mean square of the samples. A lone spike could satisfy the peak check,
        // but not this one.
        Assert.True(Math.Sqrt(sum / s.Length) > 0.05, "music is not near silence");
    }

    [Fact]
    public void Preparing_a_clip_that_is_being_rendered_does_not_wait_for_it()
    {
        using var started = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        bool releasedInTime = false;
        int renders = 0;
        // The render blocks until the test releases it, and counts its runs so that a second
        // Prepare starting another render would show up. Its wait is limited to 20 seconds, so a
        // failure ends the test instead of hanging it.
        var clip = AudioClip.CreateLazy("slow", 4, 1000, 1, () =>
        {
            Interlocked.Increment(ref renders);
            started.Set();
            // Only a Prepare that waited for this render would keep the release from coming.
            releasedInTime = release.Wait(TimeSpan.FromSeconds(20));
            return new[] { 0.1f, 0.2f, 0.3f, 0.4f };
        });
        clip.Prepare();
        // Waiting for the start signal makes sure that the second Prepare meets a render in
        // progress.
        Assert.True(started.Wait(TimeSpan.FromSeconds(20)));
        clip.Prepare();
        Assert.False(clip.IsReady);
        release.Set();
        Assert.Equal(new[] { 0.1f, 0.2f, 0.3f, 0.4f }, clip.GetSamples());
        Assert.True(releasedInTime);
        Assert.Equal(1, renders);
    }

    [Fact]
    public void An_unknown_name_gives_null_and_a_warning()
    {
        Assert.Null(AudioClips.Get("NoSuchSound"));
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("NoSuchSound", StringComparison.Ordinal));
    }

    [Fact]
    public void A_clip_from_samples_keeps_its_format_and_fixes_bad_samples()
    {
        // Four interleaved samples in two channels make 2 frames, which last 2 / 8000 s. NaN
        // becomes 0 and 3 is clamped to 1, while valid samples stay as they are.
        var c = AudioClip.Create("x", new[] { 0.5f, float.NaN, 3f, -0.25f }, 8000, 2);
        Assert.Equal(2, c.Frames);
        Assert.Equal(2, c.Channels);
        Assert.Equal(2f / 8000f, c.Length);
        Assert.Equal(new[] { 0.5f, 0f, 1f, -0.25f }, c.GetSamples());
    }
}
