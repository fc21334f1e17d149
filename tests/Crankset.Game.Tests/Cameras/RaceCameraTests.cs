/*
 * Runs whole scenes to judge the camera where it is used: through the countdown, over complete bot
 * races, after the finish, and beside obstacles. RaceCameraTests starts each test with Load, which
 * sets stored preferences and the bot switch before loading the park, and Dispose turns the bot
 * off again. ChaseClearanceTests loads its own scene and holds the bicycle still at a chosen spot.
 * The chase checks hand frames to a ChaseView, which gathers faults, so a failure reports many
 * frames at once and not just the first.
 */
using Crankset.Game.Tests.Race;
using Mivo;

namespace Crankset.Game.Tests.Cameras;

/// <summary>The race camera in the real BmxPark venue, ridden by the bot.</summary>
public sealed class RaceCameraTests : RaceTest
{
    /// <summary>
    /// Takes the track number counted from 1 and stores it counted from 0, so track 3 is saved as
    /// 2. The preferences and the bot switch are set before LoadScene, so they are in place while
    /// the scene is built. No frame has run when this returns.
    /// </summary>
    static RaceManager Load(int track)
    {
        PreferenceStore.SetInt("TutorialDone", 1);
        PreferenceStore.SetInt("CurrentTrack", track - 1);
        // The bot alone: this is about its own line and view, not about traffic.
        PreferenceStore.SetInt(PrefKeys.Opponents, 0);
        LaunchOptions.Bot = true;
        SceneBuilderAttribute.RegisterAll(GameAssembly.Assembly);
        SceneManager.LoadScene(BmxParkScene.Name);
        return RaceManager.instance!;
    }

    public override void Dispose()
    {
        // The switch is static and outlives the test, so leaving it on would put the bot on the
        // bicycle in later tests.
        LaunchOptions.Bot = false;
        base.Dispose();
    }

    [Fact]
    public void Countdown_pins_the_start_view_and_pedalling_then_widens_it()
    {
        var race = Load(1);
        var cam = Camera.Main!;
        var fov = SceneObject.FindFirst<FovChange>()!;
        float atGo = 0f;
        // Waits at most ten seconds for the start. The view is read after each frame, so atGo ends
        // as the value in the very frame the race began, which must still be the pinned one.
        for (int k = 0; k < 60 * 10 && !race.raceStarted; k++)
        {
            Frames(1);
            atGo = cam.FieldOfView;
        }
        Assert.True(race.raceStarted);
        Assert.Equal(fov.FOVStart, atGo, 0);
        float widest = 0f;
        for (int k = 0; k < 60 * 5; k++)
        {
            Frames(1);
            // The widest value is kept, so a later narrowing does not matter. At a net 8°/s, five
            // seconds allow up to 40° of widening before the cap.
            widest = MathF.Max(widest, cam.FieldOfView);
        }
        // The bot pedals at 0.8993: +18°/s of input against 10°/s of easing, up to the 85° cap.
        Assert.True(widest > 80f, $"widest view {widest}°");
    }

    [Fact]
    public void From_the_first_frame_the_view_is_the_chase_view_with_the_rider_on_the_bicycle()
    {
        Load(1);
        var pc = SceneObject.FindFirst<PlayerCamera>()!;
        var cam = pc.GetComponent<Camera>()!;
        var rank = RaceUI.instance!.racingUI.rank!;
        for (int k = 0; k < 60 * 4; k++)
        {
            Frames(1);
            // The player may not exist in the first frames. The texts are checked even then, and
            // the view only once there is a bicycle to look at.
            var player = RaceManager.FindPlayerStatistics();
            // Nothing the race has not worked out yet: no made-up standing of one racer.
            Assert.NotEqual("排名 1/1", rank.Value);
            Assert.NotEqual("检查点 0/0", RaceUI.instance.racingUI.lap!.Value);
            if (player == null)
                continue;
            Assert.Same(player.Transform, pc.target);
            // Forward.Y is the sine of the upward pitch, so its negative gives the angle down:
            // -0.5 means 30°, the limit here. The clamp keeps a rounding error just beyond 1 from
            // turning Asin into NaN.
            float down = MathF.Asin(Math.Clamp(-cam.Transform.Forward.Y, -1f, 1f)) * Mathf.Rad2Deg;
            Assert.True(down < 30f, $"frame {k}: looking {down:0}° down");
            var local = player.Transform.InverseTransformPoint(cam.Transform.Position);
            Assert.True(local.Z < -3f, $"frame {k}: camera at {local} from the bicycle");
            var body = player.GetComponentInChildren<RiderBodyShapes>()!;
            // A rider with any body shape switched off would look incomplete, so all of them must
            // be active from the start.
            Assert.All(body.shapes, s => Assert.True(s.ActiveInHierarchy, $"frame {k}: {s.Name} hidden"));
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Over_a_whole_bot_race_the_chase_eye_is_never_inside_anything_nor_the_rider_hidden_or_small(int track)
    {
        var race = Load(track);
        Frames(2);
        var player = RaceManager.FindPlayerStatistics()!;
        var pc = SceneObject.FindFirst<PlayerCamera>()!;
        var cam = pc.GetComponent<Camera>()!;
        var body = player.GetComponent<RigidBody>();
        var view = new ChaseView();
        // Up to 200 s of game time, ending as soon as the player finishes. Running out of frames
        // shows up in the finishedRace check and does not pass unnoticed.
        for (int k = 0; k < 60 * 200 && !player.finishedRace; k++)
        {
            Frames(1);
            // Only frames that really show the chase view are judged; the countdown, other modes
            // and a disabled player camera are left out.
            if (race.raceStarted && pc.cameraMode == CameraMode.Chase && pc.Enabled && pc.target != null)
                view.Check(pc, cam, player.Transform, body);
        }
        Assert.True(player.finishedRace, $"level {track}: the bot did not finish");
        // Guards against an empty pass: if the filter above let too little through, there would be
        // no faults to find. At least 20 s of chase view must have been judged.
        Assert.True(view.Frames > 60 * 20, $"{view.Frames} chase frames");
        Assert.True(view.Faults.Count == 0, $"level {track}: {view.Report()}");
        // Head to wheels, in 720-line pixels: a readable figure even at the widest view.
        Assert.True(view.Smallest > 90f, $"rider {view.Smallest:0} px tall at the smallest ({view.SmallestAt})");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void After_a_win_the_finish_camera_keeps_the_rider_in_the_picture(int track)
    {
        var race = Load(track);
        Frames(2);
        var player = RaceManager.FindPlayerStatistics()!;
        // The bot rides until the race is complete. A rank in the first three is required next,
        // because this test is about the camera after a win.
        for (int k = 0; k < 60 * 200 && !race.raceCompleted; k++)
            Frames(1);
        Assert.True(race.raceCompleted && player.rank <= 3, $"completed {race.raceCompleted}, rank {player.rank}");
        var cam = Camera.Main!;
        var body = player.GetComponent<RigidBody>();
        var faults = new List<string>();
        for (int k = 0; k < 60 * 3; k++)
        {
            Frames(1);
            // The aim is 0.9 m above the bicycle's origin, so that the rider and not the wheels is
            // what must stay framed.
            var aim = player.Transform.Position + new Vector3(0f, 0.9f, 0f);
            // A Z of zero or less means the point is behind the camera, where X and Y say nothing
            // useful. Otherwise it must lie within the middle 80% of the screen each way.
            var p = cam.WorldToScreenPoint(aim);
            // Once the fly-to has turned to the rider (a second in), the rider stays framed.
            if (k > 60 && (p.Z <= 0f || p.X < Screen.Width * 0.1f || p.X > Screen.Width * 0.9f || p.Y < Screen.Height * 0.1f || p.Y > Screen.Height * 0.9f))
                faults.Add($"frame {k}: rider at {p} on screen");
            // The line of sight is tested from the first frame on, without the second of grace
            // given to the framing. The first ray looks for solid things, the second for camera
            // blockers, with triggers included.
            var to = cam.Transform.Position - aim;
            if (Physics.Raycast(aim, Vector3.Normalize(to), out var hit, to.Length(), CameraClearance.Mask, false, body)
                || Physics.Raycast(aim, Vector3.Normalize(to), out hit, to.Length(), CameraBlockers.Mask, true, body))
                faults.Add($"frame {k}: {hit.Collider!.SceneObject.Name} between rider and camera");
        }
        Assert.False(SceneObject.FindFirst<PlayerCamera>()!.Enabled);
        Assert.True(faults.Count == 0, $"level {track}: {faults.Count} frames\n{string.Join("\n", faults.Take(10))}");
    }
}

/// <summary>The chase camera with the bicycle stopped where the eye's usual place lies inside or behind something.</summary>
public sealed class ChaseClearanceTests : RaceTest
{
    /// <summary>
    /// The text before the colon chooses the scene, the rest only labels the spot. At the wall,
    /// heading 180 points the bicycle towards -Z from 1 m short of WallZ, so the usual eye place
    /// 4-5 m behind would lie beyond the wall.
    /// </summary>
    public static TheoryData<string, float, float, float, float> Spots => new()
    {
        // scene, x, y, z, heading of the bicycle: the chase eye belongs 4-5 m behind it.
        { "TestRide:wall", TestRideScene.HazardLaneX, 0.34f, TestRideScene.WallZ - 1f, 180f },
        { "BmxPark:gate post", 4.3f, BmxParkScene.StartGate.Y + 0.05f, -0.15f, 270f },
        { "BmxPark:tent", -10.6f, 0.34f, 30f, 90f },
        { "BmxPark:flag pole", 12f, 0.34f, 76.4f, 180f },
    };

    [Theory]
    [MemberData(nameof(Spots))]
    public void The_eye_stays_in_front_of_what_stands_behind_a_stopped_bicycle(string spot, float x, float y, float z, float heading)
    {
        Transform bike;
        RigidBody? body;
        // The test ride needs only two frames to settle, as there is no race to wait for.
        if (spot.StartsWith("TestRide", StringComparison.Ordinal))
        {
            SceneBuilderAttribute.RegisterAll(GameAssembly.Assembly);
            SceneManager.LoadScene("TestRide");
            Frames(2);
            var b = SceneObject.FindFirst<Bicycle_Code>()!;
            bike = b.Transform;
            body = b.GetComponent<RigidBody>();
        }
        else
        {
            PreferenceStore.SetInt("TutorialDone", 1);
            PreferenceStore.SetInt("CurrentTrack", 0);
            SceneBuilderAttribute.RegisterAll(GameAssembly.Assembly);
            SceneManager.LoadScene(BmxParkScene.Name);
            var race = Mivo.RaceManager.instance!;
            // Waits out the countdown, for at most ten seconds, so that the racing view is judged
            // and not the start view.
            for (int k = 0; k < 600 && !race.raceStarted; k++)
                Frames(1);
            var player = Mivo.RaceManager.FindPlayerStatistics()!;
            bike = player.Transform;
            body = player.GetComponent<RigidBody>();
        }
        var pc = SceneObject.FindFirst<PlayerCamera>()!;
        var cam = pc.GetComponent<Camera>()!;
        var view = new ChaseView();
        // The first 60 frames give the camera a second to follow the jump to the new place; the
        // remaining 90 are judged.
        for (int k = 0; k < 150; k++)
        {
            // Held in place, as a bicycle pinned against the thing would be.
            bike.SetPositionAndRotation(new Vector3(x, y, z), VectorMath.Euler(0f, heading, 0f));
            if (body != null)
            {
                // Speed picked up in the last frame would otherwise carry the bicycle off the
                // spot, and the camera also reacts to backward speed.
                body.Velocity = Vector3.Zero;
                body.AngularVelocity = Vector3.Zero;
            }
            Frames(1);
            if (k >= 60)
                view.Check(pc, cam, bike, body);
        }
        Assert.True(view.Faults.Count == 0, $"{spot}: {view.Report()}");
        // Without this the test could pass in open space, for instance after the obstacle was
        // moved in the scene.
        Assert.True(pc.EyePulledIn, $"{spot}: nothing was in the way, so the spot tests nothing");
    }
}
