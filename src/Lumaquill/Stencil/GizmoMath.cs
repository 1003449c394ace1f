using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Input;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;

namespace Lumaquill.Stencils;

/// <summary>Screen arithmetic the gizmos share: the drag along a screen line, the edge warp, the main camera.</summary>
public static class GizmoMath
{
    /// <summary>The signed step along <paramref name="direction"/> from the last projected point to the new one.</summary>
    public static float LineStep(Vector2 press, Vector2 direction, Vector2 lastProjected, Vector2 mouse, out Vector2 projected)
    {
        float s = Vector2.Dot(mouse - press, direction);
        projected = press + direction * s;
        float last = Vector2.Dot(lastProjected - press, direction);
        return s - last;
    }

    /// <summary>
    /// A pointer that reached an edge of the screen goes to the opposite edge (2 pixels in), so a drag carries on;
    /// returns the pointer after the warp.
    /// </summary>
    public static Vector2 WarpAtEdges(Mouse mouse)
    {
        var p = mouse.Position;
        float w = mouse.ScreenWidth, h = mouse.ScreenHeight;
        var q = p;
        // A pointer the screen holds stops on its last pixel: that counts as having reached the edge.
        if (p.Y >= h - 1f) q.Y = 2f;
        else if (p.Y <= 0f) q.Y = h - 2f;
        if (p.X >= w - 1f) q.X = 2f;
        else if (p.X <= 0f) q.X = w - 2f;
        if (q != p) mouse.WarpCursor(q);
        return q;
    }

    /// <summary>Projection of a point onto the line through <paramref name="press"/> along <paramref name="direction"/>.</summary>
    public static Vector2 Project(Vector2 press, Vector2 direction, Vector2 point) => press + direction * Vector2.Dot(point - press, direction);

    public static Vector2 ScreenOf(Camera camera, Vector3 world)
    {
        var s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    public static Vector2 Normalized(Vector2 v) => v.LengthSquared() < 1e-12f ? Vector2.Zero : Vector2.Normalize(v);

    /// <summary>Signed angle in degrees from <paramref name="from"/> to <paramref name="to"/> about <paramref name="axis"/>.</summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float angle = MathUtil.Angle(from, to);
        return Vector3.Dot(axis, Vector3.Cross(from, to)) < 0f ? -angle : angle;
    }

    /// <summary>Assigns a material so that it draws over everything at the given render queue.</summary>
    public static void Assign(Renderer? renderer, Material? material, int queue)
    {
        if (!renderer.IsAlive() || material is null) return;
        material.DepthTest = CompareFunction.Always;
        material.RenderQueue = queue;
        renderer!.SharedMaterial = material;
    }
}
