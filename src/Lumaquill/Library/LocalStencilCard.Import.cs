using Lumaquill.Shell;

namespace Lumaquill.Library;

public sealed partial class LocalStencilCard : IImportingCard<LocalStencil>
{
    private static readonly CardImportTexts s_importTexts = new(
        "Failed to import local stencil: {0}", "Missing local stencil path", "Local stencil data is missing.", "Failed to spawn local stencil: {0}");

    public Task? LastImport { get; private set; }

    public Task? LastSpawn { get; private set; }

    /// <summary>The card's press action; starts the import and never lets a failure escape.</summary>
    public void ImportStencil() => LastImport = CardImport.RunAsync(this);

    public Task ImportStencilAsync() => CardImport.ImportAsync(this);

    public void FinishStencilSpawningFromPreviousPosition(bool usePreviousPosition) =>
        LastSpawn = FinishStencilSpawningSafely(usePreviousPosition);

    public Task FinishStencilSpawningSafely(bool shouldUsePreviousPosition) => CardImport.SpawnSafelyAsync(this, shouldUsePreviousPosition);

    public Task FinishStencilSpawning(bool shouldUsePreviousPosition) => CardImport.SpawnAsync(this, shouldUsePreviousPosition);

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

    LocalStencil? IImportingCard<LocalStencil>.Record => stencil;
    string? IImportingCard<LocalStencil>.LibraryId => libId;
    string? IImportingCard<LocalStencil>.DisplayName => StencilName;
    string? IImportingCard<LocalStencil>.Creator => StencilCreator;
    string? IImportingCard<LocalStencil>.ImageSource => path;
    CardImportTexts IImportingCard<LocalStencil>.Texts => s_importTexts;

    Task<StencilTextureLoadResult> IImportingCard<LocalStencil>.LoadImage(SceneController scene) => scene.LoadLocalStencilImageTextureFromPath(path, libId);

    LocalStencil? IImportingCard<LocalStencil>.Parse(string json) => LocalStencil.FromJson(json);
}
