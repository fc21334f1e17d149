/*
 * Checks the camera's screen mapping, the mirroring between the engine's frame and raylib's,
 * camera selection and order, quality limits and particle lifetimes. The geometry tests compare
 * two routes to the same point, such as screen to ray and back, so they need no stored reference
 * images. The particle tests instead advance frames and compare live counts with rate times
 * lifetime.
 */
namespace Crankset.Platform.Tests.Rendering;

public sealed class CameraTests : EngineTest
{
    /// <summary>
    /// Leaves the object untagged, which the main camera test relies on. Yaw is in degrees.
    /// </summary>
    static Camera MakeCamera(Vector3 pos, float yaw = 0)
    {
        var o = new SceneObject("Cam");
        o.Transform.Position = pos;
        o.Transform.Rotation = VectorMath.Euler(0, yaw, 0);
        return o.AddComponent<Camera>();
    }

    [Fact]
    public void Plus_x_is_on_the_right_and_a_positive_yaw_swings_things_left()
    {
        var cam = MakeCamera(Vector3.Zero);
        var right = cam.WorldToScreenPoint(new Vector3(2, 0, 10));
        var up = cam.WorldToScreenPoint(new Vector3(0, 2, 10));
        Assert.True(right.X > Screen.Width / 2f + 10);
        // Screen Y grows downwards, so a point above the camera's axis gets a smaller value than
        // the middle.
        Assert.True(up.Y < Screen.Height / 2f - 10);
        Assert.True(right.Z > 0);
        // A negative Z marks a point behind the camera; its X and Y alone would not reveal that.
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, -10)).Z < 0);

        // Turning right (positive yaw takes +z towards +x) brings a point on the right to the centre.
        cam.Transform.Rotation = VectorMath.Euler(0, MathF.Atan2(2, 10) * 180 / MathF.PI, 0);
        // The yaw is atan2(2, 10) = 11.3 degrees, which aims the forward axis straight at this
        // point.
        var after = cam.WorldToScreenPoint(new Vector3(2, 0, 10));
        Assert.Equal(Screen.Width / 2f, after.X, 1);
    }

    [Theory]
    [InlineData(640, 360, 0)]
    [InlineData(100, 50, 30)]
    [InlineData(1200, 700, -75)]
    public void Screen_point_to_ray_and_back_agree(float x, float y, float yaw)
    {
        var cam = MakeCamera(new Vector3(1, 2, 3), yaw);
        var ray = cam.ScreenPointToRay(new Vector2(x, y));
        Assert.Equal(1f, ray.Direction.Length(), 4);
        // Any distance along the ray should project to the same pixel; 7 is just a sample, and the
        // unit direction makes it a true distance.
        var back = cam.WorldToScreenPoint(ray.GetPoint(7f));
        Assert.Equal(x, back.X, 1);
        Assert.Equal(y, back.Y, 1);
        Assert.Equal(7f, Vector3.Distance(ray.Origin, ray.GetPoint(7f)), 4);
    }

    [Fact]
    public void Mirroring_into_raylib_keeps_geometry_in_one_place()
    {
        // A model matrix from our frame applied to mirrored mesh data lands on the mirrored world point.
        var world = VectorMath.Trs(new Vector3(3, 1, 5), VectorMath.Euler(10, 35, -20), new Vector3(1, 2, 0.5f));
        var local = new Vector3(0.3f, -0.7f, 1.1f);
        var expected = RaylibFrame.P(Vector3.Transform(local, world));
        // Vector3.Transform multiplies a row vector, while the model matrix is laid out for raylib
        // the other way round, so it is transposed before use.
        var rl = Matrix4x4.Transpose(RaylibFrame.Model(world));
        var got = Vector3.Transform(RaylibFrame.P(local), rl);
        Assert.Equal(expected.X, got.X, 4);
        Assert.Equal(expected.Y, got.Y, 4);
        Assert.Equal(expected.Z, got.Z, 4);
    }

    [Fact]
    public void Main_is_the_tagged_camera_and_culling_hides_layers()
    {
        var a = MakeCamera(Vector3.Zero);
        var b = MakeCamera(Vector3.One);
        Frames(1);
        // With no tag set, the camera created first is chosen. A tagged one takes over at once,
        // and disabling it hands the role back.
        Assert.Same(a, Camera.Main);
        b.SceneObject.Tag = "MainCamera";
        Assert.Same(b, Camera.Main);
        b.Enabled = false;
        Assert.Same(a, Camera.Main);

        a.HideLayer("Rider");
        Assert.False(a.SeesLayer("Rider"));
        Assert.True(a.SeesLayer("Default"));
        a.ShowOnlyLayers("Minimap");
        Assert.False(a.SeesLayer("Default"));
        // Also brings back "Rider", which was hidden before the mask was narrowed.
        a.ShowAllLayers();
        Assert.True(a.SeesLayer("Rider"));
    }

    [Fact]
    public void Cameras_draw_in_depth_order_and_viewports_map_rays()
    {
        var late = MakeCamera(Vector3.Zero);
        late.Depth = 5;
        var early = MakeCamera(Vector3.Zero);
        early.Depth = -1;
        // The camera created first has the higher depth, so creation order would fail here.
        Assert.Equal(new[] { early, late }, Camera.AllCameras.ToArray());

        early.Viewport = new Rect(0.5f, 0f, 0.5f, 0.5f);
        // The viewport covers the right half and the upper half of the screen, so its middle is at
        // 0.75 of the width and 0.25 of the height, and the ray there runs straight ahead.
        var centre = early.ScreenPointToRay(new Vector2(Screen.Width * 0.75f, Screen.Height * 0.25f));
        Assert.Equal(1f, centre.Direction.Z, 4);
    }

    [Fact]
    public void Quality_levels_set_shadows_and_draw_distance()
    {
        var cam = MakeCamera(Vector3.Zero);
        cam.FarClip = 5000;
        Application.QualityLevel = 0;
        Assert.Equal(ShadowQuality.Blob, QualitySettings.Current.Shadows);
        // The camera asks for 5000, but the quality level's draw distance caps what is used.
        Assert.Equal(QualitySettings.Levels[0].DrawDistance, cam.EffectiveFarClip);
        Application.QualityLevel = 2;
        Assert.Equal(ShadowQuality.ShadowMap, QualitySettings.Current.Shadows);
        Assert.True(QualitySettings.Current.ShadowMapSize > QualitySettings.Levels[1].ShadowMapSize);
    }

    [Fact]
    public void Particles_live_their_lifetime_on_scaled_time()
    {
        var e = new SceneObject("Smoke").AddComponent<ParticleEmitter>();
        e.ApplyPreset(ParticlePreset.Smoke);
        e.Rate = 60;
        e.Lifetime = 0.5f;
        e.LifetimeJitter = 0;
        Frames(30);
        // 60 particles a second living 0.5 s settle at 60 * 0.5 = 30 alive; the range allows for
        // frame rounding.
        Assert.InRange(e.ParticleCount, 25, 35);
        e.Emitting = false;
        Time.TimeScale = 0;
        // Long enough to outlive every particle if age followed real time; with the time scale at
        // zero they must remain.
        Frames(60);
        Assert.True(e.ParticleCount > 0);
        Time.TimeScale = 1;
        Frames(40);
        Assert.Equal(0, e.ParticleCount);
        e.Burst(10);
        // A burst appears at once, without a frame and while continuous emission is off.
        Assert.Equal(10, e.ParticleCount);
    }

    [Fact]
    public void A_headless_run_works_out_no_particles_and_a_stepped_engine_still_does()
    {
        ParticleEmitter? e = null;
        HeadlessHost.Run(new HostOptions
        {
            Frames = 60,
            Startup = () =>
            {
                e = new SceneObject("Fireworks").AddComponent<ParticleEmitter>();
                e.ApplyPreset(ParticlePreset.Fireworks);
                e.Rate = 60;
                e.Burst(20);
            },
        });
        Assert.True(e!.Emitting);
        // Neither the rate nor the burst of 20 left a particle, although the emitter still counts
        // as emitting: the run skips the work without switching the emitter off.
        Assert.Equal(0, e.ParticleCount);

        // The same emitter stepped by hand (as tests and the window do) emits as before.
        Engine.Unseen = false;
        Frames(30);
        Assert.True(e.ParticleCount > 10);
    }
}
