using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Rendering;
using Lumaquill.Shell;

namespace Lumaquill.Library;

// Pressing the card: checks, a picker's scope, the reuse question, then load, create and place.
public sealed partial class StencilCard
{
    /// <summary>The import the last press started (tests and the window wait for it).</summary>
    public Task? LastImport { get; private set; }

    /// <summary>The placement the reuse answer started, when there was a question.</summary>
    public Task? LastSpawn { get; private set; }

    /// <summary>The card's press action; never lets a failure escape.</summary>
    public void ImportStencil() => LastImport = RunImport();

    private async Task RunImport()
    {
        try
        {
            await ImportStencilAsync();
        }
        catch (Exception ex)
        {
            ShowLoadFailure(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Failed to import stencil: {0}", ex.Message));
        }
    }

    public async Task ImportStencilAsync()
    {
        if (string.IsNullOrEmpty(ImageUrl))
        {
            ShowLoadFailure("Missing imageUrl");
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
            ShowLoadFailure("Stencil data is missing.");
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

    /// <summary>The answer to the reuse question.</summary>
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
            ShowLoadFailure(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Failed to spawn stencil: {0}", ex.Message));
        }
    }

    /// <summary>Whether the recently used record (adopted when there is one) has anchors and a complete pose.</summary>
    public bool StencilHasSavedPlacement()
    {
        var scene = SceneController.Instance;
        if (stencil is null || scene is null) return false;
        // Another kind under this identifier is no usable record: the card keeps its own and places it fresh.
        if (scene.FetchRecentlyUsedStencil(libId) is Stencil recent) stencil = recent;
        return CardPlacement.HasSavedPlacement(stencil);
    }

    public async Task FinishStencilSpawning(bool shouldUsePreviousPosition)
    {
        var scene = SceneController.Instance;
        if (scene is null || stencil is null) return;
        Texture2D? texture = null;
        bool handedOver = false;
        try
        {
            var loaded = await scene.LoadStencilImageTextureFromUrl(ImageUrl, libId);
            if (loaded.WasCanceled) return;
            texture = loaded.Texture;
            if (!texture.IsAlive())
            {
                ShowLoadFailure("Failed to load image texture");
                return;
            }
            var record = stencil;
            var created = await scene.InstantiateStencil(record, shouldUsePreviousPosition);
            if (created is null)
            {
                ShowLoadFailure("Failed to instantiate image parent");
                return;
            }
            var anchors = shouldUsePreviousPosition ? await CardPlacement.LoadSavedAnchorsAsync(record) : [];
            if (!shouldUsePreviousPosition) record = CardPlacement.WithLookAndPoseReset(record, Stencil.FromJson);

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
