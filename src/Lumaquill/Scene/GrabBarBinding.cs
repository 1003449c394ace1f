using Lumaquill.Engine.Core;
using Lumaquill.Engine.Interaction;
using Lumaquill.Stencils;

namespace Lumaquill.Scene;

/// <summary>Shows a panel's grab on its grab bar: the bar takes its grabbed look while the panel is held.</summary>
public sealed class GrabBarBinding : Behaviour
{
    public XRGrabInteractable? grab;
    public GrabBar? bar;

    protected override void OnEnable()
    {
        if (!grab.IsAlive()) return;
        grab!.selectEntered += OnSelectEntered;
        grab.selectExited += OnSelectExited;
    }

    protected override void OnDisable()
    {
        if (!grab.IsAlive()) return;
        grab!.selectEntered -= OnSelectEntered;
        grab.selectExited -= OnSelectExited;
    }

    private void OnSelectEntered(InteractionEventArgs args)
    {
        if (bar.IsAlive()) bar!.OnActivate();
    }

    private void OnSelectExited(InteractionEventArgs args)
    {
        if (bar.IsAlive()) bar!.OnDeactivate();
    }
}
