using System.Numerics;
using Lumaquill.Engine.Core;

namespace Lumaquill.Engine.Physics;

/// <summary>
/// What a ray hit. On mesh colliders the triangle index (into the mesh's triangle list), the barycentric weights of
/// its three corners and the UV0 coordinate interpolated with them are set; elsewhere the triangle index is −1.
/// </summary>
public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider? Collider;
    public int TriangleIndex;
    public Vector3 BarycentricCoordinate;
    public Vector2 TextureCoord;

    public readonly Transform? Transform => Collider?.Transform;

    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
}
