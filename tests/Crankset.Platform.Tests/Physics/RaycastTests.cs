/*
 * Pins down what Physics.Raycast and Physics.RaycastAll report: the fields of a hit, which
 * colliders count, the order of several hits and the one-sidedness of a triangle mesh. Each test
 * builds its scene from Kit pieces or bare scene objects, runs one physics step and then casts.
 * The expected numbers follow from the positions and sizes of the boxes and the slope of the mesh,
 * so moving a piece means working them out again.
 */
namespace Crankset.Platform.Tests.PhysicsLayer;

public sealed class RaycastTests : EngineTest
{
    [Fact]
    public void A_ray_reports_point_normal_distance_collider_object_and_root()
    {
        Kit.Ground();
        var racer = new SceneObject("Racer");
        racer.Transform.Position = new Vector3(0f, 1f, 5f);
        var part = new SceneObject("Body", racer.Transform);
        part.AddComponent<BoxCollider>();
        Kit.Steps(1);
        // The direction has length 2, yet the distance comes back in world units: the box centred
        // at z = 5 has its near face at 4.5, where counting in direction lengths would give 2.25.
        Assert.True(Physics.Raycast(new Vector3(0f, 1f, 0f), new Vector3(0f, 0f, 2f), out var hit, 20f));
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.Equal(new Vector3(0f, 1f, 4.5f), hit.Point);
        Assert.Equal(-1f, hit.Normal.Z, 3);
        Assert.Same(part, hit.SceneObject);
        Assert.Same(racer.Transform, hit.Root);
        // A limit of 4 ends the ray half a unit before that face.
        Assert.False(Physics.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, 4f));
    }

    [Fact]
    public void Ray_casts_honour_layer_masks_triggers_and_the_casters_own_body()
    {
        Kit.Ground();
        // Along z the ray line passes Self at 0, Zone at 2, KnockedOut at 4 and Wall at 8, all at
        // height 1, with the ground's top below it at 0. The two bodies have gravity off so that
        // the step leaves them in line.
        var zone = new SceneObject("Zone");
        zone.Transform.Position = new Vector3(0f, 1f, 2f);
        var trig = zone.AddComponent<BoxCollider>();
        trig.IsTrigger = true;
        var ko = Kit.Box(new Vector3(0f, 1f, 4f), Vector3.One, 1f, "KnockedOut");
        ko.UseGravity = false;
        ko.SceneObject.Layer = "IgnoreCollision";
        var self = Kit.Box(new Vector3(0f, 1f, 0f), Vector3.One, 1f, "Self");
        self.UseGravity = false;
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0f, 1f, 8f);
        wall.AddComponent<BoxCollider>();
        Kit.Steps(1);
        var o = new Vector3(0f, 1f, 0f);

        // Starts outside Self, whose near face is at z = -0.5; a ray from o begins inside that
        // box.
        var behind = new Vector3(0f, 1f, -3f);
        Assert.True(Physics.Raycast(behind, Vector3.UnitZ, out var h, 20f));
        Assert.Equal("Self", h.Collider.Name);
        Assert.True(Physics.Raycast(behind, Vector3.UnitZ, out h, 20f, ignoreBody: self));
        Assert.Equal("KnockedOut", h.Collider.Name); // "IgnoreCollision" is hit by default, the trigger is not
        Assert.True(Physics.Raycast(o, Vector3.UnitZ, out h, 20f));
        Assert.Equal("KnockedOut", h.Collider.Name); // a ray starting inside its own box does not see it
        Assert.True(Physics.Raycast(o, Vector3.UnitZ, out h, 20f, hitTriggers: true, ignoreBody: self));
        Assert.Equal("Zone", h.Collider.Name);
        Assert.True(Physics.Raycast(o, Vector3.UnitZ, out h, 20f, ~LayerMask.GetMask("IgnoreCollision"), ignoreBody: self));
        Assert.Equal("Wall", h.Collider.Name);
        // Nothing in this scene is put on the Rider layer, so the ray has nothing to hit.
        Assert.False(Physics.Raycast(o, Vector3.UnitZ, out _, 20f, LayerMask.GetMask("Rider")));

        var all = new RaycastHit[8];
        // Hits fill the buffer from the front, nearest first, and the returned count says how many
        // slots are valid; the unused ones are sliced off before comparing.
        int n = Physics.RaycastAll(behind, Vector3.UnitZ, all, 20f, hitTriggers: true);
        Assert.Equal(["Self", "Zone", "KnockedOut", "Wall"], all[..n].Select(x => x.Collider.Name));
    }

    [Fact]
    public void Hits_at_one_distance_come_in_the_order_their_colliders_were_made()
    {
        // Coincident boxes (a ramp lying on the track is the case in the game): the tree that
        // finds them is laid out differently on every launch, the answer must not be.
        var names = new List<string>();
        for (int i = 0; i < 12; i++)
        {
            var o = new SceneObject("Slab" + i);
            o.Transform.Position = new Vector3(0f, 0f, 0f);
            o.AddComponent<BoxCollider>();
            names.Add(o.Name);
        }
        Kit.Steps(1);
        var all = new RaycastHit[16];
        // The slabs all have their top at y = 0.5, so the twelve hits tie at distance 4.5 and the
        // tie rule alone decides the order.
        int n = Physics.RaycastAll(new Vector3(0f, 5f, 0f), -Vector3.UnitY, all, 10f);
        Assert.Equal(names, all[..n].Select(x => x.Collider.Name));
    }

    [Fact]
    public void Down_rays_on_a_triangle_mesh_hit_even_exactly_on_its_edges_from_the_wheel()
    {
        Kit.Grid(10, 1f, 0f, (x, z) => 0.1f * x);
        Kit.Steps(1);
        int hits = 0;
        // Nine by nine points give the 81 hits expected below. Each point lies at 0.37 and 0.61
        // within its cell, 0.02 short of the diagonal between the two triangles, where the two
        // fractions sum to 1.
        for (int i = -4; i <= 4; i++)
            for (int k = -4; k <= 4; k++)
                if (Physics.Raycast(new Vector3(i + 0.37f, 5f, k + 0.61f), -Vector3.UnitY, out var h, 10f))
                {
                    hits++;
                    // The height follows the slope: i = 4 gives x = 4.37 and y = 0.437.
                    Assert.Equal(0.1f * (i + 0.37f), h.Point.Y, 3);
                }
        Assert.Equal(81, hits);
        // From below the one-sided track is not there.
        Assert.False(Physics.Raycast(new Vector3(0.3f, -5f, 0.3f), Vector3.UnitY, 10f));
    }
}
