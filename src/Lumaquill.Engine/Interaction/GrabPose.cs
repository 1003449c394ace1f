using System.Numerics;

namespace Lumaquill.Engine.Interaction;

/// <summary>A pose that grab transformers read and rewrite.</summary>
public struct GrabPose
{
    public GrabPose(Vector3 position, Quaternion rotation)
    {
        this.position = position;
        this.rotation = rotation;
    }

    public Vector3 position;
    public Quaternion rotation;
}
