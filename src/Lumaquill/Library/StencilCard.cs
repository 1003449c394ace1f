using Lumaquill.Engine.Core;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Scene;
using Lumaquill.Shell;

namespace Lumaquill.Library;

/// <summary>A grid card of a cloud stencil: its preview, its name and "By" its creator.</summary>
public sealed partial class StencilCard : Behaviour, ILibraryCard
{
    public const string InvalidItemMessage = "Stencil card was initialized with an invalid library item.";
    public const string MissingTextMessage = "Missing stencil name or creator text box";

    // Scene references.
    public GameObject? _loadingOverlay;
    public Sprite? _defaultImageSprite;
    public Image? StencilImage;
    public Label? StencilNameText;
    public Label? StencilCreatorText;

    public string? StencilName;
    public string? StencilCreator;
    public Sprite? LowResImageSprite;
    public string? ImageUrl;
    public Stencil? stencil;
    public string? libId;

    public LibraryItemType ItemType => LibraryItemType.Stencil;

    public string GetId() => libId ?? string.Empty;

    protected override void Start()
    {
        if (StencilImage.IsAlive()) StencilImage!.Sprite = LowResImageSprite ?? _defaultImageSprite;
        if (StencilName is not null && StencilNameText.IsAlive() && StencilCreatorText.IsAlive()) ShowTexts();
    }

    public void InitiateCard(ILibraryItem item, Sprite? sprite, SceneController? sceneController)
    {
        if (item is not Stencil record)
        {
            ShowLoadFailure(InvalidItemMessage);
            return;
        }
        stencil = record;
        StencilName = record.name;
        StencilCreator = record.creatorUsername;
        ImageUrl = record.imageUrl;
        if (_loadingOverlay.IsAlive()) _loadingOverlay!.SetActive(sprite is null);
        LowResImageSprite = sprite ?? _defaultImageSprite;
        if (StencilImage.IsAlive()) StencilImage!.Sprite = LowResImageSprite;
        libId = record.id;
        if (StencilName is null || !StencilNameText.IsAlive() || !StencilCreatorText.IsAlive())
        {
            EngineLog.Error(MissingTextMessage);
            return;
        }
        ShowTexts();
    }

    private void ShowTexts()
    {
        LibraryCards.ShowTexts(StencilNameText!, TextFormatter.FormatText(StencilName, StencilNameText),
            StencilCreatorText!, TextFormatter.FormatText("By " + StencilCreator, StencilCreatorText));
    }

    /// <summary>Logs the reason, hides the loading overlay and shows the failure dialog (never the reason itself).</summary>
    public void ShowLoadFailure(string message)
    {
        EngineLog.Error(message);
        if (_loadingOverlay.IsAlive()) _loadingOverlay!.SetActive(false);
        SceneController.Instance?.DisplayStencilLoadFailureModal();
    }
}
