using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Crankset.Platform;

/// <summary>
/// A collision shape on a scene object. It belongs to the nearest rigid body on its object or
/// above it; without one it is static (track, walls, trigger zones). Takes the object's layer.
/// </summary>
public abstract class Collider : Component
{
    bool isTrigger;
    PhysicsMaterial? material;
    Vector3 center;

    /// <summary>The body this collider moves with (null when static).</summary>
    [field: NonSerialized]
    public RigidBody? AttachedRigidBody { get; internal set; }

    // Runtime state: never copied by Instantiate.
    [NonSerialized] internal JBody? staticBody;
    [NonSerialized] internal readonly List<RigidBodyShape> shapes = new();
    [NonSerialized] internal bool registered;
    [NonSerialized] internal int layerIndex;
    [NonSerialized] internal long staticVersion = -1;
    [NonSerialized] internal long relativeVersion = -1;
    [NonSerialized] internal Vector3 relativePosition;
    [NonSerialized] internal Quaternion relativeRotation = Quaternion.Identity;
    [NonSerialized] internal int id;
    // Static colliders only: whether the ray tree holds its shapes, or it is tested on its own.
    [NonSerialized] internal bool inRayTree;
    [NonSerialized] internal bool rayLoose;

    /// <summary>A trigger reports overlaps and takes part in no collision response.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value)
                return;
            isTrigger = value;
            Changed();
        }
    }

    /// <summary>Surface material; null means the default (friction 0.6, no bounce). Read at every step, so a change needs no rebuild.</summary>
    public PhysicsMaterial? Material
    {
        get => material;
        set => material = value;
    }

    /// <summary>Friction this collider brings to a touch.</summary>
    public float Friction => material?.StaticFriction ?? PhysicsMaterial.DefaultFriction;

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            Changed();
        }
    }

    /// <summary>Layer index of the object (as used by layer masks).</summary>
    public int Layer => SceneObject.IsTemplate || !registered ? LayerMask.NameToLayer(SceneObject.Layer) : layerIndex;

    /// <summary>Makes the shape of the current settings (in the object's scaled local frame, centred).</summary>
    internal abstract RigidBodyShape? CreateShape(Vector3 scale);

    /// <summary>Volume of the shape (for the body's mass distribution).</summary>
    internal abstract float Volume(Vector3 scale);

    /// <summary>Half of the shape's thinnest dimension (how far it may move in a step before it could pass into something).</summary>
    internal abstract float Thinnest(Vector3 scale);

    /// <summary>Call after changing a shape parameter.</summary>
    protected void Changed()
    {
        if (registered)
            PhysicsSystem.Current?.ColliderChanged(this);
    }

    protected internal override void OnEnable() => PhysicsSystem.Get().AddCollider(this);

    protected internal override void OnDisable() => PhysicsSystem.Current?.RemoveCollider(this);

    protected internal override void OnDestroy() => PhysicsSystem.Current?.RemoveCollider(this);

    /// <summary>Nearest point of the collider's bounds to a world point (cheap, box-shaped).</summary>
    public Vector3 ClosestPointOnBounds(Vector3 point)
    {
        if (shapes.Count == 0)
            return Transform.TransformPoint(Center);
        var box = shapes[0].WorldBoundingBox;
        var min = new Vector3(box.Min.X, box.Min.Y, box.Min.Z);
        var max = new Vector3(box.Max.X, box.Max.Y, box.Max.Z);
        for (int i = 1; i < shapes.Count; i++)
        {
            var b = shapes[i].WorldBoundingBox;
            min = Vector3.Min(min, new Vector3(b.Min.X, b.Min.Y, b.Min.Z));
            max = Vector3.Max(max, new Vector3(b.Max.X, b.Max.Y, b.Max.Z));
        }
        return Vector3.Clamp(point, min, max);
    }
}

/// <summary>A box of <see cref="Size"/> (full edge lengths, local space) around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 size = Vector3.One;

    public Vector3 Size
    {
        get => size;
        set
        {
            size = Vector3.Max(value, new Vector3(1e-4f));
            Changed();
        }
    }

    internal override RigidBodyShape CreateShape(Vector3 scale) => new BoxShape((size * Abs(scale)).ToJ());

    internal override float Volume(Vector3 scale)
    {
        var s = size * Abs(scale);
        return s.X * s.Y * s.Z;
    }

    internal override float Thinnest(Vector3 scale)
    {
        var s = size * Abs(scale);
        return 0.5f * MathF.Min(s.X, MathF.Min(s.Y, s.Z));
    }

    internal static Vector3 Abs(Vector3 v) => Vector3.Max(Vector3.Abs(v), new Vector3(1e-4f));
}

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Collider.Center"/> (scaled by the largest scale axis).</summary>
public sealed class SphereCollider : Collider
{
    float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set
        {
            radius = MathF.Max(value, 1e-4f);
            Changed();
        }
    }

    internal float ScaledRadius(Vector3 scale)
    {
        var a = BoxCollider.Abs(scale);
        return radius * MathF.Max(a.X, MathF.Max(a.Y, a.Z));
    }

    internal override RigidBodyShape CreateShape(Vector3 scale) => new SphereShape(ScaledRadius(scale));

    internal override float Thinnest(Vector3 scale) => ScaledRadius(scale);

    internal override float Volume(Vector3 scale)
    {
        float r = ScaledRadius(scale);
        return 4f / 3f * MathF.PI * r * r * r;
    }
}

/// <summary>A capsule along the local axis <see cref="Direction"/> (0 = x, 1 = y, 2 = z) of total <see cref="Height"/>.</summary>
public sealed class CapsuleCollider : Collider
{
    float radius = 0.5f;
    float height = 2f;
    int direction = 1;

    public float Radius
    {
        get => radius;
        set
        {
            radius = MathF.Max(value, 1e-4f);
            Changed();
        }
    }

    /// <summary>End to end, caps included (never less than the diameter).</summary>
    public float Height
    {
        get => height;
        set
        {
            height = MathF.Max(value, 1e-4f);
            Changed();
        }
    }

    public int Direction
    {
        get => direction;
        set
        {
            direction = Math.Clamp(value, 0, 2);
            Changed();
        }
    }

    void Scaled(Vector3 scale, out float r, out float cylinder)
    {
        var a = BoxCollider.Abs(scale);
        float along = direction switch { 0 => a.X, 2 => a.Z, _ => a.Y };
        float across = direction switch { 0 => MathF.Max(a.Y, a.Z), 2 => MathF.Max(a.X, a.Y), _ => MathF.Max(a.X, a.Z) };
        r = radius * across;
        cylinder = MathF.Max(0f, height * along - 2f * r);
    }

    /// <summary>The capsule shape lies along y; other directions turn it.</summary>
    internal Quaternion AxisRotation => direction switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        Scaled(scale, out float r, out float cyl);
        return cyl <= 1e-4f ? new SphereShape(r) : new CapsuleShape(r, cyl);
    }

    internal override float Volume(Vector3 scale)
    {
        Scaled(scale, out float r, out float cyl);
        return MathF.PI * r * r * (cyl + 4f / 3f * r);
    }

    internal override float Thinnest(Vector3 scale)
    {
        Scaled(scale, out float r, out _);
        return r;
    }
}

/// <summary>
/// A static triangle mesh (track surfaces built in code) from our own vertex and index arrays,
/// in the object's local space. Triangles are solid from their front: the side that a clockwise
/// winding faces in our left-handed frame; <see cref="DoubleSided"/> adds the back faces.
/// Always static: on a moving body it is ignored with a warning.
/// </summary>
public sealed class MeshCollider : Collider
{
    Vector3[] vertices = [];
    int[] indices = [];
    bool doubleSided;

    public Vector3[] Vertices => vertices;

    public int[] Indices => indices;

    public int TriangleCount => indices.Length / 3;

    public bool DoubleSided
    {
        get => doubleSided;
        set
        {
            doubleSided = value;
            Changed();
        }
    }

    /// <summary>Sets the mesh (the arrays are kept, not copied; call again after editing them).</summary>
    public void SetMesh(Vector3[] meshVertices, int[] triangleIndices)
    {
        vertices = meshVertices ?? [];
        indices = triangleIndices ?? [];
        if (indices.Length % 3 != 0)
        {
            Log.Warning($"{Name}: mesh index count {indices.Length} is not a multiple of 3; the rest is ignored.");
        }
        Changed();
    }

    internal override RigidBodyShape? CreateShape(Vector3 scale) => null;

    internal override float Volume(Vector3 scale) => 0f;

    internal override float Thinnest(Vector3 scale) => float.MaxValue;

    /// <summary>Builds one shape per valid triangle, vertices scaled into the object's frame.</summary>
    internal void CreateTriangles(Vector3 scale, List<RigidBodyShape> into)
    {
        int tris = indices.Length / 3;
        if (tris == 0)
            return;
        var jv = new JVector[vertices.Length];
        for (int i = 0; i < vertices.Length; i++)
            jv[i] = (vertices[i] * scale + Vector3.Zero).ToJ();
        var valid = new List<int>(indices.Length * (doubleSided ? 2 : 1));
        for (int t = 0; t < tris; t++)
        {
            int a = indices[3 * t], b = indices[3 * t + 1], c = indices[3 * t + 2];
            if ((uint)a >= (uint)jv.Length || (uint)b >= (uint)jv.Length || (uint)c >= (uint)jv.Length)
                continue;
            var n = Vector3.Cross(vertices[b] * scale - vertices[a] * scale, vertices[c] * scale - vertices[a] * scale);
            if (n.LengthSquared() < 1e-14f)
                continue;
            valid.Add(a);
            valid.Add(b);
            valid.Add(c);
            if (doubleSided)
            {
                valid.Add(a);
                valid.Add(c);
                valid.Add(b);
            }
        }
        if (valid.Count == 0)
            return;
        var mesh = new TriangleMesh(jv, valid.ToArray(), ignoreDegenerated: true);
        int count = mesh.Indices.Length;
        for (int i = 0; i < count; i++)
            into.Add(new MeshTriangleShape(mesh, i, this));
    }
}

/// <summary>A shape that knows its collider (broad-phase filter, ray casts, contacts).</summary>
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(RigidBodyShape shape, JVector translation, JMatrix rotation, Collider owner)
        : base(shape, translation, rotation) => Owner = owner;

    public Collider Owner { get; }
}

internal sealed class MeshTriangleShape : TriangleShape
{
    public MeshTriangleShape(TriangleMesh mesh, int index, Collider owner) : base(mesh, index) => Owner = owner;

    public Collider Owner { get; }

    // The triangle's plane in the world, for the pose it was taken at (static bodies rarely move).
    JVector planeNormal, planePosition;
    JQuaternion planeOrientation;
    float planeOffset;
    bool hasPlane;

    /// <summary>Distance below which a shape near the plane still goes to the full collision test.</summary>
    const float PlaneMargin = 0.01f;

    /// <summary>
    /// Whether a shape on another body lies wholly on one side of this triangle's plane (more
    /// than a centimetre off it), so that the two cannot touch: the broad phase pairs every
    /// triangle whose box meets a bicycle's, and the full collision test of such a pair costs
    /// far more than these two support points. Only for where the shape is now (a swept test
    /// asks about where it will be).
    /// </summary>
    public bool ClearOf(RigidBodyShape other)
    {
        var own = RigidBody;
        var body = other.RigidBody;
        if (own == null || body == null)
            return false;
        ref var data = ref own.Data;
        if (!hasPlane || data.Position != planePosition || data.Orientation != planeOrientation)
        {
            GetWorldVertices(out var a, out var b, out var c);
            var n = JVector.Cross(b - a, c - a);
            float length = n.Length();
            if (!(length > 1e-12f))
                return false;
            planeNormal = n * (1f / length);
            planeOffset = JVector.Dot(planeNormal, a);
            planePosition = data.Position;
            planeOrientation = data.Orientation;
            hasPlane = true;
        }
        ref var other2 = ref body.Data;
        // The shape's deepest point towards the plane from the front, and from behind.
        var towards = JVector.ConjugatedTransform(-planeNormal, other2.Orientation);
        other.SupportMap(towards, out var low);
        float front = JVector.Dot(planeNormal, JVector.Transform(low, other2.Orientation) + other2.Position) - planeOffset;
        if (front > PlaneMargin)
            return true;
        other.SupportMap(-towards, out var high);
        float back = JVector.Dot(planeNormal, JVector.Transform(high, other2.Orientation) + other2.Position) - planeOffset;
        return back < -PlaneMargin;
    }
}

internal static class JitterConvert
{
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);

    public static Vector3 ToN(this JVector v) => new(v.X, v.Y, v.Z);

    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Quaternion ToN(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Collider? OwnerOf(object? proxy) => proxy switch
    {
        ColliderShape c => c.Owner,
        MeshTriangleShape m => m.Owner,
        _ => null,
    };
}
