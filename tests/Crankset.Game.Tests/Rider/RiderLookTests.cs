namespace Crankset.Game.Tests.Rider;

/// <summary>The rider's body, outfit changer and spawn blink.</summary>
public sealed class RiderLookTests : EngineTest
{
    static (RiderBuilder.Parts parts, RiderBuilder.Look look) Dressed()
    {
        var bike = new RiderTestBike();
        var parts = RiderBuilder.BuildRig(bike.Bike, bike.Mounts);
        return (parts, RiderBuilder.Dress(parts));
    }

    [Fact]
    public void Body_shapes_are_on_the_rider_layer_and_hide_and_show_with_the_body_object()
    {
        var (_, look) = Dressed();
        Frames(1);
        Assert.NotEmpty(look.Shapes.shapes);
        Assert.All(look.Shapes.shapes, s => Assert.Equal("Rider", s.Layer));
        Assert.Equal("Helmet", look.Helmet.Tag);
        look.Body.SetActive(false);
        Assert.All(look.Shapes.shapes, s => Assert.False(s.ActiveInHierarchy));
        look.Body.SetActive(true);
        Assert.All(look.Shapes.shapes, s => Assert.True(s.ActiveInHierarchy));
    }

    [Fact]
    public void Texture_changer_steps_through_textures_or_picks_any_and_ignores_bad_indices()
    {
        var body = new SceneObject("body");
        var material = new Material();
        MeshRenderer.Add(body, Mesh.Box(1, 1, 1), material);
        var tex = new[] { new Texture(1, 1), new Texture(1, 1), new Texture(1, 1) };
        var changer = new SceneObject("changer").AddComponent<TextureChanger>();
        changer.body = body;

        // With no textures assigned yet, a step must leave the material as it was.
        changer.ChangeTexture();
        Assert.Null(material.MainTexture);

        changer.Textures = tex;
        changer.ChangeTexture();
        // Stepping starts from index 0, so the first call shows tex[1]; the next two go to tex[2]
        // and wrap round to tex[0].
        Assert.Same(tex[1], material.MainTexture);
        changer.ChangeTexture();
        changer.ChangeTexture();
        Assert.Same(tex[0], material.MainTexture);

        changer.ChangeTexture(2);
        Assert.Same(tex[2], material.MainTexture);
        // With three textures the valid indices are 0 to 2, so 3 and -1 fall just outside either
        // end and must leave tex[2] showing.
        changer.ChangeTexture(3);
        changer.ChangeTexture(-1);
        Assert.Same(tex[2], material.MainTexture);

        changer.isRandom = true;
        var seen = new HashSet<Texture>();
        // If the picks are uniform and independent, the chance that 60 of them miss one of three
        // textures is below one in a billion.
        for (int i = 0; i < 60; i++)
        {
            changer.ChangeTexture();
            seen.Add(material.MainTexture!);
        }
        Assert.Equal(3, seen.Count);
    }

    [Fact]
    public void BlinkMode_flashes_the_body_for_two_seconds_and_never_hides_it()
    {
        var (parts, look) = Dressed();
        Frames(2);
        var blink = parts.Rider.GetComponent<RiderBlink>()!;
        var material = look.Shapes.shapes[0].GetComponentsInChildren<MeshRenderer>(true)[0].Material!;
        // Taken before the trigger, as the reference that unlit frames must return to.
        var plain = material.Emission;
        parts.Animator.SetTrigger("BlinkMode");
        int litFrames = 0, plainFrames = 0;
        // At 60 frames a second, 110 frames are about 1.8 s, still inside the blink; the 30 frames
        // after the loop carry it past two seconds.
        for (int i = 0; i < 110; i++)
        {
            Frames(1);
            // A flash lights the rider up; the body and helmet stay on screen throughout.
            Assert.All(look.Shapes.shapes, s => Assert.True(s.ActiveInHierarchy));
            Assert.True(look.Helmet.ActiveSelf);
            if (blink.IsLit)
            {
                litFrames++;
                Assert.NotEqual(plain, material.Emission);
            }
            else
            {
                plainFrames++;
                Assert.Equal(plain, material.Emission);
            }
        }
        // The two counts add up to 110, so at least 30 of one means at most 80 of the other.
        Assert.InRange(litFrames, 30, 80);
        Assert.InRange(plainFrames, 30, 80);
        Frames(30);
        Assert.False(blink.IsLit);
        Assert.Equal(plain, material.Emission);
    }
}
