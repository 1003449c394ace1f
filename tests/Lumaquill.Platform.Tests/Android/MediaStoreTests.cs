/*
 * Checks a simulated Android image table, read through a cursor, and a bridge call that answers
 * imported image paths as JSON text. Each test opens a TestHost before it touches the platform,
 * then places files or sets permissions, scripted rows and faults before it queries. QueryData
 * opens a cursor and ReadAll drains it, so listings are compared as plain lists of paths. The
 * cursor counters then show what was left open and what was used after closing.
 */
using System.Text.Json;
using Lumaquill.Platform.Android;
using Lumaquill.Testing;

namespace Lumaquill.Platform.Tests.Android;

public class MediaStoreTests
{
    /// <summary>
    /// The three bytes are not a real picture, so a file is listed for its name and not for its
    /// content. The full path is returned because listings are compared with it as exact strings.
    /// </summary>
    private static string Touch(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, [1, 2, 3]);
        return Path.GetFullPath(path);
    }

    /// <summary>The listing loop of the library, as it reads the table.</summary>
    private static List<string?> ReadAll(MediaCursor cursor)
    {
        var rows = new List<string?>();
        // The column index holds for the whole cursor, so one lookup is enough. The cursor starts
        // before its first row, so moveToNext has to succeed before getString can read.
        int column = cursor.getColumnIndex(MediaStoreImages.DATA);
        while (cursor.moveToNext()) rows.Add(cursor.getString(column));
        return rows;
    }

    /// <summary>
    /// Null is a possible answer, as with a missing permission or AnswerNullCursor, so callers that
    /// expect rows assert it away with "!".
    /// </summary>
    private static MediaCursor? QueryData(AndroidPlatform android, string[]? projection = null) =>
        android.CurrentActivity!.getContentResolver().query(MediaStoreImages.EXTERNAL_CONTENT_URI, projection ?? [MediaStoreImages.DATA], null, null, null);

    [Fact]
    public void The_image_table_lists_the_pictures_folder_once_the_media_permission_is_granted()
    {
        using var host = new TestHost();
        var android = AndroidPlatform.Current;
        var pictures = Path.Combine(host.DataPath, "Pictures");
        // The upper-case extension must be accepted like the lower-case ones, while notes.txt
        // below must be left out.
        var b = Touch(Path.Combine(pictures, "b.PNG"));
        var a = Touch(Path.Combine(pictures, "a.jpg"));
        var nested = Touch(Path.Combine(pictures, "Camera", "c.webp"));
        Touch(Path.Combine(pictures, "notes.txt"));
        Assert.Equal(Path.GetFullPath(pictures), android.MediaStore.PicturesFolder);

        // Without the permission the query answers null, not an empty cursor.
        Assert.Null(QueryData(android));

        android.Permissions.SetGranted(AndroidPermission.ReadMediaImages, true);
        using (var cursor = QueryData(android)!)
        {
            // Ordinal order compares character codes, so "Camera/c.webp" comes before "a.jpg"
            // because 'C' is 67 and 'a' is 97.
            Assert.Equal(new[] { nested, a, b }.OrderBy(p => p, StringComparer.Ordinal), ReadAll(cursor));
            Assert.Equal(1, android.MediaStore.OpenCursorCount);
            // The using block disposes the cursor again after this close, and the misuse count of
            // 0 below shows that this is not counted against the caller.
            cursor.close();
            Assert.Equal(0, android.MediaStore.OpenCursorCount);
        }
        Assert.Equal(0, android.MediaStore.CursorMisuseCount);
    }

    [Fact]
    public void A_configured_pictures_folder_replaces_the_default()
    {
        using var host = new TestHost();
        var android = AndroidPlatform.Current;
        android.Permissions.SetGranted(AndroidPermission.ReadMediaImages, true);
        var elsewhere = Path.Combine(host.DataPath, "elsewhere");
        var only = Touch(Path.Combine(elsewhere, "only.bmp"));
        Touch(Path.Combine(host.DataPath, "Pictures", "default.png"));

        android.MediaStore.PicturesFolder = elsewhere;
        using var cursor = QueryData(android)!;
        Assert.Equal([only], ReadAll(cursor));

        // A folder that does not exist gives a cursor without rows, unlike the null of a refused
        // query.
        android.MediaStore.PicturesFolder = Path.Combine(host.DataPath, "missing");
        using var empty = QueryData(android)!;
        Assert.False(empty.moveToNext());
    }

    [Fact]
    public void Cursor_edges_missing_column_scripted_rows_failures_and_use_after_close()
    {
        using var host = new TestHost();
        var android = AndroidPlatform.Current;
        android.Permissions.SetGranted(AndroidPermission.ReadMediaImages, true);
        // Scripted rows come back as they stand, with the duplicate, the empty string and the null
        // kept.
        android.MediaStore.RowsOverride = ["/p/1.jpg", "/p/1.jpg", "", null, "/p/2.jpg"];

        using (var other = QueryData(android, ["_id"])!)
            Assert.Equal(-1, other.getColumnIndex(MediaStoreImages.DATA));

        using (var cursor = QueryData(android)!)
            Assert.Equal(["/p/1.jpg", "/p/1.jpg", "", null, "/p/2.jpg"], ReadAll(cursor));

        // Two moves succeed and the third throws, so exactly two rows are read before the failure.
        android.Faults.ThrowOn(BridgeCall.CursorMoveToNext, succeedFirst: 2, times: 1);
        using (var cursor = QueryData(android)!)
        {
            int column = cursor.getColumnIndex(MediaStoreImages.DATA);
            var got = new List<string?>();
            Assert.Throws<AndroidJavaException>(() =>
            {
                while (cursor.moveToNext()) got.Add(cursor.getString(column));
            });
            Assert.Equal(["/p/1.jpg", "/p/1.jpg"], got);
            cursor.close();
            // The scripted fault is already used up, so this throw comes from the closed cursor.
            // It counts as one misuse and the second close below as another, which makes 2.
            Assert.Throws<AndroidJavaException>(() => cursor.moveToNext());
            cursor.close();
        }
        Assert.Equal(2, android.MediaStore.CursorMisuseCount);
        Assert.Equal(0, android.MediaStore.OpenCursorCount);

        android.MediaStore.AnswerNullCursor = true;
        Assert.Null(QueryData(android));
        android.MediaStore.AnswerNullCursor = false;
        android.Faults.ThrowOn(BridgeCall.MediaStoreQuery, times: 1);
        Assert.Throws<AndroidJavaException>(() => QueryData(android));
        // The query fault is spent and null answers are off again, so this null comes from the
        // video address alone.
        Assert.Null(android.CurrentActivity!.getContentResolver().query("content://media/external/video/media", [MediaStoreImages.DATA], null, null, null));
    }

    [Fact]
    public void Imported_images_bridge_answers_a_json_array_of_absolute_paths()
    {
        using var host = new TestHost();
        Assert.Equal("[]", LocalMediaBridge.queryImportedImagePaths());

        var folder = Path.Combine(host.DataPath, "ImportedImages");
        // The quotes and the accented letter must survive JSON escaping. This file is made first
        // but expected last, so the order does not follow creation.
        var second = Touch(Path.Combine(folder, "z \"quoted\" é.png"));
        var first = Touch(Path.Combine(folder, "a.jpg"));
        Touch(Path.Combine(folder, "a.json"));

        var paths = JsonSerializer.Deserialize<string[]>(LocalMediaBridge.queryImportedImagePaths()!);
        Assert.Equal([first, second], paths!);
        Assert.All(paths!, p => Assert.True(Path.IsPathFullyQualified(p)));
    }

    [Fact]
    public void Imported_images_bridge_can_answer_null_be_missing_or_throw()
    {
        using var host = new TestHost();
        var android = AndroidPlatform.Current;
        var imported = android.ImportedMedia;

        // This is the four-letter JSON text, not a null reference. Setting the override to null
        // afterwards switches it off.
        imported.AnswerOverride = "null";
        Assert.Equal("null", LocalMediaBridge.queryImportedImagePaths());
        imported.AnswerOverride = null;

        imported.ClassMissing = true;
        var missing = Assert.Throws<AndroidJavaException>(() => LocalMediaBridge.queryImportedImagePaths());
        Assert.Contains("ClassNotFoundException: " + LocalMediaBridge.ClassName, missing.Message);
        imported.ClassMissing = false;

        // The given exception reaches the caller unwrapped, and only once, so the next call
        // answers "[]" again.
        android.Faults.ThrowOn(BridgeCall.QueryImportedImagePaths, new IOException("storage gone"), times: 1);
        Assert.Equal("storage gone", Assert.Throws<IOException>(() => LocalMediaBridge.queryImportedImagePaths()).Message);
        Assert.Equal("[]", LocalMediaBridge.queryImportedImagePaths());
        // The calls that failed count too: the override, the missing class, the storage error and
        // the final success make 4.
        Assert.Equal(4, imported.CallCount);
    }
}
