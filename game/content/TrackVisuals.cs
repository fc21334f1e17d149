using System.Globalization;

/// <summary>
/// The look and the solid parts of a level: the surface mesh and its collider, the checkpoint
/// and finish arches, and the props of the track file.
/// </summary>
public static class TrackVisuals
{
    public static void Build(SceneObject level, TrackLayout layout)
    {
        var data = layout.Data;
        var surface = new SceneObject("Surface", level.Transform);
        var g = TrackGeometry.Surface(layout, data.surfaceStart);
        MeshRenderer.Add(surface, Mesh.FromArrays(g.Vertices, g.Triangles, g.Normals, g.UVs, name: data.name + " surface"), VenueProps.TrackSurface(VenueGround.Current?.Style));
        var solidSurface = TrackGeometry.Collider(layout, data.surfaceStart);
        surface.AddComponent<MeshCollider>().SetMesh(solidSurface.Vertices, solidSurface.Triangles);
        // The embankment sides are solid too: a bicycle run off the edge rolls down the slope it
        // sees instead of dropping through it onto the grass at the barriers' feet.
        var sides = TrackGeometry.SideCollider(layout, data.surfaceStart);
        new SceneObject("SideSlopes", surface.Transform).AddComponent<MeshCollider>().SetMesh(sides.Vertices, sides.Triangles);

        foreach (var cp in level.Transform.Find("Checkpoints")?.Children ?? (IReadOnlyList<Transform>)Array.Empty<Transform>())
        {
            var c = cp.SceneObject.GetComponent<Mivo.Checkpoint>();
            string caption = c != null && c.timeToAdd > 0f ? "+" + c.timeToAdd.ToString("0", CultureInfo.InvariantCulture) + "秒" : "检查点";
            Arch(cp, ArchSpan(layout.WidthAt(NearestAt(layout, cp.Position))), TrackLook.Blue, caption);
        }
        var finish = level.Transform.Find("FinishLine");
        if (finish != null)
        {
            Arch(finish, ArchSpan(layout.WidthAt(data.finishAt)), TrackLook.Red, "终点");
            var strip = TrackLook.Part(finish, "FinishStrip", Mesh.Box(layout.WidthAt(data.finishAt), 0.04f, 1.2f), TrackLook.Checker, new Vector3(0f, 0.02f, 0f));
            strip.GetComponent<MeshRenderer>()!.CastShadows = false;
        }

        var props = new SceneObject("Props", level.Transform);
        var solid = new ColliderBatch();
        var cameraOnly = new ColliderBatch();
        int seed = data.name.Length * 7919;
        foreach (var p in data.props)
        {
            switch (p.type)
            {
                case "barrier":
                {
                    // Each side's bales drawn one by one; for the physics one solid bar with upright
                    // sides along them, taller than where the wheels' rays start (a sloped side let a
                    // wheel climb it and hung the bicycle on top), so only the frame meets it and
                    // slides off. A row breaks on the inside of a bend, where riders cut the corner.
                    var previous = new Dictionary<int, Vector3>();
                    AlongRoute(props.Transform, layout, p, (parent, pos, rot, side, d) =>
                    {
                        if (InsideOfBend(layout, d, side))
                        {
                            previous.Remove(side);
                            return;
                        }
                        var centre = pos + new Vector3(0f, 0.35f, 0f);
                        TrackLook.Part(parent, "Barrier", TrackLook.BarrierMesh, ((int)(pos.X + pos.Z) & 1) == 0 ? TrackLook.Red : TrackLook.White,
                            centre, null, rot);
                        cameraOnly.AddBox(centre, rot, new Vector3(1.3f, 0.7f, 0.7f));
                        if (previous.TryGetValue(side, out var last) && Vector3.Distance(last, pos) < p.spacing * 2.5f)
                            solid.AddBar(last, pos, 0.7f, 0.7f, 0.7f);
                        previous[side] = pos;
                    }, (d, side) => MathF.Max(Flare(layout, d, side), RowStartFlare(d - p.from)));
                    break;
                }
                case "fence":
                    AlongRoute(props.Transform, layout, p, (parent, pos, rot, _, _) =>
                    {
                        var post = TrackLook.Part(parent, "FencePost", TrackLook.PostMesh, TrackLook.Wood, pos + new Vector3(0f, 0.6f, 0f), null, rot);
                        TrackLook.Part(post.Transform, "Rail", TrackLook.RailMesh, TrackLook.Wood, new Vector3(0f, 0.35f, 1.25f));
                        TrackLook.Part(post.Transform, "Rail", TrackLook.RailMesh, TrackLook.Wood, new Vector3(0f, -0.1f, 1.25f));
                    });
                    break;
                case "tree":
                    Trees(props.Transform, layout, p, seed++, solid, cameraOnly);
                    break;
                case "tent":
                    Tent(props.Transform, p, solid);
                    break;
                case "flag":
                    Flag(props.Transform, p, cameraOnly);
                    break;
                case "ramp":
                    Ramp(props.Transform, p, solid);
                    break;
                default:
                    Log.Warning($"Track '{data.name}': unknown prop type '{p.type}' skipped.");
                    break;
            }
        }
        solid.Build("PropColliders", props.Transform, doubleSided: false);
        var blockers = cameraOnly.Build("CameraBlockers", props.Transform, doubleSided: false);
        if (blockers != null)
            CameraBlockers.Mark(blockers.GetComponent<MeshCollider>()!);
    }

    /// <summary>
    /// How much further out a barrier row stands near a gap on the inside of a bend: the row
    /// flares away from the track there, so a rider who cut the bend wide across the grass is
    /// funnelled back in rather than caught behind it.
    /// </summary>
    static float Flare(TrackLayout layout, float d, int side)
    {
        const float reach = 14f, width = 3.5f;
        for (float g = 0f; g <= reach; g += 1f)
            if (InsideOfBend(layout, d - g, side) || InsideOfBend(layout, d + g, side))
                return width * (1f - g / reach);
        return 0f;
    }

    /// <summary>
    /// The first bales of a row stand further out too, so the row's end never meets a rider
    /// coming down the wide start hill head-on: it opens like a funnel onto the track.
    /// </summary>
    static float RowStartFlare(float fromStart)
    {
        const float reach = 12f, width = 3.5f;
        return fromStart >= reach ? 0f : width * (1f - Math.Max(0f, fromStart) / reach);
    }

    /// <summary>Whether side (−1 left, +1 right) is the inside of a bend at distance d (looked at 14 m either way).</summary>
    public static bool InsideOfBend(TrackLayout layout, float d, int side)
    {
        // Wide enough that a rider cutting the bend from well before it finds the way open.
        var before = layout.ForwardAt(d - 14f);
        var after = layout.ForwardAt(d + 14f);
        float turn = VectorMath.SignedAngle(before, after, Vector3.UnitY);
        return MathF.Abs(turn) > 20f && MathF.Sign(turn) == side;
    }

    /// <summary>Span between an arch's posts: they stand outside the barrier rows, where no rider who stays on the track can run through them.</summary>
    static float ArchSpan(float width) => width + 5.2f;

    static float NearestAt(TrackLayout layout, Vector3 p)
    {
        int best = 0;
        float bestD = float.MaxValue;
        for (int i = 0; i < layout.Centre.Count; i++)
        {
            float d = Vector3.DistanceSquared(layout.Centre[i], p);
            if (d < bestD)
            {
                bestD = d;
                best = i;
            }
        }
        return best * TrackLayout.Step;
    }

    /// <summary>An arch across the route: two posts and a banner with a caption facing the riders.</summary>
    static void Arch(Transform gate, float span, Material color, string caption)
    {
        float half = span * 0.5f;
        TrackLook.Part(gate, "PostL", TrackLook.Pole(3.9f), TrackLook.Metal, new Vector3(-half, 0f, 0f));
        TrackLook.Part(gate, "PostR", TrackLook.Pole(3.9f), TrackLook.Metal, new Vector3(half, 0f, 0f));
        TrackLook.Part(gate, "Banner", TrackLook.Box(span + 0.4f, 0.8f, 0.15f), color, new Vector3(0f, 3.5f, 0f));
        foreach (float x in new[] { -half, half })
            CameraBlockers.Box(gate, gate.TransformPoint(new Vector3(x, 1.95f, 0f)), gate.Rotation, new Vector3(0.3f, 3.9f, 0.3f));
        CameraBlockers.Box(gate, gate.TransformPoint(new Vector3(0f, 3.5f, 0f)), gate.Rotation, new Vector3(span + 0.4f, 0.8f, 0.3f));
        var text = new SceneObject("Caption", gate);
        text.Transform.LocalPosition = new Vector3(0f, 3.5f, -0.2f);
        var tm = text.AddComponent<TextMesh>();
        tm.Text = caption;
        tm.CharacterSize = 1.1f;
        tm.FaceCamera = false;
        tm.Color = Color.White;
        text.Transform.LocalRotation = VectorMath.Euler(0f, 180f, 0f);
    }

    static void AlongRoute(Transform parent, TrackLayout layout, TrackProp p, Action<Transform, Vector3, Quaternion, int, float> place,
        Func<float, int, float>? extraOffset = null)
    {
        float spacing = Math.Max(1f, p.spacing);
        float to = Math.Min(p.to, layout.Length);
        for (float d = Math.Max(0f, p.from); d <= to; d += spacing)
        {
            int i = Math.Clamp((int)MathF.Round(d / TrackLayout.Step), 0, layout.Centre.Count - 1);
            var rot = VectorMath.LookRotation(layout.Forward[i]);
            foreach (int side in p.side switch { "left" => new[] { -1 }, "right" => new[] { 1 }, _ => new[] { -1, 1 } })
            {
                float w = layout.Width[i] * 0.5f;
                var edge = layout.SurfacePoint(i, side * w);
                var outward = layout.RightAt(d) * side;
                // On the sloped side of the embankment, as far out as the prop is set.
                float run = 1.2f + MathF.Max(0f, edge.Y) * 0.8f;
                float offset = p.offset + (extraOffset?.Invoke(d, side) ?? 0f);
                float t = Math.Min(1f, offset / run);
                var pos = edge + outward * offset;
                pos.Y = edge.Y + (TrackGeometry.GroundY - 0.1f - edge.Y) * t;
                place(parent, pos, rot, side, d);
            }
        }
    }

    static void Trees(Transform parent, TrackLayout layout, TrackProp p, int seed, ColliderBatch solid, ColliderBatch cameraOnly)
    {
        var rnd = new Random(seed);
        var style = VenueGround.Current?.Style ?? VenueStyle.Park;
        var bark = VenueProps.Get(style.Scene + "Bark", style.Bark);
        var leaves = new[] { VenueProps.Get(style.Scene + "Leaves", style.Leaves), VenueProps.Get(style.Scene + "LeavesAlt", style.LeavesAlt) };
        for (int k = 0; k < Math.Max(1, p.count); k++)
        {
            float a = (float)rnd.NextDouble() * MathF.Tau;
            float r = p.count > 1 ? 4f + (float)rnd.NextDouble() * 14f : 0f;
            float s = p.scale * (0.8f + (float)rnd.NextDouble() * 0.5f);
            float x = p.x + MathF.Cos(a) * r, z = p.z + MathF.Sin(a) * r;
            // A clump's tree whose crown would hang over the riding line or the barriers is left out.
            if (ClearanceFromStrip(layout, new Vector3(x, 0f, z)) < 1.8f * s + 2.5f)
                continue;
            var foot = new Vector3(x, VenueGround.GroundAt(x, z) - 0.1f, z);
            var tree = VenueScatter.Tree(parent, foot, s, (float)rnd.NextDouble() * 360f, style.Pines, bark, leaves[rnd.Next(2)], rnd);
            solid.AddBox(tree.Transform.Position + new Vector3(0f, 1.5f * s, 0f), Quaternion.Identity, new Vector3(0.45f * s, 3f * s, 0.45f * s));
            // The layered crown, a little higher and wider than the old cone.
            cameraOnly.AddBox(tree.Transform.Position + new Vector3(0f, 4.4f * s, 0f), Quaternion.Identity, new Vector3(3f * s, 3.6f * s, 3f * s));
        }
    }

    /// <summary>Horizontal distance from p to the nearest edge of the riding strip (negative on it).</summary>
    public static float ClearanceFromStrip(TrackLayout layout, Vector3 p)
    {
        float best = float.MaxValue;
        for (int i = 0; i < layout.Centre.Count; i += 2)
        {
            var c = layout.Centre[i];
            best = MathF.Min(best, new Vector2(p.X - c.X, p.Z - c.Z).Length() - layout.Width[i] * 0.5f);
        }
        return best;
    }

    static void Tent(Transform parent, TrackProp p, ColliderBatch solid)
    {
        var tent = new SceneObject("SpectatorTent", parent);
        tent.Transform.SetPositionAndRotation(new Vector3(p.x, VenueGround.GroundAt(p.x, p.z), p.z), VectorMath.Euler(0f, p.heading, 0f));
        float s = p.scale;
        TrackLook.Part(tent.Transform, "Roof", Mesh.Cone(2.4f * s, 1.4f * s, 4), TrackLook.CanvasRed, new Vector3(0f, 2.5f * s, 0f), null, VectorMath.Euler(0f, 45f, 0f));
        TrackLook.Part(tent.Transform, "Back", TrackLook.Box(3.4f * s, 2.5f * s, 0.05f), TrackLook.CanvasWhite, new Vector3(0f, 1.25f * s, 1.65f * s));
        foreach (var (x, z) in new[] { (-1.65f, -1.65f), (1.65f, -1.65f), (-1.65f, 1.65f), (1.65f, 1.65f) })
            TrackLook.Part(tent.Transform, "Leg", TrackLook.Pole(2.5f * s, 0.06f), TrackLook.Metal, new Vector3(x * s, 0f, z * s));
        TrackLook.Part(tent.Transform, "Table", TrackLook.Box(2.4f * s, 0.08f, 0.8f * s), TrackLook.Wood, new Vector3(0f, 0.85f, 0.6f * s));
        solid.AddBox(tent.Transform.Position + new Vector3(0f, 1.3f * s, 0f), tent.Transform.Rotation, new Vector3(3.4f * s, 2.6f * s, 3.4f * s));
    }

    static void Flag(Transform parent, TrackProp p, ColliderBatch cameraOnly)
    {
        cameraOnly.AddBox(new Vector3(p.x, 2.5f, p.z), Quaternion.Identity, new Vector3(0.3f, 5f, 0.3f));
        var flag = new SceneObject("Flag", parent);
        flag.Transform.Position = new Vector3(p.x, VenueGround.GroundAt(p.x, p.z), p.z);
        TrackLook.Part(flag.Transform, "Pole", TrackLook.Pole(5f, 0.07f), TrackLook.Metal, Vector3.Zero);
        TrackLook.Part(flag.Transform, "Cloth", TrackLook.Box(1.4f, 0.9f, 0.03f), TrackLook.Banner, new Vector3(0.75f, 4.4f, 0f));
    }

    /// <summary>A wooden show ramp beside the course: a wedge with its own collider.</summary>
    static void Ramp(Transform parent, TrackProp p, ColliderBatch solid)
    {
        var ramp = new SceneObject("ShowRamp", parent);
        ramp.Transform.SetPositionAndRotation(new Vector3(p.x, VenueGround.GroundAt(p.x, p.z), p.z), VectorMath.Euler(0f, p.heading, 0f));
        float w = 3f * p.scale, l = 5f * p.scale, h = 1.6f * p.scale;
        var v = new[]
        {
            new Vector3(-w / 2, 0, 0), new Vector3(w / 2, 0, 0), new Vector3(-w / 2, h, l), new Vector3(w / 2, h, l),
            new Vector3(-w / 2, 0, l), new Vector3(w / 2, 0, l),
        };
        // Slope, back, and the two sides, clockwise from outside.
        var tri = new[] { 0, 2, 1, 1, 2, 3, 4, 5, 2, 2, 5, 3, 0, 4, 2, 1, 3, 5 };
        var verts = new Vector3[tri.Length];
        var idx = new int[tri.Length];
        for (int k = 0; k < tri.Length; k++)
        {
            verts[k] = v[tri[k]];
            idx[k] = k;
        }
        var n = TrackGeometry.ComputeNormals(verts, idx);
        var uv = new Vector2[verts.Length];
        for (int k = 0; k < uv.Length; k++)
            uv[k] = new Vector2(verts[k].X / w, verts[k].Z / l);
        MeshRenderer.Add(ramp, Mesh.FromArrays(verts, idx, n, uv, name: "ShowRamp"), TrackLook.Wood);
        ramp.AddComponent<MeshCollider>().SetMesh(verts, idx);
    }
}
