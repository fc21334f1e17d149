/*
 * Checks how WaypointCircuit turns a distance into a point, and how ProgressTracker follows a
 * racer along such a route. The circuit tests share a square with 10 m sides, built closed or
 * one-way, so expected values can be worked out by hand. The tracker tests build a MiniRace, run
 * it until it has started, then ride the player at a set speed and read the distance and
 * completion.
 */
using Mivo;

namespace Crankset.Game.Tests.Race;

public sealed class RouteTests : RaceTest
{
    static WaypointCircuit Square(bool oneWay)
    {
        WaypointCircuit c = null!;
        SceneManager.Batch(() =>
        {
            var o = new SceneObject("Route");
            c = o.AddComponent<WaypointCircuit>();
            c.isOneWay = oneWay;
            var corners = new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 10), new Vector3(10, 0, 10), new Vector3(10, 0, 0) };
            foreach (var p in corners)
            {
                var w = new SceneObject("W", o.Transform);
                w.Transform.Position = p;
                c.waypointList.items.Add(w.Transform);
            }
        });
        return c;
    }

    [Fact]
    public void A_closed_route_passes_through_its_waypoints_and_wraps()
    {
        var c = Square(oneWay: false);
        Assert.Equal(40f, c.Length, 4);
        // Four corners give five points on a closed route; the one-way route below keeps four.
        Assert.Equal(5, c.points.Length);
        for (int k = 0; k < 4; k++)
            Assert.True(Vector3.Distance(c.points[k], c.GetRoutePosition(10f * k)) < 1e-4f, $"waypoint {k}");
        // Mid-segment is the Catmull-Rom midpoint (-P0 + 9 P1 + 9 P2 - P3) / 16 of its neighbours.
        var want = (-c.points[3] + 9f * c.points[0] + 9f * c.points[1] - c.points[2]) / 16f;
        Assert.True(Vector3.Distance(want, c.GetRoutePosition(5f)) < 1e-4f);
        // The closing segment (last waypoint back to the first) interpolates too.
        var closing = (-c.points[2] + 9f * c.points[3] + 9f * c.points[0] - c.points[1]) / 16f;
        Assert.True(Vector3.Distance(closing, c.GetRoutePosition(35f)) < 1e-4f);
        // Distances wrap by the 40 m length in both directions: 47.5 - 40 = 7.5 and -2.5 + 40 =
        // 37.5.
        Assert.True(Vector3.Distance(c.GetRoutePosition(7.5f), c.GetRoutePosition(47.5f)) < 1e-3f);
        Assert.True(Vector3.Distance(c.GetRoutePosition(37.5f), c.GetRoutePosition(-2.5f)) < 1e-3f);
        var dir = c.GetRoutePoint(5f).direction;
        Assert.True(Vector3.Dot(dir, Vector3.UnitZ) > 0.9f);
    }

    [Fact]
    public void A_one_way_route_has_no_closing_segment()
    {
        var c = Square(oneWay: true);
        // Only the three sides between consecutive corners count, 3 x 10 m.
        Assert.Equal(30f, c.Length, 4);
        Assert.Equal(4, c.points.Length);
        // The first segment's outer neighbour is clamped to the first point.
        var want = (-c.points[0] + 9f * c.points[0] + 9f * c.points[1] - c.points[2]) / 16f;
        Assert.True(Vector3.Distance(want, c.GetRoutePosition(5f)) < 1e-4f);
        // Stays 1 cm short of the end, so the position must lie almost on the last corner.
        Assert.True(Vector3.Distance(c.points[3], c.GetRoutePosition(29.99f)) < 0.05f);
    }

    [Fact]
    public void Progress_follows_a_racer_forwards_and_backwards()
    {
        MiniRace.SkipTutorial();
        var m = MiniRace.Build(r => r.totalLaps = 2);
        m.RunUntilStarted();
        var tracker = m.Player.GetComponent<ProgressTracker>()!;
        m.Ride(m.Player, 20f, 5f, startDistance: 0f);
        float ahead = tracker.progressDistance;
        // Five seconds at 20 m/s cover 100 m; the range lets the tracker lag by up to 10 m.
        Assert.InRange(ahead, 90f, 101f);
        float completion = tracker.raceCompletion;
        Assert.Equal(MathF.Round(ahead / (m.Route.Length * 2f) * 100f, 2), completion, 1);
        m.Ride(m.Player, -20f, 3f, startDistance: 100f);
        // Three seconds backwards from 100 m end near 40 m, so progress has to shrink as well as
        // grow.
        Assert.InRange(tracker.progressDistance, 30f, 46f);
        // The look-ahead point leads the racer along the route.
        var lead = m.Route.GetRoutePosition(tracker.progressDistance + 20f);
        Assert.True(Vector3.Distance(lead, tracker.target!.Position) < 4f);
    }

    [Fact]
    public void Completion_is_100_once_finished_and_freezes_when_knocked_out()
    {
        MiniRace.SkipTutorial();
        var m = MiniRace.Build();
        m.RunUntilStarted();
        var tracker = m.Player.GetComponent<ProgressTracker>()!;
        m.Ride(m.Player, 20f, 2f, startDistance: 0f);
        m.Player.knockedOut = true;
        // Read before any further frame runs, so the next two seconds of riding would show up as a
        // difference.
        float frozen = tracker.raceCompletion;
        m.Ride(m.Player, 20f, 2f);
        Assert.Equal(frozen, tracker.raceCompletion);
        m.Player.knockedOut = false;
        m.Player.finishedRace = true;
        // The flags are only set by hand here; a frame has to pass before the tracker turns them
        // into a completion value.
        Frames(1);
        Assert.Equal(100f, tracker.raceCompletion);
    }
}
