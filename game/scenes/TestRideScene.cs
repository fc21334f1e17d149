/// <summary>
/// The test-ride park: a lit field with a flat straight of 300 m ahead of the spawn point,
/// and beside it a lane of features (kicker, table-top, berm) and a lane with a wall, a brake
/// zone and an off-track strip. The BMX is controllable from the start; keyboard and
/// on-screen controls, the chase camera and a speed readout.
/// </summary>
public static class TestRideScene
{
    /// <summary>Where the bicycle starts, facing +z down the straight.</summary>
    public static readonly Vector3 Spawn = new(0f, 0.34f, 0f);

    /// <summary>Lane of the kicker, table-top and berm (x).</summary>
    public const float FeatureLaneX = 24f;

    /// <summary>Lane of the wall, brake zone and off-track strip (x).</summary>
    public const float HazardLaneX = -24f;

    public const float KickerZ = 60f;
    /// <summary>The kicker is a circular arc of this radius up to its lip angle (degrees).</summary>
    public const float KickerRadius = 6.1f;
    public const float KickerAngle = 38f;
    public static readonly float KickerHeight = KickerRadius * (1f - MathF.Cos(KickerAngle * Mathf.Deg2Rad));
    public static readonly float KickerLength = KickerRadius * MathF.Sin(KickerAngle * Mathf.Deg2Rad);
    public const float TableZ = 130f;
    public const float TableHeight = 1.2f;
    public const float TableTopLength = 8f;
    public const float TableWidth = 3f;
    public const float BermZ = 210f;
    public const float WallZ = 70f;
    public const float BrakeZoneZ = 140f;
    public const float OffTrackX = -52f;

    [SceneBuilder("TestRide")]
    public static void Build()
    {
        BmxBuilder.Register();
        BuildPark();
        var bike = SpawnBike(Spawn, Quaternion.Identity);
        bike.SceneObject.AddComponent<TestRideRespawn>();
        BuildCameras();
        BuildHud(bike);
        TouchControls.UsePhoneRig();
        TouchControlsView.Create();
        RaceTelemetry.AddIfAsked(new SceneObject("Telemetry"));
    }

    /// <summary>A BMX from the template, controllable at once (there is no race to start it).</summary>
    public static Bicycle_Code SpawnBike(Vector3 position, Quaternion rotation)
    {
        // Registering again would build a fresh template each spawn: only when none is there yet.
        var template = Resources.LoadTemplate(BmxBuilder.ResourcePath);
        if (template == null)
        {
            BmxBuilder.Register();
            template = Resources.LoadTemplate(BmxBuilder.ResourcePath)!;
        }
        var o = SceneObject.Instantiate(template, position, rotation);
        o.Name = "PlayerBike";
        var bike = o.GetComponent<Bicycle_Code>()!;
        bike.isControllable = true;
        return bike;
    }

    static void BuildCameras()
    {
        var camObject = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camObject.Transform.Position = Spawn + new Vector3(0f, 2f, -6f);
        var cam = camObject.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.FarClip = 800f;
        var chase = camObject.AddComponent<PlayerCamera>();
        chase.distance = 4f;
        chase.height = 1.4f;
        var managerObject = new SceneObject("CameraManager");
        var manager = managerObject.AddComponent<CameraManager>();
        manager.playerCamera = cam;
        manager.cameraList.Add(cam);
        manager.ActivatePlayerCamera();
    }

    static void BuildHud(Bicycle_Code bike)
    {
        var canvas = UI.CreateCanvas("HUD");
        var speed = UI.CreateText(canvas.Transform, "Speed", "0.0 公里/时", 40f, Anchor.TopLeft, new Vector2(30f, 24f), new Vector2(320f, 56f), TextAnchor.MiddleLeft);
        speed.WithOutline(2f, Color.Black);
        // The crash hint gets a line of its own in the middle of the screen: after the speed, it
        // ran past the label's box and was cut off at the screen's left edge.
        var crash = UI.CreateText(canvas.Transform, "CrashHint", SpeedReadout.CrashHint, 44f, Anchor.Top, new Vector2(0f, 150f), new Vector2(620f, 60f));
        crash.Color = new Color(1f, 0.82f, 0.3f);
        crash.WithOutline(2.5f, Color.Black);
        var help = UI.CreateText(canvas.Transform, "Help", "方向键 骑行  2 翘头  空格 跳跃  N 后空翻  M 掉头  B 侧跳  1 视角  R 复活", 20f,
            Anchor.TopLeft, new Vector2(30f, 80f), new Vector2(900f, 32f));
        help.WithOutline(1.5f, Color.Black);
        var readout = canvas.SceneObject.AddComponent<SpeedReadout>();
        readout.bike = bike;
        readout.label = speed;
        readout.crashLabel = crash;
        TestRidePause.Build(canvas.Transform);
    }

    /// <summary>Only the park: ground, straight, features and hazards, lit (tests ride in it).</summary>
    public static void BuildParkOnly() => BuildPark();

    // ---- The park ----

    static readonly Material Grass = new(new Color(0.36f, 0.55f, 0.25f)) { Name = "Grass", Glossiness = 0.05f };
    static readonly Material Dirt = new(new Color(0.62f, 0.45f, 0.30f)) { Name = "Dirt", Glossiness = 0.05f };
    static readonly Material Asphalt = new(new Color(0.28f, 0.29f, 0.31f)) { Name = "Asphalt", Glossiness = 0.1f };
    static readonly Material Paint = new(new Color(0.95f, 0.95f, 0.9f)) { Name = "Paint" };
    static readonly Material Brick = new(new Color(0.62f, 0.25f, 0.2f)) { Name = "Brick" };
    static readonly Material Warning = new(new Color(0.95f, 0.75f, 0.1f, 0.45f)) { Name = "Warning", Transparent = true };
    static readonly Material OffTrack = new(new Color(0.85f, 0.2f, 0.15f, 0.35f)) { Name = "OffTrack", Transparent = true };

    static void BuildPark()
    {
        Light.CreateSun(new Vector3(-0.4f, -1f, 0.55f));

        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 150f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 700f);
        Visual(ground.Transform, "grass", Mesh.Plane(400f, 700f, 8), Grass, new Vector3(0f, 0.5f, 0f));

        // The straight: a strip of asphalt with lane marks every 10 m.
        var straight = new SceneObject("Straight");
        Visual(straight.Transform, "asphalt", Mesh.Plane(6f, 330f, 1), Asphalt, new Vector3(0f, 0.01f, 150f));
        for (int z = 0; z <= 300; z += 10)
            Visual(straight.Transform, "mark" + z, Mesh.Plane(0.25f, 2.5f, 1), Paint, new Vector3(0f, 0.02f, z));

        BuildFeatureLane();
        BuildHazardLane();
    }

    static void BuildFeatureLane()
    {
        var lane = new SceneObject("FeatureLane");
        Visual(lane.Transform, "dirt", Mesh.Plane(8f, 260f, 1), Dirt, new Vector3(FeatureLaneX, 0.01f, 120f));

        CurvedKicker(lane.Transform, "Kicker", new Vector3(FeatureLaneX, 0f, KickerZ), KickerRadius, KickerAngle, 3f);

        // Table-top: up ramp, flat top, down ramp.
        float upLen = 3.2f;
        var tableStart = new Vector3(FeatureLaneX, 0f, TableZ);
        Ramp(lane.Transform, "TableUp", tableStart, upLen, TableHeight, TableWidth);
        var top = new SceneObject("TableTop", lane.Transform);
        top.Transform.Position = tableStart + new Vector3(0f, TableHeight * 0.5f, upLen + TableTopLength * 0.5f);
        top.AddComponent<BoxCollider>().Size = new Vector3(TableWidth, TableHeight, TableTopLength);
        Visual(top.Transform, "block", Mesh.Box(TableWidth, TableHeight, TableTopLength), Dirt, Vector3.Zero);
        var downStart = tableStart + new Vector3(0f, 0f, upLen + TableTopLength + 4f);
        Ramp(lane.Transform, "TableDown", downStart, 4f, TableHeight, TableWidth, reverse: true);

        // Beside the table-top is off the track: riding (or falling) off its sides ends the run.
        float tableLength = upLen + TableTopLength + 8f;
        foreach (float side in new[] { -1f, 1f })
        {
            var pit = new SceneObject(side < 0 ? "TablePitLeft" : "TablePitRight", lane.Transform) { Tag = "OffTrack" };
            pit.Transform.Position = tableStart + new Vector3(side * (TableWidth * 0.5f + 1.5f), 0.5f, tableLength * 0.5f);
            var trigger = pit.AddComponent<BoxCollider>();
            trigger.Size = new Vector3(3f, 1f, tableLength);
            trigger.IsTrigger = true;
            Visual(pit.Transform, "paint", Mesh.Plane(3f, tableLength, 1), OffTrack, new Vector3(0f, -0.47f, 0f));
        }

        Berm(lane.Transform, new Vector3(FeatureLaneX, 0f, BermZ));
    }

    static void BuildHazardLane()
    {
        var lane = new SceneObject("HazardLane");
        Visual(lane.Transform, "asphalt", Mesh.Plane(8f, 220f, 1), Asphalt, new Vector3(HazardLaneX, 0.01f, 100f));

        var wall = new SceneObject("Wall", lane.Transform) { Tag = "Obstacle" };
        wall.Transform.Position = new Vector3(HazardLaneX, 1f, WallZ);
        wall.AddComponent<BoxCollider>().Size = new Vector3(8f, 2f, 0.5f);
        Visual(wall.Transform, "bricks", Mesh.Box(8f, 2f, 0.5f), Brick, Vector3.Zero);

        var zone = new SceneObject("BrakeZone", lane.Transform);
        zone.Transform.Position = new Vector3(HazardLaneX, 1f, BrakeZoneZ);
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(8f, 2f, 4f);
        trigger.IsTrigger = true;
        zone.AddComponent<Brakezone>().brakeTime = 1.5f;
        Visual(zone.Transform, "paint", Mesh.Plane(8f, 4f, 1), Warning, new Vector3(0f, -0.97f, 0f));

        var off = new SceneObject("OffTrack", lane.Transform) { Tag = "OffTrack" };
        off.Transform.Position = new Vector3(OffTrackX, 1f, 100f);
        var offTrigger = off.AddComponent<BoxCollider>();
        offTrigger.Size = new Vector3(16f, 2f, 260f);
        offTrigger.IsTrigger = true;
        Visual(off.Transform, "paint", Mesh.Plane(16f, 260f, 1), OffTrack, new Vector3(0f, -0.97f, 0f));
    }

    static void Visual(Transform parent, string name, Mesh mesh, Material material, Vector3 localPosition)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = localPosition;
        MeshRenderer.Add(o, mesh, material);
    }

    /// <summary>A wedge rising along +z (or falling with reverse) from start, solid for the bicycle's wheels.</summary>
    static void Ramp(Transform parent, string name, Vector3 start, float length, float height, float width, bool reverse = false)
    {
        float w = width * 0.5f;
        float h0 = reverse ? height : 0f;
        float h1 = reverse ? 0f : height;
        var v = new[]
        {
            new Vector3(-w, h0, 0f), new Vector3(w, h0, 0f), new Vector3(w, h1, length), new Vector3(-w, h1, length),
            new Vector3(-w, 0f, 0f), new Vector3(w, 0f, 0f), new Vector3(w, 0f, length), new Vector3(-w, 0f, length),
        };
        int[] tris =
        {
            0, 3, 2, 0, 2, 1, // slope
            4, 0, 1, 4, 1, 5, // start face
            7, 6, 2, 7, 2, 3, // end face
            4, 7, 3, 4, 3, 0, // left side
            5, 1, 2, 5, 2, 6, // right side
        };
        var o = new SceneObject(name, parent);
        o.Transform.Position = start;
        // Single-sided, faces outward: a double-sided solid throws out whatever ends up inside it.
        var mc = o.AddComponent<MeshCollider>();
        mc.SetMesh(v, tris);
        var mesh = Mesh.FromArrays(v, tris, name: name);
        mesh.RecalculateNormals();
        MeshRenderer.Add(o, mesh, Dirt);
    }

    /// <summary>A kicker whose face curves up along a circle, so the bicycle is turned up smoothly to the lip angle.</summary>
    static void CurvedKicker(Transform parent, string name, Vector3 start, float radius, float lipDegrees, float width)
    {
        const int segments = 12;
        float w = width * 0.5f;
        var v = new List<Vector3>();
        var tris = new List<int>();
        for (int i = 0; i <= segments; i++)
        {
            float a = lipDegrees * Mathf.Deg2Rad * i / segments;
            float z = radius * MathF.Sin(a);
            float y = radius * (1f - MathF.Cos(a));
            // Top left, top right, foot left, foot right.
            v.Add(new Vector3(-w, y, z));
            v.Add(new Vector3(w, y, z));
            v.Add(new Vector3(-w, 0f, z));
            v.Add(new Vector3(w, 0f, z));
            if (i == 0)
                continue;
            int p = (i - 1) * 4, c = i * 4;
            tris.AddRange(new[] { p, c, c + 1, p, c + 1, p + 1 });             // face
            tris.AddRange(new[] { p + 2, c + 2, c, p + 2, c, p });             // left side
            tris.AddRange(new[] { p + 3, p + 1, c + 1, p + 3, c + 1, c + 3 }); // right side
        }
        int e = segments * 4;
        tris.AddRange(new[] { e + 2, e + 3, e + 1, e + 2, e + 1, e });          // back face
        var o = new SceneObject(name, parent);
        o.Transform.Position = start;
        var mc = o.AddComponent<MeshCollider>();
        mc.SetMesh(v.ToArray(), tris.ToArray());
        var mesh = Mesh.FromArrays(v.ToArray(), tris.ToArray(), name: name);
        mesh.RecalculateNormals();
        MeshRenderer.Add(o, mesh, Dirt);
    }

    /// <summary>A banked half turn to the right (radius 12 m, 35° bank) that brings the feature lane back, away from the straight.</summary>
    static void Berm(Transform parent, Vector3 entry)
    {
        const int segments = 24;
        const float radius = 12f;
        const float width = 5f;
        float bank = 35f * Mathf.Deg2Rad;
        var centre = entry + new Vector3(radius, 0f, 0f);
        var verts = new List<Vector3>();
        var tris = new List<int>();
        for (int i = 0; i <= segments; i++)
        {
            float a = MathF.PI * i / segments;
            var radial = new Vector3(-MathF.Cos(a), 0f, MathF.Sin(a));
            var inner = centre + radial * (radius - width * 0.5f);
            var outer = centre + radial * (radius - width * 0.5f + width * MathF.Cos(bank)) + new Vector3(0f, width * MathF.Sin(bank), 0f);
            verts.Add(inner - entry);
            verts.Add(outer - entry);
            if (i > 0)
            {
                int k = verts.Count - 4;
                tris.AddRange(new[] { k, k + 1, k + 3, k, k + 3, k + 2 });
            }
        }
        // Solid from above: turn the winding round if the first face points down.
        var n = Vector3.Cross(verts[tris[1]] - verts[tris[0]], verts[tris[2]] - verts[tris[0]]);
        if (n.Y < 0f)
        {
            for (int t = 0; t < tris.Count; t += 3)
                (tris[t + 1], tris[t + 2]) = (tris[t + 2], tris[t + 1]);
        }
        var o = new SceneObject("Berm", parent);
        o.Transform.Position = entry;
        var mc = o.AddComponent<MeshCollider>();
        mc.SetMesh(verts.ToArray(), tris.ToArray());
        var mesh = Mesh.FromArrays(verts.ToArray(), tris.ToArray(), name: "Berm");
        mesh.RecalculateNormals();
        MeshRenderer.Add(o, mesh, Dirt);
    }
}
