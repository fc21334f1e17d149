/*
 * Takes its settings by position from args, registers the scene builders, then leaves loading,
 * drawing and the screenshot on exit to one WindowHost.Run call.
 */
using System.Globalization;

namespace Crankset.Bench.Rendering;

/// <summary>Opens a window on a scene for some frames and writes a screenshot: <c>render-shot [scene] [frames] [file.png]</c>.</summary>
public static class RenderDemoShot
{
    public static int Run(string[] args)
    {
        string scene = args.Length > 1 ? args[1] : "RenderDemo";
        int frames = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 30;
        string file = args.Length > 3 ? args[3] : "renderdemo.png";
        SceneBuilderAttribute.RegisterAll(typeof(RenderDemoScene).Assembly);
        // The quality level is optional and set before the window opens.
        if (args.Length > 4)
            Application.QualityLevel = int.Parse(args[4], CultureInfo.InvariantCulture);
        int ran = WindowHost.Run(new HostOptions
        {
            Frames = frames,
            ScreenshotOnExit = file,
            Startup = () => SceneManager.LoadScene(scene),
        });
        Console.WriteLine($"frames {ran}, screenshot {file}, errors {Log.Errors}");
        // Logged errors are only printed; a negative frame count alone gives exit code 1.
        return ran < 0 ? 1 : 0;
    }
}
