/*
 * Times one synthetic scene twice in the same process and prints median, p90 and their ratio, so a
 * change in the layer's overhead shows up as a change in one number. Run calls Ours, which builds
 * the scene as engine objects and collects intervals through a FrameClock component, then Bare,
 * which issues the raylib calls itself. Both take positions from Place and discard the start of
 * the run, and both hand back plain lists of milliseconds for Median and Percentile. Camera, sun,
 * colours and label grid are written out separately in each, so a change to one must be repeated
 * in the other.
 */
using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Color = Crankset.Platform.Color;
using Material = Crankset.Platform.Material;
using Mesh = Crankset.Platform.Mesh;

namespace Crankset.Bench.Rendering;

/// <summary>
/// Frame time at 1280×720 of 2,000 lit meshes with sun shadows and a 60-label HUD through our
/// layer, against a bare raylib loop drawing the same meshes by hand (same lit shader and
/// shadow pass, one DrawMesh per object, raylib's own text). Run under Xvfb:
/// <c>Crankset.Bench render [frames]</c>.
/// </summary>
public static class RenderBench
{
    const int Count = 2000;
    const int Labels = 60;

    public static int Run(string[] args)
    {
        // args[0] is the command's own name, so the frame count is the second entry; text that is
        // not an integer throws here, before any window opens.
        int frames = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 240;
        if (!WindowHost.CanOpenWindow)
        {
            Console.WriteLine("render: no DISPLAY (run under xvfb-run)");
            return 1;
        }
        Log.EchoToConsole = false;
        // One after the other, since raylib holds a single global window.
        var ours = Ours(frames);
        var bare = Bare(frames);
        double mo = Median(ours), mb = Median(bare);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"render: {Count} lit meshes + shadows + {Labels} labels, 1280x720, {frames} frames"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  ours  median {mo:0.00} ms  (p90 {Percentile(ours, 0.9):0.00} ms)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  bare  median {mb:0.00} ms  (p90 {Percentile(bare, 0.9):0.00} ms)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  ratio ours/bare {mo / mb:0.00}"));
        return 0;
    }

    /// <summary>
    /// Lays meshes out row by row on a square grid. For 2,000 the side is ceil(44.7) = 45, so x
    /// runs from -36 to 34.4 and z from 4 to 74.4, with 20 meshes in the last row. The kind cycles
    /// 0, 1, 2 and selects both shape and colour.
    /// </summary>
    static (Vector3 pos, int kind) Place(int i)
    {
        int side = (int)MathF.Ceiling(MathF.Sqrt(Count));
        float x = (i % side - side / 2f) * 1.6f;
        float z = (i / side) * 1.6f + 4f;
        return (new Vector3(x, 0.5f, z), i % 3);
    }

    static string LabelText(int i) => "选手" + i.ToString(CultureInfo.InvariantCulture) + " 排名 " + (i % 6 + 1).ToString(CultureInfo.InvariantCulture) + "/6";

    /// <summary>
    /// Records the time from one OnFrame to the next, which spans a whole turn of the main loop,
    /// drawing included.
    /// </summary>
    sealed class FrameClock : Component
    {
        public readonly List<double> times = new();
        readonly Stopwatch sw = Stopwatch.StartNew();
        double last;

        protected internal override void OnFrame()
        {
            double now = sw.Elapsed.TotalMilliseconds;
            // Early frames carry start-up work and are dropped; last is still updated on them, so
            // the first sample kept covers one frame and not the whole warm-up.
            if (Time.FrameCount > 30)
                times.Add(now - last);
            last = now;
        }
    }

    static List<double> Ours(int frames)
    {
        Engine.Reset();
        // Assigned inside Startup; if that callback never runs it stays null, the list comes back
        // empty and the medians print as NaN.
        FrameClock? clock = null;
        WindowHost.Run(new HostOptions
        {
            Frames = frames + 31,
            TargetFps = 10000,
            Startup = () =>
            {
                Light.CreateSun(new Vector3(-0.4f, -1f, 0.5f));
                var cam = new SceneObject("Cam") { Tag = "MainCamera" };
                cam.Transform.Position = new Vector3(0, 22, -18);
                cam.Transform.LookAt(new Vector3(0, 0, 30));
                cam.AddComponent<Camera>().FarClip = 400;
                MeshRenderer.Add(new SceneObject("Ground"), Mesh.Plane(200, 200), new Material(new Color(0.5f, 0.6f, 0.45f)));
                var meshes = new[] { Mesh.Box(1, 1, 1), Mesh.Sphere(0.5f, 24, 12), Mesh.Cylinder(0.45f, 1f, 24) };
                var mats = new[] { new Material(new Color(0.9f, 0.3f, 0.2f)), new Material(new Color(0.2f, 0.5f, 0.9f)), new Material(new Color(0.95f, 0.8f, 0.2f)) };
                for (int i = 0; i < Count; i++)
                {
                    // One index picks both mesh and material, so the objects share just three
                    // combinations, of 667, 667 and 666 members.
                    var (p, k) = Place(i);
                    var o = new SceneObject("M");
                    o.Transform.Position = p;
                    MeshRenderer.Add(o, meshes[k], mats[k]);
                }
                var canvas = UI.CreateCanvas().Transform;
                for (int i = 0; i < Labels; i++)
                    UI.CreateText(canvas, "L", LabelText(i), 18, Anchor.TopLeft, new Vector2(10 + (i % 6) * 210, 10 + (i / 6) * 30), new Vector2(200, 28), TextAnchor.MiddleLeft)
                        .WithOutline(1.5f);
                clock = new SceneObject("Clock").AddComponent<FrameClock>();
            },
        });
        // Read before the reset below, while the render system still holds its counts.
        var r = Engine.GetSystem<RenderSystem>();
        Console.WriteLine($"  ours: {r?.DrawnMeshes} meshes drawn in {r?.MeshDrawCalls} mesh draw calls per frame");
        var t = clock?.times ?? new List<double>();
        Engine.Reset();
        return t;
    }

    static unsafe List<double> Bare(int frames)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Multisampling is a window creation hint, so it has to be set before InitWindow.
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(1280, 720, "bare");
        // Compiled without instancing because every object here goes through its own DrawMesh
        // call.
        var lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex(instanced: false, textured: true, glossy: true, shadowTaps: 9, unlit: false), Shaders.LitFragment(textured: true, glossy: true, shadowTaps: 9, unlit: false));
        var depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        var mat = Raylib.LoadMaterialDefault();
        mat.Shader = lit;
        var dmat = Raylib.LoadMaterialDefault();
        dmat.Shader = depth;
        // GenMeshSphere takes rings before slices.
        var meshes = new[] { Raylib.GenMeshCube(1, 1, 1), Raylib.GenMeshSphere(0.5f, 12, 24), Raylib.GenMeshCylinder(0.45f, 1f, 24) };
        var ground = Raylib.GenMeshPlane(200, 200, 1, 1);
        var colors = new[] { new Raylib_cs.Color(230, 77, 51, 255), new Raylib_cs.Color(51, 128, 230, 255), new Raylib_cs.Color(242, 204, 51, 255) };
        var models = new Matrix4x4[Count];
        for (int i = 0; i < Count; i++)
        {
            var (p, _) = Place(i);
            // Z is negated because raylib's camera here looks down -Z; the camera, its target and
            // the sun are mirrored the same way. The transpose moves the translation from
            // System.Numerics' last row to where raylib reads it.
            models[i] = Matrix4x4.Transpose(Matrix4x4.CreateTranslation(p.X, p.Y, -p.Z));
        }
        uint fbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(fbo);
        // The false asks for a texture and not a renderbuffer, since the lit shader has to sample
        // it.
        uint shadowTex = Rlgl.LoadTextureDepth(2048, 2048, false);
        Rlgl.FramebufferAttach(fbo, shadowTex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.DisableFramebuffer();
        var sunDir = Vector3.Normalize(new Vector3(-0.4f, -1f, -0.5f));
        var cam = new Camera3D(new Vector3(0, 22, 18), new Vector3(0, 0, -30), Vector3.UnitY, 60, CameraProjection.Perspective);
        int locLight = Raylib.GetShaderLocation(lit, "lightVP");
        Raylib.SetShaderValue(lit, Raylib.GetShaderLocation(lit, "sunDir"), sunDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, Raylib.GetShaderLocation(lit, "sunColor"), new Vector3(1.1f), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, Raylib.GetShaderLocation(lit, "ambientSky"), new Vector3(0.45f), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, Raylib.GetShaderLocation(lit, "ambientGround"), new Vector3(0.25f), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, Raylib.GetShaderLocation(lit, "uvTransform"), new Vector4(1, 1, 0, 0), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(lit, Raylib.GetShaderLocation(lit, "shadowOn"), 1, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(lit, Raylib.GetShaderLocation(lit, "shadowStrength"), 0.8f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(lit, Raylib.GetShaderLocation(lit, "shadowTexel"), 1f / 2048, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(lit, Raylib.GetShaderLocation(lit, "receiveShadows"), 1f, ShaderUniformDataType.Float);
        var times = new List<double>();
        var sw = Stopwatch.StartNew();
        double last = 0;
        for (int f = 0; f < frames + 31 && !Raylib.WindowShouldClose(); f++)
        {
            Raylib.BeginDrawing();
            // Shadow pass.
            var lview = Raymath.MatrixLookAt(new Vector3(0, 0, -30) - sunDir * 60, new Vector3(0, 0, -30), Vector3.UnitY);
            // Covers 100 by 100 units around the point the camera looks at, about 0.05 units per
            // shadow texel.
            var lproj = Raymath.MatrixOrtho(-50, 50, -50, 50, 0.1, 125);
            Rlgl.EnableFramebuffer(fbo);
            Rlgl.Viewport(0, 0, 2048, 2048);
            Rlgl.ClearScreenBuffers();
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PushMatrix();
            Rlgl.SetMatrixProjection(lproj);
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            Rlgl.SetMatrixModelView(lview);
            // BeginMode3D would turn this on, but the shadow pass runs outside it; with the test
            // off, OpenGL writes no depth and the map would stay empty.
            Rlgl.EnableDepthTest();
            for (int i = 0; i < Count; i++)
                Raylib.DrawMesh(meshes[i % 3], dmat, models[i]);
            Rlgl.DrawRenderBatchActive();
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PopMatrix();
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            Rlgl.DisableFramebuffer();
            // Unbinding the framebuffer leaves the viewport at 2048 square, so the window's size
            // is put back by hand.
            Rlgl.Viewport(0, 0, 1280, 720);
            Raylib.ClearBackground(new Raylib_cs.Color(150, 190, 230, 255));
            Raylib.BeginMode3D(cam);
            Raylib.SetShaderValueMatrix(lit, locLight, Raymath.MatrixMultiply(lview, lproj));
            // SetUniform writes to whichever program is bound, so the lit shader is bound first.
            Rlgl.EnableShader(lit.Id);
            // The albedo texture uses unit 0, so the shadow map stays bound in unit 10 through all
            // the draws below.
            int slot = 10;
            Rlgl.ActiveTextureSlot(slot);
            Rlgl.EnableTexture(shadowTex);
            Rlgl.SetUniform(Raylib.GetShaderLocation(lit, "shadowMap"), &slot, (int)ShaderUniformDataType.Int, 1);
            Rlgl.ActiveTextureSlot(0);
            mat.Maps[0].Color = new Raylib_cs.Color(128, 153, 115, 255);
            Raylib.DrawMesh(ground, mat, Matrix4x4.Identity);
            for (int i = 0; i < Count; i++)
            {
                // DrawMesh uploads this colour on each call, so one material serves all three
                // looks.
                mat.Maps[0].Color = colors[i % 3];
                Raylib.DrawMesh(meshes[i % 3], mat, models[i]);
            }
            Raylib.EndMode3D();
            // Latin text, as raylib's built-in font has no Chinese glyphs.
            for (int i = 0; i < Labels; i++)
                Raylib.DrawText("Racer " + i.ToString(CultureInfo.InvariantCulture), 10 + (i % 6) * 210, 10 + (i / 6) * 30, 18, Raylib_cs.Color.White);
            Raylib.EndDrawing();
            // Taken after EndDrawing so that the buffer swap counts; samples start at f = 31,
            // which gives exactly the requested number unless the window is closed early.
            double now = sw.Elapsed.TotalMilliseconds;
            if (f > 30)
                times.Add(now - last);
            last = now;
        }
        Raylib.CloseWindow();
        return times;
    }

    static double Median(List<double> t) => Percentile(t, 0.5);

    /// <summary>
    /// Picks an existing sample, rounding the rank down, without interpolating: with 240 samples
    /// the median is index 119 and p90 index 215. It sorts a copy, so the caller's list keeps frame
    /// order.
    /// </summary>
    static double Percentile(List<double> t, double q)
    {
        if (t.Count == 0)
            return double.NaN;
        var s = t.OrderBy(x => x).ToList();
        return s[Math.Clamp((int)(q * (s.Count - 1)), 0, s.Count - 1)];
    }
}
