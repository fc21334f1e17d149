/*
 * Turns the first command-line word into one benchmark call and the outcome into the process exit
 * code. Benchmarks whose Run returns nothing get a 0 here; the others have their own result passed
 * on. Those that take arguments receive the whole array, name included, so their own first
 * argument sits at index 1.
 */
namespace Crankset.Bench;

/// <summary>Benchmarks: run with a name; each prints its figures as plain lines.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        switch (args.Length > 0 ? args[0] : "")
        {
            case "race":
                return Race.RaceBench.Run(args);
            case "animation":
                Animation.AnimationBench.Run();
                return 0;
            case "audio-input":
                Audio.AudioInputBench.Run();
                return 0;
            case "physics":
                return Physics.PhysicsBench.Run(args);
            case "render":
                return Rendering.RenderBench.Run(args);
            case "shot-size":
                return Core.WindowSizeShot.Run(args);
            case "alloc":
                return Core.AllocationProbe.Run(args);
            case "track-images":
                return Rendering.TrackImageShot.Run(args);
            case "venue-shots":
                return Rendering.VenueShots.Run(args);
            case "venue-fps":
                return Rendering.VenueFrameBench.Run(args);
            case "venue-fps-one":
                return Rendering.VenueFrameBench.RunOne(args);
            case "scene-loads":
                return Rendering.SceneLoadMemoryBench.Run(args);
            case "bikes":
                return Bikes.BikeBench.Run();
            case "render-shot":
                return Rendering.RenderDemoShot.Run(args);
        }
        // Reached with no name, or with one that matches no case; the match is case-sensitive, so
        // Race ends up here too.
        Console.WriteLine("usage: Crankset.Bench <name>   (animation | audio-input | bikes | physics [rig counts...] | render | track-images [folder] | venue-shots [track] [folder] | venue-fps [frames] [scene:track ...] | render-shot [scene] [frames] [file.png] [quality] | scene-loads [scene] [loads] [frames per load])");
        // No arguments counts as asking for the usage line, 0; an unknown name gives 1, so a
        // calling script notices.
        return args.Length == 0 ? 0 : 1;
    }
}
