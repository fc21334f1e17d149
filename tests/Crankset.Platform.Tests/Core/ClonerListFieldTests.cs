/*
 * Clones a template whose component has a value list, a list of transforms and a serializable
 * record, and checks that the copy shares none of them with the template.
 */
namespace Crankset.Platform.Tests.Core;

public sealed class ClonerListFieldTests : EngineTest
{
    [Serializable]
    public sealed class Record
    {
        public string name = "";
    }

    public sealed class WithLists : Component
    {
        public List<int> numbers = new() { 1, 2 };
        public List<Transform> nodes = new();
        public Record record = new();
    }

    [Fact]
    public void A_component_with_list_and_record_fields_clones_into_its_own_copies()
    {
        var template = SceneObject.CreateTemplate("T");
        var c = template.AddComponent<WithLists>();
        // The list points at the template's own transform, so in the copy that entry must become
        // the copy's transform.
        c.nodes.Add(template.Transform);
        c.record.name = "a";
        var copy = SceneObject.Instantiate(template).GetComponent<WithLists>()!;
        Assert.NotSame(c.numbers, copy.numbers);
        Assert.Equal(new[] { 1, 2 }, copy.numbers);
        Assert.Same(copy.Transform, copy.nodes[0]);
        // Writing to the copy and reading the template shows that the record was duplicated, not
        // shared.
        copy.record.name = "b";
        Assert.Equal("a", c.record.name);
    }
}
