/*
 * Fills the profile page with pictures, an initial, a name and a bio, taken from the profile held
 * by the page's controller. Both components start in OnEnable and do nothing while the controller
 * is not alive or holds no profile. ProfileInfoFiller writes its texts at once, while
 * ProfileImageFiller starts an asynchronous run that handles the banner first and the avatar
 * second. That run compares each address with the one remembered on the component, so showing the
 * page again with unchanged addresses loads nothing.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Shell;

namespace Lumaquill.Account;

/// <summary>
/// The profile page's banner, avatar and initial. Each time the page is shown it loads a picture only when its
/// address changed since the last load; a picture that cannot be loaded is hidden.
/// </summary>
public sealed class ProfileImageFiller : Behaviour
{
    public ProfileController? _profileController;
    public Image? _bannerImage;
    public Image? _avatarImage;
    public AspectRatioFitter? _bannerImageAspectRatioFitter;
    public AspectRatioFitter? _avatarImageAspectRatioFitter;
    public Label? _userNameLetter;

    /// <summary>
    /// The address last handed to HandleImageLoad for the banner, compared by ordinal equality, so
    /// a change of letter case alone counts as a new address.
    /// </summary>
    [NotCloned] private string? _previousBannerImageUrl;
    [NotCloned] private string? _previousAvatarImageUrl;

    /// <summary>The fill started by the last enabling (tests wait for it).</summary>
    public Task? Filling { get; private set; }

    /// <summary>
    /// OnEnable cannot await, so the task is kept in Filling. A later enabling replaces that
    /// reference but does not stop a run still in progress.
    /// </summary>
    protected override void OnEnable() => Filling = FillAsync();

    private async Task FillAsync()
    {
        try
        {
            if (!_profileController.IsAlive() || _profileController!.profile is not { } profile) return;
            // The range [..1] throws on an empty name, so the check must come before it.
            if (_userNameLetter.IsAlive() && !string.IsNullOrEmpty(profile.UserName))
                _userNameLetter!.Text = TextFormatter.FormatText(profile.UserName[..1], _userNameLetter);
            if (!string.Equals(profile.bannerImageUrl, _previousBannerImageUrl, StringComparison.Ordinal))
            {
                // Stored before the await, so a second enabling during the download sees the same
                // address and does not start it again.
                _previousBannerImageUrl = profile.bannerImageUrl;
                await HandleImageLoad(_bannerImage, _bannerImageAspectRatioFitter, profile.bannerImageUrl);
            }
            if (!string.Equals(profile.avatarImageUrl, _previousAvatarImageUrl, StringComparison.Ordinal))
            {
                _previousAvatarImageUrl = profile.avatarImageUrl;
                await HandleImageLoad(_avatarImage, _avatarImageAspectRatioFitter, profile.avatarImageUrl);
            }
        }
        catch (Exception ex)
        {
            // Nothing awaits the run in OnEnable, so an exception not caught here would stay
            // unseen in the task.
            EngineLog.Error(string.Format("Profile image load failed: {0}", ex));
        }
    }

    private static async Task HandleImageLoad(Image? image, AspectRatioFitter? aspectRatioFitter, string? url)
    {
        // Without a target there is nothing to show, so no download is started.
        if (!image.IsAlive()) return;
        Texture2D? texture = null;
        if (!string.IsNullOrEmpty(url) && SceneController.Instance is { } scene && scene.IsAlive())
            texture = await scene.LoadProfileImageTextureFromUrl(url);
        // The await can span many frames, in which the image may have been destroyed, so it is
        // checked again before use.
        if (!image.IsAlive()) return;
        // Reached with no texture when the address is empty, the scene controller is not alive or
        // the load gave none; all three hide the image object.
        if (!texture.IsAlive())
        {
            image!.Sprite = null;
            image.GameObject.SetActive(false);
            return;
        }
        // The whole texture is used with a centred pivot, and the last argument is its longer
        // side: 1200 for a 1200 by 400 picture.
        image!.Sprite = Sprite.Create(texture!, new RectF(0, 0, texture!.Width, texture.Height), new Vector2(0.5f, 0.5f),
            Math.Max(texture.Width, texture.Height));
        // The cast keeps the division from being done in integers: 400 by 600 gives about 0.667,
        // not 0.
        if (aspectRatioFitter.IsAlive()) aspectRatioFitter!.AspectRatio = texture.Width / (float)texture.Height;
        image.GameObject.SetActive(true);
    }
}

/// <summary>The profile page's user name and bio, written each time the page is shown.</summary>
public sealed class ProfileInfoFiller : Behaviour
{
    public ProfileController? profileController;
    public Label? _userNameText;
    public Label? _bioText;

    protected override void OnEnable()
    {
        if (!profileController.IsAlive() || profileController!.profile is not { } profile) return;
        if (_userNameText.IsAlive()) _userNameText!.Text = TextFormatter.FormatText(profile.UserName, _userNameText);
        // The bio may be null and becomes empty text, which also clears what the label showed
        // before.
        if (_bioText.IsAlive()) _bioText!.Text = TextFormatter.FormatText(profile.bio ?? string.Empty, _bioText);
    }
}
