/*
 * Turns a preset's value into a curve call: 0 resets it, exactly 90 or -90 picks ninety, anything
 * else, even 45, picks one-eighty, with positive as the flag.
 */
using Lumaquill.Engine.Core;
using Lumaquill.Stencils;

namespace Lumaquill.Scene;

/// <summary>A preset button of a curve slider.</summary>
public sealed class CurvePreset : Behaviour
{
    public ShaderCurveController? curve;
    public float value;

    public void Apply()
    {
        if (!curve.IsAlive()) return;
        if (value == 0f) curve!.SetCurveZero();
        else if (MathF.Abs(value) == 90f) curve!.SetCurveNinety(value > 0f);
        else curve!.SetCurveOneEighty(value > 0f);
    }
}
