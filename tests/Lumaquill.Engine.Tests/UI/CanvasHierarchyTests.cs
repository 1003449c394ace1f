/*
 * Checks that a canvas finds the right parent and root canvas after the tree above it changes. The
 * first test builds one tree, reads the answers once, applies the named change and reads them
 * again, so an outdated answer would be caught. The second clones parts of the tree and checks
 * that the copies look upwards from their own place. Names are compared in the first test and
 * object identity in the second, because clones need telling apart from their sources.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;
using Lumaquill.Testing;

namespace Lumaquill.Engine.Tests.UI;

public class CanvasHierarchyTests
{
    // Outer (canvas) > Middle (plain) > Inner (canvas), and a second root canvas, Other. Every canvas's parent and
    // root are read before the change, so a parent kept from before it would show.
    [Theory]
    [InlineData("middle moved under the other canvas", "Other", "Other")]
    [InlineData("inner moved to the scene root", null, "Inner")]
    [InlineData("outer canvas disabled", null, "Inner")]
    [InlineData("outer canvas disabled while its object is inactive", null, "Inner")]
    [InlineData("outer canvas disabled and enabled again", "Outer", "Outer")]
    [InlineData("a canvas added on the middle", "Middle", "Outer")]
    [InlineData("outer canvas destroyed at once", null, "Inner")]
    [InlineData("outer canvas destroyed at the end of a frame", null, "Inner")]
    public void The_parent_canvas_follows_every_change_of_the_chain_above(string change, string? parent, string root)
    {
        using var host = new TestHost();
        host.LoadScene();
        var outer = Ui.Canvas("Outer", 100, 100, new Vector3(0, 1, 1));
        var other = Ui.Canvas("Other", 100, 100, new Vector3(1, 1, 1));
        var middle = Ui.Rect("Middle", outer.Transform, new Vector2(50, 50));
        var inner = Ui.Rect("Inner", middle, new Vector2(20, 20)).GameObject.AddComponent<Canvas>();
        foreach (var c in new[] { outer, other, inner }) _ = (c.ParentCanvas, c.RootCanvas, c.IsRootCanvas);
        // Confirms the starting point, without which a case expecting "Outer" could pass for the
        // wrong reason.
        Assert.Same(outer, inner.ParentCanvas);

        switch (change)
        {
            case "middle moved under the other canvas": middle.SetParent(other.Transform); break;
            case "inner moved to the scene root": inner.Transform.SetParent(null); break;
            case "outer canvas disabled": outer.Enabled = false; break;
            case "outer canvas disabled while its object is inactive":
                // The parent is read between the two changes, so whatever was worked out while the
                // object was inactive must also give way when the canvas is disabled.
                outer.GameObject.SetActive(false);
                _ = inner.ParentCanvas;
                outer.Enabled = false;
                break;
            case "outer canvas disabled and enabled again":
                outer.Enabled = false;
                // This read sees null, so enabling the canvas again has to replace that answer as
                // well.
                Assert.Null(inner.ParentCanvas);
                outer.Enabled = true;
                break;
            case "a canvas added on the middle": middle.GameObject.AddComponent<Canvas>(); break;
            case "outer canvas destroyed at once": EngineObject.DestroyImmediate(outer); break;
            case "outer canvas destroyed at the end of a frame":
                // Destroy takes effect during the step, whereas DestroyImmediate needs none. Both
                // remove just the Canvas component, so the objects and their nesting stay.
                EngineObject.Destroy(outer);
                host.Step();
                break;
        }

        Assert.Equal(parent, inner.ParentCanvas?.Name);
        // A canvas is a root exactly when no canvas lies above it, and its RootCanvas is then
        // itself, hence "Inner" in the rows without a parent.
        Assert.Equal(parent is null, inner.IsRootCanvas);
        Assert.Equal(root, inner.RootCanvas.Name);
    }

    [Fact]
    public void A_cloned_tree_finds_the_canvases_above_the_clone_not_those_above_the_original()
    {
        using var host = new TestHost();
        host.LoadScene();
        var outer = Ui.Canvas("Outer", 100, 100, new Vector3(0, 1, 1));
        var other = Ui.Canvas("Other", 100, 100, new Vector3(1, 1, 1));
        var middle = Ui.Rect("Middle", outer.Transform, new Vector2(50, 50));
        var inner = Ui.Rect("Inner", middle, new Vector2(20, 20)).GameObject.AddComponent<Canvas>();
        Assert.Same(outer, inner.ParentCanvas);

        var movedMiddle = GameObject.Instantiate(middle.GameObject, other.Transform);
        // Middle has a single child, so index 0 is the cloned Inner.
        var movedInner = movedMiddle.Transform.GetChild(0).GameObject.GetComponent<Canvas>()!;
        Assert.Same(other, movedInner.ParentCanvas);
        Assert.Same(other, movedInner.RootCanvas);

        // Cloned without a parent, so the copy of Outer is a root and the inner copy must find
        // that one, not the source it was made from.
        var wholeTree = GameObject.Instantiate(outer.GameObject);
        var cloneInner = wholeTree.Transform.GetChild(0).GetChild(0).GameObject.GetComponent<Canvas>()!;
        Assert.Same(wholeTree.GetComponent<Canvas>(), cloneInner.ParentCanvas);
        Assert.True(wholeTree.GetComponent<Canvas>()!.IsRootCanvas);
        Assert.Same(outer, inner.ParentCanvas);
    }
}
