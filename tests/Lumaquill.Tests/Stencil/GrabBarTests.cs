/*
 * Drives the menu's grab bar with a simulated right controller, then checks its colours with and
 * without a theme. The first test goes frame by frame: aim for the hover, pull the trigger for the
 * grab, turn the ray for the drag, release for the reset. Each input is set before a step, and the
 * checks read what that frame made of it. The second test swaps the static theme instance around a
 * bare bar.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Interaction;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.UI;
using Lumaquill.Platform.Headset;
using Lumaquill.Platform.Theming;
using Lumaquill.Scene;
using Lumaquill.Stencils;
using Lumaquill.Testing;

namespace Lumaquill.Tests.Stencils;

public sealed class GrabBarTests
{
    [Fact]
    public void A_press_on_the_bar_grabs_the_menu_with_that_controller_until_the_release()
    {
        using var rig = new StencilRig();
        var stencil = rig.Place("bar", new Vector3(0.6f, 1.5f, 1.2f), Quaternion.Identity);
        var menu = stencil._detailedControlsMenuController!.GameObject;
        var bar = menu.GetComponentInChildren<GrabBar>()!;
        var grab = bar.GrabInteractable!;
        rig.Host.StepFrames(3);
        var right = SimulatedHeadset.Of(rig.Host.Runtime).Right;
        var eye = new Vector3(0f, 1.5f, 0f);
        var corners = bar.GetComponent<RectTransform>()!.GetWorldCorners();
        // The mean of the four world corners is the middle of the bar's rectangle, wherever its
        // pivot lies.
        var at = (corners[0] + corners[1] + corners[2] + corners[3]) / 4f;
        right.Pose = new Pose(eye, MathUtil.LookRotation(at - eye));
        rig.Host.Step();
        Assert.Equal(bar.hoverSize, bar.targetSize);

        right.Trigger = true;
        rig.Host.Step();
        Assert.True(grab.isSelected);
        Assert.Same(rig.Scene.RightInteractor, bar.pointerInteractor);
        Assert.Equal(bar.selectedColor, bar.targetColor);

        // The menu rides the ray; the release lets go.
        var before = menu.Transform.Position;
        // The hand stays where it is and only turns, towards a point 0.3 to the left of the bar's
        // centre, so the menu has to follow the ray's direction.
        right.Pose = new Pose(eye, MathUtil.LookRotation(at + new Vector3(-0.3f, 0f, 0f) - eye));
        rig.Host.Step();
        Assert.True(Vector3.Distance(before, menu.Transform.Position) > 0.2f);
        right.Trigger = false;
        rig.Host.Step();
        Assert.False(grab.isSelected);
        Assert.Null(bar.pointerInteractor);
        Assert.False(rig.Scene.RightInteractor.isPerformingManualInteraction);
        Assert.Equal(bar.normalSize, bar.targetSize);
    }

    [Fact]
    public void Without_a_theme_the_bar_logs_and_keeps_its_colours()
    {
        using var host = new TestHost();
        host.LoadScene();
        Theme.Instance = null;
        var go = GameObject.CreateUI("bar");
        var bar = go.AddComponent<GrabBar>();
        bar.normalColorName = "a";
        bar.highlightedColorName = "b";
        bar.selectedColorName = "c";
        // Read before the step, so the later comparison shows that the missing theme left the
        // colour alone.
        var normal = bar.normalColor;
        host.Step();
        Assert.True(host.Logged(LogType.Error, "Theme.Instance is null!"));
        Assert.Equal(normal, bar.normalColor);

        Theme.Instance = new Theme(SceneConfiguration.DefaultTheme());
        bar.normalColorName = SceneConfiguration.GripNormalColourName;
        bar.highlightedColorName = SceneConfiguration.GripHighlightedColourName;
        bar.selectedColorName = SceneConfiguration.GripSelectedColourName;
        // No further step follows, so the colour compared below comes from this call.
        bar.ApplyColors();
        Assert.Equal(SceneConfiguration.DefaultTheme().GetColor(SceneConfiguration.GripNormalColourName), bar.normalColor);
    }
}
