namespace Crankset.Game.Tests.Rider;

/// <summary>The crash ragdoll falls like a rider: it keeps the bicycle's speed, stays above the ground, never flies apart and comes to rest.</summary>
public sealed class RagdollTests : EngineTest
{
    /// <summary>Watches every ragdoll body at each physics step.</summary>
    sealed class Watch : Component
    {
        public RiderRagdoll? ragdoll;
        public float maxSpeed;
        public float lowest = float.MaxValue;

        protected internal override void OnPhysicsStep()
        {
            if (ragdoll == null)
                return;
            foreach (var b in ragdoll.Bodies)
            {
                maxSpeed = MathF.Max(maxSpeed, b.Velocity.Length());
                foreach (var c in b.GetComponentsInChildren<CapsuleCollider>())
                    lowest = MathF.Min(lowest, LowestPoint(c));
            }
        }
    }

    internal static float LowestSurface(RiderRagdoll r) =>
        r.Bodies.SelectMany(b => b.GetComponentsInChildren<CapsuleCollider>()).Min(LowestPoint);

    static float LowestPoint(CapsuleCollider c)
    {
        var axis = c.Direction switch { 0 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => Vector3.UnitY };
        var half = c.Transform.TransformDirection(axis) * MathF.Max(0f, c.Height * 0.5f - c.Radius);
        var centre = c.Transform.TransformPoint(c.Center);
        return MathF.Min((centre + half).Y, (centre - half).Y) - c.Radius;
    }

    [Fact]
    public void After_a_crash_at_30_kmh_the_ragdoll_comes_to_rest_within_4_s_above_the_ground_without_flying_apart()
    {
        StaticVariables.sv_bcrashed = false;
        var ground = new SceneObject("ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 40f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 120f);

        var bike = new RiderTestBike();
        bike.Bike.Transform.Position = new Vector3(0f, 0.02f, 0f);
        var (body, _, _) = bike.MakeRideable();
        var rider = RiderBuilder.Build(bike.Bike, bike.Mounts);
        body.Velocity = new Vector3(0f, 0f, 30f / 3.6f);
        Frames(5);
        StaticVariables.sv_bcrashed = true;
        Frames(1);
        var ragdoll = rider.RagdollInst!.GetComponent<RiderRagdoll>()!;
        // The bicycle's speed carries over.
        Assert.All(ragdoll.Bodies, b => Assert.InRange(b.Velocity.Z, 7.5f, 9.2f));
        body.SceneObject.SetActive(false);

        var watch = new SceneObject("watch").AddComponent<Watch>();
        watch.ragdoll = ragdoll;
        Frames(240);
        float restSpeed = ragdoll.Bodies.Max(b => b.Velocity.Length());
        Assert.True(restSpeed < 0.15f, $"still moving at {restSpeed:0.00} m/s after 4 s");
        Assert.True(watch.maxSpeed < 30f, $"a part reached {watch.maxSpeed:0.0} m/s");
        // A limb that hits first may dig in for a frame or two; nothing passes through, and at
        // rest contact slop is millimetres.
        Assert.True(watch.lowest > -0.06f, $"a part sank to {watch.lowest:0.000} m");
        float rest = LowestSurface(ragdoll);
        Assert.True(rest > -0.012f, $"a resting part lies {rest:0.000} m deep");
        // It lies on the ground, having slid and tumbled forward.
        var pelvis = ragdoll.Bodies[0].Transform.Position;
        Assert.InRange(pelvis.Y, 0f, 0.4f);
        Assert.True(pelvis.Z > 1f, $"the pelvis stopped at z = {pelvis.Z:0.00}");
        StaticVariables.sv_bcrashed = false;
    }
}
