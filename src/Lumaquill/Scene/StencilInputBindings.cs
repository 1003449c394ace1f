using Lumaquill.Engine.Core;
using Lumaquill.Engine.Interaction;
using Lumaquill.Stencils;

namespace Lumaquill.Scene;

/// <summary>Connects the grab's hover and select to the stencil, as the template's event bindings would.</summary>
public sealed class StencilInputBindings : Behaviour
{
    public XRGrabInteractable? grab;
    public StencilController? stencil;

    protected override void OnEnable()
    {
        if (!grab.IsAlive() || !stencil.IsAlive()) return;
        grab!.firstHoverEntered += stencil!.OnHoverEnter;
        grab.lastHoverExited += stencil.OnHoverExit;
        grab.selectEntered += OnSelectEntered;
        grab.selectExited += OnSelectExited;
    }

    protected override void OnDisable()
    {
        if (!grab.IsAlive()) return;
        if (stencil.IsAlive())
        {
            grab!.firstHoverEntered -= stencil!.OnHoverEnter;
            grab.lastHoverExited -= stencil.OnHoverExit;
        }
        grab!.selectEntered -= OnSelectEntered;
        grab.selectExited -= OnSelectExited;
    }

    // A disabled stencil component cannot be selected (the tutorial's grab step moves it without selecting it).
    private void OnSelectEntered(InteractionEventArgs args)
    {
        if (stencil.IsAlive() && stencil!.Enabled) stencil.ToggleSelected();
    }

    // A grab that moved the stencil is a finished edit.
    private void OnSelectExited(InteractionEventArgs args)
    {
        if (stencil.IsAlive() && stencil!.IsInitialized) stencil.HandlePositionChangeCompleted();
    }
}
