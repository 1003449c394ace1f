/*
 * Steps the stencil's local Z while a button is held. The Down and Up methods only set flags, and
 * Update applies a fixed step whenever the timer reaches the delay, at most about 0.05 units a
 * second at the defaults.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Physics;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Pumpkin;
using Lumaquill.Shell;

namespace Lumaquill.Stencils;

/// <summary>Held buttons that move the stencil along its parent's Z axis.</summary>
public sealed class ZPositionController : Behaviour
{
    public Transform? _stencil;
    public float delayInSeconds = 0.1f;
    public float timer = 0.1f;
    public bool increaseZPressed;
    public bool decreaseZPressed;
    public float positionAdjustmentAmount = 0.005f;

    public void IncreaseZDown() => increaseZPressed = true;
    public void IncreaseZUp() => increaseZPressed = false;
    public void DecreaseZDown() => decreaseZPressed = true;
    public void DecreaseZUp() => decreaseZPressed = false;

    protected override void Update()
    {
        timer += Time.DeltaTime;
        if (timer < delayInSeconds || !_stencil.IsAlive()) return;
        var p = _stencil!.LocalPosition;
        // With both buttons held the two steps cancel out.
        if (increaseZPressed) p.Z += positionAdjustmentAmount;
        if (decreaseZPressed) p.Z -= positionAdjustmentAmount;
        _stencil.LocalPosition = p;
        // Reset even when no button is held, so a new press may wait up to one delay.
        timer = 0f;
    }
}
