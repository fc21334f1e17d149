/*
 * Rides the BMX in the test park and checks that its pedalling loop and skid sound follow speed
 * and braking, and that hitting an obstacle logs the impact.
 */
namespace Crankset.Game.Tests.Bicycle;

public sealed class BikeSoundTests : EngineTest
{
    [Fact]
    public void Pedalling_loop_follows_the_speed_and_a_full_front_brake_skids()
    {
        var rig = BikeRig.InPark();
        var sound = rig.bike.GetComponent<Bike_Sound>()!;
        var pedalling = sound.pedalSource!;
        Assert.True(rig.RideUpTo(27f));
        // At 0.05 a frame, 30 frames cover a pitch change of 1.5, the whole way to 27 / 18.
        Frames(30);
        Assert.True(pedalling.IsPlaying);
        Assert.True(pedalling.Loop);
        // 27 km/h over 18 km/h per unit of pitch, eased at most 0.05 a frame.
        Assert.Equal(rig.Speed / 18f, pedalling.Pitch, 1);
        Assert.Equal(0.5f, pedalling.Volume, 2);

        rig.Pedal(-1f);
        Frames(3);
        Assert.True(sound.isSkidingFront);
        Assert.True(sound.skidSource!.IsPlaying);
        // The skid has to end once the speed falls to 1 km/h, though the brake is still held.
        Assert.True(BikeRig.RunUntil(() => rig.Speed <= 1f, 5f));
        Frames(2);
        Assert.False(sound.isSkidingFront);
        Assert.False(pedalling.IsPlaying);
        Assert.False(sound.isSkidingRear);
    }

    [Fact]
    public void A_knock_against_an_obstacle_is_logged_with_its_speed()
    {
        var rig = BikeRig.InPark(new Vector3(TestRideScene.HazardLaneX, 0.34f, TestRideScene.WallZ - 25f));
        Assert.True(rig.RideUpTo(25f));
        Assert.True(BikeRig.RunUntil(() => Log.Contains("CrashImpulse"), 6f));
        var line = Log.Entries.First(e => e.Text.StartsWith("CrashImpulse", StringComparison.Ordinal)).Text;
        // The number follows the prefix directly and is read with the invariant culture, so a
        // decimal comma locale cannot break the parse.
        float impact = float.Parse(line["CrashImpulse".Length..], System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(impact, 3f, 12f);
    }
}
