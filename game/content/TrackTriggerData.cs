/// <summary>A nitro trigger across the route at "at": a computer rider that rides through may fire its nitro.</summary>
public sealed class TrackNitro
{
    public float at;
}

/// <summary>A brake zone from "at" over "length" metres: computer riders inside it aim at "targetSpeed" (km/h) at most.</summary>
public sealed class TrackBrakeZone
{
    public float at;
    public float length = 8f;
    public float targetSpeed = 25f;
}

/// <summary>
/// A respawn trigger beside the route: a box centred "offset" metres right of the route line
/// (negative: left) from "at" over "length", "width" wide. A computer rider that lands in it is
/// put back on the route after "timeOut" seconds if it is still off the track.
/// </summary>
public sealed class TrackRespawn
{
    public float at;
    public float length = 20f;
    public float offset;
    public float width = 6f;
    public float timeOut = 1.5f;
}
