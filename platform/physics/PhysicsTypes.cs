namespace Crankset.Platform;

/// <summary>How a force or torque added to a rigid body is turned into a change of motion.</summary>
public enum ForceMode
{
    /// <summary>A continuous force (N, N·m), scaled by the step and the body's mass.</summary>
    Force,

    /// <summary>A continuous acceleration (m/s², rad/s²), scaled by the step, mass ignored.</summary>
    Acceleration,

    /// <summary>An instant impulse (N·s), scaled by the body's mass.</summary>
    Impulse,

    /// <summary>An instant change of velocity (m/s, rad/s), mass ignored.</summary>
    VelocityChange,
}

/// <summary>Motion a rigid body is not allowed: positions along world axes, rotations about the body's own axes.</summary>
[Flags]
public enum RigidBodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>Whether the drawn transform of a body is blended between the last two physics steps.</summary>
public enum RigidBodyInterpolation
{
    None,
    Interpolate,
}

/// <summary>Surface of a collider. Two touching surfaces use the larger of their values.</summary>
public sealed class PhysicsMaterial
{
    public PhysicsMaterial()
    {
    }

    public PhysicsMaterial(string name, float staticFriction = DefaultFriction, float bounciness = 0f)
    {
        Name = name;
        StaticFriction = staticFriction;
        Bounciness = bounciness;
    }

    /// <summary>Friction of a collider without a material of its own.</summary>
    public const float DefaultFriction = 0.6f;

    public string Name { get; set; } = "Default";

    /// <summary>Coulomb friction coefficient (0 = ice; values above 1 are allowed).</summary>
    public float StaticFriction { get; set; } = DefaultFriction;

    /// <summary>Restitution, 0 (no bounce) to 1.</summary>
    public float Bounciness { get; set; }

    public override string ToString() => Name;
}

/// <summary>One point of a touch between two colliders, in world space.</summary>
public readonly struct ContactPoint
{
    internal ContactPoint(Vector3 point, Vector3 normal, float separation, Collider thisCollider, Collider otherCollider)
    {
        Point = point;
        Normal = normal;
        Separation = separation;
        ThisCollider = thisCollider;
        OtherCollider = otherCollider;
    }

    public Vector3 Point { get; }

    /// <summary>Points away from the other collider, towards this one.</summary>
    public Vector3 Normal { get; }

    /// <summary>Negative while the colliders overlap.</summary>
    public float Separation { get; }

    public Collider ThisCollider { get; }

    public Collider OtherCollider { get; }
}

/// <summary>
/// What a contact callback is told about a touch, seen from the receiving side: the other
/// collider, its object and body, the contact points and the relative velocity of the impact.
/// The physics layer reuses one instance per touching pair and side; copy what you keep.
/// </summary>
public sealed class Collision
{
    internal readonly ContactPoint[] points = new ContactPoint[4];
    internal int pointCount;

    /// <summary>The collider that was touched (the other one).</summary>
    public Collider Collider { get; internal set; } = null!;

    /// <summary>The receiving side's own collider.</summary>
    public Collider ThisCollider { get; internal set; } = null!;

    public SceneObject SceneObject => Collider.SceneObject;

    public Transform Transform => Collider.Transform;

    /// <summary>The other collider's body (null for static colliders).</summary>
    public RigidBody? RigidBody => Collider.AttachedRigidBody;

    /// <summary>Velocity of the other side relative to this side at the contact, taken before the step that resolved it.</summary>
    public Vector3 RelativeVelocity { get; internal set; }

    /// <summary>Speed of the impact: the length of <see cref="RelativeVelocity"/>.</summary>
    public float ImpactSpeed => RelativeVelocity.Length();

    /// <summary>Total impulse the solver applied this step to keep the colliders apart (N·s, on this side).</summary>
    public Vector3 Impulse { get; internal set; }

    public int ContactCount => pointCount;

    public ContactPoint GetContact(int index) => (uint)index < (uint)pointCount
        ? points[index]
        : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>The contact points of this step (empty on exit).</summary>
    public ReadOnlySpan<ContactPoint> Contacts => points.AsSpan(0, pointCount);

    public override string ToString() => $"Collision({ThisCollider?.Name} with {Collider?.Name}, {ImpactSpeed:0.00} m/s)";
}

/// <summary>The first thing a ray met.</summary>
public struct RaycastHit
{
    public Vector3 Point { get; internal set; }

    /// <summary>Surface normal at the point.</summary>
    public Vector3 Normal { get; internal set; }

    public float Distance { get; internal set; }

    public Collider Collider { get; internal set; }

    public readonly SceneObject SceneObject => Collider.SceneObject;

    public readonly Transform Transform => Collider.Transform;

    /// <summary>Root of the hit object's hierarchy.</summary>
    public readonly Transform Root => Collider.Transform.Root;

    public readonly RigidBody? RigidBody => Collider.AttachedRigidBody;

    public override readonly string ToString() => $"RaycastHit({Collider?.Name} at {Distance:0.###} m)";
}

/// <summary>
/// A set of named layers as bits. Layer indices are handed out the first time a name is seen
/// ("Default" is 0), so masks built from names stay valid for the whole run.
/// </summary>
public struct LayerMask : IEquatable<LayerMask>
{
    public const int MaxLayers = 32;
    static readonly Dictionary<string, int> indices = new(StringComparer.Ordinal) { ["Default"] = 0 };
    static readonly List<string> names = ["Default"];

    public LayerMask(int value) => Value = value;

    public int Value { get; set; }

    /// <summary>Every layer.</summary>
    public static LayerMask Everything => new(~0);

    public static LayerMask Nothing => new(0);

    public static implicit operator int(LayerMask m) => m.Value;

    public static implicit operator LayerMask(int v) => new(v);

    /// <summary>The mask of the named layers (unknown names get an index).</summary>
    public static int GetMask(params string[] layerNames)
    {
        int m = 0;
        foreach (var n in layerNames)
        {
            int i = NameToLayer(n);
            if (i >= 0)
                m |= 1 << i;
        }
        return m;
    }

    /// <summary>Index of a layer name; a new name gets the next free index (−1 when all 32 are used or the name is empty).</summary>
    public static int NameToLayer(string layerName)
    {
        if (string.IsNullOrEmpty(layerName))
            return -1;
        if (indices.TryGetValue(layerName, out int i))
            return i;
        if (names.Count >= MaxLayers)
        {
            Log.Error($"Layer '{layerName}': all {MaxLayers} layers are in use; it is treated as Default.");
            indices[layerName] = 0;
            return 0;
        }
        i = names.Count;
        names.Add(layerName);
        indices[layerName] = i;
        return i;
    }

    public static string LayerToName(int layer) => (uint)layer < (uint)names.Count ? names[layer] : "";

    public readonly bool Contains(int layer) => (uint)layer < MaxLayers && (Value & (1 << layer)) != 0;

    public readonly bool Contains(string layerName) => Contains(NameToLayer(layerName));

    public readonly bool Equals(LayerMask other) => Value == other.Value;

    public override readonly bool Equals(object? obj) => obj is LayerMask m && Equals(m);

    public override readonly int GetHashCode() => Value;

    public static bool operator ==(LayerMask a, LayerMask b) => a.Value == b.Value;

    public static bool operator !=(LayerMask a, LayerMask b) => a.Value != b.Value;

    public override readonly string ToString() => $"LayerMask(0x{Value:X8})";
}
