namespace Crankset.Bench.Race;

/// <summary>
/// The race cases: <c>race [level] [runs] [opponents]</c> (throughput; opponents 0 by default),
/// <c>race tuning ...</c> (the computer riders against the bot), <c>race rivals-trace ...</c>, <c>race trace [level] [seed]</c>
/// (the bot's ride), <c>race shot level frames file.png [x y z]</c> (a window screenshot),
/// <c>race profile</c> (where a frame's time goes), <c>race probe</c> (static mesh cost), <c>race replay [level] [runs]</c> (what recording costs),
/// <c>race physics [level] [opponents,...] [runs]</c> (the physics step's parts, per racer),
/// <c>race fingerprint [level] [opponents] [seed] [difficulty]</c> (a race as hashes, to compare builds),
/// <c>race repeat ...</c> (each race run twice in one process: a repeat that differs shows leaked state).
/// The races run unwatched, as <c>crankset --headless</c> does; CRANKSET_SEEN=1 works out what a window shows as well.
/// </summary>
public static class RaceBench
{
    public static int Run(string[] args)
    {
        string sub = args.Length > 1 ? args[1] : "";
        var rest = args.Length > 1 && !int.TryParse(sub, out _) ? args.Skip(1).ToArray() : args;
        switch (sub)
        {
            case "trace":
                RaceTrace.Run(rest);
                return 0;
            case "shot":
                return RaceShot.Run(rest);
            case "profile":
                RaceFrameProfile.Run();
                return 0;
            case "tuning":
                RivalTuning.Run(rest);
                return 0;
            case "rivals-alloc":
                RivalAllocProbe.Run(rest);
                return 0;
            case "rivals-trace":
                RivalTrace.Run(rest);
                return 0;
            case "probe":
                StaticMeshProbe.Run();
                return 0;
            case "pairs":
                RacePairProbe.Run(rest);
                return 0;
            case "fingerprint":
                RaceFingerprint.Run(rest);
                return 0;
            case "physics":
                RacePhysicsBench.Run(rest);
                return 0;
            case "systems":
                RaceSystemProfile.Run(rest);
                return 0;
            case "replay":
                ReplayBench.Run(rest);
                return 0;
            case "repeat":
                RaceRepeatProbe.Run(rest);
                return 0;
            default:
                RaceThroughputBench.Run(rest);
                return 0;
        }
    }
}
