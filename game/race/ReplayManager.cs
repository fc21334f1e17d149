namespace Mivo;

/// <summary>
/// Records every racer of the race once per physics step and plays the race back after the
/// finish: at normal speed through the physics, faster by jumping frame to frame, paused,
/// restarted and left from the replay panel. Opponents on a drive controller are recorded with
/// their inputs; the player's bicycle with its whole pose, rider included, so the replay shows
/// the race as it was ridden. Recording stops by itself after <see cref="maxRecordedSeconds"/>.
/// </summary>
public sealed class ReplayManager : Component
{
    public static ReplayManager? instance;

    public ReplayState replayState = ReplayState.NONE;
    public List<Racer> racers = new();
    public int CurrentFrame;
    public int TotalFrames;
    public float ReplayPercent;
    /// <summary>
    /// Frames CurrentFrame advances per physics step: 1 is normal speed and 0 is paused.
    /// </summary>
    public int PlaybackSpeed = 1;

    /// <summary>Longest stretch of race recorded; later steps are not kept.</summary>
    public float maxRecordedSeconds = 900f;

    /// <summary>Seconds of race whose recording room is set aside when the race starts.</summary>
    public float reservedSeconds = 80f;

    bool capWarned;

    // The player's parts that animate or drive the bicycle; they stand down while the replay poses it.
    readonly List<Component> standDown = new();

    protected override void OnCreate()
    {
        instance = this;
        replayState = ReplayState.NONE;
        // Until StopRecording has set TotalFrames, the report falls back to the live count of
        // frames.
        RunReport.Register("replay", () => new { state = replayState.ToString(), frames = TotalFrames > 0 ? TotalFrames : GetTotalFrames(), currentFrame = CurrentFrame, speed = PlaybackSpeed });
    }

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    public void GetRacersAndStartRecording(IEnumerable<SceneObject> allRacers)
    {
        racers.Clear();
        foreach (var r in allRacers)
        {
            var entry = new Racer
            {
                racer = r.Transform,
                carController = r.GetComponent<CarController>(),
                motorbikeController = r.GetComponent<IRecordableDrive>(),
            };
            entry.motorbikeChassis = entry.motorbikeController?.Chassis;
            // Room for a usual race up front, so recording it allocates nothing step by step.
            int reserve = Math.Min(MaxFrames, (int)(reservedSeconds / Math.Max(1e-4f, Time.FixedDeltaTime)));
            entry.vehicleState.Reserve(reserve);
            if (entry.motorbikeChassis != null)
                entry.motorbikeChassisState.Reserve(reserve);
            if (entry.carController == null && entry.motorbikeController == null && r.GetComponent<Bicycle_Code>() != null)
                entry.bicycle = BicyclePoseTrack.Of(r);
            racers.Add(entry);
        }
        capWarned = false;
        replayState = ReplayState.Recording;
    }

    protected override void OnPhysicsStep()
    {
        switch (replayState)
        {
            case ReplayState.Recording:
                Record();
                break;
            case ReplayState.Playing:
                Play();
                break;
        }
    }

    void Record()
    {
        if (GetTotalFrames() >= MaxFrames)
        {
            if (!capWarned)
                Log.Warning($"The replay keeps the first {maxRecordedSeconds:0} s of a race; the rest is not recorded.");
            capWarned = true;
            return;
        }
        foreach (var r in racers)
        {
            if (!r.racer.Exists())
                continue;
            var body = r.Body;
            if (r.carController != null)
            {
                var c = r.carController;
                r.vehicleState.Add(VehicleState.Of(r.racer!, body, c.motorInput, c.brakeInput, c.handbrakeInput, c.steerInput));
            }
            if (r.motorbikeController != null)
            {
                var m = r.motorbikeController;
                r.vehicleState.Add(VehicleState.Of(r.racer!, body, m.MotorInput, m.BrakeInput, 0f, m.SteerInput));
                if (r.motorbikeChassis != null)
                    r.motorbikeChassisState.Add(new MotorbikeChassisState { chassisRot = r.motorbikeChassis.LocalRotation });
            }
            if (r.bicycle != null)
            {
                var hub = r.Hub;
                r.vehicleState.Add(VehicleState.Of(r.racer!, body, hub?.Vertical ?? 0f, 0f, 0f, hub?.Horizontal ?? 0f));
                r.bicycle.Capture(body);
            }
        }
    }

    /// <summary>
    /// For example, 900 s at a step of 0.02 s allows 45000 frames. The lower bound on the step
    /// prevents a division by zero.
    /// </summary>
    int MaxFrames => (int)Math.Min(int.MaxValue, maxRecordedSeconds / Math.Max(1e-4f, Time.FixedDeltaTime));

    void Play()
    {
        CurrentFrame += PlaybackSpeed;
        // Near the start the speed drops back to normal. Passing 1 to the toggle gives 1 whatever
        // the speed was.
        if (CurrentFrame <= 2)
            AdjustPlaybackSpeed(1);
        int first = racers.Count > 0 ? racers[0].vehicleState.Count : 0;
        foreach (var r in racers)
        {
            // The test is the same for each racer, so the end is found on the first one and the
            // loop stops. With 500 frames, 498 is the last one applied and reaching 499 restarts
            // the replay.
            if (CurrentFrame < first - 1)
            {
                Apply(r, CurrentFrame);
            }
            else
            {
                RestartReplay();
                break;
            }
        }
        ReplayPercent = TotalFrames > 0 ? CurrentFrame / (float)TotalFrames : 0f;
    }

    void Apply(Racer r, int frame)
    {
        if (!r.racer.Exists() || frame >= r.vehicleState.Count)
            return;
        var body = r.racer!.SceneObject.GetComponent<RigidBody>();
        bool normal = PlaybackSpeed == 1;
        if (r.bicycle != null)
        {
            // The bicycle is posed entirely from the recording: kinematic throughout, moved
            // through the physics at normal speed so the chase camera glides with it.
            if (body != null && !body.IsKinematic)
                body.IsKinematic = true;
            r.bicycle.Apply(frame, body, normal);
            return;
        }
        var s = r.vehicleState[frame];
        if (body != null && normal)
        {
            body.MovePosition(s.Position);
            body.MoveRotation(s.Rotation);
        }
        else
        {
            r.racer.SetPositionAndRotation(s.Position, s.Rotation);
        }
        if (body != null)
        {
            body.Velocity = s.Velocity;
            body.AngularVelocity = s.AngularVelocity;
            // At normal speed the body stays dynamic and carries the recorded velocities; at any
            // other speed it is kinematic, so physics does not pull it away from the frame it was
            // placed on.
            body.IsKinematic = !normal;
        }
        if (r.carController != null)
        {
            r.carController.motorInput = s.Throttle;
            r.carController.brakeInput = s.Brake;
            r.carController.steerInput = s.Steer;
            r.carController.handbrakeInput = s.Handbrake;
        }
        if (r.motorbikeController != null)
        {
            r.motorbikeController.SetRecordedInputs(s.Throttle, s.Brake, s.Steer);
            if (r.motorbikeChassis != null && frame < r.motorbikeChassisState.Count)
                r.motorbikeChassis.LocalRotation = r.motorbikeChassisState[frame].chassisRot;
        }
    }

    public void AdjustPlaybackSpeed(int s)
    {
        // Works as a toggle: asking for 4 twice gives 4, then 1. Choosing a speed also ends a
        // pause by restoring the time scale.
        PlaybackSpeed = PlaybackSpeed == s ? 1 : s;
        if (Time.TimeScale < 1f)
            Time.TimeScale = 1f;
    }

    public void PauseReplay()
    {
        if (PlaybackSpeed == 0)
        {
            // Resuming goes back to normal speed, not to the speed in use before the pause.
            PlaybackSpeed = 1;
            Time.TimeScale = 1f;
        }
        else
        {
            PlaybackSpeed = 0;
            Time.TimeScale = 0f;
        }
    }

    public void RestartReplay()
    {
        RaceUI.instance?.ScreenFadeOut(0.3f);
        SceneObject.FindFirst<SkidMarks>()?.Clear();
        // Only the index is rewound; state and speed stay as they are. Play advances before
        // applying, so at normal speed the next frame shown is 1, not 0.
        CurrentFrame = 0;
    }

    public void StopRecording()
    {
        replayState = ReplayState.NONE;
        TotalFrames = GetTotalFrames();
    }

    public void ViewReplay()
    {
        if (TotalFrames < 1)
            return;
        CameraManager.instance?.ActivateCinematicCamera();
        var race = RaceManager.instance;
        foreach (var r in racers)
        {
            if (!r.racer.Exists())
                continue;
            race?.DisableRacerInput(r.racer!.SceneObject);
        }
        // Done before the state becomes Playing, so the bicycle's own ride and animation are
        // already off when the first frame is applied.
        PoseBicyclesFromRecording();
        race?.SwitchRaceState(RaceManager.RaceState.Replay);
        replayState = ReplayState.Playing;
        // Playback continues from CurrentFrame, which ExitReplay leaves alone, so skid marks are
        // cleared only when starting near the beginning.
        if (CurrentFrame <= 2)
            SceneObject.FindFirst<SkidMarks>()?.Clear();
    }

    public void ExitReplay()
    {
        // The replay's own camera hands the picture back to the race's.
        CameraManager.instance?.ActivatePlayerCamera();
        RaceManager.instance?.SwitchRaceState(RaceManager.RaceState.Complete);
        AdjustPlaybackSpeed(1);
        replayState = ReplayState.NONE;
        Time.TimeScale = 1f;
        foreach (var r in racers)
            if (r.bicycle != null && r.racer.Exists())
                StandDown(r.racer!.SceneObject, false);
    }

    /// <summary>The recorded bicycles give up their own ride and animation to the recording.</summary>
    public void PoseBicyclesFromRecording()
    {
        foreach (var r in racers)
            if (r.bicycle != null && r.racer.Exists())
                StandDown(r.racer!.SceneObject, true);
    }

    /// <summary>Frames recorded for the first racer.</summary>
    public int GetTotalFrames() => racers.Count > 0 ? racers[0].vehicleState.Count : 0;

    /// <summary>Bytes the recording takes.</summary>
    public long MemoryBytes
    {
        get
        {
            long total = 0;
            foreach (var r in racers)
            {
                total += r.vehicleState.MemoryBytes;
                total += r.motorbikeChassisState.MemoryBytes;
                total += r.bicycle?.MemoryBytes ?? 0;
            }
            return total;
        }
    }

    /// <summary>The player's animation, ride and boost stand down while the recording poses the bicycle, and come back after.</summary>
    void StandDown(SceneObject bike, bool down)
    {
        if (down)
        {
            standDown.Clear();
            // Only parts that are enabled now are remembered, so one that was already off stays
            // off after the replay.
            foreach (var c in bike.GetComponentsInChildren<Component>(true))
                if (c is Animator or BicycleBody or PedalStunts or RiderLogicBase or RiderSway or CarBoost or SkidMarks or keyboardControls && c.Enabled)
                {
                    c.Enabled = false;
                    standDown.Add(c);
                }
            return;
        }
        foreach (var c in standDown)
            if (c.Exists())
                c.Enabled = true;
        standDown.Clear();
        // Apply made the body kinematic for the replay; this returns the bicycle to the physics.
        var body = bike.GetComponent<RigidBody>();
        if (body != null)
            body.IsKinematic = false;
    }
}
