namespace Mivo;

/// <summary>The race's name tags, map markers, ghost copies and the automatic replay.</summary>
public sealed partial class RaceManager
{
    /// <summary>The ghost's look when <see cref="useGhostMaterial"/> is set.</summary>
    public Material? ghostMaterial;

    /// <summary>A racer's map marker (from template) and floating name tag, as the race's settings ask.</summary>
    void AddRacerMarkers(Statistics racer, SceneObject? pointerTemplate)
    {
        if (showRacerPointers && pointerTemplate.Exists())
        {
            var pointer = SceneObject.Instantiate(pointerTemplate!);
            pointer.SetActive(true);
            var rp = pointer.GetComponent<RacerPointer>();
            if (rp != null)
                rp.target = racer.Transform;
        }
        if (showRacerNames && racerName.Exists())
        {
            var tag = SceneObject.Instantiate(racerName!);
            tag.SetActive(true);
            var rn = tag.GetComponent<RacerName>();
            if (rn != null)
            {
                rn.target = racer.Transform;
                rn.Initialize();
            }
        }
    }

    /// <summary>
    /// Replaces the ghost with a see-through copy of vehicle at the origin, which re-drives the
    /// lap its recorder kept and then removes itself.
    /// </summary>
    public void CreateGhostVehicle(SceneObject vehicle)
    {
        if (activeGhostCar.Exists())
            SceneObject.Destroy(activeGhostCar);
        var ghost = SceneObject.Instantiate(vehicle, Vector3.Zero, Quaternion.Identity);
        ghost.Name = "Ghost";
        ghost.Tag = "Untagged";
        activeGhostCar = ghost;
        ChangeLayer(ghost.Transform, "IgnoreCollision");
        ghost.Layer = "IgnoreCollision";
        foreach (var r in ghost.GetComponentsInChildren<MeshRenderer>(true))
        {
            if (r.Material == null)
                continue;
            var m = useGhostMaterial && ghostMaterial != null ? ghostMaterial : r.Material.Clone();
            if (!useGhostMaterial || ghostMaterial == null)
            {
                m.Mode = RenderMode.Transparent;
                m.Color = m.Color.WithAlpha(ghostAlpha);
            }
            r.Material = m;
            r.CastShadows = false;
        }
        DisableRacerInput(ghost);
        ghost.GetComponent<GhostVehicle>()?.StartGhost();
    }

    /// <summary>Plays the recorded race back straight after the finish, when anything was recorded.</summary>
    public void AutoStartReplay()
    {
        var replay = GetComponent<ReplayManager>();
        if (replay == null || replay.GetTotalFrames() < 1)
            return;
        if (replay.TotalFrames < 1)
            replay.TotalFrames = replay.GetTotalFrames();
        RaceUI.instance?.ScreenFadeOut(0.5f);
        _raceState = RaceState.Replay;
        replay.replayState = ReplayState.Playing;
        CameraManager.instance?.ActivateCinematicCamera();
        foreach (var r in replay.racers)
            if (r.racer.Exists())
                DisableRacerInput(r.racer!.SceneObject);
        replay.PoseBicyclesFromRecording();
    }
}

