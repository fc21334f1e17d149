namespace Mivo;

// Browsing the bicycles and tracks, turning the shown model, the stat bars and the unlock scan.
public sealed partial class MenuManager
{
    public void NextArrow() => Browse(+1);

    public void PreviousArrow() => Browse(-1);

    void Browse(int step)
    {
        if (state == State.VehicleSelect && menuVehicles.Length > 0)
        {
            PlayBrowseSound();
            prevVehicleIndex = vehicleIndex;
            vehicleIndex = Wrap(vehicleIndex + step, menuVehicles.Length);
            CycleVehicles();
        }
        else if (state == State.TrackSelect && menuTracks.Length > 0)
        {
            PlayButtonSound();
            trackIndex = Wrap(trackIndex + step, menuTracks.Length);
            UpdateUI();
        }
    }

    static int Wrap(int i, int count) => ((i % count) + count) % count;

    /// <summary>Shows the bicycle at <see cref="vehicleIndex"/>, facing the way the one before it faced, and hides the rest.</summary>
    public void CycleVehicles()
    {
        var from = prevVehicleIndex >= 0 && prevVehicleIndex < menuVehicles.Length ? menuVehicles[prevVehicleIndex].vehicle : null;
        for (int i = 0; i < menuVehicles.Length; i++)
        {
            var model = menuVehicles[i].vehicle;
            if (model == null)
                continue;
            if (i != vehicleIndex)
            {
                model.SceneObject.SetActive(false);
                continue;
            }
            if (from != null)
                model.Rotation = from.Rotation;
            model.SceneObject.SetActive(true);
            if (state == State.VehicleSelect)
                UpdateUI();
            else
                RestartScreenFade();
        }
    }

    /// <summary>Hook for the scene's screen-fade animation (a quick flash while the model changes).</summary>
    public Tween? screenFadeTween;

    void RestartScreenFade() => screenFadeTween?.Restart();

    public void ChooseVehicle()
    {
        PreferenceStore.SetInt(PrefKeys.SelectedVehicle, vehicleIndex);
        if (VehicleName != null && ShownVehicle != null)
            VehicleName.Value = ShownVehicle.name;
    }

    /// <summary>Only redraws; the browsing itself is done by the arrows.</summary>
    public void CycleTracks() => UpdateUI();

    void RotateShownVehicle()
    {
        var model = ShownVehicle?.vehicle;
        if (model == null || !model.SceneObject.ActiveInHierarchy)
            return;
        if (autoRotateVehicles)
            model.Rotate(Vector3.UnitY, rotateSpeed * Time.DeltaTime * rotateDir, true);
        if (!rotateVehicleByDrag)
            return;
        if (Input.GetButtonDown("Fire1"))
            PickModel(model);
        if (Input.GetButtonUp("Fire1"))
        {
            if (raycastTarget)
            {
                rotateDir = Pointer.Position.X / Math.Max(1, Screen.Width) < 0.5f ? 1f : -1f;
                if (_autoRotate)
                    autoRotateVehicles = true;
            }
            raycastTarget = false;
        }
        else if (raycastTarget && Input.GetButton("Fire1"))
        {
            model.Rotate(Vector3.UnitY, -Input.GetAxis("Mouse X"), true);
        }
    }

    // A press on the bicycle itself starts a drag; a press anywhere else does not.
    void PickModel(Transform model)
    {
        var cam = Camera.Main;
        if (cam == null)
            return;
        var ray = cam.ScreenPointToRay(Pointer.Position);
        if (!Physics.Raycast(ray.Origin, ray.Direction, out var hit, 200f))
            return;
        foreach (var c in model.SceneObject.GetComponentsInChildren<Collider>())
        {
            if (hit.Collider == c)
            {
                autoRotateVehicles = false;
                raycastTarget = true;
            }
            else
            {
                raycastTarget = false;
                if (_autoRotate)
                    autoRotateVehicles = true;
            }
        }
    }

    void MoveStatBars()
    {
        var v = ShownVehicle;
        if (v == null)
            return;
        float k = Time.DeltaTime * 3f;
        MoveBar(speed, v.speed, k);
        MoveBar(accel, v.acceleration, k);
        MoveBar(handling, v.handling, k);
        MoveBar(braking, v.braking, k);
    }

    static void MoveBar(Image? bar, float to, float k)
    {
        if (bar != null)
            bar.FillAmount = Mathf.Lerp(bar.FillAmount, to, k);
    }

    /// <summary>Marks what is configured as free as bought, then reads every bicycle's and track's bought flag.</summary>
    public void CheckForUnlockedVehiclesAndTracks()
    {
        bool allVehicles = true;
        foreach (var v in menuVehicles)
        {
            if (v.unlocked)
                PreferenceStore.SetInt(PrefKeys.Unlocked(v.name), 1);
            v.unlocked = PreferenceStore.GetInt(PrefKeys.Unlocked(v.name), 0) == 1;
            allVehicles &= v.unlocked;
        }
        if (allVehicles)
            Show(UnlockAllCycleBtn, false);
        bool allTracks = true;
        foreach (var t in menuTracks)
        {
            if (t.unlocked)
                PreferenceStore.SetInt(PrefKeys.Unlocked(t.name), 1);
            int stored = PreferenceStore.GetInt(PrefKeys.Unlocked(t.name), 0);
            Log.Message(t.name + "-->" + stored.ToString(System.Globalization.CultureInfo.InvariantCulture));
            t.unlocked = stored == 1;
            allTracks &= t.unlocked;
        }
        if (allTracks)
            Show(UnlockAllTracksBtn, false);
    }

    /// <summary>The last track of the leading run of unlocked tracks (0 when the first is locked or there are none).</summary>
    public int LastUnlockedTrack()
    {
        int last = 0;
        for (int i = 0; i < menuTracks.Length && menuTracks[i].unlocked; i++)
            last = i;
        return last;
    }
}
