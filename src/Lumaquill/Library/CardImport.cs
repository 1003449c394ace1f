using System.Globalization;
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Rendering;
using Lumaquill.Shell;

namespace Lumaquill.Library;

/// <summary>The texts a kind of card shows when its import fails; the two with {0} take the exception's message.</summary>
internal sealed record CardImportTexts(string ImportFailed, string MissingSource, string MissingRecord, string SpawnFailed);

/// <summary>What a card gives the import both kinds share: its record, where its image comes from, its texts.</summary>
internal interface IImportingCard<T> where T : LibraryRecord
{
    GameObject GameObject { get; }

    T? Record { get; }

    string? LibraryId { get; }

    string? DisplayName { get; }

    string? Creator { get; }

    /// <summary>The image's address or file; empty when the card has none.</summary>
    string? ImageSource { get; }

    CardImportTexts Texts { get; }

    Task<StencilTextureLoadResult> LoadImage(SceneController scene);

    T? Parse(string json);

    bool StencilHasSavedPlacement();

    void FinishStencilSpawningFromPreviousPosition(bool usePreviousPosition);

    void ShowLoadFailure(string message);
}

/// <summary>Pressing a card: checks, a picker's scope, the reuse question, then load, create and place.</summary>
internal static class CardImport
{
    /// <summary>The press action: the import, with no failure escaping.</summary>
    public static async Task RunAsync<T>(IImportingCard<T> card) where T : LibraryRecord
    {
        try
        {
            await ImportAsync(card);
        }
        catch (Exception ex)
        {
            card.ShowLoadFailure(string.Format(CultureInfo.InvariantCulture, card.Texts.ImportFailed, ex.Message));
        }
    }

    public static async Task ImportAsync<T>(IImportingCard<T> card) where T : LibraryRecord
    {
        if (string.IsNullOrEmpty(card.ImageSource))
        {
            card.ShowLoadFailure(card.Texts.MissingSource);
            return;
        }
        var scene = SceneController.Instance;
        if (scene is null)
        {
            card.ShowLoadFailure("Scene controller is not available.");
            return;
        }
        if (card.Record is not { } record)
        {
            card.ShowLoadFailure(card.Texts.MissingRecord);
            return;
        }
        if (scene.IsTutorialInProgress)
        {
            scene.DisplayCompleteTutorialBeforeLoadingModal();
            return;
        }
        // A selection scope on the card or one of its parents picks instead of placing.
        if (card.GameObject.GetComponentInParent<StencilSelectionScope>(includeInactive: true) is { } scope)
        {
            await scope.Select(record);
            return;
        }
        if (card.StencilHasSavedPlacement())
        {
            scene.InitializeUsePreviousPositionManager(card.FinishStencilSpawningFromPreviousPosition);
            return;
        }
        await SpawnSafelyAsync(card, false);
    }

    public static async Task SpawnSafelyAsync<T>(IImportingCard<T> card, bool shouldUsePreviousPosition) where T : LibraryRecord
    {
        try
        {
            await SpawnAsync(card, shouldUsePreviousPosition);
        }
        catch (Exception ex)
        {
            card.ShowLoadFailure(string.Format(CultureInfo.InvariantCulture, card.Texts.SpawnFailed, ex.Message));
        }
    }

    public static async Task SpawnAsync<T>(IImportingCard<T> card, bool shouldUsePreviousPosition) where T : LibraryRecord
    {
        var scene = SceneController.Instance;
        if (scene is null) return;
        // Checked before the load: no image is read for a card that cannot be placed.
        var record = card.Record ?? throw new InvalidOperationException(card.Texts.MissingRecord);
        Texture2D? texture = null;
        bool handedOver = false;
        try
        {
            var loaded = await card.LoadImage(scene);
            if (loaded.WasCanceled) return;
            texture = loaded.Texture;
            if (!texture.IsAlive())
            {
                card.ShowLoadFailure(loaded.FailureReason ?? "Failed to load image texture");
                return;
            }
            var created = await scene.InstantiateStencil(record, shouldUsePreviousPosition);
            if (created is null)
            {
                card.ShowLoadFailure("Failed to instantiate image parent");
                return;
            }
            var anchors = shouldUsePreviousPosition ? await CardPlacement.LoadSavedAnchorsAsync(record) : [];
            if (!shouldUsePreviousPosition) record = CardPlacement.WithLookAndPoseReset(record, card.Parse);

            handedOver = true;
            bool placed = await scene.UpdateImage(created, card.LibraryId, card.DisplayName, card.Creator, texture, anchors,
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
