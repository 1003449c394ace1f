using Lumaquill.Shell;

namespace Lumaquill.Library;

public sealed partial class StencilCard : IImportingCard<Stencil>
{
    private static readonly CardImportTexts s_importTexts = new(
        "Failed to import stencil: {0}", "Missing imageUrl", "Stencil data is missing.", "Failed to spawn stencil: {0}");

    /// <summary>The import the last press started (tests and the window wait for it).</summary>
    public Task? LastImport { get; private set; }

    /// <summary>The placement the reuse answer started, when there was a question.</summary>
    public Task? LastSpawn { get; private set; }

    /// <summary>The card's press action; never lets a failure escape.</summary>
    public void ImportStencil() => LastImport = CardImport.RunAsync(this);

    public Task ImportStencilAsync() => CardImport.ImportAsync(this);

    /// <summary>The answer to the reuse question.</summary>
    public void FinishStencilSpawningFromPreviousPosition(bool usePreviousPosition) =>
        LastSpawn = FinishStencilSpawningSafely(usePreviousPosition);

    public Task FinishStencilSpawningSafely(bool shouldUsePreviousPosition) => CardImport.SpawnSafelyAsync(this, shouldUsePreviousPosition);

    public Task FinishStencilSpawning(bool shouldUsePreviousPosition) => CardImport.SpawnAsync(this, shouldUsePreviousPosition);

    /// <summary>Whether the recently used record (adopted when there is one) has anchors and a complete pose.</summary>
    public bool StencilHasSavedPlacement()
    {
        var scene = SceneController.Instance;
        if (stencil is null || scene is null) return false;
        // Another kind under this identifier is no usable record: the card keeps its own and places it fresh.
        if (scene.FetchRecentlyUsedStencil(libId) is Stencil recent) stencil = recent;
        return CardPlacement.HasSavedPlacement(stencil);
    }

    Stencil? IImportingCard<Stencil>.Record => stencil;
    string? IImportingCard<Stencil>.LibraryId => libId;
    string? IImportingCard<Stencil>.DisplayName => StencilName;
    string? IImportingCard<Stencil>.Creator => StencilCreator;
    string? IImportingCard<Stencil>.ImageSource => ImageUrl;
    CardImportTexts IImportingCard<Stencil>.Texts => s_importTexts;

    Task<StencilTextureLoadResult> IImportingCard<Stencil>.LoadImage(SceneController scene) => scene.LoadStencilImageTextureFromUrl(ImageUrl, libId);

    Stencil? IImportingCard<Stencil>.Parse(string json) => Stencil.FromJson(json);
}
