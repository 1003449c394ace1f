using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Rendering;

namespace Lumaquill.Shell;

/// <summary>Keeps a panel beside a stencil, sized with it: to its right, or to its left with <see cref="left"/>.</summary>
public sealed class PanelPlacement : Behaviour
{
    public GameObject? Stencil;
    public GameObject? Panel;
    public float xOffset;
    public bool left;
    public float minScaleValue = 0.00025f;
    public float maxScaleValue = 0.001f;
    public Renderer? stencilRenderer;

    protected override void Start()
    {
        if (Stencil.IsAlive()) stencilRenderer = Stencil!.GetComponent<Renderer>();
    }

    protected override void Update()
    {
        if (!Stencil.IsAlive() || !Panel.IsAlive() || !stencilRenderer.IsAlive()) return;
        var stencil = Stencil!.Transform;
        float scale = stencil.LocalScale.X;
        // A stencil of no width has no side to stand beside.
        if (!(scale > 0f)) return;
        var (panelScale, distance) = Layout(scale, stencilRenderer!.LocalBounds.Size, xOffset, minScaleValue, maxScaleValue);
        Panel!.Transform.LocalScale = new Vector3(panelScale, panelScale, 0.001f);
        var side = new Vector3(left ? -distance : distance, 0f, 0f);
        Panel.Transform.SetPositionAndRotation(stencil.TransformPoint(side), stencil.Rotation);
    }

    /// <summary>The panel's scale and its distance from the stencil's centre, in the stencil's own units.</summary>
    public static (float Scale, float Distance) Layout(float stencilScale, Vector3 boundsSize, float xOffset, float minScale, float maxScale)
    {
        float raw = stencilScale / 400f;
        float s = Math.Clamp(raw, minScale, maxScale);
        float aspect = boundsSize.Y > 0f ? boundsSize.X / boundsSize.Y : 1f;
        float d = xOffset + (aspect > 1f ? 0.5f : aspect / 2f) + 0.1f;
        if (raw < minScale) d += (minScale - raw) * 2000f + 0.005f / stencilScale;
        return (s, d);
    }
}
