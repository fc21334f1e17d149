/// <summary>
/// The marker transforms of a bicycle that the rider is fitted to: the seat top, the two grips
/// (children of the handlebar, so they steer), the crank and its two pedals, and the height of
/// the ground under the wheels in the bicycle's frame.
/// </summary>
public sealed record RiderBikeMounts(
    Transform Seat,
    Transform LeftGrip,
    Transform RightGrip,
    Transform Crank,
    Transform LeftPedal,
    Transform RightPedal,
    float GroundY);
