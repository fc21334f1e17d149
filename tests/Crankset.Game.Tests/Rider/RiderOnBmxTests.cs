/*
 * Rides the built BMX with its rider by writing input axes and keys, then measures the outcome
 * from bones, ragdoll bodies and scene objects. Rig sets up the park and a bicycle instance, and
 * its Cruise method acts as the driver that holds a speed. The tests cover the placeholder's
 * replacement, hands and feet while steering, and a crash followed by a reset. Each test makes its
 * own Rig, whose constructor resets shared state first.
 */
using Crankset.Game.Tests.Flow;

namespace Crankset.Game.Tests.Rider;

/// <summary>The rider on the real BMX in the test-ride park, ridden through the input layer.</summary>
public sealed class RiderOnBmxTests : EngineTest
{
    sealed class Rig
    {
        public readonly Bicycle_Code Bike;
        public readonly RigidBody Body;
        public readonly BikerLogic Rider;

        /// <summary>
        /// The order matters: state is reset before anything is built, and the rider is put on the
        /// template before it is instantiated, so the instance comes with its rider. The closing
        /// 1.5 s let the bicycle drop and settle at the spawn point before a test drives it.
        /// </summary>
        public Rig()
        {
            FreshState.Reset();
            TestRideScene.BuildParkOnly();
            var template = BmxBuilder.Build();
            Assert.NotNull(RiderBuilder.BuildOnBmx(template));
            var o = SceneObject.Instantiate(template, TestRideScene.Spawn, Quaternion.Identity);
            Bike = o.GetComponent<Bicycle_Code>()!;
            Bike.isControllable = true;
            o.AddComponent<TestRideRespawn>();
            Body = o.GetComponent<RigidBody>()!;
            Rider = o.GetComponentInChildren<BikerLogic>()!;
            Engine.RunSeconds(1.5f);
        }

        /// <summary>
        /// Looks the bone up by its path below the rider's transform, so a renamed or moved bone
        /// fails here and not in a distance check.
        /// </summary>
        public Vector3 Bone(string name) => Rider.Transform.Find(RiderSkeleton.PathOf(name))!.Position;

        public void Cruise(float kmh, float seconds, Action? eachFrame = null)
        {
            for (int i = 0; i < seconds * 60; i++)
            {
                // A proportional throttle around 0.45. For a target of 25 km/h, a speed of 23
                // gives 0.45 + 2 * 0.15 = 0.75, and 20 gives 1.2, clamped to 1. Above the target
                // it falls no lower than 0.05, so it never brakes or reverses.
                Input.SetAxis("Vertical", Math.Clamp(0.45f + (kmh - Bike.bikeSpeed) * 0.15f, 0.05f, 1f));
                Engine.Frame(1f / 60f);
                // Runs after the frame, so it reads bones already posed; an axis it sets takes
                // effect in the next frame.
                eachFrame?.Invoke();
            }
        }
    }

    [Fact]
    public void The_placeholder_makes_way_for_the_rider()
    {
        var rig = new Rig();
        Assert.Null(rig.Bike.Transform.FindDeep("RiderPlaceholder"));
        Assert.Equal("rider_root", rig.Rider.Transform.Parent!.Name);
        Assert.Single(SceneObject.FindAll<IBikerLogic>());
    }

    [Theory]
    [InlineData(25f, 0.35f)]
    [InlineData(15f, 1f)]
    public void Riding_the_bmx_keeps_hands_on_the_grips_and_feet_on_the_pedals(float kmh, float steer)
    {
        var rig = new Rig();
        // Six seconds bring the bicycle up to speed before anything is measured, so the start from
        // rest does not count.
        rig.Cruise(kmh, 6f);
        Assert.InRange(rig.Bike.bikeSpeed, kmh - 3f, kmh + 3f);
        float worstHand = 0f, worstFoot = 0f;
        int frame = 0;
        rig.Cruise(kmh, 3f, () =>
        {
            // Swings the steering as a sine of twice the time. One full swing takes about 3.1 s,
            // so the three seconds cover nearly all of a turn to both sides.
            Input.SetAxis("Horizontal", steer * MathF.Sin(frame++ / 60f * 2f));
            worstHand = MathF.Max(worstHand, MathF.Max(
                Vector3.Distance(rig.Bone(RiderSkeleton.LHand), rig.Rider.IK_leftHandTarget!.Position),
                Vector3.Distance(rig.Bone(RiderSkeleton.RHand), rig.Rider.IK_rightHandTarget!.Position)));
            worstFoot = MathF.Max(worstFoot, MathF.Max(
                Vector3.Distance(rig.Bone(RiderSkeleton.LFoot), rig.Rider.IK_leftLegTarget!.Position),
                Vector3.Distance(rig.Bone(RiderSkeleton.RFoot), rig.Rider.IK_rightLegTarget!.Position)));
        });
        Assert.False(rig.Bike.crashed);
        Assert.True(worstHand < 0.02f, $"a hand came {worstHand:0.000} m off its grip");
        Assert.True(worstFoot < 0.02f, $"a foot came {worstFoot:0.000} m off its pedal");
    }

    [Fact]
    public void A_crash_at_30_kmh_drops_the_ragdoll_which_settles_and_ResetBike_brings_the_rider_back()
    {
        var rig = new Rig();
        rig.Cruise(30f, 8f);
        Assert.InRange(rig.Bike.bikeSpeed, 27f, 33f);
        // Cruise leaves the throttle axis at its last value, so it is released before the crash.
        Input.SetAxis("Vertical", 0f);
        rig.Bike.CrashBike();
        // The ragdoll is read only after a frame has run, since the rider reacts to the crash
        // during its update.
        Engine.Frame(1f / 60f);
        var ragdoll = rig.Rider.RagdollInst!.GetComponent<RiderRagdoll>()!;
        float maxSpeed = 0f, lowest = float.MaxValue;
        for (int i = 0; i < 240; i++)
        {
            Engine.Frame(1f / 60f);
            foreach (var b in ragdoll.Bodies)
                maxSpeed = MathF.Max(maxSpeed, b.Velocity.Length());
            // The lowest point is tracked over the whole fall, because a limb that dips briefly
            // would not show in the final pose.
            float now = RagdollTests.LowestSurface(ragdoll);
            lowest = MathF.Min(lowest, now);
        }
        Assert.Single(SceneObject.FindAll<RiderRagdoll>());
        float rest = ragdoll.Bodies.Max(b => b.Velocity.Length());
        Assert.True(rest < 0.15f, $"the ragdoll still moves at {rest:0.00} m/s after 4 s");
        Assert.True(maxSpeed < 30f, $"a part reached {maxSpeed:0.0} m/s");
        // On the park's ground a leg that lands first can dig in by a few centimetres for a
        // frame or two (less than a leg is thick: nothing passes through); at rest contact slop
        // is millimetres.
        Assert.True(lowest > -0.1f, $"a part sank to {lowest:0.000} m");
        float resting = RagdollTests.LowestSurface(ragdoll);
        Assert.True(resting > -0.012f, $"a resting part lies {resting:0.000} m deep");

        // R puts the bicycle back where it last rode upright, as in the test ride.
        Input.SetKey(KeyCode.R, true);
        // The key is down for one frame and released for the next; the checks follow once both
        // have run.
        Engine.Frame(1f / 60f);
        Input.SetKey(KeyCode.R, false);
        Engine.Frame(1f / 60f);
        Assert.False(rig.Bike.crashed);
        Assert.Empty(SceneObject.FindAll<RiderRagdoll>());
        Assert.True(rig.Rider.riderBodyVis!.SceneObject.ActiveSelf);
        Assert.True(rig.Rider.riderhelmet!.ActiveSelf);
    }
}
