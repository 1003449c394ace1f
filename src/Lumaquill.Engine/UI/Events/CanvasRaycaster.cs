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
    /// <summary>Graphics seen from behind are not hit.</summary>
    public bool IgnoreReversedGraphics { get; set; } = true;

    /// <summary>Objects on these layers only.</summary>
    public int LayerMask { get; set; } = Layers.All;

    protected override void OnEnable() => EventSystem.Current.RegisterRaycaster(this);

    protected override void OnDisable() => EventSystem.Current.UnregisterRaycaster(this);

    public void Raycast(Ray ray, float maxDistance, List<PointerHit> results)
    {
        if (!IsActiveAndEnabled) return;
        var canvas = GetComponent<Canvas>();
        if (canvas is null || !canvas.IsActiveAndEnabled) return;
        var root = canvas.RootCanvas;
        bool subtreeOnly = root != canvas;
        if (subtreeOnly && root.GetComponent<CanvasRaycaster>() is { IsActiveAndEnabled: true }) return; // the root's raycaster covers it
        if (!root.IsActiveAndEnabled) return;

        var build = root.GetBuild();
        var world = root.Transform.LocalToWorldMatrix;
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
            if (!g.RaycastTarget || !g.IsAlive()) continue;
            var go = g.GameObject;
            if ((LayerMask & (1 << go.Layer)) == 0) continue;
            if (subtreeOnly && !go.Transform.IsChildOf(Transform)) continue;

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
            if (!g.IsRaycastLocationValid(p)) continue;

            var worldPoint = ray.Origin + ray.Direction * t;
            var forward = world.MultiplyVector(op.ToCanvas.MultiplyVector(Vector3.UnitZ));
            var normal = forward.LengthSquared() > 0f ? -Vector3.Normalize(forward) : -ray.Direction;
            results.Add(new PointerHit(go, distance, worldPoint, normal, op.SortOrder, i, IsUi: true));
        }
    }
}
