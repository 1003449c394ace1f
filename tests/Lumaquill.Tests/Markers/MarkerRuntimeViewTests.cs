/*
 * Runs the tag placement view and the controls menu on a simulated host and checks what a user
 * would meet: which panel, buttons and toggles show, where they stand and what a press does. Each
 * test builds its own FlowRig, brings the flow into a state by its own calls or by SetState, then
 * reads the object tree by name through the static helpers. The TheoryData tables feed the
 * theories below them. Save tests set CommitBackendFactory before the commit starts and hold the
 * save with a TaskCompletionSource while the host is stepped. Object names and texts are part of
 * what is checked, so renaming one in the view breaks lookups here.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;
using Lumaquill.Engine.UI.Events;
using Lumaquill.Markers;
using Lumaquill.Platform.Android;
using Lumaquill.Platform.Camera;
using Lumaquill.Stencils;

namespace Lumaquill.Tests.Markers;

public class MarkerRuntimeViewTests
{
    /// <summary>
    /// Stands in for the system browser and only records each address, so a test can tell a refused
    /// click (empty list) from one that opened a page.
    /// </summary>
    private sealed class FakeBrowser : IUrlLauncher
    {
        public readonly List<string> Opened = new();

        public void Open(string url) => Opened.Add(url);
    }

    private static MarkerRuntimeView View(FlowRig rig) => rig.Flow.View!;

    private static DetailedControlsMenuController Menu(FlowRig rig) => rig.Stencil._detailedControlsMenuController!;

    /// <summary>
    /// Looks through inactive objects too, since a page element may exist while its panel is
    /// hidden. It returns the first exact name match, so duplicates go unnoticed. A miss throws an
    /// xunit exception, which lets a bare call serve as an existence check.
    /// </summary>
    private static RectTransform Find(Transform root, string name) =>
        root.GameObject.GetComponentsInChildren<RectTransform>(includeInactive: true).FirstOrDefault(r => r.GameObject.Name == name)
        ?? throw new Xunit.Sdk.XunitException($"no \"{name}\" under {root.GameObject.Name}");

    /// <summary>
    /// Flips the sign of the anchored Y so that positive numbers run downwards, as the layout
    /// tables state them: an anchored position of (32, -574) with size (322, 66) reads as (32, 574,
    /// 322, 66). The result is relative to the element's own anchor, not to the screen.
    /// </summary>
    private static (float X, float Y, float W, float H) TopLeft(RectTransform rt) => (rt.AnchoredPosition.X, -rt.AnchoredPosition.Y, rt.SizeDelta.X, rt.SizeDelta.Y);

    /// <summary>
    /// Keeps the order of ActiveButtons, so comparing the result with an expected array checks the
    /// left-to-right order of the buttons as well as their names.
    /// </summary>
    private static string[] Buttons(MarkerRuntimeView view) => view.ActiveButtons.Select(b => b.GameObject.Name).ToArray();

    /// <summary>
    /// BuildCount is the measure here: Refresh may be called repeatedly without raising it, while a
    /// changed tag size, attach point or stencil scale raises it by exactly one.
    /// </summary>
    [Fact]
    public void A_page_is_built_once_until_what_it_shows_changes()
    {
        using var rig = new FlowRig();
        var view = View(rig);
        rig.Flow.ShowSetup();
        int built = view.BuildCount;
        view.Refresh();
        view.Refresh();
        Assert.Equal(built, view.BuildCount);
        rig.Flow.SelectTagSize(50);
        Assert.Equal(built + 1, view.BuildCount);
        // Single makes this fail when two size buttons look selected, and also when none does.
        Assert.Equal("Tag size 50 mm", view.ActiveButtons.Single(b => b.Name.StartsWith("Tag size") && IsPrimary(view, b)).Name);

        rig.ScanToPreview();
        // The count is read afresh because the scan has passed through further pages with builds
        // of their own. From here on only the preview's changes are measured.
        built = view.BuildCount;
        view.Refresh();
        Assert.Equal(built, view.BuildCount);
        rig.Flow.SelectAttach(2);
        Assert.Equal(built + 1, view.BuildCount);
        var scale = rig.Stencil.Transform.LocalScale;
        // A change of 0.0001 in scale is too small to count and must not cause a build, while
        // 0.001 below must. The view's tolerance has to stay between the two, or tiny jitter would
        // rebuild the page or a real resize would be missed.
        rig.Stencil.Transform.LocalScale = scale + new Vector3(0.0001f, 0f, 0f);
        view.Refresh();
        Assert.Equal(built + 1, view.BuildCount);
        rig.Stencil.Transform.LocalScale = scale + new Vector3(0.001f, 0f, 0f);
        view.Refresh();
        Assert.Equal(built + 2, view.BuildCount);
    }

    // Primary buttons are copies of the primary template, whose label is dark on the light face.
    private static bool IsPrimary(MarkerRuntimeView view, Button button) =>
        button.GetComponentsInChildren<Label>(includeInactive: true).Last().Color != Lumaquill.Engine.Maths.Color.White;

    [Fact]
    public void Idle_and_a_pending_placement_show_no_panel_and_cover_no_tab_while_the_preview_does()
    {
        using var rig = new FlowRig();
        var view = View(rig);
        Assert.False(view.StatePanel!.GameObject.ActiveSelf);
        Assert.Null(view.CoveredTab);

        rig.ScanToPreview();
        Assert.True(view.StatePanel.GameObject.ActiveSelf);
        var covered = view.CoveredTab!;
        Assert.Equal("Place Page", covered.GameObject.Name);
        // The covered tab is hidden by a CanvasGroup with alpha 0 and raycasts off, so it can
        // neither be seen nor catch a pointer meant for the panel over it.
        Assert.Equal((0f, false), (covered.GetComponent<CanvasGroup>()!.Alpha, covered.GetComponent<CanvasGroup>()!.BlocksRaycasts));
        Assert.Equal(Lumaquill.Shell.ModalMetrics.MarkerPreview.Height, view.StatePanel.SizeDelta.Y);

        rig.Flow.ContinueToAdjust();
        Assert.Equal(MarkerFlowState.PendingAdjust, rig.Flow.State);
        Assert.False(view.StatePanel.GameObject.ActiveSelf);
        Assert.Null(view.CoveredTab);
        // CoveredTab is already null at this point, but the CanvasGroup is only expected to be
        // gone from the tab after a frame has been stepped, so the check waits for one.
        rig.Host.StepFrames(1);
        Assert.Null(covered.GetComponent<CanvasGroup>());
    }

    /// <summary>
    /// Columns are page, flow state, whether the stencil has a binding, whether the Place tab is
    /// selected afterwards, and the expected visibility. The first two rows meet the conditions.
    /// The others fail on one point each: no binding, a scan in progress, the Place tab selected,
    /// and two pages that are neither adjust nor draw pages.
    /// </summary>
    public static TheoryData<ControlsPageType, MarkerFlowState, bool, bool, bool> RecalibrateRows => new()
    {
        { ControlsPageType.ROTATION, MarkerFlowState.Idle, true, false, true },
        { ControlsPageType.DRAW, MarkerFlowState.PendingAdjust, true, false, true },
        { ControlsPageType.SCALE, MarkerFlowState.Idle, false, false, false },
        { ControlsPageType.POSITION, MarkerFlowState.Searching, true, false, false },
        { ControlsPageType.SHAPE, MarkerFlowState.Idle, true, true, false },
        { ControlsPageType.FREE_PLACE, MarkerFlowState.Idle, true, false, false },
        { ControlsPageType.ANCHOR, MarkerFlowState.Idle, true, false, false },
    };

    [Theory]
    [MemberData(nameof(RecalibrateRows))]
    public void Recalibrate_shows_only_on_adjust_and_draw_pages_of_a_tagged_stencil_that_is_idle_or_pending(
        ControlsPageType page, MarkerFlowState state, bool binding, bool placing, bool shown)
    {
        using var rig = new FlowRig();
        var menu = Menu(rig);
        if (binding) rig.Stencil.MarkerBinding = new SavedMarkerBinding { markerId = 7 };
        menu.ShowMarkerReturnPage(page);
        // Selecting Place after the return page leaves the page argument at an adjust page while
        // the menu shows another tab. The SHAPE row uses this to prove that the selected tab
        // counts too.
        if (placing) menu.SelectMarkerPageToggle("Place");
        rig.Flow.SetState(state, null);
        var button = View(rig).RecalibrateButton!;
        Assert.Equal(shown, button.GameObject.ActiveSelf);
        // The button moves between pages, so its parent is checked as well: under Draw Page for
        // DRAW, otherwise under Adjust Page. For hidden rows the parent does not matter.
        if (shown) Assert.Equal(page == ControlsPageType.DRAW ? "Draw Page" : "Adjust Page", button.Transform.Parent!.GameObject.Name);
    }

    /// <summary>
    /// Columns are state, message, title, body and button names from left to right. A null message
    /// gives the state's own body text, while a given message replaces the body and leaves the
    /// title alone, as the two PermissionRequired rows show. The DiscardConfirmation row shows a
    /// state that shares its title and buttons with RecoverableError.
    /// </summary>
    public static TheoryData<MarkerFlowState, string?, string, string, string[]> GenericRows => new()
    {
        { MarkerFlowState.PermissionRequired, null, "Camera access required", "Allow headset camera access in Settings, then Retry.", ["Cancel", "Retry"] },
        { MarkerFlowState.PermissionRequired, "Camera blocked.", "Camera access required", "Camera blocked.", ["Cancel", "Retry"] },
        { MarkerFlowState.SuspendedPending, null, "Placement retained", "Your changes are still here. Recover tracking with the same tag before pinning.", ["Back to Adjust", "Scan same tag"] },
        { MarkerFlowState.PreparingCommit, null, "Preparing placement", "Your changes remain visible while the new pin is prepared.", ["Cancel save"] },
        { MarkerFlowState.FinalizingCommit, null, "Saving placement", "Finishing the placement save.", ["Saving..."] },
        { MarkerFlowState.Unsupported, null, "Tag scanning unavailable", "Tag scanning is unavailable. Choose another placement method.", ["Back to placement"] },
        { MarkerFlowState.ExistingPinsConfirmation, null, "Replace existing pins?",
            "Placing again replaces your multi-pin layout with a center pin when the new placement is saved. Recalibrate instead to keep the layout.", ["Cancel", "Continue"] },
        { MarkerFlowState.RecoverableError, null, "Couldn't scan the tag", "Keep the whole tag visible, then retry.", ["Cancel", "Retry"] },
        { MarkerFlowState.DiscardConfirmation, "Odd.", "Couldn't scan the tag", "Odd.", ["Cancel", "Retry"] },
    };

    [Theory]
    [MemberData(nameof(GenericRows))]
    public void Every_other_state_shows_the_generic_page_with_its_texts_and_buttons(MarkerFlowState state, string? message, string title, string body, string[] buttons)
    {
        using var rig = new FlowRig();
        var view = View(rig);
        rig.Flow.SetState(state, message);
        // Text objects carry their content in their name, so finding one by "Text: " plus the
        // wording checks the wording and the position in one step.
        Assert.Equal((32f, 32f, 660f, 42f), TopLeft(Find(view.Content!, "Text: " + title)));
        Assert.Equal((50f, 88f, 624f, 112f), TopLeft(Find(view.Content!, "Text: " + body)));
        Assert.Equal(buttons, Buttons(view));
        var rects = view.ActiveButtons.Select(b => TopLeft(b.RectTransform)).ToArray();
        // One button takes the full width of 660. Two share it as 322 each with a gap of 16: the
        // second starts at 32 + 322 + 16 = 370 and ends at 692, the same right edge as the single
        // one.
        Assert.Equal(buttons.Length == 2 ? [(32f, 574f, 322f, 66f), (370f, 574f, 322f, 66f)] : new[] { (32f, 574f, 660f, 66f) }, rects);
        // The last button is the one that moves the flow on. In FinalizingCommit it is only the
        // "Saving..." label and has to refuse presses.
        Assert.Equal(state != MarkerFlowState.FinalizingCommit, view.ActiveButtons[^1].Interactable);
    }

    /// <summary>
    /// Uses a real failed commit instead of SetState, because the error page has to know that a
    /// save failed. The same state set directly gives the scan error with Cancel and Retry, as the
    /// generic rows show.
    /// </summary>
    [Fact]
    public void After_a_failed_save_the_error_page_offers_back_to_adjust_and_retry_save()
    {
        using var rig = new FlowRig();
        var persistence = new GatedPersistence();
        // Makes the write report failure, which is what sends the commit to RecoverableError.
        persistence.Inner.WriteResult = false;
        rig.Flow.CommitBackendFactory = () => new MarkerEngineCommitBackend(rig.Stencil, null, persistence);
        rig.Pending();
        rig.Save();
        Assert.Equal(MarkerFlowState.RecoverableError, rig.Flow.State);
        var view = View(rig);
        // The result is dropped on purpose: Find throws when the title is absent, so the call is
        // the assertion.
        Find(view.Content!, "Text: Placement not saved");
        Assert.Equal(["Back to Adjust", "Retry save"], Buttons(view));
        Assert.True(Menu(rig).MarkerNavigationLocked);
    }

    /// <summary>
    /// Columns are state, object name, then x, y, width and height as TopLeft gives them. A
    /// negative y means above the anchor: "Close marker" at -9 sticks out 9 units over the top. The
    /// values are compared exactly, without a tolerance.
    /// </summary>
    public static TheoryData<MarkerFlowState, string, float, float, float, float> LayoutRows => new()
    {
        { MarkerFlowState.Setup, "Marker media slot", 395f, 42f, 284f, 241f },
        { MarkerFlowState.Setup, "Tag size 25 mm", 228f, 318f, 80f, 54f },
        { MarkerFlowState.Setup, "Start scanning", 395f, 318f, 284f, 54f },
        { MarkerFlowState.Preparing, "Accepted sample group 3", 401f, 346f, 38f, 38f },
        { MarkerFlowState.Searching, "Scan guidance", 28.5f, 146f, 660f, 371f },
        { MarkerFlowState.Stabilizing, "Cancel scanning", 388.5f, 570f, 291f, 54f },
        { MarkerFlowState.Searching, "Close marker", 665.5f, -9f, 73f, 72f },
        { MarkerFlowState.Searching, "Auto rotate", 45.5f, 582f, 290f, 30f },
        { MarkerFlowState.PlacementPreview, "Attach 8", 179.5f, 393f, 51f, 51f },
        { MarkerFlowState.PlacementPreview, "Rotate clockwise", 462.5f, 266f, 68f, 62f },
        { MarkerFlowState.PlacementPreview, "Continue to adjust", 394.5f, 486f, 300f, 62f },
        { MarkerFlowState.RecalibrationPreview, "Undo", 289.5f, 312f, 176f, 62f },
        { MarkerFlowState.RecalibrationPreview, "Recalibration enclosure", 18.5f, 11f, 689f, 645f },
    };

    [Theory]
    [MemberData(nameof(LayoutRows))]
    public void Page_elements_stand_where_the_layout_puts_them(MarkerFlowState state, string name, float x, float y, float w, float h)
    {
        using var rig = new FlowRig();
        // The set-up page is opened by its own call, while the other pages are reached by setting
        // the state directly, so no scan or placement has to run first.
        if (state == MarkerFlowState.Setup) rig.Flow.ShowSetup();
        else rig.Flow.SetState(state, null);
        Assert.Equal((x, y, w, h), TopLeft(Find(View(rig).Content!, name)));
    }

    [Fact]
    public void A_set_up_text_too_long_for_its_box_is_cut_and_the_camera_hint_moves_below_it()
    {
        using var rig = new FlowRig();
        // Twelve subdomains of 26 letters with their dots make 323 characters, and the scheme and
        // ending bring the address to 339, far more than the text box holds. It must be set before
        // ShowSetup, so that the page is laid out with the long address.
        Lumaquill.Configuration.AppSettings.Current.Set(Lumaquill.Configuration.SettingKeys.ProductionWebsiteBaseUrl,
            "https://" + string.Join(".", Enumerable.Repeat("averyveryverylongsubdomain", 12)) + ".example");
        rig.Flow.ShowSetup();
        var content = View(rig).Content!;
        var link = Find(content, "Text: " + MarkerRuntimeView.SetupLinkText(MarkerPrintLink.Url));
        // The height stops at 185 however long the text is, and the hint below must start at 246,
        // clear of the link text.
        Assert.Equal(185f, link.SizeDelta.Y);
        Assert.Equal(246f, TopLeft(Find(content, "Text: " + MarkerRuntimeView.CameraHint)).Y);
    }

    [Fact]
    public void Only_a_primary_click_on_the_link_itself_opens_the_printable_tag_page()
    {
        using var rig = new FlowRig();
        var browser = new FakeBrowser();
        // The launcher is static, so it is replaced before the first click. Otherwise the accepted
        // click would go to whatever launcher was installed before.
        SystemBrowser.Launcher = browser;
        rig.Flow.ShowSetup();
        var link = View(rig).Content!.GetComponentsInChildren<MarkerPrintLink>(includeInactive: true).Single();
        var label = link.GetComponent<Label>()!;
        var rect = label.RectTransform.Rect;
        Vector2? on = null, beside = null;
        // Searches the label from the top down on a grid of 2 units, starting 1 unit inside the
        // edges, for one point on the link and one beside it. Probing keeps the test independent
        // of font metrics and line breaks. The ??= keeps the first hit of each kind, and the outer
        // loop ends once both are found.
        for (float y = rect.Y + rect.Height - 1f; y > rect.Y && (on is null || beside is null); y -= 2f)
            for (float x = rect.X + 1f; x < rect.X + rect.Width; x += 2f)
            {
                var p = new Vector2(x, y);
                if (label.FindLink(p) is null) beside ??= p;
                else on ??= p;
            }
        Assert.NotNull(on);
        Assert.NotNull(beside);

        Assert.False(link.Click(PointerButton.Right, on!.Value));
        Assert.False(link.Click(PointerButton.Left, beside!.Value));
        // Checked before the accepted click, so that a page opened by one of the two refused
        // clicks cannot be mistaken for it.
        Assert.Empty(browser.Opened);
        Assert.True(link.Click(PointerButton.Left, on.Value));
        Assert.Equal([MarkerPrintLink.Url], browser.Opened);
        Assert.EndsWith("/tag", MarkerPrintLink.Url);
        // The path is the same "/tag" but the host differs, so a matching ending alone is not
        // enough for Open to accept an address.
        Assert.False(MarkerPrintLink.Open("https://elsewhere.example/tag"));
    }

    [Fact]
    public void Choosing_tag_while_scanning_is_unavailable_goes_back_to_the_previous_method_and_hover_tells_why()
    {
        using var rig = new FlowRig();
        var menu = Menu(rig);
        var tag = menu.MarkerMethodToggle!;
        var previous = menu._markerPreviousMethod!;
        Assert.True(previous.IsOn);
        // Takes the permission away and also reports the denial, then refreshes the menu, which is
        // when the toggle loses its interactable state.
        AndroidPlatform.Current.Permissions.SetGranted(AndroidPermission.HeadsetCamera, false);
        MarkerCameraPermission.Denied(MarkerCameraPermission.Permission);
        menu.RefreshMarkerAvailability();
        Assert.False(tag.Interactable);

        // Setting IsOn from code gets past Interactable, which only stops the pointer. The menu's
        // own handler therefore has to turn the tag off again and restore the previous method.
        tag.IsOn = true;
        Assert.False(tag.IsOn);
        Assert.True(previous.IsOn);
        Assert.Equal(MarkerFlowState.Idle, rig.Flow.State);

        // Calls the registered hover callback directly, so the tooltip is tested without placing a
        // pointer over the disabled toggle.
        var enter = menu._markerAvailabilityHover!.Find(EventTriggerType.PointerEnter)!;
        enter.Callback.Invoke(new PointerEventData(EventSystem.Current));
        Assert.True(menu._markerAvailabilityTooltip!.ActiveSelf);
        Assert.Equal(QuestMarkerFrameSource.CameraAccessMessage, menu._markerAvailabilityText!.Text);
    }

    [Fact]
    public void Scanning_becoming_unavailable_in_the_set_up_closes_it()
    {
        using var rig = new FlowRig();
        rig.Flow.ShowSetup();
        Assert.Equal(MarkerFlowState.Setup, rig.Flow.State);
        AndroidPlatform.Current.Permissions.SetGranted(AndroidPermission.HeadsetCamera, false);
        MarkerCameraPermission.Denied(MarkerCameraPermission.Permission);
        // The refresh is called on the menu, yet the flow must leave Setup: a menu refresh also
        // has to close a set-up page that can no longer lead to a scan.
        Menu(rig).RefreshMarkerAvailability();
        Assert.Equal(MarkerFlowState.Idle, rig.Flow.State);
    }

    [Fact]
    public void Locking_twice_and_unlocking_once_restores_every_control_and_home_waits_only_for_a_running_save()
    {
        using var rig = new FlowRig();
        var menu = Menu(rig);
        var controls = menu.GetComponentsInChildren<Selectable>(includeInactive: true).ToList();
        var home = controls.Single(c => c.GameObject.Name == "Home");
        var close = controls.Single(c => c.GameObject.Name == "Close");
        var disabled = controls.First(c => c.GameObject.Name == "Save");
        // One control is disabled beforehand, so an unlock that simply enabled everything would
        // fail. The snapshot below is taken after this for the same reason.
        disabled.Interactable = false;
        var before = controls.ToDictionary(c => c, c => c.Interactable);

        menu.SetMarkerNavigationLocked(true);
        // The second lock must not record the already locked controls as their normal state. If it
        // did, the single unlock below would restore them all as disabled.
        menu.SetMarkerNavigationLocked(true);
        // Home and Close stay usable under this lock, since a user must be able to leave.
        // Recalibrate is left out of this check.
        Assert.All(controls.Where(c => c.GameObject.Name is not ("Home" or "Close" or "Recalibrate")), c => Assert.False(c.Interactable, c.GameObject.Name));
        Assert.True(home.Interactable && close.Interactable);
        menu.SetMarkerNavigationLocked(false);
        Assert.All(controls, c => Assert.Equal(before[c], c.Interactable));

        var persistence = new GatedPersistence();
        rig.Flow.CommitBackendFactory = () => new MarkerEngineCommitBackend(rig.Stencil, null, persistence);
        rig.Pending();
        Assert.True(home.Interactable);
        // The gate keeps the save running until SetResult, which gives the test a stretch in which
        // SaveBusy is true. It has to be in place before Commit.
        persistence.SaveGate = new TaskCompletionSource();
        rig.Flow.Commit();
        rig.Host.StepUntil(() => rig.Flow.SaveBusy);
        // The refresh brings the menu up to date with SaveBusy. Home and Close are blocked only
        // now; a merely pending placement left Home free above.
        rig.Flow.View!.Refresh();
        Assert.False(home.Interactable || close.Interactable);
        persistence.SaveGate.SetResult();
        rig.Host.StepUntil(() => rig.Flow.State == MarkerFlowState.Idle);
        Assert.True(home.Interactable);
        Assert.False(disabled.Interactable);
    }

    [Fact]
    public void Close_with_an_unsaved_placement_saves_it_then_deselects_the_stencil()
    {
        using var rig = new FlowRig();
        var persistence = new GatedPersistence();
        rig.Flow.CommitBackendFactory = () => new MarkerEngineCommitBackend(rig.Stencil, null, persistence);
        rig.Pending();
        // Remembered before the save, to show at the end that closing keeps the placement the user
        // saw and does not put the stencil back.
        var pinned = rig.Stencil.MarkerRoot!.Position;
        persistence.WriteGate = new TaskCompletionSource();
        var close = Menu(rig).GetComponentsInChildren<Button>(includeInactive: true).Single(b => b.GameObject.Name == "Close");

        close.OnClick.Invoke();
        rig.Host.StepUntil(() => rig.Flow.State == MarkerFlowState.FinalizingCommit);
        // While the write is held the stencil must stay selected: deselection waits for the
        // outcome and does not follow the press directly.
        Assert.True(rig.Stencil._isSelected);
        persistence.WriteGate.SetResult();
        rig.Host.StepUntil(() => !rig.Stencil._isSelected);

        Assert.Single(persistence.Inner.Written);
        Assert.False(rig.Flow.HasOpenPlacement);
        Assert.False(rig.Stencil._controlsMenu!.ActiveSelf);
        Assert.True(Vector3.Distance(pinned, rig.Stencil.MarkerRoot!.Position) < 1e-5f);
    }

    /// <summary>
    /// Columns are page, tab, and the toggle selected inside that tab. BASIC has no toggle of its
    /// own name and lands on Scale, and DRAW has a null because no inner toggle is checked for it.
    /// </summary>
    public static TheoryData<ControlsPageType, string, string?> ReturnRows => new()
    {
        { ControlsPageType.SCENE_PLACEMENT, "Place", "Surface" },
        { ControlsPageType.CONTROLLER_PLACEMENT, "Place", "Controller" },
        { ControlsPageType.FREE_PLACE, "Place", "Free" },
        { ControlsPageType.ROTATION, "Adjust", "Rotation" },
        { ControlsPageType.BASIC, "Adjust", "Scale" },
        { ControlsPageType.SHAPE, "Adjust", "Shape" },
        { ControlsPageType.DRAW, "Draw", null },
    };

    [Theory]
    [MemberData(nameof(ReturnRows))]
    public void The_return_page_selects_its_tab_and_sub_page_and_applies_the_page(ControlsPageType page, string tab, string? sub)
    {
        using var rig = new FlowRig();
        var menu = Menu(rig);
        // Starts from POSITION, which is not in the table, so each row has to make a real change
        // and cannot pass on what was selected before.
        menu.ShowMarkerReturnPage(ControlsPageType.POSITION);
        var toggles = menu.GetComponentsInChildren<Toggle>(includeInactive: true);
        var subOn = toggles.Where(t => t.GameObject.Name == "Position").Select(t => t.IsOn).Single();
        Assert.True(subOn);

        menu.ShowMarkerReturnPage(page);
        Assert.Equal(page, rig.Stencil._activeControlsPage);
        // The name alone is not enough to pick out a tab, so the search also asks for a TabToggle
        // directly under "Tabs".
        Assert.True(toggles.Single(t => t.GameObject.Name == tab && t is Lumaquill.Scene.TabToggle && t.Transform.Parent!.GameObject.Name == "Tabs").IsOn);
        foreach (var other in new[] { "Place", "Adjust", "Draw" }.Where(n => n != tab))
            Assert.False(toggles.Single(t => t.GameObject.Name == other && t.Transform.Parent!.GameObject.Name == "Tabs").IsOn);
        if (sub is not null) Assert.True(toggles.First(t => t.GameObject.Name == sub).IsOn);
    }

    [Fact]
    public void The_tag_method_sits_among_the_placement_methods_and_opens_the_set_up()
    {
        using var rig = new FlowRig();
        var menu = Menu(rig);
        var tag = menu.MarkerMethodToggle!;
        Assert.Equal(DetailedControlsMenuController.MarkerToggleName, tag.GameObject.Name);
        Assert.Equal("Tag", tag.GetComponentsInChildren<Label>(includeInactive: true).Single().Text);
        // The object is named "Controller" while the user reads "Direct place", so lookups go by
        // object name and only this check covers the visible text.
        Assert.Equal("Direct place", menu.GetComponentsInChildren<Toggle>(includeInactive: true).First(t => t.GameObject.Name == "Controller")
            .GetComponentsInChildren<Label>(includeInactive: true).Single().Text);
        Assert.Null(menu.GetComponentsInChildren<Transform>(includeInactive: true).FirstOrDefault(t => t.GameObject.Name == "Inactive marker tab staging"));

        tag.IsOn = true;
        Assert.Equal(MarkerFlowState.Setup, rig.Flow.State);
        Assert.True(View(rig).SetupContent!.GameObject.ActiveSelf);
        var free = menu.GetComponentsInChildren<Toggle>(includeInactive: true).First(t => t.GameObject.Name == "Free");
        Assert.False(free.IsOn);

        // Choosing another method is also a way out of the set-up: it must end the flow, switch
        // the tag toggle off and hide the page, without a cancel button being pressed.
        free.IsOn = true;
        Assert.Equal(MarkerFlowState.Idle, rig.Flow.State);
        Assert.False(tag.IsOn);
        Assert.False(View(rig).SetupContent!.GameObject.ActiveSelf);
    }

    [Fact]
    public void In_a_preview_on_the_card_rotate_clockwise_turns_the_stencils_top_edge_to_the_right_as_seen_from_the_head()
    {
        using var rig = new FlowRig();
        rig.ScanToPreview();
        var root = rig.Stencil.MarkerRoot!;
        // Reads the rotation anew on each call, so the same helper gives the top edge before and
        // after a press. A bound of 0.9 on one axis allows a tilt of about 25 degrees, yet still
        // tells a quarter turn from none.
        Vector3 Up() => Vector3.Transform(Vector3.UnitY, root.Rotation);
        var up = Up();
        View(rig).ActiveButtons.Single(b => b.GameObject.Name == "Rotate clockwise").Press();
        var turned = Up();
        // The head looks along +Z at the card; its right is +X. A clockwise quarter turn brings the top edge to the right.
        Assert.True(up.Y > 0.9f, $"{up}");
        Assert.True(turned.X > 0.9f, $"{turned}");
        View(rig).ActiveButtons.Single(b => b.GameObject.Name == "Rotate counterclockwise").Press();
        Assert.True(Up().Y > 0.9f);
    }
}
