using Lumaquill.Engine.Core;

namespace Lumaquill.Library;

/// <summary>
/// The library's "On this headset" section: once the media permission is granted, every image the headset lists
/// becomes a card of its grid.
/// </summary>
public sealed class HeadsetImagesSection : Behaviour
{
    // Scene references.
    public GalleryLoader? _galleryLoader;
    public MediaStoreImageLoader? _imageLoader;
    public GameObject? _loadingIndicator;

    /// <summary>The listing that runs now or ran last (tests and the window wait for it).</summary>
    public Task? Refresh { get; private set; }

    protected override void OnEnable() => Refresh = ShowImages();

    private async Task ShowImages()
    {
        if (!_imageLoader.IsAlive() || !_galleryLoader.IsAlive()) return;
        // Asked once; the answer lists the images then.
        if (!_imageLoader!.RequestPermission(_ => Refresh = ShowImages(), denied => EngineLog.Warning("HeadsetImagesSection: " + denied + " was denied.")))
            return;
        if (_loadingIndicator.IsAlive()) _loadingIndicator!.SetActive(true);
        try
        {
            var records = _imageLoader.LoadAllImagePathsFromMediaStore()
                .Select(path => new LocalStencil
                {
                    id = RandomUtils.GetIdFromPath(path), path = path, creationTimestamp = RandomUtils.GetLastWriteEpochTime(path),
                })
                .ToList();
            _galleryLoader!.ClearStencilCards();
            await _galleryLoader.LoadItems(records);
        }
        catch (Exception ex)
        {
            EngineLog.Error("HeadsetImagesSection: listing failed: " + ex.Message);
        }
        finally
        {
            if (_loadingIndicator.IsAlive()) _loadingIndicator!.SetActive(false);
        }
    }
}
