/*
 * Feeds made-up frame times to the static FrameRateMeter and checks the text, the rate, the
 * slowest frame and the stored on/off setting. The preference store is reset before and after each
 * test, because the meter reads its setting from there and one test would otherwise leave it on
 * for the next.
 */
namespace Crankset.Platform.Tests.Core;

public sealed class FrameRateMeterTests : EngineTest
{
    public FrameRateMeterTests() => PreferenceStore.ResetForTests();

    public override void Dispose()
    {
        base.Dispose();
        PreferenceStore.ResetForTests();
    }

    [Theory]
    [InlineData(20, "20 FPS  50.0 ms")]
    [InlineData(60, "60 FPS  16.7 ms")]
    [InlineData(144, "144 FPS  6.9 ms")]
    public void Shows_the_frame_rate_and_frame_time_of_the_last_half_second(int fps, string text)
    {
        // Ticks of 1 / fps add up to one second, enough to fill the half-second window. At 144 a
        // frame takes 1000 / 144 = 6.94 ms, shown as 6.9.
        for (int i = 0; i < fps; i++)
            FrameRateMeter.Tick(1f / fps, false);
        Assert.Equal(text, FrameRateMeter.Text);
        Assert.Equal(fps, FrameRateMeter.FramesPerSecond, 1);
    }

    [Fact]
    public void A_hitch_shows_as_the_slowest_frame()
    {
        for (int i = 0; i < 29; i++)
            FrameRateMeter.Tick(1f / 60f, false);
        // The 29 frames before total 0.483 s, so this one of 0.1 s carries the sum past half a
        // second and is part of the figures shown.
        FrameRateMeter.Tick(0.1f, false);
        Assert.Equal(100f, FrameRateMeter.SlowestMilliseconds, 1);
    }

    [Fact]
    public void F3_toggles_the_stored_setting_and_a_new_run_reads_it()
    {
        Assert.False(FrameRateMeter.Shown);
        // The second argument stands for the F3 key press; true flips the setting and writes it to
        // the store as 1 or 0.
        FrameRateMeter.Tick(1f / 60f, true);
        Assert.True(FrameRateMeter.Shown);
        Assert.Equal(1, PreferenceStore.GetInt(FrameRateMeter.SettingKey));

        // A fresh run (nothing read yet) finds it shown in the store.
        FrameRateMeter.Reset();
        // Reset dropped the meter's state but not the store, so this value is read back from the
        // saved 1.
        Assert.True(FrameRateMeter.Shown);
        FrameRateMeter.Tick(1f / 60f, true);
        Assert.False(FrameRateMeter.Shown);
        Assert.Equal(0, PreferenceStore.GetInt(FrameRateMeter.SettingKey));
    }

    [Fact]
    public void Bad_frame_times_are_left_out()
    {
        FrameRateMeter.Tick(float.NaN, false);
        FrameRateMeter.Tick(-1f, false);
        // Thirty good frames make up half a second. Had NaN or -1 entered the sum, the text would
        // not come out as a clean 60.
        for (int i = 0; i < 30; i++)
            FrameRateMeter.Tick(1f / 60f, false);
        Assert.Equal("60 FPS  16.7 ms", FrameRateMeter.Text);
    }
}
