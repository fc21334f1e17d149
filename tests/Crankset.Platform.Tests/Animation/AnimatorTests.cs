/*
 * Drives an Animator through engine frames and checks its states, parameters, layers, callbacks
 * and resulting bone poses. The tests usually take the two-state controller from Controller, hand
 * it to TestRig.BuildAnimated, step time with Frames or Engine.RunSeconds, and read a bone through
 * Local. Layered puts a masked second layer on that controller, and PoseAfter captures the whole
 * hierarchy for exact comparison. Expected numbers follow from a few constants: lean 1 rolls the
 * spine by -30°, Hop lasts 0.5 s with 0.1 s fades, and a frame is 1/60 s.
 */
namespace Crankset.Platform.Tests.Animation;

public sealed class AnimatorTests : EngineTest
{
    const string Spine1 = TestRig.Spine1;

    /// <summary>Counts entries and, like the result panels' random delay, writes "Delay" on entry.</summary>
    sealed class EntryCounter : StateBehaviour
    {
        public int entries;
        public int exits;
        public string lastState = "";

        public override void OnStateEnter(Animator animator, string stateName, int layer)
        {
            entries++;
            lastState = stateName;
            // A fresh random draw per entry lets a test tell separate entries apart by the value
            // left in the parameter.
            animator.SetFloat("Delay", GameRandom.Value);
        }

        public override void OnStateExit(Animator animator, string stateName, int layer) => exits++;
    }

    /// <summary>
    /// A single key at time 0 keeps the bone at one rotation for the whole clip, so the pose
    /// depends on blend weights and not on playback time. Angles are in degrees.
    /// </summary>
    static AnimationClip Hold(string name, string path, Vector3 euler, bool loop = true) =>
        new AnimationClip(name, 1f, loop).AddRotationKey(path, 0f, euler);

    /// <summary>Base layer: "Ride", a lean blend on the spine; "Hop", a 0.5 s one-shot on trigger "hop".</summary>
    static (AnimatorController controller, EntryCounter hopEntries) Controller()
    {
        var c = new AnimatorController("Test");
        // "Delay" has to be declared because EntryCounter writes it; an undeclared name logs a
        // warning, and some tests count warnings.
        c.AddFloat("lean").AddFloat("Delay");
        // The roll runs against the parameter: lean -1 gives +30° and lean 1 gives -30°, with
        // linear blending between neighbouring entries.
        var ride = c.BaseLayer.AddState("Ride", new BlendTree1D("Lean", "lean")
            .Add(-1f, Hold("Left", Spine1, new Vector3(0f, 0f, 30f)))
            .Add(0f, Hold("Upright", Spine1, Vector3.Zero))
            .Add(1f, Hold("Right", Spine1, new Vector3(0f, 0f, -30f))));
        // The swing peaks at -40° halfway through and ends where it began, so a test sampling at
        // 0.25 s sees the largest deflection.
        var hopClip = new AnimationClip("Hop", 0.5f)
            .AddRotationKey(Spine1, 0f, Vector3.Zero)
            .AddRotationKey(Spine1, 0.25f, new Vector3(-40f, 0f, 0f))
            .AddRotationKey(Spine1, 0.5f, Vector3.Zero);
        var hop = c.BaseLayer.AddOneShot("Hop", hopClip, "hop", ride, fadeIn: 0.1f, fadeOut: 0.1f);
        // Hands back the behaviour attached to Hop, so tests can read its counters without
        // searching the controller.
        return (c, hop.AddBehaviour<EntryCounter>());
    }

    static Quaternion Local(Animator a, string path) => a.GetBone(path)!.LocalRotation;

    [Fact]
    public void A_trigger_clip_plays_once_and_returns_to_the_base_state()
    {
        var (controller, hop) = Controller();
        var animator = TestRig.BuildAnimated("Rider", controller);
        Frames(2);
        Assert.Equal("Ride", animator.GetCurrentStateName());

        animator.SetTrigger("hop");
        // At 0.25 s the 0.1 s fade-in is over and the clip is near its -40° peak, which leaves a
        // margin above the 30° checked below.
        Engine.RunSeconds(0.25f);
        Assert.Equal("Hop", animator.GetCurrentStateName());
        // Taking the transition consumes the trigger; if it stayed set, Hop would start again
        // after returning to Ride.
        Assert.False(animator.IsTriggerSet("hop"));
        Assert.True(VectorMath.Angle(Local(animator, Spine1), Quaternion.Identity) > 30f);

        // This brings the total to 0.65 s, past the 0.5 s clip and its fade-out. The further 2 s
        // show that the one-shot does not replay.
        Engine.RunSeconds(0.4f);
        Assert.Equal("Ride", animator.GetCurrentStateName());
        Assert.False(animator.IsInTransition());
        Engine.RunSeconds(2f);
        Assert.Equal("Ride", animator.GetCurrentStateName());
        Assert.Equal(1, hop.entries);
        Assert.Equal(1, hop.exits);
        Assert.True(VectorMath.Angle(Local(animator, Spine1), Quaternion.Identity) < 0.01f);
    }

    [Fact]
    public void The_state_enter_callback_fires_once_per_entry()
    {
        var (controller, hop) = Controller();
        var animator = TestRig.BuildAnimated("Rider", controller);
        // Collects the value written at each entry. A callback that ran without drawing a new
        // number would leave fewer than three distinct values.
        var seen = new HashSet<float>();
        for (int i = 1; i <= 3; i++)
        {
            animator.SetTrigger("hop");
            // One second outlasts the 0.5 s clip, so the animator is back in Ride before the next
            // trigger is set.
            Engine.RunSeconds(1f);
            Assert.Equal(i, hop.entries);
            float delay = animator.GetFloat("Delay");
            Assert.InRange(delay, 0f, 1f);
            seen.Add(delay);
        }
        Assert.Equal(3, seen.Count);
        Assert.Equal("Hop", hop.lastState);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(2f)]
    public void Playback_speed_stretches_a_one_shot(float speed)
    {
        // At speed 1: 0.1 s fade in, the 0.5 s clip, fading out over its last 0.1 s.
        var (controller, _) = Controller();
        var animator = TestRig.BuildAnimated("Rider", controller);
        animator.Speed = speed;
        Frames(1);
        animator.SetTrigger("hop");
        // Dividing by speed keeps the clip time the same in each case. At clip time 0.3 s the
        // state lies between the end of the fade-in (0.1 s) and the start of the fade-out (0.4 s);
        // the next step reaches 0.55 s, past the end. At speed 2 those steps are 0.15 s and 0.125
        // s of engine time.
        Engine.RunSeconds(0.3f / speed);
        Assert.True(animator.IsInState("Hop"));
        Assert.False(animator.IsInTransition());
        Engine.RunSeconds(0.25f / speed);
        Assert.Equal("Ride", animator.GetCurrentStateName());
        Assert.False(animator.IsInTransition());
    }

    [Fact]
    public void Time_scale_zero_and_speed_zero_freeze_the_animation()
    {
        var (controller, _) = Controller();
        var animator = TestRig.BuildAnimated("Rider", controller);
        Frames(1);
        animator.SetTrigger("hop");
        // Stops partway through Hop, clear of both fades, so that any time leaking through while
        // frozen would change both the normalized time and the spine pose.
        Engine.RunSeconds(0.2f);
        float t = animator.GetCurrentNormalizedTime();
        var pose = Local(animator, Spine1);

        Time.TimeScale = 0f;
        Frames(30);
        // Exact equality is intended: a frozen frame adds zero time, so there is no rounding to
        // tolerate.
        Assert.Equal(t, animator.GetCurrentNormalizedTime());
        Assert.Equal(pose, Local(animator, Spine1));

        Time.TimeScale = 1f;
        animator.Speed = 0f;
        Frames(30);
        Assert.Equal(t, animator.GetCurrentNormalizedTime());
        animator.Speed = 1f;
        // Playback resumes from the held position instead of restarting, hence a later time after
        // a single frame.
        Frames(1);
        Assert.True(animator.GetCurrentNormalizedTime() > t);

        // An animator on real time (a pause-menu figure) keeps going at time scale 0.
        Time.TimeScale = 0f;
        animator.UnscaledTime = true;
        t = animator.GetCurrentNormalizedTime();
        Frames(1);
        // One real frame of 1/60 s in a 0.5 s clip advances the normalized time by about 0.033.
        Assert.Equal(t + 1f / 60f / 0.5f, animator.GetCurrentNormalizedTime(), 4);
    }

    [Fact]
    public void Play_jumps_and_CrossFade_fades_into_a_state_each_entering_it_once()
    {
        var (controller, hop) = Controller();
        var animator = TestRig.BuildAnimated("Rider", controller);
        Frames(1);
        // Play takes effect at once, so the state and start time can be checked before any frame
        // runs. The start is normalized: 0.5 means 0.25 s into the clip.
        animator.Play("Hop", 0, 0.5f);
        Assert.Equal("Hop", animator.GetCurrentStateName());
        Assert.Equal(0.5f, animator.GetCurrentNormalizedTime());
        Engine.RunSeconds(1f);
        Assert.Equal("Ride", animator.GetCurrentStateName());

        animator.CrossFade("Hop", 0.2f);
        // Six frames are 0.1 s, half of the 0.2 s fade. While it runs, Hop is reported as the next
        // state. After 14 frames the fade is over, and Hop is still playing at about 0.23 s.
        Frames(6);
        Assert.True(animator.IsInTransition());
        Assert.Equal("Hop", animator.GetNextStateName());
        Frames(8);
        Assert.Equal("Hop", animator.GetCurrentStateName());
        // One entry came from Play and one from CrossFade; the fade must not count the state again
        // when it completes.
        Assert.Equal(2, hop.entries);

        // An unknown state name leaves the current state alone and costs one warning.
        animator.Play("NoSuchState");
        Assert.Equal("Hop", animator.GetCurrentStateName());
        Assert.Equal(1, Log.Warnings);
    }

    /// <summary>
    /// Values between entries interpolate: lean 0.25 lies a quarter of the way from 0° to -30°,
    /// giving -7.5°. Values past the last entry clamp, so lean 3 gives the same -30° as lean 1.
    /// </summary>
    [Theory]
    [InlineData(-1f, 30f)]
    [InlineData(-0.5f, 15f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, -7.5f)]
    [InlineData(1f, -30f)]
    [InlineData(3f, -30f)]
    public void A_1D_blend_follows_its_parameter(float lean, float spineRoll)
    {
        var (controller, _) = Controller();
        var animator = TestRig.BuildAnimated("Rider", controller);
        animator.SetFloat("lean", lean);
        Frames(1);
        Assert.True(VectorMath.Angle(Local(animator, Spine1), VectorMath.Euler(0f, 0f, spineRoll)) < 0.01f);
    }

    static AnimatorController Layered(LayerBlending blending, float weight, bool withLayer = true)
    {
        var (c, _) = Controller();
        if (withLayer)
        {
            // The mask names the left thigh and the spine, and it covers bones below a named one,
            // so the calf and foot keys apply too. The right thigh is keyed but not masked, which
            // lets a test check that the key is ignored.
            var layer = c.AddLayer("Extra", weight, blending).SetMask([TestRig.LThigh, Spine1]);
            layer.AddState("Pose", new AnimationClip("Pose", 1f, loop: true)
                .AddRotationKey(TestRig.LThigh, 0f, new Vector3(-50f, 0f, 0f))
                .AddRotationKey(TestRig.RThigh, 0f, new Vector3(-50f, 0f, 0f))
                .AddRotationKey(TestRig.LCalf, 0f, new Vector3(60f, 0f, 0f))
                .AddRotationKey(Spine1, 0f, new Vector3(0f, 20f, 0f))
                .AddPositionKey(TestRig.LFoot, 0f, new Vector3(0f, -0.4f, 0.1f)));
        }
        return c;
    }

    static List<(Vector3, Quaternion)> Pose(Animator a)
    {
        // Records local transforms parent first, in child order, so the lists from two rigs of the
        // same shape line up entry by entry. The entries are value tuples and stay valid after the
        // rig is gone.
        var list = new List<(Vector3, Quaternion)>();
        void Walk(Transform t)
        {
            list.Add((t.LocalPosition, t.LocalRotation));
            foreach (var c in t.Children)
                Walk(c);
        }
        Walk(a.Transform);
        return list;
    }

    static List<(Vector3, Quaternion)> PoseAfter(AnimatorController c, float lean, float? weight = null)
    {
        // Starts from a reset engine each time, so that the poses of successive calls can be
        // compared exactly.
        Engine.Reset();
        var a = TestRig.BuildAnimated("Rider", c);
        a.SetFloat("lean", lean);
        // With null the layer keeps the weight given to it in the controller, which is how the
        // callers test both the built-in and the runtime weight.
        if (weight is { } w)
            a.SetLayerWeight(1, w);
        Engine.RunSeconds(0.5f);
        return Pose(a);
    }

    [Theory]
    [InlineData(LayerBlending.Override)]
    [InlineData(LayerBlending.Additive)]
    public void A_layer_at_weight_zero_changes_nothing(LayerBlending blending)
    {
        // Lean 0.6 rolls the spine by -18°, so the baseline is a blended pose and not the rest
        // pose. The run at weight 1 guards the test: if the layer had no effect at all, the
        // equalities would pass for the wrong reason.
        var without = PoseAfter(Layered(blending, 0f, withLayer: false), 0.6f);
        var atZero = PoseAfter(Layered(blending, 0f), 0.6f);
        var atOne = PoseAfter(Layered(blending, 1f), 0.6f);
        var setToZero = PoseAfter(Layered(blending, 1f), 0.6f, weight: 0f);

        Assert.Equal(without, atZero);
        Assert.Equal(without, setToZero);
        Assert.NotEqual(without, atOne);
    }

    [Fact]
    public void Layers_blend_by_weight_within_their_mask()
    {
        var a = TestRig.BuildAnimated("Rider", Layered(LayerBlending.Override, 1f));
        a.SetFloat("lean", 1f);
        Frames(1);
        var restRight = Local(a, TestRig.RThigh);
        var restLeftFoot = a.GetBone(TestRig.LFoot)!.LocalPosition;
        var full = Local(a, TestRig.LThigh);
        a.SetLayerWeight(1, 0.4f);
        // Evaluating with zero time applies the new weight without advancing any clip.
        a.Evaluate(0f);

        Assert.True(VectorMath.Angle(full, VectorMath.Euler(-50f, 0f, 0f)) < 0.01f);
        // Weight 0.4 of the layer's 50° thigh turn gives 20° from the base layer, which leaves
        // this bone at identity.
        Assert.Equal(20f, VectorMath.Angle(Local(a, TestRig.LThigh), Quaternion.Identity), 0.05f);
        // The right thigh is outside the mask; the left foot's position key is inside (below the left thigh).
        Assert.Equal(restRight, Local(a, TestRig.RThigh));
        Assert.Equal(Quaternion.Identity, restRight);
        Assert.Equal(new Vector3(0f, -0.4f, 0.1f), restLeftFoot);
        // Override at 0.4 over a spine rolled -30° by the lean: slerp towards the layer's 20° yaw.
        var expected = Quaternion.Slerp(VectorMath.Euler(0f, 0f, -30f), VectorMath.Euler(0f, 20f, 0f), 0.4f);
        Assert.True(VectorMath.Angle(Local(a, Spine1), expected) < 0.01f);
    }

    [Fact]
    public void An_additive_layer_adds_its_difference_from_the_rest_pose()
    {
        var a = TestRig.BuildAnimated("Rider", Layered(LayerBlending.Additive, 0.5f));
        a.SetFloat("lean", -1f);
        Frames(1);
        // Weight 0.5 halves the layer's 20° yaw to 10°. It is multiplied on the right of the base
        // roll of 30°, so it turns the spine in its already rolled frame; the reverse order would
        // give a different pose.
        var expected = VectorMath.Euler(0f, 0f, 30f) * VectorMath.Euler(0f, 10f, 0f);
        Assert.True(VectorMath.Angle(Local(a, Spine1), expected) < 0.01f);
    }

    sealed class LateLean : Component
    {
        public int ikPasses;
        public readonly List<int> layers = new();

        /// <summary>
        /// Sets the parameter as late as the movement step allows. If animation ran earlier in the
        /// frame, the first frame would still show lean 0.
        /// </summary>
        protected internal override void OnAfterMovement() => GetComponent<Animator>()!.SetFloat("lean", -1f);

        protected internal override void OnIK(int layerIndex)
        {
            ikPasses++;
            layers.Add(layerIndex);
        }
    }

    [Fact]
    public void Animation_runs_after_movement_and_calls_OnIK_for_layers_with_an_IK_pass()
    {
        var (controller, _) = Controller();
        var extra = controller.AddLayer("Extra", 0f);
        var withIK = controller.AddLayer("WithIK", 0f);
        // Layer 1 keeps the default and gets no OnIK call, while layer 2 is called although its
        // weight is 0. The base layer is called without being switched on here, so three frames
        // give 0, 2 three times.
        withIK.IKPass = true;
        var animator = TestRig.BuildAnimated("Rider", controller);
        var late = animator.SceneObject.AddComponent<LateLean>();
        Frames(1);
        Assert.True(VectorMath.Angle(Local(animator, Spine1), VectorMath.Euler(0f, 0f, 30f)) < 0.01f);
        Frames(2);
        Assert.Equal([0, 2, 0, 2, 0, 2], late.layers);
        Assert.Equal(1f, animator.GetLayerWeight(0));
        Assert.Equal(0f, animator.GetLayerWeight(extra.Index));
    }

    [Fact]
    public void Unknown_parameters_and_layers_log_once_and_change_nothing()
    {
        var (controller, _) = Controller();
        var animator = TestRig.BuildAnimated("Rider", controller);
        // Fifteen bad calls must produce three warnings, one per distinct name or index. The reads
        // of the unknown parameter and layer come before the count, so they must return 0 without
        // adding to it.
        for (int i = 0; i < 5; i++)
        {
            animator.SetTrigger("BlinkMode");
            animator.SetFloat("nope", 3f);
            animator.SetLayerWeight(7, 1f);
            Frames(1);
        }
        Assert.Equal(0f, animator.GetFloat("nope"));
        Assert.Equal(0f, animator.GetLayerWeight(7));
        Assert.Equal(3, Log.Warnings);
        Assert.True(Log.Contains("'BlinkMode' does not exist", LogLevel.Warning));
        Assert.Equal(0, Log.Errors);
    }

    sealed class Throws : StateBehaviour
    {
        public override void OnStateEnter(Animator animator, string stateName, int layer) =>
            throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_throwing_state_behaviour_is_logged_and_the_animation_goes_on()
    {
        var (controller, _) = Controller();
        // The first state is Ride, which the animator enters on starting, so the exception is
        // thrown without any trigger.
        controller.BaseLayer.States[0].AddBehaviour(new Throws());
        var animator = TestRig.BuildAnimated("Rider", controller);
        animator.SetFloat("lean", 1f);
        Frames(1);
        Assert.True(Log.Contains("boom", LogLevel.Error));
        // The lean still reaches the spine in the same frame, so the exception did not abort the
        // evaluation.
        Assert.True(VectorMath.Angle(Local(animator, Spine1), VectorMath.Euler(0f, 0f, -30f)) < 0.01f);
    }

    [Fact]
    public void A_copied_rig_animates_on_its_own()
    {
        var (controller, _) = Controller();
        var original = TestRig.BuildAnimated("Rider", controller);
        Frames(1);
        var copy = SceneObject.Instantiate(original.SceneObject).GetComponent<Animator>()!;
        // Opposite leans would overwrite each other if the copy shared parameter values or bones
        // with its source; the controller asset itself is shared.
        copy.SetFloat("lean", -1f);
        original.SetFloat("lean", 1f);
        Frames(1);
        Assert.Same(controller, copy.Controller);
        Assert.True(VectorMath.Angle(Local(copy, Spine1), VectorMath.Euler(0f, 0f, 30f)) < 0.01f);
        Assert.True(VectorMath.Angle(Local(original, Spine1), VectorMath.Euler(0f, 0f, -30f)) < 0.01f);
    }

    [Fact]
    public void The_rider_controller_has_the_riders_parameters_triggers_and_layers()
    {
        var animator = TestRig.BuildAnimated();
        Frames(1);
        foreach (var p in new[] { "lean", "moveAlong", "reverseSpeed", "bunnyHop", "manual", "backflip360", "rightflip180" })
            Assert.True(animator.HasParameter(p), p);
        Assert.Equal("Backward", animator.GetLayerName(2));
        Assert.Equal("FootDown", animator.GetLayerName(3));
        Assert.Equal(0f, animator.GetLayerWeight(2));
        Assert.Equal(0f, animator.GetLayerWeight(3));

        // Foot down at 3 km/h: layer 3 at (5 - 3) / 5 = 0.4 puts the right thigh 40% of the way.
        animator.Evaluate(0f);
        // Samples the thigh at weights 0 and 1 to get both ends of the blend. The check that they
        // differ by over 5° matters, because with equal ends the 40% comparison would prove
        // nothing.
        var up = Local(animator, TestRig.RThigh);
        animator.SetLayerWeight(3, 1f);
        animator.Evaluate(0f);
        var down = Local(animator, TestRig.RThigh);
        animator.SetLayerWeight(3, 0.4f);
        animator.Evaluate(0f);
        Assert.True(VectorMath.Angle(up, down) > 5f);
        Assert.True(VectorMath.Angle(Local(animator, TestRig.RThigh), Quaternion.Slerp(up, down, 0.4f)) < 0.01f);

        foreach (var (trigger, state) in new[] { ("bunnyHop", "BunnyHop"), ("manual", "Manual"), ("backflip360", "Backflip360"), ("rightflip180", "Rightflip180") })
        {
            animator.SetTrigger(trigger);
            // At 0.3 s each stunt must be the current state, and 1.5 s later it must have ended.
            // Returning to Ride before the next trigger keeps the stunts independent.
            Engine.RunSeconds(0.3f);
            Assert.Equal(state, animator.GetCurrentStateName());
            Engine.RunSeconds(1.5f);
            Assert.Equal("Ride", animator.GetCurrentStateName());
        }
    }

    [Fact]
    public void A_blink_trigger_hides_and_shows_an_object_and_ends_shown()
    {
        var (controller, _) = Controller();
        var blink = new AnimationClip("Blink", 0.6f);
        // Active keys hold their value until the next key instead of blending. The last one
        // switches the object on at the clip's end, so a full run finishes shown.
        foreach (var (time, on) in new[] { (0f, false), (0.1f, true), (0.2f, false), (0.3f, true), (0.4f, false), (0.6f, true) })
            blink.AddActiveKey("Body", time, on);
        controller.BaseLayer.AddOneShot("Blink", blink, "BlinkMode", fadeIn: 0f, fadeOut: 0f);
        var animator = TestRig.BuildAnimated("Player", controller);
        // The child's name has to match the path in the active keys.
        var body = new SceneObject("Body", animator.Transform);
        Frames(1);

        animator.SetTrigger("BlinkMode");
        var seen = new List<bool>();
        // Sixty frames cover 1 s, longer than the 0.6 s clip. Only changes are recorded, so the
        // list does not depend on how many frames each phase lasts.
        for (int f = 0; f < 60; f++)
        {
            Frames(1);
            if (seen.Count == 0 || seen[^1] != body.ActiveSelf)
                seen.Add(body.ActiveSelf);
        }
        Assert.Equal([false, true, false, true, false, true], seen);
        Assert.Equal("Ride", animator.GetCurrentStateName());

        // Cut short by a stunt while hidden: the body still comes back.
        animator.SetTrigger("BlinkMode");
        // 0.05 s falls in the first hidden phase (0 to 0.1 s), before a later key could show the
        // body again. Hop has no key for it, so the animator must restore it on leaving Blink.
        Engine.RunSeconds(0.05f);
        Assert.False(body.ActiveSelf);
        animator.SetTrigger("hop");
        Engine.RunSeconds(0.2f);
        Assert.Equal("Hop", animator.GetCurrentStateName());
        Assert.True(body.ActiveSelf);
    }
}
