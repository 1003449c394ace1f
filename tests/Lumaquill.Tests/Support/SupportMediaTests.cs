using System.Text.Json.Nodes;
using Lumaquill.Engine.Core;
using Lumaquill.Platform.Android;
using Lumaquill.Support;
using Lumaquill.Testing;

namespace Lumaquill.Tests.Support;

public sealed class SupportMediaTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of this class for each test case, so every case starts with its
    /// own host, and Dispose ends it before the next one in this class begins.
    /// </summary>
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Puts the file in a folder named by a fresh GUID, so equal names never collide and a test can
    /// check that the folder goes away together with its file. The content is all zero bytes; tests
    /// choose only the length, and zero gives an empty file.
    /// </summary>
    private string TempCopy(string name, int length)
    {
        string folder = Path.Combine(Application.TemporaryCachePath, "picks", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, name);
        File.WriteAllBytes(path, new byte[length]);
        return path;
    }

    /// <summary>
    /// Leaves sizeBytes unset, so a size seen later must have been filled in by the code under
    /// test.
    /// </summary>
    private static SupportMediaAttachment Item(string path, string mime = "image/jpeg", string? name = null) =>
        new() { path = path, displayName = name ?? Path.GetFileName(path), mimeType = mime };

    /// <summary>
    /// A ticket maximum of 5 leaves 4 for media because one slot goes to the log bundle; 1 leaves
    /// none, while 0 means not set and gives the default of 4. Zero byte limits fall back to
    /// 20971520 for images and 157286400 for videos. The general limit also caps each file: in the
    /// last row 5242880 replaces both defaults.
    /// </summary>
    [Theory]
    [InlineData(5, 10485760, 0, 104857600, 4, 10485760, 104857600)]
    [InlineData(0, 0, 0, 0, 4, 20971520, 157286400)]
    [InlineData(1, 0, 0, 0, 0, 20971520, 157286400)]
    [InlineData(3, 0, 0, 5242880, 2, 5242880, 5242880)]
    public void Service_limits_keep_a_slot_for_the_bundle_and_cap_each_file(int perTicket, long image, long video, long general, int maxItems, long maxImage, long maxVideo)
    {
        var limits = SupportMediaAttachmentLimits.FromUploadLimits(new SupportUploadLimitsDto
        {
            maxAttachmentsPerTicket = perTicket, maxImageBytes = image, maxVideoBytes = video, maxTicketAttachmentBytes = general, maxLogBundleBytes = 1,
        }, 1);
        Assert.Equal((maxItems, maxImage, maxVideo), (limits.MaxAttachments, limits.MaxImageBytes, limits.MaxVideoBytes));
        Assert.Equal(4, SupportMediaAttachmentLimits.FromUploadLimits(null, 1).MaxAttachments);
        // The total for a pick is the item count times the larger, per-video limit. A count of 0
        // still yields one file's worth, and a product too large for a long, here three times half
        // of its maximum, stops at long.MaxValue instead of wrapping to a negative number.
        Assert.Equal(3 * 157286400L, SupportMediaAttachmentLimits.Default().GetPickerTotalByteLimit(3));
        Assert.Equal(157286400L, SupportMediaAttachmentLimits.Default().GetPickerTotalByteLimit(0));
        Assert.Equal(long.MaxValue, new SupportMediaAttachmentLimits { MaxVideoBytes = long.MaxValue / 2 }.GetPickerTotalByteLimit(3));
    }

    /// <summary>
    /// Units step by 1024 and keep at most one decimal, dropping a zero: 1536 / 1024 prints as 1.5
    /// KB, and 1100000 / 1048576 is about 1.05, which prints as 1 MB. Negative sizes print like
    /// zero.
    /// </summary>
    [Theory]
    [InlineData(0, "0 B")]
    [InlineData(-5, "0 B")]
    [InlineData(1023, "1023 B")]
    [InlineData(1536, "1.5 KB")]
    [InlineData(20971520, "20 MB")]
    [InlineData(157286400, "150 MB")]
    [InlineData(1100000, "1 MB")]
    public void Sizes_print_in_bytes_kilobytes_or_megabytes(long bytes, string text) =>
        Assert.Equal(text, SupportMediaSelection.FormatBytes(bytes));

    [Fact]
    public void Validation_names_the_file_and_the_first_problem()
    {
        var limits = SupportMediaAttachmentLimits.Default();
        // These two files differ by one byte around the 20 MB image limit and show that the limit
        // itself is still accepted.
        string exact = TempCopy("exact.jpg", 20971520);
        string over = TempCopy("over.jpg", 20971521);
        string empty = TempCopy("empty.mp4", 0);
        string text = TempCopy("notes.txt", 3);

        Assert.Null(SupportMediaSelection.Validate(Item(exact), limits));
        Assert.Equal("over.jpg is larger than the 20 MB limit.", SupportMediaSelection.Validate(Item(over), limits));
        Assert.Equal("empty.mp4 is empty.", SupportMediaSelection.Validate(Item(empty, "video/mp4"), limits));
        Assert.Equal("notes.txt is not a supported photo or video.", SupportMediaSelection.Validate(Item(text, "text/plain"), limits));
        Assert.Equal("That file is no longer available.", SupportMediaSelection.Validate(null, limits));
        // The display name is trimmed before it goes into the message, and a null item, having no
        // name, gets the general wording above.
        Assert.Equal("gone.jpg is no longer available.", SupportMediaSelection.Validate(Item("/nowhere/gone.jpg", name: "  gone.jpg "), limits));
        // The file that was too large as an image passes as a video, since the 150 MB limit then
        // applies. The upper-case type shows that case is ignored, and validation writes the
        // measured length into sizeBytes.
        var sized = Item(over, "VIDEO/MP4");
        Assert.Null(SupportMediaSelection.Validate(sized, limits));
        Assert.Equal(20971521, sized.sizeBytes);
    }

    [Fact]
    public void Adding_rejects_with_texts_keeps_one_copy_of_a_file_and_deletes_rejected_copies()
    {
        var selection = new SupportMediaSelection();
        var limits = new SupportMediaAttachmentLimits { MaxAttachments = 2 };
        string a = TempCopy("a.jpg", 10), b = TempCopy("b.jpg", 10), c = TempCopy("c.jpg", 10), bad = TempCopy("bad.txt", 10);

        // The same path given twice is kept once and is no error, so no message comes back.
        Assert.Null(selection.Add([Item(a), Item(a)], limits));
        Assert.Equal(1, selection.Count);
        // With one of two slots taken, b fills the last, c is over the count and bad has the wrong
        // type. The type problem is reported even though the selection is already full, so an item
        // is validated apart from the count check. The texts are joined by a space.
        string? message = selection.Add([Item(b), Item(c), Item(bad, "text/plain")], limits);

        Assert.Equal("You can attach up to 2 photos or videos. bad.txt is not a supported photo or video.", message);
        Assert.Equal(new[] { a, b }, selection.Attachments.Select(i => i.path));
        Assert.False(File.Exists(c));
        Assert.False(File.Exists(bad));
        // Deleting a rejected copy also removes the folder that held it. The file a must survive,
        // because its dropped duplicate pointed to the same path as the item that was kept.
        Assert.False(Directory.Exists(Path.GetDirectoryName(c)));
        Assert.True(File.Exists(a));
    }

    [Fact]
    public void Tighter_limits_remove_items_from_the_end_and_say_how_many()
    {
        var selection = new SupportMediaSelection();
        string[] files = [TempCopy("1.jpg", 10), TempCopy("2.jpg", 10), TempCopy("3.jpg", 10)];
        selection.Add(files.Select(f => Item(f)), null);

        // Lowering the maximum from three items to two drops the last one and deletes its copy.
        // Null limits then remove nothing from the two that remain.
        Assert.Equal("One selected item was removed because it exceeds the current attachment limits.", selection.ApplyLimits(new() { MaxAttachments = 2 }));
        Assert.False(File.Exists(files[2]));
        Assert.Null(selection.ApplyLimits(null));
        // Both 10-byte images exceed the 5-byte limit, so both go, although the count limit alone
        // would have left one. The text switches to the plural form.
        Assert.Equal("2 selected items were removed because they exceed the current attachment limits.", selection.ApplyLimits(new() { MaxAttachments = 1, MaxImageBytes = 5 }));
        Assert.Equal(0, selection.Count);
    }

    [Fact]
    public void Only_copies_inside_the_temporary_cache_are_ever_deleted()
    {
        string own = Path.Combine(_host.DataPath, "Pictures", "mine.jpg");
        Directory.CreateDirectory(Path.GetDirectoryName(own)!);
        File.WriteAllBytes(own, [1]);
        // Starts with the cache folder but climbs out of it through "..", so comparing the raw
        // text of the path would wrongly take it for an owned copy. The path has to be resolved
        // first.
        string sneaky = Path.Combine(Application.TemporaryCachePath, "..", "Pictures", "mine.jpg");

        SupportMediaAttachmentFileCleanup.DeleteIfOwned(own);
        SupportMediaAttachmentFileCleanup.DeleteIfOwned(sneaky);
        var selection = new SupportMediaSelection();
        // The user's own picture may be selected; clearing with deletion switched on must still
        // leave it on disk, since ownership depends on where the file lies and not on its being in
        // the selection.
        selection.Add([Item(own)], null);
        selection.Clear(deleteOwnedFiles: true);

        Assert.True(File.Exists(own));
    }

    /// <summary>
    /// The object's name matters: it is sent along in the gallery request, together with the
    /// callback name, to say where the reply goes.
    /// </summary>
    private HorizonGalleryMediaPicker Picker()
    {
        var go = new GameObject("Quest Support Runtime");
        return go.AddComponent<HorizonGalleryMediaPicker>();
    }

    [Fact]
    public void The_gallery_stand_in_picks_from_the_pictures_folder_within_the_limits()
    {
        string pictures = AndroidPlatform.Current.MediaStore.PicturesFolder;
        Directory.CreateDirectory(pictures);
        File.WriteAllBytes(Path.Combine(pictures, "a.jpg"), new byte[100]);
        File.WriteAllBytes(Path.Combine(pictures, "b.mp4"), new byte[300]);
        File.WriteAllBytes(Path.Combine(pictures, "c.png"), new byte[5000]);
        var picker = Picker();

        // Only MaxImageBytes is set, so the 5000-byte c.png is passed over while the 300-byte
        // video falls under the default video limit. Two items come back although three were
        // allowed.
        var result = _host.Await(picker.PickAsync(new SupportMediaAttachmentLimits { MaxImageBytes = 1000 }, 3));

        Assert.Equal(SupportMediaPickerStatus.Selected, result.Status);
        Assert.Equal(new[] { "a.jpg", "b.mp4" }, result.Attachments.Select(a => a.displayName));
        Assert.Equal(new[] { "image/jpeg", "video/mp4" }, result.Attachments.Select(a => a.mimeType));
        Assert.All(result.Attachments, a => Assert.StartsWith(Application.TemporaryCachePath, a.path));
        var request = Assert.Single(AndroidPlatform.Current.MediaPicker.Requests);
        Assert.Equal(("Quest Support Runtime", "OnSupportMediaPickerResult", 3, 1000L, 157286400L, 3 * 157286400L),
            (request.GameObjectName, request.CallbackName, request.MaxItems, request.MaxImageBytes, request.MaxVideoBytes, request.MaxTotalBytes));
    }

    /// <summary>
    /// Rows hold the raw reply, the expected status and the expected message. Status words are
    /// trimmed and matched without regard to case, a cancelled pick drops its message, and an
    /// unknown status counts as an error. An expected message ending in a space is only the
    /// beginning of the real one, as the parser's own text follows it.
    /// </summary>
    public static TheoryData<string?, SupportMediaPickerStatus, string?> Replies => new()
    {
        { """{"status":" Selected ","items":[]}""", SupportMediaPickerStatus.Selected, null },
        { """{"status":"cancelled","message":"x"}""", SupportMediaPickerStatus.Cancelled, null },
        { """{"status":"unavailable","message":"No gallery."}""", SupportMediaPickerStatus.Unavailable, "No gallery." },
        { """{"status":"boom"}""", SupportMediaPickerStatus.Error, "Photos and videos could not be selected." },
        { """{"status":"boom","message":"Storage full."}""", SupportMediaPickerStatus.Error, "Storage full." },
        { "not json", SupportMediaPickerStatus.Error, "The gallery returned an invalid selection. " },
        { null, SupportMediaPickerStatus.Error, "The gallery returned an invalid selection. " },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void Replies_become_picker_results(string? reply, SupportMediaPickerStatus status, string? message)
    {
        AndroidPlatform.Current.MediaPicker.Script = _ => reply;
        // Holding the gallery keeps the pick open, so the direct callback below is what completes
        // it.
        AndroidPlatform.Current.MediaPicker.Hold = true;
        var picker = Picker();
        var pick = picker.PickAsync(null, 4);
        picker.OnSupportMediaPickerResult(reply);

        var result = _host.Await(pick);
        Assert.Equal(status, result.Status);
        if (message is not null && message.EndsWith(' ')) Assert.StartsWith(message, result.Message);
        else Assert.Equal(message, result.Message);
        Assert.NotNull(result.Attachments);
    }

    [Fact]
    public void One_pick_at_a_time_a_failed_call_and_an_interrupted_pick_end_with_their_texts()
    {
        var gallery = AndroidPlatform.Current.MediaPicker;
        gallery.Hold = true;
        var picker = Picker();
        var first = picker.PickAsync(null, 1);
        Assert.Equal("The gallery is already open.", _host.Await(picker.PickAsync(null, 1)).Message);

        string copy = TempCopy("late.jpg", 10);
        // Destruction takes effect with the next step, so the host has to advance before the
        // waiting pick can end as interrupted.
        EngineObject.Destroy(picker.GameObject);
        _host.Step();
        Assert.Equal("The gallery selection was interrupted.", _host.Await(first).Message);
        // A reply for the ended pick only removes its copies.
        picker.OnSupportMediaPickerResult(new JsonObject { ["status"] = "selected", ["items"] = new JsonArray(new JsonObject { ["path"] = copy }) }.ToJsonString());
        Assert.False(File.Exists(copy));

        gallery.Hold = false;
        // With the bridge class missing the call itself fails. The pick must still complete, with
        // an error result that carries the Java exception's text, instead of throwing or waiting
        // forever. A new picker is needed because the first one was destroyed.
        gallery.ClassMissing = true;
        var result = _host.Await(Picker().PickAsync(null, 1));
        Assert.Equal(SupportMediaPickerStatus.Error, result.Status);
        Assert.Equal("The Horizon gallery could not be opened. java.lang.ClassNotFoundException: com.lumaquill.media.SupportMediaPickerBridge", result.Message);
    }
}
