using Lumaquill.Engine.Core;
using Lumaquill.Engine.Physics;
using Lumaquill.Engine.UI.Events;

namespace Lumaquill.Engine.Interaction;

/// <summary>
/// Something interactors hover, select and activate. It registers with the interaction manager while enabled, and
/// its colliders (its own and its children's) are what rays find it by. Subclasses hook each phase and event.
/// </summary>
public abstract class XRBaseInteractable : Behaviour
{
    private static readonly RuntimeLocal<PhysicsPointerRaycaster> s_raycaster = new();

    private readonly List<XRBaseInteractor> _hovering = new();
    private readonly List<XRBaseInteractor> _selecting = new();
    private XRInteractionManager? _registeredWith;

    /// <summary>The layer of tool gizmos (handles, rings): rays of interactors hit them, the UI pointer passes through.</summary>
    public const int GizmoLayer = 8;

    public InteractableSelectMode selectMode = InteractableSelectMode.Single;

    public event Action<InteractionEventArgs>? firstHoverEntered;
    public event Action<InteractionEventArgs>? lastHoverExited;
    public event Action<InteractionEventArgs>? hoverEntered;
    public event Action<InteractionEventArgs>? hoverExited;
    public event Action<InteractionEventArgs>? firstSelectEntered;
    public event Action<InteractionEventArgs>? lastSelectExited;
    public event Action<InteractionEventArgs>? selectEntered;
    public event Action<InteractionEventArgs>? selectExited;
    public event Action<InteractionEventArgs>? activated;
    public event Action<InteractionEventArgs>? deactivated;

    public IReadOnlyList<XRBaseInteractor> interactorsHovering => _hovering;

    public IReadOnlyList<XRBaseInteractor> interactorsSelecting => _selecting;

    public bool isHovered => _hovering.Count > 0;

    public bool isSelected => _selecting.Count > 0;

    /// <summary>Same as <see cref="isHovered"/>.</summary>
    public bool IsHovered => isHovered;

    /// <summary>Same as <see cref="isSelected"/>.</summary>
    public bool IsSelected => isSelected;

    public XRBaseInteractor? firstInteractorSelecting => _selecting.Count > 0 ? _selecting[0] : null;

    public XRInteractionManager? interactionManager => _registeredWith.IsAlive() ? _registeredWith : null;

    protected override void OnEnable()
    {
        // Colliders block the UI pointer (and take it where they are nearer); one raycaster per runtime serves all.
        // Gizmos reach far in front of what they belong to, so they never stand between the pointer and a panel.
        EventSystem.Current.RegisterRaycaster(s_raycaster.GetOrCreate(static () => new PhysicsPointerRaycaster
        {
            EventMask = Physics.Physics.DefaultRaycastLayers & ~(1 << GizmoLayer),
        }));
        _registeredWith = XRInteractionManager.Current;
        _registeredWith.RegisterInteractable(this);
    }

    protected override void OnDisable()
    {
        var manager = interactionManager;
        manager?.UnregisterInteractable(this);
        _registeredWith = null;
    }

    public virtual bool IsHoverableBy(XRBaseInteractor interactor) => IsActiveAndEnabled;

    public virtual bool IsSelectableBy(XRBaseInteractor interactor) => IsActiveAndEnabled;

    public bool IsHoveredBy(XRBaseInteractor interactor) => _hovering.Contains(interactor);

    public bool IsSelectedBy(XRBaseInteractor interactor) => _selecting.Contains(interactor);

    /// <summary>Called by the manager once per phase, every frame, while enabled.</summary>
    public virtual void ProcessInteractable(InteractionUpdatePhase updatePhase) { }

    // The manager keeps both sides' lists; the hooks below run after the lists changed.
    internal void AddHovering(XRBaseInteractor interactor) => _hovering.Add(interactor);
    internal bool RemoveHovering(XRBaseInteractor interactor) => _hovering.Remove(interactor);
    internal void AddSelecting(XRBaseInteractor interactor) => _selecting.Add(interactor);
    internal bool RemoveSelecting(XRBaseInteractor interactor) => _selecting.Remove(interactor);

    /// <summary>Before the select-entered events: the lists already hold the new interactor.</summary>
    protected internal virtual void OnSelectEntering(InteractionEventArgs args) { }

    /// <summary>Before the select-exited events: the lists no longer hold the interactor.</summary>
    protected internal virtual void OnSelectExiting(InteractionEventArgs args) { }

    protected internal virtual void OnHoverEntered(InteractionEventArgs args)
    {
        if (_hovering.Count == 1) firstHoverEntered?.Invoke(args);
        hoverEntered?.Invoke(args);
    }

    protected internal virtual void OnHoverExited(InteractionEventArgs args)
    {
        if (_hovering.Count == 0) lastHoverExited?.Invoke(args);
        hoverExited?.Invoke(args);
    }

    protected internal virtual void OnSelectEntered(InteractionEventArgs args)
    {
        if (_selecting.Count == 1) firstSelectEntered?.Invoke(args);
        selectEntered?.Invoke(args);
    }

    protected internal virtual void OnSelectExited(InteractionEventArgs args)
    {
        if (_selecting.Count == 0) lastSelectExited?.Invoke(args);
        selectExited?.Invoke(args);
    }

    protected internal virtual void OnActivated(InteractionEventArgs args) => activated?.Invoke(args);

    protected internal virtual void OnDeactivated(InteractionEventArgs args) => deactivated?.Invoke(args);

    internal void ClearLists()
    {
        _hovering.Clear();
        _selecting.Clear();
    }
}

/// <summary>An interactable with no behaviour of its own: subclasses and listeners give it one.</summary>
public class XRSimpleInteractable : XRBaseInteractable
{
}
