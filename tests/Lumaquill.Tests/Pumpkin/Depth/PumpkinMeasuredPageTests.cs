using System.Numerics;
using Lumaquill.Configuration;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Pumpkin;
using Lumaquill.Stencils;
using Lumaquill.Tests.Stencils;
using static Lumaquill.Stencils.DetailedControlsMenuController;

namespace Lumaquill.Tests.Pumpkin;

public sealed class PumpkinMeasuredPageTests
{
    private static Toggle Named(DetailedControlsMenuController menu, string name) =>
        menu.GetComponentsInChildren<Toggle>(includeInactive: true).First(t => t.GameObject.Name == name);

    private static Button Button(Transform under, string name) =>
        under.GetComponentsInChildren<Button>(includeInactive: true).First(b => b.GameObject.Name == name);

    [Fact]
    public void The_pumpkin_method_is_a_copy_of_the_free_method_beside_it_that_leaves_the_free_page_alone()
    {
        using var rig = new MeasuredPatchRig();
        var menu = rig.Menu;
        var free = Named(menu, "Free");
        var pumpkin = menu.PumpkinMethodToggle!;
        var freePage = free.Transform.Parent!.Parent!.Find("Free Page")!.GameObject;

        Assert.Equal(PumpkinToggleName, pumpkin.GameObject.Name);
        Assert.Same(free.Transform.Parent, pumpkin.Transform.Parent);
        Assert.Equal(free.Transform.SiblingIndex + 1, pumpkin.Transform.SiblingIndex);
        Assert.All(pumpkin.GetComponentsInChildren<Label>(includeInactive: true), l => Assert.Equal("Pumpkin", l.Text));
        Assert.False(pumpkin.IsOn);
        Assert.Null(menu.GetComponentsInChildren<Transform>(includeInactive: true).FirstOrDefault(t => t.GameObject.Name == PumpkinStagingName));
        // Tag and pumpkin take 120 of every 140 the other methods take.
        var tag = (RectTransform)menu.MarkerMethodToggle!.Transform;
        var method = (RectTransform)free.Transform;
        Assert.Equal(120f / 140f, (tag.AnchorMax.X - tag.AnchorMin.X) / (method.AnchorMax.X - method.AnchorMin.X), 4);
        Assert.False(menu.PumpkinSetupPanel!.GameObject.ActiveSelf);
        Assert.Same(menu.MarkerSetupSurface, menu.PumpkinSetupPanel.Parent);
        Assert.False(menu.PumpkinLegacyPanel!.GameObject.ActiveSelf);
        Assert.Same(menu.PumpkinSetupPanel, menu.PumpkinLegacyPanel.Parent);
        Assert.False(menu.PumpkinToolbar!.GameObject.ActiveSelf);
        Assert.True(freePage.ActiveSelf);

        pumpkin.IsOn = true;
        rig.Host.Step();

        Assert.True(rig.Session.IsActive);
        Assert.False(free.IsOn);
        Assert.False(freePage.ActiveSelf);
        Assert.True(menu.PumpkinSetupPanel.GameObject.ActiveSelf);
        Assert.Equal(rig.Session.Statistics + "\n" + PumpkinSession.BegunText, menu.PumpkinSetupStatus!.Text);
        Assert.Equal("Grid 0.8mm", menu.PumpkinGridButton!.GetComponentInChildren<Label>(includeInactive: true)!.Text);
        Assert.True(menu.PumpkinCaptureButton!.Interactable);
        Assert.False(menu.PumpkinResumeButton!.Interactable);
        Assert.Equal(menu.PumpkinSetupPanel.Parent!.ChildCount - 1, menu.PumpkinSetupPanel.SiblingIndex);

        Named(menu, "Adjust").IsOn = true;
        rig.Host.Step();
        Assert.False(menu.PumpkinSetupPanel.GameObject.ActiveSelf);
        Assert.True(menu.PumpkinToolbar.GameObject.ActiveSelf);
        Assert.Equal(PumpkinSession.BegunText, menu.PumpkinToolbarStatus!.Text);

        Button(menu.PumpkinToolbar, "Pumpkin moved").OnClick.Invoke();
        Assert.Equal(PumpkinSession.PausedText, menu.PumpkinToolbarStatus.Text);
        Button(menu.PumpkinToolbar, "Pumpkin setup").OnClick.Invoke();
        rig.Host.Step();
        Assert.True(menu.MarkerPlacementPageSelected);
        Assert.True(menu.PumpkinSetupPanel.GameObject.ActiveSelf);
        Assert.False(menu.PumpkinToolbar.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_toolbar_stands_below_the_menu_clear_of_the_draw_pages_controls()
    {
        using var rig = new MeasuredPatchRig();
        var menu = rig.Menu;
        menu.PumpkinMethodToggle!.IsOn = true;
        rig.Host.Step();
        Named(menu, "Draw").IsOn = true;
        rig.Host.Step();
        Assert.True(menu.PumpkinToolbar!.GameObject.ActiveInHierarchy);

        // Heights in the menu canvas's own frame: the toolbar's top is below its lowest control.
        var root = menu.MarkerPlaceFrame!.Canvas!.RectTransform!;
        float Y(Vector3 world) => root.InverseTransformPoint(world).Y;
        float toolbarTop = menu.PumpkinToolbar.GetWorldCorners().Max(Y);
        var controls = menu.GetComponentsInChildren<Selectable>().Where(c => c.GameObject.ActiveInHierarchy && !c.Transform.IsChildOf(menu.PumpkinToolbar)).ToList();
        Assert.NotEmpty(controls);
        foreach (var control in controls)
            Assert.True(((RectTransform)control.Transform).GetWorldCorners().Min(Y) > toolbarTop, $"{control.GameObject.Name} lies under the toolbar");
    }

    [Fact]
    public void A_failed_begin_leaves_the_previous_method_chosen()
    {
        using var rig = new MeasuredPatchRig();
        var controller = Named(rig.Menu, "Controller");
        controller.IsOn = true;
        rig.Host.Step();
        var page = rig.Stencil._activeControlsPage;
        Shader.Register(new Shader(PumpkinSession.ShaderName, [], isSupported: false));

        rig.Menu.PumpkinMethodToggle!.IsOn = true;
        rig.Host.Step();

        Assert.False(rig.Session.IsActive);
        Assert.False(rig.Menu.PumpkinMethodToggle.IsOn);
        Assert.True(controller.IsOn);
        Assert.True(controller.Transform.Parent!.Parent!.Find("Controller Page")!.GameObject.ActiveSelf);
        Assert.Equal(page, rig.Stencil._activeControlsPage);
        Assert.Equal(PumpkinSession.NoShaderText, rig.Session.Status);
        Assert.False(rig.Menu.PumpkinSetupPanel!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Home_while_the_mode_is_on_exits_it_before_the_menus_own_home_runs()
    {
        using var rig = new MeasuredPatchRig();
        var session = rig.Session;
        var scene = rig.Stencils.Scene;
        var gameMenu = scene.GameMenu.Root;
        // Away from home, so that going home has something to do.
        scene.GameMenu.Navigation.SwitchToTab(Lumaquill.Scene.SceneConfiguration.LibraryTabId);
        gameMenu.SetActive(false);
        bool? homeShownAtExit = null;
        session.Changed += () => { if (!session.IsActive) homeShownAtExit ??= gameMenu.ActiveSelf; };
        var pose = rig.Root.Position;
        rig.Begin();
        rig.Root.Position += new Vector3(0.3f, 0f, 0f);
        var home = Button(rig.Menu.Transform, "Home");

        home.OnClick.Invoke();
        rig.Host.StepUntil(() => gameMenu.ActiveSelf, maxFrames: 2000);

        Assert.False(homeShownAtExit);
        Assert.Equal(PumpkinSession.RestoredText, session.Status);
        Assert.True(Vector3.Distance(pose, rig.Root.Position) < 1e-5f);
        Assert.False(rig.Stencil._isSelected);
        Assert.True(scene.GameMenu.HomeParent.ActiveSelf);
        Assert.False(scene.GameMenu.LibraryView.Transform.Parent!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Another_method_chosen_while_the_mode_is_on_exits_it_then_opens()
    {
        using var rig = new MeasuredPatchRig();
        rig.Begin();
        var controller = Named(rig.Menu, "Controller");

        controller.IsOn = true;
        rig.Host.StepUntil(() => !rig.Session.IsActive, maxFrames: 2000);
        rig.Host.Step();

        Assert.True(controller.IsOn);
        Assert.True(controller.Transform.Parent!.Parent!.Find("Controller Page")!.GameObject.ActiveSelf);
        Assert.False(Named(rig.Menu, "Free").IsOn);
        Assert.False(rig.Menu.PumpkinSetupPanel!.GameObject.ActiveSelf);
        Assert.True(rig.Stencil.StencilRenderer!.Enabled);
    }

    [Fact]
    public void A_menu_without_the_place_methods_keeps_the_stencil_without_the_mode()
    {
        using var rig = new MeasuredPatchRig(beforeInstall: stencil => Named(stencil._detailedControlsMenuController!, "Free").GameObject.Name = "Loose");

        Assert.Null(rig.Stencil._pumpkin);
        Assert.Null(rig.Stencil.GetComponent<PumpkinSession>());
        Assert.True(rig.Host.Logged(LogType.Warning, PumpkinPlaceMethodsRequiredText));
        Assert.Null(rig.Menu.PumpkinMethodToggle);
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("true", true)]
    public void The_setting_gives_every_new_stencil_the_mode_and_is_off_by_default(string? value, bool installed)
    {
        using var rig = new StencilRig(beforeScene: _ =>
        {
            if (value is not null) AppSettings.Current.Set(SettingKeys.PumpkinMeasuredPatch, value);
        });
        var target = rig.Host.Await(rig.Controller.InstantiateStencil(null, false))!;

        Assert.True(rig.Host.Await(rig.Controller.UpdateImage(target, "b", "B", "", new Texture2D(8, 6), null, Vector3.Zero, System.Numerics.Quaternion.Identity)));

        var stencil = target.GetComponentInChildren<StencilController>()!;
        Assert.Equal(installed, stencil._pumpkin is not null);
        Assert.Equal(installed, stencil._detailedControlsMenuController!.PumpkinMethodToggle is not null);
        Assert.Equal(installed ? 6 : 5, stencil._detailedControlsMenuController.MarkerMethodToggle!.Transform.Parent!.GetComponentsInChildren<Toggle>(includeInactive: true).Count);
    }
}
