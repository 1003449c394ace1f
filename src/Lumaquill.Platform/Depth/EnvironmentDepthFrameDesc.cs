using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Platform.Headset;
using Lumaquill.Platform.Room;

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
