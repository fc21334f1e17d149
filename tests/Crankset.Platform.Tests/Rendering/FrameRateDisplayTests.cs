namespace Crankset.Platform.Tests.Rendering;

/// <summary>The frame-rate display in the window: drawn in the top-left corner when the setting is on, not otherwise.</summary>
public sealed class FrameRateDisplayTests : EngineTest
{
    sealed class Director : Component
    {
        public string dir = "";
        int frame;

        protected internal override void OnFrame()
        {
            frame++;
            if (frame == 40)
                Screenshots.Request(Path.Combine(dir, "on.png"));
            if (frame == 41)
                Input.PressKey(KeyCode.F3);
            if (frame == 46)
                Screenshots.Request(Path.Combine(dir, "off.png"));
        }
    }

    // The display's text is green, amber or red (by the frame rate, which a loaded machine makes
    // slow) on a dark plate; the blue backdrop and the plate are both dark in red and green.
    static int TextPixels(Texture t)
    {
        int n = 0;
        for (int y = 0; y < 40; y++)
            for (int x = 0; x < 220; x++)
            {
                var c = t.GetPixel(x, y);
                if (MathF.Max(c.R, c.G) > 0.5f)
                    n++;
            }
        return n;
    }

    [RenderWindowFact]
    public void Shown_by_the_setting_and_hidden_by_F3()
    {
        PreferenceStore.ResetForTests();
        PreferenceStore.SetInt(FrameRateMeter.SettingKey, 1);
        var dir = Path.Combine(Path.GetTempPath(), "crankset-fps-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Directory.CreateDirectory(dir);
        WindowHost.Run(new HostOptions
        {
            Frames = 48,
            Startup = () =>
            {
                RenderSettings.Reset();
                // A plain blue backdrop: nothing else in the corner looks like the text.
                RenderSettings.Sky = new GradientSky { Zenith = new Color(0.1f, 0.2f, 0.6f), Horizon = new Color(0.1f, 0.2f, 0.6f), SunGlow = Color.Clear };
                new SceneObject("Cam") { Tag = "MainCamera" }.AddComponent<Camera>();
                new SceneObject("Director").AddComponent<Director>().dir = dir;
            },
        });
        int on = TextPixels(Texture.Load(Path.Combine(dir, "on.png")));
        int off = TextPixels(Texture.Load(Path.Combine(dir, "off.png")));
        PreferenceStore.ResetForTests();
        Assert.True(on > 40, $"text pixels with the display on: {on}");
        Assert.True(off < 5, $"text pixels after F3: {off}");
    }
}
