using System.Collections;
using System.Globalization;

namespace Mivo;

/// <summary>
/// Runs the race of a track scene: builds it (route nodes, spawned racers, names), starts it
/// (tutorial or countdown), keeps the race state the HUD follows, pauses, knocks racers out,
/// offers the revive and ends the race with its rewards. Every race is a checkpoint race.
/// </summary>
public sealed partial class RaceManager : Component, IRaceSetupTarget, IRaceHost
{
    /// <summary>
    /// OnCreate sets the type to Checkpoints, so the branches for the other types run only when
    /// something changes _raceType after that.
    /// </summary>
    public enum RaceType
    {
        Circuit = 0,
        LapKnockout = 1,
        TimeTrial = 2,
        SpeedTrap = 3,
        Checkpoints = 4,
        Elimination = 5,
        Drift = 6,
    }

    /// <summary>
    /// Racing already covers the countdown, so code that needs a moving race has to test
    /// raceStarted as well.
    /// </summary>
    public enum RaceState
    {
        StartingGrid = 0,
        Tutorial = 1,
        Racing = 2,
        Paused = 3,
        Revive = 4,
        Complete = 5,
        KnockedOut = 6,
        Replay = 7,
    }

    public enum PlayerSpawnPosition
    {
        Randomized = 0,
        Selected = 1,
    }

    public enum TimerType
    {
        CountUp = 0,
        CountDown = 1,
    }

    public enum AISpawnType
    {
        Randomized = 0,
        Order = 1,
    }

    /// <summary>
    /// Set in OnCreate and cleared in OnDestroy, so it is null when no race scene is up and callers
    /// test it before use.
    /// </summary>
    public static RaceManager? instance;

    // ---- Configuration (scene data) ----
    public OpponentControl.AiDifficulty aiDifficulty = OpponentControl.AiDifficulty.Custom;
    public RaceType _raceType = RaceType.Circuit;
    public PlayerSpawnPosition _playerSpawnPosition = PlayerSpawnPosition.Randomized;
    public AISpawnType _aiSpawnType = AISpawnType.Randomized;
    public int totalLaps = 3;
    public int totalRacers = 4;
    /// <summary>
    /// Counted from 1 at the front of the grid: rank 4 uses spawnpoints[3]. A Randomized spawn
    /// position overwrites it.
    /// </summary>
    public int playerStartRank = 4;
    public int countdownFrom = 3;
    public int NoOfTimeCountDowns = 3;
    public float countdownDelay = 3f;
    /// <summary>
    /// Seconds left of the current countdown step. Countdown puts it back to 1 after every step.
    /// </summary>
    public float countdownTimer = 1f;
    public float initialCheckpointTime = 10f;
    public float driftTimeLimit = 60f;
    public float eliminationTime = 30f;
    public float ghostAlpha = 0.3f;
    public float goldDriftPoints = 10000f;
    public float silverDriftPoints = 5000f;
    public float bronzeDriftPoints = 1000f;
    /// <summary>
    /// Replaced in OnStart by the active level's own path; the scene's value counts only when there
    /// is no LevelLoader.
    /// </summary>
    public Transform? pathContainer;
    public Transform? spawnpointContainer;
    public Transform? checkpointContainer;
    public Transform? timeTrialStartPoint;
    public SceneObject? playerCar;
    public SceneObject? playerPointer;
    public SceneObject? opponentPointer;
    public SceneObject? racerName;
    public SceneObject? Fireworks;
    public FinishCamera? finishCamera;
    /// <summary>
    /// Templates for the opponents. SpawnRacers takes entries out of this list as it uses them,
    /// unless duplicates are allowed in a random draw.
    /// </summary>
    public List<SceneObject> opponentCars = new();
    /// <summary>
    /// Ordered by finishing position: entry 0 belongs to first place.
    /// </summary>
    public List<RaceRewards> raceRewards = new();
    /// <summary>
    /// A pool that shrinks: each name given to an opponent is removed. If it is empty at the start,
    /// it is filled from the RacerNames text.
    /// </summary>
    public List<string> opponentNamesList = new();
    public string playerName = "You";
    public bool continueAfterFinish = true;
    public bool showRacerNames = true;
    public bool showRacerPointers = true;
    public bool showRaceInfoMessages = true;
    public bool loadRacePreferences;
    public bool allowDuplicateRacers;
    public bool assignAiRacerNames = true;
    public bool assignPlayerName = true;
    public bool enableGhostVehicle = true;
    public bool useGhostMaterial;
    public bool enableReplay = true;
    public bool autoStartReplay;
    public bool timeTrialAutoDrive = true;
    public bool timeLimit;
    /// <summary>
    /// While true, Countdown skips the numbers and goes from its delay straight to "GO!".
    /// </summary>
    public bool isOnce = true;

    /// <summary>
    /// How the player's PlayerControl reads its device when the vehicle comes without one (the
    /// pause and camera keys live there); a desktop build reads the keyboard and gamepad.
    /// </summary>
    public InputTypes playerInputType = InputTypes.Desktop;

    // ---- State ----
    public RaceState _raceState = RaceState.StartingGrid;
    public TimerType timerType;
    public int currentCountdownTime;
    public bool startCountdown;
    public float eliminationCounter;
    public List<Transform> spawnpoints = new();
    public List<Statistics> eliminationList = new();
    public string? opponentNames;
    public SceneObject? activeGhostCar;
    public bool raceStarted;
    /// <summary>
    /// Set at once by EndRace, while _raceState reaches Complete only after EndSequence has waited.
    /// Test this one to learn whether the result is settled.
    /// </summary>
    public bool raceCompleted;
    public bool isFinish;

    /// <summary>The position the race was ended with (0 while it runs).</summary>
    public int endPosition;

    /// <summary>
    /// The player's rank when they gave up in the revive panel (0 otherwise). Giving up ends the
    /// race with position 8, which empties the clock's periods, so the rank the standings work
    /// out afterwards is one past the last period; the lose panel shows this one instead.
    /// </summary>
    public int rankWhenGivenUp;

    int countDownIndex;
    bool pauseTimer;

    // The state a pause interrupted: resuming goes back to it, so pausing over the tutorial or
    // the revive offer neither skips the countdown nor continues a crashed ride for free.
    RaceState stateBeforePause = RaceState.Racing;

    /// <summary>Time periods left in a checkpoint race.</summary>
    public int CountDownIndex
    {
        get => countDownIndex;
        set => countDownIndex = value;
    }

    /// <summary>While set the racers' clocks stand still (the revive offer).</summary>
    public bool PauseTimer
    {
        get => pauseTimer;
        set => pauseTimer = value;
    }

    protected override void OnCreate()
    {
        GameUtility.touchCount = 0;
        // Published before the preferences load, so code that runs during loading can already
        // reach this race through the instance.
        instance = this;
        if (loadRacePreferences)
        {
            var loader = SceneObject.FindFirst<DataLoader>();
            if (loader != null)
                loader.LoadRacePreferences();
            else
                Log.Warning("Add a DataLoader component to your scene to load race preferences!");
        }
        // This comes after the preferences have loaded, so it overrides the type from the scene
        // data and the one the loader passed to SetRaceType.
        _raceType = RaceType.Checkpoints;
        // RevivePopUp raises this static flag, and a static outlives a scene reload, so each new
        // race has to lower it again.
        GameUtility.isFail = false;
        RunReport.Register("race", ReportSection);
        // The wallet's own section once it is used; until then the same shape from the store.
        RunReport.Register("currency", () => new { currency = PlayerData.currency, stored = PreferenceStore.GetInt("Currency", PlayerData.currency) });
    }

    protected override void OnDestroy()
    {
        // The test matters when a new scene's manager has already taken the reference: the old one
        // must not clear it on its way out.
        if (instance == this)
            instance = null;
    }

    protected override void OnStart()
    {
        switch (_raceType)
        {
            case RaceType.Circuit:
                timerType = TimerType.CountUp;
                break;
            case RaceType.LapKnockout:
                // The lap count follows from the field: 4 racers give 3 laps. The minimum of 2
                // racers keeps it at 1 lap or more.
                totalRacers = Math.Max(2, totalRacers);
                totalLaps = totalRacers - 1;
                timerType = TimerType.CountUp;
                break;
            case RaceType.TimeTrial:
                enableReplay = false;
                timerType = TimerType.CountUp;
                totalRacers = 1;
                // Countdown quits at once in a time trial, so music set for before the countdown
                // would not be started there. Moving it to AfterCountdown leaves it to StartRace.
                if (SoundManager.instance != null && SoundManager.instance.musicStart == SoundManager.MusicStart.BeforeCountdown)
                    SoundManager.instance.musicStart = SoundManager.MusicStart.AfterCountdown;
                break;
            case RaceType.SpeedTrap:
                break;
            case RaceType.Checkpoints:
                timerType = TimerType.CountDown;
                CountDownIndex = NoOfTimeCountDowns;
                break;
            case RaceType.Elimination:
                totalRacers = Math.Max(2, totalRacers);
                timerType = TimerType.CountDown;
                // The first knockout comes a full eliminationTime after the start, because OnFrame
                // only counts down once raceStarted is set.
                eliminationCounter = eliminationTime;
                break;
            case RaceType.Drift:
                totalRacers = 1;
                // A drift run has no opponents; timeLimit alone decides whether its clock runs up
                // or down.
                timerType = timeLimit ? TimerType.CountDown : TimerType.CountUp;
                break;
        }

        // Found by tag only when the scene gives no reference, then hidden until EndRace shows it
        // for a top-three place.
        if (!Fireworks.Exists())
            Fireworks = SceneObject.FindWithTag("FireWork");
        Fireworks?.SetActive(false);

        if (!finishCamera.Exists())
            finishCamera = SceneObject.FindFirst<FinishCamera>();

        // Has to come before ConfigureNodes, which works on pathContainer. Without a level the
        // scene's own containers stay in use.
        var level = ActiveLevel();
        if (level != null)
        {
            pathContainer = level.Path;
            checkpointContainer = level.CheckpointContainer;
        }
        // PlayerGhost files its saved lap under this value, so changing how it is built would
        // separate players from the ghosts they have kept. A scene without a level counts as level
        // 1.
        BestTimeSuffix = BestTimeSuffixFor(SceneManager.ActiveSceneName, level?.LevelNumber ?? 1);

        ConfigureNodes();
        SpawnRacers();
    }

    /// <summary>
    /// The level chosen by "CurrentTrack". When the scene has no level of that number (a track
    /// number from an older build, a level whose file could not be read) the lowest-numbered
    /// level is raced instead, so the race still has its route and checkpoints.
    /// </summary>
    LevelLoader? ActiveLevel()
    {
        // The plain search comes first; only when it finds nothing does the second search, which
        // passes true, go through the levels and pick one to switch on. With equal numbers the
        // first one found stays. Null means the scene has no LevelLoader.
        var level = SceneObject.FindFirst<LevelLoader>();
        if (level != null)
            return level;
        LevelLoader? first = null;
        foreach (var l in SceneObject.FindAll<LevelLoader>(true))
            if (first == null || l.LevelNumber < first.LevelNumber)
                first = l;
        if (first == null)
            return null;
        // "CurrentTrack" counts from 0 and levels from 1, so a stored 2 asks for level 3. The
        // number is used only in the warning.
        int wanted = PreferenceStore.GetInt("CurrentTrack", 0) + 1;
        Log.Warning($"{SceneManager.ActiveSceneName} has no level {wanted}; level {first.LevelNumber} is raced instead.");
        // The replacement may be switched off, and its path and checkpoints are about to be used.
        first.SceneObject.SetActive(true);
        return first;
    }

    /// <summary>
    /// Best times are kept per track. A scene with several levels keeps its first level under
    /// the scene's own name, as best times were stored before levels had their own, and every
    /// further level under the scene's name followed by "_Level_" and its number.
    /// </summary>
    public string BestTimeSuffix { get; private set; } = "";

    /// <summary>
    /// Level 1 of a scene "Park" gives "Park" and level 3 gives "Park_Level_3". The invariant
    /// culture keeps the key the same whatever the system's language.
    /// </summary>
    public static string BestTimeSuffixFor(string sceneName, int levelNumber) =>
        levelNumber <= 1 ? sceneName : sceneName + "_Level_" + levelNumber.ToString(CultureInfo.InvariantCulture);

    /// <summary>Every transform below root at any depth, in scene order, root itself left out.</summary>
    public static void CollectDescendants(Transform root, List<Transform> into)
    {
        // Depth first: a child is added before its own children, and the list is appended to, not
        // cleared. The order matters, since it becomes both the route order and the grid order.
        foreach (var child in root.Children)
        {
            into.Add(child);
            CollectDescendants(child, into);
        }
    }

    void ConfigureNodes()
    {
        // Turns every route node towards the next one. The list is a loop, so with 5 nodes number
        // 4 looks at number 0.
        if (!pathContainer.Exists())
            return;
        var nodes = new List<Transform>();
        CollectDescendants(pathContainer!, nodes);
        for (int k = 0; k < nodes.Count; k++)
        {
            var next = nodes[(k + 1) % nodes.Count];
            // A lone node is its own successor, and two nodes closer than 0.1 mm (1e-8 squared)
            // give no usable direction; both keep their rotation.
            if (next != nodes[k] && Vector3.DistanceSquared(next.Position, nodes[k].Position) > 1e-8f)
                nodes[k].LookAt(next.Position);
        }
    }

    void SpawnRacers()
    {
        // Without a player vehicle nothing is spawned and no countdown begins, so the race stays
        // in its StartingGrid state, where PauseRace does nothing either.
        if (!playerCar.Exists())
        {
            Log.Error("Please add a player vehicle!");
            return;
        }
        spawnpoints.Clear();
        if (spawnpointContainer.Exists())
            CollectDescendants(spawnpointContainer!, spawnpoints);
        if (spawnpoints.Count == 0)
        {
            Log.Error("The race scene has no spawn points; the player starts at the spawn container.");
            spawnpoints.Add(spawnpointContainer ?? Transform);
        }

        // Needed before the loop, which reads spawnpoints[k] for each racer and would run past the
        // end if there were more racers than points.
        ClampRaceSettings();
        if (_playerSpawnPosition == PlayerSpawnPosition.Randomized)
            playerStartRank = GameRandom.Range(1, totalRacers);
        // Too few templates for the field, such as 2 for the 3 opponents of a 4-racer race:
        // drawing at random without removal lets a template appear more than once, where taking
        // them in order would empty the list.
        if (totalRacers - 1 > opponentCars.Count)
        {
            _aiSpawnType = AISpawnType.Randomized;
            allowDuplicateRacers = true;
        }

        int playerIndex = playerStartRank - 1;
        for (int k = 0; k < totalRacers; k++)
        {
            var point = spawnpoints[k];
            if (k != playerIndex && opponentCars.Count > 0)
            {
                // Order takes the front entry and removes it, so the next slot gets the next
                // template. A random draw removes its pick only when duplicates are not allowed.
                // With no templates at all the slot stays empty.
                int pick = _aiSpawnType == AISpawnType.Order ? 0 : GameRandom.Range(0, opponentCars.Count);
                var template = opponentCars[pick];
                if (_aiSpawnType == AISpawnType.Order || !allowDuplicateRacers)
                    opponentCars.RemoveAt(pick);
                var opponent = SceneObject.Instantiate(template, point.Position, point.Rotation);
                EnsureRacerParts(opponent);
            }
            else if (k == playerIndex)
            {
                // Only the player's start is moved in a time trial, and only if the scene has a
                // start point for it; otherwise the grid slot is used.
                var at = _raceType == RaceType.TimeTrial && timeTrialStartPoint.Exists() ? timeTrialStartPoint! : point;
                var player = SceneObject.Instantiate(playerCar!, at.Position, at.Rotation);
                // FindPlayerStatistics, KnockoutRacer and SetRacerPreferences recognise the player
                // by this tag. A template that has a tag of its own keeps it.
                if (player.Tag == "Untagged")
                    player.Tag = "Player";
                EnsureRacerParts(player);
                if (player.GetComponent<PlayerControl>() == null)
                    player.AddComponent<PlayerControl>().inputType = playerInputType;
                var animator = player.GetComponentInChildren<Animator>();
                // The template's animator may not know this trigger, so it is asked first.
                if (animator != null && animator.HasParameter("BlinkMode"))
                    animator.SetTrigger("BlinkMode");
                if (_raceType == RaceType.TimeTrial && player.GetComponent<TimeTrialConfig>() == null)
                    player.AddComponent<TimeTrialConfig>();
                if (_raceType == RaceType.Drift && player.GetComponent<DriftPointController>() == null)
                    player.AddComponent<DriftPointController>();
            }
        }

        // Comes after the loop so that the count takes in the whole field, and before the
        // standings that are built from it.
        RankManager.instance?.RefreshRacerCount();
        RaceUI.instance?.RefreshInRaceStandings();
        SetRacerPreferences();

        // A player who has done the tutorial goes straight to the countdown. For anyone else the
        // race waits in Tutorial, and no countdown is started here.
        if (PreferenceStore.GetInt("TutorialDone", 0) == 1)
            StartCountdown(countdownDelay);
        else
            SwitchRaceState(RaceState.Tutorial);
    }

    /// <summary>Racer count, grid position and laps brought into range (the upper bound is tested first).</summary>
    internal void ClampRaceSettings()
    {
        // The racer count goes first because the start rank is limited by it: 6 racers and rank 6
        // on 4 points become 4 and 4. An empty point list counts as one, so there is at least one
        // racer.
        int points = Math.Max(1, spawnpoints.Count);
        totalRacers = totalRacers > points ? points : totalRacers < 1 ? 1 : totalRacers;
        playerStartRank = playerStartRank > totalRacers ? totalRacers : playerStartRank < 1 ? 1 : playerStartRank;
        totalLaps = totalLaps > 1000 ? 1000 : totalLaps < 1 ? 1 : totalLaps;
    }

    /// <summary>A vehicle template may come without the race parts; every racer needs both.</summary>
    static void EnsureRacerParts(SceneObject racer)
    {
        // Statistics goes on before ProgressTracker, whose OnCreate looks it up and hands it the
        // look-ahead target.
        if (racer.GetComponent<Statistics>() == null)
            racer.AddComponent<Statistics>();
        if (racer.GetComponent<ProgressTracker>() == null)
            racer.AddComponent<ProgressTracker>();
        if (racer.GetComponent<RacerWatch>() == null)
            racer.AddComponent<RacerWatch>();
    }

    void SetRacerPreferences()
    {
        var racers = SceneObject.FindAll<Statistics>();
        // Names set in the scene take precedence; the text resource is read only when there are
        // none. Each line becomes a name, blank lines included.
        if (opponentNamesList.Count == 0)
        {
            opponentNames = Resources.LoadText("RacerNames");
            if (opponentNames != null)
            {
                using var reader = new StringReader(opponentNames);
                string? line;
                while ((line = reader.ReadLine()) != null)
                    opponentNamesList.Add(line);
            }
            else
            {
                Log.Message("Names not found! Please add a .txt file named 'RacerNames' with a list of names to /Resources folder.");
            }
        }
        foreach (var racer in racers)
        {
            racer.SceneObject.Name = racer.SceneObject.Name.Replace("(Clone)", "", StringComparison.Ordinal);
            if (racer.CompareTag("Player"))
            {
                if (assignPlayerName)
                    racer.racerDetails.racerName = playerName;
                AddRacerMarkers(racer, playerPointer);
            }
            else
            {
                // Drawing without putting back keeps an entry from being used twice. Once the pool
                // is empty, the remaining opponents keep the name already in their racerDetails.
                if (assignAiRacerNames && opponentNamesList.Count > 0)
                {
                    int pick = GameRandom.Range(0, opponentNamesList.Count);
                    racer.racerDetails.racerName = opponentNamesList[pick];
                    opponentNamesList.RemoveAt(pick);
                }
                AddRacerMarkers(racer, opponentPointer);
                racer.GetComponent<OpponentControl>()?.SetDifficulty(aiDifficulty);
            }
        }
    }

    // ---- State machine ----

    public void SwitchRaceState(RaceState state)
    {
        // The state is set first so that the panels are refreshed for the new one.
        _raceState = state;
        RaceUI.instance?.UpdateUIPanels();
    }

    public void PauseRace()
    {
        // Once EndRace has run, or before the race has left the grid, the pause key has no effect.
        if (raceCompleted || _raceState == RaceState.StartingGrid)
            return;
        // The same call pauses and resumes. Pausing over the revive offer gives Revive, Paused,
        // Revive, with the offer still open.
        if (_raceState == RaceState.Paused)
        {
            SwitchRaceState(stateBeforePause);
            // Resuming sets the time scale to 1, whatever it was before the pause.
            Time.TimeScale = 1f;
            // The sound manager works out its own volume; without one the stored master volume is
            // applied, or full volume if none was stored.
            if (SoundManager.instance != null)
                SoundManager.instance.SetVolume();
            else
                SoundManager.ApplyListenerVolume(PreferenceStore.HasKey("MasterVolume") ? PreferenceStore.GetFloat("MasterVolume", 1f) : 1f);
        }
        else
        {
            // Has to be saved before the switch, which overwrites _raceState.
            stateBeforePause = _raceState;
            SwitchRaceState(RaceState.Paused);
            Time.TimeScale = 0f;
            SoundManager.ApplyListenerVolume(0f);
        }
    }

    // ---- Countdown and start ----

    void StartCountdown(float delay) => StartRoutine(Countdown(delay));

    /// <summary>
    /// Runs as a routine from the start delay to the fading of "GO!". In a time trial it ends at
    /// once, without changing the state or starting the race.
    /// </summary>
    public IEnumerator Countdown(float delay)
    {
        if (_raceType == RaceType.TimeTrial)
            yield break;
        // The state turns to Racing before the delay, so the HUD and player camera are up during
        // the countdown, while raceStarted stays false until StartRace.
        SwitchRaceState(RaceState.Racing);
        CameraManager.instance?.ActivatePlayerCamera();
        var fov = SceneObject.FindFirst<FovChange>();
        if (fov != null)
            fov.useStartFOV = true;
        var sounds = SoundManager.instance;
        if (sounds != null && sounds.musicStart == SoundManager.MusicStart.BeforeCountdown)
            sounds.StartMusic();

        yield return Wait.Seconds(delay);

        startCountdown = true;
        // One more than the first number shown, because each step subtracts before it displays.
        // From 3 it starts at 4, shows 3, 2 and 1 a second apart, and leaves the loop after
        // reaching 0.
        currentCountdownTime = countdownFrom + 1;
        while (startCountdown)
        {
            countdownTimer -= Time.DeltaTime;
            // With isOnce set the loop ends on its first pass and no number appears. Clearing
            // startCountdown from outside ends it too, and the race still starts.
            if (currentCountdownTime <= 0 || isOnce)
                break;
            if (countdownTimer < 0.01f)
            {
                currentCountdownTime -= 1;
                countdownTimer = 1f;
                // The step to 0 shows and plays nothing, since "GO!" takes its place.
                if (currentCountdownTime >= 1)
                {
                    RaceUI.instance?.SetCountDownText(currentCountdownTime.ToString(CultureInfo.InvariantCulture));
                    if (sounds != null)
                        sounds.PlayDefaultSound(sounds.defaultSounds.countdownSound);
                }
            }
            yield return null;
        }

        startCountdown = false;
        RaceUI.instance?.SetCountDownText("GO!");
        if (sounds != null)
            sounds.PlayDefaultSound(sounds.defaultSounds.startRaceSound);
        StartRace();
        // The race is already running while "GO!" stays up for this second.
        yield return Wait.Seconds(1f);
        RaceUI.instance?.SetCountDownText("");
    }

    public void StartRace()
    {
        var fov = SceneObject.FindFirst<FovChange>();
        if (fov != null)
            fov.useStartFOV = false;
        // Until this loop runs the racers stand on the grid without control. A racer may have
        // either drive component, so each is tested on its own.
        foreach (var racer in SceneObject.FindAll<Statistics>())
        {
            var bike = racer.GetComponent<Bicycle_Code>();
            if (bike != null)
                bike.isControllable = true;
            var drive = racer.GetComponent<Motorbike_Controller>();
            if (drive != null)
                drive.controllable = true;
            // The Contains test keeps a racer from being listed twice if the start is called
            // again.
            if (_raceType == RaceType.Elimination && !eliminationList.Contains(racer))
                eliminationList.Add(racer);
        }
        var replay = GetComponent<ReplayManager>();
        // Recording starts here, not at spawning, so the replay leaves out the wait on the grid. A
        // time trial has enableReplay turned off in OnStart.
        if (enableReplay && replay != null)
            replay.GetRacersAndStartRecording(SceneObject.FindAll<Statistics>().Select(s => s.SceneObject));
        var sounds = SoundManager.instance;
        if (sounds != null && sounds.musicStart == SoundManager.MusicStart.AfterCountdown)
            sounds.StartMusic();
        // PlayerGhost, PlayerBot and the elimination clock wait for this flag; nothing in this
        // class lowers it again.
        raceStarted = true;
    }

    // ---- Elimination ----

    protected override void OnFrame()
    {
        // Only an elimination race needs work each frame; the other types are driven by calls from
        // elsewhere and by the routines.
        if (_raceType != RaceType.Elimination || !raceStarted || _raceState == RaceState.Complete)
            return;
        eliminationCounter -= Time.DeltaTime;
        if (eliminationCounter > 0f)
            return;
        // Each period starts again from the full length, so what the last frame ran over is
        // dropped.
        eliminationCounter = eliminationTime;
        var ranks = RankManager.instance;
        // With fewer than two racers left, nobody is knocked out, so the last one standing stays
        // in.
        if (ranks != null && ranks.currentRacers >= 2)
        {
            var last = GetLastPlace();
            if (last != null)
                KnockoutRacer(last);
        }
        AllOpponentsEliminated();
    }

    public void AllOpponentsEliminated()
    {
        for (int k = 0; k < eliminationList.Count; k++)
            if (eliminationList[k].knockedOut)
                eliminationList.RemoveAt(k);
        // The player wins as soon as theirs is the only entry left; a lone opponent does not end
        // the race here.
        if (eliminationList.Count == 1 && eliminationList[0].CompareTag("Player"))
            eliminationList[0].FinishRace();
    }

    public Statistics? GetLastPlace()
    {
        var ranks = RankManager.instance;
        // racerRanks must list the racers still counted first, in rank order: with 4 of them the
        // last is at index 3. A count that is zero or larger than the list gives null instead of
        // an index error.
        if (ranks == null || ranks.currentRacers < 1 || ranks.currentRacers > ranks.racerRanks.Count)
            return null;
        var racer = ranks.racerRanks[ranks.currentRacers - 1].racer;
        return racer.Exists() ? racer!.GetComponent<Statistics>() : null;
    }

    public void KnockoutRacer(Statistics racer)
    {
        // Set before the racer count is refreshed at the end. From here ProgressTracker also
        // freezes this racer's completion.
        racer.knockedOut = true;
        // For the player the race is lost: the state changes, AIMode is called on the bicycle, the
        // fail text is set and the replay recording stops. A checkpoint race falls to the default
        // text, "TIMED OUT".
        if (racer.CompareTag("Player"))
        {
            SwitchRaceState(RaceState.KnockedOut);
            racer.AIMode();
            var (title, reason) = _raceType switch
            {
                RaceType.Elimination => ("ELIMINATED", "You were eliminated from the race."),
                RaceType.LapKnockout => ("KNOCKED OUT", "You were knocked out of the race."),
                _ => ("TIMED OUT", "You ran out of time."),
            };
            RaceUI.instance?.SetFailRace(title, reason);
            GetComponent<ReplayManager>()?.StopRecording();
        }
        if (showRaceInfoMessages)
        {
            string what = _raceType switch
            {
                RaceType.Elimination => " eliminated.",
                RaceType.LapKnockout => " knocked out.",
                _ => " timed out.",
            };
            RaceUI.instance?.ShowRaceInfo(racer.racerDetails.racerName + what, 2f, Color.White);
        }
        // Moves the parts of the bicycle to the layer that CreateGhostVehicle also uses for
        // ghosts.
        ChangeLayer(racer.Transform, "IgnoreCollision");
        RankManager.instance?.RefreshRacerCount();
    }

    // ---- Revive and end ----

    public void RevivePopUp()
    {
        if (_raceState == RaceState.Complete || isFinish)
            return;
        Log.Message("revive");
        // The fail flag holds the finish back while the offer is open. Asked again outside the
        // ride (a second fall while the offer shows) the race goes back to racing with no offer
        // open: a flag left set there kept the finish line and the last period's end from ever
        // ending the race.
        if (_raceState == RaceState.Racing)
        {
            GameUtility.isFail = true;
            PauseTimer = true;
            SwitchRaceState(RaceState.Revive);
        }
        else
        {
            GameUtility.isFail = false;
            SwitchRaceState(RaceState.Racing);
        }
    }

    /// <summary>The finishing position the revive panel's close button ends the race with.</summary>
    public const int GaveUpPosition = 8;

    public void EndRace(int position)
    {
        var gm = GameManager.instance;
        if (gm == null || !gm.tutorialDone)
            RaceUI.instance?.TutorialDone();
        endPosition = position;
        // The rank is read here because the periods are emptied further down. The raceCompleted
        // test keeps a repeated call from overwriting it.
        if (position == GaveUpPosition && !raceCompleted)
            rankWhenGivenUp = FindPlayerStatistics()?.rank ?? 0;
        StartRoutine(EndSequence());
        // From this point PauseRace returns at once, so the player cannot freeze the wait in
        // EndSequence.
        raceCompleted = true;
        CalculateRaceRewards(position);
        // Places 1 to 3 get the fireworks and the finish camera. A lower place, including
        // GaveUpPosition, loses its remaining time periods instead.
        if (position <= 3)
        {
            Fireworks?.SetActive(true);
            finishCamera?.playFinishCameraAnim();
        }
        else
        {
            CountDownIndex = 0;
        }
        // Stops the recording before EndSequence, after its wait, may play it back.
        GetComponent<ReplayManager>()?.StopRecording();
    }

    IEnumerator EndSequence()
    {
        RaceUI.instance?.DisableRacePanelChildren();
        // Someone who gave up in the revive panel waits 1 second for the result; after a normal
        // finish there are 3 seconds for the celebration.
        yield return Wait.Seconds(_raceState == RaceState.Revive ? 1f : 3f);
        if (autoStartReplay)
            AutoStartReplay();
        SwitchRaceState(RaceState.Complete);
    }

    public void CalculateRaceRewards(int position)
    {
        // Positions count from 1, and one without an entry earns nothing: with 3 rewards, position
        // 8 returns here.
        if (position < 1 || raceRewards.Count < position)
            return;
        var r = raceRewards[position - 1];
        // The money is paid each time the race is run, while the unlocks below are granted only
        // once.
        if (r.currency >= 1)
        {
            PlayerData.AddCurrency(r.currency);
            RaceUI.instance?.SetRewardText(r.currency.ToString("N0", CultureInfo.InvariantCulture), "", "");
            Log.Message("Reward Currency : " + r.currency.ToString(CultureInfo.InvariantCulture));
        }
        // For a vehicle it is enough that the key exists, whatever its value.
        if (!string.IsNullOrEmpty(r.vehicleUnlock) && !PreferenceStore.HasKey(r.vehicleUnlock))
        {
            PreferenceStore.SetInt(r.vehicleUnlock, 1);
            RaceUI.instance?.SetRewardText("", r.vehicleUnlock, "");
            Log.Message("Reward Vehicle : " + r.vehicleUnlock);
        }
        // For a track the value decides: a key stored as 0 still counts as locked, unlike a
        // vehicle's.
        if (!string.IsNullOrEmpty(r.trackUnlock) && PreferenceStore.GetInt(r.trackUnlock, 0) == 0)
        {
            PreferenceStore.SetInt(r.trackUnlock, 1);
            RaceUI.instance?.SetRewardText("", "", r.trackUnlock);
            Log.Message("Reward Track : " + r.trackUnlock);
        }
        // Called last so that the coin display takes in the currency just added.
        GameCoins.instance?.UpdateCoin();
    }

    // ---- Helpers ----

    public static void ChangeLayer(Transform root, string layerName)
    {
        // Reaches every object below root but not root itself; CreateGhostVehicle sets that one
        // separately.
        foreach (var child in root.Children)
        {
            child.SceneObject.Layer = layerName;
            ChangeLayer(child, layerName);
        }
    }

    /// <summary>
    /// Takes a bicycle out of the race's hands for a ghost or a replay. Marking it as finished also
    /// has side effects: ProgressTracker reports 100 percent and PlayerGhost stops recording it.
    /// </summary>
    public void DisableRacerInput(SceneObject racer)
    {
        var pc = racer.GetComponent<PlayerControl>();
        if (pc != null)
            pc.Enabled = false;
        var oc = racer.GetComponent<OpponentControl>();
        if (oc != null)
            oc.Enabled = false;
        var bike = racer.GetComponent<Bicycle_Code>();
        if (bike != null)
            bike.isControllable = false;
        var stats = racer.GetComponent<Statistics>();
        if (stats != null && !stats.finishedRace)
            stats.finishedRace = true;
    }

    // ---- What the bicycle, controls and cameras ask of the race ----

    bool IRaceHost.IsRacing => _raceState == RaceState.Racing;

    bool IRaceHost.IsReplayPlaying => _raceState == RaceState.Replay;

    bool IRaceHost.HasRaceStarted => raceStarted;

    /// <summary>
    /// Reads as stage 0 when there is no race UI.
    /// </summary>
    int IRaceHost.TutorialStage => RaceUI.instance?.tutorialStage ?? 0;

    // ---- The race setup record (applied by the scene's DataLoader) ----

    void IRaceSetupTarget.SetInitialCheckpointTime(float seconds) => initialCheckpointTime = seconds;

    int IRaceSetupTarget.RaceRewardCount => raceRewards.Count;

    /// <summary>
    /// The index has to be below RaceRewardCount: the setters change existing entries and do not
    /// add any, so a larger index throws.
    /// </summary>
    void IRaceSetupTarget.SetRewardCurrency(int index, int coins) => raceRewards[index].currency = coins;

    void IRaceSetupTarget.SetRewardTrackUnlock(int index, string trackName) => raceRewards[index].trackUnlock = trackName;

    void IRaceSetupTarget.SetPlayerCar(SceneObject? template) => playerCar = template;

    void IRaceSetupTarget.SetPlayerName(string name) => playerName = name;

    void IRaceSetupTarget.SetTotalLaps(int laps) => totalLaps = laps;

    void IRaceSetupTarget.SetTotalRacers(int racers) => totalRacers = racers;

    /// <summary>
    /// The number alone decides and is cast without a range check; the member name is not used.
    /// </summary>
    void IRaceSetupTarget.SetAiDifficulty(int value, string memberName) => aiDifficulty = (OpponentControl.AiDifficulty)value;

    void IRaceSetupTarget.SetRaceType(string memberName)
    {
        // An unknown name leaves the type as it was. The match is case-sensitive.
        if (Enum.TryParse<RaceType>(memberName, out var type))
            _raceType = type;
    }

    /// <summary>The clock value as <see cref="FormatTime"/> shows it, in whole hundredths (equal values give equal texts).</summary>
    public static int ShownHundredths(float seconds)
    {
        // Written as a negated test so that NaN gives 0 as well.
        if (!(seconds > 0f))
            return 0;
        // Keeps huge or infinite values away from the integer casts below, which they would
        // overflow.
        if (seconds > 1e6f)
            return int.MaxValue;
        // Uses the same three truncations as FormatTime, so the two must change together. 75.5 s
        // gives 1 * 6000 + 15 * 100 + 50 = 7550.
        return (int)(seconds / 60f) * 6000 + ((int)seconds % 60) * 100 + (int)(seconds * 100f) % 100;
    }

    /// <summary>Minutes, seconds and hundredths: 75.5 s reads 01:15:50.</summary>
    public static string FormatTime(float seconds)
    {
        // A clock that has just run out can read a hair below zero.
        if (!(seconds > 0f))
            seconds = 0f;
        // All three parts are cut off, not rounded: 125.25 s gives 2, 5 and 25, shown as 02:05:25.
        int minutes = (int)MathF.Floor(seconds / 60f);
        int secs = (int)seconds % 60;
        int hundredths = (int)(seconds * 100f) % 100;
        // From 100 minutes on the text needs more than the eight characters reserved below: 6000 s
        // reads 100:00:00.
        if (minutes > 99)
            return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", minutes, secs, hundredths);
        // The HUD asks for this every frame: one small string, no boxing or format parsing.
        return string.Create(8, (minutes, secs, hundredths), static (span, t) =>
        {
            // Division gives the tens digit and the remainder the units, so 7 becomes "07". This
            // works only for values below 100, which the test above ensures for the minutes and
            // the remainders for the other two.
            span[0] = (char)('0' + t.minutes / 10);
            span[1] = (char)('0' + t.minutes % 10);
            span[2] = ':';
            span[3] = (char)('0' + t.secs / 10);
            span[4] = (char)('0' + t.secs % 10);
            span[5] = ':';
            span[6] = (char)('0' + t.hundredths / 10);
            span[7] = (char)('0' + t.hundredths % 10);
        });
    }

    /// <summary>
    /// Builds a fresh snapshot at each call. Before the player is spawned, the player's entries
    /// read as zero, false or empty text.
    /// </summary>
    object ReportSection()
    {
        var player = FindPlayerStatistics();
        return new
        {
            state = _raceState.ToString(),
            raceType = _raceType.ToString(),
            rank = player?.rank ?? 0,
            lap = player?.lap ?? 0,
            checkpoint = player?.checkpoint ?? 0,
            checkpoints = player?.checkpoints.Count ?? 0,
            finished = player?.finishedRace ?? false,
            knockedOut = player?.knockedOut ?? false,
            endPosition,
            countDownIndex = CountDownIndex,
            lapTime = player?.currentLapTime ?? "",
            totalTime = player?.totalRaceTime ?? "",
            racers = RacerWatch.Report(),
        };
    }

    /// <summary>The player's statistics (the racer tagged "Player"), or null.</summary>
    public static Statistics? FindPlayerStatistics()
    {
        // Searches the scene by tag on each call and caches nothing, so it also finds a player who
        // was spawned later.
        var player = SceneObject.FindWithTag("Player");
        return player?.GetComponent<Statistics>();
    }
}
