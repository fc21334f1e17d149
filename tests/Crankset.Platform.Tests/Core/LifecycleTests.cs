/*
 * Pins the order in which the engine calls component callbacks, and how activation, destruction,
 * exceptions and scene loads affect it. Recorder components append their callbacks to one static
 * journal, and some tests add scene-load notifications to the same list, so a single sequence
 * shows both. Take returns the journal and empties it, which limits an assertion to what happened
 * since the call before. Expected step entries depend on the clock: frames last 1/60 s and physics
 * steps 0.02 s, so the first frame has no step and the second and third have one each.
 */
namespace Crankset.Platform.Tests.Core;

/// <summary>Writes every callback it gets into a shared journal as "name:callback".</summary>
class Recorder : Component
{
    public static readonly List<string> journal = new();

    /// <summary>Run inside this recorder's next frame callback (then cleared).</summary>
    public Action? duringFrame;

    void Note(string what) => journal.Add($"{Name}:{what}");

    protected internal override void OnCreate() => Note("create");
    protected internal override void OnEnable() => Note("enable");
    protected internal override void OnStart() => Note("start");
    protected internal override void OnPhysicsStep() => Note("step");

    protected internal override void OnFrame()
    {
        Note("frame");
        // The action is taken and cleared before it runs, so it runs once even if it throws, and
        // an action that sets duringFrame again keeps its new value for the next frame.
        var a = duringFrame;
        duringFrame = null;
        a?.Invoke();
    }

    protected internal override void OnAfterMovement() => Note("after");
    protected internal override void OnDisable() => Note("disable");
    protected internal override void OnDestroy() => Note("destroy");
}

public sealed class LifecycleTests : EngineTest
{
    static List<string> Journal => Recorder.journal;

    /// <summary>
    /// xUnit builds a new instance for each test and the base constructor resets the engine first,
    /// so entries left by an earlier test are gone before the test body runs.
    /// </summary>
    public LifecycleTests() => Journal.Clear();

    static Recorder Make(string name) => new SceneObject(name).AddComponent<Recorder>();

    /// <summary>The journal since the last call, cleared.</summary>
    static string[] Take()
    {
        var a = Journal.ToArray();
        Journal.Clear();
        return a;
    }

    [Fact]
    public void Callbacks_follow_the_frame_order_and_objects_made_in_a_frame_start_in_the_next()
    {
        SceneManager.Register("L", 0, () =>
        {
            Make("A");
            Make("B");
        });
        SceneManager.SceneLoaded += (name, index) => Journal.Add($"loaded:{name}:{index}");
        SceneManager.LoadScene("L");
        // Created and enabled after the whole build, then the completed-load notification; no start yet.
        Assert.Equal(["A:create", "A:enable", "B:create", "B:enable", "loaded:L:0"], Take());

        // 1/60 s does not fill a 0.02 s step: starts, then frames, then after-movement.
        Frames(1);
        Assert.Equal(["A:start", "B:start", "A:frame", "B:frame", "A:after", "B:after"], Take());

        // The second frame holds one step, which comes before the frame callbacks.
        var a = SceneObject.Find("A")!.GetComponent<Recorder>()!;
        a.duringFrame = () => Make("C");
        Frames(1);
        // C's create and enable stand between A:frame and B:frame because adding the component
        // calls them at once. C is given no frame or after-movement callback in the frame that
        // made it.
        Assert.Equal(["A:step", "B:step", "A:frame", "C:create", "C:enable", "B:frame", "A:after", "B:after"], Take());

        // C starts just before its first callback, which here is the next physics step.
        Frames(1);
        // Three frames make 0.05 s, which holds two steps; one ran in the frame before, so one is
        // left for this frame.
        Assert.Equal(["C:start", "A:step", "B:step", "C:step", "A:frame", "B:frame", "C:frame", "A:after", "B:after", "C:after"], Take());
    }

    [Fact]
    public void A_disabled_component_gets_no_callbacks_and_starts_only_once_enabled()
    {
        var a = Make("A");
        // Disabled before its first frame, the component has been created and enabled but not
        // started, so the three frames add nothing to the journal.
        a.Enabled = false;
        Frames(3);
        Assert.Equal(["A:create", "A:enable", "A:disable"], Take());
        a.Enabled = true;
        Frames(1);
        // Just the first two entries are compared, because the callbacks of the frame itself
        // follow them.
        Assert.Equal(["A:enable", "A:start"], Take()[..2]);
        a.Enabled = false;
        a.Enabled = true;
        Frames(1);
        var again = Take();
        Assert.Equal(["A:disable", "A:enable"], again[..2]);
        // Start belongs to the first enabled frame; a later disable and enable must not bring it
        // back.
        Assert.DoesNotContain("A:start", again);
    }

    [Fact]
    public void Deactivating_a_parent_disables_its_children_and_reactivating_enables_them_without_a_second_create()
    {
        var parent = new SceneObject("P");
        var child = new SceneObject("C", parent.Transform).AddComponent<Recorder>();
        // Drops the child's first create and enable, so that a second create would show up in the
        // list checked at the end.
        Take();
        parent.SetActive(false);
        Assert.False(child.IsActiveAndEnabled);
        Frames(2);
        parent.SetActive(true);
        Frames(1);
        // The step is there because this is the third frame since the reset: the two frames run
        // while inactive used up one step, and 0.05 s holds a second. Start still comes ahead of
        // it.
        Assert.Equal(["C:disable", "C:enable", "C:start", "C:step", "C:frame", "C:after"], Take());
    }

    [Fact]
    public void An_object_created_inactive_is_created_on_first_activation()
    {
        var holder = new SceneObject("P");
        holder.SetActive(false);
        new SceneObject("C", holder.Transform).AddComponent<Recorder>();
        Frames(1);
        Assert.Empty(Take());
        holder.SetActive(true);
        // No frame runs between SetActive and this check, so create and enable must happen inside
        // the call.
        Assert.Equal(["C:create", "C:enable"], Take());
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_and_takes_the_children()
    {
        var a = Make("A");
        var child = new SceneObject("Kid", a.SceneObject.Transform).AddComponent<Recorder>();
        Make("B");
        // Gets the start callbacks out of the way, so the frame under test holds only step, frame
        // and after-movement entries before the destruction.
        Frames(1);
        Take();
        bool existsInSameFrame = false;
        a.duringFrame = () =>
        {
            SceneObject.Destroy(a.SceneObject);
            // Looked up inside the callback, right after Destroy, since by the end of the frame
            // the object is gone.
            existsInSameFrame = SceneObject.Find("A") != null && !a.IsDestroyed;
        };
        Frames(1);
        Assert.True(existsInSameFrame);
        // Still called back for the rest of that frame, then disabled and destroyed, parent first.
        Assert.Equal(["A:step", "Kid:step", "B:step", "A:frame", "Kid:frame", "B:frame", "A:after", "Kid:after", "B:after",
                      "A:disable", "Kid:disable", "A:destroy", "Kid:destroy"], Take());
        Assert.Null(SceneObject.Find("A"));
        Assert.Null(SceneObject.Find("Kid"));
        Assert.False(a.Exists());
        Assert.False(child.Exists());
        Frames(1);
        Assert.DoesNotContain(Take(), e => e.StartsWith("A:", StringComparison.Ordinal) || e.StartsWith("Kid:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_delayed_destroy_waits_for_scaled_game_time()
    {
        var a = Make("A");
        SceneObject.Destroy(a.SceneObject, 0.5f);
        // At 1/60 s a frame, 29 frames make about 0.483 s, and the thirtieth reaches 0.5 s.
        Frames(29);
        Assert.False(a.IsDestroyed);
        Frames(1);
        Assert.True(a.IsDestroyed);
    }

    [Fact]
    public void A_throwing_component_is_logged_with_its_object_and_the_others_go_on()
    {
        // Added before B, so that its exception comes ahead of B's callback in each frame and
        // would stop B if it were not caught.
        new SceneObject("Broken").AddComponent<Thrower>();
        var b = Make("B");
        Frames(3);
        Assert.Equal(3, Journal.Count(e => e == "B:frame"));
        // One error a frame: a component that throws stays enabled and is called again in the next
        // frame.
        Assert.Equal(3, Log.Errors);
        Assert.True(Log.Contains("Broken (Thrower.OnFrame)", LogLevel.Error));
    }

    sealed class Thrower : Component
    {
        protected internal override void OnFrame() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Objects_kept_across_loads_survive_and_the_others_are_destroyed()
    {
        SceneManager.Register("One", 0, () =>
        {
            Make("Keeper").SceneObject.KeepAcrossLoads = true;
            Make("Local");
        });
        SceneManager.Register("Two", 1, () => Make("Fresh"));
        SceneManager.LoadScene(0);
        Frames(1);
        Take();
        SceneManager.LoadScene("Two");
        // The load finishes inside the call: the old scene's object is disabled and destroyed
        // before the new scene is built. Keeper adds no entry, so it is neither disabled nor
        // enabled again by the load.
        Assert.Equal(["Local:disable", "Local:destroy", "Fresh:create", "Fresh:enable"], Take());
        Assert.NotNull(SceneObject.Find("Keeper"));
        Assert.Equal("Two", SceneManager.ActiveSceneName);
        Assert.Equal(1, SceneManager.ActiveSceneBuildIndex);
    }

    [Fact]
    public void A_background_load_reports_progress_and_completes_after_the_notification_and_before_the_starts()
    {
        SceneManager.BackgroundLoadFrames = 3;
        SceneManager.Register("Track", 2, () => Make("Bike"));
        SceneManager.SceneLoaded += (name, _) => Journal.Add("loaded:" + name);
        var op = SceneManager.LoadSceneAsync("Track")!;
        // Subscribing after the call is early enough, because the load completes in a later frame.
        op.Completed += o => Journal.Add($"completed:{o.Progress}");
        var progress = new List<float>();
        while (!op.IsDone)
        {
            Frames(1);
            progress.Add(op.Progress);
            // Ends the loop with a failure if the load never finishes, where it would otherwise
            // spin for ever.
            Assert.True(progress.Count < 10, "the load never completed");
        }
        Assert.Equal(3, progress.Count);
        // Progress rises but stays at 0.9 or below until the scene is in place; 1 is reported only
        // on completion.
        Assert.True(progress[0] > 0f && progress[0] < progress[1] && progress[1] <= 0.9f);
        Assert.Equal(1f, progress[^1]);
        Assert.Equal(["Bike:create", "Bike:enable", "loaded:Track", "completed:1"], Take());
        Frames(1);
        // The frame that completes the load starts nothing; the new object's start opens the frame
        // after it.
        Assert.Equal("Bike:start", Take()[0]);
    }

    [Fact]
    public void Loading_an_unknown_scene_is_an_error_and_the_current_scene_stays()
    {
        SceneManager.Register("Here", 0, () => Make("Stay"));
        SceneManager.LoadScene("Here");
        SceneManager.LoadScene("Nowhere");
        Assert.Null(SceneManager.LoadSceneAsync(7));
        Assert.Equal("Here", SceneManager.ActiveSceneName);
        Assert.NotNull(SceneObject.Find("Stay"));
        // One error from each failed load, by name and by index. The asynchronous one also returns
        // null, so callers must check its result.
        Assert.Equal(2, Log.Errors);
    }
}
