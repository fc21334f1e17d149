/*
 * Drives two rider logics that share RiderLogicBase but take their input from different places.
 * MvBikerLogic reads an IRiddenMotorbike, played here by FakeMotorbike, while biker_logic reads
 * the control hub. Mount gives either one the same rig, look and ragdoll, so differences in the
 * results come from the logic. The tests write inputs, let frames run and read lean, layer weights
 * and ragdolls. The crash flag is static, so each test clears it before building its bicycle.
 */
namespace Crankset.Game.Tests.Rider;

/// <summary>The two other rider versions: the motorbike-controller rider and the older rider.</summary>
public sealed class RiderVersionTests : EngineTest
{
    /// <summary>The motorbike controller as the rider sees it.</summary>
    sealed class FakeMotorbike : Component, IRiddenMotorbike
    {
        public float steer, motor, speed;
        public bool reversing;

        public float SteerInput => steer;
        public float MotorInput => motor;
        public bool Reversing => reversing;
        public float CurrentSpeed => speed;
        public RigidBody? Body => GetComponent<RigidBody>();
    }

    /// <summary>
    /// Wires by hand what the logic needs: the look point, four limb targets, a ragdoll built from
    /// the look's own materials, the joint and the bicycle. It runs no frame, so the wiring is
    /// complete before the caller first advances the engine.
    /// </summary>
    static T Mount<T>(RiderTestBike bike) where T : RiderLogicBase, new()
    {
        var parts = RiderBuilder.BuildRig(bike.Bike, bike.Mounts);
        var look = RiderBuilder.Dress(parts);
        var logic = parts.Rider.AddComponent<T>();
        logic.camPoint = parts.LookPoint;
        logic.IK_leftHandTarget = parts.LeftHandTarget;
        logic.IK_rightHandTarget = parts.RightHandTarget;
        logic.IK_leftLegTarget = parts.LeftFootTarget;
        logic.IK_rightLegTarget = parts.RightFootTarget;
        logic.ragDoll = RagdollBuilder.Build(look.Materials);
        logic.fakeCharPhysJoint = parts.FakeJoint;
        logic.bikeRideOn = bike.Bike;
        return logic;
    }

    [Fact]
    public void Motorbike_rider_follows_steer_and_motor_inputs_and_the_controllers_reverse()
    {
        StaticVariables.sv_bcrashed = false;
        var bike = new RiderTestBike();
        var (body, _, _) = bike.MakeRideable();
        var moto = bike.Bike.AddComponent<FakeMotorbike>();
        var rider = Mount<MvBikerLogic>(bike);
        Frames(1);
        moto.steer = -0.5f;
        moto.motor = 1f;
        Frames(4);
        Assert.Equal(-0.5f, rider.bikerLeanAngle, 4);
        // Lean has reached its input within these four frames, but moving along the bicycle is
        // eased: 0.2 after four frames would be 0.05 a frame if the rate is steady.
        Assert.Equal(0.2f, rider.bikerMoveAlong, 2);

        moto.reversing = true;
        moto.speed = 4.5f;
        // Velocity along z is in m/s, so 4.5 km/h backwards is -1.25, in agreement with the speed
        // and reverse flag set above.
        body.Velocity = new Vector3(0f, 0f, -4.5f / 3.6f);
        Frames(2);
        Assert.Equal(1f, rider.myAnimator!.GetLayerWeight(RiderAnimations.BackwardLayer));
        Assert.Equal(1f, rider.myAnimator.Speed);

        // The player's crash flag is not this rider's: a rival stays on its bicycle.
        StaticVariables.sv_bcrashed = true;
        Frames(1);
        Assert.True(rider.Transform.FindDeep(RiderBuilder.BodyName)!.SceneObject.ActiveSelf);
        Assert.Empty(SceneObject.FindAll<RiderRagdoll>());
        StaticVariables.sv_bcrashed = false;

        rider.createRagDoll();
        Frames(1);
        // Unlike the shared flag, a direct call hides the body and drops the ragdoll.
        Assert.False(rider.Transform.FindDeep(RiderBuilder.BodyName)!.SceneObject.ActiveSelf);
        Assert.Single(SceneObject.FindAll<RiderRagdoll>());
        // No ragdoll is kept for a reset: the one that fell stays when the rider comes back.
        rider.ResetRider();
        Frames(1);
        Assert.Single(SceneObject.FindAll<RiderRagdoll>());
        Assert.True(rider.Transform.FindDeep(RiderBuilder.BodyName)!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Older_rider_has_no_foot_down_and_finds_its_ragdoll_again_by_name()
    {
        StaticVariables.sv_bcrashed = false;
        var bike = new RiderTestBike();
        var (body, hub, _) = bike.MakeRideable();
        var rider = Mount<biker_logic>(bike);
        // A crawl of 3 km/h, about 0.83 m/s, at which this rider must still keep its foot-down
        // layer at zero and its right foot on the pedal.
        body.Velocity = new Vector3(0f, 0f, 3f / 3.6f);
        // MakeRideable switched the hub component off, so the value written here stays put through
        // the frames.
        hub.Horizontal = 1f;
        Frames(10);
        Assert.Equal(1f, rider.bikerLeanAngle, 4);
        Assert.Equal(0f, rider.myAnimator!.GetLayerWeight(RiderAnimations.FootDownLayer));
        Assert.Equal(1f, rider.IK_rightLegWeight);

        rider.createRagDoll();
        Frames(1);
        Assert.NotNull(SceneObject.Find(biker_logic.RagdollCloneName));
        // Dropping the ragdoll directly must not raise the crash flag that other code reads.
        Assert.False(StaticVariables.sv_bcrashed);
        rider.ResetRider();
        Frames(1);
        // This rider's reset removes the fallen ragdoll, whereas the motorbike rider's leaves it
        // lying.
        Assert.Null(SceneObject.Find(biker_logic.RagdollCloneName));
        Assert.True(rider.Transform.FindDeep(RiderBuilder.BodyName)!.SceneObject.ActiveSelf);
    }
}
