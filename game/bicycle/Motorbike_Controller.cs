/*
 * Keeps the settings and state of the drive and runs its two loops, which do nothing until OnStart
 * has set the started flag. The frame loop picks the gear, flags skids, turns the visible wheels
 * and then measures currentSpeed. The physics loop relies on that measured speed: Ride turns the
 * stored inputs into torques and forces and chooses speedLimit, LimitSpeed enforces it, and
 * LeanChassis tilts the chassis. The local velocity is taken last in a step, so braking, reversing
 * and lean judge direction by the step before. Drivers only store inputs through IMotorbikeDrive;
 * Ride acts on them while controllable is true.
 */
using Mivo;

/// <summary>
/// The drive of every bicycle not ridden through the player's bicycle body: a single-track body
/// on two wheel colliders that follows four inputs (motor, brake, steer, nitro) written each
/// physics step by its driver. It pushes itself below its speed limit, brakes, reverses from a
/// standstill, helps the steering, presses itself down, leans its chassis into turns, draws in
/// behind other racers and burns nitro. Its roll is frozen; the lean is the chassis object's.
/// </summary>
public sealed partial class Motorbike_Controller : Component, IMotorbikeDrive, IRiddenMotorbike
{
    public enum SpeedUnit
    {
        MPH = 0,
        KPH = 1,
    }

    // ---- Configuration (scene data) ----
    public SpeedUnit _speedUnit = SpeedUnit.MPH;
    public Transform? frontWheelTransform;
    public Transform? rearWheelTransform;
    public WheelCollider? frontWheelCollider;
    public WheelCollider? rearWheelCollider;
    public float forwardSlipLimit = 0.4f;
    public float sidewaySlipLimit = 0.35f;
    public float engineTorque = 1000f;
    public float brakeTorque = 1000f;
    public float maxSteerAngle = 30f;
    public float topSpeed = 150f;
    /// <summary>
    /// Extra forward force on top of the wheel torque, applied while motorInput is positive and
    /// currentSpeed is below speedLimit.
    /// </summary>
    public float boost = 2000f;
    public float brakeForce = 8000f;
    public int numberOfGears = 6;
    public Vector3 centerOfMass;
    public float downforce = 100f;
    /// <summary>
    /// Degrees of lean aimed at per rad/s of yaw; maxLeanAngle caps the result.
    /// </summary>
    public float leanAmount = 60f;
    public float maxLeanAngle = 40f;
    public float leanDamping = 2.5f;
    /// <summary>
    /// Share of each heading change passed on to the velocity: 0 leaves the velocity alone, 1 turns
    /// it as far as the body turned.
    /// </summary>
    public float steerHelper = 0.5f;
    public float traction = 0.5f;
    public AudioSource? engineAudioSource;
    public AudioSource? nitroAudioSource;
    public AudioClip? engineSound;
    public AudioClip? nitroSound;
    public List<AudioClip> crashSounds = new();
    public bool controllable;
    public bool enableSlipstream;
    public bool enableNitro;
    public SceneObject? chassis;
    public SceneObject? handlebars;
    public SceneObject? brakelightGroup;
    public float slipstreamRayHeight;
    public float slipstreamRayLength = 20f;
    public float slipstreamStrength = 2.5f;
    public float nitroStrength = 5f;
    /// <summary>
    /// Nitro rates are shares of a full charge per second: at 0.25 a full charge burns for 4 s, and
    /// at 0.1 an empty one refills in 10 s.
    /// </summary>
    public float nitroRegenerationRate = 0.1f;
    public float nitroDepletionRate = 0.25f;
    public float nitroCapacity = 1f;
    public float nitroAddedSpeed = 20f;
    public SceneObject? nitroGroup;

    // ---- Inputs (written by the driver every physics step) ----
    public float motorInput;
    public float brakeInput;
    public float steerInput;
    public bool usingNitro;

    // ---- State ----
    public float currentSpeed;
    public float currentSteerAngle;
    public int currentGear;
    public float[] gearSpeeds = Array.Empty<float>();
    public RigidBody? rigid;
    public float lean;
    public bool reversing;
    public float speedLimit;
    /// <summary>
    /// Velocity in the body's own axes in m/s; Z is positive when rolling forward.
    /// </summary>
    public Vector3 velocityDir;
    public float currentRotation;
    /// <summary>
    /// The top speed without nitro. RunNitro overwrites topSpeed while burning and restores it from
    /// here, so a lasting change of top speed must be made here too.
    /// </summary>
    public float topspeedCache;
    public float nitroTopSpeed;
    /// <summary>
    /// The three wheel lists run in parallel, front at index 0 and rear at 1. Missing parts are
    /// added as null so the indices still match.
    /// </summary>
    public readonly List<Transform?> wheeltransformList = new();
    public readonly List<WheelCollider?> wheelcolliderList = new();
    public readonly List<Wheels?> wheelsComponent = new();

    /// <summary>Speed unit factor from m/s: 3.6 for km/h, 2.237 for mph.</summary>
    public float SpeedFactor => _speedUnit == SpeedUnit.KPH ? 3.6f : 2.237f;

    // The centre of mass last given to the body: the crank sways it every step, and the body
    // is only told when the value really changed.
    Vector3 appliedCenterOfMass = new(float.NaN);
    ParticleEmitter[] nitroEmitters = Array.Empty<ParticleEmitter>();
    bool started;

    protected override void OnStart()
    {
        rigid = GetComponent<RigidBody>();
        if (rigid != null)
        {
            // The remembered value starts as NaN, which equals nothing, so this first call is sure
            // to reach the body.
            ApplyCenterOfMass(centerOfMass);
            rigid.Constraints |= RigidBodyConstraints.FreezeRotationZ;
            rigid.Drag = 0.01f;
            rigid.AngularDrag = 0f;
            rigid.MaxAngularVelocity = 2f;
        }

        wheeltransformList.Clear();
        wheelcolliderList.Clear();
        wheelsComponent.Clear();
        wheeltransformList.Add(frontWheelTransform);
        wheelcolliderList.Add(frontWheelCollider);
        wheelsComponent.Add(frontWheelCollider?.GetComponent<Wheels>());
        wheeltransformList.Add(rearWheelTransform);
        wheelcolliderList.Add(rearWheelCollider);
        wheelsComponent.Add(rearWheelCollider?.GetComponent<Wheels>());
        foreach (var w in wheelsComponent)
            w?.SetupWheelCollider(150f, 60000f, 4500f);

        int gears = Math.Max(1, numberOfGears);
        gearSpeeds = new float[gears];
        // Entry i is the speed at which gear i shifts up. With topSpeed 150 and 6 gears the steps
        // are 0, 25, 50, 75, 100 and 125.
        for (int i = 0; i < gears; i++)
            gearSpeeds[i] = topSpeed * i / gears;
        // The last step is lifted out of reach, from 125 to 210 in that example, so the top gear
        // does not shift up even at the nitro speed of 170.
        gearSpeeds[^1] = topSpeed + 60f;
        currentGear = 1;

        if (engineAudioSource != null)
            SetUpLoop(engineAudioSource, engineSound, play: true);
        // The nitro loop is only prepared here; RunNitro starts it with the first burn and from
        // then on fades its volume.
        if (nitroAudioSource != null)
            SetUpLoop(nitroAudioSource, nitroSound, play: false);

        topspeedCache = topSpeed;
        speedLimit = topSpeed;
        nitroTopSpeed = topSpeed + nitroAddedSpeed;
        brakelightGroup?.SetActive(false);
        if (nitroGroup != null)
        {
            nitroGroup.SetActive(true);
            var found = new List<ParticleEmitter>();
            foreach (var child in nitroGroup.Transform.Children)
            {
                var emitter = child.SceneObject.GetComponent<ParticleEmitter>();
                if (emitter == null)
                    continue;
                // Emission stays off because RunNitro releases the particles itself, one burst per
                // step of burning.
                emitter.Emitting = false;
                found.Add(emitter);
            }
            nitroEmitters = found.ToArray();
        }
        // With a race manager in the scene the bicycle starts without control, and Ride is skipped
        // until controllable is set again.
        if (controllable && RaceManager.instance != null)
            controllable = false;
        started = true;
    }

    static void SetUpLoop(AudioSource source, AudioClip? clip, bool play)
    {
        source.Clip = clip;
        source.Loop = true;
        source.SpatialBlend = 1f;
        source.MinDistance = 3f;
        if (play)
            source.Play();
        else
            source.Stop();
    }

    protected override void OnFrame()
    {
        if (!started)
            return;
        RunGearbox();
        UpdateSkids();
        UpdateWheelVisuals(Time.DeltaTime);
        // The result is rounded to a whole number: 10 m/s in mph is 22.37 and becomes 22. Physics
        // steps before the next frame go on using this value.
        if (rigid != null)
            currentSpeed = MathF.Abs(MathF.Round(rigid.Velocity.Length() * SpeedFactor, MidpointRounding.ToEven));
    }

    void RunGearbox()
    {
        if (gearSpeeds.Length == 0)
            return;
        int top = gearSpeeds.Length - 1;
        float rpm = rearWheelCollider?.Rpm ?? 0f;
        // Shifts go up one gear a frame. At speed 60 in gear 1, with steps of 25, 50 and 75, the
        // gear becomes 2, then 3, and stays there. The rpm test prevents upshifts while the rear
        // wheel stands or turns backwards.
        if (currentSpeed >= Gear(currentGear) && rpm > 0f)
            currentGear += 1;
        if (currentSpeed < Gear(currentGear - 1))
            currentGear -= 1;
        currentGear = Math.Clamp(currentGear, 1, top);
        if (engineAudioSource != null)
        {
            float g = Gear(currentGear);
            // Pitch climbs from 1 towards 2 within a gear: speed 40 against a step of 50 gives
            // 1.8. It moves by at most 0.05 a frame, so a shift does not make the sound jump.
            float pitch = g > 0f ? currentSpeed / g + 1f : 1f;
            engineAudioSource.Pitch = Mathf.MoveTowards(engineAudioSource.Pitch, pitch, 0.05f);
            engineAudioSource.Volume = Mathf.MoveTowards(engineAudioSource.Volume, MathF.Abs(motorInput) + 0.75f, 0.05f);
        }
    }

    float Gear(int k) => gearSpeeds[Math.Clamp(k, 0, gearSpeeds.Length - 1)];

    void UpdateSkids()
    {
        for (int i = 0; i < wheelcolliderList.Count; i++)
        {
            var collider = wheelcolliderList[i];
            var wheels = wheelsComponent[i];
            if (collider == null)
                continue;
            // A wheel off the ground has no hit and so never counts as skidding; on the ground,
            // either slip reaching its limit is enough.
            bool skidding = collider.GetGroundHit(out var hit) &&
                            (MathF.Abs(hit.ForwardSlip) >= forwardSlipLimit || MathF.Abs(hit.SidewaysSlip) >= sidewaySlipLimit);
            if (wheels != null)
                wheels.shouldEmit = skidding;
        }
    }

    protected override void OnPhysicsStep()
    {
        if (!started || rigid == null)
            return;
        float dt = Time.DeltaTime;
        if (controllable)
            Ride(dt);
        // Must follow Ride, which may have just changed speedLimit. It also runs without control,
        // so a bicycle that is not being driven is still held to its limit.
        LimitSpeed();
        UpdateWheelVisuals(dt);
        // Grows with speed and acts along the body's own down: at 10 m/s a downforce of 100
        // presses with 1000.
        rigid.AddForce(-Transform.Up * downforce * rigid.Velocity.Length());
        if (chassis != null && !IsPlayingBack())
            LeanChassis(dt);
        velocityDir = Transform.InverseTransformDirection(rigid.Velocity);
    }

    /// <summary>Inputs become torques and forces (only while controllable).</summary>
    void Ride(float dt)
    {
        var body = rigid!;
        var front = frontWheelCollider;
        var rear = rearWheelCollider;
        var forward = Transform.Forward;

        // In reverse the brake input takes the place of the motor and drives the rear wheel
        // backwards.
        if (currentSpeed <= speedLimit && rear != null)
            rear.MotorTorque = engineTorque * (reversing ? -brakeInput : motorInput);

        // Steering narrows with speed. At top speed the fraction is 1/3, so a 30 degree maximum
        // becomes 25; the full halving to 15 would need three times the top speed.
        float fraction = topSpeed > 0f ? Mathf.Clamp01(currentSpeed / (topSpeed * 3f)) : 0f;
        currentSteerAngle = Mathf.Lerp(maxSteerAngle, maxSteerAngle * 0.5f, fraction);
        if (front != null)
            front.SteerAngle = Math.Clamp(currentSteerAngle * steerInput, -maxSteerAngle, maxSteerAngle);

        if (!reversing && brakeInput > 0f)
        {
            // Any brake input applies the whole brakeForce; only the wheel torque below scales
            // with the input.
            body.AddForce(-forward * brakeForce);
            if (rear != null)
            {
                rear.BrakeTorque = brakeInput * brakeTorque;
                // Cancels the motor torque set earlier in this step, so the rear wheel does not
                // drive against its own brake.
                rear.MotorTorque = 0f;
            }
        }
        else
        {
            if (front != null)
                front.BrakeTorque = 0f;
            if (rear != null)
                rear.BrakeTorque = 0f;
        }
        // Coasting drag: with no input and above 1 m/s, a constant 250 pushes against the rolling
        // direction.
        if (motorInput == 0f && brakeInput == 0f && body.Velocity.Length() > 1f)
            body.AddForce(velocityDir.Z < 0.01f ? forward * 250f : -forward * 250f);
        brakelightGroup?.SetActive(motorInput < 0f);

        HelpSteering();

        if (rear != null)
        {
            var sideways = rear.SidewaysFriction;
            sideways.Stiffness = traction + 1f;
            rear.SidewaysFriction = sideways;
        }

        // Brake held with no forward motion left means reverse. The flag changes the rear torque
        // from the next step on, and releasing the brake ends it at once.
        if (brakeInput > 0f && velocityDir.Z <= 0.01f)
        {
            reversing = true;
            speedLimit = 10f;
        }
        else
        {
            reversing = false;
            speedLimit = topSpeed;
        }

        if (currentSpeed < speedLimit && motorInput > 0f)
            body.AddForce(forward * boost);

        // Nitro comes after speedLimit is chosen, so a raised topSpeed lifts the limit one step
        // later.
        if (enableSlipstream)
            Slipstream();
        if (enableNitro)
            RunNitro(dt);
    }

    /// <summary>A share of each small heading change is carried into the velocity, so the bicycle goes where it points.</summary>
    void HelpSteering()
    {
        if (frontWheelCollider == null || rearWheelCollider == null ||
            !frontWheelCollider.IsGrounded || !rearWheelCollider.IsGrounded)
            return;
        float yaw = Transform.EulerAngles.Y;
        float change = yaw - currentRotation;
        // A 2 degree change with a helper of 0.5 turns the velocity by 1 degree. Changes of 10 or
        // more are ignored, which covers both the jump from 359 to 1 and a large turn made in the
        // air, since currentRotation stands still while a wheel is off the ground.
        if (MathF.Abs(change) < 10f)
        {
            var turn = VectorMath.AngleAxis(change * steerHelper, Vector3.UnitY);
            rigid!.Velocity = turn * rigid.Velocity;
        }
        currentRotation = yaw;
    }

    void LimitSpeed()
    {
        if (currentSpeed <= speedLimit)
            return;
        var v = rigid!.Velocity;
        float length = v.Length();
        // Keeps the direction and cuts the length: a limit of 150 mph is about 67 m/s. The length
        // is checked because currentSpeed may be older than this velocity, which could be near
        // zero by now.
        if (length > 1e-6f)
            rigid.Velocity = v / length * (speedLimit / SpeedFactor);
        if (rearWheelCollider != null)
            rearWheelCollider.MotorTorque = 0f;
    }

    void LeanChassis(float dt)
    {
        var body = rigid!;
        float d = velocityDir.Z > 0f ? -1f : 1f;
        float w = Vector3.Dot(body.AngularVelocity, Transform.Up);
        // Rolling forward with a yaw rate of 0.5 aims at -30 degrees; with a dt of 0.02 the blend
        // covers 5% of the way, so a lean of 0 becomes -1.5. The cap applies to the blended lean,
        // not to the target.
        lean = Math.Clamp(Mathf.Lerp(lean, d * w * leanAmount, dt * leanDamping), -maxLeanAngle, maxLeanAngle);
        var c = chassis!.Transform;
        c.LocalRotation = VectorMath.Euler(0f, c.LocalEulerAngles.Y, lean);
        // The roll lock holds the body upright; only a roll that crept in is written back (a
        // transform write moves the body, which is not free).
        var e = Transform.EulerAngles;
        if (MathF.Min(e.Z, 360f - e.Z) > 0.01f)
            Transform.EulerAngles = new Vector3(e.X, e.Y, 0f);
        var s = Transform.LocalScale;
        ApplyCenterOfMass(new Vector3(centerOfMass.X * s.X, centerOfMass.Y * s.Y, centerOfMass.Z * s.Z));
    }

    void ApplyCenterOfMass(Vector3 value)
    {
        if (rigid == null || value == appliedCenterOfMass)
            return;
        appliedCenterOfMass = value;
        rigid.CenterOfMass = value;
    }

    /// <summary>A replay or ghost playback owns the pose; the lean then stays as it was.</summary>
    static bool IsPlayingBack() => RaceManager.instance is { } race && race._raceState == RaceManager.RaceState.Replay;

    /// <summary>Spins the visible wheels with their colliders and turns the front one and the bars with the steering.</summary>
    void UpdateWheelVisuals(float dt)
    {
        var front = frontWheelCollider;
        // The bars carry the rider's hands and stay in step; the wheels are only looked at.
        if (Engine.Unseen)
        {
            TurnHandlebars(front);
            return;
        }
        for (int i = 0; i < wheelcolliderList.Count && i < wheeltransformList.Count; i++)
        {
            var collider = wheelcolliderList[i];
            var visual = wheeltransformList[i];
            if (collider == null || visual == null)
                continue;
            // Revolutions per minute become degrees for this dt: 60 rpm over 0.02 s is 7.2
            // degrees.
            visual.Rotate(collider.Rpm / 60f * 360f * dt, 0f, 0f);
        }
        if (front == null)
            return;
        if (frontWheelTransform != null)
        {
            var e = frontWheelTransform.LocalEulerAngles;
            // The spin in X is kept and only Y is set, less the wheel's Z: steering 20 with Z at 0
            // gives 20, with Z at 180 gives -160.
            frontWheelTransform.LocalEulerAngles = new Vector3(e.X, front.SteerAngle - e.Z, e.Z);
        }
        TurnHandlebars(front);
    }

    void TurnHandlebars(WheelCollider? front)
    {
        // Sets a world rotation: that of the front collider, turned by the steering angle about
        // its own up axis.
        if (handlebars != null && front != null)
            handlebars.Transform.Rotation = front.Transform.Rotation * VectorMath.AngleAxis(front.SteerAngle, Vector3.UnitY);
    }

    // ---- What the crank and the rider read ----

    float IMotorbikeDrive.MotorInput => motorInput;

    float IMotorbikeDrive.CurrentSpeed => currentSpeed;

    Vector3 IMotorbikeDrive.CenterOfMass
    {
        get => centerOfMass;
        // Only stores the value. LeanChassis hands it to the body, so it has no effect without a
        // chassis or while a replay plays.
        set => centerOfMass = value;
    }

    void IMotorbikeDrive.SetDriveInputs(float motor, float brake, float steer, bool nitro)
    {
        motorInput = motor;
        brakeInput = brake;
        steerInput = steer;
        usingNitro = nitro;
    }

    float IRiddenMotorbike.SteerInput => steerInput;

    float IRiddenMotorbike.MotorInput => motorInput;

    bool IRiddenMotorbike.Reversing => reversing;

    float IRiddenMotorbike.CurrentSpeed => currentSpeed;

    /// <summary>
    /// Null until OnStart has run, and afterwards if the object has no rigid body.
    /// </summary>
    RigidBody? IRiddenMotorbike.Body => rigid;
}
