/*
 * Checks how collisions and triggers behave and how they are reported, and what happens when
 * colliders, layers or bodies change during play. A test builds a small scene with Kit, runs fixed
 * steps of 0.02 s, and reads positions or the strings a Recorder gathered. Contacts are recorded
 * as "enter" and "exit", triggers as "tenter" and "texit", each followed by the name of the other
 * object. Box sizes are full edge lengths, so a 1 m box resting on ground at height 0 has its
 * centre at 0.5, and the height ranges build on that.
 */
namespace Crankset.Platform.Tests.PhysicsLayer;

public sealed class ContactTests : EngineTest
{
    [Fact]
    public void Contact_enter_stay_and_exit_reach_both_objects_with_the_impact_speed()
    {
        var ground = Kit.Ground();
        var groundRec = ground.SceneObject.AddComponent<Recorder>();
        var rb = Kit.Box(new Vector3(0f, 2.5f, 0f), Vector3.One);
        var rec = rb.SceneObject.AddComponent<Recorder>();
        Kit.Steps(60);
        Assert.Equal(["enter Ground"], rec.events);
        Assert.Equal(["enter Box"], groundRec.events);
        // A 2 m drop: √(2 g h) = 6.26 m/s, within one step of gravity (0.2 m/s) either way.
        Assert.InRange(rec.enterSpeeds[0], 6.06f, 6.48f);
        Assert.Equal(rec.enterSpeeds[0], groundRec.enterSpeeds[0], 4);
        // The drop takes about 32 of the 60 steps, which leaves some 28 in contact.
        Assert.True(rec.stays > 20);
        rb.Velocity = new Vector3(0f, 8f, 0f);
        // At 8 m/s upwards the box is well clear after 0.2 s and cannot have landed again, so
        // exactly one exit is due.
        Kit.Steps(10);
        Assert.Equal(["enter Ground", "exit Ground"], rec.events);
        Assert.Equal(["enter Box", "exit Box"], groundRec.events);
    }

    [Fact]
    public void A_child_collider_reports_to_its_own_object_and_to_the_bodys_object_with_points()
    {
        Kit.Ground();
        var root = new SceneObject("Bike");
        root.Transform.Position = new Vector3(0f, 1f, 0f);
        var rb = root.AddComponent<RigidBody>();
        var rootRec = root.AddComponent<Recorder>();
        var part = new SceneObject("Frame", root.Transform);
        // The body has no collider on its own object. The part reaches 0.5 m below the root, so
        // the root comes to rest at a height of 0.5.
        part.Transform.LocalPosition = new Vector3(0f, -0.25f, 0f);
        part.AddComponent<BoxCollider>().Size = new Vector3(1f, 0.5f, 1f);
        var partRec = part.AddComponent<Recorder>();
        var probe = part.AddComponent<PointProbe>();
        Kit.Steps(60);
        Assert.Equal(["enter Ground"], rootRec.events);
        Assert.Equal(["enter Ground"], partRec.events);
        Assert.Same(rb, probe.thisBody);
        Assert.InRange(probe.points, 1, 4);
        Assert.Equal(0f, probe.pointY, 1);
        Assert.True(probe.normalY > 0.9f, $"normal y {probe.normalY}");
    }

    /// <summary>
    /// Keeps the values of the latest stay, overwriting them each time. The NaN start makes the
    /// height check fail if no stay ever arrives.
    /// </summary>
    sealed class PointProbe : Component
    {
        public int points;
        public float pointY = float.NaN, normalY;
        public RigidBody? thisBody;

        protected internal override void OnContactStay(Collision contact)
        {
            points = contact.ContactCount;
            pointY = contact.GetContact(0).Point.Y;
            normalY = contact.GetContact(0).Normal.Y;
            thisBody = contact.ThisCollider.AttachedRigidBody;
        }
    }

    sealed class Thrower : Component
    {
        public int calls;

        protected internal override void OnContactEnter(Collision contact)
        {
            // Counted before the throw, so the call shows up even though the method never returns
            // normally.
            calls++;
            throw new InvalidOperationException("boom");
        }
    }

    /// <summary>
    /// The expected distance is v² / (2 μ g) with v = 5 and the larger μ: 25 / (2 × 0.2 × 9.81) =
    /// 6.37 and 25 / (2 × 0.6 × 9.81) = 2.12. Averaging 0.2 and 0.6 would give about 3.2 and fail.
    /// Infinity stands for a box that never stops.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, float.PositiveInfinity)]
    [InlineData(0.2f, 0f, 6.37f)] // v² / (2 · 0.2 · g)
    [InlineData(0.2f, 0.6f, 2.12f)] // the rougher surface decides
    public void A_sliding_box_stops_where_the_rougher_of_the_two_surfaces_says(float boxFriction, float groundFriction, float expected)
    {
        var ground = Kit.Ground();
        ground.Material = new PhysicsMaterial("Ice", groundFriction);
        var rb = Kit.Box(new Vector3(0f, 0.5f, 0f), new Vector3(1f, 1f, 1f), 1f);
        rb.SceneObject.GetComponent<Collider>()!.Material = new PhysicsMaterial("Rubber", boxFriction);
        rb.AngularDrag = 0f;
        // Lets the box settle on the ground before the push, so the slide starts from steady
        // contact.
        Kit.Steps(10);
        rb.Velocity = new Vector3(0f, 0f, 5f);
        // 150 steps are 3 s, enough for the slowest stop, which takes 5 / (0.2 × 9.81) = 2.55 s.
        Kit.Steps(150);
        if (float.IsPositiveInfinity(expected))
            Assert.True(rb.Velocity.Z > 4.9f, $"slowed to {rb.Velocity.Z}");
        else
            Assert.Equal(expected, rb.Transform.Position.Z, 0);
    }

    [Fact]
    public void A_throwing_contact_callback_is_logged_and_the_other_components_still_hear()
    {
        Kit.Ground();
        var rb = Kit.Box(new Vector3(0f, 1f, 0f), Vector3.One);
        var thrower = rb.SceneObject.AddComponent<Thrower>();
        var rec = rb.SceneObject.AddComponent<Recorder>();
        Kit.Steps(40);
        // One call also shows that the exception does not make the physics report the same landing
        // again.
        Assert.Equal(1, thrower.calls);
        Assert.Equal(["enter Ground"], rec.events);
        Assert.Contains(Log.Entries, e => e.Text.Contains("boom"));
    }

    [Fact]
    public void A_trigger_reports_enter_stay_and_exit_and_stops_nothing()
    {
        // Far below the zone, so the ground cannot disturb the free fall being measured.
        Kit.Ground(-20f);
        var zone = new SceneObject("Zone");
        zone.Transform.Position = new Vector3(0f, 0f, 0f);
        var box = zone.AddComponent<BoxCollider>();
        box.Size = new Vector3(4f, 1f, 4f);
        box.IsTrigger = true;
        var zoneRec = zone.AddComponent<Recorder>();
        var rb = Kit.Box(new Vector3(0f, 3f, 0f), new Vector3(0.5f, 0.5f, 0.5f), 1f, "Ball");
        var rec = rb.SceneObject.AddComponent<Recorder>();
        float vBefore = 0f;
        // 120 is just an upper limit: falling from 3 to -3 takes about 1.1 s, or 55 steps, and
        // then the loop breaks.
        for (int i = 0; i < 120; i++)
        {
            Kit.Steps(1);
            // Free fall all the way through: each step adds g·dt, nothing pushes back.
            Assert.Equal(vBefore - 9.81f * Kit.Dt, rb.Velocity.Y, 3);
            vBefore = rb.Velocity.Y;
            if (rb.Transform.Position.Y < -3f)
                break;
        }
        Assert.Equal(["tenter Ball", "texit Ball"], zoneRec.events);
        Assert.Equal(["tenter Zone", "texit Zone"], rec.events);
        Assert.True(zoneRec.triggerStays >= 2);
        Assert.Equal(zoneRec.triggerStays, rec.triggerStays);
    }

    [Fact]
    public void Layers_set_to_ignore_each_other_pass_through_but_still_stand_on_the_track()
    {
        Kit.Ground();
        // Naming the same layer twice makes its members ignore each other. Default is not part of
        // the rule, which is why the ground still holds them.
        Physics.IgnoreLayerCollision("IgnoreCollision", "IgnoreCollision");
        Assert.True(Physics.GetIgnoreLayerCollision("IgnoreCollision", "IgnoreCollision"));
        Assert.False(Physics.GetIgnoreLayerCollision("Default", "IgnoreCollision"));
        var lower = Kit.Box(new Vector3(0f, 0.5f, 0f), Vector3.One, 1f, "Lower");
        var upper = Kit.Box(new Vector3(0f, 1.6f, 0f), Vector3.One, 1f, "Upper");
        lower.SceneObject.Layer = "IgnoreCollision";
        upper.SceneObject.Layer = "IgnoreCollision";
        Kit.Steps(100);
        // Upper fell through lower onto the ground.
        Assert.InRange(upper.Transform.Position.Y, 0.45f, 0.55f);
        Assert.InRange(lower.Transform.Position.Y, 0.45f, 0.55f);
        // Back on the default layer, the two push apart again.
        upper.SceneObject.Layer = "Default";
        // Moving one box is enough, since the rule needs both on the ignored layer. They start
        // this run overlapping almost fully and must be driven nearly a box width apart.
        Kit.Steps(100);
        Assert.True(Vector3.Distance(upper.Transform.Position, lower.Transform.Position) > 0.9f);
    }
}

/// <summary>
/// Changes colliders, bodies and ignore rules on a scene that is already running, and checks that
/// the physics follows without being rebuilt by hand.
/// </summary>
public sealed class ColliderChangeTests : EngineTest
{
    [Fact]
    public void Ignored_collider_pairs_pass_through_and_a_disabled_collider_stops_colliding()
    {
        var ground = Kit.Ground();
        var ghost = Kit.Box(new Vector3(-2f, 0.5f, 0f), Vector3.One, 1f, "Ghost");
        var plank = new SceneObject("Plank");
        plank.Transform.Position = new Vector3(0f, 2f, 0f);
        var plankBox = plank.AddComponent<BoxCollider>();
        plankBox.Size = new Vector3(8f, 0.2f, 2f);
        var over = Kit.Box(new Vector3(-2f, 3f, 0f), Vector3.One, 1f, "Over");
        // Ignores this one pair and no layer, so the plank would still stop other bodies. Over
        // starts right above it at x = -2, within its reach of -4 to 4.
        Physics.IgnoreCollision(over.GetComponent<Collider>()!, plankBox);
        Kit.Steps(100);
        // Fell through the plank it ignores, landed on the box below.
        Assert.InRange(over.Transform.Position.Y, 1.45f, 1.55f);
        // Takes away what both bodies rest on: Ghost loses its hold on the ground and Over loses
        // Ghost.
        ghost.GetComponent<Collider>()!.Enabled = false;
        Kit.Steps(100);
        // Without its collider the lower body falls through the ground; the upper one follows it down to the ground.
        Assert.True(ghost.Transform.Position.Y < -1f);
        Assert.InRange(over.Transform.Position.Y, 0.45f, 0.55f);
        Assert.NotNull(ground);
    }

    [Fact]
    public void Moving_a_child_collider_moves_its_shape_on_the_body()
    {
        Kit.Ground();
        var root = new SceneObject("Cart");
        root.Transform.Position = new Vector3(0f, 0.5f, 0f);
        var rb = root.AddComponent<RigidBody>();
        var part = new SceneObject("Foot", root.Transform);
        part.AddComponent<BoxCollider>();
        Kit.Steps(60);
        Assert.InRange(root.Transform.Position.Y, 0.45f, 0.55f);
        // Raised half a metre on its body: the body sinks until the foot stands on the ground again.
        part.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        Kit.Steps(60);
        Assert.InRange(root.Transform.Position.Y, -0.05f, 0.05f);
        Assert.InRange(part.Transform.Position.Y, 0.45f, 0.55f);
        Assert.True(rb.Velocity.Length() < 0.05f);
        // With the mass frame set by the game, the shape moves alone and the centre stays put.
        rb.CenterOfMass = rb.CenterOfMass;
        // Writing the values back changes no number but marks the mass frame as set by the game.
        // Until then the centre followed the foot to 0.5. From here it must stay there, though the
        // foot moves on to 1.
        rb.InertiaTensor = rb.InertiaTensor;
        part.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        Kit.Steps(60);
        Assert.InRange(part.Transform.Position.Y, 0.45f, 0.55f);
        Assert.True(Vector3.Distance(new Vector3(0f, 0.5f, 0f), rb.CenterOfMass) < 1e-5f);
    }

    [Fact]
    public void Destroying_a_body_leaves_its_collider_static_and_destroying_the_object_leaves_nothing()
    {
        Kit.Ground();
        var rb = Kit.Box(new Vector3(0f, 0.5f, 0f), Vector3.One, 1f, "Crate");
        Kit.Steps(30);
        // Destroys the component and not the object. The step that follows comes before the
        // checks, which then find the collider without a body.
        SceneObject.Destroy(rb);
        Kit.Steps(1);
        Assert.Null(rb.GetComponent<RigidBody>());
        Assert.Null(rb.SceneObject.GetComponent<Collider>()!.AttachedRigidBody);
        var topper = Kit.Box(new Vector3(0f, 2f, 0f), Vector3.One, 1f, "Topper");
        Kit.Steps(80);
        // Topper rests on the crate at 1 + 0.5 = 1.5, so the crate still collides and, now static,
        // holds its place.
        Assert.InRange(topper.Transform.Position.Y, 1.45f, 1.55f);
        Assert.True(Physics.Raycast(new Vector3(0f, 0.5f, -5f), Vector3.UnitZ, out var hit, 10f));
        Assert.Equal("Crate", hit.Collider.Name);
        SceneObject.Destroy(rb.SceneObject);
        SceneObject.Destroy(topper.SceneObject);
        Kit.Steps(1);
        // The ray runs level at 0.5, above the ground, so with the crate gone there is nothing in
        // its way.
        Assert.False(Physics.Raycast(new Vector3(0f, 0.5f, -5f), Vector3.UnitZ, 10f));
    }

    [Fact]
    public void A_kinematic_body_gliding_through_a_static_trigger_enters_and_leaves_it()
    {
        var zone = new SceneObject("Zone");
        var box = zone.AddComponent<BoxCollider>();
        box.Size = new Vector3(2f, 2f, 2f);
        box.IsTrigger = true;
        var rec = zone.AddComponent<Recorder>();
        var ghost = Kit.Box(new Vector3(-5f, 0f, 0f), Vector3.One, 1f, "Ghost");
        ghost.IsKinematic = true;
        // Moves 0.1 m a step from -5 to 4.9. The two boxes overlap while |x| is below 1 + 0.5 =
        // 1.5, so the ghost enters and leaves once.
        for (int i = 0; i < 100; i++)
        {
            ghost.MovePosition(new Vector3(-5f + 0.1f * i, 0f, 0f));
            Kit.Steps(1);
        }
        Assert.Equal(["tenter Ghost", "texit Ghost"], rec.events);
    }

    [Fact]
    public void A_trigger_on_a_child_of_a_body_reports_to_the_bodys_object_too()
    {
        var zone = new SceneObject("Zone");
        var z = zone.AddComponent<SphereCollider>();
        // The sensor meets the sphere at a root height of about 2.25 and leaves it at about -2.25.
        // There is no ground, so the fall carries it through within the 100 steps.
        z.Radius = 2f;
        z.IsTrigger = true;
        var root = new SceneObject("Racer");
        root.Transform.Position = new Vector3(0f, 5f, 0f);
        root.AddComponent<RigidBody>();
        var rootRec = root.AddComponent<Recorder>();
        var sensor = new SceneObject("Sensor", root.Transform);
        sensor.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        Kit.Steps(100);
        // The root has no collider of its own, so these events can come only from the child's.
        Assert.Equal(["tenter Zone", "texit Zone"], rootRec.events);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void Pairs_met_in_one_step_are_reported_in_the_order_their_colliders_were_made(int spacers)
    {
        // Jitter keeps its pairs in a hash set seeded anew on every launch, and colliders made in
        // between move them about within one: reports that followed it changed a race from one
        // launch to the next. Eight boxes start in a trigger, leave it and land in the same steps.
        var ground = Kit.Ground();
        var groundRec = ground.SceneObject.AddComponent<Recorder>();
        var zone = new SceneObject("Zone");
        zone.Transform.Position = new Vector3(0f, 3f, 0f);
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(30f, 2f, 30f);
        trigger.IsTrigger = true;
        var zoneRec = zone.AddComponent<Recorder>();
        var names = new List<string>();
        for (int i = 0; i < 8; i++)
        {
            // The spacers stand 100 m away and touch nothing. They serve to shift where later
            // colliders end up in the hash set, and 0, 1 or 3 of them must not change the reports.
            for (int s = 0; s < spacers; s++)
            {
                var spacer = new SceneObject("Spacer");
                spacer.Transform.Position = new Vector3(100f + 3f * names.Count, 3f * s, 100f);
                spacer.AddComponent<BoxCollider>();
            }
            names.Add("Racer" + i);
            // Equal heights make the eight boxes fall in step. The spacing of 3 m keeps them from
            // touching, and x from -12 to 9 keeps them inside the 30 m trigger.
            Kit.Box(new Vector3(-12f + 3f * i, 3f, 3f * (i % 3) - 3f), Vector3.One, name: names[^1]);
        }
        Kit.Steps(60);
        // The whole group enters before any box leaves, so the list is eight enters and then eight
        // exits, each run in the order of creation.
        Assert.Equal([.. names.Select(n => "tenter " + n), .. names.Select(n => "texit " + n)], zoneRec.events);
        Assert.Equal(names.Select(n => "enter " + n), groundRec.events);
    }
}
