using Mivo;

/// <summary>
/// The BMX park venue, and the race scene every venue is built by: a shared start hill with a
/// grid of six, fireworks, finish-camera vantage points, the race manager, HUD, cameras and
/// sound, and one level object per track file ("Level_1".."Level_3" here), of which the stored
/// "CurrentTrack" picks one. The venue's own look comes from its <see cref="VenueStyle"/>.
/// </summary>
public static class BmxParkScene
{
    public const string Name = "BmxPark";
    public const int Levels = 3;

    /// <summary>Spawn points on the start hill: the player and up to 19 computer riders.</summary>
    public const int MaxRacers = 20;

    /// <summary>Top of the start hill; every level's route begins here heading +z.</summary>
    public static readonly Vector3 StartGate = new(0f, 4.3f, 0f);

    [SceneBuilder(Name)]
    static void Build() => BuildRace(VenueStyle.Park);

    /// <summary>Builds the race scene of a venue: its levels, the start, the race and its dressing.</summary>
    internal static void BuildRace(VenueStyle style)
    {
        if (GameManager.instance == null)
            new SceneObject("GameManager").AddComponent<GameManager>();
        new SceneObject("GameScene").AddComponent<GameScene>();
        new SceneObject("TouchInterstitial").AddComponent<TouchInterstitial>();

        var levels = new SceneObject("Levels");
        TrackData? chosen = null;
        int current = PreferenceStore.GetInt("CurrentTrack", 0) + 1;
        if (current < style.FirstLevel || current > style.LastLevel)
        {
            // The stored value is left alone: the menu owns it, and a later build may have the track.
            Log.Warning($"{style.Scene} has levels {style.FirstLevel} to {style.LastLevel}; track {current} is not one of them, so level {style.FirstLevel} is raced.");
            current = style.FirstLevel;
        }
        TrackData? first = null;
        // The ground is shaped round the raced level before its props are placed on it.
        VenueGround.Prepare(style, TrackData.Load(style.TrackFile(current)));
        for (int n = style.FirstLevel; n <= style.LastLevel; n++)
        {
            var data = TrackData.Load(style.TrackFile(n));
            if (data == null)
                continue;
            TrackBuilder.BuildLevel(data, n, levels.Transform);
            first ??= data;
            if (n == current)
                chosen = data;
        }
        // A level whose file could not be read: the race manager races the first level that
        // was built instead, so the cameras and fireworks go there too.
        chosen ??= first;

        var grid = new SceneObject("SpawnPoints");
        for (int k = 0; k < 6; k++)
        {
            var p = new SceneObject("Spawn_" + (k + 1), grid.Transform);
            float x = (k - 2.5f) * 1.7f;
            p.Transform.SetPositionAndRotation(StartGate + new Vector3(x, 0.05f, -2.2f - (k % 2) * 0.8f), Quaternion.Identity);
        }
        // Further rows behind the first for bigger fields (benchmarks and tests race up to 20).
        for (int j = 0; j < MaxRacers - 6; j++)
        {
            var p = new SceneObject("Spawn_" + (j + 7), grid.Transform);
            float x = (j % 7 - 3) * 1.7f;
            p.Transform.SetPositionAndRotation(StartGate + new Vector3(x, 0.05f, -4.8f - j / 7 * 2.2f - (j % 2) * 0.6f), Quaternion.Identity);
        }

        BuildVenue(style);
        VenueDressing.Build(style, chosen);
        VenueGround.Clear();
        BuildCameras(chosen);

        var fireworks = new SceneObject("Fireworks") { Tag = "FireWork" };
        for (int k = 0; k < 3; k++)
            new SceneObject("Burst", fireworks.Transform).AddComponent<ParticleEmitter>().ApplyPreset(ParticlePreset.Fireworks);
        fireworks.AddComponent<FireworksShow>();
        if (chosen != null)
        {
            var layout = new TrackLayout(chosen);
            fireworks.Transform.Position = layout.CentreAt(chosen.finishAt) + new Vector3(0f, 9f, 0f);
        }

        var sound = new SceneObject("SoundManager");
        sound.AddComponent<AudioSource>();
        var sm = sound.AddComponent<SoundManager>();
        sm.musicStart = SoundManager.MusicStart.BeforeCountdown;
        sm.playMode = SoundManager.PlayMode.Random;
        sm.defaultSounds.countdownSound = AudioClips.Get(AudioClips.CountdownTick);
        sm.defaultSounds.startRaceSound = AudioClips.Get(AudioClips.StartGo);
        sm.defaultSounds.checkpointSound = AudioClips.Get(AudioClips.Checkpoint);
        sm.defaultSounds.speedTrapSound = AudioClips.Get(AudioClips.SpeedTrap);
        foreach (var name in new[] { AudioClips.Button, AudioClips.Revive, AudioClips.LevelWin, AudioClips.LevelFail, AudioClips.CarSelection })
            sm.additionalGameSounds.Add(new AdditionalGameSounds { soundName = name, sound = AudioClips.Get(name) });
        foreach (var clip in AudioClips.GetAll(style.Music))
            sm.backgroundMusic.Add(clip);

        var manager = new SceneObject("RaceManager");
        // The race framework's input settings: the player's PlayerControl reads the pause key
        // (Escape, or Start on a gamepad) through them. Q and E lean the rider here, so they do
        // not also swing the camera; C still looks back.
        var input = manager.AddComponent<InputManager>();
        input.keyboardInput.cameraLookLEFT = KeyCode.None;
        input.keyboardInput.cameraLookRIGHT = KeyCode.None;
        manager.AddComponent<DataLoader>();
        var race = manager.AddComponent<RaceManager>();
        manager.AddComponent<RankManager>();
        race.loadRacePreferences = true;
        // The standings read in Chinese until the player types a name in the settings.
        race.playerName = "你";
        race.spawnpointContainer = grid.Transform;
        race.playerCar = PlayerVehicleTemplate();
        race.opponentCars = OpponentBmxBuilder.Templates();
        race.totalRacers = 6;
        race.totalLaps = chosen?.laps ?? 1;
        race.initialCheckpointTime = chosen?.initialTime ?? 30f;
        race.isOnce = false;
        race.countdownDelay = 1.5f;
        race.Fireworks = fireworks;
        race.raceRewards = new List<RaceRewards>
        {
            new() { currency = 500 },
            new() { currency = 300 },
            new() { currency = 150 },
        };

        var coins = new SceneObject("GameCoins").AddComponent<GameCoins>();
        var hud = new SceneObject("RaceUI").AddComponent<RaceUI>();
        // Until the menu scene exists, leaving a race goes back to the start screen.
        if (!SceneManager.Has(hud.menuScene))
            hud.menuScene = StartScene.Name;
        GameCoins.instance = coins;
        var canvas = RaceHud.Build(hud);
        RaceTouchControls.Build();
        RaceSceneExtras.Build(manager, race, hud, canvas);
        if (LaunchOptions.Bot)
        {
            // In the window the bot rides the park as a demo: after each result it goes on to
            // the next level. Headless runs stop at the result so their report shows it.
            var driver = new SceneObject("PlayerBotDriver").AddComponent<PlayerBotDriver>();
            // A scripted run plays its own script, not the attract loop.
            driver.demo = !Engine.Headless && LaunchOptions.InputScript == null;
            driver.levels = style.Levels;
            driver.firstLevel = style.FirstLevel;
        }
    }

    /// <summary>The chase camera on the player, the camera manager and the finish fly-to with its vantage points.</summary>
    static void BuildCameras(TrackData? level)
    {
        var camObject = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camObject.Transform.SetPositionAndRotation(StartGate + new Vector3(0f, 2.5f, -7f), VectorMath.LookRotation(new Vector3(0f, -0.2f, 1f)));
        var cam = camObject.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.FarClip = 900f;
        camObject.AddComponent<PlayerCamera>();
        camObject.AddComponent<FovChange>().FOVStart = 50f;
        var manager = new SceneObject("CameraManager").AddComponent<CameraManager>();
        manager.playerCamera = cam;
        manager.cameraList.Add(cam);
        // The replay's trackside camera, off until a replay is watched.
        var replayObject = new SceneObject("ReplayCamera");
        var replayCam = replayObject.AddComponent<Camera>();
        replayCam.FarClip = cam.FarClip;
        replayCam.Enabled = false;
        replayObject.AddComponent<ReplayCamera>();
        manager.cinematicCamera = replayCam;
        manager.cameraList.Add(replayCam);

        var finish = new SceneObject("FinishCamera");
        var fc = finish.AddComponent<FinishCamera>();
        fc.playercam = cam;
        fc.duration = 2.5f;
        if (level == null)
            return;
        var layout = new TrackLayout(level);
        var at = layout.CentreAt(level.finishAt);
        var forward = layout.ForwardAt(level.finishAt);
        var right = new Vector3(forward.Z, 0f, -forward.X);
        finish.Transform.Position = at;
        // Vantage points beside and ahead of the line, each looking back at it.
        foreach (var offset in new[] { right * 9f + forward * 8f + new Vector3(0f, 4f, 0f), -right * 10f + forward * 5f + new Vector3(0f, 6f, 0f), forward * 16f + new Vector3(0f, 3f, 0f) })
        {
            var point = new SceneObject("Vantage", finish.Transform);
            point.Transform.SetPositionAndRotation(at + offset, VectorMath.LookRotation(Vector3.Normalize(at + new Vector3(0f, 1f, 0f) - (at + offset))));
        }
    }

    /// <summary>The start hill with its platform and gate (sky, ground and props come from <see cref="VenueDressing"/>).</summary>
    static void BuildVenue(VenueStyle style)
    {
        // The start hill: a platform for the grid and a ramp down to where the levels' own
        // surfaces begin; every level's route starts on it.
        var hill = new SceneObject("StartHill");
        const float width = 13f;
        var platform = TrackLook.Part(hill.Transform, "Platform", Mesh.Box(width, StartGate.Y, 8f), VenueProps.TrackSurface(style),
            new Vector3(0f, StartGate.Y * 0.5f, -4f));
        platform.AddComponent<BoxCollider>().Size = new Vector3(width, StartGate.Y, 8f);
        var rampData = new TrackData
        {
            name = "StartHill",
            width = width,
            startY = StartGate.Y,
            legs = new List<TrackLeg> { new() { length = 18f, climb = -4f }, new() { length = 1f } },
        };
        var rampLayout = new TrackLayout(rampData);
        var g = TrackGeometry.Surface(rampLayout, 0f);
        var ramp = new SceneObject("Ramp", hill.Transform);
        MeshRenderer.Add(ramp, Mesh.FromArrays(g.Vertices, g.Triangles, g.Normals, g.UVs, name: "StartRamp"), VenueProps.TrackSurface(style));
        var rampSolid = TrackGeometry.Collider(rampLayout, 0f, 4);
        ramp.AddComponent<MeshCollider>().SetMesh(rampSolid.Vertices, rampSolid.Triangles);

        var gate = new SceneObject("StartGate", hill.Transform);
        gate.Transform.Position = StartGate + new Vector3(0f, 0f, -0.4f);
        // Low enough that the chase camera on the grid sees the banner below the HUD's top cards.
        const float bannerY = 2.5f;
        TrackLook.Part(gate.Transform, "PostL", TrackLook.Pole(bannerY + 0.45f), TrackLook.Metal, new Vector3(-width * 0.5f, 0f, 0f));
        TrackLook.Part(gate.Transform, "PostR", TrackLook.Pole(bannerY + 0.45f), TrackLook.Metal, new Vector3(width * 0.5f, 0f, 0f));
        TrackLook.Part(gate.Transform, "Banner", Mesh.Box(width + 0.4f, 0.9f, 0.15f), TrackLook.Banner, new Vector3(0f, bannerY, 0f));
        // Drawn only, so riders pass; the chase camera keeps in front of them all the same.
        foreach (float x in new[] { -width * 0.5f, width * 0.5f })
            CameraBlockers.Box(gate.Transform, gate.Transform.Position + new Vector3(x, (bannerY + 0.45f) * 0.5f, 0f), Quaternion.Identity, new Vector3(0.35f, bannerY + 0.45f, 0.35f));
        CameraBlockers.Box(gate.Transform, gate.Transform.Position + new Vector3(0f, bannerY, 0f), Quaternion.Identity, new Vector3(width + 0.4f, 0.9f, 0.3f));
        // The board that holds the grid until "GO!": hinged at its foot, it falls forward.
        var hinge = new SceneObject("GateBoard", gate.Transform);
        hinge.Transform.LocalPosition = new Vector3(0f, 0f, -0.3f);
        TrackLook.Part(hinge.Transform, "Board", Mesh.Box(width - 0.3f, 0.55f, 0.08f), TrackLook.Red, new Vector3(0f, 0.28f, 0f));
        var holder = new SceneObject("GateHolder", gate.Transform);
        holder.Transform.LocalPosition = new Vector3(0f, 0.5f, -0.3f);
        var box = holder.AddComponent<BoxCollider>();
        box.Size = new Vector3(width, 1f, 0.2f);
        hinge.AddComponent<StartGateDrop>().holder = box;
        var caption = new SceneObject("Caption", gate.Transform);
        caption.Transform.LocalPosition = new Vector3(0f, bannerY, 0.2f);
        var tm = caption.AddComponent<TextMesh>();
        tm.Text = style.StartCaption;
        tm.CharacterSize = 0.7f;
        tm.FaceCamera = false;
        tm.Color = new Color(0.1f, 0.1f, 0.12f);
    }

    /// <summary>The bicycle the race spawns when no race setup record names one.</summary>
    static SceneObject? PlayerVehicleTemplate()
    {
        BmxBuilder.Register();
        return Resources.LoadTemplate(BmxBuilder.ResourcePath);
    }
}
