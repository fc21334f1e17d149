/*
 * Checks that a transform's ChangeVersion moves on with each write to an ancestor and with a new
 * parent, and that the position read afterwards is right.
 */
namespace Crankset.Platform.Tests.Core;

public sealed class TransformVersionTests : EngineTest
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_grandchild_reads_changed_after_every_ancestor_write_even_while_already_dirty(bool readPoseBetween)
    {
        var root = new SceneObject("root").Transform;
        var mid = new SceneObject("mid").Transform;
        var leaf = new SceneObject("leaf").Transform;
        mid.SetParent(root, false);
        leaf.SetParent(mid, false);
        leaf.LocalPosition = new Vector3(0, 0, 1);

        // Turns 1 and 3 move mid and turn 2 moves root, so the leaf's x goes 1, 3, 5 while z stays
        // 1. With no rotation or scale set, world position is the plain sum of the local ones.
        for (int i = 1; i <= 3; i++)
        {
            // The leaf is left dirty (never read) or refreshed between writes; both must show the change.
            long seen = leaf.ChangeVersion;
            (i % 2 == 0 ? root : mid).LocalPosition = new Vector3(i, 0, 0);
            Assert.NotEqual(seen, leaf.ChangeVersion);
            if (readPoseBetween)
                Assert.Equal(new Vector3(i, 0, 1) + (i % 2 == 0 ? mid.LocalPosition : root.LocalPosition), leaf.Position);
        }
        Assert.Equal(root.LocalPosition + mid.LocalPosition + leaf.LocalPosition, leaf.Position);

        long before = leaf.ChangeVersion;
        var other = new SceneObject("other").Transform;
        other.Position = new Vector3(5, 5, 5);
        Assert.Equal(before, leaf.ChangeVersion); // writes elsewhere do not touch it
        // Passing false keeps the local (0, 0, 1), so the leaf lands at (5, 5, 6).
        leaf.SetParent(other, false);
        Assert.NotEqual(before, leaf.ChangeVersion);
        Assert.Equal(new Vector3(5, 5, 6), leaf.Position);
    }
}
