/*
 * Plays a batch of seeded races for each pairing of level and difficulty and prints one Markdown
 * table row per pairing. Run adds up the tuple that RaceOnce returns for a race and divides by the
 * number of races, except for the longest stop, which is a maximum, and the plain counts. RaceOnce
 * prepares the store through RaceSetup, loads the scene, steps until the racers are finished or
 * knocked out, and then reads their Statistics and RacerWatch components. Races run one after
 * another because they share the engine's static state.
 */
using System.Diagnostics;
using System.Globalization;
using Mivo;

namespace Crankset.Bench.Race;

/// <summary>
/// <c>race tuning [races] [levels] [difficulties] [opponents]</c>: seeded headless races of the
/// bot against computer riders, per level and difficulty: how often the field beats the bot
/// (a rider crosses the line before it), whether every rider finished (or was knocked out), and
/// the longest time any racer went without progress. Defaults: 20 races, levels 1,2,3,
/// Easy,Meduim,Hard, 5 opponents.
/// </summary>
public static class RivalTuning
{
    public static void Run(string[] args)
    {
        int races = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 20;
        var levels = (args.Length > 2 ? args[2] : "1,2,3").Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        var difficulties = (args.Length > 3 ? args[3] : "Easy,Meduim,Hard").Split(',');
        int opponents = args.Length > 4 ? int.Parse(args[4], CultureInfo.InvariantCulture) : 5;
        Log.EchoToConsole = false;
        var clock = Stopwatch.StartNew();
        Console.WriteLine("| level | difficulty | races | field beats bot | bot's mean place | bot mean time s | fastest rider mean s | rider mean s | all done | longest stop s | recoveries |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (int level in levels)
        {
            foreach (var difficulty in difficulties)
            {
                int beaten = 0, allDone = 0, recoveries = 0;
                double place = 0, botTime = 0, bestRival = 0, longestStop = 0, meanRival = 0;
                for (int k = 0; k < races; k++)
                {
                    // Seeds run from 1000 up and are the same for each level and difficulty, so
                    // rows compare like with like.
                    var r = RaceOnce(level, 1000 + k, opponents, difficulty);
                    if (r.beaten)
                        beaten++;
                    if (r.allDone)
                        allDone++;
                    place += r.botPlace;
                    botTime += r.botTime;
                    bestRival += r.bestRival;
                    longestStop = Math.Max(longestStop, r.longestStop);
                    recoveries += r.recoveries;
                    meanRival += r.meanRival;
                }
                // The arguments are not in column order: {11}, the mean rider time, is printed
                // between {7} and {8}, and {2} appears twice.
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                    "| {0} | {1} | {2} | {3} ({4:F0} %) | {5:F2} | {6:F1} | {7:F1} | {11:F1} | {8}/{2} | {9:F1} | {10} |",
                    level, difficulty, races, beaten, 100.0 * beaten / races, place / races, botTime / races, bestRival / races,
                    allDone, longestStop, recoveries, meanRival / races));
            }
        }
        Console.WriteLine($"({clock.Elapsed.TotalSeconds:F0} s wall)");
    }

    static (bool beaten, bool allDone, int botPlace, double botTime, double bestRival, double longestStop, int recoveries, double meanRival)
        RaceOnce(int level, int seed, int opponents, string difficulty)
    {
        RaceSetup.Prepare(level, seed, opponents, difficulty);
        SceneManager.LoadScene("BmxPark");
        // The cap is 14,400 frames, 240 simulated seconds; racers still riding then leave allDone
        // false.
        for (int f = 0; f < 60 * 240; f++)
        {
            Engine.Frame(1f / 60f);
            var race = RaceManager.instance;
            // All is true for an empty set, so raceStarted has to hold before the racers are
            // asked.
            if (race != null && race.raceStarted && SceneObject.FindAll<Statistics>().All(s => s.finishedRace || s.knockedOut))
                break;
        }
        bool allDone = true;
        int botPlace = 0, recoveries = 0;
        double botTime = 0, bestRival = double.MaxValue, longest = 0, riderTimes = 0;
        int riders = 0;
        foreach (var s in SceneObject.FindAll<Statistics>())
        {
            var w = s.GetComponent<RacerWatch>();
            if (!s.finishedRace && !s.knockedOut)
                allDone = false;
            longest = Math.Max(longest, w?.longestStuck ?? 0f);
            // Stops over 10 s get a line of their own with level and seed, so that race can be run
            // again by itself.
            if ((w?.longestStuck ?? 0f) > 10f)
                Console.WriteLine($"  level {level} seed {seed} {difficulty}: {(s.IsPlayer ? "the bot" : s.racerDetails.racerName)} went {w!.longestStuck:F1} s without progress (finished {s.finishedRace}, knocked out {s.knockedOut}, time {s.totalTimeCounter:F1}, progress {s.GetComponent<ProgressTracker>()?.progressDistance:F0} m, state {RaceManager.instance?._raceState})");
            recoveries += w?.recoveries ?? 0;
            if (s.IsPlayer)
            {
                botPlace = w?.finishOrder ?? 0;
                botTime = s.totalTimeCounter;
            }
            else if (s.finishedRace)
            {
                // Only riders with finishedRace set enter the best and mean times.
                bestRival = Math.Min(bestRival, s.totalTimeCounter);
                riderTimes += s.totalTimeCounter;
                riders++;
            }
        }
        // MaxValue means no rider finished; it becomes 0, or a single such race would swamp the
        // sum that Run averages.
        if (bestRival == double.MaxValue)
            bestRival = 0;
        // The field wins whenever the bot's place is not 1, which includes place 0 for a bot
        // without a RacerWatch.
        return (botPlace != 1, allDone, botPlace, botTime, bestRival, longest, recoveries, riders > 0 ? riderTimes / riders : 0);
    }
}
