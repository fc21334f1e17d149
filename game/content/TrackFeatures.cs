/// <summary>
/// The optional working parts of a track file: surface patches with their own grip, boost
/// pads, breakable hay-bale barriers, lifts, and the zone under the world that clears away
/// whatever falls out of it.
/// </summary>
public static class TrackFeatures
{
    /// <summary>Height of a surface patch over the riding strip: enough that the wheels meet it first, too little to feel.</summary>
    const float PatchLift = 0.012f;

    /// <summary>
    /// Hangs everything under one "Features" child of the level. Positions come from the layout's
    /// samples, so the layout must be complete before this runs; only lifts are placed by world x
    /// and z instead of route distance.
    /// </summary>
    public static void Build(SceneObject level, TrackLayout layout)
    {
        var data = layout.Data;
        var root = new SceneObject("Features", level.Transform);

        // The riding strip itself is packed dirt, the reference grip: its collider keeps the
        // default material, so the bicycle rides on it exactly as it is tuned.
        foreach (var patch in data.surfaces)
        {
            // The kind is checked before any mesh is made, because Patch hands it to TrackSurfaces
            // for both look and grip. An unknown kind costs only its own patch; the loop goes on
            // with the next.
            if (!TrackSurfaces.IsKnown(patch.kind))
            {
                Log.Warning($"Track '{data.name}': unknown surface '{patch.kind}' skipped.");
                continue;
            }
            Patch(root.Transform, layout, patch);
        }
        foreach (var pad in data.boostPads)
            BoostPad(root.Transform, layout, pad);
        // One debris template serves all the barriers of the level. It stays null only when the
        // list is empty, and then the loop below never runs, which is what makes the debris! there
        // valid.
        var debris = data.breakables.Count > 0 ? BaleDebris() : null;
        foreach (var spot in data.breakables)
            Breakable(root.Transform, layout, spot, debris!);
        foreach (var lift in data.lifts)
            Lift(root.Transform, lift);

        // Far below everything: whatever falls out of the world is cleared away (riders pass).
        var zone = new SceneObject("DestroyZone", root.Transform);
        // The box is 10 m high and centred 40 m under the route's start, so its top face lies 35 m
        // below the start. A route that descends farther than that would run into it.
        zone.Transform.Position = layout.CentreAt(0f) + new Vector3(0f, -40f, 0f);
        var box = zone.AddComponent<BoxCollider>();
        box.Size = new Vector3(3000f, 10f, 3000f);
        box.IsTrigger = true;
        zone.AddComponent<DestroyZone>();
    }

    /// <summary>
    /// Nearest layout sample to a route distance: 2.6 steps gives sample 3. The clamp puts
    /// distances before the start on the first sample and those past the end on the last, so the
    /// result can index the layout's per-sample lists directly.
    /// </summary>
    static int Index(TrackLayout layout, float d) => Math.Clamp((int)MathF.Round(d / TrackLayout.Step), 0, layout.Centre.Count - 1);

    /// <summary>
    /// Lays a thin ribbon over the riding strip, two vertices per layout sample, and uses the same
    /// vertices for the drawn mesh and the collider, so the grip changes exactly where the look
    /// does.
    /// </summary>
    static void Patch(Transform parent, TrackLayout layout, TrackSurfacePatch patch)
    {
        // Min and Max let a file give the two ends in either order.
        int first = Index(layout, Math.Min(patch.from, patch.to)), last = Index(layout, Math.Max(patch.from, patch.to));
        // A patch needs at least three samples: 10 to 12 is built, 10 to 11 is dropped without a
        // warning. A patch lying wholly past the route's end has both ends clamped to the last
        // sample and is dropped here too.
        if (last - first < 2)
            return;
        int rows = last - first + 1;
        var v = new Vector3[rows * 2];
        var uv = new Vector2[rows * 2];
        for (int r = 0; r < rows; r++)
        {
            int i = first + r;
            float w = layout.Width[i] * 0.5f;
            v[2 * r] = layout.SurfacePoint(i, -w) + new Vector3(0f, PatchLift, 0f);
            v[2 * r + 1] = layout.SurfacePoint(i, w) + new Vector3(0f, PatchLift, 0f);
            // Texture length is measured in track widths, matching the 0 to 1 across: on a 6 m
            // wide strip, 6 m of route advances it by 1. The floor of 1 keeps a very narrow width
            // from blowing up the division.
            float along = r * TrackLayout.Step / Math.Max(1f, layout.Width[i]);
            uv[2 * r] = new Vector2(0f, along);
            uv[2 * r + 1] = new Vector2(1f, along);
        }
        var tri = new int[(rows - 1) * 6];
        for (int r = 0; r < rows - 1; r++)
        {
            // Even vertices are the left edge, odd ones the right. For r = 1 the triangles are 2,
            // 4, 3 and 3, 4, 5, clockwise seen from above; swapping two indices would turn the
            // computed normals downward.
            int a0 = 2 * r, b0 = a0 + 1, a1 = a0 + 2, b1 = a0 + 3;
            tri[6 * r] = a0;
            tri[6 * r + 1] = a1;
            tri[6 * r + 2] = b0;
            tri[6 * r + 3] = b0;
            tri[6 * r + 4] = a1;
            tri[6 * r + 5] = b1;
        }
        var o = new SceneObject("Surface_" + patch.kind, parent);
        MeshRenderer.Add(o, Mesh.FromArrays(v, tri, TrackGeometry.ComputeNormals(v, tri), uv, name: "Patch " + patch.kind), TrackSurfaces.Look(patch.kind)).CastShadows = false;
        var solid = o.AddComponent<MeshCollider>();
        solid.SetMesh(v, tri);
        solid.Material = TrackSurfaces.Material(patch.kind);
    }

    static void BoostPad(Transform parent, TrackLayout layout, TrackSpot spot)
    {
        int i = Index(layout, spot.at);
        var o = new SceneObject("BoostPad", parent) { Tag = BoostPadTag };
        // The pad's z axis points along the route, so the sizes and offsets below read as x across
        // the track and z along it.
        o.Transform.SetPositionAndRotation(layout.SurfacePoint(i, spot.offset) + new Vector3(0f, 0.03f, 0f), VectorMath.LookRotation(layout.Forward[i]));
        var look = new Material(new Color(0.1f, 0.75f, 1f, 0.9f)) { Emission = new Color(0.05f, 0.5f, 0.9f), Glossiness = 0.6f };
        TrackLook.Part(o.Transform, "Plate", Mesh.Box(1.8f, 0.03f, 2.4f), look, Vector3.Zero).GetComponent<MeshRenderer>()!.CastShadows = false;
        var arrow = new Material(new Color(1f, 1f, 1f)) { Emission = new Color(0.9f, 0.95f, 1f), Unlit = true };
        for (int k = 0; k < 2; k++)
        {
            // Chevron rows sit at z = -0.5 and 0.4. In each, two bars turned 40 degrees opposite
            // ways meet over the pad's middle to form an arrowhead.
            float z = -0.5f + k * 0.9f;
            TrackLook.Part(o.Transform, "Chevron", Mesh.Box(0.9f, 0.02f, 0.14f), arrow, new Vector3(-0.3f, 0.02f, z), null, VectorMath.Euler(0f, -40f, 0f)).GetComponent<MeshRenderer>()!.CastShadows = false;
            TrackLook.Part(o.Transform, "Chevron", Mesh.Box(0.9f, 0.02f, 0.14f), arrow, new Vector3(0.3f, 0.02f, z), null, VectorMath.Euler(0f, 40f, 0f)).GetComponent<MeshRenderer>()!.CastShadows = false;
        }
        var trigger = o.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(1.8f, 1.5f, 2.4f);
        // Half the trigger's height, so the volume starts at the pad and reaches 1.5 m up instead
        // of being half buried.
        trigger.Center = new Vector3(0f, 0.75f, 0f);
        trigger.IsTrigger = true;
        o.AddComponent<BoostPad>();
    }

    /// <summary>Tag of boost pads; the opponents' drive takes its nitro from triggers tagged so too.</summary>
    public const string BoostPadTag = "NitroTrigger";

    /// <summary>
    /// Turns a route distance and side offset into a position and heading, then leaves the building
    /// to the overload below.
    /// </summary>
    static void Breakable(Transform parent, TrackLayout layout, TrackSpot spot, SceneObject debris) => Breakable(parent, layout.SurfacePoint(Index(layout, spot.at), spot.offset), VectorMath.LookRotation(layout.Forward[Index(layout, spot.at)]), debris);

    /// <summary>
    /// Builds a barrier at any pose, with no layout needed. The debris template is only stored on
    /// the BreakBarrier component here.
    /// </summary>
    internal static SceneObject Breakable(Transform parent, Vector3 at, Quaternion heading, SceneObject debris)
    {
        var o = new SceneObject("HayBarrier", parent);
        o.Transform.SetPositionAndRotation(at, heading);
        for (int k = 0; k < 3; k++)
            TrackLook.Part(o.Transform, "Bale", Mesh.Box(1.1f, 0.55f, 0.55f), TrackLook.Hay, new Vector3((k - 1) * 1.15f, 0.28f, 0f));
        var trigger = o.AddComponent<BoxCollider>();
        // The three bales span 3.4 m (centres 1.15 m apart, each 1.1 m long) and are 0.55 m deep.
        // The trigger is slightly larger, so a rider enters it before reaching the hay.
        trigger.Size = new Vector3(3.5f, 1.2f, 0.9f);
        trigger.Center = new Vector3(0f, 0.6f, 0f);
        trigger.IsTrigger = true;
        o.AddComponent<BreakBarrier>().debris = debris;
        return o;
    }

    /// <summary>The broken barrier: loose bales and straw that tumble and come to rest.</summary>
    internal static SceneObject BaleDebris()
    {
        var t = SceneObject.CreateTemplate("HayBarrierDebris");
        // The fixed seed gives the same scatter on each run. The draws are taken in sequence, so
        // adding or reordering one changes all the pieces after it.
        var rnd = new Random(5);
        for (int k = 0; k < 6; k++)
        {
            var piece = new SceneObject("Piece", t.Transform);
            // Two layers of three: k = 4 gives column 4 % 3 - 1 = 0 and layer 4 / 3 = 1, hence x =
            // 0 and y = 0.65. The integer division is intended.
            float x = (k % 3 - 1) * 1.1f, y = 0.3f + (k / 3) * 0.35f;
            piece.Transform.LocalPosition = new Vector3(x, y, (float)rnd.NextDouble() * 0.3f);
            piece.Transform.LocalRotation = VectorMath.Euler(0f, (float)rnd.NextDouble() * 40f - 20f, (float)rnd.NextDouble() * 20f);
            var size = new Vector3(0.55f, 0.28f, 0.5f);
            MeshRenderer.Add(piece, Mesh.Box(size), TrackLook.Hay);
            piece.AddComponent<BoxCollider>().Size = size;
            var body = piece.AddComponent<RigidBody>();
            body.Mass = 8f;
            body.Drag = 0.4f;
            body.AngularDrag = 1.5f;
            // Bales scatter forward and up, then lie where they land.
            body.Velocity = new Vector3((float)rnd.NextDouble() * 2f - 1f, 2f + (float)rnd.NextDouble() * 1.5f, 2.5f + (float)rnd.NextDouble() * 2f);
            piece.Layer = "IgnoreCollision";
        }
        return t;
    }

    internal static SceneObject Lift(Transform parent, TrackLift geometry)
    {
        var lift = new SceneObject("Lift", parent);
        // The base stands at world height 0 whatever the route's height there, since a lift has no
        // y of its own.
        lift.Transform.SetPositionAndRotation(new Vector3(geometry.x, 0f, geometry.z), VectorMath.Euler(0f, geometry.heading, 0f));
        // Posts, deck, exit, caption and mover all use this clamped value. Reading geometry.rise
        // in any one of them would pull the parts out of line when a file goes out of range.
        float rise = Math.Clamp(geometry.rise, 0.5f, 30f);

        // The shaft: four posts and a top deck that the rider rolls off onto.
        foreach (var (x, z) in new[] { (-1.7f, -1.7f), (1.7f, -1.7f), (-1.7f, 1.7f), (1.7f, 1.7f) })
            TrackLook.Part(lift.Transform, "Post", TrackLook.Pole(rise + 1.2f, 0.08f), TrackLook.Metal, new Vector3(x, 0f, z));
        // The deck is 0.2 m thick and centred 0.1 m below the rise, so its top is exactly at the
        // rise: 4 m for a rise of 4.
        var deck = TrackLook.Part(lift.Transform, "TopDeck", Mesh.Box(3.2f, 0.2f, 4f), TrackLook.Wood, new Vector3(0f, rise - 0.1f, 4.2f));
        deck.AddComponent<BoxCollider>().Size = new Vector3(3.2f, 0.2f, 4f);

        // The moving platform and its triggers: riding onto it hands the rider to it; the exit
        // at the top deck hands it back to the world.
        var platform = new SceneObject("Platform", lift.Transform);
        platform.Transform.LocalPosition = new Vector3(0f, 0.05f, 0f);
        TrackLook.Part(platform.Transform, "Floor", Mesh.Box(3.2f, 0.1f, 3.2f), TrackLook.Metal, Vector3.Zero);
        platform.AddComponent<BoxCollider>().Size = new Vector3(3.2f, 0.1f, 3.2f);
        // A child of the platform, so it travels with it. It is 0.3 m smaller than the floor on
        // each side, so a rider must be properly aboard to touch it.
        var onTrigger = new SceneObject("LiftTrigger", platform.Transform) { Tag = "Lift" };
        onTrigger.Transform.LocalPosition = new Vector3(0f, 0.6f, 0f);
        var on = onTrigger.AddComponent<BoxCollider>();
        on.Size = new Vector3(2.6f, 1f, 2.6f);
        on.IsTrigger = true;
        // A child of the lift, not of the platform, so it stays at the top. With a rise of 4 it
        // covers heights 4 to 5.2 just above the deck.
        var exit = new SceneObject("LiftExit", lift.Transform) { Tag = "LiftExit" };
        exit.Transform.LocalPosition = new Vector3(0f, rise + 0.6f, 3.2f);
        var off = exit.AddComponent<BoxCollider>();
        off.Size = new Vector3(3f, 1.2f, 1f);
        off.IsTrigger = true;
        var mover = platform.AddComponent<LiftMover>();
        mover.rise = rise;
        // The lower limit keeps the mover's speed positive even when the file says 0 or less; a
        // wait of 0 is allowed.
        mover.speed = Math.Clamp(geometry.speed, 0.1f, 10f);
        mover.wait = Math.Clamp(geometry.wait, 0f, 60f);
        var caption = new SceneObject("Caption", lift.Transform);
        caption.Transform.LocalPosition = new Vector3(0f, rise + 1.5f, 0f);
        var tm = caption.AddComponent<TextMesh>();
        // Chinese for "lifting platform", shown above the shaft.
        tm.Text = "升降台";
        tm.CharacterSize = 0.5f;
        tm.MaxDistance = 60f;
        return lift;
    }
}
