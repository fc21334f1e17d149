/// <summary>
/// At the end of a won race the main camera leaves the bicycle and flies to one of the vantage
/// points below this object, where it stays for the rest of the race. It picks among the points
/// that have a clear view of the rider, and on the way and once there it turns to keep the rider
/// in the picture (a rider rolls on past the line, and a fixed view framed the empty fence).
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

    /// <summary>The rider the camera keeps in the picture (the player's bicycle, found when the fly-to starts).</summary>
    public Transform? subject;

    /// <summary>Height above the bicycle the camera aims at.</summary>
    public float aimHeight = 0.9f;

    Vector3 fromPosition;
    Quaternion fromRotation;
    float flown = -1f;
    bool following;
    readonly CameraClearance sight = new();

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
        if (playercam == null)
            return;
        // A scene that names the camera but not its chase script: without this the chase view
        // went on fighting the fly-to every frame.
        camscript ??= playercam.GetComponent<PlayerCamera>();
        camscript?.ShowRider();
        if (CamPositions.Count < 2)
        {
            Log.Warning("FinishCamera: no vantage point below the finish camera.");
            return;
        }
        subject = camscript?.target ?? SceneObject.FindWithTag("Player")?.Transform;
        currentCam = PickVantage();
        if (camscript != null)
            camscript.Enabled = false;
        fromPosition = playercam.Transform.Position;
        fromRotation = playercam.Transform.Rotation;
        flown = 0f;
        following = true;
    }

    /// <summary>A random vantage point among those that see the rider unobstructed (any of them when none does).</summary>
    Transform PickVantage()
    {
        var clear = new List<Transform>();
        if (subject != null)
        {
            var aim = subject.Position + new Vector3(0f, aimHeight, 0f);
            var body = subject.SceneObject.GetComponent<RigidBody>();
            for (int k = 1; k < CamPositions.Count; k++)
            {
                var to = CamPositions[k].Position - aim;
                float d = to.Length();
                if (d > 1e-3f && sight.FreeDistance(aim, to / d, d, body) >= d - 0.05f)
                    clear.Add(CamPositions[k]);
            }
        }
        return clear.Count > 0 ? clear[GameRandom.Range(0, clear.Count)] : CamPositions[GameRandom.Range(1, CamPositions.Count)];
    }

    protected override void OnAfterMovement()
    {
        if (!following || playercam == null || currentCam == null)
            return;
        flown += Time.DeltaTime;
        float t = duration > 0f ? Mathf.Clamp01(flown / duration) : 1f;
        var position = Vector3.Lerp(fromPosition, currentCam.Position, t);
        var look = currentCam.Rotation;
        if (subject != null && subject.SceneObject.ActiveInHierarchy)
        {
            // On the way over, whatever passes between the rider and the eye (an arch, a tent)
            // is kept behind the camera, as the chase view does.
            var aim = subject.Position + new Vector3(0f, aimHeight, 0f);
            position = sight.Place(aim, position, subject.SceneObject.GetComponent<RigidBody>(), Time.DeltaTime);
            var to = aim - position;
            if (to.LengthSquared() > 1e-4f)
                look = VectorMath.LookRotation(Vector3.Normalize(to));
        }
        var rotation = t < 1f ? Quaternion.Slerp(fromRotation, look, t) : Quaternion.Slerp(playercam.Transform.Rotation, look, Math.Clamp(6f * Time.DeltaTime, 0f, 1f));
        playercam.Transform.SetPositionAndRotation(position, rotation);
    }
}
