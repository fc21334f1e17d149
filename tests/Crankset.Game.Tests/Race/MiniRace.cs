using Mivo;

namespace Crankset.Game.Tests.Race;

/// <summary>
/// A small race scene built in code: a round route of waypoints, checkpoints on it, a finish
/// line just before the start, a grid of spawn points and a player template without physics,
/// so tests move the racer by hand along the route.
/// </summary>
internal sealed class MiniRace
{
    public const float Radius = 60f;

    public RaceManager Race = null!;
    public RankManager Ranks = null!;
    public RaceUI Hud = null!;
    public WaypointCircuit Route = null!;
    public List<Checkpoint> Checkpoints = new();
    public SceneObject FinishLine = null!;
    public SceneObject PlayerTemplate = null!;

    public Statistics Player => RaceManager.FindPlayerStatistics()!;

    /// <summary>Builds the scene; configure runs on the race manager before its callbacks.</summary>
    public static MiniRace Build(Action<RaceManager>? configure = null, int spawnPoints = 6, int waypoints = 12,
        float[]? checkpointTimes = null, bool withHud = true, int opponentTemplates = 0)
    {
        var m = new MiniRace();
        checkpointTimes ??= new[] { 5f, 5f, 5f };
        SceneManager.Batch(() =>
        {
            m.PlayerTemplate = SceneObject.CreateTemplate("TestBike");
            m.PlayerTemplate.Tag = "Player";
            m.PlayerTemplate.AddComponent<Statistics>();
            m.PlayerTemplate.AddComponent<ProgressTracker>();

            var level = new SceneObject("Level_1");
            var routeObj = new SceneObject("Route", level.Transform);
            m.Route = routeObj.AddComponent<WaypointCircuit>();
            for (int k = 0; k < waypoints; k++)
            {
                var wp = new SceneObject("WP" + k, routeObj.Transform);
                wp.Transform.Position = OnCircle(k / (float)waypoints);
                m.Route.waypointList.items.Add(wp.Transform);
            }
            var cps = new SceneObject("Checkpoints", level.Transform);
            cps.AddComponent<CheckpointContainer>();
            for (int k = 0; k < checkpointTimes.Length; k++)
            {
                var cp = new SceneObject("CP" + k, cps.Transform);
                cp.Transform.Position = OnCircle((k + 1f) / (checkpointTimes.Length + 1f));
                var c = cp.AddComponent<Checkpoint>();
                c.timeToAdd = checkpointTimes[k];
                m.Checkpoints.Add(c);
            }
            m.FinishLine = new SceneObject("FinishLine", level.Transform) { Tag = "FinishLine" };
            m.FinishLine.Transform.Position = OnCircle(0.98f);
            level.AddComponent<LevelLoader>();

            var grid = new SceneObject("Spawnpoints");
            for (int k = 0; k < spawnPoints; k++)
            {
                var sp = new SceneObject("Spawn" + k, grid.Transform);
                sp.Transform.Position = OnCircle(0f) + new Vector3(-2f * k, 0f, -3f);
            }

            var manager = new SceneObject("RaceManager");
            m.Race = manager.AddComponent<RaceManager>();
            m.Ranks = manager.AddComponent<RankManager>();
            m.Race.playerCar = m.PlayerTemplate;
            m.Race.spawnpointContainer = grid.Transform;
            m.Race.raceRewards = new List<RaceRewards>
            {
                new() { currency = 300 },
                new() { currency = 200 },
                new() { currency = 100 },
            };
            for (int k = 0; k < opponentTemplates; k++)
            {
                var t = SceneObject.CreateTemplate("Rival" + k);
                t.AddComponent<Statistics>();
                t.AddComponent<ProgressTracker>();
                m.Race.opponentCars.Add(t);
            }
            if (withHud)
                m.Hud = new SceneObject("HUD").AddComponent<RaceUI>();
            configure?.Invoke(m.Race);
        });
        return m;
    }

    /// <summary>A point on the route's circle, t = 0..1 round it (clockwise seen from above, so +z turns towards +x).</summary>
    public static Vector3 OnCircle(float t)
    {
        float a = t * MathF.Tau;
        return new Vector3(MathF.Sin(a) * Radius, 0f, MathF.Cos(a) * Radius - Radius);
    }

    /// <summary>Marks "TutorialDone" so the race goes straight to the countdown.</summary>
    public static void SkipTutorial() => PreferenceStore.SetInt("TutorialDone", 1);

    /// <summary>Runs frames until the race has started (the countdown is over).</summary>
    public void RunUntilStarted(int maxFrames = 2000)
    {
        for (int k = 0; k < maxFrames && !Race.raceStarted; k++)
            Engine.Frame(1f / 60f);
        Assert.True(Race.raceStarted, "the race never started");
    }

    /// <summary>Moves the racer along the route for the given seconds at the given speed, facing along it.</summary>
    public void Ride(Statistics racer, float metresPerSecond, float seconds, float startDistance = -1f)
    {
        var tracker = racer.GetComponent<ProgressTracker>()!;
        float d = startDistance >= 0f ? startDistance : Math.Max(0f, tracker.progressDistance);
        int frames = (int)MathF.Round(seconds * 60f);
        for (int k = 0; k < frames; k++)
        {
            d += metresPerSecond / 60f;
            var p = Route.GetRoutePoint(d);
            racer.Transform.SetPositionAndRotation(p.position, VectorMath.LookRotation(metresPerSecond >= 0f ? p.direction : -p.direction));
            Engine.Frame(1f / 60f);
        }
    }

    /// <summary>Places the racer on the route at distance d without running a frame.</summary>
    public void Place(Statistics racer, float d)
    {
        var p = Route.GetRoutePoint(d);
        racer.Transform.SetPositionAndRotation(p.position, VectorMath.LookRotation(p.direction));
    }
}
