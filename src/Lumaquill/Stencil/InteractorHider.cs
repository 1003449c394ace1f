/*
 * Polls a controller helper on the same object each frame and mirrors its active state onto the
 * interactor object, touching it only when the two differ.
 */
using Lumaquill.Diagnostics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Platform.Headset;

namespace Lumaquill.Stencils;

/// <summary>Shows a ray interactor only while its controller is active.</summary>
public sealed class InteractorHider : Behaviour
{
    public GameObject? _interactor;
    [NotCloned] public OVRControllerHelper? _controllerHelper;

    protected override void Start() => _controllerHelper = GetComponent<OVRControllerHelper>();

    protected override void Update()
    {
        if (!_interactor.IsAlive()) return;
        // No live helper reads as inactive and hides the interactor.
        bool active = _controllerHelper.IsAlive() && _controllerHelper!.IsControllerActive;
        if (_interactor!.ActiveSelf != active) _interactor.SetActive(active);
    }
}
