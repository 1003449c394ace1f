using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Platform.Room;

namespace Lumaquill.Platform.Depth;

public enum EnvironmentRaycastHitStatus
{
    Hit = 0,
    NoHit = 1,
    HitPointOccluded = 2,
    HitPointOutsideOfCameraFrustum = 3,
    RayOccluded = 4,
    InvalidOrientation = 5,
    NotReady = 6,
    NotSupported = 7,
}

/// <summary>One environment raycast's answer: status, and for a hit the point and the surface normal facing the ray.</summary>
public struct EnvironmentRaycastHit
{
    public EnvironmentRaycastHitStatus status;
    public Vector3 point;
    public Vector3 normal;

    /// <summary>How sure the normal is, 0 to 1 (the room's surfaces are exact: 1).</summary>
    public float normalConfidence;
}

/// <summary>
/// Stand-in for the headset runtime's environment raycasts: rays against the real surroundings, which on the
/// desktop are the virtual room only. The application's own objects (the stencil, menus) are never hit.
/// </summary>
public sealed class EnvironmentRaycastManager : Behaviour
{
    public static bool IsSupported => SimulatedEnvironment.Current.RaycastSupported;

    public Vector3 Up => Vector3.UnitY;

    /// <summary>Casts one ray; true only for a hit (the status tells why not otherwise).</summary>
    public bool Raycast(Ray ray, out EnvironmentRaycastHit hit, float maxDistance = 100f)
    {
        hit = default;
        var env = SimulatedEnvironment.Current;
        if (!env.RaycastSupported)
        {
            hit.status = EnvironmentRaycastHitStatus.NotSupported;
            return false;
        }
        if (!env.RaycastAvailable || !IsActiveAndEnabled)
        {
            hit.status = EnvironmentRaycastHitStatus.NotReady;
            return false;
        }
        var direction = MathUtil.Normalize(ray.Direction);
        if (direction == Vector3.Zero)
        {
            hit.status = EnvironmentRaycastHitStatus.InvalidOrientation;
            return false;
        }
        if (!SimulatedRoom.Of(EngineRuntime.Current).RaycastAsSeen(new Ray(ray.Origin, direction), maxDistance, out var h))
        {
            hit.status = EnvironmentRaycastHitStatus.NoHit;
            return false;
        }
        hit.status = EnvironmentRaycastHitStatus.Hit;
        // Depth noise moves the hit along the ray, as a depth sensor's error does.
        hit.point = env.RaycastNoiseMeters > 0f ? h.Point + direction * (env.RaycastNoiseMeters * env.NextNoise()) : h.Point;
        hit.normal = h.Normal;
        hit.normalConfidence = 1f;
        return true;
    }
}
