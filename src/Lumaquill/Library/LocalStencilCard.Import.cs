using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Rendering;
using Lumaquill.Shell;

namespace Lumaquill.Library;

// Choosing the card: checks, a picker's scope, the reuse question, then load, create and place.
public sealed partial class LocalStencilCard
{
    public Task? LastImport { get; private set; }

    public Task? LastSpawn { get; private set; }

    /// <summary>The card's press action; starts the import and never lets a failure escape.</summary>
    public void ImportStencil() => LastImport = RunImport();

    private async Task RunImport()
    {
        try
        {
            await ImportStencilAsync();
        }
        catch (Exception ex)
        {
            ShowLoadFailure(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Failed to import local stencil: {0}", ex.Message));
        }
    }

    public async Task ImportStencilAsync()
    {
        if (string.IsNullOrEmpty(path))
        {
            ShowLoadFailure("Missing local stencil path");
            return;
        }
        var scene = SceneController.Instance;
        if (scene is null)
        {
            ShowLoadFailure("Scene controller is not available.");
            return;
        }
        if (stencil is null)
        {
            ShowLoadFailure("Local stencil data is missing.");
            return;
        }
        if (scene.IsTutorialInProgress)
        {
            scene.DisplayCompleteTutorialBeforeLoadingModal();
            return;
        }
        if (CardPlacement.FindScope(this) is { } scope)
        {
            await scope.Select(stencil);
            return;
        }
        if (StencilHasSavedPlacement())
        {
            scene.InitializeUsePreviousPositionManager(FinishStencilSpawningFromPreviousPosition);
            return;
        }
        await FinishStencilSpawningSafely(false);
    }

    public void FinishStencilSpawningFromPreviousPosition(bool usePreviousPosition) =>
        LastSpawn = FinishStencilSpawningSafely(usePreviousPosition);

    public async Task FinishStencilSpawningSafely(bool shouldUsePreviousPosition)
    {
        try
        {
            await FinishStencilSpawning(shouldUsePreviousPosition);
        }
        catch (Exception ex)
        {
            ShowLoadFailure(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Failed to spawn local stencil: {0}", ex.Message));
        }
    }

    /// <summary>Whether the recently used record (adopted when there is one) has anchors and a complete pose.</summary>
    public bool StencilHasSavedPlacement()
    {
        var scene = SceneController.Instance;
        if (stencil is null || scene is null) return false;
        if (scene.FetchRecentlyUsedStencil(stencil.GetId()) is { } recent)
        {
            stencil = recent as LocalStencil;
            if (stencil is null) return false;
        }
        return CardPlacement.HasSavedPlacement(stencil);
    }

    public async Task FinishStencilSpawning(bool shouldUsePreviousPosition)
    {
        var scene = SceneController.Instance;
        if (scene is null) return;
        Texture2D? texture = null;
        bool handedOver = false;
        try
        {
            var loaded = await scene.LoadLocalStencilImageTextureFromPath(path, libId);
            if (loaded.WasCanceled) return;
            texture = loaded.Texture;
            if (!texture.IsAlive())
            {
                ShowLoadFailure("Failed to load image texture");
                return;
            }
            var record = stencil ?? throw new InvalidOperationException("Local stencil data is missing.");
            var created = await scene.InstantiateStencil(record, shouldUsePreviousPosition);
            if (created is null)
            {
                ShowLoadFailure("Failed to instantiate image parent");
                return;
            }
            var anchors = shouldUsePreviousPosition ? await CardPlacement.LoadSavedAnchorsAsync(record) : [];
            if (!shouldUsePreviousPosition) record = CardPlacement.WithLookAndPoseReset(record, LocalStencil.FromJson);

            handedOver = true;
            bool placed = await scene.UpdateImage(created, libId, StencilName, StencilCreator, texture, anchors,
                record.savedLocalPosition ?? Vector3.Zero, record.savedLocalRotation ?? Quaternion.Identity, record.opacity, record.shading,
                record.BendX, record.BendY, record.IsBendXInverted, record.IsBendYInverted, record.IsMultiAnchorOutOfSync);
            // Only a placed stencil is recorded: recording a failed one could prune another's saved placement.
            if (!placed) return;
            await scene.HandleStencilInstantiated(record, null);
        }
        finally
        {
            if (texture is not null && !handedOver) scene.ReleaseLoadedImageTexture(texture);
        }
    }
}
