using System.Globalization;

/// <summary>
/// Measures a bicycle model on the test-ride park's flat straight, ridden through the input
/// layer as a player would: top speed pedalling flat out, the time from standing to 25 km/h,
/// the distance to stop from 30 km/h on both brakes, and the radius it turns at 15 km/h with
/// full steering. The menu's stat bars are drawn from these figures (the bicycles bench prints
/// them; a test checks the shipped ones still hold).
/// </summary>
internal static class RideFigures
{
    const float Dt = 1f / 60f;

    public sealed record Figures(float TopSpeed, float ZeroTo25, float StopFrom30, float TurnRadius15)
    {
        public override string ToString() => string.Format(CultureInfo.InvariantCulture,
            "top {0:0.0} km/h, 0-25 {1:0.00} s, stop from 30 {2:0.00} m, turn radius at 15 {3:0.00} m", TopSpeed, ZeroTo25, StopFrom30, TurnRadius15);
    }

    public static Figures Measure(BicycleModels.Model model) =>
        new(TopSpeed(model), ZeroTo25(model), StopFrom30(model), TurnRadius(model));

    /// <summary>A fresh park with the model standing at the start of the straight, settled on its wheels.</summary>
    static Bicycle_Code Spawn(BicycleModels.Model model)
    {
        Engine.Reset();
        Input.ResetSoftware();
        TestRideScene.BuildParkOnly();
        BmxBuilder.Register();
        var template = Resources.LoadTemplate("PlayerVehicles/" + model.geometry.resourceName)!;
        var o = SceneObject.Instantiate(template, TestRideScene.Spawn + new Vector3(0f, model.geometry.wheelRadius - BmxBuilder.WheelRadius, 0f), Quaternion.Identity);
        var bike = o.GetComponent<Bicycle_Code>()!;
        bike.isControllable = true;
        Engine.RunSeconds(1.5f);
        return bike;
    }

    static void Run(float seconds)
    {
        for (int i = 0; i < seconds * 60; i++)
            Engine.Frame(Dt);
    }

    static float TopSpeed(BicycleModels.Model model)
    {
        var bike = Spawn(model);
        Input.SetAxis("Vertical", 1f);
        float top = 0f;
        for (int i = 0; i < 28 * 60; i++)
        {
            Engine.Frame(Dt);
            top = MathF.Max(top, bike.bikeSpeed);
        }
        return top;
    }

    static float ZeroTo25(BicycleModels.Model model)
    {
        var bike = Spawn(model);
        Input.SetAxis("Vertical", 1f);
        for (int i = 0; i < 30 * 60; i++)
        {
            Engine.Frame(Dt);
            if (bike.bikeSpeed >= 25f)
                return (i + 1) * Dt;
        }
        return float.PositiveInfinity;
    }

    static float StopFrom30(BicycleModels.Model model)
    {
        var bike = Spawn(model);
        Input.SetAxis("Vertical", 1f);
        for (int i = 0; i < 30 * 60 && bike.bikeSpeed < 30f; i++)
            Engine.Frame(Dt);
        var from = bike.Transform.Position;
        Input.SetAxis("Vertical", -1f);
        Input.SetKey(KeyCode.X, true);
        for (int i = 0; i < 20 * 60 && bike.bikeSpeed > 0.5f; i++)
            Engine.Frame(Dt);
        var d = bike.Transform.Position - from;
        return new Vector2(d.X, d.Z).Length();
    }

    static float TurnRadius(BicycleModels.Model model)
    {
        var bike = Spawn(model);
        // Hold 15 km/h by pedalling in proportion to the shortfall.
        void Hold()
        {
            float err = 15f - bike.bikeSpeed;
            Input.SetAxis("Vertical", Math.Clamp(0.45f + err * 0.15f, 0.05f, 1f));
            Engine.Frame(Dt);
        }
        for (int i = 0; i < 12 * 60 && bike.bikeSpeed < 15f; i++)
            Hold();
        Input.SetAxis("Horizontal", 1f);
        for (int i = 0; i < 3 * 60; i++)
            Hold();
        // Radius from distance travelled over heading turned, over four seconds of steady turning.
        float yaw0 = bike.Transform.EulerAngles.Y;
        float turned = 0f, travelled = 0f;
        var last = bike.Transform.Position;
        float lastYaw = yaw0;
        for (int i = 0; i < 4 * 60; i++)
        {
            Hold();
            var p = bike.Transform.Position;
            travelled += new Vector2(p.X - last.X, p.Z - last.Z).Length();
            last = p;
            float yaw = bike.Transform.EulerAngles.Y;
            turned += MathF.Abs(Mathf.DeltaAngle(lastYaw, yaw));
            lastYaw = yaw;
        }
        Run(0f);
        return turned > 1f ? travelled / (turned * Mathf.Deg2Rad) : float.PositiveInfinity;
    }
}
