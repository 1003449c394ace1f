using Lumaquill.Engine.Core;
using Lumaquill.Platform.Headset;

namespace Lumaquill.Platform.Interaction;

/// <summary>
/// The controller's combined near (poke/grab) and far (ray) interactor. On the desktop it stands for the right
/// controller's UI pointer; its feedback components sit among its children.
/// </summary>
public sealed class NearFarInteractor : Behaviour
{
    /// <summary>The simulated controller this interactor belongs to, when any.</summary>
    public SimulatedController? Controller { get; set; }
}
