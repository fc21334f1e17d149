namespace Crankset.Platform.Tests.Rendering;

/// <summary>
/// A mesh shared by enough renderers goes up instanced; when some of them go away it is drawn
/// singly again. Either way each copy keeps its own material's colour.
/// </summary>
public sealed class InstancedBatchTests : EngineTest
{
    sealed class Director : Component
    {
        public string dir = "";
        public List<SceneObject> extra = new();
        public int drawnMeshes, meshDrawCalls;
        int frame;

        protected internal override void OnFrame()
        {
            frame++;
            if (frame == 6)
            {
                Screenshots.Request(Path.Combine(dir, "many.png"));
                var r = Engine.GetSystem<RenderSystem>()!;
                (drawnMeshes, meshDrawCalls) = (r.DrawnMeshes, r.MeshDrawCalls);
            }
            if (frame == 8)
                foreach (var o in extra)
                    SceneObject.Destroy(o);
            if (frame == 14)
                Screenshots.Request(Path.Combine(dir, "few.png"));
        }
    }

    static bool IsRed(Color c) => c.R > 0.4f && c.G < 0.2f && c.B < 0.2f;

    static bool IsGreen(Color c) => c.G > 0.35f && c.R < 0.25f && c.B < 0.25f;

    /// <summary>Red and green pixels in the left half of the shot, where the two boxes that stay are.</summary>
    static (int red, int green) Count(Texture t)
    {
        int red = 0, green = 0;
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width / 2; x++)
            {
                var c = t.GetPixel(x, y);
                if (IsRed(c))
                    red++;
                else if (IsGreen(c))
                    green++;
            }
        return (red, green);
    }

    [RenderWindowFact]
    public void Boxes_keep_their_colour_after_their_batch_shrinks_below_the_instancing_size()
    {
        var dir = Path.Combine(Path.GetTempPath(), "crankset-instancing-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Directory.CreateDirectory(dir);
        Director d = null!;
        WindowHost.Run(new HostOptions
        {
            Frames = 16,
            Startup = () =>
            {
                RenderSettings.Reset();
                RenderSettings.Fog = false;
                Light.CreateSun(new Vector3(0.3f, -1f, 0.5f));
                var cam = new SceneObject("Cam") { Tag = "MainCamera" };
                cam.Transform.Position = new Vector3(0, 1.5f, -7);
                cam.AddComponent<Camera>();
                // A green floor drawn before the boxes: the colour a broken draw picked up.
                MeshRenderer.Add(new SceneObject("Floor"), Mesh.Plane(40, 40), new Material(new Color(0.1f, 0.6f, 0.1f)));
                var box = Mesh.Box(1f, 1f, 1f);
                var red = new Material(new Color(0.9f, 0.05f, 0.05f));
                d = new SceneObject("Director").AddComponent<Director>();
                d.dir = dir;
                for (int k = 0; k < 6; k++)
                {
                    var o = new SceneObject("Box" + k);
                    o.Transform.Position = new Vector3(-3.2f + k * 1.3f, 1.2f, 0f);
                    MeshRenderer.Add(o, box, red);
                    if (k >= 2)
                        d.extra.Add(o);
                }
            },
        });
        var many = Texture.Load(Path.Combine(dir, "many.png"));
        var few = Texture.Load(Path.Combine(dir, "few.png"));
        var (red0, _) = Count(many);
        var (red1, green1) = Count(few);
        // Singly the six boxes and the floor take a draw each in the view and in the sun's depth pass.
        Assert.True(d.meshDrawCalls < d.drawnMeshes, $"{d.meshDrawCalls} draw calls for {d.drawnMeshes} meshes: the boxes did not go up instanced");
        Assert.True(red0 > 1500, $"red pixels with six boxes: {red0}");
        // Three of the six boxes are in the left half; two of them stay.
        Assert.True(red1 > red0 * 0.5f, $"red pixels of the two boxes left: {red1} (were {red0})");
        Assert.True(green1 < 0.6f * (few.Width / 2) * few.Height, $"green pixels: {green1}");
    }
}
