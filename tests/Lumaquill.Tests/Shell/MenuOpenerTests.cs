using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Input;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Scene;

namespace Lumaquill.Tests.Shell;

public class MenuOpenerTests
{
    private static void PressMenuKey(StartupKit kit)
    {
        var input = kit.Host.Runtime.Input;
        input.SetButton(ControlPaths.Key(SceneConfiguration.MenuKey), true);
        kit.Host.Step();
        input.SetButton(ControlPaths.Key(SceneConfiguration.MenuKey), false);
        kit.Host.Step();
    }

    private static int MenuToggles(StartupKit kit) =>
        kit.Sink.Of("AddBreadcrumb").Count(a => (string?)a[0] == "input" && (string?)a[1] == "menu_toggle");

    [Fact]
    public void Menu_key_hides_and_shows_the_menu_in_front_of_the_head()
    {
        using var kit = new StartupKit(new Dictionary<string, string> { ["CompletedTutorial"] = "true" }, consent: true);
        var scene = kit.LoadAndStart();
        var menu = scene.GameMenu.Root;
        Platform.Headset.SimulatedHeadset.Of().SetHeadPose(new Vector3(0f, 1.6f, 0f), MathUtil.Euler(-90f, 0f, 0f));
        kit.Host.Step();

        PressMenuKey(kit);
        Assert.False(menu.ActiveSelf);

        PressMenuKey(kit);
        Assert.True(menu.ActiveSelf);
        Assert.Equal(2, MenuToggles(kit));
        // Looking straight up still puts it along the world forward axis, facing away.
        Assert.True(Vector3.Dot(menu.Transform.Forward, Vector3.UnitZ) > 0.999f);
        Assert.True(MathF.Abs(menu.Transform.Position.Z - 1.25f) < 1e-3f);
        Assert.True(MathF.Abs(menu.Transform.Position.X) < 1e-3f);
    }

    [Fact]
    public void Menu_button_during_the_tutorial_only_records_the_breadcrumb()
    {
        using var kit = new StartupKit(consent: true);
        var scene = kit.LoadAndStart();
        Assert.True(scene.SceneController.IsTutorialInProgress);

        PressMenuKey(kit);

        Assert.True(scene.GameMenu.Root.ActiveSelf);
        Assert.Equal(1, MenuToggles(kit));
    }

    [Fact]
    public void Menu_button_during_the_tutorial_brings_back_a_hidden_menu_and_never_hides_it()
    {
        using var kit = new StartupKit();
        var scene = kit.LoadAndStart();
        Assert.True(scene.SceneController.IsTutorialInProgress);
        // Loading an image hides the menu, tutorial and all.
        scene.GameMenu.Root.SetActive(false);

        PressMenuKey(kit);
        Assert.True(scene.GameMenu.Root.ActiveSelf);
        Assert.True(scene.GameMenu.Tutorial.ActiveInHierarchy);

        PressMenuKey(kit);
        Assert.True(scene.GameMenu.Root.ActiveSelf);
    }

    [Fact]
    public void Controller_menu_button_toggles_too()
    {
        using var kit = new StartupKit(new Dictionary<string, string> { ["CompletedTutorial"] = "true" });
        var scene = kit.LoadAndStart();
        var left = Platform.Headset.SimulatedHeadset.Of().Left;

        left.Menu = true;
        kit.Host.Step();
        left.Menu = false;
        kit.Host.Step();

        Assert.False(scene.GameMenu.Root.ActiveSelf);
    }

    [Fact]
    public void A_stencil_that_finishes_loading_after_the_menu_was_asked_for_leaves_its_controls_menu_closed()
    {
        using var kit = new StartupKit(new Dictionary<string, string> { ["CompletedTutorial"] = "true" }, consent: true);
        var scene = kit.LoadAndStart();
        string image = Path.Combine(kit.Host.Runtime.Paths.PersistentDataPath, "late.png");
        using (var bitmap = new SkiaSharp.SKBitmap(64, 32))
        {
            bitmap.Erase(new SkiaSharp.SKColor(200, 40, 200));
            using var png = bitmap.Encode(SkiaSharp.SKEncodedImageFormat.Png, 100);
            File.WriteAllBytes(image, png.ToArray());
        }
        var opening = Lumaquill.Stencils.DeveloperImageOpener.OpenAsync(image);
        // The stencil stands (the menu went with the load) while its pins are still being made: the user asks for the menu.
        kit.Host.StepUntil(() => GameObject.FindObjectsOfType<Lumaquill.Stencils.StencilController>().Any(s => !s.IsInitialized)
            && !scene.GameMenu.Root.ActiveSelf, because: "the stencil standing while it initializes");
        PressMenuKey(kit);
        var stencil = kit.Host.Await(opening)!;
        kit.Host.StepFrames(3);

        Assert.True(scene.GameMenu.Root.ActiveSelf);
        Assert.False(stencil._isSelected);
        Assert.False(stencil._detailedControlsMenuController!.GameObject.ActiveInHierarchy);
    }
}
