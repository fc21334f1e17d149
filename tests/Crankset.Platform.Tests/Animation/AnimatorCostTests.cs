/*
 * Measures the managed memory that evaluating a fully loaded rider allocates: four limb goals, a
 * look-at, two weighted layers, blends and triggers. The local Run drives the animator directly
 * through Evaluate, first as warm-up and then between two readings of the thread's allocation
 * counter, so one-time costs fall outside the measurement.
 */
namespace Crankset.Platform.Tests.Animation;

public sealed class AnimatorCostTests : EngineTest
{
    [Fact]
    public void A_frame_of_a_rider_with_IK_look_at_and_layers_allocates_nothing()
    {
        var animator = TestRig.BuildAnimated();
        var targets = animator.SceneObject.AddComponent<TestRig.LimbTargets>();
        Transform Target(string name, Vector3 p)
        {
            var o = new SceneObject(name);
            o.Transform.Position = p;
            return o.Transform;
        }
        targets.leftHand = Target("grip L", new Vector3(-0.25f, 1.2f, 0.45f));
        targets.rightHand = Target("grip R", new Vector3(0.25f, 1.2f, 0.45f));
        targets.leftFoot = Target("pedal L", new Vector3(-0.1f, 0.3f, 0.2f));
        targets.rightFoot = Target("pedal R", new Vector3(0.1f, 0.4f, 0.1f));
        targets.lookAt = Target("poi", new Vector3(2f, 1.6f, 4f));
        targets.rotationWeight = 0.5f;
        animator.SetLayerWeight(3, 0.4f);
        animator.SetLayerWeight(2, 1f);
        // Spends the one-time warning for the unknown trigger before anything is measured.
        animator.SetTrigger("NoSuchTrigger");
        Frames(3);

        void Run(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                animator.SetFloat("lean", MathF.Sin(i * 0.1f));
                animator.SetFloat("moveAlong", MathF.Cos(i * 0.1f));
                // Starts a stunt 8 times in 400 frames, so transitions are measured as well as
                // steady riding.
                if (i % 50 == 0)
                    animator.SetTrigger("bunnyHop");
                // A game script may keep calling a parameter the controller lacks: logged once, free after.
                animator.SetTrigger("NoSuchTrigger");
                animator.Evaluate(1f / 60f);
            }
        }
        Run(200);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(400);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The runtime's own tier-up work can show up as a few dozen bytes once; anything per frame would be thousands.
        Assert.True(allocated < 400, $"{allocated} bytes in 400 frames");
        // Proves the IK really ran; a skipped pass would also allocate nothing.
        Assert.True(Vector3.Distance(animator.GetBoneTransform(HumanBone.RightHand)!.Position, targets.rightHand.Position) < 0.001f);
    }
}
