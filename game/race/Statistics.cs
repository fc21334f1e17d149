namespace Mivo;

/// <summary>
/// One racer's race: nodes reached along the route, laps, time checkpoints, its clock, the
/// wrong-way flag, finishing, and the best time kept in the preference store for the player.
/// </summary>
public sealed class Statistics : Component, IRespawnSource
{
    public RacerDetails racerDetails = new();
    public int rank;
    public int lap;
    public int checkpoint;
    public string currentLapTime = "";
    public string prevLapTime = "";
    public string totalRaceTime = "";
    public string bestLapTime = "";
    public float lapTimeCounter;
    public float totalTimeCounter;
    public float prevLapCounter;
    public float bestLapCounter;
    public float registerDistance = 10f;
    public float wrongwayTimer;
    public Transform? target;
    public List<Transform> path = new();
    public List<bool> passednodes = new();
    public int currentNodeNumber;
    public Transform? lastPassedNode;
    public List<Transform> checkpoints = new();
    public List<bool> passedcheckpoints = new();
    public Transform? lastPassedCheckpoint;
    public bool finishedRace;
    public bool knockedOut;
    public bool goingWrongway;
    public bool passedAllNodes;
    public bool infiniteLaps;
    public float speedRecord;

    // Race time at the start of the current lap: a count-down clock says how much time is left,
    // not how long the lap took, so lap times are measured from here.
    float lapStartTotal;

    /// <summary>Time periods a computer rider still has of its own (the player's are the race manager's).</summary>
    internal int periodsLeft;
    Vector3 lastFramePosition;
    int lapTextHundredths = -1;
    int totalTextHundredths = -1;
    long lastTriggerStep = -1;
    SceneObject? lastTriggerObject;

    /// <summary>Racers enabled in the scene, for the track gates that watch them cross.</summary>
    internal static readonly List<Statistics> Active = new();

    public float LapTimeCounter
    {
        get => lapTimeCounter;
        set => lapTimeCounter = value;
    }

    Transform? IRespawnSource.LastPassedCheckpoint => lastPassedCheckpoint;

    /// <summary>True for the racer tagged "Player".</summary>
    public bool IsPlayer => CompareTag("Player");

    protected override void OnEnable()
    {
        if (!Active.Contains(this))
            Active.Add(this);
    }

    protected override void OnDisable() => Active.Remove(this);

    protected override void OnStart()
    {
        var race = RaceManager.instance;
        if (race == null)
        {
            Enabled = false;
            return;
        }
        path.Clear();
        if (race.pathContainer.Exists())
            RaceManager.CollectDescendants(race.pathContainer!, path);
        passednodes.Clear();
        for (int k = 0; k < path.Count; k++)
            passednodes.Add(false);
        lastPassedNode = path.Count > 0 ? path[0] : null;

        checkpoints.Clear();
        if (race.checkpointContainer.Exists())
        {
            foreach (var c in race.checkpointContainer!.SceneObject.GetComponentsInChildren<Checkpoint>())
            {
                bool keep = race._raceType switch
                {
                    RaceManager.RaceType.SpeedTrap => c.checkpointType == CheckpointType.Speedtrap,
                    RaceManager.RaceType.Checkpoints => c.checkpointType == CheckpointType.TimeCheckpoint,
                    _ => false,
                };
                if (keep)
                    checkpoints.Add(c.Transform);
            }
        }
        lastPassedCheckpoint = lastPassedNode;
        passedcheckpoints.Clear();
        for (int k = 0; k < checkpoints.Count; k++)
            passedcheckpoints.Add(false);

        lap = 1;
        lapTimeCounter = race._raceType switch
        {
            RaceManager.RaceType.Checkpoints => race.initialCheckpointTime,
            RaceManager.RaceType.Elimination => race.eliminationTime,
            RaceManager.RaceType.Drift when race.timeLimit => race.driftTimeLimit,
            _ => 0f,
        };
        infiniteLaps = race._raceType == RaceManager.RaceType.TimeTrial;
        periodsLeft = race.NoOfTimeCountDowns;
        race.isFinish = finishedRace;
        lastFramePosition = Transform.Position;
    }

    protected override void OnFrame()
    {
        var race = RaceManager.instance;
        if (race == null)
            return;
        float dt = Time.DeltaTime;
        PassNodes();
        if (!race.PauseTimer)
            RunClocks(race, dt);
        // The texts change only when their hundredths do; a standing clock builds nothing. The
        // computer riders' clocks are only read at a glance (tags, standings), so theirs are
        // rewritten once a second instead of every frame.
        bool coarse = !finishedRace && !IsPlayer;
        int lapShown = RaceManager.ShownHundredths(lapTimeCounter);
        int totalShown = RaceManager.ShownHundredths(totalTimeCounter);
        if (coarse)
        {
            lapShown -= lapShown % 100;
            totalShown -= totalShown % 100;
        }
        if (lapShown != lapTextHundredths || currentLapTime.Length == 0)
        {
            lapTextHundredths = lapShown;
            currentLapTime = RaceManager.FormatTime(lapTimeCounter);
        }
        if (totalShown != totalTextHundredths || totalRaceTime.Length == 0)
        {
            totalTextHundredths = totalShown;
            totalRaceTime = RaceManager.FormatTime(totalTimeCounter);
        }
        CheckWrongWay(dt);
    }

    void PassNodes()
    {
        if (path.Count == 0)
            return;
        int n = currentNodeNumber;
        if (target.Exists() && path[n].Exists() && Vector3.Distance(target!.Position, path[n].Position) <= registerDistance)
        {
            currentNodeNumber = n + 1;
            passednodes[n] = true;
            lastPassedNode = n == 0 ? path[0] : path[n - 1];
        }
        passedAllNodes = passednodes[^1];
        if (currentNodeNumber > path.Count - 1)
            currentNodeNumber = path.Count - 1;
    }

    void RunClocks(RaceManager race, float dt)
    {
        if (!race.raceStarted || knockedOut || finishedRace)
            return;
        if (race.timerType == RaceManager.TimerType.CountUp)
        {
            lapTimeCounter += dt;
        }
        else
        {
            lapTimeCounter -= dt;
            if (lapTimeCounter <= 0f)
            {
                if (race._raceType == RaceManager.RaceType.Checkpoints)
                {
                    // The shared periods are the player's standing: a computer rider whose clock
                    // runs out uses up one of its own, so a slow rival never costs the player a place.
                    bool another;
                    if (IsPlayer)
                    {
                        race.CountDownIndex -= 1;
                        another = race.CountDownIndex >= 1;
                    }
                    else
                    {
                        periodsLeft -= 1;
                        another = periodsLeft >= 1;
                    }
                    if (another)
                    {
                        lapTimeCounter = race.initialCheckpointTime;
                    }
                    else
                    {
                        knockedOut = true;
                        if (!finishedRace)
                            FinishRace();
                    }
                }
                else if (race._raceType == RaceManager.RaceType.Drift && !knockedOut && !finishedRace)
                {
                    FinishRace();
                }
            }
        }
        totalTimeCounter += dt;
    }

    void CheckWrongWay(float dt)
    {
        var position = Transform.Position;
        float moved = dt > 0f ? (position - lastFramePosition).Length() / dt : 0f;
        lastFramePosition = position;
        if (!target.Exists())
            return;
        float a = target!.EulerAngles.Y - Transform.EulerAngles.Y;
        goingWrongway = wrongwayTimer >= 2f;
        float abs = MathF.Abs(a);
        if (abs >= 120f && abs <= 230f && moved >= 5f)
            wrongwayTimer += dt;
        else
            wrongwayTimer = 0f;
    }

    protected override void OnTriggerEnter(Collider other) => HandleTrigger(other.SceneObject);

    /// <summary>
    /// The racer entered a trigger volume (finish line or checkpoint). Track gates may report
    /// the same entry from their side; a repeat within one physics step is ignored.
    /// </summary>
    public void HandleTrigger(SceneObject trigger)
    {
        if (trigger == lastTriggerObject && Time.StepCount == lastTriggerStep)
            return;
        lastTriggerObject = trigger;
        lastTriggerStep = Time.StepCount;

        if ((trigger.CompareTag("FinishLine") || trigger.CompareTag("Finish")) && passedAllNodes)
        {
            Log.Message("Finish");
            passedAllNodes = false;
            NewLap();
        }
        var cp = trigger.GetComponent<Checkpoint>();
        if (cp == null)
            return;
        for (int j = 0; j < checkpoints.Count; j++)
        {
            if (checkpoints[j] == cp.Transform && !passedcheckpoints[j])
            {
                passedcheckpoints[j] = true;
                lastPassedCheckpoint = checkpoints[j];
                RegisterCheckpoint(cp.checkpointType, cp.timeToAdd);
            }
        }
    }

    public void NewLap()
    {
        var race = RaceManager.instance;
        if (finishedRace || knockedOut || race == null)
            return;
        prevLapTime = currentLapTime;
        prevLapCounter = LapClockValue(race);
        CheckForBestTime();
        for (int k = 0; k < passednodes.Count; k++)
            passednodes[k] = false;
        for (int k = 0; k < passedcheckpoints.Count; k++)
            passedcheckpoints[k] = false;
        lap += 1;
        lapStartTotal = totalTimeCounter;
        if (!infiniteLaps)
        {
            if (lap == race.totalLaps && IsPlayer && race.showRaceInfoMessages)
                RaceUI.instance?.ShowRaceInfo("Final Lap!", 2f, Color.White);
            if (lap > race.totalLaps && !knockedOut && !finishedRace)
                FinishRace();
        }
        if (race.timerType != RaceManager.TimerType.CountDown)
            lapTimeCounter = 0f;
        if (race._raceType == RaceManager.RaceType.LapKnockout && RankManager.instance != null &&
            rank == RankManager.instance.currentRacers - 1)
        {
            var last = race.GetLastPlace();
            if (last != null)
                race.KnockoutRacer(last);
        }
    }

    /// <summary>How long the lap just driven took: the clock itself when it counts up, the race time since the lap began when it counts down.</summary>
    float LapClockValue(RaceManager race) =>
        race.timerType == RaceManager.TimerType.CountDown ? totalTimeCounter - lapStartTotal : lapTimeCounter;

    public void RegisterCheckpoint(CheckpointType type, float timeToAdd)
    {
        var race = RaceManager.instance;
        if (finishedRace || knockedOut || race == null)
            return;
        if (type == CheckpointType.TimeCheckpoint)
        {
            checkpoint += 1;
            lapTimeCounter += timeToAdd;
            if (IsPlayer)
            {
                var sounds = SoundManager.instance;
                if (sounds != null)
                    sounds.PlayDefaultSound(sounds.defaultSounds.checkpointSound);
                if (race.showRaceInfoMessages)
                {
                    if (timeToAdd > 0f)
                        RaceUI.instance?.ShowRaceInfo("+ " + RaceManager.FormatTime(timeToAdd), 1f, Color.White);
                    else
                        RaceUI.instance?.ShowRaceInfo("CHECKPOINT", 1f, Color.Green);
                }
            }
        }
        else if (race._raceType == RaceManager.RaceType.SpeedTrap)
        {
            // The bicycle has no car or motorbike controller, so its trap speed is 0.
            float s = 0f;
            speedRecord += s;
            if (IsPlayer)
            {
                var sounds = SoundManager.instance;
                if (sounds != null)
                    sounds.PlayDefaultSound(sounds.defaultSounds.speedTrapSound);
                if (race.showRaceInfoMessages)
                    RaceUI.instance?.ShowRaceInfo("+ " + s.ToString(System.Globalization.CultureInfo.InvariantCulture) + " mph", 1f, Color.White);
            }
        }
    }

    public void FinishRace()
    {
        if (GameUtility.isFail)
            return;
        Log.Message("Finish");
        if (finishedRace)
            return;
        var race = RaceManager.instance;
        finishedRace = true;
        if (race == null)
            return;
        // The revive offer closes when the player is done; a rival crossing the line first must
        // not leave a fallen player unable to get back on.
        if (IsPlayer)
            race.isFinish = true;
        if (IsPlayer)
            race.EndRace(knockedOut ? 5 : rank);
        if (race.continueAfterFinish)
            AIMode();
        else
            race.DisableRacerInput(SceneObject);
    }

    /// <summary>
    /// Stores the best time. A count-down clock shows the time left, so it is the time the lap
    /// took (not the clock) that is compared and kept: less is better in every race type.
    /// </summary>
    public void CheckForBestTime()
    {
        var race = RaceManager.instance;
        if (race == null)
            return;
        float lapValue = prevLapCounter;
        var ghost = race.enableGhostVehicle ? GetComponent<GhostVehicle>() : null;
        if (bestLapCounter == 0f)
        {
            bestLapCounter = lapValue;
            bestLapTime = RaceManager.FormatTime(bestLapCounter);
            ghost?.CacheValues();
            RenewGhost(race, ghost);
        }
        else if (prevLapCounter < bestLapCounter)
        {
            bestLapCounter = prevLapCounter;
            bestLapTime = RaceManager.FormatTime(bestLapCounter);
            ghost?.CacheValues();
            RenewGhost(race, ghost);
        }
        else if (prevLapCounter > bestLapCounter)
        {
            ghost?.UseCachedValues();
            RenewGhost(race, ghost);
        }

        if (!IsPlayer)
            return;
        string suffix = race.BestTimeSuffix.Length > 0 ? race.BestTimeSuffix : SceneManager.ActiveSceneName;
        string textKey = PrefKeys.BestTime(suffix);
        string floatKey = PrefKeys.BestTimeFloat(suffix);
        if (!PreferenceStore.HasKey(floatKey))
        {
            PreferenceStore.SetString(textKey, RaceManager.FormatTime(lapValue));
            PreferenceStore.SetFloat(floatKey, MathF.Abs(lapValue));
            if (race.showRaceInfoMessages)
                RaceUI.instance?.ShowRaceInfo("New best time!", 2f, Color.White);
        }
        if (PreferenceStore.GetFloat(floatKey) > lapValue)
        {
            PreferenceStore.SetString(textKey, RaceManager.FormatTime(lapValue));
            PreferenceStore.SetFloat(floatKey, MathF.Abs(lapValue));
            if (race.showRaceInfoMessages)
                RaceUI.instance?.ShowRaceInfo("New best time!", 2f, Color.White);
        }
    }

    /// <summary>A new ghost copy re-drives the kept lap; the racer records its next lap from the start.</summary>
    void RenewGhost(RaceManager race, GhostVehicle? ghost)
    {
        if (ghost == null)
            return;
        race.CreateGhostVehicle(SceneObject);
        ghost.ClearValues();
    }

    /// <summary>The computer drives this racer.</summary>
    public void AIMode()
    {
        var pc = GetComponent<PlayerControl>();
        if (pc != null)
            pc.Enabled = false;
        var oc = GetComponent<OpponentControl>();
        if (oc != null)
            oc.Enabled = true;
        else
            SceneObject.AddComponent<OpponentControl>();
        // The player's bicycle has no drive for that driver to steer; its own computer rider
        // rides it on instead, as it would for a player who has finished or run out of time.
        if (GetComponent<Bicycle_Code>() != null)
        {
            var bot = GetComponent<PlayerBot>() ?? SceneObject.AddComponent<PlayerBot>();
            bot.Enabled = true;
            bot.rideOn = true;
        }
    }

    /// <summary>The player drives this racer.</summary>
    public void PlayerMode()
    {
        var oc = GetComponent<OpponentControl>();
        if (oc != null)
            oc.Enabled = false;
        var pc = GetComponent<PlayerControl>();
        if (pc != null)
            pc.Enabled = true;
        else
            SceneObject.AddComponent<PlayerControl>();
        var kc = GetComponent<keyboardControls>();
        if (kc != null)
            kc.Enabled = true;
    }
}
