/*
 * Holds an object at a stored local baseline under a parent, shifted along that parent's axes;
 * Update or LateUpdate reapplies the pose, as _useLateUpdate selects.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Platform.Headset;

namespace Lumaquill.Stencils;

/// <summary>Places its object at a baseline in its parent's space plus offsets in metres along the parent's axes.</summary>
public sealed class ParentSpaceOffset : Behaviour
{
    public Transform? _parentOverride;
    public float _forward;
    public float _right;
    public float _up;
    public bool _applyEveryFrame = true;
    public bool _useLateUpdate;
    public Vector3 _baseLocalPosition;

    public Transform? Parent => _parentOverride.IsAlive() ? _parentOverride : Transform.Parent;

    protected override void OnEnable()
    {
        // A baseline shorter than about 0.01 mm (squared length under 1e-10) counts as unset and
        // is taken from the current local position.
        if (Parent is not null && _baseLocalPosition.LengthSquared() < 1e-10f && Transform.HasChanged) _baseLocalPosition = Transform.LocalPosition;
        Apply();
    }

    protected override void Update()
    {
        if (_applyEveryFrame && !_useLateUpdate) Apply();
    }

    protected override void LateUpdate()
    {
        if (_applyEveryFrame && _useLateUpdate) Apply();
    }

    public void Apply()
    {
        var parent = Parent;
        if (parent is null) return;
        // Working from the baseline, not from the current position, keeps repeated calls from
        // piling up the offsets. They are added after TransformPoint, so the parent's scale does
        // not stretch them.
        Transform.Position = parent.TransformPoint(_baseLocalPosition) + parent.Right * _right + parent.Up * _up + parent.Forward * _forward;
    }

    public void SetForwardOffset(float amount)
    {
        _forward = amount;
        Apply();
    }

    public void BakeCurrentAsBaseline()
    {
        _baseLocalPosition = Transform.LocalPosition;
        Apply();
    }
}
