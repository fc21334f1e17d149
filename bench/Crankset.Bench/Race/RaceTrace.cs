/*
 * Rides one seeded race with the bot and writes a line of position, speed, inputs and progress
 * every 30 frames. Run fills the preference store and sets the seed before loading the scene, then
 * steps the engine itself and reads the race's static instance and the player's components after a
 * frame. It stops at the Complete or Revive state, or after 12,000 frames.
 */
using Mivo;

namespace Crankset.Bench.Race;

/// <summary>Prints the bot's ride through a level twice a second (for tuning the bot and the track).</summary>
public static class RaceTrace
{
    public static void Run(string[] args)
    {
        int level = args.Length > 1 && int.TryParse(args[1], out var n) ? n : 1;
        Engine.Reset();
        PreferenceStore.ResetForTests();
        PreferenceStore.SetInt("TutorialDone", 1);
        PreferenceStore.SetInt("CurrentTrack", level - 1);
        LaunchOptions.Bot = true;
        GameRandom.SetSeed(args.Length > 2 && int.TryParse(args[2], out var seed) ? seed : 7);
        SceneBuilderAttribute.RegisterAll(GameAssembly.Assembly);
        SceneManager.LoadScene("BmxPark");
        for (int f = 0; f < 60 * 200; f++)
        {
            Engine.Frame(1f / 60f);
            var race = RaceManager.instance;
            var p = RaceManager.FindPlayerStatistics();
            if (f % 30 == 0 && p != null && race != null)
            {
                var bike = p.GetComponent<Bicycle_Code>();
                var hub = p.GetComponent<controlHub>();
                var t = p.GetComponent<ProgressTracker>();
                var e = p.Transform.EulerAngles;
                // Components that are missing print as blanks through the null-conditional reads.
                Console.WriteLine($"t={f / 60f,6:F1} {race._raceState,-10} pos=({p.Transform.Position.X,6:F1},{p.Transform.Position.Y,5:F2},{p.Transform.Position.Z,6:F1}) rot=({e.X:F0},{e.Y:F0},{e.Z:F0}) v={bike?.bikeSpeed,5:F1} hub=({hub?.Vertical:F2},{hub?.Horizontal:F2}) prog={t?.progressDistance,6:F1} cp={p.checkpoint} clock={p.currentLapTime} crashed={bike?.crashed} pp={t?.progressPoint.position} dir={t?.progressPoint.direction} L={t?.circuit?.Length} node={p.currentNodeNumber}");
            }
            // The or joins two patterns rather than two conditions, so the null check guards both
            // states.
            if (race != null && race._raceState is RaceManager.RaceState.Complete or RaceManager.RaceState.Revive)
            {
                Console.WriteLine($"end at {f / 60f:F1}: {race._raceState} position {race.endPosition}");
                break;
            }
        }
    }
}
