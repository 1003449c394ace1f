using System.Text.Json;
using Lumaquill.Engine.Core;

namespace Lumaquill.Platform.Android;

/// <summary>The application's plugin class "com.lumaquill.media.LocalMediaBridge", reached through the current runtime.</summary>
public static class LocalMediaBridge
{
    public const string ClassName = "com.lumaquill.media.LocalMediaBridge";

    /// <summary>A JSON array (as text) of the absolute paths of images imported into the application.</summary>
    public static string? queryImportedImagePaths() => AndroidPlatform.Current.ImportedMedia.QueryImportedImagePaths();
}

/// <summary>
/// Backs <see cref="LocalMediaBridge"/>: lists the image files of the application's import folder
/// ("&lt;data&gt;/ImportedImages" unless set). Tests can replace the answer, remove the class or make the call throw.
/// </summary>
public sealed class LocalMediaBridgeStandIn
{
    public const string DefaultImportFolderName = "ImportedImages";

    private readonly AndroidPlatform _platform;
    private string? _importFolder;

    internal LocalMediaBridgeStandIn(AndroidPlatform platform) => _platform = platform;

    public string ImportFolder
    {
        get => _importFolder ?? Path.Combine(_platform.Runtime.Paths.PersistentDataPath, DefaultImportFolderName);
        set => _importFolder = string.IsNullOrWhiteSpace(value) ? null : Path.GetFullPath(value);
    }

    /// <summary>Test hook: the exact text answered (for example "null" or malformed JSON) instead of the folder listing.</summary>
    public string? AnswerOverride { get; set; }

    /// <summary>Test hook: the plugin is not in the build, so the class cannot be found.</summary>
    public bool ClassMissing { get; set; }

    public int CallCount { get; private set; }

    internal string? QueryImportedImagePaths()
    {
        CallCount++;
        if (ClassMissing) throw new AndroidJavaException("java.lang.ClassNotFoundException: " + LocalMediaBridge.ClassName);
        _platform.Faults.Check(BridgeCall.QueryImportedImagePaths);
        if (AnswerOverride is not null) return AnswerOverride;
        return JsonSerializer.Serialize(AndroidPlatform.ListImages(ImportFolder));
    }
}
