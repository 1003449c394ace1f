using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Scene;
using Lumaquill.Shell;

namespace Lumaquill.Library;

/// <summary>Optional presentation of a library item: a creator label and a colour behind its preview.</summary>
public interface ILibraryItemPresentation
{
    string? CreatorLabel { get; }

    Color PreviewBackgroundColor { get; }
}

/// <summary>A grid card of an image on the headset: file name, creator label and preview.</summary>
public sealed partial class LocalStencilCard : Behaviour, ILibraryCard
{
    public const string InvalidItemMessage = "Local stencil card was initialized with an invalid library item.";
    public const string MissingTextMessage = "Missing stencil name or creator text box";
    public const string PreviewBackgroundName = "Preview background";
    public const string LoadingText = "Loading…";
    public const string UnreadableText = "This file cannot be read";

    // Scene references.
    public GameObject? loadingOverlay;
    public Sprite? defaultImageSprite;
    public Image? StencilImage;
    public Label? StencilNameText;
    public Label? StencilCreatorText;

    public string? StencilName;
    public string? StencilCreator;
    public Sprite? LowResImageSprite;
    public string? path;
    public LocalStencil? stencil;
    public string? libId;
    public Image? previewBackground;

    public LibraryItemType ItemType => LibraryItemType.LocalStencil;

    public string GetId() => libId ?? string.Empty;

    public void InitiateCard(ILibraryItem item, Sprite? sprite, SceneController? sceneController)
    {
        if (item is not LocalStencil record)
        {
            ShowLoadFailure(InvalidItemMessage);
            return;
        }
        stencil = record;
        StencilName = Path.GetFileNameWithoutExtension(record.path);
        var presentation = item as ILibraryItemPresentation;
        StencilCreator = presentation?.CreatorLabel ?? SceneController.OnThisHeadsetCreator;
        UpdatePreviewBackground(presentation);
        // The preview loader answers a file it cannot read with the placeholder: the card says so where the picture would be.
        bool unreadable = sprite is not null && sceneController is not null && sceneController.IsDefaultPreviewSprite(sprite);
        ShowOverlay(sprite is null || unreadable, unreadable ? UnreadableText : LoadingText);
        LowResImageSprite = sprite ?? defaultImageSprite;
        if (StencilImage.IsAlive()) StencilImage!.Sprite = LowResImageSprite;
        path = record.path;
        libId = item.GetId();
        if (StencilName is null || !StencilNameText.IsAlive() || !StencilCreatorText.IsAlive())
        {
            EngineLog.Error(MissingTextMessage);
            return;
        }
        LibraryCards.ShowTexts(StencilNameText!, TextFormatter.FormatText(StencilName, StencilNameText),
            StencilCreatorText!, TextFormatter.FormatText(StencilCreator, StencilCreatorText));
    }

    private void ShowOverlay(bool shown, string text)
    {
        if (!loadingOverlay.IsAlive()) return;
        loadingOverlay!.SetActive(shown);
        if (loadingOverlay.GetComponentInChildren<Label>(true) is { } label && label.Text != text) label.Text = text;
    }

    private void UpdatePreviewBackground(ILibraryItemPresentation? presentation)
    {
        if (presentation is not null && !previewBackground.IsAlive() && StencilImage.IsAlive()
            && StencilImage!.Transform.Parent is { } parent)
        {
            var background = GameObject.CreateUI(PreviewBackgroundName, parent);
            background.RectTransform!.Stretch();
            background.Transform.SiblingIndex = StencilImage.Transform.SiblingIndex;
            previewBackground = background.AddComponent<Image>();
            previewBackground.RaycastTarget = false;
        }
        if (!previewBackground.IsAlive()) return;
        previewBackground!.GameObject.SetActive(presentation is not null);
        if (presentation is not null) previewBackground.Color = presentation.PreviewBackgroundColor;
    }

    /// <summary>Logs the reason, hides the loading overlay and shows the failure dialog with that reason.</summary>
    public void ShowLoadFailure(string message)
    {
        EngineLog.Error(message);
        if (loadingOverlay.IsAlive()) loadingOverlay!.SetActive(false);
        // A file on the headset that cannot be read stays so: the dialog names it and why, and asks for no retry.
        SceneController.Instance?.DisplayStencilLoadFailureReason(message);
    }
}
