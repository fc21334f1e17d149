namespace Crankset.Platform;

/// <summary>
/// Runs every enabled animator in frame step 6 (after OnAfterMovement, before drawing), in the
/// order they were enabled. Added to the engine by the first animator.
/// </summary>
public sealed class AnimationSystem : EngineSystem
{
    readonly List<Animator?> animators = new();
    bool iterating;
    bool holes;

    /// <summary>Animators the system will run this frame.</summary>
    public int Count => animators.Count - (holes ? animators.Count(a => a == null) : 0);

    internal static void Register(Animator a)
    {
        var sys = Engine.GetSystem<AnimationSystem>() ?? Engine.AddSystem(new AnimationSystem());
        if (!sys.animators.Contains(a))
            sys.animators.Add(a);
    }

    internal static void Unregister(Animator a)
    {
        var sys = Engine.GetSystem<AnimationSystem>();
        if (sys == null)
            return;
        int i = sys.animators.IndexOf(a);
        if (i < 0)
            return;
        if (sys.iterating)
        {
            sys.animators[i] = null;
            sys.holes = true;
        }
        else
        {
            sys.animators.RemoveAt(i);
        }
    }

    protected internal override void Animate(float delta)
    {
        iterating = true;
        try
        {
            // Animators enabled during the pass (by an OnIK or a state behaviour) wait for the next frame.
            int n = animators.Count;
            for (int i = 0; i < n; i++)
            {
                var a = animators[i];
                if (a == null || !a.IsActiveAndEnabled)
                    continue;
                try
                {
                    a.Step(a.UnscaledTime ? Time.UnscaledDeltaTime : delta);
                }
                catch (Exception e)
                {
                    Log.Error($"{a.SceneObject.Name} (Animator): {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
                }
            }
        }
        finally
        {
            iterating = false;
            if (holes)
            {
                animators.RemoveAll(a => a == null);
                holes = false;
            }
        }
    }

    protected internal override void Shutdown() => animators.Clear();
}
