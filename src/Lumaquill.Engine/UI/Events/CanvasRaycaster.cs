using System.Numerics;
using System.Runtime.InteropServices;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;

namespace Lumaquill.Engine.UI.Events;

/// <summary>
/// Lets pointer rays hit the graphics of a canvas (nested canvases included): raycast targets that are drawn,
/// not behind a canvas group that blocks nothing, inside every clip above them, hit from the front.
/// </summary>
public sealed class CanvasRaycaster : Behaviour, IPointerRaycaster
{
    // Where the last ray crossed the elements. It holds while the ray, the canvas's placement and its build stay
    // the same, so a pointer resting on a still panel is not measured against every element again each frame.
    private readonly List<Crossing> _crossings = new();
    [NotCloned] private Canvas? _canvas;
    private int _measuredPaddingsSet;
    private CanvasBuild? _measuredBuild;
    private int _measuredRebuilds;
    private Matrix4 _measuredWorld;
    private Ray _measuredRay;
    private float _measuredMaxDistance;
    private bool _measuredIgnoreReversed;

    private readonly record struct Crossing(int Op, float Distance, Vector2 Point, Vector3 WorldPoint, Vector3 Normal);

    /// <summary>Graphics seen from behind are not hit.</summary>
    public bool IgnoreReversedGraphics { get; set; } = true;

    /// <summary>Objects on these layers only.</summary>
    public int LayerMask { get; set; } = Layers.All;

    protected override void OnEnable() => EventSystem.Current.RegisterRaycaster(this);

    protected override void OnDisable() => EventSystem.Current.UnregisterRaycaster(this);

    public void Raycast(Ray ray, float maxDistance, List<PointerHit> results)
    {
        if (!IsActiveAndEnabled) return;
        // Looked up again only when the one found is gone: every pointer asks every frame.
        if (!_canvas.IsAlive()) _canvas = GetComponent<Canvas>();
        var canvas = _canvas;
        if (canvas is null || !canvas.IsActiveAndEnabled) return;
        var root = canvas.RootCanvas;
        bool subtreeOnly = root != canvas;
        if (subtreeOnly && root.GetComponent<CanvasRaycaster>() is { IsActiveAndEnabled: true }) return; // the root's raycaster covers it
        if (!root.IsActiveAndEnabled) return;

        var build = root.GetBuild();
        var world = root.Transform.LocalToWorldMatrix;
        if (!Measured(build, world, ray, maxDistance)) Measure(build, world, ray, maxDistance);

        // What the build does not hold is read now: the object's layer and parent and the filters on it.
        var ops = CollectionsMarshal.AsSpan(build.Ops);
        foreach (var c in CollectionsMarshal.AsSpan(_crossings))
        {
            ref readonly var op = ref ops[c.Op];
            var g = op.Graphic!;
            if (!g.RaycastTarget || !g.IsAlive()) continue;
            var go = g.GameObject;
            if ((LayerMask & (1 << go.Layer)) == 0) continue;
            if (subtreeOnly && !go.Transform.IsChildOf(Transform)) continue;
            if (!g.IsRaycastLocationValid(c.Point)) continue;
            results.Add(new PointerHit(go, c.Distance, c.WorldPoint, c.Normal, op.SortOrder, c.Op, IsUi: true));
        }
    }

    private bool Measured(CanvasBuild build, Matrix4 world, Ray ray, float maxDistance) =>
        build == _measuredBuild && build.Rebuilds == _measuredRebuilds && IgnoreReversedGraphics == _measuredIgnoreReversed
        && SameBits(world, _measuredWorld) && SameBits(ray, _measuredRay) && SameBits(maxDistance, _measuredMaxDistance)
        && Graphic.PaddingsSet == _measuredPaddingsSet;

    // Bit for bit: a zero of the other sign or another NaN may measure differently.
    private static bool SameBits<T>(T a, T b) where T : unmanaged =>
        MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in a)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in b)));

    private void Measure(CanvasBuild build, Matrix4 world, Ray ray, float maxDistance)
    {
        _crossings.Clear();
        _measuredBuild = null;
        _measuredPaddingsSet = Graphic.PaddingsSet;
        var inv = world.Inverse;
        var o = inv.MultiplyPoint3x4(ray.Origin);
        var dir = inv.MultiplyVector(ray.Direction);
        float dirLength = ray.Direction.Length();
        var ops = CollectionsMarshal.AsSpan(build.Ops);
        for (int i = 0; i < ops.Length; i++)
        {
            ref readonly var op = ref ops[i];
            if (op.Kind != BuildOpKind.Graphic || !op.Visible || !op.BlocksRaycasts) continue;
            var g = op.Graphic!;

            var lo = op.FromCanvas.MultiplyPoint3x4(o);
            var ld = op.FromCanvas.MultiplyVector(dir);
            if (MathF.Abs(ld.Z) < 1e-12f) continue;
            if (IgnoreReversedGraphics && ld.Z <= 0f) continue;
            float t = -lo.Z / ld.Z;
            if (t < 0f) continue;
            float distance = t * dirLength;
            if (distance > maxDistance) continue;

            var p = new Vector2(lo.X + ld.X * t, lo.Y + ld.Y * t);
            var r = op.Rect;
            var pad = g.RaycastPadding;
            if (p.X < r.XMin + pad.X || p.X > r.XMax - pad.Z || p.Y < r.YMin + pad.Y || p.Y > r.YMax - pad.W) continue;
            if (op.Clip >= 0 && !build.InsideClips(op.Clip, o + dir * t)) continue;

            var worldPoint = ray.Origin + ray.Direction * t;
            var forward = world.MultiplyVector(op.ToCanvas.MultiplyVector(Vector3.UnitZ));
            var normal = forward.LengthSquared() > 0f ? -Vector3.Normalize(forward) : -ray.Direction;
            _crossings.Add(new Crossing(i, distance, p, worldPoint, normal));
        }
        _measuredBuild = build;
        _measuredRebuilds = build.Rebuilds;
        _measuredWorld = world;
        _measuredRay = ray;
        _measuredMaxDistance = maxDistance;
        _measuredIgnoreReversed = IgnoreReversedGraphics;
    }
}
