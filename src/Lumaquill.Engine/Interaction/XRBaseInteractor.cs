using System.Numerics;
using Lumaquill.Engine.Core;

namespace Lumaquill.Engine.Interaction;

/// <summary>
/// Something that hovers, selects and activates interactables: a controller's ray or hand. The backend (the headset
/// rig, a test) writes its select and activate inputs each frame; the manager turns their edges into selections and
/// activations of the valid targets. Code can make it select a given interactable with a manual interaction.
/// </summary>
public abstract class XRBaseInteractor : Behaviour
{
    private readonly List<XRBaseInteractable> _hovered = new();
    private readonly List<XRBaseInteractable> _selected = new();
    private XRInteractionManager? _registeredWith;
    private XRBaseInteractable? _manualTarget;

    /// <summary>The point a grabbed object follows; made as a child "Attach" when not set.</summary>
    public Transform? attachTransform;

    /// <summary>Chooses and orders the targets; none keeps the interactor's own order (nearest first).</summary>
    public XRBaseTargetFilter? targetFilter;

    /// <summary>Whether the activate input also reaches a hovered interactable that is not selected.</summary>
    public bool allowHoveredActivate = true;

    /// <summary>The select input (trigger or grip) as the device reports it now.</summary>
    public bool SelectInput { get; set; }

    /// <summary>The activate input as the device reports it now.</summary>
    public bool ActivateInput { get; set; }

    internal bool SelectWasActive;
    internal bool ActivateWasActive;
    internal readonly List<XRBaseInteractable> Activated = new();

    public IReadOnlyList<XRBaseInteractable> interactablesHovered => _hovered;

    public IReadOnlyList<XRBaseInteractable> interactablesSelected => _selected;

    public bool hasSelection => _selected.Count > 0;

    public bool hasHover => _hovered.Count > 0;

    public bool isPerformingManualInteraction => _manualTarget is not null;

    public XRBaseInteractable? manualInteractionTarget => _manualTarget;

    public XRInteractionManager? interactionManager => _registeredWith.IsAlive() ? _registeredWith : null;

    public bool IsSelecting(XRBaseInteractable? interactable) => interactable is not null && _selected.Contains(interactable);

    public bool IsHovering(XRBaseInteractable? interactable) => interactable is not null && _hovered.Contains(interactable);

    protected override void Awake() => EnsureAttachTransform();

    protected override void OnEnable()
    {
        EnsureAttachTransform();
        _registeredWith = XRInteractionManager.Current;
        _registeredWith.RegisterInteractor(this);
    }

    protected override void OnDisable()
    {
        interactionManager?.UnregisterInteractor(this);
        _registeredWith = null;
        _manualTarget = null;
    }

    private void EnsureAttachTransform()
    {
        if (attachTransform.IsAlive()) return;
        var go = new GameObject(GameObject.Name + " Attach", GameObject.Scene);
        go.Transform.SetParent(Transform, worldPositionStays: false);
        attachTransform = go.Transform;
    }

    /// <summary>The attach point's world pose.</summary>
    public GrabPose GetAttachPose()
    {
        var t = attachTransform.IsAlive() ? attachTransform! : Transform;
        return new GrabPose(t.Position, t.Rotation);
    }

    /// <summary>Writes the interactables this interactor could use now, best first, before any target filter.</summary>
    public virtual void GetValidTargets(List<XRBaseInteractable> targets) => targets.Clear();

    /// <summary>Called by the manager once per phase, every frame, while enabled.</summary>
    public virtual void ProcessInteractor(InteractionUpdatePhase updatePhase) { }

    /// <summary>Makes this interactor select <paramref name="interactable"/> until <see cref="EndManualInteraction"/>.</summary>
    public void StartManualInteraction(XRBaseInteractable interactable)
    {
        ArgumentNullException.ThrowIfNull(interactable);
        var manager = interactionManager ?? XRInteractionManager.Current;
        if (_manualTarget is not null) EndManualInteraction();
        _manualTarget = interactable;
        foreach (var other in _selected.ToArray())
            if (!ReferenceEquals(other, interactable)) manager.SelectExit(this, other);
        if (!IsSelecting(interactable)) manager.SelectEnter(this, interactable);
        // A refused selection is no manual interaction.
        if (!IsSelecting(interactable)) _manualTarget = null;
    }

    public void EndManualInteraction()
    {
        var target = _manualTarget;
        _manualTarget = null;
        if (target is not null && IsSelecting(target)) (interactionManager ?? XRInteractionManager.Current).SelectExit(this, target);
    }

    internal void AddHovered(XRBaseInteractable i) => _hovered.Add(i);
    internal bool RemoveHovered(XRBaseInteractable i) => _hovered.Remove(i);
    internal void AddSelected(XRBaseInteractable i) => _selected.Add(i);

    internal bool RemoveSelected(XRBaseInteractable i)
    {
        if (ReferenceEquals(_manualTarget, i)) _manualTarget = null;
        return _selected.Remove(i);
    }

    /// <summary>Before the interactable hears of the selection (the near-far ray puts its attach point on the hit).</summary>
    protected internal virtual void OnSelectEntering(XRBaseInteractable interactable) { }

    /// <summary>After the interactable heard of the end of the selection.</summary>
    protected internal virtual void OnSelectExited(XRBaseInteractable interactable) { }
}

/// <summary>Chooses and orders an interactor's targets from its candidates.</summary>
public abstract class XRBaseTargetFilter : Behaviour
{
    /// <summary>Writes into <paramref name="results"/> (cleared first) the targets <paramref name="interactor"/> may use, best first.</summary>
    public abstract void Process(XRBaseInteractor interactor, List<XRBaseInteractable> targets, List<XRBaseInteractable> results);
}
