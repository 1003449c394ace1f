using Lumaquill.Engine.Core;

namespace Lumaquill.Platform.Android;

/// <summary>The simulated Android side of one runtime: bridge faults, permissions, media store and the application's plugins.</summary>
public sealed class AndroidPlatform
{
    private AndroidPlatform(EngineRuntime runtime)
    {
        Runtime = runtime;
        Faults = new BridgeFaults();
        Permissions = new AndroidPermissions(this);
        MediaStore = new MediaStoreImages(this);
        ImportedMedia = new LocalMediaBridgeStandIn(this);
        MediaPicker = new SupportMediaPickerStandIn(this);
        Activity = new AndroidActivity(this);
    }

    public static AndroidPlatform Current => EngineRuntime.Current.GetService(static rt => new AndroidPlatform(rt));

    public EngineRuntime Runtime { get; }

    /// <summary>The application's current activity; none while <see cref="ActivityMissing"/> is set.</summary>
    public AndroidActivity? CurrentActivity => ActivityMissing ? null : Activity;

    /// <summary>Test hook: the activity handle is not available.</summary>
    public bool ActivityMissing { get; set; }

    private AndroidActivity Activity { get; }

    public BridgeFaults Faults { get; }

    public AndroidPermissions Permissions { get; }

    /// <summary>The media store's external image table.</summary>
    public MediaStoreImages MediaStore { get; }

    /// <summary>Backs <see cref="LocalMediaBridge.queryImportedImagePaths"/>.</summary>
    public LocalMediaBridgeStandIn ImportedMedia { get; }

    /// <summary>Backs <see cref="SupportMediaPickerBridge"/>.</summary>
    public SupportMediaPickerStandIn MediaPicker { get; }

    private long _javaReleases;

    /// <summary>Java objects released so far (camera service objects, keys, sizes…).</summary>
    public long JavaReleases => Interlocked.Read(ref _javaReleases);

    internal void CountRelease() => Interlocked.Increment(ref _javaReleases);

    /// <summary>What "vros.os.VrosBuild.getSdkVersion" answers: the headset OS SDK version (10000 = not reported).</summary>
    public int HorizonOsSdkVersion { get; set; } = 74;

    /// <summary>File endings taken for images in the simulated folders (compared ignoring case).</summary>
    public static IReadOnlyList<string> ImageExtensions { get; } = [".jpg", ".jpeg", ".png", ".webp", ".gif", ".bmp"];

    internal static bool IsImageFile(string path) =>
        ImageExtensions.Any(e => path.EndsWith(e, StringComparison.OrdinalIgnoreCase));

    /// <summary>Image files under <paramref name="folder"/> and its sub-folders, as absolute paths in ordinal order.</summary>
    internal static List<string> ListImages(string folder)
    {
        if (!Directory.Exists(folder)) return new List<string>();
        var files = Directory.EnumerateFiles(folder, "*", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, AttributesToSkip = FileAttributes.Hidden })
            .Where(IsImageFile)
            .Select(Path.GetFullPath)
            .ToList();
        files.Sort(StringComparer.Ordinal);
        return files;
    }
}
