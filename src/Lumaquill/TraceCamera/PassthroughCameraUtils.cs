using Lumaquill.Engine.Core;
using Lumaquill.Platform.Android;

namespace PassthroughCameraSamples;

/// <summary>Facts about the headset's passthrough cameras and OS, read through the Android bridge.</summary>
public static class PassthroughCameraUtils
{
    /// <summary>The value the platform reports when it has no OS version to give.</summary>
    public const int NoVersionReported = 10000;

    private static readonly RuntimeLocal<VersionSlot> s_version = new();

    /// <summary>
    /// The headset OS SDK version, read once per run and then remembered; none when the platform reports 10000.
    /// A failing bridge call propagates (and is tried again on the next read).
    /// </summary>
    public static int? HorizonOSVersion
    {
        get
        {
            var slot = s_version.Value;
            if (slot is not null) return slot.Version;
            int reported = VrosBuild.getSdkVersion();
            slot = new VersionSlot(reported == NoVersionReported ? null : reported);
            s_version.Value = slot;
            return slot.Version;
        }
    }

    private sealed record VersionSlot(int? Version);
}
