/// <summary>Raised every physics step while the bicycle is crashed.</summary>
public delegate void OnCrashed();

/// <summary>
/// The player's bicycle: a rigid body on two wheel colliders that adds no forces of its own.
/// Each physics step it re-tunes the physics objects from the input hub (wheel torques, steer
/// angle, spring strengths, tyre friction, drag) and, above all, moves the body's centre of
/// mass, which makes the bicycle lean, wheelie, dive under the brake and fall over. The centre
/// sits below the contact patches while riding, so the body hangs like a pendulum and stays
/// upright; a crash lifts it high and the bicycle topples.
/// </summary>
public sealed class Bicycle_Code : BicycleBody
{
    // ---- Configuration (the rest is in BicycleBody) ----

    /// <summary>Seconds stuck against something before a forced crash.</summary>
    public float ResetTime = 5f;

    // ---- State read by others ----

    /// <summary>Speed in km/h, one decimal.</summary>
    public float bikeSpeed;

    public bool isReverseOn;
    public bool isControllable;

    // ---- Own state ----
    internal float normalFrontSuspSpring;
    internal float normalRearSuspSpring;
    internal bool forgeBlocked = true;
    internal float springWeakness;
    internal float ResetTimer;
    internal Pedal_Control? linkToStunt;
    internal BikerLogic? biker;

    /// <summary>Top speed since the scene started (km/h) and crashes counted, for the run summary.</summary>
    internal float maxBikeSpeed;
    internal int crashes;
    bool wasCrashed;

    public event OnCrashed? onCrashed;

    public bool IsFrontWheelInAir => isFrontWheelInAir;

    protected override void OnEnable() => onCrashed += Revive;

    protected override void OnDisable() => onCrashed -= Revive;

    protected override void OnStart()
    {
        body = GetComponent<RigidBody>();
        if (body == null || CoM == null || coll_frontWheel == null || coll_rearWheel == null)
            Log.Warning($"Bicycle_Code on '{Name}': rigid body, centre-of-mass marker or a wheel collider is missing; the bicycle will not ride.");
        SetUpRide();

        outsideControls = SceneObject.FindFirst<controlHub>();
        linkToStunt = GetComponentInChildren<Pedal_Control>(true) ?? SceneObject.FindFirst<Pedal_Control>();

        if (coll_rearWheel != null)
            normalRearSuspSpring = coll_rearWheel.SuspensionSpring.Spring;
        if (coll_frontWheel != null)
            normalFrontSuspSpring = coll_frontWheel.SuspensionSpring.Spring;

        biker = RiderLogicBase.RiderOf<BikerLogic>(SceneObject);
        StaticVariables.sv_bcrashed = false;
        var holder = SceneObject.FindFirst<IPlayerBikeHolder>();
        if (holder != null)
            holder.PlayerBike = this;

        RunReport.Register("player", Report);
    }

    object Report()
    {
        var p = Transform.Position;
        return new
        {
            bikeSpeed,
            maxBikeSpeed,
            position = new[] { MathF.Round(p.X, 2), MathF.Round(p.Y, 2), MathF.Round(p.Z, 2) },
            crashed,
            crashes,
            stunts = linkToStunt?.stuntsStarted ?? 0,
            isReverseOn,
            frontWheelInAir = isFrontWheelInAir,
        };
    }

    // R asks for the revive offer once per press, and only while the race is being ridden: held,
    // it asked again every frame, and asked while the offer (or the tutorial, or a pause) shows,
    // the race manager switches back to racing, so a tap closed the offer again and left the
    // clock running on a crashed bicycle.
    protected override void OnFrame()
    {
        if (!Input.GetKeyDown(KeyCode.R))
            return;
        var race = SceneObject.FindFirst<IRaceHost>();
        if (race == null || race.IsRacing)
            Revive();
    }

    protected override void OnPhysicsStep()
    {
        var C = outsideControls;
        var front = coll_frontWheel;
        var rear = coll_rearWheel;
        if (C == null || body == null || CoM == null || front == null || rear == null)
            return;

        bool stunt = linkToStunt != null && linkToStunt.stuntIsOn;

        // 1-3: visible wheels, swing arm, fork.
        ApplyLocalPositionToVisuals(front);
        ApplyLocalPositionToVisuals(rear);
        BicycleRide.PlaceSwingArmAndFork(rearPend, rearPendulumn, meshRearWheel, suspensionFront_down, meshFrontWheel);

        // 4: drag grows with speed.
        float speed = body.Velocity.Length();
        BicycleRide.SpeedDrag(body, speed, airRes, StaticVariables.sv_bcrashed);

        // 5: speed, and the front tyre's force point moves up with it.
        bikeSpeed = MeasureSpeed(speed);
        if (bikeSpeed > maxBikeSpeed)
            maxBikeSpeed = bikeSpeed;
        front.ForceAppPointDistance = MathF.Max(frontWheelAPD - bikeSpeed / 1000f, 0.001f);

        NoteRideHeight(front, rear);
        PedalAndBrake(C, front, rear);
        ReverseAndSteer(C, front);
        Lean(C, stunt);

        // 19-20: fallen over?
        if (!stunt && IsInCrashWindow(Transform.LocalEulerAngles))
            Crash();
        if (StaticVariables.sv_bcrashed)
        {
            onCrashed?.Invoke();
            rear.MotorTorque = 0f;
        }
        if (crashed && !wasCrashed)
            crashes++;
        wasCrashed = crashed;
    }

    void PedalAndBrake(controlHub C, WheelCollider front, WheelCollider rear)
    {
        bool isCrashed = StaticVariables.sv_bcrashed;
        var m = CoM!;
        var b = body!;

        // 6: pedalling forward ends reverse mode.
        if (!isCrashed && C.Vertical > 0f && !C.reverse)
        {
            isReverseOn = false;
            front.BrakeTorque = 0f;
            rear.MotorTorque = LegsPower * C.Vertical;
            BicycleRide.RideHeight(b, m, normalCoM, tmpMassShift);
        }

        // 7: pedalling with the reverse button held.
        if (!isCrashed && C.Vertical > 0f && C.reverse)
        {
            rear.MotorTorque = -C.Vertical * LegsPower * 0.5f + 150f;
            BicycleRide.RideHeight(b, m, normalCoM, tmpMassShift);
        }

        // 8: manual: the centre of mass goes back and down, the rear spring goes hard.
        if (!isCrashed && C.Vertical > 0.9f && !isReverseOn)
        {
            front.BrakeTorque = 0f;
            rear.MotorTorque = LegsPower * 1.2f;
            b.AngularDrag = 20f;
            BicycleRide.ManualMarker(Transform, m, tmpMassShift, baseDistance, bikeSpeed, ref angleLeanCompensate);
            CopyMarker();
            SetSpring(rear, 200000f);
        }
        else
        {
            RearSuspensionRestoration();
        }

        // 9: front brake: nose down, front spring softened while it holds.
        if (!isCrashed && C.Vertical < 0f && !isFrontWheelInAir)
        {
            front.BrakeTorque = -C.Vertical * frontBrakePower;
            rear.MotorTorque = 0f;
            var p = BicycleRide.FrontBrakeMarker(C, Transform, m.LocalPosition, frontBrakePower, tmpMassShift, bikeSpeed, normalCoM, b.Mass, ref rearBrakeAddon);
            m.LocalPosition = p;
            springWeakness = normalFrontSuspSpring * (1f - 1.5f * MathF.Min(p.Z, 0.5f));
            CopyMarker();
            forgeBlocked = true;
        }
        else
        {
            FrontSuspensionRestoration(springWeakness);
        }

        // 10: rear brake: locks the rear and loosens its grip a little.
        if (!isCrashed && C.rearBrakeOn)
        {
            BicycleRide.RearBrake(Transform, m, front, rear, frontBrakePower, tmpMassShift);
        }
        else
        {
            rear.BrakeTorque = 0f;
            BicycleRide.SetSidewaysStiffness(rear, 1f);
        }
    }

    void ReverseAndSteer(controlHub C, WheelCollider front)
    {
        bool isCrashed = StaticVariables.sv_bcrashed;

        // 11-13: reverse mode is asked for by braking at a standstill and toggled at walking pace.
        BicycleRide.Reverse(C, body!, CoM!, front, coll_rearWheel!, isCrashed, bikeSpeed, LegsPower, frontBrakePower, normalCoM, tmpMassShift, ref isReverseOn);

        // 14: steering, limited by speed.
        tempMaxWheelAngle = BicycleRide.Steer(C, front, steeringWheel, wheelbarRestrictCurve, isCrashed, bikeSpeed);
    }

    void Lean(controlHub C, bool stunt)
    {
        bool isCrashed = StaticVariables.sv_bcrashed;

        // 15: the rider's lean moves the centre of mass (also while crashed).
        BicycleRide.MassShift(C, body!, CoM!, ref tmpMassShift);

        // 16-18: coasting frees both wheels; no lean held returns the marker to the middle.
        BicycleRide.CoastAndCentre(C, body!, CoM!, coll_frontWheel!, coll_rearWheel!, isCrashed, stunt, isFrontWheelInAir, normalCoM, ref tmpMassShift);
    }

    internal bool IsInCrashWindow(Vector3 euler) =>
        BicycleRide.IsInCrashWindow(euler, crashAngle01, crashAngle02, crashAngle03, crashAngle04);

    /// <summary>Body speed (m/s) as the game shows it: km/h to one decimal, an exact half to the even tenth.</summary>
    public static float MeasureSpeed(float metresPerSecond) => Mathf.Round(metresPerSecond * 3.6f * 10f) * 0.1f;

    void CopyMarker() => BicycleRide.CopyMarker(body, CoM);

    static void SetSpring(WheelCollider w, float strength)
    {
        var s = w.SuspensionSpring;
        s.Spring = strength;
        w.SuspensionSpring = s;
    }

    /// <summary>Places the visible wheel (first child of the collider) on the ground and spins it.</summary>
    public void ApplyLocalPositionToVisuals(WheelCollider W) => PlaceVisibleWheel(W);

    public void RearSuspensionRestoration()
    {
        if (coll_rearWheel != null)
            SetSpring(coll_rearWheel, normalRearSuspSpring);
    }

    /// <summary>
    /// Applies the softened front spring once after the brake lets go, then stiffens it by 500
    /// a step until it is back to normal (it may end up to 500 above normal).
    /// </summary>
    public void FrontSuspensionRestoration(float sprWeakness)
    {
        var front = coll_frontWheel;
        if (front == null)
            return;
        if (forgeBlocked)
        {
            SetSpring(front, sprWeakness);
            forgeBlocked = false;
        }
        if (front.SuspensionSpring.Spring < normalFrontSuspSpring)
            SetSpring(front, front.SuspensionSpring.Spring + 500f);
    }

    void Crash()
    {
        crashed = true;
        BicycleRide.Topple(body, CoM, CoMWhenCrahsed);
    }

    /// <summary>Makes the bicycle fall; the next physics step raises the crash event.</summary>
    public void CrashBike() => Crash();

    /// <summary>Puts the bicycle back on its last checkpoint (if it has one), still and upright, and re-arms the revive offer.</summary>
    public void ResetBike()
    {
        biker?.ResetRider();
        if (outsideControls != null)
        {
            outsideControls.Vertical = 0f;
            outsideControls.restartBike = false;
        }
        StaticVariables.sv_bcrashed = false;
        crashed = false;
        var checkpoint = GetComponent<IRespawnSource>()?.LastPassedCheckpoint;
        if (checkpoint != null)
        {
            var (position, rotation) = RevivePose(checkpoint);
            Transform.SetPositionAndRotation(position, rotation);
        }
        StopAndCentre();
        body?.Sleep();
        onCrashed -= Revive;
        onCrashed += Revive;
    }

    // Height of the bicycle's origin above the ground when it last stood upright on both wheels
    // (0 until it has): where a revive puts it, so it lands on its wheels instead of dropping.
    float rideHeight;

    void NoteRideHeight(WheelCollider front, WheelCollider rear)
    {
        if (crashed || !front.IsGrounded || !rear.GetGroundHit(out var hit))
            return;
        var e = Transform.EulerAngles;
        if ((e.Z < 5f || e.Z > 355f) && (e.X < 5f || e.X > 355f))
            rideHeight = Transform.Position.Y - hit.Point.Y;
    }

    /// <summary>
    /// Where a revive puts the bicycle: upright on its wheels on the ground under the checkpoint,
    /// facing the way the checkpoint faces, level. (The checkpoint's own rotation is not used as
    /// it stands: before the first checkpoint it is the first route node's, which looks down the
    /// start hill at the next node, and a bicycle dropped a metre onto the slope nose down rolled
    /// off at once.)
    /// </summary>
    (Vector3 position, Quaternion rotation) RevivePose(Transform checkpoint)
    {
        var f = checkpoint.Forward;
        f.Y = 0f;
        var rotation = f.LengthSquared() > 1e-6f ? VectorMath.LookRotation(Vector3.Normalize(f)) : Quaternion.Identity;
        var at = checkpoint.Position + new Vector3(0f, 1f, 0f);
        if (rideHeight > 0f && GroundUnder(checkpoint.Position, rotation, out float groundY))
            at = new Vector3(at.X, groundY + rideHeight, at.Z);
        return (at, rotation);
    }

    /// <summary>Offsets (metres across, along) of the probes that find the ground under a revive point.</summary>
    static readonly Vector2[] GroundProbes = { new(0f, 0f), new(0.15f, 0.3f), new(-0.15f, 0.3f), new(0.15f, -0.3f), new(-0.15f, -0.3f) };

    /// <summary>
    /// The highest ground under the wheels' footprint at a point. A checkpoint sits on the route's
    /// centre line, which is a seam of the track's triangles: a single ray down it can slip
    /// through the surface to the grass below, and a bicycle put there stood inside the track
    /// with its wheels spinning in the air.
    /// </summary>
    bool GroundUnder(Vector3 point, Quaternion rotation, out float groundY)
    {
        groundY = float.NegativeInfinity;
        var probe = coll_rearWheel;
        if (probe == null)
            return false;
        var right = rotation * Vector3.UnitX;
        var forward = rotation * Vector3.UnitZ;
        foreach (var o in GroundProbes)
        {
            var from = point + right * o.X + forward * o.Y + new Vector3(0f, 2f, 0f);
            if (probe.RaycastGround(from, -Vector3.UnitY, 6f, out var ground))
                groundY = MathF.Max(groundY, ground.Point.Y);
        }
        return groundY > float.NegativeInfinity;
    }

    /// <summary>Stops the bicycle dead where it is (the crash state is left alone).</summary>
    public void ResetPhysics()
    {
        StopAndCentre();
        if (outsideControls != null)
            outsideControls.Vertical = 0f;
    }

    void StopAndCentre() => BicycleRide.StopAndCentre(body, CoM, normalCoM, coll_frontWheel, coll_rearWheel);

    /// <summary>Offers the revive once per crash: it unsubscribes itself, then asks the race manager.</summary>
    public void Revive()
    {
        onCrashed -= Revive;
        SceneObject.FindFirst<IRaceHost>()?.RevivePopUp();
    }

    /// <summary>
    /// Stuck detection: against anything but a player for ResetTime seconds, slower than
    /// 0.15 km/h or rocking about one spot (within <see cref="StuckRadius"/> of where it stalled),
    /// crashes the bicycle. A bicycle wedged against a barrier rocks at 0.1-1.6 km/h and never
    /// reads as still, so the speed alone let it sit there for good.
    /// </summary>
    protected override void OnContactStay(Collision contact) => StuckCheck(contact);

    /// <summary>Metres a stalled bicycle must get from the spot it stalled at to count as moving again.</summary>
    public const float StuckRadius = 1f;

    Vector3 stuckAnchor;
    float lastStuckCheck = float.NegativeInfinity;

    internal void StuckCheck(Collision contact)
    {
        if (contact.Collider != null && contact.Collider.CompareTag("Player"))
            return;
        // Waiting at the start gate is not being stuck, and a touch that ended a while ago
        // does not carry over into the next one.
        float now = Time.GameTime;
        if (!isControllable || now - lastStuckCheck > 0.5f)
            ResetTimer = 0f;
        lastStuckCheck = now;
        if (!isControllable)
            return;
        var here = Transform.Position;
        if (ResetTimer == 0f)
            stuckAnchor = here;
        if (bikeSpeed < 0.15f || Vector3.Distance(here, stuckAnchor) <= StuckRadius)
        {
            ResetTimer += Time.DeltaTime;
            if (ResetTimer > ResetTime && !crashed)
            {
                CrashBike();
                ResetTimer = 0f;
            }
        }
        else
        {
            ResetTimer = 0f;
        }
    }
}
