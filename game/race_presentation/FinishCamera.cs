/// <summary>
/// At the end of a won race the main camera leaves the bicycle and flies to one of the vantage
/// points below this object, where it stays for the rest of the race.
/// </summary>
public sealed class FinishCamera : Component
{
    public static FinishCamera? instance;

    public Camera? playercam;
    public PlayerCamera? camscript;

    /// <summary>Seconds of the fly-to.</summary>
    public float duration = 2f;

    /// <summary>This object first, then every active descendant: the vantage points are entries 1 onward.</summary>
    public List<Transform> CamPositions = new();
    public Transform? currentCam;

    Vector3 fromPosition;
    Quaternion fromRotation;
    float flown = -1f;

    protected override void OnCreate() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    protected override void OnStart() => CollectPositions(Transform);

    void CollectPositions(Transform root)
    {
        CamPositions.Clear();
        CamPositions.Add(root);
        AddActiveDescendants(root);
    }

    void AddActiveDescendants(Transform t)
    {
        foreach (var c in t.Children)
        {
            if (!c.SceneObject.ActiveSelf)
                continue;
            CamPositions.Add(c);
            AddActiveDescendants(c);
        }
    }

    public void playFinishCameraAnim()
    {
        Log.Message("Moving Finish Cam");
        if (playercam == null)
        {
            playercam = Camera.Main;
            camscript = playercam?.GetComponent<PlayerCamera>();
        }
        camscript?.ShowRider();
        if (playercam == null)
            return;
        if (CamPositions.Count < 2)
        {
            Log.Warning("FinishCamera: no vantage point below the finish camera.");
            return;
        }
        currentCam = CamPositions[GameRandom.Range(1, CamPositions.Count)];
        if (camscript != null)
            camscript.Enabled = false;
        fromPosition = playercam.Transform.Position;
        fromRotation = playercam.Transform.Rotation;
        flown = 0f;
    }

    protected override void OnAfterMovement()
    {
        if (flown < 0f || playercam == null || currentCam == null)
            return;
        flown += Time.DeltaTime;
        float t = duration > 0f ? Mathf.Clamp01(flown / duration) : 1f;
        playercam.Transform.SetPositionAndRotation(
            Vector3.Lerp(fromPosition, currentCam.Position, t),
            Quaternion.Slerp(fromRotation, currentCam.Rotation, t));
        if (t >= 1f)
            flown = -1f;
    }
}
