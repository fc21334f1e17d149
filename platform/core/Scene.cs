/*
 * Keeps the live object tree and drives component callbacks through it. Adding or activating leads
 * to ReconcileComponent, which creates a component once and then sends OnEnable or OnDisable as
 * its state changes; inside a batch this waits for the outermost EndBatch. RunPendingStarts must
 * run before a new component gets step, frame or late calls, since those passes skip what has not
 * started. Destroying is mostly queued and carried out by ProcessDestroys, which flags components
 * as destroyed and leaves their list entries for Compact. Callbacks all go through Callback.Run,
 * so one that throws does not stop the pass.
 */
using System.Reflection;

namespace Crankset.Platform;

/// <summary>
/// The live scene's bookkeeping: root objects in hierarchy order, every component in creation
/// order, per-phase call lists and the lifecycle transitions (create, enable, start, disable,
/// destroy). Game code reaches it through <see cref="SceneObject"/> and <see cref="Component"/>.
/// </summary>
internal static class Scene
{
    static readonly List<SceneObject> roots = new();
    static readonly List<Component> all = new();
    /// <summary>
    /// This list and the two below hold only components whose type overrides the matching callback.
    /// Disabled ones stay in them, so each pass checks the flags itself.
    /// </summary>
    static readonly List<Component> stepList = new();
    static readonly List<Component> frameList = new();
    static readonly List<Component> lateList = new();
    static readonly List<Component> pendingStart = new();
    static readonly List<SceneObject> destroyQueue = new();
    static readonly List<Component> componentDestroyQueue = new();
    /// <summary>
    /// The due time is absolute, on the Time.sceneTime clock, not a remaining delay.
    /// </summary>
    static readonly List<(SceneObject obj, double at)> delayedDestroys = new();
    static readonly Dictionary<Type, ComponentKind> kinds = new();
    static int creationCounter;

    /// <summary>
    /// Goes up whenever a component starts or stops being enabled in the live scene (activation,
    /// enabling, adding, destroying): a cheap sign that what is shown may have changed.
    /// </summary>
    internal static int ActivityVersion;
    static int batchDepth;
    /// <summary>
    /// The list keeps the order in which objects joined the batch; the set beside it stops
    /// duplicates and answers membership tests quickly. Both must change together.
    /// </summary>
    static readonly List<SceneObject> batchPending = new();
    static readonly HashSet<SceneObject> batchPendingSet = new();
    /// <summary>
    /// Components destroyed since the last Compact. Those that were never created count too, though
    /// they are in none of the lists, so this can exceed the number of stale entries.
    /// </summary>
    static int deadCount;

    public static IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>Components in creation order (tests and systems iterate it).</summary>
    public static IReadOnlyList<Component> AllComponents => all;

    /// <summary>Raised when a component has been created (systems pick up renderers, bodies, ...).</summary>
    public static event Action<Component>? ComponentCreated;

    /// <summary>Raised after a component's OnDestroy.</summary>
    public static event Action<Component>? ComponentDestroyed;

    public static void Register(SceneObject obj)
    {
        if (batchDepth > 0)
            AddToBatch(obj);
    }

    static void AddToBatch(SceneObject obj)
    {
        if (batchPendingSet.Add(obj))
            batchPending.Add(obj);
    }

    public static void AddRoot(SceneObject obj)
    {
        roots.Add(obj);
    }

    public static int RootIndex(SceneObject obj) => roots.IndexOf(obj);

    /// <summary>
    /// Only the root list is looked after here: an object that had a parent was not in it, so
    /// nothing is removed.
    /// </summary>
    public static void Detach(SceneObject obj, Transform? oldParent)
    {
        if (oldParent == null)
            roots.Remove(obj);
    }

    public static void Attach(SceneObject obj, Transform? newParent)
    {
        // Template roots stay out of the root list, so searches, unloading and EndBatch's walk
        // over the roots do not reach them.
        if (newParent == null && !obj.isTemplateRoot)
            roots.Add(obj);
    }

    // ---- Batches: objects built together get their callbacks after the whole build ----

    public static void BeginBatch() => batchDepth++;

    public static void EndBatch()
    {
        // Batches nest; only the call that brings the depth back to 0 runs the callbacks.
        if (--batchDepth > 0)
            return;
        // The pending objects are copied and the shared collections emptied before any callback
        // runs, because a callback may open a batch of its own and fill them again.
        var pending = batchPending.ToArray();
        var set = new HashSet<SceneObject>(batchPendingSet);
        batchPending.Clear();
        batchPendingSet.Clear();
        // Callbacks in hierarchy order of the objects that were built.
        var ordered = new List<SceneObject>();
        foreach (var root in roots.ToArray())
            CollectOrdered(root.Transform, set, ordered);
        var placed = new HashSet<SceneObject>(ordered);
        // Objects not found under any root, such as those inside a template, follow in the order
        // they joined the batch.
        foreach (var o in pending)
            if (placed.Add(o))
                ordered.Add(o);
        // ReconcileSelf is enough, without recursion, because Reconcile puts whole subtrees into
        // the batch and each object is therefore listed itself.
        foreach (var o in ordered)
            ReconcileSelf(o);
    }

    static void CollectOrdered(Transform t, HashSet<SceneObject> set, List<SceneObject> into)
    {
        // The walk goes on below objects that are not in the set, since a batched object may hang
        // under one that existed before.
        if (set.Contains(t.SceneObject))
            into.Add(t.SceneObject);
        foreach (var c in t.children)
            CollectOrdered(c, set, into);
    }

    public static bool InBatch => batchDepth > 0;

    // ---- Lifecycle ----

    public static void ComponentAdded(Component c)
    {
        if (batchDepth > 0)
        {
            AddToBatch(c.SceneObject);
            return;
        }
        ReconcileComponent(c);
    }

    /// <summary>Brings every component of obj and its descendants to the state its activity asks for.</summary>
    public static void Reconcile(SceneObject obj)
    {
        if (batchDepth > 0)
        {
            AddSubtreeToBatch(obj.Transform);
            return;
        }
        ReconcileSelf(obj);
        // Parents come before children, and the child list is copied because callbacks may add,
        // move or destroy children during the loop.
        foreach (var child in obj.Transform.children.ToArray())
            Reconcile(child.SceneObject);
    }

    static void AddSubtreeToBatch(Transform t)
    {
        AddToBatch(t.SceneObject);
        foreach (var c in t.children)
            AddSubtreeToBatch(c);
    }

    static void ReconcileSelf(SceneObject obj)
    {
        // An object that is no longer live loses its routines before its components hear
        // OnDisable.
        bool live = obj.IsLiveInHierarchy;
        if (!live)
            Routines.StopAllOnObject(obj);
        // Components added during a callback are picked up by the loop below as the list grows.
        for (int i = 0; i < obj.components.Count; i++)
            ReconcileComponent(obj.components[i]);
    }

    public static void ReconcileComponent(Component c)
    {
        // Reads as destroyed, or (in a batch and pending). During a batch, objects that are not
        // part of it are still reconciled at once.
        if (c.destroyed || batchDepth > 0 && batchPendingSet.Contains(c.SceneObject))
            return;
        bool live = c.SceneObject.IsLiveInHierarchy;
        // Creation waits until the object is first live in the hierarchy. A component that never
        // gets there receives no OnCreate, and later no OnDestroy either.
        if (live && !c.created)
        {
            // Set before OnCreate runs, so a nested reconcile from inside that callback cannot
            // create the component twice.
            c.created = true;
            c.creationIndex = creationCounter++;
            c.kind = KindOf(c.GetType());
            all.Add(c);
            if ((c.kind & ComponentKind.PhysicsStep) != 0) stepList.Add(c);
            if ((c.kind & ComponentKind.Frame) != 0) frameList.Add(c);
            if ((c.kind & ComponentKind.AfterMovement) != 0) lateList.Add(c);
            pendingStart.Add(c);
            Callback.Run(c, "OnCreate", static x => x.OnCreate());
            ComponentCreated?.Invoke(c);
            if (c.destroyed)
                return;
            // OnCreate or a ComponentCreated handler may have deactivated the object, so the
            // earlier answer is out of date.
            live = c.SceneObject.IsLiveInHierarchy;
        }
        // Callbacks follow changes of this state, not calls: reconciling an enabled component
        // twice sends one OnEnable. The flag is switched before the callback so that nested calls
        // see the new state.
        bool want = live && c.Enabled && c.created && !c.destroyed;
        if (want && !c.effectivelyEnabled)
        {
            c.effectivelyEnabled = true;
            ActivityVersion++;
            Callback.Run(c, "OnEnable", static x => x.OnEnable());
        }
        else if (!want && c.effectivelyEnabled)
        {
            c.effectivelyEnabled = false;
            ActivityVersion++;
            Callback.Run(c, "OnDisable", static x => x.OnDisable());
        }
    }

    static ComponentKind KindOf(Type t)
    {
        // Reflection runs once per type; later components of that type take the cached answer.
        if (kinds.TryGetValue(t, out var k))
            return k;
        k = ComponentKind.None;
        if (Overrides(t, nameof(Component.OnPhysicsStep))) k |= ComponentKind.PhysicsStep;
        if (Overrides(t, nameof(Component.OnFrame))) k |= ComponentKind.Frame;
        if (Overrides(t, nameof(Component.OnAfterMovement))) k |= ComponentKind.AfterMovement;
        if (Overrides(t, nameof(Component.OnIK))) k |= ComponentKind.IK;
        kinds[t] = k;
        return k;
    }

    static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        // The base definition is where the virtual method was first declared. If the found method
        // is declared in another type, some class below has overridden it; an untouched method
        // gives the same type twice.
        return m != null && m.GetBaseDefinition().DeclaringType != m.DeclaringType;
    }

    /// <summary>Starts every component still waiting for its start (creation order).</summary>
    public static void RunPendingStarts()
    {
        // A start may create objects; those start in the same pass.
        for (int i = 0; i < pendingStart.Count; i++)
        {
            var c = pendingStart[i];
            if (c.destroyed || c.started)
                continue;
            // Stays in the list without being started, so a component that is disabled now gets
            // its OnStart in a later pass, once enabled.
            if (!c.effectivelyEnabled)
                continue;
            c.started = true;
            Callback.Run(c, "OnStart", static x => x.OnStart());
        }
        // Removal waits until after the loop, so the index stays right while starts append to the
        // list.
        pendingStart.RemoveAll(static c => c.started || c.destroyed);
    }

    public static void RunStep()
    {
        // The count is fixed first, so components added by a callback wait for the next step. The
        // list may grow during the pass but must not shrink, which is why destroying only sets a
        // flag and Compact removes entries later.
        int n = stepList.Count;
        for (int i = 0; i < n; i++)
        {
            var c = stepList[i];
            if (c.effectivelyEnabled && c.started && !c.destroyed)
                Callback.Run(c, "OnPhysicsStep", static x => x.OnPhysicsStep());
        }
    }

    public static void RunFrame()
    {
        // As in RunStep, additions wait for the next pass and the flags are read just before each
        // call, so a component disabled by an earlier one in the same frame is skipped.
        int n = frameList.Count;
        for (int i = 0; i < n; i++)
        {
            var c = frameList[i];
            if (c.effectivelyEnabled && c.started && !c.destroyed)
                Callback.Run(c, "OnFrame", static x => x.OnFrame());
        }
    }

    public static void RunAfterMovement()
    {
        int n = lateList.Count;
        for (int i = 0; i < n; i++)
        {
            var c = lateList[i];
            if (c.effectivelyEnabled && c.started && !c.destroyed)
                Callback.Run(c, "OnAfterMovement", static x => x.OnAfterMovement());
        }
    }

    // ---- Finding ----

    public static SceneObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            // "/Car/Wheel/Hub" becomes "Car" and "Wheel/Hub": the first part picks the root and
            // the rest is looked up below it.
            var parts = nameOrPath.TrimStart('/').Split('/', 2);
            foreach (var r in roots)
            {
                if (r.Name != parts[0] || !r.ActiveSelf)
                    continue;
                var t = parts.Length > 1 ? r.Transform.Find(parts[1]) : r.Transform;
                // If this root lacks the path or the object is inactive, the search goes on to the
                // next root of the same name.
                if (t != null && t.SceneObject.ActiveInHierarchy)
                    return t.SceneObject;
            }
            return null;
        }
        foreach (var r in roots)
        {
            var f = FindIn(r.Transform, o => o.Name == nameOrPath);
            if (f != null)
                return f;
        }
        return null;
    }

    static SceneObject? FindIn(Transform t, Func<SceneObject, bool> match)
    {
        var o = t.SceneObject;
        // An inactive object hides its whole subtree. Otherwise the object is tested before its
        // children, so the first match in hierarchy order wins.
        if (!o.ActiveSelf || o.destroyed)
            return null;
        if (match(o))
            return o;
        foreach (var c in t.children)
        {
            var f = FindIn(c, match);
            if (f != null)
                return f;
        }
        return null;
    }

    static void FindAllIn(Transform t, Func<SceneObject, bool> match, List<SceneObject> into)
    {
        var o = t.SceneObject;
        if (!o.ActiveSelf || o.destroyed)
            return;
        if (match(o))
            into.Add(o);
        foreach (var c in t.children)
            FindAllIn(c, match, into);
    }

    public static SceneObject? FindWithTag(string tag)
    {
        foreach (var r in roots)
        {
            var f = FindIn(r.Transform, o => o.Tag == tag);
            if (f != null)
                return f;
        }
        return null;
    }

    public static SceneObject[] FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var r in roots)
            FindAllIn(r.Transform, o => o.Tag == tag, list);
        return list.ToArray();
    }

    public static T? FindFirst<T>() where T : class
    {
        foreach (var r in roots)
        {
            if (!r.ActiveSelf)
                continue;
            var c = r.GetComponentInChildren<T>();
            if (c != null)
                return c;
        }
        return null;
    }

    public static T[] FindAll<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var r in roots)
            r.CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    // ---- Destroying ----

    public static void MarkForDestroy(SceneObject obj)
    {
        // Marking twice is harmless: the flag keeps the object from being queued again.
        if (obj.markedForDestroy)
            return;
        obj.markedForDestroy = true;
        destroyQueue.Add(obj);
    }

    public static void MarkForDestroy(Component c)
    {
        if (c.markedForDestroy)
            return;
        c.markedForDestroy = true;
        componentDestroyQueue.Add(c);
    }

    public static void DestroyLater(SceneObject obj, float delay) =>
        delayedDestroys.Add((obj, Time.sceneTime + delay));

    /// <summary>Runs the deferred destroys of this frame (and due delayed ones).</summary>
    public static void ProcessDestroys()
    {
        // Runs backwards so that RemoveAt does not shift entries still to be visited.
        for (int i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            // The small margin lets an entry count as due when rounding leaves the clock a hair
            // short of its time.
            if (delayedDestroys[i].at <= Time.sceneTime + 1e-9)
            {
                MarkForDestroy(delayedDestroys[i].obj);
                delayedDestroys.RemoveAt(i);
            }
        }
        // OnDestroy may destroy more: loop until the queues are empty.
        while (destroyQueue.Count > 0 || componentDestroyQueue.Count > 0)
        {
            // Each queue is copied and emptied before its callbacks run, so what they mark lands
            // in the queue for the next round of the outer loop. Single components go before whole
            // objects.
            var comps = componentDestroyQueue.ToArray();
            componentDestroyQueue.Clear();
            foreach (var c in comps)
                DestroyComponentNow(c);
            var objs = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var o in objs)
                DestroyNow(o);
        }
        // Compact scans four lists, so it waits until more than 256 components have died; until
        // then the passes step over the dead entries.
        if (deadCount > 256)
            Compact();
    }

    public static void DestroyNow(SceneObject obj)
    {
        if (obj.destroyed)
            return;
        // Children first go down with the parent; callbacks run parent first, like a teardown.
        var order = new List<SceneObject>();
        Flatten(obj.Transform, order);
        // A full OnDisable pass over the tree comes before the first OnDestroy, so when a
        // component is destroyed the others under the same object have already been disabled.
        foreach (var o in order)
        {
            foreach (var c in o.components.ToArray())
            {
                if (c.effectivelyEnabled)
                {
                    c.effectivelyEnabled = false;
                    ActivityVersion++;
                    Callback.Run(c, "OnDisable", static x => x.OnDisable());
                }
            }
        }
        foreach (var o in order)
        {
            Routines.StopAllOnObject(o);
            foreach (var c in o.components.ToArray())
                FinishComponent(c);
            o.destroyed = true;
        }
        // Only the top object is unlinked; its descendants stay attached to it and leave the scene
        // with it.
        if (obj.Transform.Parent != null)
            obj.Transform.Parent.children.Remove(obj.Transform);
        else
            roots.Remove(obj);
    }

    static void Flatten(Transform t, List<SceneObject> into)
    {
        into.Add(t.SceneObject);
        foreach (var c in t.children)
            Flatten(c, into);
    }

    static void DestroyComponentNow(Component c)
    {
        if (c.destroyed)
            return;
        if (c.effectivelyEnabled)
        {
            c.effectivelyEnabled = false;
            ActivityVersion++;
            Callback.Run(c, "OnDisable", static x => x.OnDisable());
        }
        FinishComponent(c);
        // Done last, after the callbacks. DestroyNow leaves component lists as they are, because
        // there the whole object goes.
        c.SceneObject.components.Remove(c);
    }

    static void FinishComponent(Component c)
    {
        if (c.destroyed)
            return;
        bool wasCreated = c.created;
        Routines.StopAll(c);
        Invoker.Cancel(c, null);
        if (wasCreated)
            Callback.Run(c, "OnDestroy", static x => x.OnDestroy());
        // Set only after OnDestroy, so the component does not yet count as destroyed while its own
        // callback runs.
        c.destroyed = true;
        deadCount++;
        if (wasCreated)
            ComponentDestroyed?.Invoke(c);
    }

    static void Compact()
    {
        // RemoveAll keeps the remaining order, so components still run in creation order.
        // pendingStart is not touched here, as RunPendingStarts prunes it.
        all.RemoveAll(static c => c.destroyed);
        stepList.RemoveAll(static c => c.destroyed);
        frameList.RemoveAll(static c => c.destroyed);
        lateList.RemoveAll(static c => c.destroyed);
        deadCount = 0;
    }

    /// <summary>Destroys every root not kept across loads (scene change).</summary>
    public static void UnloadScene()
    {
        // Iterates over a copy because DestroyNow removes entries from roots.
        foreach (var r in roots.ToArray())
            if (!r.keepAcrossLoads)
                DestroyNow(r);
        // Timers survive only for objects under a kept root; the rest would fire on objects that
        // left with the old scene.
        delayedDestroys.RemoveAll(static d => d.obj.destroyed || !d.obj.Transform.Root.SceneObject.keepAcrossLoads);
        destroyQueue.RemoveAll(static o => o.destroyed);
        componentDestroyQueue.RemoveAll(static c => c.destroyed);
        Compact();
    }

    /// <summary>Drops everything, kept objects included (tests).</summary>
    public static void Clear()
    {
        // Goes through DestroyNow so that OnDisable and OnDestroy still run; the lists are emptied
        // afterwards, which also drops whatever those callbacks added. The type cache stays, since
        // it depends only on the types.
        foreach (var r in roots.ToArray())
            DestroyNow(r);
        roots.Clear();
        all.Clear();
        stepList.Clear();
        frameList.Clear();
        lateList.Clear();
        pendingStart.Clear();
        destroyQueue.Clear();
        componentDestroyQueue.Clear();
        delayedDestroys.Clear();
        batchPending.Clear();
        batchPendingSet.Clear();
        batchDepth = 0;
        deadCount = 0;
    }
}

/// <summary>Runs one component callback; an exception is logged with the object's name and the game goes on.</summary>
internal static class Callback
{
    public static void Run(Component c, string what, Action<Component> call)
    {
        try
        {
            // With no profiler totals the call runs untimed. When timing is on, a callback that
            // throws adds no time, because Add is skipped.
            if (FrameProfiler.Totals == null)
            {
                call(c);
                return;
            }
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            call(c);
            FrameProfiler.Add(c.GetType(), what, start);
        }
        catch (Exception e)
        {
            // The exception ends here, so state set by the caller stands: a component whose
            // OnCreate threw still counts as created and goes on to OnEnable.
            Log.Error($"{c.SceneObject.Name} ({c.GetType().Name}.{what}): {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        }
    }

    /// <summary>
    /// The argument is passed alongside the delegate so that callers can use a static lambda, with
    /// no closure allocated per call.
    /// </summary>
    public static void Run<TArg>(Component c, string what, TArg arg, Action<Component, TArg> call)
    {
        try
        {
            if (FrameProfiler.Totals == null)
            {
                call(c, arg);
                return;
            }
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            call(c, arg);
            FrameProfiler.Add(c.GetType(), what, start);
        }
        catch (Exception e)
        {
            Log.Error($"{c.SceneObject.Name} ({c.GetType().Name}.{what}): {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        }
    }
}
