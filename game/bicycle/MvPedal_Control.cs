/// <summary>
/// The crank of an opponent's bicycle driven by the motorbike controller: pedals while its
/// throttle is open, sways the controller's centre of mass, and starts the same stunts.
/// </summary>
public sealed class MvPedal_Control : PedalStunts
{
    const float Quota = 10f;

    internal controlHub? outsideControls;
    internal IMotorbikeDrive? linkToBike;
    internal IMotorbikeRider? linkToRider;

    protected override IBikerLogic? Rider => linkToRider;

    protected override void OnStart()
    {
        outsideControls = SceneObject.Find("gameScenario")?.GetComponent<controlHub>();
        // Its own bicycle and rider first: a race has several of them.
        linkToBike = GetComponentInParent<IMotorbikeDrive>() ?? SceneObject.FindFirst<IMotorbikeDrive>();
        var bike = (linkToBike as Component)?.SceneObject;
        linkToRider = bike?.GetComponentInChildren<IMotorbikeRider>() ?? SceneObject.FindFirst<IMotorbikeRider>();
    }

    // A computer rider's bicycle does not jump when the player presses a stunt key.
    protected override bool ReadsStuntKeys =>
        (linkToBike as Component)?.GetComponent<Mivo.OpponentControl>() is not { Enabled: true };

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
