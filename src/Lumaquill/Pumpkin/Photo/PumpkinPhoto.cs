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

    /// <summary>
    /// The same planes with a copy of the capture record, for work beside the owner: what it records or converts
    /// stays its own, and the owner's thread may go on writing the original record.
    /// </summary>
    public PumpkinPhoto WithOwnRecord() => new()
    {
        Width = Width, Height = Height, Y = Y, U = U, V = V, Timestamp = Timestamp,
        Metadata = Metadata?.DeepClone().AsObject(),
    };
}
