using Crankset.Game.Tests.Flow;

namespace Crankset.Game.Tests.Bicycle;

/// <summary>The test-ride park with the BMX on it, driven through the input layer like a player would.</summary>
internal sealed class BikeRig
{
    public readonly Bicycle_Code bike;
    public readonly controlHub hub;
    public readonly RigidBody body;
    public readonly Pedal_Control pedals;

    BikeRig(Bicycle_Code b)
    {
        bike = b;
        hub = b.GetComponent<controlHub>()!;
        body = b.GetComponent<RigidBody>()!;
        pedals = b.GetComponentInChildren<Pedal_Control>()!;
    }

    /// <summary>The park and a BMX at position (default: the start of the straight), settled on its wheels.</summary>
    public static BikeRig InPark(Vector3? position = null, float yaw = 0f, bool settle = true)
    {
        FreshState.Reset();
        TestRideScene.BuildParkOnly();
        var b = TestRideScene.SpawnBike(position ?? TestRideScene.Spawn, VectorMath.Euler(0f, yaw, 0f));
        var rig = new BikeRig(b);
        if (settle)
            Engine.RunSeconds(1.5f);
        return rig;
    }

    public float Speed => bike.bikeSpeed;

    public bool Crashed => bike.crashed;

    public bool BothWheelsOff => bike.IsFrontWheelInAir && !bike.coll_rearWheel!.IsGrounded;

    public void Pedal(float axis) => Input.SetAxis("Vertical", axis);

    public void Steer(float axis) => Input.SetAxis("Horizontal", axis);

    public void Key(KeyCode key, bool held) => Input.SetKey(key, held);

    /// <summary>Pedals (full, then easing off) until the speed is about kmh; false if it never got there.</summary>
    public bool RideUpTo(float kmh, float maxSeconds = 20f)
    {
        Pedal(1f);
        for (int i = 0; i < maxSeconds * 60 && Speed < kmh; i++)
            Engine.Frame(1f / 60f);
        return Speed >= kmh;
    }

    /// <summary>Holds about kmh by pedalling in proportion to the shortfall, for seconds.</summary>
    public void Cruise(float kmh, float seconds, Action? eachFrame = null)
    {
        int frames = (int)(seconds * 60);
        for (int i = 0; i < frames; i++)
        {
            float err = kmh - Speed;
            Pedal(Math.Clamp(0.45f + err * 0.15f, 0.05f, 1f));
            Engine.Frame(1f / 60f);
            eachFrame?.Invoke();
        }
    }

    /// <summary>Runs frames while watching: returns true as soon as the condition holds.</summary>
    public static bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        for (int i = 0; i < maxSeconds * 60; i++)
        {
            Engine.Frame(1f / 60f);
            if (condition())
                return true;
        }
        return false;
    }
}
