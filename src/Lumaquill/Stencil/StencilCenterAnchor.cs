using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Platform.Anchors;
using Lumaquill.Spatial;

namespace Lumaquill.Stencils;

/// <summary>
/// Moves a single-anchored stencil's anchor to where the stencil is. The new anchor is created and saved before the
/// old one is let go, so a failed creation keeps the stencil on its old anchor and later saves still work. The stencil
/// builds it when it wakes; of the stencil it sees the root, the stabilizer, the saved test and the tag binding.
/// </summary>
public sealed class StencilCenterAnchor(StencilController stencil)
{
    private Task? _running;

    /// <summary>From the request until the replacement (or the skip) is done: the centre-space pose reads as zero.</summary>
    public bool IsUpdating { get; private set; }

    /// <summary>While a new anchor is being made and the root moved onto it.</summary>
    public bool IsReplacing { get; private set; }

    /// <summary>The replacement under way, if it has not finished synchronously.</summary>
    public Task? Running => _running;

    public Task Update()
    {
        // A second request while one replaces the anchor waits for it rather than starting another.
        if (_running is { IsCompleted: false } running) return running;
        if (stencil.PumpkinActive || stencil.HasOpenMarkerPlacement || IsUpdating || !stencil.IsInitialized || stencil.IsPracticeStencil)
            return Task.CompletedTask;
        IsUpdating = true;
        // With the flag set the saved test sees the centre-space pose as zero: a record saved at the anchor's
        // origin counts as saved, and the update is skipped.
        if (stencil.CurrentAnchoredState is null || stencil.CurrentAnchoredState.IsMultiAnchored || !stencil._rootObject.IsAlive()
            || !stencil._anchorStabilizer.IsAlive() || !stencil._detailedControlsMenuController.IsAlive() || stencil.IsStencilAnchorsAndPoseSaved())
        {
            IsUpdating = false;
            EngineLog.Log(StencilController.CenterAnchorSkipLog);
            return Task.CompletedTask;
        }
        IsReplacing = true;
        var update = ReplaceAsync();
        if (!update.IsCompleted) _running = update;
        return update;
    }

    private async Task ReplaceAsync()
    {
        try
        {
            var marker = stencil.MarkerReferenceFromAnchor();
            var root = stencil._rootObject!.Transform;
            var previousParent = root.Parent;
            root.SetParent(null, true);
            Vector3 position = root.Position;
            Quaternion rotation = root.Rotation;

            var manager = OVRAnchorManager.Instance;
            var created = manager.IsAlive() ? await manager!.CreateAndSaveAsync(position, rotation, null) : null;
            if (!stencil.IsAlive() || !stencil._anchorStabilizer.IsAlive())
            {
                if (created is not null) manager?.DestroyAnchors([created]);
                return;
            }
            if (created is null)
            {
                // Keep the old anchors, and the root on them, so the stencil stays saveable.
                if (previousParent.IsAlive() && root.IsAlive()) root.SetParent(previousParent, true);
                EngineLog.Warning("[StencilController] Center anchor update failed; keeping the previous anchor.");
                return;
            }
            // SetAnchors releases the previous anchors exactly once.
            stencil._anchorStabilizer!.SetAnchors(new List<CreatedAnchorData> { new(created, Vector3.Zero, true) });
            stencil.RebaseMarkerReference(marker);
            stencil.HandlePositionChangeCompleted();
        }
        finally
        {
            IsUpdating = false;
            IsReplacing = false;
            _running = null;
        }
    }
}
