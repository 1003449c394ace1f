using System.Text.Json;
using Lumaquill.Engine.Core;
using Lumaquill.Platform.Android;

namespace Lumaquill.Library;

/// <summary>
/// Lists the headset's images: the media store's external image table, then the images imported through the
/// application's own plugin; and asks for the media-read permission.
/// </summary>
public sealed class MediaStoreImageLoader : Behaviour
{
    public const string NullCursorMessage = "MediaStore query returned a null cursor. No images found or permission denied.";
    public const string MissingColumnMessage = "'_data' column not found in MediaStore cursor.";
    public const string QueryFailureMessage = "An error occurred while accessing the MediaStore: ";
    public const string ImportFailureMessage = "Failed to load imported gallery images: ";

    [NotCloned] private AndroidActivity? _activity;
    [NotCloned] private ContentResolver? _contentResolver;

    protected override void Awake()
    {
        _activity = AndroidPlatform.Current.CurrentActivity;
        _contentResolver = _activity?.getContentResolver();
    }

    /// <summary>Every non-empty "_data" path in the table's order (duplicates kept), then the imported ones not yet listed.</summary>
    public List<string> LoadAllImagePathsFromMediaStore()
    {
        var paths = new List<string>();
        MediaCursor? cursor = null;
        try
        {
            if (_contentResolver is null) throw new InvalidOperationException("The content resolver is not available.");
            cursor = _contentResolver.query(MediaStoreImages.EXTERNAL_CONTENT_URI, [MediaStoreImages.DATA], null, null, null);
            if (cursor is null)
            {
                EngineLog.Warning(NullCursorMessage);
            }
            else
            {
                int column = cursor.getColumnIndex(MediaStoreImages.DATA);
                if (column < 0)
                {
                    EngineLog.Warning(MissingColumnMessage);
                }
                else
                {
                    while (cursor.moveToNext())
                    {
                        string? path = cursor.getString(column);
                        if (!string.IsNullOrEmpty(path)) paths.Add(path);
                    }
                }
            }
        }
        catch (Exception ex)
        {
            EngineLog.Error(QueryFailureMessage + ex.Message);
        }
        finally
        {
            try
            {
                cursor?.close();
            }
            catch (Exception ex)
            {
                EngineLog.Error(QueryFailureMessage + ex.Message);
            }
        }
        AddImportedImagePaths(paths);
        return paths;
    }

    /// <summary>True when the permission is granted already; otherwise asks, answering through the callbacks.</summary>
    public bool RequestPermission(Action<string> permissionGranted, Action<string> permissionDenied)
    {
        var permissions = AndroidPlatform.Current.Permissions;
        if (permissions.IsGranted(AndroidPermission.ReadMediaImages)) return true;
        var callbacks = new PermissionRequestCallbacks();
        callbacks.PermissionGranted += permissionGranted;
        callbacks.PermissionDenied += permissionDenied;
        permissions.Request(AndroidPermission.ReadMediaImages, callbacks);
        return false;
    }

    /// <summary>Appends the plugin's imported image paths that are not listed yet, in its order.</summary>
    public static void AddImportedImagePaths(List<string> paths)
    {
        try
        {
            string? answer = LocalMediaBridge.queryImportedImagePaths();
            var imported = string.IsNullOrEmpty(answer) ? null : JsonSerializer.Deserialize<List<string?>>(answer);
            if (imported is null) return;
            var listed = new HashSet<string>(paths, StringComparer.Ordinal);
            foreach (var path in imported)
                if (!string.IsNullOrEmpty(path) && listed.Add(path)) paths.Add(path);
        }
        catch (Exception ex)
        {
            EngineLog.Warning(ImportFailureMessage + ex.Message);
        }
    }
}
