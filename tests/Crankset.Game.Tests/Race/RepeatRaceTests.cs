using System.Globalization;
using System.Text;
using Mivo;

namespace Crankset.Game.Tests.Race;

/// <summary>Races run one after another in one process: the same seed and settings give the same race.</summary>
public sealed class RepeatRaceTests : RaceTest
{
    // Where every racer is, twice a second. A fresh engine is what the bench does between its
    // races; without one the race is loaded again as the game's own restart does.
    static string RaceTrace(int track, int opponents, int seed, float seconds, bool freshEngine = true, Action<int>? during = null)
    {
        if (freshEngine)
            Engine.Reset();
        PreferenceStore.ResetForTests();
        GameRandom.SetSeed(seed);
        LoadParkWithBot(track, opponents, "Meduim");
        var trace = new StringBuilder();
        int frames = (int)(seconds * 60f);
        for (int f = 0; f < frames; f++)
        {
            Engine.Frame(1f / 60f);
            during?.Invoke(f);
            if (f % 30 != 0)
                continue;
            trace.Append(f.ToString(CultureInfo.InvariantCulture));
            foreach (var s in SceneObject.FindAll<Statistics>())
            {
                var p = s.Transform.Position;
                trace.Append(CultureInfo.InvariantCulture, $" {s.racerDetails.racerName}:{p.X:F4},{p.Y:F4},{p.Z:F4}");
            }
            trace.Append('\n');
        }
        return trace.ToString();
    }

    // A race that goes through what could leave something behind: a fall and the revive, a
    // pause, the finish, the replay watched at double speed and left.
    static void Eventful(int f)
    {
        var race = RaceManager.instance;
        var replay = ReplayManager.instance;
        if (race == null || replay == null)
            return;
        if (f == 60 * 6)
            SceneObject.FindFirst<Bicycle_Code>()?.CrashBike();
        if (f == 60 * 12 || f == 60 * 12 + 30)
            race.PauseRace();
        if (race._raceState == RaceManager.RaceState.Complete && replay.TotalFrames > 0 && replay.replayState == ReplayState.NONE && f < 60 * 80)
        {
            replay.ViewReplay();
            replay.AdjustPlaybackSpeed(2);
        }
        if (f == 60 * 85 && replay.replayState == ReplayState.Playing)
            replay.ExitReplay();
    }

    [Fact]
    public void A_race_run_after_eventful_races_in_one_process_is_the_same_race()
    {
        string first = RaceTrace(1, 3, 7, 45f);
        RaceTrace(2, 5, 9, 90f, during: Eventful);
        string afterFreshEngine = RaceTrace(1, 3, 7, 45f);
        RaceTrace(3, 2, 9, 90f, freshEngine: false, during: Eventful);
        string afterReload = RaceTrace(1, 3, 7, 45f, freshEngine: false);
        Assert.Equal(first, afterFreshEngine);
        Assert.Equal(first, afterReload);
    }
}
