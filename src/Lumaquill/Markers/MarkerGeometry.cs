using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Platform.Headset;

namespace Lumaquill.Markers;

/// <summary>Pose arithmetic of the printed-tag features; a pose is a world position and rotation.</summary>
public static class MarkerGeometry
{
    public static Pose Compose(Pose a, Pose b) =>
        new(a.Position + MathUtil.Rotate(a.Rotation, b.Position), a.Rotation * b.Rotation);

    public static Pose Relative(Pose reference, Pose world)
    {
        var inverse = Quaternion.Inverse(reference.Rotation);
        return new Pose(MathUtil.Rotate(inverse, world.Position - reference.Position), inverse * world.Rotation);
    }

    public static Pose PoseOf(Transform transform) => new(transform.Position, transform.Rotation);

    public static Pose PoseOf(GameObject gameObject) => PoseOf(gameObject.Transform);
}
