using Lumaquill.Engine.Core;
using Lumaquill.Library;
using Lumaquill.Markers;
using Lumaquill.Platform.Headset;

namespace Lumaquill.Stencils;

/// <summary>
/// The stencil's link to a printed tag: the binding, read from the stored record, and the pose arithmetic between the
/// tag, the centre anchor and the stencil's root. The stencil builds it when it wakes; of the stencil it sees the root,
/// the centre anchor, whether a placement is open and the stored pumpkin surface that comes with the record.
/// </summary>
public sealed class StencilMarkerLink(StencilController stencil)
{
    public SavedMarkerBinding? Binding { get; set; }

    public async Task LoadAsync(string id)
    {
        var items = await StencilTextureCache.Instance.LoadAllRecentlyUsedStencils();
        LibraryRecord? record = null;
        foreach (var item in items)
        {
            if (string.Equals(item.GetId(), id, StringComparison.Ordinal))
            {
                record = item as LibraryRecord;
                break;
            }
        }
        Binding = record?.savedMarkerBinding is { } binding && binding.IsValid() ? binding.Clone() : null;
        stencil.pendingPumpkinSurface = record?.savedPumpkinSurface?.Clone();
    }

    public Pose? ReferenceFromAnchor()
    {
        var anchor = stencil.CenterAnchor();
        if (anchor is null || Binding is not { } binding || !binding.IsValid()) return null;
        return MarkerGeometry.Compose(MarkerGeometry.PoseOf(anchor.Transform),
            new Pose(binding.anchorToMarkerPosition, binding.anchorToMarkerRotation));
    }

    public void Rebase(Pose? marker)
    {
        var anchor = stencil.CenterAnchor();
        if (marker is not { } pose || anchor is null || Binding is not { } binding || !binding.IsValid()) return;
        var relative = MarkerGeometry.Relative(MarkerGeometry.PoseOf(anchor.Transform), pose);
        binding.anchorToMarkerPosition = relative.Position;
        binding.anchorToMarkerRotation = relative.Rotation;
    }

    public void RefreshOffset()
    {
        if (Binding is not { } binding || !binding.IsValid() || stencil.HasOpenMarkerPlacement || !stencil._rootObject.IsAlive()) return;
        if (ReferenceFromAnchor() is not { } marker) return;
        var relative = MarkerGeometry.Relative(marker, MarkerGeometry.PoseOf(stencil._rootObject!.Transform));
        binding.markerToRootPosition = relative.Position;
        binding.markerToRootRotation = relative.Rotation;
    }
}
