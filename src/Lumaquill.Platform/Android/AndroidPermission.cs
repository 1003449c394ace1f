/*
 * Holds the permission names the simulation accepts; AndroidPermissions ignores grants and
 * requests for others, and skips them when reading stored grants.
 */
namespace Lumaquill.Platform.Android;

/// <summary>The runtime permissions the application asks for.</summary>
public static class AndroidPermission
{
    public const string ReadMediaImages = "android.permission.READ_MEDIA_IMAGES";
    public const string HeadsetCamera = "horizonos.permission.HEADSET_CAMERA";
    public const string UseScene = "com.oculus.permission.USE_SCENE";

    /// <summary>
    /// A new constant must also be added here, or IsKnown rejects it.
    /// </summary>
    public static IReadOnlyList<string> Known { get; } = [ReadMediaImages, HeadsetCamera, UseScene];

    public static bool IsKnown(string? name) => name is not null && Known.Contains(name, StringComparer.Ordinal);
}
