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
