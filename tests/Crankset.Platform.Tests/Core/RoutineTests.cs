/*
 * Checks in which frame routines and delayed calls run, and what stops them. Host stamps each mark
 * with Time.FrameCount, so an expected list states order and timing together. The engine is fresh
 * for each test, so marks made before any frame carry 0, and at 1/60 s a frame a wait of 0.1 s
 * ends in frame 6. Routines and delayed calls belong to the component that started them, which is
 * why the later tests disable, deactivate or destroy it.
 */
using System.Collections;

namespace Crankset.Platform.Tests.Core;

public sealed class RoutineTests : EngineTest
{
    sealed class Host : Component
    {
        public readonly List<string> marks = new();
        public int calls;

        public void Mark(string what) => marks.Add($"{what}@{Time.FrameCount}");

        /// <summary>
        /// Yields whatever it is given, so one routine serves each kind of wait; null means the
        /// next frame.
        /// </summary>
        public IEnumerator Staged(object wait, string label)
        {
            Mark(label + ".begin");
            yield return wait;
            Mark(label + ".end");
        }

        public void Count() => calls++;
    }

    static Host NewHost() => new SceneObject("Host").AddComponent<Host>();

    [Theory]
    // A scaled wait of t resumes on the first frame with at least t seconds of scaled time (60 fps).
    [InlineData(false, 0.5f, 1f, 30)]
    [InlineData(false, 0.5f, 0.5f, 60)]
    [InlineData(false, 0.5f, 2f, 15)]
    // A real wait ignores the time scale, even 0.
    [InlineData(true, 0.5f, 0.5f, 30)]
    [InlineData(true, 0.5f, 0f, 30)]
    [InlineData(false, 0f, 1f, 1)]
    public void A_wait_resumes_on_the_first_frame_its_time_has_passed(bool real, float seconds, float scale, int frame)
    {
        var h = NewHost();
        Time.TimeScale = scale;
        h.StartRoutine(h.Staged(real ? Wait.RealSeconds(seconds) : Wait.Seconds(seconds), "w"));
        // Starting runs the routine at once up to its first wait.
        Assert.Equal(["w.begin@0"], h.marks);
        // Stops one frame short, so that resuming too early fails as surely as too late. For the
        // zero wait this runs no frame at all: it must end in frame 1, not at the start.
        Frames(frame - 1);
        Assert.Single(h.marks);
        Frames(1);
        Assert.Equal($"w.end@{frame}", h.marks[^1]);
    }

    [Fact]
    public void Time_scale_zero_holds_scaled_waits_physics_and_delayed_calls_but_frames_and_real_waits_go_on()
    {
        var h = NewHost();
        Time.TimeScale = 0f;
        long steps = Time.StepCount;
        h.StartRoutine(h.Staged(Wait.Seconds(0.1f), "scaled"));
        h.StartRoutine(h.Staged(null!, "frame"));
        h.StartRoutine(h.Staged(Wait.PhysicsStep, "step"));
        h.Invoke(h.Count, 0.1f);
        Frames(120);
        Assert.Equal(steps, Time.StepCount);
        Assert.Equal(0f, Time.GameTime);
        Assert.Equal(2f, Time.RealTimeSinceStartup, 3);
        Assert.Equal(["scaled.begin@0", "frame.begin@0", "step.begin@0", "frame.end@1"], h.marks);
        Assert.Equal(0, h.calls);
        Time.TimeScale = 1f;
        // Scaled time begins to run at frame 121. Two frames fill the first 0.02 s step, so that
        // wait ends at 122, and six make 0.1 s, which ends the scaled wait at 126 and makes the
        // delayed call.
        Frames(6);
        Assert.Contains("scaled.end@126", h.marks);
        Assert.Contains("step.end@122", h.marks);
        Assert.Equal(1, h.calls);
    }

    [Fact]
    public void A_physics_step_wait_resumes_right_after_the_step_before_the_frame_callbacks()
    {
        var h = NewHost();
        h.StartRoutine(h.Staged(Wait.PhysicsStep, "p"));
        Frames(1);
        Assert.Single(h.marks);
        // The second frame brings the total to about 0.033 s, enough for the first step.
        Frames(1);
        Assert.Equal("p.end@2", h.marks[^1]);
        Assert.Equal(1L, Time.StepCount);
    }

    [Fact]
    public void Nested_routines_and_waiting_for_another_routine()
    {
        var h = NewHost();
        IEnumerator Outer()
        {
            // Yielding an enumerator runs it as part of this routine: it begins at once, in frame
            // 0, and ends six frames later. The other routine then takes twelve frames, from 6 to
            // 18, and this one goes on in the very frame it ends.
            yield return h.Staged(Wait.Seconds(0.1f), "inner");
            h.Mark("after-inner");
            var other = h.StartRoutine(h.Staged(Wait.Seconds(0.2f), "other"));
            yield return other;
            h.Mark("after-other");
            yield return Wait.Until(() => Time.FrameCount >= 40);
            h.Mark("until");
        }
        h.StartRoutine(Outer());
        Frames(50);
        Assert.Equal(["inner.begin@0", "inner.end@6", "after-inner@6", "other.begin@6", "other.end@18", "after-other@18", "until@40"], h.marks);
    }

    [Fact]
    public void Disabling_the_component_keeps_its_routines_and_delayed_calls_but_deactivating_the_object_stops_routines()
    {
        var h = NewHost();
        h.StartRoutine(h.Staged(Wait.Seconds(0.2f), "a"));
        h.Invoke(h.Count, 0.2f);
        h.InvokeRepeating(nameof(Host.Count), 0.5f, 0.25f);
        // Disabled for the rest of the test, which also shows that a disabled component can still
        // start a routine further down.
        h.Enabled = false;
        Frames(12);
        Assert.Equal("a.end@12", h.marks[^1]);
        Assert.Equal(1, h.calls);
        Frames(48); // 1.0 s: the repeat ran at 0.5, 0.75 and 1.0
        // One single call at 0.2 s and three repeats.
        Assert.Equal(4, h.calls);
        Assert.True(h.IsInvoking(nameof(Host.Count)));

        h.StartRoutine(h.Staged(Wait.Seconds(0.1f), "b"));
        h.SceneObject.SetActive(false);
        h.SceneObject.SetActive(true);
        // Half a second is far beyond the 0.1 s wait, so the routine is gone for good;
        // reactivating the object does not resume it.
        Frames(30);
        Assert.DoesNotContain(h.marks, m => m.StartsWith("b.end", StringComparison.Ordinal));
    }

    [Fact]
    public void Cancelled_and_destroyed_owners_make_no_more_calls()
    {
        var h = NewHost();
        h.InvokeRepeating(h.Count, 0f, 0.1f);
        Frames(1);
        Assert.Equal(1, h.calls);
        h.CancelInvoke();
        Assert.False(h.IsInvoking());
        // Without the cancel, half a second would bring several more calls at 0.1 s intervals.
        Frames(30);
        Assert.Equal(1, h.calls);

        h.Invoke(nameof(Host.Count), 0.1f);
        h.StartRoutine(h.Staged(Wait.Seconds(0.1f), "gone"));
        // Destruction waits for the end of the frame, but both delays need six frames, so neither
        // can finish first.
        SceneObject.Destroy(h.SceneObject);
        Frames(30);
        Assert.Equal(1, h.calls);
        Assert.DoesNotContain(h.marks, m => m.StartsWith("gone.end", StringComparison.Ordinal));
    }

    [Fact]
    public void Invoking_a_missing_method_is_an_error_not_a_crash()
    {
        var h = NewHost();
        h.Invoke("NoSuchMethod", 0.1f);
        Assert.Null(h.StartRoutine("NoSuchRoutine"));
        Frames(10);
        // One error for each unknown name. Ten frames run past the 0.1 s delay, so the missing
        // method must not add another when its call would be due.
        Assert.Equal(2, Log.Errors);
    }

    [Fact]
    public void A_routine_that_throws_is_logged_and_stopped()
    {
        var h = NewHost();
        IEnumerator Bad()
        {
            // Waits once, so that the exception is thrown while a frame runs and not inside
            // StartRoutine.
            yield return null;
            throw new InvalidOperationException("bad routine");
        }
        var r = h.StartRoutine(Bad());
        Frames(3);
        Assert.True(r.IsDone);
        Assert.True(Log.Contains("bad routine", LogLevel.Error));
        // Still one error after three frames, so the routine is not resumed after it throws.
        Assert.Equal(1, Log.Errors);
    }
}
