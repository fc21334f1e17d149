using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Crankset.Platform;

/// <summary>Ray casts: the nearest hit (static shapes through their own tree) and all hits.</summary>
internal sealed partial class PhysicsSystem
{
    // Ray cast filter state (one query at a time: everything runs on the game thread).
    int rayMask;
    bool rayTriggers;
    RigidBody? rayIgnore;
    readonly DynamicTree.RayCastFilterPre rayPre;
    readonly DynamicTree.RayCastFilterPost rayPost;
    readonly DynamicTree.RayCastFilterPost rayPostAll;
    readonly List<(float lambda, IDynamicTreeProxy? proxy, JVector normal)> rayAll = new();

    bool RayPre(IDynamicTreeProxy proxy)
    {
        var c = JitterConvert.OwnerOf(proxy);
        if (c == null)
            return false;
        if (c.IsTrigger && !rayTriggers)
            return false;
        if ((rayMask & (1 << c.layerIndex)) == 0)
            return false;
        return rayIgnore == null || c.AttachedRigidBody != rayIgnore;
    }

    /// <summary>A ray that starts inside a collider does not see that collider (Jitter reports it at 0 with no normal).</summary>
    static bool StartedInside(in DynamicTree.RayCastResult r) =>
        r.Lambda <= 1e-6f && r.Normal.X == 0f && r.Normal.Y == 0f && r.Normal.Z == 0f;

    static bool RayPost(DynamicTree.RayCastResult r) => !StartedInside(r);

    bool RayPostAll(DynamicTree.RayCastResult r)
    {
        if (!StartedInside(r))
            rayAll.Add((r.Lambda, r.Entity, r.Normal));
        return false;
    }

    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int mask, bool triggers, RigidBody? ignore, out RaycastHit hit)
    {
        if (!PhysicsProfile.On)
            return CastRay(origin, direction, maxDistance, mask, triggers, ignore, out hit);
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        bool found = CastRay(origin, direction, maxDistance, mask, triggers, ignore, out hit);
        PhysicsProfile.RayTicks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
        PhysicsProfile.Rays++;
        return found;
    }

    bool CastRay(Vector3 origin, Vector3 direction, float maxDistance, int mask, bool triggers, RigidBody? ignore, out RaycastHit hit)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 1e-12f) || !RigidBody.IsFinite(origin) || !(maxDistance > 0f))
            return false;
        var dir = direction / len;
        float maxLambda = float.IsFinite(maxDistance) ? maxDistance : 1e7f;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        bool found;
        if (RaysThroughJitter)
        {
            rayMask = mask;
            rayTriggers = triggers;
            rayIgnore = ignore;
            found = world.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), maxLambda, rayPre, rayPost, out proxy, out normal, out lambda);
            rayIgnore = null;
        }
        else
        {
            found = CastOwnTrees(origin, dir, maxLambda, mask, triggers, ignore, out var shape, out normal, out lambda);
            proxy = shape;
        }
        if (!found || JitterConvert.OwnerOf(proxy) is not { } c)
            return false;
        hit = new RaycastHit
        {
            Point = origin + dir * lambda,
            Normal = normal.ToN(),
            Distance = lambda,
            Collider = c,
        };
        return true;
    }

    /// <summary>Casts through Jitter's tree instead of ours (for the tests and benches that compare the two).</summary>
    internal static bool RaysThroughJitter;

    // One physics system runs at a time: a fresh one (an engine reset) builds into the same arrays.
    static readonly StaticRayTree staticRays = new();
    static readonly List<(RigidBodyShape, Collider)> staticRayInput = new();
    // Static colliders outside the tree (new since it was built, or moved): tested one by one.
    readonly List<Collider> looseStatics = new();
    int looseShapes;
    int deadShapes;
    bool staticRaysOwned;

    /// <summary>Shapes outside the tree (loose or left behind) that make the next ray cast rebuild it.</summary>
    const int RebuildAfter = 64;

    /// <summary>A static collider came: it is tested on its own until the tree is rebuilt.</summary>
    void StaticAdded(Collider c)
    {
        c.inRayTree = false;
        if (c.rayLoose)
            return;
        c.rayLoose = true;
        looseStatics.Add(c);
        looseShapes += c.shapes.Count;
    }

    /// <summary>A static collider went: its shapes left in the tree are skipped from now on.</summary>
    void StaticRemoved(Collider c)
    {
        if (c.inRayTree)
            deadShapes += c.shapes.Count;
        c.inRayTree = false;
        if (c.rayLoose)
        {
            looseStatics.Remove(c);
            looseShapes -= c.shapes.Count;
        }
        c.rayLoose = false;
    }

    /// <summary>A static collider moved: its place in the tree is stale, so it turns loose (a lift stays loose while it runs).</summary>
    void StaticMoved(Collider c)
    {
        if (c.inRayTree)
            deadShapes += c.shapes.Count;
        StaticAdded(c);
    }

    void EnsureStaticRays()
    {
        if (!staticRaysOwned)
        {
            // The tree still holds the last system's shapes: start afresh.
            staticRaysOwned = true;
            staticRays.Clear();
        }
        if (looseShapes + deadShapes <= RebuildAfter)
            return;
        long start = PhysicsProfile.Now;
        foreach (var c in looseStatics)
            c.rayLoose = false;
        looseStatics.Clear();
        looseShapes = deadShapes = 0;
        staticRayInput.Clear();
        foreach (var c in staticColliders)
        {
            if (c.staticBody == null)
                continue;
            c.inRayTree = true;
            foreach (var s in c.shapes)
                staticRayInput.Add((s, c));
        }
        staticRays.Build(staticRayInput);
        staticRayInput.Clear();
        if (start != 0)
        {
            PhysicsProfile.RayTreeBuilds++;
            PhysicsProfile.RayTreeTicks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
        }
    }

    /// <summary>
    /// The nearest hit: the static tree first (it usually finds the ground and shortens the ray),
    /// then the loose static colliders and the bodies' colliders one by one. Every candidate goes
    /// through its shape's own ray cast, as in Jitter's tree, so the hit is the same.
    /// </summary>
    bool CastOwnTrees(Vector3 origin, Vector3 dir, float maxLambda, int mask, bool triggers, RigidBody? ignore,
        out RigidBodyShape? shape, out JVector normal, out float lambda)
    {
        EnsureStaticRays();
        shape = null;
        normal = default;
        lambda = maxLambda;
        bool found = staticRays.Cast(origin, dir, mask, triggers, ref lambda, ref shape, ref normal);
        var o = origin.ToJ();
        var d = dir.ToJ();
        var inv = new Vector3(InvOrHuge(dir.X), InvOrHuge(dir.Y), InvOrHuge(dir.Z));
        foreach (var c in looseStatics)
            found |= CastCollider(c, o, d, origin, inv, mask, triggers, ref lambda, ref shape, ref normal);
        foreach (var rb in bodies)
        {
            if (rb.body == null || rb == ignore || !rb.WithinReach(origin, dir, lambda))
                continue;
            foreach (var c in rb.colliders)
                found |= CastCollider(c, o, d, origin, inv, mask, triggers, ref lambda, ref shape, ref normal);
        }
        return found;
    }

    static float InvOrHuge(float x) => MathF.Abs(x) > 1e-30f ? 1f / x : x >= 0f ? 1e30f : -1e30f;

    static bool CastCollider(Collider c, in JVector o, in JVector d, Vector3 origin, Vector3 inv, int mask, bool triggers,
        ref float best, ref RigidBodyShape? shape, ref JVector normal)
    {
        if (c.IsTrigger && !triggers || (mask & (1 << c.layerIndex)) == 0)
            return false;
        bool found = false;
        foreach (var s in c.shapes)
        {
            var box = s.WorldBoundingBox;
            if (!StaticRayTree.Enter(box.Min.ToN() - new Vector3(StaticRayTree.Pad), box.Max.ToN() + new Vector3(StaticRayTree.Pad), origin, inv, best, out _))
                continue;
            if (!s.RayCast(o, d, out var n, out float lambda) || !(lambda < best))
                continue;
            if (lambda <= 1e-6f && n.X == 0f && n.Y == 0f && n.Z == 0f)
                continue; // started inside
            best = lambda;
            shape = s;
            normal = n;
            found = true;
        }
        return found;
    }

    internal int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int mask, bool triggers, RigidBody? ignore, RaycastHit[] results)
    {
        float len = direction.Length();
        if (!(len > 1e-12f) || !RigidBody.IsFinite(origin) || !(maxDistance > 0f))
            return 0;
        var dir = direction / len;
        rayMask = mask;
        rayTriggers = triggers;
        rayIgnore = ignore;
        rayAll.Clear();
        float maxLambda = float.IsFinite(maxDistance) ? maxDistance : 1e7f;
        world.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), maxLambda, rayPre, rayPostAll, out _, out _, out _);
        rayIgnore = null;
        // Hits at the same distance (coincident surfaces) keep the order their shapes were made in,
        // not the tree's, whose layout differs from launch to launch.
        rayAll.Sort(static (x, y) =>
        {
            int d = x.lambda.CompareTo(y.lambda);
            return d != 0 ? d : ((x.proxy as Shape)?.ShapeId ?? 0).CompareTo((y.proxy as Shape)?.ShapeId ?? 0);
        });
        int n = 0;
        foreach (var (lambda, proxy, normal) in rayAll)
        {
            if (n >= results.Length)
                break;
            if (lambda > maxLambda || JitterConvert.OwnerOf(proxy) is not { } c)
                continue;
            results[n++] = new RaycastHit { Point = origin + dir * lambda, Normal = normal.ToN(), Distance = lambda, Collider = c };
        }
        rayAll.Clear();
        return n;
    }
}
