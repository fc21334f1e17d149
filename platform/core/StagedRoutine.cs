/*
 * Runs iterator-based routines tied to components, each advancing until it yields something that
 * must be waited for. Routines.Start runs a body at once up to its first wait; after that
 * ResumeFrame and ResumePhysicsStep walk the shared running list and call Advance on the routines
 * that are due. Advance turns each yielded value into a wait kind plus the data needed to test it
 * later. IsDone is the common end signal: finishing, failing, being stopped and being refused at
 * the start all set it, and both the resume passes and waiting routines rely on it.
 */
using System.Collections;

namespace Crankset.Platform;

/// <summary>What a staged routine can wait for: yield one of these (or null for the next frame).</summary>
public static class Wait
{
    /// <summary>Resumes on the first frame on which at least t seconds of scaled time have passed.</summary>
    public static WaitSeconds Seconds(float t) => new(t, real: false);

    /// <summary>Resumes on the first frame on which at least t seconds of real time have passed.</summary>
    public static WaitSeconds RealSeconds(float t) => new(t, real: true);

    /// <summary>Resumes right after the next physics step (after its contact callbacks).</summary>
    public static readonly WaitPhysicsStep PhysicsStep = new();

    /// <summary>Resumes on the first frame on which the condition holds.</summary>
    public static WaitUntil Until(Func<bool> condition) => new(condition);
}

/// <summary>
/// Holds only a length. The deadline is worked out when Advance receives the yield, so time between
/// creating this object and yielding it does not count.
/// </summary>
public sealed class WaitSeconds
{
    internal WaitSeconds(float seconds, bool real)
    {
        Seconds = seconds;
        Real = real;
    }

    public float Seconds { get; }
    public bool Real { get; }
}

public sealed class WaitPhysicsStep
{
    internal WaitPhysicsStep() { }
}

public sealed class WaitUntil
{
    internal WaitUntil(Func<bool> condition) => Condition = condition;

    public Func<bool> Condition { get; }
}

/// <summary>A running staged routine; yield it from another routine to wait for its end.</summary>
public sealed class StagedRoutine
{
    internal readonly Component owner;
    /// <summary>
    /// The top iterator is the one being run; those below are callers waiting for it to end. An
    /// empty stack means the routine has finished.
    /// </summary>
    internal readonly Stack<IEnumerator> stack = new();
    /// <summary>
    /// Selects which of the fields below is meaningful; the others may still hold values from
    /// earlier waits.
    /// </summary>
    internal WaitKind wait;
    internal double resumeAt;
    internal int yieldedFrame;
    internal Func<bool>? condition;
    internal StagedRoutine? waitingOn;

    internal StagedRoutine(Component owner, IEnumerator body)
    {
        this.owner = owner;
        stack.Push(body);
    }

    public bool IsDone { get; internal set; }

    public Component Owner => owner;
}

internal enum WaitKind
{
    NextFrame,
    ScaledTime,
    RealTime,
    PhysicsStep,
    Condition,
    Routine,
}

/// <summary>Keeps and resumes every staged routine (frame order: see <see cref="Engine"/>).</summary>
internal static class Routines
{
    static readonly List<StagedRoutine> running = new();

    public static int Count => running.Count;

    /// <summary>
    /// The body runs up to its first wait before this returns, so the result may already be done.
    /// If the owner is destroyed or not live, the body never runs and the routine comes back done,
    /// which lets a routine that yields it carry straight on.
    /// </summary>
    public static StagedRoutine Start(Component owner, IEnumerator body)
    {
        var r = new StagedRoutine(owner, body);
        if (owner.destroyed || !owner.SceneObject.IsLiveInHierarchy)
        {
            Log.Warning($"{owner.Name}: routine not started, the object is inactive.");
            r.IsDone = true;
            return r;
        }
        // Listed before the first Advance so that a StopAll made from inside the body can find it.
        running.Add(r);
        Advance(r);
        return r;
    }

    /// <summary>
    /// Does not resume waiters itself; they find IsDone set when ResumeFrame next checks them.
    /// </summary>
    public static void Stop(StagedRoutine? r)
    {
        if (r == null || r.IsDone)
            return;
        r.IsDone = true;
        running.Remove(r);
    }

    public static void StopAll(Component owner)
    {
        // Walks backwards so that RemoveAt does not shift entries still to be visited.
        for (int i = running.Count - 1; i >= 0; i--)
        {
            if (running[i].owner == owner)
            {
                running[i].IsDone = true;
                running.RemoveAt(i);
            }
        }
    }

    /// <summary>
    /// Covers routines of every component on this object, but not those on its child objects.
    /// </summary>
    public static void StopAllOnObject(SceneObject obj)
    {
        for (int i = running.Count - 1; i >= 0; i--)
        {
            if (running[i].owner.SceneObject == obj)
            {
                running[i].IsDone = true;
                running.RemoveAt(i);
            }
        }
    }

    /// <summary>Resumes routines whose frame-level wait is over.</summary>
    public static void ResumeFrame() => ResumeAll(physicsStep: false);

    /// <summary>Resumes routines waiting for the physics step that just ran.</summary>
    public static void ResumePhysicsStep() => ResumeAll(physicsStep: true);

    static void ResumeAll(bool physicsStep)
    {
        int n = running.Count;
        if (n == 0)
            return;
        // Routines started or stopped while these run change the list: walk a copy (pooled, as
        // this runs every frame).
        var snapshot = System.Buffers.ArrayPool<StagedRoutine>.Shared.Rent(n);
        running.CopyTo(0, snapshot, 0, n);
        try
        {
            // Bounded by n because a rented array can be longer than requested.
            for (int i = 0; i < n; i++)
            {
                var r = snapshot[i];
                if (!physicsStep)
                    ResumeIfDue(r);
                else if (!r.IsDone && r.wait == WaitKind.PhysicsStep)
                    Advance(r);
            }
        }
        finally
        {
            // Clears the used slots so the pooled array does not keep finished routines reachable.
            Array.Clear(snapshot, 0, n);
            System.Buffers.ArrayPool<StagedRoutine>.Shared.Return(snapshot);
        }
    }

    static void ResumeIfDue(StagedRoutine r)
    {
        if (r.IsDone)
            return;
        // A null yielded in frame 10 is due from frame 11, so a second check within frame 10 does
        // not advance it again. PhysicsStep falls to the default and is left to ResumePhysicsStep.
        bool due = r.wait switch
        {
            WaitKind.NextFrame => Time.FrameCount > r.yieldedFrame,
            WaitKind.ScaledTime => Time.sceneTime >= r.resumeAt - 1e-9,
            WaitKind.RealTime => Time.realTime >= r.resumeAt - 1e-9,
            WaitKind.Condition => SafeCondition(r),
            WaitKind.Routine => r.waitingOn == null || r.waitingOn.IsDone,
            _ => false,
        };
        if (due)
            Advance(r);
    }

    static bool SafeCondition(StagedRoutine r)
    {
        try
        {
            return r.condition!();
        }
        catch (Exception e)
        {
            Log.Error($"{r.owner.Name}: routine condition failed: {e.Message}");
            Stop(r);
            return false;
        }
    }

    /// <summary>
    /// Loops while the routine can go on without waiting, so nested iterators, finished routines
    /// and conditions that already hold cost no frame.
    /// </summary>
    static void Advance(StagedRoutine r)
    {
        while (true)
        {
            if (r.stack.Count == 0)
            {
                Stop(r);
                ResumeWaitersOf(r);
                return;
            }
            var top = r.stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Error($"{r.owner.Name} ({r.owner.GetType().Name} routine): {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
                Stop(r);
                return;
            }
            // The body may have stopped its own routine during MoveNext, for example through
            // StopAll or Clear; whatever it yielded is then ignored.
            if (r.IsDone)
                return;
            if (!more)
            {
                // The outer iterator continues in the same pass, right after its nested one ends.
                r.stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    r.wait = WaitKind.NextFrame;
                    r.yieldedFrame = Time.FrameCount;
                    return;
                case WaitSeconds ws:
                    r.wait = ws.Real ? WaitKind.RealTime : WaitKind.ScaledTime;
                    // With a clock at 2.0 and a length of 0.5 the routine is due once that clock
                    // reaches 2.5. A zero or negative length still yields and is due at the next
                    // ResumeFrame check.
                    r.resumeAt = (ws.Real ? Time.realTime : Time.sceneTime) + ws.Seconds;
                    r.yieldedFrame = Time.FrameCount;
                    return;
                case WaitPhysicsStep:
                    r.wait = WaitKind.PhysicsStep;
                    return;
                case WaitUntil wu:
                    r.wait = WaitKind.Condition;
                    r.condition = wu.Condition;
                    // Tested once immediately. If the condition throws, SafeCondition has already
                    // stopped the routine and returns false, so this leaves the loop.
                    if (SafeCondition(r))
                        continue;
                    return;
                case StagedRoutine other:
                    if (other.IsDone)
                        continue;
                    r.wait = WaitKind.Routine;
                    r.waitingOn = other;
                    return;
                case IEnumerator nested:
                    r.stack.Push(nested);
                    continue;
                // Any other yielded value, such as a number, waits one frame just like null.
                default:
                    r.wait = WaitKind.NextFrame;
                    r.yieldedFrame = Time.FrameCount;
                    return;
            }
        }
    }

    /// <summary>A routine waiting for r goes on in the frame r finished, not one frame later.</summary>
    static void ResumeWaitersOf(StagedRoutine r)
    {
        // Waiters are collected first because Advance can change the running list, which would
        // break the enumeration.
        List<StagedRoutine>? waiters = null;
        foreach (var w in running)
            if (w.wait == WaitKind.Routine && w.waitingOn == r)
                (waiters ??= new()).Add(w);
        if (waiters == null)
            return;
        foreach (var w in waiters)
        {
            // An earlier waiter may have stopped this one.
            if (w.IsDone)
                continue;
            w.waitingOn = null;
            Advance(w);
        }
    }

    public static void Clear()
    {
        // Marking each routine done matters beyond emptying the list: a resume pass in progress
        // still holds them in its snapshot and skips them by this flag.
        foreach (var r in running)
            r.IsDone = true;
        running.Clear();
    }
}
