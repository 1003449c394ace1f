using System.Numerics;
using Lumaquill.Engine.Maths;

namespace Lumaquill.Platform.Headset;

/// <summary>A position and rotation in the engine frame (left-handed, Y up, +Z forward, metres).</summary>
public readonly record struct Pose(Vector3 Position, Quaternion Rotation)
{
    public static Pose Identity => new(Vector3.Zero, Quaternion.Identity);

    public Vector3 Forward => MathUtil.Rotate(Rotation, Vector3.UnitZ);
    public Vector3 Up => MathUtil.Rotate(Rotation, Vector3.UnitY);
    public Vector3 Right => MathUtil.Rotate(Rotation, Vector3.UnitX);

    public Vector3 TransformPoint(Vector3 local) => Position + MathUtil.Rotate(Rotation, local);

    /// <summary>This pose applied on top of <paramref name="parent"/> (a local pose made world).</summary>
    public Pose Within(Pose parent) => new(parent.TransformPoint(Position), Quaternion.Normalize(parent.Rotation * Rotation));

    /// <summary>Straight line for the position, shorter-arc slerp for the rotation.</summary>
    public static Pose Interpolate(Pose a, Pose b, float t) =>
        new(Vector3.Lerp(a.Position, b.Position, t), Quaternion.Normalize(Quaternion.Slerp(a.Rotation, b.Rotation, t)));

    public Ray ToRay() => new(Position, Forward);
}

/// <summary>
/// The headset runtime reports right-handed poses: z is mirrored. The mapping is its own inverse, so the same two
/// calls convert either way.
/// </summary>
public static class RuntimePose
{
    public static Vector3 ConvertPosition(Vector3 p) => new(p.X, p.Y, -p.Z);

    public static Quaternion ConvertRotation(Quaternion q) => new(-q.X, -q.Y, q.Z, q.W);

    public static Pose Convert(Pose pose) => new(ConvertPosition(pose.Position), ConvertRotation(pose.Rotation));
}
