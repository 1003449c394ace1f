/*
 * Checks how a stencil works with a scanned pumpkin model: restoring a stored surface on
 * reopening, saving while it loads, choosing a model, and swapping artwork or mesh. Tests install
 * a model under the rig's data, then either write a record that names it and spawn the stencil, or
 * place a plain stencil and load the model into it. The stencil's own selection and the copy in
 * the stored record are checked separately, since a reopening that fails must not erase the
 * record.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Library;
using Lumaquill.Markers;
using Lumaquill.Platform.Anchors;
using Lumaquill.Pumpkin;
using Lumaquill.Shell;
using Lumaquill.Spatial;
using Lumaquill.Stencils;
using static Lumaquill.Tests.Pumpkin.PumpkinStencilSurfaceTests;

namespace Lumaquill.Tests.Stencils;

public sealed class StencilPumpkinHooksTests
{
    private static readonly Vector3 Ahead = new(0f, 1.5f, 1f);

    /// <summary>A recently used record that names <paramref name="surface"/> and one saved pin, as a saved pumpkin stencil leaves it.</summary>
    private static List<CreatedAnchorData> Remember(StencilRig rig, string id, SavedPumpkinSurface surface)
    {
        // The id has to be known to the cache before a pose can be saved for it. The surface is
        // cloned, so later edits to the caller's object cannot reach the record. The returned list
        // holds the live anchor named in the record, and a caller that does not pass it on reopens
        // the stencil without its pins.
        rig.Remember(id);
        var anchor = rig.CreateAnchor(Ahead, Quaternion.Identity);
        var pose = new StencilPoseUpdateParams
        {
            StencilId = id,
            scale = new Vector3(1.3f),
            Anchors = [new SavedAnchorBinding(Vector3.Zero, SerializableGuid.FromGuid(anchor.Uuid), true)],
            PumpkinSurface = surface.Clone(),
            MarkerBinding = new SavedMarkerBinding { markerId = 7, blackSquareMeters = 0.06f },
        };
        Assert.True(rig.Host.Await(StencilTextureCache.Instance.SaveStencilsPose(pose)));
        return [new CreatedAnchorData(anchor, Vector3.Zero, true)];
    }

    /// <summary>
    /// Reads through the cache instead of the stencil, so it shows what is stored. Single throws
    /// unless exactly one record has the id.
    /// </summary>
    private static SavedPumpkinSurface? StoredSurface(StencilRig rig, string id) =>
        rig.Host.Await(StencilTextureCache.Instance.LoadAllRecentlyUsedStencils()).OfType<LibraryRecord>().Single(r => r.GetId() == id).savedPumpkinSurface;

    [Fact]
    public void A_stencil_reopened_from_a_record_with_a_pumpkin_surface_shows_it_at_its_saved_placement()
    {
        using var rig = new StencilRig();
        var saved = InstallModel(rig);
        // Scale and rotation are moved away from the installed values, so a reopening that fell
        // back to a fresh mapping would not match.
        saved.imageScale = 0.9f;
        saved.imageRotationDegrees = 30f;
        var anchors = Remember(rig, "carved", saved);

        var stencil = rig.Spawn("carved", Ahead, Quaternion.Identity, anchors, scale: new Vector3(1.3f));

        Assert.True(SavedPumpkinSurface.Same(saved, stencil.PumpkinSurfaceSelection));
        Assert.Null(stencil._pendingPumpkinSurface);
        Assert.True(SavedPumpkinSurface.Same(saved, stencil._savedStencilPose.PumpkinSurface));
        // The selection and the saved record are equal but must be separate objects, or editing
        // the artwork would silently change the record that later comparisons rely on.
        Assert.NotSame(stencil.PumpkinSurfaceSelection, stencil._savedStencilPose.PumpkinSurface);
        // The saved scale stays (no true-size reset), the binding stays, one undo step, on the placement page.
        Assert.Equal(new Vector3(1.3f), stencil.Transform.LocalScale);
        Assert.NotNull(stencil.MarkerBinding);
        Assert.Single(stencil._detailedControlsMenuController!.MarkerUndo!.CaptureHistory());
        Assert.Equal(ControlsPageType.BASIC, stencil._activeControlsPage);
        Assert.True(stencil.Plane!.HasSurfaceMesh);
    }

    [Fact]
    public void A_stencil_reopened_without_its_anchors_drops_the_stored_surface_and_binding()
    {
        using var rig = new StencilRig();
        var saved = InstallModel(rig);
        // The returned anchors are left unused, so the spawn below gets none. The surface and
        // binding were stored relative to those pins, and without them both are dropped.
        Remember(rig, "loose", saved);

        var stencil = rig.Spawn("loose", Ahead, Quaternion.Identity);

        Assert.Null(stencil.PumpkinSurfaceSelection);
        Assert.Null(stencil._pendingPumpkinSurface);
        Assert.Null(stencil.MarkerBinding);
    }

    [Fact]
    public void With_the_model_gone_the_reopen_fails_with_the_unavailable_dialog_and_the_record_keeps_its_surface()
    {
        using var rig = new StencilRig();
        var saved = InstallModel(rig);
        var anchors = Remember(rig, "orphan", saved);
        // The model folder is deleted only after the record names it, which leaves a record
        // pointing to a model that is no longer there.
        Directory.Delete(Path.Combine(ModelsRoot(rig), saved.directory!), recursive: true);

        // The image is instantiated by hand because the test needs the boolean that UpdateImage
        // returns, which tells whether the stencil was placed.
        var root = GameObject.Instantiate(rig.Controller._grabbableImage!, Ahead, Quaternion.Identity, null);
        bool placed = rig.Host.Await(rig.Controller.UpdateImage(root, "orphan", "Orphan", "", new Texture2D(4, 3), anchors, Vector3.Zero, Quaternion.Identity),
            maxFrames: 6000);

        Assert.False(placed);
        var dialog = rig.Scene.GameMenu.StencilLoadFailureModal.GameObject;
        Assert.True(dialog.ActiveSelf);
        Assert.Equal(SceneController.PumpkinModelUnavailableTitle, dialog.Transform.Find(SceneController.FailureTitlePath)!.GameObject.GetComponent<Label>()!.Text);
        Assert.Contains(PumpkinModelUnavailableException.UserMessage,
            dialog.Transform.Find(SceneController.FailureDescriptionPath)!.GameObject.GetComponent<Label>()!.Text);
        // The stored surface survives the failure, so the stencil can open again once the model is
        // back.
        Assert.True(SavedPumpkinSurface.Same(saved, StoredSurface(rig, "orphan")));
    }

    [Fact]
    public void A_save_while_the_stored_surface_loads_keeps_it_in_the_record()
    {
        using var rig = new StencilRig();
        var saved = InstallModel(rig);
        var anchors = Remember(rig, "busy", saved);
        var root = GameObject.Instantiate(rig.Controller._grabbableImage!, Ahead, Quaternion.Identity, null);
        var stencil = root.GetComponentInChildren<StencilController>(includeInactive: true)!;
        // The stencil takes this surface; its first status is the start of the load, when the user saves (moved, so it writes).
        var surface = stencil.GameObject.AddComponent<PumpkinStencilSurface>();
        Task? save = null;
        // The guard lets the save start once, on the first status raised while the surface is
        // loading. Without the null check, later status changes would move the root again and
        // start more saves. The move of 0.2 exceeds the pose tolerance, so the save does not stop
        // as already saved.
        surface.Changed += () =>
        {
            if (save is not null || !surface.IsLoading) return;
            root.Transform.Position += new Vector3(0.2f, 0f, 0f);
            save = stencil.SaveStencil();
        };
        var init = stencil.Initialize("busy", "Busy", "", 400, 300, stencil.GetComponent<MeshRenderer>()!, anchors, Vector3.Zero, Quaternion.Identity);
        rig.Host.Await(init, 6000);
        // Shows that the handler really ran during the load; otherwise the checks below would pass
        // without having tested the overlap.
        Assert.NotNull(save);
        rig.Host.Await(save!);

        // At the time of the save the surface was not yet in place. The record must still name it,
        // and the load must still finish with the same selection.
        Assert.True(SavedPumpkinSurface.Same(saved, StoredSurface(rig, "busy")));
        Assert.True(SavedPumpkinSurface.Same(saved, stencil.PumpkinSurfaceSelection));
    }

    [Fact]
    public void Loading_a_chosen_model_clears_the_binding_aims_the_tools_at_the_artwork_and_the_artwork_takes_the_mapping()
    {
        using var rig = new StencilRig();
        rig.Remember("plain");
        var stencil = rig.Place("plain", Ahead, Quaternion.Identity);
        stencil.MarkerBinding = new SavedMarkerBinding { markerId = 2 };
        stencil._adjustPumpkinModel = true;
        var saved = InstallModel(rig);
        // Before a model is loaded, a null choice returns false and setting artwork throws,
        // because there is no surface to put it on.
        Assert.False(rig.Host.Await(stencil.LoadSelectedPumpkinAsync(null)));
        Assert.Throws<InvalidOperationException>(() => stencil.SetPumpkinArtwork("art", "Art", "me", new Texture2D(2, 2)));

        int targetChanges = 0;
        stencil.PumpkinEditTargetChanged += () => targetChanges++;
        Assert.True(rig.Host.Await(stencil.LoadSelectedPumpkinAsync(saved), 6000));

        Assert.Null(stencil.MarkerBinding);
        Assert.False(stencil._adjustPumpkinModel);
        Assert.True(stencil.EditingPumpkinArtwork);
        Assert.False(stencil.NeedsPumpkinArtwork);
        // The listener is attached after the two refused calls, so the count covers just the load,
        // which must announce the edit target at least twice.
        Assert.True(targetChanges >= 2);
        Assert.Equal(ControlsPageType.BASIC, stencil._activeControlsPage);

        var menu = stencil._detailedControlsMenuController!;
        // Scale 2 is completed as an edit and scale 3 is set without completing it. An undo
        // history that outlived the new artwork would therefore still hold the older scale.
        stencil.Transform.LocalScale = new Vector3(2f);
        stencil.HandlePositionChangeCompleted();
        stencil.Transform.LocalScale = new Vector3(3f);
        var art = new Texture2D(2000, 1000);
        stencil.SetPumpkinArtwork("art", "Art", "me", art);

        Assert.Same(art, stencil.PumpkinSourceTexture);
        Assert.Equal("Art", menu._stencilName!.Text);
        // The history starts over at the artwork: no step leads back to the earlier scale.
        Assert.All(menu.MarkerUndo!.CaptureHistory(), step => Assert.Equal(new Vector3(3f), step.scale));
        // The wide image's box on the mesh: the mapping of the default scale.
        var surface = stencil._pumpkinSurface!;
        // An image of 2000 by 1000 must keep its 2 to 1 ratio on the mesh, compared to three
        // decimals.
        Assert.Equal(2f, surface.ImageFitSize.X / surface.ImageFitSize.Y, 3);
        // The mapping is worked out again from the selection, the fitted size and the mesh's fit,
        // looked up by mesh hash. It must equal the vector on the material, so what is drawn
        // agrees with what is selected.
        PumpkinStencilSurface.ImageMapping(surface.Selection!, surface.ImageFitSize, surface.meshFits[saved.meshSha256!], out var mapping, out _);
        Assert.Equal(mapping, stencil.StencilRenderer!.Material!.GetVector("_SurfaceImageUv"));
    }

    [Fact]
    public void Another_artwork_starts_at_the_default_placement_while_the_pumpkin_keeps_its_size_and_colours()
    {
        using var rig = new StencilRig();
        rig.Remember("first");
        var stencil = rig.Place("first", Ahead, Quaternion.Identity);
        var saved = InstallModel(rig);
        Assert.True(rig.Host.Await(stencil.LoadSelectedPumpkinAsync(saved), 6000));
        stencil.SetPumpkinArtwork("art", "Art", "me", new Texture2D(200, 100));
        var surface = stencil._pumpkinSurface!;
        // Every setting is moved off its default: size, rotation, offset, image scale, stretch
        // through a width cut to 80 percent without keeping the aspect, and the pumpkin colour. A
        // value that failed to reset would then be noticed.
        stencil.Transform.LocalScale = new Vector3(1.4f);
        surface.SetImageRotation(90f, commit: true);
        surface.AdjustImage(new Vector2(0.02f, -0.01f), 1.5f, commit: true);
        surface.SetImageDimension(surface.ImageSize.X * 0.8f, xAxis: true, keepAspect: false);
        surface.TogglePumpkinColour();
        // A clone is taken so that the comparison below does not follow later changes to the live
        // selection.
        var turned = surface.Selection!.Clone();

        // The same artwork again keeps what was made of it.
        stencil.SetPumpkinArtwork("art", "Art", "me", new Texture2D(200, 100));
        Assert.True(SavedPumpkinSurface.Same(turned, surface.Selection));

        stencil.SetPumpkinArtwork("other", "Other", "me", new Texture2D(100, 100));

        var placed = surface.Selection!;
        // New artwork resets what belongs to the image: rotation, offset, scale and stretch. The
        // model, the switched-off pumpkin colour and the stencil's scale of 1.4 belong to the
        // pumpkin and stay.
        Assert.True(SavedPumpkinSurface.SameModel(saved, placed));
        Assert.Equal((0f, 0f, 0f), (placed.imageRotationDegrees, placed.imageOffsetX, placed.imageOffsetY));
        Assert.Equal((PumpkinStencilSurface.DefaultImageScale, 1f, 1f), (placed.imageScale, placed.imageStretchX, placed.imageStretchY));
        Assert.False(placed.showPumpkin);
        Assert.Equal(new Vector3(1.4f), stencil.Transform.LocalScale);
    }

    [Fact]
    public void Mesh_changes_wait_for_an_open_placement_and_the_normal_mesh_returns_at_scale_one()
    {
        using var rig = new StencilRig();
        rig.Remember("tagged");
        var stencil = rig.Place("tagged", Ahead, Quaternion.Identity);
        InstallModel(rig);
        var flow = stencil._markerFlow!;
        // A busy placement makes the load return false at once instead of queueing it. The same
        // call succeeds after the transaction is cleared, so the open placement was the only
        // obstacle.
        flow.transaction = Lumaquill.Tests.Markers.OpenPlacements.Busy(out _, out _);
        Assert.False(rig.Host.Await(stencil.LoadLatestPumpkinMeshAsync(ModelsRoot(rig))));
        flow.transaction = null;

        Assert.True(rig.Host.Await(stencil.LoadLatestPumpkinMeshAsync(ModelsRoot(rig)), 6000));
        Assert.True(stencil.UsesPumpkinMesh);
        stencil.MarkerBinding = new SavedMarkerBinding { markerId = 4 };
        stencil.Transform.LocalScale = new Vector3(2f);

        // Going back to the flat mesh also clears the binding and resets the scale from 2 to 1,
        // since both were set for the pumpkin mesh.
        stencil.UseNormalStencilMesh();

        Assert.False(stencil.UsesPumpkinMesh);
        Assert.Null(stencil.MarkerBinding);
        Assert.Equal(Vector3.One, stencil.Transform.LocalScale);
        Assert.False(stencil.Plane!.HasSurfaceMesh);
    }
}
