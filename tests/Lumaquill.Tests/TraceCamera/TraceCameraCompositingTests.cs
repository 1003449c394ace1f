/*
 * Checks how the trace camera viewer draws stencils over the camera image and where it places the
 * window that shows the result. The compositing tests start the viewer with simulated cameras,
 * step until frames have been observed, then read the render target's pixels or the recorded
 * command list of the right eye. The placement tests call the static functions for zoom, canvas
 * scale and canvas pose with hand-made intrinsics and need no scene. The last test toggles the
 * eyes and reads the target written to each window's material.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Platform.Camera;
using Lumaquill.Platform.Headset;
using Lumaquill.Stencils;
using Lumaquill.TraceCamera;
using static Lumaquill.TraceCamera.StartCameraViewer;

namespace Lumaquill.Tests.TraceCamera;

public class TraceCameraCompositingTests
{
    /// <summary>
    /// Compared for exact equality, so the stencil's colour must reach the render target unblended
    /// and unconverted.
    /// </summary>
    private static readonly Color32 Red = new(255, 0, 0, 255);

    /// <summary>A stencil surface (the plane the stencil uses, unbent) of the given size, red, at a pose.</summary>
    private static MeshRenderer Stencil(string name, Pose pose, Vector2 size, Color colour)
    {
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>();
        var renderer = go.AddComponent<MeshRenderer>();
        var material = new Material(Shader.Find(Shader.Stencil)!) { Color = colour };
        renderer.SharedMaterial = material;
        go.AddComponent<ProceduralPlane>();
        go.Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
        // The size is carried by the transform's scale, so mesh coordinates must go through
        // LocalToWorldMatrix before they are in metres.
        go.Transform.LocalScale = new Vector3(size.X, size.Y, 1f);
        return renderer;
    }

    [Fact]
    public void A_stencil_corner_lands_within_a_pixel_of_where_the_camera_sees_it()
    {
        // A pinhole camera has no lens distortion, so the plain projection used below can predict
        // the pixels.
        using var f = new TraceCameraFixture(resolutions: [(320, 320)], pinhole: true);
        var headset = SimulatedHeadset.Of();
        var head = new Pose(new Vector3(0.2f, 1.5f, -0.1f), MathUtil.Euler(-10f, 20f, 3f));
        headset.SetHeadPose(head);
        var spec = f.Cameras.Cameras.First(c => c.Eye == CameraEye.Right);
        var camera = spec.WorldPose(head);
        // Half a metre ahead of the camera, a little off its axis, tilted against it.
        var stencilPose = new Pose(camera.TransformPoint(new Vector3(0.05f, -0.03f, 0.5f)), Quaternion.Normalize(camera.Rotation * MathUtil.Euler(15f, -20f, 0f)));
        var renderer = Stencil("Stencil", stencilPose, new Vector2(0.2f, 0.14f), Color.Red);

        f.Viewer.StartCamera(null, renderer, Vector2.Zero, null);
        f.Host.StepUntil(() => f.Viewer.IsRendering && f.Viewer.RightEye!.Capture!.ObservedFrameCount >= 2, because: "frames are composited");
        // One more step after the condition holds, before the pixels are read.
        f.Host.Step();

        var rt = f.Viewer.RightEye!.RT!;
        Assert.Equal(320, rt.Width);
        var pixels = rt.GetPixels32().ToArray();
        // Maps sensor pixels to target texels: 320 / 1280 = 0.25, which also turns a focal length
        // of 868 into the 217 expected in the log line.
        float scale = rt.Width / (float)spec.SensorWidth;
        var mesh = renderer.GetComponent<MeshFilter>()!.SharedMesh!;
        var b = mesh.Bounds;
        // Follows a mesh point the way the camera sees it: mesh to world, world to camera by the
        // inverse rotation, then projection. The assertion stops the test if the point cannot be
        // projected.
        Vector2 ToTexel(Vector3 local)
        {
            var world = renderer.Transform.LocalToWorldMatrix.MultiplyPoint3x4(local);
            var inCamera = Quaternion.Inverse(camera.Rotation);
            Assert.True(spec.Project(Vector3.Transform(world - camera.Position, inCamera), out var cv));
            // OpenCV pixels (y down) into texel space (x right, y up from the bottom row).
            return new Vector2(cv.X * scale, rt.Height - cv.Y * scale);
        }
        var centre = ToTexel(b.Center);
        // Pixels are stored row by row from the bottom, so the index is row * width + column, with
        // both parts rounded down to the texel that contains the point.
        Color32 At(Vector2 p) => pixels[(int)MathF.Floor(p.Y) * rt.Width + (int)MathF.Floor(p.X)];
        Assert.Equal(Red, At(centre));
        foreach (var (x, y) in new[] { (b.Min.X, b.Min.Y), (b.Max.X, b.Min.Y), (b.Max.X, b.Max.Y), (b.Min.X, b.Max.Y) })
        {
            var corner = ToTexel(new Vector3(x, y, 0f));
            var inward = Vector2.Normalize(centre - corner);
            // The edge is tested from both sides: 1.5 texels towards the centre must be red and
            // 1.5 texels away from it must not. Sampling the corner itself would depend on
            // rounding.
            Assert.Equal(Red, At(corner + inward * 1.5f));
            Assert.NotEqual(Red, At(corner - inward * 1.5f));
        }
        // Assert.Single also requires that this line is logged once, although several frames were
        // composited.
        Assert.Single(f.Host.Log, l => l.Message.Contains("Right precision camera diagnostics: capture=320x320, frame=320x320, rt=320x320, intrinsics=1280x1280, scaledFocal=(217.00,217.00)", StringComparison.Ordinal));
        // Nothing but the stencil changed the camera's grey.
        Assert.All(new[] { new Vector2(2, 2), new Vector2(317, 317) }, p => Assert.NotEqual(Red, At(p)));
    }

    [Fact]
    public void Stencils_draw_nearest_first_flat_ones_in_one_pass_and_bent_ones_after_a_depth_clear()
    {
        using var f = new TraceCameraFixture(resolutions: [(64, 64)]);
        var head = SimulatedHeadset.StartHeadPose;
        var camera = f.Cameras.Cameras.First(c => c.Eye == CameraEye.Right).WorldPose(head);
        // Depth comes first and the sideways offset second. Points are laid out in the camera's
        // own frame, so z is the distance ahead of it.
        Pose At(float z, float x) => new(camera.TransformPoint(new Vector3(x, 0f, z)), camera.Rotation);
        var far = Stencil("Far", At(1.2f, 0f), new Vector2(0.3f, 0.3f), Color.Red);
        // Both are 0.8 m ahead and 0.1 m to either side, so neither is nearer and the order needs
        // a tie-break.
        var sameA = Stencil("Same A", At(0.8f, 0.1f), new Vector2(0.1f, 0.1f), Color.Green);
        var sameB = Stencil("Same B", At(0.8f, -0.1f), new Vector2(0.1f, 0.1f), Color.Blue);
        var bent = Stencil("Bent", At(0.5f, 0f), new Vector2(0.1f, 0.1f), Color.White);
        bent.GetComponent<ProceduralPlane>()!.SetBendAngles(30f, 0f);
        // This renderer has a mesh but no ProceduralPlane, which takes it down the path for
        // ordinary materials.
        var bare = new GameObject("No surface");
        bare.AddComponent<MeshFilter>().SharedMesh = far.GetComponent<MeshFilter>()!.SharedMesh;
        var bareRenderer = bare.AddComponent<MeshRenderer>();
        bareRenderer.SharedMaterial = new Material(Shader.Find(Shader.UnlitColor)!);
        bare.Transform.SetPositionAndRotation(At(2f, 0f).Position, camera.Rotation);

        f.Viewer.StartCamera(null, null, Vector2.Zero, null);
        // Added in an order that is neither by distance nor by id, so the order of drawing cannot
        // simply be the order of adding.
        foreach (var r in new Renderer[] { far, sameB, sameA, bent, bareRenderer }) f.Viewer.AddStencilRenderer(r);
        f.Host.StepUntil(() => f.Viewer.IsRendering && f.Viewer.RightEye!.Capture!.ObservedFrameCount >= 1, because: "a frame is composited");
        f.Host.Step();

        // Equal distances are settled by the lower InstanceId, which keeps the drawing order the
        // same from frame to frame.
        var (lo, hi) = sameA.InstanceId < sameB.InstanceId ? (sameA, sameB) : (sameB, sameA);
        var steps = f.Viewer.RightEye!.Cmd.Commands.Select(c => c.Kind switch
        {
            RenderCommandKind.DrawRenderer => c.Renderer!.Name + ":" + c.Material!.GetPassName(c.Pass),
            RenderCommandKind.ClearRenderTarget => "clear depth " + c.ClearDepth + ", colour " + c.ClearColor,
            _ => c.Kind.ToString(),
        }).ToArray();
        // Reads by distance: bent at 0.5 m, the two flat ones at 0.8 m, the far one at 1.2 m, the
        // ordinary one at 2 m. The bent stencil needs a cleared depth buffer, a depth pass and
        // then a colour pass, the flat ones a single pass with no clear, and the ordinary renderer
        // its own clear before Forward. No clear touches colour, which would wipe the camera
        // image.
        Assert.Equal(
        [
            "SetViewProjection", "SetRenderTarget",
            "clear depth True, colour False", "Bent:PrecisionCameraDepth", "Bent:PrecisionCameraColor",
            lo.Name + ":PrecisionCameraFlat", hi.Name + ":PrecisionCameraFlat",
            "Far:PrecisionCameraFlat",
            "clear depth True, colour False", "No surface:Forward",
        ], steps);
    }

    /// <summary>
    /// The crop's side is 1 / zoom and its offset (1 - side) / 2: zoom 2 gives 0.5 and 0.25. A zoom
    /// below 1 is treated as 1, so the crop never reaches outside the image.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 1f)]
    [InlineData(2f, 0.25f, 0.25f, 0.5f)]
    [InlineData(3f, 1f / 3f, 1f / 3f, 1f / 3f)]
    [InlineData(0.5f, 0f, 0f, 1f)]
    public void Zoom_shows_the_centred_crop(float zoom, float x, float y, float size)
    {
        var r = ZoomRect(zoom);
        Assert.Equal(x, r.X, 5);
        Assert.Equal(y, r.Y, 5);
        Assert.Equal(size, r.Width, 5);
        Assert.Equal(size, r.Height, 5);
    }

    [Fact]
    public void Canvas_scale_spans_the_camera_view_at_fill_0_and_the_viewer_view_at_fill_1()
    {
        var k = new ScaledIntrinsics(217f, 217f, 160f, 160f, 320, 320);
        float hHalf = MathF.Atan(160f / 217f);
        // One canvas unit per texel: the window's width in metres is the scale times 320.
        Assert.Equal(2f * MathF.Tan(hHalf), CanvasScale(k, 1f, 60f, 1f, 0f, 320f) * 320f, 4);
        // Twice the distance doubles the width, from about 1.475 m to 2.949 m, so the window keeps
        // the same angular size.
        Assert.Equal(4f * MathF.Tan(hHalf), CanvasScale(k, 2f, 60f, 1f, 0f, 320f) * 320f, 4);
        // A viewer 100° wide sees more than the camera's ~72°: fill 1 enlarges by the tangent ratio.
        float u = MathF.Tan(50f * MathUtil.Deg2Rad);
        // tan 50° / (160 / 217) is about 1.616, so at fill 1 the window is about 2.38 m wide at
        // one metre.
        float ratio = u / MathF.Tan(hHalf);
        Assert.Equal(2f * MathF.Tan(hHalf) * ratio, CanvasScale(k, 1f, 100f, 1f, 1f, 320f) * 320f, 4);
        // Fill blends the enlargement in a straight line, not the angle: 0.5 gives 1 + 0.616 / 2,
        // about 1.308.
        Assert.Equal(2f * MathF.Tan(hHalf) * ((ratio - 1f) * 0.5f + 1f), CanvasScale(k, 1f, 100f, 1f, 0.5f, 320f) * 320f, 4);
    }

    /// <summary>
    /// Offsets are divided by 20 to give metres: 20 becomes 1 m and -4 becomes -0.2 m.
    /// </summary>
    [Theory]
    [InlineData(20f, 0f, 1f, 0f)]
    [InlineData(0f, 10f, 0f, 0.5f)]
    [InlineData(-4f, -2f, -0.2f, -0.1f)]
    public void Offsets_are_twentieths_of_a_metre_along_the_window(float x, float y, float right, float up)
    {
        // The camera is turned by 90° so that the window's axes differ from the world's; an offset
        // applied along world axes would fail here.
        var camera = new Pose(new Vector3(1f, 1.5f, 0f), MathUtil.Euler(0f, 90f, 0f));
        var origin = CanvasPose(camera, 1f, Vector2.Zero);
        var moved = CanvasPose(camera, 1f, new Vector2(x, y));
        var delta = moved.Position - origin.Position;
        Assert.Equal(right, Vector3.Dot(delta, Vector3.Transform(Vector3.UnitX, origin.Rotation)), 4);
        Assert.Equal(up, Vector3.Dot(delta, Vector3.Transform(Vector3.UnitY, origin.Rotation)), 4);
        // Without an offset the window's centre lies one metre along the camera pose's own -Z, not
        // +Z.
        Assert.Equal(0f, Vector3.Distance(origin.Position, camera.Position + Vector3.Transform(-Vector3.UnitZ, camera.Rotation)), 4);
    }

    [Fact]
    public void Eye_centred_window_takes_a_camera_pixel_per_canvas_unit_and_the_principal_point_offset()
    {
        // Focal lengths and principal point differ between x and y, so mixing up the axes changes
        // the results.
        var k = new ScaledIntrinsics(200f, 250f, 170f, 150f, 320, 320);
        var eye = new Pose(new Vector3(0f, 1.6f, 0f), Quaternion.Identity);
        var pose = EyeCentredPose(eye, k, 2f, out float scale);
        // The scale comes from the vertical focal length: 2 m / 250 = 0.008 m per canvas unit.
        Assert.Equal(2f / 250f, scale, 6);
        var q = pose.Rotation;
        // The principal point is 10 pixels right of the image centre (170 - 160), which gives 2 *
        // 10 / 200 = 0.1 m. Vertically it is 150 - 160 = -10, which gives -0.08 m.
        Assert.Equal(2f * 10f / 200f, Vector3.Dot(pose.Position - eye.Position, Vector3.Transform(Vector3.UnitX, q)), 5);
        Assert.Equal(2f * -10f / 250f, Vector3.Dot(pose.Position - eye.Position, Vector3.Transform(Vector3.UnitY, q)), 5);
        // The window then hangs along the eye's own view.
        var window = CanvasPose(pose, 2f, Vector2.Zero);
        Assert.Equal(0f, Vector3.Distance(Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, window.Rotation)), 4);
    }

    /// <summary>
    /// With both windows on, the left one targets 0 and the right one 1. A window that is on alone
    /// gets 2, while the one that is off keeps its own eye's value.
    /// </summary>
    [Theory]
    [InlineData(false, true, 0f, 2f)]
    [InlineData(true, true, 0f, 1f)]
    [InlineData(true, false, 2f, 1f)]
    public void Each_window_shows_to_its_own_eye_only_when_both_are_on(bool left, bool right, float leftTarget, float rightTarget)
    {
        using var f = new TraceCameraFixture();
        f.Host.Step();
        f.Viewer.ToggleLeftEye(left);
        f.Viewer.ToggleRightEye(right);
        Assert.Equal(leftTarget, f.Viewer._leftEyeConfig!.RawImage!.Material!.GetFloat(TargetEyeName));
        Assert.Equal(rightTarget, f.Viewer._rightEyeConfig!.RawImage!.Material!.GetFloat(TargetEyeName));
    }
}
