using Lumaquill.Engine.Core;

namespace Lumaquill.Scene;

/// <summary>Keeps its object at the pose and scale of another (the tutorial rides on the game menu without being part of its canvas).</summary>
public sealed class FollowPose : Behaviour
{
    public Transform? target;

    protected override void OnEnable() => Follow();

    protected override void LateUpdate() => Follow();

    private void Follow()
    {
        if (!target.IsAlive()) return;
        Transform.SetPositionAndRotation(target!.Position, target.Rotation);
        Transform.LocalScale = target.LocalScale;
    }
}
