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
    }

    /// <summary>Name of the on-screen boost button.</summary>
    public const string BoostButton = "Boost";

    protected override void OnStart()
    {
        // The on-screen boost button, beside whatever other controls the scene has laid out.
        if (!isAI && TouchControls.Find(BoostButton) == null)
        {
            TouchControls.Add(new TouchButton { Name = BoostButton, Label = "氮气", Key = KeyCode.LeftShift, ButtonName = "Fire1", Anchor = Anchor.BottomRight, Center = new(880, 592), Radius = 44 });
            TouchControls.Visible = true;
            if (SceneObject.FindFirst<TouchControlsView>() == null)
                TouchControlsView.Create();
        }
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

        if (!isAI)
            ShowButton();
        if (BoostHeld() && barfillamount > MinimumFill && !isAI)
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

    IRaceHost? race;

    /// <summary>
    /// "Fire1", except a mouse press on the HUD: the left button is also "Fire1", and a click on
    /// the pause button or a panel should not fire the boost (the on-screen boost button does).
    /// </summary>
    bool BoostHeld()
    {
        if (!Input.GetButton("Fire1"))
            return false;
        if (!Input.GetMouseButton(0) || TouchControls.Find(BoostButton) is { IsHeld: true })
            return true;
        return UI.ObjectUnderPointer == null;
    }

    /// <summary>The on-screen button is there while the race runs (or always, outside a race).</summary>
    void ShowButton()
    {
        var button = TouchControls.Find(BoostButton);
        if (button == null)
            return;
        if (race is not Component c || !c.Exists())
            race = SceneObject.FindFirst<IRaceHost>();
        bool show = race == null || race.IsRacing;
        if (button.Visible != show)
            button.Visible = show;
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
