using System.Numerics;

namespace Lumaquill.Platform.Depth;

/// <summary>
/// One eye's depth frame: where the depth camera was (engine frame, tracking space) and its frustum as tangents of
/// the half angles; the far plane may be infinite.
/// </summary>
public readonly record struct EnvironmentDepthFrameDesc(
    bool IsValid,
    double CreateTime,
    Vector3 CreatePosition,
    Quaternion CreateRotation,
    float FovLeftAngleTangent,
    float FovRightAngleTangent,
    float FovTopAngleTangent,
    float FovDownAngleTangent,
    float NearZ,
    float FarZ);
