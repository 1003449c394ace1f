using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Physics;
using Lumaquill.Engine.UI.Events;

namespace Lumaquill.Engine.Interaction;

/// <summary>
/// A controller's combined near and far interactor, here its far part: a ray from <see cref="rayOriginTransform"/>
/// along its forward direction finds interactables by their colliders, nearest first. A selection puts the attach
/// point where the ray hit, so a grabbed object keeps its offset; the push/pull input moves the attach point along
/// the ray while selecting. Its scale input is a rate (continuous scaling over time).
/// </summary>
public sealed class NearFarInteractor : XRBaseInteractor, IXRScaleValueProvider, ICurveInteractionDataProvider
{
    private RaycastHit[] _hits = new RaycastHit[32];
    private int _hitCount;
    private float _attachDistance;

    /// <summary>Where the ray starts and which way it points (its forward); the interactor's own object when unset.</summary>
    public Transform? rayOriginTransform;

    public float maxRaycastDistance = 30f;

    public int raycastMask = Physics.Physics.DefaultRaycastLayers;

    /// <summary>The UI pointer this interactor drives (-1: none). While that pointer is on a UI element nothing else is a target.</summary>
    public int uiPointerId = -1;

    /// <summary>Closest the attach point comes to the ray's origin when pulled in.</summary>
    public float minAttachDistance = 0.05f;

    /// <summary>Metres per push/pull notch.</summary>
    public float pushPullSpeed = 0.1f;

    /// <summary>Push (+) or pull (−) notches this frame; the backend writes it, the interactor consumes it.</summary>
    public float PushPullInput { get; set; }

    /// <summary>The scale input this frame (−1..1), in rate mode.</summary>
    public float ScaleInput { get; set; }

    public ScaleMode scaleMode => ScaleMode.ScaleOverTime;

    public float scaleValue => ScaleInput;

    public Transform RayOrigin => rayOriginTransform.IsAlive() ? rayOriginTransform! : Transform;

    /// <summary>The ray in world space.</summary>
    public Ray GetRay() => Ray.Normalized(RayOrigin.Position, RayOrigin.Forward);

    /// <summary>How far along the ray the attach point sits while selecting.</summary>
    public float AttachDistance => _attachDistance;

    public bool isActive => IsActiveAndEnabled;

    public Transform curveOrigin => RayOrigin;

    /// <summary>
    /// Where the ray ends now: its selection's attach point, the UI element under its pointer, the nearest
    /// interactable it meets, else the nearest other collider or its full length.
    /// </summary>
    public EndPointType TryGetCurveEndPoint(out Vector3 endPoint, bool snapToSelectedAttachIfAvailable = false, bool snapToSnapVolumeIfAvailable = false) =>
        CurveEnd(out endPoint, out _, snapToSelectedAttachIfAvailable);

    public EndPointType TryGetCurveEndNormal(out Vector3 endNormal, bool snapToSelectedAttachIfAvailable = false) =>
        CurveEnd(out _, out endNormal, snapToSelectedAttachIfAvailable);

    private EndPointType CurveEnd(out Vector3 point, out Vector3 normal, bool snapToSelectedAttach)
    {
        var origin = RayOrigin;
        point = origin.Position;
        normal = -origin.Forward;
        if (!isActive) return EndPointType.None;
        if (hasSelection)
        {
            point = snapToSelectedAttach && attachTransform.IsAlive() ? attachTransform!.Position : origin.Position + origin.Forward * _attachDistance;
            return EndPointType.AttachPoint;
        }
        if (uiPointerId >= 0 && EventSystem.Current.GetPointerData(uiPointerId)?.CurrentHit is { IsUi: true } ui)
        {
            point = ui.WorldPosition;
            normal = ui.WorldNormal;
            return EndPointType.UI;
        }
        var ray = GetRay();
        int count = Physics.Physics.RaycastNonAlloc(ray, _curveHits, maxRaycastDistance, raycastMask, QueryTriggerInteraction.Ignore);
        var manager = interactionManager;
        int nearestValid = -1, nearestAny = -1;
        for (int i = 0; i < count; i++)
        {
            if (nearestAny < 0 || _curveHits[i].Distance < _curveHits[nearestAny].Distance) nearestAny = i;
            if (manager?.GetInteractableForCollider(_curveHits[i].Collider) is null) continue;
            if (nearestValid < 0 || _curveHits[i].Distance < _curveHits[nearestValid].Distance) nearestValid = i;
        }
        if (nearestValid >= 0)
        {
            point = _curveHits[nearestValid].Point;
            normal = _curveHits[nearestValid].Normal;
            return EndPointType.ValidCastHit;
        }
        if (nearestAny >= 0)
        {
            point = _curveHits[nearestAny].Point;
            normal = _curveHits[nearestAny].Normal;
        }
        else
        {
            point = ray.GetPoint(maxRaycastDistance);
        }
        return EndPointType.EmptyCastHit;
    }

    private readonly RaycastHit[] _curveHits = new RaycastHit[32];

    public override void GetValidTargets(List<XRBaseInteractable> targets)
    {
        targets.Clear();
        _hitCount = 0;
        if (uiPointerId >= 0 && EventSystem.Current.IsPointerOverUi(uiPointerId)) return;
        var ray = GetRay();
        _hitCount = Physics.Physics.RaycastNonAlloc(ray, _hits, maxRaycastDistance, raycastMask, QueryTriggerInteraction.Ignore);
        var manager = interactionManager;
        for (int i = 0; i < _hitCount; i++)
        {
            var interactable = manager?.GetInteractableForCollider(_hits[i].Collider) ?? null;
            if (interactable is null || targets.Contains(interactable)) continue;
            targets.Add(interactable);
        }
    }

    /// <summary>The distance of the nearest ray hit on <paramref name="interactable"/> in the last target search.</summary>
    public bool TryGetHitDistance(XRBaseInteractable interactable, out float distance)
    {
        var manager = interactionManager;
        for (int i = 0; i < _hitCount; i++)
        {
            if (manager?.GetInteractableForCollider(_hits[i].Collider) != interactable) continue;
            distance = _hits[i].Distance;
            return true;
        }
        distance = 0f;
        return false;
    }

    protected internal override void OnSelectEntering(XRBaseInteractable interactable)
    {
        // A manual interaction from a UI press grabs at the UI hit; a ray selection at its hit; else at the object.
        float d;
        if (uiPointerId >= 0 && EventSystem.Current.GetPointerData(uiPointerId)?.CurrentHit is { } ui && isPerformingManualInteraction)
            d = ui.Distance;
        else if (!TryGetHitDistance(interactable, out d))
            d = Vector3.Dot(interactable.Transform.Position - RayOrigin.Position, RayOrigin.Forward);
        _attachDistance = MathF.Max(minAttachDistance, d);
        PlaceAttach();
    }

    protected internal override void OnSelectExited(XRBaseInteractable interactable)
    {
        if (hasSelection) return;
        _attachDistance = 0f;
        PlaceAttach();
    }

    public override void ProcessInteractor(InteractionUpdatePhase updatePhase)
    {
        if (updatePhase != InteractionUpdatePhase.Dynamic) return;
        if (hasSelection && PushPullInput != 0f)
            _attachDistance = MathF.Min(maxRaycastDistance, MathF.Max(minAttachDistance, _attachDistance + PushPullInput * pushPullSpeed));
        PushPullInput = 0f;
        PlaceAttach();
    }

    private void PlaceAttach()
    {
        if (!attachTransform.IsAlive()) return;
        var origin = RayOrigin;
        attachTransform!.SetPositionAndRotation(origin.Position + origin.Forward * _attachDistance, origin.Rotation);
    }
}
