/*
 * Fills the scene behind the menu panels and returns the two things the rest of the menu needs
 * from it. Build sets up light and sky, scenery, bicycles and camera in turn; the bicycle list
 * becomes the manager's menuVehicles, and the camera's MenuAnimControl goes on to MenuPanels,
 * which adds the title and the hum to it. The scenery and the bicycles both take their height from
 * Turntable, so moving it shifts them together. The stage has to be built before the panels,
 * because they look up the hum object by name.
 */
using Mivo;

/// <summary>
/// The menu's 3D stage: a sky from the sky changer, a sunlit yard with dirt jumps and a fence, a
/// turntable with one display model per bicycle (only the shown one visible), and the camera
/// with its opening move.
/// </summary>
public static class MenuStage
{
    /// <summary>Top of the turntable.</summary>
    public static readonly Vector3 Turntable = new(0f, 0.25f, 0f);

    /// <summary>Builds the stage and returns the menu's bicycle list, each with its model standing on the turntable.</summary>
    public static MenuVehicle[] Build(out MenuAnimControl opening)
    {
        BuildLightAndSky();
        BuildYard();
        var vehicles = BuildBicycles();
        opening = BuildCamera();
        return vehicles;
    }

    static void BuildLightAndSky()
    {
        var skies = new SceneObject("Skies").AddComponent<SkyboxChanger>();
        skies.Skyboxes =
        [
            new GradientSky { Name = "Day", Zenith = new Color(0.16f, 0.38f, 0.78f), Horizon = new Color(0.74f, 0.85f, 0.96f), Ground = new Color(0.35f, 0.42f, 0.3f) },
            new GradientSky { Name = "Evening", Zenith = new Color(0.2f, 0.24f, 0.55f), Horizon = new Color(0.98f, 0.66f, 0.42f), Ground = new Color(0.32f, 0.3f, 0.28f), SunGlow = new Color(1f, 0.7f, 0.4f, 0.7f) },
            new GradientSky { Name = "Clear", Zenith = new Color(0.1f, 0.45f, 0.9f), Horizon = new Color(0.85f, 0.92f, 1f), Ground = new Color(0.38f, 0.45f, 0.32f) },
        ];
        RenderSettings.AmbientColor = new Color(0.5f, 0.52f, 0.58f);
        RenderSettings.Fog = true;
        RenderSettings.FogColor = new Color(0.78f, 0.85f, 0.94f);
        // Seen from the camera's resting place, the centres of even the farthest trees are just
        // under 40 away, so the fog leaves the props clear and fades the ground behind them.
        RenderSettings.FogStart = 40f;
        RenderSettings.FogEnd = 220f;
        Light.CreateSun(new Vector3(-0.45f, -0.75f, 0.5f)).Intensity = 1.1f;
    }

    static void BuildYard()
    {
        var yard = new SceneObject("Yard").Transform;
        MeshRenderer.Add(new SceneObject("Ground", yard), Mesh.Plane(300f, 300f, 4), TrackLook.Grass).CastShadows = false;

        // The turntable: a concrete drum with a rubber top whose pattern the texture changer picks.
        var table = new SceneObject("Turntable");
        var concrete = new Material(new Color(0.7f, 0.7f, 0.72f)) { Glossiness = 0.2f };
        // The drum is as high as Turntable.Y and centred at half of that, so it stands on the
        // ground and ends exactly at the turntable height.
        TrackLook.Part(table.Transform, "Drum", Mesh.Cylinder(2.3f, Turntable.Y, 48), concrete, new Vector3(0f, Turntable.Y * 0.5f, 0f));
        // The disc spans 0.245 to 0.265, sunk slightly into the drum and rising 0.015 above it, so
        // the two top faces never coincide and flicker. White leaves the pattern's own colours
        // unchanged.
        var top = TrackLook.Part(table.Transform, "Top", Mesh.Cylinder(2.15f, 0.02f, 48), new Material(Color.White) { Glossiness = 0.3f }, new Vector3(0f, Turntable.Y + 0.005f, 0f));
        var ring = TrackLook.Part(table.Transform, "Ring", Mesh.Torus(2.25f, 0.04f, 64, 8), TrackLook.Banner, new Vector3(0f, Turntable.Y, 0f));
        _ = ring;
        var changer = table.AddComponent<TextureChanger>();
        changer.body = top;
        changer.isRandom = true;
        changer.Textures = [TopPattern("Tread", 0), TopPattern("Checker", 1), TopPattern("Rings", 2)];
        // MenuPanels.BuildMain finds this object by its name, so renaming it here alone would
        // leave the opening without its hum.
        var hum = new SceneObject("TurntableHum", table.Transform);
        hum.Transform.LocalPosition = new Vector3(0f, 0.6f, 0f);
        hum.AddComponent<PlaySound>().ClipName = AudioClips.Get(AudioClips.FreewheelHum);

        // Dirt jumps and a fence behind the stage give the view depth.
        for (int i = 0; i < 4; i++)
        {
            var roller = new SceneObject("Jump" + i, yard);
            // The cylinder of radius 1.8 is laid on its side with its centre 0.9 below the ground,
            // so only a low mound 0.9 high shows. The x positions run from -9 to 9 and the depth
            // alternates between 11 and 14.
            roller.Transform.Position = new Vector3(-9f + i * 6f, -0.9f, 11f + (i % 2) * 3f);
            roller.Transform.Rotation = VectorMath.Euler(0f, 0f, 90f);
            MeshRenderer.Add(roller, Mesh.Cylinder(1.8f, 4.5f, 32), TrackLook.Dirt);
        }
        // Sets 21 posts from x = -25 to 25, which matches the rails' length of 50; a change to the
        // count or the spacing needs new rails too.
        for (int i = -10; i <= 10; i++)
        {
            var post = TrackLook.Part(yard, "FencePost", TrackLook.PostMesh, TrackLook.Wood, new Vector3(i * 2.5f, 0.6f, 18f));
            _ = post;
        }
        TrackLook.Part(yard, "FenceRail", Mesh.Box(50f, 0.1f, 0.08f), TrackLook.Wood, new Vector3(0f, 1f, 18f));
        TrackLook.Part(yard, "FenceRailLow", Mesh.Box(50f, 0.1f, 0.08f), TrackLook.Wood, new Vector3(0f, 0.45f, 18f));
        for (int i = 0; i < 6; i++)
        {
            // Trees alternate between left and right and move outwards: -7, 9.2, -11.4 and so on
            // up to 18. The middle of the view stays open.
            var x = (i % 2 == 0 ? -1f : 1f) * (7f + i * 2.2f);
            TrackLook.Part(yard, "Trunk", Mesh.Cylinder(0.2f, 2.4f, 10), TrackLook.Trunk, new Vector3(x, 1.2f, 22f + i * 2f));
            // The crown reaches down to 1.6 while the trunk ends at 2.4, so they overlap and no
            // gap shows.
            TrackLook.Part(yard, "Crown", Mesh.Sphere(1.6f, 16, 10), TrackLook.Leaves, new Vector3(x, 3.2f, 22f + i * 2f));
        }
    }

    static Texture TopPattern(string name, int kind) => Texture.Generate(128, 128, (u, v) =>
    {
        var dark = new Color(0.17f, 0.18f, 0.2f);
        var light = new Color(0.27f, 0.28f, 0.31f);
        // Picks the light colour at 1 and the dark one at 0. Kind 0 draws diagonal stripes, kind 1
        // a board of 16 by 16 squares (u 0.1 and v 0.2 give 1 + 3 = 4, which is even and so dark),
        // and any other kind rings around the centre, about seven out to the edge.
        float t = kind switch
        {
            0 => MathF.Abs(MathF.Sin((u + v) * 60f)) > 0.8f ? 1f : 0f,
            1 => ((int)(u * 16) + (int)(v * 16)) % 2,
            _ => MathF.Sin(MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f)) * 90f) > 0.6f ? 1f : 0f,
        };
        return Color.Lerp(dark, light, t);
    }, "Turntable" + name);

    /// <summary>
    /// Keeps the order of BicycleModels.All but skips a model without a template, so the list can
    /// be shorter and later bicycles move up. A menu index is therefore not a safe index into
    /// BicycleModels.All.
    /// </summary>
    static MenuVehicle[] BuildBicycles()
    {
        var stand = new SceneObject("Bicycles");
        var list = new List<MenuVehicle>();
        foreach (var model in BicycleModels.All)
        {
            var template = Resources.LoadTemplate("PlayerVehicles/" + model.geometry.resourceName);
            if (template == null)
            {
                Log.Error($"Menu: bicycle '{model.name}' has no template 'PlayerVehicles/{model.geometry.resourceName}'; it is left out.");
                continue;
            }
            // All copies stand at the same spot on the turntable, so they would overlap if more
            // than one were visible.
            var shown = DisplayModel.Copy(template, stand.Transform, model.name);
            // The wheels' lowest point stands on the turntable.
            shown.Transform.Position = Turntable + new Vector3(0f, model.geometry.wheelRadius + 0.05f, 0f);
            shown.Transform.Rotation = VectorMath.Euler(0f, 115f, 0f);
            shown.AddComponent<ModelPop>();
            // The materials are read from the template and not from the display copy. A template
            // without BikeMaterials still gives a usable entry, with both materials null.
            var look = template.GetComponent<BikeMaterials>();
            list.Add(new MenuVehicle
            {
                name = model.name,
                resourceName = model.geometry.resourceName,
                vehicle = shown.Transform,
                price = model.price,
                description = model.blurb,
                figures = model.FigureTexts,
                unlocked = model.unlocked,
                vehicleBody = look?.bodyMaterial,
                VehicleRims = look?.rimMaterial,
                speed = model.SpeedBar,
                acceleration = model.AccelerationBar,
                handling = model.HandlingBar,
                braking = model.BrakingBar,
            });
        }
        return list.ToArray();
    }

    static MenuAnimControl BuildCamera()
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var home = new Vector3(1.2f, 1.45f, -3.9f);
        // The opening: from high and wide, the camera glides in to its place by the turntable.
        var dolly = cam.AddComponent<TweenMove>();
        dolly.Id = "Opening";
        dolly.From = home + new Vector3(1.6f, 1.2f, -2.8f);
        dolly.To = home;
        dolly.Duration = 4.6f;
        dolly.Ease = Ease.InOutSine;
        dolly.PlayOnStart = true;
        // Puts the camera at the start of the move right away, so that LookAt below takes its
        // angle from there and not from the origin.
        cam.Transform.Position = dolly.From;
        var target = new SceneObject("CamTarget");
        // Aims beside the turntable, whose centre is at x = 0, so the bicycle does not stand in
        // the middle of the picture.
        target.Transform.Position = new Vector3(1.05f, 0.62f, 0.2f);
        cam.Transform.LookAt(target.Transform.Position);
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 62f;
        // Lies well beyond the fog's end at 220, so geometry is cut off only where the fog already
        // hides it.
        camera.FarClip = 400f;
        cam.AddComponent<AudioListener>();
        var anim = cam.AddComponent<MenuAnimControl>();
        anim.CamTarget = target.Transform;
        anim.CameraSpeed = 6f;
        anim.cameraUpOffset = 0.15f;
        anim.openingFov = 40f;
        return anim;
    }
}
