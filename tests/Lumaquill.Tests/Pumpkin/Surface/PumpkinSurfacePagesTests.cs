using Lumaquill.Engine.Core;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Markers;
using Lumaquill.Platform.Anchors;
using Lumaquill.Pumpkin;
using Lumaquill.Stencils;
using Lumaquill.Tests.Markers;
using static Lumaquill.Stencils.DetailedControlsMenuController;

namespace Lumaquill.Tests.Pumpkin;

public sealed class PumpkinSurfacePagesTests
{
    private static DetailedControlsMenuController Menu(PickerRig rig) => rig.Stencil.GetComponentInParent<StencilController>() is { } s
        ? GameObject.FindObjectsOfType<DetailedControlsMenuController>().Single(m => ReferenceEquals(m.StencilController, s))
        : throw new InvalidOperationException();

    /// <summary>The workspace with an artwork on it, its menu on the Adjust tab.</summary>
    private static (DetailedControlsMenuController Menu, PumpkinSurfaceSelector Pages) WithArtwork(PickerRig rig)
    {
        var texture = new Texture2D(64, 32);
        rig.Stencil.SetPumpkinArtwork("art", "Art", "", texture);
        var menu = Menu(rig);
        rig.Stencil.Select();
        rig.Stencil.ShowPumpkinAdjustControls();
        rig.Host.StepFrames(2);
        return (menu, menu.PumpkinSelector!);
    }

    private static Label Label(DetailedControlsMenuController menu, string path) => menu.FindPumpkinPath(path)!.GameObject.GetComponent<Label>()!;

    [Fact]
    public void A_workspace_is_covered_by_the_select_prompt_until_it_has_an_artwork()
    {
        using var rig = new PickerRig();
        var menu = Menu(rig);
        var pages = menu.PumpkinSelector!;

        Assert.True(pages.Overlay!.GameObject.ActiveSelf);
        Assert.Equal(pages.AdjustTab.ChildCount - 1, pages.Overlay.SiblingIndex);
        Assert.False(pages.HeaderInput!.Interactable || pages.HeaderInput.BlocksRaycasts);
        Assert.NotEmpty(pages.ContentInputs);
        Assert.All(pages.ContentInputs, g => Assert.False(g.Interactable || g.BlocksRaycasts || g.Alpha == 1f));
        Assert.False(pages.AdjustPanel!.GameObject.ActiveSelf);
        Assert.True(pages.SelectStencil!.Interactable);

        WithArtwork(rig);

        Assert.False(pages.Overlay.GameObject.ActiveSelf);
        Assert.All(pages.ContentInputs.Append(pages.HeaderInput), g => Assert.True(g.Interactable && g.BlocksRaycasts && g.Alpha == 1f));
        Assert.True(pages.AdjustPanel.GameObject.ActiveSelf);
        Assert.Equal(AdjustTitle, pages.Title!.Text);
        Assert.Equal(ArtworkExplanation, pages.Explanation!.Text);
    }

    [Fact]
    public void Switching_the_target_replaces_the_tutorial_texts_and_switching_back_restores_them_exactly()
    {
        using var rig = new PickerRig();
        var (menu, pages) = WithArtwork(rig);
        var position = Label(menu, PumpkinPathAliases[PositionDescriptionsPath] + "/Hint");
        var rotation = Label(menu, RotationDescriptionPath);
        var xSlider = menu.FindPumpkinPath(XSliderPath)!.GameObject;

        // The artwork is the target after a pick.
        Assert.Equal(PositionArtworkText, position.Text);
        Assert.Equal(RotationArtworkText, rotation.Text);
        Assert.False(xSlider.ActiveSelf);
        Assert.Equal(ChosenColour, pages.StencilChoice!.TargetGraphic!.Color);

        pages.ModelChoice!.Press();

        Assert.True(rig.Stencil._adjustPumpkinModel);
        Assert.Equal("Move the stencil with the thumbsticks.", position.Text);
        Assert.Equal("Turn the stencil with the rotation ring.", rotation.Text);
        Assert.True(xSlider.ActiveSelf);
        Assert.True(menu.FindPumpkinPath(YSliderPath)!.GameObject.ActiveSelf);
        Assert.Equal(ModelExplanation, pages.Explanation!.Text);
        Assert.Equal(ChosenColour, pages.ModelChoice.TargetGraphic!.Color);
        Assert.Equal(OtherColour, pages.StencilChoice.TargetGraphic!.Color);

        pages.StencilChoice.Press();
        Assert.Equal(PositionArtworkText, position.Text);
        Assert.False(xSlider.ActiveSelf);
    }

    [Fact]
    public void A_pumpkin_hides_shape_and_pins_and_the_other_placement_methods_until_the_stencil_is_flat_again()
    {
        using var rig = new PickerRig();
        var (menu, _) = WithArtwork(rig);
        var shape = menu.FindPumpkinPath(ShapeTogglePath)!.GameObject;
        var pins = menu.FindPumpkinPath(PinsTogglePath)!.GameObject;
        var tag = menu.MarkerMethodToggle!;
        var methods = Enumerable.Range(0, tag.Transform.Parent!.ChildCount).Select(i => tag.Transform.Parent.GetChild(i).GameObject)
            .Where(g => g.GetComponent<Toggle>() is not null && !ReferenceEquals(g, tag.GameObject)).ToList();

        Assert.False(shape.ActiveSelf);
        Assert.False(pins.ActiveSelf);
        Assert.All(methods, m => Assert.False(m.ActiveSelf));
        Assert.True(tag.IsOn);

        rig.Stencil.RestorePumpkinSurface(null);
        rig.Host.StepFrames(2);

        Assert.True(shape.ActiveSelf);
        Assert.True(pins.ActiveSelf);
        Assert.All(methods, m => Assert.True(m.ActiveSelf));
        Assert.False(menu.PumpkinSelector!.AdjustPanel!.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_shape_page_cannot_stay_open_on_a_pumpkin_and_the_scale_page_opens()
    {
        using var rig = new PickerRig();
        var (menu, pages) = WithArtwork(rig);
        var shape = menu.FindPumpkinPath(ShapeTogglePath)!.GameObject.GetComponent<Toggle>()!;
        var scale = menu.FindPumpkinPath(ScaleTogglePath)!.GameObject.GetComponent<Toggle>()!;
        menu.FindPumpkinPath(PositionTogglePath)!.GameObject.GetComponent<Toggle>()!.IsOn = true;

        shape.SetIsOnWithoutNotify(true);
        pages.Refresh();

        Assert.False(shape.IsOn);
        Assert.True(scale.IsOn);
        Assert.Equal(ControlsPageType.SCALE, rig.Stencil._activeControlsPage);
    }

    [Fact]
    public void On_the_rotation_page_the_ring_follows_every_step_of_an_artwork_drag()
    {
        using var rig = new PickerRig();
        var (menu, _) = WithArtwork(rig);
        menu.ShowPumpkinAdjustPage(ControlsPageType.ROTATION);
        rig.Host.StepFrames(2);
        var ring = rig.Stencil._rotationAxisDisplay!.Transform;
        Assert.True(ring.GameObject.ActiveInHierarchy);

        for (int step = 0; step < 3; step++)
        {
            var before = ring.Position;
            rig.Stencil._pumpkinSurface!.MoveImage(new System.Numerics.Vector2(0.01f, 0f), commit: false);
            Assert.True(System.Numerics.Vector3.Distance(before, ring.Position) > 0.005f, $"step {step} left the ring behind");
        }
    }

    private static MarkerPlacementTransaction<MarkerRuntimeSnapshot, OVRSpatialAnchor> OpenNotBusy()
    {
        var backend = new FakeCommitBackend<MarkerRuntimeSnapshot, OVRSpatialAnchor>(s => s?.Clone(), () => null!);
        var transaction = new MarkerPlacementTransaction<MarkerRuntimeSnapshot, OVRSpatialAnchor>(backend, null, null);
        transaction.Freeze(new MarkerRuntimeSnapshot());
        return transaction;
    }

    [Theory]
    [InlineData("load", false, false)]
    [InlineData("open placement", false, true)]
    [InlineData("saving placement", false, false)]
    [InlineData("nothing", true, true)]
    public void What_a_running_load_or_an_open_placement_disables(string state, bool choicesOn, bool chooseOn)
    {
        using var rig = new PickerRig();
        var (_, pages) = WithArtwork(rig);
        var flow = rig.Stencil._markerFlow!;
        switch (state)
        {
            case "load": rig.Stencil._pumpkinSurface!.loading = new CancellationTokenSource(); break;
            case "open placement": flow.transaction = OpenNotBusy(); break;
            case "saving placement": flow.transaction = OpenPlacements.Busy(out _, out _); break;
        }

        pages.Refresh();

        Assert.All(new[] { pages.StencilChoice, pages.ModelChoice, pages.AdjustVisibility, pages.DrawVisibility },
            b => Assert.Equal(choicesOn, b!.Interactable));
        Assert.Equal(chooseOn, pages.ChooseStencil!.Interactable);
        Assert.Equal(chooseOn, pages.SelectStencil!.Interactable);
        rig.Stencil._pumpkinSurface!.loading = null;
        flow.transaction = null;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Until_a_tag_places_it_the_panel_says_the_model_is_not_on_the_pumpkin_and_offers_the_scan_when_it_has_a_tag(bool tagged)
    {
        using var rig = new Lumaquill.Tests.Stencils.StencilRig();
        var saved = PumpkinStencilSurfaceTests.InstallModel(rig, tagged);
        Assert.True(rig.Host.Await(rig.Controller.OpenPumpkinModelAsync(saved), 6000));
        var stencil = GameObject.FindObjectsOfType<StencilController>().Single(s => s.NeedsPumpkinArtwork);
        stencil.SetPumpkinArtwork("art", "Art", "", new Texture2D(64, 32));
        stencil.Select();
        stencil.ShowPumpkinAdjustControls();
        rig.Host.StepFrames(2);
        var pages = GameObject.FindObjectsOfType<DetailedControlsMenuController>().Single(m => ReferenceEquals(m.StencilController, stencil)).PumpkinSelector!;

        Assert.Equal(tagged ? NotPlacedText : NoScanTagText, pages.TagNote!.Text);
        Assert.Equal(tagged, pages.ScanTag!.GameObject.ActiveSelf);

        // Placed by its tag, the model is on the pumpkin: nothing more to say.
        stencil.MarkerBinding = new SavedMarkerBinding { markerId = 3 };
        pages.Refresh();
        Assert.Equal(string.Empty, pages.TagNote.Text);
        Assert.False(pages.ScanTag.GameObject.ActiveSelf);
    }

    [Fact]
    public void Hide_pumpkin_hides_the_pumpkins_colours_and_both_buttons_then_offer_to_show_it()
    {
        using var rig = new PickerRig();
        var (_, pages) = WithArtwork(rig);
        Assert.True(rig.Stencil.PumpkinSurfaceSelection!.showPumpkin);

        pages.AdjustVisibility!.Press();

        Assert.False(rig.Stencil.PumpkinSurfaceSelection!.showPumpkin);
        Assert.All(new[] { pages.AdjustVisibility, pages.DrawVisibility },
            b => Assert.Equal(ShowPumpkinLabel, b!.GetComponentInChildren<Label>(includeInactive: true)!.Text));
        pages.AdjustVisibility.Press();
        Assert.True(rig.Stencil.PumpkinSurfaceSelection!.showPumpkin);
        Assert.Equal(HidePumpkinLabel, pages.AdjustVisibility.GetComponentInChildren<Label>(includeInactive: true)!.Text);
    }

    [Fact]
    public void A_new_artwork_name_keeps_the_labels_outer_tags()
    {
        using var rig = new PickerRig();
        var menu = Menu(rig);
        menu._stencilName!.Text = "<b><color=#ffcc00>Old</color></b>";

        menu.RenamePumpkinArtwork("Black cat");

        Assert.Equal("<b><color=#ffcc00>Black cat</color></b>", menu._stencilName.Text);
    }

    // Paths the pumpkin pages name that this menu knowingly lacks: its buttons are code-built and its Position page
    // has neither depth calibration nor step-by-step tutorial.
    private static readonly string[] AbsentHere =
    [
        ContentPath, DepthCalibrationPath, HowToTestPath, StepsNextPath, WarningPath, PositionStepPath, HeaderNextLabelPath,
    ];

    [Fact]
    public void Every_path_the_pumpkin_pages_and_the_picker_name_is_in_the_scene_or_knowingly_absent()
    {
        using var rig = new PickerRig();
        var menu = Menu(rig);
        foreach (var path in PumpkinPaths.Except(AbsentHere)) Assert.True(menu.FindPumpkinPath(path) is not null, path);
        foreach (var path in AbsentHere) Assert.True(menu.FindPumpkinPath(path) is null, path);

        var game = rig.Menu.Transform;
        foreach (var path in new[] { PumpkinArtworkPicker.LibraryViewPath, PumpkinArtworkPicker.GalleryViewPath, PumpkinArtworkPicker.GrabBarName,
                     PumpkinArtworkPicker.FullMenuColliderName, PumpkinArtworkPicker.PanelMainName })
            Assert.True(game.Find(path) is not null, path);
        var library = game.Find(PumpkinArtworkPicker.LibraryViewPath)!;
        foreach (var path in new[] { PumpkinArtworkPicker.TemplateTogglePath, "Header", "SubHeader", "SubHeader/Menu Items", "SubHeader/Space Holder",
                     "Content/LibraryGallery/ScrollView/Local Perms Button Parent/Local Perms Button" })
            Assert.True(library.Find(path) is not null, path);
        Assert.NotNull(game.Find(PumpkinArtworkPicker.GalleryViewPath)!.Find("SubHeader/Menu Items"));
    }
}
