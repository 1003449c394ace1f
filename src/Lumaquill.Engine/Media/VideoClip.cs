using Lumaquill.Engine.Core;

namespace Lumaquill.Engine.Media;

/// <summary>A video asset: its size, frame rate and length. Frames are generated, not decoded.</summary>
public sealed class VideoClip : EngineObject
{
    public VideoClip(string name, int width, int height, double lengthSeconds, double frameRate = 30)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        if (!(frameRate > 0)) throw new ArgumentOutOfRangeException(nameof(frameRate));
        Name = name;
        Width = width;
        Height = height;
        Length = Math.Max(0, lengthSeconds);
        FrameRate = frameRate;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Seconds.</summary>
    public double Length { get; }

    public double FrameRate { get; }

    public long FrameCount => (long)Math.Round(Length * FrameRate);

    /// <summary>A damaged file: preparing it fails as a decoder error would.</summary>
    public bool Unreadable { get; set; }
}
