namespace Crankset.Platform.Tests.Rendering;

/// <summary>
/// Every quality level draws the lit world: each builds its own shaders (corner lighting at Low,
/// shadow look-ups at Medium and High, edge smoothing at High), and a build that failed to
/// compile would leave the boxes flat or the ground without their shadows (Low's soft blobs
/// stay mostly under a box, so only the levels with a shadow map are held to that).
/// </summary>
public sealed class QualityLevelFrameTests : EngineTest
{
    static Texture? Shot(int level)
    {
        var dir = Path.Combine(Path.GetTempPath(), "crankset-quality-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Directory.CreateDirectory(dir);
        string file = Path.Combine(dir, $"level{level}.png");
        File.Delete(file);
        Application.QualityLevel = level;
        WindowHost.Run(new HostOptions
        {
            Frames = 6,
            ScreenshotOnExit = file,
            Startup = () =>
            {
                RenderSettings.Reset();
                RenderSettings.Fog = false;
                // Low in front of the camera, so the shadows fall towards it across the ground.
                Light.CreateSun(new Vector3(0.5f, -0.7f, -0.8f));
                var cam = new SceneObject("Cam") { Tag = "MainCamera" };
                cam.Transform.Position = new Vector3(0, 2.2f, -6);
                cam.Transform.Rotation = VectorMath.Euler(8, 0, 0);
                cam.AddComponent<Camera>();
                MeshRenderer.Add(new SceneObject("Ground"), Mesh.Plane(60, 60), new Material(new Color(0.5f, 0.5f, 0.5f)) { Glossiness = 0 });
                foreach (var (x, z) in new[] { (1.6f, 1.5f), (-1.8f, 2.5f) })
                {
                    var box = new SceneObject("Box");
                    box.Transform.Position = new Vector3(x, 0.6f, z);
                    box.Transform.Rotation = VectorMath.Euler(0, 30, 0);
                    MeshRenderer.Add(box, Mesh.Box(1.2f, 1.2f, 1.2f), new Material(new Color(0.9f, 0.1f, 0.1f)) { Glossiness = 0.5f });
                }
            },
        });
        return File.Exists(file) ? Texture.Load(file) : null;
    }

    [RenderWindowFact]
    public void Every_level_shades_the_boxes_and_the_shadow_map_levels_darken_the_ground_beside_them()
    {
        for (int level = 0; level < QualitySettings.Levels.Count; level++)
        {
            var t = Shot(level);
            Assert.NotNull(t);
            // Red box pixels, split into the sunlit and the turned-away faces by brightness.
            int bright = 0, dim = 0, dark = 0;
            for (int y = 0; y < t!.Height; y++)
                for (int x = 0; x < t.Width; x++)
                {
                    var c = t.GetPixel(x, y);
                    if (c.R > 0.25f && c.G < 0.2f && c.B < 0.2f)
                    {
                        if (c.R > 0.6f)
                            bright++;
                        else
                            dim++;
                    }
                    float max = MathF.Max(c.R, MathF.Max(c.G, c.B)), min = MathF.Min(c.R, MathF.Min(c.G, c.B));
                    if (y > t.Height / 2 && max - min < 0.12f && max < 0.4f)
                        dark++;
                }
            string name = QualitySettings.Levels[level].Name;
            Assert.True(bright > 2000 && dim > 2000, $"{name}: lit {bright} and turned-away {dim} box pixels");
            if (QualitySettings.Levels[level].Shadows == ShadowQuality.ShadowMap)
                Assert.True(dark > 1500, $"{name}: {dark} shadowed ground pixels");
        }
    }
}
