namespace Crankset.Platform;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the bone hierarchy below its object. Each frame,
/// after every OnAfterMovement, the animation system advances the layers' state machines by the
/// scaled frame time × <see cref="Speed"/>, writes the blended pose into the bones, calls OnIK
/// on this object's components for each layer with an IK pass, and then pulls the hands and
/// feet to their IK goals and turns the body and head towards the look-at point.
/// Bones are found by path from this object ("Bip01/Bip01 Pelvis/Bip01 Spine") and, for the
/// biped roles, by name (<see cref="HumanBones"/>).
/// </summary>
public sealed partial class Animator : Component
{
    AnimatorController? controller;

    /// <summary>The controller to play; assigning one starts it from its default states.</summary>
    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            controller = value;
            bound = false;
        }
    }

    /// <summary>Playback speed of every layer (0 holds the pose; the frame's time scale applies as well).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Advance on real time instead of scaled game time (keeps running while the game is paused).</summary>
    public bool UnscaledTime { get; set; }

    protected internal override void OnEnable() => AnimationSystem.Register(this);

    protected internal override void OnDisable() => AnimationSystem.Unregister(this);

    // ---- Parameters ----

    public void SetFloat(string name, float value) => SetParam(name, value);

    public float GetFloat(string name)
    {
        int i = Param(name);
        return i >= 0 ? paramValues[i] : 0f;
    }

    public void SetInteger(string name, int value) => SetParam(name, value);

    public int GetInteger(string name)
    {
        int i = Param(name);
        return i >= 0 ? (int)MathF.Round(paramValues[i]) : 0;
    }

    public void SetBool(string name, bool value) => SetParam(name, value ? 1f : 0f);

    public bool GetBool(string name)
    {
        int i = Param(name);
        return i >= 0 && paramValues[i] != 0f;
    }

    /// <summary>Sets a trigger; it stays set until a transition uses it or it is reset.</summary>
    public void SetTrigger(string name) => SetParam(name, 1f);

    public void ResetTrigger(string name) => SetParam(name, 0f);

    // Every parameter kind is stored as a float; an unknown name is ignored.
    void SetParam(string name, float value)
    {
        int i = Param(name);
        if (i >= 0)
            paramValues[i] = value;
    }

    /// <summary>Whether a trigger is set and not yet used.</summary>
    public bool IsTriggerSet(string name) => GetBool(name);

    /// <summary>Whether the controller declares a parameter of that name.</summary>
    public bool HasParameter(string name) => controller?.HasParameter(name) ?? false;

    // ---- Layers and states ----

    public int LayerCount => controller?.layers.Count ?? 0;

    public int GetLayerIndex(string layerName)
    {
        if (controller == null)
            return -1;
        for (int i = 0; i < controller.layers.Count; i++)
            if (controller.layers[i].Name == layerName)
                return i;
        return -1;
    }

    public string GetLayerName(int layer) =>
        controller != null && layer >= 0 && layer < controller.layers.Count ? controller.layers[layer].Name : "";

    /// <summary>Sets a layer's weight (clamped to 0..1); the base layer always counts as 1.</summary>
    public void SetLayerWeight(int layer, float weight)
    {
        if (!CheckLayer(layer, "SetLayerWeight"))
            return;
        layers[layer].weight = float.IsFinite(weight) ? Math.Clamp(weight, 0f, 1f) : 0f;
    }

    public float GetLayerWeight(int layer) => CheckLayer(layer, null) ? layers[layer].weight : 0f;

    /// <summary>The state the layer is in (during a transition, the one it is leaving).</summary>
    public string GetCurrentStateName(int layer = 0)
    {
        if (!CheckLayer(layer, null))
            return "";
        var l = layers[layer];
        if (l.current < 0)
            return controller!.layers[layer].DefaultState?.Name ?? "";
        return controller!.layers[layer].states[l.current].Name;
    }

    /// <summary>The state the layer is moving to, or "" when not in a transition.</summary>
    public string GetNextStateName(int layer = 0)
    {
        if (!CheckLayer(layer, null) || layers[layer].next < 0)
            return "";
        return controller!.layers[layer].states[layers[layer].next].Name;
    }

    /// <summary>Whether the layer is in that state (or, during a transition, leaving it).</summary>
    public bool IsInState(string stateName, int layer = 0) => GetCurrentStateName(layer) == stateName;

    /// <summary>Normalised time of the current state (1 = end of its first pass; grows past 1 as it loops).</summary>
    public float GetCurrentNormalizedTime(int layer = 0) =>
        CheckLayer(layer, null) ? layers[layer].currentTime : 0f;

    public bool IsInTransition(int layer = 0) => CheckLayer(layer, null) && layers[layer].next >= 0;

    /// <summary>Jumps the layer into a state at once (no cross-fade), at a normalised time.</summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = 0f)
    {
        if (!CheckLayer(layer, "Play"))
            return;
        var s = controller!.layers[layer].FindState(stateName);
        if (s == null)
        {
            if (FirstWarning("state", stateName, layer))
                Log.Warning($"{Name}: animator layer {layer} has no state '{stateName}'.");
            return;
        }
        Jump(layer, s, normalizedTime);
    }

    /// <summary>Cross-fades the layer into a state over duration seconds.</summary>
    public void CrossFade(string stateName, float duration, int layer = 0, float normalizedTime = 0f)
    {
        if (!CheckLayer(layer, "CrossFade"))
            return;
        var s = controller!.layers[layer].FindState(stateName);
        if (s == null)
        {
            if (FirstWarning("state", stateName, layer))
                Log.Warning($"{Name}: animator layer {layer} has no state '{stateName}'.");
            return;
        }
        StartTransition(layer, s, duration, normalizedTime);
    }

    // ---- Bones ----

    /// <summary>The bone at a path below this object ("Bip01/Bip01 Pelvis"), or null.</summary>
    public Transform? GetBone(string path) => Transform.Find(path);

    /// <summary>The bone of a biped role, or null if the rig has none.</summary>
    public Transform? GetBoneTransform(HumanBone bone)
    {
        EnsureBound();
        return humanBones[(int)bone];
    }

    /// <summary>Finds the bones again and restarts the controller from its default states (after the rig changed).</summary>
    public void Rebind()
    {
        // Put the bones back first, so that the rest pose found again is not an animated one.
        for (int b = 0; b < bones.Count; b++)
        {
            if (bones[b].Exists())
            {
                bones[b].LocalPosition = restPos[b];
                bones[b].LocalRotation = restRot[b];
            }
        }
        bonesBound = false;
        bound = false;
        EnsureBound();
    }

    /// <summary>Advances and applies the animation by delta seconds now (the system does this each frame).</summary>
    public void Evaluate(float delta) => Step(delta);
}
