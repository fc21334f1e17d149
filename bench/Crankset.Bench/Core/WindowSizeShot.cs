using System.Globalization;

namespace Crankset.Bench.Core;

/// <summary>
/// A scene in a window of any size, for checking layouts away from 16:9.
/// Usage: shot-size scene width height frames file.png [bot]
/// </summary>
public static class WindowSizeShot
{
    public static int Run(string[] args)
    {
        if (args.Length < 6)
        {
            Console.WriteLine("usage: shot-size scene width height frames file.png [bot]");
            return 1;
        }
        int Arg(int i) => int.Parse(args[i], CultureInfo.InvariantCulture);
        SceneBuilderAttribute.RegisterAll(GameAssembly.Assembly);
        PreferenceStore.ResetForTests();
        LaunchOptions.Bot = args.Length > 6 && args[6] == "bot";
        if (LaunchOptions.Bot)
            PreferenceStore.SetInt("TutorialDone", 1);
        int ran = WindowHost.Run(new HostOptions
        {
            Width = Arg(2),
            Height = Arg(3),
            Frames = Arg(4),
            ScreenshotOnExit = args[5],
            Startup = () => SceneManager.LoadScene(args[1]),
        });
        Console.WriteLine($"frames {ran}, screenshot {args[5]}, errors {Log.Errors}, warnings {Log.Warnings}");
        return ran < 0 ? 1 : 0;
    }
}
