using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Shell;
using Lumaquill.Stencils;

namespace Lumaquill.Spatial;

/// <summary>
/// Keeps an object's plane in front of the right controller's tip: once started, a tip that passes through the
/// plane pushes the object forward along its own axis by the tip's lead.
/// </summary>
public sealed class PlaneDepthPusher : Behaviour
{
    private const float _handDepthOffset = 0f;

    // Settings.
    public Transform? _handMeshTransform;
    public bool useRendererBoundsCenter;
    public float localPlaneOffset;
    public bool onlyMoveForward = true;
    public float surfacePad;

    [NotCloned] private Vector3 _origin, _N, _T, _B;
    [NotCloned] private bool _pushingEnabled;

    public bool IsPushing => _pushingEnabled;

    /// <summary>Follows the scene controller's right controller tip and turns pushing on.</summary>
    public void StartPushing()
    {
        _handMeshTransform = SceneController.Instance?._rightTipTransform;
        _pushingEnabled = true;
    }

    public void Reset()
    {
        _handMeshTransform = null;
        _pushingEnabled = false;
    }

    protected override void LateUpdate()
    {
        if (!_pushingEnabled || !_handMeshTransform.IsAlive()) return;
        BuildPlaneFromTarget(out _origin, out _N, out _T, out _B);
        float h = Vector3.Dot(Transform.Position - _origin, _N);
        float g = Vector3.Dot(_handMeshTransform!.Position - _origin, _N) + _handDepthOffset;
        float move = onlyMoveForward ? MathF.Max(MathF.Max(h, surfacePad), g) : MathF.Max(surfacePad, g);
        if (move != 0f) Transform.Translate(Vector3.UnitZ * move);
    }

    /// <summary>The object's plane: its origin and normal (the forward axis) with two in-plane axes.</summary>
    public void BuildPlaneFromTarget(out Vector3 origin, out Vector3 n, out Vector3 t, out Vector3 b)
    {
        var tf = Transform;
        var center = useRendererBoundsCenter && TryGetWorldBoundsCenter(tf, out var c) ? c : tf.Position;
        origin = center + tf.TransformVector(Vector3.UnitZ * localPlaneOffset);
        n = Unit(tf.Forward);
        var right = tf.Right;
        var up = tf.Up;
        var axis = MathF.Abs(Vector3.Dot(right, n)) < MathF.Abs(Vector3.Dot(up, n)) ? right : up;
        t = Unit(axis - Vector3.Dot(axis, n) * n);
        b = Unit(Vector3.Cross(n, t));
    }

    private static Vector3 Unit(Vector3 v) => v.Length() < 1e-5f ? Vector3.Zero : Vector3.Normalize(v);

    /// <summary>The centre of the box around the renderers of <paramref name="root"/> and its active children.</summary>
    public static bool TryGetWorldBoundsCenter(Transform root, out Vector3 center)
    {
        center = root.Position;
        bool any = false;
        Bounds box = default;
        foreach (var r in root.GetComponentsInChildren<Renderer>())
        {
            if (!any)
            {
                box = r.Bounds;
                any = true;
            }
            else box.Encapsulate(r.Bounds);
        }
        if (any) center = box.Center;
        return any;
    }
}

/// <summary>Starts the menu's stencil's plane pusher while the page it sits on shows, and stops it when it hides.</summary>
public sealed class PlaneDepthPusherPageLink : Behaviour
{
    public DetailedControlsMenuController? _detailedControlsMenuController;

    private PlaneDepthPusher? Pusher =>
        _detailedControlsMenuController.IsAlive() && _detailedControlsMenuController!.StencilController is { } stencil && stencil.IsAlive()
        && stencil._rootObject.IsAlive() ? stencil._rootObject!.GetComponent<PlaneDepthPusher>() : null;

    protected override void OnEnable() => Pusher?.StartPushing();

    protected override void OnDisable() => Pusher?.Reset();
}
