/*
 * Checks the recently used list from its in-memory records to the cards in the library section.
 * Stencils enter the list through HandleStencilInstantiated, either called directly or by opening
 * an image through the scene, and later pose saves reach the same record objects through
 * UpdateRecentlyUsedStencil. Tests that look at cards first call ShowLibrary, which opens the
 * section and waits for its refresh.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Library;
using Lumaquill.Scene;
using Lumaquill.Spatial;
using Lumaquill.Stencils;
using Lumaquill.Tests.Library;
using Lumaquill.Tests.Library.Downloads;

namespace Lumaquill.Tests.Loading;

public class RecentlyUsedTests(DownloadBackendFixture fixture) : IClassFixture<DownloadBackendFixture>
{
    /// <summary>
    /// The handler belongs to the rig's controller, so a test must use the rig it created and
    /// cannot share a handler with another.
    /// </summary>
    private static RecentlyUsedHandler Handler(LoadingRig rig) => rig.Controller.RecentlyUsed!;

    /// <summary>
    /// Writes a real 24x12 image to disk, because the card's preview is loaded from the record's
    /// path.
    /// </summary>
    private static LocalStencil Record(LoadingRig rig, string id)
    {
        string path = rig.WriteImage(id + ".png", TestImages.Png(24, 12));
        return new LocalStencil { id = id, path = path, creationTimestamp = 1 };
    }

    /// <summary>
    /// Single throws when the toggle is missing or doubled, which catches a changed layout early.
    /// The wait pattern is false both while Refresh is null and while it runs, so the method
    /// returns after a completed refresh.
    /// </summary>
    private static void ShowLibrary(LoadingRig rig)
    {
        rig.Scene.GameMenu.Navigation.SwitchToTab(SceneConfiguration.LibraryTabId);
        rig.Scene.Library.SourceToggles.Single(t => t.Name == LibraryCards.RecentlyUsedName).IsOn = true;
        rig.StepUntil(() => Handler(rig).Refresh is { IsCompleted: true });
    }

    /// <summary>
    /// Keeps the list's own order, most recent first, so the tests can compare whole sequences.
    /// </summary>
    private static string[] Ids(RecentlyUsedHandler handler) => handler.RecentlyUsedStencils!.Select(i => i.GetId()).ToArray();

    [Fact]
    public void Placing_again_moves_a_stencil_to_the_front_and_a_seventh_drops_the_oldest()
    {
        // Placing r1 to r6 gives r6 to r1. Placing r2 again moves it to the front without a
        // duplicate, and r7 then pushes out r1, which has become the last entry.
        using var rig = new LoadingRig(fixture);
        ShowLibrary(rig);
        var handler = Handler(rig);
        var records = Enumerable.Range(1, 7).Select(i => Record(rig, "r" + i)).ToList();
        foreach (var r in records.Take(6)) rig.Await(handler.HandleStencilInstantiated(r, null));
        rig.Await(handler.HandleStencilInstantiated(records[1], null));

        Assert.Equal(new[] { "r2", "r6", "r5", "r4", "r3", "r1" }, Ids(handler));
        var grid = handler._galleryLoader!;
        Assert.Equal(6, grid.ActiveCards.Count);

        rig.Await(handler.HandleStencilInstantiated(records[6], null));
        Assert.Equal(new[] { "r7", "r2", "r6", "r5", "r4", "r3" }, Ids(handler));
        // The grid must drop the card along with the record, or the section would go on showing a
        // stencil that has left the list.
        Assert.False(grid.ActiveCards.ContainsKey("r1"));

        // The cards show the file name and where the image lives.
        rig.StepUntil(() => grid.ActiveCards.Values.All(c => ((LocalStencilCard)c).LowResImageSprite is { } s && !rig.Controller.IsDefaultPreviewSprite(s)));
        // The cards are keyed by stencil identifier, and the cast holds because local records are
        // shown with local cards.
        var card = (LocalStencilCard)grid.ActiveCards["r7"];
        Assert.Equal("r7", card.StencilNameText!.Text);
        Assert.Equal("On this headset", card.StencilCreatorText!.Text);
        Assert.False(card.loadingOverlay!.ActiveSelf);
    }

    [Fact]
    public void Pose_saves_update_the_in_memory_record_and_ignore_unknown_ones()
    {
        using var rig = new LoadingRig(fixture);
        var handler = Handler(rig);
        Assert.Null(handler.FetchRecentlyUsedStencil("a"));
        rig.Await(handler.HandleStencilInstantiated(Record(rig, "a"), null));
        // Holds the reference the handler keeps. The later checks read this object without
        // fetching it again, so they pass only if a save changes the record in place.
        var record = (LocalStencil)handler.FetchRecentlyUsedStencil("a")!;

        // This GUID and SaveGuid are different random values, so the comparison below shows which
        // of the two became the primary anchor.
        var anchor = SerializableGuid.FromGuid(Guid.NewGuid());
        var save = new StencilPoseUpdateParams
        {
            StencilId = "a", SaveGuid = SerializableGuid.FromGuid(Guid.NewGuid()), LocalPosition = new Vector3(1, 2, 3),
            localRotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0f, 0f), scale = new Vector3(2f), Opacity = 0.5f, Shading = 0.25f,
            BendX = 10f, IsBendYInverted = true, Anchors = [new SavedAnchorBinding(Vector3.Zero, anchor, true)],
        };
        handler.UpdateRecentlyUsedStencil(save);
        // With anchors present the binding's anchor wins over the save identifier.
        Assert.Equal(anchor, record.savedAnchorGuid);
        Assert.Equal((new Vector3(1, 2, 3), new Vector3(2f), 0.5f, 0.25f, 10f, true),
            (record.savedLocalPosition, record.savedScale, record.opacity, record.shading, record.BendX, record.IsBendYInverted));
        // The record must have its own collection, otherwise a later change to the caller's
        // anchors would alter the stored pose.
        Assert.NotSame(save.Anchors, record.savedAnchors);
        Assert.Single(record.savedAnchors!);

        // Without anchors the save identifier is the primary anchor, unless it is all zeros.
        save.Anchors = null;
        handler.UpdateRecentlyUsedStencil(save);
        Assert.Equal(save.SaveGuid, record.savedAnchorGuid);
        Assert.Null(record.savedAnchors);
        // An all-zero identifier clears the saved anchor to null, so the record does not point at
        // an anchor that cannot exist.
        save.SaveGuid = default;
        handler.UpdateRecentlyUsedStencil(save);
        Assert.Null(record.savedAnchorGuid);

        // The identifier matches no record, so the 0.9 must go nowhere and the known record keeps
        // 0.5 from the first save.
        save.StencilId = "unknown";
        save.Opacity = 0.9f;
        handler.UpdateRecentlyUsedStencil(save);
        Assert.Equal(0.5f, record.opacity);
    }

    [Fact]
    public void Without_a_grid_a_refresh_logs_and_changes_nothing()
    {
        using var rig = new LoadingRig(fixture);
        var handler = Handler(rig);
        // Removing the grid reproduces a refresh with nothing to draw into. The awaited call must
        // finish normally and leave the list in place.
        handler._galleryLoader = null;
        rig.Await(handler.LoadItems());
        Assert.True(rig.Host.Logged(LogType.Error, RecentlyUsedHandler.MissingGridMessage));
        Assert.NotNull(handler.RecentlyUsedStencils);
    }

    [Fact]
    public void An_opened_image_is_recorded_through_the_scene_and_its_pose_saves_reach_the_list()
    {
        using var rig = new LoadingRig(fixture);
        ShowLibrary(rig);
        string image = rig.WriteImage("opened.png", TestImages.Png(40, 20));

        var stencil = rig.Await(DeveloperImageOpener.OpenAsync(image));

        Assert.NotNull(stencil);
        var handler = Handler(rig);
        // The identifier is computed from the full path, so the test must normalise the path the
        // same way to find the record.
        string id = DeveloperImageOpener.IdFor(Path.GetFullPath(image));
        var record = Assert.IsType<LocalStencil>(rig.Controller.FetchRecentlyUsedStencil(id));
        // Placing hid the menu; opened again, the section redraws from memory and lists the stencil.
        Assert.False(rig.GameMenu.ActiveSelf);
        rig.GameMenu.SetActive(true);
        // Refresh may still be the completed task of an earlier showing, so the wait also asks for
        // the card itself.
        rig.StepUntil(() => handler.Refresh is { IsCompleted: true } && handler._galleryLoader!.ActiveCards.ContainsKey(id));

        stencil!.Transform.LocalScale = new Vector3(1.5f);
        // The save must travel from the stencil through the scene to the record fetched before it,
        // which is why that record is read again without another lookup.
        rig.Await(stencil.SaveStencil());
        Assert.Equal(new Vector3(1.5f), record.savedScale);
        Assert.NotNull(record.savedAnchorGuid);
    }
}
