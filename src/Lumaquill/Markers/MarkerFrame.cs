using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Lumaquill.Platform.Headset;

namespace Lumaquill.Markers;

/// <summary>
/// One 1280 × 1280 luma image of the tag-scan frame source with its calibration, identity, times and camera pose.
/// Its consumer disposes it to hand the pooled buffer back; disposal from any thread returns it exactly once.
/// </summary>
public sealed class MarkerFrame : IDisposable
{
    public byte[]? gray;
    private readonly MarkerCalibration? _calibration;
    public MarkerCaptureIdentity identity;
    public long captureNs;
    public double poseSeconds;
    public double ageMilliseconds;
    /// <summary>The clock mapping's tracking-minus-camera offset when the frame was mapped.</summary>
    public double clockOffsetSeconds;
    public int generation;
    public int originGeneration;
    public Pose cameraToWorld;
    public JsonObject? evidence;
    public Action<byte[]>? release;

    public MarkerFrame(MarkerCalibration? calibration, MarkerCaptureIdentity identity)
    {
        _calibration = calibration?.Clone();
        this.identity = identity;
    }

    public MarkerCalibration? calibration => _calibration;

    public int clockGeneration => identity.clockGeneration;

    public void Dispose()
    {
        var callback = Interlocked.Exchange(ref release, null);
        if (callback is null) return;
        var buffer = gray;
        gray = null;
        if (buffer is not null) callback(buffer);
    }
}
