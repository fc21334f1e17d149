namespace Crankset.Bench;

/// <summary>Benchmarks: run with a name (see --help); each prints its figures as plain lines.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        switch (args.FirstOrDefault())
        {
            case "race-profile":
                Race.RaceFrameProfile.Run();
                return 0;
            case "race":
                Race.RaceThroughputBench.Run(args);
                return 0;
            case "animation":
                Animation.AnimationBench.Run();
                return 0;
        }
        Console.WriteLine("usage: Crankset.Bench <name>");
        return args.Length == 0 ? 0 : 1;
    }
}
