using Lumaquill.Engine.Core;
using Lumaquill.Engine.Rendering;

namespace Lumaquill.Platform.Camera;

/// <summary>Shows frames as an engine texture (main thread).</summary>
public sealed class YuvTextureConverter
{
    internal YuvTextureConverter(int width, int height)
    {
        Texture = new Texture2D(width, height, TextureFormat.RGBA32) { Name = "PassthroughCameraTexture" };
    }

    public Texture2D Texture { get; }

    /// <summary>Timestamp (ns) of the frame the texture shows; 0 before the first.</summary>
    public long CaptureTimestamp { get; private set; }

    /// <summary>Shows a frame; returns the buffer free for the next one (the texture's last, which it takes turns with).</summary>
    internal byte[] Show(byte[] rgbaBottomUp, long timestamp)
    {
        if (!Texture.IsAlive()) return rgbaBottomUp;
        var free = rgbaBottomUp;
        // The frame's buffer becomes the texture's: a 1280² frame is not copied once more on the main thread.
        if (rgbaBottomUp.Length == Texture.GetRawData().Length) free = Texture.ExchangeRawData(rgbaBottomUp);
        else Texture.LoadRawTextureData(rgbaBottomUp);
        Texture.Apply(false, false);
        CaptureTimestamp = timestamp;
        return free;
    }
}
