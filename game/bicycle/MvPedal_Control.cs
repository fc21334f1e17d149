/// <summary>
/// The crank of an opponent's bicycle driven by the motorbike controller: pedals while its
/// throttle is open, sways the controller's centre of mass, and starts the same stunts.
/// </summary>
public sealed class MvPedal_Control : PedalStunts
{
    const float Quota = 10f;

    internal controlHub? outsideControls;
    internal IMotorbikeDrive? linkToBike;
    internal MvBikerLogic? linkToRider;

    protected override IBikerLogic? Rider => linkToRider;

    protected override void OnStart()
    {
        outsideControls = SceneObject.Find("gameScenario")?.GetComponent<controlHub>();
        // The motorbike this crank sits on (each opponent has one), and its own rider.
        linkToBike = GetComponentInParent<IMotorbikeDrive>() ?? SceneObject.FindFirst<IMotorbikeDrive>();
        linkToRider = RiderLogicBase.RiderOf<MvBikerLogic>((linkToBike as Component)?.SceneObject);
    }

    Mivo.OpponentControl? driver;

    // A computer rider's bicycle does not jump when the player presses a stunt key. The driver
    // is looked up again only while there is none (the computer may take over later).
    protected override bool ReadsStuntKeys
    {
        get
        {
            if (!driver.Exists())
                driver = (linkToBike as Component)?.GetComponent<Mivo.OpponentControl>();
            return driver is not { Enabled: true };
        }
    }

    protected override void OnPhysicsStep()
    {
        var bike = linkToBike;
        if (bike == null)
            return;
        TurnCrank(bike.MotorInput > 0f, bike.CurrentSpeed, Quota, 0.01f, 0.1f, outsideControls?.Horizontal ?? 0f);
    }

    protected override float MarkerX
    {
        get => linkToBike?.CenterOfMass.X ?? 0f;
        set
        {
            if (linkToBike != null)
                linkToBike.CenterOfMass = linkToBike.CenterOfMass with { X = value };
        }
    }

    protected override void LowerMarker()
    {
        if (linkToBike != null)
            linkToBike.CenterOfMass = linkToBike.CenterOfMass with { Y = 0f };
    }
}
