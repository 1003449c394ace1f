using System.Numerics;
using Lumaquill.Engine.Core;

namespace Lumaquill.Engine.Interaction;

/// <summary>What the end of an interactor's curve (its ray) rests on.</summary>
public enum EndPointType
{
    None = 0,
    /// <summary>The cast met nothing it may interact with; the end is the nearest collider or the cast's full length.</summary>
    EmptyCastHit = 1,
    ValidCastHit = 2,
    /// <summary>The interactor holds a selection; the end is its attach point.</summary>
    AttachPoint = 3,
    UI = 4,
}

/// <summary>An interactor's curve as its visuals read it: origin, end point with its kind, and the normal there.</summary>
public interface ICurveInteractionDataProvider
{
    bool isActive { get; }

    Transform curveOrigin { get; }

    EndPointType TryGetCurveEndPoint(out Vector3 endPoint, bool snapToSelectedAttachIfAvailable = false, bool snapToSnapVolumeIfAvailable = false);

    EndPointType TryGetCurveEndNormal(out Vector3 endNormal, bool snapToSelectedAttachIfAvailable = false);
}

/// <summary>A polyline drawn in world space (the window draws it while enabled).</summary>
public sealed class LineRenderer : Behaviour
{
    private Vector3[] _positions = [];

    public float startWidth = 0.004f;
    public float endWidth = 0.002f;
    public Maths.Color startColor = new(0.47f, 0.78f, 1f, 1f);
    public Maths.Color endColor = new(0.47f, 0.78f, 1f, 0.2f);

    public int positionCount => _positions.Length;

    public ReadOnlySpan<Vector3> Positions => _positions;

    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        if (_positions.Length != positions.Length) _positions = new Vector3[positions.Length];
        positions.CopyTo(_positions);
    }
}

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

/// <summary>Keeps an interactor's attach object on the transform it follows (a controller's attach point).</summary>
public sealed class InteractionAttachController : Behaviour
{
    private Transform? _transformToFollow;

    public Transform? transformToFollow
    {
        get => _transformToFollow;
        set
        {
            _transformToFollow = value;
            Follow();
        }
    }

    protected override void Update() => Follow();

    private void Follow()
    {
        if (!_transformToFollow.IsAlive() || !this.IsAlive()) return;
        Transform.SetPositionAndRotation(_transformToFollow!.Position, _transformToFollow.Rotation);
    }
}
