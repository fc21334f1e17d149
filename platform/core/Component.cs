using System.Collections;

namespace Crankset.Platform;

/// <summary>
/// Behaviour attached to a scene object. The engine calls the lifecycle methods below; the
/// frame order that decides when is written down once, in <see cref="Engine"/>.
/// </summary>
public abstract class Component
{
    bool enabled = true;
    internal bool created;
    internal bool effectivelyEnabled;
    internal bool started;
    internal bool markedForDestroy;
    internal bool destroyed;
    internal int creationIndex;
    internal ComponentKind kind;

    /// <summary>The object this component is on.</summary>
    public SceneObject SceneObject { get; internal set; } = null!;

    public Transform Transform => SceneObject.Transform;

    public string Name => SceneObject.Name;

    public string Tag => SceneObject.Tag;

    /// <summary>Whether the component wants callbacks; its object must also be active.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
                return;
            enabled = value;
            // A copy being made is switched before it joins its object; it joins as it is.
            if (SceneObject is not null)
                Scene.ReconcileComponent(this);
        }
    }

    public bool IsActiveAndEnabled => enabled && SceneObject.IsLiveInHierarchy;

    public bool IsDestroyed => destroyed;

    // ---- Lifecycle (each states when the engine calls it) ----

    /// <summary>Once, when the component first exists on an active object in the scene, before any other callback.</summary>
    protected internal virtual void OnCreate() { }

    /// <summary>Each time the component becomes enabled while its object is active (after OnCreate the first time).</summary>
    protected internal virtual void OnEnable() { }

    /// <summary>Once, just before the first physics-step or frame callback (after every OnCreate of its scene load).</summary>
    protected internal virtual void OnStart() { }

    /// <summary>Each physics step (fixed 0.02 s), before the world advances; <see cref="Time.DeltaTime"/> is the step.</summary>
    protected internal virtual void OnPhysicsStep() { }

    /// <summary>Once per frame, after the frame's physics steps.</summary>
    protected internal virtual void OnFrame() { }

    /// <summary>Once per frame after every OnFrame, staged routine and delayed call (cameras go here).</summary>
    protected internal virtual void OnAfterMovement() { }

    /// <summary>After the animation of this object's rig each frame, once per animation layer with IK.</summary>
    protected internal virtual void OnIK(int layerIndex) { }

    /// <summary>Each time the component stops being enabled or its object stops being active (also before destroy).</summary>
    protected internal virtual void OnDisable() { }

    /// <summary>Once, when the component or its object is destroyed (end of frame, or scene unload).</summary>
    protected internal virtual void OnDestroy() { }

    /// <summary>After the physics step in which a collider of this object (or of its body) starts touching another.</summary>
    protected internal virtual void OnContactEnter(Collision contact) { }

    /// <summary>After every physics step in which the touch goes on.</summary>
    protected internal virtual void OnContactStay(Collision contact) { }

    /// <summary>After the physics step in which the touch ends.</summary>
    protected internal virtual void OnContactExit(Collision contact) { }

    /// <summary>After the physics step in which a trigger and another collider start to overlap.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }

    /// <summary>After every physics step in which the overlap goes on.</summary>
    protected internal virtual void OnTriggerStay(Collider other) { }

    /// <summary>After the physics step in which the overlap ends.</summary>
    protected internal virtual void OnTriggerExit(Collider other) { }

    // ---- Lookups ----

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    public bool CompareTag(string tag) => SceneObject.Tag == tag;

    // ---- Staged routines ----

    /// <summary>Starts a staged routine; it runs at once up to its first wait.</summary>
    public StagedRoutine StartRoutine(IEnumerator routine) => Routines.Start(this, routine);

    /// <summary>Starts a routine method by name (resolved once per type).</summary>
    public StagedRoutine? StartRoutine(string methodName)
    {
        var m = GetType().GetMethod(methodName, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public |
                                                System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
        if (m == null || !typeof(IEnumerator).IsAssignableFrom(m.ReturnType))
        {
            Log.Error($"{Name}: no routine '{methodName}' on {GetType().Name}.");
            return null;
        }
        return StartRoutine((IEnumerator)m.Invoke(this, null)!);
    }

    public void StopRoutine(StagedRoutine? routine) => Routines.Stop(routine);

    public void StopAllRoutines() => Routines.StopAll(this);

    // ---- Delayed and repeated calls ----

    /// <summary>Calls action after delay seconds of scaled game time.</summary>
    public void Invoke(Action action, float delay) => Invoker.Add(this, action, action.Method.Name, delay, -1f);

    /// <summary>Calls the named parameterless method after delay seconds of scaled game time.</summary>
    public void Invoke(string methodName, float delay)
    {
        var a = Invoker.Resolve(this, methodName);
        if (a != null)
            Invoker.Add(this, a, methodName, delay, -1f);
    }

    /// <summary>Calls action first after delay, then every rate seconds.</summary>
    public void InvokeRepeating(Action action, float delay, float rate) =>
        Invoker.Add(this, action, action.Method.Name, delay, rate);

    public void InvokeRepeating(string methodName, float delay, float rate)
    {
        var a = Invoker.Resolve(this, methodName);
        if (a != null)
            Invoker.Add(this, a, methodName, delay, rate);
    }

    public void CancelInvoke() => Invoker.Cancel(this, null);

    public void CancelInvoke(string methodName) => Invoker.Cancel(this, methodName);

    public bool IsInvoking() => Invoker.IsInvoking(this, null);

    public bool IsInvoking(string methodName) => Invoker.IsInvoking(this, methodName);

    public override string ToString() => $"{Name} ({GetType().Name})";
}

/// <summary>Which per-phase callbacks a component type overrides (found once per type).</summary>
[Flags]
internal enum ComponentKind
{
    None = 0,
    PhysicsStep = 1,
    Frame = 2,
    AfterMovement = 4,
    IK = 8,
}
