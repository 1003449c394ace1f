using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Engine.Media;
using Lumaquill.Library;
using Lumaquill.Shell;

namespace Lumaquill.Scene;

/// <summary>The card templates of the library grids and the library tab's recently used section.</summary>
public static class LibraryCards
{
    public const string RecentlyUsedName = "Recently Used";
    public const string RecentlyUsedTitle = "Recently used";
    public const string ScrollViewName = "Scroll View";
    public const string ScrollbarName = "Scrollbar";
    public const string LoadingIndicatorName = "Loading Indicator";
    public const string ShadowName = "Shadow";
    public const string HeadsetImagesName = "On This Headset";
    public const string HeadsetImagesTitle = "On this headset";
    public static readonly Vector2 SectionButtonSize = new(280f, 56f);
    public static readonly Vector2 CellSize = new(210f, 250f);
    public const float CellSpacing = 16f;

    /// <summary>Colour of the scroll track (the desktop test finds it by this colour).</summary>
    public static readonly Color TrackColour = new(0.2f, 0.55f, 0.6f);

    public static readonly Color CardColour = new(0.22f, 0.25f, 0.36f);

    /// <summary>Templates for cloud and headset-image cards, built in the template scene.</summary>
    public static List<LibraryCardTemplate> BuildTemplates(Sprite placeholder)
    {
        var templates = EngineRuntime.Current.TemplateScene;
        var cloud = BuildCard(templates, "Stencil Card", placeholder, out var image, out var overlay, out var name, out var creator);
        var stencilCard = cloud.AddComponent<StencilCard>();
        cloud.GetComponent<Button>()!.OnClick.AddListener(stencilCard.ImportStencil);
        (stencilCard._defaultImageSprite, stencilCard.StencilImage, stencilCard._loadingOverlay) = (placeholder, image, overlay);
        (stencilCard.StencilNameText, stencilCard.StencilCreatorText) = (name, creator);

        var local = BuildCard(templates, "Local Stencil Card", placeholder, out image, out overlay, out name, out creator);
        var localCard = local.AddComponent<LocalStencilCard>();
        local.GetComponent<Button>()!.OnClick.AddListener(localCard.ImportStencil);
        (localCard.defaultImageSprite, localCard.StencilImage, localCard.loadingOverlay) = (placeholder, image, overlay);
        (localCard.StencilNameText, localCard.StencilCreatorText) = (name, creator);

        return
        [
            new LibraryCardTemplate { itemType = LibraryItemType.Stencil, template = cloud },
            new LibraryCardTemplate { itemType = LibraryItemType.LocalStencil, template = local },
        ];
    }

    private static GameObject BuildCard(Engine.Core.Scene templates, string objectName, Sprite placeholder, out Image image, out GameObject overlay,
        out Label name, out Label creator)
    {
        var root = GameObject.CreateUI(objectName, templates);
        root.RectTransform!.SizeDelta = CellSize;

        // The shadow grows while the pointer is over the card (the card itself lifts toward the user).
        var shadow = UiBuilder.Stretched(ShadowName, root.Transform, -4f, -8f, -4f, 0f);
        var shadowImage = shadow.GameObject.AddComponent<Image>();
        shadowImage.Color = new Color(0f, 0f, 0f, 0.45f);
        shadowImage.RaycastTarget = false;
        var shadowAnimation = shadow.GameObject.AddComponent<Animation>();
        shadowAnimation.AddClip(new AnimationClip(StencilCardHoverController.ShadowIncreaseClip, 0.2f,
            [new TweenTrack(TweenProperty.LocalScale, new Vector3(0.96f, 0.96f, 1f), new Vector3(1.06f, 1.06f, 1f), Ease.OutQuad)]));
        shadowAnimation.AddClip(new AnimationClip(StencilCardHoverController.ShadowDecreaseClip, 0.2f,
            [new TweenTrack(TweenProperty.LocalScale, new Vector3(1.06f, 1.06f, 1f), new Vector3(0.96f, 0.96f, 1f), Ease.OutQuad)]));
        shadow.LocalScale = new Vector3(0.96f, 0.96f, 1f);

        var face = UiBuilder.Stretched("Face", root.Transform);
        var faceImage = face.GameObject.AddComponent<Image>();
        faceImage.Color = CardColour;
        var button = root.AddComponent<Button>();
        button.TargetGraphic = faceImage;
        root.AddComponent<ButtonFeedbackTrigger>();
        var hover = root.AddComponent<StencilCardHoverController>();
        hover.SetShadowAnimation(shadowAnimation);

        var previewArea = UiBuilder.Stretched("Preview Area", root.Transform, 10f, 70f, 10f, 10f);
        image = UiBuilder.Stretched("Preview", previewArea).GameObject.AddComponent<Image>();
        image.Sprite = placeholder;
        image.PreserveAspect = true;
        image.RaycastTarget = false;

        var overlayRt = UiBuilder.Stretched("Loading Overlay", previewArea);
        overlayRt.GameObject.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.35f);
        UiBuilder.Text("Text", overlayRt, "Loading…", 24f);
        overlay = overlayRt.GameObject;

        name = UiBuilder.Text("Name", UiBuilder.Stretched("Name Row", root.Transform, 10f, 36f, 10f, 184f), string.Empty, 24f,
            TextAnchor.MiddleLeft);
        creator = UiBuilder.Text("Creator", UiBuilder.Stretched("Creator Row", root.Transform, 10f, 6f, 10f, 214f), string.Empty, 18f,
            TextAnchor.MiddleLeft);
        creator.Color = new Color(0.78f, 0.8f, 0.88f);
        return root;
    }

    /// <summary>
    /// The library tab's two sections, one shown at a time through the buttons at the top right: the recently used
    /// list and the images on this headset, each a grid of cards in a clipped scroll view with a scrollbar.
    /// </summary>
    public static (RecentlyUsedHandler Recent, HeadsetImagesSection Headset) BuildSections(Transform libraryView, List<LibraryCardTemplate> templates)
    {
        var recentRoot = BuildSection(libraryView, RecentlyUsedName, RecentlyUsedTitle, templates, out var recentGrid, out var recentIndicator);
        var headsetRoot = BuildSection(libraryView, HeadsetImagesName, HeadsetImagesTitle, templates, out var headsetGrid, out var headsetIndicator);

        var handler = recentRoot.AddComponent<RecentlyUsedHandler>();
        handler._galleryLoader = recentGrid;
        handler._loadingIndicator = recentIndicator;
        var headset = headsetRoot.AddComponent<HeadsetImagesSection>();
        headset._galleryLoader = headsetGrid;
        headset._imageLoader = headsetRoot.AddComponent<MediaStoreImageLoader>();
        headset._loadingIndicator = headsetIndicator;

        var navigation = libraryView.GameObject.AddComponent<Menu_Navigation>();
        navigation.Views = [recentRoot, headsetRoot];
        navigation.DefaultTabID = 0;
        foreach (var (caption, id, x) in new[] { (RecentlyUsedTitle, 0, -290f), (HeadsetImagesTitle, 1, 0f) })
        {
            var rt = UiBuilder.Rect(caption + " Button", libraryView, new Vector2(1f, 1f), SectionButtonSize, new Vector2(x, -4f));
            UiBuilder.Button(rt, caption, 26f, accent: false);
            var activator = rt.GameObject.AddComponent<ButtonTabActivator>();
            activator.menuNavigation = navigation;
            activator.TabID = id;
        }
        recentRoot.SetActive(true);
        headsetRoot.SetActive(false);
        return (handler, headset);
    }

    private static GameObject BuildSection(Transform parent, string objectName, string title, List<LibraryCardTemplate> templates,
        out GalleryLoader loader, out GameObject indicator)
    {
        var root = UiBuilder.Stretched(objectName, parent).GameObject;
        // Built inactive so that the grid and the section wake once every reference is in place.
        root.SetActive(false);
        UiBuilder.Text("Title", UiBuilder.Stretched("Header", root.Transform, 0f, 440f, 0f, 0f), title, 40f, TextAnchor.MiddleLeft);

        var scrollRt = UiBuilder.Stretched(ScrollViewName, root.Transform, 0f, 0f, 34f, 64f);
        scrollRt.GameObject.AddComponent<RectMask>();
        // A transparent backdrop, so that the wheel and drags anywhere over the list reach the scroll view.
        scrollRt.GameObject.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0f);
        var content = GameObject.CreateUI("Content", scrollRt).RectTransform!;
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        content.Pivot = new Vector2(0f, 1f);
        content.SizeDelta = Vector2.Zero;
        var grid = content.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = CellSize;
        grid.Spacing = new Vector2(CellSpacing, CellSpacing);
        grid.Padding = new RectOffset(8, 8, 8, 8);
        grid.ChildAlignment = TextAnchor.UpperLeft;

        var scroll = scrollRt.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.ScrollSensitivity = 60f;

        var trackRt = UiBuilder.Stretched(ScrollbarName, root.Transform, 0f, 0f, 0f, 64f);
        trackRt.AnchorMin = new Vector2(1f, 0f);
        trackRt.OffsetMin = new Vector2(-24f, 0f);
        var track = trackRt.GameObject.AddComponent<Image>();
        track.Color = TrackColour;
        var handle = UiBuilder.Stretched("Handle", trackRt);
        handle.GameObject.AddComponent<Image>().Color = UiBuilder.AccentNormal;
        var bar = trackRt.GameObject.AddComponent<Scrollbar>();
        bar.TargetGraphic = track;
        bar.HandleRect = handle;
        bar.Direction = Scrollbar.ScrollbarDirection.BottomToTop;
        bar.Value = 1f;
        scroll.VerticalScrollbar = bar;

        loader = scrollRt.GameObject.AddComponent<GalleryLoader>();
        loader.contentRect = content;
        loader.scrollView = scroll;
        loader.gridLayoutGroup = grid;
        loader.cardTemplates = templates;

        var indicatorRt = UiBuilder.Rect(LoadingIndicatorName, root.Transform, new Vector2(0.5f, 0.5f), new Vector2(300f, 80f), Vector2.Zero);
        UiBuilder.Text("Text", indicatorRt, "Loading…", 32f);
        indicatorRt.GameObject.SetActive(false);
        indicator = indicatorRt.GameObject;
        return root;
    }
}
