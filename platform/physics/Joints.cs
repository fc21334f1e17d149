using Jitter2.Dynamics.Constraints;

namespace Crankset.Platform;

/// <summary>
/// A ball-and-socket joint for ragdolls: holds this object's body to <see cref="ConnectedBody"/>
/// (or to the world when null) at <see cref="Anchor"/>, with a swing cone about the twist
/// <see cref="Axis"/> and twist limits about it. Placed on the child part, like the bone it drives.
/// </summary>
public class BallSocketJoint : Component
{
    RigidBody? connectedBody;
    Vector3 anchor;
    Vector3 axis = Vector3.UnitX;
    float swingLimit = 40f;
    float lowTwistLimit = -20f;
    float highTwistLimit = 70f;
    bool enableCollision;

    [NonSerialized] internal RigidBody? ownBody;
    [NonSerialized] internal RigidBody? otherBody;
    [NonSerialized] internal BallSocket? socket;
    [NonSerialized] internal ConeLimit? cone;
    [NonSerialized] internal TwistAngle? twist;
    [NonSerialized] internal Vector3 anchorOwnLocal;
    [NonSerialized] internal Vector3 anchorOtherLocal;
    [NonSerialized] internal RigidBody? joinedOwn;
    [NonSerialized] internal RigidBody? joinedOther;

    /// <summary>The other body (null: the joint holds the part to the world).</summary>
    public RigidBody? ConnectedBody
    {
        get => connectedBody;
        set
        {
            connectedBody = value;
            Rebuild();
        }
    }

    /// <summary>Joint point in this object's local space.</summary>
    public Vector3 Anchor
    {
        get => anchor;
        set
        {
            anchor = value;
            Rebuild();
        }
    }

    /// <summary>Twist axis in this object's local space; the swing cone opens around it.</summary>
    public Vector3 Axis
    {
        get => axis;
        set
        {
            axis = value.LengthSquared() > 1e-12f ? Vector3.Normalize(value) : Vector3.UnitX;
            Rebuild();
        }
    }

    /// <summary>Half-angle of the swing cone in degrees (0..177).</summary>
    public float SwingLimit
    {
        get => swingLimit;
        set
        {
            swingLimit = Math.Clamp(value, 0f, 177f);
            Rebuild();
        }
    }

    /// <summary>Lowest twist about the axis in degrees (−177..0).</summary>
    public float LowTwistLimit
    {
        get => lowTwistLimit;
        set
        {
            lowTwistLimit = Math.Clamp(value, -177f, 0f);
            Rebuild();
        }
    }

    /// <summary>Highest twist about the axis in degrees (0..177).</summary>
    public float HighTwistLimit
    {
        get => highTwistLimit;
        set
        {
            highTwistLimit = Math.Clamp(value, 0f, 177f);
            Rebuild();
        }
    }

    /// <summary>Whether the two joined bodies may touch each other (off by default).</summary>
    public bool EnableCollision
    {
        get => enableCollision;
        set
        {
            enableCollision = value;
            Rebuild();
        }
    }

    /// <summary>Current swing angle in degrees.</summary>
    public float SwingAngle => cone != null && cone.IsValid ? cone.Angle.Degree : 0f;

    /// <summary>Current twist angle in degrees.</summary>
    public float TwistAngle => twist != null && twist.IsValid ? twist.Angle.Degree : 0f;

    protected internal override void OnEnable() => PhysicsSystem.Get().AddJoint(this);

    protected internal override void OnDisable() => PhysicsSystem.Current?.RemoveJoint(this);

    protected internal override void OnDestroy() => PhysicsSystem.Current?.RemoveJoint(this);

    void Rebuild()
    {
        var sys = PhysicsSystem.Current;
        if (sys == null || ownBody == null)
            return;
        sys.RemoveJoint(this);
        sys.AddJoint(this);
    }

    /// <summary>Puts the anchors back where they were on the bodies after a centre-of-mass move.</summary>
    internal void Reanchor()
    {
        if (socket == null || !socket.IsValid || ownBody?.body == null)
            return;
        if (otherBody?.body != null)
            socket.Anchor1 = (otherBody.Position + otherBody.Rotation * anchorOtherLocal).ToJ();
        socket.Anchor2 = (ownBody.Position + ownBody.Rotation * anchorOwnLocal).ToJ();
    }
}

/// <summary>The ragdoll joint under its usual name: a ball-socket with cone and twist limits.</summary>
public sealed class CharacterJoint : BallSocketJoint
{
}
