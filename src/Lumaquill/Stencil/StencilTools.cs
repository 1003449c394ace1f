/*
 * Measures a stencil from its mesh bounds and world scale, and turns a typed size back into a
 * local scale. Reading and typing share UnitsPerMetre, so both use the same unit. Without a live
 * renderer, sizes read as zero or empty text and typed sizes are ignored.
 */
using System.Globalization;
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Rendering;
using Lumaquill.Shell;

namespace Lumaquill.Stencils;

/// <summary>
/// Resize handles and the scale lock of a stencil, with its size read-outs and typed sizes; the handles and the
/// scale buttons come with the resize tools.
/// </summary>
public sealed class ResizeController : Behaviour
{
    public const float CmsInMeter = 100f;
    public const float InchesInMeter = 39.3701f;

    public bool IsScaleLocked { get; private set; }

    public bool LockAspectRatio { get; private set; }

    public void SetScaleLocked(bool locked) => IsScaleLocked = locked;

    public void UpdateLockAspectRatio(bool isOn) => LockAspectRatio = isOn;

    private MeshRenderer? Renderer => GetComponent<MeshRenderer>();

    public bool CanMeasureStencil() => Renderer.IsAlive();

    public static bool UsesImperialUnits() => SceneController.Instance?.UsesImperialUnits ?? false;

    private static float UnitsPerMetre => UsesImperialUnits() ? InchesInMeter : CmsInMeter;

    /// <summary>
    /// Extents are half sizes, hence the factor 2: an extent of 0.1 at world scale 1.5 is 0.3 m,
    /// shown as 30 in centimetres.
    /// </summary>
    public float Width => CanMeasureStencil() ? 2f * Renderer!.LocalBounds.Extents.X * Transform.LossyScale.X : 0f;

    public float Height => CanMeasureStencil() ? 2f * Renderer!.LocalBounds.Extents.Y * Transform.LossyScale.Y : 0f;

    public string GetXSize() => CanMeasureStencil() ? Format(Width * UnitsPerMetre) : string.Empty;

    public string GetYSize() => CanMeasureStencil() ? Format(Height * UnitsPerMetre) : string.Empty;

    private static string Format(float value) =>
        Math.Round((double)value, 2, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture);

    public void SetXSize(float xSize) => SetSize(xSize, xAxis: true);

    public void SetYSize(float ySize) => SetSize(ySize, xAxis: false);

    /// <summary>
    /// World scale over local scale is the share that comes from the parents. For 50 cm, an extent
    /// of 0.5 and a parent scale of 2, the local scale becomes 0.5 / (2 * 2 * 0.5) = 0.25.
    /// </summary>
    private void SetSize(float size, bool xAxis)
    {
        if (!CanMeasureStencil()) return;
        var local = Transform.LocalScale;
        var world = Transform.LossyScale;
        var extents = Renderer!.LocalBounds.Extents;
        float localAxis = xAxis ? local.X : local.Y;
        float worldAxis = xAxis ? world.X : world.Y;
        float extent = xAxis ? extents.X : extents.Y;
        // A zero local scale would hide the parents' share and divide by zero.
        if (localAxis == 0f || extent <= 0f) return;
        float next = size / UnitsPerMetre / (worldAxis / localAxis * 2f * extent);
        // Keeps a NaN or infinite result out of the transform.
        if (!float.IsFinite(next)) return;
        // Locked, a scale of (2, 1) whose X becomes 3 gets Y = 1.5.
        if (xAxis) local = LockAspectRatio ? new Vector3(next, next * (local.Y / local.X), local.Z) : local with { X = next };
        else local = LockAspectRatio ? new Vector3(next * (local.X / local.Y), next, local.Z) : local with { Y = next };
        Transform.LocalScale = local;
    }

    public void ResetScale() => Transform.LocalScale = Vector3.One;
}

