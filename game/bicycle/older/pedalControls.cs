/// <summary>
/// The crank of the older body <see cref="bicycle_code"/>: wired by scene-object names
/// ("gameScenario" for the hub, "Rider" for the rider) and with a fixed energy cap of 10.
/// </summary>
public sealed class pedalControls : PedalStunts
{
    const float Quota = 10f;

    public Transform? CoM;

    internal controlHub? outsideControls;
    internal IBikerLogic? linkToRider;

    protected override IBikerLogic? Rider => linkToRider;

    protected override void OnStart()
    {
        outsideControls = SceneObject.Find("gameScenario")?.GetComponent<controlHub>();
        linkToRider = SceneObject.Find("Rider")?.GetComponent<IBikerLogic>();
    }

    protected override void OnPhysicsStep()
    {
        if (outsideControls == null)
            return;
        TurnCrank(outsideControls.Vertical > 0f, bicycle_code.bikeSpeed, Quota, 0.01f, 0.1f, outsideControls.Horizontal);
    }

    protected override float MarkerX
    {
        get => MarkerXOf(CoM);
        set => SetMarkerX(CoM, value);
    }

    protected override void LowerMarker() => LowerMarker(CoM);
}
