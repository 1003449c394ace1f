/*
 * Follows a stencil from its spawn pose to its removal through the scene controller.
 * InstantiateStencil creates the object, hides the menu and leaves grabbing off; UpdateImage then
 * hands over a loaded texture, sizes the plane and enables grabbing. The texture is held from load
 * to deletion, so the tests for success, failure and cancellation end by checking that nothing
 * remains held. The rest covers pumpkin models and artworks and the prompt for reusing an earlier
 * position.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Library;
using Lumaquill.Engine.Interaction;
using Lumaquill.Platform.Interaction;
using Lumaquill.Pumpkin;
using Lumaquill.Shell;
using Lumaquill.Spatial;
using Lumaquill.Stencils;
using Lumaquill.Tests.Library;
using Lumaquill.Tests.Library.Downloads;

namespace Lumaquill.Tests.Loading;

public class StencilCreationTests(DownloadBackendFixture fixture) : IClassFixture<DownloadBackendFixture>
{
    private const string StencilTemplatesRoot = Lumaquill.Scene.StencilTemplates.StencilRootName;

    /// <summary>
    /// Each flag set to false leaves one part of the saved pose null, which lets a test break
    /// exactly one condition of a complete pose.
    /// </summary>
    private static LocalStencil Record(bool anchor = true, bool position = true, bool rotation = true, bool scale = true) => new()
    {
        id = "saved",
        path = "/nowhere/saved.png",
        savedAnchorGuid = anchor ? SerializableGuid.FromGuid(Guid.NewGuid()) : null,
        savedLocalPosition = position ? new Vector3(0.1f, 0.2f, 0.3f) : null,
        savedLocalRotation = rotation ? Quaternion.Identity : null,
        savedScale = scale ? new Vector3(2f, 2f, 1f) : null,
    };

    /// <summary>
    /// The head is at (1, 1.6, 2) and the distance is 1.5, so yaw 0 gives z = 2 + 1.5 = 3.5 and yaw
    /// 90 gives x = 1 + 1.5 = 2.5. Pitch does not shorten the distance or change the height, even
    /// at 89.9 degrees, where the horizontal part of the view direction is tiny and has to be
    /// normalised.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 1.6f, 3.5f)]
    [InlineData(90f, 0f, 2.5f, 1.6f, 2f)]
    [InlineData(90f, 30f, 2.5f, 1.6f, 2f)]
    [InlineData(180f, 89.9f, 1f, 1.6f, 0.5f)]
    [InlineData(-90f, -89.95f, -0.5f, 1.6f, 2f)]
    public void A_new_stencil_appears_at_eye_height_ahead_of_the_head(float yaw, float pitch, float x, float y, float z)
    {
        using var rig = new LoadingRig(fixture);
        var camera = new GameObject("Head").Transform;
        camera.SetPositionAndRotation(new Vector3(1f, 1.6f, 2f), MathUtil.Euler(pitch, yaw, 0f));

        var (position, rotation) = SceneController.ComputeSpawnPose(camera, 1.5f);

        Assert.Equal(x, position.X, 3);
        Assert.Equal(y, position.Y, 3);
        Assert.Equal(z, position.Z, 3);
        // Unlike the position, the rotation follows the full view direction with its pitch, so the
        // stencil faces along the line of sight.
        Assert.True(MathUtil.Approximately(MathUtil.LookRotation(camera.Forward, Vector3.UnitY), rotation));
    }

    /// <summary>
    /// Every part is required: the four lower rows each lack a different one, and a partial pose is
    /// refused as a whole instead of being filled with defaults.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, true, true)]
    [InlineData(true, true, false, true, false)]
    [InlineData(false, true, true, true, false)]
    [InlineData(true, false, true, true, false)]
    [InlineData(true, true, true, false, false)]
    public void Only_a_complete_saved_pose_counts(bool anchor, bool position, bool rotation, bool scale, bool complete) =>
        Assert.Equal(complete, SceneController.TryGetCompleteSavedPose(Record(anchor, position, rotation, scale), out _));

    /// <summary>
    /// The second row asks for reuse with the rotation missing, the third has a complete pose but
    /// does not ask for it; both fall back to a fresh spawn.
    /// </summary>
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    public void A_stencil_reuses_its_saved_placement_only_when_asked_and_complete(bool reuse, bool withRotation, bool atRoot)
    {
        using var rig = new LoadingRig(fixture);
        var record = Record(rotation: withRotation);

        var created = rig.Await(rig.Controller.InstantiateStencil(record, reuse))!;

        Assert.Same(rig.Controller._worldLockedSpaceRoot, created.Transform.Parent);
        // Grabbing stays off until an image has been placed, so an empty stencil cannot be moved.
        Assert.False(created.GetComponent<XRGrabInteractable>()!.Enabled);
        Assert.False(rig.GameMenu.ActiveSelf);
        var surface = created.GetComponentInChildren<StencilController>(true)!.Transform;
        var head = rig.Scene.MainCamera.Transform;
        if (atRoot)
        {
            // On reuse the root rests at the origin instead of the spawn pose, and the saved scale
            // goes to the surface below it, not to the root.
            Assert.Equal(Vector3.Zero, created.Transform.Position);
            Assert.Equal(new Vector3(2f, 2f, 1f), surface.LocalScale);
        }
        else
        {
            // The fallback ignores the saved scale as well as the position, so nothing of an
            // unused pose leaks into the new stencil.
            Assert.Equal(SceneController.ComputeSpawnPose(head, rig.Controller._spawnDistanceMultiplier).Position, created.Transform.Position);
            Assert.Equal(Vector3.One, surface.LocalScale);
        }
    }

    /// <summary>
    /// The longer side of the plane is 1 and the other keeps the image's aspect: 100x200 gives 100
    /// / 200 = 0.5 wide and 1 high.
    /// </summary>
    [Theory]
    [InlineData(100, 200, 0.5f, 1f)]
    [InlineData(200, 100, 1f, 0.5f)]
    [InlineData(64, 64, 1f, 1f)]
    public void A_placed_stencil_shows_its_image_with_its_aspect_and_is_selected(int width, int height, float planeWidth, float planeHeight)
    {
        using var rig = new LoadingRig(fixture);
        // The load leaves the texture with a pending handoff, which the placement below has to
        // take over.
        var load = rig.Await(rig.Controller.LoadLocalStencilImageTextureFromPath(rig.WriteImage("p.png", TestImages.Png(width, height)), "p"));
        var created = rig.Await(rig.Controller.InstantiateStencil(null, false))!;

        bool placed = rig.Await(rig.Controller.UpdateImage(created, "p", "P", "On this headset", load.Texture, null, Vector3.Zero, Quaternion.Identity));

        Assert.True(placed);
        var stencil = created.GetComponentInChildren<StencilController>(true)!;
        Assert.True(stencil.IsInitialized);
        Assert.True(stencil._isSelected);
        Assert.Same(load.Texture, stencil.RuntimeTexture);
        Assert.True(created.GetComponent<XRGrabInteractable>()!.Enabled);
        var plane = stencil.GetComponent<ProceduralPlane>()!;
        Assert.Equal((planeWidth, planeHeight), (plane.width, plane.height));
        // Yields null when the property has no override, so a missing texture fails the comparison
        // instead of being overlooked.
        Assert.Same(load.Texture, stencil.GetComponent<MeshRenderer>()!.PropertyOverrides.TryGetTexture(Shader.PropertyToID("_MainTex"), out var shown) ? shown : null);
        // The pending handoff is settled while the cache still retains the texture: ownership has
        // passed from the loader to the stencil with no gap in which it could be evicted.
        Assert.Equal(0, rig.Controller.GetPendingHighQualityTextureHandoffCount(load.Texture));
        Assert.True(rig.Cache.IsRetained(load.Texture));

        stencil.HandleControlsPageChanged(ControlsPageType.DRAW);
        Assert.Equal(ControlsPageType.DRAW,
            rig.Controller._deviceAgnosticControllerUIManager!.GetComponent<DeviceAgnosticControllerUIManager>()!.CurrentPage);

        // Deleting the stencil gives its texture back to the cache.
        EngineObject.Destroy(created);
        // Destruction takes effect as the host steps, so the release can be checked only after
        // this.
        rig.Host.Step();
        rig.AssertNothingHeld();
    }

    [Theory]
    [InlineData("no-texture")]
    [InlineData("no-stencil")]
    [InlineData("destroyed-texture")]
    public void A_failed_placement_answers_false_hides_the_object_and_holds_nothing(string kind)
    {
        using var rig = new LoadingRig(fixture);
        var load = rig.Await(rig.Controller.LoadLocalStencilImageTextureFromPath(rig.WriteImage("f.png", TestImages.Png(16, 16)), "f"));
        // A bare object has no StencilController in it, which makes the placement fail on the
        // target while the texture is good.
        GameObject target = kind == "no-stencil" ? new GameObject("Not a stencil") : rig.Await(rig.Controller.InstantiateStencil(null, false))!;
        var texture = kind == "no-texture" ? null : load.Texture;
        if (kind == "destroyed-texture")
        {
            // The load's hold is given back before the texture is destroyed. The variable still
            // refers to the dead object, so the placement receives a reference that is not null
            // but unusable.
            rig.Controller.ReleaseLoadedImageTexture(texture);
            EngineObject.DestroyImmediate(texture);
        }

        bool placed = rig.Await(rig.Controller.UpdateImage(target, "f", "F", "", texture, null, Vector3.Zero, Quaternion.Identity));

        Assert.False(placed);
        Assert.False(target.ActiveSelf);
        Assert.True(rig.Scene.GameMenu.StencilLoadFailureModal.GameObject.ActiveSelf);
        // In this case the placement was given null and never learned of the loaded texture, so
        // the test must release it. With "no-stencil" the placement has to give up the hold
        // itself.
        if (kind == "no-texture") rig.Controller.ReleaseLoadedImageTexture(load.Texture);
        Assert.Equal(0, StencilController.ActiveStencilCount);
        rig.AssertNothingHeld();
    }

    [Fact]
    public void An_open_tag_placement_that_keeps_the_user_ends_loads_and_placements_silently()
    {
        using var rig = new LoadingRig(fixture);
        // The load and the object must come before the placement flow becomes active, since the
        // same calls made afterwards are cancelled.
        var load = rig.Await(rig.Controller.LoadLocalStencilImageTextureFromPath(rig.WriteImage("t.png", TestImages.Png(16, 16)), "t"));
        var created = rig.Await(rig.Controller.InstantiateStencil(null, false))!;
        // Hiding the menu first makes it visible if the cancelled placement brings it back.
        rig.GameMenu.SetActive(false);
        var flow = new GameObject("Open placement").AddComponent<Lumaquill.Markers.MarkerFlowController>();
        flow.transaction = Lumaquill.Tests.Markers.OpenPlacements.Busy(out _, out _);
        // From here the controller sees a busy placement, which turns later loads and placements
        // into silent cancellations.
        Lumaquill.Markers.MarkerFlowController.Active = flow;

        var second = rig.Await(rig.Controller.LoadLocalStencilImageTextureFromPath(rig.WriteImage("u.png", TestImages.Png(16, 16)), "u"));
        Assert.True(second.WasCanceled);
        Assert.Null(rig.Await(rig.Controller.InstantiateStencil(null, false)));
        // Although cancelled, this call must still release the texture loaded earlier, as the last
        // check confirms, and it hides the object without the failure dialog.
        bool placed = rig.Await(rig.Controller.UpdateImage(created, "t", "T", "", load.Texture, null, Vector3.Zero, Quaternion.Identity));

        Assert.False(placed);
        Assert.False(created.ActiveSelf);
        Assert.False(rig.GameMenu.ActiveSelf);
        Assert.False(rig.Scene.GameMenu.StencilLoadFailureModal.GameObject.ActiveSelf);
        // Skipping one entry allows the preflight of the first 16-pixel load; a second would mean
        // the cancelled load had gone on to inspect its file.
        Assert.Empty(rig.Preflights().Where(p => p.GetProperty("width").GetInt32() == 16).Skip(1));
        rig.AssertNothingHeld();
    }

    [Fact]
    public void A_pumpkin_model_that_cannot_load_leaves_nothing_behind_and_shows_the_menu()
    {
        using var rig = new LoadingRig(fixture);

        // The directory does not exist, so the open fails after it was started, and everything it
        // created on the way has to be removed.
        var open = rig.Controller.OpenPumpkinModelAsync(new SavedPumpkinSurface { directory = "gone", meshSha256 = new string('a', 64) });
        rig.StepUntil(() => open.IsCompleted, 0.05f, 200);
        // One more step lets destruction requested during the failure take effect before the
        // children are examined.
        rig.Host.Step();

        // The load's own failure passes through after the clean-up.
        var error = Assert.Throws<PumpkinModelUnavailableException>(() => open.GetAwaiter().GetResult());
        // GetResult rethrows the task's own exception without an AggregateException around it,
        // which matters because Assert.Throws accepts just the exact type.
        Assert.Equal(PumpkinModelUnavailableException.UserMessage, error.Message);
        Assert.DoesNotContain(rig.Controller._worldLockedSpaceRoot.Children, c => c.GameObject.Name.StartsWith(StencilTemplatesRoot, StringComparison.Ordinal));
        Assert.Equal(0, StencilController.ActiveStencilCount);
        Assert.True(rig.GameMenu.ActiveSelf);
        rig.AssertNothingHeld();
    }

    [Fact]
    public void A_flat_stencil_cannot_take_an_artwork_and_the_reuse_prompt_is_asked()
    {
        using var rig = new LoadingRig(fixture);
        var created = rig.Await(rig.Controller.InstantiateStencil(null, false))!;
        var stencil = created.GetComponentInChildren<StencilController>(true)!;

        // A flat stencil is refused as a target, so the selection never starts and the target
        // stays null.
        rig.Controller.BeginPumpkinArtworkSelection(stencil);
        Assert.Null(rig.Controller.PumpkinArtworkTarget);
        Assert.False(rig.Await(rig.Controller.ApplyPumpkinArtworkSelectionAsync(stencil, Record(), new Texture2D(2, 2))));

        // Being nullable, it tells an answer of false apart from a callback that never ran.
        bool? answer = null;
        rig.Controller.InitializeUsePreviousPositionManager(a => answer = a);
        var prompt = rig.Controller._usePreviousPositionManager!;
        Assert.True(prompt.ActiveSelf);
        // One answer has to do both things: pass the choice to the callback and close the prompt.
        prompt.GetComponent<UsePreviousPositionManager>()!.UsePreviousPosition(true);
        Assert.True(answer);
        Assert.False(prompt.ActiveSelf);
    }

    /// <summary>
    /// The prefix counts with its trailing hyphen and exact case, so "pumpkin-sample" and the
    /// upper-case form are treated as the user's own images. A cloud item names its creator
    /// instead.
    /// </summary>
    [Theory]
    [InlineData("pumpkin-sample-owl", null, "Included sample")]
    [InlineData("pumpkin-sample", null, "On this headset")]
    [InlineData("PUMPKIN-SAMPLE-owl", null, "On this headset")]
    [InlineData("abc", "maker", "maker")]
    public void An_artwork_names_its_creator(string id, string? cloudCreator, string expected)
    {
        ILibraryItem item = cloudCreator is null ? new LocalStencil { id = id } : new Lumaquill.Library.Stencil { id = id, creatorUsername = cloudCreator };
        Assert.Equal(expected, SceneController.PumpkinArtworkCreator(item));
    }
}
