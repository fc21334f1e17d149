/// <summary>
/// The race control scheme of the player's bicycle: each frame turns the input layer's axes
/// and keys into the input hub on the same object. A fully pushed pedal axis gives 0.8993,
/// just under the body's 0.9 manual threshold: only the manual key (2) reaches it.
/// </summary>
public sealed class keyboardControls : Component
{
    /// <summary>Scales the forward axis so that full pedal stays under the manual threshold.</summary>
    public const float PedalScale = 1.112f;

    /// <summary>Lean gained per 1/60 s while a lean key is held.</summary>
    public const float LeanPerFrame = 0.1f;

    internal controlHub? outsideControls;
    internal Bicycle_Code? bike;

    /// <summary>A brake zone is braking the bicycle.</summary>
    public bool brakezone;

    protected override void OnStart()
    {
        outsideControls = GetComponent<controlHub>();
        bike = GetComponent<Bicycle_Code>();
    }

    protected override void OnFrame()
    {
        var H = outsideControls;
        if (H == null)
            return;
        bool manualKey = Input.GetKey(KeyCode.Alpha2);
        if (!manualKey)
        {
            if (bike != null && bike.isControllable)
            {
                float axis = Input.GetAxis("Vertical");
                H.Vertical = axis < 0f ? axis : axis / PedalScale;
            }
            else
            {
                H.Vertical = 0f;
            }
            if (brakezone)
                H.Vertical = -PedalScale;
        }
        H.Horizontal = Input.GetAxis("Horizontal");
        if (manualKey)
            H.Vertical = 1f;

        // A tenth per 1/60 s, the phone's frame: the lean builds up in the same time at any frame rate.
        float leanStep = LeanPerFrame * Time.DeltaTime * 60f;
        H.VerticalMassShift = KeyLean(H.VerticalMassShift, KeyCode.F, KeyCode.V, leanStep);
        H.HorizontalMassShift = KeyLean(H.HorizontalMassShift, KeyCode.E, KeyCode.Q, leanStep);

        H.rearBrakeOn = Input.GetKey(KeyCode.X);
        H.fullRestartBike = Input.GetKey(KeyCode.RightShift);
    }

    protected override void OnTriggerEnter(Collider other) => EnterTrigger(other);

    internal void EnterTrigger(Collider other)
    {
        var zone = other.GetComponent<Brakezone>();
        if (zone != null && !zone.opponentsOnly && !brakezone)
        {
            brakezone = true;
            Invoke(StopBraking, zone.brakeTime);
        }
        if (other.CompareTag("OffTrack"))
            bike?.CrashBike();
    }

    /// <summary>The brake zone's time is up: the bicycle stops dead where it is.</summary>
    public void StopBraking()
    {
        brakezone = false;
        bike?.ResetPhysics();
    }

    // One key leans towards +1, the other towards -1 (both held: a step up, then a step down); neither held snaps back to the middle.
    static float KeyLean(float lean, KeyCode plus, KeyCode minus, float step)
    {
        bool up = Input.GetKey(plus);
        bool down = Input.GetKey(minus);
        if (up)
            lean = MathF.Min(lean + step, 1f);
        if (down)
            lean = MathF.Max(lean - step, -1f);
        return up || down ? lean : 0f;
    }
}
