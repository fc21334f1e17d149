/*
 * Watches the menu over engine time: the opening zoom with its title, hum and hint, the fade from
 * black, and the sky and pattern picked under different seeds. Each RunSeconds adds to the time
 * already run, so changing one step shifts every later check in that test. The last test puts a
 * bare marker scene in the menu's place to check the title's hand-off alone.
 */
namespace Crankset.Game.Tests.Menu;

/// <summary>The menu's staging in the real scene: the opening camera move, sky, turntable pattern, sounds and the title scene hand-off.</summary>
public sealed class MenuPresentationTests : EngineTest
{
    [Fact]
    public void The_opening_zooms_at_its_speed_keeps_the_bicycle_in_view_and_ends_with_the_title_and_a_sound_at_five_seconds()
    {
        MenuRig.Fresh();
        var cam = Camera.Main!;
        var anim = cam.GetComponent<MenuAnimControl>()!;
        Assert.True(anim.isMenuAnimating);
        float fov0 = cam.FieldOfView;
        Engine.RunSeconds(1f);
        // 0.2 s before the zoom is asked for, then CameraSpeed degrees a second.
        Assert.InRange(fov0 - cam.FieldOfView, anim.CameraSpeed * 0.7f, anim.CameraSpeed * 0.9f);
        var toTarget = Vector3.Normalize(anim.CamTarget!.Position + Vector3.UnitY * anim.cameraUpOffset - cam.Transform.Position);
        // For unit vectors a dot product above 0.999 keeps the aim within about 2.6 degrees of the
        // target.
        Assert.True(Vector3.Dot(cam.Transform.Forward, toTarget) > 0.999f);

        // This reaches 4.7 s, just before the end of the opening; the next half second reaches 5.2
        // s, just past it.
        Engine.RunSeconds(3.7f);
        Assert.True(anim.isMenuAnimating);
        Engine.RunSeconds(0.5f);
        Assert.False(anim.isMenuAnimating);
        Assert.True(anim.Title!.GetComponent<TweenScale>()!.IsPlaying);
        Engine.RunSeconds(0.3f);
        Assert.True(anim.hum!.AS!.IsPlaying);
        Assert.Equal(1f, anim.hum.AS.SpatialBlend);
        Assert.Equal(0.6f, anim.hum.AS.Volume);
        float fov = cam.FieldOfView;
        Engine.RunSeconds(1f);
        // Exact equality over a whole second shows that the zoom has stopped and is not merely
        // slowing down.
        Assert.Equal(fov, cam.FieldOfView);

        // The drag hint goes some seconds after the title.
        Assert.True(MenuRig.Shown("readyText"));
        // The hint is still shown at 6.5 s and must be gone by 15.5 s.
        Engine.RunSeconds(9f);
        Assert.False(MenuRig.Shown("readyText"));
    }

    [Fact]
    public void The_screen_fades_in_from_black_over_two_seconds()
    {
        var m = MenuRig.Fresh().Menu;
        Assert.InRange(m.screenFade!.Color.A, 0.9f, 1f);
        Engine.RunSeconds(1f);
        Assert.InRange(m.screenFade.Color.A, 0.4f, 0.6f);
        Engine.RunSeconds(1.1f);
        // At 2.1 s alpha must be exactly zero, so a fade that only comes near it fails.
        Assert.Equal(0f, m.screenFade.Color.A);
    }

    [Fact]
    public void The_sky_and_the_turntable_pattern_are_picked_from_their_lists()
    {
        var skies = new HashSet<string>();
        var patterns = new HashSet<string>();
        for (int seed = 1; seed <= 12; seed++)
        {
            Engine.Reset();
            // Seeded before the scene is built, so that the picks made for it can differ from
            // round to round.
            GameRandom.SetSeed(seed);
            MenuRig.Fresh();
            var changer = SceneObject.FindFirst<SkyboxChanger>()!;
            Assert.Contains(RenderSettings.Sky, changer.Skyboxes);
            skies.Add(RenderSettings.Sky.Name);
            var table = SceneObject.FindFirst<TextureChanger>()!;
            var worn = table.body!.GetComponent<MeshRenderer>()!.Material!.MainTexture;
            Assert.Contains(worn, table.Textures);
            patterns.Add(worn!.Name);
        }
        // A picker stuck on one entry would pass the Contains checks above but fails here.
        Assert.True(skies.Count > 1 && patterns.Count > 1);
    }

    [Fact]
    public void A_title_card_goes_on_to_its_scene_and_the_ready_line_hides()
    {
        SceneManager.Register("MenuScene", 50, () => new SceneObject("Marker"));
        SceneManager.Register("Title", 51, () => new SceneObject("Title").AddComponent<TitleHandler>());
        SceneManager.LoadScene("Title");
        Engine.RunFrames(2);
        Assert.Equal("MenuScene", SceneManager.ActiveSceneName);

        var label = UI.CreateText(UI.CreateCanvas().Transform, "Ready", "准备", 20f, Anchor.Center, Vector2.Zero, new Vector2(100, 30));
        var ready = label.SceneObject.AddComponent<MenuReady>();
        // The label has to be assigned before HideReadyText is called, since that is the object it
        // switches off.
        ready.readyText = label;
        ready.HideReadyText();
        Assert.False(label.SceneObject.ActiveSelf);
    }
}
