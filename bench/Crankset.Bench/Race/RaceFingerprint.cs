using System.Globalization;
using Mivo;

namespace Crankset.Bench.Race;

/// <summary>
/// <c>race fingerprint [level] [opponents] [seed] [difficulty]</c>: one headless race of the
/// bot and a field, printed as a hash of every racer's pose once a second and each racer's
/// finish. Two builds that print the same lines ran the same race; the first differing line
/// says when they parted. Uses only what a race already offers, so it runs against older
/// builds of the game too.
/// </summary>
public static class RaceFingerprint
{
    public static void Run(string[] args)
    {
        int level = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1;
        int opponents = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 5;
        int seed = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 1;
        string difficulty = args.Length > 4 ? args[4] : "Meduim";
        Log.EchoToConsole = false;
        RaceSetup.Prepare(level, seed, opponents, difficulty);
        SceneManager.LoadScene("BmxPark");
        ulong hash = 14695981039346656037UL;
        for (int f = 1; f <= 60 * 240; f++)
        {
            Engine.Frame(1f / 60f);
            var racers = SceneObject.FindAll<Statistics>();
            foreach (var s in racers)
            {
                var t = s.Transform;
                hash = Mix(hash, t.Position.X, t.Position.Y, t.Position.Z);
                hash = Mix(hash, t.Rotation.X, t.Rotation.Y, t.Rotation.Z);
            }
            if (f % 60 == 0)
                Console.WriteLine($"t={f / 60,4} {hash:x16}");
            var race = RaceManager.instance;
            if (race != null && race._raceState == RaceManager.RaceState.Complete && racers.All(s => s.finishedRace || s.knockedOut))
                break;
        }
        foreach (var s in SceneObject.FindAll<Statistics>().OrderBy(s => s.racerDetails.racerName, StringComparer.Ordinal))
            Console.WriteLine($"{s.racerDetails.racerName}: finished {s.finishedRace} knocked out {s.knockedOut} time {s.totalTimeCounter.ToString("F3", CultureInfo.InvariantCulture)}");
    }

    static ulong Mix(ulong h, float a, float b, float c)
    {
        foreach (float v in new[] { a, b, c })
        {
            h ^= BitConverter.SingleToUInt32Bits(v);
            h *= 1099511628211UL;
        }
        return h;
    }
}
