namespace Lumaquill.Platform.Camera;

/// <summary>An Android rectangle: left, top, right, bottom (right and bottom exclusive).</summary>
public readonly record struct CameraRect(int Left, int Top, int Right, int Bottom)
{
    public int Width => Right - Left;
    public int Height => Bottom - Top;
}
