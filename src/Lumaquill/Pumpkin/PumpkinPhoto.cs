using System.Text.Json.Nodes;

namespace Lumaquill.Pumpkin;

/// <summary>One colour-camera photo of a pumpkin scan with its capture record; the photo owns its planes.</summary>
public sealed class PumpkinPhoto
{
    /// <summary>Luma plane, Width × Height bytes, rows top-down, no padding.</summary>
    public byte[] Y = [];
    public byte[] U = [];
    public byte[] V = [];
    public int Width;
    public int Height;
    /// <summary>Sensor timestamp of the exposure, nanoseconds on the tracking clock.</summary>
    public long Timestamp;
    public JsonObject? Metadata;
    public byte[]? AnalyzedRgb;
    /// <summary>The photo's PNG files when encoded ahead of the write (the sweep does so during the analysis).</summary>
    public PumpkinPhotoStore.PhotoImages? EncodedImages;
}
