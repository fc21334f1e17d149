using System.Globalization;

namespace Crankset.Bench.Race;

/// <summary>
/// A look at a BmxPark level from above: <c>race-shot level frames file.png [x y z]</c> opens a
/// window, lets the bot ride, and at the end writes a screenshot from a camera placed at x y z
/// looking at the player (without x y z the race's own chase camera).
/// </summary>
public static class RaceShot
{
    sealed class Overlook : Component
    {
        public Vector3 at;

        protected internal override void OnAfterMovement()
        {
            var cam = Camera.Main;
            var player = SceneObject.FindWithTag("Player");
            if (cam == null || player == null)
                return;
            foreach (var c in cam.GetComponents<Component>())
                if (c is not Camera)
                    c.Enabled = false;
            cam.Transform.Position = at;
            cam.Transform.LookAt(player.Transform.Position);
        }
    }

    /// <summary>Crashes the player's bicycle once the race has run for a while (to see the revive panel).</summary>
    sealed class Crasher : Component
    {
        float riding;

        protected internal override void OnFrame()
        {
            var race = Mivo.RaceManager.instance;
            if (race == null || !race.raceStarted)
                return;
            riding += Time.DeltaTime;
            if (riding < 4f)
                return;
            SceneObject.FindFirst<Bicycle_Code>()?.CrashBike();
            Enabled = false;
        }
    }

    /// <summary>Frames drawn and real seconds since "GO!", for the window's frame rate with the whole field riding.</summary>
    sealed class FrameRateMeter : Component
    {
        public static int frames;
        public static double seconds;

        protected internal override void OnFrame()
        {
            var race = Mivo.RaceManager.instance;
            if (race == null || !race.raceStarted)
                return;
            frames++;
            seconds += Time.UnscaledDeltaTime;
        }
    }

    public static int Run(string[] args)
    {
        int level = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1;
        int frames = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 600;
        string file = args.Length > 3 ? args[3] : "race.png";
        Vector3? at = args.Length > 6
            ? new Vector3(float.Parse(args[4], CultureInfo.InvariantCulture), float.Parse(args[5], CultureInfo.InvariantCulture), float.Parse(args[6], CultureInfo.InvariantCulture))
            : null;
        PreferenceStore.ResetForTests();
        PreferenceStore.SetInt("TutorialDone", 1);
        PreferenceStore.SetInt("CurrentTrack", level - 1);
        if (int.TryParse(Environment.GetEnvironmentVariable("RACE_SHOT_OPPONENTS"), out int opponents))
            PreferenceStore.SetInt(PrefKeys.Opponents, opponents);
        LaunchOptions.Bot = true;
        SceneBuilderAttribute.RegisterAll(GameAssembly.Assembly);
        int ran = WindowHost.Run(new HostOptions
        {
            Frames = frames,
            ScreenshotOnExit = file,
            Startup = () =>
            {
                SceneManager.LoadScene("BmxPark");
                new SceneObject("FrameRateMeter").AddComponent<FrameRateMeter>();
                if (at is Vector3 p)
                    new SceneObject("Overlook").AddComponent<Overlook>().at = p;
                if (Environment.GetEnvironmentVariable("RACE_SHOT_CRASH") == "1")
                    new SceneObject("Crasher").AddComponent<Crasher>();
            },
        });
        Console.WriteLine($"frames {ran}, screenshot {file}, errors {Log.Errors}");
        if (FrameRateMeter.seconds > 0)
            Console.WriteLine($"racing: {FrameRateMeter.frames} frames in {FrameRateMeter.seconds:F1} s, {FrameRateMeter.frames / FrameRateMeter.seconds:F1} fps with {SceneObject.FindAll<Mivo.Statistics>(true).Length} racers");
        return ran < 0 ? 1 : 0;
    }
}
