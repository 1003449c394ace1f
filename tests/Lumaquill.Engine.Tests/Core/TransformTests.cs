using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Testing;

namespace Lumaquill.Engine.Tests.Core;

public class TransformTests
{
    // The world matrix derived from scratch, link by link, as it must read after any change.
    private static Matrix4 Expected(Transform t)
    {
        var local = Matrix4.TRS(t.LocalPosition, t.LocalRotation, t.LocalScale);
        return t.Parent is null ? local : Expected(t.Parent) * local;
    }

    private static Quaternion ExpectedRotation(Transform t) =>
        t.Parent is null ? t.LocalRotation : Quaternion.Normalize(ExpectedRotation(t.Parent) * t.LocalRotation);

    private static void AssertFollows(Transform t)
    {
        Assert.Equal(ExpectedRotation(t), t.Rotation);
        var expected = Expected(t);
        Assert.Equal(expected, t.LocalToWorldMatrix);
        Assert.Equal(expected.Inverse, t.WorldToLocalMatrix);
        Assert.Equal(t.Parent is null ? t.LocalPosition : Expected(t.Parent).MultiplyPoint3x4(t.LocalPosition), t.Position);
    }

    [Theory]
    [InlineData("root position")]
    [InlineData("middle rotation")]
    [InlineData("middle scale")]
    [InlineData("leaf local pose")]
    [InlineData("reparent keeping the world pose")]
    [InlineData("reparent keeping the local pose")]
    [InlineData("unparent")]
    public void World_matrices_read_before_a_change_follow_it_down_the_chain(string change)
    {
        using var host = new TestHost();
        host.LoadScene();
        var root = new GameObject("Root").Transform;
        var middle = new GameObject("Middle").Transform;
        var leaf = new GameObject("Leaf").Transform;
        var other = new GameObject("Other").Transform;
        middle.SetParent(root);
        leaf.SetParent(middle);
        root.Position = new Vector3(1f, 2f, 3f);
        middle.LocalRotation = MathUtil.AngleAxis(30f, Vector3.UnitY);
        leaf.LocalPosition = new Vector3(0f, 0.5f, 0.25f);
        other.Position = new Vector3(-2f, 0f, 1f);
        other.LocalScale = new Vector3(2f);
        // Read every level first, so that what each holds must give way.
        AssertFollows(leaf);
        AssertFollows(middle);
        AssertFollows(root);

        switch (change)
        {
            case "root position": root.Position += new Vector3(0.5f, 0f, 0f); break;
            case "middle rotation": middle.Rotate(new Vector3(0f, 0f, 45f)); break;
            case "middle scale": middle.LocalScale = new Vector3(1f, 3f, 1f); break;
            case "leaf local pose": leaf.SetLocalPositionAndRotation(new Vector3(1f, 0f, 0f), MathUtil.AngleAxis(10f, Vector3.UnitX)); break;
            case "reparent keeping the world pose": middle.SetParent(other, worldPositionStays: true); break;
            case "reparent keeping the local pose": middle.SetParent(other, worldPositionStays: false); break;
            case "unparent": middle.SetParent(null, worldPositionStays: false); break;
        }

        AssertFollows(leaf);
        AssertFollows(middle);
    }

    [Fact]
    public void A_world_rotation_read_alone_follows_a_turn_of_the_root()
    {
        // Only rotations are read, so no matrix is kept anywhere: the turn must still reach the rotation kept below.
        using var host = new TestHost();
        host.LoadScene();
        var root = new GameObject("Root").Transform;
        var leaf = new GameObject("Leaf").Transform;
        leaf.SetParent(root, worldPositionStays: false);
        leaf.LocalRotation = MathUtil.AngleAxis(20f, Vector3.UnitX);
        Assert.Equal(leaf.LocalRotation, leaf.Rotation);

        root.LocalRotation = MathUtil.AngleAxis(90f, Vector3.UnitY);

        Assert.Equal(ExpectedRotation(leaf), leaf.Rotation);
    }

    [Fact]
    public void A_clone_of_a_read_tree_follows_its_own_parent_and_the_original_keeps_its_own()
    {
        using var host = new TestHost();
        host.LoadScene();
        var root = new GameObject("Root");
        var leaf = new GameObject("Leaf");
        leaf.Transform.SetParent(root.Transform);
        root.Transform.Position = new Vector3(1f, 0f, 0f);
        leaf.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        AssertFollows(leaf.Transform);

        var holder = new GameObject("Holder").Transform;
        holder.Position = new Vector3(0f, 0f, 5f);
        var clone = GameObject.Instantiate(root, holder);
        var cloneLeaf = clone.Transform.Find("Leaf")!;
        AssertFollows(cloneLeaf);
        holder.Rotate(new Vector3(0f, 90f, 0f));
        AssertFollows(cloneLeaf);
        AssertFollows(leaf.Transform);
        Assert.NotEqual(leaf.Transform.Position, cloneLeaf.Position);
    }
}
