using System.Globalization;

namespace Crankset.Bench.Bikes;

/// <summary>
/// <c>bikes</c>: measures every bicycle model's ride figures on the flat (top speed, 0-25 km/h,
/// stop from 30 km/h, turn radius at 15 km/h) and prints them next to the figures the menu ships
/// and the stat bars drawn from them.
/// </summary>
public static class BikeBench
{
    public static int Run()
    {
        Log.EchoToConsole = false;
        Console.WriteLine("bicycle | measured | shipped | bars speed/accel/handling/braking");
        foreach (var model in BicycleModels.All)
        {
            var f = RideFigures.Measure(model);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "{0} ({1}) | {2} | top {3:0.0}, 0-25 {4:0.00}, stop {5:0.00}, turn {6:0.00} | {7:0.00}/{8:0.00}/{9:0.00}/{10:0.00}",
                model.name, model.geometry.resourceName, f, model.topSpeed, model.zeroTo25, model.stopFrom30, model.turnRadius15,
                model.SpeedBar, model.AccelerationBar, model.HandlingBar, model.BrakingBar));
        }
        return 0;
    }
}
