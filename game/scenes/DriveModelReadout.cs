/*
 * Shows one bike's state in two ways: OnFrame rewrites an on-screen text, and OnCreate registers a
 * delegate that builds a snapshot on demand, both reading the bike field assigned from outside.
 */
using System.Globalization;

/// <summary>The drive model's speed, gear and revs, rewritten each frame.</summary>
public sealed class DriveModelReadout : Component
{
    public BikeController? bike;
    Text? label;

    protected override void OnCreate() => RunReport.Register("driveModel", () => bike == null ? null : new
    {
        speedKmh = MathF.Round(bike.CurrentSpeed / 2.23693629f * 3.6f, 2),
        gear = bike.m_GearNum,
        revs = MathF.Round(bike.Revs, 3),
        position = new[] { bike.Transform.Position.X, bike.Transform.Position.Y, bike.Transform.Position.Z },
        roll = MathF.Round(bike.Transform.EulerAngles.Z, 1),
        yaw = MathF.Round(bike.Transform.EulerAngles.Y, 1),
    });

    protected override void OnStart() => label = SceneObject.GetComponentInChildren<Text>();

    protected override void OnFrame()
    {
        if (bike == null || label == null)
            return;
        // Dividing by 2.23693629 and multiplying by 3.6 turns mph into km/h, so 22.37 shows as 36;
        // gear 0 shows as 1.
        label.Value = string.Format(CultureInfo.InvariantCulture, "{0:0} 公里/时   {1} 挡   转速 {2:0}%",
            bike.CurrentSpeed / 2.23693629f * 3.6f, bike.m_GearNum + 1, bike.Revs * 100f);
    }
}
