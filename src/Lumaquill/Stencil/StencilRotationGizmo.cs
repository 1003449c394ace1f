using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Rendering;

namespace Lumaquill.Stencils;

/// <summary>
/// The stencil's rotation ring fitted to what it turns: on a selected pumpkin model it stands on the model or on the
/// artwork (then only the Z ring shows) and is sized to it, the automatic scaler off; on a flat stencil it goes back to
/// its authored pose, size and scaler. The stencil builds it when it wakes; of the stencil it sees the ring, its own
/// transform and mesh, and which of the pumpkin's parts the grab edits.
/// </summary>
public sealed class StencilRotationGizmo(StencilController stencil)
{
    // The ring as authored, taken the first time it is adapted to a pumpkin.
    private Vector3 _localScale = Vector3.One;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private float rotationGizmoDiameter;
    private GizmoRingRotator[]? _rings;
    private ScaleWithTransform? rotationGizmoAutomaticScale;
    private bool rotationGizmoAutomaticScaleWasEnabled;

    /// <summary>The Z rings' size in the gizmo's own units; 0 until measured.</summary>
    public float Diameter => rotationGizmoDiameter;

    public void Refresh()
    {
        var display = stencil.RotationAxisDisplay;
        if (!display.IsAlive()) return;
        var gizmo = display!.Transform;
        // Found once: the pumpkin pages place the ring on every step of an artwork drag.
        if (_rings is not { } rings || !Array.TrueForAll(rings, static r => r.IsAlive()))
            _rings = rings = display.GetComponentsInChildren<GizmoRingRotator>(includeInactive: true).ToArray();
        if (!(rotationGizmoDiameter > 0f))
        {
            _localPosition = gizmo.LocalPosition;
            _localRotation = gizmo.LocalRotation;
            _localScale = gizmo.LocalScale;
            rotationGizmoAutomaticScale = display.GetComponent<ScaleWithTransform>();
            rotationGizmoAutomaticScaleWasEnabled = rotationGizmoAutomaticScale.IsAlive() && rotationGizmoAutomaticScale!.Enabled;
            rotationGizmoDiameter = MeasureZRings(gizmo, rings);
        }

        bool model = stencil.UsesPumpkinMesh;
        bool artwork = model && !stencil.adjustPumpkinModel;
        if (model)
        {
            if (rotationGizmoAutomaticScale.IsAlive()) rotationGizmoAutomaticScale!.Enabled = false;
            Vector2 size;
            if (artwork)
            {
                var surface = stencil.PumpkinSurface!;
                var pose = surface.ArtworkGizmoPose;
                gizmo.Position = pose.Position;
                gizmo.Rotation = pose.Rotation;
                size = surface.ImageSize;
            }
            else
            {
                var own = stencil.Transform;
                gizmo.Position = own.Position;
                gizmo.Rotation = own.Rotation;
                var renderer = stencil.StencilRenderer;
                var bounds = renderer.IsAlive() ? renderer!.LocalBounds.Size : Vector3.Zero;
                var lossy = own.LossyScale;
                size = new Vector2(bounds.X * MathF.Abs(lossy.X), bounds.Y * MathF.Abs(lossy.Y));
            }
            float factor = MathF.Sqrt(size.X * size.X + size.Y * size.Y) * 1.2f / rotationGizmoDiameter;
            var parent = gizmo.Parent is { } p ? p.LossyScale : Vector3.One;
            gizmo.LocalScale = new Vector3(
                factor / MathF.Max(MathF.Abs(parent.X), 1e-4f),
                factor / MathF.Max(MathF.Abs(parent.Y), 1e-4f),
                factor / MathF.Max(MathF.Abs(parent.Z), 1e-4f));
        }
        else
        {
            gizmo.LocalPosition = _localPosition;
            gizmo.LocalRotation = _localRotation;
            gizmo.LocalScale = _localScale;
            if (rotationGizmoAutomaticScale.IsAlive()) rotationGizmoAutomaticScale!.Enabled = rotationGizmoAutomaticScaleWasEnabled;
        }

        foreach (var ring in rings)
        {
            ring.BindStencilOwner(stencil);
            ring.GameObject.SetActive(!artwork || ring.axisToAffect == GizmoRingRotator.Axis.Z);
        }
    }

    // The box, in the gizmo's X-Y plane, round the mesh bounds of everything under the Z rings; at least 1 mm.
    private static float MeasureZRings(Transform gizmo, IReadOnlyList<GizmoRingRotator> rings)
    {
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        foreach (var ring in rings)
        {
            if (ring.axisToAffect != GizmoRingRotator.Axis.Z) continue;
            foreach (var filter in ring.GetComponentsInChildren<MeshFilter>(includeInactive: true))
            {
                if (filter.SharedMesh is not { } mesh) continue;
                var b = mesh.Bounds;
                for (int corner = 0; corner < 8; corner++)
                {
                    var c = new Vector3(
                        (corner & 1) == 0 ? b.Min.X : b.Max.X,
                        (corner & 2) == 0 ? b.Min.Y : b.Max.Y,
                        (corner & 4) == 0 ? b.Min.Z : b.Max.Z);
                    var local = gizmo.InverseTransformPoint(filter.Transform.TransformPoint(c));
                    min = Vector2.Min(min, new Vector2(local.X, local.Y));
                    max = Vector2.Max(max, new Vector2(local.X, local.Y));
                }
            }
        }
        float width = max.X - min.X, height = max.Y - min.Y;
        return MathF.Max(0.001f, MathF.Max(float.IsFinite(width) ? width : 0f, float.IsFinite(height) ? height : 0f));
    }
}
