namespace Crankset.Platform;

/// <summary>
/// A move to another state within a layer: taken when all its conditions hold (and, with an
/// exit time, once the source state's normalised time passes it), cross-fading for Duration
/// seconds. Triggers among the conditions are used up when the transition is taken.
/// </summary>
public sealed class AnimatorTransition
{
    internal readonly List<AnimatorCondition> conditions = new();

    internal AnimatorTransition(AnimatorState? source, AnimatorState target)
    {
        Source = source;
        Target = target;
    }

    /// <summary>The state it leaves, or null for a transition from any state.</summary>
    public AnimatorState? Source { get; }

    public AnimatorState Target { get; }

    /// <summary>Cross-fade time in seconds (of the animator's scaled time).</summary>
    public float Duration { get; set; } = 0.1f;

    /// <summary>If set, the transition waits until the source's normalised time reaches <see cref="ExitTime"/>.</summary>
    public bool HasExitTime { get; set; }

    /// <summary>Normalised time of the source state (1 = end of its first pass) at which it may leave.</summary>
    public float ExitTime { get; set; } = 1f;

    /// <summary>Whether a transition from any state may restart the state it leads to.</summary>
    public bool CanTransitionToSelf { get; set; } = true;

    /// <summary>Normalised time the target starts at.</summary>
    public float TargetOffset { get; set; }

    public IReadOnlyList<AnimatorCondition> Conditions => conditions;

    public AnimatorTransition When(string parameter, ConditionMode mode, float threshold = 0f)
    {
        conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }

    /// <summary>Adds a condition that a trigger (or bool) is set.</summary>
    public AnimatorTransition WhenTrigger(string trigger) => When(trigger, ConditionMode.If);
}
