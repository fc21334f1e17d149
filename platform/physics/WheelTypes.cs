namespace Crankset.Platform;

/// <summary>A spring-damper: force = Spring × (position − TargetPosition) + Damper × speed.</summary>
[Serializable]
public struct JointSpring
{
    public JointSpring(float spring, float damper, float targetPosition)
    {
        Spring = spring;
        Damper = damper;
        TargetPosition = targetPosition;
    }

    /// <summary>Stiffness (N/m).</summary>
    public float Spring { get; set; }

    /// <summary>Damping (N per m/s).</summary>
    public float Damper { get; set; }

    /// <summary>For a wheel: rest point along the suspension travel, 0 = fully extended, 1 = fully compressed.</summary>
    public float TargetPosition { get; set; }

    public override readonly string ToString() => $"JointSpring({Spring}, {Damper}, {TargetPosition})";
}

/// <summary>
/// Tyre friction against slip: rises from (0, 0) to the extremum, falls to the asymptote and
/// stays there. The value is a friction coefficient: force = value × Stiffness × wheel load.
/// </summary>
[Serializable]
public struct WheelFrictionCurve
{
    public WheelFrictionCurve(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue, float stiffness = 1f)
    {
        ExtremumSlip = extremumSlip;
        ExtremumValue = extremumValue;
        AsymptoteSlip = asymptoteSlip;
        AsymptoteValue = asymptoteValue;
        Stiffness = stiffness;
    }

    public float ExtremumSlip { get; set; }

    public float ExtremumValue { get; set; }

    public float AsymptoteSlip { get; set; }

    public float AsymptoteValue { get; set; }

    /// <summary>Multiplier of the whole curve (1 = as given, 0 = no grip).</summary>
    public float Stiffness { get; set; }

    /// <summary>Forward (rolling direction) defaults of a bicycle tyre.</summary>
    public static WheelFrictionCurve DefaultForward => new(0.4f, 1f, 0.8f, 0.5f, 1f);

    /// <summary>Sideways defaults of a bicycle tyre.</summary>
    public static WheelFrictionCurve DefaultSideways => new(0.2f, 1f, 0.5f, 0.75f, 1f);

    /// <summary>The curve's value (without stiffness) at a slip of either sign.</summary>
    public readonly float Evaluate(float slip)
    {
        float s = MathF.Abs(slip);
        float es = MathF.Max(ExtremumSlip, 1e-4f);
        if (s <= es)
        {
            float t = s / es;
            // Hermite ease from 0 to the extremum with zero slope at the top.
            return ExtremumValue * t * (2f - t);
        }
        float asl = MathF.Max(AsymptoteSlip, es + 1e-4f);
        if (s >= asl)
            return AsymptoteValue;
        float u = (s - es) / (asl - es);
        float h = u * u * (3f - 2f * u);
        return ExtremumValue + (AsymptoteValue - ExtremumValue) * h;
    }

    public override readonly string ToString() =>
        $"WheelFrictionCurve(ext {ExtremumSlip}/{ExtremumValue}, asym {AsymptoteSlip}/{AsymptoteValue}, stiff {Stiffness})";
}

/// <summary>Where and how a wheel touches the ground this step.</summary>
public struct WheelHit
{
    public Vector3 Point { get; internal set; }

    public Vector3 Normal { get; internal set; }

    /// <summary>Rolling direction of the tyre on the ground.</summary>
    public Vector3 ForwardDir { get; internal set; }

    /// <summary>Sideways direction of the tyre on the ground (to its right).</summary>
    public Vector3 SidewaysDir { get; internal set; }

    /// <summary>Suspension force pressing the tyre onto the ground (N): the wheel's load.</summary>
    public float Force { get; internal set; }

    /// <summary>Slip in the rolling direction: negative while the tyre spins faster than the ground moves (driving), positive while it turns slower (braking).</summary>
    public float ForwardSlip { get; internal set; }

    /// <summary>Sideways slip (about the slip angle in radians): positive while the tyre slides to its right.</summary>
    public float SidewaysSlip { get; internal set; }

    public Collider Collider { get; internal set; }

    public override readonly string ToString() => $"WheelHit({Collider?.Name}, load {Force:0} N, slip {ForwardSlip:0.000}/{SidewaysSlip:0.000})";
}
