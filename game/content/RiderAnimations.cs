/// <summary>
/// The rider's animation controller, authored in code for one bicycle's mounts:
/// layer 0 rides (a blend by "lean" of blends by "moveAlong": hanging back, seated, standing,
/// each a pedalling cycle); layer 1 plays the one-shot stunts on their triggers and the spawn
/// blink; layer 2 pedals backwards (weight 0 until reversing); layer 3 puts the right foot on the
/// ground (weight 0 until stopping). The pedalling legs are keyed onto the pedals, so with the
/// foot IK off the feet still go round with the crank.
/// </summary>
public static class RiderAnimations
{
    public const int StuntLayer = 1;
    public const int BackwardLayer = 2;
    public const int FootDownLayer = 3;

    /// <summary>How long the spawn blink lasts.</summary>
    public const float BlinkLength = 2f;

    static readonly Dictionary<RiderMounts, AnimatorController> cache = new();

    /// <summary>The controller for a rider on these mounts (built once per set of mounts and shared).</summary>
    public static AnimatorController ControllerFor(in RiderMounts mounts)
    {
        if (cache.TryGetValue(mounts, out var c))
            return c;
        c = Build(mounts);
        cache[mounts] = c;
        return c;
    }

    static AnimatorController Build(RiderMounts m)
    {
        var holder = SceneObject.CreateTemplate("RiderPoseRig");
        var solver = new RiderPoseSolver(RiderSkeleton.BuildBones(holder.Transform, Vector3.Zero));
        try
        {
            var c = new AnimatorController("Rider");
            c.AddFloat("lean").AddFloat("moveAlong").AddFloat("reverseSpeed");

            var ride = new BlendTree1D("Ride", "lean");
            foreach (float lean in new[] { -1f, 0f, 1f })
            {
                var along = new BlendTree1D($"Ride lean {lean}", "moveAlong");
                foreach (float a in new[] { -1f, 0f, 1f })
                    along.Add(a, Cycle(solver, $"Pedal {a}/{lean}", phi => RiderPoses.Ride(m, a, lean, phi)));
                ride.Add(lean, along);
            }
            var baseLayer = c.BaseLayer;
            baseLayer.AddState("Ride", ride);

            var stunts = c.AddLayer("Stunts", 1f);
            var idle = stunts.AddState("Idle");
            stunts.AddOneShot("BunnyHop", Keyed(solver, m, "BunnyHop", 0.75f,
                (0f, "base"), (0.12f, "crouch"), (0.3f, "spring"), (0.48f, "tuck"), (0.75f, "base")), "bunnyHop", idle,
                0.06f, 0.15f);
            stunts.AddOneShot("Manual", Keyed(solver, m, "Manual", 1.1f,
                (0f, "base"), (0.25f, "hangBack"), (0.85f, "hangBack"), (1.1f, "base")), "manual", idle, 0.1f, 0.2f);
            stunts.AddOneShot("Backflip360", Keyed(solver, m, "Backflip360", 1.7f,
                (0f, "base"), (0.12f, "crouch"), (0.3f, "throwBack"), (0.55f, "flipTuck"), (1.25f, "flipTuck"),
                (1.5f, "open"), (1.7f, "base")), "backflip360", idle, 0.06f, 0.2f);
            stunts.AddOneShot("Rightflip180", Keyed(solver, m, "Rightflip180", 1.2f,
                (0f, "base"), (0.2f, "twist"), (0.85f, "twist"), (1.2f, "base")), "rightflip180", idle, 0.08f, 0.2f);
            // The blink moves no bone: the clip only times the state, the behaviour flashes the body.
            var blink = stunts.AddOneShot("BlinkMode", new AnimationClip("BlinkMode", BlinkLength), "BlinkMode", idle, 0f, 0f);
            blink.AddBehaviour<RiderBlinkState>();

            var backward = c.AddLayer("Backward", 0f);
            backward.AddState("PedalBackward", Cycle(solver, "PedalBackward", phi =>
            {
                var p = RiderPoses.Ride(m, -0.3f, 0f, -phi);
                p.HeadYaw = 35f;
                p.SpineYaw = 12f;
                return p;
            }));

            var footDown = c.AddLayer("FootDown", 0f);
            var footDownClip = Keyed(solver, m, "FootDown", 1f, (0f, "footDown"));
            footDownClip.Loop = true;
            footDown.AddState("FootDown", footDownClip);
            return c;
        }
        finally
        {
            SceneObject.DestroyImmediate(holder);
        }
    }

    /// <summary>One crank turn, keyed at even crank angles.</summary>
    static AnimationClip Cycle(RiderPoseSolver solver, string name, Func<float, RiderPoseTargets> pose)
    {
        var clip = new AnimationClip(name, RiderPoses.CycleLength, loop: true);
        for (int k = 0; k <= RiderPoses.CycleKeys; k++)
        {
            float f = k / (float)RiderPoses.CycleKeys;
            // The last key repeats the first exactly so the loop has no seam.
            float phi = k == RiderPoses.CycleKeys ? 0f : f * MathF.Tau;
            AddPose(clip, solver, f * RiderPoses.CycleLength, pose(phi));
        }
        return clip;
    }

    /// <summary>A clip through named poses at the given times.</summary>
    static AnimationClip Keyed(RiderPoseSolver solver, in RiderMounts m, string name, float length,
        params (float Time, string Pose)[] keys)
    {
        var clip = new AnimationClip(name, length);
        foreach (var (t, pose) in keys)
            AddPose(clip, solver, t, pose == "footDown" ? RiderPoses.FootDown(m) : RiderPoses.Stunt(m, pose));
        return clip;
    }

    static void AddPose(AnimationClip clip, RiderPoseSolver solver, float time, in RiderPoseTargets pose)
    {
        solver.Apply(pose);
        var keyed = solver.Capture();
        for (int i = 0; i < RiderSkeleton.Bones.Length; i++)
            clip.AddRotationKey(RiderSkeleton.PathOf(RiderSkeleton.Bones[i].Name), time, keyed.Rotations[i]);
        clip.AddPositionKey(RiderSkeleton.Root, time, keyed.RootPosition);
    }
}
