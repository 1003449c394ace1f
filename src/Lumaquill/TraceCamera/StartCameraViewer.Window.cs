/*
 * Composites each enabled eye's camera image and the stencils into a render texture, and keeps the
 * canvas showing it in line with the camera's pose, field of view, zoom and fill. RenderEyes is
 * the entry for a frame; RenderEye copies and draws only when the capture timestamp has changed,
 * but places the canvas each time it gets that far. The zoom and fill setters store their value
 * and push it to the eyes only while rendering. The render texture's pixel size drives the canvas
 * rect and the scaled intrinsics, so replacing the texture means sizing, scaling, showing and
 * zooming again, in that order.
 */
using System.Globalization;
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Platform.Headset;
using Lumaquill.Stencils;
using PassthroughCameraSamples;

namespace Lumaquill.TraceCamera;

// The window: each frame the newest camera image goes into the eye's render texture and the eye's canvas is placed
// along the camera's view at the image's capture time, scaled to the camera's field of view.
public sealed partial class StartCameraViewer
{
    public readonly record struct ScaledIntrinsics(float fx, float fy, float cx, float cy, int w, int h);

    public const string EnvDepthEyeIndexName = "_EnvDepthEyeIndex";
    public const string TargetEyeName = "_TargetEye";
    public const string PrecisionCameraFlatPassName = "PrecisionCameraFlat";
    public const string PrecisionCameraDepthPassName = "PrecisionCameraDepth";
    public const string PrecisionCameraColorPassName = "PrecisionCameraColor";
    public const string ForwardPassName = "Forward";

    private static readonly int EnvDepthEyeIndexId = Shader.PropertyToID(EnvDepthEyeIndexName);
    private static readonly int TargetEyeId = Shader.PropertyToID(TargetEyeName);

    /// <summary>Orders renderers nearest first by their world bounds' centre; ties by object identifier; NaN first.</summary>
    public sealed class StencilDistanceComparer : IComparer<Renderer>
    {
        /// <summary>
        /// Must be set before each sort; DrawStencils does so, because the position changes with
        /// the eye and the image.
        /// </summary>
        public Vector3 CameraPosition;

        /// <summary>
        /// Squared distances give the same order as distances without a square root. The sort needs
        /// a consistent total order, hence CompareTo rather than &lt; and &gt;, which would leave
        /// NaN unordered. List.Sort is not stable, so the identifier keeps equally distant
        /// renderers from swapping places between frames.
        /// </summary>
        public int Compare(Renderer? a, Renderer? b)
        {
            if (ReferenceEquals(a, b)) return 0;
            if (a is null) return -1;
            if (b is null) return 1;
            float da = Vector3.DistanceSquared(CameraPosition, a.Bounds.Center);
            float db = Vector3.DistanceSquared(CameraPosition, b.Bounds.Center);
            int c = da.CompareTo(db);
            return c != 0 ? c : a.InstanceId.CompareTo(b.InstanceId);
        }
    }

    public float _fillAmount;
    public float _imageZoom = 1f;
    private Vector2 _canvasOffset;
    private bool _placeCanvasOnPassthroughPose = true;
    /// <summary>
    /// The value -999 matches neither eye index, 0 or 1, so the next ApplyEyeIndex writes to the
    /// renderers instead of returning early.
    /// </summary>
    private int _lastEyeIndexApplied = -999;
    /// <summary>
    /// Reused for both eyes and refilled by each DrawStencils, so its content means nothing between
    /// calls.
    /// </summary>
    private readonly List<Renderer> _precisionCameraSortedRenderers = new();
    private readonly StencilDistanceComparer _precisionCameraSort = new();
    /// <summary>
    /// Indexed by the eye's InfoType, like the counters below. Negative infinity makes the time
    /// since the last report infinite, so an eye's first error is always logged.
    /// </summary>
    private readonly double[] _lastRenderErrorLogged = [double.NegativeInfinity, double.NegativeInfinity];
    private readonly int[] _suppressedRenderErrors = new int[2];

    public float FillAmount => _fillAmount;
    public float ImageZoom => _imageZoom;
    public Vector2 CanvasOffset => _canvasOffset;
    public bool IsLeftEyeEnabled => _isLeftEyeEnabled;
    public bool IsRightEyeEnabled => _isRightEyeEnabled;

    private bool EyeEnabled(EyeContext ctx) => ctx.InfoType == Platform.Camera.CameraEye.Left ? _isLeftEyeEnabled : _isRightEyeEnabled;

    /// <summary>The zoom factor itself, 1 to 3.</summary>
    public void SetImageZoom01(float factor)
    {
        // NaN is replaced first because Math.Clamp would let it through. So NaN gives 1, 0.5 gives
        // 1 and 5 gives 3.
        _imageZoom = Math.Clamp(float.IsNaN(factor) ? 1f : factor, 1f, 3f);
        if (!_isRendering) return;
        if (_leftCtx is not null) ApplyZoom(_leftCtx);
        if (_rightCtx is not null) ApplyZoom(_rightCtx);
    }

    public void SetFillAmount(float fillAmount)
    {
        // NaN counts as 0, the plain camera field of view. Fill changes only the canvas scale, so
        // no image is composited again.
        _fillAmount = Math.Clamp(float.IsNaN(fillAmount) ? 0f : fillAmount, 0f, 1f);
        if (!_isRendering) return;
        if (_leftCtx is not null) ScaleCanvas(_leftCtx);
        if (_rightCtx is not null) ScaleCanvas(_rightCtx);
    }

    /// <summary>
    /// Only stored: RenderEye reads the offsets and the placement mode at each placement, so a
    /// change shows on the next rendered frame without a push to the eyes.
    /// </summary>
    public void SetCanvasOffsetX(float xOffset) => _canvasOffset.X = xOffset;

    public void SetCanvasOffsetY(float yOffset) => _canvasOffset.Y = yOffset;

    public void SetPlaceCanvasOnPassthroughPose(bool placeOnPassthroughPose) => _placeCanvasOnPassthroughPose = placeOnPassthroughPose;

    public void ToggleLeftEye(bool isOn)
    {
        _isLeftEyeEnabled = isOn;
        // Showing needs a running, ready eye, while hiding takes effect at once. The materials of
        // both eyes are then updated, because the other window's target depends on this toggle
        // too.
        if (_leftCtx is not null) ShowEyeCanvas(_leftCtx, isOn && _isRendering && _leftCtx.IsReady);
        UpdateEyeMaterials();
    }

    public void ToggleRightEye(bool isOn)
    {
        _isRightEyeEnabled = isOn;
        if (_rightCtx is not null) ShowEyeCanvas(_rightCtx, isOn && _isRendering && _rightCtx.IsReady);
        UpdateEyeMaterials();
    }

    private void CreateRenderTexture(EyeContext ctx, int width, int height)
    {
        var rt = new RenderTexture(width, height, 16, RenderTextureFormat.ARGB32)
        {
            Name = string.Format(CultureInfo.InvariantCulture, "PrecisionCameraComposite_{0}x{1}", width, height),
        };
        rt.Create();
        ctx.RT = rt;
        // RenderEye accepts only timestamps of 1 or more, so 0 forces the current image to be
        // composited into the new texture. The previous texture is not released here; a caller
        // replacing one must do that first.
        ctx.CompositedTimestamp = 0;
    }

    private static void SizeDisplayRect(EyeContext ctx)
    {
        if (ctx.CanvasRect is null || !ctx.RT.IsAlive()) return;
        // One rect unit stands for one texture pixel, so a 1280x960 texture gives a 1280x960 rect.
        // CanvasScale later divides by this width to reach metres.
        ctx.CanvasRect.SizeDelta = new Vector2(ctx.RT!.Width, ctx.RT.Height);
    }

    private static void ShowEyeCanvas(EyeContext? ctx, bool show)
    {
        if (ctx?.Config?.CameraCanvas is { } canvas && canvas.IsAlive()) canvas.SetActive(show);
    }

    private static void ShowTexture(EyeContext ctx)
    {
        if (ctx.Config?.RawImage is not { } image || !image.IsAlive()) return;
        image.Texture = ctx.RT;
    }

    private void ApplyZoom(EyeContext ctx)
    {
        if (ctx.Config?.RawImage is not { } image || !image.IsAlive()) return;
        image.UvRect = ZoomRect(_imageZoom);
    }

    /// <summary>The centred crop a zoom factor shows (values below 1 count as 1).</summary>
    public static RectF ZoomRect(float zoom)
    {
        // Zoom 1 shows the whole image, (0, 0, 1, 1). Zoom 2 gives x and y 0.5 - 0.25 = 0.25 and a
        // size of 0.5: the middle half on each axis.
        float z = MathF.Max(zoom, 1f);
        return new RectF(0.5f - 0.5f / z, 0.5f - 0.5f / z, 1f / z, 1f / z);
    }

    public ScaledIntrinsics GetScaledIntrinsics(EyeContext ctx)
    {
        var intrinsics = PassthroughCameraUtils.GetCameraIntrinsics(ctx.PassthroughType);
        // The live render texture's size wins over the capture resolution, since the stencils are
        // drawn into that texture. The floor of 1 keeps later divisions and aspects defined.
        int w = Math.Max(1, ctx.RT.IsAlive() ? ctx.RT!.Width : ctx.Resolution.Width);
        int h = Math.Max(1, ctx.RT.IsAlive() ? ctx.RT!.Height : ctx.Resolution.Height);
        return Scale(intrinsics, w, h);
    }

    public static ScaledIntrinsics Scale(PassthroughCameraIntrinsics intrinsics, int w, int h)
    {
        // Each axis has its own factor, so a target of another aspect stretches the intrinsics as
        // the resampled image is stretched. From 1280x960 to 640x480 both factors are 0.5, and a
        // focal length of 870 becomes 435.
        float sx = w / (float)Math.Max(1, intrinsics.Resolution.Width);
        float sy = h / (float)Math.Max(1, intrinsics.Resolution.Height);
        return new ScaledIntrinsics(intrinsics.FocalLength.X * sx, intrinsics.FocalLength.Y * sy, intrinsics.PrincipalPoint.X * sx, intrinsics.PrincipalPoint.Y * sy, w, h);
    }

    private void ScaleCanvas(EyeContext ctx)
    {
        // Without a rect, a configuration or a main camera the present scale stays. Errors below
        // are logged, not passed on, so a rebuild in CheckFirstFrameSize still goes on to show its
        // new texture.
        if (ctx.CanvasRect is null || ctx.Config is null || Camera.Main is not { } main) return;
        try
        {
            var k = GetScaledIntrinsics(ctx);
            // Reads the rect's width, so SizeDisplayRect must have run for the current render
            // texture before this.
            float scale = CanvasScale(k, ctx.Config.CanvasDistance, main.FieldOfView, main.Aspect, _fillAmount, ctx.CanvasRect.SizeDelta.X);
            ctx.CanvasRect.LocalScale = new Vector3(scale, scale, scale);
        }
        catch (Exception ex)
        {
            EngineLog.Warning("StartCameraViewer: could not scale the " + ctx.Name + " camera canvas: " + ex.Message, this);
        }
    }

    /// <summary>
    /// The canvas's uniform scale: at fill 0 the window spans the camera's horizontal field of view at the distance;
    /// at fill 1 it grows by the ratio of the viewer's field of view to the camera's, on the larger axis.
    /// </summary>
    public static float CanvasScale(ScaledIntrinsics k, float distance, float viewerVerticalFovDegrees, float viewerAspect, float fill, float canvasWidth)
    {
        float fx = MathF.Max(k.fx, 1e-6f), fy = MathF.Max(k.fy, 1e-6f);
        Vector3 Ray(float x, float y) => new((x - k.cx) / fx, (y - k.cy) / fy, 1f);
        static float Angle(Vector3 a, Vector3 b)
        {
            // A zero-length ray has no direction and counts as angle 0. The clamp absorbs rounding
            // that could push the cosine just past 1, where Acos returns NaN.
            double la = a.Length(), lb = b.Length();
            if (la * lb < 1e-15) return 0f;
            return (float)Math.Acos(Math.Clamp(Vector3.Dot(a, b) / (la * lb), -1.0, 1.0));
        }
        // Takes half of the angle between the rays through opposite image edges, so an off-centre
        // principal point still yields a symmetric window. With w 1000, cx 500 and fx 500 the edge
        // rays are (-1, 0, 1) and (1, 0, 1): 90 degrees apart, half 45, tangent 1.
        float hHalf = Angle(Ray(0f, k.cy), Ray(k.w, k.cy)) / 2f;
        float vHalf = Angle(Ray(k.cx, 0f), Ray(k.cx, k.h)) / 2f;
        // Both are tangents of the viewer's half angles: a vertical field of view of 90 degrees
        // gives u = 1, and aspect 1.5 gives v = 1.5.
        float u = MathF.Tan(viewerVerticalFovDegrees * MathUtil.Deg2Rad / 2f);
        float v = MathF.Tan(MathF.Atan(viewerAspect * u));
        // The larger ratio covers both axes. With viewer tangents 1.5 and 1 against camera
        // tangents 1 and 0.75, it is max(1.5, 1.33) = 1.5. A viewer narrower than the camera on
        // both axes gives a ratio below 1.
        float ratio = MathF.Max(v / MathF.Tan(hHalf), u / MathF.Tan(vHalf));
        float f = Math.Clamp(fill, 0f, 1f);
        // The first part turns rect units into metres: distance 1, tangent 1 and width 1000 give
        // 0.002, a window 2 m wide. The last factor runs linearly from 1 to the ratio, so ratio
        // 1.5 at fill 0.5 gives 1.25.
        return 2f * distance * MathF.Tan(hHalf) / MathF.Max(1f, canvasWidth) * ((ratio - 1f) * f + 1f);
    }

    /// <summary>Where the window sits for a camera pose: along the view at the distance, moved by the offsets (1/20 m).</summary>
    public static Pose CanvasPose(Pose cameraPose, float distance, Vector2 offset)
    {
        // The quaternion (1, 0, 0, 0) is a half turn about X, applied before the pose's own
        // rotation; it reverses Y and Z. An unrotated pose at the origin with distance 1 and no
        // offset therefore puts the window at (0, 0, -1). An X offset of 2 moves it 0.1 m.
        var q = Quaternion.Normalize(cameraPose.Rotation * new Quaternion(1f, 0f, 0f, 0f));
        var position = cameraPose.Position
            + Vector3.Transform(Vector3.UnitZ, q) * distance
            + Vector3.Transform(Vector3.UnitX, q) * (offset.X / 20f)
            + Vector3.Transform(Vector3.UnitY, q) * (offset.Y / 20f);
        return new Pose(position, q);
    }

    private void ResetStencilEyeIndex()
    {
        _stencilMpb ??= new MaterialPropertyBlock();
        foreach (var r in _stencilRenderers)
        {
            if (!r.IsAlive()) continue;
            r.GetPropertyBlock(_stencilMpb);
            _stencilMpb.SetFloat(EnvDepthEyeIndexName, 0f);
            r.SetPropertyBlock(_stencilMpb);
        }
        // Forgets the cached index, so the next composite writes its own even if it equals the
        // last one applied.
        _lastEyeIndexApplied = -999;
    }

    internal void RenderEyes()
    {
        if (!_isRendering) return;
        if (_isLeftEyeEnabled && _leftCtx is not null) RenderEye(_leftCtx);
        if (_isRightEyeEnabled && _rightCtx is not null) RenderEye(_rightCtx);
    }

    private void RenderEye(EyeContext ctx)
    {
        if (!_isRendering || !ctx.IsReady || ctx.Config?.CameraCanvas is not { } canvas || !canvas.IsAlive() || !ctx.RT.IsAlive()) return;
        try
        {
            var capture = ctx.Capture!;
            long timestamp = capture.CaptureTimestamp;
            // Reported before the checks below, so the capture also sees timestamps on frames that
            // draw nothing.
            capture.ObserveFrame(timestamp);
            if (Camera.Main is null || capture.Pipeline is null || timestamp < 1) return;
            double captureSeconds = timestamp / 1_000_000_000L + timestamp % 1_000_000_000L / 1e9;
            var cameraPose = PassthroughCameraUtils.GetCameraPoseInWorldAtTime(ctx.PassthroughType, captureSeconds);
            if (capture.Texture is not { } texture || !texture.IsAlive()) return;
            // May replace ctx.RT, so the texture is tested again afterwards and the intrinsics are
            // fetched only then; fetched earlier, they would fit the old size.
            CheckFirstFrameSize(ctx, texture);
            if (!ctx.RT.IsAlive()) return;
            var k = GetScaledIntrinsics(ctx);
            LogDiagnosticsOnce(ctx, texture, k);
            // Each camera frame is composited once, at the camera's rate: the window's frames between two camera
            // frames show the picture as it is, and upload nothing new.
            if (ctx.CompositedTimestamp != timestamp)
            {
                // The copy overwrites the whole target, so it must come before the stencils. The
                // eye index must reach the renderers before DrawStencils executes its command
                // buffer.
                CopyInto(texture, ctx.RT!);
                ApplyEyeIndex(ctx.InfoType == Platform.Camera.CameraEye.Right ? 1 : 0);
                var view = ViewMatrix(cameraPose);
                DrawStencils(ctx, view, k, Camera.Main!.NearClipPlane, Camera.Main.FarClipPlane);
                // Set last, so that an exception in the copy or the drawing leaves the image
                // unmarked and the next frame tries it again.
                ctx.CompositedTimestamp = timestamp;
            }
            var canvasAt = cameraPose;
            if (!_placeCanvasOnPassthroughPose)
            {
                var runtimeEye = SimulatedHeadset.Of().GetRuntimeEyePoseAtTime(ctx.InfoType == Platform.Camera.CameraEye.Right, captureSeconds).Pose;
                var p = runtimeEye.Position;
                var q = runtimeEye.Rotation;
                // Mirrors the runtime's pose along Z: position (1, 2, 3) becomes (1, 2, -3), and
                // the rotation follows by negating the quaternion's X and Y. Changing one without
                // the other would turn the window the wrong way.
                canvasAt = EyeCentredPose(ctx, new Pose(new Vector3(p.X, p.Y, -p.Z), new Quaternion(-q.X, -q.Y, q.Z, q.W)));
            }
            var pose = CanvasPose(canvasAt, ctx.Config.CanvasDistance, _canvasOffset);
            canvas.Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
        }
        catch (Exception ex)
        {
            ReportRenderError(ctx, ex);
        }
    }

    // A one-off error shows at once; a repeating one at most once a second with the count it stood for.
    private void ReportRenderError(EyeContext ctx, Exception ex)
    {
        // Serves as the index into two arrays of length 2, so each eye is limited on its own and
        // one failing eye does not silence the other.
        int i = (int)ctx.InfoType;
        double now = Now;
        // With errors at 10.0, 10.2, 10.9 and 11.1 s the first is logged, the next two are
        // counted, and the last is logged with "2 more". The count appears only when a later error
        // comes; the text is that of the error being logged.
        if (now - _lastRenderErrorLogged[i] < 1.0)
        {
            _suppressedRenderErrors[i]++;
            return;
        }
        string suppressed = _suppressedRenderErrors[i] > 0
            ? string.Format(CultureInfo.InvariantCulture, " ({0} more since the last report)", _suppressedRenderErrors[i])
            : string.Empty;
        _lastRenderErrorLogged[i] = now;
        _suppressedRenderErrors[i] = 0;
        EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "Error rendering {0}: {1}", ctx.Name, ex.Message) + suppressed, this);
    }

    private void CheckFirstFrameSize(EyeContext ctx, Texture2D texture)
    {
        if (ctx.CheckedFirstFrameSize || texture.Width <= 0 || texture.Height <= 0 || !ctx.RT.IsAlive()) return;
        // Set only once a frame with a real size has met a live render texture, so an empty first
        // frame is checked again next time. CleanupEye clears it for the next session.
        ctx.CheckedFirstFrameSize = true;
        var rt = ctx.RT!;
        if (rt.Width == texture.Width && rt.Height == texture.Height) return;
        EngineLog.Warning(string.Format(CultureInfo.InvariantCulture, "StartCameraViewer: {0} first camera frame is {1}x{2}, ", ctx.Name, texture.Width, texture.Height)
            + string.Format(CultureInfo.InvariantCulture, "but compositing RT was {0}x{1}. Rebuilding RT to match frame size.", rt.Width, rt.Height), this);
        // The old texture is released while ctx.RT still refers to it, since CreateRenderTexture
        // overwrites that reference.
        rt.Release();
        EngineObject.DestroyImmediate(rt);
        CreateRenderTexture(ctx, texture.Width, texture.Height);
        // Order matters: scaling divides by the rect width set here, and the RawImage still points
        // at the destroyed texture until ShowTexture replaces it.
        SizeDisplayRect(ctx);
        ScaleCanvas(ctx);
        ShowTexture(ctx);
        ApplyZoom(ctx);
    }

    /// <summary>The full camera texture into the render texture, resampled (nearest) when the sizes differ; it is opaque then.</summary>
    internal static void CopyInto(Texture2D source, RenderTexture target)
    {
        var src = source.GetRawData();
        int sw = source.Width, sh = source.Height, tw = target.Width, th = target.Height;
        // Pixels are 4 bytes each. A source that is empty or shorter than its size implies leaves
        // the target untouched, because this returns before the overwrite buffer is requested.
        if (sw <= 0 || sh <= 0 || src.Length < sw * sh * 4) return;
        // Every pixel is written: the last composite left on the GPU need not come back first.
        var dst = target.GetPixelDataForOverwrite();
        // The direct copy needs equal byte lengths as well as equal sizes; a source with extra
        // bytes after its pixels goes through the loop, which reads only the pixels.
        if (sw == tw && sh == th && src.Length == dst.Length) src.CopyTo(dst);
        else
        {
            for (int y = 0; y < th; y++)
            {
                // Samples at pixel centres: 4 source rows into 2 target rows picks rows 1 and 3,
                // and 2 into 4 picks 0, 0, 1, 1. The minimum keeps rounding at the far edge inside
                // the source.
                int sy = Math.Min(sh - 1, (int)((y + 0.5f) * sh / th));
                for (int x = 0; x < tw; x++)
                {
                    int sx = Math.Min(sw - 1, (int)((x + 0.5f) * sw / tw));
                    src.Slice((sy * sw + sx) * 4, 4).CopyTo(dst.Slice((y * tw + x) * 4, 4));
                }
            }
        }
        target.MarkChanged();
        // A camera picture has no see-through pixel, and the stencils blend over it keeping its alpha at one.
        target.Opaque = true;
    }

    /// <summary>
    /// World to view space for a camera pose: the pose turned a half turn about X is the camera's frame (+Z along the
    /// view, +Y up in the image); its inverse with Z mirrored looks along −Z, as the intrinsics' frustum expects.
    /// </summary>
    public static Matrix4 ViewMatrix(Pose cameraPose)
    {
        // Must use the same half turn as CanvasPose, or the stencils would be drawn for another
        // direction than the one the window hangs in.
        var frame = Quaternion.Normalize(cameraPose.Rotation * new Quaternion(1f, 0f, 0f, 0f));
        // The inverse applies first, then the mirror. For an unrotated pose at the origin, the
        // world point (0, 1, -2) becomes (0, -1, 2) in the camera's frame and (0, -1, -2) in view
        // space, in front of the camera.
        return Matrix4.Scale(new Vector3(1f, 1f, -1f)) * Matrix4.TRS(cameraPose.Position, frame, Vector3.One).Inverse;
    }

    /// <summary>The off-centre frustum of the scaled intrinsics (OpenGL form, looking along −Z, image rows top down in cy).</summary>
    public static Matrix4 ProjectionMatrix(ScaledIntrinsics k, float near, float far)
    {
        float fx = MathF.Max(k.fx, 1e-6f), fy = MathF.Max(k.fy, 1e-6f);
        // Pixel distances from the principal point become extents on the near plane. With w and h
        // 1000, cx 500, cy 400, both focal lengths 500 and near 0.1, left and right are -0.1 and
        // 0.1, bottom is -0.12 and top 0.08.
        float left = -k.cx / fx * near, right = (k.w - k.cx) / fx * near;
        float bottom = (k.cy - k.h) / fy * near, top = k.cy / fy * near;
        return Camera.Frustum(left, right, bottom, top, near, far);
    }

    /// <summary>Whether a stencil must clear depth and draw depth then colour: no stencil surface, or a bent one.</summary>
    public static bool NeedsDepthPrePass(Renderer renderer)
    {
        var plane = renderer.GetComponent<ProceduralPlane>();
        return plane is null || MathF.Abs(plane.bendAngleXDeg) > 0.0001f || MathF.Abs(plane.bendAngleYDeg) > 0.0001f;
    }

    private void DrawStencils(EyeContext ctx, Matrix4 view, ScaledIntrinsics k, float near, float far)
    {
        var cmd = ctx.Cmd;
        if (!ctx.RT.IsAlive() || _stencilRenderers.Count == 0) return;
        _precisionCameraSortedRenderers.Clear();
        foreach (var r in _stencilRenderers)
            if (r.IsAlive() && r.SharedMaterial.IsAlive()) _precisionCameraSortedRenderers.Add(r);
        // The mirror in the view matrix leaves the origin in place, so the inverse's translation
        // is exactly the camera position.
        _precisionCameraSort.CameraPosition = view.Inverse.Translation;
        _precisionCameraSortedRenderers.Sort(_precisionCameraSort);

        // The command buffer belongs to the eye's context and is reused, so the commands of the
        // previous image must go first.
        cmd.Clear();
        cmd.SetViewProjectionMatrices(view, Graphics.GetGPUProjectionMatrix(ProjectionMatrix(k, near, far), renderIntoTexture: true));
        cmd.SetRenderTarget(ctx.RT!);
        foreach (var r in _precisionCameraSortedRenderers)
        {
            var material = r.SharedMaterial!;
            int flat = material.FindPass(PrecisionCameraFlatPassName);
            // A flat stencil with the flat pass is drawn in a single call, with no depth clear of
            // its own.
            if (flat >= 0 && !NeedsDepthPrePass(r))
            {
                cmd.DrawRenderer(r, material, 0, flat);
                continue;
            }
            // Clears depth only, so the camera image and the stencils already drawn stay. Depth
            // left by earlier stencils then cannot hide this one; the depth pass below lets it
            // hide its own rear parts.
            cmd.ClearRenderTarget(clearDepth: true, clearColor: false, Color.Clear, 1f);
            int depth = material.FindPass(PrecisionCameraDepthPassName), colour = material.FindPass(PrecisionCameraColorPassName);
            // The two passes work only as a pair, so a material lacking either one is drawn once
            // with its forward pass.
            if (depth >= 0 && colour >= 0)
            {
                cmd.DrawRenderer(r, material, 0, depth);
                cmd.DrawRenderer(r, material, 0, colour);
            }
            else cmd.DrawRenderer(r, material, 0, material.FindPass(ForwardPassName));
        }
        Graphics.ExecuteCommandBuffer(cmd);
    }

    /// <summary>
    /// The pose the window hangs from when it is centred on the eye: the canvas takes one camera pixel's size at
    /// the distance, and the eye pose moves by the principal point's offset from the image centre.
    /// </summary>
    private Pose EyeCentredPose(EyeContext ctx, Pose eyePose)
    {
        // Without a rect there is nothing to scale, and the window is placed from the world
        // origin.
        if (ctx.CanvasRect is null) return new Pose(Vector3.Zero, Quaternion.Identity);
        float d = ctx.Config?.CanvasDistance ?? 1f;
        var k = GetScaledIntrinsics(ctx);
        var result = EyeCentredPose(eyePose, k, d, out float scale);
        // Replaces the scale ScaleCanvas had set, on each placement in this mode, so the fill
        // amount has no effect on the window while it is active.
        ctx.CanvasRect.LocalScale = new Vector3(scale, scale, scale);
        return result;
    }

    public static Pose EyeCentredPose(Pose eyePose, ScaledIntrinsics k, float distance, out float canvasScale)
    {
        float fx = MathF.Max(k.fx, 1e-6f), fy = MathF.Max(k.fy, 1e-6f);
        // One pixel at the distance spans distance / focal length: 1 m and 500 give 0.002 m, so
        // 1000 pixels span 2 m. The smaller of the two axes is used because the canvas scales
        // uniformly.
        canvasScale = MathF.Min(distance / fx, distance / fy);
        // With cx 520, width 1000, fx 500 and distance 1 the shift is 20 / 500 = 0.04 m along X.
        float ox = distance * (k.cx - 0.5f * k.w) / fx;
        float oy = distance * (k.cy - 0.5f * k.h) / fy;
        // CanvasPose turns this result by the same half turn again. Two half turns cancel, so in
        // this mode the window ends up along the given eye pose's own +Z.
        var q = Quaternion.Normalize(eyePose.Rotation * new Quaternion(1f, 0f, 0f, 0f));
        var position = eyePose.Position + Vector3.Transform(Vector3.UnitX, q) * ox + Vector3.Transform(Vector3.UnitY, q) * oy;
        return new Pose(position, q);
    }

    /// <summary>"_TargetEye" of both windows: each shows to its own eye when both are on, to both eyes when alone.</summary>
    private void UpdateEyeMaterials()
    {
        var left = _leftEyeConfig?.RawImage;
        var right = _rightEyeConfig?.RawImage;
        if (!left.IsAlive() || !left!.Material.IsAlive())
        {
            EngineLog.Warning("Left eye RawImage or material is missing. Cannot update eye visibility.", this);
            return;
        }
        if (!right.IsAlive() || !right!.Material.IsAlive())
        {
            EngineLog.Warning("Right eye RawImage or material is missing. Cannot update eye visibility.", this);
            return;
        }
        // Both materials were checked before either is written, so a missing one leaves both as
        // they were. Each value follows the other eye's toggle: with only the left eye on, the
        // left window gets 2 and the right one 1.
        left.Material!.SetFloat(TargetEyeId, _isRightEyeEnabled ? 0f : 2f);
        right.Material!.SetFloat(TargetEyeId, _isLeftEyeEnabled ? 1f : 2f);
    }

    private void LogDiagnosticsOnce(EyeContext ctx, Texture2D? texture, ScaledIntrinsics k)
    {
        if (ctx.LoggedDiagnostics) return;
        // One report per camera session: CleanupEye resets the flag. RenderEye calls this after
        // the first-frame check, so the sizes logged are those of the rebuilt texture.
        ctx.LoggedDiagnostics = true;
        var c = CultureInfo.InvariantCulture;
        var intrinsics = PassthroughCameraUtils.GetCameraIntrinsics(ctx.PassthroughType);
        int frameW = texture.IsAlive() ? texture!.Width : 0, frameH = texture.IsAlive() ? texture!.Height : 0;
        int rtW = ctx.RT.IsAlive() ? ctx.RT!.Width : 0, rtH = ctx.RT.IsAlive() ? ctx.RT!.Height : 0;
        EngineLog.Log(string.Format(c, "StartCameraViewer: {0} precision camera diagnostics: ", ctx.Name)
            + string.Format(c, "capture={0}x{1}, ", ctx.Resolution.Width, ctx.Resolution.Height)
            + string.Format(c, "frame={0}x{1}, rt={2}x{3}, ", frameW, frameH, rtW, rtH)
            + string.Format(c, "intrinsics={0}x{1}, ", intrinsics.Resolution.Width, intrinsics.Resolution.Height)
            + string.Format(c, "scaledFocal=({0:F2},{1:F2}), ", k.fx, k.fy)
            + string.Format(c, "scaledPrincipal=({0:F2},{1:F2}).", k.cx, k.cy), this);
        WarnAspect(ctx, "camera frame", frameW, frameH, "compositing RT", rtW, rtH);
        WarnAspect(ctx, "intrinsics", intrinsics.Resolution.Width, intrinsics.Resolution.Height, "compositing RT", rtW, rtH);
        if (ctx.Config?.RawImage is { } image && image.IsAlive() && image.GameObject.RectTransform is { } rect)
        {
            // Compares squared distances, so two vectors count as equal when they lie within
            // 0.00001 of each other. Anchors at 0 and 1 with no size delta mean that the image
            // fills its parent.
            static bool Near(Vector2 a, Vector2 b) => Vector2.DistanceSquared(a, b) < 1e-10f;
            if (!Near(rect.AnchorMin, Vector2.Zero) || !Near(rect.AnchorMax, Vector2.One) || !Near(rect.SizeDelta, Vector2.Zero))
            {
                EngineLog.Warning(string.Format(c, "StartCameraViewer: {0} RawImage does not fill the camera canvas root. ", ctx.Name)
                    + string.Format(c, "anchors=({0}, {1}), sizeDelta={2}. ", rect.AnchorMin, rect.AnchorMax, rect.SizeDelta)
                    + "This can make the precision camera display differ from the compositing RT.", this);
            }
        }
    }

    private void WarnAspect(EyeContext ctx, string name, int w, int h, string otherName, int ow, int oh)
    {
        // A size of 0 means that the texture was absent when read; it has no aspect, so no warning
        // is given.
        if (w <= 0 || h <= 0 || ow <= 0 || oh <= 0) return;
        float a = w / (float)h, b = ow / (float)oh;
        // For example, 1280x960 against 1280x964 differs by about 0.006 and passes, while 1280x960
        // against 1280x1280 differs by 0.33 and warns.
        if (MathF.Abs(a - b) <= 0.01f) return;
        var c = CultureInfo.InvariantCulture;
        EngineLog.Warning(string.Format(c, "StartCameraViewer: {0} {1} aspect {2:F4} ", ctx.Name, name, a)
            + string.Format(c, "does not match {0} aspect {1:F4}. ", otherName, b)
            + "A crop or stretch mismatch can cause static precision-camera placement error.", this);
    }

    private void ApplyEyeIndex(int eyeIndex)
    {
        // Saves rewriting the blocks when one eye renders alone; with both on, the index
        // alternates between 0 and 1. A renderer that joins the list meets this early return until
        // the index changes or _lastEyeIndexApplied is reset.
        if (eyeIndex == _lastEyeIndexApplied) return;
        _stencilMpb ??= new MaterialPropertyBlock();
        foreach (var r in _stencilRenderers)
        {
            if (!r.IsAlive()) continue;
            r.GetPropertyBlock(_stencilMpb);
            _stencilMpb.SetFloat(EnvDepthEyeIndexName, eyeIndex);
            r.SetPropertyBlock(_stencilMpb);
        }
        _lastEyeIndexApplied = eyeIndex;
    }
}
