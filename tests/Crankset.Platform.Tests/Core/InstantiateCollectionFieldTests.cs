/*
 * Checks that instantiating an object gives the copied component its own array and list, and that
 * a list entry pointing at a child of the source points at the matching child of the copy.
 */
namespace Crankset.Platform.Tests.Core;

public sealed class InstantiateCollectionFieldTests : EngineTest
{
    sealed class Holder : Component
    {
        public float[] values = [1f, 2f];
        public List<Transform> targets = new();
    }

    [Fact]
    public void Components_with_array_and_list_fields_are_copied_with_their_own_collections()
    {
        var o = new SceneObject("o");
        var child = new SceneObject("child", o.Transform);
        var h = o.AddComponent<Holder>();
        h.targets.Add(child.Transform);

        var copy = SceneObject.Instantiate(o).GetComponent<Holder>()!;

        Assert.NotSame(h.values, copy.values);
        Assert.Equal(h.values, copy.values);
        Assert.Same(copy.SceneObject.Transform.Find("child"), Assert.Single(copy.targets));
    }
}
