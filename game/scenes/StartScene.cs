/*
 * Builds the start screen: a lit backdrop of grass, dirt rollers and cones seen by a slowly
 * drifting camera, with a menu on top. The menu comes from a fixed table of scene names and
 * labels, cut down to the scenes that SceneManager knows, and a click on a button loads its scene.
 * The splash scene and the test ride's pause card refer to this scene through its Name constant.
 */
using System.Globalization;

/// <summary>
/// The scene the game opens in until the menu exists: a sunny park under a sky with the title
/// and a button for each playable scene of the build list.
/// </summary>
public static class StartScene
{
    public const string Name = "Start";

    /// <summary>
    /// Buttons appear in this order. The first value must equal the name a scene is registered
    /// under, such as "RenderDemo"; an entry with no matching scene simply gets no button.
    /// </summary>
    static readonly (string scene, string label)[] entries =
    {
        ("BmxPark", "比赛：BMX 公园"),
        ("TestRide", "试骑场"),
        ("DriveModel", "驾驶模型"),
        ("RenderDemo", "画面演示"),
        ("InputAudioDemo", "操作与声音演示"),
    };

    [SceneBuilder(Name)]
    static void Build()
    {
        new SceneObject("GameScene").AddComponent<GameScene>();
        DaylightPreset.Apply(30f, 140f);
        Light.CreateSun(new Vector3(-0.4f, -0.8f, 0.35f));

        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0f, 3.2f, -12f);
        cam.Transform.LookAt(new Vector3(0f, 1.5f, 6f));
        cam.AddComponent<Camera>().FieldOfView = 50f;
        // Takes the position set above as the centre of its swing when it starts, and aims at the
        // same point as the LookAt above; keep the two in step.
        cam.AddComponent<StartSceneDrift>();

        var grass = Texture.Generate(128, 128, (u, v) =>
            Color.Lerp(new Color(0.34f, 0.56f, 0.25f), new Color(0.44f, 0.66f, 0.3f), Mathf.PerlinNoise(u * 20f, v * 20f)), "StartGrass");
        MeshRenderer.Add(new SceneObject("Ground"), Mesh.Plane(200, 200, 4),
            new Material(Color.White, grass) { TextureScale = new Vector2(20, 20), Glossiness = 0.05f });

        // A few dirt rollers and marker cones to give the view some depth.
        var dirt = new Material(new Color(0.62f, 0.45f, 0.3f)) { Glossiness = 0.05f };
        for (int i = 0; i < 5; i++)
        {
            var roller = new SceneObject("Roller" + i.ToString(CultureInfo.InvariantCulture));
            // Laid on their sides and sunk: with a radius of 1.3 and the centre at -0.6, only the
            // top 0.7 shows as a hump. Odd ones stand 2 further back.
            roller.Transform.Position = new Vector3(-6f + i * 3f, -0.6f, 8f + (i % 2) * 2f);
            roller.Transform.Rotation = VectorMath.Euler(0f, 0f, 90f);
            MeshRenderer.Add(roller, Mesh.Cylinder(1.3f, 4f), dirt);
        }
        var cone = new Material(new Color(1f, 0.45f, 0.1f)) { Glossiness = 0.4f };
        for (int i = 0; i < 8; i++)
        {
            var c = new SceneObject("Cone" + i.ToString(CultureInfo.InvariantCulture));
            c.Transform.Position = new Vector3(-9f + i * 2.6f, 0f, 4f);
            MeshRenderer.Add(c, Mesh.Cone(0.3f, 0.8f), cone);
        }

        var canvas = UI.CreateCanvas("StartMenu").Transform;
        UI.CreateText(canvas, "Title", "Crankset", 96, Anchor.Top, new Vector2(0, 70), new Vector2(900, 120)).WithOutline(4f);
        UI.CreateText(canvas, "Subtitle", "单人 BMX 越野竞速", 34, Anchor.Top, new Vector2(0, 185), new Vector2(900, 50)).WithShadow();
        var shown = entries.Where(e => SceneManager.Has(e.scene)).ToArray();
        // Grows with the buttons: three give a height of 256, the last button ends at 30 + 140 +
        // 56 = 226, and the 30 left below matches the gap at the top.
        var panel = UI.CreatePanel(canvas, "Scenes", Anchor.Center, new Vector2(0, 110), new Vector2(420, 46 + shown.Length * 70));
        int row = 0;
        foreach (var (scene, label) in shown)
        {
            var target = scene;
            var b = UI.CreateButton(panel.Transform, scene, label, Anchor.Top, new Vector2(0, 30 + row * 70), new Vector2(360, 56), 28);
            b.OnClick.AddPersistentListener(() => SceneManager.LoadScene(target));
            row++;
        }
        UI.CreateText(canvas, "Hint", "F11 全屏   F12 截图", 20, Anchor.Bottom, new Vector2(0, -20), new Vector2(600, 30)).WithShadow();
    }
}
