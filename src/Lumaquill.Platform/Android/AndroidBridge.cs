using Lumaquill.Engine.Core;

namespace Lumaquill.Platform.Android;

/// <summary>A failure raised by a call into the Android side, as the Java bridge reports it.</summary>
public sealed class AndroidJavaException : Exception
{
    public AndroidJavaException(string message)
        : base(message)
    {
    }
}

/// <summary>Names of the bridge calls that <see cref="BridgeFaults"/> can make fail.</summary>
public static class BridgeCall
{
    public const string MediaStoreQuery = "ContentResolver.query";
    public const string CursorGetColumnIndex = "Cursor.getColumnIndex";
    public const string CursorMoveToNext = "Cursor.moveToNext";
    public const string CursorGetString = "Cursor.getString";
    public const string CursorClose = "Cursor.close";
    public const string QueryImportedImagePaths = "LocalMediaBridge.queryImportedImagePaths";
    public const string GetMemoryInfo = "ActivityManager.getMemoryInfo";
    public const string GetTotalPss = "Debug.getMemoryInfo";
    public const string GetPackageInfo = "PackageManager.getPackageInfo";
    public const string NanoTime = "System.nanoTime";
    public const string FindClass = "AndroidJavaClass.bind";
    public const string ElapsedRealtime = "SystemClock.elapsedRealtime";
    public const string CheckPermission = "Permission.check";
    public const string RequestPermission = "Permission.request";
    public const string GetSdkVersion = "VrosBuild.getSdkVersion";
    public const string OpenSupportMediaPicker = "SupportMediaPickerBridge.openPicker";
    public const string GetSystemService = "Activity.getSystemService";
    public const string GetCameraIdList = "CameraManager.getCameraIdList";
    public const string GetCameraCharacteristics = "CameraManager.getCameraCharacteristics";
    public const string CharacteristicsGetKeys = "CameraCharacteristics.getKeys";
    public const string CharacteristicsGet = "CameraCharacteristics.get";
    public const string CharacteristicsStaticKey = "CameraCharacteristics.staticKey";
    public const string KeyGetName = "CameraCharacteristics.Key.getName";
    public const string GetOutputSizes = "StreamConfigurationMap.getOutputSizes";
}

/// <summary>
/// Test hooks that make a bridge call throw, as a failing Java call would: always, a number of times, or after a
/// number of calls that succeed.
/// </summary>
public sealed class BridgeFaults
{
    private readonly object _lock = new();
    private readonly Dictionary<string, Fault> _faults = new(StringComparer.Ordinal);

    /// <summary>
    /// Makes <paramref name="call"/> (a <see cref="BridgeCall"/> name) throw <paramref name="exception"/> (an
    /// <see cref="AndroidJavaException"/> naming the call when none is given) after <paramref name="succeedFirst"/>
    /// calls that work, for <paramref name="times"/> calls.
    /// </summary>
    public void ThrowOn(string call, Exception? exception = null, int succeedFirst = 0, int times = int.MaxValue)
    {
        lock (_lock) _faults[call] = new Fault(exception ?? new AndroidJavaException($"java.lang.RuntimeException: {call} failed"), succeedFirst, times);
    }

    public void Clear(string call)
    {
        lock (_lock) _faults.Remove(call);
    }

    public void ClearAll()
    {
        lock (_lock) _faults.Clear();
    }

    /// <summary>Throws when a fault is armed for <paramref name="call"/>.</summary>
    public void Check(string call)
    {
        Exception? toThrow = null;
        lock (_lock)
        {
            if (!_faults.TryGetValue(call, out var f)) return;
            if (f.SucceedFirst > 0)
            {
                f.SucceedFirst--;
                return;
            }
            if (f.Times > 0)
            {
                f.Times--;
                toThrow = f.Exception;
            }
            if (f.Times <= 0) _faults.Remove(call);
        }
        if (toThrow is not null) throw toThrow;
    }

    private sealed class Fault(Exception exception, int succeedFirst, int times)
    {
        public Exception Exception { get; } = exception;
        public int SucceedFirst { get; set; } = succeedFirst;
        public int Times { get; set; } = times;
    }
}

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

/// <summary>"vros.os.VrosBuild": the headset OS build facts.</summary>
public static class VrosBuild
{
    public static int getSdkVersion()
    {
        var android = AndroidPlatform.Current;
        android.Faults.Check(BridgeCall.GetSdkVersion);
        return android.HorizonOsSdkVersion;
    }
}
