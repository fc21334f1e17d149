using Mivo;

/// <summary>
/// The BMX park venue: a shared start hill with a grid of six, fireworks, finish-camera
/// vantage points, the race manager, HUD, cameras and sound, and one level object per track
/// file ("Level_1".."Level_3"), of which the stored "CurrentTrack" picks one.
/// </summary>
public static class BmxParkScene
{
    public const string Name = "BmxPark";
    public const int Levels = 3;

    /// <summary>Top of the start hill; every level's route begins here heading +z.</summary>
    public static readonly Vector3 StartGate = new(0f, 4.3f, 0f);

    [SceneBuilder(Name)]
    static void Build()
    {
        if (GameManager.instance == null)
            new SceneObject("GameManager").AddComponent<GameManager>();

        var levels = new SceneObject("Levels");
        TrackData? chosen = null;
        int current = PreferenceStore.GetInt("CurrentTrack", 0) + 1;
        for (int n = 1; n <= Levels; n++)
        {
            var data = TrackData.Load("BmxPark_Level_" + n);
            if (data == null)
                continue;
            TrackBuilder.BuildLevel(data, n, levels.Transform);
            if (n == current)
                chosen = data;
        }
        if (chosen == null)
            Log.Warning($"BmxPark has no level {current}; no level is active.");

        var grid = new SceneObject("SpawnPoints");
        for (int k = 0; k < 6; k++)
        {
            var p = new SceneObject("Spawn_" + (k + 1), grid.Transform);
            float x = (k - 2.5f) * 1.7f;
            p.Transform.SetPositionAndRotation(StartGate + new Vector3(x, 0.05f, -1.5f - (k % 2) * 0.8f), Quaternion.Identity);
        }

        var fireworks = new SceneObject("Fireworks") { Tag = "FireWork" };
        if (chosen != null)
        {
            var layout = new TrackLayout(chosen);
            fireworks.Transform.Position = layout.CentreAt(chosen.finishAt) + new Vector3(0f, 6f, 0f);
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
        foreach (var clip in AudioClips.GetAll(new[] { AudioClips.MusicRace, AudioClips.MusicRace2 }))
            sm.backgroundMusic.Add(clip);

        var manager = new SceneObject("RaceManager");
        manager.AddComponent<DataLoader>();
        var race = manager.AddComponent<RaceManager>();
        manager.AddComponent<RankManager>();
        race.loadRacePreferences = true;
        race.spawnpointContainer = grid.Transform;
        race.playerCar = PlayerVehicleTemplate();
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
        GameCoins.instance = coins;
        RaceHud.Build(hud);
        if (LaunchOptions.Bot)
            new SceneObject("PlayerBotDriver").AddComponent<PlayerBotDriver>();
    }

    /// <summary>The bicycle the race spawns when no race setup record names one.</summary>
    static SceneObject? PlayerVehicleTemplate() => Resources.LoadTemplate("PlayerVehicles/BMX");
}
