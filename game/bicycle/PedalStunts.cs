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

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(KeyCode.Space))
            StartRoutine(StuntBunnyHope());
        if (Input.GetKeyDown(KeyCode.N))
            StartRoutine(StuntBackFlip360());
        if (Input.GetKeyDown(KeyCode.M))
            StartRoutine(StuntTurnLeft180());
        if (Input.GetKeyDown(KeyCode.B))
            StartRoutine(StuntBunnyShiftRight());
        if (Input.GetKeyDown(KeyCode.Slash))
            StartRoutine(StuntHoldForOneSecond());
        if (Input.GetKeyDown(KeyCode.Alpha2))
            StuntManual();
    }

    /// <summary>
    /// One physics step of crank turning and sway: s is the speed (km/h), quota the energy cap,
    /// up / down the energy gained pedalling / lost coasting; markerX reads and writes the
    /// sideways position of the centre of mass.
    /// </summary>
    protected void TurnCrank(bool pedalling, float s, float quota, float up, float down, float horizontal, Func<float> getMarkerX, Action<float> setMarkerX)
    {
        if (pedalling)
        {
            Turn(Transform, s * 0.25f);
            Turn(pedalRight?.Transform, s * 0.25f);
            Turn(pedalLeft?.Transform, -s * 0.25f);
            if (energy < quota)
                energy += up;
            float mx = getMarkerX();
            if (MathF.Abs(mx) < 0.1f && veloMan != null)
                veloMan.LocalEulerAngles = veloMan.LocalEulerAngles with { Z = mx * 200f };
            setMarkerX(MathF.Abs(Transform.LocalRotation.X) / 25f - 0.02f);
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

    void Torque(Vector3 t) => Body?.AddTorque(t, ForceMode.Force);

    void RelativeForce(Vector3 f) => Body?.AddRelativeForce(f, ForceMode.Force);

    void RelativeTorque(Vector3 t) => Body?.AddRelativeTorque(t, ForceMode.Force);

    public IEnumerator StuntBunnyHope()
    {
        Rider?.PlayA("bannyhope");
        Force(Vector3.UnitY * 40000f);
        yield return Wait.Seconds(0.1f);
        Torque(Right * -14000f);
        yield return Wait.Seconds(0.2f);
        Torque(Right * 20000f);
    }

    public IEnumerator StuntBunnyShiftRight()
    {
        Rider?.PlayA("bannyhope");
        Force(Vector3.UnitY * 45000f);
        yield return Wait.Seconds(0.1f);
        RelativeTorque(Vector3.UnitX * -4000f);
        yield return Wait.Seconds(0.1f);
        RelativeTorque(Vector3.UnitY * 1000f);
        yield return Wait.Seconds(0.1f);
        RelativeForce(Vector3.UnitX * 24000f);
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
