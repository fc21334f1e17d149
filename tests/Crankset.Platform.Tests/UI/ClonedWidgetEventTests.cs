/*
 * Instantiates a template twice and checks that listeners added to one copy stay with that copy.
 * Persistent listeners are carried over by the copying: a component method is rebound to the
 * copy's own component, while a lambda keeps the object it captured.
 */
namespace Crankset.Platform.Tests.UserInterface;

/// <summary>Copies of a widget template each own their events.</summary>
public sealed class ClonedWidgetEventTests : EngineTest
{
    sealed class Counter : Component
    {
        public int presses;

        public void Count() => presses++;
    }

    [Fact]
    public void Each_copy_of_a_button_runs_its_own_listeners_and_scene_bound_ones_follow_the_copy()
    {
        var template = SceneObject.CreateTemplate("Item");
        var counter = template.AddComponent<Counter>();
        var button = template.AddComponent<Button>();
        button.OnClick.AddPersistentListener(counter.Count);
        var toggle = template.AddComponent<Toggle>();
        // Wrapped in a lambda on purpose, unlike the button's method listener above, so that it
        // keeps pointing at the template's counter.
        toggle.OnValueChanged.AddPersistentListener(_ => counter.Count());

        var a = SceneObject.Instantiate(template);
        var b = SceneObject.Instantiate(template);
        Frames(1);
        int codeA = 0, codeB = 0;
        a.GetComponent<Button>()!.OnClick.AddListener(() => codeA++);
        b.GetComponent<Button>()!.OnClick.AddListener(() => codeB++);

        a.GetComponent<Button>()!.Press();
        Assert.Equal((1, 0), (codeA, codeB));
        Assert.Equal(1, a.GetComponent<Counter>()!.presses);
        Assert.Equal(0, b.GetComponent<Counter>()!.presses);
        Assert.Equal(0, counter.presses);
        // Listeners added to the copies have not leaked back to the template. The template still
        // has its persistent listener, so this count does not include those.
        Assert.Equal(0, button.OnClick.ListenerCount);

        // A lambda keeps its own target (here the template's counter): only component methods move.
        b.GetComponent<Toggle>()!.IsOn = true;
        Assert.Equal(1, counter.presses);
    }
}
