/// <summary>
/// A vehicle's boost: "Fire1" starts a burn that drains the bar and pushes the vehicle forward
/// through every grounded wheel until the bar runs low; the bar refills while not boosting.
/// The player's bar is the HUD slider "Nitro Slider"; a computer-driven vehicle keeps its own.
/// </summary>
public sealed class CarBoost : Component
{
    /// <summary>Below this fill a boost neither starts nor goes on.</summary>
    public const float MinimumFill = 0.025f;

    public float boostPower = 50f;
    public float consumptionRate = 0.5f;
    public float regenerationRate = 0.2f;
    public SceneObject? flames;
    public SceneObject? audioObj;
    public bool isAI;

    public Slider? bar;
    public float barfillamount;
    public bool boosting;
    public WheelCollider[] wcs = Array.Empty<WheelCollider>();

    RigidBody? body;

    protected override void OnCreate()
    {
        if (isAI)
            return;
        bar = SceneObject.Find("Nitro Slider")?.GetComponent<Slider>();
        RunReport.Register("boost", () => new { bar = MathF.Round(barfillamount, 4), boosting });
        // The on-screen boost button, beside whatever other controls the scene shows.
        if (TouchControls.Find(BoostButton) == null)
            TouchControls.Add(new TouchButton { Name = BoostButton, Label = "氮气", Key = KeyCode.LeftShift, ButtonName = "Fire1", Anchor = Anchor.BottomRight, Center = new(1190, 232), Radius = 50 });
        TouchControls.Visible = true;
    }

    /// <summary>Name of the on-screen boost button.</summary>
    public const string BoostButton = "Boost";

    protected override void OnStart()
    {
        wcs = SceneObject.GetComponentsInChildren<WheelCollider>(true);
        body = GetComponent<RigidBody>();
        audioObj?.SetActive(false);
        if (isAI || bar == null)
            barfillamount = 1f;
        else
            bar.Value = bar.MaxValue;
        flames?.SetActive(false);
    }

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        if (!isAI && bar != null)
            barfillamount = bar.MaxValue > 0f ? bar.Value / bar.MaxValue : 0f;

        if (Input.GetButton("Fire1") && barfillamount > MinimumFill && !isAI)
            boosting = true;

        if (barfillamount < MinimumFill)
        {
            audioObj?.SetActive(false);
            boosting = false;
        }
        else if (boosting)
        {
            ChangeFill(-consumptionRate * dt);
            Push(dt);
            audioObj?.SetActive(true);
            flames?.SetActive(true);
            return;
        }

        audioObj?.SetActive(false);
        ChangeFill(regenerationRate * dt);
        flames?.SetActive(false);
    }

    /// <summary>Fills the bar to the top.</summary>
    public void Refill() => ChangeFill(1f);

    void ChangeFill(float fraction)
    {
        if (!isAI && bar != null)
        {
            bar.Value = Math.Clamp(bar.Value + fraction * bar.MaxValue, bar.MinValue, bar.MaxValue);
            barfillamount = bar.MaxValue > 0f ? bar.Value / bar.MaxValue : 0f;
        }
        else
        {
            barfillamount = Math.Clamp(barfillamount + fraction, 0f, 1f);
        }
    }

    // A push queued once a frame lands in the next physics step as one step's worth of
    // acceleration; scaling it by the frame's share of a step keeps the boost equally strong at
    // every frame rate instead of growing with it.
    void Push(float dt)
    {
        if (body == null || Time.FixedDeltaTime <= 0f)
            return;
        float share = dt / Time.FixedDeltaTime;
        foreach (var w in wcs)
            if (w.IsActiveAndEnabled && w.IsGrounded)
                body.AddForce(Transform.Forward * (boostPower * share), ForceMode.Acceleration);
    }
}
