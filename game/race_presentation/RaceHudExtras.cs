/// <summary>
/// The race HUD's extras: the boost bar ("Nitro Slider") with its on-screen button, the
/// countdown ring with the large last-ten-seconds digits, the overhead map in the top-right
/// corner, and the replay controls.
/// </summary>
public static class RaceHudExtras
{
    static readonly Color Accent = new(1f, 0.72f, 0.12f);
    static readonly Color Boost = new(0.2f, 0.75f, 1f);

    /// <summary>Layer of the map markers: only the map camera draws it.</summary>
    public const string MapLayer = "Minimap";

    public static void Build(RaceUI ui, Transform root, RenderTexture? map)
    {
        var race = ui.racePanel?.Transform ?? root;

        var nitroCard = UI.CreatePanel(race, "NitroCard", Anchor.BottomRight, new Vector2(-24, -134), new Vector2(300, 46));
        var caption = UI.CreateText(nitroCard.Transform, "NitroCaption", "氮气", 22f, Anchor.Left, new Vector2(14, 0), new Vector2(60, 40));
        caption.Color = Boost;
        var bar = UI.CreateSlider(nitroCard.Transform, "Nitro Slider", 0f, 1f, 1f, Anchor.Left, new Vector2(76, 0), new Vector2(206, 16));
        bar.Interactable = false;
        bar.FillColor = Boost;
        bar.RaycastTarget = false;

        var ringBack = UI.CreateImage(race, "CountDownRingBack", new Color(0f, 0f, 0f, 0.35f), Anchor.Top, new Vector2(-270, 28), new Vector2(104, 104));
        ringBack.CornerRadius = 52f;
        ringBack.RaycastTarget = false;
        var ring = UI.CreateImage(race, "CountDownRing", Accent, Anchor.Top, new Vector2(-270, 28), new Vector2(104, 104));
        ring.Fill = FillMethod.Radial360;
        ring.CornerRadius = 52f;
        ring.RaycastTarget = false;
        var hole = UI.CreateImage(race, "CountDownRingHole", new Color(0.06f, 0.09f, 0.14f, 0.9f), Anchor.Top, new Vector2(-270, 42), new Vector2(76, 76));
        hole.CornerRadius = 38f;
        hole.RaycastTarget = false;
        UI.CreateText(race, "CountDownRingCaption", "时段", 20f, Anchor.Top, new Vector2(-270, 62), new Vector2(76, 36)).Color = Color.White;
        var digits = UI.CreateText(race, "FinalCountDown", "", 170f, Anchor.Center, new Vector2(0, 40), new Vector2(400, 220));
        digits.Color = new Color(1f, 0.3f, 0.22f);
        digits.WithOutline(5f, new Color(0f, 0f, 0f, 0.75f));
        digits.RaycastTarget = false;
        var pop = digits.SceneObject.AddComponent<TweenScale>();
        pop.From = new Vector3(1.6f, 1.6f, 1f);
        pop.To = Vector3.One;
        pop.Duration = 0.35f;
        pop.Ease = Ease.OutBack;
        var timer = ring.SceneObject.AddComponent<CountDownTimer>();
        timer.CountDownCircle = ring;
        timer.FinalCountDown = digits;
        timer.colors = new[] { new Color(0.95f, 0.3f, 0.22f), new Color(1f, 0.72f, 0.12f), new Color(0.3f, 0.85f, 0.45f) };

        if (map != null)
        {
            var frame = UI.CreatePanel(race, "MinimapFrame", Anchor.TopRight, new Vector2(-24, 88), new Vector2(216, 216));
            frame.CornerRadius = 12f;
            UI.CreateImage(frame.Transform, "Minimap", Color.White, Anchor.Center, Vector2.Zero, new Vector2(200, 200), map).RaycastTarget = false;
        }

        BuildReplayControls(ui, root);
    }

    /// <summary>Play/pause, restart, speeds and exit along the replay's progress bar, and the button that opens the replay from the results.</summary>
    static void BuildReplayControls(RaceUI ui, Transform root)
    {
        if (ui.replayPanel == null)
            return;
        var panel = ui.replayPanel.Transform;
        var strip = UI.CreatePanel(panel, "ReplayControls", Anchor.Center, new Vector2(0, -58), new Vector2(720, 76));
        strip.CornerRadius = 16f;
        var title = UI.CreateText(panel, "ReplayTitle", "回放", 34f, Anchor.Center, new Vector2(0, -560), new Vector2(300, 50));
        title.Color = Accent;
        title.WithOutline(3f, new Color(0f, 0f, 0f, 0.7f));
        // Pulses like a recorder's light, also while the replay is paused.
        title.SceneObject.AddComponent<TextAlpha>().fadeSpeed = 1f;
        // On the canvas itself: it offers the replay while the panel is still hidden.
        var controls = root.SceneObject.AddComponent<ReplayPanel>();
        controls.play = Button(strip.Transform, "PlayPause", "暂停 (P)", new Vector2(-285, 0), 120);
        controls.restart = Button(strip.Transform, "Restart", "重播", new Vector2(-155, 0), 110);
        controls.speed2 = Button(strip.Transform, "Speed2", "2倍速", new Vector2(-35, 0), 110);
        controls.speed4 = Button(strip.Transform, "Speed4", "4倍速", new Vector2(85, 0), 110);
        controls.exit = Button(strip.Transform, "Exit", "退出回放", new Vector2(235, 0), 160);
        // Escape and the pad's B leave the replay, as its exit button does.
        FocusScope.On(ui.replayPanel, back: controls.exit);
        controls.speedLabel = UI.CreateText(panel, "SpeedLabel", "1倍速", 22f, Anchor.Center, new Vector2(330, 0), new Vector2(100, 30));

        var open = Button(root, "WatchReplay", "观看回放 (P)", new Vector2(0, 0), 200);
        open.RectTransform.Place(Anchor.BottomLeft, new Vector2(24, -24), new Vector2(200, 60));
        controls.watch = open;
        open.SceneObject.SetActive(false);
        controls.Wire();
    }

    static Button Button(Transform parent, string name, string label, Vector2 pos, float width)
    {
        var b = UI.CreateButton(parent, name, label, Anchor.Center, pos, new Vector2(width, 56), 24f);
        b.CornerRadius = 12f;
        return b;
    }

    /// <summary>
    /// The overhead map: an orthographic camera kept above the player that draws into a texture
    /// for the HUD, seeing the racers' markers that no other camera shows.
    /// </summary>
    public static RenderTexture BuildMinimap(CameraManager? cameras)
    {
        var target = new RenderTexture(256, 256);
        var o = new SceneObject("MinimapCamera");
        o.Transform.SetPositionAndRotation(new Vector3(0f, 100f, 0f), VectorMath.Euler(90f, 0f, 0f));
        var cam = o.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 48f;
        cam.RenderTarget = target;
        // Every other frame: at its scale nobody sees the map lag a frame, and it halves its cost.
        cam.RenderInterval = 2;
        cam.Depth = -1;
        cam.FarClip = 160f;
        cam.Clear = CameraClear.SolidColor;
        cam.BackgroundColor = new Color(0.27f, 0.42f, 0.25f);
        cam.HideLayer("Rider");
        var follow = o.AddComponent<MinimapFollowTarget>();
        follow.height = 100f;
        follow.followPosition = true;
        follow.followRotation = true;
        if (cameras != null)
            cameras.minimapCamera = cam;
        return target;
    }

    /// <summary>A map marker: a flat arrowhead in the racer's colour, drawn for the map camera only.</summary>
    public static SceneObject PointerTemplate(string name, Color color, float size)
    {
        var t = SceneObject.CreateTemplate(name);
        t.Layer = MapLayer;
        var look = new Material(color) { Unlit = true };
        var body = new SceneObject("Disc", t.Transform) { Layer = MapLayer };
        MeshRenderer.Add(body, Mesh.Cylinder(size * 0.5f, 0.2f, 20), look).CastShadows = false;
        var nose = new SceneObject("Nose", t.Transform) { Layer = MapLayer };
        nose.Transform.LocalPosition = new Vector3(0f, 0f, size * 0.55f);
        nose.Transform.LocalRotation = VectorMath.Euler(90f, 0f, 0f);
        MeshRenderer.Add(nose, Mesh.Cone(size * 0.35f, size * 0.6f, 3), look).CastShadows = false;
        var rim = new SceneObject("Rim", t.Transform) { Layer = MapLayer };
        rim.Transform.LocalPosition = new Vector3(0f, -0.05f, 0f);
        MeshRenderer.Add(rim, Mesh.Cylinder(size * 0.62f, 0.1f, 20), new Material(Color.White) { Unlit = true }).CastShadows = false;
        t.AddComponent<RacerPointer>();
        return t;
    }

    /// <summary>The floating tag: the place above, the name on its plate, the distance below.</summary>
    public static SceneObject NameTagTemplate()
    {
        var t = SceneObject.CreateTemplate("RacerName");
        var tag = t.AddComponent<RacerName>();
        // Stacked above the tag's point, which sits over the rider's head.
        tag.positionOffset = new Vector3(0f, 2.1f, 0.3f);
        tag.racerPosition = Line(t.Transform, "Position", -2.5f, 0.34f, Accent, 24f);
        tag.racerName = Line(t.Transform, "Name", -1.25f, 0.26f, Color.White, 18f);
        tag.racerDistance = Line(t.Transform, "Distance", -0.1f, 0.2f, new Color(0.85f, 0.9f, 1f), 14f);
        tag.RacerNameBG = tag.racerName;
        return t;
    }

    static TextMesh Line(Transform parent, string name, float lines, float size, Color color, float minPixels)
    {
        var o = new SceneObject(name, parent);
        var tm = o.AddComponent<TextMesh>();
        tm.CharacterSize = size;
        tm.Color = color;
        tm.MinPixelSize = minPixels;
        tm.MaxPixelSize = minPixels * 2f;
        tm.MinDistance = 2.5f;
        tm.MaxDistance = 60f;
        tm.LineOffset = new Vector2(0f, lines);
        return tm;
    }
}
