using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Crankset.Platform;

/// <summary>
/// A rigid body: the object's transform follows it after each physics step, and writing the
/// transform moves it. Its colliders are those on its object and below it (down to the next
/// body). Forces added during a step act in that step's world advance.
/// </summary>
public sealed class RigidBody : Component
{
    float mass = 1f;
    float drag;
    float angularDrag = 0.05f;
    bool useGravity = true;
    bool isKinematic;
    bool detectCollisions = true;
    float maxAngularVelocity = 7f;
    RigidBodyConstraints constraints;
    Vector3 centerOfMass;
    bool centerOfMassSet;
    Vector3 inertiaTensor = Vector3.One;
    Quaternion inertiaTensorRotation = Quaternion.Identity;
    bool inertiaSet;
    bool continuousCollision;
    Vector3 velocity;
    Vector3 angularVelocity;

    /// <summary>Drawn transform blending between steps.</summary>
    public RigidBodyInterpolation Interpolation { get; set; }

    // ---- runtime state (never copied by Instantiate) ----
    [NonSerialized] internal JBody? body;
    [NonSerialized] internal PhysicsSystem? system;
    [NonSerialized] internal readonly List<Collider> colliders = new();
    [NonSerialized] internal readonly List<WheelCollider> wheels = new();
    [NonSerialized] internal readonly List<BallSocketJoint> joints = new();
    [NonSerialized] internal bool shapesDirty = true;
    [NonSerialized] internal Vector3 com;
    [NonSerialized] Vector3 derivedCom;
    [NonSerialized] Vector3 derivedInertia = Vector3.One;
    [NonSerialized] Quaternion derivedInertiaRotation = Quaternion.Identity;
    [NonSerialized] internal Vector3 pendingImpulse;
    [NonSerialized] internal Vector3 pendingAngularImpulse;
    [NonSerialized] internal Vector3 pendingVelocityChange;
    [NonSerialized] internal Vector3 pendingAngularVelocityChange;
    [NonSerialized] internal bool hasTargetPosition;
    [NonSerialized] internal bool hasTargetRotation;
    [NonSerialized] internal Vector3 targetPosition;
    [NonSerialized] internal Quaternion targetRotation = Quaternion.Identity;
    [NonSerialized] internal bool kinematicMoved;
    [NonSerialized] internal Vector3 previousPosition;
    [NonSerialized] internal Quaternion previousRotation = Quaternion.Identity;
    [NonSerialized] internal Vector3 currentPosition;
    [NonSerialized] internal Quaternion currentRotation = Quaternion.Identity;
    [NonSerialized] internal long writtenVersion = -1;
    [NonSerialized] internal bool showingInterpolated;
    [NonSerialized] internal Vector3 preStepVelocity;
    [NonSerialized] internal Vector3 preStepAngularVelocity;
    [NonSerialized] internal Vector3 preStepCenter;
    [NonSerialized] internal AngularMotor?[] locks = new AngularMotor?[3];
    [NonSerialized] internal int depth;
    [NonSerialized] internal int id;
    [NonSerialized] internal bool wasActive;
    [NonSerialized] internal float thinnest = float.MaxValue;

    // ---- configuration ----

    /// <summary>Mass in kg (at least 1e-4).</summary>
    public float Mass
    {
        get => mass;
        set
        {
            float m = float.IsFinite(value) ? MathF.Max(value, 1e-4f) : 1f;
            if (m == mass)
                return;
            if (inertiaSet)
                inertiaTensor *= m / mass;
            mass = m;
            ApplyMassInertia();
            PhysicsSystem.UpdateSprungMasses(this);
        }
    }

    /// <summary>Linear drag: each step the velocity is multiplied by 1 − min(1, Drag × step).</summary>
    public float Drag
    {
        get => drag;
        set => drag = float.IsFinite(value) ? MathF.Max(0f, value) : 0f;
    }

    /// <summary>Angular drag, applied like <see cref="Drag"/> to the angular velocity.</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set => angularDrag = float.IsFinite(value) ? MathF.Max(0f, value) : 0f;
    }

    public bool UseGravity
    {
        get => useGravity;
        set => useGravity = value;
    }

    /// <summary>A kinematic body is moved by <see cref="MovePosition"/>/<see cref="MoveRotation"/> or its transform; forces do not act on it, but it pushes dynamic bodies.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value)
                return;
            isKinematic = value;
            if (body != null)
            {
                body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                if (!value)
                    ApplyMassInertia();
                ApplyConstraints();
                body.SetActivationState(true);
            }
        }
    }

    /// <summary>With false the body's colliders touch nothing (ray casts still see them).</summary>
    public bool DetectCollisions
    {
        get => detectCollisions;
        set
        {
            if (detectCollisions == value)
                return;
            detectCollisions = value;
            WakeUp();
        }
    }

    /// <summary>Cap of the angular speed in rad/s (default 7), held within every sub-step.</summary>
    public float MaxAngularVelocity
    {
        get => maxAngularVelocity;
        set => maxAngularVelocity = float.IsFinite(value) ? MathF.Max(0f, value) : 7f;
    }

    /// <summary>Frozen world position axes and rotation axes of the body's own frame.</summary>
    public RigidBodyConstraints Constraints
    {
        get => constraints;
        set
        {
            if (constraints == value)
                return;
            constraints = value;
            ApplyConstraints();
        }
    }

    /// <summary>
    /// Continuous collision all the time (costly). Without it a body without wheels still gets it
    /// for any step in which it moves more than half its thinnest part, so a thrown ragdoll limb
    /// does not sink into the ground it hits.
    /// </summary>
    public bool ContinuousCollision
    {
        get => continuousCollision;
        set
        {
            continuousCollision = value;
            if (body != null)
                body.EnableCcd = value;
        }
    }

    /// <summary>
    /// Centre of mass in body space (the transform's position and rotation, no scale). Setting it
    /// never moves the transform: it moves the point about which the body turns and gravity acts.
    /// Until set, it is the volume centre of the colliders.
    /// </summary>
    public Vector3 CenterOfMass
    {
        get
        {
            if (centerOfMassSet)
                return centerOfMass;
            EnsureBuilt();
            return derivedCom;
        }
        set
        {
            if (!IsFinite(value))
            {
                Log.Warning($"{Name}: centre of mass {value} is not finite; ignored.");
                return;
            }
            centerOfMass = value;
            centerOfMassSet = true;
            if (body != null && !shapesDirty)
                MoveCenter(value);
        }
    }

    /// <summary>Forgets a set centre of mass: back to the colliders' centre.</summary>
    public void ResetCenterOfMass()
    {
        centerOfMassSet = false;
        if (body != null)
            shapesDirty = true;
    }

    /// <summary>Centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass
    {
        get
        {
            if (body == null)
                return Transform.TransformPoint(CenterOfMass);
            EnsureBuilt();
            return body.Position.ToN();
        }
    }

    /// <summary>Principal moments of inertia (kg·m²), about axes given by <see cref="InertiaTensorRotation"/> in body space. Derived from the colliders unless set; once set it stays.</summary>
    public Vector3 InertiaTensor
    {
        get
        {
            if (inertiaSet)
                return inertiaTensor;
            EnsureBuilt();
            return derivedInertia * mass;
        }
        set
        {
            if (!IsFinite(value))
            {
                Log.Warning($"{Name}: inertia tensor {value} is not finite; ignored.");
                return;
            }
            if (!inertiaSet)
            {
                EnsureBuilt();
                inertiaTensorRotation = derivedInertiaRotation;
            }
            inertiaTensor = Vector3.Max(value, new Vector3(1e-6f));
            inertiaSet = true;
            ApplyMassInertia();
        }
    }

    public Quaternion InertiaTensorRotation
    {
        get
        {
            if (inertiaSet)
                return inertiaTensorRotation;
            EnsureBuilt();
            return derivedInertiaRotation;
        }
        set
        {
            if (!inertiaSet)
            {
                EnsureBuilt();
                inertiaTensor = derivedInertia * mass;
                inertiaSet = true;
            }
            inertiaTensorRotation = Quaternion.Normalize(value);
            ApplyMassInertia();
        }
    }

    /// <summary>Back to the inertia derived from the colliders.</summary>
    public void ResetInertiaTensor()
    {
        inertiaSet = false;
        ApplyMassInertia();
    }

    // ---- state ----

    /// <summary>Velocity of the centre of mass (m/s).</summary>
    public Vector3 Velocity
    {
        get => body != null ? body.Velocity.ToN() : velocity;
        set
        {
            if (!IsFinite(value))
            {
                Log.Warning($"{Name}: velocity {value} is not finite; ignored.");
                return;
            }
            velocity = value;
            if (body != null)
            {
                body.Velocity = value.ToJ();
                if (value != Vector3.Zero)
                    body.SetActivationState(true);
            }
        }
    }

    /// <summary>Angular velocity in world space (rad/s).</summary>
    public Vector3 AngularVelocity
    {
        get => body != null ? body.AngularVelocity.ToN() : angularVelocity;
        set
        {
            if (!IsFinite(value))
            {
                Log.Warning($"{Name}: angular velocity {value} is not finite; ignored.");
                return;
            }
            angularVelocity = value;
            if (body != null)
            {
                body.AngularVelocity = value.ToJ();
                if (value != Vector3.Zero)
                    body.SetActivationState(true);
            }
        }
    }

    /// <summary>The body's pose (= its transform's world position); setting it teleports the body.</summary>
    public Vector3 Position
    {
        get => body != null ? ReferencePosition() : Transform.Position;
        set
        {
            Transform.Position = value;
            system?.SyncFromTransform(this, teleport: true);
        }
    }

    public Quaternion Rotation
    {
        get => body != null ? body.Orientation.ToN() : Transform.Rotation;
        set
        {
            Transform.Rotation = value;
            system?.SyncFromTransform(this, teleport: true);
        }
    }

    /// <summary>Kinematic: glides to the position during the next step (pushing what it meets). Dynamic: teleports there.</summary>
    public void MovePosition(Vector3 position)
    {
        if (!IsFinite(position))
            return;
        if (isKinematic && body != null)
        {
            targetPosition = position;
            hasTargetPosition = true;
            body.SetActivationState(true);
        }
        else
        {
            Position = position;
        }
    }

    /// <summary>Kinematic: turns to the rotation during the next step. Dynamic: sets it at once.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (isKinematic && body != null)
        {
            targetRotation = Quaternion.Normalize(rotation);
            hasTargetRotation = true;
            body.SetActivationState(true);
        }
        else
        {
            Rotation = rotation;
        }
    }

    public bool IsSleeping => body != null && !isKinematic && !body.IsActive;

    /// <summary>Stops the body and puts it (and what it rests on that moves) to sleep at once.</summary>
    public void Sleep()
    {
        if (body == null || isKinematic || system == null)
            return;
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        ClearPending();
        system.ForceSleep(this);
    }

    public void WakeUp() => body?.SetActivationState(true);

    /// <summary>Velocity of a world point moving with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (body == null)
            return velocity + Vector3.Cross(angularVelocity, worldPoint - Transform.TransformPoint(CenterOfMass));
        return body.Velocity.ToN() + Vector3.Cross(body.AngularVelocity.ToN(), worldPoint - body.Position.ToN());
    }

    /// <summary>Velocity of a point given in the body's local space.</summary>
    public Vector3 GetRelativePointVelocity(Vector3 localPoint) => GetPointVelocity(Transform.TransformPoint(localPoint));

    // ---- forces ----

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !IsFinite(force) || force == Vector3.Zero)
            return;
        float dt = Time.FixedDeltaTime;
        switch (mode)
        {
            case ForceMode.Force: pendingImpulse += force * dt; break;
            case ForceMode.Acceleration: pendingVelocityChange += force * dt; break;
            case ForceMode.Impulse: pendingImpulse += force; break;
            default: pendingVelocityChange += force; break;
        }
        body?.SetActivationState(true);
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>A force given in the body's local axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Rotation * force, mode);

    /// <summary>A torque in world axes (N·m).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !IsFinite(torque) || torque == Vector3.Zero)
            return;
        float dt = Time.FixedDeltaTime;
        switch (mode)
        {
            case ForceMode.Force: pendingAngularImpulse += torque * dt; break;
            case ForceMode.Acceleration: pendingAngularVelocityChange += torque * dt; break;
            case ForceMode.Impulse: pendingAngularImpulse += torque; break;
            default: pendingAngularVelocityChange += torque; break;
        }
        body?.SetActivationState(true);
    }

    /// <summary>A torque in the body's local axes.</summary>
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Rotation * torque, mode);

    /// <summary>A force acting at a world point: pushes and turns the body about its centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !IsFinite(force) || !IsFinite(position) || force == Vector3.Zero)
            return;
        float dt = Time.FixedDeltaTime;
        Vector3 impulse = mode switch
        {
            ForceMode.Force => force * dt,
            ForceMode.Acceleration => force * (mass * dt),
            ForceMode.Impulse => force,
            _ => force * mass,
        };
        pendingImpulse += impulse;
        pendingAngularImpulse += Vector3.Cross(position - WorldCenterOfMass, impulse);
        body?.SetActivationState(true);
    }

    /// <summary>An explosion-like push away from a point, fading with distance.</summary>
    public void AddExplosionForce(float force, Vector3 position, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        var c = WorldCenterOfMass;
        var d = c - position;
        float dist = d.Length();
        if (radius > 0f && dist > radius)
            return;
        float falloff = radius > 0f ? 1f - dist / radius : 1f;
        var dir = dist > 1e-6f ? d / dist : Vector3.UnitY;
        dir = Vector3.Normalize(dir + new Vector3(0f, upwardsModifier, 0f));
        AddForceAtPosition(dir * (force * falloff), c, mode);
    }

    // ---- lifecycle ----

    protected internal override void OnEnable() => PhysicsSystem.Get().AddBody(this);

    protected internal override void OnDisable() => PhysicsSystem.Current?.RemoveBody(this);

    protected internal override void OnDestroy() => PhysicsSystem.Current?.RemoveBody(this);

    // ---- internals ----

    internal void ClearPending()
    {
        pendingImpulse = pendingAngularImpulse = pendingVelocityChange = pendingAngularVelocityChange = Vector3.Zero;
    }

    internal void StoreFallbackState()
    {
        if (body == null)
            return;
        velocity = body.Velocity.ToN();
        angularVelocity = body.AngularVelocity.ToN();
    }

    internal Vector3 RestoredVelocity => velocity;

    internal Vector3 RestoredAngularVelocity => angularVelocity;

    internal void EnsureBuilt()
    {
        if (body != null && shapesDirty)
            system?.RebuildBody(this);
    }

    /// <summary>Reference-frame (transform) position from the body's centre of mass.</summary>
    internal Vector3 ReferencePosition() => body!.Position.ToN() - body.Orientation.ToN() * com;

    internal Vector3 CenterTarget => centerOfMassSet ? centerOfMass : derivedCom;

    /// <summary>Both centre of mass and inertia were set by the game, so collider moves do not change them.</summary>
    internal bool HasExplicitMassFrame => centerOfMassSet && inertiaSet;

    internal void SetDerived(Vector3 centroid, Vector3 unitInertia, Quaternion inertiaRotation)
    {
        derivedCom = centroid;
        derivedInertia = unitInertia;
        derivedInertiaRotation = inertiaRotation;
    }

    internal void MoveCenter(Vector3 newCom)
    {
        if (body == null)
            return;
        var old = com;
        if (old == newCom)
            return;
        foreach (var c in colliders)
            foreach (var s in c.shapes)
                if (s is ColliderShape cs)
                    cs.Translation = (c.relativePosition - newCom).ToJ();
        var r = body.Orientation.ToN();
        body.Position = (body.Position.ToN() + r * (newCom - old)).ToJ();
        com = newCom;
        foreach (var j in joints)
            j.Reanchor();
        PhysicsSystem.UpdateSprungMasses(this);
        UpdateReach();
        body.SetActivationState(true);
    }

    /// <summary>How far from the body's centre of mass its colliders reach (ray casts pass a body by it).</summary>
    [NonSerialized] internal float reach = float.MaxValue;

    /// <summary>After the shapes changed or moved within the body.</summary>
    internal void UpdateReach()
    {
        float r = 0f;
        foreach (var c in colliders)
        {
            foreach (var s in c.shapes)
            {
                s.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out var box);
                var far = Vector3.Max(Vector3.Abs(box.Min.ToN()), Vector3.Abs(box.Max.ToN()));
                r = MathF.Max(r, far.Length());
            }
        }
        reach = r + 0.01f;
    }

    /// <summary>Whether the first length metres of a ray (unit dir) come within the body's reach.</summary>
    internal bool WithinReach(Vector3 origin, Vector3 dir, float length)
    {
        var c = body!.Position.ToN();
        float t = Math.Clamp(Vector3.Dot(c - origin, dir), 0f, length);
        return Vector3.DistanceSquared(origin + dir * t, c) <= reach * reach;
    }

    /// <summary>Inertia in the body's orientation frame (kg·m²), as Jitter wants it.</summary>
    internal JSymmetricMatrix LocalInertia()
    {
        Vector3 d = inertiaSet ? inertiaTensor : derivedInertia * mass;
        var q = inertiaSet ? inertiaTensorRotation : derivedInertiaRotation;
        var a = q * Vector3.UnitX;
        var b = q * Vector3.UnitY;
        var c = q * Vector3.UnitZ;
        float Ij(int i, int j) => d.X * Get(a, i) * Get(a, j) + d.Y * Get(b, i) * Get(b, j) + d.Z * Get(c, i) * Get(c, j);
        return new JSymmetricMatrix(Ij(0, 0), Ij(0, 1), Ij(0, 2), Ij(1, 1), Ij(1, 2), Ij(2, 2));
    }

    static float Get(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    internal void ApplyMassInertia()
    {
        if (body == null || isKinematic)
            return;
        var inertia = LocalInertia();
        body.SetMassInertia(inertia, mass, false);
    }

    /// <summary>Applies an impulse at a world point at once (wheel forces).</summary>
    internal void ApplyImpulseNow(Vector3 impulse, Vector3 point)
    {
        if (body == null || isKinematic)
            return;
        var c = body.Position.ToN();
        body.Velocity = (body.Velocity.ToN() + impulse / mass).ToJ();
        body.AngularVelocity = (body.AngularVelocity.ToN() + InverseInertiaWorld(Vector3.Cross(point - c, impulse))).ToJ();
    }

    /// <summary>
    /// The step's own velocity writes (gravity, forces). Jitter's setters restart a body's sleep
    /// timer for any velocity that is not zero, so a body resting on contacts, which gains g·dt
    /// before every step, would never fall asleep: an awake body gets its velocities written
    /// straight. A sleeping body, a locked axis or continuous collision (whose bounds follow the
    /// velocity) go through the setters. The wheels' impulses keep using the setters: a bicycle
    /// standing on its wheels stays awake, its suspension live.
    /// </summary>
    internal void WriteVelocities(Vector3 v, Vector3 w)
    {
        var b = body!;
        if (!b.IsActive || b.EnableCcd || b.AllowedMotion != MotionAxes.All)
        {
            b.Velocity = v.ToJ();
            b.AngularVelocity = w.ToJ();
            return;
        }
        ref var data = ref b.Data;
        data.Velocity = v.ToJ();
        data.AngularVelocity = w.ToJ();
    }

    /// <summary>World inverse inertia times a vector.</summary>
    internal Vector3 InverseInertiaWorld(Vector3 v)
    {
        if (body == null)
            return Vector3.Zero;
        Vector3 d = inertiaSet ? inertiaTensor : derivedInertia * mass;
        var principal = inertiaSet ? inertiaTensorRotation : derivedInertiaRotation;
        var orientation = body.Orientation;
        // The wheels ask a dozen times a step with the body where it is: turn the axes once.
        if (orientation != axesOrientation || principal != axesPrincipal)
        {
            axesOrientation = orientation;
            axesPrincipal = principal;
            var q = orientation.ToN() * principal;
            principalX = q * Vector3.UnitX;
            principalY = q * Vector3.UnitY;
            principalZ = q * Vector3.UnitZ;
            var rot = orientation.ToN();
            bodyX = rot * Vector3.UnitX;
            bodyY = rot * Vector3.UnitY;
            bodyZ = rot * Vector3.UnitZ;
        }
        var a = principalX;
        var b = principalY;
        var c = principalZ;
        var r = a * (Vector3.Dot(a, v) / d.X) + b * (Vector3.Dot(b, v) / d.Y) + c * (Vector3.Dot(c, v) / d.Z);
        if ((constraints & RigidBodyConstraints.FreezeRotation) != 0)
        {
            if ((constraints & RigidBodyConstraints.FreezeRotationX) != 0)
                r -= Project(r, bodyX);
            if ((constraints & RigidBodyConstraints.FreezeRotationY) != 0)
                r -= Project(r, bodyY);
            if ((constraints & RigidBodyConstraints.FreezeRotationZ) != 0)
                r -= Project(r, bodyZ);
        }
        return r;
    }

    // Axes of the last InverseInertiaWorld, and what they were turned from.
    [NonSerialized] JQuaternion axesOrientation = new(float.NaN, 0f, 0f, 0f);
    [NonSerialized] Quaternion axesPrincipal;
    [NonSerialized] Vector3 principalX, principalY, principalZ, bodyX, bodyY, bodyZ;

    static Vector3 Project(Vector3 v, Vector3 unit) => unit * Vector3.Dot(v, unit);

    /// <summary>Inverse of the mass a unit impulse along dir at point meets (1/kg).</summary>
    internal float InverseMassAt(Vector3 point, Vector3 dir)
    {
        if (body == null || isKinematic)
            return 0f;
        var rxd = Vector3.Cross(point - body.Position.ToN(), dir);
        return 1f / mass + Vector3.Dot(rxd, InverseInertiaWorld(rxd));
    }

    internal void ApplyConstraints()
    {
        if (body == null || system == null)
            return;
        var world = system.World;
        MotionAxes axes = MotionAxes.All;
        if ((constraints & RigidBodyConstraints.FreezePositionX) != 0)
            axes &= ~MotionAxes.LinearX;
        if ((constraints & RigidBodyConstraints.FreezePositionY) != 0)
            axes &= ~MotionAxes.LinearY;
        if ((constraints & RigidBodyConstraints.FreezePositionZ) != 0)
            axes &= ~MotionAxes.LinearZ;
        if (!isKinematic)
            body.AllowedMotion = axes;
        for (int i = 0; i < 3; i++)
        {
            bool want = !isKinematic && (constraints & (RigidBodyConstraints)((int)RigidBodyConstraints.FreezeRotationX << i)) != 0;
            if (want && locks[i] == null)
            {
                var axis = body.Orientation.ToN() * (i == 0 ? Vector3.UnitX : i == 1 ? Vector3.UnitY : Vector3.UnitZ);
                var m = world.CreateConstraint<AngularMotor>(body, world.NullBody);
                m.Initialize(axis.ToJ());
                m.TargetVelocity = 0f;
                m.MaximumTorque = 1e7f;
                locks[i] = m;
            }
            else if (!want && locks[i] != null)
            {
                if (locks[i]!.IsValid)
                    world.Remove(locks[i]!);
                locks[i] = null;
            }
        }
    }

    /// <summary>Points each rotation lock along the body's current axes (after a pose was set from outside).</summary>
    internal void RealignLocks()
    {
        if (body == null)
            return;
        var q = body.Orientation.ToN();
        for (int i = 0; i < 3; i++)
        {
            var m = locks[i];
            if (m == null || !m.IsValid)
                continue;
            var axis = q * (i == 0 ? Vector3.UnitX : i == 1 ? Vector3.UnitY : Vector3.UnitZ);
            m.Initialize(axis.ToJ());
            m.TargetVelocity = 0f;
            m.MaximumTorque = 1e7f;
        }
    }

    internal void ReleaseLocks()
    {
        for (int i = 0; i < 3; i++)
            locks[i] = null;
    }

    internal static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
