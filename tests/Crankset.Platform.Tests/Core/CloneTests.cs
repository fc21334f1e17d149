/*
 * Checks how SceneObject.Instantiate copies objects, and how templates and lookups treat them. Rig
 * carries one field for each kind of reference that the copy must handle, and Counter counts its
 * OnCreate calls. The tests build a small hierarchy, copy it, and compare identities to see what
 * was remapped, shared or duplicated. Templates stay out of the callbacks and searches, while
 * their copies take part in both.
 */
namespace Crankset.Platform.Tests.Core;

public sealed class CloneTests : EngineTest
{
    /// <summary>
    /// A plain serializable class held by a component: the copy gets its own instance, and the
    /// Transform inside it is remapped like a direct field.
    /// </summary>
    [Serializable]
    public sealed class Settings
    {
        public float mass = 1f;
        public Transform? marker;
    }

    sealed class Rig : Component
    {
        public Transform? wheel;
        public Rig? self;
        public SceneObject? outside;
        public List<Transform> parts = new();
        public int[] gears = [1, 2, 3];
        public Settings settings = new();
        public Action? listener;

        // What the copy saw of its references when it was created (fields copied before callbacks).
        public string seenAtCreate = "";

        /// <summary>
        /// Records the wheel's name and its root's name at the moment of the callback. Had the
        /// fields been copied later, wheel would be null and the text just "/".
        /// </summary>
        protected internal override void OnCreate() => seenAtCreate = wheel?.SceneObject.Name + "/" + wheel?.Root.Name;
    }

    sealed class Counter : Component
    {
        public int creates;
        protected internal override void OnCreate() => creates++;
    }

    [Fact]
    public void A_live_object_with_a_disabled_component_copies_with_it_still_disabled()
    {
        var bike = new SceneObject("Bike");
        var counter = bike.AddComponent<Counter>();
        counter.Enabled = false;
        Engine.RunFrames(1);
        var copy = SceneObject.Instantiate(bike);
        Engine.RunFrames(1);
        var copied = copy.GetComponent<Counter>()!;
        Assert.False(copied.Enabled);
        copied.Enabled = true;
        Engine.RunFrames(1);
        // The counter is itself a copied field, so the copy starts from the original's count and
        // its own OnCreate adds one, whatever that count was.
        Assert.Equal(counter.creates + 1, copied.creates);
    }

    [Fact]
    public void A_clone_copies_the_hierarchy_remaps_inner_references_and_keeps_outer_ones()
    {
        var outside = new SceneObject("Track");
        var bike = new SceneObject("Bike") { Tag = "Player", Layer = "Rider" };
        bike.Transform.Position = new Vector3(1, 2, 3);
        var wheel = new SceneObject("Wheel", bike.Transform);
        wheel.Transform.LocalPosition = new Vector3(0, 0, 1);
        var frame = new SceneObject("Frame", bike.Transform);
        frame.SetActive(false);
        var rig = bike.AddComponent<Rig>();
        rig.wheel = wheel.Transform;
        rig.self = rig;
        rig.outside = outside;
        rig.parts.Add(wheel.Transform);
        // The list mixes a transform inside the hierarchy with one outside it, so remapping has to
        // be decided for each element.
        rig.parts.Add(outside.Transform);
        rig.settings.mass = 12f;
        rig.settings.marker = frame.Transform;
        rig.listener = () => { };

        // Instantiating a component copies its whole object and returns the matching component on
        // the copy.
        var copy = SceneObject.Instantiate(rig);

        var root = copy.SceneObject;
        Assert.Equal("Bike(Clone)", root.Name);
        Assert.Equal(["Wheel", "Frame"], root.Transform.Children.Select(c => c.Name));
        Assert.Equal(("Player", "Rider"), (root.Tag, root.Layer));
        Assert.Equal(new Vector3(1, 2, 3), root.Transform.Position);
        Assert.False(root.Transform.GetChild(1).SceneObject.ActiveSelf);
        var copyWheel = root.Transform.GetChild(0);
        Assert.NotSame(wheel.Transform, copyWheel);
        // References into the copied hierarchy, including the one to the component itself, must
        // point at the copy's counterparts. The track lies outside that hierarchy, so it stays
        // shared.
        Assert.Same(copyWheel, copy.wheel);
        Assert.Same(copy, copy.self);
        Assert.Same(outside, copy.outside);
        Assert.Equal([copyWheel, outside.Transform], copy.parts);
        Assert.NotSame(rig.parts, copy.parts);
        Assert.Equal(rig.gears, copy.gears);
        Assert.NotSame(rig.gears, copy.gears);
        Assert.NotSame(rig.settings, copy.settings);
        Assert.Equal(12f, copy.settings.mass);
        Assert.Same(root.Transform.GetChild(1), copy.settings.marker);
        // Delegates are not carried over, so a copy does not call the original's handler.
        Assert.Null(copy.listener);
        // The root already had its final name, "(Clone)" included, when OnCreate ran.
        Assert.Equal("Wheel/Bike(Clone)", copy.seenAtCreate);

        // Changing the copy leaves the original alone.
        copy.gears[0] = 9;
        copy.settings.mass = 3f;
        Assert.Equal(1, rig.gears[0]);
        Assert.Equal(12f, rig.settings.mass);
    }

    [Fact]
    public void A_template_gets_no_callbacks_and_each_copy_is_a_live_object()
    {
        var template = SceneObject.CreateTemplate("Cone");
        var counter = template.AddComponent<Counter>();
        // A live object would get its callback by now; the template must still show 0 after a
        // frame.
        Frames(1);
        Assert.Equal(0, counter.creates);
        Assert.Null(SceneObject.Find("Cone"));

        var a = SceneObject.Instantiate(template, new Vector3(5, 0, 0), Quaternion.Identity);
        var b = SceneObject.Instantiate(template);
        Assert.Equal(1, a.GetComponent<Counter>()!.creates);
        Assert.Equal(1, b.GetComponent<Counter>()!.creates);
        Assert.Equal(new Vector3(5, 0, 0), a.Transform.Position);
        // Two copies are found and the template's own counter is left out.
        Assert.Equal(2, SceneObject.FindAll<Counter>().Length);
        Assert.Equal("Cone(Clone)", b.Name);
        Assert.False(a.IsTemplate);
    }

    [Fact]
    public void Finding_sees_active_objects_only_in_hierarchy_order()
    {
        var first = new SceneObject("Racer") { Tag = "AI" };
        var hidden = new SceneObject("Racer") { Tag = "AI" };
        new SceneObject("Child", first.Transform).AddComponent<Counter>();
        hidden.AddComponent<Counter>();
        first.SetActive(false);
        Assert.Same(hidden, SceneObject.Find("Racer"));
        Assert.Same(hidden, SceneObject.FindWithTag("AI"));
        // The child's counter hangs under the inactive first racer, so it is hidden along with its
        // parent and only the counter on the second racer is left.
        Assert.Single(SceneObject.FindAll<Counter>());
        Assert.Equal(2, SceneObject.FindAll<Counter>(includeInactive: true).Length);
        first.SetActive(true);
        // Once active again, the first racer wins over the other of the same name because it comes
        // earlier in the hierarchy.
        Assert.Same(first, SceneObject.Find("Racer"));
        Assert.Same(first.Transform.GetChild(0).SceneObject, SceneObject.Find("Racer/Child"));
        Assert.Equal(2, SceneObject.FindAllWithTag("AI").Length);
    }
}
