/*
 * Plays complete bot races and checks what is kept from them. One test runs the scene in process,
 * records where the player finished, then opens the replay and compares its last pose with that
 * place. The other launches the game three times through CranksetRun on one data folder, so the
 * ghost lap saved by the first run can appear in the second and be switched off in the third. It
 * judges those runs by their exit codes and reports.
 */
using Crankset.Game.Tests.Race;
using Mivo;

namespace Crankset.Game.Tests.Extras;

/// <summary>Whole races on Level_1 with the bot and five opponents: the replay of the race and the ghost of the next.</summary>
public sealed class ExtrasEndToEndTests : RaceTest
{
    public override void Dispose()
    {
        // The bot switch is static and would otherwise stay on for the tests that follow.
        LaunchOptions.Bot = false;
        base.Dispose();
    }

    [Fact]
    public void The_replay_of_a_whole_race_ends_where_the_race_ended()
    {
        PreferenceStore.SetInt("TutorialDone", 1);
        PreferenceStore.SetInt("CurrentTrack", 0);
        LaunchOptions.Bot = true;
        SceneBuilderAttribute.RegisterAll(GameAssembly.Assembly);
        SceneManager.LoadScene(BmxParkScene.Name);
        var race = RaceManager.instance!;
        var replay = ReplayManager.instance!;
        Engine.Frame(Time.FixedDeltaTime);
        var player = SceneObject.FindWithTag("Player")!;
        var arrow = player.Transform.FindDeep(WaypointArrow.ArrowName)!.SceneObject;
        Engine.Frame(Time.FixedDeltaTime);
        Assert.False(race.raceStarted);
        Assert.False(arrow.ActiveSelf, "no arrow before the start");
        Vector3 end = default;
        bool arrowWhileRacing = false;
        // Allows at most 7200 frames, so a race that never completes fails the assertion after the
        // loop.
        for (int k = 0; k < 60 * 120 && !race.raceCompleted; k++)
        {
            // Taken before the frame, so after the loop it holds the player's place just before
            // the finishing frame; the replay is compared with it to within 1 m.
            end = player.Transform.Position;
            Engine.Frame(Time.FixedDeltaTime);
            // Gathers over the whole race: one frame with the arrow shown after the start is
            // enough.
            arrowWhileRacing |= race.raceStarted && arrow.ActiveSelf;
        }
        Assert.True(race.raceCompleted);
        Assert.True(arrowWhileRacing);
        Engine.Frame(Time.FixedDeltaTime);
        Assert.False(arrow.ActiveSelf, "no arrow after the finish");
        // The player and five opponents make six. Each needs as many states as TotalFrames, so
        // that one playback index is valid for all of them.
        Assert.Equal(6, replay.racers.Count);
        Assert.True(replay.racers.All(r => r.vehicleState.Count == replay.TotalFrames), "every racer holds every frame");
        Assert.Equal(ReplayState.NONE, replay.replayState);
        Engine.RunSeconds(4f);
        Assert.Equal(RaceManager.RaceState.Complete, race._raceState);

        // The results offer the replay; its button opens it.
        var watch = SceneObject.FindAll<Button>(true).Single(b => b.Name == "WatchReplay");
        Assert.True(watch.SceneObject.ActiveInHierarchy);
        watch.Press();
        Engine.Frame(Time.FixedDeltaTime);
        Assert.Equal(RaceManager.RaceState.Replay, race._raceState);
        replay.AdjustPlaybackSpeed(4);
        Engine.Frame(Time.FixedDeltaTime);
        Engine.Frame(Time.FixedDeltaTime);
        replay.AdjustPlaybackSpeed(4);
        Vector3 last = default;
        int lastFrame = -1;
        // Playback is over when CurrentFrame drops below the value seen last, and then the saved
        // frame and position are those from before the drop. Starting at -1 lets the first pass
        // in, and TotalFrames bounds the loop.
        for (int k = 0; k < replay.TotalFrames && replay.CurrentFrame >= lastFrame; k++)
        {
            lastFrame = replay.CurrentFrame;
            last = player.Transform.Position;
            Engine.Frame(Time.FixedDeltaTime);
        }
        // Playback is sampled once per engine frame, so the last frame seen may fall short of the
        // end; up to 6 frames are allowed.
        Assert.True(lastFrame >= replay.TotalFrames - 6, $"playback stopped at frame {lastFrame} of {replay.TotalFrames}");
        Assert.True(Vector3.Distance(end, last) < 1f, $"the replay ended {Vector3.Distance(end, last):0.00} m from where the race ended");
        replay.ExitReplay();
        Assert.Equal(RaceManager.RaceState.Complete, race._raceState);
    }

    [Fact]
    public void The_second_race_on_a_track_brings_the_player_s_ghost_unless_the_setting_is_off()
    {
        // One object serves all three launches, because the second and third must find the data
        // the first one left.
        var run = new CranksetRun();
        Assert.Equal(0, run.Run("--scene", "BmxPark", "--track", "1", "--bot", "--seconds", "120", "--seed", "3"));
        Assert.True(run.Race.GetProperty("finished").GetBoolean());
        Assert.Equal(6, run.Race.GetProperty("racers").GetArrayLength());
        Assert.True(run.Report.GetProperty("replay").GetProperty("frames").GetInt32() > 1000);
        var first = run.Report.GetProperty("ghost");
        Assert.False(first.GetProperty("active").GetBoolean());
        // More than 20 s shows that a real lap was stored and not a zero.
        float saved = first.GetProperty("saved").GetSingle();
        Assert.True(saved > 20f, $"saved lap {saved}");
        Assert.True(File.Exists(Path.Combine(run.DataDir, "ghosts", "BmxPark.ghost")));

        Assert.Equal(0, run.Run("--scene", "BmxPark", "--track", "1", "--bot", "--seconds", "20", "--seed", "4"));
        var second = run.Report.GetProperty("ghost");
        Assert.True(second.GetProperty("active").GetBoolean(), run.Report.ToString());
        Assert.Equal(saved, second.GetProperty("lapTime").GetSingle(), 3);
        // GhostFile logs a warning when it rejects a file, so zero warnings also shows that the
        // saved lap was read without complaint.
        Assert.Equal(0, run.Report.GetProperty("log").GetProperty("warnings").GetInt32());

        // Only the setting changes here; the saved lap stays in the folder, so its file being
        // missing can't be why no ghost appears.
        run.Seed(() => PreferenceStore.SetInt(PlayerGhost.SettingKey, 0));
        Assert.Equal(0, run.Run("--scene", "BmxPark", "--track", "1", "--bot", "--seconds", "20"));
        Assert.False(run.Report.GetProperty("ghost").GetProperty("active").GetBoolean());
    }
}
