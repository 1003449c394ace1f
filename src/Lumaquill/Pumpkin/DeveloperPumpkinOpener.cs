using Lumaquill.Engine.Core;
using Lumaquill.Library;
using Lumaquill.Shell;
using Lumaquill.Stencils;

namespace Lumaquill.Pumpkin;

/// <summary>
/// The developer's way to open an installed pumpkin model before the models library exists: the model opens as a
/// workspace stencil the way the library opens it, and an image file becomes its artwork the way the picker hands
/// one over.
/// </summary>
public static class DeveloperPumpkinOpener
{
    public const string LogPrefix = "[OpenPumpkin] ";
    public const string NoModelText = "No installed pumpkin model to open.";

    /// <summary>
    /// The model named by <paramref name="folder"/> (a folder name under the models root, or a path to one), or the
    /// newest installed one; none when there is no such model.
    /// </summary>
    public static SavedPumpkinSurface? Choose(string root, string? folder)
    {
        var models = PumpkinModelCatalog.Read(root);
        if (folder is not null)
        {
            string name = Path.GetFileName(Path.TrimEndingDirectorySeparator(folder));
            return models.FirstOrDefault(m => string.Equals(m.Surface.directory, name, StringComparison.Ordinal))?.Surface;
        }
        string? latest = null;
        try
        {
            latest = PumpkinModelData.ReadLatest(root).Directory;
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException)
        {
            // No pointer to the newest: the newest by its saved time.
        }
        return (models.FirstOrDefault(m => string.Equals(m.Surface.directory, latest, StringComparison.Ordinal))
            ?? models.OrderByDescending(m => m.SavedAt).FirstOrDefault())?.Surface;
    }

    /// <summary>Opens the model, then puts the image on it; the workspace stencil (or the artwork's), or none.</summary>
    public static async Task<StencilController?> OpenAsync(string? folder, string? imagePath)
    {
        var stencil = await OpenModelAsync(folder, imagePath);
        if (stencil is not null && SceneController.Instance is { IsTutorialInProgress: true }) HoldMenuForTutorial(stencil);
        return stencil;
    }

    private static async Task<StencilController?> OpenModelAsync(string? folder, string? imagePath)
    {
        var scene = SceneController.Instance;
        if (scene is null)
        {
            EngineLog.Error(LogPrefix + "No scene controller to open a pumpkin model.");
            return null;
        }
        string root = PumpkinStencilSurface.ModelRoot;
        var reference = await Task.Run(() => Choose(root, folder));
        if (!scene.IsAlive()) return null;
        if (reference is null)
        {
            EngineLog.Error(LogPrefix + NoModelText + " (" + (folder ?? root) + ")");
            scene.DisplayStencilLoadFailureReason(NoModelText);
            return null;
        }

        try
        {
            if (!await scene.OpenPumpkinModelAsync(reference)) return null;
        }
        catch (Exception ex)
        {
            EngineLog.Error(LogPrefix + "Could not open " + reference.directory + ": " + ex.Message);
            if (scene.IsAlive()) scene.DisplayStencilLoadFailureReason(ex.Message);
            return null;
        }
        var stencil = NewestWorkspace(reference);
        if (stencil is null || imagePath is null) return stencil;

        string path = Path.GetFullPath(imagePath);
        string id = DeveloperImageOpener.IdFor(path);
        var cache = StencilTextureCache.Instance;
        var record = (await cache.LoadAllRecentlyUsedStencils()).OfType<LocalStencil>()
            .FirstOrDefault(r => string.Equals(r.id, id, StringComparison.Ordinal));
        var loaded = await scene.LoadLocalStencilImageTextureFromPath(path, id);
        if (loaded.Texture is null)
        {
            if (!loaded.WasCanceled && scene.IsAlive()) scene.DisplayStencilLoadFailureReason(loaded.FailureReason ?? $"{Path.GetFileName(path)} could not be opened.");
            return stencil;
        }
        try
        {
            if (record is null)
            {
                record = new LocalStencil { id = id, path = path, creationTimestamp = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() };
                await cache.SaveStencilToRecentlyUsedCache(record);
            }
            if (!stencil.IsAlive()) return null;
            scene.BeginPumpkinArtworkSelection(stencil);
            if (!await scene.ApplyPumpkinArtworkSelectionAsync(stencil, record, loaded.Texture))
                EngineLog.Error(LogPrefix + "The artwork could not be put on the pumpkin.");
        }
        finally
        {
            if (scene.IsAlive()) scene.ReleaseLoadedImageTexture(loaded.Texture);
        }
        return stencil.IsAlive() ? stencil : null;
    }

    /// <summary>
    /// A new user's tutorial stands where the game menu does, and the model's menu beside the pumpkin would stand in
    /// front of it: the menu waits until the tutorial ends or is skipped, so one first-run panel shows at a time.
    /// </summary>
    private static void HoldMenuForTutorial(StencilController stencil)
    {
        stencil.Deselect();
        Action<bool>? resume = null;
        resume = inProgress =>
        {
            if (inProgress) return;
            SceneController.TutorialStateChanged -= resume;
            if (stencil.IsAlive()) stencil.Select();
        };
        SceneController.TutorialStateChanged += resume;
    }

    // The workspace the open just made: it shows the reference's model and waits for its artwork.
    private static StencilController? NewestWorkspace(SavedPumpkinSurface reference)
    {
        StencilController? found = null;
        foreach (var stencil in GameObject.FindObjectsOfType<StencilController>())
            if (stencil.NeedsPumpkinArtwork && SavedPumpkinSurface.SameModel(stencil.PumpkinSurfaceSelection, reference)) found = stencil;
        return found;
    }
}
