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

    /// <summary>The intent that launched the application (a Java object to release), carrying its launch extras.</summary>
    public AndroidIntent getIntent() => new(_platform);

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

/// <summary>The launch intent: its string extras are the application's launch extras ("--extra key=value" on the desktop).</summary>
public sealed class AndroidIntent : IDisposable
{
    private readonly AndroidPlatform _platform;
    private bool _released;

    internal AndroidIntent(AndroidPlatform platform) => _platform = platform;

    /// <summary>The extra's text, or none when the intent does not carry it.</summary>
    public string? getStringExtra(string name) =>
        _platform.Runtime.App.LaunchExtras.TryGetValue(name, out var value) ? value : null;

    public void Dispose()
    {
        if (_released) return;
        _released = true;
        _platform.CountRelease();
    }
}
