/*
 * Checks the IK component in both directions: while active the limbs go to the goals, and while
 * inactive the goals go to the limbs. Rig builds a rider and gives the component three free goals;
 * each test sets ikActive, places goals, runs frames and measures distances.
 */
namespace Crankset.Game.Tests.Rider;

/// <summary>The general IK component: pulls limbs to targets while active, puts targets on the pose while not.</summary>
public sealed class IKComponentTests : EngineTest
{
    /// <summary>
    /// Only the right hand, the left foot and the look goal are assigned here, so the tests cover
    /// one arm and one leg.
    /// </summary>
    static (RiderBuilder.Parts parts, IK ik, Transform hand, Transform foot, Transform look) Rig()
    {
        var bike = new RiderTestBike();
        var parts = RiderBuilder.BuildRig(bike.Bike, bike.Mounts);
        var ik = parts.Rider.AddComponent<IK>();
        var hand = new SceneObject("hand goal").Transform;
        var foot = new SceneObject("foot goal").Transform;
        var look = new SceneObject("look goal").Transform;
        ik.rightHandObj = hand;
        ik.leftFootObj = foot;
        ik.lookAtObj = look;
        return (parts, ik, hand, foot, look);
    }

    [Fact]
    public void Active_IK_puts_hand_and_foot_on_their_targets()
    {
        var (parts, ik, hand, foot, look) = Rig();
        ik.ikActive = true;
        var shoulder = parts.Bones[RiderSkeleton.RUpperArm];
        var hip = parts.Bones[RiderSkeleton.LThigh];
        // One frame puts shoulder and hip in their animated places, since the goals are measured
        // from them.
        Frames(1);
        // The goals lie about 0.37 m from the shoulder and 0.65 m from the hip, close enough for
        // the limbs to reach within 5 mm.
        hand.Position = shoulder.Position + new Vector3(0.1f, -0.2f, 0.3f);
        foot.Position = hip.Position + new Vector3(0f, -0.6f, 0.25f);
        look.Position = new Vector3(3f, 1.5f, 5f);
        Frames(1);
        Assert.InRange(Vector3.Distance(parts.Bones[RiderSkeleton.RHand].Position, hand.Position), 0f, 0.005f);
        Assert.InRange(Vector3.Distance(parts.Bones[RiderSkeleton.LFoot].Position, foot.Position), 0f, 0.005f);
        Assert.Equal(1f, parts.Animator.LookAtWeight);
    }

    [Fact]
    public void Inactive_IK_leaves_the_animation_and_moves_targets_onto_it()
    {
        var (parts, ik, hand, foot, look) = Rig();
        ik.ikActive = false;
        hand.Position = new Vector3(5f, 5f, 5f);
        Frames(2);
        // The limbs stay animated (the hand is on its grip, not at the far target) ...
        Assert.InRange(Vector3.Distance(parts.Bones[RiderSkeleton.RHand].Position, parts.RightHandTarget.Position), 0f, 0.01f);
        Assert.Equal(0f, parts.Animator.LookAtWeight);
        // ... and the targets were put where the animation has the limbs.
        Assert.InRange(Vector3.Distance(hand.Position, parts.Bones[RiderSkeleton.RHand].Position), 0f, 0.01f);
        Assert.InRange(Vector3.Distance(foot.Position, parts.Bones[RiderSkeleton.LFoot].Position), 0f, 0.01f);
        var a = parts.Animator;
        // With nothing to look at, the look goal lands half a metre above and one metre ahead of
        // the body, turned with it.
        Assert.InRange(Vector3.Distance(look.Position, a.BodyPosition + a.BodyRotation * new Vector3(0f, 0.5f, 1f)), 0f, 1e-4f);
    }
}
