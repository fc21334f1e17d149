/// <summary>
/// A showcase of the renderer and the UI: lit, shadowed shapes on a grass field with a strip of
/// track under a gradient sky, particles, a racing line, a name tag, a minimap, and a Chinese
/// HUD with one of every widget.
/// </summary>
public static class RenderDemoScene
{
    /// <summary>
    /// Fills the scene in a fixed order. The minimap camera has to come before the HUD, because
    /// DemoHud.Build takes the render texture that camera draws into and shows it as an image.
    /// </summary>
    [SceneBuilder("RenderDemo")]
    public static void Build()
    {
        DaylightPreset.Apply(40f, 160f);

        Light.CreateSun(new Vector3(-0.5f, -0.75f, 0.45f));

        var camObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camObj.Transform.Position = new Vector3(-1.5f, 4.2f, -10.5f);
        camObj.Transform.LookAt(new Vector3(0.5f, 1f, 2.5f));
        camObj.AddComponent<Camera>().FieldOfView = 55f;

        BuildWorld();
        var minimap = BuildMinimapCamera();
        DemoHud.Build(minimap);
    }

    static void BuildWorld()
    {
        var grass = Texture.Generate(256, 256, (u, v) =>
        {
            // Broad patches at frequency 18 plus fine grain at 61. The weights 0.6 and 0.4 add up
            // to 1, so n keeps the range of a single noise sample and needs no rescaling before
            // the blend.
            float n = Perlin(u * 18f, v * 18f) * 0.6f + Perlin(u * 61f, v * 61f) * 0.4f;
            return Color.Lerp(new Color(0.33f, 0.55f, 0.24f), new Color(0.45f, 0.66f, 0.3f), n);
        }, "Grass");
        var ground = new SceneObject("Ground");
        MeshRenderer.Add(ground, Mesh.Plane(160, 160, 8), new Material(Color.White, grass) { TextureScale = new Vector2(12, 12), Glossiness = 0.05f });

        // A curving strip of track with kerbs along its edges.
        var path = new List<Vector3>();
        // Gives 61 points one unit apart in z, from -14 to 46. X starts at 3, swings out to about
        // 9 near z = 15.5 and returns to about 2.65 at the end. The height of 0.02 keeps the road
        // just above the ground plane, so the two don't flicker through each other. The kerbs and
        // the racing line are built from this same list.
        for (int i = 0; i <= 60; i++)
        {
            float t = i / 60f;
            path.Add(new Vector3(MathF.Sin(t * 3.2f) * 6f + 3f, 0.02f, -14f + t * 60f));
        }
        var asphalt = Texture.Generate(64, 64, (u, v) =>
        {
            float n = Perlin(u * 40f, v * 40f);
            // A centre line covering 3% of the width (u from 0.485 to 0.515), broken into dashes:
            // v * 4 cuts the tile into quarters and only the even ones, 0 to 0.25 and 0.5 to 0.75,
            // are painted.
            bool stripe = MathF.Abs(u - 0.5f) < 0.015f && ((int)(v * 4f) % 2 == 0);
            return stripe ? new Color(0.92f, 0.92f, 0.88f) : Color.Lerp(new Color(0.2f, 0.21f, 0.23f), new Color(0.29f, 0.3f, 0.32f), n);
        }, "Asphalt");
        var road = new SceneObject("Track");
        MeshRenderer.Add(road, Mesh.Ribbon(path, 5f), new Material(Color.White, asphalt) { TextureScale = new Vector2(1, 5f), Glossiness = 0.2f }).CastShadows = false;
        // Sixteen bands along v, red on even numbers and white on odd ones. With 64 pixels in that
        // direction each band is 4 pixels long.
        var kerbTex = Texture.Generate(8, 64, (u, v) => ((int)(v * 16f) % 2 == 0) ? new Color(0.85f, 0.12f, 0.1f) : Color.White, "Kerb");
        // Cross-sections as (sideways offset from the path, height). The road is 5 wide, so its
        // edges lie at -2.5 and 2.5, where the kerbs' inner edges begin; change one and the other
        // must follow. Both profiles list their points from left to right, so the right one is the
        // left one mirrored and in reverse order.
        var kerbProfile = new[] { new Vector2(-2.9f, 0f), new Vector2(-2.6f, 0.08f), new Vector2(-2.5f, 0.08f) };
        var kerbProfileR = new[] { new Vector2(2.5f, 0.08f), new Vector2(2.6f, 0.08f), new Vector2(2.9f, 0f) };
        var kerbMat = new Material(Color.White, kerbTex) { TextureScale = new Vector2(1, 8f) };
        MeshRenderer.Add(new SceneObject("KerbLeft"), Mesh.Extrude(path, kerbProfile), kerbMat).CastShadows = false;
        MeshRenderer.Add(new SceneObject("KerbRight"), Mesh.Extrude(path, kerbProfileR), kerbMat).CastShadows = false;

        // Y is half the height for the box, sphere, cylinder and capsule, which stands them on the
        // ground: the box is 1.6 tall and sits at 0.8, the capsule is 1.9 tall and sits at 0.95.
        Shape("Box", Mesh.Box(1.6f, 1.6f, 1.6f), new Color(0.86f, 0.22f, 0.18f), new Vector3(-3.2f, 0.8f, 1f), 0.3f).Transform.Rotate(0, 25, 0);
        Shape("Sphere", Mesh.Sphere(0.9f), new Color(0.2f, 0.45f, 0.95f), new Vector3(-0.6f, 0.9f, 3.2f), 0.8f);
        Shape("Cylinder", Mesh.Cylinder(0.6f, 1.8f), new Color(0.98f, 0.78f, 0.15f), new Vector3(1.9f, 0.9f, 1.2f), 0.4f);
        Shape("Capsule", Mesh.Capsule(0.45f, 1.9f), new Color(0.22f, 0.75f, 0.38f), new Vector3(4.2f, 0.95f, 3.8f), 0.4f);
        var torus = Shape("Torus", Mesh.Torus(0.8f, 0.26f), new Color(1f, 0.5f, 0.12f), new Vector3(0.6f, 1.4f, 6.5f), 0.7f);
        torus.Transform.Rotation = VectorMath.Euler(80, 20, 0);
        torus.AddComponent<DemoSpinner>().degreesPerSecond = new Vector3(0, 40, 0);
        Shape("Cone", Mesh.Cone(0.7f, 1.6f), new Color(0.62f, 0.3f, 0.9f), new Vector3(-4.6f, 0.8f, 5.5f), 0.3f);
        // Two layers of three crates: i % 3 picks the column and the integer division i / 3 the
        // layer. Crate 4 lands in column 1 of layer 1, at x = 8.4 and y = 1.2, turned by 28
        // degrees. The layer step equals the crate height of 0.8, so the upper crates rest on the
        // lower ones.
        for (int i = 0; i < 6; i++)
        {
            var crate = Shape("Crate" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), Mesh.Box(0.8f, 0.8f, 0.8f),
                new Color(0.72f, 0.52f, 0.3f), new Vector3(7.5f + (i % 3) * 0.9f, 0.4f + (i / 3) * 0.8f, 7f + (i % 2) * 0.1f), 0.1f);
            crate.Transform.Rotate(0, i * 7f, 0);
        }

        // The see-through ghost rider beside the track.
        var ghost = Shape("Ghost", Mesh.Capsule(0.45f, 1.9f), new Color(0.55f, 0.85f, 1f, 0.4f), new Vector3(-5.6f, 0.95f, 0.8f), 0.9f);
        // Shape has just added the renderer and its material, which is what the null-forgiving
        // operators rely on. It also makes a new material per call, so this mode change touches
        // the ghost alone. The mode goes with the colour's alpha of 0.4.
        ghost.GetComponent<MeshRenderer>()!.Material!.Mode = RenderMode.Transparent;
        ghost.GetComponent<MeshRenderer>()!.CastShadows = false;
        var tag = new SceneObject("NameTag", ghost.Transform);
        // Relative to the ghost's centre at 0.95, so the tag hangs at a height of 2.45, a little
        // over half a unit above the top of the capsule, and follows the ghost if it is moved.
        tag.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
        var tm = tag.AddComponent<TextMesh>();
        tm.Text = "幽灵 · 最佳圈";
        tm.CharacterSize = 0.42f;
        tm.Color = new Color(0.8f, 0.95f, 1f);

        var smoke = new SceneObject("TyreSmoke");
        smoke.Transform.Position = new Vector3(3.8f, 0.1f, 0.5f);
        // Positive pitch looks down, as the minimap camera's 90 shows, so -70 tips the emitter's
        // forward axis steeply upwards. The dust below does the same with -80, while the flame is
        // turned by 180 to face back along -z.
        smoke.Transform.Rotation = VectorMath.Euler(-70, 0, 0);
        smoke.AddComponent<ParticleEmitter>().ApplyPreset(ParticlePreset.Smoke);
        var flame = new SceneObject("NitroFlame");
        flame.Transform.Position = new Vector3(1.9f, 0.5f, 0.4f);
        flame.Transform.Rotation = VectorMath.Euler(0, 180, 0);
        flame.AddComponent<ParticleEmitter>().ApplyPreset(ParticlePreset.Flame);
        var dust = new SceneObject("Dust");
        dust.Transform.Position = new Vector3(-2f, 0.05f, -1f);
        dust.Transform.Rotation = VectorMath.Euler(-80, 0, 0);
        dust.AddComponent<ParticleEmitter>().ApplyPreset(ParticlePreset.Dust);
        var fw = new SceneObject("Fireworks");
        fw.Transform.Position = new Vector3(-6f, 9f, 18f);
        var fwe = fw.AddComponent<ParticleEmitter>();
        fwe.ApplyPreset(ParticlePreset.Fireworks);
        // Set after the preset so that this value is the one that holds. It leaves room for three
        // bursts of 160 (480) to be alive together, with 120 to spare.
        fwe.MaxParticles = 600;
        fw.AddComponent<DemoFireworks>();

        var line = new SceneObject("RacingLine").AddComponent<LineRenderer>();
        // Weaves up to 0.8 either side of the path's centre, well within the road's half width of
        // 2.5, with one full swing about every 31 units of z. The extra 0.05 of height lifts the
        // line clear of the asphalt.
        foreach (var p in path)
            line.Points.Add(p + new Vector3(0.8f * MathF.Cos(p.Z * 0.2f), 0.05f, 0));
        line.StartWidth = line.EndWidth = 0.12f;
        line.StartColor = new Color(0.2f, 1f, 0.5f, 0.9f);
        line.EndColor = new Color(0.2f, 1f, 0.5f, 0.1f);
    }

    /// <summary>
    /// Looks straight down from a height of 40 and returns the texture it draws into, for the HUD
    /// to show. The projection is orthographic, so the camera's height doesn't change the scale of
    /// the map. The texture is square, like the 200 by 200 image that shows it, so nothing is
    /// stretched.
    /// </summary>
    static RenderTexture BuildMinimapCamera()
    {
        var target = new RenderTexture(256, 256);
        var o = new SceneObject("MinimapCamera");
        o.Transform.Position = new Vector3(2f, 40f, 8f);
        o.Transform.Rotation = VectorMath.Euler(90, 0, 0);
        var cam = o.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 16f;
        cam.RenderTarget = target;
        cam.Depth = -1;
        cam.Clear = CameraClear.SolidColor;
        cam.BackgroundColor = new Color(0.2f, 0.3f, 0.2f);
        cam.HideLayer("Rider");
        return target;
    }

    /// <summary>
    /// Makes a separate material for each call, so a caller can change one shape's look without
    /// affecting the others. The object is returned for callers that go on to rotate it or add
    /// components.
    /// </summary>
    static SceneObject Shape(string name, Mesh mesh, Color color, Vector3 position, float gloss)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        MeshRenderer.Add(o, mesh, new Material(color) { Glossiness = gloss });
        return o;
    }

    static float Perlin(float x, float y) => Mathf.PerlinNoise(x, y);
}

/// <summary>Turns its object at a steady rate (scaled time).</summary>
public sealed class DemoSpinner : Component
{
    /// <summary>
    /// Zero unless the creator sets it, and then the object stands still. The torus gets 40 around
    /// Y, a full turn in 9 seconds.
    /// </summary>
    public Vector3 degreesPerSecond;

    /// <summary>
    /// Scaling by the frame time keeps the speed independent of the frame rate: at 40 degrees per
    /// second a frame of 0.02 s turns the object by 0.8 degrees.
    /// </summary>
    protected override void OnFrame() => Transform.Rotate(degreesPerSecond * Time.DeltaTime, true);
}

/// <summary>Sets off a firework burst every so often.</summary>
public sealed class DemoFireworks : Component
{
    /// <summary>
    /// Seconds, used both as the delay before the first repeat and as the gap between repeats. It
    /// is read once in OnStart, so a later change has no effect on the running timer.
    /// </summary>
    public float interval = 1.2f;

    protected override void OnStart()
    {
        // The first burst goes off at once from where the object was placed; the timer's later
        // ones go through Burst, which picks a new place each time.
        GetComponent<ParticleEmitter>()?.Burst(160);
        InvokeRepeating(Burst, interval, interval);
    }

    void Burst()
    {
        var e = GetComponent<ParticleEmitter>();
        if (e == null)
            return;
        // Moves the emitter before firing, so the burst starts from the new spot: x from -8 to 8,
        // y from 8 to 11 and z from 16 to 22, high up at the far end of the scene.
        e.Transform.Position = new Vector3(-8f + GameRandom.Range(0f, 16f), 8f + GameRandom.Range(0f, 3f), 16f + GameRandom.Range(0f, 6f));
        e.Burst(160);
    }
}

/// <summary>The demo's HUD: every widget kind, in Chinese, over the 3D view.</summary>
public static class DemoHud
{
    public static void Build(RenderTexture minimap)
    {
        // Offsets below count from the anchor, x to the right and y downwards. Widgets anchored
        // right therefore need a negative x, and those anchored at the bottom a negative y, to
        // stay inside their parent.
        var canvas = UI.CreateCanvas("HUD").Transform;

        // Race info across the top.
        var top = UI.CreatePanel(canvas, "TopBar", Anchor.Top, new Vector2(0, 16), new Vector2(560, 64));
        UI.CreateText(top.Transform, "RaceInfo", "排名 2/6 检查点 3/10 公里/时", 30, Anchor.Center, Vector2.Zero, new Vector2(540, 56))
            .WithOutline(2f);

        // Left: standings.
        var left = UI.CreatePanel(canvas, "Standings", Anchor.TopLeft, new Vector2(20, 20), new Vector2(270, 250));
        UI.CreateText(left.Transform, "Title", "实时排名", 26, Anchor.TopLeft, new Vector2(18, 12), new Vector2(240, 34), TextAnchor.MiddleLeft)
            .Color = new Color(1f, 0.85f, 0.3f);
        string[] names = { "1. 闪电阿杰", "2. 你", "3. 山地老王", "4. Rider_42", "5. 小红" };
        // Rows are 38 apart starting at 52, so the fifth begins at 204 and ends at 236, inside the
        // panel's height of 250. A sixth would need a taller panel.
        for (int i = 0; i < names.Length; i++)
        {
            var t = UI.CreateText(left.Transform, "Racer" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), names[i], 22,
                Anchor.TopLeft, new Vector2(22, 52 + i * 38), new Vector2(230, 32), TextAnchor.MiddleLeft);
            // Index 1 is the player's own row ("你"), picked out in green; it has to change if the
            // names are reordered.
            t.Color = i == 1 ? new Color(0.3f, 1f, 0.4f) : Color.White;
        }

        // Right: minimap from the top-down camera.
        var mapFrame = UI.CreatePanel(canvas, "MinimapFrame", Anchor.TopRight, new Vector2(-20, 20), new Vector2(220, 220));
        UI.CreateImage(mapFrame.Transform, "Minimap", Color.White, Anchor.Center, Vector2.Zero, new Vector2(200, 200), minimap);

        // Bottom left: speed dial (radial fill) and nitro bar (horizontal fill).
        var gauge = UI.CreatePanel(canvas, "Gauge", Anchor.BottomLeft, new Vector2(20, -20), new Vector2(330, 170));
        var dialBack = UI.CreateImage(gauge.Transform, "DialBack", new Color(1, 1, 1, 0.12f), Anchor.Left, new Vector2(16, 0), new Vector2(136, 136));
        dialBack.Texture = Disc();
        // Same anchor, offset and size as the disc behind it, so the ring runs along the disc's
        // rim. The fill of 0.62 shows about 223 of the 360 degrees.
        var dial = UI.CreateImage(gauge.Transform, "Dial", new Color(0.25f, 0.8f, 1f, 0.95f), Anchor.Left, new Vector2(16, 0), new Vector2(136, 136));
        dial.Texture = Ring();
        dial.Fill = FillMethod.Radial360;
        dial.FillAmount = 0.62f;
        UI.CreateText(gauge.Transform, "Speed", "36", 44, Anchor.Left, new Vector2(16, -6), new Vector2(136, 60)).WithShadow();
        UI.CreateText(gauge.Transform, "Unit", "公里/时", 18, Anchor.Left, new Vector2(16, 30), new Vector2(136, 30));
        UI.CreateText(gauge.Transform, "NitroLabel", "氮气", 22, Anchor.TopLeft, new Vector2(170, 34), new Vector2(140, 30), TextAnchor.MiddleLeft);
        UI.CreateImage(gauge.Transform, "NitroBack", new Color(0, 0, 0, 0.5f), Anchor.TopLeft, new Vector2(170, 70), new Vector2(140, 22)).CornerRadius = 8;
        var nitro = UI.CreateImage(gauge.Transform, "NitroBar", new Color(1f, 0.55f, 0.1f), Anchor.TopLeft, new Vector2(170, 70), new Vector2(140, 22));
        nitro.Texture = Texture.Generate(64, 4, (u, v) => Color.Lerp(new Color(1f, 0.85f, 0.2f), new Color(1f, 0.3f, 0.05f), u), "NitroGradient");
        nitro.Fill = FillMethod.Horizontal;
        // Shows 98 of the bar's 140 units; the dark backing, which has the same rectangle, stays
        // visible in the rest.
        nitro.FillAmount = 0.7f;
        UI.CreateText(gauge.Transform, "Lap", "圈数 1/3", 22, Anchor.TopLeft, new Vector2(170, 108), new Vector2(140, 30), TextAnchor.MiddleLeft);

        // Bottom centre: a level carousel.
        var carousel = UI.CreateCarousel(canvas, "LevelCarousel", Anchor.Bottom, new Vector2(-110, -24), new Vector2(520, 130), 140f);
        for (int i = 1; i <= 5; i++)
        {
            var b = UI.CreateButton(carousel.Transform, "Level", "关卡 " + i.ToString(System.Globalization.CultureInfo.InvariantCulture), Anchor.Center, Vector2.Zero, new Vector2(120, 76), 24);
            // The loop counts from 1 to match the labels, so this locks the button marked 4 and
            // shows the disabled look.
            if (i == 4)
                b.Interactable = false;
        }
        carousel.NumberChildNames = true;
        carousel.Center(1, true);

        // Right: the settings panel with the form widgets.
        var settings = UI.CreatePanel(canvas, "Settings", Anchor.Right, new Vector2(-20, 78), new Vector2(360, 370));
        var st = settings.Transform;
        UI.CreateText(st, "Title", "设置", 28, Anchor.Top, new Vector2(0, 12), new Vector2(320, 40)).Color = new Color(1f, 0.85f, 0.3f);
        var group = settings.SceneObject.AddComponent<ToggleGroup>();
        var oneTouch = UI.CreateToggle(st, "OneTouch", "单手操作", Anchor.TopLeft, new Vector2(24, 64), new Vector2(150, 32), 22);
        var basic = UI.CreateToggle(st, "Basic", "基础操作", Anchor.TopLeft, new Vector2(190, 64), new Vector2(150, 32), 22);
        // Both toggles join the group before one is switched on, so the group already knows them
        // when the choice is made. The auto-accelerate toggle further down joins no group and
        // switches independently.
        oneTouch.Group = group;
        basic.Group = group;
        oneTouch.IsOn = true;
        var auto = UI.CreateToggle(st, "AutoAccel", "自动加速", Anchor.TopLeft, new Vector2(24, 108), new Vector2(150, 32), 22);
        auto.IsOn = true;
        UI.CreateText(st, "VolumeLabel", "音量", 22, Anchor.TopLeft, new Vector2(24, 150), new Vector2(70, 34), TextAnchor.MiddleLeft);
        UI.CreateSlider(st, "Volume", 0, 1, 0.75f, Anchor.TopLeft, new Vector2(96, 152), new Vector2(236, 30));
        UI.CreateText(st, "QualityLabel", "画质", 22, Anchor.TopLeft, new Vector2(24, 196), new Vector2(70, 40), TextAnchor.MiddleLeft);
        var quality = UI.CreateDropdown(st, "Quality", new[] { "低", "中", "高" }, Anchor.TopLeft, new Vector2(96, 196), new Vector2(236, 40));
        // Shows the current level without raising the change event. From then on the listener
        // writes the chosen index straight into Application.QualityLevel, so the options must stay
        // in the order of the levels.
        quality.SetValueWithoutNotify(Application.QualityLevel);
        quality.OnValueChanged.AddPersistentListener(level => Application.QualityLevel = level);
        UI.CreateText(st, "NameLabel", "名字", 22, Anchor.TopLeft, new Vector2(24, 250), new Vector2(70, 40), TextAnchor.MiddleLeft);
        var name = UI.CreateInputField(st, "PlayerName", "输入你的名字", Anchor.TopLeft, new Vector2(96, 250), new Vector2(236, 40));
        name.Value = "骑手小明";
        name.CharacterLimit = 12;
        var play = UI.CreateButton(st, "Play", "开始比赛！", Anchor.Bottom, new Vector2(0, -18), new Vector2(300, 56), 28);
        var countdown = UI.CreateText(canvas, "Countdown", "", 120, Anchor.Center, new Vector2(0, -40), new Vector2(400, 160)).WithOutline(4f);
        countdown.Color = new Color(1f, 0.9f, 0.25f);
        // Shrinks the number from 1.6 times its size to normal in 0.35 s, dipping slightly below
        // it because OutBack overshoots. It runs on real time, so it also plays while game time is
        // stopped. The click handler finds it by the Id "Pop", so the two strings must match.
        var pop = countdown.SceneObject.AddComponent<TweenScale>();
        pop.Id = "Pop";
        pop.From = new Vector3(1.6f, 1.6f, 1);
        pop.To = Vector3.One;
        pop.Duration = 0.35f;
        pop.Ease = Ease.OutBack;
        pop.UseRealTime = true;
        play.OnClick.AddListener(() =>
        {
            countdown.Value = "3";
            Tween.RestartById(countdown.SceneObject, "Pop");
        });

        var message = UI.CreateText(canvas, "Message", "准备出发！", 40, Anchor.Center, new Vector2(-120, 80), new Vector2(520, 60)).WithOutline(3f);
        // Fades between 0.25 and 1 and back, 1.2 s each way, so a full pulse takes 2.4 s and the
        // message never vanishes entirely.
        var fade = message.SceneObject.AddComponent<TweenAlpha>();
        fade.From = 0.25f;
        fade.To = 1f;
        fade.Duration = 1.2f;
        fade.Loop = TweenLoop.PingPong;
        fade.Ease = Ease.InOutSine;
        fade.PlayOnStart = true;

        BackToStart.Add(canvas, Anchor.BottomRight, new Vector2(-20, -16));
    }

    /// <summary>
    /// Caches for the two dial textures. They are static, so each is generated on first use and
    /// then reused when the HUD is built again.
    /// </summary>
    static Texture? disc;
    static Texture? ring;

    static Texture Disc() => disc ??= Texture.Generate(128, 128, (u, v) =>
    {
        // Distance from the centre, scaled so that 1 is the circle touching the texture's edges.
        // Alpha is full up to 0.975 and falls to 0 at 1, a soft rim of about 1.6 pixels at this
        // size.
        float d = MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f)) * 2f;
        return new Color(1, 1, 1, Math.Clamp((1f - d) * 40f, 0f, 1f));
    }, "Disc");

    static Texture Ring() => ring ??= Texture.Generate(128, 128, (u, v) =>
    {
        float d = MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f)) * 2f;
        // The product of an outer and an inner edge: alpha rises from 0 at 0.78 to full at 0.805,
        // then fades out between 0.975 and 1. At d = 0.79 it is 0.4.
        float a = Math.Clamp((1f - d) * 40f, 0f, 1f) * Math.Clamp((d - 0.78f) * 40f, 0f, 1f);
        return new Color(1, 1, 1, a);
    }, "Ring");
}
