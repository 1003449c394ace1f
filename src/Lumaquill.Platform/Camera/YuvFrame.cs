namespace Lumaquill.Platform.Camera;

/// <summary>One frame's planes as the library hands them to the pixel callback; valid only during the call.</summary>
public readonly record struct YuvFrame(
    IntPtr YPlane, int YSize, IntPtr UPlane, IntPtr VPlane, int UvSize,
    int Width, int Height, int YRowStride, int UvRowStride, int UvPixelStride, long TimestampNs);

public delegate void FrameReadyHandler(in YuvFrame frame);
