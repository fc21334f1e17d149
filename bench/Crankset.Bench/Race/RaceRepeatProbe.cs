/*
 * Looks for state leaking between races by comparing two passes over the same levels and seeds.
 * Run stores each result of the first pass by level and seed, then checks the second pass against
 * it and counts the mismatches. RaceOnce sets up a race, steps it to its end and boils it down to
 * one line of text, which is what gets compared.
 */
using System.Globalization;
using Mivo;

namespace Crankset.Bench.Race;

/// <summary>
/// <c>race repeat [levels] [seeds] [opponents] [difficulty]</c>: every race of the list is run twice in one
/// process, the whole list before the repeats; the same seed and settings should give the same race,
/// so a repeat that differs shows state one race left for the next.
/// </summary>
public static class RaceRepeatProbe
{
    public static void Run(string[] args)
    {
        var levels = (args.Length > 1 ? args[1] : "1,2,3").Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        var seeds = (args.Length > 2 ? args[2] : "1000,1001,1002").Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        int opponents = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 5;
        string difficulty = args.Length > 4 ? args[4] : "Hard";
        Log.EchoToConsole = false;
        var first = new Dictionary<(int, int), string>();
        int differ = 0;
        for (int pass = 0; pass < 2; pass++)
        {
            foreach (int level in levels)
            {
                foreach (int seed in seeds)
                {
                    string result = RaceOnce(level, seed, opponents, difficulty);
                    if (pass == 0)
                    {
                        first[(level, seed)] = result;
                        Console.WriteLine($"level {level} seed {seed}: {result}");
                    }
                    else if (first[(level, seed)] != result)
                    {
                        differ++;
                        Console.WriteLine($"level {level} seed {seed} DIFFERS on the repeat:\n  first  {first[(level, seed)]}\n  repeat {result}");
                    }
                }
            }
        }
        Console.WriteLine($"{differ} of {first.Count} races differed on the repeat");
    }

    static string RaceOnce(int level, int seed, int opponents, string difficulty)
    {
        RaceSetup.Prepare(level, seed, opponents, difficulty);
        SceneManager.LoadScene(level >= 4 ? "Canyon" : "BmxPark");
        // At most 14400 frames, 240 seconds of race time; racers still riding then are reported as
        // they stand.
        for (int f = 0; f < 60 * 240; f++)
        {
            Engine.Frame(1f / 60f);
            var race = RaceManager.instance;
            // raceStarted has to be tested too, because All is true for an empty list and would
            // end the loop before any racer exists.
            if (race != null && race.raceStarted && SceneObject.FindAll<Statistics>().All(s => s.finishedRace || s.knockedOut))
                break;
        }
        // One entry per racer: name, total time, longest time stuck. Equality is judged after
        // rounding, so 63.421 and 63.424 both read 63.42 and count as the same. The order of
        // FindAll is part of the text as well.
        return string.Join(" ", SceneObject.FindAll<Statistics>().Select(s =>
            string.Create(CultureInfo.InvariantCulture, $"{(s.IsPlayer ? "bot" : s.racerDetails.racerName)}:{s.totalTimeCounter:F2}/{s.GetComponent<RacerWatch>()?.longestStuck ?? 0f:F1}")));
    }
}
