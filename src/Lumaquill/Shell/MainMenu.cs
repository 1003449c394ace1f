using System.Collections;
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;

namespace Lumaquill.Shell;

/// <summary>
/// The game menu panel: once the head is tracked it places itself in front of the user, and while its auto-follow
/// toggle is on it drifts after the head.
/// </summary>
public sealed class MainMenu : Behaviour
{
    public const int MaxCameraTrackingWarmupFrames = 30;
    public const float FollowSmoothTime = 0.5f;

    public Camera? MainCamera;
    public Toggle? AutoFollowToggle;
    public float _distanceMultiplier = 1.25f;
    public float _heightOffset = -0.1f;
    public float _rotationSpeed = 5f;

    private bool _isInitialized;
    private Vector3 _velocity;
    private RoutineHandle? _placement;

    public bool IsInitialized => _isInitialized;

    protected override void OnEnable() => StartPlacement();

    protected override void OnDisable()
    {
        StopPlacement();
        _isInitialized = false;
        _velocity = Vector3.Zero;
    }

    /// <summary>Forgets the current placement and places the menu again once the head is tracked.</summary>
    public void StartPlacement()
    {
        StopPlacement();
        _isInitialized = false;
        _velocity = Vector3.Zero;
        if (!IsActiveAndEnabled) return;
        _placement = StartRoutine(Place());
    }

    private void StopPlacement()
    {
        if (_placement is { IsRunning: true }) StopRoutine(_placement);
        _placement = null;
    }

    private IEnumerator Place()
    {
        while (IsActiveAndEnabled && !MainCamera.IsAlive())
        {
            MainCamera = Camera.Main;
            yield return null;
        }
        int waited = 0;
        while (MainCamera.IsAlive() && MainCamera!.Transform.Position.LengthSquared() < 1e-10f && waited < MaxCameraTrackingWarmupFrames)
        {
            waited++;
            yield return null;
        }
        // Position first: the rotation faces the menu's new place.
        Transform.Position = GetTargetPosition();
        Transform.Rotation = GetTargetRotation();
        _isInitialized = true;
    }

    protected override void LateUpdate()
    {
        Follow();
        if (!_isInitialized && _placement is not { IsRunning: true }) StartPlacement();
    }

    private void Follow()
    {
        if (!_isInitialized || !AutoFollowToggle.IsAlive() || !AutoFollowToggle!.IsOn) return;
        if (!MainCamera.IsAlive())
        {
            MainCamera = Camera.Main;
            if (!MainCamera.IsAlive())
            {
                _isInitialized = false;
                return;
            }
        }
        float dt = Time.DeltaTime;
        var target = GetTargetPosition();
        Transform.Position = MathUtil.SmoothDamp(Transform.Position, target, ref _velocity, FollowSmoothTime, float.PositiveInfinity, dt);
        var look = LookFromCamera(target);
        Transform.Rotation = MathUtil.Slerp(Transform.Rotation, look, dt * _rotationSpeed);
    }

    /// <summary>In front of the head at <see cref="_distanceMultiplier"/> metres along its level forward, at eye height plus the offset.</summary>
    public Vector3 GetTargetPosition()
    {
        if (!MainCamera.IsAlive()) return Transform.Position;
        var cam = MainCamera!.Transform;
        var d = LevelForward(cam.Forward);
        var p = cam.Position;
        return new Vector3(p.X + d.X * _distanceMultiplier, p.Y + _heightOffset, p.Z + d.Z * _distanceMultiplier);
    }

    /// <summary>Facing away from the head, level, towards where the menu is now.</summary>
    public Quaternion GetTargetRotation() => MainCamera.IsAlive() ? LookFromCamera(Transform.Position) : Transform.Rotation;

    private Quaternion LookFromCamera(Vector3 point)
    {
        var cam = MainCamera!.Transform;
        var dir = point - cam.Position;
        dir.Y = 0f;
        if (dir.X * dir.X + dir.Z * dir.Z < 0.0001f) dir = cam.Forward;
        return MathUtil.LookRotation(dir, Vector3.UnitY);
    }

    /// <summary>The forward flattened to the floor; world forward when looking straight up or down.</summary>
    internal static Vector3 LevelForward(Vector3 forward)
    {
        var d = new Vector3(forward.X, 0f, forward.Z);
        if (d.X * d.X + d.Z * d.Z < 0.0001f) d = Vector3.UnitZ;
        float length = d.Length();
        return length > 0.00001f ? d / length : Vector3.Zero;
    }
}
