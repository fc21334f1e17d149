namespace Crankset.Platform;

/// <summary>A declared parameter of a controller with the value a new animator starts with.</summary>
public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float DefaultValue);

/// <summary>
/// The shared, code-authored description of an animation: parameters, and layers of state
/// machines playing clips and 1D blends. Several animators may use one controller; each keeps
/// its own parameter values, layer weights and state times. Build it fully before the first
/// animator that uses it evaluates (changes after that need <see cref="Animator.Rebind"/>).
/// </summary>
public sealed class AnimatorController
{
    internal readonly List<AnimatorParameter> parameters = new();
    internal readonly List<AnimatorLayer> layers = new();

    public AnimatorController(string name = "Controller")
    {
        Name = name;
        var b = AddLayer("Base Layer");
        b.IKPass = true;
    }

    public string Name { get; }

    public IReadOnlyList<AnimatorParameter> Parameters => parameters;

    public IReadOnlyList<AnimatorLayer> Layers => layers;

    /// <summary>Layer 0, whose weight is always 1.</summary>
    public AnimatorLayer BaseLayer => layers[0];

    /// <summary>Incremented on every structural change, so animators know to rebind.</summary>
    internal int Version { get; private set; }

    public AnimatorController AddFloat(string name, float defaultValue = 0f) => AddParameter(name, AnimatorParameterType.Float, defaultValue);

    public AnimatorController AddInt(string name, int defaultValue = 0) => AddParameter(name, AnimatorParameterType.Int, defaultValue);

    public AnimatorController AddBool(string name, bool defaultValue = false) =>
        AddParameter(name, AnimatorParameterType.Bool, defaultValue ? 1f : 0f);

    public AnimatorController AddTrigger(string name) => AddParameter(name, AnimatorParameterType.Trigger, 0f);

    public bool HasParameter(string name) => IndexOfParameter(name) >= 0;

    public AnimatorLayer AddLayer(string name, float defaultWeight = 1f, LayerBlending blending = LayerBlending.Override)
    {
        var l = new AnimatorLayer(this, name, layers.Count) { DefaultWeight = defaultWeight, Blending = blending };
        layers.Add(l);
        Version++;
        return l;
    }

    public AnimatorLayer? FindLayer(string name)
    {
        foreach (var l in layers)
            if (l.Name == name)
                return l;
        return null;
    }

    internal int IndexOfParameter(string name)
    {
        for (int i = 0; i < parameters.Count; i++)
            if (parameters[i].Name == name)
                return i;
        return -1;
    }

    AnimatorController AddParameter(string name, AnimatorParameterType type, float value)
    {
        if (HasParameter(name))
        {
            Log.Warning($"Animator controller '{Name}': parameter '{name}' declared twice; the first is kept.");
            return this;
        }
        parameters.Add(new AnimatorParameter(name, type, value));
        Version++;
        return this;
    }

    /// <summary>Marks a structural change (a state, transition or behaviour added).</summary>
    internal void Touch() => Version++;
}
