using Lumaquill.Engine.Core;

namespace Lumaquill.Platform.Headset;

/// <summary>One bone of a skeleton: its joint id and the object that follows it.</summary>
public sealed class OVRBone
{
    public OVRBone(int id, Transform transform)
    {
        Id = id;
        Transform = transform;
    }

    public int Id { get; }

    public Transform Transform { get; }
}
