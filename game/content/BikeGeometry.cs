/// <summary>
/// What makes one bicycle model different from another: its frame proportions, wheels, weight,
/// legs and brakes, its paint, and the add-on parts it carries. <see cref="BmxBuilder"/> builds
/// any of them; the ride figures are measured on the flat by the bicycles bench.
/// </summary>
public sealed class BikeGeometry
{
    /// <summary>Template name under "PlayerVehicles/".</summary>
    public string resourceName = BmxBuilder.ResourceName;

    // ---- Frame (metres, bicycle frame) ----
    public float axleZ = 0.475f;
    public float headTopY = 0.50f;
    public float headTopZ = 0.31f;
    public float seatClusterY = 0.36f;
    public float seatClusterZ = -0.22f;

    /// <summary>Scales the frame tubes' thickness.</summary>
    public float tubeScale = 1f;
    public float wheelRadius = BmxBuilder.WheelRadius;

    // ---- Ride ----
    public float mass = BmxBuilder.Mass;
    public float legsPower = BmxBuilder.LegsPower;
    public float frontBrakePower = BmxBuilder.FrontBrakePower;
    public float airRes = BmxBuilder.AirRes;

    // ---- Looks ----
    public Color bodyColor = Color.FromHex("#d8262b");

    /// <summary>Axle pegs for grinds.</summary>
    public bool pegs;

    /// <summary>A second, lower top tube (a cruiser's twin-spar frame).</summary>
    public bool twinTopTube;

    /// <summary>A race number plate on the bars.</summary>
    public bool numberPlate;

    /// <summary>The plain BMX.</summary>
    public static readonly BikeGeometry Bmx = new();
}
