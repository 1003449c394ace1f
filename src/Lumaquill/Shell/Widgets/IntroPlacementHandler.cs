using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;

namespace Lumaquill.Shell;

/// <summary>
/// Puts a panel in front of the user, level with the camera's heading; places it again once the headset has reported a
/// pose (the camera leaves the world origin), and can follow the user smoothly.
/// </summary>
public sealed class IntroPlacementHandler : Behaviour
{
    public const float FollowSmoothTime = 0.5f;

    public Transform? MainCamera;
    public bool loaded;
    public bool lockVerticalRotation;
    public float followSpeed = 3f;
    public float distanceMultipler = 1.5f;
    public Vector3 velocity;

    protected override void Start() => PlaceInFront();

    protected override void Update()
    {
        if (loaded || !MainCamera.IsAlive()) return;
        if (MainCamera!.Position.LengthSquared() < 1e-10f) return;
        PlaceInFront();
        loaded = true;
    }

    private void PlaceInFront()
    {
        if (!MainCamera.IsAlive()) return;
        var position = MainCamera!.Position + MainCamera.Forward * distanceMultipler;
        var heading = MathUtil.Euler(0f, MainCamera.EulerAngles.Y, 0f);
        Transform.SetPositionAndRotation(position, heading);
    }

    /// <summary>One step of following the user: eases towards the point ahead of the camera, facing away from it.</summary>
    public void AutoFollowHandlers()
    {
        if (!MainCamera.IsAlive()) return;
        var cam = MainCamera!.Position;
        var target = cam + MainCamera.Forward * distanceMultipler;
        var rotation = Transform.Rotation;
        if (lockVerticalRotation)
        {
            var flat = (target - cam) with { Y = 0f };
            if (flat.LengthSquared() > 0.001f) rotation = MathUtil.LookRotation(Vector3.Normalize(flat), Vector3.UnitY);
        }
        else
        {
            var look = target - cam;
            if (look.LengthSquared() > 0f) rotation = MathUtil.LookRotation(Vector3.Normalize(look), Vector3.UnitY);
        }
        float dt = Time.DeltaTime;
        var position = MathUtil.SmoothDamp(Transform.Position, target, ref velocity, FollowSmoothTime, dt);
        var turned = Quaternion.Slerp(Transform.Rotation, rotation, Math.Clamp(dt * followSpeed, 0f, 1f));
        Transform.SetPositionAndRotation(position, turned);
    }
}
