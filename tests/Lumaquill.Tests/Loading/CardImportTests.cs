/*
 * Presses library cards and checks what the import leaves behind: placed stencils, dialogs, log
 * entries, recently used records and held textures. A typical test builds its own LoadingRig,
 * writes an image with a record for it, clones a card from the gallery's templates, presses it and
 * steps the engine until the card's import task ends. Where a saved placement raises a question,
 * the import ends with the question open and the placement runs as a second task, LastSpawn. The
 * last tests leave importing aside and cover the headset's image list and what a card displays.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Library;
using Lumaquill.Platform.Android;
using Lumaquill.Scene;
using Lumaquill.Spatial;
using Lumaquill.Stencils;
using Lumaquill.Tests.Library;
using Lumaquill.Tests.Library.Downloads;

namespace Lumaquill.Tests.Loading;

/// <summary>
/// xUnit shares one fixture among these tests but makes a new instance of the class for each, and
/// runs them one after another. That matters because some of them use static state such as
/// AndroidPlatform.Current and ActiveModal.
/// </summary>
public class CardImportTests(DownloadBackendFixture fixture) : IClassFixture<DownloadBackendFixture>
{
    private static T Card<T>(LoadingRig rig, LibraryItemType type, Transform? parent = null) where T : Component
    {
        // Single makes the test fail at once if the gallery has no template for the type, or more
        // than one.
        var template = rig.Controller.RecentlyUsed!._galleryLoader!.cardTemplates.Single(t => t.itemType == type).template!;
        // The parent is given at creation and the template's local pose is kept, so the card is
        // already under its picker or library view when it is initiated.
        var card = GameObject.Instantiate(template, parent ?? rig.Scene.GameMenu.LibraryView.Transform, worldPositionStays: false);
        return card.GetComponent<T>()!;
    }

    /// <summary>
    /// The card starts without a preview image, as the null argument says; the import reads the
    /// file by itself.
    /// </summary>
    private static LocalStencilCard LocalCard(LoadingRig rig, LocalStencil record, Transform? parent = null)
    {
        var card = Card<LocalStencilCard>(rig, LibraryItemType.LocalStencil, parent);
        card.InitiateCard(record, null, rig.Controller);
        return card;
    }

    /// <summary>
    /// The id is derived from the path, so a test may overwrite the file afterwards with broken
    /// content and still look the record up by the same id.
    /// </summary>
    private static LocalStencil Record(LoadingRig rig, string name, int width = 40, int height = 20)
    {
        string path = rig.WriteImage(name + ".png", TestImages.Png(width, height));
        return new LocalStencil { id = RandomUtils.GetIdFromPath(path), path = path, creationTimestamp = 1 };
    }

    /// <summary>
    /// Suits imports that end without an answer from the user. A test that must answer a dialog on
    /// the way calls ImportStencil itself, because this would wait for the import before the answer
    /// could be given.
    /// </summary>
    private static void Press(LoadingRig rig, LocalStencilCard card)
    {
        card.ImportStencil();
        rig.Await(card.LastImport!);
    }

    private static bool FailureShown(LoadingRig rig) => rig.Scene.GameMenu.StencilLoadFailureModal.GameObject.ActiveSelf;

    // The tutorial's practice stencil is part of the tutorial, not a placed stencil.
    private static List<StencilController> Placed() =>
        GameObject.FindObjectsOfType<StencilController>().Where(s => s.IsInitialized && !s._isPracticeStencil).ToList();

    /// <summary>
    /// Each fault breaks a different stage: the card's path, its record, the decoding of a file
    /// with a valid header, the recognition of the format, and the creation of the object. The file
    /// is named after the fault, which is why that name appears in two of the messages.
    /// </summary>
    [Theory]
    [InlineData("path", "Missing local stencil path")]
    [InlineData("record", "Local stencil data is missing.")]
    [InlineData("undecodable", "fault-undecodable.png could not be decoded.")]
    [InlineData("text", "fault-text.png is not an image (PNG, JPEG, GIF, BMP or WebP).")]
    [InlineData("no-template", "Failed to instantiate image parent")]
    public void Local_import_failures_log_their_reason_and_show_it_in_the_failure_dialog(string fault, string message)
    {
        using var rig = new LoadingRig(fixture);
        var record = Record(rig, "fault-" + fault);
        if (fault == "undecodable") File.WriteAllBytes(record.path!, TestImages.PngHeaderOnly(64, 64));
        if (fault == "text") File.WriteAllText(record.path!, "not an image");
        var card = LocalCard(rig, record);
        // The card's fields are cleared only after it was initiated with a complete record, so it
        // is the press that meets the missing value.
        if (fault == "path") card.path = null;
        if (fault == "record") card.stencil = null;
        if (fault == "no-template") rig.Controller._grabbableImage = null;

        Press(rig, card);

        Assert.True(rig.Host.Logged(LogType.Error, message));
        Assert.True(FailureShown(rig));
        // The dialog says what went wrong with the file, and asks for no retry that would fail the same way.
        string shown = string.Join(" ", rig.Scene.GameMenu.StencilLoadFailureModal.GetComponentsInChildren<Lumaquill.Engine.UI.Label>().Select(l => l.Text));
        // The labels are joined into one text, so the check does not depend on which label carries
        // the message.
        Assert.Contains(message, shown);
        Assert.DoesNotContain("try again", shown, StringComparison.OrdinalIgnoreCase);
        Assert.Empty(Placed());
        rig.AssertNothingHeld();
        Assert.Null(rig.Controller.FetchRecentlyUsedStencil(record.id));
    }

    [Fact]
    public void Cloud_import_failures_log_their_reason_and_show_the_failure_dialog()
    {
        using var rig = new LoadingRig(fixture);
        var card = Card<StencilCard>(rig, LibraryItemType.Stencil);
        // A cloud card given a local record has the wrong kind of item, and initiating it is
        // enough to log the error; no press is needed.
        card.InitiateCard(new LocalStencil { id = "x", path = "x.png" }, null, rig.Controller);
        Assert.True(rig.Host.Logged(LogType.Error, StencilCard.InvalidItemMessage));

        var missing = rig.Serve("/cards/missing.png", TestImages.PngHeaderOnly(64, 64));
        // The same card takes a proper cloud record after the rejected one. Its address answers
        // with a PNG that cannot be decoded, so the failure comes from the image and not from the
        // request.
        card.InitiateCard(new Stencil { id = "cloud-1", name = "Fern", creatorUsername = "ana", imageUrl = missing }, null, rig.Controller);
        Assert.Equal("By ana", card.StencilCreatorText!.Text);
        card.ImportStencil();
        rig.Await(card.LastImport!);
        Assert.True(rig.Host.Logged(LogType.Error, "Failed to load image texture"));

        // Clearing the address after initiation leads to another error than an image that fails to
        // load. The second press starts a new import, so LastImport is read again.
        card.ImageUrl = null;
        card.ImportStencil();
        rig.Await(card.LastImport!);
        Assert.True(rig.Host.Logged(LogType.Error, "Missing imageUrl"));
        rig.AssertNothingHeld();
    }

    [Fact]
    public void A_cloud_card_places_its_stencil_and_records_it()
    {
        using var rig = new LoadingRig(fixture);
        var card = Card<StencilCard>(rig, LibraryItemType.Stencil);
        var url = rig.Serve("/cards/fern.png", TestImages.Png(60, 30));
        card.InitiateCard(new Stencil { id = "fern", name = "Fern", creatorUsername = "ana", imageUrl = url }, null, rig.Controller);

        card.ImportStencil();
        rig.Await(card.LastImport!);

        var stencil = Assert.Single(Placed());
        Assert.True(stencil.HasRuntimeTexture);
        // The recently used entry must keep the cloud type and not turn into a local record.
        Assert.IsType<Stencil>(rig.Controller.FetchRecentlyUsedStencil("fern"));
        Assert.Equal(0, rig.Controller.PendingHighQualityTextureHandoffTotal);
    }

    [Fact]
    public void During_the_tutorial_a_card_asks_to_finish_it_and_loads_nothing()
    {
        using var rig = new LoadingRig(fixture);
        var card = LocalCard(rig, Record(rig, "tutorial"));
        // The tutorial starts after the card exists, so the check has to happen at the press. The
        // empty texture cache at the end shows that it comes before any loading.
        rig.Controller.StartTutorial();
        var modal = rig.Controller._completeTutorialBeforeLoadingModal!;

        Press(rig, card);

        Assert.True(modal.ActiveSelf);
        Assert.Empty(Placed());
        Assert.Equal(0, rig.Controller.HighQualityTextureCacheCount);
    }

    /// <summary>
    /// The cases are a picker that takes the record, a scope with no callback set, and a picker
    /// whose task fails. Only the last may log an error and open the failure dialog; a missing
    /// callback ends quietly.
    /// </summary>
    [Theory]
    [InlineData("records")]
    [InlineData("empty")]
    [InlineData("fails")]
    public void Inside_a_selection_scope_a_card_hands_over_its_record_and_places_nothing(string kind)
    {
        using var rig = new LoadingRig(fixture);
        var picker = GameObject.CreateUI("Picker", rig.Scene.GameMenu.LibraryView.Transform);
        var scope = picker.AddComponent<StencilSelectionScope>();
        var chosen = new List<ILibraryItem>();
        if (kind == "records") scope.SelectAsync = item => { chosen.Add(item); return Task.CompletedTask; };
        if (kind == "fails") scope.SelectAsync = _ => Task.FromException(new InvalidOperationException("picker closed"));
        var record = Record(rig, "scoped-" + kind);
        // Even a saved placement does not ask: the picker decides.
        record.savedAnchorGuid = SerializableGuid.FromGuid(Guid.NewGuid());
        (record.savedLocalPosition, record.savedLocalRotation, record.savedScale) = (Vector3.One, Quaternion.Identity, Vector3.One);
        // The card is created under the picker, which carries the scope; under the plain library
        // view it would import as usual.
        var card = LocalCard(rig, record, picker.Transform);

        Press(rig, card);

        Assert.Empty(Placed());
        Assert.False(rig.Scene.GameMenu.UsePreviousPositionPrompt!.GameObject.ActiveSelf);
        // The picker gets the card's own record object, once, and not a copy.
        if (kind == "records") Assert.Same(record, Assert.Single(chosen));
        Assert.Equal(kind == "fails", rig.Host.Logged(LogType.Error, "Failed to import local stencil: picker closed"));
        Assert.Equal(kind == "fails", FailureShown(rig));
    }

    /// <summary>
    /// Position, rotation and scale are all set here, but neither an anchor list nor a single
    /// anchor id. The pose alone must not raise the reuse question.
    /// </summary>
    [Fact]
    public void A_saved_pose_without_anchors_is_no_saved_placement_and_the_stencil_comes_fresh()
    {
        using var rig = new LoadingRig(fixture);
        var record = Record(rig, "no-anchors");
        (record.savedLocalPosition, record.savedLocalRotation, record.savedScale) = (new Vector3(3, 0, 0), Quaternion.Identity, new Vector3(2f));
        (record.opacity, record.BendX) = (0.3f, 40f);
        var card = LocalCard(rig, record);
        Assert.False(card.StencilHasSavedPlacement());

        Press(rig, card);

        Assert.False(rig.Scene.GameMenu.UsePreviousPositionPrompt!.GameObject.ActiveSelf);
        var stencil = Assert.Single(Placed());
        // 0.3 was set on the record as a marker, so finding it on the placed stencil would mean
        // the old look had leaked into a fresh placement.
        Assert.NotEqual(0.3f, stencil._opacity);
        // The card's own record keeps its look: the reset went to a copy.
        Assert.Equal(0.3f, record.opacity);
    }

    [Fact]
    public void Declining_the_reuse_question_places_fresh_and_keeps_the_recently_used_record_intact()
    {
        using var rig = new LoadingRig(fixture);
        var record = Record(rig, "reuse");
        var first = LocalCard(rig, record);
        Press(rig, first);
        var placed = Assert.Single(Placed());
        // The scale is changed before saving, so that 1.5 is stored in the remembered record and
        // can be recognised at the end.
        placed.Transform.LocalScale = new Vector3(1.5f);
        rig.Await(placed.SaveStencil());
        var remembered = (LocalStencil)rig.Controller.FetchRecentlyUsedStencil(record.id)!;
        Assert.NotNull(remembered.savedAnchorGuid);
        // This marks the remembered object itself. The later checks read the same reference, so a
        // reset applied to it instead of to a copy would show.
        remembered.opacity = 0.4f;

        // This record has the same id and path but no saved placement of its own, so the question
        // can only come from the remembered one.
        var second = LocalCard(rig, new LocalStencil { id = record.id, path = record.path, creationTimestamp = 2 });
        rig.GameMenu.SetActive(true);
        Press(rig, second);
        Assert.True(rig.Scene.GameMenu.UsePreviousPositionPrompt!.GameObject.ActiveSelf);
        // The user answers "New position" while the placement then fails (an object without a stencil).
        rig.Controller._grabbableImage = new GameObject("Bare Stencil", rig.Host.Runtime.TemplateScene);
        // Answering false starts the placement, which LastSpawn tracks; the press's own import
        // task has already ended by then.
        rig.Scene.GameMenu.UsePreviousPositionPrompt.UsePreviousPosition(false);
        rig.Await(second.LastSpawn!);

        Assert.True(rig.Host.Logged(LogType.Error, "Missing stencil controller on spawned image."));
        Assert.Equal(0.4f, remembered.opacity);
        Assert.NotNull(remembered.savedLocalPosition);
        Assert.Equal(new Vector3(1.5f), remembered.savedScale);
        Assert.Equal(0, rig.Controller.PendingHighQualityTextureHandoffTotal);
    }

    [Fact]
    public void Reusing_a_saved_placement_loads_its_anchors_and_leaves_out_one_that_does_not_load()
    {
        using var rig = new LoadingRig(fixture);
        var record = Record(rig, "anchored");
        var card = LocalCard(rig, record);
        Press(rig, card);
        var placed = Assert.Single(Placed());
        rig.Await(placed.SaveStencil());
        var remembered = (LocalStencil)rig.Controller.FetchRecentlyUsedStencil(record.id)!;
        // Adds a binding with a random id that no anchor was saved under. Its load must fail
        // without stopping the reopening or showing the failure dialog.
        remembered.savedAnchors = [.. remembered.savedAnchors ?? [], new SavedAnchorBinding(Vector3.One, SerializableGuid.FromGuid(Guid.NewGuid()), false)];
        EngineObject.Destroy(placed.RootObject ?? placed.GameObject);
        // Destruction takes effect as the frame advances. Without this step the old stencil could
        // still be found and the single match below would fail.
        rig.Host.Step();

        var again = LocalCard(rig, new LocalStencil { id = record.id, path = record.path, creationTimestamp = 2 });
        rig.GameMenu.SetActive(true);
        Press(rig, again);
        rig.Scene.GameMenu.UsePreviousPositionPrompt!.UsePreviousPosition(true);
        rig.Await(again.LastSpawn!);

        var reopened = Assert.Single(Placed());
        Assert.True(reopened.HasRuntimeTexture);
        Assert.False(FailureShown(rig));
    }

    /// <summary>
    /// An empty list counts as an answer of its own: the single id beside it is not used as a
    /// fallback.
    /// </summary>
    [Fact]
    public void An_empty_anchor_list_beside_a_single_uuid_loads_no_anchor()
    {
        using var rig = new LoadingRig(fixture);
        var record = Record(rig, "empty-list");
        record.savedAnchors = [];
        record.savedAnchorGuid = SerializableGuid.FromGuid(Guid.NewGuid());
        Assert.Empty(rig.Await(CardPlacement.LoadSavedAnchorsAsync(record)));
    }

    [Fact]
    public void A_declined_large_image_ends_the_import_without_a_dialog()
    {
        using var rig = new LoadingRig(fixture);
        var record = Record(rig, "large");
        // The header claims 81 million pixels, about 324 MB at four bytes each, while the file
        // holds almost nothing. The question can therefore only rest on the claimed size.
        File.WriteAllBytes(record.path!, TestImages.PngHeaderOnly(9000, 9000));
        var card = LocalCard(rig, record);

        // Press would wait for an import that is itself waiting for the answer, so the steps are
        // written out.
        card.ImportStencil();
        rig.AnswerConfirmation(load: false);
        rig.Await(card.LastImport!);

        Assert.False(FailureShown(rig));
        Assert.Empty(Placed());
        rig.AssertNothingHeld();
    }

    [Fact]
    public void A_cancel_while_a_large_image_decodes_ends_the_import_as_canceled()
    {
        using var rig = new LoadingRig(fixture);
        var record = Record(rig, "decoding");
        // A complete image this time, because the decode has to run long enough to be cancelled:
        // 36 million pixels, about 144 MB once decoded.
        File.WriteAllBytes(record.path!, TestImages.Jpeg(6000, 6000));
        var card = LocalCard(rig, record);

        card.ImportStencil();
        // Short frames without handing real time to the decode, so the cancel lands while it runs.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        // Ends when the loading dialog appears, when the import finishes early, or after 30
        // seconds, so a missing dialog fails the test instead of hanging it.
        while (SlowImageDownloadModalController.ActiveModal is null && !card.LastImport!.IsCompleted && DateTime.UtcNow < deadline)
        {
            if (rig.ConfirmationOpen) rig.AnswerConfirmation(load: true);
            rig.Host.Step(0.02f);
        }
        rig.Host.StepFrames(2, 0.02f);
        // Read again after the extra frames, since the dialog may have closed meanwhile; the
        // assertion then names that cause instead of a null reference.
        var dialog = SlowImageDownloadModalController.ActiveModal;
        Assert.True(dialog is not null, "the loading dialog was gone before the cancel");
        dialog!.CancelOperation();
        rig.Await(card.LastImport!);

        // A cancel is not an error: no exception is logged, no dialog opens, and the menu is
        // showing afterwards.
        Assert.False(rig.Host.Logged(LogType.Error, "Exception loading local stencil image"));
        Assert.False(FailureShown(rig));
        Assert.True(rig.GameMenu.ActiveSelf);
        Assert.Empty(Placed());
        rig.AssertNothingHeld();
    }

    [Fact]
    public void A_placement_that_fails_after_the_load_releases_the_texture_and_records_nothing()
    {
        using var rig = new LoadingRig(fixture);
        var record = Record(rig, "no-controller");
        // A template whose object has no stencil: the image is loaded, the object made, the placement fails.
        var bare = new GameObject("Bare Stencil", rig.Host.Runtime.TemplateScene);
        rig.Controller._grabbableImage = bare;
        var card = LocalCard(rig, record);

        Press(rig, card);

        Assert.True(rig.Host.Logged(LogType.Error, "Missing stencil controller on spawned image."));
        Assert.Null(rig.Controller.FetchRecentlyUsedStencil(record.id));
        // The record must be missing on disk too, not only from the controller's memory.
        Assert.False(File.Exists(Path.Combine(StencilTextureCache.Instance.recentlyUsedStencilCacheDirectory, record.id + ".json")));
        rig.AssertNothingHeld();
    }

    [Fact]
    public void Quick_presses_and_a_press_during_another_import_place_one_after_the_other()
    {
        using var rig = new LoadingRig(fixture);
        var shared = Record(rig, "shared");
        var a = LocalCard(rig, shared);
        // Shares id and path with the first card but is a separate record, so two imports of one
        // image are requested within the same frame. The third press, for another image, comes one
        // frame later.
        var b = LocalCard(rig, new LocalStencil { id = shared.id, path = shared.path, creationTimestamp = 1 });
        var c = LocalCard(rig, Record(rig, "other", 30, 60));

        a.ImportStencil();
        b.ImportStencil();
        rig.Host.Step();
        c.ImportStencil();
        rig.Await(Task.WhenAll(a.LastImport!, b.LastImport!, c.LastImport!));

        var placed = Placed();
        Assert.Equal(3, placed.Count);
        Assert.False(FailureShown(rig));
        Assert.Equal(0, rig.Controller.PendingHighQualityTextureHandoffTotal);
        var cache = rig.Controller.HighQualityTextureCache!;
        // Each texture must be retained once per stencil that shows it. If the two shared stencils
        // use one texture, its count is 2 and the other image's is 1.
        foreach (var group in placed.GroupBy(s => s.RuntimeTexture))
            Assert.Equal(group.Count(), cache.RetainCountOf(group.Key));
    }

    /// <summary>
    /// The bridge answers with JSON. A null answer adds nothing; in the list, "b" is already among
    /// the rows, the second "c" is a repeat and the empty path is dropped, leaving a, b, c. A
    /// missing class costs a warning but keeps the rows.
    /// </summary>
    [Theory]
    [InlineData("null", new[] { "a", "b" })]
    [InlineData("[\"b\",\"c\",\"c\",\"\"]", new[] { "a", "b", "c" })]
    [InlineData("missing", new[] { "a", "b" })]
    public void Headset_images_are_the_media_store_rows_then_new_imported_paths(string bridge, string[] expected)
    {
        using var rig = new LoadingRig(fixture);
        var android = AndroidPlatform.Current;
        android.Permissions.SetGranted(AndroidPermission.ReadMediaImages, true);
        // The null stands for a row without a path, which must be skipped without ending the list.
        android.MediaStore.RowsOverride = ["a", null, "b"];
        if (bridge == "missing") android.ImportedMedia.ClassMissing = true;
        else android.ImportedMedia.AnswerOverride = bridge;
        var loader = new GameObject("Media Store Loader").AddComponent<MediaStoreImageLoader>();

        Assert.Equal(expected, loader.LoadAllImagePathsFromMediaStore());
        Assert.Equal(bridge == "missing", rig.Host.Logged(LogType.Warning, MediaStoreImageLoader.ImportFailureMessage));
        // No cursor may stay open, including when the bridge fails.
        Assert.Equal(0, android.MediaStore.OpenCursorCount);
    }

    [Fact]
    public void Without_the_media_permission_the_store_answers_no_cursor_and_a_request_is_made()
    {
        using var rig = new LoadingRig(fixture);
        var android = AndroidPlatform.Current;
        android.Permissions.SetGranted(AndroidPermission.ReadMediaImages, false);
        android.MediaStore.RowsOverride = ["a", "a"];
        // The bridge has nothing to add, so the results below come from the store's rows alone.
        android.ImportedMedia.AnswerOverride = "[]";
        var loader = new GameObject("Media Store Loader").AddComponent<MediaStoreImageLoader>();

        Assert.Empty(loader.LoadAllImagePathsFromMediaStore());
        Assert.True(rig.Host.Logged(LogType.Warning, MediaStoreImageLoader.NullCursorMessage));
        string? granted = null;
        // False means not granted yet. The answer arrives through the callback in a later frame,
        // hence the stepping.
        Assert.False(loader.RequestPermission(p => granted = p, _ => { }));
        rig.StepUntil(() => granted is not null);
        Assert.Equal(AndroidPermission.ReadMediaImages, granted);
        // Repeated rows of the store are kept; only imported paths are checked for duplicates.
        Assert.Equal(["a", "a"], loader.LoadAllImagePathsFromMediaStore());
    }

    [Fact]
    public void A_sample_shows_its_label_and_colour_and_a_headset_image_neither()
    {
        using var rig = new LoadingRig(fixture);
        var card = LocalCard(rig, new SampleRecord { id = "pumpkin-sample-1", path = "/samples/Owl.png" });
        // The name shown is the file name without folder and extension.
        Assert.Equal("Owl", card.StencilNameText!.Text);
        Assert.Equal("Included sample", card.StencilCreatorText!.Text);
        Assert.True(card.previewBackground!.GameObject.ActiveSelf);

        // The same card is used again for a plain record, so the sample's label and background
        // must be cleared and not carried over.
        card.InitiateCard(Record(rig, "plain"), null, rig.Controller);
        Assert.Equal("On this headset", card.StencilCreatorText.Text);
        Assert.False(card.previewBackground.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_headset_image_whose_preview_cannot_be_read_says_so_on_its_card_and_a_readable_one_after_it_does_not()
    {
        using var rig = new LoadingRig(fixture);
        var record = Record(rig, "not-a-picture");
        File.WriteAllText(record.path!, "not an image");
        var card = LocalCard(rig, record);
        Assert.Equal(LocalStencilCard.LoadingText, Overlay(card));

        var preview = rig.Await(record.LoadImage(rig.Controller));
        // Initiating the card with the result of the finished load turns the loading text into the
        // unreadable one; the overlay stays up in both states.
        card.InitiateCard(record, preview, rig.Controller);
        Assert.True(card.loadingOverlay!.ActiveSelf);
        Assert.Equal(LocalStencilCard.UnreadableText, Overlay(card));

        // The grid hands the same card to the next image: it loads as usual.
        var readable = Record(rig, "picture");
        card.InitiateCard(readable, null, rig.Controller);
        Assert.Equal(LocalStencilCard.LoadingText, Overlay(card));
        card.InitiateCard(readable, rig.Await(readable.LoadImage(rig.Controller)), rig.Controller);
        Assert.False(card.loadingOverlay.ActiveSelf);
    }

    /// <summary>
    /// Passing true includes inactive objects, so the text can be read even while the overlay is
    /// hidden.
    /// </summary>
    private static string Overlay(LocalStencilCard card) => card.loadingOverlay!.GetComponentInChildren<Lumaquill.Engine.UI.Label>(true)!.Text;

    /// <summary>
    /// A local record that also supplies its own label and colour. The card prefers these to the
    /// text it shows for ordinary headset images.
    /// </summary>
    private sealed class SampleRecord : LocalStencil, ILibraryItemPresentation
    {
        public string? CreatorLabel => "Included sample";

        public Lumaquill.Engine.Maths.Color PreviewBackgroundColor => new(0.9f, 0.5f, 0.1f);
    }
}
