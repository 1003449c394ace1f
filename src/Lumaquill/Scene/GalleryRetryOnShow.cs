using Lumaquill.Engine.Core;
using Lumaquill.Library;

namespace Lumaquill.Scene;

/// <summary>Opening the gallery view again after a failure hides the failure text and starts from the first page.</summary>
public sealed class GalleryRetryOnShow : Behaviour
{
    public PublicStencilsGallery? gallery;

    protected override void OnEnable()
    {
        if (!gallery.IsAlive() || gallery!._loadFailureText is not { } failure || !failure.IsAlive() || !failure.ActiveSelf) return;
        failure.SetActive(false);
        gallery.Refresh();
    }
}
