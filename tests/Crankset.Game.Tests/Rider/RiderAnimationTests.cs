/*
 * Exercises the rider's animator controller at three levels: its declared parameters, the poses of
 * its riding clip, and the stunt triggers. The first test inspects the controller alone. The other
 * two build a rig on a RiderTestBike and read bone positions back, one by posing the animator at a
 * chosen phase, the other by letting engine frames run. Expected positions come from the same
 * mounts and RiderPoses offsets the rig is built around, so they follow when those values change.
 */
namespace Crankset.Game.Tests.Rider;

/// <summary>The rider's code-authored controller: what the rider logic writes exists, clips fit the bicycle, stunts play once.</summary>
public sealed class RiderAnimationTests : EngineTest
{
    [Fact]
    public void Controller_declares_the_parameters_triggers_and_layers_the_rider_logic_writes()
    {
        var c = RiderAnimations.ControllerFor(RiderMounts.Bmx);
        foreach (var p in new[] { "lean", "moveAlong", "reverseSpeed" })
            Assert.Contains(c.Parameters, x => x.Name == p && x.Type == AnimatorParameterType.Float);
        foreach (var t in new[] { "bunnyHop", "manual", "backflip360", "rightflip180", "BlinkMode" })
            Assert.Contains(c.Parameters, x => x.Name == t && x.Type == AnimatorParameterType.Trigger);
        Assert.Equal("Backward", c.Layers[RiderAnimations.BackwardLayer].Name);
        Assert.Equal("FootDown", c.Layers[RiderAnimations.FootDownLayer].Name);
        // Both extra layers start at weight zero, so they leave the riding pose alone until the
        // rider logic raises them.
        Assert.Equal(0f, c.Layers[2].DefaultWeight);
        Assert.Equal(0f, c.Layers[3].DefaultWeight);
    }

    /// <summary>
    /// With the foot IK off (reversing, stopping) the legs are only the clip: its feet must go
    /// round the real pedal circle, and its hands sit on the grips.
    /// </summary>
    [Theory]
    [InlineData(-1f, -1f)]
    [InlineData(-1f, 0f)]
    [InlineData(-1f, 1f)]
    [InlineData(0f, -1f)]
    [InlineData(0f, 0f)]
    [InlineData(0f, 1f)]
    [InlineData(1f, -1f)]
    [InlineData(1f, 0f)]
    [InlineData(1f, 1f)]
    public void Pedalling_clip_keeps_feet_on_the_pedal_circle_and_hands_on_the_grips(float along, float lean)
    {
        var bike = new RiderTestBike();
        var parts = RiderBuilder.BuildRig(bike.Bike, bike.Mounts);
        var a = parts.Animator;
        a.SetFloat("moveAlong", along);
        a.SetFloat("lean", lean);
        var m = parts.Mounts;
        // Samples the turn in eighths: k = 2 gives f = 0.25 and phi of a quarter turn, so clip
        // time and crank angle must run in step.
        for (int k = 0; k < 8; k++)
        {
            float f = k / 8f;
            a.Play("Ride", 0, f);
            // Evaluating with zero elapsed time poses the bones without moving the clip past the
            // phase just set.
            a.Evaluate(0f);
            float phi = f * MathF.Tau;
            var rightAnkle = m.Pedal(true, phi) + RiderPoses.AnkleOverPedal;
            var leftAnkle = m.Pedal(false, phi) + RiderPoses.AnkleOverPedal;
            Assert.InRange(Vector3.Distance(parts.Bones[RiderSkeleton.RFoot].Position, rightAnkle), 0f, 0.01f);
            Assert.InRange(Vector3.Distance(parts.Bones[RiderSkeleton.LFoot].Position, leftAnkle), 0f, 0.01f);
            // At full lean the clip holds the bars turned into the corner.
            float steer = lean * RiderPoses.LeanSteerAngle;
            // The wrist offset must turn with the bars; left unrotated, it would point the wrong
            // way at lean 1 or -1.
            var turn = VectorMath.AngleAxis(steer, Vector3.UnitY);
            var rightWrist = m.SteeredGrip(m.RightGrip, steer) + turn * RiderPoses.WristBehindGrip;
            var leftWrist = m.SteeredGrip(m.LeftGrip, steer) + turn * RiderPoses.WristBehindGrip;
            Assert.InRange(Vector3.Distance(parts.Bones[RiderSkeleton.RHand].Position, rightWrist), 0f, 0.01f);
            Assert.InRange(Vector3.Distance(parts.Bones[RiderSkeleton.LHand].Position, leftWrist), 0f, 0.01f);
        }
    }

    [Theory]
    [InlineData("bunnyHop", "BunnyHop", 0.75f)]
    [InlineData("manual", "Manual", 1.1f)]
    [InlineData("backflip360", "Backflip360", 1.7f)]
    [InlineData("rightflip180", "Rightflip180", 1.2f)]
    public void Stunt_trigger_plays_its_clip_once_and_returns(string trigger, string state, float length)
    {
        var bike = new RiderTestBike();
        var a = RiderBuilder.BuildRig(bike.Bike, bike.Mounts).Animator;
        Frames(2);
        // The bone stays live while restHead below is a copied value, so their distance shows how
        // far the stunt carries the head.
        var head = a.GetBone(RiderSkeleton.PathOf(RiderSkeleton.Head))!;
        var restHead = head.Position;
        a.SetTrigger(trigger);
        Frames(1);
        // One frame after the trigger the stunt is still being blended in, so it is the next state
        // and not yet the current one.
        Assert.Equal(state, a.GetNextStateName(RiderAnimations.StuntLayer));
        float moved = 0f;
        // Allows the clip's length plus half a second for blending in and out: 0.75 s gives 45 +
        // 30 = 75 frames.
        int frames = (int)MathF.Ceiling(length * 60f) + 30;
        for (int i = 0; i < frames; i++)
        {
            Frames(1);
            moved = MathF.Max(moved, Vector3.Distance(head.Position, restHead));
        }
        Assert.True(moved > 0.05f, $"the head moved only {moved:0.000} m during {state}");
        Assert.Equal("Idle", a.GetCurrentStateName(RiderAnimations.StuntLayer));
        Assert.False(a.IsInTransition(RiderAnimations.StuntLayer));
    }
}
