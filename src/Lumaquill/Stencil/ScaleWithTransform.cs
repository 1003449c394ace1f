/*
 * Copies the size of a reference's X scale onto this object, on enable and again each frame while
 * continuousUpdate is on; with it off, later changes need a call to Apply.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Pumpkin;

namespace Lumaquill.Stencils;

/// <summary>Scales its object uniformly from another object's X scale: offset + ratio × scale, within bounds.</summary>
public sealed class ScaleWithTransform : Behaviour
{
    public Transform? reference;
    public bool useWorldScale;
    public float ratio = 0.5f;
    public float offset;
    public float minScale = 0.75f;
    public float maxScale = 2.5f;
    public bool continuousUpdate = true;

    protected override void OnEnable() => Apply();

    protected override void Update()
    {
        if (continuousUpdate) Apply();
    }

    public void Apply()
    {
        if (!reference.IsAlive()) return;
        float s = useWorldScale ? reference!.LossyScale.X : reference!.LocalScale.X;
        float value = offset + ratio * MathF.Max(MathF.Abs(s), 1e-6f);
        // With the defaults, a reference scale of 2 gives 1 and is kept, while 0.2 gives 0.1 and
        // is raised to 0.75.
        value = value < minScale ? minScale : value > maxScale ? maxScale : value;
        // NaN fails both comparisons of the clamp and comes through unchanged, so this test keeps
        // it out of the transform.
        if (float.IsFinite(value)) Transform.LocalScale = new Vector3(value);
    }
}
