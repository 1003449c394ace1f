using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Physics;
using Lumaquill.Engine.UI;
using Lumaquill.Library;
using Lumaquill.Pumpkin;
using Lumaquill.Stencils;
using Lumaquill.Testing;
using Lumaquill.Tests.Stencils;
using static Lumaquill.Pumpkin.PumpkinArtworkPicker;

namespace Lumaquill.Tests.Pumpkin;

/// <summary>A pumpkin workspace waiting for its artwork, with the picker of the game menu.</summary>
internal sealed class PickerRig : IDisposable
{
    public PickerRig()
    {
        Rig = new StencilRig();
        var saved = PumpkinStencilSurfaceTests.InstallModel(Rig);
        Assert.True(Rig.Host.Await(Rig.Controller.OpenPumpkinModelAsync(saved), 6000));
        Stencil = GameObject.FindObjectsOfType<StencilController>().Single(s => s.NeedsPumpkinArtwork);
    }

    public StencilRig Rig { get; }

    public StencilController Stencil { get; }

    public TestHost Host => Rig.Host;

    public GameObject Menu => Rig.Scene.GameMenu.Root;

    public PumpkinArtworkPicker? Picker => Menu.GetComponent<PumpkinArtworkPicker>();

    public PumpkinArtworkPicker Open()
    {
        Rig.Controller.BeginPumpkinArtworkSelection(Stencil);
        Host.Step();
        Assert.True(Picker!.IsOpen);
        return Picker;
    }

    public void Dispose() => Rig.Dispose();
}

public sealed class PumpkinArtworkPickerTests
{
    [Fact]
    public void Opening_shows_the_window_alone_on_the_samples_with_the_library_borrowed()
    {
        using var rig = new PickerRig();
        var picker = rig.Open();

        Assert.True(picker.window!.GameObject.ActiveInHierarchy);
        Assert.Equal(0, picker.window.SiblingIndex);
        Assert.Equal(Tab.Samples, picker.ActiveTab);
        Assert.Equal([true, false, false, false], picker.Tabs.Select(t => t.IsOn));
        Assert.Equal(TabLabels, picker.Tabs.Select(t => t.GameObject.Name));
        Assert.Equal("4 samples included with Lumaquill", picker.status!.Text);
        Assert.True(picker.library!.IsPickerSessionOpen);
        Assert.Equal(StencilLibrarySource.Samples, picker.library.PickerSource);
        Assert.Same(picker.content, picker.libraryView!.Parent);
        Assert.True(picker.libraryView.GameObject.ActiveSelf);
        Assert.False(picker.communityView!.GameObject.ActiveSelf);
        Assert.Same(picker.window, picker.menuGrabBar!.Parent);
        Assert.True(picker.menuGrabBar.GameObject.ActiveSelf);
        // Only the window and the (emptied) main panel remain of the menu.
        var shown = Enumerable.Range(0, rig.Menu.Transform.ChildCount).Select(i => rig.Menu.Transform.GetChild(i).GameObject)
            .Where(c => c.ActiveSelf).Select(c => c.Name).ToList();
        Assert.Equal([WindowName, PanelMainName, FullMenuColliderName], shown);
        var panelMain = rig.Menu.Transform.Find(PanelMainName)!;
        Assert.All(Enumerable.Range(0, panelMain.ChildCount), i => Assert.False(panelMain.GetChild(i).GameObject.ActiveSelf));
    }

    [Theory]
    [InlineData(Tab.Community, "Choose a community stencil for your pumpkin")]
    [InlineData(Tab.MyStencils, "Your saved and uploaded stencils")]
    [InlineData(Tab.Local, "Images stored on this headset")]
    public void A_tab_shows_its_source_and_status_and_reopening_lands_on_the_samples(Tab tab, string text)
    {
        using var rig = new PickerRig();
        var picker = rig.Open();

        // As the user does it: the tab's own toggle.
        picker.Tabs[(int)tab].IsOn = true;

        Assert.Equal(tab, picker.ActiveTab);
        Assert.Equal(text, picker.status!.Text);
        Assert.Equal(tab == Tab.Community, picker.communityView!.GameObject.ActiveSelf);
        Assert.Equal(tab != Tab.Community, picker.libraryView!.GameObject.ActiveSelf);
        if (tab != Tab.Community)
            Assert.Equal(tab == Tab.Local ? StencilLibrarySource.Local : StencilLibrarySource.MyStencils, picker.library!.PickerSource);
        int generation = picker.generation;

        rig.Rig.Controller.BeginPumpkinArtworkSelection(rig.Stencil);

        Assert.True(picker.IsOpen);
        Assert.True(picker.generation > generation);
        Assert.Equal(Tab.Samples, picker.ActiveTab);
        Assert.Equal([true, false, false, false], picker.Tabs.Select(t => t.IsOn));
    }

    // Adding zero folds −0 into 0: the same place, however it was computed.
    private static string V(Vector2 v) => $"{v.X + 0f:0.###},{v.Y + 0f:0.###}";

    /// <summary>Everything <c>Show</c> may touch in the game menu's tree.</summary>
    private static List<string> Snapshot(GameObject menu)
    {
        var lines = new List<string>();
        void Walk(Transform t, string path)
        {
            var go = t.GameObject;
            // The window stays in the menu once built (hidden); the order of everything else must come back.
            int sibling = t.Parent is null ? 0 : Enumerable.Range(0, t.Parent.ChildCount).Select(t.Parent.GetChild)
                .Where(c => c.GameObject.Name != WindowName).ToList().IndexOf(t);
            var line = $"{path} active={go.ActiveSelf} parent={t.Parent?.GameObject.Name} sibling={sibling}";
            // A grid's size and scroll follow its cards, which are content rather than the menu's make-up.
            bool grid = go.GetComponent<GridLayoutGroup>() is not null;
            if (t is RectTransform rt && !grid) line += $" min={V(rt.AnchorMin)} max={V(rt.AnchorMax)} pivot={V(rt.Pivot)} size={V(rt.SizeDelta)} pos={V(rt.AnchoredPosition)}";
            foreach (var g in go.GetComponents<Graphic>()) line += $" pad={g.RaycastPadding}";
            foreach (var c in go.GetComponents<BoxCollider>()) line += $" box={c.Center}/{c.Size}/{c.Enabled}";
            foreach (var e in go.GetComponents<LayoutElement>()) line += $" layout={e.Enabled}/{e.MinHeight}/{e.PreferredHeight}/{e.FlexibleHeight}";
            lines.Add(line);
            if (grid) return;
            for (int i = 0; i < t.ChildCount; i++)
                if (t.GetChild(i).GameObject.Name != WindowName) Walk(t.GetChild(i), path + "/" + t.GetChild(i).GameObject.Name);
        }
        Walk(menu.Transform, menu.Name);
        return lines;
    }

    [Fact]
    public void Closing_puts_the_game_menu_back_exactly_as_it_was()
    {
        using var rig = new PickerRig();
        // The library screen sets its own sign-in and permission rows the first time a session ends; one round first.
        rig.Rig.Controller.BeginPumpkinArtworkSelection(rig.Stencil);
        rig.Rig.Controller.CancelPumpkinArtworkSelection(false);
        rig.Host.StepFrames(2);
        var before = Snapshot(rig.Menu);

        var picker = rig.Open();
        picker.Tabs[(int)Tab.Community].IsOn = true;
        Assert.NotEqual(before, Snapshot(rig.Menu));
        rig.Rig.Controller.CancelPumpkinArtworkSelection(false);
        rig.Host.StepFrames(2);

        // Line by line, so a failure names the object that came back changed.
        var after = Snapshot(rig.Menu);
        Assert.Equal(before.Count, after.Count);
        for (int i = 0; i < before.Count; i++) Assert.True(before[i] == after[i], $"came back changed:\n{before[i]}\n{after[i]}");
        Assert.False(picker.window!.GameObject.ActiveSelf);
        Assert.False(picker.library!.IsPickerSessionOpen);
    }

    [Fact]
    public void A_game_menu_shown_for_the_first_time_with_the_picker_keeps_its_home_page_hidden_until_the_picker_closes()
    {
        using var rig = new PickerRig();
        // The menu's tabs as they are before the menu has ever been shown: not started, no tab chosen.
        rig.Menu.SetActive(false);
        var panelMain = rig.Menu.Transform.Find(PanelMainName)!.GameObject;
        var started = panelMain.GetComponent<Lumaquill.Shell.Menu_Navigation>()!;
        var navigation = panelMain.AddComponent<Lumaquill.Shell.Menu_Navigation>();
        (navigation.Views, navigation.DefaultTabID) = (started.Views, started.DefaultTabID);
        EngineObject.DestroyImmediate(started);
        var home = navigation.Views[navigation.DefaultTabID];

        rig.Open();
        rig.Host.StepFrames(3);
        Assert.False(home.ActiveSelf, "the home page came up over the picker");

        rig.Rig.Controller.CancelPumpkinArtworkSelection(false);
        rig.Host.StepFrames(2);
        Assert.True(home.ActiveInHierarchy, "the menu did not come back on its home page");
    }

    [Fact]
    public void While_open_the_grab_bar_hangs_below_the_window_with_a_wide_pointer_area_and_fitted_colliders()
    {
        using var rig = new PickerRig();
        var picker = rig.Open();

        var bar = picker.menuGrabBar!;
        Assert.Equal(new Vector2(240f, 30f), new Vector2(bar.Rect.Width, bar.Rect.Height));
        Assert.Equal(new Vector2(0f, -28f), bar.AnchoredPosition);
        Assert.Equal(PumpkinArtworkPicker.GrabPadding, bar.GameObject.GetComponent<Image>()!.RaycastPadding);
        var full = rig.Menu.Transform.Find(FullMenuColliderName)!.GameObject.GetComponent<BoxCollider>()!;
        var own = rig.Menu.GetComponent<BoxCollider>()!;
        Assert.True(full.Enabled && own.Enabled);
        // In the colliders' own frames: the window's 840 × 690 and the bar plus 80 × 54.
        Assert.Equal(840f, full.Size.X, 2f);
        Assert.Equal(690f, full.Size.Y, 2f);
        Assert.Equal(320f, own.Size.X, 2f);
        Assert.Equal(84f, own.Size.Y, 2f);
        Assert.True(full.Size.Z >= 1f && own.Size.Z >= 1f);
    }

    public static TheoryData<string, string> MissingPaths => new()
    {
        { LibraryViewPath, MissingViewsMessage },
        { GalleryViewPath, MissingViewsMessage },
        { GrabBarName, MissingGrabMessage },
    };

    [Theory]
    [MemberData(nameof(MissingPaths))]
    public void Missing_menu_parts_fail_the_opening_with_their_text_and_leave_it_closed(string path, string message)
    {
        using var rig = new PickerRig();
        GameObject.DestroyImmediate(rig.Menu.Transform.Find(path)!.GameObject);
        var picker = rig.Menu.AddComponent<PumpkinArtworkPicker>();

        var error = Assert.Throws<InvalidOperationException>(() => picker.Show(rig.Rig.Controller));
        Assert.Equal(message, error.Message);
        Assert.False(picker.IsOpen);

        // Through the scene controller the user sees the reason, and no target is left behind.
        rig.Rig.Controller.BeginPumpkinArtworkSelection(rig.Stencil);
        Assert.False(picker.IsOpen);
        Assert.Null(rig.Rig.Controller.PumpkinArtworkTarget);
        Assert.True(rig.Rig.Scene.GameMenu.StencilLoadFailureModal.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_picked_sample_goes_on_the_pumpkin_and_a_second_pick_while_it_loads_is_ignored()
    {
        using var rig = new PickerRig();
        var picker = rig.Open();
        var first = picker.Samples[0];

        var load = picker.SelectArtworkAsync(first);
        Assert.True(picker.IsBusy);
        Assert.Equal("Loading " + first.GetName() + "…", picker.status!.Text);
        Assert.False(picker.contentInput!.Interactable || picker.contentInput.BlocksRaycasts);
        Assert.False(picker.tabsInput!.Interactable || picker.tabsInput.BlocksRaycasts);
        Assert.False(picker.refresh!.Interactable);
        Assert.True(picker.SelectArtworkAsync(picker.Samples[1]).IsCompleted);
        picker.SelectTab(Tab.Community);
        Assert.Equal(Tab.Samples, picker.ActiveTab);
        rig.Host.Await(load, 6000);

        Assert.False(picker.IsOpen);
        Assert.False(rig.Stencil.NeedsPumpkinArtwork);
        Assert.Equal(first.GetId(), rig.Stencil.StencilId);
        Assert.False(rig.Menu.ActiveSelf);
        Assert.Null(rig.Rig.Controller.PumpkinArtworkTarget);
        Assert.Equal(0, rig.Rig.Controller.PendingHighQualityTextureHandoffTotal);
    }

    public static TheoryData<string> Interruptions => new() { "close", "reopen", "target" };

    [Theory]
    [MemberData(nameof(Interruptions))]
    public void A_result_after_close_reopen_or_a_new_target_is_dropped_and_its_texture_let_go(string interruption)
    {
        using var rig = new PickerRig();
        var picker = rig.Open();

        var load = picker.SelectArtworkAsync(picker.Samples[0]);
        switch (interruption)
        {
            case "close": rig.Rig.Controller.CancelPumpkinArtworkSelection(false); break;
            case "reopen": rig.Rig.Controller.BeginPumpkinArtworkSelection(rig.Stencil); break;
            default:
                Assert.True(rig.Host.Await(rig.Rig.Controller.OpenPumpkinModelAsync(rig.Stencil.PumpkinSurfaceSelection), 6000));
                break;
        }
        rig.Host.Await(load, 6000);
        rig.Host.Step();

        Assert.True(rig.Stencil.NeedsPumpkinArtwork);
        Assert.Equal(0, rig.Rig.Controller.PendingHighQualityTextureHandoffTotal);
        if (interruption == "reopen")
        {
            Assert.True(picker.IsOpen);
            Assert.False(picker.IsBusy);
        }
    }

    [Fact]
    public void Deleting_the_target_closes_the_picker_without_selecting_anything()
    {
        using var rig = new PickerRig();
        var picker = rig.Open();
        int selections = 0;
        Action<StencilController> count = _ => selections++;
        StencilController.OnSelected += count;

        GameObject.Destroy(rig.Stencil.Transform.Root.GameObject);
        rig.Host.StepFrames(2);
        StencilController.OnSelected -= count;

        Assert.False(picker.IsOpen);
        Assert.Null(rig.Rig.Controller.PumpkinArtworkTarget);
        Assert.True(rig.Menu.ActiveSelf);
        Assert.Equal(0, selections);
    }

    [Fact]
    public void Cancel_returns_to_the_pumpkin_with_its_adjust_controls()
    {
        using var rig = new PickerRig();
        var picker = rig.Open();

        picker.window!.Find("Cancel")!.GameObject.GetComponent<Button>()!.Press();
        rig.Host.Step();

        Assert.False(picker.IsOpen);
        Assert.False(rig.Menu.ActiveSelf);
        Assert.Null(rig.Rig.Controller.PumpkinArtworkTarget);
        Assert.True(rig.Stencil._isSelected);
    }
}
