/*
 * Follows the index fingertips with two meshes by polling the hand subsystem, which is looked up
 * once in Awake. Each Update either hides both meshes, when tracking isn't running, or lets Place
 * handle each hand on its own, so losing one hand doesn't affect the other's mesh.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Platform.Headset;

namespace Lumaquill.Stencils;

/// <summary>Keeps a small mesh at each tracked index fingertip, just below it along the joint's own down.</summary>
public sealed class HandTipOccluders : Behaviour
{
    public float forwardOffset;
    public float downOffset = 0.01f;
    public Renderer? _leftToolMesh;
    public Renderer? _rightToolMesh;
    [NotCloned] public XRHandSubsystem? _hands;

    protected override void Awake() => _hands = XRHandSubsystem.GetFirst();

    protected override void Update()
    {
        if (_hands is null || !_hands.Running)
        {
            Show(_leftToolMesh, false);
            Show(_rightToolMesh, false);
            return;
        }
        Place(Handedness.Left, _leftToolMesh);
        Place(Handedness.Right, _rightToolMesh);
    }

    private void Place(Handedness hand, Renderer? mesh)
    {
        if (!mesh.IsAlive()) return;
        // A hand can be tracked without a tip pose, so both must succeed before the mesh is moved.
        if (!_hands!.IsTracked(hand) || !_hands.TryGetJointPose(hand, HandJoints.IndexTip, out var tip))
        {
            Show(mesh, false);
            return;
        }
        var q = tip.Rotation;
        var position = tip.Position + MathUtil.Rotate(q, Vector3.UnitZ) * forwardOffset + MathUtil.Rotate(q, -Vector3.UnitY) * downOffset;
        // Right-multiplying applies the quarter turn in the joint's own frame, about its X axis.
        mesh!.Transform.SetPositionAndRotation(position, q * MathUtil.Euler(90f, 0f, 0f));
        Show(mesh, true);
    }

    private static void Show(Renderer? mesh, bool shown)
    {
        // Writes only on a change, since this runs every frame.
        if (mesh.IsAlive() && mesh!.Enabled != shown) mesh.Enabled = shown;
    }
}
