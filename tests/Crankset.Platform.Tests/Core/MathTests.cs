/*
 * Pins the numeric conventions of the math helpers, the random numbers and the keyframe curves.
 * Angles are in degrees, and rotations are compared by the angle between them, because different
 * Euler triples can describe the same turn. The random tests draw from the shared GameRandom,
 * which the base constructor seeds with a fixed number, so their draws repeat from run to run.
 */
namespace Crankset.Platform.Tests.Core;

public sealed class MathTests : EngineTest
{
    /// <summary>
    /// The axis must have unit length; the angle is converted because CreateFromAxisAngle takes
    /// radians.
    /// </summary>
    static Quaternion Axis(float deg, Vector3 axis) => Quaternion.CreateFromAxisAngle(axis, deg * Mathf.Deg2Rad);

    static void SameRotation(Quaternion a, Quaternion b) =>
        Assert.True(VectorMath.Angle(a, b) < 0.01f, $"{a} and {b} differ by {VectorMath.Angle(a, b)} degrees");

    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(30f, 45f, 60f)]
    [InlineData(-10f, 370f, -90f)]
    [InlineData(89f, 200f, 15f)]
    [InlineData(0f, 0f, 180f)]
    public void Euler_angles_compose_roll_then_pitch_then_yaw(float x, float y, float z)
    {
        // A quaternion product applies its right factor first, so roll stands last here and yaw
        // first. Swapping factors would describe another order.
        var expected = Axis(y, Vector3.UnitY) * Axis(x, Vector3.UnitX) * Axis(z, Vector3.UnitZ);
        SameRotation(expected, VectorMath.Euler(x, y, z));
    }

    [Theory]
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f)]    // a positive turn about y takes +z towards +x
    [InlineData(90f, 0f, 0f, 0f, -1f, 0f)]   // pitching down points forward at the ground
    [InlineData(0f, 0f, 90f, 0f, 0f, 1f)]    // roll leaves forward alone
    [InlineData(0f, 180f, 0f, 0f, 0f, -1f)]
    public void Rotating_forward_in_the_left_handed_frame(float x, float y, float z, float fx, float fy, float fz) =>
        Near(new Vector3(fx, fy, fz), VectorMath.Euler(x, y, z) * Vector3.Forward);

    [Theory]
    [InlineData(30f, 45f, 60f, 30f, 45f, 60f)]
    [InlineData(-10f, 370f, -90f, 350f, 10f, 270f)]
    [InlineData(0f, -90f, 0f, 0f, 270f, 0f)]
    [InlineData(0f, 360f, 0f, 0f, 0f, 0f)]
    [InlineData(-45f, 0f, 0f, 315f, 0f, 0f)]
    public void Euler_angles_read_back_in_0_to_360(float x, float y, float z, float ex, float ey, float ez)
    {
        var e = VectorMath.Euler(x, y, z).EulerAngles;
        // A reading such as -0.001 would pass the 0.01 tolerance below, so the range is checked on
        // its own. A full turn must read as 0, not 360.
        foreach (float a in new[] { e.X, e.Y, e.Z })
            Assert.InRange(a, 0f, 359.9999f);
        Near(new Vector3(ex, ey, ez), e, 0.01f);
        var t = new SceneObject("t").Transform;
        t.EulerAngles = new Vector3(x, y, z);
        Near(new Vector3(ex, ey, ez), t.EulerAngles, 0.01f);
    }

    [Fact]
    public void Euler_read_back_at_straight_down_still_gives_the_same_rotation()
    {
        // At a pitch of 90 degrees yaw and roll turn about the same line, so the 30 may come back
        // split differently between them. Only the pitch and the whole rotation are compared.
        var q = VectorMath.Euler(90f, 30f, 0f);
        var e = q.EulerAngles;
        Assert.Equal(90f, e.X, 2);
        SameRotation(q, VectorMath.Euler(e));
    }

    /// <summary>
    /// An exact half goes to the even side in both directions: 2.5 to 2, 3.5 to 4, -1.5 to -2. The
    /// last two rows lie just off the half and go to the nearer number.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f)]
    [InlineData(1.5f, 2f)]
    [InlineData(2.5f, 2f)]
    [InlineData(3.5f, 4f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(-1.5f, -2f)]
    [InlineData(2.4999f, 2f)]
    [InlineData(2.5001f, 3f)]
    public void Round_takes_an_exact_half_to_the_even_neighbour(float v, float expected)
    {
        Assert.Equal(expected, Mathf.Round(v));
        Assert.Equal((int)expected, Mathf.RoundToInt(v));
    }

    /// <summary>
    /// 1.25 and 12.5 are exact in binary, so this is a true half: 12.5 rounds to 12 and gives 1.2,
    /// where rounding half up would give 1.3.
    /// </summary>
    [Fact]
    public void Rounding_tenths_by_ten_gives_1_2_for_1_25() =>
        Assert.Equal("1.2", (Mathf.Round(1.25f * 10f) / 10f).ToString(System.Globalization.CultureInfo.InvariantCulture));

    [Theory]
    [InlineData(3, 3)]
    [InlineData(0, 1)]
    [InlineData(-2, 3)]
    [InlineData(5, 8)]
    public void Integer_ranges_exclude_max_and_reach_every_other_value(int min, int max)
    {
        var seen = new HashSet<int>();
        // With five possible values at most, the chance that 2000 draws miss one is negligible.
        for (int i = 0; i < 2000; i++)
            seen.Add(GameRandom.Range(min, max));
        // Equal bounds return min, though the range is then empty; Enumerable.Range would give no
        // values, so that case is written out.
        var expected = min == max ? [min] : Enumerable.Range(min, max - min).ToHashSet();
        Assert.Equal(expected.Order(), seen.Order());
    }

    [Fact]
    public void Float_ranges_include_both_bounds()
    {
        // The unit value is raw / max, so both ends are reachable.
        Assert.Equal(0f, GameRandom.ToUnit(0u));
        Assert.Equal(1f, GameRandom.ToUnit(uint.MaxValue));
        Assert.Equal(2f, GameRandom.Range(2f, 2f));
        // The draws can only show that nothing falls outside; that the ends are reachable is shown
        // by ToUnit above.
        for (int i = 0; i < 2000; i++)
        {
            Assert.InRange(GameRandom.Range(-1f, 4f), -1f, 4f);
            Assert.InRange(GameRandom.Value, 0f, 1f);
        }
    }

    [Fact]
    public void The_same_seed_gives_the_same_sequence()
    {
        GameRandom.SetSeed(99);
        var a = Enumerable.Range(0, 20).Select(_ => GameRandom.Range(0, 1000)).ToArray();
        GameRandom.SetSeed(99);
        var b = Enumerable.Range(0, 20).Select(_ => GameRandom.Range(0, 1000)).ToArray();
        GameRandom.SetSeed(100);
        var c = Enumerable.Range(0, 20).Select(_ => GameRandom.Range(0, 1000)).ToArray();
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
    }

    /// <summary>
    /// The result is a plus t times the shortest turn and is not wrapped: from 350 to 10 the turn
    /// is +20, so half way is 360, and from 0 to 270 it is -90, giving -45.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 0.5f, 360f)]
    [InlineData(10f, 350f, 0.5f, 0f)]
    [InlineData(0f, 270f, 0.5f, -45f)]
    [InlineData(350f, 10f, 2f, 370f)]   // t is clamped
    [InlineData(90f, 90f, 0.7f, 90f)]
    public void LerpAngle_takes_the_short_way_across_0_and_360(float a, float b, float t, float expected) =>
        Assert.Equal(expected, Mathf.LerpAngle(a, b, t), 3);

    /// <summary>
    /// Whole turns drop out, so 720 to 30 is 30. A half turn comes out as +180 either way, so -180
    /// is never the result for it.
    /// </summary>
    [Theory]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, -180f, 180f)]
    [InlineData(720f, 30f, 30f)]
    public void DeltaAngle_lies_in_minus_180_to_180(float current, float target, float expected) =>
        Assert.Equal(expected, Mathf.DeltaAngle(current, target), 3);

    [Fact]
    public void Interpolation_helpers_clamp_and_never_overshoot()
    {
        Assert.Equal(10f, Mathf.Lerp(0f, 10f, 3f));
        Assert.Equal(30f, Mathf.LerpUnclamped(0f, 10f, 3f));
        Assert.Equal(0f, Mathf.InverseLerp(5f, 10f, 2f));
        // Equal bounds give 0 instead of a division by zero.
        Assert.Equal(0f, Mathf.InverseLerp(5f, 5f, 5f));
        Assert.Equal(1f, Mathf.MoveTowards(0f, 1f, 5f));
        Assert.Equal(359f, Mathf.Repeat(-1f, 360f));
        // The value climbs to 2 and comes back over a period of 4, so 3 gives 4 - 3 = 1.
        Assert.Equal(1f, Mathf.PingPong(3f, 2f));
        Assert.Equal(90f, VectorMath.Angle(Vector3.Forward, Vector3.Right), 3);
    }

    [Theory]
    [InlineData(0f, 20f)]
    [InlineData(50f, 10.5f)]
    [InlineData(100f, 1f)]
    [InlineData(-5f, 20f)]    // held at the end values outside the keys
    [InlineData(150f, 1f)]
    public void The_default_steering_curve(float kmh, float degrees)
    {
        // Both keys have flat tangents, so the curve eases out of 20 and into 1; half way it gives
        // the mean, (20 + 1) / 2 = 10.5.
        var steering = new KeyframeCurve(new Keyframe(0f, 20f, 0f, 0f), new Keyframe(100f, 1f, 0f, 0f));
        Assert.Equal(degrees, steering.Evaluate(kmh), 4);
    }

    [Fact]
    public void A_curve_follows_its_tangents_between_keys()
    {
        var line = KeyframeCurve.Linear(0f, 0f, 2f, 4f);
        // The line rises 4 over a width of 2, so its slope is 2 and 0.5 gives 1.
        Assert.Equal(1f, line.Evaluate(0.5f), 4);
        var eased = new KeyframeCurve(new Keyframe(0f, 0f, 0f, 0f), new Keyframe(1f, 1f, 0f, 0f));
        // At t = 0.25 this is 0.1875 - 0.03125 = 0.15625, well below the 0.25 of a straight line.
        Assert.Equal(0.15625f, eased.Evaluate(0.25f), 4); // smoothstep: 3t² − 2t³
    }
}
