/*
 * Runs the rigid-body world once per physics step and keeps it in agreement with the scene's
 * transforms. Components register through the Add and Remove methods; a body's shapes, centre of
 * mass and inertia are only marked dirty there and rebuilt in Step, while static colliders are
 * built at once. Step takes in transform writes, turns pending impulses into velocities, runs the
 * wheels and the world, writes poses back, then reports contacts and triggers. Two conventions
 * hold it together: a Jitter body's position is its centre of mass, not its transform's origin,
 * and a transform version that differs from the recorded one means somebody else wrote the pose.
 * BeginFrame and AfterPhysics swap real and blended poses around the steps.
 */
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Crankset.Platform;

/// <summary>
/// The physics world in the frame loop. Each step: transforms written by game code move their
/// bodies; forces, gravity and wheel forces become impulses; the world advances (deterministic,
/// single-threaded, 4 sub-steps); transforms follow the bodies; contacts and triggers are reported.
/// Created by the first body or collider; gone with the engine (tests start a fresh one).
/// </summary>
internal sealed partial class PhysicsSystem : EngineSystem, IBroadPhaseFilter
{
    /// <summary>
    /// Read it through Current or Get, which also check shutDown: during Shutdown this still points
    /// at the system being torn down.
    /// </summary>
    static PhysicsSystem? current;

    readonly World world;
    /// <summary>
    /// Kept parents first by SortByDepth, which the write-back of poses in Step depends on.
    /// </summary>
    readonly List<RigidBody> bodies = new();
    readonly List<Collider> staticColliders = new();
    /// <summary>
    /// Colliders that sit on another object than their body's. They can move relative to the body,
    /// so CheckChildCollider looks at them in each step.
    /// </summary>
    readonly List<Collider> childColliders = new();
    readonly List<WheelCollider> wheels = new();
    readonly List<BallSocketJoint> joints = new();
    /// <summary>
    /// Colliders whose body was removed. They still count as registered, but have neither shapes
    /// nor a static body until the next step adds them again.
    /// </summary>
    readonly List<Collider> orphans = new();
    /// <summary>
    /// From Jitter's shape id to the collider that made the shape. BuildStatic and RebuildBody fill
    /// it, UnregisterShapes empties it, and the contact code uses it to get from raw contacts back
    /// to colliders.
    /// </summary>
    readonly Dictionary<ulong, Collider> shapeOwners = new();
    readonly HashSet<long> ignoredColliderPairs = new();
    /// <summary>
    /// A count per pair of bodies, not a flag: two joints between the same bodies each add one, and
    /// the pair collides again only when both are gone.
    /// </summary>
    readonly Dictionary<long, int> ignoredBodyPairs = new();
    bool depthDirty;
    /// <summary>
    /// Shared by bodies and colliders. It starts at 1 because an id of 0 means none was given yet;
    /// an id stays with its object through removal, so ignored pairs still apply when it is
    /// registered again.
    /// </summary>
    int nextId = 1;
    bool shutDown;

    // Contacts and triggers.
    readonly Dictionary<long, ContactPair> contactPairs = new();
    readonly List<ContactPair> contactOrder = new();
    readonly Dictionary<long, TriggerPair> triggerPairs = new();
    readonly List<TriggerPair> triggerOrder = new();
    /// <summary>
    /// Step counter, advanced at the start of ReportContacts. The broad phase runs before that, so
    /// what it records during a step carries stamp + 1.
    /// </summary>
    int stamp;

    // Jitter meets its pairs in the order of its pair set, which hashes with the runtime's
    // per-launch seed: the same race met two new pairs in one order on one launch and the other
    // order on the next. Contacts are walked, and new triggers reported, in order of ids instead.
    ContactSlot[] contactSlots = new ContactSlot[64];
    /// <summary>
    /// How many entries at the front of triggerOrder were there after the last report. Only those
    /// behind them are new and still need sorting.
    /// </summary>
    int triggersOrdered;
    static readonly IComparer<TriggerPair> byTriggerKey = Comparer<TriggerPair>.Create(static (x, y) => x.key.CompareTo(y.key));

    /// <summary>A used contact of the step, sorted by its two shapes' ids, lower first (a pair of shapes has one contact).</summary>
    readonly record struct ContactSlot(ulong Low, ulong High, int Index) : IComparable<ContactSlot>
    {
        /// <summary>
        /// Puts the lower id first whichever way round the key came: keys (9, 4) and (4, 9) both
        /// give Low 4, High 9.
        /// </summary>
        public ContactSlot(in ArbiterKey key, int index)
            : this(Math.Min(key.Key1, key.Key2), Math.Max(key.Key1, key.Key2), index) { }

        /// <summary>
        /// Index takes no part, since it follows Jitter's own order, which is what the sort is
        /// there to hide.
        /// </summary>
        public int CompareTo(ContactSlot o) => Low != o.Low ? Low.CompareTo(o.Low) : High.CompareTo(o.High);
    }

    /// <summary>
    /// Lets CombineMaterials do its work in the first sub-step only; Step clears it before the
    /// world advances.
    /// </summary>
    bool materialsCombined;
    // Some body is on continuous collision in this step (see Filter).
    bool sweepsThisStep;

    PhysicsSystem()
    {
        // The world's own gravity is zero because Step adds gravity to each body's velocity
        // itself, which is how UseGravity can differ per body.
        world = new World
        {
            SolveMode = SolveMode.Deterministic,
            SubstepCount = 4,
            Gravity = JVector.Zero,
            BroadPhaseFilter = null,
        };
        world.BroadPhaseFilter = this;
        // Two static shapes never touch, but the tree pairs every overlapping static triangle
        // while a loaded scene's proxies are new: terrain, track and props made tens of
        // thousands of pairs that the narrow phase walked for hundreds of steps.
        var treeFilter = world.DynamicTree.Filter;
        // The filter that was there before is captured and still decides every pair that is not
        // static against static.
        world.DynamicTree.Filter = (a, b) => !(IsStatic(a) && IsStatic(b)) && treeFilter(a, b);
        resizePairSet = FindPairSetResize(world);
        // Runs after each sub-step rather than once per step, so a spin gained in one sub-step is
        // cut before the next one uses it.
        world.PostSubStep += ClampAngularVelocities;
        world.PreSubStep += CombineMaterials;
        rayPre = RayPre;
        rayPost = RayPost;
        rayPostAll = RayPostAll;
        SceneObject.LayerChanged += OnLayerChanged;
    }

    internal World World => world;

    /// <summary>Fewest slots the broad phase's pair set is trimmed to.</summary>
    internal const int PairSetSlots = 512;

    /// <summary>
    /// Bound to this world's pair set. Null when the method was not found, which turns trimming
    /// off.
    /// </summary>
    readonly Action<int>? resizePairSet;

    /// <summary>Slots and pairs of the broad phase's pair set (for tests and the bench).</summary>
    internal (int Slots, int Pairs) PairSetInfo => world.DynamicTree.HashSetInfo;

    /// <summary>
    /// Jitter's narrow phase walks every slot of its potential-pair set each step, and the set
    /// never goes below 16,384 slots: ~19 µs a step spent on empty slots in a race with a few
    /// dozen pairs. The set rehashes into any power-of-two size and grows by itself when it
    /// fills, so after each step it is trimmed to about eight times its pairs. Its resize is not
    /// public: if a later Jitter renames it, this finds nothing and the set keeps its size.
    /// </summary>
    static Action<int>? FindPairSetResize(World w)
    {
        try
        {
            const System.Reflection.BindingFlags Any = System.Reflection.BindingFlags.Instance
                | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
            // A field or method that is missing, or returns something else, gives null without a
            // message; the warning below is for a lookup or a binding that throws.
            var set = typeof(DynamicTree).GetField("potentialPairs", Any)?.GetValue(w.DynamicTree);
            var resize = set?.GetType().GetMethod("Resize", Any, [typeof(int)]);
            if (set == null || resize == null || resize.ReturnType != typeof(void))
                return null;
            return (Action<int>)Delegate.CreateDelegate(typeof(Action<int>), set, resize);
        }
        catch (Exception e) when (e is MemberAccessException or ArgumentException)
        {
            Log.Warning($"Physics: the broad phase's pair set keeps its size ({e.GetType().Name}).");
            return null;
        }
    }

    /// <summary>
    /// A proxy that is not a rigid body's shape does not match the pattern and counts as not
    /// static.
    /// </summary>
    static bool IsStatic(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape { RigidBody.MotionType: MotionType.Static };

    void TrimPairSet()
    {
        if (resizePairSet == null)
            return;
        var (slots, pairs) = world.DynamicTree.HashSetInfo;
        // Trims only when at most one slot in 32 is used, but down to 8 to 16 slots per pair (or
        // the minimum), so a pair count that wavers does not cause a rehash each step. With 16,384
        // slots, 100 pairs pass the test (3,200), and the size doubles from 512 to 1,024, the
        // first that holds 800.
        if (slots <= PairSetSlots || pairs * 32 > slots)
            return;
        int size = PairSetSlots;
        while (size < pairs * 8)
            size *= 2;
        if (size < slots)
            resizePairSet(size);
    }

    /// <summary>The running system, or null before the first body or collider.</summary>
    public static PhysicsSystem? Current => current is { shutDown: false } ? current : null;

    /// <summary>The running system, created and registered if needed.</summary>
    public static PhysicsSystem Get()
    {
        // A system that was shut down does not count, so the next body or collider after an engine
        // reset starts a new one.
        if (current is { shutDown: false })
            return current;
        current = new PhysicsSystem();
        Engine.AddSystem(current);
        return current;
    }

    protected internal override void Shutdown()
    {
        if (shutDown)
            return;
        // Set before the teardown so that Current is null from here on: a component that reaches
        // for the system meanwhile finds none instead of a half-emptied one.
        shutDown = true;
        // The event is static: left subscribed, it would keep this system alive and go on calling
        // it.
        SceneObject.LayerChanged -= OnLayerChanged;
        // Only the components' references are cleared here. Bodies, shapes and constraints are not
        // removed one by one, because the whole world is disposed below.
        foreach (var b in bodies)
        {
            foreach (var c in b.colliders)
            {
                c.registered = false;
                c.shapes.Clear();
                c.AttachedRigidBody = null;
            }
            b.colliders.Clear();
            b.wheels.Clear();
            b.joints.Clear();
            b.body = null;
            b.system = null;
            b.ReleaseLocks();
        }
        foreach (var w in wheels)
        {
            w.registered = false;
            w.body = null;
        }
        foreach (var j in joints)
        {
            j.socket = null;
            j.cone = null;
            j.twist = null;
            j.ownBody = j.otherBody = j.joinedOwn = j.joinedOther = null;
        }
        foreach (var c in staticColliders)
        {
            c.staticBody = null;
            c.registered = false;
            c.shapes.Clear();
        }
        // The ray tree is static and shared between successive systems, so it is cleared only if
        // this one has used it.
        if (staticRaysOwned)
            staticRays.Clear();
        world.Dispose();
        // Gravity and the layer matrix are static as well; without this they would carry over into
        // the next system.
        Physics.ResetSettings();
        if (current == this)
            current = null;
    }

    // ---------------------------------------------------------------- registration

    internal void AddBody(RigidBody rb)
    {
        // Adding twice does nothing, and neither does adding a template's body, which is never
        // simulated.
        if (rb.body != null || rb.SceneObject.IsTemplate)
            return;
        var b = world.CreateRigidBody();
        rb.body = b;
        rb.system = this;
        if (rb.id == 0)
            rb.id = nextId++;
        b.Tag = rb;
        // Gravity and drag are worked out in Step, so Jitter's own are switched off; otherwise
        // they would count twice.
        b.AffectedByGravity = false;
        b.Damping = (0f, 0f);
        b.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.EnableCcd = rb.ContinuousCollision;
        var t = rb.Transform;
        b.Orientation = t.Rotation.ToJ();
        b.Position = t.Position.ToJ();
        rb.com = Vector3.Zero;
        rb.shapesDirty = true;
        // The body goes to the end of the list whatever its depth, so the order has to be checked
        // before the next step.
        bodies.Add(rb);
        depthDirty = true;
        // Colliders below that were static (or on a parent body) now move with this body.
        foreach (var c in rb.SceneObject.GetComponentsInChildren<Collider>())
            if (c.registered && FindBody(c) == rb && c.AttachedRigidBody != rb)
                Reattach(c);
        // Wheels below may have had no body or one further up; AttachWheel looks for the nearest
        // again.
        foreach (var w in rb.SceneObject.GetComponentsInChildren<WheelCollider>())
            if (w.registered)
                AttachWheel(w);
        // Built now rather than in the next step, since the joints attached below need the final
        // centre of mass.
        RebuildBody(rb);
        b.Velocity = rb.RestoredVelocity.ToJ();
        b.AngularVelocity = rb.RestoredAngularVelocity.ToJ();
        rb.ApplyConstraints();
        // Both poses are the same, so interpolation has nothing to blend until the body has moved
        // in a step.
        rb.currentPosition = rb.previousPosition = t.Position;
        rb.currentRotation = rb.previousRotation = t.Rotation;
        // Marks the present pose as known. Without it the next step would take the body for one
        // moved by game code and teleport it.
        rb.writtenVersion = t.ChangeVersion;
        // Joints that were enabled before this body existed are waiting in the list with no own
        // body; now they can be made.
        foreach (var j in rb.SceneObject.GetComponentsInChildren<BallSocketJoint>())
            if (j.ownBody == null && j.IsActiveAndEnabled)
                AddJoint(j);
        // Joints that name this body as their other end are made here, whichever of the two came
        // first. The copy is needed because removing and adding changes the list.
        foreach (var j in joints.ToArray())
            if (j.ConnectedBody == rb)
            {
                RemoveJoint(j);
                AddJoint(j);
            }
    }

    internal void RemoveBody(RigidBody rb)
    {
        if (rb.body == null || rb.system != this)
            return;
        rb.StoreFallbackState();
        // Detached, not removed: the joints stay in the list, so AddBody can make them again if
        // the body returns.
        foreach (var j in joints.ToArray())
            if (j.ownBody == rb || j.otherBody == rb)
                DetachJoint(j);
        var own = rb.colliders.ToArray();
        foreach (var w in rb.wheels)
            w.body = null;
        rb.wheels.Clear();
        for (int i = 0; i < 3; i++)
            rb.locks[i] = null;
        // Has to come before rb.body is cleared, because UnregisterShapes takes the shapes off
        // that body.
        foreach (var c in own)
            UnregisterShapes(c);
        world.Remove(rb.body);
        rb.body = null;
        rb.system = null;
        foreach (var c in own)
            DropPairs(c);
        rb.colliders.Clear();
        bodies.Remove(rb);
        // Its colliders fall back to a body further up, or become static: at the next step, so
        // that a whole object being torn down does not build static bodies on its way out.
        foreach (var c in own)
        {
            c.AttachedRigidBody = null;
            childColliders.Remove(c);
            if (c.registered)
                orphans.Add(c);
        }
        // The Jitter body is already gone, so FindBody passes over this one and the wheels go to a
        // body further up, or to none.
        foreach (var w in rb.SceneObject.GetComponentsInChildren<WheelCollider>())
            if (w.registered)
                AttachWheel(w);
    }

    /// <summary>
    /// Walks from the component's own object up through its parents and returns the nearest body
    /// that is in the world. One without a Jitter body is passed over, which is how removed bodies
    /// lose their colliders and wheels to the next one up.
    /// </summary>
    static RigidBody? FindBody(Component c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            foreach (var comp in t.SceneObject.components)
                if (comp is RigidBody rb && rb.body != null && !rb.IsDestroyed)
                    return rb;
        }
        return null;
    }

    internal void AddCollider(Collider c)
    {
        if (c.registered || c.SceneObject.IsTemplate)
            return;
        c.registered = true;
        // The index is used as an array index and a shift count, so a negative answer for an
        // unknown layer name becomes layer 0.
        c.layerIndex = Math.Max(0, LayerMask.NameToLayer(c.SceneObject.Layer));
        if (c.id == 0)
            c.id = nextId++;
        var rb = FindBody(c);
        if (rb != null && c is MeshCollider)
        {
            Log.Warning($"{c.Name}: a mesh collider is static only; it is not part of the body of '{rb.Name}'.");
            rb = null;
        }
        if (rb != null)
        {
            c.AttachedRigidBody = rb;
            rb.colliders.Add(c);
            if (c.SceneObject != rb.SceneObject)
                childColliders.Add(c);
            // The shapes are built at the next rebuild, so a body that gains ten colliders in one
            // frame is rebuilt once, not ten times.
            rb.shapesDirty = true;
        }
        else
        {
            BuildStatic(c);
            staticColliders.Add(c);
        }
    }

    internal void RemoveCollider(Collider c)
    {
        if (!c.registered)
            return;
        c.registered = false;
        // Touches under way are dropped without an exit callback.
        DropPairs(c);
        var rb = c.AttachedRigidBody;
        if (rb != null)
        {
            UnregisterShapes(c);
            rb.colliders.Remove(c);
            childColliders.Remove(c);
            rb.shapesDirty = true;
            c.AttachedRigidBody = null;
        }
        else
        {
            // Before UnregisterShapes, because the ray tree's bookkeeping subtracts the number of
            // shapes the collider has, and that list is about to be emptied.
            StaticRemoved(c);
            UnregisterShapes(c);
            if (c.staticBody != null)
                world.Remove(c.staticBody);
            c.staticBody = null;
            staticColliders.Remove(c);
        }
    }

    void Reattach(Collider c)
    {
        RemoveCollider(c);
        AddCollider(c);
    }

    /// <summary>
    /// A body's collider waits for the next rebuild; a static one is taken out and built again at
    /// once, which also ends its touches without an exit.
    /// </summary>
    internal void ColliderChanged(Collider c)
    {
        if (c.AttachedRigidBody is { } rb)
            rb.shapesDirty = true;
        else
            Reattach(c);
    }

    void UnregisterShapes(Collider c)
    {
        foreach (var s in c.shapes)
        {
            shapeOwners.Remove(s.ShapeId);
            // Static shapes are not taken off singly, since they go with their static body. Mass
            // is preserved because this system sets mass and inertia itself in RebuildBody, not
            // from Jitter's shapes.
            if (c.AttachedRigidBody?.body is { } b && s.RigidBody == b)
                b.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        }
        c.shapes.Clear();
    }

    void BuildStatic(Collider c)
    {
        var b = world.CreateRigidBody();
        b.Tag = c;
        b.MotionType = MotionType.Static;
        var t = c.Transform;
        b.Position = t.Position.ToJ();
        b.Orientation = t.Rotation.ToJ();
        b.Friction = c.Friction;
        b.Restitution = c.Material?.Bounciness ?? 0f;
        c.staticBody = b;
        // Step compares this with the transform's version to notice that a static collider was
        // moved.
        c.staticVersion = t.ChangeVersion;
        var scale = t.LossyScale;
        // A mesh gives many shapes, already scaled; another collider gives one, wrapped to carry
        // its offset and, for a capsule, the turn onto its chosen axis.
        if (c is MeshCollider mc)
        {
            mc.CreateTriangles(scale, c.shapes);
        }
        else
        {
            var shape = c.CreateShape(scale);
            if (shape != null)
            {
                var rot = c is CapsuleCollider cc ? cc.AxisRotation : Quaternion.Identity;
                c.shapes.Add(new ColliderShape(shape, (c.Center * scale).ToJ(), JMatrix.CreateFromQuaternion(rot.ToJ()), c));
            }
        }
        if (c.shapes.Count > 0)
            b.AddShapes(c.shapes, MassInertiaUpdateMode.Preserve);
        foreach (var s in c.shapes)
            shapeOwners[s.ShapeId] = c;
        // After the shapes exist, since the number of loose shapes decides when the ray tree is
        // rebuilt.
        StaticAdded(c);
    }

    /// <summary>Rebuilds a body's shapes, centre of mass and inertia from its colliders.</summary>
    internal void RebuildBody(RigidBody rb)
    {
        // Works in passes because each needs the result of the one before: poses and volumes give
        // the centroid, the centroid gives the inertia, and only then is the centre known against
        // which the final shapes are placed.
        var b = rb.body;
        if (b == null)
            return;
        rb.shapesDirty = false;
        foreach (var c in rb.colliders)
            UnregisterShapes(c);
        b.ClearShapes(MassInertiaUpdateMode.Preserve);
        var t = rb.Transform;
        var p = t.Position;
        var r = t.Rotation;
        var rInv = Quaternion.Inverse(r);

        float volume = 0f;
        Vector3 centroid = Vector3.Zero;
        float friction = 0f, bounce = 0f;
        foreach (var c in rb.colliders)
        {
            var ct = c.Transform;
            var scale = ct.LossyScale;
            // The collider's centre in the body's rotated but unscaled frame, in world units:
            // scale is already inside TransformPoint and in the shapes, so it must not be applied
            // again.
            c.relativePosition = rInv * (ct.TransformPoint(c.Center) - p);
            c.relativeRotation = Quaternion.Normalize(rInv * ct.Rotation * (c is CapsuleCollider cc ? cc.AxisRotation : Quaternion.Identity));
            c.relativeVersion = ct.ChangeVersion;
            // Triggers have shapes so that overlaps are found, but they add no volume, inertia,
            // friction or bounce.
            if (!c.IsTrigger)
            {
                float v = c.Volume(scale);
                volume += v;
                // Weighted by volume: 1 unit at x = 0 and 3 units at x = 4 give (0 + 12) / 4 = 3.
                centroid += c.relativePosition * v;
                friction = MathF.Max(friction, c.Friction);
                bounce = MathF.Max(bounce, c.Material?.Bounciness ?? 0f);
            }
        }
        // A body without solid colliders has no volume; its centroid is then its own origin
        // instead of a division by zero.
        centroid = volume > 0f ? centroid / volume : Vector3.Zero;
        rb.thinnest = float.MaxValue;
        foreach (var c in rb.colliders)
            if (!c.IsTrigger)
                rb.thinnest = MathF.Min(rb.thinnest, c.Thinnest(c.Transform.LossyScale));

        // Inertia per unit mass about the colliders' centroid.
        var sum = new Matrix4x4();
        foreach (var c in rb.colliders)
        {
            if (c.IsTrigger)
                continue;
            // Made only to read its inertia. The shape the body keeps is made further down, once
            // the centre of mass is known.
            var shape = c.CreateShape(c.Transform.LossyScale);
            if (shape == null)
                continue;
            // Jitter works this out at unit density, so m is a volume, and dividing the sum by the
            // total volume below leaves inertia per unit of mass.
            shape.CalculateMassInertia(out var inertia, out var shapeCom, out float m);
            var local = ToMatrix(inertia);
            var rot = Matrix4x4.CreateFromQuaternion(c.relativeRotation);
            // The transpose stands on the left because System.Numerics matrices act on row
            // vectors; this turns the tensor from the shape's axes to the body's.
            var turned = Matrix4x4.Transpose(rot) * local * rot;
            var dpos = c.relativePosition + c.relativeRotation * shapeCom.ToN() - centroid;
            sum += turned + ParallelAxis(dpos, m);
        }
        Vector3 diag;
        Quaternion axes;
        float totalVolume = volume;
        if (totalVolume > 1e-9f)
        {
            Diagonalize(sum, out diag, out axes);
            diag /= totalVolume;
            // The floor keeps a very thin or tiny body from having a moment of zero, which could
            // not be inverted.
            diag = Vector3.Max(diag, new Vector3(1e-6f));
        }
        else
        {
            diag = new Vector3(1f / 6f);
            axes = Quaternion.Identity;
        }
        rb.SetDerived(centroid, diag, axes);

        var newCom = rb.CenterTarget;
        // Taken from CenterTarget after SetDerived, so it need not be the centroid just found.
        // Shapes, pose and anchors below all use this value.
        rb.com = newCom;
        foreach (var c in rb.colliders)
        {
            var shape = c.CreateShape(c.Transform.LossyScale);
            if (shape == null)
                continue;
            // Offset from the centre of mass, since that is the Jitter body's origin: a collider
            // at y = 1 on a body with its centre at y = 0.4 is placed at 0.6.
            var cs = new ColliderShape(shape, (c.relativePosition - newCom).ToJ(), JMatrix.CreateFromQuaternion(c.relativeRotation.ToJ()), c);
            c.shapes.Add(cs);
            b.AddShape(cs, MassInertiaUpdateMode.Preserve);
            shapeOwners[cs.ShapeId] = c;
        }
        // Between frames the transform may show a blended pose: the body stays at its real one.
        var realP = rb.showingInterpolated ? rb.currentPosition : p;
        var realR = rb.showingInterpolated ? rb.currentRotation : r;
        // Step undoes this when it writes transforms: origin = position − rotation × com.
        SetPose(b, realP + realR * newCom, realR);
        b.Friction = rb.colliders.Count > 0 ? friction : PhysicsMaterial.DefaultFriction;
        b.Restitution = bounce;
        rb.ApplyMassInertia();
        // Joint anchors are held relative to the Jitter body's centre, which may just have moved.
        foreach (var j in rb.joints)
            j.Reanchor();
        UpdateSprungMasses(rb);
        rb.UpdateReach();
    }

    static Matrix4x4 ToMatrix(in JSymmetricMatrix m) => new(
        m.M11, m.M12, m.M13, 0f,
        m.M12, m.M22, m.M23, 0f,
        m.M13, m.M23, m.M33, 0f,
        0f, 0f, 0f, 0f);

    static Matrix4x4 ParallelAxis(Vector3 d, float m)
    {
        // Inertia of a point mass m at offset d, added when the reference point moves by d: m(|d|²
        // − d·dᵀ). For m = 2 and d = (3, 0, 0) the diagonal is 0, 18, 18, as distance along an
        // axis does not count for that axis.
        float dd = d.LengthSquared();
        return new Matrix4x4(
            m * (dd - d.X * d.X), -m * d.X * d.Y, -m * d.X * d.Z, 0f,
            -m * d.Y * d.X, m * (dd - d.Y * d.Y), -m * d.Y * d.Z, 0f,
            -m * d.Z * d.X, -m * d.Z * d.Y, m * (dd - d.Z * d.Z), 0f,
            0f, 0f, 0f, 0f);
    }

    /// <summary>Principal moments and axes of a symmetric 3×3 (Jacobi rotations); the axes become the rows of the rotation.</summary>
    internal static void Diagonalize(Matrix4x4 m, out Vector3 diag, out Quaternion axes)
    {
        // a is the matrix row by row and turns diagonal in place; v gathers the rotations, so its
        // columns end up as the axes belonging to a's diagonal.
        Span<float> a = [m.M11, m.M12, m.M13, m.M21, m.M22, m.M23, m.M31, m.M32, m.M33];
        Span<float> v = [1, 0, 0, 0, 1, 0, 0, 0, 1];
        for (int sweep = 0; sweep < 24; sweep++)
        {
            // Half the off-diagonal energy, enough because the matrix is symmetric. A diagonal
            // matrix leaves at once, and the sweep limit bounds the work if rounding keeps this
            // above the threshold.
            float off = a[1] * a[1] + a[2] * a[2] + a[5] * a[5];
            if (off < 1e-18f)
                break;
            for (int p = 0; p < 2; p++)
            {
                for (int q = p + 1; q < 3; q++)
                {
                    float apq = a[p * 3 + q];
                    if (MathF.Abs(apq) < 1e-20f)
                        continue;
                    float app = a[p * 3 + p], aqq = a[q * 3 + q];
                    float theta = (aqq - app) / (2f * apq);
                    // The smaller of the two roots for the tangent, which keeps the turn within
                    // 45° and lets the sweeps converge.
                    float tt = MathF.Sign(theta) / (MathF.Abs(theta) + MathF.Sqrt(theta * theta + 1f));
                    // Equal diagonal entries need a 45° turn, but Sign(0) would give none. For the
                    // block 2, 1 / 1, 2 this gives c = s = 0.707 and the diagonal 1 and 3.
                    if (theta == 0f)
                        tt = 1f;
                    float c = 1f / MathF.Sqrt(tt * tt + 1f), s = tt * c;
                    // Columns first, then rows, then the same column turn on v: together they make
                    // Jᵀ·a·J and v·J. The row pass must read the entries the column pass has
                    // already changed.
                    for (int k = 0; k < 3; k++)
                    {
                        float akp = a[k * 3 + p], akq = a[k * 3 + q];
                        a[k * 3 + p] = c * akp - s * akq;
                        a[k * 3 + q] = s * akp + c * akq;
                    }
                    for (int k = 0; k < 3; k++)
                    {
                        float apk = a[p * 3 + k], aqk = a[q * 3 + k];
                        a[p * 3 + k] = c * apk - s * aqk;
                        a[q * 3 + k] = s * apk + c * aqk;
                    }
                    for (int k = 0; k < 3; k++)
                    {
                        float vkp = v[k * 3 + p], vkq = v[k * 3 + q];
                        v[k * 3 + p] = c * vkp - s * vkq;
                        v[k * 3 + q] = s * vkp + c * vkq;
                    }
                }
            }
        }
        diag = new Vector3(a[0], a[4], a[8]);
        // Columns of v are the eigenvectors; make them a right-handed set.
        var e0 = new Vector3(v[0], v[3], v[6]);
        var e1 = new Vector3(v[1], v[4], v[7]);
        var e2 = Vector3.Cross(e0, e1);
        // Axes go in as rows, which is how System.Numerics lays out a rotation.
        var rot = new Matrix4x4(e0.X, e0.Y, e0.Z, 0, e1.X, e1.Y, e1.Z, 0, e2.X, e2.Y, e2.Z, 0, 0, 0, 0, 1);
        // e2 may be the third eigenvector's negative: its moment is the same either way.
        axes = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(rot));
    }

    internal void AddWheel(WheelCollider w)
    {
        if (w.registered || w.SceneObject.IsTemplate)
            return;
        w.registered = true;
        wheels.Add(w);
        AttachWheel(w);
    }

    void AttachWheel(WheelCollider w)
    {
        // Leaves the former body first, so this can be called again whenever the nearest body may
        // have changed.
        w.body?.wheels.Remove(w);
        var rb = FindBody(w);
        w.body = rb;
        if (rb != null)
        {
            rb.wheels.Add(w);
            UpdateSprungMasses(rb);
        }
    }

    internal void RemoveWheel(WheelCollider w)
    {
        if (!w.registered)
            return;
        w.registered = false;
        wheels.Remove(w);
        if (w.body != null)
        {
            // The wheels that remain share the body's mass anew.
            w.body.wheels.Remove(w);
            UpdateSprungMasses(w.body);
        }
        w.body = null;
    }

    /// <summary>Each wheel carries the body's weight in inverse proportion to its distance from the centre of mass.</summary>
    internal static void UpdateSprungMasses(RigidBody rb)
    {
        if (rb.wheels.Count == 0 || rb.body == null)
            return;
        var com = rb.com;
        var rInv = Quaternion.Inverse(rb.Transform.Rotation);
        var p = rb.Transform.Position;
        float sum = 0f;
        // At most 64 wheels get a share, which bounds the stack buffer.
        Span<float> weights = stackalloc float[Math.Min(rb.wheels.Count, 64)];
        int n = weights.Length;
        for (int i = 0; i < n; i++)
        {
            var local = rInv * (rb.wheels[i].WorldCenter - p) - com;
            // Distance in the body's horizontal plane; how high a wheel is mounted makes no
            // difference.
            float dist = MathF.Sqrt(local.X * local.X + local.Z * local.Z);
            // The floor avoids dividing by zero for a wheel right at the centre of mass.
            weights[i] = 1f / MathF.Max(dist, 1e-3f);
            sum += weights[i];
        }
        // The shares add up to the body's mass: for 1200 kg and distances 1 and 2 the weights are
        // 1 and 0.5, so the wheels carry 800 and 400.
        for (int i = 0; i < n; i++)
            rb.wheels[i].SetSprungMass(rb.Mass * weights[i] / sum);
    }

    internal void AddJoint(BallSocketJoint j)
    {
        if (j.ownBody != null || j.SceneObject.IsTemplate)
            return;
        // Listed even if a body is still missing below; AddBody goes through this list and
        // finishes the joint later.
        if (!joints.Contains(j))
            joints.Add(j);
        var own = j.GetComponent<RigidBody>();
        if (own?.body == null)
            return;
        var other = j.ConnectedBody;
        if (other != null && other.body == null)
            return; // attached when the other body joins
        // Both ends are built before anything is measured, because the constraints take their
        // anchors relative to the bodies' centres of mass.
        own.EnsureBuilt();
        other?.EnsureBuilt();
        j.ownBody = own;
        j.otherBody = other;
        var t = j.Transform;
        var anchorWorld = t.TransformPoint(j.Anchor);
        var axisWorld = Vector3.Normalize(t.TransformDirection(j.Axis));
        // Kept relative to the body's transform, not to its centre of mass, so Reanchor can find
        // the same point after the centre has moved.
        j.anchorOwnLocal = Quaternion.Inverse(own.Rotation) * (anchorWorld - own.Position);
        if (other != null)
            j.anchorOtherLocal = Quaternion.Inverse(other.Rotation) * (anchorWorld - other.Position);
        // The world's fixed body stands in when the joint has no other end.
        var b2 = other?.body ?? world.NullBody;
        // Body 1 is the connected (parent) part, body 2 this part, so limits read parent → child.
        var socket = world.CreateConstraint<BallSocket>(b2, own.body);
        socket.Initialize(anchorWorld.ToJ());
        var cone = world.CreateConstraint<ConeLimit>(b2, own.body);
        // A swing limit of 0 becomes a half-degree cone.
        cone.Initialize(axisWorld.ToJ(), AngularLimit.FromDegree(0f, MathF.Max(0.5f, j.SwingLimit)));
        var twist = world.CreateConstraint<TwistAngle>(b2, own.body);
        // The same world axis is given for both bodies, so the pose they have now is zero swing
        // and zero twist. A joint made again later takes the pose of that moment as its zero.
        twist.Initialize(axisWorld.ToJ(), axisWorld.ToJ(), AngularLimit.FromDegree(j.LowTwistLimit, j.HighTwistLimit));
        j.socket = socket;
        j.cone = cone;
        j.twist = twist;
        own.joints.Add(j);
        other?.joints.Add(j);
        if (other != null && !j.EnableCollision)
            IgnoreBodies(own, other, true);
        // Records which bodies were really joined. ConnectedBody may already name another one when
        // the joint is rebuilt, and DetachJoint has to undo the old link.
        j.joinedOwn = own;
        j.joinedOther = other;
    }

    internal void RemoveJoint(BallSocketJoint j)
    {
        // Unlike DetachJoint alone, this also forgets the joint, so no body that comes later will
        // make it again.
        DetachJoint(j);
        joints.Remove(j);
    }

    void DetachJoint(BallSocketJoint j)
    {
        if (j.joinedOwn == null)
            return;
        // A constraint that is no longer valid has already left the world and must not be removed
        // twice.
        foreach (var c in new Constraint?[] { j.socket, j.cone, j.twist })
            if (c != null && c.IsValid)
                world.Remove(c);
        j.joinedOwn.joints.Remove(j);
        j.joinedOther?.joints.Remove(j);
        if (j.joinedOther != null && !j.EnableCollision)
            IgnoreBodies(j.joinedOwn, j.joinedOther, false);
        j.socket = null;
        j.cone = null;
        j.twist = null;
        j.ownBody = j.otherBody = null;
        j.joinedOwn = j.joinedOther = null;
    }

    /// <summary>
    /// The lower id goes into the upper half, so both orders give one key: (7, 3) and (3, 7) both
    /// become 3 &lt;&lt; 32 | 7. Sorting by key therefore sorts by lower id, then higher.
    /// </summary>
    static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    void IgnoreBodies(RigidBody a, RigidBody b, bool ignore)
    {
        long key = PairKey(a.id, b.id);
        // A missing pair reads as 0, so the first joint stores 1 and the last one out removes the
        // entry, which lets Filter skip the lookup when the table is empty.
        ignoredBodyPairs.TryGetValue(key, out int n);
        n += ignore ? 1 : -1;
        if (n <= 0)
            ignoredBodyPairs.Remove(key);
        else
            ignoredBodyPairs[key] = n;
    }

    internal void IgnoreCollision(Collider a, Collider b, bool ignore)
    {
        if (a == null || b == null)
            return;
        // Ids are given here too, so a pair can be ignored before either collider is registered;
        // AddCollider keeps an id it finds.
        if (a.id == 0)
            a.id = nextId++;
        if (b.id == 0)
            b.id = nextId++;
        long key = PairKey(a.id, b.id);
        if (ignore)
            ignoredColliderPairs.Add(key);
        else if (ignoredColliderPairs.Remove(key))
        {
            // Only if the pair was really ignored: a body asleep inside the other collider would
            // otherwise not be tested against it.
            a.AttachedRigidBody?.WakeUp();
            b.AttachedRigidBody?.WakeUp();
        }
    }

    void OnLayerChanged(SceneObject obj)
    {
        foreach (var comp in obj.components)
        {
            if (comp is Collider c && c.registered)
            {
                // The index is cached because the filter and the ray casts read it for each pair
                // or candidate.
                c.layerIndex = Math.Max(0, LayerMask.NameToLayer(obj.Layer));
                // What it touches has changed: a body asleep on or inside something must look again.
                c.AttachedRigidBody?.WakeUp();
            }
        }
    }

    internal void ForceSleep(RigidBody rb)
    {
        if (rb.body?.Island is { } island)
            world.ForceSleepIsland(island);
    }

    // ---------------------------------------------------------------- the step

    protected internal override void BeginFrame(float unscaledDelta)
    {
        // Physics-step code reads the real poses, not last frame's blended ones.
        foreach (var rb in bodies)
        {
            if (!rb.showingInterpolated)
                continue;
            rb.showingInterpolated = false;
            var t = rb.Transform;
            if (t.ChangeVersion != rb.writtenVersion)
                continue; // game code moved it since: that write wins
            t.SetPositionAndRotation(rb.currentPosition, rb.currentRotation);
            // Writing a pose changes the version, so it is recorded after each write of ours.
            // Without this the next step would read the write as a teleport.
            rb.writtenVersion = t.ChangeVersion;
        }
    }

    protected internal override void PhysicsStep(float dt)
    {
        if (!PhysicsProfile.On)
        {
            Step(dt);
            return;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        Step(dt);
        PhysicsProfile.StepTicks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
        PhysicsProfile.StepBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
        PhysicsProfile.Steps++;
    }

    void Step(float dt)
    {
        long prepareStart = PhysicsProfile.Now;
        if (orphans.Count > 0)
        {
            foreach (var c in orphans)
            {
                // In the meantime the collider may have been removed, or changed and built again,
                // so only those still without a home are added.
                if (c.registered && c.AttachedRigidBody == null && c.staticBody == null)
                {
                    // AddCollider returns at once for a registered collider, so the flag is
                    // cleared first.
                    c.registered = false;
                    AddCollider(c);
                }
            }
            orphans.Clear();
        }
        SortByDepth();

        // Transforms written by game code move bodies and static colliders.
        foreach (var rb in bodies)
        {
            if (rb.body == null)
                continue;
            // The rebuild reads the transform as well, so a body that was both changed and moved
            // needs no separate sync.
            if (rb.shapesDirty)
                RebuildBody(rb);
            else if (rb.Transform.ChangeVersion != rb.writtenVersion)
                SyncFromTransform(rb, teleport: true);
        }
        foreach (var c in childColliders)
            CheckChildCollider(c);
        foreach (var c in staticColliders)
        {
            if (c.staticBody == null || c.Transform.ChangeVersion == c.staticVersion)
                continue;
            var t = c.Transform;
            c.staticVersion = t.ChangeVersion;
            c.staticBody.Position = t.Position.ToJ();
            c.staticBody.Orientation = t.Rotation.ToJ();
            // Its place in the ray tree is stale, so from now on it is tested on its own.
            StaticMoved(c);
        }

        // Forces, gravity and drag become impulses and damping; kinematic bodies get their velocities.
        var g = Physics.gravity;
        foreach (var rb in bodies)
        {
            var b = rb.body!;
            if (rb.IsKinematic)
            {
                DriveKinematic(rb, b, dt);
                continue;
            }
            bool active = b.IsActive;
            bool anyPending = rb.pendingImpulse != Vector3.Zero || rb.pendingAngularImpulse != Vector3.Zero
                || rb.pendingVelocityChange != Vector3.Zero || rb.pendingAngularVelocityChange != Vector3.Zero;
            if (!active && anyPending)
            {
                // A sleeping body wakes only if something was applied to it. Otherwise it gets no
                // gravity either, so it stays at rest instead of gathering speed.
                b.SetActivationState(true);
                active = true;
            }
            if (active)
            {
                // An impulse is divided by mass, a velocity change is not: an impulse of 10 on a
                // mass of 5 adds 2. Gravity goes in for the whole step at once, before the world
                // divides it into sub-steps.
                var v = b.Velocity.ToN() + rb.pendingImpulse / rb.Mass + rb.pendingVelocityChange;
                if (rb.UseGravity)
                    v += g * dt;
                var w = b.AngularVelocity.ToN() + rb.InverseInertiaWorld(rb.pendingAngularImpulse) + rb.pendingAngularVelocityChange;
                rb.WriteVelocities(v, w);
            }
            rb.ClearPending();
            // Drag per second becomes a fraction for this step, 0.5 at 0.02 s being 0.01. The cap
            // stops a huge drag from taking away more than the whole velocity.
            b.Damping = (MathF.Min(1f, rb.Drag * dt), MathF.Min(1f, rb.AngularDrag * dt));
        }

        long wheelsStart = FrameProfiler.Totals != null || PhysicsProfile.On ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        if (prepareStart != 0)
            PhysicsProfile.PrepareTicks += wheelsStart - prepareStart;
        // After gravity and impulses are in the velocities, and before those are saved below as
        // the step's starting point.
        StepWheels(dt);
        long wheelsEnd = 0;
        if (wheelsStart != 0)
        {
            FrameProfiler.Add(typeof(WheelCollider), "StepWheels", wheelsStart);
            wheelsEnd = System.Diagnostics.Stopwatch.GetTimestamp();
            if (PhysicsProfile.On)
                PhysicsProfile.WheelTicks += wheelsEnd - wheelsStart;
        }

        sweepsThisStep = false;
        foreach (var rb in bodies)
        {
            var b = rb.body!;
            // Saved because the solver changes velocities on impact, while contact reports need
            // the speed at which the two came together.
            rb.preStepVelocity = b.Velocity.ToN();
            rb.preStepAngularVelocity = b.AngularVelocity.ToN();
            rb.preStepCenter = b.Position.ToN();
            rb.wasActive = b.IsActive;
            // Contacts are found once per step: a thin part moving further than half its
            // thickness in one step needs the swept test to meet the ground before it is inside.
            bool ccd = rb.ContinuousCollision
                || !rb.IsKinematic && rb.wheels.Count == 0 && b.IsActive
                   && (rb.preStepVelocity.Length() + rb.preStepAngularVelocity.Length() * rb.thinnest) * dt > 0.5f * rb.thinnest;
            // With a thinnest part of 0.1 and steps of 0.02 s, sweeping starts above a speed of
            // 2.5 (0.05 / 0.02), where spin times thickness counts as speed. Bodies with wheels
            // are swept only on request.
            if (b.EnableCcd != ccd)
                b.EnableCcd = ccd;
            sweepsThisStep |= ccd;
        }

        materialsCombined = false;
        long worldStart = FrameProfiler.Totals != null || PhysicsProfile.On ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        if (prepareStart != 0)
            PhysicsProfile.PrepareTicks += worldStart - wheelsEnd;
        world.Step(dt, false);
        if (worldStart != 0)
        {
            FrameProfiler.Add(typeof(World), "Step", worldStart);
            if (PhysicsProfile.On)
            {
                PhysicsProfile.WorldTicks += System.Diagnostics.Stopwatch.GetTimestamp() - worldStart;
                PhysicsProfile.AfterWorldStep(world);
            }
        }
        long finishStart = PhysicsProfile.Now;
        TrimPairSet();

        // Transforms follow the bodies, parents before children.
        foreach (var rb in bodies)
        {
            var b = rb.body!;
            if (rb.IsKinematic)
                FinishKinematic(rb, b);
            else if (rb.wasActive && !b.IsActive)
            {
                // Fallen asleep at the start of this step, still holding the gravity it was
                // given for it: at rest means still (and it wakes from still).
                ref var data = ref b.Data;
                data.Velocity = JVector.Zero;
                data.AngularVelocity = JVector.Zero;
            }
            var t = rb.Transform;
            // Done before the skip below, so a sleeping body ends up with two equal poses and
            // AfterPhysics has nothing to blend.
            rb.previousPosition = rb.currentPosition;
            rb.previousRotation = rb.currentRotation;
            // A sleeper is left alone unless its transform was changed since our last write; then
            // the body's pose is written back over it.
            if (!b.IsActive && !rb.kinematicMoved && t.ChangeVersion == rb.writtenVersion)
                continue;
            var q = b.Orientation.ToN();
            var p = b.Position.ToN() - q * rb.com;
            rb.currentPosition = p;
            rb.currentRotation = q;
            t.SetPositionAndRotation(p, q);
            rb.writtenVersion = t.ChangeVersion;
            rb.showingInterpolated = false;
        }

        // In this order, because ReportContacts advances the stamp that ReportTriggers compares
        // with.
        ReportContacts();
        ReportTriggers();
        if (finishStart != 0)
            PhysicsProfile.FinishTicks += System.Diagnostics.Stopwatch.GetTimestamp() - finishStart;
    }

    protected internal override void AfterPhysics(float alpha)
    {
        foreach (var rb in bodies)
        {
            if (rb.Interpolation != RigidBodyInterpolation.Interpolate || rb.body == null)
                continue;
            var t = rb.Transform;
            if (t.ChangeVersion != rb.writtenVersion)
                continue;
            if (rb.previousPosition == rb.currentPosition && rb.previousRotation == rb.currentRotation)
                continue;
            // An alpha of 0 shows the pose before the last step, 1 the pose after it, so what is
            // shown trails the simulation by up to one step.
            var p = Vector3.Lerp(rb.previousPosition, rb.currentPosition, alpha);
            var q = Quaternion.Slerp(rb.previousRotation, rb.currentRotation, alpha);
            t.SetPositionAndRotation(p, q);
            // The blended pose is recorded as our own write, and the flag tells BeginFrame to put
            // the real pose back before the next steps.
            rb.writtenVersion = t.ChangeVersion;
            rb.showingInterpolated = true;
        }
    }

    protected internal override void SceneUnloading()
    {
        // Touches of the old scene are forgotten without exit callbacks.
        contactPairs.Clear();
        contactOrder.Clear();
        triggerPairs.Clear();
        triggerOrder.Clear();
        triggersOrdered = 0;
    }

    /// <summary>Parents before children, so writing a parent's pose never moves a child already written; re-parenting can change it any time.</summary>
    void SortByDepth()
    {
        bool sorted = true;
        int last = 0;
        // Depth is the number of ancestors and is counted afresh in each step, since re-parenting
        // does not notify this system.
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            int d = 0;
            for (var t = rb.Transform.Parent; t != null; t = t.Parent)
                d++;
            rb.depth = d;
            if (d < last)
                sorted = false;
            last = d;
        }
        if (sorted && !depthDirty)
            return;
        depthDirty = false;
        // Insertion sort: stable, and the list is almost always in order already.
        for (int i = 1; i < bodies.Count; i++)
        {
            var x = bodies[i];
            int j = i - 1;
            // Strictly greater, so bodies of equal depth keep the order they were added in and
            // each run solves them alike.
            while (j >= 0 && bodies[j].depth > x.depth)
            {
                bodies[j + 1] = bodies[j];
                j--;
            }
            bodies[j + 1] = x;
        }
    }

    /// <summary>
    /// Puts a body at a pose. Jitter's position and orientation setters each refresh the body
    /// (inertia, contact cache, broad-phase boxes): the orientation goes in directly and the
    /// position setter refreshes once, for the same result at half the cost.
    /// </summary>
    static void SetPose(JBody b, Vector3 centre, Quaternion rotation)
    {
        b.Data.Orientation = rotation.ToJ();
        b.Position = centre.ToJ();
    }

    /// <summary>Moves a body to where its transform says (a teleport keeps the velocity).</summary>
    internal void SyncFromTransform(RigidBody rb, bool teleport)
    {
        var b = rb.body;
        if (b == null)
            return;
        if (rb.shapesDirty)
        {
            RebuildBody(rb);
            return;
        }
        if (PhysicsProfile.On)
            PhysicsProfile.Teleports++;
        var t = rb.Transform;
        var q = t.Rotation;
        SetPose(b, t.Position + q * rb.com, q);
        rb.writtenVersion = t.ChangeVersion;
        // Both poses jump together, otherwise interpolation would show the body sliding across the
        // teleport.
        rb.currentPosition = rb.previousPosition = t.Position;
        rb.currentRotation = rb.previousRotation = q;
        rb.showingInterpolated = false;
        if (teleport)
            b.SetActivationState(true);
        // A rotation lock holds a body axis against a world axis: turn the world side with the body.
        rb.RealignLocks();
    }

    void CheckChildCollider(Collider c)
    {
        var rb = c.AttachedRigidBody;
        // A dirty body gets its colliders' places from the coming rebuild.
        if (rb == null || rb.shapesDirty)
            return;
        var ct = c.Transform;
        if (ct.ChangeVersion == c.relativeVersion)
            return;
        c.relativeVersion = ct.ChangeVersion;
        var rInv = Quaternion.Inverse(rb.Transform.Rotation);
        var relPos = rInv * (ct.TransformPoint(c.Center) - rb.Transform.Position);
        var relRot = rInv * ct.Rotation * (c is CapsuleCollider cc ? cc.AxisRotation : Quaternion.Identity);
        // Compares places relative to the body, so a child that was just carried along stops here.
        // The tolerance is 0.00001 units, and the dot product is taken without sign because q and
        // −q are the same rotation.
        if (Vector3.DistanceSquared(relPos, c.relativePosition) <= 1e-10f && MathF.Abs(Quaternion.Dot(relRot, c.relativeRotation)) >= 1f - 1e-7f)
            return;
        // The short way needs a mass frame that does not depend on the colliders, and a single
        // wrapped shape to move; in other cases the whole body is rebuilt.
        if (!rb.HasExplicitMassFrame || c.shapes.Count != 1 || c.shapes[0] is not ColliderShape cs)
        {
            rb.shapesDirty = true; // the derived centre and inertia move with it
            return;
        }
        // Centre and inertia are set by the game: just move the shape (no allocation).
        c.relativePosition = relPos;
        c.relativeRotation = Quaternion.Normalize(relRot);
        cs.Translation = (relPos - rb.com).ToJ();
        cs.Transformation = JMatrix.CreateFromQuaternion(c.relativeRotation.ToJ());
        rb.UpdateReach();
        if (rb.body is { } b)
        {
            // Contacts found for the old shape place must not hold the body up.
            b.ClearContactCache();
            // Not a no-op: the setter refreshes the body's boxes in the broad phase, which still
            // surround the old shape place.
            b.Position = b.Position;
            b.SetActivationState(true);
        }
    }

    void DriveKinematic(RigidBody rb, JBody b, float dt)
    {
        // Forces do not act on a kinematic body, and are dropped so they do not pile up until it
        // turns dynamic.
        rb.ClearPending();
        rb.kinematicMoved = rb.hasTargetPosition || rb.hasTargetRotation;
        if (!rb.kinematicMoved)
        {
            // Without a new target it stands still; the speed of its last move would otherwise
            // carry it on.
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
            return;
        }
        var q = b.Orientation.ToN();
        var targetQ = rb.hasTargetRotation ? rb.targetRotation : q;
        // A target may set only position or only rotation; the other part is the body's present
        // one.
        var targetRef = rb.hasTargetPosition ? rb.targetPosition : b.Position.ToN() - q * rb.com;
        var targetCenter = targetRef + targetQ * rb.com;
        // The speed that reaches the target in exactly this step, so that bodies it touches are
        // pushed with it: 0.1 units in 0.02 s is 5 per second. Centres are compared, because
        // turning about the origin moves the centre too.
        b.Velocity = ((targetCenter - b.Position.ToN()) / dt).ToJ();
        var dq = targetQ * Quaternion.Inverse(q);
        // The negated quaternion is the same rotation, but W ≥ 0 makes it the short way round, at
        // most 180°.
        if (dq.W < 0f)
            dq = new Quaternion(-dq.X, -dq.Y, -dq.Z, -dq.W);
        float sinHalf = MathF.Sqrt(dq.X * dq.X + dq.Y * dq.Y + dq.Z * dq.Z);
        var w = Vector3.Zero;
        if (sinHalf > 1e-9f)
        {
            // Half the angle from its sine and cosine. A quarter turn has 0.707 for both, giving
            // 1.571 radians, or about 78.5 per second over 0.02 s. With no rotation there is no
            // axis to divide out, hence the test above.
            float angle = 2f * MathF.Atan2(sinHalf, dq.W);
            w = new Vector3(dq.X, dq.Y, dq.Z) / sinHalf * (angle / dt);
        }
        b.AngularVelocity = w.ToJ();
        b.SetActivationState(true);
    }

    void FinishKinematic(RigidBody rb, JBody b)
    {
        if (!rb.kinematicMoved)
            return;
        var q = rb.hasTargetRotation ? rb.targetRotation : b.Orientation.ToN();
        var refPos = rb.hasTargetPosition ? rb.targetPosition : b.Position.ToN() - q * rb.com;
        // Puts the body exactly on its target, removing what integration left over. Each target is
        // then used up and lasts for one step.
        SetPose(b, refPos + q * rb.com, q);
        rb.hasTargetPosition = rb.hasTargetRotation = false;
    }

    void StepWheels(float dt)
    {
        if (wheels.Count == 0)
            return;
        int n = 0;
        foreach (var w in wheels)
        {
            var rb = w.body;
            if (rb == null && !w.warnedNoBody)
            {
                w.warnedNoBody = true;
                Log.Warning($"{w.Name}: a wheel collider needs a rigid body on its object or above it; it only spins.");
            }
            // A wheel that cannot act on a body does not take part in the solving below.
            if (rb?.body == null || rb.IsKinematic || !w.IsActiveAndEnabled)
            {
                w.Idle(dt);
                continue;
            }
            if (!rb.body.IsActive)
            {
                // Only motor torque wakes a sleeping body here; otherwise its wheels rest with it.
                if (w.MotorTorque == 0f)
                {
                    w.Rest();
                    continue;
                }
                rb.body.SetActivationState(true);
            }
            w.Prepare(this, dt);
            n++;
        }
        if (n == 0)
            return;
        // The wheels on awake bodies, in registration order (a body woken above joins next step).
        solving.Clear();
        // The same conditions as above, checked again because only wheels that went through
        // Prepare may be solved.
        foreach (var w in wheels)
            if (w.body?.body is { IsActive: true } && !w.body.IsKinematic && w.IsActiveAndEnabled)
                solving.Add(w);
        // Wheels take turns over several rounds because those on one body share its motion.
        // Suspension is finished for the whole list before BeginFriction, so friction starts from
        // settled loads.
        for (int iter = 0; iter < 6; iter++)
            foreach (var w in solving)
                w.SolveSuspension();
        foreach (var w in solving)
            w.BeginFriction(dt);
        for (int iter = 0; iter < 4; iter++)
            foreach (var w in solving)
                w.SolveFriction(dt);
        foreach (var w in solving)
            w.Finish(dt);
    }

    /// <summary>
    /// A field, so that no list is allocated in each step.
    /// </summary>
    readonly List<WheelCollider> solving = new();

    /// <summary>
    /// Touching surfaces use the larger of their two frictions and bounces, per collider (Jitter
    /// alone keeps one value per body). Set once per step, after the contacts of the step are
    /// found and before they are solved.
    /// </summary>
    void CombineMaterials(TimeStep ts)
    {
        if (materialsCombined)
            return;
        materialsCombined = true;
        var span = world.RawData.ActiveContacts;
        for (int i = 0; i < span.Length; i++)
        {
            ref var cd = ref span[i];
            // A contact whose shape has no known collider keeps the values Jitter gave it.
            if (!shapeOwners.TryGetValue(cd.Key.Key1, out var c1) || !shapeOwners.TryGetValue(cd.Key.Key2, out var c2))
                continue;
            // Writes straight into the world's contact through the reference. Frictions of 0.3 and
            // 0.8 give 0.8, whichever body is first.
            cd.Friction = MathF.Max(c1.Friction, c2.Friction);
            cd.Restitution = MathF.Max(c1.Material?.Bounciness ?? 0f, c2.Material?.Bounciness ?? 0f);
        }
    }

    void ClampAngularVelocities(TimeStep ts)
    {
        foreach (var rb in bodies)
        {
            var b = rb.body;
            if (b == null || rb.IsKinematic || !b.IsActive)
                continue;
            ref var data = ref b.Data;
            float max = rb.MaxAngularVelocity;
            var w = data.AngularVelocity;
            float sq = w.X * w.X + w.Y * w.Y + w.Z * w.Z;
            // Compares squares, so the root is taken only when needed. Scaling keeps the axis: a
            // spin of 14 with a limit of 7 is halved.
            if (sq > max * max)
            {
                float s = max / MathF.Sqrt(sq);
                data.AngularVelocity = new JVector(w.X * s, w.Y * s, w.Z * s);
            }
        }
    }

    // ---------------------------------------------------------------- broad phase: layers, ignores, triggers

    /// <summary>Leaves the plane test out (for the benches that check it changes nothing).</summary>
    internal static bool PlaneTestOff;

    /// <summary>
    /// Called by the world for pairs whose boxes overlap; false keeps the pair from the narrow
    /// phase. The cheap tests come first, and the layer and ignore tests stand before the trigger
    /// test, so an ignored pair gives no trigger callbacks either.
    /// </summary>
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (PhysicsProfile.On)
            PhysicsProfile.PairsOffered++;
        var a = JitterConvert.OwnerOf(proxyA);
        var b = JitterConvert.OwnerOf(proxyB);
        // Proxies without a collider of ours are left to Jitter.
        if (a == null || b == null)
            return true;
        if (!Physics.LayersCollide(a.layerIndex, b.layerIndex))
            return false;
        var ba = a.AttachedRigidBody;
        var bb = b.AttachedRigidBody;
        if (ba != null && !ba.DetectCollisions || bb != null && !bb.DetectCollisions)
            return false;
        if (ba != null && bb != null && ignoredBodyPairs.Count > 0 && ignoredBodyPairs.ContainsKey(PairKey(ba.id, bb.id)))
            return false;
        if (ignoredColliderPairs.Count > 0 && ignoredColliderPairs.Contains(PairKey(a.id, b.id)))
            return false;
        if (a.IsTrigger || b.IsTrigger)
        {
            if (a.IsTrigger && b.IsTrigger)
                return false;
            var sa = (RigidBodyShape)proxyA;
            var sb = (RigidBodyShape)proxyB;
            var qa = sa.RigidBody.Orientation;
            var qb = sb.RigidBody.Orientation;
            var pa = sa.RigidBody.Position;
            var pb = sb.RigidBody.Position;
            // Triggers are tested for overlap right here and then refused, so they are reported
            // without ever pushing anything.
            if (NarrowPhase.Overlap(sa, sb, qa, qb, pa, pb))
                RecordTrigger(a.IsTrigger ? a : b, a.IsTrigger ? b : a);
            return false;
        }
        // Triangles against shapes that cannot reach them: not while a swept (continuous) test
        // asks this filter, since Jitter draws bodies a fast one meets into its sweeps too.
        if (!sweepsThisStep && !PlaneTestOff && (proxyA is MeshTriangleShape ta && proxyB is RigidBodyShape sb2 && ta.ClearOf(sb2)
            || proxyB is MeshTriangleShape tb && proxyA is RigidBodyShape sa2 && tb.ClearOf(sa2)))
        {
            if (PhysicsProfile.On)
                PhysicsProfile.PairsRejected++;
            return false;
        }
        return true;
    }

    // ---------------------------------------------------------------- contacts

    sealed class ContactPair
    {
        public long key;
        /// <summary>
        /// Fixed when the pair is made. Jitter may later list the two bodies the other way round,
        /// which ReportContacts allows for.
        /// </summary>
        public Collider a = null!, b = null!;
        /// <summary>
        /// One for each side, reused for as long as the pair lasts. A callback that wants the
        /// values later has to copy them, since the next step overwrites them.
        /// </summary>
        public readonly Collision forA = new(), forB = new();
        public int seen;
        public bool entered;
        /// <summary>
        /// Marked instead of removed at once, because callbacks can end pairs while the lists are
        /// being walked. The list and table are tidied after the loop.
        /// </summary>
        public bool dead;
    }

    sealed class TriggerPair
    {
        public long key;
        public Collider trigger = null!, other = null!;
        public int seen;
        public bool entered;
        public bool dead;
        public int graceUntil;
    }

    void ReportContacts()
    {
        stamp++;
        var span = world.RawData.ActiveContacts;
        int count = 0;
        for (int i = 0; i < span.Length; i++)
        {
            ref var cd = ref span[i];
            // Four bits, one for each possible contact point. Contacts without a point in use are
            // only cached by Jitter and touch nothing.
            if ((cd.UsageMask & 0xF) == 0)
                continue;
            if (count == contactSlots.Length)
                Array.Resize(ref contactSlots, count * 2);
            contactSlots[count++] = new ContactSlot(cd.Key, i);
        }
        Array.Sort(contactSlots, 0, count);
        for (int s = 0; s < count; s++)
        {
            ref var cd = ref span[contactSlots[s].Index];
            uint used = cd.UsageMask & 0xF;
            if (!shapeOwners.TryGetValue(cd.Key.Key1, out var c1) || !shapeOwners.TryGetValue(cd.Key.Key2, out var c2))
                continue;
            if (c1 == c2 || !c1.registered || !c2.registered)
                continue;
            // Key order follows the arbiter's bodies: body 1 owns Key1's shape.
            ref var d1 = ref cd.Body1.Data;
            ref var d2 = ref cd.Body2.Data;
            long key = PairKey(c1.id, c2.id);
            if (!contactPairs.TryGetValue(key, out var pair))
            {
                pair = new ContactPair { key = key, a = c1, b = c2 };
                pair.forA.ThisCollider = c1;
                pair.forA.Collider = c2;
                pair.forB.ThisCollider = c2;
                pair.forB.Collider = c1;
                contactPairs[key] = pair;
                contactOrder.Add(pair);
            }
            // Several shape pairs can belong to one pair of colliders, as with a mesh's triangles.
            // The first one met in a step resets the totals, and the later ones add to them.
            if (pair.seen != stamp)
            {
                pair.seen = stamp;
                pair.forA.pointCount = pair.forB.pointCount = 0;
                pair.forA.Impulse = pair.forB.Impulse = Vector3.Zero;
                var sample = d1.Position.ToN() + Pick(ref cd, used).RelativePosition1.ToN();
                // Speed of b as seen from a at the first used contact point, before the solver
                // took the impact out of it.
                var rel = PreStepPointVelocity(pair.b, sample) - PreStepPointVelocity(pair.a, sample);
                pair.forA.RelativeVelocity = rel;
                pair.forB.RelativeVelocity = -rel;
            }
            bool aIsBody1 = pair.a == c1;
            AddPoints(pair, ref cd, used, ref d1, ref d2, aIsBody1);
        }

        for (int i = 0; i < contactOrder.Count; i++)
        {
            var pair = contactOrder[i];
            if (pair.dead)
                continue;
            if (pair.seen == stamp)
            {
                if (!pair.entered)
                {
                    pair.entered = true;
                    Dispatch(pair, ContactPhase.Enter);
                }
                else
                {
                    Dispatch(pair, ContactPhase.Stay);
                }
            }
            else if (Sleeping(pair.a) || Sleeping(pair.b))
            {
                // Resting pairs stay known while asleep; no stay reports, no false exit.
                pair.seen = stamp;
            }
            else
            {
                // An exit carries no points; impulse and relative velocity are still those of the
                // last step with contact.
                pair.dead = true;
                pair.forA.pointCount = pair.forB.pointCount = 0;
                Dispatch(pair, ContactPhase.Exit);
            }
        }
        // Closes the gaps in place and keeps the order, so that callbacks come in the same
        // sequence from step to step.
        int w = 0;
        for (int i = 0; i < contactOrder.Count; i++)
        {
            var p = contactOrder[i];
            if (p.dead)
                contactPairs.Remove(p.key);
            else
                contactOrder[w++] = p;
        }
        contactOrder.RemoveRange(w, contactOrder.Count - w);
    }

    static ref ContactData.Contact Pick(ref ContactData cd, uint used)
    {
        // Returns the lowest contact in use. The caller has made sure that at least one bit is
        // set, so the last case needs no test.
        if ((used & 1) != 0)
            return ref cd.Contact0;
        if ((used & 2) != 0)
            return ref cd.Contact1;
        if ((used & 4) != 0)
            return ref cd.Contact2;
        return ref cd.Contact3;
    }

    static void AddPoints(ContactPair pair, ref ContactData cd, uint used, ref RigidBodyData d1, ref RigidBodyData d2, bool aIsBody1)
    {
        for (int k = 0; k < 4; k++)
        {
            if ((used & (1u << k)) == 0)
                continue;
            ref var c = ref k == 0 ? ref cd.Contact0 : ref k == 1 ? ref cd.Contact1 : ref k == 2 ? ref cd.Contact2 : ref cd.Contact3;
            var p1 = d1.Position.ToN() + c.RelativePosition1.ToN();
            var p2 = d2.Position.ToN() + c.RelativePosition2.ToN();
            var n = c.Normal.ToN(); // pushes body 2 away from body 1
            // Negative when the bodies overlap: with the normal pointing up, p1 at height 0.02 and
            // p2 at 0 give −0.02.
            float sep = Vector3.Dot(p2 - p1, n);
            var imp = n * c.Impulse;
            // Each side gets the normal that pushes it away from the other, so it is turned round
            // when a is body 1.
            var nA = aIsBody1 ? -n : n;
            // Four points are kept per pair of colliders, but the impulse below still counts the
            // contacts beyond them.
            if (pair.forA.pointCount < 4)
            {
                pair.forA.points[pair.forA.pointCount++] = new ContactPoint(p1, nA, sep, pair.a, pair.b);
                pair.forB.points[pair.forB.pointCount++] = new ContactPoint(p1, -nA, sep, pair.b, pair.a);
            }
            pair.forA.Impulse += aIsBody1 ? -imp : imp;
            pair.forB.Impulse += aIsBody1 ? imp : -imp;
        }
    }

    static Vector3 PreStepPointVelocity(Collider c, Vector3 point)
    {
        var rb = c.AttachedRigidBody;
        if (rb?.body == null)
            return Vector3.Zero;
        // Linear velocity plus spin times lever arm: a spin of 2 about z, one unit out along x,
        // moves the point at 2 along y. Static colliders gave zero above.
        return rb.preStepVelocity + Vector3.Cross(rb.preStepAngularVelocity, point - rb.preStepCenter);
    }

    /// <summary>
    /// A body that was asleep when the step began had no fresh contacts even if it is awake by now,
    /// so missing contacts say nothing yet. Static colliders never count as sleeping.
    /// </summary>
    static bool Sleeping(Collider c) => c.AttachedRigidBody is { } rb && (rb.IsSleeping || !rb.wasActive);

    enum ContactPhase
    {
        Enter,
        Stay,
        Exit,
    }

    static void Dispatch(ContactPair pair, ContactPhase phase)
    {
        Send(pair.a, pair.forA, phase);
        // The first callback may have removed a collider and so ended the pair; the second side is
        // then not told. An exit is marked dead beforehand and still goes to both.
        if (!pair.dead || phase == ContactPhase.Exit)
            Send(pair.b, pair.forB, phase);
    }

    static void Send(Collider self, Collision info, ContactPhase phase)
    {
        switch (phase)
        {
            case ContactPhase.Enter: Dispatch(self, info, "OnContactEnter", static (c, x) => c.OnContactEnter(x)); break;
            case ContactPhase.Stay: Dispatch(self, info, "OnContactStay", static (c, x) => c.OnContactStay(x)); break;
            default: Dispatch(self, info, "OnContactExit", static (c, x) => c.OnContactExit(x)); break;
        }
    }

    /// <summary>Calls a contact or trigger callback on every component of the collider's object and, for a child collider, of its body's object.</summary>
    static void Dispatch<T>(Collider self, T arg, string what, Action<Component, T> call)
    {
        var obj = self.SceneObject;
        DispatchTo(obj, arg, what, call);
        // Read after the first round of callbacks, which may have detached the collider from its
        // body.
        var bodyObj = self.AttachedRigidBody?.SceneObject;
        if (bodyObj != null && bodyObj != obj)
            DispatchTo(bodyObj, arg, what, call);
    }

    static void DispatchTo<T>(SceneObject obj, T arg, string what, Action<Component, T> call)
    {
        // Destroyed or inactive objects get no callbacks, exits included.
        if (obj.IsDestroyed || !obj.ActiveInHierarchy)
            return;
        var list = obj.Components;
        // By index with a fresh count, because a callback may add or remove components.
        for (int i = 0; i < list.Count; i++)
        {
            var comp = list[i];
            if (!comp.IsDestroyed)
                Callback.Run(comp, what, arg, call);
        }
    }

    // ---------------------------------------------------------------- triggers

    void RecordTrigger(Collider trigger, Collider other)
    {
        long key = PairKey(trigger.id, other.id);
        if (!triggerPairs.TryGetValue(key, out var pair))
        {
            pair = new TriggerPair { key = key, trigger = trigger, other = other };
            triggerPairs[key] = pair;
            triggerOrder.Add(pair);
        }
        // The stamp advances only later in this step, so this equals the value ReportTriggers will
        // compare with. Several shapes of one collider just set it again.
        pair.seen = stamp + 1;
    }

    void ReportTriggers()
    {
        // The broad phase of this step stamped stamp (ReportContacts already advanced it).
        int known = Math.Min(triggersOrdered, triggerOrder.Count);
        // Sorts the new entries alone; older ones keep their place, so known triggers are reported
        // in a steady order.
        if (triggerOrder.Count - known > 1)
            triggerOrder.Sort(known, triggerOrder.Count - known, byTriggerKey);
        for (int i = 0; i < triggerOrder.Count; i++)
        {
            var pair = triggerOrder[i];
            if (pair.dead)
                continue;
            if (pair.seen >= stamp)
            {
                if (!pair.entered)
                {
                    pair.entered = true;
                    SendTrigger(pair, ContactPhase.Enter);
                }
                else
                {
                    SendTrigger(pair, ContactPhase.Stay);
                }
                continue;
            }
            // A sleeping body is not tested; keep it inside until it moves (one step of grace after waking).
            if (Sleeping(pair.trigger) || Sleeping(pair.other))
            {
                // If the body last slept at stamp 10, stamp 11 is still forgiven although it is
                // awake and not seen, and at stamp 12 the exit is sent.
                pair.graceUntil = stamp + 1;
                continue;
            }
            if (stamp <= pair.graceUntil)
                continue;
            pair.dead = true;
            SendTrigger(pair, ContactPhase.Exit);
        }
        int w = 0;
        for (int i = 0; i < triggerOrder.Count; i++)
        {
            var p = triggerOrder[i];
            if (p.dead)
                triggerPairs.Remove(p.key);
            else
                triggerOrder[w++] = p;
        }
        triggerOrder.RemoveRange(w, triggerOrder.Count - w);
        // What is left has been reported in order, so the next step sorts only what is added
        // behind it.
        triggersOrdered = triggerOrder.Count;
    }

    static void SendTrigger(TriggerPair pair, ContactPhase phase)
    {
        SendTriggerSide(pair.trigger, pair.other, phase);
        SendTriggerSide(pair.other, pair.trigger, phase);
    }

    static void SendTriggerSide(Collider self, Collider other, ContactPhase phase)
    {
        switch (phase)
        {
            case ContactPhase.Enter: Dispatch(self, other, "OnTriggerEnter", static (c, x) => c.OnTriggerEnter(x)); break;
            case ContactPhase.Stay: Dispatch(self, other, "OnTriggerStay", static (c, x) => c.OnTriggerStay(x)); break;
            default: Dispatch(self, other, "OnTriggerExit", static (c, x) => c.OnTriggerExit(x)); break;
        }
    }

    void DropPairs(Collider c)
    {
        // Marks the pairs without telling anyone. The report loops skip dead pairs and clear them
        // out, so this may be called from inside a callback.
        foreach (var p in contactOrder)
            if (p.a == c || p.b == c)
                p.dead = true;
        foreach (var p in triggerOrder)
            if (p.trigger == c || p.other == c)
                p.dead = true;
    }

}
