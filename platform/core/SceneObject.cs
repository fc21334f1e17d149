namespace Crankset.Platform;

/// <summary>
/// A named object in the scene with a tag, a layer, an active flag, a transform and components.
/// Created with <c>new SceneObject(name)</c> it lives in the current scene; a template
/// (<see cref="CreateTemplate"/>) lives outside it, gets no callbacks and is copied with
/// <see cref="Instantiate(SceneObject)"/>.
/// </summary>
public sealed class SceneObject
{
    internal readonly List<Component> components = new();
    bool activeSelf = true;
    internal bool isTemplateRoot;
    internal bool markedForDestroy;
    internal bool destroyed;
    internal bool keepAcrossLoads;

    public SceneObject(string name = "SceneObject", Transform? parent = null)
        : this(name, parent, template: false)
    {
    }

    SceneObject(string name, Transform? parent, bool template)
    {
        Name = name;
        Transform = new Transform(this);
        isTemplateRoot = template && parent == null;
        Scene.Register(this);
        if (parent != null)
            Transform.SetParent(parent, false);
        else if (!template)
            Scene.AddRoot(this);
    }

    /// <summary>A template object: outside the scene, never called back, copied by Instantiate.</summary>
    public static SceneObject CreateTemplate(string name) => new(name, null, template: true);

    public string Name { get; set; }

    /// <summary>One tag, "Untagged" unless set.</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>One named layer, "Default" unless set ("IgnoreCollision", "Rider", ...).</summary>
    public string Layer
    {
        get => layer;
        set
        {
            layer = value;
            LayerChanged?.Invoke(this);
        }
    }

    string layer = "Default";

    /// <summary>Raised when the layer changes (physics and rendering keep per-layer data).</summary>
    internal static event Action<SceneObject>? LayerChanged;

    public Transform Transform { get; }

    public bool ActiveSelf => activeSelf;

    /// <summary>Itself and every parent active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.SceneObject.activeSelf)
                    return false;
            return true;
        }
    }

    /// <summary>Part of the live scene (not a template) and active in hierarchy.</summary>
    internal bool IsLiveInHierarchy => !IsTemplate && ActiveInHierarchy && !destroyed;

    /// <summary>Whether this object belongs to a template hierarchy.</summary>
    public bool IsTemplate => Transform.Root.SceneObject.isTemplateRoot;

    /// <summary>True once destroyed (at the end of the frame of the destroy call).</summary>
    public bool IsDestroyed => destroyed;

    /// <summary>Kept across scene loads (root objects only).</summary>
    public bool KeepAcrossLoads
    {
        get => keepAcrossLoads;
        set
        {
            if (value && Transform.Parent != null)
            {
                Log.Warning($"KeepAcrossLoads only works on root objects; '{Name}' is moved to the root.");
                Transform.SetParent(null);
            }
            keepAcrossLoads = value;
        }
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value || destroyed)
            return;
        bool wasLive = IsLiveInHierarchy;
        activeSelf = value;
        if (wasLive != IsLiveInHierarchy)
            Scene.Reconcile(this);
    }

    public IReadOnlyList<Component> Components => components;

    /// <summary>Adds a component; on a live object it is created and enabled at once (unless inside a batch).</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    internal Component AddComponent(Component c)
    {
        if (c.SceneObject != null)
            throw new InvalidOperationException("A component belongs to one object.");
        c.SceneObject = this;
        components.Add(c);
        Scene.ComponentAdded(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        var c = (Component)(Activator.CreateInstance(type) ?? throw new ArgumentException(type.Name));
        return AddComponent(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed)
                return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.destroyed)
                list.Add(t);
        return list.ToArray();
    }

    /// <summary>First matching component on this object or a descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy)
        {
            var own = GetComponent<T>();
            if (own != null)
                return own;
        }
        foreach (var child in Transform.children)
        {
            if (!includeInactive && !child.SceneObject.activeSelf)
                continue;
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
                return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeSelf)
            return;
        foreach (var c in components)
            if (c is T t && !c.destroyed)
                list.Add(t);
        foreach (var child in Transform.children)
            child.SceneObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null)
                return c;
        }
        return null;
    }

    public bool CompareTag(string tag) => Tag == tag;

    public override string ToString() => Name;

    // ---- Finding (active objects of the live scene, hierarchy order) ----

    /// <summary>The first active object with that name, or a "/"-separated path from a root.</summary>
    public static SceneObject? Find(string nameOrPath) => Scene.Find(nameOrPath);

    public static SceneObject? FindWithTag(string tag) => Scene.FindWithTag(tag);

    public static SceneObject[] FindAllWithTag(string tag) => Scene.FindAllWithTag(tag);

    /// <summary>The first component of that type on an active object, in hierarchy order.</summary>
    public static T? FindFirst<T>() where T : class => Scene.FindFirst<T>();

    public static T[] FindAll<T>(bool includeInactive = false) where T : class => Scene.FindAll<T>(includeInactive);

    // ---- Creating and destroying ----

    /// <summary>Copies the object and its hierarchy with every component; the copy is named "(Clone)".</summary>
    public static SceneObject Instantiate(SceneObject original) => Cloner.Clone(original, null, null, null, false);

    public static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation) =>
        Cloner.Clone(original, null, position, rotation, false);

    public static SceneObject Instantiate(SceneObject original, Transform? parent, bool worldPositionStays = false) =>
        Cloner.Clone(original, parent, null, null, worldPositionStays);

    public static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent) =>
        Cloner.Clone(original, parent, position, rotation, false);

    /// <summary>Copies the object of a component and returns the copy's matching component.</summary>
    public static T Instantiate<T>(T original) where T : Component
    {
        var copy = Instantiate(original.SceneObject);
        return (T)Cloner.Counterpart(original, copy);
    }

    /// <summary>Destroys at the end of this frame (or after delay seconds of game time).</summary>
    public static void Destroy(SceneObject? obj, float delay = 0f)
    {
        if (obj == null || obj.destroyed)
            return;
        if (delay > 0f)
            Scene.DestroyLater(obj, delay);
        else
            Scene.MarkForDestroy(obj);
    }

    /// <summary>Destroys a component at the end of this frame.</summary>
    public static void Destroy(Component? c)
    {
        if (c == null || c.destroyed)
            return;
        Scene.MarkForDestroy(c);
    }

    /// <summary>Destroys at once (scene teardown and tests).</summary>
    public static void DestroyImmediate(SceneObject? obj)
    {
        if (obj == null || obj.destroyed)
            return;
        Scene.DestroyNow(obj);
    }
}

/// <summary>Null-and-destroyed checks that read naturally in game code.</summary>
public static class SceneObjectChecks
{
    /// <summary>Not null and not destroyed.</summary>
    public static bool Exists(this SceneObject? o) => o != null && !o.destroyed;

    /// <summary>Not null and not destroyed (nor its object).</summary>
    public static bool Exists(this Component? c) => c != null && !c.destroyed && !c.SceneObject.destroyed;

    /// <summary>Not null and its object not destroyed.</summary>
    public static bool Exists(this Transform? t) => t != null && !t.SceneObject.destroyed;
}
