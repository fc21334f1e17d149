/*
 * Checks which collider pairs the physics keeps as candidates, through PairSetInfo, and that
 * contacts stay right while that set grows and shrinks. Bodies come from Kit, which also steps the
 * simulation, and resting heights show whether a contact was lost.
 */
namespace Crankset.Platform.Tests.PhysicsLayer;

public sealed class BroadPhaseTests : EngineTest
{
    [Fact]
    public void The_pair_set_shrinks_after_a_crowd_leaves_and_grows_again_without_losing_contacts()
    {
        Kit.Grid(24, 1f);
        var crowd = new List<RigidBody>();
        // Twelve columns 1 m apart. The integer division i / 12 gives the row, so box 149 is in
        // row 12 at 0.3 + 12 × 0.7 = 8.7 m.
        for (int i = 0; i < 150; i++)
            crowd.Add(Kit.Box(new Vector3(i % 12 - 6f, 0.3f + i / 12 * 0.7f, 0f), new Vector3(0.5f, 0.5f, 0.5f)));
        Kit.Steps(5);
        var physics = PhysicsSystem.Get();
        Assert.True(physics.PairSetInfo.Pairs > 200, physics.PairSetInfo.ToString());

        foreach (var rb in crowd)
            SceneObject.Destroy(rb.SceneObject);
        var ball = Kit.Box(new Vector3(3f, 0.25f, 3f), new Vector3(0.5f, 0.5f, 0.5f), name: "Rest");
        Kit.Steps(50);
        // Back to the base size with one body left, whose contact with the grid must survive the
        // shrinking.
        Assert.Equal(PhysicsSystem.PairSetSlots, physics.PairSetInfo.Slots);
        Assert.InRange(ball.Transform.Position.Y, 0.2f, 0.3f);

        // A second crowd over the small set: every box still lands on the grid.
        var again = new List<RigidBody>();
        for (int i = 0; i < 150; i++)
            again.Add(Kit.Box(new Vector3(i % 12 - 6f, 0.3f + i / 12 * 0.7f, -6f), new Vector3(0.5f, 0.5f, 0.5f)));
        Kit.Steps(150);
        // A resting box has its centre at 0.25, so anything below 0.2 has sunk in or fallen
        // through.
        Assert.All(again, rb => Assert.True(rb.Transform.Position.Y > 0.2f, $"{rb.Name} at {rb.Transform.Position}"));
        Assert.InRange(ball.Transform.Position.Y, 0.2f, 0.3f);
    }

    [Fact]
    public void Static_scenery_overlapping_itself_makes_no_pairs_and_a_static_trigger_fires_only_for_bodies()
    {
        // Terrain, track and a trigger standing in both: none of them can ever move.
        Kit.Grid(30, 1f, name: "Terrain");
        Kit.Grid(30, 1f, y: 0.05f, name: "Surface");
        var zone = new SceneObject("Barrier");
        zone.Transform.Position = new Vector3(3f, 0.5f, 3f);
        var box = zone.AddComponent<BoxCollider>();
        box.Size = new Vector3(4f, 2f, 4f);
        box.IsTrigger = true;
        var rec = zone.AddComponent<Recorder>();
        Kit.Steps(3);
        var physics = PhysicsSystem.Get();
        Assert.Equal(0, physics.PairSetInfo.Pairs);
        Kit.Steps(30);
        Assert.Empty(rec.events);

        Kit.Box(new Vector3(3f, 4f, 3f), new Vector3(0.5f, 0.5f, 0.5f), name: "Rider");
        Kit.Steps(90);
        // The zone spans heights from -0.5 to 1.5, so the rider comes to rest inside it and no
        // exit follows.
        Assert.Equal(["tenter Rider"], rec.events);
        Assert.True(physics.PairSetInfo.Pairs > 0);
    }
}
