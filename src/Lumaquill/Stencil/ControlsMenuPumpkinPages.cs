using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;
using Lumaquill.Pumpkin;

namespace Lumaquill.Stencils;

/// <summary>
/// The pumpkin pages of one controls menu: the surface selector, built once for the stencil's pumpkin surface, and the
/// routes to the tag placement page and to one Adjust page. Built when the menu wakes; of its menu it sees the path
/// lookup, the tag pages' toggles and view, its stencil and the routing flag.
/// </summary>
public sealed class ControlsMenuPumpkinPages(DetailedControlsMenuController menu)
{
    public PumpkinSurfaceSelector? Selector { get; private set; }

    private StencilController? Stencil => menu.StencilController.IsAlive() ? menu.StencilController : null;

    /// <summary>Builds the selector once, for the stencil's pumpkin surface; without an Adjust tab nothing is built.</summary>
    public void InstallSelector(PumpkinStencilSurface? surface)
    {
        if (Selector is not null || surface is null || Stencil is not { } stencil) return;
        if (menu.FindPumpkinPath(DetailedControlsMenuController.AdjustTabPath) is not RectTransform adjust) return;
        Selector = new PumpkinSurfaceSelector(menu, stencil, surface, adjust);
        Selector.Refresh();
    }

    public void ShowPlacementPage()
    {
        menu._markerRouting = true;
        try
        {
            menu.SelectMarkerPageToggle("Place");
            if (menu.MarkerMethodToggle.IsAlive()) menu.MarkerMethodToggle!.IsOn = true;
            Stencil?.HandleControlsPageChanged(ControlsPageType.BASIC);
            if (Stencil?.MarkerFlow is { } flow && flow.IsAlive()) flow.ShowSetup();
        }
        finally
        {
            menu._markerRouting = false;
            if (menu.MarkerView.IsAlive()) menu.MarkerView!.Refresh();
        }
    }

    public void ShowAdjustPage(ControlsPageType page)
    {
        menu._markerRouting = true;
        try
        {
            menu.SelectMarkerPageToggle("Adjust");
            string path = page switch
            {
                ControlsPageType.POSITION => DetailedControlsMenuController.PositionTogglePath,
                ControlsPageType.ROTATION => DetailedControlsMenuController.RotateTogglePath,
                _ => DetailedControlsMenuController.ScaleTogglePath,
            };
            if (menu.FindPumpkinPath(path)?.GameObject.GetComponent<Toggle>() is { } toggle)
            {
                // Already on, it still has its page applied once more.
                if (toggle.IsOn) toggle.OnValueChanged.Invoke(true);
                else toggle.IsOn = true;
            }
            Stencil?.HandleControlsPageChanged(page);
        }
        finally
        {
            menu._markerRouting = false;
            if (menu.MarkerView.IsAlive()) menu.MarkerView!.Refresh();
        }
    }
}
