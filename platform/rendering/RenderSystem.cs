using Raylib_cs;

namespace Crankset.Platform;

/// <summary>
/// Draws the frame in the window: each enabled camera by depth (its sky, the sun's shadow map,
/// opaque meshes with the lit shader, instanced where many share a mesh and material, then
/// blob shadows, transparent meshes far to near, particles and lines), then 3D text and every
/// canvas. Registered by the window host; without it the world is plain data and nothing
/// touches a GPU.
/// </summary>
public sealed unsafe partial class RenderSystem : EngineSystem
{
    /// <summary>At least this many renderers of one mesh and material go up as one instanced draw.</summary>
    const int InstanceThreshold = 2;

    /// <summary>A mesh whose bounding sphere shows less than this radius in pixels draws its coarse version.</summary>
    const float CoarseBelowPixels = 18f;

    /// <summary>Shadow casters smaller than this many shadow-map texels in radius draw their coarse version into the map.</summary>
    const float CoarseShadowBelowTexels = 16f;

    Shader depth;
    Shader depthInstanced;
    Shader sky;
    readonly Dictionary<int, Shader> skyVariants = new();
    Raylib_cs.Material material;
    Raylib_cs.Material depthMaterial;
    Raylib_cs.Material depthMaterialInstanced;
    Raylib_cs.Material materialInstanced;
    Texture2D white;
    Texture2D blob;
    Texture? blobTexture;
    Texture? softTexture;
    Texture2D soft;
    bool ready;

    uint shadowFbo;
    uint shadowTex;
    uint noShadowTex;
    int shadowSize;
    Matrix4x4 lightVP;
    Vector3 shadowCentre;
    Quaternion shadowInverse = Quaternion.Identity;
    /// <summary>
    /// Half the side, in metres, of the square the shadow map covers. With shadowDepthRange, the
    /// depth it spans, it lets SetLitUniforms turn texels and centimetres into depth-map units.
    /// </summary>
    float shadowRange = 50f;
    float shadowDepthRange = 100f;
    /// <summary>
    /// Decided anew for each camera in DrawCamera, so within one frame it can be true for the main
    /// view and false for a camera drawing into a texture.
    /// </summary>
    bool shadowsThisFrame;

    readonly Dictionary<int, LitVariant> litVariants = new();
    Camera? litCamera;
    int litStamp;
    readonly Dictionary<(Mesh, MaterialLook, bool), List<MeshRenderer>> batches = new();
    readonly Dictionary<(Mesh, MaterialLook, bool), float> batchNear = new();
    readonly List<((Mesh, MaterialLook, bool) key, float near)> drawOrder = new();
    readonly List<List<MeshRenderer>> batchPool = new();
    readonly List<(MeshRenderer r, float d)> transparent = new();
    Matrix4x4[] instanceBuffer = new Matrix4x4[256];
    readonly RaylibUIPainter painter = new();

    public override int Order => 1000;

    /// <summary>Mesh draws in the last frame (instanced groups count each member).</summary>
    public int DrawnMeshes { get; private set; }

    /// <summary>Draw calls issued for meshes in the last frame (shadow pass included).</summary>
    public int MeshDrawCalls { get; private set; }

    /// <summary>Main-thread milliseconds spent in each pass of the last frame, by pass name (for the frame benches).</summary>
    public Dictionary<string, double> PassMs { get; } = new();

    readonly System.Diagnostics.Stopwatch passClock = System.Diagnostics.Stopwatch.StartNew();

    string passPrefix = "";

    /// <summary>Adds to a per-frame count kept with the pass times (vertices sent, for the benches).</summary>
    void PassCount(string name, double n)
    {
        name = Prefixed(name);
        PassMs[name] = PassMs.GetValueOrDefault(name) + n;
    }

    readonly Dictionary<string, string> prefixedNames = new();

    /// <summary>The pass's name as counted for the picture being drawn ("map." before a picture drawn into a texture), made once.</summary>
    string Prefixed(string name)
    {
        if (passPrefix.Length == 0)
            return name;
        if (!prefixedNames.TryGetValue(name, out var p))
            prefixedNames[name] = p = passPrefix + name;
        return p;
    }

    double PassStart() => passClock.Elapsed.TotalMilliseconds;

    void PassEnd(string name, double start)
    {
        double t = passClock.Elapsed.TotalMilliseconds - start;
        name = Prefixed(name);
        PassMs[name] = PassMs.GetValueOrDefault(name) + t;
    }

    sealed class LitLocations
    {
        public int SunDir, SunColor, AmbientSky, AmbientGround, ViewPos, FogColor, FogRange, Emission, Gloss,
            ShadowMap, ShadowStrength, ShadowTexel, ShadowBias, ShadowOffset, LightVP, UvTransform;

        public void Find(Shader s)
        {
            SunDir = Raylib.GetShaderLocation(s, "sunDir");
            SunColor = Raylib.GetShaderLocation(s, "sunColor");
            AmbientSky = Raylib.GetShaderLocation(s, "ambientSky");
            AmbientGround = Raylib.GetShaderLocation(s, "ambientGround");
            ViewPos = Raylib.GetShaderLocation(s, "viewPos");
            FogColor = Raylib.GetShaderLocation(s, "fogColor");
            FogRange = Raylib.GetShaderLocation(s, "fogRange");
            Emission = Raylib.GetShaderLocation(s, "emission");
            Gloss = Raylib.GetShaderLocation(s, "gloss");
            ShadowMap = Raylib.GetShaderLocation(s, "shadowMap");
            ShadowStrength = Raylib.GetShaderLocation(s, "shadowStrength");
            ShadowTexel = Raylib.GetShaderLocation(s, "shadowTexel");
            ShadowBias = Raylib.GetShaderLocation(s, "shadowBias");
            ShadowOffset = Raylib.GetShaderLocation(s, "shadowNormalOffset");
            LightVP = Raylib.GetShaderLocation(s, "lightVP");
            UvTransform = Raylib.GetShaderLocation(s, "uvTransform");
        }
    }

    void Init()
    {
        ready = true;
        depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        depthInstanced = Raylib.LoadShaderFromMemory(Shaders.DepthVertexInstanced, Shaders.DepthFragment);
        depthInstanced.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(depthInstanced, "instanceTransform");
        material = Raylib.LoadMaterialDefault();
        materialInstanced = Raylib.LoadMaterialDefault();
        depthMaterial = Raylib.LoadMaterialDefault();
        depthMaterial.Shader = depth;
        depthMaterialInstanced = Raylib.LoadMaterialDefault();
        depthMaterialInstanced.Shader = depthInstanced;
        white = GpuCache.Get(Texture.White);
        // The managed textures are kept with the handles: the GPU cache frees a copy whose texture is gone.
        blobTexture = Texture.Generate(64, 64, (u, v) =>
        {
            float d = MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f)) * 2f;
            // A dark core as wide as the caster's footprint, fading out beyond it.
            float a = Math.Clamp((1f - d) / 0.5f, 0f, 1f);
            return new Color(0, 0, 0, 0.8f * a * a * (3 - 2 * a));
        }, "Blob");
        blob = GpuCache.Get(blobTexture);
        softTexture = Texture.Generate(64, 64, (u, v) =>
        {
            float d = MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f)) * 2f;
            float a = Math.Clamp(1f - d, 0f, 1f);
            return new Color(1, 1, 1, a * a * (3 - 2 * a));
        }, "SoftParticle");
        soft = GpuCache.Get(softTexture);
        Application.QualityChanged += OnQualityChanged;
    }

    void OnQualityChanged(int level) => Log.Message($"Quality set to {QualitySettings.Current.Name}.");

    void EnsureShadowMap(int size)
    {
        // Cheap enough to call for every shadow pass: it rebuilds only when no framebuffer exists
        // or the size differs, as when the quality moves from 1024 to 2048 texels.
        if (size == shadowSize && shadowFbo != 0)
            return;
        if (shadowFbo != 0)
        {
            Rlgl.UnloadFramebuffer(shadowFbo);
            Rlgl.UnloadTexture(shadowTex);
        }
        shadowSize = size;
        shadowFbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(shadowFbo);
        // The map is a depth texture rather than a renderbuffer (the last argument), because the
        // lit shaders have to sample it afterwards.
        shadowTex = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(shadowFbo, shadowTex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(shadowFbo))
            Log.Warning("The shadow map framebuffer is incomplete; shadows are off.");
        Rlgl.DisableFramebuffer();
    }

    protected internal override void Draw()
    {
        if (!WindowHost.IsOpen)
            return;
        if (!ready)
            Init();
        DrawnMeshes = 0;
        MeshDrawCalls = 0;
        PassMs.Clear();
        double whole = PassStart();
        try
        {
            DrawFrame();
        }
        finally
        {
            PassEnd("all", whole);
        }
    }

    void DrawFrame()
    {
        RenderWorld.PruneAll();
        GpuCache.SweepIfDue();
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

        var cams = RenderWorld.SortedCameras();
        Raylib.ClearBackground(new Raylib_cs.Color(20, 24, 30, 255));
        foreach (var r in RenderWorld.Renderers)
            r.WasDrawn = false;
        float scale = QualitySettings.Current.RenderScale;
        bool smooth = QualitySettings.Current.Antialiasing > 0;
        targetCameras = cams;
        // Render-target cameras first, so screen cameras and the UI can show what they drew;
        // a view drawn at its own size first has them drawn while the GPU fills it, before it is laid over the window.
        bool scaledFirst = false;
        shadowMapFor = null;
        foreach (var c in cams)
            if (c.RenderTarget == null)
            {
                scaledFirst = (scale < 0.99f || smooth) && c.Viewport == Rect.Unit;
                // The first view's shadow map goes first: the GPU fills it while the map is drawn.
                if (!scaledFirst && ShadowsFor(c, offscreen: false))
                {
                    double ts = PassStart();
                    RenderShadowMap(c, Light.Sun!, QualitySettings.Current);
                    shadowMapFor = c;
                    PassEnd("shadow", ts);
                }
                break;
            }
        if (!scaledFirst)
            DrawTargetCameras();
        foreach (var c in cams)
            if (c.RenderTarget == null)
            {
                double tc = PassStart();
                if ((scale < 0.99f || smooth) && c.Viewport == Rect.Unit)
                    DrawScaled(c, MathF.Min(1f, scale), smooth);
                else
                    DrawCamera(c);
                PassEnd("camera", tc);
            }
        double tu = PassStart();
        DrawTargetCameras();
        DrawWorldTexts(Camera.Main);
        PassEnd("texts", tu);
        tu = PassStart();
        DrawUI();
        DrawNotices();
        PassEnd("ui", tu);
        // Read through the input layer, so a scripted F3 toggles it as the key does.
        FrameRateMeter.Tick(Time.UnscaledDeltaTime, Input.GetKeyDown(KeyCode.F3));
        DrawFrameRate();
    }

    IReadOnlyList<Camera>? targetCameras;

    /// <summary>This frame's render-target cameras (those due at their interval), once.</summary>
    void DrawTargetCameras()
    {
        var cams = targetCameras;
        targetCameras = null;
        if (cams == null)
            return;
        foreach (var c in cams)
            if (c.RenderTarget != null && (c.RenderInterval <= 1 || Time.FrameCount % c.RenderInterval == 0))
            {
                double t0 = PassStart();
                passPrefix = "map.";
                DrawCamera(c);
                passPrefix = "";
                PassEnd("offscreen", t0);
            }
    }

    /// <summary>The frame-rate display, small in the top-left corner above everything else.</summary>
    static void DrawFrameRate()
    {
        if (!FrameRateMeter.Shown)
            return;
        string text = FrameRateMeter.Text.Length > 0 ? FrameRateMeter.Text : "-- FPS";
        // Sizes are meant for 1280×720 and follow the tighter direction: 1920×1080 gives 1.5,
        // while 1920×720 stays at 1. Below half size the text would be unreadable, so 0.5 is the
        // floor.
        float k = MathF.Max(0.5f, MathF.Min(Screen.Width / 1280f, Screen.Height / 720f));
        float size = 16f * k, pad = 5f * k;
        var m = TextLayout.Measure(text, size);
        var at = new Vector2(4f * k, 2f * k);
        // Screen-space quads wind the other way from the mirrored 3D ones.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Raylib.DrawRectangleRounded(new Rectangle(at.X, at.Y, m.X + 2 * pad, size + pad), 0.3f, 4, new Raylib_cs.Color(0, 0, 0, 170));
        // A rate of zero is shown in green, not as a stutter.
        float fps = FrameRateMeter.FramesPerSecond;
        // Green at a smooth rate, amber when it sags, red when it stutters.
        var colour = fps >= 50f || fps == 0f ? new Raylib_cs.Color(150, 255, 150, 255)
            : fps >= 28f ? new Raylib_cs.Color(255, 220, 120, 255) : new Raylib_cs.Color(255, 130, 120, 255);
        FontLibrary.Draw(text, at + new Vector2(pad, pad * 0.5f), size, colour);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>The engine's own notices, in a dark band across the top, above every widget.</summary>
    static void DrawNotices()
    {
        var list = Notices.Current;
        if (list.Count == 0)
            return;
        float k = MathF.Max(0.5f, MathF.Min(Screen.Width / 1280f, Screen.Height / 720f));
        float size = 24f * k, pad = 10f * k;
        // Below the top row of cards (a race's clock sits top centre), above the rider.
        float y = 165f * k;
        foreach (var n in list)
        {
            // One dark card per notice, as wide as its widest line, the lines centred in it.
            var lines = n.Text.Split('\n');
            float width = 0;
            foreach (var line in lines)
                width = MathF.Max(width, TextLayout.Measure(line, size).X);
            // Gaps lie between lines, one fewer than the lines. At k = 1 two lines take 2·24 + 5 =
            // 53 pixels, and the card adds 10 above and below for 73.
            float height = lines.Length * size + (lines.Length - 1) * pad * 0.5f;
            var card = new Rectangle((Screen.Width - width) * 0.5f - 2 * pad, y - pad, width + 4 * pad, height + 2 * pad);
            Raylib.DrawRectangleRounded(card, 0.2f, 6, new Raylib_cs.Color(90, 16, 16, 230));
            foreach (var line in lines)
            {
                float x = (Screen.Width - TextLayout.Measure(line, size).X) * 0.5f;
                FontLibrary.Draw(line, new Vector2(x, y), size, new Raylib_cs.Color(255, 240, 200, 255));
                y += size + pad * 0.5f;
            }
            // Each line already moved y on by its height and half a pad. The further 2.5 pads
            // cover this card's lower edge and the next one's upper edge, leaving a gap of one
            // pad, 10 pixels at k = 1, however many lines there were.
            y += pad * 2.5f;
        }
        Rlgl.DrawRenderBatchActive();
    }

    // ---- Cameras ----

    RenderTexture? scaledView;
    /// <summary>
    /// Tells DrawCamera that the render target is just the reduced main view, which still needs its
    /// shadows, and not a picture for use elsewhere.
    /// </summary>
    bool drawingScaled;

    Shader edgeSmooth;

    /// <summary>
    /// A full-window camera drawn into a picture of its own (smaller at a render scale below 1),
    /// then laid over the window: stretched, or through the edge-smoothing filter.
    /// </summary>
    void DrawScaled(Camera cam, float scale, bool smooth)
    {
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        int w = Math.Max(16, (int)(sw * scale)), h = Math.Max(16, (int)(sh * scale));
        if (scaledView == null || scaledView.Width != w || scaledView.Height != h)
            scaledView = new RenderTexture(w, h) { Name = "ScaledView" };
        cam.RenderTarget = scaledView;
        drawingScaled = true;
        try
        {
            DrawCamera(cam);
        }
        finally
        {
            cam.RenderTarget = null;
            drawingScaled = false;
        }
        DrawTargetCameras();
        var tex = GpuCache.Target(scaledView).Texture;
        Rlgl.DrawRenderBatchActive();
        if (smooth)
        {
            if (edgeSmooth.Id == 0)
                edgeSmooth = Raylib.LoadShaderFromMemory((string?)null, Shaders.EdgeSmoothFragment);
            Raylib.BeginShaderMode(edgeSmooth);
            SetVec2(edgeSmooth, Raylib.GetShaderLocation(edgeSmooth, "texel"), new Vector2(1f / w, 1f / h));
        }
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, sw, sh), Vector2.Zero, 0f, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        if (smooth)
            Raylib.EndShaderMode();
    }

    /// <summary>The camera the shadow map holds this frame's shadows for.</summary>
    Camera? shadowMapFor;

    static bool ShadowsFor(Camera cam, bool offscreen)
    {
        var q = QualitySettings.Current;
        var sun = Light.Sun;
        return !offscreen && sun != null && sun.CastShadows && q.Shadows == ShadowQuality.ShadowMap && q.ShadowMapSize > 0;
    }

    void DrawCamera(Camera cam)
    {
        var q = QualitySettings.Current;
        var sun = Light.Sun;
        // Pictures drawn into textures (the map) go without shadows: at their size nobody sees
        // them, and a second shadow pass would cost as much as the view itself.
        bool offscreen = cam.RenderTarget != null && !drawingScaled;
        shadowsThisFrame = ShadowsFor(cam, offscreen);
        if (shadowsThisFrame && !ReferenceEquals(shadowMapFor, cam))
        {
            double ts = PassStart();
            RenderShadowMap(cam, sun!, q);
            shadowMapFor = cam;
            PassEnd("shadow", ts);
        }

        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        Rect px;
        if (cam.RenderTarget != null)
        {
            Raylib.BeginTextureMode(GpuCache.Target(cam.RenderTarget));
            px = new Rect(0, 0, cam.RenderTarget.Width, cam.RenderTarget.Height);
        }
        else
        {
            px = cam.PixelRect;
            Rlgl.Viewport((int)px.X, sh - (int)(px.Y + px.Height), (int)px.Width, (int)px.Height);
        }
        int targetH = cam.RenderTarget?.Height ?? sh;
        bool scissor = cam.RenderTarget != null || cam.Viewport != Rect.Unit;
        if (scissor)
            Raylib.BeginScissorMode((int)px.X, (int)px.Y, (int)px.Width, (int)px.Height);
        Rlgl.DrawRenderBatchActive();
        if (cam.Clear == CameraClear.DepthOnly)
        {
            // The colour mask also masks the clear: this clears depth alone.
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }
        else
        {
            Raylib.ClearBackground(ToRl(cam.BackgroundColor));
            // A perspective view draws its sky after the opaque world, far away behind it, so
            // the depth test skips the sky wherever the ground and props already cover it.
            if (cam.Clear == CameraClear.Sky && cam.Orthographic)
                DrawSky(cam, px, targetH, behindWorld: false);
            Rlgl.DrawRenderBatchActive();
        }

        var rc = new Camera3D(RaylibFrame.P(cam.Transform.Position),
            RaylibFrame.P(cam.Transform.Position + cam.Transform.Forward), RaylibFrame.P(cam.Transform.Up), cam.FieldOfView,
            cam.Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective);
        Raylib.BeginMode3D(rc);
        float far = cam.EffectiveFarClip;
        float aspect = px.Width / MathF.Max(1f, px.Height);
        var proj = cam.Orthographic
            ? Raymath.MatrixOrtho(-cam.OrthographicSize * aspect, cam.OrthographicSize * aspect, -cam.OrthographicSize, cam.OrthographicSize, cam.NearClip, far)
            : Raymath.MatrixPerspective(cam.FieldOfView * MathF.PI / 180f, aspect, cam.NearClip, far);
        Rlgl.SetMatrixProjection(proj);
        if (cam.RenderTarget == null)
            Rlgl.Viewport((int)px.X, sh - (int)(px.Y + px.Height), (int)px.Width, (int)px.Height);

        // Each lit shader takes this camera's light, fog and shadow map when it is first used in its view.
        litCamera = cam;
        litStamp++;
        view = new ViewVolume(cam, aspect, px.Height);
        double to = PassStart();
        DrawOpaque(cam, far);
        PassEnd("opaque", to);
        to = PassStart();
        if (cam.Clear == CameraClear.Sky && !cam.Orthographic)
            DrawSky(cam, px, targetH, behindWorld: true);
        PassEnd("sky", to);
        to = PassStart();
        if (!offscreen && (QualitySettings.Current.Shadows == ShadowQuality.Blob || (sun != null && !shadowsThisFrame && sun.CastShadows)))
            DrawBlobShadows(cam, far);
        DrawTransparent(cam, far);
        DrawParticles(cam);
        DrawLines(cam);
        Raylib.EndMode3D();
        PassEnd("blend+fx", to);
        // The view goes to the GPU's workers while the main thread sends the HUD.
        Rlgl.DrawRenderBatchActive();
        HandOver();

        if (scissor)
            Raylib.EndScissorMode();
        if (cam.RenderTarget != null)
            Raylib.EndTextureMode();
        Rlgl.Viewport(0, 0, sw, sh);
    }

    void DrawSky(Camera cam, Rect px, int targetH, bool behindWorld)
    {
        var s = RenderSettings.Sky;
        var rot = cam.Transform.Rotation;
        float ty = MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        float tx = ty * px.Width / MathF.Max(1f, px.Height);
        if (cam.Orthographic)
            tx = ty = 0.0001f;
        var f = Vector3.Transform(Vector3.UnitZ, rot);
        var r = Vector3.Transform(Vector3.UnitX, rot) * tx;
        var u = Vector3.Transform(Vector3.UnitY, rot) * ty;
        // The sky's shader for what it shows: a picture, or a gradient with or without clouds.
        var g0 = s as GradientSky;
        int kind = s is TextureSky ? 0 : g0?.Clouds != null && g0.CloudCover > 0f ? 1 : 2;
        if (!skyVariants.TryGetValue(kind, out sky))
            skyVariants[kind] = sky = Raylib.LoadShaderFromMemory((string?)null, Shaders.SkyFragment(picture: kind == 0, clouds: kind == 1));
        SetVec4(sky, "viewport", new Vector4(px.X, targetH - (px.Y + px.Height), px.Width, px.Height));
        SetVec3(sky, "camF", f);
        SetVec3(sky, "camR", r);
        SetVec3(sky, "camU", u);
        var sun = Light.Sun;
        SetVec3(sky, "toSun", sun != null ? -sun.Direction : Vector3.UnitY);
        if (s is TextureSky ts)
        {
            SetVec3(sky, "tint", new Vector3(ts.Tint.R, ts.Tint.G, ts.Tint.B));
            var tex = GpuCache.Get(ts.Texture);
            Raylib.BeginShaderMode(sky);
            Raylib.SetShaderValueTexture(sky, Raylib.GetShaderLocation(sky, "skyTexture"), tex);
        }
        else
        {
            var g = s as GradientSky ?? new GradientSky();
            SetVec3(sky, "zenith", Rgb(g.Zenith));
            SetVec3(sky, "horizon", Rgb(g.Horizon));
            SetVec3(sky, "ground", Rgb(g.Ground));
            SetVec4(sky, "sunGlow", g.SunGlow.ToVector4());
            SetFloat(sky, "sharpness", g.Sharpness);
            bool clouds = g.Clouds != null && g.CloudCover > 0f;
            SetFloat(sky, "cloudCover", clouds ? g.CloudCover : 0f);
            SetVec3(sky, "cloudColor", Rgb(g.CloudColor));
            SetFloat(sky, "cloudDrift", Time.UnscaledGameTime * 0.002f % 1f);
            Raylib.BeginShaderMode(sky);
            skyClouds = clouds ? GpuCache.Get(g.Clouds!) : white;
            BindSkyTextures();
        }
        if (behindWorld)
        {
            // A quad filling the view just inside the far plane; the sky shader colours it by
            // direction from the pixel alone, so only its depth matters.
            float d = cam.EffectiveFarClip * 0.95f;
            var pos = cam.Transform.Position;
            var c = pos + f * d;
            var rx = r * d * 1.1f;
            var uy = u * d * 1.1f;
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            Rlgl.DisableBackfaceCulling();
            // Drawing a batch forgets the extra textures it bound: bind them again for this one.
            if (s is GradientSky)
                BindSkyTextures();
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(255, 255, 255, 255);
            Quad(c - rx - uy, c + rx - uy, c + rx + uy, c - rx + uy);
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
            Rlgl.EnableDepthMask();
        }
        else
            Raylib.DrawRectangle((int)px.X, (int)px.Y, (int)MathF.Ceiling(px.Width), (int)MathF.Ceiling(px.Height), Raylib_cs.Color.White);
        Raylib.EndShaderMode();
    }

    /// <summary>
    /// Kept in a field because BindSkyTextures runs twice for a perspective gradient sky and must
    /// bind the same texture both times.
    /// </summary>
    Texture2D skyClouds;

    /// <summary>Every sampler of the sky on a unit of its own (sharing unit 0 sends the software renderer down a slow path).</summary>
    void BindSkyTextures()
    {
        Raylib.SetShaderValueTexture(sky, Raylib.GetShaderLocation(sky, "cloudTexture"), skyClouds);
        Raylib.SetShaderValueTexture(sky, Raylib.GetShaderLocation(sky, "skyTexture"), white);
    }

    void SetLitUniforms(Shader s, LitLocations l, Camera cam)
    {
        var sun = Light.Sun;
        var amb = RenderSettings.AmbientColor;
        var dir = sun != null ? RaylibFrame.P(sun.Direction) : new Vector3(0, -1, 0);
        var sc = sun != null ? Rgb(sun.Color) * sun.Intensity : Vector3.Zero;
        SetVec3(s, l.SunDir, dir);
        SetVec3(s, l.SunColor, sc);
        SetVec3(s, l.AmbientSky, Rgb(amb) * 1.1f);
        SetVec3(s, l.AmbientGround, Rgb(amb) * 0.55f);
        SetVec3(s, l.ViewPos, RaylibFrame.P(cam.Transform.Position));
        var fc = RenderSettings.FogColor;
        SetVec4(s, l.FogColor, new Vector4(fc.R, fc.G, fc.B, RenderSettings.Fog ? 1f : 0f));
        // A shorter draw distance pulls the fog in with it, so the world fades out before it is cut off.
        float fogEnd = MathF.Min(RenderSettings.FogEnd, cam.EffectiveFarClip * 0.97f);
        float fogStart = MathF.Min(RenderSettings.FogStart, fogEnd * 0.45f);
        SetVec2(s, l.FogRange, new Vector2(fogStart, fogEnd));
        SetFloat(s, l.ShadowStrength, sun?.ShadowStrength ?? 0f);
        SetFloat(s, l.ShadowTexel, shadowSize > 0 ? 1f / shadowSize : 0f);
        // Bias in depth-map units: a few centimetres, more on surfaces the sun grazes.
        float texelMetres = shadowSize > 0 ? 2f * shadowRange / shadowSize : 0.1f;
        SetVec2(s, l.ShadowBias, new Vector2(0.03f / shadowDepthRange, texelMetres / shadowDepthRange));
        SetFloat(s, l.ShadowOffset, 1.5f * texelMetres);
        if (l.LightVP >= 0)
            Raylib.SetShaderValueMatrix(s, l.LightVP, lightVP);
        // The shadow sampler always has its own unit and a depth texture on it, even with
        // shadows off: left on unit 0 it aliases the albedo texture, and the software renderer
        // then shades every pixel on a far slower path (about 40% more work per frame).
        if (noShadowTex == 0)
            noShadowTex = Rlgl.LoadTextureDepth(1, 1, false);
        Rlgl.EnableShader(s.Id);
        int slot = 10;
        Rlgl.ActiveTextureSlot(slot);
        Rlgl.EnableTexture(shadowsThisFrame ? shadowTex : noShadowTex);
        Rlgl.SetUniform(l.ShadowMap, &slot, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
    }

    sealed class LitVariant
    {
        public Shader Shader;
        public readonly LitLocations Loc = new();
        public int Stamp = -1;
    }

    /// <summary>
    /// The lit shader built for what a material uses (texture, highlight, shadows received,
    /// lighting at all), compiled the first time it is needed, with this view's settings.
    /// </summary>
    LitVariant Lit(Material m, bool receive, bool instanced)
    {
        var q = QualitySettings.Current;
        bool vertexLit = !q.PixelLighting && !m.Unlit;
        int taps = shadowsThisFrame && receive && !m.Unlit && !vertexLit ? q.ShadowTaps : 0;
        bool textured = m.MainTexture != null;
        // A faint sheen is not worth a highlight's cost on every pixel of the ground.
        bool glossy = !m.Unlit && !vertexLit && m.Glossiness > 0.06f;
        int key = (instanced ? 1 : 0) | (textured ? 2 : 0) | (glossy ? 4 : 0) | (m.Unlit ? 8 : 0) | (taps >= 9 ? 32 : taps > 0 ? 16 : 0) | (vertexLit ? 64 : 0);
        if (!litVariants.TryGetValue(key, out var v))
        {
            v = new LitVariant();
            v.Shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex(instanced, textured, glossy, taps, m.Unlit, vertexLit), Shaders.LitFragment(textured, glossy, taps, m.Unlit, vertexLit));
            if (instanced)
                v.Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(v.Shader, "instanceTransform");
            v.Loc.Find(v.Shader);
            litVariants[key] = v;
        }
        if (v.Stamp != litStamp && litCamera != null)
        {
            SetLitUniforms(v.Shader, v.Loc, litCamera);
            v.Stamp = litStamp;
        }
        return v;
    }

    void SetMaterialUniforms(Shader s, LitLocations l, Material m)
    {
        SetVec3(s, l.Emission, Rgb(m.Emission));
        SetFloat(s, l.Gloss, m.Glossiness);
        SetVec4(s, l.UvTransform, new Vector4(m.TextureScale.X, m.TextureScale.Y, m.TextureOffset.X, m.TextureOffset.Y));
    }

    ViewVolume view;

    /// <summary>
    /// What a camera sees this frame: its frame and the slopes of its side planes, for culling
    /// bounding spheres outside the picture and those too small to cover a pixel.
    /// </summary>
    readonly struct ViewVolume
    {
        public readonly Vector3 Pos, Right, Up, Forward;
        public readonly float TanX, TanY, InvX, InvY, PixelsPerUnit, HalfW, HalfH, MinPixels;
        public readonly bool Ortho;

        public ViewVolume(Camera cam, float aspect, float pixelHeight)
        {
            Pos = cam.Transform.Position;
            Right = cam.Transform.Right;
            Up = cam.Transform.Up;
            Forward = cam.Transform.Forward;
            Ortho = cam.Orthographic;
            TanY = MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
            TanX = TanY * aspect;
            InvX = 1f / MathF.Sqrt(1f + TanX * TanX);
            InvY = 1f / MathF.Sqrt(1f + TanY * TanY);
            HalfH = cam.OrthographicSize;
            HalfW = cam.OrthographicSize * aspect;
            // Perspective: pixels per metre at one metre's depth; orthographic: pixels per metre.
            PixelsPerUnit = Ortho ? pixelHeight / (2f * MathF.Max(1e-3f, cam.OrthographicSize)) : pixelHeight / (2f * TanY);
            MinPixels = cam.CullBelowPixels;
        }

        /// <summary>How many pixels a sphere of radius rad at that distance spans from its centre.</summary>
        public float PixelRadius(float rad, float distance) => Ortho ? rad * PixelsPerUnit : rad * PixelsPerUnit / MathF.Max(distance, 1e-3f);

        public bool Sees(Vector3 c, float rad, float far, out float distance)
        {
            var to = c - Pos;
            distance = to.Length();
            if (distance - rad > far)
                return false;
            float x = Vector3.Dot(to, Right), y = Vector3.Dot(to, Up), z = Vector3.Dot(to, Forward);
            if (Ortho)
                return MathF.Abs(x) - rad <= HalfW && MathF.Abs(y) - rad <= HalfH && rad * PixelsPerUnit >= MinPixels;
            if (z < -rad)
                return false;
            if ((MathF.Abs(x) - z * TanX) * InvX > rad || (MathF.Abs(y) - z * TanY) * InvY > rad)
                return false;
            // Under about a pixel across it would only flicker.
            return distance <= rad || rad * PixelsPerUnit / distance >= MinPixels;
        }
    }

    bool Visible(MeshRenderer r, Camera cam, float far, out float distance, out (Vector3 center, float radius) bounds)
    {
        distance = 0;
        bounds = default;
        if (r.Mesh == null || r.Material == null || r.Mesh.VertexCount == 0 || !r.IsActiveAndEnabled)
            return false;
        if (!cam.SeesLayer(r.SceneObject.Layer))
            return false;
        bounds = r.WorldBounds;
        return view.Sees(bounds.center, bounds.radius, far, out distance);
    }

    void DrawOpaque(Camera cam, float far)
    {
        foreach (var list in batches.Values)
        {
            list.Clear();
            batchPool.Add(list);
        }
        batches.Clear();
        batchNear.Clear();
        transparent.Clear();
        foreach (var r in RenderWorld.Renderers)
        {
            if (!Visible(r, cam, far, out float d, out var bounds))
                continue;
            if (r.Material!.Mode != RenderMode.Opaque || r.Material.Color.A < 0.999f)
            {
                transparent.Add((r, d));
                continue;
            }
            var canonical = MeshIdentity.Canonical(r.Mesh!);
            // Each mesh keeps its own GPU copy while it lives, as before it was found equal to
            // another (the cache frees copies with their meshes, not with their draws).
            if (!ReferenceEquals(canonical, r.Mesh))
                GpuCache.Get(r.Mesh!);
            // Far away or small on the screen, round parts lose half their facets unseen.
            if (view.PixelRadius(bounds.radius, d) < CoarseBelowPixels && (canonical.Coarse ?? r.Mesh!.Coarse) is { } coarse)
                canonical = MeshIdentity.Canonical(coarse);
            // Beyond the shadow map's square nothing falls on it: drawn without the look-ups.
            bool receive = r.ReceiveShadows && (!shadowsThisFrame || InShadowMap(bounds));
            var key = (canonical, MaterialLook.Of(r.Material).Uncoloured, receive);
            if (!batches.TryGetValue(key, out var list))
            {
                if (batchPool.Count > 0)
                {
                    list = batchPool[^1];
                    batchPool.RemoveAt(batchPool.Count - 1);
                }
                else
                    list = new List<MeshRenderer>();
                batches[key] = list;
                batchNear[key] = float.MaxValue;
            }
            list.Add(r);
            // Near first, so the depth test spares the pixels they hide; the huge ground and track
            // meshes, which cover most of the picture, go last.
            float near = r.RenderQueue * 1e7f + (bounds.radius > 25f ? 1e6f + d : d);
            if (near < batchNear[key])
                batchNear[key] = near;
        }
        drawOrder.Clear();
        foreach (var (key, near) in batchNear)
            if (batches.ContainsKey(key))
                drawOrder.Add((key, near));
        drawOrder.Sort(static (a, b) => a.near.CompareTo(b.near));
        foreach (var ((mesh, look, receive), _) in drawOrder)
        {
            var list = batches[(mesh, look, receive)];
            // Every material in the batch looks the same: the first stands for them all.
            var mat = list[0].Material!;
            var gm = GpuCache.Get(mesh);
            if (mat.DoubleSided)
                Rlgl.DisableBackfaceCulling();
            if (list.Count >= InstanceThreshold)
            {
                var v = Lit(mat, receive, instanced: true);
                SetMaterialUniforms(v.Shader, v.Loc, mat);
                materialInstanced.Shader = v.Shader;
                SetAlbedo(ref materialInstanced, mat);
                materialInstanced.Maps[(int)MaterialMapIndex.Albedo].Color = Raylib_cs.Color.White;
                FillInstances(list, tinted: true);
                DrawInstanced(gm, materialInstanced, list.Count);
                PassCount("#opaqueVerts", mesh.VertexCount * list.Count);
            }
            else
            {
                var v = Lit(mat, receive, instanced: false);
                SetMaterialUniforms(v.Shader, v.Loc, mat);
                material.Shader = v.Shader;
                SetAlbedo(ref material, mat);
                foreach (var r in list)
                {
                    // The batch shares everything but colour.
                    material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(r.Material!.Color);
                    Raylib.DrawMesh(gm, material, RaylibFrame.Model(r.Transform.LocalToWorldMatrix));
                    MeshDrawCalls++;
                    PassCount("#opaqueDraws", 1);
                }
                PassCount("#opaqueVerts", mesh.VertexCount * list.Count);
            }
            foreach (var r in list)
                r.WasDrawn = true;
            DrawnMeshes += list.Count;
            if (mat.DoubleSided)
                Rlgl.EnableBackfaceCulling();
            sentSinceFlush += mesh.VertexCount * list.Count;
            if (sentSinceFlush >= FlushEveryVertices)
                HandOver();
        }
    }

    /// <summary>About this many vertices of opaque drawing go to the GPU's workers at a time.</summary>
    const int FlushEveryVertices = 8000;

    int sentSinceFlush;

    /// <summary>Lets the GPU start on what was sent so far while the next part is being sent.</summary>
    void HandOver()
    {
        sentSinceFlush = 0;
        GpuFlush.Now();
    }

    /// <summary>Whether a bounding sphere reaches into the square the sun's shadow map covers.</summary>
    bool InShadowMap((Vector3 center, float radius) bounds)
    {
        var d = Vector3.Transform(bounds.center - shadowCentre, shadowInverse);
        return MathF.Abs(d.X) - bounds.radius <= shadowRange && MathF.Abs(d.Y) - bounds.radius <= shadowRange;
    }

    /// <summary>
    /// Writes one raylib model matrix per renderer into the shared buffer, in list order. The
    /// tinted form suits the lit instanced shader and the plain form the depth shader.
    /// </summary>
    void FillInstances(List<MeshRenderer> list, bool tinted)
    {
        // Grows at least twofold: 300 members turn 256 entries into 512, and 600 get exactly 600.
        // The old contents need no copying because the loop fills every entry that will be drawn.
        if (instanceBuffer.Length < list.Count)
            instanceBuffer = new Matrix4x4[Math.Max(list.Count, instanceBuffer.Length * 2)];
        for (int i = 0; i < list.Count; i++)
        {
            var m = RaylibFrame.Model(list[i].Transform.LocalToWorldMatrix);
            if (tinted)
            {
                // The lit instanced shader reads the colour from the unused bottom row (the
                // depth shader takes the transform as it is, so its row stays clear).
                var c = ToRl(list[i].Material!.Color);
                // Model has transposed the matrix, so translation sits in the last column and this
                // row holds 0, 0, 0, 1. The three zeros are free for red, green and blue; M44
                // stays 1.
                m.M41 = c.R / 255f;
                m.M42 = c.G / 255f;
                m.M43 = c.B / 255f;
            }
            instanceBuffer[i] = m;
        }
    }

    /// <summary>
    /// Draws the first count entries of instanceBuffer, so FillInstances must have run for the same
    /// list just before. It counts as one draw call whatever the number of instances.
    /// </summary>
    void DrawInstanced(Raylib_cs.Mesh gm, Raylib_cs.Material m, int count)
    {
        Raylib.DrawMeshInstanced(gm, m, instanceBuffer, count);
        MeshDrawCalls++;
        // Raylib leaves the matrix arrays switched on in the mesh's own vertex array, per copy and
        // reading the buffer it has just deleted; switch them off so no later draw of the mesh can read them.
        uint loc = (uint)m.Shader.Locs[(int)ShaderLocationIndex.MatrixModel];
        Rlgl.EnableVertexArray(gm.VaoId);
        // A 4×4 matrix attribute takes up four consecutive locations, one per column.
        for (uint i = 0; i < 4; i++)
        {
            Rlgl.DisableVertexAttribute(loc + i);
            Rlgl.SetVertexAttributeDivisor(loc + i, 0);
        }
        Rlgl.DisableVertexArray();
    }

    /// <summary>
    /// Changes a material that is shared by all draws of its kind, so it must run before each
    /// batch. A material without a texture gets plain white, which leaves its colour as it is.
    /// </summary>
    void SetAlbedo(ref Raylib_cs.Material m, Material ours)
    {
        m.Maps[(int)MaterialMapIndex.Albedo].Texture = ours.MainTexture != null ? GpuCache.Get(ours.MainTexture) : white;
        m.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(ours.Color);
    }

    void DrawTransparent(Camera cam, float far)
    {
        if (transparent.Count == 0)
            return;
        transparent.Sort(static (a, b) => b.d.CompareTo(a.d));
        Rlgl.DisableDepthMask();
        Material? last = null;
        foreach (var (r, d) in transparent)
        {
            var mat = r.Material!;
            // A ghost racer is some eighty parts in one material: set it up once for them all.
            if (!ReferenceEquals(mat, last))
            {
                Raylib.BeginBlendMode(mat.Mode == RenderMode.Additive ? BlendMode.Additive : BlendMode.Alpha);
                var v = Lit(mat, r.ReceiveShadows, instanced: false);
                SetMaterialUniforms(v.Shader, v.Loc, mat);
                material.Shader = v.Shader;
                SetAlbedo(ref material, mat);
                last = mat;
            }
            var mesh = r.Mesh!;
            if (view.PixelRadius(r.WorldBounds.radius, d) < CoarseBelowPixels && mesh.Coarse is { } coarse)
                mesh = coarse;
            if (mat.DoubleSided)
                Rlgl.DisableBackfaceCulling();
            Raylib.DrawMesh(GpuCache.Get(mesh), material, RaylibFrame.Model(r.Transform.LocalToWorldMatrix));
            if (mat.DoubleSided)
                Rlgl.EnableBackfaceCulling();
            r.WasDrawn = true;
            DrawnMeshes++;
            MeshDrawCalls++;
        }
        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
    }

    // ---- Shadows ----

    void RenderShadowMap(Camera cam, Light sun, QualityLevel q)
    {
        EnsureShadowMap(q.ShadowMapSize);
        float range = q.ShadowDistance;
        var dir = sun.Direction;
        var centre = cam.Transform.Position + cam.Transform.Forward * (range * 0.45f);
        // Snap the centre to whole shadow-map texels so shadows do not crawl as the camera moves.
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var lightRot = VectorMath.LookRotation(dir, up);
        var inv = Quaternion.Inverse(lightRot);
        var lc = Vector3.Transform(centre, inv);
        float texel = 2f * range / shadowSize;
        lc = new Vector3(MathF.Floor(lc.X / texel) * texel, MathF.Floor(lc.Y / texel) * texel, lc.Z);
        centre = Vector3.Transform(lc, lightRot);
        float depthRange = range * 2.5f;
        shadowCentre = centre;
        shadowInverse = inv;
        shadowRange = range;
        shadowDepthRange = depthRange;
        var eye = centre - dir * depthRange * 0.5f;
        var view = Raymath.MatrixLookAt(RaylibFrame.P(eye), RaylibFrame.P(centre), RaylibFrame.P(Vector3.Transform(Vector3.UnitY, lightRot)));
        var proj = Raymath.MatrixOrtho(-range, range, -range, range, 0.1f, depthRange);

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(shadowFbo);
        Rlgl.Viewport(0, 0, shadowSize, shadowSize);
        Rlgl.ClearColor(255, 255, 255, 255);
        Rlgl.ClearScreenBuffers();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(proj);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(view);
        Rlgl.EnableDepthTest();
        Rlgl.ColorMask(false, false, false, false);
        lightVP = Raymath.MatrixMultiply(view, proj);

        foreach (var list in batches.Values)
        {
            list.Clear();
            batchPool.Add(list);
        }
        batches.Clear();
        foreach (var r in RenderWorld.Renderers)
        {
            if (!r.CastShadows || r.Mesh == null || r.Material == null || !r.IsActiveAndEnabled || r.Material.Mode != RenderMode.Opaque)
                continue;
            var (c, rad) = r.WorldBounds;
            // Parts smaller than about two texels of the map (spokes, pedals, fingers) cast
            // nothing it could show.
            if (rad < 2.2f * range / shadowSize)
                continue;
            var d = Vector3.Transform(c - centre, inv);
            if (MathF.Abs(d.X) - rad > range || MathF.Abs(d.Y) - rad > range)
                continue;
            var mesh = MeshIdentity.Canonical(r.Mesh);
            // The map's texels are centimetres wide: a small caster's facets never show in it.
            if (rad < CoarseShadowBelowTexels * 2f * range / shadowSize && (mesh.Coarse ?? r.Mesh.Coarse) is { } coarse)
                mesh = MeshIdentity.Canonical(coarse);
            var key = (mesh, default(MaterialLook), false);
            if (!batches.TryGetValue(key, out var list))
            {
                list = batchPool.Count > 0 ? batchPool[^1] : new List<MeshRenderer>();
                if (batchPool.Count > 0)
                    batchPool.RemoveAt(batchPool.Count - 1);
                batches[key] = list;
            }
            list.Add(r);
        }
        // Group by mesh only: the depth pass ignores materials.
        foreach (var ((mesh, _, _), list) in batches)
        {
            var gm = GpuCache.Get(mesh);
            if (list.Count >= InstanceThreshold)
            {
                FillInstances(list, tinted: false);
                DrawInstanced(gm, depthMaterialInstanced, list.Count);
                PassCount("#shadowVerts", mesh.VertexCount * list.Count);
            }
            else
            {
                foreach (var r in list)
                {
                    Raylib.DrawMesh(gm, depthMaterial, RaylibFrame.Model(r.Transform.LocalToWorldMatrix));
                    MeshDrawCalls++;
                    PassCount("#shadowDraws", 1);
                }
                PassCount("#shadowVerts", mesh.VertexCount * list.Count);
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableFramebuffer();
        Rlgl.DisableDepthTest();
        Rlgl.Viewport(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    /// <summary>
    /// Draws a soft dark disc under each nearby caster of modest size. The quads go into one batch
    /// with one texture and are tested against depth without writing it, so overlapping discs
    /// blend.
    /// </summary>
    void DrawBlobShadows(Camera cam, float far)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginBlendMode(BlendMode.Alpha);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(blob.Id);
        foreach (var r in RenderWorld.Renderers)
        {
            if (!r.CastShadows || r.Mesh == null || !r.IsActiveAndEnabled || !cam.SeesLayer(r.SceneObject.Layer))
                continue;
            var (c, rad) = r.WorldBounds;
            // Blobs only near the camera, as far as real shadows would reach.
            if (!view.Sees(c, rad * 1.5f, MathF.Min(far, QualitySettings.Current.ShadowDistance), out _))
                continue;
            var ext = r.Mesh.BoundsExtents * Vector3.Abs(r.Transform.LossyScale);
            // Huge flat things (the ground) cast none, nor do big merged pieces (crowds, lines).
            if (ext.Y < 0.02f || MathF.Max(ext.X, ext.Z) > 4f)
                continue;
            // Two centimetres above the caster's lowest point, so the disc does not flicker
            // against the ground it stands on: a centre at 1 with a half height of 0.5 puts it at
            // 0.52.
            float y = c.Y - ext.Y + 0.02f;
            // Half the side of the quad. The disc is fully dark to half its radius and then fades,
            // so it is made larger than the footprint.
            float s = MathF.Max(ext.X, ext.Z) * 1.3f;
            Rlgl.Color4ub(255, 255, 255, 210);
            Quad(new Vector3(c.X - s, y, c.Z - s), new Vector3(c.X + s, y, c.Z - s), new Vector3(c.X + s, y, c.Z + s), new Vector3(c.X - s, y, c.Z + s));
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Raylib.EndBlendMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// Takes the corners in order around the quad and gives them the texture's four corners. The
    /// callers turn culling off first, so either winding shows.
    /// </summary>
    static void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        V(a, 0, 0);
        V(b, 1, 0);
        V(c, 1, 1);
        V(d, 0, 1);
    }

    /// <summary>
    /// Mirrors the world position into raylib's frame at the last moment, so callers work in our
    /// own. The texture coordinate must be set before the vertex, which picks up the current one.
    /// </summary>
    static void V(Vector3 p, float u, float v)
    {
        var q = RaylibFrame.P(p);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(q.X, q.Y, q.Z);
    }

    // ---- Particles and lines ----

    void DrawParticles(Camera cam)
    {
        if (RenderWorld.Emitters.Count == 0)
            return;
        // All particles share the camera's axes, so the quads lie parallel to the picture and need
        // no rotation of their own.
        var right = cam.Transform.Right;
        var up = cam.Transform.Up;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        foreach (var e in RenderWorld.Emitters)
        {
            if (!e.IsActiveAndEnabled || e.ParticleCount == 0 || !cam.SeesLayer(e.SceneObject.Layer))
                continue;
            Raylib.BeginBlendMode(e.Additive ? BlendMode.Additive : BlendMode.Alpha);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.SetTexture(soft.Id);
            foreach (ref readonly var p in e.Particles)
            {
                var (c, size) = e.Look(p);
                var h = size * 0.5f;
                var rx = right * h;
                var uy = up * h;
                uint v = c.ToRgba32();
                Rlgl.Color4ub((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
                Quad(p.Position - rx - uy, p.Position + rx - uy, p.Position + rx + uy, p.Position - rx + uy);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            Raylib.EndBlendMode();
        }
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    void DrawLines(Camera cam)
    {
        if (RenderWorld.Lines.Count == 0)
            return;
        var camPos = cam.Transform.Position;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        foreach (var l in RenderWorld.Lines)
        {
            int n = l.Points.Count;
            if (!l.IsActiveAndEnabled || n < 2 || !cam.SeesLayer(l.SceneObject.Layer))
                continue;
            // Four points make three segments, or four when closed, where the modulo below leads
            // the last one back to point 0.
            int segs = l.Loop ? n : n - 1;
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.SetTexture(white.Id);
            for (int i = 0; i < segs; i++)
            {
                var a = l.WorldPoint(i);
                var b = l.WorldPoint((i + 1) % n);
                float ta = i / (float)segs, tb = (i + 1) / (float)segs;
                var dir = b - a;
                // Perpendicular to both the segment and the direction to the camera, which turns
                // the strip's flat side towards the viewer. It vanishes for a segment of no length
                // or one pointing straight at the camera; those are skipped, as they could not be
                // normalised.
                var side = Vector3.Cross(dir, camPos - (a + b) * 0.5f);
                if (side.LengthSquared() < 1e-12f)
                    continue;
                side = Vector3.Normalize(side);
                float wa = (l.StartWidth + (l.EndWidth - l.StartWidth) * ta) * 0.5f;
                float wb = (l.StartWidth + (l.EndWidth - l.StartWidth) * tb) * 0.5f;
                var ca = Color.Lerp(l.StartColor, l.EndColor, ta).ToRgba32();
                var cb = Color.Lerp(l.StartColor, l.EndColor, tb).ToRgba32();
                Col(ca);
                V(a - side * wa, 0, 0);
                // A colour holds until the next is set, so the two vertices at the far end share
                // cb before ca returns for the last corner.
                Col(cb);
                V(b - side * wb, 1, 0);
                V(b + side * wb, 1, 1);
                Col(ca);
                V(a + side * wa, 0, 1);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    static void Col(uint v) => Rlgl.Color4ub((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);

    // ---- 3D text and UI ----

    void DrawWorldTexts(Camera? cam)
    {
        if (cam == null || RenderWorld.Texts.Count == 0)
            return;
        foreach (var t in RenderWorld.Texts)
        {
            if (!t.IsActiveAndEnabled || t.Text.Length == 0 || !cam.SeesLayer(t.SceneObject.Layer))
                continue;
            var sp = cam.WorldToScreenPoint(t.Transform.Position);
            // Depth must exceed the near plane, which drops text behind the camera and keeps the
            // division below away from zero.
            if (sp.Z <= cam.NearClip || sp.Z > t.MaxDistance || sp.Z < t.MinDistance)
                continue;
            // Pixels per metre at that depth.
            float ppm = cam.PixelRect.Height / (2f * sp.Z * MathF.Tan(cam.FieldOfView * MathF.PI / 360f));
            if (cam.Orthographic)
                ppm = cam.PixelRect.Height / (2f * cam.OrthographicSize);
            // In a view 720 pixels high at 90 degrees, depth 10 has 36 pixels per metre, so a
            // CharacterSize of 0.5 becomes 18 pixels.
            float size = t.CharacterSize * ppm;
            // A limit of zero or less is no limit. The maximum is applied last and wins if the two
            // conflict.
            if (t.MinPixelSize > 0f)
                size = MathF.Max(size, t.MinPixelSize);
            if (t.MaxPixelSize > 0f)
                size = MathF.Min(size, t.MaxPixelSize);
            if (size < 4f)
                continue;
            var m = TextLayout.Measure(t.Text, size);
            // The anchor's number is read as a 3×3 grid, row by row. Value 0 puts the text's
            // top-left corner on the point, 4 shifts it by half its width and height to centre it,
            // and 8 shifts it by the full size.
            int col = (int)t.Anchor % 3, row = (int)t.Anchor / 3;
            var pos = new Vector2(sp.X - m.X * col * 0.5f, sp.Y - m.Y * row * 0.5f) + t.LineOffset * size;
            if (t.BackgroundColor.A > 0f)
            {
                float pad = size * 0.3f;
                var plate = new Raylib_cs.Rectangle(pos.X - pad, pos.Y - pad * 0.4f, m.X + pad * 2f, m.Y + pad * 0.8f);
                Raylib.DrawRectangleRounded(plate, 0.5f, 8, ToRl(t.BackgroundColor));
            }
            if (t.OutlineColor.A > 0)
            {
                // The outline's opacity is multiplied by the text's, so both fade together.
                var oc = ToRl(t.OutlineColor.WithAlpha(t.OutlineColor.A * t.Color.A));
                float o = MathF.Max(1f, size * 0.06f);
                // Eight copies 45 degrees apart, drawn before the text so that it covers their
                // middle and leaves a rim.
                for (int k = 0; k < 8; k++)
                    FontLibrary.Draw(t.Text, pos + new Vector2(MathF.Cos(k * MathF.PI / 4) * o, MathF.Sin(k * MathF.PI / 4) * o), size, oc);
            }
            FontLibrary.Draw(t.Text, pos, size, ToRl(t.Color));
        }
    }

    /// <summary>
    /// Paints the widgets in the order UI gives, then the focus ring, then an open popup, so each
    /// later part lies on top.
    /// </summary>
    void DrawUI()
    {
        Rlgl.DrawRenderBatchActive();
        // Widget geometry may wind either way once scaled or rotated.
        Rlgl.DisableBackfaceCulling();
        var list = UI.DrawOrder();
        foreach (var w in list)
        {
            var canvas = w.RectTransform.Canvas;
            float k = canvas?.ScaleFactor ?? 1f;
            // Vectors multiply from the left, so the widget's transform applies first and the
            // canvas scale last. Without a canvas the scale is 1.
            var m = w.RectTransform.LocalToCanvas * Matrix3x2.CreateScale(k);
            painter.Begin(m);
            w.Paint(painter);
            painter.End();
        }
        if (UIFocus.RingShown)
        {
            var f = UIFocus.Current!;
            float k = f.RectTransform.Canvas?.ScaleFactor ?? 1f;
            painter.Begin(f.RectTransform.LocalToCanvas * Matrix3x2.CreateScale(k));
            UIFocusRing.Paint(painter, f, (float)Time.RealTimeSinceStartup);
            painter.End();
        }
        if (UI.popup != null && UI.popup.IsShown)
        {
            var canvas = UI.popup.RectTransform.Canvas;
            float k = canvas?.ScaleFactor ?? 1f;
            painter.Begin(UI.popup.RectTransform.LocalToCanvas * Matrix3x2.CreateScale(k));
            UI.popup.PaintOverlay(painter);
            painter.End();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    // ---- Helpers ----

    internal static Raylib_cs.Color ToRl(Color c)
    {
        // Red sits in the highest byte and alpha in the lowest: 0xFF8000FF unpacks to 255, 128, 0,
        // 255.
        uint v = c.ToRgba32();
        return new Raylib_cs.Color((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    /// <summary>
    /// The overloads taking a name look the location up on each call. The sky uses them, a few
    /// times per camera; the lit shaders, set for every batch, use the locations stored in
    /// LitLocations.
    /// </summary>
    static void SetVec3(Shader s, string name, Vector3 v) => SetVec3(s, Raylib.GetShaderLocation(s, name), v);

    static void SetVec4(Shader s, string name, Vector4 v) => SetVec4(s, Raylib.GetShaderLocation(s, name), v);

    static void SetFloat(Shader s, string name, float v) => SetFloat(s, Raylib.GetShaderLocation(s, name), v);

    static void SetVec2(Shader s, int loc, Vector2 v) => SetUniform(s, loc, v, ShaderUniformDataType.Vec2);

    static void SetVec3(Shader s, int loc, Vector3 v) => SetUniform(s, loc, v, ShaderUniformDataType.Vec3);

    static void SetVec4(Shader s, int loc, Vector4 v) => SetUniform(s, loc, v, ShaderUniformDataType.Vec4);

    static void SetFloat(Shader s, int loc, float v) => SetUniform(s, loc, v, ShaderUniformDataType.Float);

    // A shader without the uniform reports location -1; setting it is then skipped.
    static void SetUniform<T>(Shader s, int loc, T v, ShaderUniformDataType type)
        where T : unmanaged
    {
        if (loc >= 0)
            Raylib.SetShaderValue(s, loc, v, type);
    }

    protected internal override void Shutdown() => Release();

    // The scene just replaced took its meshes and textures with it: their GPU copies go at the next frame.
    protected internal override void SceneLoaded() => GpuCache.SweepAtNextFrame();

    /// <summary>Frees the GPU side (called by the window host before the window closes).</summary>
    internal void Release()
    {
        if (!ready)
            return;
        ready = false;
        Application.QualityChanged -= OnQualityChanged;
        if (shadowFbo != 0)
        {
            Rlgl.UnloadFramebuffer(shadowFbo);
            Rlgl.UnloadTexture(shadowTex);
            shadowFbo = 0;
            shadowSize = 0;
        }
        if (noShadowTex != 0)
        {
            Rlgl.UnloadTexture(noShadowTex);
            noShadowTex = 0;
        }
        foreach (var v in litVariants.Values)
            Raylib.UnloadShader(v.Shader);
        litVariants.Clear();
        Raylib.UnloadShader(depth);
        Raylib.UnloadShader(depthInstanced);
        foreach (var v in skyVariants.Values)
            Raylib.UnloadShader(v);
        skyVariants.Clear();
        if (edgeSmooth.Id != 0)
            Raylib.UnloadShader(edgeSmooth);
        edgeSmooth = default;
        GpuCache.Release();
        FontLibrary.ReleaseGpu();
    }
}
