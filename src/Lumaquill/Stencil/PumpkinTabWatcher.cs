using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;

namespace Lumaquill.Stencils;

/// <summary>Keeps a side panel beside its tab and tells when the tab shows or hides.</summary>
public sealed class PumpkinTabWatcher : Behaviour
{
    public RectTransform? panel;
    public RectTransform? tab;
    public bool farSide;
    public Action<bool>? shownChanged;

    protected override void OnEnable() => shownChanged?.Invoke(true);

    protected override void OnDisable() => shownChanged?.Invoke(false);

    protected override void LateUpdate()
    {
        if (!panel.IsAlive() || !tab.IsAlive() || !panel!.GameObject.ActiveSelf) return;
        Span<Vector3> corners = stackalloc Vector3[4];
        tab!.GetWorldCorners(corners);
        // Corners: bottom-left, top-left, top-right, bottom-right. The panel's top sits 80 below the tab's top.
        var right = Vector3.Normalize(corners[2] - corners[1]);
        var down = Vector3.Normalize(corners[0] - corners[1]);
        float unit = Vector3.Distance(corners[1], corners[2]) / MathF.Max(tab.Rect.Width, 1f);
        var origin = farSide
            ? corners[1] - right * ((panel.Rect.Width + 24f) * unit)
            : corners[2] + right * (24f * unit);
        var position = origin + down * (80f * unit);
        if (Vector3.DistanceSquared(panel.Position, position) > 1e-12f) panel.Position = position;
    }
}
