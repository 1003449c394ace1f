/*
 * Answers size queries from an array fixed at construction, while the base class tracks the
 * release of the map itself.
 */
namespace Lumaquill.Platform.Android;

/// <summary>"android.hardware.camera2.params.StreamConfigurationMap".</summary>
public sealed class StreamConfigurationMap : JavaObject
{
    public const int YUV_420_888 = 35;

    private readonly (int Width, int Height)[] _sizes;

    internal StreamConfigurationMap(AndroidPlatform platform, (int Width, int Height)[] sizes) : base(platform) => _sizes = sizes;

    /// <summary>Output sizes of a format; the YUV format only.</summary>
    public AndroidSize[] getOutputSizes(int format)
    {
        Platform.Faults.Check(BridgeCall.GetOutputSizes);
        // Each call builds new AndroidSize objects; a format other than 35 gets an empty array,
        // not null.
        return format == YUV_420_888 ? _sizes.Select(s => new AndroidSize(Platform, s.Width, s.Height)).ToArray() : [];
    }
}
