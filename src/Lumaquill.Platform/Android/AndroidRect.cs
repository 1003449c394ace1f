/*
 * Carries a CameraRect's four edges as public fields; CameraCharacteristics.get builds a new one
 * per call, so each result needs its own release.
 */
using Lumaquill.Platform.Camera;

namespace Lumaquill.Platform.Android;

/// <summary>"android.graphics.Rect".</summary>
public sealed class AndroidRect : JavaObject
{
    internal AndroidRect(AndroidPlatform platform, CameraRect r) : base(platform)
    {
        left = r.Left;
        top = r.Top;
        right = r.Right;
        bottom = r.Bottom;
    }

    public readonly int left;
    public readonly int top;
    public readonly int right;
    public readonly int bottom;
}
