using Lumaquill.Engine.Core;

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
