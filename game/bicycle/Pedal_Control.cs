/// <summary>
/// The crank of the player's bicycle (<see cref="Bicycle_Code"/>): the pedals turn with the
/// speed, coast on their energy, sway the centre-of-mass marker and the rider, and start the stunts.
/// </summary>
public sealed class Pedal_Control : PedalStunts
{
    /// <summary>The centre-of-mass marker this component sways and the flips lower.</summary>
    public Transform? CoM;

    /// <summary>Maximum pedal energy.</summary>
    public float energyQuota = 1f;

    internal controlHub? outsideControls;
    internal Bicycle_Code? linkToBike;
    internal BikerLogic? linkToRider;

    protected override IBikerLogic? Rider => linkToRider;

    protected override void OnStart()
    {
        outsideControls = SceneObject.FindFirst<controlHub>();
        // The bicycle this crank sits on, and that bicycle's own rider.
        linkToBike = GetComponentInParent<Bicycle_Code>() ?? SceneObject.FindFirst<Bicycle_Code>();
        linkToRider = RiderLogicBase.RiderOf<BikerLogic>(linkToBike?.SceneObject);
    }

    protected override void OnPhysicsStep()
    {
        if (outsideControls == null || linkToBike == null)
            return;
        TurnCrank(outsideControls.Vertical > 0f, linkToBike.bikeSpeed, energyQuota, 0.05f, 0.03f, outsideControls.Horizontal);
    }

    protected override float MarkerX
    {
        get => MarkerXOf(CoM);
        set => SetMarkerX(CoM, value);
    }

    protected override void LowerMarker() => LowerMarker(CoM);
}
