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
            if (!jump && new Vector2(p.X - jumpAt.X, p.Z - jumpAt.Z).Length() < 2.5f && p.Y > jumpAt.Y + 0.3f)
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
            },
        });
        Console.WriteLine($"track {track}: {ran} frames, shots in {folder}, errors {Log.Errors}");
        return ran < 0 ? 1 : 0;
    }
}
