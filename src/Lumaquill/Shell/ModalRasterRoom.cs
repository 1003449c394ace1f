using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;

namespace Lumaquill.Shell;

/// <summary>
/// Room in a panel's raster for the modals shown over it. A modal opened from a panel is a canvas nested in the
/// panel's, so it is drawn into the panel's texture; at the modals' one readable size it reaches past the panel's
/// rect, and while it shows the panel's raster margin grows to take it in (back to the panel's own once it closes).
/// </summary>
public sealed class ModalRasterRoom : Behaviour
{
    private readonly List<ModalOpener> _open = new();
    private Canvas? _canvas;
    private Vector4 _ownMargin;

    /// <summary>A modal was shown: its panel's raster takes it in while it is.</summary>
    public static void Opened(ModalOpener modal)
    {
        if (PanelCanvas(modal) is not { } canvas) return;
        var room = canvas.GameObject.GetComponent<ModalRasterRoom>() ?? canvas.GameObject.AddComponent<ModalRasterRoom>();
        room._canvas ??= canvas;
        if (room._open.Count == 0) room._ownMargin = canvas.RasterMargin;
        if (!room._open.Contains(modal)) room._open.Add(modal);
        room.Fit();
    }

    /// <summary>A modal was hidden: its panel's raster no longer keeps room for it.</summary>
    public static void Closed(ModalOpener modal)
    {
        if (PanelCanvas(modal)?.GameObject.GetComponent<ModalRasterRoom>() is not { } room || !room._open.Remove(modal)) return;
        room.Fit();
    }

    // Pages of a modal change its size while it shows (the support pages, the sign-in panels).
    protected override void LateUpdate()
    {
        if (_open.Count > 0) Fit();
    }

    private void Fit()
    {
        if (!_canvas.IsAlive()) return;
        _open.RemoveAll(m => !m.IsAlive() || !m.GameObject.ActiveInHierarchy);
        var margin = _ownMargin;
        foreach (var modal in _open) margin = Vector4.Max(margin, Reach(modal, _canvas!));
        _canvas!.RasterMargin = margin;
    }

    // The panel canvas a modal's own canvas is drawn into: the canvas of the object it hangs under.
    private static Canvas? PanelCanvas(ModalOpener modal)
    {
        var parent = modal.IsAlive() ? modal.Transform.Parent : null;
        return parent?.GameObject.GetComponent<Canvas>() is { IsRootCanvas: true } canvas && modal.GameObject.GetComponent<Canvas>() is not null
            ? canvas
            : null;
    }

    // How far past each side of the panel's rect (left, bottom, right, top, in its units) the modal reaches at rest.
    private static Vector4 Reach(ModalOpener modal, Canvas canvas)
    {
        if (modal.GameObject.RectTransform is not { } rect || canvas.GameObject.RectTransform is not { } panel) return Vector4.Zero;
        var pivot = panel.InverseTransformPoint(rect.Position);
        var own = rect.Rect;
        var scale = modal.RestScale;
        var bounds = panel.Rect;
        return new Vector4(
            Math.Max(0f, bounds.XMin - (pivot.X + own.XMin * scale.X)),
            Math.Max(0f, bounds.Y - (pivot.Y + own.Y * scale.Y)),
            Math.Max(0f, pivot.X + own.XMax * scale.X - bounds.XMax),
            Math.Max(0f, pivot.Y + own.YMax * scale.Y - bounds.YMax));
    }
}
