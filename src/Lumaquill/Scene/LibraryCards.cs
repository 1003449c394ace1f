/*
 * Builds the card templates, the library tab and the public gallery view entirely in code, as
 * trees of UI objects with their components wired together. BuildTemplates runs first, because its
 * list is handed to both view builders, which pass it on to the grids they make through BuildGrid.
 * Each view keeps its screen object inactive while parts are added and references assigned, then
 * activates it as one of the last steps. User input flows through listeners added here: source
 * toggles and sort drop-downs call into the gallery components. ShowTexts is separate from
 * building and re-lays a card's rows for its actual texts.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Media;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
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
    /// <summary>
    /// Besides naming an object, this is the key by which BuildLibraryView recognises the headset
    /// source and decides whether the permission button's parent is shown.
    /// </summary>
    public const string HeadsetImagesName = "On This Headset";
    public const string HeadsetImagesTitle = "On this headset";
    public const string HeaderName = "Header";
    public const string SubHeaderName = "SubHeader";
    public const string MenuItemsName = "Menu Items";
    public const string SpaceHolderName = "Space Holder";
    public const string AllName = "All";
    public const string SortName = "Sort";
    public const string ContentName = "Content";
    public const string LibraryGalleryName = "LibraryGallery";
    /// <summary>
    /// Used for the grid of the library screen and that of the public gallery, while the recently
    /// used section names its grid with ScrollViewName.
    /// </summary>
    public const string LibraryScrollViewName = "ScrollView";
    public const string PermsParentName = "Local Perms Button Parent";
    public const string PermsButtonName = "Local Perms Button";
    public const string SpinnerName = "Spinner";
    public const string LoadFailureName = "Load Failure Text";
    public const string LoginButtonName = "Login Button";
    public const string PermissionDeniedName = "Permission Denied Modal";
    /// <summary>
    /// Toggles stand 134 + 6 = 140 apart, so the fifth starts at 560 and ends at 694. That stays
    /// clear of the space holder, which begins at 720; a wider or an additional toggle would run
    /// past it.
    /// </summary>
    public const float SourceToggleWidth = 134f;
    /// <summary>
    /// The order here is the order in the drop-down, and a position in this array is the
    /// drop-down's value.
    /// </summary>
    public static readonly string[] LibrarySortOptions = [LibraryGallery.NameAscending, LibraryGallery.NameDescending, LibraryGallery.Oldest, LibraryGallery.Newest];
    public static readonly string[] GallerySortOptions = ["Popular", "Newest", "Top rated"];
    public static readonly Vector2 SectionButtonSize = new(280f, 56f);
    /// <summary>
    /// BuildCard places its rows with fixed numbers that suit a height of 250, while ShowTexts and
    /// Lines calculate from this size. Change the size and those numbers together, or a card's rows
    /// will jump when its texts are set.
    /// </summary>
    public static readonly Vector2 CellSize = new(210f, 250f);
    public const float CellSpacing = 16f;

    /// <summary>Colour of the scroll track (the desktop test finds it by this colour).</summary>
    public static readonly Color TrackColour = new(0.2f, 0.55f, 0.6f);

    public static readonly Color CardColour = new(0.22f, 0.25f, 0.36f);

    /// <summary>Templates for cloud and headset-image cards, built in the template scene.</summary>
    public static List<LibraryCardTemplate> BuildTemplates(Sprite placeholder)
    {
        // Both cards are made in the engine's template scene, apart from the views; the grids
        // receive them through the returned list, where itemType says which kind of item each one
        // stands for.
        var templates = EngineRuntime.Current.TemplateScene;
        var cloud = BuildCard(templates, "Stencil Card", placeholder, out var image, out var overlay, out var name, out var creator);
        var stencilCard = cloud.AddComponent<StencilCard>();
        cloud.GetComponent<Button>()!.OnClick.AddListener(stencilCard.ImportStencil);
        (stencilCard._defaultImageSprite, stencilCard.StencilImage, stencilCard._loadingOverlay) = (placeholder, image, overlay);
        (stencilCard.StencilNameText, stencilCard.StencilCreatorText) = (name, creator);

        // The same four out variables are filled again, so the cloud card's references have to be
        // stored before this call replaces them with the local card's parts.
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

    /// <summary>
    /// Shows a card's name and creator whole where their words allow: a text wider than its row takes a second line,
    /// won from the foot of the picture; a single word wider than the row stays on one line and ends in "…" rather
    /// than breaking.
    /// </summary>
    public static void ShowTexts(Label name, string nameText, Label creator, string creatorText)
    {
        // Lines also sets the text and the wrapping of each label, so both texts are in place even
        // if the rows are not found and the method returns below without moving anything.
        int nameLines = Lines(name, nameText), creatorLines = Lines(creator, creatorText);
        if (name.RectTransform.Parent is not RectTransform nameRow || creator.RectTransform.Parent is not RectTransform creatorRow
            || nameRow.Parent?.Find("Preview Area") is not RectTransform preview) return;
        // Rows are stacked upwards from the card's foot. With one line each, creatorTop is 250 - 6
        // - 30 = 214 and nameTop is 184, as BuildCard lays them out. A two-line name moves nameTop
        // to 154, and two lines for both give 184 and 124.
        float creatorTop = CellSize.Y - RowFoot - RowHeight * creatorLines, nameTop = creatorTop - RowHeight * nameLines;
        ViewKit.Stretch(creatorRow, 10f, creatorTop, 10f, RowFoot);
        ViewKit.Stretch(nameRow, 10f, nameTop, 10f, CellSize.Y - creatorTop);
        // The picture ends 4 above the name. Its bottom inset is 70 with single lines, 100 when
        // one text takes two lines and 130 when both do, so the picture pays for the extra height
        // and the card keeps its size.
        ViewKit.Stretch(preview, 10f, 10f, 10f, CellSize.Y - nameTop + 4f);
    }

    // One line, or two where the text is too wide for one and each of its words fits the row.
    private static int Lines(Label label, string text)
    {
        // The row's own rect is not laid out yet on a card just made: its width from the cell.
        float width = CellSize.X - 20f;
        // Measuring is done with wrapping off, since an earlier call may have left it on for this
        // label.
        label.Wrap = false;
        // Empty entries are dropped so that leading, trailing or doubled spaces do not count as
        // words. An empty text gives no words and therefore one line.
        var words = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        label.Text = text;
        // The row is 210 - 20 = 190 wide. A text 300 wide made of words of 140 and 150 gets two
        // lines; if one of its words were 200 wide, the loop would turn this back to one.
        bool two = words.Length > 1 && label.PreferredWidth > width;
        foreach (var word in two ? words : [])
        {
            // The label itself is the ruler, so it holds a single word after each pass and the
            // full text has to be put back after the loop.
            label.Text = word;
            two &= label.PreferredWidth <= width;
        }
        label.Wrap = two;
        label.Text = text;
        return two ? 2 : 1;
    }

    /// <summary>
    /// Height of one text line and the gap under the creator row, in the units of CellSize.
    /// BuildCard's fixed insets (184, 36, 214, 6 and 70) are the one-line results of these two
    /// values.
    /// </summary>
    private const float RowHeight = 30f, RowFoot = 6f;

    /// <summary>
    /// Builds what both kinds of card share and hands back the parts that the caller's card
    /// component needs. The component itself and the click listener are left to the caller, as they
    /// differ by kind.
    /// </summary>
    private static GameObject BuildCard(Engine.Core.Scene templates, string objectName, Sprite placeholder, out Image image, out GameObject overlay,
        out Label name, out Label creator)
    {
        var root = GameObject.CreateUI(objectName, templates);
        root.RectTransform!.SizeDelta = CellSize;

        // The shadow grows while the pointer is over the card (the card itself lifts toward the user).
        var shadow = ViewKit.Stretched(ShadowName, root.Transform, -4f, 0f, -4f, -8f);
        var shadowImage = shadow.GameObject.AddComponent<Image>();
        shadowImage.Color = new Color(0f, 0f, 0f, 0.45f);
        // The shadow reaches 4 past the card's sides and 8 below it. Leaving it out of raycasts
        // keeps that rim from counting as part of the card under the pointer.
        shadowImage.RaycastTarget = false;
        var shadowAnimation = shadow.GameObject.AddComponent<Animation>();
        shadowAnimation.AddClip(new AnimationClip(StencilCardHoverController.ShadowIncreaseClip, 0.2f,
            [new TweenTrack(TweenProperty.LocalScale, new Vector3(0.96f, 0.96f, 1f), new Vector3(1.06f, 1.06f, 1f), Ease.OutQuad)]));
        shadowAnimation.AddClip(new AnimationClip(StencilCardHoverController.ShadowDecreaseClip, 0.2f,
            [new TweenTrack(TweenProperty.LocalScale, new Vector3(1.06f, 1.06f, 1f), new Vector3(0.96f, 0.96f, 1f), Ease.OutQuad)]));
        // The resting scale equals the start of the increase clip and the end of the decrease
        // clip, so the first hover starts without a jump. Change the three together.
        shadow.LocalScale = new Vector3(0.96f, 0.96f, 1f);

        var face = ViewKit.Stretched("Face", root.Transform);
        var faceImage = face.GameObject.AddComponent<Image>();
        faceImage.Color = CardColour;
        var button = root.AddComponent<Button>();
        // The button sits on the root, which has no image of its own, so the face is named as the
        // graphic that shows the button's state.
        button.TargetGraphic = faceImage;
        root.AddComponent<ButtonFeedbackTrigger>();
        var hover = root.AddComponent<StencilCardHoverController>();
        hover.SetShadowAnimation(shadowAnimation);

        var previewArea = ViewKit.Stretched("Preview Area", root.Transform, 10f, 10f, 10f, 70f);
        image = ViewKit.Stretched("Preview", previewArea).GameObject.AddComponent<Image>();
        image.Sprite = placeholder;
        image.PreserveAspect = true;
        image.RaycastTarget = false;

        var overlayRt = ViewKit.Stretched("Loading Overlay", previewArea);
        overlayRt.GameObject.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.35f);
        UiBuilder.Text("Text", overlayRt, "Loading…", 24f);
        overlay = overlayRt.GameObject;

        // Insets run left, top, right, bottom: 184 + 36 leaves a row 30 high in a card of 250. The
        // name row must be the label's direct parent and a sibling of "Preview Area", because
        // ShowTexts finds the rows by that route.
        name = UiBuilder.Text("Name", ViewKit.Stretched("Name Row", root.Transform, 10f, 184f, 10f, 36f), string.Empty, 24f,
            TextAnchor.MiddleLeft);
        // A file name is often one long word: it stays on its row and ends in "…" rather than breaking mid-word.
        name.Wrap = false;
        name.Overflow = TextOverflow.Ellipsis;
        creator = UiBuilder.Text("Creator", ViewKit.Stretched("Creator Row", root.Transform, 10f, 214f, 10f, 6f), string.Empty,
            ModalMetrics.MenuMinimumFontSize, TextAnchor.MiddleLeft);
        creator.Color = new Color(0.78f, 0.8f, 0.88f);
        creator.Overflow = TextOverflow.Ellipsis;
        return root;
    }

    /// <summary>
    /// The library tab: a header, the row of source toggles with the sort drop-down ("SubHeader"), the library screen
    /// ("Content", a <see cref="LibraryGallery"/>) and the recently used list, which its own toggle shows in place of
    /// the screen. The object paths are the ones the pumpkin artwork window borrows.
    /// </summary>
    public static LibraryScreen BuildLibraryView(Transform libraryView, List<LibraryCardTemplate> templates)
    {
        UiBuilder.Text("Title", ViewKit.Stretched(HeaderName, libraryView, 0f, 0f, 0f, 440f), "Library", 40f, TextAnchor.MiddleLeft);
        // Header and sub-header are both as tall as the view less 440 (64 + 376 here). In a view
        // 500 high they cover 0 to 60 and 64 to 124, and the content begins at 132.
        var subHeader = ViewKit.Stretched(SubHeaderName, libraryView, 0f, 64f, 0f, 376f);
        // The 240 kept free on the right holds the sort drop-down, which is 230 wide.
        var items = ViewKit.Stretched(MenuItemsName, subHeader, 0f, 0f, 240f);
        ViewKit.Stretched(SpaceHolderName, subHeader, 720f, 0f, 240f);
        var sort = SortDropdown(subHeader, LibrarySortOptions, LibraryGallery.Newest);

        var content = ViewKit.Stretched(ContentName, libraryView, 0f, 132f);
        var screenRoot = ViewKit.Stretched(LibraryGalleryName, content).GameObject;
        // Kept inactive until the end of the method, so that the gallery, its grid and its image
        // loader wake with their references already assigned.
        screenRoot.SetActive(false);
        // The 56 left free under the grid makes room for the sign-in button, which is 48 high and
        // raised by 4.
        var grid = BuildGrid(screenRoot.Transform, LibraryScrollViewName, templates, 0f, 56f, 0f);
        // Two switches govern the permission button: the source toggles set this parent, while the
        // gallery is given the button object itself. The button is visible only while both are
        // active.
        var permsParent = ViewKit.Stretched(PermsParentName, grid.scrollView!.Transform);
        permsParent.GameObject.SetActive(false);
        var permsRt = ViewKit.AnchoredRect(PermsButtonName, permsParent, new Vector2(0.5f, 0.5f), new Vector2(520f, 90f), Vector2.Zero);
        var permsButton = UiBuilder.Button(permsRt, "Allow access to this headset's images", 28f);
        var spinner = Indicator(screenRoot.Transform, SpinnerName, "Loading…");
        var failure = Indicator(screenRoot.Transform, LoadFailureName, "Your library could not be loaded.");
        var login = ViewKit.AnchoredRect(LoginButtonName, screenRoot.Transform, new Vector2(0f, 0f), new Vector2(700f, 48f), new Vector2(0f, 4f));
        // A button: the scene opens the sign-in dialog from it.
        UiBuilder.Button(login, "Sign in to see your stencils and favourites here.", 26f, accent: false);
        // The dialog hangs from the view rather than from the content, so switching to the
        // recently used list does not hide it along with the screen.
        var denied = UiBuilder.Modal(PermissionDeniedName, libraryView, new Vector2(700f, 340f));
        var deniedContent = denied.Transform.Find("Content")!;
        UiBuilder.Text("Text", ViewKit.Stretched("Body", deniedContent, 0f, 0f, 0f, 110f),
            "Lumaquill may not read this headset's images. Allow it in the headset's settings to trace them.", 30f);
        UiBuilder.Button(ViewKit.AnchoredRect("OK", deniedContent, new Vector2(0.5f, 0f), new Vector2(220f, 86f), Vector2.Zero), "OK", 38f)
            .OnClick.AddListener(denied.CloseModal);

        var screen = screenRoot.AddComponent<LibraryGallery>();
        screen.GalleryLoader = grid;
        screen.mediaStoreImageLoader = screenRoot.AddComponent<MediaStoreImageLoader>();
        (screen.Spinner, screen.loadFailureText, screen.RequestPermsButton) = (spinner, failure, permsRt.GameObject);
        (screen.LoginButton, screen.dropDown, screen.permissionDeniedModal) = (login.GameObject, sort, denied.GameObject);
        // Wired here rather than where the button is made, because the gallery component it calls
        // has only just been created.
        permsButton.OnClick.AddListener(screen.TriggerPermissionRequest);
        sort.OnValueChanged.AddListener(_ => screen.ReApplyFilters());

        // Its toggle names the list, so the section shows no title of its own.
        var recentRoot = BuildSection(libraryView, RecentlyUsedName, null, templates, out var recentGrid, out var recentIndicator);
        recentRoot.RectTransform!.Stretch(0f, 0f, 0f, 132f);
        var handler = recentRoot.AddComponent<RecentlyUsedHandler>();
        handler._galleryLoader = recentGrid;
        handler._loadingIndicator = recentIndicator;

        // One toggle per source; "Recently used" shows its list in place of the screen.
        var navigation = libraryView.GameObject.AddComponent<Menu_Navigation>();
        // The order matters: the toggle listeners below switch to index 0 for the library screen
        // and 1 for the recently used list.
        navigation.Views = [content.GameObject, recentRoot];
        navigation.DefaultTabID = 0;
        var group = items.GameObject.AddComponent<ToggleGroup>();
        (string Name, string Caption, Action<bool>? Filter)[] sources =
        [
            (AllName, "All", screen.FilterNone),
            ("Favourites", "Favourites", screen.FilterStencils),
            ("My Stencils", "My stencils", screen.FilterOwnStencils),
            (HeadsetImagesName, HeadsetImagesTitle, screen.FilterLocal),
            (RecentlyUsedName, RecentlyUsedTitle, null),
        ];
        var toggles = new List<Toggle>();
        for (int i = 0; i < sources.Length; i++)
        {
            // Declared inside the loop, so each listener captures its own filter and its own local
            // flag rather than those of the last source.
            var (name, caption, filter) = sources[i];
            var toggle = SourceToggle(items, name, caption, i, group);
            bool local = name == HeadsetImagesName;
            toggle.OnValueChanged.AddListener(on =>
            {
                // A change of source also reports the toggle that goes off. Acting on that as well
                // would run the old source's filter again.
                if (!on) return;
                // A source without a filter means the recently used list. Choosing it leaves the
                // gallery's last filter untouched, since nothing is invoked on the gallery.
                navigation.SwitchToTab(filter is null ? 1 : 0);
                // The permission button belongs to the headset images only.
                permsParent.GameObject.SetActive(local);
                filter?.Invoke(true);
            });
            toggles.Add(toggle);
        }
        // Marks "All" without running its listener, so no filter is applied while the gallery is
        // still inactive. The gallery is activated just after, and the recently used list stays
        // hidden to match this choice.
        toggles[0].SetIsOnWithoutNotify(true);
        screenRoot.SetActive(true);
        recentRoot.SetActive(false);
        return new LibraryScreen(screen, handler, toggles);
    }

    /// <summary>The public gallery view: header, the sort drop-down, the card grid, spinner and failure text.</summary>
    public static PublicStencilsGallery BuildGalleryView(Transform galleryView, List<LibraryCardTemplate> templates)
    {
        UiBuilder.Text("Title", ViewKit.Stretched(HeaderName, galleryView, 0f, 0f, 0f, 440f), "Gallery", 40f, TextAnchor.MiddleLeft);
        var subHeader = ViewKit.Stretched(SubHeaderName, galleryView, 0f, 64f, 0f, 376f);
        UiBuilder.Text("Caption", ViewKit.Stretched(MenuItemsName, subHeader, 0f, 0f, 240f), "Public stencils by Lumaquill artists", 28f,
            TextAnchor.MiddleLeft);
        var sort = SortDropdown(subHeader, GallerySortOptions, GallerySortOptions[0]);
        var content = ViewKit.Stretched(ContentName, galleryView, 0f, 132f).GameObject;
        // Same order as in the library tab: the grid and gallery are completed under an inactive
        // object, which is activated before returning.
        content.SetActive(false);
        var grid = BuildGrid(content.Transform, LibraryScrollViewName, templates, 0f, 0f, 0f);
        var gallery = content.AddComponent<PublicStencilsGallery>();
        gallery._dropDown = sort;
        gallery.GalleryLoader = grid;
        gallery.Spinner = Indicator(content.Transform, SpinnerName, "Loading…");
        gallery._loadFailureText = Indicator(content.Transform, LoadFailureName, "The gallery could not be loaded. Open it again to retry.");
        // Choosing another order refreshes the gallery. The starting choice was set without
        // notification and before this listener existed, so building the view triggers no refresh
        // from here.
        sort.OnValueChanged.AddListener(_ => gallery.Refresh());
        // The gallery leaves its failure text up; opening the view again clears it and starts over.
        galleryView.GameObject.AddComponent<GalleryRetryOnShow>().gallery = gallery;
        content.SetActive(true);
        return gallery;
    }

    /// <summary>
    /// The selected text must be one of the options, since Array.IndexOf gives -1 otherwise.
    /// Options have to be added before the value is set, because the value is an index into them.
    /// </summary>
    private static Dropdown SortDropdown(Transform subHeader, string[] options, string selected)
    {
        var rt = ViewKit.AnchoredRect(SortName, subHeader, new Vector2(1f, 0.5f), new Vector2(230f, 56f), Vector2.Zero);
        var image = rt.GameObject.AddComponent<Image>();
        image.Color = UiBuilder.TabNormal;
        var dropdown = rt.GameObject.AddComponent<Dropdown>();
        dropdown.TargetGraphic = image;
        dropdown.ItemHeight = 52f;
        dropdown.CaptionText = UiBuilder.Text("Caption", rt, string.Empty, 28f);
        dropdown.AddOptions(options);
        dropdown.SetValueWithoutNotify(Array.IndexOf(options, selected));
        rt.GameObject.AddComponent<ButtonFeedbackTrigger>();
        return dropdown;
    }

    private static Toggle SourceToggle(Transform row, string name, string caption, int index, ToggleGroup group)
    {
        var rt = ViewKit.AnchoredRect(name, row, new Vector2(0f, 0.5f), new Vector2(SourceToggleWidth, 56f), new Vector2(index * (SourceToggleWidth + 6f), 0f));
        var background = rt.GameObject.AddComponent<Image>();
        background.Color = UiBuilder.TabNormal;
        // A top inset of 50 in a toggle 56 high leaves a bar 6 high along its foot as the mark of
        // the chosen source.
        var mark = ViewKit.Stretched("Checkmark", rt, 0f, 50f);
        var markImage = mark.GameObject.AddComponent<Image>();
        markImage.Color = UiBuilder.AccentNormal;
        markImage.RaycastTarget = false;
        UiBuilder.Text("Label", rt, caption, 24f);
        var toggle = rt.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = background;
        toggle.Graphic = markImage;
        // Set to off before joining the group, so that a new toggle does not enter it as a second
        // chosen one; the caller picks the first.
        toggle.SetIsOnWithoutNotify(false);
        toggle.Group = group;
        rt.GameObject.AddComponent<ButtonFeedbackTrigger>();
        return toggle;
    }

    /// <summary>
    /// Returns a centred message box that starts hidden. Its text is fixed here, and the component
    /// that receives the object decides when to show it.
    /// </summary>
    private static GameObject Indicator(Transform parent, string name, string text)
    {
        var rt = ViewKit.AnchoredRect(name, parent, new Vector2(0.5f, 0.5f), new Vector2(700f, 90f), Vector2.Zero);
        rt.GameObject.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.55f);
        UiBuilder.Text("Text", rt, text, 30f);
        rt.GameObject.SetActive(false);
        return rt.GameObject;
    }

    /// <summary>
    /// The returned root is still inactive, and the caller has to add its own component and assign
    /// references before activating it. A null title leaves out the header and lets the grid start
    /// at the top.
    /// </summary>
    private static GameObject BuildSection(Transform parent, string objectName, string? title, List<LibraryCardTemplate> templates,
        out GalleryLoader loader, out GameObject indicator)
    {
        var root = ViewKit.Stretched(objectName, parent).GameObject;
        // Built inactive so that the grid and the section wake once every reference is in place.
        root.SetActive(false);
        if (title is not null)
        {
            var header = ViewKit.Stretched("Header", root.Transform);
            // Moving the lower anchor to the top edge turns the stretched rect into a band 60
            // high; the grid below starts at 64, which leaves a gap of 4.
            header.AnchorMin = new Vector2(0f, 1f);
            header.OffsetMin = new Vector2(0f, -60f);
            UiBuilder.Text("Title", header, title, 40f, TextAnchor.MiddleLeft);
        }

        loader = BuildGrid(root.Transform, ScrollViewName, templates, 0f, 0f, title is null ? 0f : 64f);

        var indicatorRt = ViewKit.AnchoredRect(LoadingIndicatorName, root.Transform, new Vector2(0.5f, 0.5f), new Vector2(300f, 80f), Vector2.Zero);
        UiBuilder.Text("Text", indicatorRt, "Loading…", 32f);
        indicatorRt.GameObject.SetActive(false);
        indicator = indicatorRt.GameObject;
        return root;
    }

    /// <summary>
    /// Expects a root that is already inactive, as the callers pass, because the loader's fields
    /// are assigned after it is added. Note the order left, bottom, top, which differs from the
    /// left, top, right, bottom of ViewKit.Stretched.
    /// </summary>
    private static GalleryLoader BuildGrid(Transform root, string scrollName, List<LibraryCardTemplate> templates, float left, float bottom, float top)
    {
        // The 34 on the right holds the scroll bar, 24 wide, and a gap of 10.
        var scrollRt = ViewKit.Stretched(scrollName, root, left, top, 34f, bottom);
        scrollRt.GameObject.AddComponent<RectMask>();
        // A transparent backdrop, so that the wheel and drags anywhere over the list reach the scroll view.
        scrollRt.GameObject.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0f);
        var content = GameObject.CreateUI("Content", scrollRt).RectTransform!;
        // Anchored across the top edge with its pivot at the top left, the content is as wide as
        // the view and grows downwards. The zero SizeDelta gives it no height to begin with.
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        content.Pivot = new Vector2(0f, 1f);
        content.SizeDelta = Vector2.Zero;
        var grid = content.GameObject.AddComponent<GridLayoutGroup>();
        // With padding of 8 on both sides and gaps of 16, n columns need 226 × n of width: three
        // take 678.
        grid.CellSize = CellSize;
        grid.Spacing = new Vector2(CellSpacing, CellSpacing);
        grid.Padding = new RectOffset(8, 8, 8, 8);
        grid.ChildAlignment = TextAnchor.UpperLeft;

        var scroll = scrollRt.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.ScrollSensitivity = 60f;

        var trackRt = ViewKit.Stretched(ScrollbarName, root, 0f, top, 0f, bottom);
        // Both anchors now lie on the right edge, so the offset of -24 becomes the bar's width.
        // Setting OffsetMin replaces both components, which is why the bottom inset is given
        // again.
        trackRt.AnchorMin = new Vector2(1f, 0f);
        trackRt.OffsetMin = new Vector2(-24f, bottom);
        var track = trackRt.GameObject.AddComponent<Image>();
        track.Color = TrackColour;
        var handle = ViewKit.Stretched("Handle", trackRt);
        handle.GameObject.AddComponent<Image>().Color = UiBuilder.AccentNormal;
        var bar = trackRt.GameObject.AddComponent<Scrollbar>();
        bar.TargetGraphic = track;
        bar.HandleRect = handle;
        bar.Direction = Scrollbar.ScrollbarDirection.BottomToTop;
        // As the bar runs from bottom to top, 1 is the top of the list, where a new grid should
        // start.
        bar.Value = 1f;
        scroll.VerticalScrollbar = bar;

        var loader = scrollRt.GameObject.AddComponent<GalleryLoader>();
        loader.contentRect = content;
        loader.scrollView = scroll;
        loader.gridLayoutGroup = grid;
        // The library tab passes the same list to both of its grids, so a change to the list's
        // entries concerns both.
        loader.cardTemplates = templates;

        return loader;
    }
}

/// <summary>What the library tab is made of.</summary>
public sealed record LibraryScreen(LibraryGallery Gallery, RecentlyUsedHandler Recent, IReadOnlyList<Toggle> SourceToggles);
