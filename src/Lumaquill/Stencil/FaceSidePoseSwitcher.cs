/*
 * Moves this object between two configured poses depending on where the camera stands relative to
 * the target. IsCameraBehindTarget makes the choice, and Update applies it and publishes it
 * through IsCameraFacingFront. Without a live target the object keeps its pose.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Platform.Headset;

namespace Lumaquill.Stencils;

/// <summary>Switches an object between a front and a back pose by the side of the target the camera is on.</summary>
public sealed class FaceSidePoseSwitcher : Behaviour
{
    public Transform? target;
    public Vector3 frontPosition;
    public Vector3 frontRotationEuler;
    public Vector3 backPosition;
    public Vector3 backRotationEuler;
    public bool smooth = true;
    public float lerpSpeed = 12f;

    public bool IsCameraFacingFront { get; private set; } = true;

    public bool IsCameraBehindTarget()
    {
        var camera = Camera.Main;
        if (camera is null || !target.IsAlive()) return false;
        // Positive when the camera lies on the side the target's forward axis points to; exactly
        // zero counts as front.
        return Vector3.Dot(camera.Transform.Position - target!.Position, target.Forward) > 0f;
    }

    protected override void Update()
    {
        if (!target.IsAlive()) return;
        bool behind = IsCameraBehindTarget();
        IsCameraFacingFront = !behind;
        var position = behind ? backPosition : frontPosition;
        var rotation = MathUtil.Euler(behind ? backRotationEuler : frontRotationEuler);
        if (smooth)
        {
            // The exponential makes the easing independent of frame rate: speed 12 and a 1/60 s
            // frame give k = 1 - e^-0.2, about 0.18.
            float k = Math.Clamp(1f - MathF.Exp(-lerpSpeed * Time.DeltaTime), 0f, 1f);
            Transform.SetPositionAndRotation(Vector3.Lerp(Transform.Position, position, k), Quaternion.Normalize(Quaternion.Slerp(Transform.Rotation, rotation, k)));
        }
        else
        {
            Transform.LocalPosition = position;
            Transform.LocalRotation = rotation;
        }
    }
}
