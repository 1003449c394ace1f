using System.Numerics;
using Lumaquill.Engine.Maths;

namespace Lumaquill.Pumpkin;

/// <summary>
/// One observation's camera intrinsics with the fixed head-to-camera transform, so the framing test (is the
/// navigation centre inside the middle half of the image?) can be re-run for the live head pose every frame. A
/// default record is not valid.
/// </summary>
public readonly struct PumpkinCameraFraming
{
    /// <summary>The target box is the middle half of the image, 0.25..0.75 of width and height.</summary>
    public const float Margin = 0.25f;

    private const double MinimumFill = 0.4;

    public static readonly PumpkinGuidePrompt FramingPrompt =
        new("Center the dot and fill the ring", "Move with the ring. The photo is taken as soon as they line up.", PumpkinMove.None, -1f);

    public static readonly PumpkinGuidePrompt TrackingPrompt = new("Waiting for camera tracking", "Keep looking at the pumpkin.", PumpkinMove.None, -1f);

    private readonly Matrix4 _cameraToHead;
    private readonly double _fx;
    private readonly double _fy;
    private readonly double _cx;
    private readonly double _cy;
    private readonly int _width;
    private readonly int _height;

    private PumpkinCameraFraming(Matrix4 cameraToHead, double fx, double fy, double cx, double cy, int width, int height)
    {
        _cameraToHead = cameraToHead;
        (_fx, _fy, _cx, _cy, _width, _height) = (fx, fy, cx, cy, width, height);
    }

    public bool Valid => _width > 0 && _height > 0 && _fx > 0 && _fy > 0;

    public static bool TryCreate(PumpkinScanObservation o, out PumpkinCameraFraming framing)
    {
        ArgumentNullException.ThrowIfNull(o);
        framing = default;
        if (!o.PoseValid || !o.MetadataMatched || !(o.Fx > 0) || !(o.Fy > 0) || o.ImageWidth <= 0 || o.ImageHeight <= 0) return false;
        var cameraToHead = o.ViewerPosition is { } p && o.ViewerRotation is { } r
            ? Matrix4.TRS(p, r, Vector3.One).Inverse * o.CameraToWorld
            : Matrix4.Identity;
        framing = new PumpkinCameraFraming(cameraToHead, o.Fx, o.Fy, o.Cx, o.Cy, o.ImageWidth, o.ImageHeight);
        return true;
    }

    /// <summary>Whether the centre lies in the middle half of the image for the camera on this head pose.</summary>
    public bool Ready(Vector3 headPosition, Quaternion headRotation, Vector3 centre) =>
        Valid && Evaluate(Camera(headPosition, headRotation), centre, _fx, _fy, _cx, _cy, _width, _height, out _, out _);

    public PumpkinGuidePrompt? Check(Vector3 headPosition, Quaternion headRotation, Vector3 centre) =>
        Ready(headPosition, headRotation, centre) ? null : Valid ? FramingPrompt : TrackingPrompt;

    /// <summary>The framing test with the observation's own camera.</summary>
    public static PumpkinGuidePrompt? Check(PumpkinScanObservation o, Vector3 centre)
    {
        ArgumentNullException.ThrowIfNull(o);
        if (Evaluate(o.CameraToWorld, centre, o.Fx, o.Fy, o.Cx, o.Cy, o.ImageWidth, o.ImageHeight, out _, out _)) return null;
        return o.ImageWidth > 0 && o.ImageHeight > 0 && o.Fx > 0 && o.Fy > 0 ? FramingPrompt : TrackingPrompt;
    }

    /// <summary>
    /// Where the surface guide draws its ring and how full its dot is: near the target viewpoint the ring moves by
    /// the framing correction, so walking the dot into it also frames the pumpkin.
    /// </summary>
    public void Guide(Vector3 headPosition, Quaternion headRotation, PumpkinViewCoverage coverage, Vector3 centre, Vector3 target, out Vector3 ring, out float fill)
    {
        ArgumentNullException.ThrowIfNull(coverage);
        if (!Valid)
        {
            ring = target;
            fill = (float)MinimumFill;
            return;
        }
        Evaluate(Camera(headPosition, headRotation), centre, _fx, _fy, _cx, _cy, _width, _height, out var correction, out double framingFill);
        ring = target + correction * coverage.FramingHandoff(headPosition);
        fill = MathF.Min(coverage.DistanceFill(headPosition), (float)framingFill);
    }

    private Matrix4 Camera(Vector3 headPosition, Quaternion headRotation) => Matrix4.TRS(headPosition, headRotation, Vector3.One) * _cameraToHead;

    /// <summary>
    /// Whether the centre projects into the middle half of the image; otherwise the world offset of the centre, in
    /// the camera plane at its depth, that would move its image point one (at most 0.2 long) step toward the box.
    /// </summary>
    internal static bool Evaluate(Matrix4 cameraToWorld, Vector3 centre, double fx, double fy, double cx, double cy, int width, int height,
        out Vector3 correction, out double fill)
    {
        correction = Vector3.Zero;
        fill = MinimumFill;
        if (!(fy > 0) || !(fx > 0) || width < 1 || height < 1) return false;
        var p = cameraToWorld.Inverse.MultiplyPoint3x4(centre);
        if (!(p.Z > 0)) return false;
        double u = (cx + fx * p.X / p.Z) / width, v = (cy - fy * p.Y / p.Z) / height;
        if (u >= Margin && u <= 1 - Margin && v >= Margin && v <= 1 - Margin)
        {
            fill = 1;
            return true;
        }
        double du = Math.Clamp(u, Margin, 1 - Margin) - u, dv = Math.Clamp(v, Margin, 1 - Margin) - v;
        double d = Math.Sqrt(du * du + dv * dv);
        fill = Math.Clamp(0.94 - 2 * d, MinimumFill, 0.94);
        if (d * d > 0.04)
        {
            du = du / d * 0.2;
            dv = dv / d * 0.2;
        }
        double a = du * width / fx, b = -dv * height / fy;
        correction = cameraToWorld.MultiplyVector(new Vector3((float)(p.Z * a), (float)(p.Z * b), 0f));
        return false;
    }
}

/// <summary>A frozen photo with its analysis, offered for picking the centre of the drawing area.</summary>
public sealed record PumpkinCentreFrame(PumpkinPhoto Photo, PumpkinScanObservation Observation, string RunId)
{
    private const float Grow = 0.12f;

    public long Timestamp => Photo.Timestamp;

    /// <summary>Whether a normalised image point lies on the outline's bounds grown by 0.12 (right and bottom edges excluded).</summary>
    public bool Contains(float x, float y)
    {
        var b = Observation.Bounds;
        float left = MathF.Max(0f, b.X - Grow), right = MathF.Min(1f, b.X + b.Width + Grow);
        float top = MathF.Max(0f, b.Y - Grow), bottom = MathF.Min(1f, b.Y + b.Height + Grow);
        return left <= x && x < right && top <= y && y < bottom;
    }
}
