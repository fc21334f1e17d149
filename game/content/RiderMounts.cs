/// <summary>
/// Where the rider meets the bicycle, in the frame of the rider's root (the bicycle's own frame
/// when the rider sits at the bicycle's origin): the top of the seat, the two grips, the crank
/// axle with crank length and pedal spacing, and the ground under the wheels.
/// </summary>
public readonly record struct RiderMounts(
    Vector3 Seat,
    Vector3 LeftGrip,
    Vector3 RightGrip,
    Vector3 CrankAxle,
    float CrankLength,
    float PedalHalfWidth,
    float GroundY,
    Vector3 SteerPivot)
{
    /// <summary>A 20-inch BMX with its origin on the ground under the crank.</summary>
    public static RiderMounts Bmx => new(
        Seat: new Vector3(0f, 0.84f, -0.26f),
        LeftGrip: new Vector3(-0.32f, 1.02f, 0.38f),
        RightGrip: new Vector3(0.32f, 1.02f, 0.38f),
        CrankAxle: new Vector3(0f, 0.3f, 0f),
        CrankLength: 0.175f,
        PedalHalfWidth: 0.16f,
        GroundY: 0f,
        SteerPivot: new Vector3(0f, 0.95f, 0.33f));

    /// <summary>A grip point with the handlebar turned by degrees (positive to the right).</summary>
    public Vector3 SteeredGrip(Vector3 grip, float degrees) =>
        SteerPivot + VectorMath.AngleAxis(degrees, Vector3.UnitY) * (grip - SteerPivot);

    /// <summary>A pedal's centre at crank angle phi (radians; 0 = top, growing as the rider pedals forward).</summary>
    public Vector3 Pedal(bool right, float phi)
    {
        if (!right)
            phi += MathF.PI;
        return CrankAxle + new Vector3(right ? PedalHalfWidth : -PedalHalfWidth, CrankLength * MathF.Cos(phi),
            CrankLength * MathF.Sin(phi));
    }

    /// <summary>Reads the mounts from marker transforms under a bicycle, relative to the rider's root.</summary>
    public static RiderMounts FromMarkers(Transform riderRoot, Transform seat, Transform leftGrip, Transform rightGrip,
        Transform crank, Transform leftPedal, Transform rightPedal, float groundY)
    {
        var axle = riderRoot.InverseTransformPoint(crank.Position);
        var lp = riderRoot.InverseTransformPoint(leftPedal.Position);
        var rp = riderRoot.InverseTransformPoint(rightPedal.Position);
        var lpPlane = new Vector2(lp.Y - axle.Y, lp.Z - axle.Z);
        var rpPlane = new Vector2(rp.Y - axle.Y, rp.Z - axle.Z);
        float crankLength = (lpPlane.Length() + rpPlane.Length()) * 0.5f;
        if (crankLength < 0.05f)
            crankLength = 0.175f;
        float half = (Math.Abs(lp.X - axle.X) + Math.Abs(rp.X - axle.X)) * 0.5f;
        if (half < 0.05f)
            half = 0.16f;
        return new RiderMounts(riderRoot.InverseTransformPoint(seat.Position),
            riderRoot.InverseTransformPoint(leftGrip.Position), riderRoot.InverseTransformPoint(rightGrip.Position),
            axle, crankLength, half, groundY,
            riderRoot.InverseTransformPoint((leftGrip.Parent ?? leftGrip).Position));
    }
}
