using Crankset.Game.Tests.Flow;
using Mivo;

namespace Crankset.Game.Tests.Bicycle;

/// <summary>
/// A rival's bicycle from its real template on the test-ride straight, settled on its wheels,
/// with its computer driver switched off so a test writes the drive's inputs itself.
/// </summary>
internal sealed class RivalRig
{
    public readonly SceneObject bike;
    public readonly Motorbike_Controller drive;
    public readonly RigidBody body;

    RivalRig(SceneObject b)
    {
        bike = b;
        drive = b.GetComponent<Motorbike_Controller>()!;
        body = b.GetComponent<RigidBody>()!;
    }

    /// <summary>The park with a rival bicycle; configure runs before the drive starts (the defaults of a new drive unless it says otherwise).</summary>
    public static RivalRig InPark(Action<Motorbike_Controller>? configure = null, bool newDriveDefaults = true)
    {
        Engine.Reset();
        GameRandom.SetSeed(12345);
        FreshState.Reset();
        TestRideScene.BuildParkOnly();
        OpponentBmxBuilder.Register();
        var template = Resources.LoadTemplate(OpponentBmxBuilder.Folder + OpponentBmxBuilder.Rivals[0].Name)!;
        var b = SceneObject.Instantiate(template, TestRideScene.Spawn + new Vector3(0f, 0.4f, 0f), Quaternion.Identity);
        b.GetComponent<OpponentControl>()!.Enabled = false;
        var rig = new RivalRig(b);
        var d = rig.drive;
        if (newDriveDefaults)
        {
            d._speedUnit = Motorbike_Controller.SpeedUnit.KPH;
            d.topSpeed = 150f;
            d.maxSteerAngle = 30f;
            d.steerHelper = 0.5f;
            d.enableNitro = false;
            d.enableSlipstream = false;
        }
        d.controllable = true;
        configure?.Invoke(d);
        Engine.RunSeconds(1.5f);
        return rig;
    }

    /// <summary>Runs frames until exactly one more physics step has been taken.</summary>
    public static void OneStep()
    {
        long step = Time.StepCount;
        while (Time.StepCount == step)
            Engine.Frame(1f / 60f);
    }

    /// <summary>Sets the bicycle moving along its heading at kmh, the drive's speed figure to match.</summary>
    public void MoveAt(float kmh)
    {
        body.Velocity = bike.Transform.Forward * (kmh / 3.6f);
        drive.currentSpeed = kmh;
    }

    public void Inputs(float motor, float brake, float steer = 0f)
    {
        drive.motorInput = motor;
        drive.brakeInput = brake;
        drive.steerInput = steer;
    }
}
