/*
 * Decides which interactable each interactor hovers, holds and activates, then lets both sides act
 * on it. Interactors and interactables register when enabled and unregister when disabled, which
 * also ends whatever they were part of. Each update reads every interactor's candidates and inputs
 * first and runs the fixed and dynamic phases afterwards, so a selection begun in a frame already
 * moves its object in that frame. Every start or end changes the lists on both sides before any
 * hook runs. Since hooks may select, release or unregister in turn, loops that raise them mostly
 * walk copies.
 */
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Physics;

namespace Lumaquill.Engine.Interaction;

/// <summary>
/// The interaction manager of one runtime: it keeps every enabled interactor and interactable, starts, ends and
/// cancels selections and hovers (both sides' lists and events), turns each interactor's select and activate inputs
/// into selections and activations of its first valid target, and runs the framework's phases: fixed and dynamic in
/// its update, late in its late update, before-render just before drawing.
/// </summary>
public sealed class XRInteractionManager : Behaviour
{
    public const string ObjectName = "XR Interaction Manager";

    private static readonly RuntimeLocal<XRInteractionManager> s_instance = new();

    private readonly List<XRBaseInteractor> _interactors = new();
    private readonly List<XRBaseInteractable> _interactables = new();
    private readonly List<XRBaseInteractor> _interactorScratch = new();
    private readonly List<XRBaseInteractable> _interactableScratch = new();
    // What the phases walk: copies of the lists, made again only after a registration changed them.
    private readonly List<XRBaseInteractor> _phaseInteractors = new();
    private readonly List<XRBaseInteractable> _phaseInteractables = new();
    /// <summary>
    /// Each counter goes up with every registration change, and its "At" partner holds the count at
    /// which the phase copy was last made. Starting at -1 against 0 forces a copy in the first
    /// phase.
    /// </summary>
    private int _interactorChanges, _interactableChanges, _phaseInteractorsAt = -1, _phaseInteractablesAt = -1;
    private readonly List<XRBaseInteractable> _candidates = new();
    private readonly List<XRBaseInteractable> _filtered = new();

    /// <summary>The manager of the current runtime, made (on its own object in the active scene) when there is none.</summary>
    public static XRInteractionManager Current =>
        s_instance.GetOrCreate(static () => new GameObject(ObjectName).AddComponent<XRInteractionManager>());

    /// <summary>The manager of the current runtime when one exists.</summary>
    public static XRInteractionManager? Existing => s_instance.Value is { } m && m.IsAlive() ? m : null;

    public IReadOnlyList<XRBaseInteractor> Interactors => _interactors;

    public IReadOnlyList<XRBaseInteractable> Interactables => _interactables;

    protected override void Awake()
    {
        // A second manager leaves a living first one in place, so Current keeps returning the same
        // object; a destroyed one is replaced.
        if (s_instance.Value is { } other && other.IsAlive() && !ReferenceEquals(other, this)) return;
        s_instance.Value = this;
    }

    public void RegisterInteractor(XRBaseInteractor interactor)
    {
        if (_interactors.Contains(interactor)) return;
        _interactors.Add(interactor);
        _interactorChanges++;
    }

    public void UnregisterInteractor(XRBaseInteractor interactor)
    {
        // Only a registered interactor gets past this, so a repeated call raises no second round
        // of exit events.
        if (!_interactors.Remove(interactor)) return;
        _interactorChanges++;
        EndAll(interactor);
    }

    public void RegisterInteractable(XRBaseInteractable interactable)
    {
        if (_interactables.Contains(interactable)) return;
        _interactables.Add(interactable);
        _interactableChanges++;
    }

    public void UnregisterInteractable(XRBaseInteractable interactable)
    {
        // The interactable leaves the list first, then loses its holders (as cancelled), its
        // hovers and any activation still open, so no interactor keeps a reference to it in those
        // lists.
        if (!_interactables.Remove(interactable)) return;
        _interactableChanges++;
        foreach (var i in Copy(interactable.interactorsSelecting)) SelectExitCore(i, interactable, canceled: true);
        foreach (var i in Copy(interactable.interactorsHovering)) HoverExit(i, interactable);
        foreach (var i in _interactors)
            if (i.Activated.Remove(interactable)) interactable.OnDeactivated(new InteractionEventArgs(interactable, i));
    }

    /// <summary>The interactable a collider belongs to: one on its own object or its nearest ancestor that has one.</summary>
    public XRBaseInteractable? GetInteractableForCollider(Collider? collider)
    {
        if (collider is null || !collider.IsAlive()) return null;
        // Climbs from the collider's object towards the root, and the first interactable met
        // decides. A disabled one gives null and ends the search: a collider under a disabled
        // handle inside an enabled panel finds nothing, not the panel.
        for (Transform? t = collider.Transform; t is not null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is XRBaseInteractable interactable) return interactable.IsActiveAndEnabled ? interactable : null;
        }
        return null;
    }

    /// <summary>
    /// Liveness is tested first, so IsSelectableBy is asked only of a living interactable, with a
    /// living and enabled interactor.
    /// </summary>
    public bool CanSelect(XRBaseInteractor interactor, XRBaseInteractable interactable) =>
        interactor.IsAlive() && interactable.IsAlive() && interactor.IsActiveAndEnabled && interactable.IsSelectableBy(interactor);

    /// <summary>Starts a selection; a single-select interactable is first let go by whoever held it.</summary>
    public void SelectEnter(XRBaseInteractor interactor, XRBaseInteractable interactable)
    {
        ArgumentNullException.ThrowIfNull(interactor);
        ArgumentNullException.ThrowIfNull(interactable);
        // A refusal is silent. Callers that need the outcome check IsSelecting afterwards, as
        // StartManualInteraction does.
        if (interactor.IsSelecting(interactable) || !CanSelect(interactor, interactable)) return;
        // Earlier holders get an ordinary release, not a cancel, and are gone before the new one
        // is added, so the selecting count goes 1, 0, 1 and both the last-exited and first-entered
        // events are raised.
        if (interactable.selectMode == InteractableSelectMode.Single)
            foreach (var other in Copy(interactable.interactorsSelecting)) SelectExitCore(other, interactable, canceled: false);
        interactor.AddSelected(interactable);
        interactable.AddSelecting(interactor);
        var args = new InteractionEventArgs(interactable, interactor);
        // The interactor goes first because it may move its attach point here; a grabbable's
        // OnSelectEntering then records that pose as the grab offset. Swapped, the offset would
        // come from the old attach point.
        interactor.OnSelectEntering(interactable);
        interactable.OnSelectEntering(args);
        interactable.OnSelectEntered(args);
    }

    /// <summary>Ends a selection, as a release does.</summary>
    public void SelectExit(XRBaseInteractor interactor, XRBaseInteractable interactable) => SelectExitCore(interactor, interactable, canceled: false);

    /// <summary>Ends a selection as cancelled (the interactable or interactor went away, or code refused it).</summary>
    public void SelectCancel(XRBaseInteractor interactor, XRBaseInteractable interactable) => SelectExitCore(interactor, interactable, canceled: true);

    private void SelectExitCore(XRBaseInteractor interactor, XRBaseInteractable interactable, bool canceled)
    {
        // Makes ending a selection that is already over do nothing, which matters when a hook
        // ended it earlier in a loop over a copy.
        if (interactor is null || interactable is null || !interactor.IsSelecting(interactable)) return;
        // RemoveSelected also drops the interactor's manual target if this was it. Both lists
        // shrink before the hooks, since OnSelectExited tells the last release by a count of zero.
        interactor.RemoveSelected(interactable);
        interactable.RemoveSelecting(interactor);
        var args = new InteractionEventArgs(interactable, interactor, canceled);
        interactable.OnSelectExiting(args);
        interactable.OnSelectExited(args);
        interactor.OnSelectExited(interactable);
    }

    public void HoverEnter(XRBaseInteractor interactor, XRBaseInteractable interactable)
    {
        if (interactor.IsHovering(interactable) || !interactable.IsHoverableBy(interactor)) return;
        interactor.AddHovered(interactable);
        interactable.AddHovering(interactor);
        interactable.OnHoverEntered(new InteractionEventArgs(interactable, interactor));
    }

    public void HoverExit(XRBaseInteractor interactor, XRBaseInteractable interactable)
    {
        if (!interactor.IsHovering(interactable)) return;
        interactor.RemoveHovered(interactable);
        interactable.RemoveHovering(interactor);
        interactable.OnHoverExited(new InteractionEventArgs(interactable, interactor));
    }

    /// <summary>
    /// Clearing the remembered inputs at the end means that a button still held when the interactor
    /// registers again counts as a new press.
    /// </summary>
    private void EndAll(XRBaseInteractor interactor)
    {
        foreach (var i in Copy(interactor.interactablesSelected)) SelectExitCore(interactor, i, canceled: true);
        foreach (var i in Copy(interactor.interactablesHovered)) HoverExit(interactor, i);
        foreach (var i in interactor.Activated.ToArray()) i.OnDeactivated(new InteractionEventArgs(i, interactor));
        interactor.Activated.Clear();
        interactor.SelectWasActive = interactor.ActivateWasActive = false;
    }

    /// <summary>
    /// True when some hovered interactable is neither the best target nor held. With A and B
    /// hovered and B best, the answer is false while A is held and true once it is released.
    /// </summary>
    private static bool AnyHoverEnds(XRBaseInteractor interactor, XRBaseInteractable? best)
    {
        var hovered = interactor.interactablesHovered;
        for (int i = 0; i < hovered.Count; i++)
            if (!ReferenceEquals(hovered[i], best) && !interactor.IsSelecting(hovered[i])) return true;
        return false;
    }

    /// <summary>
    /// Snapshot for loops whose body removes from the source list.
    /// </summary>
    private static T[] Copy<T>(IReadOnlyList<T> list)
    {
        if (list.Count == 0) return [];
        var a = new T[list.Count];
        for (int i = 0; i < a.Length; i++) a[i] = list[i];
        return a;
    }

    protected override void Update()
    {
        ProcessInteractors();
        RunPhase(InteractionUpdatePhase.Fixed);
        RunPhase(InteractionUpdatePhase.Dynamic);
    }

    protected override void LateUpdate() => RunPhase(InteractionUpdatePhase.Late);

    protected override void OnBeforeRender() => RunPhase(InteractionUpdatePhase.OnBeforeRender);

    /// <summary>One interaction update: each interactor's targets, hover, select and activate.</summary>
    public void ProcessInteractors()
    {
        _interactorScratch.Clear();
        _interactorScratch.AddRange(_interactors);
        // Walks a scratch copy, as hooks may register or unregister interactors meanwhile. Each
        // interactor has its own try, so one that throws is logged and the rest still get their
        // turn.
        foreach (var interactor in _interactorScratch)
        {
            if (!interactor.IsAlive() || !interactor.IsActiveAndEnabled) continue;
            try
            {
                ProcessInteractor(interactor);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }
    }

    private void ProcessInteractor(XRBaseInteractor interactor)
    {
        interactor.GetValidTargets(_candidates);
        _candidates.RemoveAll(static c => !c.IsAlive() || !c.IsActiveAndEnabled);
        var targets = _candidates;
        // With no living, enabled filter the interactor's own order stands; otherwise only what
        // the filter wrote is considered.
        if (interactor.targetFilter is { } filter && filter.IsAlive() && filter.IsActiveAndEnabled)
        {
            filter.Process(interactor, _candidates, _filtered);
            targets = _filtered;
        }
        // The first target that agrees to be hovered wins; later ones are not asked.
        XRBaseInteractable? best = null;
        foreach (var t in targets)
        {
            if (t.IsAlive() && t.IsHoverableBy(interactor))
            {
                best = t;
                break;
            }
        }

        // Hover: the first valid target, and what the interactor holds.
        // Copied only when one leaves: a held hover is the common frame.
        if (AnyHoverEnds(interactor, best))
            foreach (var h in Copy(interactor.interactablesHovered))
                if (!ReferenceEquals(h, best) && !interactor.IsSelecting(h)) HoverExit(interactor, h);
        // Old hovers have ended by now, so moving from A to B raises A's exit before B's enter.
        // For a target already hovered this does nothing.
        if (best is not null) HoverEnter(interactor, best);

        bool select = interactor.SelectInput;
        if (!interactor.isPerformingManualInteraction)
        {
            // Selection needs the press itself: input off, on, on, off selects on the second frame
            // and releases on the fourth. A press over empty space does not catch a target reached
            // later while still held. Hover is checked again because a listener of the hover just
            // entered may have ended it.
            if (select && !interactor.SelectWasActive && !interactor.hasSelection && best is not null && interactor.IsHovering(best))
                SelectEnter(interactor, best);
            else if (!select && interactor.SelectWasActive)
                foreach (var s in Copy(interactor.interactablesSelected)) SelectExit(interactor, s);
        }
        // Recorded during a manual interaction too, so a button pressed in the middle of one is
        // not taken for a new press when it ends.
        interactor.SelectWasActive = select;

        bool activate = interactor.ActivateInput;
        if (activate && !interactor.ActivateWasActive)
        {
            // Holding A while pointing at B activates A, then B if allowHoveredActivate is set.
            // The list is built before the calls because a listener may change the selection.
            _interactableScratch.Clear();
            _interactableScratch.AddRange(interactor.interactablesSelected);
            if (interactor.allowHoveredActivate && best is not null && !_interactableScratch.Contains(best)) _interactableScratch.Add(best);
            foreach (var a in _interactableScratch)
            {
                // Remembers who was activated, so the release reaches these same interactables
                // even if selection or hover has moved on.
                interactor.Activated.Add(a);
                a.OnActivated(new InteractionEventArgs(a, interactor));
            }
        }
        else if (!activate && interactor.ActivateWasActive)
        {
            foreach (var a in interactor.Activated.ToArray())
                if (a.IsAlive()) a.OnDeactivated(new InteractionEventArgs(a, interactor));
            interactor.Activated.Clear();
        }
        interactor.ActivateWasActive = activate;
    }

    /// <summary>Calls every interactor, then every interactable, for one phase.</summary>
    public void RunPhase(InteractionUpdatePhase phase)
    {
        // Copying only after a change keeps ordinary frames cheap, and a registration made during
        // the walk below cannot disturb it.
        if (_phaseInteractorsAt != _interactorChanges)
        {
            _phaseInteractors.Clear();
            _phaseInteractors.AddRange(_interactors);
            _phaseInteractorsAt = _interactorChanges;
        }
        foreach (var i in _phaseInteractors)
        {
            if (!i.IsAlive() || !i.IsActiveAndEnabled) continue;
            try
            {
                i.ProcessInteractor(phase);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }
        // Compared after the interactors ran, so an interactable registered by one of them is
        // already processed in this phase.
        if (_phaseInteractablesAt != _interactableChanges)
        {
            _phaseInteractables.Clear();
            _phaseInteractables.AddRange(_interactables);
            _phaseInteractablesAt = _interactableChanges;
        }
        foreach (var i in _phaseInteractables)
        {
            // The copy may hold one that was disabled or destroyed earlier in this same walk.
            if (!i.IsAlive() || !i.IsActiveAndEnabled) continue;
            try
            {
                i.ProcessInteractable(phase);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }
    }
}
