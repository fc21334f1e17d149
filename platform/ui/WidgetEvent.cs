namespace Crankset.Platform;

/// <summary>
/// An event with two kinds of listeners: scene-bound ones (<see cref="AddPersistentListener"/>,
/// wired when the scene is built, the way a scene file binds a button) and code-added ones
/// (<see cref="AddListener"/>). <see cref="RemoveAllListeners"/> removes only the code-added
/// ones, so code that re-wires a panel each time it is shown never doubles an action and never
/// loses the scene's. Scene-bound listeners run first, then code-added ones, each in the order added.
/// </summary>
public sealed class WidgetEvent
{
    readonly List<Action> persistent = new();
    readonly List<Action> added = new();
    Action[] snapshot = Array.Empty<Action>();
    bool dirty;

    public int PersistentListenerCount => persistent.Count;

    public int ListenerCount => added.Count;

    /// <summary>
    /// The event of a cloned widget: the scene-bound listeners, each pointed at the clone of its
    /// component when that was cloned too; no code-added ones (the copy's own code adds those).
    /// </summary>
    internal WidgetEvent CloneWith(Func<object, object> remap)
    {
        var e = new WidgetEvent();
        foreach (var l in persistent)
            e.AddPersistentListener(WidgetEvents.Retarget(l, remap));
        return e;
    }

    public void AddPersistentListener(Action listener)
    {
        persistent.Add(listener);
        dirty = true;
    }

    public void RemovePersistentListener(Action listener) => dirty |= persistent.Remove(listener);

    public void AddListener(Action listener)
    {
        added.Add(listener);
        dirty = true;
    }

    public void RemoveListener(Action listener) => dirty |= added.Remove(listener);

    /// <summary>Removes every code-added listener; scene-bound ones stay.</summary>
    public void RemoveAllListeners()
    {
        dirty |= added.Count > 0;
        added.Clear();
    }

    /// <summary>Runs every listener; one that throws is logged and the rest still run.</summary>
    public void Invoke()
    {
        if (dirty)
        {
            snapshot = [.. persistent, .. added];
            dirty = false;
        }
        foreach (var l in snapshot)
        {
            try
            {
                l();
            }
            catch (Exception e)
            {
                Log.Error($"Listener {l.Method.DeclaringType?.Name}.{l.Method.Name} failed: {e.GetType().Name}: {e.Message}");
            }
        }
    }
}

/// <summary>A <see cref="WidgetEvent"/> carrying a value (a toggle's state, a slider's value, a field's text).</summary>
public sealed class WidgetEvent<T>
{
    readonly List<Action<T>> persistent = new();
    readonly List<Action<T>> added = new();
    Action<T>[] snapshot = Array.Empty<Action<T>>();
    bool dirty;

    public int PersistentListenerCount => persistent.Count;

    public int ListenerCount => added.Count;

    /// <summary>The event of a cloned widget (see <see cref="WidgetEvent.CloneWith"/>).</summary>
    internal WidgetEvent<T> CloneWith(Func<object, object> remap)
    {
        var e = new WidgetEvent<T>();
        foreach (var l in persistent)
            e.AddPersistentListener(WidgetEvents.Retarget(l, remap));
        return e;
    }

    public void AddPersistentListener(Action<T> listener)
    {
        persistent.Add(listener);
        dirty = true;
    }

    public void RemovePersistentListener(Action<T> listener) => dirty |= persistent.Remove(listener);

    public void AddListener(Action<T> listener)
    {
        added.Add(listener);
        dirty = true;
    }

    public void RemoveListener(Action<T> listener) => dirty |= added.Remove(listener);

    /// <summary>Removes every code-added listener; scene-bound ones stay.</summary>
    public void RemoveAllListeners()
    {
        dirty |= added.Count > 0;
        added.Clear();
    }

    public void Invoke(T value)
    {
        if (dirty)
        {
            snapshot = [.. persistent, .. added];
            dirty = false;
        }
        foreach (var l in snapshot)
        {
            try
            {
                l(value);
            }
            catch (Exception e)
            {
                Log.Error($"Listener {l.Method.DeclaringType?.Name}.{l.Method.Name} failed: {e.GetType().Name}: {e.Message}");
            }
        }
    }
}

internal static class WidgetEvents
{
    /// <summary>A listener bound to a component method, bound to that component's clone instead (others unchanged).</summary>
    internal static TDelegate Retarget<TDelegate>(TDelegate listener, Func<object, object> remap) where TDelegate : Delegate
    {
        if (listener.Target is not Component c || listener.Method.IsStatic)
            return listener;
        var target = remap(c);
        return ReferenceEquals(target, c) ? listener : (TDelegate)Delegate.CreateDelegate(typeof(TDelegate), target, listener.Method);
    }
}
