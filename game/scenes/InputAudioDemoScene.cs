/*
 * Builds a small scene for trying out input, sound and hand IK, then runs it from one component.
 * Build sets up camera, listener, floor and touch controls and hands the camera to InputAudioDemo,
 * whose OnCreate makes the audio sources, the panels and the rig. From then on OnFrame moves the
 * orbiting source, drags the goals, records key presses, refreshes the texts and colours the clip
 * buttons, while OnAfterMovement redraws the rig's bones as one line. Button clicks and touch
 * events arrive between these steps and change the same fields.
 */
using System.Globalization;
using System.Text;

/// <summary>
/// Demo of the input and audio layers: the phone rig of on-screen controls reacting to the mouse
/// and keys, the axes, buttons and held key codes listed live, a button for every clip (loops and
/// music toggle), a source circling the listener to hear the panning, the listener volume, and a
/// test rig whose hands follow two goals that can be dragged with the mouse (IK).
/// </summary>
public static class InputAudioDemoScene
{
    public const string Name = "InputAudioDemo";

    [SceneBuilder(Name)]
    public static void Build()
    {
        var cam = new SceneObject("Main Camera");
        cam.Tag = "MainCamera";
        // Low and tilted up a little, so the rig stands in the free middle of the screen below the panels.
        cam.Transform.Position = new Vector3(0f, 0.9f, -2.4f);
        cam.Transform.Rotation = VectorMath.Euler(-8f, 0f, 0f);
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.Clear = CameraClear.SolidColor;
        camera.BackgroundColor = new Color(0.16f, 0.2f, 0.27f);
        cam.AddComponent<AudioListener>();
        Light.CreateSun(new Vector3(-0.4f, -1f, 0.6f));

        var floor = new SceneObject("Floor");
        MeshRenderer.Add(floor, Mesh.Plane(6f, 6f), new Material(new Color(0.3f, 0.34f, 0.38f)));

        var demo = new SceneObject("InputAudioDemo").AddComponent<InputAudioDemo>();
        // Assigned only after AddComponent has returned, so OnCreate and what it calls make no use
        // of the camera, and the per-frame methods check it for null.
        demo.camera = camera;
        TouchControls.UsePhoneRig();
        TouchControlsView.Create();
    }
}

/// <summary>The demo's behaviour (see <see cref="InputAudioDemoScene"/>).</summary>
public sealed class InputAudioDemo : Component
{
    public Camera? camera;

    /// <summary>
    /// The order here is the order on the panel, five to a row. The 20 entries fill four rows; a
    /// 21st would start at y 220 and end at 258, outside the panel's height of 226 and over the
    /// orbit button. The clip name is also the key in clipButtons and must match the loaded clip's
    /// Name for the highlight to work.
    /// </summary>
    static readonly (string clip, string label)[] ClipLabels =
    {
        (AudioClips.Pedalling, "踩踏声"), (AudioClips.Skid, "轮胎打滑"), (AudioClips.Impact1, "撞击一"), (AudioClips.Impact2, "撞击二"),
        (AudioClips.Impact3, "撞击三"), (AudioClips.CountdownTick, "倒计时"), (AudioClips.StartGo, "出发"), (AudioClips.Checkpoint, "检查点"),
        (AudioClips.SpeedTrap, "测速点"), (AudioClips.Button, "按钮"), (AudioClips.CarSelection, "选车"), (AudioClips.Revive, "复活"),
        (AudioClips.LevelWin, "胜利"), (AudioClips.LevelFail, "失败"), (AudioClips.Crash, "护栏撞碎"), (AudioClips.Nitro, "氮气加速"),
        (AudioClips.FreewheelHum, "对手车轮"), (AudioClips.MusicMenu, "菜单音乐"), (AudioClips.MusicRace, "比赛音乐一"), (AudioClips.MusicRace2, "比赛音乐二"),
    };

    static readonly string[] AxisNames =
    {
        "Horizontal", "Vertical", "Mouse X", "Mouse Y", "RT", "LT", "Triggers",
        "LeftAnalogHorizontal", "LeftAnalogVertical", "RightAnalogHorizontal", "RightAnalogVertical",
    };

    static readonly string[] ButtonNames = { "Fire1", "Jump", "A", "B", "Y", "Start", "Back", "LB", "RB", "RightAnalogueClick" };

    /// <summary>
    /// Listed once, because OnFrame goes through the whole array each frame. None is left out as it
    /// stands for no key.
    /// </summary>
    static readonly KeyCode[] AllKeys = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None).ToArray();

    AudioSource? effects;
    /// <summary>
    /// Loops and music have a source each, so one loop and one track can sound together, but two
    /// loops cannot.
    /// </summary>
    AudioSource? loopSource;
    AudioSource? music;
    /// <summary>
    /// Null while the circling sound is switched off; ToggleOrbiter creates and destroys it.
    /// </summary>
    AudioSource? orbiter;
    Text? axesText;
    Text? keysText;
    Text? statusText;
    readonly Dictionary<string, Button> clipButtons = new();
    readonly StringBuilder sb = new();
    int touches;
    string lastTouch = "-";
    /// <summary>
    /// The latest key presses, oldest first, held to six by OnFrame.
    /// </summary>
    readonly List<string> recentDowns = new();

    Animator? rig;
    Transform? leftGoal, rightGoal;
    Transform? dragging;
    /// <summary>
    /// Distance of the grabbed goal in front of the camera, taken at the moment of the press; it
    /// has meaning only while dragging is set.
    /// </summary>
    float dragDepth;
    LineRenderer? bones;
    Transform? boneRoot;
    readonly List<Vector3> bonePoints = new();

    protected override void OnCreate()
    {
        effects = SceneObject.AddComponent<AudioSource>();
        loopSource = new SceneObject("Loop source").AddComponent<AudioSource>();
        loopSource.Loop = true;
        music = new SceneObject("Background Music").AddComponent<AudioSource>();
        music.Loop = true;
        music.Volume = 0.8f;
        AudioClips.PrepareMusic();
        // The event belongs to the static TouchControls, which outlives this component, so
        // OnDestroy has to remove the same handler; otherwise a later touch would still call into
        // the destroyed demo.
        TouchControls.TouchStarted += OnTouch;
        BuildUI();
        BuildRig();
    }

    protected override void OnDestroy() => TouchControls.TouchStarted -= OnTouch;

    void OnTouch(TouchControl c)
    {
        touches++;
        lastTouch = c.Name;
        Log.Message($"InputAudioDemo: touch on {c.Name} ({touches})");
    }

    /// <summary>
    /// Fills the text fields and clipButtons that the per-frame code uses without null checks, so
    /// it has to run in OnCreate, before the first frame.
    /// </summary>
    void BuildUI()
    {
        var canvas = UI.CreateCanvas("Demo UI").Transform;
        BackToStart.Add(canvas, Anchor.BottomLeft, new Vector2(10, -10));
        UI.CreateText(canvas, "Hint", "拖动彩色小球，双手跟随（IK）", 17, Anchor.Bottom, new Vector2(0, -8), new Vector2(400, 28))
            .WithShadow(new Vector2(0, 2), new Color(0, 0, 0, 0.6f));
        var left = UI.CreatePanel(canvas, "Input panel", Anchor.TopLeft, new Vector2(10, 10), new Vector2(330, 400));
        UI.CreateText(left.Transform, "Title", "输入", 26, Anchor.TopLeft, new Vector2(14, 8), new Vector2(300, 34), TextAnchor.MiddleLeft);
        axesText = UI.CreateText(left.Transform, "Axes", "", 16, Anchor.TopLeft, new Vector2(14, 44), new Vector2(305, 250), TextAnchor.UpperLeft);
        keysText = UI.CreateText(left.Transform, "Keys", "", 16, Anchor.TopLeft, new Vector2(14, 300), new Vector2(305, 95), TextAnchor.UpperLeft);
        keysText.Wrap = true;

        var clips = UI.CreatePanel(canvas, "Clips panel", Anchor.TopLeft, new Vector2(350, 10), new Vector2(722, 226));
        UI.CreateText(clips.Transform, "Title", "声音（点击播放；循环与音乐再点停止）", 21, Anchor.TopLeft, new Vector2(14, 4), new Vector2(700, 32), TextAnchor.MiddleLeft);
        for (int i = 0; i < ClipLabels.Length; i++)
        {
            var (clip, label) = ClipLabels[i];
            // Entry 7, for example, falls in column 2 of row 1 and so sits at x 12 + 2 * 141 =
            // 294, y 40 + 45 = 85.
            int col = i % 5, row = i / 5;
            var b = UI.CreateButton(clips.Transform, "Play " + clip, label, Anchor.TopLeft, new Vector2(12 + col * 141, 40 + row * 45), new Vector2(134, 38), 18);
            // The lambda captures clip, which is declared inside the loop body, so each button
            // keeps its own name; capturing i instead would leave all of them with its final
            // value.
            b.OnClick.AddListener(() => PlayClip(clip));
            clipButtons[clip] = b;
        }
        var orbit = UI.CreateButton(canvas, "Orbit", "环绕声（3D 声像）", Anchor.TopLeft, new Vector2(350, 244), new Vector2(220, 38), 18);
        orbit.OnClick.AddListener(ToggleOrbiter);
        UI.CreateText(canvas, "VolumeLabel", "总音量", 18, Anchor.TopLeft, new Vector2(584, 244), new Vector2(64, 38), TextAnchor.MiddleLeft)
            .WithShadow(new Vector2(0, 2), new Color(0, 0, 0, 0.6f));
        // Starts at the current listener volume, and the handler is attached afterwards, so
        // building the panel leaves the volume as it was.
        var volume = UI.CreateSlider(canvas, "Volume", 0f, 1f, AudioListener.Volume, Anchor.TopLeft, new Vector2(650, 254), new Vector2(200, 18));
        volume.OnValueChanged.AddListener(v => AudioListener.Volume = v);

        statusText = UI.CreateText(canvas, "Status", "", 17, Anchor.TopLeft, new Vector2(860, 240), new Vector2(240, 50), TextAnchor.UpperLeft);
        statusText.WithShadow(new Vector2(0, 2), new Color(0, 0, 0, 0.6f));
    }

    /// <summary>
    /// Routes a clip by kind: music and the three loops toggle on their own source, the rest play
    /// once. A clip that can't be found is ignored.
    /// </summary>
    void PlayClip(string name)
    {
        var clip = AudioClips.Get(name);
        if (clip == null)
            return;
        bool isMusic = AudioClips.Music.Contains(name);
        bool isLoop = name is AudioClips.Pedalling or AudioClips.Nitro or AudioClips.FreewheelHum;
        if (isMusic || isLoop)
        {
            var src = isMusic ? music! : loopSource!;
            // Only a click on the clip already playing stops it. With Pedalling running, a click
            // on Nitro swaps the loop to Nitro, and a second click on Nitro ends it.
            if (src.IsPlaying && src.Clip == clip)
                src.Stop();
            else
            {
                src.Clip = clip;
                src.Play();
            }
            return;
        }
        effects!.PlayOneShot(clip);
    }

    void ToggleOrbiter()
    {
        if (orbiter.Exists())
        {
            // The object was made only to carry this source, so all of it goes, and the field is
            // cleared for the next click to start afresh.
            SceneObject.Destroy(orbiter!.SceneObject);
            orbiter = null;
            return;
        }
        orbiter = new SceneObject("Orbiting source").AddComponent<AudioSource>();
        orbiter.Clip = AudioClips.Get(AudioClips.FreewheelHum);
        orbiter.Loop = true;
        // Fully positional, as the demo is about hearing the source move from side to side;
        // OnFrame supplies the movement.
        orbiter.SpatialBlend = 1f;
        orbiter.MinDistance = 2f;
        orbiter.Pitch = 1.4f;
        orbiter.Play();
    }

    void BuildRig()
    {
        rig = TestRig.BuildAnimated("Demo rig");
        rig.Transform.Position = new Vector3(0f, 0f, 1.1f);
        rig.Transform.Rotation = VectorMath.Euler(0f, 180f, 0f); // facing the camera
        var targets = rig.SceneObject.AddComponent<TestRig.LimbTargets>();
        // Goals are given in the rig's own space, so its position and half turn must be set first.
        // At unit scale (-0.35, 1.25, 0.3) becomes (0.35, 1.25, 0.8) in the world, between rig and
        // camera.
        leftGoal = Goal("Left hand goal", rig.Transform.TransformPoint(new Vector3(-0.35f, 1.25f, 0.3f)), new Color(0.95f, 0.45f, 0.3f));
        rightGoal = Goal("Right hand goal", rig.Transform.TransformPoint(new Vector3(0.35f, 1.0f, 0.35f)), new Color(0.3f, 0.7f, 0.95f));
        targets.leftHand = leftGoal;
        targets.rightHand = rightGoal;
        // The left goal doubles as the look target, so dragging it changes both.
        targets.lookAt = leftGoal;
        boneRoot = rig.Transform.Find(TestRig.Root);
        var lines = new SceneObject("Rig bones");
        bones = lines.AddComponent<LineRenderer>();
        bones.StartWidth = bones.EndWidth = 0.03f;
        bones.StartColor = bones.EndColor = new Color(0.95f, 0.92f, 0.8f);
    }

    static Transform Goal(string name, Vector3 position, Color color)
    {
        var g = new SceneObject(name);
        g.Transform.Position = position;
        MeshRenderer.Add(g, Mesh.Sphere(0.06f, 16, 8), new Material(color));
        return g.Transform;
    }

    protected override void OnFrame()
    {
        if (orbiter.Exists())
        {
            // The angle grows by 1.2 radians a second, a lap in about 5.2 seconds. At 0 the source
            // is 4 units from the camera along +Z, a quarter lap later 4 units along +X.
            float a = Time.UnscaledGameTime * 1.2f;
            orbiter!.Transform.Position = camera != null
                ? camera.Transform.Position + new Vector3(MathF.Sin(a) * 4f, 0f, MathF.Cos(a) * 4f)
                : new Vector3(MathF.Sin(a) * 4f, 0f, MathF.Cos(a) * 4f);
        }
        DragGoals();
        // Polled every frame, unlike the texts, because a key counts as down only in the frame it
        // is pressed; recentDowns keeps it until the next write.
        foreach (var k in AllKeys)
            if (Input.GetKeyDown(k))
            {
                Log.Message($"InputAudioDemo: {k} down");
                recentDowns.Add(k.ToString());
                if (recentDowns.Count > 6)
                    recentDowns.RemoveAt(0);
            }
        // The texts are rebuilt on every third frame only, which spares most of the string
        // building.
        if (Time.FrameCount % 3 == 0)
            WriteTexts();
        foreach (var (clip, b) in clipButtons)
        {
            // Worked out from what the sources are playing rather than from clicks, so a button
            // also loses its highlight when another clip takes over its source. One-shot clips
            // never light up.
            bool on = (music!.IsPlaying && music.Clip?.Name == clip) || (loopSource!.IsPlaying && loopSource.Clip?.Name == clip);
            b.Colors = on ? new StateColors(new Color(0.95f, 0.6f, 0.15f), new Color(1f, 0.7f, 0.3f), new Color(0.8f, 0.5f, 0.1f), Color.Gray)
                : StateColors.Default;
        }
    }

    protected override void OnAfterMovement()
    {
        if (bones == null || boneRoot == null)
            return;
        bonePoints.Clear();
        bonePoints.Add(boneRoot.Position);
        Walk(boneRoot);
        bones.SetPoints(bonePoints);
    }

    /// <summary>One line through every bone: down each child and back up, so no stray joins.</summary>
    void Walk(Transform bone)
    {
        // For a root with children A and B, and C below A, the points run root, A, C, A, root, B,
        // root: two for each bone below the root, plus the first.
        foreach (var child in bone.Children)
        {
            bonePoints.Add(child.Position);
            Walk(child);
            bonePoints.Add(bone.Position);
        }
    }

    /// <summary>
    /// Picks a goal on the press, holds it while the pointer stays down and lets go on release. A
    /// press away from both goals, or over the UI, grabs nothing.
    /// </summary>
    void DragGoals()
    {
        if (camera == null || leftGoal == null || rightGoal == null)
            return;
        var p = Pointer.Position;
        if (Pointer.WentDown && !Pointer.OverUI)
        {
            dragging = null;
            // The grab radius shrinks to the best distance so far, so the nearer goal wins: at
            // scale 1, with the left 30 away and the right 12, the right is taken. On a tie the
            // left one stays.
            float best = 40f * TouchControl.Scale;
            foreach (var g in new[] { leftGoal, rightGoal })
            {
                var s = camera.WorldToScreenPoint(g.Position);
                float d = Vector2.Distance(new Vector2(s.X, s.Y), p);
                // A goal behind the camera can still project to a screen point near the pointer,
                // so only positive depths count.
                if (s.Z > 0f && d < best)
                {
                    best = d;
                    dragging = g;
                    dragDepth = s.Z;
                }
            }
        }
        if (!Pointer.IsDown)
            dragging = null;
        if (dragging != null)
        {
            // Keep the goal at its depth in front of the camera, under the pointer.
            var ray = camera.ScreenPointToRay(p);
            var forward = camera.Transform.Forward;
            float along = Vector3.Dot(ray.Direction, forward);
            // dragDepth is measured along the camera's forward axis, so a slanted ray must run
            // further to reach it: depth 3.2 with along 0.8 gives 4. The threshold keeps a nearly
            // sideways ray from dividing by almost zero.
            if (along > 1e-3f)
                dragging.Position = ray.GetPoint(dragDepth / along);
        }
    }

    /// <summary>
    /// Tiny values are set to plain zero first, so -0.003 reads 0.00 and not -0.00, while -0.02
    /// still shows its sign.
    /// </summary>
    static string Shown(float v) => (MathF.Abs(v) < 0.005f ? 0f : v).ToString("0.00", CultureInfo.InvariantCulture);

    /// <summary>
    /// Builds the three texts one after another in the shared sb, which must be cleared before each
    /// or the earlier text would run into the next.
    /// </summary>
    void WriteTexts()
    {
        var inv = CultureInfo.InvariantCulture;
        sb.Clear();
        foreach (var a in AxisNames)
            sb.Append(a).Append("  ").Append(Shown(Input.GetAxis(a))).Append(" (raw ").Append(Shown(Input.GetAxisRaw(a))).Append(")\n");
        sb.Append("Pointer ").Append(Pointer.Position.X.ToString("0", inv)).Append(", ").Append(Pointer.Position.Y.ToString("0", inv));
        sb.Append(Pointer.IsDown ? "  按下" : "").Append(Input.GamepadConnected ? "\n手柄已连接" : "\n没有手柄");
        axesText!.Value = sb.ToString();

        sb.Clear();
        sb.Append("按住的按键：");
        foreach (var k in AllKeys)
            if (Input.GetKey(k))
                sb.Append(k).Append(' ');
        sb.Append("\n按钮：");
        foreach (var b in ButtonNames)
            if (Input.GetButton(b))
                sb.Append(b).Append(' ');
        sb.Append("\n最近按下：").Append(string.Join(' ', recentDowns));
        keysText!.Value = sb.ToString();

        sb.Clear();
        sb.Append("触摸 ").Append(touches).Append(" 次（").Append(lastTouch).Append("）");
        sb.Append("\n声音设备：").Append(AudioSystem.HasDevice ? "已打开" : "无");
        statusText!.Value = sb.ToString();
    }
}
