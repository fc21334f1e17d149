using System.Globalization;

namespace Crankset.Bench.Rendering;

/// <summary>
/// Window screenshots of a track as the player sees it, the bot riding:
/// <c>venue-shots track folder</c> writes start.png (the gate dropping at "GO!"), jump.png (in
/// the air off the first jump) and finish.png (crossing the line) into folder.
/// </summary>
public static class VenueShots
{
    sealed class Photographer : Component
    {
        public string folder = ".";
        public Vector3 jumpAt;
        public TrackLayout? layout;
        bool start, jump, finish;
        float sinceGo = -1f, sinceFinish = -1f;

        protected internal override void OnAfterMovement()
        {
            var race = Mivo.RaceManager.instance;
            var player = SceneObject.FindWithTag("Player");
            if (race == null || player == null)
                return;
            if (race.raceStarted && sinceGo < 0f)
                sinceGo = 0f;
            if (sinceGo >= 0f)
                sinceGo += Time.DeltaTime;
            if (!start && sinceGo > 0.35f)
            {
                start = true;
                Screenshots.Request(Path.Combine(folder, "start.png"));
            }
            var p = player.Transform.Position;
            // In the air: well above the surface under it, within a few metres past the lip.
            if (!jump && layout != null && new Vector2(p.X - jumpAt.X, p.Z - jumpAt.Z).Length() < 7f && p.Y - Surface(layout, p) > 0.4f)
            {
                jump = true;
                Screenshots.Request(Path.Combine(folder, "jump.png"));
            }
            if (race.isFinish && sinceFinish < 0f)
                sinceFinish = 0f;
            if (sinceFinish >= 0f)
                sinceFinish += Time.DeltaTime;
            if (!finish && sinceFinish > 0.15f)
            {
                finish = true;
                Screenshots.Request(Path.Combine(folder, "finish.png"));
                Engine.RequestQuit();
            }
        }
    }

    static float Surface(TrackLayout layout, Vector3 p)
    {
        float best = float.MaxValue, y = 0f;
        for (int i = 0; i < layout.Centre.Count; i++)
        {
            var c = layout.Centre[i];
            float d = (c.X - p.X) * (c.X - p.X) + (c.Z - p.Z) * (c.Z - p.Z);
            if (d < best)
            {
                best = d;
                y = c.Y;
            }
        }
        return y;
    }

    public static int Run(string[] args)
    {
        int track = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1;
        string folder = args.Length > 2 ? args[2] : "shots";
        Directory.CreateDirectory(folder);
        var venue = VenueStyle.ForTrack(track)!;
        var data = TrackData.Load(venue.TrackFile(track))!;
        var layout = new TrackLayout(data);
        var first = data.surface.Where(f => f.type is "jump" or "tabletop" or "kicker").OrderBy(f => f.at).First();
        // Just past the lip (a table-top's far edge, a gap jump's lip, a kicker's end).
        float lipAt = first.type switch { "jump" => first.at + first.ramp + 1f, "tabletop" => first.at + first.ramp + first.length + 1f, _ => first.at + first.length + 0.8f };
        var lip = layout.CentreAt(lipAt);
        Log.EchoToConsole = false;
        PreferenceStore.ResetForTests();
        PreferenceStore.SetInt("TutorialDone", 1);
        PreferenceStore.SetInt("CurrentTrack", track - 1);
        // A full field, as a race from the menu has.
        PreferenceStore.SetInt(PrefKeys.Opponents, 5);
        LaunchOptions.Bot = true;
        SceneBuilderAttribute.RegisterAll(GameAssembly.Assembly);
        int ran = WindowHost.Run(new HostOptions
        {
            Seconds = 200,
            Startup = () =>
            {
                SceneManager.LoadScene(venue.Scene);
                var o = new SceneObject("Photographer").AddComponent<Photographer>();
                o.folder = folder;
                o.jumpAt = lip;
                o.layout = layout;
            },
        });
        Console.WriteLine($"track {track}: {ran} frames, shots in {folder}, errors {Log.Errors}");
        return ran < 0 ? 1 : 0;
    }
}
