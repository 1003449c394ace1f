/*
 * OnEnable creates one property block for each ring part, and Update refills both every frame
 * while the two renderers are alive. It works out one world direction from the root, then Write
 * turns that direction into each renderer's own space and stores it with the colour.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Shell;

namespace Lumaquill.Stencils;

/// <summary>Colours a two-part ring gizmo and turns its shading towards the root's back, through property blocks.</summary>
public sealed class RingShaderController : Behaviour
{
    public Transform? _rootObjectTransform;
    public MeshRenderer? _unfilledRingRenderer;
    public MeshRenderer? _filledRingRenderer;
    public Color32 filledColor = new(51, 204, 255, 128);
    public Color32 unfilledColor = new(51, 204, 255, 51);
    public bool _isVertical;
    public float _forwardYawOffsetDeg;
    private MaterialPropertyBlock? _unfilledBlock;
    private MaterialPropertyBlock? _filledBlock;

    protected override void OnEnable()
    {
        _unfilledBlock = new MaterialPropertyBlock();
        _filledBlock = new MaterialPropertyBlock();
    }

    protected override void Update()
    {
        if (!_unfilledRingRenderer.IsAlive() || !_filledRingRenderer.IsAlive() || _unfilledBlock is null || _filledBlock is null) return;
        // Each block is read before Write changes it, so only the direction and the colour differ
        // when it is handed back.
        _unfilledRingRenderer!.GetPropertyBlock(_unfilledBlock);
        _filledRingRenderer!.GetPropertyBlock(_filledBlock);
        // Without a live root the direction stays zero, and the colours are still written.
        var d = Vector3.Zero;
        if (_rootObjectTransform.IsAlive())
        {
            var root = _rootObjectTransform!;
            d = -root.Forward;
            if (!MathUtil.Approximately(_forwardYawOffsetDeg, 0f))
                d = Vector3.Transform(d, MathUtil.AngleAxis(_forwardYawOffsetDeg, _isVertical ? root.Up : root.Right));
        }
        Write(_unfilledRingRenderer, _unfilledBlock, d, unfilledColor);
        Write(_filledRingRenderer, _filledBlock, d, filledColor);
    }

    private static void Write(MeshRenderer renderer, MaterialPropertyBlock block, Vector3 world, Color32 colour)
    {
        var local = renderer.Transform.InverseTransformDirection(world);
        // A zero direction stays zero here, as normalizing it would give NaN.
        local = local.Length() > 1e-5f ? Vector3.Normalize(local) : Vector3.Zero;
        block.SetVector("_LocalForward", new Vector4(local, 0f));
        // Bytes become fractions of one: 51 gives 0.2.
        block.SetColor("_Color", new Color(colour.R / 255f, colour.G / 255f, colour.B / 255f, colour.A / 255f));
        renderer.SetPropertyBlock(block);
    }
}
