/*
 * Rides the loaded TestRide scene at several frame rates and holds each to the same limits. Load
 * builds the scene, puts the bicycle on the feature lane, lets it settle and returns a Ride whose
 * frame length stays fixed. Tests then press keys through Input, which stay down until released,
 * and step the Ride frame by frame. Loop limits are multiplied by the frame rate, so each rate
 * gets the same game time. Peaks and lows are gathered on every frame, since a fault may show for
 * one frame only.
 */
using Crankset.Game.Tests.Flow;
using Xunit.Abstractions;

namespace Crankset.Game.Tests.Bicycle;

/// <summary>
/// The real test-ride scene ridden with held keys, like a player, at the frame rates a slow
/// window runs at (two or three physics steps a frame) and at 60 fps: the ride must come out
/// the same within noise.
/// </summary>
public sealed class FrameRateTests : EngineTest
{
    readonly ITestOutputHelper output;

    public FrameRateTests(ITestOutputHelper output) => this.output = output;

    sealed class Ride
    {
        public required Bicycle_Code bike;
        public required RigidBody body;
        public required Pedal_Control pedals;
        /// <summary>
        /// Frame length in seconds, the same for every frame of the ride.
        /// </summary>
        public required float dt;

        public void Frame() => Engine.Frame(dt);

        public void Run(float seconds)
        {
            // Rounded, not cut off: 0.3 s at 20 fps is 6 frames, but the float division may land
            // just under 6 and truncation would then lose one.
            int n = (int)MathF.Round(seconds / dt);
            for (int i = 0; i < n; i++)
                Frame();
        }
    }

    /// <summary>TestRide as the game loads it, the bicycle moved to z on the feature lane and settled.</summary>
    static Ride Load(int fps, float z)
    {
        // State from an earlier test goes first, then the scene builders are registered, since
        // LoadScene finds the scene by name.
        FreshState.Reset();
        SceneBuilderAttribute.RegisterAll(GameAssembly.Assembly);
        SceneManager.LoadScene("TestRide");
        float dt = 1f / fps;
        Engine.Frame(dt);
        var bike = SceneObject.FindFirst<Bicycle_Code>()!;
        // Only the position changes; the 1.5 s run below lets the suspension take the weight
        // before a test starts measuring.
        bike.Transform.Position = new Vector3(TestRideScene.FeatureLaneX, TestRideScene.Spawn.Y, z);
        var ride = new Ride { bike = bike, body = bike.GetComponent<RigidBody>()!, pedals = bike.GetComponentInChildren<Pedal_Control>()!, dt = dt };
        ride.Run(1.5f);
        return ride;
    }

    /// <summary>Height of the park's surface under a point (from above; the bicycle itself is not surface).</summary>
    static float SurfaceUnder(Vector3 p, RigidBody bike)
    {
        // Starts at height 10 and reaches 20 down, so it finds surfaces between 10 and -10.
        var from = new Vector3(p.X, 10f, p.Z);
        // With nothing below, negative infinity makes the caller's height difference positive
        // infinity, which never lowers its minimum.
        return Physics.Raycast(from, -Vector3.UnitY, out var hit, 20f, ~LayerMask.GetMask("Rider"), false, bike) ? hit.Point.Y : float.NegativeInfinity;
    }

    /// <summary>
    /// The z of the kicker's far end, where the bicycle leaves it.
    /// </summary>
    static float Lip => TestRideScene.KickerZ + TestRideScene.KickerLength;

    [Theory]
    [InlineData(17)]
    [InlineData(20)]
    [InlineData(30)]
    [InlineData(60)]
    public void Riding_over_the_kicker_at_30_kmh_never_sinks_into_it(int fps)
    {
        var ride = Load(fps, TestRideScene.KickerZ - 40f);
        Input.SetKey(KeyCode.W, true);
        float deepest = float.MaxValue, peak = 0f, fastest = 0f, atKicker = 0f;
        // At most 14 s of game time, ending early once the bicycle is 25 m past the start of the
        // kicker.
        for (int i = 0; i < 14 * fps && ride.bike.Transform.Position.Z < TestRideScene.KickerZ + 25f; i++)
        {
            ride.Frame();
            var b = ride.bike;
            // Overwritten until the kicker begins, so it ends up as the approach speed.
            if (b.Transform.Position.Z < TestRideScene.KickerZ)
                atKicker = b.bikeSpeed;
            foreach (var w in new[] { b.coll_frontWheel!, b.coll_rearWheel! })
            {
                // Where the tyre touches, and the wheel's centre, stay on top of the park's surface.
                if (w.GetGroundHit(out var hit))
                    deepest = MathF.Min(deepest, hit.Point.Y - SurfaceUnder(hit.Point, ride.body));
                // The centre is checked even in the air, when there is no ground hit to measure.
                w.GetWorldPose(out var centre, out _);
                deepest = MathF.Min(deepest, centre.Y - SurfaceUnder(centre, ride.body));
            }
            peak = MathF.Max(peak, b.Transform.Position.Y);
            fastest = MathF.Max(fastest, b.bikeSpeed);
        }
        var end = ride.bike.Transform.Position;
        // Written before the asserts, so the figures are there for a failed run too.
        output.WriteLine($"{fps} fps: {atKicker} km/h at the kicker, deepest {deepest:0.000} m, peak {peak:0.00} m, fastest {fastest} km/h, end {end}, crashed {ride.bike.crashed}");
        Assert.InRange(atKicker, 28f, 34f);
        // Negative means below the surface; one centimetre is tolerated.
        Assert.True(deepest > -0.01f, $"a wheel went {-deepest:0.000} m into the surface");
        Assert.InRange(peak, 1.2f, 3.5f);
        Assert.True(fastest < 36f, $"{fastest} km/h");
        // The z check also proves that the loop ended by distance and did not run out of time.
        Assert.True(end.Z >= TestRideScene.KickerZ + 25f && end.Y > 0f && end.Y < 0.6f, $"ended at {end}");
        Assert.False(ride.bike.crashed);
    }

    [Theory]
    [InlineData(17)]
    [InlineData(20)]
    [InlineData(30)]
    [InlineData(60)]
    public void Back_flip_off_the_kicker_with_N_held_stays_a_flip(int fps)
    {
        var ride = Load(fps, TestRideScene.KickerZ - 40f);
        Input.SetKey(KeyCode.W, true);
        // Stops 0.8 m before the lip, so the stunt key goes down just ahead of take-off.
        for (int i = 0; i < 14 * fps && ride.bike.Transform.Position.Z < Lip - 0.8f; i++)
            ride.Frame();
        Input.SetKey(KeyCode.N, true);
        float turned = 0f, most = 0f, peak = 0f, fastest = 0f, spin = 0f;
        var last = ride.bike.Transform.Rotation;
        for (int i = 0; i < 2.5f * fps; i++)
        {
            // Releases the key after about 0.3 s at any rate: frame 6 at 20 fps, frame 18 at 60,
            // frame 5 at 17.
            if (i == (int)MathF.Round(0.3f * fps))
                Input.SetKey(KeyCode.N, false);
            ride.Frame();
            var b = ride.bike;
            var q = b.Transform.Rotation;
            // Nose up about the bicycle's right axis is a back flip.
            var d = q * Quaternion.Inverse(last);
            // A quaternion and its negative are the same rotation; a positive W picks the short
            // way round, which keeps the half angle within the range of Asin.
            if (d.W < 0f)
                d = new Quaternion(-d.X, -d.Y, -d.Z, -d.W);
            // The vector part is the axis times the sine of half the angle, so its dot with Right
            // gives the share about that axis. A 10° nose-up step gives -sin 5°, and -2 × -5° adds
            // +10°. The clamp stops rounding past 1 from yielding NaN.
            turned += -2f * MathF.Asin(Math.Clamp(Vector3.Dot(new Vector3(d.X, d.Y, d.Z), b.Transform.Right), -1f, 1f)) * Mathf.Rad2Deg;
            last = q;
            // Keeps the furthest turn, so rocking back on landing does not take away from the
            // flip.
            most = MathF.Max(most, turned);
            peak = MathF.Max(peak, b.Transform.Position.Y);
            fastest = MathF.Max(fastest, b.bikeSpeed);
            spin = MathF.Max(spin, ride.body.AngularVelocity.Length());
        }
        output.WriteLine($"{fps} fps: flip {most:0} degrees, peak {peak:0.00} m, fastest {fastest} km/h, spin {spin:0.0} rad/s, stunts {ride.pedals.stuntsStarted}, crashed {ride.bike.crashed}");
        Assert.Equal(1, ride.pedals.stuntsStarted);
        Assert.True(fastest < 50f, $"{fastest} km/h");
        Assert.InRange(peak, 1.2f, 6f);
        Assert.True(spin <= BmxBuilder.MaxSpin + 0.01f, $"{spin} rad/s");
        Assert.True(most >= 300f, $"only {most:0} degrees");
    }

    [Theory]
    [InlineData(20, KeyCode.Space)]
    [InlineData(20, KeyCode.N)]
    [InlineData(20, KeyCode.M)]
    [InlineData(20, KeyCode.B)]
    [InlineData(20, KeyCode.Slash)]
    [InlineData(20, KeyCode.Alpha2)]
    [InlineData(60, KeyCode.Space)]
    [InlineData(60, KeyCode.N)]
    [InlineData(60, KeyCode.Alpha2)]
    public void A_stunt_key_held_for_several_frames_starts_its_stunt_once(int fps, KeyCode key)
    {
        var ride = Load(fps, TestRideScene.KickerZ - 40f);
        Input.SetKey(key, true);
        // The key is down for 6 frames at 20 fps and 18 at 60; the count must not depend on that.
        ride.Run(0.3f);
        Input.SetKey(key, false);
        ride.Run(0.2f);
        Assert.Equal(1, ride.pedals.stuntsStarted);
        // A second press is a second stunt.
        Input.SetKey(key, true);
        ride.Run(0.2f);
        Input.SetKey(key, false);
        ride.Run(0.1f);
        // The counter runs on over the whole ride, so two presses make 2.
        Assert.Equal(2, ride.pedals.stuntsStarted);
    }

    [Theory]
    [InlineData(20, KeyCode.Space)]
    [InlineData(20, KeyCode.N)]
    [InlineData(60, KeyCode.B)]
    public void A_stunt_key_tapped_between_two_frames_starts_its_stunt_once(int fps, KeyCode key)
    {
        var ride = Load(fps, TestRideScene.KickerZ - 40f);
        // Down and up again before the next read of the keyboard, as a quick tap at 20 fps.
        Input.Sys.NoteQuickKeyTap(key);
        ride.Run(0.3f);
        Assert.Equal(1, ride.pedals.stuntsStarted);
    }

    [Theory]
    [InlineData(20)]
    [InlineData(30)]
    [InlineData(60)]
    public void Lean_keys_build_up_in_the_same_time_at_any_frame_rate(int fps)
    {
        var ride = Load(fps, TestRideScene.KickerZ - 40f);
        var hub = ride.bike.GetComponent<controlHub>()!;
        Input.SetKey(KeyCode.F, true);
        Input.SetKey(KeyCode.Q, true);
        // The keys are seen from the next frame's read on: one frame, then 0.1 s more.
        ride.Frame();
        // Taken as the base because the first frame's share depends on its length.
        float first = hub.VerticalMassShift;
        ride.Run(0.1f);
        // The shift grows by 6 a second: 0.1 s adds 0.6, whether as 2 frames of 0.3 at 20 fps or 6
        // of 0.1 at 60.
        Assert.Equal(first + 0.6f, hub.VerticalMassShift, 3);
        Assert.Equal(-hub.VerticalMassShift, hub.HorizontalMassShift, 4);
        ride.Run(0.2f);
        // Another 0.2 s would add 1.2, so the shift must have stopped at its limit of 1.
        Assert.Equal(1f, hub.VerticalMassShift);
    }
}
