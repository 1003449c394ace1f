using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Platform.Headset;
using Lumaquill.Pumpkin;
using Lumaquill.Spatial;
using Lumaquill.Stencils;

namespace Lumaquill.Markers;

/// <summary>
/// A copy of a stencil's whole placement state, taken to preview, roll back or commit a tag placement. Records it
/// holds are its own: <see cref="Clone"/> and the <c>Copy</c> operations copy them deeply, so no two holders share a
/// binding, surface, pose record or anchor list. The scene objects it names (parent, anchors) are shared.
/// </summary>
public sealed class MarkerRuntimeSnapshot
{
    public Pose rootPose = Pose.Identity;
    public Pose localPose = Pose.Identity;
    public Transform? parent;
    public Vector3 scale = Vector3.One;
    public float bendX;
    public float bendY;
    public float opacity;
    public float shading;
    public bool invertX;
    public bool invertY;
    public bool hasPlacementMoved;
    public bool precisionIntent;
    public bool draw;
    public bool trackPosition;
    public bool trackRotation;
    public bool trackScale;
    public SavedMarkerBinding? binding;
    public SavedPumpkinSurface? surface;
    public StencilPoseUpdateParams? saved;
    public AnchoredState? anchored;
    public ControlsPageType page;
    public List<CreatedAnchorData>? anchors;
    public StencilPoseSaveData[]? history;

    public MarkerRuntimeSnapshot Clone()
    {
        var copy = (MarkerRuntimeSnapshot)MemberwiseClone();
        copy.binding = binding?.Clone();
        copy.surface = surface?.Clone();
        copy.saved = Copy(saved);
        copy.anchored = Copy(anchored);
        if (anchors is not null)
        {
            copy.anchors = new List<CreatedAnchorData>(anchors.Count);
            foreach (var entry in anchors)
                copy.anchors.Add(entry is null ? null! : new CreatedAnchorData(entry.Anchor, entry.RelativeLocalPos, entry.IsCenter));
        }
        if (history is not null)
        {
            copy.history = new StencilPoseSaveData[history.Length];
            for (int i = 0; i < history.Length; i++) copy.history[i] = history[i]?.Clone()!;
        }
        return copy;
    }

    /// <summary>A deep copy of a pose record: binding and surface cloned, its own anchor list (none stays none).</summary>
    public static StencilPoseUpdateParams? Copy(StencilPoseUpdateParams? record)
    {
        if (record is null) return null;
        return new StencilPoseUpdateParams
        {
            StencilId = record.StencilId,
            SaveGuid = record.SaveGuid,
            LocalPosition = record.LocalPosition,
            localRotation = record.localRotation,
            scale = record.scale,
            BendX = record.BendX,
            BendY = record.BendY,
            IsBendXInverted = record.IsBendXInverted,
            IsBendYInverted = record.IsBendYInverted,
            Opacity = record.Opacity,
            Shading = record.Shading,
            IsMultiAnchorOutOfSync = record.IsMultiAnchorOutOfSync,
            PumpkinSurface = record.PumpkinSurface?.Clone(),
            MarkerBinding = record.MarkerBinding?.Clone(),
            // The bindings are values: a new list of them is a full copy.
            Anchors = record.Anchors is null ? null : new List<SavedAnchorBinding>(record.Anchors),
        };
    }

    public static AnchoredState? Copy(AnchoredState? state) => state is null
        ? null
        : new AnchoredState { IsMultiAnchored = state.IsMultiAnchored, PoseAtMultiAnchorCreation = Copy(state.PoseAtMultiAnchorCreation) };
}
