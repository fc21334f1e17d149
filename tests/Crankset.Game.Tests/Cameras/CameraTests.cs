/*
 * Exercises the camera components one by one: the field-of-view rule, the player camera's modes
 * and angles, the finish fly-to, the countdown view, the camera manager and two rotation helpers.
 * Tests of the player camera get a park, a bicycle and a tagged main camera from Scene, while the
 * others build only the objects they need. Game time moves only when a test steps the engine, so
 * the pattern is to set input or fields, step, then read the result. Expected values rest on how
 * many seconds were stepped, so changing a duration changes what is proved.
 */
using Crankset.Game.Tests.Bicycle;

namespace Crankset.Game.Tests.Cameras;

public sealed class CameraTests : EngineTest
{
    [Fact]
    public void Field_of_view_rule_widens_narrows_and_settles()
    {
        // Full pedal nets +10°/s, so the 25° from 60 to 85 take about 150 frames, or 2.5 s. The
        // frame limit only keeps a broken rule from looping for ever.
        float fov = 60f;
        int frames = 0;
        // At the top the clamp holds 85 and the easing takes 10°/s of it back each frame.
        while (fov < 85f - 10f / 60f - 1e-3f && frames < 1000)
        {
            fov = CameraFov.Step(fov, 1f, 1f / 60f);
            frames++;
        }
        Assert.Equal(2.5f, frames / 60f, 1);
        // Another second at full pedal shows that the value rests one easing step below the cap,
        // at about 84.83, and does not creep or swing.
        for (int i = 0; i < 60; i++)
            fov = CameraFov.Step(fov, 1f, 1f / 60f);
        Assert.Equal(85f - 10f / 60f, fov, 3);

        // Released: back to 60 at 10°/s.
        for (int i = 0; i < 150; i++)
            fov = CameraFov.Step(fov, 0f, 1f / 60f);
        // 150 frames at 10/60° each take off 25°, which leads from 84.83 to about 59.83 if nothing
        // stops it at 60. Comparing whole degrees accepts either ending.
        Assert.Equal(60f, fov, 0);

        // Full brake: −20°/s of input against +10°/s of easing.
        fov = 60f;
        frames = 0;
        // The lower end mirrors the upper one: the clamp holds 50 and the easing gives back
        // 10/60°, so the value settles near 50.17. Ten degrees at a net 10°/s take the one second
        // asserted below.
        while (fov > 50f + 10f / 60f + 1e-3f && frames < 1000)
        {
            fov = CameraFov.Step(fov, -1f, 1f / 60f);
            frames++;
        }
        Assert.Equal(1f, frames / 60f, 1);
    }

    /// <summary>
    /// The bicycle is built before the camera, and nothing here assigns the camera's target:
    /// PlayerCamera has to find the bicycle itself during the two frames. Pass a position to start
    /// somewhere other than the rig's default.
    /// </summary>
    static (BikeRig rig, PlayerCamera pc, Camera cam) Scene(Vector3? at = null)
    {
        var rig = BikeRig.InPark(at);
        var o = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var cam = o.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        var pc = o.AddComponent<PlayerCamera>();
        Frames(2);
        return (rig, pc, cam);
    }

    [Fact]
    public void Chase_camera_sits_behind_and_above_and_widens_with_full_pedal()
    {
        var (rig, pc, cam) = Scene();
        Engine.RunSeconds(1f);
        Assert.Same(rig.bike.Transform, pc.target);
        // In the bicycle's own space +Z is forward, so a negative Z means behind it whatever way
        // it is heading.
        var local = rig.bike.Transform.InverseTransformPoint(pc.Transform.Position);
        Assert.True(local.Z < -4f && local.Y > 1f, $"camera at {local}");
        // This key gives a full pedal of 1, which the scaled axis does not reach. Widening from 60
        // to 85 then takes 2.5 s, and 2.6 s leaves a little room.
        rig.Key(KeyCode.Alpha2, true);
        Engine.RunSeconds(2.6f);
        Assert.Equal(85f, cam.FieldOfView, 0);
    }

    [Fact]
    public void Riding_backwards_turns_the_chase_camera_to_the_front()
    {
        var (rig, pc, _) = Scene();
        // The speed is set again before each of the 300 frames, because the simulation would
        // otherwise change it. The vertical part is kept so that the bicycle still falls and rests
        // on its wheels normally.
        for (int i = 0; i < 300; i++)
        {
            // Rolling backwards at 3 m/s.
            rig.body.Velocity = rig.bike.Transform.Forward * -3f + Vector3.UnitY * rig.body.Velocity.Y;
            Engine.Frame(1f / 60f);
        }
        Assert.True(pc.lookBack, $"backwards at {pc.velocityDir.Z} m/s");
        var local = rig.bike.Transform.InverseTransformPoint(pc.Transform.Position);
        Assert.True(local.Z > 2f, $"camera at {local} should be in front");
    }

    [Fact]
    public void Camera_key_cycles_chase_fixed_first_person_and_back_hiding_the_rider_in_first_person()
    {
        var (_, pc, cam) = Scene();
        Assert.Equal(2, pc.fixedCamPosition.Count);
        var modes = new List<CameraMode>();
        var riderShown = new List<bool>();
        // Three presses make one full round, with the mode and the rider's visibility noted after
        // each. The two frames let the press be handled before the next one.
        for (int i = 0; i < 3; i++)
        {
            Input.PressKey(KeyCode.Alpha1);
            Frames(2);
            modes.Add(pc.cameraMode);
            riderShown.Add(cam.SeesLayer("Rider"));
        }
        Assert.Equal(new[] { CameraMode.Fixed, CameraMode.FirstPerson, CameraMode.Chase }, modes);
        // The rider layer is missing from the camera's view in first person only, and must come
        // back when the chase view returns.
        Assert.Equal(new[] { true, false, true }, riderShown);
        Assert.Equal(-1, pc.index);
    }

    [Fact]
    public void First_person_view_recentres_after_a_second_without_orbit_input()
    {
        var (_, pc, _) = Scene();
        // Starting from index 1, a single cycle lands in first person, which spares the test the
        // key presses.
        pc.index = 1;
        pc.CycleCameraPositions();
        Assert.Equal(CameraMode.FirstPerson, pc.cameraMode);
        pc.x = 40f;
        pc.y = 20f;
        // 0.9 s is still inside the one-second wait, so the angles must not have moved. The
        // further 1.5 s leave about 1.4 s for recentring, hence a bound near zero and not an exact
        // zero.
        Engine.RunSeconds(0.9f);
        Assert.Equal(40f, pc.x, 3);
        Engine.RunSeconds(1.5f);
        Assert.True(pc.x < 5f && pc.y < 3f, $"x {pc.x}, y {pc.y}");
    }

    /// <summary>
    /// The rows cover both wraps and both outcomes: -400 + 360 = -40 and 370 - 360 = 10 fall inside
    /// their ranges, 100 needs no wrap but is cut to 30, and -10 passes unchanged.
    /// </summary>
    [Theory]
    [InlineData(-400f, -60f, 60f, -40f)]
    [InlineData(370f, -20f, 30f, 10f)]
    [InlineData(100f, -20f, 30f, 30f)]
    [InlineData(-10f, -20f, 30f, -10f)]
    public void Clamp_angle_wraps_once_then_clamps(float angle, float min, float max, float expected) =>
        Assert.Equal(expected, PlayerCamera.ClampAngle(angle, min, max), 3);

    [Fact]
    public void Finish_camera_flies_to_a_vantage_point_within_its_duration()
    {
        var (_, pc, cam) = Scene();
        var finish = new SceneObject("FinishCamera");
        var fc = finish.AddComponent<FinishCamera>();
        fc.duration = 1.5f;
        var a = new SceneObject("VantageA", finish.Transform).Transform;
        a.Position = new Vector3(10f, 5f, 30f);
        var b = new SceneObject("VantageB", finish.Transform).Transform;
        b.Position = new Vector3(-10f, 5f, 30f);
        Frames(1);
        fc.playFinishCameraAnim();
        Assert.True(Log.Contains("Moving Finish Cam"));
        // Either vantage point may be picked, so the checks follow currentCam and name neither. It
        // must be a child, not the parent object itself.
        Assert.NotSame(finish.Transform, fc.currentCam);
        // The chase camera has to be off, or two components would be moving the same camera.
        Assert.False(pc.Enabled);
        Engine.RunSeconds(1.6f);
        Assert.True(Vector3.Distance(cam.Transform.Position, fc.currentCam!.Position) < 1e-3f);
        // A second beyond the 1.5 s flight shows that the camera stays at the vantage point after
        // arriving.
        Engine.RunSeconds(1f);
        Assert.True(Vector3.Distance(cam.Transform.Position, fc.currentCam.Position) < 1e-3f);
    }

    [Fact]
    public void Fov_change_pins_the_start_value_during_the_countdown()
    {
        var o = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var cam = o.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        var f = o.AddComponent<FovChange>();
        f.FOVStart = 45f;
        Frames(1);
        // With the pin on, the requested 80 is ignored in favour of FOVStart.
        f.useStartFOV = true;
        f.setFOV(80f);
        Assert.Equal(45f, f.Z);
        f.useStartFOV = false;
        f.setFOV(80f);
        // One second is too short to reach 80: the view gets from the camera's 60 to 70.
        Engine.RunSeconds(1f);
        Assert.Equal(70f, cam.FieldOfView, 0);
        f.ResetFov();
        Assert.Equal(60f, f.Z);
    }

    [Fact]
    public void Camera_manager_keeps_one_listener_and_puts_it_on_the_player()
    {
        var rig = BikeRig.InPark();
        // A second listener that the manager did not create, so that the single one found later
        // proves the extras were removed.
        new SceneObject("StrayListener").AddComponent<AudioListener>();
        var cam = new SceneObject("Main Camera").AddComponent<Camera>();
        var grid = new SceneObject("Grid Camera").AddComponent<Camera>();
        var mo = new SceneObject("CameraManager");
        var m = mo.AddComponent<CameraManager>();
        m.playerCamera = cam;
        m.startingGridCamera = grid;
        m.cameraList.Add(cam);
        m.cameraList.Add(grid);
        Frames(1);
        m.ActivatePlayerCamera();
        Frames(1);
        Assert.Single(SceneObject.FindAll<AudioListener>());
        Assert.Same(rig.bike.Transform, m.audioListener!.Transform.Parent);
        Assert.True(cam.Enabled);
        Assert.False(grid.Enabled);
    }

    [Fact]
    public void Lock_and_copy_rotation()
    {
        var o = new SceneObject("Locked");
        o.Transform.EulerAngles = new Vector3(20f, 30f, 40f);
        o.AddComponent<LockRotation>().LockAxis = new Vector3(0f, 1f, 0f);
        var src = new SceneObject("Source");
        src.Transform.LocalRotation = VectorMath.Euler(0f, 50f, 0f);
        var copy = new SceneObject("Copy").AddComponent<CopyRotation>();
        // The offset is added to the source's rotation: 50° + 10° gives the 60° expected below.
        copy.CopyRot(src, new Vector3(0f, 10f, 0f));
        Frames(1);
        var e = o.Transform.EulerAngles;
        // An axis with 0 in LockAxis ends at zero, while the one with 1 keeps its 30°. DeltaAngle
        // makes a reading such as 359.99° count as almost zero.
        Assert.Equal(0f, Mathf.DeltaAngle(0f, e.X), 2);
        Assert.Equal(30f, e.Y, 2);
        Assert.Equal(60f, copy.Transform.EulerAngles.Y, 2);
    }
}
