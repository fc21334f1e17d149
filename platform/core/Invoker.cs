/*
 * Keeps one shared list of pending calls, each with an owner and an absolute due time in
 * sceneTime. Resolve turns a method name into the kind of delegate Add queues, and Engine.Frame
 * calls RunDue once per frame to run what has come due. Cancel flags entries as well as removing
 * them, so it also reaches calls already picked for the pass under way.
 */
using System.Reflection;

namespace Crankset.Platform;

/// <summary>Delayed and repeated calls on scaled game time; they go on while their component is disabled.</summary>
internal static class Invoker
{
    sealed class Entry
    {
        public required Component Owner;
        public required Action Call;
        public required string Name;
        public double Due;
        /// <summary>
        /// Game seconds between repeats; zero or less makes the call run once.
        /// </summary>
        public float Rate;
        public bool Cancelled;
    }

    static readonly List<Entry> entries = new();
    /// <summary>
    /// Misses are stored as null, so reflection runs once per type and name, while Resolve still
    /// logs each failed request.
    /// </summary>
    static readonly Dictionary<(Type, string), MethodInfo?> methods = new();

    public static Action? Resolve(Component c, string name)
    {
        var key = (c.GetType(), name);
        if (!methods.TryGetValue(key, out var m))
        {
            m = c.GetType().GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            methods[key] = m;
        }
        if (m == null)
        {
            Log.Error($"{c.Name}: no method '{name}' on {c.GetType().Name} to invoke.");
            return null;
        }
        return (Action)Delegate.CreateDelegate(typeof(Action), c, m);
    }

    public static void Add(Component owner, Action call, string name, float delay, float rate)
    {
        entries.Add(new Entry
        {
            Owner = owner,
            Call = call,
            Name = name,
            Due = Time.sceneTime + Math.Max(0f, delay),
            Rate = rate,
        });
    }

    /// <summary>
    /// A null name cancels all of the owner's calls.
    /// </summary>
    public static void Cancel(Component owner, string? name)
    {
        foreach (var e in entries)
            if (e.Owner == owner && (name == null || e.Name == name))
                e.Cancelled = true;
        entries.RemoveAll(static e => e.Cancelled);
    }

    public static bool IsInvoking(Component owner, string? name)
    {
        foreach (var e in entries)
            if (!e.Cancelled && e.Owner == owner && (name == null || e.Name == name))
                return true;
        return false;
    }

    /// <summary>Runs every call that is due, in the order they fall due.</summary>
    public static void RunDue()
    {
        if (entries.Count == 0)
            return;
        var now = Time.sceneTime + 1e-9;
        // One list kept for the common case; a call that runs the due calls again gets its own.
        var due = dueScratch ?? new List<Entry>();
        dueScratch = null;
        try
        {
            RunDue(due, now);
        }
        finally
        {
            due.Clear();
            dueScratch = due;
        }
    }

    static List<Entry>? dueScratch = new();

    static void RunDue(List<Entry> due, double now)
    {
        foreach (var e in entries)
            if (!e.Cancelled && e.Due <= now)
                due.Add(e);
        if (due.Count == 0)
            return;
        due.Sort(static (a, b) => a.Due.CompareTo(b.Due));
        // Walks the copy because a call may add or cancel entries; one added here waits for a
        // later pass, even with zero delay.
        foreach (var e in due)
        {
            // An earlier call in this pass may have cancelled this one or destroyed its owner.
            if (e.Cancelled || e.Owner.destroyed)
            {
                e.Cancelled = true;
                continue;
            }
            // Steps from the old due time, so lateness does not accumulate, and runs once per
            // pass: with Rate 0.1 and Due 0.1 at time 0.25, Due becomes 0.2 and the next frame
            // runs it again. Done before the call, so an exception cannot upset the schedule and
            // IsInvoking no longer counts a one-shot inside its own call.
            if (e.Rate > 0f)
                e.Due += e.Rate;
            else
                e.Cancelled = true;
            try
            {
                e.Call();
            }
            catch (Exception ex)
            {
                Log.Error($"{e.Owner.Name} ({e.Owner.GetType().Name}.{e.Name}): {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
            }
        }
        // Also drops entries of destroyed owners that were not yet due.
        entries.RemoveAll(static e => e.Cancelled || e.Owner.destroyed);
    }

    public static void Clear() => entries.Clear();
}
