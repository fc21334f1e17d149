namespace Crankset.Game.Tests.Rider;

/// <summary>
/// A bicycle-shaped stand-in for the rider tests: a root with the mount markers where a BMX has
/// them, a crank that can be turned and two pedals on it.
/// </summary>
internal sealed class RiderTestBike
{
    public readonly SceneObject Bike;
    public readonly Transform Handlebar, Seat, LeftGrip, RightGrip, Crank, LeftPedal, RightPedal;

    public RiderTestBike(string name = "TestBike")
    {
        var m = RiderMounts.Bmx;
        Bike = new SceneObject(name);
        var t = Bike.Transform;
        Transform Marker(string n, Transform parent, Vector3 worldInBike)
        {
            var o = new SceneObject(n, parent).Transform;
            o.Position = t.TransformPoint(worldInBike);
            return o;
        }
        Handlebar = Marker("handlebar", t, new Vector3(0f, 0.95f, 0.33f));
        Seat = Marker("seat_mount", t, m.Seat);
        LeftGrip = Marker("grip_left", Handlebar, m.LeftGrip);
        RightGrip = Marker("grip_right", Handlebar, m.RightGrip);
        Crank = Marker("crank", t, m.CrankAxle);
        RightPedal = Marker("pedal_right", Crank, m.Pedal(true, 0f));
        LeftPedal = Marker("pedal_left", Crank, m.Pedal(false, 0f));
    }

    /// <summary>
    /// Makes the stand-in rideable: a body that keeps the velocity it is given, the scene's input
    /// hub, and the bicycle component switched off so that only the fields the rider reads
    /// (speed, reverse, crashed) move, and only when the test sets them.
    /// </summary>
    public (RigidBody body, controlHub hub, Bicycle_Code code) MakeRideable()
    {
        var body = Bike.AddComponent<RigidBody>();
        body.UseGravity = false;
        body.Mass = 90f;
        body.AngularDrag = 0f;
        var code = Bike.AddComponent<Bicycle_Code>();
        code.Enabled = false;
        var hub = new SceneObject("gameScenario").AddComponent<controlHub>();
        hub.Enabled = false;
        return (body, hub, code);
    }

    public RiderBikeMounts Mounts => new(Seat, LeftGrip, RightGrip, Crank, LeftPedal, RightPedal, 0f);

    /// <summary>Turns the crank forward by degrees (pedals go round with it).</summary>
    public void TurnCrank(float degrees) => Crank.LocalRotation *= VectorMath.AngleAxis(degrees, Vector3.UnitX);
}
