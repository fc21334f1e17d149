/*
 * Advances an animator's layers through their states and turns the result into local bone
 * transforms. Step binds what is missing, moves each layer's clock and transitions with StepLayer,
 * then calls ApplyPose, unless nobody sees the result. ApplyPose starts from the rest pose, and
 * for each layer of positive weight, lowest first, SampleLayer gathers weighted clip samples that
 * MergeLayer lays over the pose so far; the transforms are written after that and IK runs last.
 * The steps share arrays indexed by bone number, and the accumulators hold one layer at a time, so
 * a layer must be merged before the next is sampled. EnsureBound has to run before layers or
 * parameter values are used.
 */
namespace Crankset.Platform;

// Per-animator evaluation: bone table, layer state machines, pose sampling and blending.
public sealed partial class Animator
{
    sealed class LayerRuntime
    {
        /// <summary>
        /// Blend weight of the layer over those below it; ApplyPose ignores it for layer 0, which
        /// counts as 1.
        /// </summary>
        public float weight;
        /// <summary>
        /// Index into the layer's states, or -1 until the first StepLayer enters the default state
        /// or a jump sets one.
        /// </summary>
        public int current = -1;
        /// <summary>
        /// Normalized time: 1 is one full pass of the motion, and a looping state counts on past
        /// it, so 2.25 is a quarter into the third pass.
        /// </summary>
        public float currentTime;
        /// <summary>
        /// Index of the state being faded in, or -1 when no transition runs; nextTime, elapsed and
        /// duration have meaning during a fade.
        /// </summary>
        public int next = -1;
        public float nextTime;
        /// <summary>
        /// Seconds of the fade so far, already scaled by the animator's Speed, against the duration
        /// below.
        /// </summary>
        public float elapsed;
        public float duration;
        /// <summary>
        /// One entry per bone in the order of the bone table; AddBone appends here so that both
        /// lists stay the same length.
        /// </summary>
        public readonly List<bool> inMask = new();
    }

    sealed class ClipBinding
    {
        /// <summary>
        /// Number of bone and show/hide channels when the binding was made; Binding builds a new
        /// one when the clip's count differs.
        /// </summary>
        public int channelCount;
        /// <summary>
        /// Channel k of rot drives bone rotBone[k], and pos pairs with posBone in the same way;
        /// channels whose bone was not found are left out.
        /// </summary>
        public BoneChannel[] rot = [];
        public int[] rotBone = [];
        public BoneChannel[] pos = [];
        public int[] posBone = [];
        public ActiveChannel[] active = [];
        public SceneObject[] activeObjects = [];
    }

    [NonSerialized] bool bound;
    [NonSerialized] bool bonesBound;
    [NonSerialized] int boundVersion;
    [NonSerialized] AnimatorController? boundController;
    /// <summary>
    /// Values by the controller's parameter index, all kept as floats; a trigger or bool counts as
    /// set when its value is not 0.
    /// </summary>
    [NonSerialized] float[] paramValues = [];
    [NonSerialized] LayerRuntime[] layers = [];
    [NonSerialized] HashSet<(string, string, int)>? warned;
    [NonSerialized] readonly Dictionary<AnimationClip, ClipBinding> clipBindings = new();
    [NonSerialized] readonly Transform?[] humanBones = new Transform?[HumanBones.Count];

    // The bone table: every bone this animator writes, with its rest pose and this frame's pose.
    [NonSerialized] readonly List<Transform> bones = new();
    [NonSerialized] readonly List<string> bonePaths = new();
    [NonSerialized] readonly Dictionary<Transform, int> boneIndex = new();
    /// <summary>
    /// The local pose a bone had when AddBone took it in; every pose starts from it and additive
    /// layers measure their offsets against it.
    /// </summary>
    [NonSerialized] Vector3[] restPos = [];
    [NonSerialized] Quaternion[] restRot = [];
    [NonSerialized] Vector3[] posePos = [];
    [NonSerialized] Quaternion[] poseRot = [];
    /// <summary>
    /// Weighted sums of the samples of the layer in hand, with their total weights in wRot and
    /// wPos; a weight of 0 means no clip touched the bone.
    /// </summary>
    [NonSerialized] Quaternion[] accRot = [];
    [NonSerialized] Vector3[] accPos = [];
    [NonSerialized] float[] wRot = [];
    [NonSerialized] float[] wPos = [];
    /// <summary>
    /// Weight of the layer being sampled, set by ApplyPose so that SampleClip can judge show/hide
    /// keys without passing it through the blend tree recursion.
    /// </summary>
    [NonSerialized] float sampleLayerWeight;

    // ---- Binding ----

    void EnsureBones()
    {
        if (bonesBound)
            return;
        bonesBound = true;
        bones.Clear();
        bonePaths.Clear();
        boneIndex.Clear();
        clipBindings.Clear();
        for (int i = 0; i < HumanBones.Count; i++)
        {
            // A rig may lack some of these bones; their slot stays null and they get no place in
            // the bone table.
            var t = Transform.FindDeep(HumanBones.NameOf((HumanBone)i));
            humanBones[i] = t;
            if (t != null)
                AddBone(t);
        }
        BindLimbs();
    }

    void EnsureBound()
    {
        EnsureBones();
        // The usual path on every frame: nothing is rebuilt while the controller and its version
        // are those bound last.
        if (bound && boundController == controller && (controller == null || boundVersion == controller.Version))
            return;
        // Must be worked out before the bound fields change below, since it decides whether old
        // values carry over.
        bool sameController = bound && boundController == controller;
        bound = true;
        boundController = controller;
        if (controller == null)
        {
            paramValues = [];
            layers = [];
            return;
        }
        boundVersion = controller.Version;

        // A structural change keeps the values already set; a new controller starts from its defaults.
        var oldValues = paramValues;
        var oldLayers = layers;
        paramValues = new float[controller.parameters.Count];
        for (int i = 0; i < paramValues.Length; i++)
            paramValues[i] = sameController && i < oldValues.Length ? oldValues[i] : controller.parameters[i].DefaultValue;
        // Running states and fades carry over by layer index, so a structural edit does not
        // restart the layers.
        layers = new LayerRuntime[controller.layers.Count];
        for (int i = 0; i < layers.Length; i++)
        {
            var l = new LayerRuntime { weight = i == 0 ? 1f : controller.layers[i].DefaultWeight };
            if (sameController && i < oldLayers.Length)
            {
                var o = oldLayers[i];
                l.weight = o.weight;
                l.current = o.current;
                l.currentTime = o.currentTime;
                l.next = o.next;
                l.nextTime = o.nextTime;
                l.elapsed = o.elapsed;
                l.duration = o.duration;
            }
            layers[i] = l;
            // Covers the bones known so far; those that the clip binding below adds get their mask
            // entry from AddBone, which needs the layers filled in first.
            for (int b = 0; b < bones.Count; b++)
                l.inMask.Add(InMask(controller.layers[i], bonePaths[b]));
        }
        // Bind every clip now so that the frame loop finds all bones without searching.
        var clips = new List<AnimationClip>();
        foreach (var layer in controller.layers)
            foreach (var s in layer.states)
                s.Motion?.CollectClips(clips);
        foreach (var c in clips)
            Binding(c);
    }

    static bool InMask(AnimatorLayer layer, string path)
    {
        if (layer.mask == null)
            return true;
        foreach (var m in layer.mask)
        {
            // A mask entry takes in its bone and everything below it. The slash test keeps whole
            // names apart: "Spine" matches "Spine" and "Spine/Neck" but not "Spine1". The length
            // test comes first so that the index is in range.
            if (path == m || path.Length > m.Length && path[m.Length] == '/' && path.StartsWith(m, StringComparison.Ordinal))
                return true;
        }
        return false;
    }

    int AddBone(Transform t)
    {
        // A bone reached both as a human bone and through several clips keeps one index, so their
        // samples meet in the same slot.
        if (boneIndex.TryGetValue(t, out int existing))
            return existing;
        int i = bones.Count;
        bones.Add(t);
        bonePaths.Add(PathOf(t));
        boneIndex[t] = i;
        // All eight arrays grow together, to 8 and then by doubling, because one index addresses
        // them all; Array.Resize keeps the entries already there.
        if (restPos.Length <= i)
        {
            int n = Math.Max(8, restPos.Length * 2);
            Array.Resize(ref restPos, n);
            Array.Resize(ref restRot, n);
            Array.Resize(ref posePos, n);
            Array.Resize(ref poseRot, n);
            Array.Resize(ref accRot, n);
            Array.Resize(ref accPos, n);
            Array.Resize(ref wRot, n);
            Array.Resize(ref wPos, n);
        }
        restPos[i] = t.LocalPosition;
        restRot[i] = t.LocalRotation;
        // A clip that gained channels can bring in a bone while a pose is being built, after the
        // reset to rest, so the new slot must hold a valid pose at once.
        posePos[i] = restPos[i];
        poseRot[i] = restRot[i];
        if (controller != null)
        {
            // While EnsureBones first runs there are no layers yet, so nothing is added here and
            // EnsureBound fills the masks afterwards.
            for (int l = 0; l < layers.Length && l < controller.layers.Count; l++)
                layers[l].inMask.Add(InMask(controller.layers[l], bonePaths[i]));
        }
        return i;
    }

    string PathOf(Transform t)
    {
        var parts = new List<string>();
        // Climbs from the bone to the animator's own transform, which is left out, hence the
        // reversal below. The result has the form of clip and mask paths, and the animator's own
        // transform gives an empty path.
        for (var x = t; x != null && x != Transform; x = x.Parent)
            parts.Add(x.Name);
        parts.Reverse();
        return string.Join('/', parts);
    }

    ClipBinding Binding(AnimationClip clip)
    {
        int channelCount = clip.channels.Count + clip.activeChannels.Count;
        // Path searches happen on a miss; after that the frame loop works from the cached arrays.
        if (clipBindings.TryGetValue(clip, out var b) && b.channelCount == channelCount)
            return b;
        b = new ClipBinding { channelCount = channelCount };
        var rot = new List<BoneChannel>();
        var rotBone = new List<int>();
        var pos = new List<BoneChannel>();
        var posBone = new List<int>();
        foreach (var ch in clip.channels)
        {
            var t = Transform.Find(ch.Path);
            if (t == null)
            {
                // Binding can run again for the same clip, so the warning is keyed by path; the
                // clip's other channels still play.
                if (FirstWarning("bone", ch.Path, 0))
                    Log.Warning($"{Name}: clip '{clip.Name}' animates '{ch.Path}', which the rig does not have.");
                continue;
            }
            int i = AddBone(t);
            if (ch.HasRotation)
            {
                rot.Add(ch);
                rotBone.Add(i);
            }
            if (ch.HasPosition)
            {
                pos.Add(ch);
                posBone.Add(i);
            }
        }
        var active = new List<ActiveChannel>();
        var activeObjects = new List<SceneObject>();
        foreach (var ch in clip.activeChannels)
        {
            // An empty path would mean the animator's own object, which is not looked up, so such
            // a channel is reported and skipped.
            var t = ch.Path.Length > 0 ? Transform.Find(ch.Path) : null;
            if (t == null)
            {
                if (FirstWarning("object", ch.Path, 0))
                    Log.Warning($"{Name}: clip '{clip.Name}' shows and hides '{ch.Path}', which the rig does not have.");
                continue;
            }
            active.Add(ch);
            activeObjects.Add(t.SceneObject);
        }
        b.active = active.ToArray();
        b.activeObjects = activeObjects.ToArray();
        b.rot = rot.ToArray();
        b.rotBone = rotBone.ToArray();
        b.pos = pos.ToArray();
        b.posBone = posBone.ToArray();
        clipBindings[clip] = b;
        return b;
    }

    /// <summary>
    /// Finds a parameter's index by name, or returns -1 after logging once; binding first makes the
    /// index valid for paramValues.
    /// </summary>
    int Param(string name)
    {
        EnsureBound();
        if (controller == null)
        {
            if (FirstWarning("controller", "", 0))
                Log.Warning($"{Name}: the animator has no controller (parameter '{name}').");
            return -1;
        }
        var ps = controller.parameters;
        for (int i = 0; i < ps.Count; i++)
            if (ps[i].Name == name)
                return i;
        if (FirstWarning("param", name, 0))
            Log.Warning($"{Name}: animator parameter '{name}' does not exist.");
        return -1;
    }

    bool CheckLayer(int layer, string? what)
    {
        EnsureBound();
        if (controller != null && layer >= 0 && layer < layers.Length)
            return true;
        // Passing null for what asks the question silently.
        if (what != null)
            if (FirstWarning(what, "layer", layer))
                Log.Warning($"{Name}: {what}: animator has no layer {layer}.");
        return false;
    }

    /// <summary>True the first time this animator meets a problem, so each is logged once without a string built per call.</summary>
    bool FirstWarning(string kind, string key, int number)
    {
        warned ??= new HashSet<(string, string, int)>();
        // HashSet.Add returns true just for an entry that was not there, which makes the test and
        // the record one step.
        return warned.Add((kind, key, number));
    }

    float ParamValue(string? name, float fallback)
    {
        // Optional parameters rely on this: a state without a speed parameter gets the fallback 1
        // and runs at its own speed.
        if (name == null || controller == null)
            return fallback;
        var ps = controller.parameters;
        for (int i = 0; i < ps.Count; i++)
            if (ps[i].Name == name)
                return paramValues[i];
        return fallback;
    }

    // ---- The frame ----

    internal void Step(float delta)
    {
        EnsureBound();
        var ctrl = controller;
        if (ctrl == null || layers.Length == 0)
            return;
        // A delta or Speed that is not finite freezes the clocks for this frame instead of
        // spreading NaN into state times that persist.
        float dt = float.IsFinite(delta) && float.IsFinite(Speed) ? delta * Speed : 0f;

        for (int li = 0; li < layers.Length; li++)
        {
            StepLayer(li, dt);
            // A state behaviour may have swapped the controller out from under us.
            if (controller != ctrl || !bound)
                return;
        }

        // Nobody sees the pose: the state machines went on above, the bones wait until someone
        // asks for them (EvaluatePose), which gives the very pose this pass would have made.
        if (Engine.Unseen)
        {
            // States, transitions and their callbacks have already run, so only bone writes,
            // show/hide keys sampled from clips and IK are put off.
            poseStale = true;
            return;
        }
        ApplyPose();
    }

    [NonSerialized] bool poseStale;

    /// <summary>Whether the bones lag behind the state machines (no pose was made since they moved).</summary>
    public bool PoseStale => poseStale;

    /// <summary>
    /// Poses the bones now from where the state machines stand, IK pass included, without
    /// advancing time. What reads the pose for the simulation (a ragdoll taking over the
    /// rider) calls this first, so it gets the same pose whether or not frames are drawn.
    /// </summary>
    public void EvaluatePose()
    {
        EnsureBound();
        if (controller == null || layers.Length == 0)
            return;
        ApplyPose();
    }

    void ApplyPose()
    {
        poseStale = false;
        int n = bones.Count;
        for (int b = 0; b < n; b++)
        {
            // Starting afresh keeps additive offsets from piling up between frames and brings
            // bones that no layer touches back to rest.
            posePos[b] = restPos[b];
            poseRot[b] = restRot[b];
        }
        for (int li = 0; li < layers.Length; li++)
        {
            float w = li == 0 ? 1f : layers[li].weight;
            if (w <= 0f)
                continue;
            // Has to be set before SampleLayer, since SampleClip reads it.
            sampleLayerWeight = w;
            SampleLayer(li);
            MergeLayer(li, w);
        }
        for (int b = 0; b < n; b++)
        {
            var t = bones[b];
            // Unchanged values are not written, so still bones cause no transform updates.
            if (t.LocalRotation != poseRot[b])
                t.LocalRotation = poseRot[b];
            if (t.LocalPosition != posePos[b])
                t.LocalPosition = posePos[b];
        }
        // Comes after the writes because IK starts from the limbs' animated pose.
        RunIK();
    }

    void StepLayer(int li, float dt)
    {
        var L = layers[li];
        var layer = controller!.layers[li];
        if (L.current < 0)
        {
            // Without a default state the layer stays idle until something else starts a state on
            // it.
            if (layer.DefaultState == null)
                return;
            L.current = layer.DefaultState.Index;
            L.currentTime = 0f;
            Enter(layer.DefaultState, li);
            // Enter ran state behaviours, which may have changed this layer, so the index is
            // checked again before use.
            if (L.current < 0)
                return;
        }
        // Kept so that Ready can tell whether an exit time was passed during this step.
        float prev = L.currentTime;
        L.currentTime += dt * Rate(layer.states[L.current]);
        if (L.next >= 0)
        {
            L.nextTime += dt * Rate(layer.states[L.next]);
            // The absolute value lets a fade finish when the animator plays backwards.
            L.elapsed += MathF.Abs(dt);
            if (L.elapsed >= L.duration)
                FinishTransition(li);
            // No transition is tested during a fade, nor in the step that ends it; the new state
            // gets its first test on the next step.
            return;
        }
        var cur = layer.states[L.current];
        // Any-state transitions go before the state's own, and the first that is ready wins, so
        // list order is priority and at most one is taken per step.
        foreach (var t in layer.anyStateTransitions)
        {
            if (t.Target == cur && !t.CanTransitionToSelf)
                continue;
            if (Ready(t, cur, prev, L.currentTime))
            {
                Take(li, t);
                return;
            }
        }
        foreach (var t in cur.transitions)
        {
            if (Ready(t, cur, prev, L.currentTime))
            {
                Take(li, t);
                return;
            }
        }
    }

    float Rate(AnimatorState s)
    {
        if (s.Motion == null)
            return 0f;
        // Gives normalized time per second: a 2 s clip at speed 1 advances 0.5 each second. A
        // state without motion, or with almost no length, stands still, which also avoids dividing
        // by nearly 0.
        float len = MotionLength(s.Motion);
        if (len <= 1e-5f)
            return 0f;
        float speed = s.Speed * ParamValue(s.SpeedParameter, 1f);
        return float.IsFinite(speed) ? speed / len : 0f;
    }

    float MotionLength(Motion m)
    {
        if (m is BlendTree1D bt)
        {
            if (bt.motions.Count == 0)
                return 0f;
            bt.Weights(ParamValue(bt.Parameter, 0f), out int a, out int b, out float fb);
            // Blends the lengths as the poses are blended: a 1 s and a 0.6 s motion at fb 0.5 give
            // 0.8 s, so the pace changes smoothly with the parameter.
            return MotionLength(bt.motions[a]) * (1f - fb) + MotionLength(bt.motions[b]) * fb;
        }
        return m.Length;
    }

    bool Ready(AnimatorTransition t, AnimatorState source, float prev, float now)
    {
        if (t.HasExitTime)
        {
            bool loops = source.Motion?.IsLooping ?? false;
            // A looping state crosses its exit time once per pass. With exit time 0.9, going from
            // 1.85 to 1.95 gives floor(1.05) = 1 against floor(0.95) = 0, so it counts. Other
            // states stay past the exit time, so conditions may come true later.
            bool crossed = loops ? MathF.Floor(now - t.ExitTime) > MathF.Floor(prev - t.ExitTime) : now >= t.ExitTime;
            if (!crossed)
                return false;
        }
        else if (t.conditions.Count == 0)
        {
            // With neither exit time nor conditions nothing could trigger the transition, so it is
            // not taken.
            return false;
        }
        foreach (var c in t.conditions)
        {
            if (!Holds(c))
                return false;
        }
        return true;
    }

    bool Holds(AnimatorCondition c)
    {
        var ps = controller!.parameters;
        int i = -1;
        for (int k = 0; k < ps.Count; k++)
        {
            if (ps[k].Name == c.Parameter)
            {
                i = k;
                break;
            }
        }
        // A condition on an unknown parameter fails, which blocks its whole transition, since all
        // conditions must hold.
        if (i < 0)
            return false;
        float v = paramValues[i];
        return c.Mode switch
        {
            ConditionMode.If => v != 0f,
            ConditionMode.IfNot => v == 0f,
            ConditionMode.Greater => v > c.Threshold,
            ConditionMode.Less => v < c.Threshold,
            ConditionMode.Equals => v == c.Threshold,
            ConditionMode.NotEqual => v != c.Threshold,
            _ => false,
        };
    }

    void Take(int li, AnimatorTransition t)
    {
        var ps = controller!.parameters;
        // Uses up the triggers this transition tested, before any state callback runs, so a
        // trigger set again from OnStateEnter is not wiped.
        foreach (var c in t.conditions)
        {
            for (int k = 0; k < ps.Count; k++)
                if (ps[k].Name == c.Parameter && ps[k].Type == AnimatorParameterType.Trigger)
                    paramValues[k] = 0f;
        }
        StartTransition(li, t.Target, t.Duration, t.TargetOffset);
    }

    void StartTransition(int li, AnimatorState target, float duration, float offset)
    {
        var L = layers[li];
        // Written as a negation so that a NaN duration also jumps; this keeps L.duration above 0
        // for the division in SampleLayer.
        if (L.current < 0 || !(duration > 0f))
        {
            Jump(li, target, offset);
            return;
        }
        // A fade still running is completed at once, so its target becomes the state the new fade
        // starts from.
        if (L.next >= 0)
            FinishTransition(li);
        L.next = target.Index;
        L.nextTime = offset;
        L.elapsed = 0f;
        L.duration = duration;
        Enter(target, li);
    }

    void Jump(int li, AnimatorState target, float time)
    {
        var L = layers[li];
        var states = controller!.layers[li].states;
        // Both states of a running fade have been entered, so both must be exited: jumping to C
        // while A fades to B gives exit A, exit B, enter C.
        if (L.next >= 0)
        {
            var leaving = states[L.current];
            L.current = L.next;
            L.next = -1;
            Exit(leaving, li);
        }
        var old = L.current >= 0 ? states[L.current] : null;
        // The layer is updated before the callbacks, so behaviours that query the animator see the
        // new state.
        L.current = target.Index;
        L.currentTime = time;
        if (old != null)
            Exit(old, li);
        Enter(target, li);
    }

    void FinishTransition(int li)
    {
        var L = layers[li];
        var leaving = controller!.layers[li].states[L.current];
        // The target keeps the time it reached during the fade, so its motion goes on without a
        // jump. Its Enter was called when the fade began and is not repeated here.
        L.current = L.next;
        L.currentTime = L.nextTime;
        L.next = -1;
        Exit(leaving, li);
    }

    void Enter(AnimatorState s, int li)
    {
        foreach (var b in s.behaviours)
        {
            // Guarded per behaviour, so one that throws is logged while the rest still run and the
            // state change completes.
            try
            {
                b.OnStateEnter(this, s.Name, li);
            }
            catch (Exception e)
            {
                Log.Error($"{Name} ({b.GetType().Name}.OnStateEnter): {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            }
        }
    }

    void Exit(AnimatorState s, int li)
    {
        // A state left early (or at its last frame) still ends with its clips' final show/hide
        // values, so an interrupted blink never leaves the body hidden.
        if (s.Motion != null)
            ApplyFinalActive(s.Motion);
        foreach (var b in s.behaviours)
        {
            try
            {
                b.OnStateExit(this, s.Name, li);
            }
            catch (Exception e)
            {
                Log.Error($"{Name} ({b.GetType().Name}.OnStateExit): {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            }
        }
    }

    void ApplyFinalActive(Motion m)
    {
        if (m is AnimationClip clip)
        {
            if (clip.activeChannels.Count == 0)
                return;
            var b = Binding(clip);
            for (int k = 0; k < b.active.Length; k++)
            {
                var ch = b.active[k];
                // A channel is created together with its first key, so there is a last value to
                // read.
                bool on = ch.values[^1];
                var o = b.activeObjects[k];
                if (o.ActiveSelf != on && !o.IsDestroyed)
                    o.SetActive(on);
            }
        }
        else if (m is BlendTree1D bt)
        {
            // Covers all motions of the tree, whatever their current blend weight, as any of them
            // may have hidden an object earlier.
            foreach (var x in bt.motions)
                ApplyFinalActive(x);
        }
    }

    // ---- Sampling and blending ----

    void SampleLayer(int li)
    {
        int n = bones.Count;
        Array.Clear(wRot, 0, n);
        Array.Clear(wPos, 0, n);
        Array.Clear(accPos, 0, n);
        Array.Clear(accRot, 0, n);
        var L = layers[li];
        var states = controller!.layers[li].states;
        // The cleared weights make MergeLayer pass over the layer, leaving the pose from below.
        if (L.current < 0)
            return;
        // Fraction of the fade done: 0.1 s of 0.25 s gives 0.4, so the old state is sampled at
        // weight 0.6 and the new one at 0.4.
        float f = L.next >= 0 ? Math.Clamp(L.elapsed / L.duration, 0f, 1f) : 0f;
        var cur = states[L.current].Motion;
        if (cur != null)
            SampleMotion(cur, L.currentTime, 1f - f);
        if (L.next >= 0 && states[L.next].Motion is { } nm)
            SampleMotion(nm, L.nextTime, f);
    }

    void SampleMotion(Motion m, float normalizedTime, float weight)
    {
        if (weight <= 0f)
            return;
        if (m is AnimationClip clip)
        {
            float len = clip.Length;
            // Looping clips wrap and others hold their ends: normalized 2.25 on a looping 2 s clip
            // samples at 0.5 s.
            float t = (clip.Loop ? Mathf.Repeat(normalizedTime, 1f) : Math.Clamp(normalizedTime, 0f, 1f)) * len;
            SampleClip(Binding(clip), t, weight);
        }
        else if (m is BlendTree1D bt && bt.motions.Count > 0)
        {
            bt.Weights(ParamValue(bt.Parameter, 0f), out int a, out int b, out float fb);
            // Both motions get the same normalized time, so cycles of different length stay in
            // step while they blend.
            SampleMotion(bt.motions[a], normalizedTime, weight * (1f - fb));
            if (b != a)
                SampleMotion(bt.motions[b], normalizedTime, weight * fb);
        }
    }

    void SampleClip(ClipBinding b, float t, float weight)
    {
        for (int k = 0; k < b.rot.Length; k++)
        {
            int i = b.rotBone[k];
            var q = b.rot[k].SampleRotation(t);
            // q and -q are the same rotation, but adding them with opposite signs would cancel;
            // flipping to the side of the sum keeps the blend on the short way round.
            if (wRot[i] > 0f && Quaternion.Dot(accRot[i], q) < 0f)
                q = -q;
            accRot[i] += q * weight;
            wRot[i] += weight;
        }
        for (int k = 0; k < b.pos.Length; k++)
        {
            int i = b.posBone[k];
            accPos[i] += b.pos[k].SamplePosition(t) * weight;
            wPos[i] += weight;
        }
        // Visibility cannot be blended, so the clip needs at least half of the final say: a layer
        // at 0.8 with a clip at 0.6 gives 0.48 and changes nothing.
        if (b.active.Length > 0 && weight * sampleLayerWeight >= 0.5f)
        {
            for (int k = 0; k < b.active.Length; k++)
            {
                bool on = b.active[k].Sample(t);
                var o = b.activeObjects[k];
                if (o.ActiveSelf != on && !o.IsDestroyed)
                    o.SetActive(on);
            }
        }
    }

    void MergeLayer(int li, float layerWeight)
    {
        var mask = layers[li].inMask;
        bool additive = controller!.layers[li].Blending == LayerBlending.Additive;
        int n = bones.Count;
        for (int b = 0; b < n; b++)
        {
            if (wRot[b] <= 0f && wPos[b] <= 0f || !mask[b])
                continue;
            // Where the layer's clips cover a bone only partly (a blend or fade with a clip that
            // leaves it alone), the uncovered part keeps the pose from below.
            if (wRot[b] > 0f)
            {
                // Normalizing the weighted sum turns it back into a rotation, the average of the
                // samples.
                var q = Quaternion.Normalize(accRot[b]);
                // If a clip at weight 0.6 moves the bone and the one at 0.4 does not, wRot is 0.6,
                // and a full layer takes the bone 60% of the way.
                float w = layerWeight * MathF.Min(1f, wRot[b]);
                if (additive)
                {
                    // The sample's turn away from rest, in the bone's local space; w scales it
                    // from no turn to the full one before it is applied to the pose below.
                    var delta = Quaternion.Inverse(restRot[b]) * q;
                    poseRot[b] = Quaternion.Normalize(poseRot[b] * Quaternion.Slerp(Quaternion.Identity, delta, w));
                }
                else
                {
                    poseRot[b] = w >= 1f ? q : Quaternion.Slerp(poseRot[b], q, w);
                }
            }
            if (wPos[b] > 0f)
            {
                // Dividing by the total weight gives the average position, so partial coverage
                // lowers w and does not shrink the position towards zero.
                var p = accPos[b] / wPos[b];
                float w = layerWeight * MathF.Min(1f, wPos[b]);
                // Additive example on one axis: rest 1.0, sample 1.2 and w 0.5 add 0.1 to the pose
                // below, where an override moves halfway to 1.2.
                posePos[b] = additive ? posePos[b] + (p - restPos[b]) * w : Vector3.Lerp(posePos[b], p, w);
            }
        }
    }
}
