using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Spatial;

namespace Lumaquill.Library;

/// <summary>The steps both kinds of card share when they place their record's image.</summary>
internal static class CardPlacement
{
    /// <summary>Anchors (a single UUID or a list of bindings) and a complete pose: position, scale and rotation.</summary>
    public static bool HasSavedPlacement(LibraryRecord record) =>
        (record.savedAnchorGuid is not null || record.savedAnchors is { Count: > 0 })
        && record.savedLocalPosition is not null && record.savedScale is not null && record.savedLocalRotation is not null;

    /// <summary>
    /// The saved anchors, loaded one after the other: each binding with a UUID when the list exists (even empty),
    /// else the record's single UUID as the centre; anchors that do not load are left out.
    /// </summary>
    public static async Task<List<CreatedAnchorData>> LoadSavedAnchorsAsync(LibraryRecord record)
    {
        var anchors = new List<CreatedAnchorData>();
        var manager = OVRAnchorManager.Instance;
        if (!manager.IsAlive()) return anchors;
        if (record.savedAnchors is { } bindings)
        {
            foreach (var binding in bindings)
            {
                if (binding.savedAnchorGuid is not { } guid) continue;
                var anchor = await manager!.LoadAnchorByUuidAsync(guid);
                if (anchor.IsAlive()) anchors.Add(new CreatedAnchorData(anchor, binding.relativeLocalPos, binding.isCenter));
            }
        }
        else if (record.savedAnchorGuid is { } single)
        {
            var anchor = await manager!.LoadAnchorByUuidAsync(single);
            if (anchor.IsAlive()) anchors.Add(new CreatedAnchorData(anchor, Vector3.Zero, true));
        }
        return anchors;
    }

    /// <summary>
    /// A copy of the record with its look cleared and its pose at the new placement's origin (scale, anchors and the
    /// marker and pumpkin references kept). A copy, because the record may be the recently used list's own: a
    /// placement that then fails must not leave that one reset.
    /// </summary>
    public static T WithLookAndPoseReset<T>(T record, Func<string, T?> parse) where T : LibraryRecord
    {
        var copy = parse(record.ToJson()) ?? throw new InvalidOperationException("The record could not be copied.");
        copy.opacity = null;
        copy.shading = null;
        copy.BendX = null;
        copy.BendY = null;
        copy.IsBendXInverted = null;
        copy.IsBendYInverted = null;
        copy.IsMultiAnchorOutOfSync = null;
        copy.savedLocalPosition = Vector3.Zero;
        copy.savedLocalRotation = Quaternion.Identity;
        return copy;
    }
}
