using System.Numerics;
using Lumaquill.Engine.Core;

namespace Lumaquill.Engine.Interaction;

/// <summary>
/// The visual of an interactor's ray: a line from the curve's origin (or an overriding origin) to its end point,
/// drawn by the line renderer while the interactor is active.
/// </summary>
public sealed class CurveVisualController : Behaviour
{
    private readonly Vector3[] _points = new Vector3[2];

    public LineRenderer? lineRenderer;

    /// <summary>Where the curve comes from; the first <see cref="ICurveInteractionDataProvider"/> on this object when unset.</summary>
    public ICurveInteractionDataProvider? curveVisualObject;

    public bool overrideLineOrigin;

    public Transform? lineOriginTransform;

    public bool snapToSelectedAttachIfAvailable = true;

    public bool snapToSnapVolumeIfAvailable = true;

    public ICurveInteractionDataProvider? curveInteractionDataProvider => curveVisualObject ??= FindProvider();

    protected override void Awake() => curveVisualObject ??= FindProvider();

    private ICurveInteractionDataProvider? FindProvider() => GameObject.GetComponents<ICurveInteractionDataProvider>().FirstOrDefault();

    protected override void LateUpdate()
    {
        if (!lineRenderer.IsAlive() || curveInteractionDataProvider is not { } curve) return;
        if (!curve.isActive)
        {
            lineRenderer!.SetPositions(ReadOnlySpan<Vector3>.Empty);
            return;
        }
        var origin = overrideLineOrigin && lineOriginTransform.IsAlive() ? lineOriginTransform! : curve.curveOrigin;
        curve.TryGetCurveEndPoint(out var end, snapToSelectedAttachIfAvailable, snapToSnapVolumeIfAvailable);
        _points[0] = origin.Position;
        _points[1] = end;
        lineRenderer!.SetPositions(_points);
    }
}
