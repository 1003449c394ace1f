namespace Lumaquill.Platform.Android;

/// <summary>The application's activity as the bridge hands it out: its content resolver and package facts.</summary>
public sealed class AndroidActivity
{
    private readonly AndroidPlatform _platform;

    internal AndroidActivity(AndroidPlatform platform)
    {
        _platform = platform;
        ContentResolver = new ContentResolver(platform);
    }

    private ContentResolver ContentResolver { get; }

    public ContentResolver getContentResolver() => ContentResolver;

    public string getPackageName() => _platform.Runtime.App.Identifier;

    /// <summary>A system service: "camera" gives the camera manager (a Java object to release); others none.</summary>
    public object? getSystemService(string name)
    {
        _platform.Faults.Check(BridgeCall.GetSystemService);
        return name == "camera" ? new AndroidCameraManager(_platform) : null;
    }
}

/// <summary>Answers content queries; only the media store's external image table is known.</summary>
public sealed class ContentResolver
{
    private readonly AndroidPlatform _platform;

    internal ContentResolver(AndroidPlatform platform) => _platform = platform;

    /// <summary>
    /// Queries <paramref name="uri"/> for the <paramref name="projection"/> columns. Gives none for an unknown table or
    /// while the media permission is not granted, as the platform does.
    /// </summary>
    public MediaCursor? query(string uri, string[]? projection, string? selection, string[]? selectionArgs, string? sortOrder) =>
        _platform.MediaStore.Query(uri, projection, selection, selectionArgs, sortOrder);
}
