using System.Diagnostics;
using Mivo;

namespace Crankset.Bench.Race;

/// <summary>
/// What recording the race costs: <c>race replay [level] [runs]</c> runs the same BmxPark race
/// (bot, five opponents) with the replay and ghost recorders on and off, alternating, and
/// prints the median time per frame of each and their ratio; then records ten minutes of six
/// racers and prints the memory the recording holds.
/// </summary>
public static class ReplayBench
{
    public static void Run(string[] args)
    {
        int level = args.Length > 1 && int.TryParse(args[1], out var n) ? n : 1;
        int runs = args.Length > 2 && int.TryParse(args[2], out var r) ? r : 5;
        Log.EchoToConsole = false;
        var on = new List<double>();
        var off = new List<double>();
        for (int k = 0; k < runs + 2; k++)
        {
            foreach (bool record in new[] { k % 2 == 0, k % 2 != 0 })
            {
                var (usPerFrame, frames, racers) = RaceOnce(level, record);
                if (k >= 2)
                    (record ? on : off).Add(usPerFrame);
                Console.WriteLine($"run {k} recording {(record ? "on " : "off")}: {usPerFrame:F1} us per frame over {frames} frames, {racers} racers{(k < 2 ? " (warm-up)" : "")}");
            }
        }
        on.Sort();
        off.Sort();
        double a = on[on.Count / 2], b = off[off.Count / 2];
        Console.WriteLine($"race with recording: median {a:F1} us/frame; without: {b:F1} us/frame; ratio {a / b:F3} ({(a / b - 1) * 100:+0.0;-0.0} %)");
        TenMinutes(level);
    }

    static void Load(int level, bool record)
    {
        Engine.Reset();
        PreferenceStore.ResetForTests();
        PreferenceStore.SetInt("TutorialDone", 1);
        PreferenceStore.SetInt("CurrentTrack", level - 1);
        PreferenceStore.SetInt(PlayerGhost.SettingKey, 0);
        LaunchOptions.Bot = true;
        SceneBuilderAttribute.RegisterAll(GameAssembly.Assembly);
        SceneManager.LoadScene("BmxPark");
        if (!record)
        {
            SceneObject.Destroy(SceneObject.FindFirst<ReplayManager>());
            SceneObject.Destroy(SceneObject.FindFirst<PlayerGhost>());
        }
    }

    static (double usPerFrame, int frames, int racers) RaceOnce(int level, bool record)
    {
        Load(level, record);
        var clock = Stopwatch.StartNew();
        int frames = 0;
        while (frames < 60 * 300)
        {
            Engine.Frame(1f / 60f);
            frames++;
            var race = RaceManager.instance;
            if (race != null && race.raceCompleted)
                break;
        }
        clock.Stop();
        return (clock.Elapsed.TotalMicroseconds / frames, frames, SceneObject.FindAll<Statistics>().Length);
    }

    static void TenMinutes(int level)
    {
        Load(level, record: true);
        for (int k = 0; k < 60 * 10 && RaceManager.instance?.raceStarted != true; k++)
            Engine.Frame(1f / 60f);
        var replay = ReplayManager.instance!;
        GC.Collect();
        long heap0 = GC.GetTotalMemory(true);
        int steps = (int)(600f / Time.FixedDeltaTime);
        // The riders race on past the finish (the computer takes over), so the recording runs on.
        while (replay.GetTotalFrames() < steps && replay.replayState == ReplayState.Recording)
            Engine.Frame(1f / 60f);
        if (replay.replayState != ReplayState.Recording)
        {
            // The race ended first: record the racers on as they ride after the finish.
            replay.GetRacersAndStartRecording(SceneObject.FindAll<Statistics>().Select(s => s.SceneObject));
            while (replay.GetTotalFrames() < steps)
                Engine.Frame(1f / 60f);
        }
        GC.Collect();
        long heap = GC.GetTotalMemory(true) - heap0;
        Console.WriteLine($"10 minutes of {replay.racers.Count} racers: {replay.GetTotalFrames()} frames, recording holds {replay.MemoryBytes / 1048576.0:F1} MB (managed heap grew {heap / 1048576.0:F1} MB)");
    }
}
