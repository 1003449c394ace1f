using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;

namespace Lumaquill.Engine.Physics;

/// <summary>
/// A shape that ray casts hit. It takes part while enabled on an active object; its layer is its object's layer.
/// Casting starts inside a box or sphere gives no hit on that shape.
/// </summary>
public abstract class Collider : Behaviour
{
    /// <summary>Triggers are skipped by queries unless asked for.</summary>
    public bool IsTrigger { get; set; }

    public int Layer => GameObject.Layer;

    /// <summary>The rigid body on this object or its nearest ancestor, or null.</summary>
    public Rigidbody? AttachedRigidbody => GetComponentInParent<Rigidbody>(includeInactive: true);

    /// <summary>World-space box around the shape.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>Casts against this collider alone (layers and the trigger flag are not considered).</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        if (!IsActiveAndEnabled) return false;
        var dir = MathUtil.Normalize(ray.Direction);
        if (dir == Vector3.Zero || !(maxDistance > 0f)) return false;
        var world = PhysicsWorld.Of(EngineRuntime.Current);
        if (!RaycastShape(new Ray(ray.Origin, dir), maxDistance, world.QueriesHitBackfaces, out hit)) return false;
        hit = hit with { Collider = this };
        return true;
    }

    /// <summary>Shape test with a unit direction; fills everything but the collider.</summary>
    internal abstract bool RaycastShape(Ray ray, float maxDistance, bool hitBackfaces, out RaycastHit hit);

    protected override void OnEnable() => PhysicsWorld.Of(EngineRuntime.Current).Add(this);

    protected override void OnDisable() => PhysicsWorld.Of(EngineRuntime.Current).Remove(this);

    // The ray in the collider's local space keeps the world distance as its parameter (affine map, same t).
    private protected static Ray ToLocal(Ray world, in Matrix4 worldToLocal) =>
        new(worldToLocal.MultiplyPoint3x4(world.Origin), worldToLocal.MultiplyVector(world.Direction));

    private protected static Vector3 NormalToWorld(Vector3 localNormal, in Matrix4 worldToLocal)
    {
        // Normals map by the inverse transpose: n_world = (M⁻¹)ᵀ n_local.
        var n = new Vector3(
            worldToLocal[0, 0] * localNormal.X + worldToLocal[1, 0] * localNormal.Y + worldToLocal[2, 0] * localNormal.Z,
            worldToLocal[0, 1] * localNormal.X + worldToLocal[1, 1] * localNormal.Y + worldToLocal[2, 1] * localNormal.Z,
            worldToLocal[0, 2] * localNormal.X + worldToLocal[1, 2] * localNormal.Y + worldToLocal[2, 2] * localNormal.Z);
        return MathUtil.Normalize(n);
    }
}
