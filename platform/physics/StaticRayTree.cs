using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Crankset.Platform;

/// <summary>
/// A bounding-volume tree over the shapes of static colliders (track, terrain and prop
/// triangles, static boxes, triggers) that only ray casts read. Jitter's own tree holds these
/// thousands of shapes together with the few that move, and a wheel's short ray spent most of
/// its time walking it. Here the boxes are tight, the nodes flat arrays and the walk a plain
/// loop; each candidate is still tested by the shape's own ray cast, so a hit is the one Jitter
/// would report. Built from scratch when asked (a build of ~5,000 shapes takes a millisecond or
/// two); the physics system decides when, and which colliders it leaves out.
/// </summary>
internal sealed class StaticRayTree
{
    struct Node
    {
        public Vector3 Min, Max;
        // Inner node: Count == 0 and the children are Start and Start + 1. Leaf: items [Start, Start + Count).
        public int Start, Count;
    }

    const int LeafSize = 2;
    const int Bins = 12;
    // Boxes grow by this much on each side, so a ray grazing a flat triangle's zero-thickness box is never cut off by rounding.
    internal const float Pad = 1e-3f;

    Node[] nodes = [];
    int nodeCount;
    RigidBodyShape[] shapes = [];
    Collider[] owners = [];
    // What a walk reads of an item sits together: its box and its triangle's planes.
    Item[] items = [];
    Vector3[] centres = [];
    int count;
    // The walk's stack: a depth-first walk holds at most one pending node per level, plus one.
    int[] stack = new int[64];
    float[] enter = new float[64];

    public int Count => count;


    /// <summary>Forgets every shape (the arrays stay for the next build).</summary>
    public void Clear()
    {
        Array.Clear(shapes);
        Array.Clear(owners);
        count = nodeCount = 0;
    }

    /// <summary>
    /// Rebuilds the tree over the given shapes (each with the collider it belongs to). A shape is
    /// seen only while its collider says it is in the tree (<see cref="Collider.inRayTree"/>).
    /// </summary>
    public void Build(List<(RigidBodyShape Shape, Collider Owner)> input)
    {
        count = input.Count;
        if (shapes.Length < count)
        {
            int size = Math.Max(count, shapes.Length * 2);
            shapes = new RigidBodyShape[size];
            owners = new Collider[size];
            items = new Item[size];
            centres = new Vector3[size];
            nodes = new Node[2 * size];
        }
        for (int i = 0; i < count; i++)
        {
            var (shape, owner) = input[i];
            var box = shape.WorldBoundingBox;
            shapes[i] = shape;
            owners[i] = owner;
            ref var item = ref items[i];
            item.Min = box.Min.ToN() - new Vector3(Pad);
            item.Max = box.Max.ToN() + new Vector3(Pad);
            item.Plane = shape is TriangleShape t ? Triangle.Of(t) : default;
            centres[i] = (item.Min + item.Max) * 0.5f;
        }
        Array.Clear(shapes, count, shapes.Length - count);
        Array.Clear(owners, count, owners.Length - count);
        nodeCount = 0;
        if (count == 0)
            return;
        nodeCount = 1;
        Split(0, 0, count, 0);
    }

    /// <summary>Builds node n over items [start, end) by a binned surface-area split.</summary>
    void Split(int n, int start, int end, int depth)
    {
        if (depth + 2 > stack.Length)
        {
            stack = new int[stack.Length * 2];
            enter = new float[stack.Length];
        }
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        Vector3 cMin = new(float.MaxValue), cMax = new(float.MinValue);
        for (int i = start; i < end; i++)
        {
            min = Vector3.Min(min, items[i].Min);
            max = Vector3.Max(max, items[i].Max);
            cMin = Vector3.Min(cMin, centres[i]);
            cMax = Vector3.Max(cMax, centres[i]);
        }
        ref var node = ref nodes[n];
        node.Min = min;
        node.Max = max;
        int inNode = end - start;
        var extent = cMax - cMin;
        int axis = extent.X >= extent.Y && extent.X >= extent.Z ? 0 : extent.Y >= extent.Z ? 1 : 2;
        float lo = Axis(cMin, axis), span = Axis(extent, axis);
        if (inNode <= LeafSize || span <= 1e-6f)
        {
            node.Start = start;
            node.Count = inNode;
            return;
        }

        Span<int> binCount = stackalloc int[Bins];
        Span<Vector3> binMin = stackalloc Vector3[Bins];
        Span<Vector3> binMax = stackalloc Vector3[Bins];
        binMin.Fill(new Vector3(float.MaxValue));
        binMax.Fill(new Vector3(float.MinValue));
        float scale = Bins / span * 0.99999f;
        for (int i = start; i < end; i++)
        {
            int b = Math.Clamp((int)((Axis(centres[i], axis) - lo) * scale), 0, Bins - 1);
            binCount[b]++;
            binMin[b] = Vector3.Min(binMin[b], items[i].Min);
            binMax[b] = Vector3.Max(binMax[b], items[i].Max);
        }
        // Cost of each split plane: items × surface on both sides, swept from the left and from the right.
        Span<float> leftCost = stackalloc float[Bins];
        Vector3 accMin = new(float.MaxValue), accMax = new(float.MinValue);
        int acc = 0;
        for (int b = 0; b < Bins - 1; b++)
        {
            acc += binCount[b];
            accMin = Vector3.Min(accMin, binMin[b]);
            accMax = Vector3.Max(accMax, binMax[b]);
            leftCost[b] = acc == 0 ? 0f : acc * Area(accMin, accMax);
        }
        accMin = new Vector3(float.MaxValue);
        accMax = new Vector3(float.MinValue);
        acc = 0;
        int best = -1;
        float bestCost = float.MaxValue;
        for (int b = Bins - 1; b > 0; b--)
        {
            acc += binCount[b];
            accMin = Vector3.Min(accMin, binMin[b]);
            accMax = Vector3.Max(accMax, binMax[b]);
            float cost = leftCost[b - 1] + (acc == 0 ? 0f : acc * Area(accMin, accMax));
            if (cost < bestCost)
            {
                bestCost = cost;
                best = b;
            }
        }

        int mid = start;
        for (int i = start; i < end; i++)
        {
            int b = Math.Clamp((int)((Axis(centres[i], axis) - lo) * scale), 0, Bins - 1);
            if (b < best)
                Swap(i, mid++);
        }
        if (mid == start || mid == end)
            mid = start + inNode / 2; // all centres in one bin: any halving will do
        int left = nodeCount;
        nodeCount += 2;
        node.Start = left;
        node.Count = 0;
        Split(left, start, mid, depth + 1);
        Split(left + 1, mid, end, depth + 1);
    }

    void Swap(int a, int b)
    {
        (shapes[a], shapes[b]) = (shapes[b], shapes[a]);
        (owners[a], owners[b]) = (owners[b], owners[a]);
        (items[a], items[b]) = (items[b], items[a]);
        (centres[a], centres[b]) = (centres[b], centres[a]);
    }

    static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    static float Area(Vector3 min, Vector3 max)
    {
        var d = max - min;
        return d.X * d.Y + d.Y * d.Z + d.Z * d.X;
    }

    /// <summary>
    /// The nearest hit before <paramref name="best"/> on a collider the ray may see (its layer in
    /// the mask, a trigger only when asked for); lowers best to it. A ray starting inside a shape
    /// does not see that shape.
    /// </summary>
    public bool Cast(Vector3 origin, Vector3 dir, int mask, bool triggers, ref float best, ref RigidBodyShape? hitShape, ref JVector hitNormal)
    {
        if (nodeCount == 0)
            return false;
        var inv = Inverse(dir);
        if (!Enter(nodes[0].Min, nodes[0].Max, origin, inv, best, out float t0))
            return false;
        var stack = this.stack;
        var enter = this.enter;
        int top = 0;
        stack[top] = 0;
        enter[top++] = t0;
        bool found = false;
        var o = origin.ToJ();
        var d = dir.ToJ();
        while (top > 0)
        {
            top--;
            if (enter[top] >= best)
                continue;
            ref var node = ref nodes[stack[top]];
            if (node.Count > 0)
            {
                for (int i = node.Start, end = node.Start + node.Count; i < end; i++)
                {
                    ref var item = ref items[i];
                    if (!Enter(item.Min, item.Max, origin, inv, best, out _) || !item.Plane.MayHit(origin, dir, best))
                        continue;
                    var c = owners[i];
                    if (!c.inRayTree || c.IsTrigger && !triggers || (mask & (1 << c.layerIndex)) == 0)
                        continue;
                    if (!shapes[i].RayCast(o, d, out var normal, out float lambda) || !(lambda < best))
                        continue;
                    if (lambda <= 1e-6f && normal.X == 0f && normal.Y == 0f && normal.Z == 0f)
                        continue; // started inside
                    best = lambda;
                    hitShape = shapes[i];
                    hitNormal = normal;
                    found = true;
                }
                continue;
            }
            int l = node.Start, r = l + 1;
            bool hl = Enter(nodes[l].Min, nodes[l].Max, origin, inv, best, out float tl);
            bool hr = Enter(nodes[r].Min, nodes[r].Max, origin, inv, best, out float tr);
            // Far child first on the stack, so the near one is walked first and cuts the far one short.
            if (hl && hr)
            {
                bool leftNear = tl <= tr;
                stack[top] = leftNear ? r : l;
                enter[top++] = leftNear ? tr : tl;
                stack[top] = leftNear ? l : r;
                enter[top++] = leftNear ? tl : tr;
            }
            else if (hl)
            {
                stack[top] = l;
                enter[top++] = tl;
            }
            else if (hr)
            {
                stack[top] = r;
                enter[top++] = tr;
            }
        }
        return found;
    }

    struct Item
    {
        public Vector3 Min, Max;
        public Triangle Plane;
    }

    /// <summary>
    /// A triangle's plane and its three edges' planes in the world, for a quick answer to
    /// whether a ray can hit it: a track's long triangles overlap each other's boxes, and most
    /// of the triangles a wheel's ray meets by box it passes beside. The answer is generous by
    /// a millimetre; the shape's own ray cast still decides.
    /// </summary>
    struct Triangle
    {
        Vector3 normal, edge0, edge1, edge2;
        float offset, offset0, offset1, offset2;
        bool usable;

        const float Slack = 1e-3f;

        public static Triangle Of(TriangleShape shape)
        {
            shape.GetWorldVertices(out var ja, out var jb, out var jc);
            Vector3 a = ja.ToN(), b = jb.ToN(), c = jc.ToN();
            var n = Vector3.Cross(b - a, c - a);
            float area = n.Length();
            if (!(area > 1e-9f) || !float.IsFinite(area))
                return default; // degenerate: always asked in full
            n /= area;
            var t = new Triangle { normal = n, offset = Vector3.Dot(n, a), usable = true };
            t.edge0 = Inward(n, a, b, c);
            t.offset0 = Vector3.Dot(t.edge0, a);
            t.edge1 = Inward(n, b, c, a);
            t.offset1 = Vector3.Dot(t.edge1, b);
            t.edge2 = Inward(n, c, a, b);
            t.offset2 = Vector3.Dot(t.edge2, c);
            return t;
        }

        /// <summary>The unit normal of edge p→q in the triangle's plane, pointing at the third corner r.</summary>
        static Vector3 Inward(Vector3 n, Vector3 p, Vector3 q, Vector3 r)
        {
            var m = Vector3.Normalize(Vector3.Cross(n, q - p));
            return Vector3.Dot(m, r - p) >= 0f ? m : -m;
        }

        /// <summary>False only when the ray's first <paramref name="length"/> metres surely miss (either face).</summary>
        public readonly bool MayHit(Vector3 origin, Vector3 dir, float length)
        {
            if (!usable)
                return true;
            float start = Vector3.Dot(normal, origin) - offset;
            float along = Vector3.Dot(normal, dir);
            float end = start + along * length;
            if (start > Slack && end > Slack || start < -Slack && end < -Slack)
                return false; // the ray stays on one side of the plane
            if (MathF.Abs(along) < 1e-6f)
                return true; // grazing along the plane: no single crossing point to test
            var p = origin + dir * Math.Clamp(-start / along, 0f, length);
            return Vector3.Dot(edge0, p) - offset0 >= -Slack
                && Vector3.Dot(edge1, p) - offset1 >= -Slack
                && Vector3.Dot(edge2, p) - offset2 >= -Slack;
        }
    }

    /// <summary>1/d per axis, kept finite so a zero component never makes 0 × ∞.</summary>
    static Vector3 Inverse(Vector3 d) => new(Inv(d.X), Inv(d.Y), Inv(d.Z));

    static float Inv(float x) => MathF.Abs(x) > 1e-30f ? 1f / x : x >= 0f ? 1e30f : -1e30f;

    /// <summary>Where the ray enters the box (0 if it starts inside), if it does before limit.</summary>
    internal static bool Enter(Vector3 min, Vector3 max, Vector3 o, Vector3 inv, float limit, out float t)
    {
        var a = (min - o) * inv;
        var b = (max - o) * inv;
        var near = Vector3.Min(a, b);
        var far = Vector3.Max(a, b);
        t = MathF.Max(MathF.Max(near.X, near.Y), MathF.Max(near.Z, 0f));
        float exit = MathF.Min(MathF.Min(far.X, far.Y), far.Z);
        return t <= exit && t < limit;
    }
}
