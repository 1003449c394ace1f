using Lumaquill.Engine.Core;

namespace Lumaquill.Stencils;

/// <summary>Resize handles and the scale lock of a stencil; the handles come with the resize tools.</summary>
public sealed class ResizeController : Behaviour
{
    public bool IsScaleLocked { get; private set; }

    public void SetScaleLocked(bool locked) => IsScaleLocked = locked;
}

/// <summary>One bend ring and its inversion switch; the ring itself comes with the bend controls.</summary>
public sealed class BendRingController : Behaviour
{
    public bool ShouldInvertBend { get; private set; }

    public void SetShouldInvertBend(bool invert) => ShouldInvertBend = invert;
}

/// <summary>Position adjustment with the controllers; the movement comes with controller placement.</summary>
public sealed class ControllerPositionAdjustmentManager : Behaviour
{
    /// <summary>Metres per second at full stick.</summary>
    public float moveSpeed = 0.1f;
}
