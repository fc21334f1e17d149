/// <summary>
/// What stands beside the raced track: spectators at the start, at every jump and at the
/// finish; red-and-white tape on posts along both sides; strings of pennants over the start and
/// finish; yellow chevron boards before the turns. Nothing is put nearer the riding strip than
/// <see cref="MinClearance"/>, measured to every pass of the route.
/// </summary>
public static class Trackside
{
    /// <summary>Closest any trackside prop stands to the riding strip's edge (the barriers sit inside this).</summary>
    public const float MinClearance = 2.6f;

    /// <summary>
    /// Metres out from the riding strip's edge. It must stay at least 0.3 above MinClearance,
    /// because Tape accepts a post up to 0.3 short of it: 3.2 - 0.3 = 2.9, still over 2.6.
    /// </summary>
    const float TapeOffset = 3.2f;

    /// <summary>
    /// Density scales only the spectators; tape, pennants and boards come out the same at every
    /// setting. One Random is passed through all the crowd calls, so adding or reordering a crowd
    /// moves everyone placed after it.
    /// </summary>
    public static void Build(TrackLayout layout, VenueGround ground, Transform parent, float density)
    {
        var data = layout.Data;
        // The seed comes from the level alone, so a level gets the same crowd on every build at
        // the same density. A six-letter name with finishAt 412.7 gives 6 * 131 + 412 = 1198.
        var rnd = new Random(data.name.Length * 131 + (int)data.finishAt);
        var crowds = new SceneObject("Spectators", parent).Transform;
        // Density 1 gives 8 and density 0.5 gives 4; 0.25 would give 2 and is raised to 3, so even
        // density 0 still tries to place a few people.
        int perGroup = Math.Max(3, (int)MathF.Round(8 * density));

        // At the start: beside the start hill, looking across at the grid.
        var start = new List<(Mesh, Matrix4x4, Color)>();
        for (int side = -1; side <= 1; side += 2)
            for (int k = 0; k < perGroup; k++)
            {
                // These are world coordinates, not route distances: 11 to 15 m either side of x =
                // 0, with z from -9 to 5. Spectator replaces the zero height with the ground's.
                var p = new Vector3(side * (11f + (float)rnd.NextDouble() * 4f), 0f, -9f + (float)rnd.NextDouble() * 14f);
                Spectator(start, layout, ground, p, new Vector3(0f, 2f, p.Z), rnd);
            }
        Merge(crowds, start);
        // Each jump gets its own crowd and mesh, centred on the middle of length plus ramp: at 40,
        // length 10 and ramp 4 put it at 47.
        foreach (var f in data.surface)
            if (f.type is "kicker" or "tabletop" or "jump")
                Merge(crowds, Crowd(layout, ground, f.at + f.length * 0.5f + f.ramp * 0.5f, perGroup, rnd));
        Merge(crowds, Crowd(layout, ground, data.finishAt - 3f, perGroup + 4, rnd));

        Tape(parent, layout, ground, data.surfaceStart + 4f, MathF.Min(layout.Length, data.finishAt + 8f));
        Pennants(parent, layout, ground, data.surfaceStart + 2f, 14f);
        // The string starts 10 m before the finish and is 16 m long, so it ends 6 m past the line.
        Pennants(parent, layout, ground, data.finishAt - 10f, 16f);
        Boards(parent, layout, ground);
    }

    /// <summary>
    /// Only X and Z are measured, so callers can test a spot before they look up its ground height.
    /// </summary>
    static bool Clear(TrackLayout layout, Vector3 p, float margin = MinClearance) => RidingStrip.EdgeDistance(layout, p.X, p.Z) >= margin;

    /// <summary>One group of spectators as one mesh in vertex colours: a single draw however many stand in it.</summary>
    static void Merge(Transform parent, List<(Mesh, Matrix4x4, Color)> parts)
    {
        // Spectator may have turned down every spot; leaving here avoids an empty object with
        // nothing to combine.
        if (parts.Count == 0)
            return;
        var group = new SceneObject("Crowd", parent);
        MeshRenderer.Add(group, MeshMerge.Combine(parts, "Crowd"), VenueProps.Crowd);
    }

    /// <summary>A group on both sides of the route round distance at, 4.5 to 8 m out from the edge.</summary>
    static List<(Mesh, Matrix4x4, Color)> Crowd(TrackLayout layout, VenueGround ground, float at, int count, Random rnd)
    {
        var parts = new List<(Mesh, Matrix4x4, Color)>();
        // Sides alternate, so count spots are tried on each side. Fewer people may stand there, as
        // Spectator drops spots that are too close.
        for (int k = 0; k < count * 2; k++)
        {
            int side = k % 2 == 0 ? -1 : 1;
            // Up to 6 m before or after the given distance. Spots that would fall off either end
            // of the route are pulled back to that end.
            float d = Math.Clamp(at + ((float)rnd.NextDouble() - 0.5f) * 12f, 0f, layout.Length);
            var c = layout.CentreAt(d);
            var p = c + layout.RightAt(d) * side * (layout.WidthAt(d) * 0.5f + 4.5f + (float)rnd.NextDouble() * 3.5f);
            Spectator(parts, layout, ground, p, c, rnd);
        }
        return parts;
    }

    /// <summary>
    /// Adds legs, torso and head for one person, or nothing at all if the spot is refused. A
    /// refusal returns before the size and colour draws, so it also changes the numbers later
    /// people get.
    /// </summary>
    static void Spectator(List<(Mesh, Matrix4x4, Color)> parts, TrackLayout layout, VenueGround ground, Vector3 p, Vector3 lookAt, Random rnd)
    {
        // A spot 4.5 m from one stretch of track can still lie on or beside another where the
        // route doubles back, so the distance is tested again here.
        if (!Clear(layout, p, 4f))
            return;
        p.Y = ground.HeightAt(p.X, p.Z);
        // The height difference is dropped so that the figure turns but never tilts. If it stands
        // within 1 cm of its target it faces +Z, since normalizing a zero vector gives NaN.
        var to = lookAt - p;
        to.Y = 0f;
        var facing = VectorMath.LookRotation(to.LengthSquared() > 1e-4f ? Vector3.Normalize(to) : Vector3.UnitZ);
        // Matrices apply from left to right: size (0.9 to 1.1), then turn, then move. Part offsets
        // go in front of body and so scale with it: the torso's 1.16 becomes 1.276 at size 1.1,
        // keeping the parts joined.
        var body = Matrix4x4.CreateScale(0.9f + (float)rnd.NextDouble() * 0.2f) * Matrix4x4.CreateFromQuaternion(facing) * Matrix4x4.CreateTranslation(p);
        // One draw sets pose and colours. Dividing by 3 and 7 makes them change at different
        // rates: 100 gives a turned torso, shirt 33 and skin 14.
        int look = rnd.Next(1000);
        parts.Add((VenueProps.Legs, Matrix4x4.CreateTranslation(0f, 0.425f, 0f) * body, VenueProps.Trousers(look)));
        // Half of them cheer with an arm up; the torso mesh has one raised arm, mirrored by turning round.
        var torso = (look % 2 == 0 ? Matrix4x4.CreateRotationY(MathF.PI) : Matrix4x4.Identity) * Matrix4x4.CreateTranslation(0f, 1.16f, 0f);
        parts.Add((VenueProps.Torso, torso * body, VenueProps.Shirt(look / 3)));
        parts.Add((VenueProps.Head, Matrix4x4.CreateTranslation(0f, 1.62f, 0f) * body, VenueProps.Skin(look / 7)));
    }

    /// <summary>Tape on posts along both sides, each side one mesh per colour.</summary>
    static void Tape(Transform parent, TrackLayout layout, VenueGround ground, float from, float to)
    {
        var posts = new List<(Mesh, Matrix4x4)>();
        var red = new List<(Mesh, Matrix4x4)>();
        var white = new List<(Mesh, Matrix4x4)>();
        var postMesh = Mesh.Box(0.06f, 1f, 0.06f);
        // One metre long in Z, so scaling Z by the gap between two posts stretches the strip
        // without changing its thickness.
        var tapeMesh = Mesh.Box(0.015f, 0.07f, 1f);
        for (int side = -1; side <= 1; side += 2)
        {
            // The previous post on this side. It starts empty for each side and is cleared at a
            // refused post, so no strip crosses the track or bridges a gap.
            Vector3? last = null;
            int seg = 0;
            for (float d = from; d <= to; d += 4f)
            {
                var c = layout.CentreAt(d);
                var p = c + layout.RightAt(d) * side * (layout.WidthAt(d) * 0.5f + TapeOffset);
                // The berm's raised edge and the jumps' embankments push the line out.
                float lift = MathF.Max(0f, layout.SurfacePoint(Index(layout, d), side * layout.WidthAt(d) * 0.5f).Y - TrackGeometry.GroundY);
                // An edge raised 1.5 m moves the post 1.2 m further out. The clearance test has to
                // come after this shift, as it judges the final spot.
                p += layout.RightAt(d) * side * lift * 0.8f;
                if (!Clear(layout, p, TapeOffset - 0.3f))
                {
                    last = null;
                    continue;
                }
                p.Y = ground.HeightAt(p.X, p.Z);
                posts.Add((postMesh, Matrix4x4.CreateTranslation(p + new Vector3(0f, 0.5f, 0f))));
                // Posts come every 4 m along the centre line but spread wider on the outside of a
                // bend or where the lift changes. From 9 m apart they get no strip.
                if (last is Vector3 a && Vector3.Distance(a, p) < 9f)
                {
                    var top = new Vector3(0f, 0.9f, 0f);
                    var dir = p - a;
                    var m = Matrix4x4.CreateScale(1f, 1f, dir.Length()) * Matrix4x4.CreateFromQuaternion(VectorMath.LookRotation(Vector3.Normalize(dir))) * Matrix4x4.CreateTranslation((a + p) * 0.5f + top);
                    (seg++ % 2 == 0 ? red : white).Add((tapeMesh, m));
                }
                last = p;
            }
        }
        var line = new SceneObject("TapeLine", parent);
        if (posts.Count > 0)
            MeshRenderer.Add(line, MeshMerge.Combine(posts, "TapePosts"), VenueProps.Get("TapePost", new Color(0.85f, 0.85f, 0.82f), 0.3f));
        if (red.Count > 0)
            TrackLook.Part(line.Transform, "Red", MeshMerge.Combine(red, "TapeRed"), VenueProps.Get("TapeRed", new Color(0.9f, 0.12f, 0.1f), 0.3f), Vector3.Zero).GetComponent<MeshRenderer>()!.CastShadows = false;
        if (white.Count > 0)
            TrackLook.Part(line.Transform, "White", MeshMerge.Combine(white, "TapeWhite"), VenueProps.Get("TapeWhite", new Color(0.96f, 0.96f, 0.94f), 0.3f), Vector3.Zero).GetComponent<MeshRenderer>()!.CastShadows = false;
    }

    /// <summary>
    /// Nearest centre sample to distance d, held within the list at both ends. Centre must not be
    /// empty, as Math.Clamp throws when the upper bound is below the lower.
    /// </summary>
    static int Index(TrackLayout layout, float d) => Math.Clamp((int)MathF.Round(d / TrackLayout.Step), 0, layout.Centre.Count - 1);

    /// <summary>A string of coloured pennants on tall poles on each side, over length metres of the route.</summary>
    static void Pennants(Transform parent, TrackLayout layout, VenueGround ground, float at, float length)
    {
        var colours = new[] { new Color(0.9f, 0.15f, 0.12f), new Color(1f, 0.8f, 0.1f), new Color(0.15f, 0.45f, 0.9f), new Color(0.2f, 0.7f, 0.3f) };
        var flags = new List<(Mesh, Matrix4x4)>[colours.Length];
        for (int k = 0; k < flags.Length; k++)
            flags[k] = new List<(Mesh, Matrix4x4)>();
        var poles = new List<(Mesh, Matrix4x4)>();
        var ropes = new List<(Mesh, Matrix4x4)>();
        var pole = Mesh.Cylinder(0.05f, 4.2f, 6);
        var rope = Mesh.Box(0.02f, 0.02f, 1f);
        var pennant = Pennant();
        // Runs on across both sides, so the colours keep their order from one string to the next.
        int n = 0;
        for (int side = -1; side <= 1; side += 2)
        {
            float d0 = Math.Clamp(at, 0f, layout.Length), d1 = Math.Clamp(at + length, 0f, layout.Length);
            var a = layout.CentreAt(d0) + layout.RightAt(d0) * side * (layout.WidthAt(d0) * 0.5f + 5f);
            var b = layout.CentreAt(d1) + layout.RightAt(d1) * side * (layout.WidthAt(d1) * 0.5f + 5f);
            // A string needs both its poles; if either is too close, this side is left out and the
            // other is still tried.
            if (!Clear(layout, a, 4f) || !Clear(layout, b, 4f))
                continue;
            a.Y = ground.HeightAt(a.X, a.Z);
            b.Y = ground.HeightAt(b.X, b.Z);
            poles.Add((pole, Matrix4x4.CreateTranslation(a + new Vector3(0f, 2.1f, 0f))));
            poles.Add((pole, Matrix4x4.CreateTranslation(b + new Vector3(0f, 2.1f, 0f))));
            var top0 = a + new Vector3(0f, 4.1f, 0f);
            var top1 = b + new Vector3(0f, 4.1f, 0f);
            var dir = Vector3.Normalize(top1 - top0);
            // All pennants on a string share the direction of the straight line between the pole
            // tops, while each rope piece below follows its own slope.
            var rot = Matrix4x4.CreateFromQuaternion(VectorMath.LookRotation(dir));
            // Gaps of about 0.7 m, rounded down to a whole number: 15 m gives 21 gaps and, with
            // one at each end, 22 pennants.
            int count = (int)(Vector3.Distance(top0, top1) / 0.7f);
            for (int k = 0; k <= count; k++)
            {
                // With a count of 0 the Max avoids 0 / 0, and one pennant hangs at the first pole
                // with no rope.
                float t = k / (float)Math.Max(1, count);
                // The string sags in the middle.
                var p = Vector3.Lerp(top0, top1, t) - new Vector3(0f, 0.9f * 4f * t * (1f - t), 0f);
                if (k < count)
                {
                    float tn = (k + 1) / (float)count;
                    // The same curve as p, one step on, so the rope pieces meet end to end. 4t(1 -
                    // t) is 0 at the poles and 1 halfway: the drop is 0.675 m at t = 0.25 and 0.9
                    // m at t = 0.5.
                    var q = Vector3.Lerp(top0, top1, tn) - new Vector3(0f, 0.9f * 4f * tn * (1f - tn), 0f);
                    var seg = q - p;
                    ropes.Add((rope, Matrix4x4.CreateScale(1f, 1f, seg.Length()) * Matrix4x4.CreateFromQuaternion(VectorMath.LookRotation(Vector3.Normalize(seg))) * Matrix4x4.CreateTranslation((p + q) * 0.5f)));
                }
                flags[n++ % colours.Length].Add((pennant, rot * Matrix4x4.CreateTranslation(p)));
            }
        }
        var obj = new SceneObject("Pennants", parent);
        if (poles.Count > 0)
            MeshRenderer.Add(obj, MeshMerge.Combine(poles, "PennantPoles"), TrackLook.Metal);
        if (ropes.Count > 0)
            TrackLook.Part(obj.Transform, "Rope", MeshMerge.Combine(ropes, "PennantRope"), VenueProps.Get("Rope", new Color(0.2f, 0.2f, 0.2f)), Vector3.Zero);
        for (int k = 0; k < colours.Length; k++)
            if (flags[k].Count > 0)
                TrackLook.Part(obj.Transform, "Flags", MeshMerge.Combine(flags[k], "Pennants" + k), VenueProps.Get("Pennant" + k, colours[k], 0.1f), Vector3.Zero)
                    .GetComponent<MeshRenderer>()!.CastShadows = false;
    }

    /// <summary>A pennant hanging down from its string: a triangle, both faces.</summary>
    static Mesh Pennant()
    {
        // The three corners appear twice because each face needs its own normals. The top edge
        // lies along Z, the axis LookRotation points down the string.
        var v = new[] { new Vector3(0f, 0f, -0.22f), new Vector3(0f, 0f, 0.22f), new Vector3(0f, -0.45f, 0f), new Vector3(0f, 0f, -0.22f), new Vector3(0f, 0f, 0.22f), new Vector3(0f, -0.45f, 0f) };
        // The second triangle runs the opposite way round, so the pennant also shows from behind
        // when back faces are culled.
        var tri = new[] { 0, 1, 2, 3, 5, 4 };
        var n = new[] { Vector3.UnitX, Vector3.UnitX, Vector3.UnitX, -Vector3.UnitX, -Vector3.UnitX, -Vector3.UnitX };
        return Mesh.FromArrays(v, tri, n, name: "Pennant");
    }

    /// <summary>A chevron board on the outside of every real turn, a few metres before it, facing the riders.</summary>
    static void Boards(Transform parent, TrackLayout layout, VenueGround ground)
    {
        var boards = new SceneObject("DirectionBoards", parent);
        foreach (var (at, angle) in RidingStrip.Legs(layout.Data))
        {
            // Bends under 45 degrees get no board, nor do those that begin within 4 m of
            // surfaceStart.
            if (MathF.Abs(angle) < 45f || at < layout.Data.surfaceStart + 4f)
                continue;
            float d = MathF.Max(0f, at - 7f);
            // A positive angle puts the board on the left, opposite RightAt, and the same sign
            // picks the chevron texture below; the two must change together.
            int side = angle > 0f ? -1 : 1;
            var f = layout.ForwardAt(d);
            // Direction and width are read 7 m before the turn, then the board is moved 7 m
            // straight on. For a turn at 50 it is worked out at 43 and stands about level with 50,
            // square to the approach.
            var p = layout.CentreAt(d) + layout.RightAt(d) * side * (layout.WidthAt(d) * 0.5f + 3.4f) + f * 7f;
            if (!Clear(layout, p, 2.8f))
                continue;
            p.Y = ground.HeightAt(p.X, p.Z);
            var board = new SceneObject("DirectionBoard", boards.Transform);
            board.Transform.SetPositionAndRotation(p, VectorMath.LookRotation(f));
            // Local +Z points the way the riders travel, so z = 0.05 puts the posts just behind
            // the board as they see it.
            TrackLook.Part(board.Transform, "PostL", VenueProps.Post, TrackLook.Wood, new Vector3(-1f, 0f, 0.05f), new Vector3(1f, 1.5f, 1f));
            TrackLook.Part(board.Transform, "PostR", VenueProps.Post, TrackLook.Wood, new Vector3(1f, 0f, 0.05f), new Vector3(1f, 1.5f, 1f));
            TrackLook.Part(board.Transform, "Board", VenueProps.Board, VenueProps.Chevrons(angle > 0f), new Vector3(0f, 1.45f, 0f));
        }
    }
}
