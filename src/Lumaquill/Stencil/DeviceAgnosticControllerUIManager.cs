using Lumaquill.Engine.Core;

namespace Lumaquill.Stencils;

/// <summary>
/// The controller hint overlay. It follows the stencils' controls pages; the hint artwork per controller comes with
/// the overlay itself.
/// </summary>
public sealed class DeviceAgnosticControllerUIManager : Behaviour
{
    /// <summary>The page whose hints are shown, or none before any stencil applied one.</summary>
    public ControlsPageType? CurrentPage { get; private set; }

    public void HandleControlsPageChanged(ControlsPageType page) => CurrentPage = page;
}
