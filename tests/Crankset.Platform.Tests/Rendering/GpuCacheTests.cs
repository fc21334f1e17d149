/*
 * Reloads one scene in a real window and watches how many meshes stay on the GPU. Build makes 25
 * boxes with their own meshes and textures, one box with the mesh all loads share, and a Reloader
 * that takes a sample and loads the scene again. The samples are static because each Reloader goes
 * with its scene; the test clears them first and judges them after the window closes.
 */
namespace Crankset.Platform.Tests.Rendering;

/// <summary>Scene loads in the real window give back the GPU copies of what the old scene built.</summary>
public sealed class GpuCacheTests : EngineTest
{
    // Shared by every load of the scene, as a template or a cached builder mesh would be.
    static readonly Mesh Shared = Mesh.Box(1, 1, 1);

    const int PerScene = 25;

    sealed class Reloader : Component
    {
        public static readonly List<int> Resident = new();
        public static bool SharedKept = true;
        int frame;

        protected internal override void OnFrame()
        {
            // Each load makes a new Reloader, so the count starts again at zero and the sample is
            // taken on its third frame.
            if (++frame < 3)
                return;
            Resident.Add(GpuCache.ResidentMeshes);
            SharedKept &= GpuCache.IsResident(Shared);
            if (Resident.Count >= 40)
                Engine.RequestQuit();
            else
                SceneManager.LoadScene("Meshes");
        }
    }

    static void Build()
    {
        var cam = new SceneObject("Cam") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 3, -12);
        cam.AddComponent<Camera>();
        Light.CreateSun(new Vector3(0.3f, -1f, 0.5f));
        for (int i = 0; i < PerScene; i++)
        {
            var o = new SceneObject("Box" + i);
            // Five columns, from x = -4 to 4, and five rows: box 7 stands at x = 0, y = 1.
            o.Transform.Position = new Vector3(i % 5 * 2 - 4, i / 5, 0);
            // A mesh and a texture of this load only.
            var tex = Texture.Generate(8, 8, (u, v) => new Color(u, v, i / (float)PerScene));
            // The heights differ by 0.01 so that no two boxes of a load have the same shape and
            // count as one mesh.
            MeshRenderer.Add(o, Mesh.Box(1, 1 + i * 0.01f, 1), new Material(Color.White, tex));
        }
        MeshRenderer.Add(new SceneObject("Shared"), Shared, new Material(Color.White));
        new SceneObject("Reloader").AddComponent<Reloader>();
    }

    [RenderWindowFact]
    public void Reloading_a_scene_40_times_keeps_the_gpu_copies_flat_and_the_shared_mesh_resident()
    {
        Reloader.Resident.Clear();
        Reloader.SharedKept = true;
        var freedBefore = GpuCache.Freed;
        SceneManager.Register("Meshes", 0, Build);
        int frames = WindowHost.Run(new HostOptions { TargetFps = 1000, Startup = () => SceneManager.LoadScene("Meshes") });
        Assert.True(frames > 0);
        Assert.Equal(40, Reloader.Resident.Count);
        // Without freeing, 25 meshes more every load: 1,000 after 40 loads.
        int steady = Reloader.Resident.Skip(5).Max();
        Assert.True(steady <= 3 * PerScene + 10, $"resident GPU meshes grew to {steady}: {string.Join(", ", Reloader.Resident)}");
        // 40 samples mean 39 reloads, which drop 39 * 25 = 975 meshes. Asking for 750 leaves room
        // for copies not yet freed at the end.
        Assert.True(GpuCache.Freed.Meshes - freedBefore.Meshes >= 30 * PerScene, $"only {GpuCache.Freed.Meshes - freedBefore.Meshes} meshes freed");
        Assert.True(GpuCache.Freed.Textures - freedBefore.Textures >= 30 * PerScene);
        Assert.True(Reloader.SharedKept, "the mesh every load shares lost its GPU copy");
        Assert.Equal(0, Log.Errors);
    }
}
