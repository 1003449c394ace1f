using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;

namespace Lumaquill.Engine.Rendering;

/// <summary>
/// A view into the scene. Screen points are pixels from the bottom-left corner with z = distance in front of the
/// camera in metres; viewport points are the same in 0–1. <see cref="WorldToCameraMatrix"/> looks along −Z (the
/// engine's +Z forward is flipped) and <see cref="ProjectionMatrix"/> is an OpenGL-style frustum with clip depth −1…1,
/// so projection × world-to-camera maps a world point to clip space.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    private float _aspect = -1f;
    private Matrix4? _projectionOverride;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>Size of the target in pixels; the window sets it to its drawable size.</summary>
    public int PixelWidth { get; set; } = 1280;

    public int PixelHeight { get; set; } = 800;

    /// <summary>Width over height: the pixel ratio unless set.</summary>
    public float Aspect
    {
        get => _aspect > 0f ? _aspect : PixelHeight > 0 ? (float)PixelWidth / PixelHeight : 1f;
        set => _aspect = value;
    }

    public void ResetAspect() => _aspect = -1f;

    public Color BackgroundColor { get; set; } = Color.Black;

    /// <summary>Layers it draws.</summary>
    public int CullingMask { get; set; } = Layers.All;

    /// <summary>Draws into this texture instead of the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Order among cameras; larger draws later.</summary>
    public float Depth { get; set; }

    /// <summary>Raised just before the window draws this camera (and for headless callers that render by hand).</summary>
    public event Action<Camera>? PreRender;

    internal void RaisePreRender()
    {
        try
        {
            PreRender?.Invoke(this);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, this);
        }
    }

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? Main
    {
        get
        {
            // Asked several times a frame: the answer is kept until a camera is switched on or off or a tag changes.
            var registry = Registry;
            if (registry.MainKnown && registry.MainTags == GameObject.TagChanges
                && (registry.Main is null || registry.Main.IsActiveAndEnabled))
                return registry.Main;
            Camera? main = null;
            foreach (var c in registry.Cameras)
                if (c.IsActiveAndEnabled && c.GameObject.Tag == MainCameraTag)
                {
                    main = c;
                    break;
                }
            registry.Main = main;
            registry.MainTags = GameObject.TagChanges;
            registry.MainKnown = true;
            return main;
        }
    }

    /// <summary>Enabled cameras, in the order they were enabled.</summary>
    public static IReadOnlyList<Camera> AllCameras => Registry.Cameras.Where(c => c.IsActiveAndEnabled).ToArray();

    protected override void OnEnable() => Registry.Add(this);

    protected override void OnDisable() => Registry.Remove(this);

    // Cameras switched on or off in any runtime; with the tag changes it stamps every answer of Main.
    private static int s_switches;

    internal static long MainStamp => ((long)Volatile.Read(ref s_switches) << 32) | (uint)GameObject.TagChanges;

    private static CameraRegistry Registry => EngineRuntime.Current.GetService(static _ => new CameraRegistry());

    private sealed class CameraRegistry
    {
        public readonly List<Camera> Cameras = new();
        public Camera? Main;
        public int MainTags;
        public bool MainKnown;

        public void Add(Camera c)
        {
            Cameras.Add(c);
            MainKnown = false;
            Interlocked.Increment(ref s_switches);
        }

        public void Remove(Camera c)
        {
            Cameras.Remove(c);
            MainKnown = false;
            Interlocked.Increment(ref s_switches);
        }
    }

    /// <summary>World to camera space (scale ignored), looking along −Z.</summary>
    public Matrix4 WorldToCameraMatrix =>
        Matrix4.Scale(new Vector3(1f, 1f, -1f)) * Matrix4.TRS(Transform.Position, Transform.Rotation, Vector3.One).Inverse;

    public Matrix4 CameraToWorldMatrix => WorldToCameraMatrix.Inverse;

    public Matrix4 ProjectionMatrix
    {
        get => _projectionOverride ?? Perspective(FieldOfView, Aspect, NearClipPlane, FarClipPlane);
        set => _projectionOverride = value;
    }

    public void ResetProjectionMatrix() => _projectionOverride = null;

    /// <summary>OpenGL-style perspective: looks along −Z, clip depth −1 at near and +1 at far.</summary>
    public static Matrix4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovYDegrees * MathUtil.Deg2Rad * 0.5f);
        float a = (far + near) / (near - far);
        float b = 2f * far * near / (near - far);
        return Matrix4.FromRows(stackalloc float[16]
        {
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, a, b,
            0, 0, -1, 0,
        });
    }

    /// <summary>The OpenGL frustum (as glFrustum builds it): looks along −Z, clip depth −1 at near and +1 at far.</summary>
    public static Matrix4 Frustum(float left, float right, float bottom, float top, float near, float far)
    {
        return Matrix4.FromRows(stackalloc float[16]
        {
            2f * near / (right - left), 0, (right + left) / (right - left), 0,
            0, 2f * near / (top - bottom), (top + bottom) / (top - bottom), 0,
            0, 0, -(far + near) / (far - near), -2f * far * near / (far - near),
            0, 0, -1, 0,
        });
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = WorldToCameraMatrix.MultiplyPoint3x4(world);
        var clip = ProjectionMatrix.Multiply(new Vector4(view, 1f));
        float depth = -view.Z;
        if (MathF.Abs(clip.W) < 1e-12f) return new Vector3(0.5f, 0.5f, depth);
        return new Vector3(clip.X / clip.W * 0.5f + 0.5f, clip.Y / clip.W * 0.5f + 0.5f, depth);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * PixelWidth, v.Y * PixelHeight, v.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var inv = ProjectionMatrix.Inverse;
        var ndc = new Vector4(viewport.X * 2f - 1f, viewport.Y * 2f - 1f, 1f, 1f);
        var farView = inv.Multiply(ndc);
        var dirView = new Vector3(farView.X, farView.Y, farView.Z) / farView.W;
        // Scale the view ray so that its depth (−z) equals the requested distance.
        var pointView = dirView * (viewport.Z / -dirView.Z);
        return CameraToWorldMatrix.MultiplyPoint3x4(pointView);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        ViewportToWorldPoint(new Vector3(screen.X / Math.Max(1, PixelWidth), screen.Y / Math.Max(1, PixelHeight), screen.Z));

    /// <summary>Ray from the near plane through the viewport point, unit direction.</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var near = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, NearClipPlane));
        var far = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, NearClipPlane + 1f));
        return Ray.Normalized(near, far - near);
    }

    public Ray ScreenPointToRay(Vector3 screen) =>
        ViewportPointToRay(new Vector3(screen.X / Math.Max(1, PixelWidth), screen.Y / Math.Max(1, PixelHeight), 0f));
}

/// <summary>
/// <see cref="Camera.Main"/> kept by one caller that asks every frame: asked again only after a camera was switched on
/// or off or a tag changed, anywhere. A caller keeps it for the runtime it runs in.
/// </summary>
public struct MainCameraLookup
{
    private Camera? _camera;
    private long _stamp;
    private bool _known;

    public Camera? Get()
    {
        long stamp = Camera.MainStamp;
        if (_known && stamp == _stamp && (_camera is null || _camera.IsActiveAndEnabled)) return _camera;
        _camera = Camera.Main;
        _stamp = stamp;
        _known = true;
        return _camera;
    }
}
