using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;

namespace Lumaquill.Platform.Headset;

/// <summary>Which hand a skeleton is, in the runtime's two skeleton families.</summary>
public enum OVRSkeletonType
{
    None = -1,
    HandLeft = 0,
    HandRight = 1,
    XRHandLeft = 4,
    XRHandRight = 5,
}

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

/// <summary>
/// A hand skeleton of the runtime: once the hand has reported for <see cref="FramesUntilBones"/> frames it has one
/// child object per joint, moved to the joint's pose every frame.
/// </summary>
public sealed class OVRSkeleton : Behaviour
{
    public OVRSkeletonType SkeletonType = OVRSkeletonType.XRHandRight;

    /// <summary>Frames before the bones exist (the runtime's skeleton arrives late).</summary>
    public int FramesUntilBones = 3;

    [NotCloned] private List<OVRBone>? _bones;
    [NotCloned] private int _frames;

    public IReadOnlyList<OVRBone> Bones => _bones ?? (IReadOnlyList<OVRBone>)Array.Empty<OVRBone>();

    public bool IsInitialized => _bones is not null;

    public Handedness Hand => SkeletonType is OVRSkeletonType.HandLeft or OVRSkeletonType.XRHandLeft ? Handedness.Left : Handedness.Right;

    public bool IsDataValid => SimulatedHands.Of().Hand(Hand) is { IsTracked: true, IsDataValid: true };

    protected override void Update()
    {
        if (_bones is null)
        {
            if (++_frames < FramesUntilBones) return;
            _bones = new List<OVRBone>();
            for (int id = 0; id < HandJoints.Count; id++)
            {
                var bone = new GameObject("Bone " + id, GameObject.Scene);
                bone.Transform.SetParent(Transform, false);
                _bones.Add(new OVRBone(id, bone.Transform));
            }
        }
        var hand = SimulatedHands.Of().Hand(Hand);
        foreach (var bone in _bones)
        {
            var pose = hand.Joint(bone.Id);
            bone.Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
        }
    }
}

/// <summary>Which finger a pinch query is about.</summary>
public enum HandFinger
{
    Thumb = 0,
    Index = 1,
    Middle = 2,
    Ring = 3,
    Pinky = 4,
}

/// <summary>The runtime's hand state of one hand: tracked, data valid and the pinch flags.</summary>
public sealed class OVRHand : Behaviour
{
    public Handedness HandType = Handedness.Right;

    private SimulatedHand State => SimulatedHands.Of().Hand(HandType);

    public bool IsTracked => State.IsTracked;

    public bool IsDataValid => State.IsTracked && State.IsDataValid;

    public bool GetFingerIsPinching(HandFinger finger) => finger == HandFinger.Index && State.IsIndexPinching;
}

/// <summary>The engine's hand-tracking subsystem: whether it runs, and per hand whether it is tracked and its joint poses.</summary>
public sealed class XRHandSubsystem
{
    private readonly SimulatedHands _hands;

    private XRHandSubsystem(SimulatedHands hands) => _hands = hands;

    /// <summary>The runtime's subsystem, or none when the headset has no hand tracking.</summary>
    public static XRHandSubsystem? GetFirst(EngineRuntime? runtime = null)
    {
        var hands = SimulatedHands.Of(runtime);
        return hands.Supported ? (runtime ?? EngineRuntime.Current).GetService(_ => new XRHandSubsystem(hands)) : null;
    }

    public bool Running => _hands.Supported;

    public bool IsTracked(Handedness hand) => _hands.Hand(hand).IsTracked;

    /// <summary>A tracked hand's joint pose.</summary>
    public bool TryGetJointPose(Handedness hand, int joint, out Pose pose)
    {
        var h = _hands.Hand(hand);
        pose = h.IsTracked && h.IsDataValid && joint is >= 0 and < HandJoints.Count ? h.Joint(joint) : default;
        return h.IsTracked && h.IsDataValid && joint is >= 0 and < HandJoints.Count;
    }
}

/// <summary>
/// The drawn hand: a small box at every joint and one along every bone of the skeleton on the same object, rebuilt
/// each frame while the hand is tracked.
/// </summary>
public sealed class SimulatedHandMesh : Behaviour
{
    public OVRSkeleton? skeleton;
    public float jointSize = 0.012f;
    public float boneWidth = 0.009f;
    [NotCloned] private Mesh? _mesh;

    protected override void LateUpdate()
    {
        var filter = GetComponent<MeshFilter>();
        var renderer = GetComponent<MeshRenderer>();
        if (filter is null || renderer is null || !skeleton.IsAlive()) return;
        if (!skeleton!.IsInitialized || !skeleton.IsDataValid)
        {
            filter.SharedMesh = null;
            return;
        }
        _mesh ??= new Mesh("Simulated Hand");
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        var joints = new Vector3[HandJoints.Count];
        foreach (var bone in skeleton.Bones) joints[bone.Id] = Transform.InverseTransformPoint(bone.Transform.Position);
        for (int i = 0; i < HandJoints.Count; i++)
        {
            if (i == HandJoints.Palm) continue;
            Box(vertices, triangles, joints[i], joints[i], jointSize);
            int parent = HandJoints.Parent(i);
            if (parent >= 0) Box(vertices, triangles, joints[parent], joints[i], boneWidth);
        }
        _mesh.Clear(keepVertexLayout: true);
        _mesh.SetVertices(vertices);
        _mesh.SetTriangles(triangles, 0);
        _mesh.RecalculateNormals();
        _mesh.RecalculateBounds();
        filter.SharedMesh = _mesh;
    }

    // A box from a to b (a cube of side w when they meet).
    private static void Box(List<Vector3> vertices, List<int> triangles, Vector3 a, Vector3 b, float w)
    {
        var along = b - a;
        float length = along.Length();
        var f = length > 1e-6f ? along / length : Vector3.UnitZ;
        var rotation = MathUtil.LookRotation(f, MathF.Abs(f.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY);
        var centre = (a + b) / 2f;
        var half = new Vector3(w / 2f, w / 2f, MathF.Max(length, w) / 2f);
        int first = vertices.Count;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
            vertices.Add(centre + MathUtil.Rotate(rotation, corner));
        }
        int[] faces = [0, 2, 3, 0, 3, 1, 4, 5, 7, 4, 7, 6, 0, 1, 5, 0, 5, 4, 2, 6, 7, 2, 7, 3, 0, 4, 6, 0, 6, 2, 1, 3, 7, 1, 7, 5];
        foreach (int k in faces) triangles.Add(first + k);
    }
}
