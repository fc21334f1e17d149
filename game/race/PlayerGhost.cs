namespace Mivo;

/// <summary>
/// The player's own ghost: records each lap the player rides, keeps the fastest lap of the
/// track in the data folder, and from "GO!" of a later race on that track lets a see-through
/// copy of the bicycle ride it alongside. The preference "ShowGhost" (1 by default) turns the
/// copy off; the laps are still kept.
/// </summary>
public sealed class PlayerGhost : Component
{
    public const string SettingKey = "ShowGhost";

    public float ghostAlpha = 0.3f;

    /// <summary>The lap time of the ghost riding now (0 without one).</summary>
    public float lapTime;

    /// <summary>The see-through copy while it rides.</summary>
    public SceneObject? ghost;

    GhostFile.Ghost? saved;
    BicyclePoseTrack? recording;
    Statistics? player;
    RigidBody? playerBody;
    bool started;
    int lastLap;
    int lapStartFrame;
    int ghostFrame;
    bool capped;

    /// <summary>The track key the ghost is kept under.</summary>
    public string Track => RaceManager.instance?.BestTimeSuffix is { Length: > 0 } s ? s : SceneManager.ActiveSceneName;

    /// <summary>True while the ghost copy rides.</summary>
    public bool Active => ghost.Exists() && ghost!.ActiveSelf;

    protected override void OnCreate() =>
        RunReport.Register("ghost", () => new { active = Active, lapTime = Active ? lapTime : 0f, saved = saved?.lapTime ?? 0f, frame = ghostFrame });

    protected override void OnPhysicsStep()
    {
        var race = RaceManager.instance;
        if (race == null)
            return;
        if (!started)
        {
            if (!race.raceStarted)
                return;
            Begin(race);
        }
        if (player == null || !player.Exists())
            return;

        if (!player.finishedRace && !player.knockedOut && recording != null)
        {
            if (recording.Count - lapStartFrame < GhostFile.MaxFrames)
                recording.Capture(playerBody);
            else if (!capped)
            {
                capped = true;
                Log.Message("This lap is too long to keep as a ghost.");
            }
        }
        if (player.lap != lastLap)
        {
            LapDone();
            lastLap = player.lap;
        }
        Ride();
    }

    void Begin(RaceManager race)
    {
        started = true;
        var p = SceneObject.FindWithTag("Player");
        player = p?.GetComponent<Statistics>();
        if (p == null || player == null || p.GetComponent<Bicycle_Code>() == null)
            return;
        playerBody = p.GetComponent<RigidBody>();
        recording = BicyclePoseTrack.Of(p);
        lastLap = player.lap;
        saved = GhostFile.Load(Track);
        if (saved != null && PreferenceStore.GetInt(SettingKey, 1) == 1 && race.playerCar != null)
        {
            ghost = GhostLook.VisualCopy(race.playerCar, ghostAlpha, "PlayerGhost");
            if (!saved.poses.Bind(ghost.Transform))
                Log.Message("The saved ghost was ridden on another bicycle; its parts that this one lacks stand still.");
            lapTime = saved.lapTime;
            ghostFrame = 0;
            saved.poses.Apply(0, null, false);
        }
    }

    void Ride()
    {
        if (!Active || saved == null)
            return;
        ghostFrame++;
        if (ghostFrame >= saved.poses.Count)
        {
            SceneObject.Destroy(ghost);
            ghost = null;
            return;
        }
        saved.poses.Apply(ghostFrame, null, false);
    }

    void LapDone()
    {
        if (recording == null || player == null)
            return;
        float time = player.prevLapCounter;
        int end = recording.Count;
        if (time > 0f && end - lapStartFrame >= 2 && !capped && (saved == null || time < saved.lapTime))
        {
            var lapTrack = recording;
            if (lapStartFrame > 0)
                lapTrack.DropBefore(lapStartFrame);
            if (GhostFile.Save(Track, time, lapTrack))
            {
                Log.Message($"New best lap on '{Track}' kept as the ghost ({RaceManager.FormatTime(time)}).");
                saved ??= new GhostFile.Ghost { track = Track, lapTime = time };
                saved.lapTime = Math.Min(saved.lapTime, time);
            }
            recording.Clear();
            end = 0;
        }
        lapStartFrame = end;
        capped = false;
    }
}
