/*
 * Times Animator.Evaluate alone, by calling it directly in a loop rather than running whole engine
 * frames. Run builds the riders with their limb targets, lets the engine run a few frames, then
 * measures time and allocations and prints both. It resets the engine before and after, so scenes
 * already set up do not survive it.
 */
using System.Diagnostics;

namespace Crankset.Bench.Animation;

/// <summary>Cost of animating riders: layers, a blend, four limb goals and a look-at each.</summary>
public static class AnimationBench
{
    public static void Run()
    {
        Engine.Reset();
        Log.EchoToConsole = false;
        const int riders = 12;
        const int frames = 2000;
        var animators = new Animator[riders];
        for (int r = 0; r < riders; r++)
        {
            var a = TestRig.BuildAnimated("Rider" + r);
            a.Transform.Position = new Vector3(r * 2f, 0f, 0f);
            var t = a.SceneObject.AddComponent<TestRig.LimbTargets>();
            t.leftHand = Target(a, new Vector3(-0.25f, 1.2f, 0.45f));
            t.rightHand = Target(a, new Vector3(0.25f, 1.2f, 0.45f));
            t.leftFoot = Target(a, new Vector3(-0.1f, 0.3f, 0.2f));
            t.rightFoot = Target(a, new Vector3(0.1f, 0.4f, 0.1f));
            t.lookAt = Target(a, new Vector3(2f, 1.6f, 4f));
            a.SetLayerWeight(3, 0.4f);
            animators[r] = a;
        }
        // These frames come before the baselines are read, so first-use costs they trigger stay
        // out of the figures.
        Engine.RunFrames(10);
        // Counts this thread's allocations only.
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int f = 0; f < frames; f++)
        {
            for (int r = 0; r < riders; r++)
            {
                // The offset r gives each rider a different lean within a frame.
                animators[r].SetFloat("lean", MathF.Sin(f * 0.05f + r));
                animators[r].SetFloat("moveAlong", 0.8f);
                animators[r].Evaluate(1f / 60f);
            }
        }
        sw.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        // Divides by 24,000 evaluations, so 240 ms in total reads as 10 us.
        double perRider = sw.Elapsed.TotalMicroseconds / (frames * (double)riders);
        Console.WriteLine(FormattableString.Invariant($"animation: {riders} riders x {frames} frames"));
        Console.WriteLine(FormattableString.Invariant($"animation: {perRider:F1} us per rider per frame, {bytes} bytes allocated"));
        Engine.Reset();
    }

    static Transform Target(Animator a, Vector3 local)
    {
        // Parented to the rider, so local is relative to that rider's own position.
        var o = new SceneObject("target", a.Transform);
        o.Transform.LocalPosition = local;
        return o.Transform;
    }
}
