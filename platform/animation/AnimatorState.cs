namespace Crankset.Platform;

/// <summary>A state of a layer's state machine: the motion it plays, its speed and its transitions.</summary>
public sealed class AnimatorState
{
    internal readonly List<AnimatorTransition> transitions = new();
    internal readonly List<StateBehaviour> behaviours = new();

    internal AnimatorState(AnimatorLayer layer, string name, Motion? motion, int index)
    {
        Layer = layer;
        Name = name;
        Motion = motion;
        Index = index;
    }

    public AnimatorLayer Layer { get; }

    public string Name { get; }

    /// <summary>What the state plays; a state without a motion leaves the layer's bones to the layers below.</summary>
    public Motion? Motion { get; set; }

    /// <summary>Playback speed of this state (multiplies the animator's speed).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Optional float parameter that multiplies <see cref="Speed"/> each frame.</summary>
    public string? SpeedParameter { get; set; }

    internal int Index { get; }

    public IReadOnlyList<AnimatorTransition> Transitions => transitions;

    public IReadOnlyList<StateBehaviour> Behaviours => behaviours;

    /// <summary>Adds a transition to target; give it conditions with When / WhenTrigger.</summary>
    public AnimatorTransition AddTransition(AnimatorState target, float duration = 0.1f)
    {
        var t = new AnimatorTransition(this, target) { Duration = duration };
        transitions.Add(t);
        Layer.Controller.Touch();
        return t;
    }

    /// <summary>Adds a transition to target taken when this state's pass ends (exit time 1 - fade / length).</summary>
    public AnimatorTransition AddExitTransition(AnimatorState target, float duration = 0.1f)
    {
        float len = Motion?.Length ?? 0f;
        float exit = len > 0f ? Math.Clamp(1f - duration / len, 0f, 1f) : 1f;
        var t = AddTransition(target, duration);
        t.HasExitTime = true;
        t.ExitTime = exit;
        return t;
    }

    public T AddBehaviour<T>() where T : StateBehaviour, new()
    {
        var b = new T();
        behaviours.Add(b);
        return b;
    }

    public StateBehaviour AddBehaviour(StateBehaviour behaviour)
    {
        behaviours.Add(behaviour);
        return behaviour;
    }

    public override string ToString() => Name;
}
