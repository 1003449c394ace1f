using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Library;

namespace Lumaquill.Scene;

/// <summary>The card templates of the library grids and the library tab's recently used section.</summary>
public static class LibraryCards
{
    public const string RecentlyUsedName = "Recently Used";
    public const string RecentlyUsedTitle = "Recently used";
    public const string ScrollViewName = "Scroll View";
    public const string ScrollbarName = "Scrollbar";
    public const string LoadingIndicatorName = "Loading Indicator";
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
        (stencilCard._defaultImageSprite, stencilCard.StencilImage, stencilCard._loadingOverlay) = (placeholder, image, overlay);
        (stencilCard.StencilNameText, stencilCard.StencilCreatorText) = (name, creator);

        var local = BuildCard(templates, "Local Stencil Card", placeholder, out image, out overlay, out name, out creator);
        var localCard = local.AddComponent<LocalStencilCard>();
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
        root.AddComponent<Image>().Color = CardColour;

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
    /// The recently used section filling <paramref name="parent"/>: a title, a grid of cards in a clipped vertical
    /// scroll view with a scrollbar, and a loading indicator.
    /// </summary>
    public static RecentlyUsedHandler BuildRecentlyUsedSection(Transform parent, List<LibraryCardTemplate> templates)
    {
        var root = UiBuilder.Stretched(RecentlyUsedName, parent).GameObject;
        // Built inactive so that the grid and the handler wake once every reference is in place.
        root.SetActive(false);
        UiBuilder.Text("Title", UiBuilder.Stretched("Header", root.Transform, 0f, 440f, 0f, 0f), RecentlyUsedTitle, 40f, TextAnchor.MiddleLeft);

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

        var loader = scrollRt.GameObject.AddComponent<GalleryLoader>();
        loader.contentRect = content;
        loader.scrollView = scroll;
        loader.gridLayoutGroup = grid;
        loader.cardTemplates = templates;

        var indicatorRt = UiBuilder.Rect(LoadingIndicatorName, root.Transform, new Vector2(0.5f, 0.5f), new Vector2(300f, 80f), Vector2.Zero);
        UiBuilder.Text("Text", indicatorRt, "Loading…", 32f);
        indicatorRt.GameObject.SetActive(false);

        var handler = root.AddComponent<RecentlyUsedHandler>();
        handler._galleryLoader = loader;
        handler._loadingIndicator = indicatorRt.GameObject;
        root.SetActive(true);
        return handler;
    }
}
