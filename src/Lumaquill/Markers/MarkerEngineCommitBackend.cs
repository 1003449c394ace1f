using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Library;
using Lumaquill.Platform.Anchors;
using Lumaquill.Platform.Headset;
using Lumaquill.Spatial;
using Lumaquill.Stencils;

namespace Lumaquill.Markers;

/// <summary>The seam through which a placement commit reaches the anchor service and the stencil cache.</summary>
public interface IMarkerAnchorPersistence
{
    Task<OVRSpatialAnchor?> Create(Pose pose);

    Task<bool> Save(OVRSpatialAnchor anchor);

    /// <summary>Erases an anchor no other stencil holds; true when nothing is left to erase.</summary>
    Task<bool> Erase(OVRSpatialAnchor anchor);

    /// <summary>The durable write of the placement record.</summary>
    Task<bool> Write(StencilPoseUpdateParams record);
}

/// <summary>The anchor service and the stencil cache of the running application.</summary>
public sealed class MarkerAnchorPersistence : IMarkerAnchorPersistence
{
    public const string CandidateAnchorName = "Marker placement candidate";

    public async Task<OVRSpatialAnchor?> Create(Pose pose)
    {
        var manager = OVRAnchorManager.Instance;
        return manager.IsAlive() ? await manager!.CreateAnchorAsync(pose.Position, pose.Rotation, CandidateAnchorName) : null;
    }

    public Task<bool> Save(OVRSpatialAnchor anchor)
    {
        var manager = OVRAnchorManager.Instance;
        return manager.IsAlive() ? manager!.SaveAnchorAsync(anchor) : Task.FromResult(false);
    }

    public Task<bool> Erase(OVRSpatialAnchor anchor)
    {
        var manager = OVRAnchorManager.Instance;
        return manager.IsAlive() ? manager!.EraseOwnedMarkerCandidateAsync(anchor) : Task.FromResult(false);
    }

    public Task<bool> Write(StencilPoseUpdateParams record) => StencilTextureCache.Instance.SaveStencilsPose(record);
}

/// <summary>
/// Turns a placement snapshot into pins and a stored record for one stencil. A first placement makes one centre pin; a
/// recalibration of a stencil with extra pins recreates them at the same offsets from the root. Every pin it makes is
/// a candidate until it is published or erased, so a failed attempt leaves nothing behind. Main thread only.
/// </summary>
public sealed class MarkerEngineCommitBackend : IMarkerCommitBackend<MarkerRuntimeSnapshot, OVRSpatialAnchor>
{
    public const string PinUnavailableText = "A pin is unavailable. Restore tracking before recalibrating.";
    public const string CleanupRecoveryText = "Candidate pin cleanup requires recovery.";

    private readonly StencilController owner;
    private readonly IMarkerAnchorPersistence persistence;
    private readonly List<Vector3> pinOffsets = new();
    private readonly List<CreatedAnchorData> candidates = new();
    private readonly Vector3 rootScale;
    private MarkerRuntimeSnapshot? pending;
    private StencilPoseUpdateParams? committed;

    public MarkerEngineCommitBackend(StencilController owner, MarkerRuntimeSnapshot? recalibrationEntry, IMarkerAnchorPersistence? persistence)
    {
        this.owner = owner ?? throw new ArgumentNullException(nameof(owner));
        this.persistence = persistence ?? new MarkerAnchorPersistence();
        rootScale = owner.MarkerRoot is { } root ? root.LossyScale : Vector3.One;
        if (recalibrationEntry?.anchors is not { Count: > 1 } pins) return;
        var inverse = Quaternion.Conjugate(recalibrationEntry.rootPose.Rotation);
        foreach (var pin in pins)
        {
            if (pin is null || pin.IsCenter) continue;
            if (pin.Anchor is not OVRSpatialAnchor anchor || !anchor.IsAlive()) throw new InvalidOperationException(PinUnavailableText);
            pinOffsets.Add(MathUtil.Rotate(inverse, anchor.Transform.Position - recalibrationEntry.rootPose.Position));
        }
    }

    /// <summary>Offsets of the extra pins to recreate, in the entry root's frame.</summary>
    public IReadOnlyList<Vector3> PinOffsets => pinOffsets;

    /// <summary>Pins made and neither published nor erased yet.</summary>
    public IReadOnlyList<CreatedAnchorData> Candidates => candidates;

    /// <summary>The record last written.</summary>
    public StencilPoseUpdateParams? CommittedRecord => committed;

    public MarkerRuntimeSnapshot? Clone(MarkerRuntimeSnapshot? snapshot) => snapshot?.Clone();

    public async Task<OVRSpatialAnchor?> Create(MarkerRuntimeSnapshot snapshot)
    {
        // Pins an earlier attempt could not erase go first; if they still cannot, this attempt fails with that error.
        if (candidates.Count > 0) await Cleanup(null);
        pending = snapshot.Clone();
        if (MarkerValidationEvidence.ConsumeFault("anchor-create")) return null;
        var pin = await persistence.Create(snapshot.rootPose);
        if (pin is not null) candidates.Add(new CreatedAnchorData(pin, Vector3.Zero, true));
        return pin;
    }

    public async Task<bool> Save(OVRSpatialAnchor pin)
    {
        if (MarkerValidationEvidence.ConsumeFault("anchor-save")) return false;
        if (!await persistence.Save(pin)) return false;
        var root = pending?.rootPose ?? MarkerGeometry.PoseOf(pin.Transform);
        foreach (var offset in pinOffsets)
        {
            var extra = await persistence.Create(new Pose(root.Position + MathUtil.Rotate(root.Rotation, offset), root.Rotation));
            if (extra is null) return false;
            // Listed before it is saved, so that cleanup erases it whatever the save does.
            candidates.Add(new CreatedAnchorData(extra, offset / rootScale, false));
            if (!await persistence.Save(extra)) return false;
        }
        return true;
    }

    public Task<bool> WriteMetadata(MarkerRuntimeSnapshot snapshot, OVRSpatialAnchor pin)
    {
        if (owner.PumpkinActive || MarkerValidationEvidence.ConsumeFault("metadata")) return Task.FromResult(false);
        var pinPose = MarkerGeometry.PoseOf(pin.Transform);
        var rootPose = snapshot.rootPose;
        var binding = snapshot.binding?.Clone();
        if (binding is not null)
        {
            // The tag is where the root's offset from it says; the pin now carries that tag pose.
            var tag = MarkerGeometry.Compose(rootPose, Inverse(new Pose(binding.markerToRootPosition, binding.markerToRootRotation)));
            var anchorToMarker = MarkerGeometry.Relative(pinPose, tag);
            binding.anchorToMarkerPosition = anchorToMarker.Position;
            binding.anchorToMarkerRotation = anchorToMarker.Rotation;
        }
        var local = MarkerGeometry.Relative(pinPose, rootPose);
        var anchors = new List<SavedAnchorBinding>(candidates.Count);
        foreach (var candidate in candidates) anchors.Add(StencilController.ToBinding(candidate));
        var record = new StencilPoseUpdateParams
        {
            StencilId = owner.MarkerStencilId,
            SaveGuid = SerializableGuid.FromGuid(pin.Uuid),
            LocalPosition = local.Position,
            localRotation = local.Rotation,
            scale = snapshot.scale,
            BendX = snapshot.bendX,
            BendY = snapshot.bendY,
            IsBendXInverted = snapshot.invertX,
            IsBendYInverted = snapshot.invertY,
            Opacity = snapshot.opacity,
            Shading = snapshot.shading,
            PumpkinSurface = snapshot.surface?.Clone(),
            MarkerBinding = binding,
            Anchors = anchors,
            IsMultiAnchorOutOfSync = false,
        };
        committed = record;
        return persistence.Write(record);
    }

    public void Publish(MarkerRuntimeSnapshot snapshot, OVRSpatialAnchor pin)
    {
        var record = committed ?? throw new InvalidOperationException("No placement record was written.");
        owner.PublishMarkerCommit(snapshot, pin, record, new List<CreatedAnchorData>(candidates));
        candidates.Clear();
    }

    /// <summary>Erases every candidate (the argument is not used); raises when any is left.</summary>
    public async Task Cleanup(OVRSpatialAnchor? pin)
    {
        foreach (var candidate in candidates.ToArray())
        {
            bool erased = candidate.Anchor is not OVRSpatialAnchor anchor || !anchor.IsAlive() || await persistence.Erase(anchor);
            if (erased) candidates.Remove(candidate);
        }
        if (candidates.Count > 0) throw new InvalidOperationException(CleanupRecoveryText);
    }

    private static Pose Inverse(Pose pose)
    {
        var inverse = Quaternion.Inverse(pose.Rotation);
        return new Pose(-MathUtil.Rotate(inverse, pose.Position), inverse);
    }
}
