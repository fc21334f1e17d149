namespace Crankset.Platform;

/// <summary>
/// A wheel on a rigid body (the nearest one on its object or above), simulated by the physics
/// layer itself: a ray cast along the wheel's down axis of length SuspensionDistance + Radius
/// carries a spring-damper suspension; the tyre's forward and sideways forces follow the slip
/// through the friction curves, scaled by stiffness and the wheel's load, and act at the force
/// application point; motor and brake torques spin the wheel through its inertia (½·m·r²).
/// <see cref="Center"/> is the wheel's centre at full compression; it hangs SuspensionDistance lower at full extension.
/// The ray never sees the wheel's own body; <see cref="LayerMask"/> and <see cref="IgnoreBody"/>
/// keep it off anything else that is not ground (a rider, a thrown-off ragdoll).
/// </summary>
public sealed class WheelCollider : Component
{
    // Defaults: a 20-inch BMX wheel of 2 kg on a short stiff fork.
    float mass = 2f;
    float radius = 0.26f;
    Vector3 center;
    float suspensionDistance = 0.1f;
    JointSpring suspensionSpring = new(20000f, 2000f, 0.5f);
    float forceAppPointDistance;
    WheelFrictionCurve forwardFriction = WheelFrictionCurve.DefaultForward;
    WheelFrictionCurve sidewaysFriction = WheelFrictionCurve.DefaultSideways;
    float motorTorque;
    float brakeTorque;
    float steerAngle;
    float wheelDampingRate = 0.25f;
    int layerMask = Physics.AllLayers;
    [NonSerialized] List<RigidBody>? ignored;
    [NonSerialized] static readonly RaycastHit[] rayHits = new RaycastHit[8];

    [NonSerialized] internal RigidBody? body;
    [NonSerialized] internal bool registered;
    [NonSerialized] internal bool warnedNoBody;
    [NonSerialized] float omega;
    [NonSerialized] float spinDegrees;
    [NonSerialized] bool grounded;
    [NonSerialized] WheelHit hit;
    [NonSerialized] float compression;
    [NonSerialized] float sprungMass;
    // Per-step solver state.
    [NonSerialized] Vector3 applyPoint, contactPoint, forward, sideways, wheelCenter;
    [NonSerialized] float load, longLimit, latLimit, longAccum, latAccum, brakeAccum, kLong, kLat;
    [NonSerialized] RigidBody? groundBody;
    [NonSerialized] Vector3 suspAxis;
    [NonSerialized] float suspInvMass, suspGamma, suspBias, suspEffMass, suspAccum, stopAccum;
    [NonSerialized] bool bottomed;
    [NonSerialized] bool slidingLong, slidingLat;
    [NonSerialized] float lastForwardSlip, lastSidewaysSlip;

    /// <summary>Wheel mass in kg (sets its spin inertia with the radius).</summary>
    public float Mass { get => mass; set => mass = Pos(value, 2f); }

    public float Radius { get => radius; set => radius = Pos(value, 0.26f); }

    /// <summary>Wheel centre at full compression, in the object's local space.</summary>
    public Vector3 Center { get => center; set => center = RigidBody.IsFinite(value) ? value : Vector3.Zero; }

    /// <summary>Suspension travel in metres.</summary>
    public float SuspensionDistance { get => suspensionDistance; set => suspensionDistance = float.IsFinite(value) ? MathF.Max(0f, value) : 0.1f; }

    /// <summary>Spring (N/m), damper (N·s/m) and rest point along the travel (0 = extended, 1 = compressed).</summary>
    public JointSpring SuspensionSpring
    {
        get => suspensionSpring;
        set => suspensionSpring = new JointSpring(MathF.Max(0f, Fin(value.Spring)), MathF.Max(0f, Fin(value.Damper)), Math.Clamp(Fin(value.TargetPosition), 0f, 1f));
    }

    /// <summary>Where suspension and tyre forces act: this far above the bottom of the wheel, along the suspension axis.</summary>
    public float ForceAppPointDistance { get => forceAppPointDistance; set => forceAppPointDistance = Fin(value); }

    public WheelFrictionCurve ForwardFriction { get => forwardFriction; set => forwardFriction = value; }

    public WheelFrictionCurve SidewaysFriction { get => sidewaysFriction; set => sidewaysFriction = value; }

    /// <summary>Driving torque on the wheel (N·m); negative drives backwards.</summary>
    public float MotorTorque { get => motorTorque; set => motorTorque = Fin(value); }

    /// <summary>Brake torque (N·m, not negative): slows the wheel's spin towards zero.</summary>
    public float BrakeTorque { get => brakeTorque; set => brakeTorque = MathF.Max(0f, Fin(value)); }

    /// <summary>Steering angle in degrees about the wheel's up axis (positive turns right).</summary>
    public float SteerAngle { get => steerAngle; set => steerAngle = Fin(value); }

    /// <summary>Torque per rad/s that slows a free-spinning wheel.</summary>
    public float WheelDampingRate { get => wheelDampingRate; set => wheelDampingRate = MathF.Max(0f, Fin(value)); }

    /// <summary>Layers the wheel can stand on (all unless set).</summary>
    public int LayerMask { get => layerMask; set => layerMask = value; }

    /// <summary>
    /// Makes the wheel's ray pass through (or see again) the colliders of another body: a wheel
    /// must not stand on a ragdoll thrown off its own bicycle. Destroyed bodies drop out by themselves.
    /// </summary>
    public void IgnoreBody(RigidBody other, bool ignore = true)
    {
        if (other == null)
            return;
        ignored ??= new List<RigidBody>();
        ignored.RemoveAll(b => b == other || !b.Exists());
        if (ignore)
            ignored.Add(other);
    }

    /// <summary>Whether the wheel's ray passes through this body.</summary>
    public bool IsIgnoring(RigidBody other) => ignored != null && ignored.Contains(other);

    /// <summary>Spin in revolutions per minute (positive rolls forward).</summary>
    public float Rpm => omega * 60f / (2f * MathF.PI);

    public bool IsGrounded => grounded;

    /// <summary>Share of the body's mass this wheel carries (by where the wheels stand around the centre of mass).</summary>
    public float SprungMass => sprungMass;

    /// <summary>Current suspension compression in metres (0 = fully extended).</summary>
    public float Compression => compression;

    public RigidBody? AttachedRigidBody => body;

    /// <summary>The ground contact of the last step; false while in the air.</summary>
    public bool GetGroundHit(out WheelHit wheelHit)
    {
        wheelHit = hit;
        return grounded;
    }

    /// <summary>Position and rotation of the drawn wheel: suspension travel, steering and spin applied.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        var up = t.Up;
        position = t.TransformPoint(center) - up * (suspensionDistance - compression);
        rotation = t.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, steerAngle * Mathf.Deg2Rad)
                              * Quaternion.CreateFromAxisAngle(Vector3.UnitX, spinDegrees * Mathf.Deg2Rad);
    }

    protected internal override void OnEnable() => PhysicsSystem.Get().AddWheel(this);

    protected internal override void OnDisable() => PhysicsSystem.Current?.RemoveWheel(this);

    protected internal override void OnDestroy() => PhysicsSystem.Current?.RemoveWheel(this);

    static float Fin(float v) => float.IsFinite(v) ? v : 0f;

    static float Pos(float v, float fallback) => float.IsFinite(v) && v > 1e-4f ? v : fallback;

    float Inertia => 0.5f * mass * radius * radius;

    internal void SetSprungMass(float m) => sprungMass = m;

    internal Vector3 WorldCenter => Transform.TransformPoint(center);

    /// <summary>
    /// One pass of the suspension solve: a soft constraint (the implicit form of the
    /// spring-damper) per wheel, impulses accumulated over passes across all wheels, so wheels
    /// sharing a body settle at the statically right compressions and any spring stays stable.
    /// </summary>
    internal void SolveSuspension()
    {
        if (!grounded || suspEffMass <= 0f)
            return;
        var rb = body!;
        var up = suspAxis;
        var groundVel = hit.Collider?.AttachedRigidBody is { } g ? g.GetPointVelocity(contactPoint) : Vector3.Zero;
        float extendSpeed = Vector3.Dot(rb.GetPointVelocity(applyPoint) - groundVel, up);
        float old = suspAccum;
        suspAccum = MathF.Max(0f, old - suspEffMass * (extendSpeed + suspBias + suspGamma * old));
        float delta = suspAccum - old;
        if (bottomed)
        {
            // Bump stop: at full compression the wheel does not compress further at all.
            float old2 = stopAccum;
            float after = extendSpeed - delta * suspInvMass;
            stopAccum = MathF.Max(0f, old2 - after / suspInvMass);
            delta += stopAccum - old2;
        }
        if (delta == 0f)
            return;
        rb.ApplyImpulseNow(up * delta, applyPoint);
        groundBody?.ApplyImpulseNow(-up * delta, contactPoint);
    }

    /// <summary>After the suspension passes: the wheel's load sets the tyre's grip for the friction solve.</summary>
    internal void BeginFriction(float dt)
    {
        if (!grounded)
            return;
        load = (suspAccum + stopAccum) / dt;
        hit.Force = load;
        float fMu = slidingLong ? forwardFriction.Evaluate(lastForwardSlip) : forwardFriction.ExtremumValue;
        float sMu = slidingLat ? sidewaysFriction.Evaluate(lastSidewaysSlip) : sidewaysFriction.ExtremumValue;
        longLimit = MathF.Max(0f, fMu * forwardFriction.Stiffness) * load * dt;
        latLimit = MathF.Max(0f, sMu * sidewaysFriction.Stiffness) * load * dt;
        // The bodies do not move during the solve, only their velocities change.
        kLong = InverseMass(forward) + radius * radius / Inertia;
        kLat = InverseMass(sideways);
    }

    /// <summary>Ray cast, suspension impulse and wheel torques; sets up the tyre solve.</summary>
    internal void Prepare(PhysicsSystem sys, float dt)
    {
        longAccum = latAccum = brakeAccum = 0f;
        suspAccum = stopAccum = 0f;
        grounded = false;
        groundBody = null;
        var rb = body!;
        var t = Transform;
        var up = t.Up;
        var c = t.TransformPoint(center);
        float rayLength = suspensionDistance + radius;
        var steer = t.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, steerAngle * Mathf.Deg2Rad);
        var fwd0 = steer * Vector3.UnitZ;

        // Motor and damping act whether or not the tyre touches anything.
        float inertia = Inertia;
        omega += motorTorque * dt / inertia;
        omega /= 1f + wheelDampingRate * dt / inertia;

        long rayStart = PhysicsProfile.Now;
        bool found = CastGround(sys, c, -up, rayLength, rb, out var rh);
        if (!found)
        {
            // A ray exactly through a mesh edge or vertex can slip between triangles: nudge once.
            var nudge = fwd0 * 2.3e-5f + Vector3.Cross(up, fwd0) * 1.7e-5f;
            found = CastGround(sys, c + nudge, -up, rayLength, rb, out rh);
        }
        if (rayStart != 0)
        {
            PhysicsProfile.WheelRayTicks += System.Diagnostics.Stopwatch.GetTimestamp() - rayStart;
            PhysicsProfile.WheelRays++;
        }
        grounded = found;
        if (!found)
        {
            compression = 0f;
            hit = default;
            load = 0f;
            slidingLong = slidingLat = false;
            wheelCenter = c - up * suspensionDistance;
            return;
        }

        float raw = rayLength - rh.Distance;
        compression = Math.Clamp(raw, 0f, suspensionDistance);
        var n = rh.Normal.LengthSquared() > 1e-8f ? rh.Normal : up;
        contactPoint = rh.Point;
        wheelCenter = c - up * (suspensionDistance - compression);
        applyPoint = wheelCenter + up * (forceAppPointDistance - radius);
        var gb = rh.Collider.AttachedRigidBody;
        groundBody = gb != null && gb != rb && !gb.IsKinematic ? gb : null;
        var groundVel = gb != null ? gb.GetPointVelocity(contactPoint) : Vector3.Zero;

        // Suspension as a soft constraint along the wheel's up axis (solved in SolveSuspension).
        float k = suspensionSpring.Spring, d = suspensionSpring.Damper;
        float error = compression - suspensionSpring.TargetPosition * suspensionDistance;
        suspAxis = up;
        suspInvMass = rb.InverseMassAt(applyPoint, up) + (groundBody?.InverseMassAt(contactPoint, up) ?? 0f);
        float soft = d + dt * k;
        if (soft > 1e-9f && suspInvMass > 0f)
        {
            suspGamma = 1f / (dt * soft);
            suspBias = -(k / soft) * error; // β·C/dt with β = dt·k/soft and C = −error
            suspEffMass = 1f / (suspInvMass + suspGamma);
        }
        else
        {
            suspGamma = suspBias = suspEffMass = 0f;
        }
        suspAccum = stopAccum = 0f;
        bottomed = raw >= suspensionDistance && suspInvMass > 0f;
        load = 0f;

        forward = fwd0 - n * Vector3.Dot(n, fwd0);
        forward = forward.LengthSquared() > 1e-10f ? Vector3.Normalize(forward) : Vector3.Normalize(Vector3.Cross(steer * Vector3.UnitX, n));
        sideways = Vector3.Normalize(Vector3.Cross(n, forward));

        hit = new WheelHit
        {
            Point = contactPoint,
            Normal = n,
            ForwardDir = forward,
            SidewaysDir = sideways,
            Collider = rh.Collider,
        };
    }

    /// <summary>
    /// A ray cast that sees what this wheel stands on: its layers, not its own body and not the
    /// bodies it ignores (for code that places a drawn wheel on the ground the way the wheel does).
    /// </summary>
    public bool RaycastGround(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var sys = PhysicsSystem.Current;
        return sys != null && CastGround(sys, origin, direction, maxDistance, body, out hit);
    }

    /// <summary>The nearest hit on the wheel's layers that is neither its own body nor an ignored one.</summary>
    bool CastGround(PhysicsSystem sys, Vector3 origin, Vector3 dir, float length, RigidBody? own, out RaycastHit hit)
    {
        if (!sys.Raycast(origin, dir, length, layerMask, false, own, out hit))
            return false;
        if (!IsIgnored(hit.Collider))
            return true;
        // Rare: something ignored is nearest; look past it (no allocation).
        int n = sys.RaycastAll(origin, dir, length, layerMask, false, own, rayHits);
        for (int i = 0; i < n; i++)
        {
            if (!IsIgnored(rayHits[i].Collider))
            {
                hit = rayHits[i];
                return true;
            }
        }
        hit = default;
        return false;
    }

    bool IsIgnored(Collider c)
    {
        if (ignored == null || ignored.Count == 0)
            return false;
        var b = c.AttachedRigidBody;
        if (b == null)
            return false;
        for (int i = 0; i < ignored.Count; i++)
            if (ignored[i] == b)
                return true;
        return false;
    }

    /// <summary>
    /// Tyre velocity over the ground, taken where the tyre forces act: measuring and pushing at
    /// the same point keeps the friction solve symmetric, and makes the force application point
    /// the line the body hangs from sideways (above the centre of mass it rights itself).
    /// </summary>
    Vector3 RelativeContactVelocity()
    {
        var v = body!.GetPointVelocity(applyPoint);
        var g = hit.Collider?.AttachedRigidBody;
        return g != null ? v - g.GetPointVelocity(contactPoint) : v;
    }

    float InverseMass(Vector3 dir) =>
        body!.InverseMassAt(applyPoint, dir) + (groundBody?.InverseMassAt(contactPoint, dir) ?? 0f);

    void Push(Vector3 impulse)
    {
        body!.ApplyImpulseNow(impulse, applyPoint);
        groundBody?.ApplyImpulseNow(-impulse, contactPoint);
    }

    /// <summary>One pass of the brake and tyre friction solve (sequential impulses, accumulated and clamped).</summary>
    internal void SolveFriction(float dt)
    {
        float inertia = Inertia;
        if (brakeTorque > 0f)
        {
            float limit = brakeTorque * dt;
            float old = brakeAccum;
            brakeAccum = Math.Clamp(old - omega * inertia, -limit, limit);
            omega += (brakeAccum - old) / inertia;
        }
        if (!grounded || load <= 0f)
            return;

        var rel = RelativeContactVelocity();
        float u = Vector3.Dot(rel, forward) - omega * radius;
        float oldL = longAccum;
        longAccum = Math.Clamp(oldL - u / kLong, -longLimit, longLimit);

        float w = Vector3.Dot(rel, sideways);
        float oldS = latAccum;
        latAccum = Math.Clamp(oldS - w / kLat, -latLimit, latLimit);

        // Friction ellipse: a tyre using all its grip one way has none left the other way.
        if (longLimit > 0f && latLimit > 0f)
        {
            float a = longAccum / longLimit, b = latAccum / latLimit;
            float e = a * a + b * b;
            if (e > 1f)
            {
                float s = 1f / MathF.Sqrt(e);
                longAccum *= s;
                latAccum *= s;
            }
        }
        float dl = longAccum - oldL, ds = latAccum - oldS;
        Push(forward * dl + sideways * ds);
        omega -= dl * radius / inertia;
    }

    /// <summary>After the solve: slips, spin angle and the hit record.</summary>
    internal void Finish(float dt)
    {
        if (grounded && load > 0f)
        {
            var rel = RelativeContactVelocity();
            float vLong = Vector3.Dot(rel, forward);
            float vLat = Vector3.Dot(rel, sideways);
            float u = vLong - omega * radius;
            float fUse = forwardFriction.Stiffness * load * dt;
            float sUse = sidewaysFriction.Stiffness * load * dt;
            slidingLong = longLimit > 0f && MathF.Abs(longAccum) >= longLimit * 0.999f && MathF.Abs(u) > 0.05f;
            slidingLat = latLimit > 0f && MathF.Abs(latAccum) >= latLimit * 0.999f && MathF.Abs(vLat) > 0.05f;
            float fs = slidingLong
                ? MathF.Sign(u) * MathF.Max(forwardFriction.ExtremumSlip, MathF.Abs(u) / MathF.Max(MathF.Max(MathF.Abs(vLong), MathF.Abs(omega * radius)), 0.1f))
                : -MathF.Sign(longAccum) * InverseCurve(forwardFriction, fUse > 0f ? MathF.Abs(longAccum) / fUse : 0f);
            float ss = slidingLat
                ? MathF.Sign(vLat) * MathF.Max(sidewaysFriction.ExtremumSlip, MathF.Atan2(MathF.Abs(vLat), MathF.Max(MathF.Abs(vLong), 0.5f)))
                : -MathF.Sign(latAccum) * InverseCurve(sidewaysFriction, sUse > 0f ? MathF.Abs(latAccum) / sUse : 0f);
            lastForwardSlip = fs;
            lastSidewaysSlip = ss;
            hit.ForwardSlip = fs;
            hit.SidewaysSlip = ss;
        }
        else
        {
            lastForwardSlip = lastSidewaysSlip = 0f;
        }
        spinDegrees = (spinDegrees + omega * dt * Mathf.Rad2Deg) % 360f;
    }

    /// <summary>The slip on the rising part of the curve that gives this friction value.</summary>
    static float InverseCurve(WheelFrictionCurve c, float value)
    {
        if (c.ExtremumValue <= 0f)
            return 0f;
        float v = MathF.Min(1f, value / c.ExtremumValue);
        return c.ExtremumSlip * (1f - MathF.Sqrt(1f - v));
    }

    /// <summary>The wheel spins freely while its body sleeps or is missing.</summary>
    internal void Idle(float dt)
    {
        float inertia = Inertia;
        omega += motorTorque * dt / inertia;
        omega /= 1f + wheelDampingRate * dt / inertia;
        if (brakeTorque > 0f)
        {
            float dw = brakeTorque * dt / inertia;
            omega = MathF.Abs(omega) <= dw ? 0f : omega - MathF.Sign(omega) * dw;
        }
        spinDegrees = (spinDegrees + omega * dt * Mathf.Rad2Deg) % 360f;
    }

    /// <summary>The wheel rolls with the ground while the body sleeps (nothing moves).</summary>
    internal void Rest()
    {
        omega = 0f;
    }
}
