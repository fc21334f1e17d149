using System.Collections;

/// <summary>
/// On the bicycle's crank: turns the crank and pedals with the speed while the rider pedals,
/// lets them run down on the pedal energy while coasting, sways the centre of mass and the
/// rider with the crank, and runs the six stunts as staged impulse sequences.
/// </summary>
public sealed class Pedal_Control : Component
{
    public SceneObject? pedalLeft;
    public SceneObject? pedalRight;

    /// <summary>The centre-of-mass marker this component sways and the flips lower.</summary>
    public Transform? CoM;

    /// <summary>The rider's body root, swayed with the crank and the steering.</summary>
    public Transform? veloMan;

    /// <summary>The object whose rigid body takes the stunt impulses (the bicycle).</summary>
    public Transform? stuntBike;

    /// <summary>Maximum pedal energy.</summary>
    public float energyQuota = 1f;

    internal controlHub? outsideControls;
    internal Bicycle_Code? linkToBike;
    internal IBikerLogic? linkToRider;
    internal float energy;

    /// <summary>A protected stunt runs: the bicycle's crash test is off.</summary>
    public bool stuntIsOn;

    /// <summary>A flip runs (an overlapping protection window must not end it).</summary>
    internal bool inStunt;
    internal Vector3 temp;

    protected override void OnStart()
    {
        outsideControls = SceneObject.FindFirst<controlHub>();
        linkToBike = SceneObject.FindFirst<Bicycle_Code>();
        linkToRider = SceneObject.FindFirst<IBikerLogic>();
    }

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

    protected override void OnPhysicsStep()
    {
        if (outsideControls == null || linkToBike == null)
            return;
        float s = linkToBike.bikeSpeed;
        if (outsideControls.Vertical > 0f)
        {
            Turn(Transform, s * 0.25f);
            Turn(pedalRight?.Transform, s * 0.25f);
            Turn(pedalLeft?.Transform, -s * 0.25f);
            if (energy < energyQuota)
                energy += 0.05f;
            if (CoM != null)
            {
                float mx = CoM.LocalPosition.X;
                if (MathF.Abs(mx) < 0.1f && veloMan != null)
                {
                    var e = veloMan.LocalEulerAngles;
                    veloMan.LocalEulerAngles = e with { Z = mx * 200f };
                }
                CoM.LocalPosition = CoM.LocalPosition with { X = MathF.Abs(Transform.LocalRotation.X) / 25f - 0.02f };
            }
        }
        else if (energy > 0f)
        {
            float d = energyQuota - energy;
            Turn(Transform, (s - d) * 0.25f);
            Turn(pedalRight?.Transform, (d - s) * -0.25f);
            Turn(pedalLeft?.Transform, (d - s) * 0.25f);
            energy -= 0.03f;
        }
        if (veloMan != null)
        {
            var e = veloMan.LocalEulerAngles;
            veloMan.LocalEulerAngles = e with { X = outsideControls.Horizontal / 10f };
        }
    }

    static void Turn(Transform? t, float degrees)
    {
        if (t != null && degrees != 0f)
            t.Rotate(Vector3.UnitX, degrees, false);
    }

    RigidBody? Body => stuntBike?.SceneObject.GetComponent<RigidBody>();

    Vector3 Right => Transform.Right;

    void Force(Vector3 f) => Body?.AddForce(f, ForceMode.Force);

    void Torque(Vector3 t) => Body?.AddTorque(t, ForceMode.Force);

    void RelativeForce(Vector3 f) => Body?.AddRelativeForce(f, ForceMode.Force);

    void RelativeTorque(Vector3 t) => Body?.AddRelativeTorque(t, ForceMode.Force);

    void LowerMarker()
    {
        if (CoM != null)
            CoM.LocalPosition = CoM.LocalPosition with { Y = 0f };
    }

    public IEnumerator StuntBunnyHope()
    {
        linkToRider?.PlayA("bannyhope");
        Force(Vector3.UnitY * 40000f);
        yield return Wait.Seconds(0.1f);
        Torque(Right * -14000f);
        yield return Wait.Seconds(0.2f);
        Torque(Right * 20000f);
    }

    public IEnumerator StuntBunnyShiftRight()
    {
        linkToRider?.PlayA("bannyhope");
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
        linkToRider?.PlayA("backflip360");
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
        linkToRider?.PlayA("rightflip180");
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
    public void StuntManual() => linkToRider?.PlayA("manual");
}
