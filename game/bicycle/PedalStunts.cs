using System.Collections;

/// <summary>
/// What the three crank components share: the pedal energy and crank turning, the sway of the
/// centre of mass and the rider, and the six stunts started by key codes as staged impulse
/// sequences on the bicycle's body. Each version says what it is wired to.
/// </summary>
public abstract class PedalStunts : Component
{
    public SceneObject? pedalLeft;
    public SceneObject? pedalRight;

    /// <summary>The rider's body root, swayed with the crank and the steering.</summary>
    public Transform? veloMan;

    /// <summary>The object whose rigid body takes the stunt impulses (the bicycle).</summary>
    public Transform? stuntBike;

    /// <summary>A protected stunt runs: the body's crash test is off.</summary>
    public bool stuntIsOn;

    /// <summary>A flip runs (an overlapping protection window must not end it).</summary>
    public bool inStunt;

    internal float energy;
    internal Vector3 temp;

    /// <summary>The rider component that plays the stunt animations, if any.</summary>
    protected abstract IBikerLogic? Rider { get; }

    /// <summary>Height 0 for the centre-of-mass marker (the flips).</summary>
    protected abstract void LowerMarker();

    /// <summary>Sideways position of the centre of mass that the crank sways.</summary>
    protected abstract float MarkerX { get; set; }

    // The crank versions that sway a centre-of-mass marker object share these.
    protected static float MarkerXOf(Transform? marker) => marker?.LocalPosition.X ?? 0f;

    protected static void SetMarkerX(Transform? marker, float x)
    {
        if (marker != null)
            marker.LocalPosition = marker.LocalPosition with { X = x };
    }

    protected static void LowerMarker(Transform? marker)
    {
        if (marker != null)
            marker.LocalPosition = marker.LocalPosition with { Y = 0f };
    }

    /// <summary>Whether the player's stunt keys reach this crank (not when the computer rides the bicycle).</summary>
    protected virtual bool ReadsStuntKeys => true;

    /// <summary>Stunts started since the component was made (by key or call), for tests and the run summary.</summary>
    internal int stuntsStarted;

    // Key presses, read once per frame (a press is one frame long however many physics steps it
    // spans): a held key starts its stunt once.
    protected override void OnFrame()
    {
        if (!ReadsStuntKeys)
            return;
        if (Input.GetKeyDown(KeyCode.Space))
            Begin(StuntBunnyHope());
        if (Input.GetKeyDown(KeyCode.N))
            Begin(StuntBackFlip360());
        if (Input.GetKeyDown(KeyCode.M))
            Begin(StuntTurnLeft180());
        if (Input.GetKeyDown(KeyCode.B))
            Begin(StuntBunnyShiftRight());
        if (Input.GetKeyDown(KeyCode.Slash))
            Begin(StuntHoldForOneSecond());
        if (Input.GetKeyDown(KeyCode.Alpha2))
        {
            stuntsStarted++;
            StuntManual();
        }
    }

    void Begin(IEnumerator stunt)
    {
        stuntsStarted++;
        StartRoutine(stunt);
    }

    /// <summary>
    /// One physics step of crank turning and sway: s is the speed (km/h), quota the energy cap,
    /// up / down the energy gained pedalling / lost coasting.
    /// </summary>
    protected void TurnCrank(bool pedalling, float s, float quota, float up, float down, float horizontal)
    {
        if (pedalling)
        {
            Turn(Transform, s * 0.25f);
            Turn(pedalRight?.Transform, s * 0.25f);
            Turn(pedalLeft?.Transform, -s * 0.25f);
            if (energy < quota)
                energy += up;
            float mx = MarkerX;
            if (MathF.Abs(mx) < 0.1f && veloMan != null)
                veloMan.LocalEulerAngles = veloMan.LocalEulerAngles with { Z = mx * 200f };
            MarkerX = MathF.Abs(Transform.LocalRotation.X) / 25f - 0.02f;
        }
        else if (energy > 0f)
        {
            float d = quota - energy;
            Turn(Transform, (s - d) * 0.25f);
            Turn(pedalRight?.Transform, (d - s) * -0.25f);
            Turn(pedalLeft?.Transform, (d - s) * 0.25f);
            energy -= down;
        }
        if (veloMan != null)
            veloMan.LocalEulerAngles = veloMan.LocalEulerAngles with { X = horizontal / 10f };
    }

    static void Turn(Transform? t, float degrees)
    {
        if (t != null && degrees != 0f)
            t.Rotate(Vector3.UnitX, degrees, false);
    }

    RigidBody? Body => stuntBike?.SceneObject.GetComponent<RigidBody>();

    // The crank axle, in world space.
    Vector3 Right => Transform.Right;

    void Force(Vector3 f) => Body?.AddForce(f, ForceMode.Force);

    void Torque(Vector3 t)
    {
        var b = Body;
        if (b != null)
            AddTorqueHeldBack(b, t);
    }

    void RelativeTorque(Vector3 t)
    {
        var b = Body;
        if (b != null)
            AddTorqueHeldBack(b, b.Rotation * t);
    }

    /// <summary>
    /// Adds a torque for one step, held back by the body's maximum angular velocity before it
    /// turns the body at all. (The physics layer caps the spin only after its first sub-step, so
    /// a 2,500,000 N·m flip torque would otherwise swing the bicycle through 140° in one sub-step
    /// and bury it in the ground.) Torques added before the same step count together: two flips
    /// started close together, or stages of two stunts falling due in one frame, do not stack
    /// past the cap.
    /// </summary>
    internal static void AddTorqueHeldBack(RigidBody b, Vector3 torque)
    {
        var q = b.Rotation * b.InertiaTensorRotation;
        var local = Quaternion.Inverse(q) * torque;
        var inertia = b.InertiaTensor;
        if (inertia.X <= 0f || inertia.Y <= 0f || inertia.Z <= 0f)
        {
            b.AddTorque(torque, ForceMode.Force);
            return;
        }
        var dw = q * (new Vector3(local.X / inertia.X, local.Y / inertia.Y, local.Z / inertia.Z) * Time.FixedDeltaTime);
        var w0 = PendingSpin(b);
        var w1 = w0 + dw;
        float max = b.MaxAngularVelocity;
        if (!float.IsFinite(w1.X + w1.Y + w1.Z))
            return;
        if (w1.Length() <= max)
        {
            b.AddTorque(torque, ForceMode.Force);
        }
        else
        {
            w1 = Vector3.Normalize(w1) * max;
            b.AddTorque(w1 - w0, ForceMode.VelocityChange);
        }
        pending[b] = (Time.StepCount, w1);
    }

    // Spin each body will have at its next step from the torques already added for it.
    static readonly Dictionary<RigidBody, (long step, Vector3 spin)> pending = new();

    static Vector3 PendingSpin(RigidBody b)
    {
        if (pending.TryGetValue(b, out var p) && p.step == Time.StepCount)
            return p.spin;
        if (pending.Count > 32)
        {
            foreach (var key in pending.Keys.ToArray())
                if (!key.Exists() || pending[key].step != Time.StepCount)
                    pending.Remove(key);
        }
        return b.AngularVelocity;
    }

    /// <summary>
    /// A hop is a push off the ground, so its upward push needs a wheel on it. (Pushed in the
    /// air too, a hop pressed four times a second would lift the bicycle over any track.) The
    /// flips and the half turn still run in the air.
    /// </summary>
    internal bool WheelOnGround()
    {
        if (stuntBike == null)
            return false;
        foreach (var wheel in stuntBike.SceneObject.GetComponentsInChildren<WheelCollider>())
            if (wheel.IsGrounded)
                return true;
        return false;
    }

    void HopPush(float force)
    {
        if (WheelOnGround())
            Force(Vector3.UnitY * force);
    }

    // The side hop's sideways shove along the body's own right axis: on a bicycle rolled far
    // over that axis points up, so in the air only its level part acts.
    void HopShove(Vector3 localForce)
    {
        var b = Body;
        if (b == null)
            return;
        var f = b.Rotation * localForce;
        if (f.Y > 0f && !WheelOnGround())
            f.Y = 0f;
        b.AddForce(f, ForceMode.Force);
    }

    public IEnumerator StuntBunnyHope()
    {
        Rider?.PlayA("bannyhope");
        HopPush(40000f);
        yield return Wait.Seconds(0.1f);
        Torque(Right * -14000f);
        yield return Wait.Seconds(0.2f);
        Torque(Right * 20000f);
    }

    public IEnumerator StuntBunnyShiftRight()
    {
        Rider?.PlayA("bannyhope");
        HopPush(45000f);
        yield return Wait.Seconds(0.1f);
        RelativeTorque(Vector3.UnitX * -4000f);
        yield return Wait.Seconds(0.1f);
        RelativeTorque(Vector3.UnitY * 1000f);
        yield return Wait.Seconds(0.1f);
        HopShove(Vector3.UnitX * 24000f);
        yield return Wait.Seconds(0.2f);
        RelativeTorque(Vector3.UnitY * -3000f);
    }

    public IEnumerator StuntBackFlip360()
    {
        Rider?.PlayA("backflip360");
        stuntIsOn = true;
        inStunt = true;
        LowerMarker();
        Torque(Right * -2500000f);
        yield return Wait.Seconds(0.1f);
        for (int stage = 1; stage <= 9; stage++)
        {
            Torque(Right * -2500000f);
            yield return Wait.Seconds(0.1f);
        }
        Torque(Right * -2500000f);
        yield return Wait.Seconds(0.7f);
        stuntIsOn = false;
        inStunt = false;
    }

    public IEnumerator StuntTurnLeft180()
    {
        Rider?.PlayA("rightflip180");
        stuntIsOn = true;
        inStunt = true;
        LowerMarker();
        RelativeTorque(Vector3.UnitY * 10000f);
        yield return Wait.Seconds(0.1f);
        for (int stage = 1; stage <= 4; stage++)
        {
            RelativeTorque(Vector3.UnitY * 10000f);
            yield return Wait.Seconds(0.1f);
        }
        RelativeTorque(Vector3.UnitY * 10000f);
        yield return Wait.Seconds(0.7f);
        stuntIsOn = false;
        inStunt = false;
    }

    public IEnumerator StuntHoldForOneSecond()
    {
        stuntIsOn = true;
        yield return Wait.Seconds(0.5f);
        if (!inStunt)
            stuntIsOn = false;
    }

    /// <summary>The wheelie itself comes from the body's manual step (the same key sets the pedal axis to 1).</summary>
    public void StuntManual() => Rider?.PlayA("manual");
}
