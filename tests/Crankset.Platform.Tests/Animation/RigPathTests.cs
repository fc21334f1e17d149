/*
 * Checks how an animator finds the bones of the test rig by hierarchy path and by humanoid role,
 * and what becomes of a role whose bone is missing. The theory makes both lookups on the rig and
 * then follows the same path on an instantiated copy. The fact destroys a bone, rebinds and lets a
 * nested component ask for IK on the missing hand while frames run, then judges the result by the
 * log counters.
 */
namespace Crankset.Platform.Tests.Animation;

public sealed class RigPathTests : EngineTest
{
    // The paths the crash ragdoll copies the rider's pose through.
    [Theory]
    [InlineData("Bip01/Bip01 Pelvis", HumanBone.Hips)]
    [InlineData("Bip01/Bip01 Pelvis/Bip01 Spine/Bip01 Spine1", HumanBone.Chest)]
    [InlineData("Bip01/Bip01 Pelvis/Bip01 Spine/Bip01 Spine1/Bip01 Spine2/Bip01 Neck/Bip01 Head", HumanBone.Head)]
    [InlineData("Bip01/Bip01 Pelvis/Bip01 Spine/Bip01 Spine1/Bip01 Spine2/Bip01 Neck/Bip01 L Clavicle/Bip01 L UpperArm", HumanBone.LeftUpperArm)]
    [InlineData("Bip01/Bip01 Pelvis/Bip01 Spine/Bip01 Spine1/Bip01 Spine2/Bip01 Neck/Bip01 L Clavicle/Bip01 L UpperArm/Bip01 L Forearm", HumanBone.LeftLowerArm)]
    [InlineData("Bip01/Bip01 Pelvis/Bip01 Spine/Bip01 Spine1/Bip01 Spine2/Bip01 Neck/Bip01 R Clavicle/Bip01 R UpperArm", HumanBone.RightUpperArm)]
    [InlineData("Bip01/Bip01 Pelvis/Bip01 Spine/Bip01 Spine1/Bip01 Spine2/Bip01 Neck/Bip01 R Clavicle/Bip01 R UpperArm/Bip01 R Forearm", HumanBone.RightLowerArm)]
    [InlineData("Bip01/Bip01 Pelvis/Bip01 Spine/Bip01 L Thigh", HumanBone.LeftUpperLeg)]
    [InlineData("Bip01/Bip01 Pelvis/Bip01 Spine/Bip01 L Thigh/Bip01 L Calf", HumanBone.LeftLowerLeg)]
    [InlineData("Bip01/Bip01 Pelvis/Bip01 Spine/Bip01 R Thigh", HumanBone.RightUpperLeg)]
    [InlineData("Bip01/Bip01 Pelvis/Bip01 Spine/Bip01 R Thigh/Bip01 R Calf", HumanBone.RightLowerLeg)]
    public void The_rigs_bones_are_found_by_the_ragdoll_paths_and_by_role(string path, HumanBone role)
    {
        var animator = TestRig.BuildAnimated();
        var bone = animator.GetBone(path);
        Assert.NotNull(bone);
        Assert.Same(bone, animator.GetBoneTransform(role));

        // A copy (the ragdoll) has the same paths below its root.
        var copy = SceneObject.Instantiate(animator.SceneObject);
        // The copy has its own transforms, so names are compared here and not references. A path
        // that finds nothing gives null, which fails against the bone's name.
        Assert.Equal(bone!.Name, copy.Transform.Find(path)?.Name);
    }

    [Fact]
    public void A_rig_without_a_bone_leaves_that_role_empty_and_IK_on_it_is_skipped_with_one_warning()
    {
        var animator = TestRig.BuildAnimated("Rider", new AnimatorController());
        SceneObject.DestroyImmediate(animator.GetBoneTransform(HumanBone.LeftHand)!.SceneObject);
        // The rebind has to follow the destruction, so that the roles are bound against a
        // hierarchy that no longer has the hand.
        animator.Rebind();
        animator.SceneObject.AddComponent<LeftHandGoal>();
        Frames(3);
        Assert.Null(animator.GetBoneTransform(HumanBone.LeftHand));
        // Three frames have run by now, so a count of 1 also shows that the warning is not
        // repeated from frame to frame.
        Assert.Equal(1, Log.Warnings);
        Assert.Equal(0, Log.Errors);
    }

    sealed class LeftHandGoal : Component
    {
        protected internal override void OnIK(int layerIndex)
        {
            var a = GetComponent<Animator>()!;
            a.SetIKPosition(IKGoal.LeftHand, Vector3.One);
            a.SetIKPositionWeight(IKGoal.LeftHand, 1f);
        }
    }
}
