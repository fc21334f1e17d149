/*
 * Records the player's ride in the real scene and checks that playback puts the rider back on the
 * same path. Load opens the scene with the bot riding; RecordSeconds waits for the start, logs the
 * player's position on each physics step beside the recorder and then stops both. The tests take
 * the returned replay manager through viewing, speed changes, pause, restart and exit, comparing
 * positions with that log by frame index. Others cover the length cap, an empty recording and the
 * memory budget.
 */
using Crankset.Game.Tests.Race;
using Mivo;

namespace Crankset.Game.Tests.Extras;

/// <summary>Recording and playing back the race, on the real BmxPark venue with the bot riding.</summary>
public sealed class ReplayTests : RaceTest
{
    static RaceManager Load()
    {
        PreferenceStore.SetInt("TutorialDone", 1);
        PreferenceStore.SetInt("CurrentTrack", 0);
        LaunchOptions.Bot = true;
        SceneBuilderAttribute.RegisterAll(GameAssembly.Assembly);
        SceneManager.LoadScene(BmxParkScene.Name);
        return RaceManager.instance!;
    }

    public override void Dispose()
    {
        // LaunchOptions.Bot is static and would otherwise stay on for later tests.
        LaunchOptions.Bot = false;
        base.Dispose();
    }

    /// <summary>Rides the recorded stretch, then stops the recording as the race end does.</summary>
    static (ReplayManager replay, SceneObject player, List<Vector3> truth) RecordSeconds(float seconds)
    {
        var race = Load();
        // Waits at most 600 frames, ten seconds, so a race that never starts fails the assertion
        // below instead of hanging.
        for (int k = 0; k < 60 * 10 && !race.raceStarted; k++)
            Engine.Frame(1f / 60f);
        Assert.True(race.raceStarted);
        var replay = ReplayManager.instance!;
        Assert.Equal(ReplayState.Recording, replay.replayState);
        var player = SceneObject.FindWithTag("Player")!;
        var truth = new List<Vector3>();
        // The log starts and ends with the recording, which makes truth[f] the position of
        // recorded frame f. Disabling the watcher just before StopRecording keeps a further step
        // from adding an entry.
        var watcher = player.AddComponent<PositionLog>();
        watcher.into = truth;
        Engine.RunSeconds(seconds);
        watcher.Enabled = false;
        replay.StopRecording();
        SceneObject.Destroy(watcher);
        return (replay, player, truth);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Playback_puts_the_player_where_the_recording_saw_it(int speed)
    {
        var (replay, player, truth) = RecordSeconds(8f);
        Assert.Equal(truth.Count, replay.TotalFrames);
        Assert.True(replay.TotalFrames > 350);
        replay.ViewReplay();
        // Ten steps carry playback beyond frame 2, where a raised speed would drop back to 1.
        for (int k = 0; k < 10; k++)
            Engine.Frame(Time.FixedDeltaTime);
        if (speed != 1)
            replay.AdjustPlaybackSpeed(speed);
        Assert.Equal(RaceManager.RaceState.Replay, RaceManager.instance!._raceState);
        int from = replay.CurrentFrame;
        float worst = 0f;
        int checkedFrames = 0;
        for (int k = 0; k < 120; k++)
        {
            Engine.Frame(Time.FixedDeltaTime);
            int f = replay.CurrentFrame;
            // The first step and both ends of the recording are left out. The count of checked
            // frames matters because worst would stay 0, and pass, if nothing had been compared.
            if (k == 0 || f <= 0 || f >= truth.Count - 1)
                continue;
            var expected = truth[f];
            worst = MathF.Max(worst, Vector3.Distance(expected, player.Transform.Position));
            checkedFrames++;
        }
        Assert.True(checkedFrames > 100);
        Assert.True(worst < 0.05f, $"playback strayed {worst:0.000} m from the recording");
        Assert.Equal(speed, replay.PlaybackSpeed);
        // At double speed a start at frame 10 would end at 250, still short of the roughly 400
        // recorded, so no wrap disturbs the sum.
        Assert.Equal(from + 120 * speed, replay.CurrentFrame);
    }

    [Fact]
    public void Pause_holds_the_frame_and_restart_goes_back_to_the_start_and_the_end_wraps_round()
    {
        var (replay, player, truth) = RecordSeconds(5f);
        replay.ViewReplay();
        Engine.RunSeconds(1f);
        replay.PauseReplay();
        Assert.Equal(0f, Time.TimeScale);
        int held = replay.CurrentFrame;
        var at = player.Transform.Position;
        Engine.RunSeconds(1f);
        Assert.Equal(held, replay.CurrentFrame);
        Assert.Equal(at, player.Transform.Position);
        // PauseReplay is a toggle: this second call resumes at normal speed.
        replay.PauseReplay();
        Assert.Equal(1, replay.PlaybackSpeed);
        Assert.Equal(1f, Time.TimeScale);

        replay.RestartReplay();
        Assert.Equal(0, replay.CurrentFrame);
        // Three steps from frame 0 show frames 0, 1 and 2.
        for (int k = 0; k < 3; k++)
            Engine.Frame(Time.FixedDeltaTime);
        Assert.True(Vector3.Distance(truth[2], player.Transform.Position) < 0.05f);

        // The end of the recording: the last frame shown is where the race ended, then it starts over.
        replay.AdjustPlaybackSpeed(4);
        // MaxValue fails the check if no step lands in the last five frames. At speed 4 about 250
        // frames take some 63 steps, so 400 leave ample room to reach the wrap to frame 0, which
        // ends the loop.
        float endError = float.MaxValue;
        for (int k = 0; k < 400 && replay.CurrentFrame != 0; k++)
        {
            Engine.Frame(Time.FixedDeltaTime);
            if (replay.CurrentFrame >= truth.Count - 5)
                endError = Vector3.Distance(truth[replay.CurrentFrame], player.Transform.Position);
        }
        Assert.Equal(0, replay.CurrentFrame);
        Assert.True(endError < 0.05f, $"the last frames were {endError} m off");
        replay.ExitReplay();
        Assert.Equal(RaceManager.RaceState.Complete, RaceManager.instance!._raceState);
        Assert.False(player.GetComponent<RigidBody>()!.IsKinematic);
    }

    /// <summary>
    /// Pressing the active speed again returns to 1, while a different speed replaces it: 4 then 2
    /// gives 2.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2 }, 2)]
    [InlineData(new[] { 2, 2 }, 1)]
    [InlineData(new[] { 4, 2 }, 2)]
    public void Speed_buttons_toggle_back_to_normal(int[] presses, int expected)
    {
        var (replay, _, _) = RecordSeconds(2f);
        replay.ViewReplay();
        Engine.RunSeconds(0.5f);
        foreach (var p in presses)
            replay.AdjustPlaybackSpeed(p);
        Assert.Equal(expected, replay.PlaybackSpeed);
    }

    [Fact]
    public void Rewinding_to_frame_2_or_below_falls_back_to_normal_speed()
    {
        var (replay, _, _) = RecordSeconds(2f);
        replay.ViewReplay();
        // Playback is still at its start here, so a single step is enough to bring the speed from
        // 2 back to 1, even though it runs forwards.
        replay.AdjustPlaybackSpeed(2);
        Engine.Frame(Time.FixedDeltaTime);
        Assert.Equal(1, replay.PlaybackSpeed);
    }

    [Fact]
    public void Recording_stops_at_its_cap_with_one_warning()
    {
        var race = Load();
        var replay = ReplayManager.instance!;
        // The cap is set before the race starts the recording. One second at 0.02 s a step is 50
        // frames, and the three seconds run below go well past it.
        replay.maxRecordedSeconds = 1f;
        for (int k = 0; k < 60 * 10 && !race.raceStarted; k++)
            Engine.Frame(1f / 60f);
        int warnings = Log.Warnings;
        Engine.RunSeconds(3f);
        Assert.Equal(50, replay.GetTotalFrames());
        Assert.All(replay.racers, r => Assert.Equal(50, r.vehicleState.Count));
        Assert.Equal(warnings + 1, Log.Warnings);
    }

    [Fact]
    public void A_race_that_recorded_nothing_has_no_replay_to_view()
    {
        var race = Load();
        Engine.Frame(1f / 60f);
        var replay = ReplayManager.instance!;
        replay.StopRecording();
        replay.ViewReplay();
        Assert.Equal(ReplayState.NONE, replay.replayState);
        Assert.NotEqual(RaceManager.RaceState.Replay, race._raceState);
    }

    [Fact]
    public void Ten_minutes_of_six_racers_stay_under_50_MB()
    {
        var (replay, _, _) = RecordSeconds(2f);
        var one = replay.racers.Single(r => r.bicycle != null);
        // Each bicycle part costs 7 shorts, 14 bytes, per frame. Ten minutes are 30,000 steps, so
        // the limit leaves about 1,747 bytes a step for the player and five rivals together.
        long perFramePlayer = one.bicycle!.PartPaths.Count * 7 * sizeof(short) + System.Runtime.CompilerServices.Unsafe.SizeOf<BicyclePoseTrack.Frame>() + System.Runtime.CompilerServices.Unsafe.SizeOf<VehicleState>();
        long perFrameRival = System.Runtime.CompilerServices.Unsafe.SizeOf<VehicleState>() + System.Runtime.CompilerServices.Unsafe.SizeOf<MotorbikeChassisState>();
        long tenMinutes = (long)(600f / Time.FixedDeltaTime) * (perFramePlayer + 5 * perFrameRival);
        Assert.True(tenMinutes < 50L * 1024 * 1024, $"10 minutes take {tenMinutes / 1048576.0:0.0} MB");
    }

    sealed class PositionLog : Component
    {
        public List<Vector3> into = new();

        // Runs after the replay manager in each step, as the recorder sees the pose.
        protected internal override void OnPhysicsStep() => into.Add(Transform.Position);
    }
}
