/*
 * Runs the game as a child process with a display, has it save a screenshot of the scene, and
 * judges the picture by counting pixels instead of comparing it with a stored image. The process
 * has to exit with code 0 before the file is read, and its error output becomes the failure
 * message. TinyPng turns the file into pixels that one sampling loop classifies.
 */
namespace Crankset.Platform.Tests.App;

/// <summary>The menu scene in a real window: it draws the stage, the title and the coin counter.</summary>
public sealed class MenuWindowTests : EngineTest
{
    readonly string data = CranksetProcess.NewDataDir();

    [AppWindowFact]
    public void The_menu_opens_in_the_window_with_its_amber_title_over_a_lit_stage()
    {
        var shot = Path.Combine(data, "menu.png");
        var (exit, _, err) = CranksetProcess.Run(["--scene", "BaseScene", "--seconds", "2.5", "--screenshot", shot, "--data-dir", data], data, withDisplay: true);
        Assert.True(exit == 0, err);
        var png = TinyPng.Read(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));

        static bool Amber((byte r, byte g, byte b) c) => c.r > 200 && c.g is > 140 and < 215 && c.b < 90;
        int title = 0, stage = 0;
        var colours = new HashSet<(byte R, byte G, byte B)>();
        // Sampling each third pixel both ways gives 240 rows of 427 samples, so the thresholds
        // below count samples, not screen pixels. The rows below y = 380 hold 113 × 427 = 48,251
        // of them, and about a fifth must be brighter than near black.
        for (int y = 0; y < png.Height; y += 3)
        {
            for (int x = 0; x < png.Width; x += 3)
            {
                var c = png.At(x, y);
                colours.Add(c);
                if (x < 440 && y is > 100 and < 190 && Amber(c))
                    title++;
                if (y > 380)
                    stage += c.R + c.G + c.B > 60 ? 1 : 0;
            }
        }
        Assert.True(title > 200, $"{title} amber title pixels");
        Assert.True(colours.Count > 200, $"only {colours.Count} colours");
        Assert.True(stage > 10_000, "the lower half is dark: no lit stage");
    }
}
