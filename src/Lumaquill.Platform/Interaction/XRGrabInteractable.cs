using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Physics;
using Lumaquill.Engine.UI.Events;

namespace Lumaquill.Platform.Interaction;

/// <summary>Event data of a hover, select or activate of an interactable.</summary>
public sealed class InteractionEventArgs
{
    public InteractionEventArgs(XRGrabInteractable interactable, object? interactor)
    {
        Interactable = interactable;
        Interactor = interactor;
    }

    public XRGrabInteractable Interactable { get; }

    /// <summary>The pointer's interactor, when the backend set one.</summary>
    public object? Interactor { get; }
}

/// <summary>
/// Stand-in for the interaction framework's grabbable. The pointer ray (the mouse on the desktop) hovers it through its
/// colliders, a press selects and activates it, and a drag moves the target at the grab distance while position
/// tracking is on; rotation and scale tracking only gate what the grab tools may change.
/// </summary>
public sealed class XRGrabInteractable : Behaviour,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private static readonly RuntimeLocal<PhysicsPointerRaycaster> s_raycaster = new();

    private Vector3 _grabOffset;
    private int _hoverCount;

    /// <summary>What the grab moves; the object itself when unset.</summary>
    public Transform? targetTransform;

    public bool trackPosition = true;
    public bool trackRotation = true;
    public bool trackScale = true;

    public event Action<InteractionEventArgs>? firstHoverEntered;
    public event Action<InteractionEventArgs>? lastHoverExited;
    public event Action<InteractionEventArgs>? selectEntered;
    public event Action<InteractionEventArgs>? selectExited;
    public event Action<InteractionEventArgs>? activated;
    public event Action<InteractionEventArgs>? deactivated;

    public bool IsHovered => _hoverCount > 0;

    public bool IsSelected { get; private set; }

    private Transform Target => targetTransform.IsAlive() ? targetTransform! : Transform;

    protected override void OnEnable()
    {
        // Colliders answer the pointer only through a physics raycaster; one per runtime serves every grabbable.
        var events = EventSystem.Current;
        var raycaster = s_raycaster.GetOrCreate(static () => new PhysicsPointerRaycaster());
        events.RegisterRaycaster(raycaster);
    }

    protected override void OnDisable()
    {
        if (IsSelected) EndSelect(null);
        if (_hoverCount > 0)
        {
            _hoverCount = 0;
            lastHoverExited?.Invoke(new InteractionEventArgs(this, null));
        }
    }

    public void OnPointerEnter(PointerEventData eventData)
    {
        if (_hoverCount++ == 0) firstHoverEntered?.Invoke(new InteractionEventArgs(this, eventData.Interactor));
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        if (_hoverCount == 0) return;
        if (--_hoverCount == 0) lastHoverExited?.Invoke(new InteractionEventArgs(this, eventData.Interactor));
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        IsSelected = true;
        _grabOffset = Target.Position - eventData.PressWorldPosition;
        var args = new InteractionEventArgs(this, eventData.Interactor);
        selectEntered?.Invoke(args);
        activated?.Invoke(args);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (IsSelected) EndSelect(eventData.Interactor);
    }

    public void OnBeginDrag(PointerEventData eventData) { }

    public void OnDrag(PointerEventData eventData)
    {
        // The pointer moves on the plane it pressed, so the stencil slides along its own surface.
        if (!IsSelected || !trackPosition) return;
        Target.Position = eventData.WorldPosition + _grabOffset;
    }

    public void OnEndDrag(PointerEventData eventData) { }

    private void EndSelect(object? interactor)
    {
        IsSelected = false;
        var args = new InteractionEventArgs(this, interactor);
        deactivated?.Invoke(args);
        selectExited?.Invoke(args);
    }
}
