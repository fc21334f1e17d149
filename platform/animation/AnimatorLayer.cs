namespace Crankset.Platform;

/// <summary>
/// One layer of a controller: a state machine whose pose is laid over the layers below by the
/// layer's weight, optionally only on the bones of a mask. The base layer (index 0) always
/// counts with weight 1.
/// </summary>
public sealed class AnimatorLayer
{
    internal readonly List<AnimatorState> states = new();
    internal readonly List<AnimatorTransition> anyStateTransitions = new();
    internal HashSet<string>? mask;

    internal AnimatorLayer(AnimatorController controller, string name, int index)
    {
        Controller = controller;
        Name = name;
        Index = index;
    }

    public AnimatorController Controller { get; }

    public string Name { get; }

    public int Index { get; }

    /// <summary>Weight a new animator starts this layer with.</summary>
    public float DefaultWeight { get; set; } = 1f;

    public LayerBlending Blending { get; set; } = LayerBlending.Override;

    /// <summary>Whether components get an OnIK callback for this layer (on by default for the base layer).</summary>
    public bool IKPass { get; set; }

    /// <summary>The state entered first; the first state added unless set.</summary>
    public AnimatorState? DefaultState { get; set; }

    public IReadOnlyList<AnimatorState> States => states;

    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => anyStateTransitions;

    /// <summary>Bone paths this layer may change (null: all bones).</summary>
    public IReadOnlyCollection<string>? Mask => mask;

    /// <summary>Limits the layer to the bones at these paths and every bone below them.</summary>
    public AnimatorLayer SetMask(IEnumerable<string>? bonePaths)
    {
        mask = bonePaths == null ? null : new HashSet<string>(bonePaths, StringComparer.Ordinal);
        Controller.Touch();
        return this;
    }

    public AnimatorState AddState(string name, Motion? motion = null)
    {
        if (FindState(name) != null)
            Log.Warning($"Animator layer '{Name}': a second state named '{name}'.");
        var s = new AnimatorState(this, name, motion, states.Count);
        states.Add(s);
        DefaultState ??= s;
        Controller.Touch();
        return s;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in states)
            if (s.Name == name)
                return s;
        return null;
    }

    /// <summary>A transition that can leave whichever state is current.</summary>
    public AnimatorTransition AddAnyStateTransition(AnimatorState target, float duration = 0.1f)
    {
        var t = new AnimatorTransition(null, target) { Duration = duration };
        anyStateTransitions.Add(t);
        Controller.Touch();
        return t;
    }

    /// <summary>
    /// A clip played once on a trigger from whatever state is current, then back to returnTo
    /// (the default state unless given). Adds the trigger parameter if it is missing.
    /// </summary>
    public AnimatorState AddOneShot(string name, Motion motion, string trigger, AnimatorState? returnTo = null,
        float fadeIn = 0.1f, float fadeOut = 0.1f)
    {
        if (!Controller.HasParameter(trigger))
            Controller.AddTrigger(trigger);
        var s = AddState(name, motion);
        if (DefaultState == s)
            Log.Warning($"Animator layer '{Name}': one-shot '{name}' became the default state.");
        AddAnyStateTransition(s, fadeIn).WhenTrigger(trigger);
        var back = returnTo ?? DefaultState;
        if (back != null && back != s)
            s.AddExitTransition(back, fadeOut);
        return s;
    }

    public override string ToString() => Name;
}
