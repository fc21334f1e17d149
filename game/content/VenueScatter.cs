/// <summary>
/// Trees and rocks over a venue's open ground: trees in clusters of varied sizes (broadleaf
/// crowns of layered blobs, or pines of stacked cones), rocks alone or in heaps, none nearer
/// the track than the flat trackside and no tree on a cliff.
/// </summary>
public static class VenueScatter
{
    /// <summary>Nothing scattered stands nearer the riding strip's edge than this.</summary>
    public const float TrackClearance = 12f;

    /// <summary>The open ground inside the rim, where scenery may stand.</summary>
    static IEnumerable<Vector2> Spots(VenueGround g, int count, int seed)
    {
        var rnd = new Random(seed);
        float size = (g.N - 1) * VenueGround.Cell;
        int tries = count * 30;
        int found = 0;
        for (int k = 0; k < tries && found < count; k++)
        {
            var p = new Vector2(g.X0 + (float)rnd.NextDouble() * size, g.Z0 + (float)rnd.NextDouble() * size);
            float edge = g.EdgeDistanceAt(p.X, p.Y);
            if (edge < TrackClearance)
                continue;
            // Beyond the stamped band the field reads 60 m; keep to ground a rider can see well.
            if (g.HeightAt(p.X, p.Y) > g.Style.HillHeight * 1.6f)
                continue;
            found++;
            yield return p;
        }
    }

    static float Hectares(VenueGround g) => MathF.Min(80f, (g.N * VenueGround.Cell) * (g.N * VenueGround.Cell) / 10000f * 0.35f);

    public static void Trees(VenueGround g, Transform parent, float density)
    {
        var s = g.Style;
        int clusters = Math.Max(2, (int)(Hectares(g) * s.TreesPerHectare * density / 4f));
        var rnd = new Random(s.FirstLevel * 7717);
        var bark = VenueProps.Get(s.Scene + "Bark", s.Bark);
        var leaves = new[] { VenueProps.Get(s.Scene + "Leaves", s.Leaves), VenueProps.Get(s.Scene + "LeavesAlt", s.LeavesAlt) };
        int placed = 0;
        foreach (var centre in Spots(g, clusters, s.FirstLevel * 31 + 5))
        {
            int members = 2 + rnd.Next(6);
            for (int m = 0; m < members; m++)
            {
                float a = (float)rnd.NextDouble() * MathF.Tau, r = m == 0 ? 0f : 3f + (float)rnd.NextDouble() * 9f;
                var p = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
                if (g.EdgeDistanceAt(p.X, p.Y) < TrackClearance)
                    continue;
                var n = g.NormalAtGrid((int)MathF.Round((p.X - g.X0) / VenueGround.Cell), (int)MathF.Round((p.Y - g.Z0) / VenueGround.Cell));
                if (n.Y < 0.8f)
                    continue;
                float size = 0.7f + (float)rnd.NextDouble() * 0.8f;
                Tree(parent, new Vector3(p.X, g.HeightAt(p.X, p.Y) - 0.2f, p.Y), size, (float)rnd.NextDouble() * 360f, s.Pines, bark, leaves[rnd.Next(2)], rnd);
                placed++;
            }
        }
    }

    /// <summary>One tree whose every part is a shared mesh at a uniform scale (so all trees draw instanced).</summary>
    public static SceneObject Tree(Transform parent, Vector3 foot, float size, float yaw, bool pine, Material bark, Material leaves, Random rnd)
    {
        var tree = new SceneObject(pine ? "Pine" : "Tree", parent);
        tree.Transform.SetPositionAndRotation(foot, VectorMath.Euler(0f, yaw, 0f));
        tree.Transform.LocalScale = new Vector3(size);
        if (pine)
        {
            // A tall trunk and four cone layers, each smaller than the one below.
            TrackLook.Part(tree.Transform, "Trunk", VenueProps.Trunk, bark, Vector3.Zero, new Vector3(0.4f, 3.2f, 0.4f));
            float y = 1.4f, w = 2.3f;
            for (int k = 0; k < 4; k++)
            {
                TrackLook.Part(tree.Transform, "Layer", VenueProps.PineLayer, leaves, new Vector3(0f, y, 0f), new Vector3(w));
                y += w * 0.9f;
                w *= 0.74f;
            }
        }
        else
        {
            TrackLook.Part(tree.Transform, "Trunk", VenueProps.Trunk, bark, Vector3.Zero, new Vector3(0.5f, 3.6f, 0.5f));
            // A layered crown: a wide low blob, two to the sides and a smaller one on top.
            TrackLook.Part(tree.Transform, "Crown", VenueProps.Blob, leaves, new Vector3(0f, 3.9f, 0f), new Vector3(2.2f));
            float a = (float)rnd.NextDouble() * MathF.Tau;
            TrackLook.Part(tree.Transform, "Crown", VenueProps.Blob, leaves, new Vector3(MathF.Cos(a) * 1.3f, 4.6f, MathF.Sin(a) * 1.3f), new Vector3(1.6f));
            TrackLook.Part(tree.Transform, "Crown", VenueProps.Blob, leaves, new Vector3(-MathF.Cos(a) * 1.1f, 4.9f, -MathF.Sin(a) * 1.1f), new Vector3(1.4f));
            TrackLook.Part(tree.Transform, "Crown", VenueProps.Blob, leaves, new Vector3(0f, 5.9f, 0f), new Vector3(1.3f));
        }
        return tree;
    }

    public static void Rocks(VenueGround g, Transform parent, float density)
    {
        var s = g.Style;
        int count = Math.Max(3, (int)(Hectares(g) * s.RocksPerHectare * density / 2f));
        var rnd = new Random(s.FirstLevel * 3571);
        var mats = new[] { VenueProps.Get(s.Scene + "Rock", s.Rock * 0.95f, 0.12f), VenueProps.Get(s.Scene + "RockPale", Color.Lerp(s.Rock, new Color(0.85f, 0.8f, 0.72f), 0.35f), 0.12f) };
        foreach (var p in Spots(g, count, s.FirstLevel * 97 + 1))
        {
            int heap = rnd.Next(3) == 0 ? 3 : 1;
            for (int k = 0; k < heap; k++)
            {
                var q = p + new Vector2((float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f) * (k == 0 ? 0f : 3.5f);
                if (g.EdgeDistanceAt(q.X, q.Y) < TrackClearance)
                    continue;
                float size = (k == 0 ? 0.8f : 0.4f) + (float)rnd.NextDouble() * (k == 0 ? 1.6f : 0.7f);
                var rock = new SceneObject("Rock", parent);
                rock.Transform.SetPositionAndRotation(new Vector3(q.X, g.HeightAt(q.X, q.Y) - size * 0.15f, q.Y), VectorMath.Euler(0f, (float)rnd.NextDouble() * 360f, 0f));
                rock.Transform.LocalScale = new Vector3(size);
                MeshRenderer.Add(rock, VenueProps.Rock(rnd.Next(3)), mats[rnd.Next(2)]);
            }
        }
    }
}
