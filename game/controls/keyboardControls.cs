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
        if (Input.GetKey(KeyCode.F))
            H.VerticalMassShift = MathF.Min(H.VerticalMassShift + leanStep, 1f);
        if (Input.GetKey(KeyCode.V))
            H.VerticalMassShift = MathF.Max(H.VerticalMassShift - leanStep, -1f);
        if (!Input.GetKey(KeyCode.F) && !Input.GetKey(KeyCode.V))
            H.VerticalMassShift = 0f;

        if (Input.GetKey(KeyCode.E))
            H.HorizontalMassShift = MathF.Min(H.HorizontalMassShift + leanStep, 1f);
        if (Input.GetKey(KeyCode.Q))
            H.HorizontalMassShift = MathF.Max(H.HorizontalMassShift - leanStep, -1f);
        if (!Input.GetKey(KeyCode.E) && !Input.GetKey(KeyCode.Q))
            H.HorizontalMassShift = 0f;

        H.rearBrakeOn = Input.GetKey(KeyCode.X);
        H.fullRestartBike = Input.GetKey(KeyCode.RightShift);
    }

    protected override void OnTriggerEnter(Collider other) => EnterTrigger(other);

    internal void EnterTrigger(Collider other)
    {
        var zone = other.GetComponent<Brakezone>();
        if (zone != null && !brakezone)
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
}
