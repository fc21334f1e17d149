using System.Globalization;
using Mivo;

namespace Crankset.Bench.Race;

/// <summary>
/// <c>race rivals-trace [level] [seed] [opponents] [difficulty]</c>: one headless race with the
/// bot and computer riders, printing twice a second each rider's speed, inputs, distance from
/// the route line and recoveries, for tuning the computer riders by eye.
/// </summary>
public static class RivalTrace
{
    public static void Run(string[] args)
    {
        int level = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1;
        int seed = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 1;
        int opponents = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 5;
        string difficulty = args.Length > 4 ? args[4] : "Meduim";
        Log.EchoToConsole = false;
        RaceSetup.Prepare(level, seed, opponents, difficulty);
        SceneManager.LoadScene("BmxPark");
        var inv = CultureInfo.InvariantCulture;
        for (int f = 0; f < 60 * 150; f++)
        {
            Engine.Frame(1f / 60f);
            var race = RaceManager.instance;
            if (race == null)
                continue;
            if (f % 30 == 0 && race.raceStarted)
            {
                var line = new System.Text.StringBuilder(string.Format(inv, "t {0,6:F1}", Time.GameTime));
                foreach (var s in SceneObject.FindAll<Statistics>())
                {
                    var tr = s.GetComponent<ProgressTracker>()!;
                    var d = s.GetComponent<Motorbike_Controller>();
                    var w = s.GetComponent<RacerWatch>();
                    var oc = s.GetComponent<OpponentControl>();
                    float off = 0f;
                    if (tr.circuit != null)
                    {
                        var p = tr.circuit.GetRoutePoint(tr.progressDistance).position - s.Transform.Position;
                        p.Y = 0;
                        off = p.Length();
                    }
                    if (d != null && oc != null)
                        line.Append(string.Format(inv, " | {0,5:F0}m {1,3:F0}k m{2:F1} b{3:F1} s{4,5:F2} off{5:F1} up{6:F2} r{7}{8} n{9:F2}{10}", tr.progressDistance, d.currentSpeed, d.motorInput, d.brakeInput, d.steerInput, off, s.Transform.Up.Y, w?.recoveries ?? 0, oc.reverse ? "R" : "", d.nitroCapacity, d.usingNitro ? "N" : ""));
                    else
                    {
                        var b = s.GetComponent<Bicycle_Code>();
                        line.Append(string.Format(inv, " | P{0,5:F0}m {1,3:F0}k off{2:F1}{3} {4}", tr.progressDistance, b?.bikeSpeed ?? 0f, off, b != null && b.crashed ? " CRASH" : "", race._raceState));
                    }
                }
                Console.WriteLine(line);
            }
            if (race._raceState == RaceManager.RaceState.Complete && SceneObject.FindAll<Statistics>().All(s => s.finishedRace || s.knockedOut))
                break;
        }
        foreach (var e in RacerWatch.Report())
            Console.WriteLine(System.Text.Json.JsonSerializer.Serialize(e));
    }
}

/// <summary>The store as a headless race with opponents wants it before the scene loads.</summary>
public static class RaceSetup
{
    public static void Prepare(int level, int seed, int opponents, string difficulty)
    {
        Engine.Reset();
        HeadlessBench.Apply();
        // Templates are built once per process; built before the seed, every race of a run
        // starts from the same random sequence as a fresh process would.
        BmxBuilder.Register();
        OpponentBmxBuilder.Templates();
        GameRandom.SetSeed(seed);
        PreferenceStore.ResetForTests();
        PreferenceStore.SetInt("TutorialDone", 1);
        PreferenceStore.SetInt("CurrentTrack", level - 1);
        PreferenceStore.SetInt(PrefKeys.Opponents, opponents);
        PreferenceStore.SetString(PrefKeys.AiDifficulty, difficulty);
        LaunchOptions.Bot = true;
        SceneBuilderAttribute.RegisterAll(GameAssembly.Assembly);
    }
}
