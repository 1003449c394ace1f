namespace Lumaquill.Platform.Camera;

/// <summary>What the simulated camera stack gets wrong on purpose (tests): each fault of the capture path.</summary>
public sealed class CameraFaults
{
    /// <summary>Device and session initialisation answer false.</summary>
    public bool InitializationFails { get; set; }

    /// <summary>Disposal never completes.</summary>
    public bool DisposeHangs { get; set; }

    /// <summary>Disposal completes this many seconds after it starts (on the runtime's clock: the fake one in tests).</summary>
    public double DisposeDelaySeconds { get; set; }

    /// <summary>Characteristic keys left out of every camera.</summary>
    public HashSet<string> MissingKeys { get; } = new(StringComparer.Ordinal);

    /// <summary>Extra characteristics added to every camera.</summary>
    public Dictionary<string, object> ExtraKeys { get; } = new(StringComparer.Ordinal);

    /// <summary>Capture results report this zoom ratio.</summary>
    public float ZoomRatio { get; set; } = 1f;

    /// <summary>Capture results report this crop region (left, top, right, bottom) instead of the requested one.</summary>
    public CameraRect? CropRegion { get; set; }

    public bool DuplicateTimestamps { get; set; }
    public bool OutOfOrderTimestamps { get; set; }

    public ResultOrder ResultOrder { get; set; } = ResultOrder.BeforePixels;

    /// <summary>The luma plane is this many bytes shorter than its stride says.</summary>
    public int ShortLumaBytes { get; set; }

    /// <summary>Luma rows are padded to this stride (0: the width).</summary>
    public int LumaRowStride { get; set; }

    /// <summary>Chroma pixel stride: 1 (planar) or 2 (interleaved).</summary>
    public int ChromaPixelStride { get; set; } = 2;

    /// <summary>A capture-result key whose every read fails (a metadata read the camera stack refuses).</summary>
    public string? UnreadableResultKey { get; set; }

    /// <summary>Nanoseconds added to sensor timestamps (a camera clock that is not the tracking clock).</summary>
    public long BadClockOffsetNs { get; set; }
}

public enum ResultOrder
{
    BeforePixels,
    AfterPixels,
    Missing,
}
