using System.Diagnostics;

namespace Crankset.Platform;

/// <summary>
/// What the physics layer spends, summed over steps, for the benches: the parts of a step, the
/// ray casts (the wheels' and everyone else's), the pairs the narrow phase is asked about, and
/// the bytes a step allocates. Off in the game: while off nothing is timed or counted.
/// </summary>
internal static class PhysicsProfile
{
    internal static bool On;

    internal static long Steps;
    internal static long StepTicks, PrepareTicks, WheelTicks, WorldTicks, FinishTicks;
    internal static long StepBytes;
    internal static long RayTicks, Rays, WheelRays, WheelRayTicks;
    internal static long PairsOffered, PairsRejected;
    internal static long RayTreeBuilds, RayTreeTicks;
    internal static long Teleports;
    internal static long ActiveBodies, ActiveProxies, PotentialPairs, Contacts;
    internal static readonly double[] WorldStages = new double[(int)Jitter2.World.Timings.Last];
    internal static readonly double[] TreeStages = new double[(int)Jitter2.Collision.DynamicTree.Timings.Last];

    internal static void Reset()
    {
        Steps = StepTicks = PrepareTicks = WheelTicks = WorldTicks = FinishTicks = StepBytes = 0;
        RayTicks = Rays = WheelRays = WheelRayTicks = PairsOffered = PairsRejected = 0;
        RayTreeBuilds = RayTreeTicks = Teleports = 0;
        ActiveBodies = ActiveProxies = PotentialPairs = Contacts = 0;
        Array.Clear(WorldStages);
        Array.Clear(TreeStages);
    }

    internal static long Now => On ? Stopwatch.GetTimestamp() : 0;

    /// <summary>Adds the world's own stage timings and counts after a step.</summary>
    internal static void AfterWorldStep(Jitter2.World world)
    {
        for (int i = 0; i < WorldStages.Length; i++)
            WorldStages[i] += world.DebugTimings[i];
        var tree = world.DynamicTree;
        for (int i = 0; i < TreeStages.Length; i++)
            TreeStages[i] += tree.DebugTimings[i];
        ActiveBodies += world.RigidBodies.Active.Length;
        ActiveProxies += tree.Proxies.Active.Length;
        PotentialPairs += tree.HashSetInfo.Count;
        Contacts += world.RawData.ActiveContacts.Length;
    }
}
