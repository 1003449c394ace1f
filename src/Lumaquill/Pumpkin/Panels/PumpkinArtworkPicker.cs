using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Physics;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Library;
using Lumaquill.Platform.Theming;
using Lumaquill.Shell;
using Lumaquill.Stencils;

namespace Lumaquill.Pumpkin;

/// <summary>
/// The window in which the user chooses a pumpkin stencil's artwork. It opens inside the game menu and borrows the
/// menu's library and public-gallery views rather than building a grid of its own; a card chosen inside it hands its
/// item here instead of placing a stencil, and the picked image goes to the scene controller at full resolution.
/// </summary>
public sealed class PumpkinArtworkPicker : Behaviour
{
    public enum Tab
    {
        Samples = 0,
        Community = 1,
        MyStencils = 2,
        Local = 3,
    }

    public const string WindowName = "Pumpkin stencil picker";
    public const string Title = "Choose pumpkin stencil";
    public const string LibraryViewPath = "Panel Main/LibraryParent/Library";
    public const string GalleryViewPath = "Panel Main/GalleryParent/Gallery";
    public const string PanelMainName = "Panel Main";
    public const string GrabBarName = "Grab Bar";
    public const string FullMenuColliderName = "Full Menu Collider";
    public const string TemplateTogglePath = "SubHeader/Menu Items/All";
    public const string MissingViewsMessage = "The reusable stencil library views are missing.";
    public const string MissingGrabMessage = "The main menu grab handle is missing.";
    public const string CommunityStatus = "Choose a community stencil for your pumpkin";
    public const string MyStencilsStatus = "Your saved and uploaded stencils";
    public const string LocalStatus = "Images stored on this headset";
    public const string SamplesStatusSuffix = " samples included with Lumaquill";
    public const string UnusableItemMessage = "This item cannot be used as a pumpkin stencil.";
    public const string CanceledStatus = "Image loading canceled. Choose a stencil to try again.";
    public const string FailedStatus = "Could not load this image. Try again or choose another stencil.";
    public static readonly string[] TabLabels = ["Samples", "Community", "My Stencils", "On this headset"];
    public static readonly Vector2 WindowSize = new(840f, 690f);
    public static readonly Vector4 GrabPadding = new(-40f, -27f, -40f, -27f);

    /// <summary>How far the grab bar's centre sits below the window's bottom edge.</summary>
    private const float GrabBarDrop = 28f;

    private static readonly Color WindowColour = new(0.165f, 0.165f, 0.165f, 1f);
    private static readonly Color ButtonColour = new(0.208f, 0.208f, 0.208f, 1f);
    private static readonly Color StatusColour = new(0.769f, 0.769f, 0.769f, 1f);

    public bool IsOpen;
    public bool IsBusy;
    public Tab ActiveTab;
    public SceneController? scene;
    public RectTransform? window, content, libraryView, communityView, menuGrabBar;
    public CanvasGroup? contentInput, tabsInput;
    public Label? status;
    public Button? refresh;
    public LibraryGallery? library;
    public PublicStencilsGallery? community;
    public int generation;

    [NotCloned] private StencilBrowserPanel? libraryPanel, communityPanel, grabBarPanel;
    [NotCloned] private readonly List<(GameObject Object, bool WasActive)> menuState = new();
    [NotCloned] private readonly List<Toggle> tabs = new();
    [NotCloned] private List<ILibraryItem>? samples;
    [NotCloned] private Vector4 grabPadding;
    [NotCloned] private readonly List<(BoxCollider Collider, Vector3 Centre, Vector3 Size, bool Enabled)> grabColliders = new();
    [NotCloned] private Image? grabImage;
    [NotCloned] private GrabBar? grabBar;
    [NotCloned] private Font? font;
    [NotCloned] private Vector2? menuSize;

    /// <summary>The four tab toggles, in <see cref="Tab"/> order.</summary>
    public IReadOnlyList<Toggle> Tabs => tabs;

    public IReadOnlyList<ILibraryItem> Samples => samples ?? [];

    /// <summary>The running pick, for tests and the window to wait on.</summary>
    public Task? Pending { get; private set; }

    /// <summary>Opens the window for the scene controller <paramref name="owner"/>; a failure leaves it closed.</summary>
    public void Show(SceneController? owner)
    {
        if (IsOpen) Close();
        scene = owner;
        EnsureWindow();
        samples ??= PumpkinSampleCatalog.Load().Cast<ILibraryItem>().ToList();

        HideMenu();
        BorrowGrabBar();
        library!.BeginPickerSession(samples);
        libraryPanel = new StencilBrowserPanel(libraryView!.GameObject, content!, ["Header", "SubHeader/Menu Items", "SubHeader/Space Holder"]);
        libraryPanel.SetRowHeight("SubHeader", 36f);
        libraryPanel.SetChildVisible("Content/LibraryGallery/ScrollView/Local Perms Button Parent/Local Perms Button", true);
        communityPanel = new StencilBrowserPanel(communityView!.GameObject, content!, ["Header", "SubHeader/Menu Items"]);
        communityPanel.SetRowHeight("SubHeader", 40f);

        IsOpen = true;
        IsBusy = false;
        generation++;
        window!.GameObject.SetActive(true);
        SelectTab(Tab.Samples);
        SetBusy(false);
    }

    private void EnsureWindow()
    {
        if (window.IsAlive()) return;
        var menu = Transform;
        var libraryObject = menu.Find(LibraryViewPath);
        var galleryObject = menu.Find(GalleryViewPath);
        if (libraryObject as RectTransform is not { } libraryRt || galleryObject as RectTransform is not { } galleryRt)
            throw new InvalidOperationException(MissingViewsMessage);
        var bar = menu.Find(GrabBarName);
        var barComponent = bar?.GameObject.GetComponent<GrabBar>();
        if (bar as RectTransform is not { } barRt || barComponent is null || !barComponent.GrabInteractable.IsAlive())
            throw new InvalidOperationException(MissingGrabMessage);
        var gallery = libraryObject.GameObject.GetComponentInChildren<LibraryGallery>(includeInactive: true);
        var publicGallery = galleryObject.GameObject.GetComponentInChildren<PublicStencilsGallery>(includeInactive: true);
        if (gallery is null || publicGallery is null) throw new InvalidOperationException(MissingViewsMessage);
        var template = libraryObject.Find(TemplateTogglePath)?.GameObject.GetComponent<Toggle>();
        if (template is null) throw new InvalidOperationException(MissingViewsMessage);
        font = libraryObject.GameObject.GetComponentInChildren<Label>(includeInactive: true)?.Font ?? Font.Default;
        (libraryView, communityView, menuGrabBar, library, community, grabBar) = (libraryRt, galleryRt, barRt, gallery, publicGallery, barComponent);
        grabImage = bar.GameObject.GetComponent<Image>();

        var rt = GameObject.CreateUI(WindowName, menu).RectTransform!;
        rt.SiblingIndex = 0;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = WindowSize;
        rt.AnchoredPosition = Vector2.Zero;
        rt.GameObject.SetActive(false);
        var background = rt.GameObject.AddComponent<Image>();
        background.Sprite = libraryObject.GameObject.GetComponent<Image>()?.Sprite;
        background.Type = ImageType.Sliced;
        background.Color = WindowColour;
        var scope = rt.GameObject.AddComponent<StencilSelectionScope>();
        scope.SelectAsync = SelectArtworkAsync;
        window = rt;

        Text(rt, Title, 145f, 15f, 550f, 42f, 26f, TextAnchor.MiddleCenter);
        refresh = WindowButton(rt, "Refresh", 20f, 16f, RefreshSource);
        WindowButton(rt, "Cancel", 715f, 16f, () => scene?.CancelPumpkinArtworkSelection(true));

        var row = MarkerRuntimeViewRect("Sources", rt, 20f, 68f, 800f, 44f);
        var layout = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 8f;
        layout.ChildControlWidth = layout.ChildControlHeight = true;
        layout.ChildForceExpandWidth = layout.ChildForceExpandHeight = true;
        var group = row.GameObject.AddComponent<ToggleGroup>();
        group.AllowSwitchOff = false;
        tabsInput = row.GameObject.AddComponent<CanvasGroup>();
        for (int i = 0; i < TabLabels.Length; i++)
        {
            var copy = GameObject.Instantiate(template.GameObject, row, worldPositionStays: false);
            copy.Name = TabLabels[i];
            copy.SetActive(true);
            var toggle = copy.GetComponent<Toggle>()!;
            // A fresh event: the template's listeners drive the library screen's own filter.
            toggle.OnValueChanged = new UiEvent<bool>();
            toggle.Group = group;
            toggle.SetIsOnWithoutNotify(false);
            var element = copy.GetComponent<LayoutElement>() ?? copy.AddComponent<LayoutElement>();
            element.IgnoreLayout = false;
            (element.PreferredWidth, element.PreferredHeight, element.FlexibleWidth) = (185f, 44f, 1f);
            if (copy.GetComponentInChildren<Label>(includeInactive: true) is { } label)
            {
                label.Text = TabLabels[i];
                label.FontSize = ModalMetrics.MenuMinimumFontSize;
                if (label.AutoSize) (label.FontSizeMin, label.FontSizeMax) = (ModalMetrics.MenuMinimumFontSize, ModalMetrics.MenuMinimumFontSize);
            }
            // The chosen tab's strip along its foot: the template's is measured from the top of a taller row.
            if (copy.Transform.Find("Checkmark") is RectTransform mark)
            {
                mark.AnchorMin = Vector2.Zero;
                mark.AnchorMax = new Vector2(1f, 0f);
                mark.OffsetMin = Vector2.Zero;
                mark.OffsetMax = new Vector2(0f, 6f);
            }
            var tab = (Tab)i;
            toggle.OnValueChanged.AddListener(on =>
            {
                if (on) SelectTab(tab);
            });
            tabs.Add(toggle);
        }

        content = MarkerRuntimeViewRect("Browser content", rt, 0f, 116f, 840f, 530f);
        contentInput = content.GameObject.AddComponent<CanvasGroup>();
        status = Text(rt, string.Empty, 24f, 650f, 792f, 32f, ModalMetrics.MenuMinimumFontSize, TextAnchor.MiddleLeft);
        status.Color = StatusColour;
    }

    private static RectTransform MarkerRuntimeViewRect(string name, Transform parent, float x, float y, float w, float h) =>
        Markers.MarkerRuntimeView.Rect(name, parent, x, y, w, h);

    private Label Text(Transform parent, string value, float x, float y, float w, float h, float size, TextAnchor alignment)
    {
        var rt = MarkerRuntimeViewRect(value.Length > 0 ? value : "Status", parent, x, y, w, h);
        var label = rt.GameObject.AddComponent<Label>();
        label.Font = font ?? Font.Default;
        label.FontSize = size;
        label.Color = Color.White;
        label.Alignment = alignment;
        label.RaycastTarget = false;
        label.Text = value;
        return label;
    }

    private Button WindowButton(Transform parent, string name, float x, float y, Action action)
    {
        var rt = MarkerRuntimeViewRect(name, parent, x, y, 105f, 42f);
        var image = rt.GameObject.AddComponent<Image>();
        image.Color = ButtonColour;
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        button.OnClick.AddListener(action);
        var label = Text(rt, name, 0f, 0f, 105f, 42f, ModalMetrics.MenuMinimumFontSize, TextAnchor.MiddleCenter);
        label.GameObject.Name = "Label";
        return button;
    }

    private void RefreshSource()
    {
        if (!IsOpen || IsBusy) return;
        if (ActiveTab == Tab.Community) community?.Refresh();
        else library?.Refresh();
    }

    private void HideMenu()
    {
        menuState.Clear();
        var menu = Transform;
        for (int i = 0; i < menu.ChildCount; i++)
        {
            var child = menu.GetChild(i).GameObject;
            if (ReferenceEquals(child, window!.GameObject)) continue;
            menuState.Add((child, child.ActiveSelf));
            child.SetActive(child.Name == PanelMainName);
        }
        if (menu.Find(PanelMainName) is { } panelMain)
        {
            // A menu shown for the first time in this frame would start its tabs on the next one and show the
            // default view over the window; the tab is chosen now, so it is hidden and put back with the rest.
            panelMain.GameObject.GetComponent<Menu_Navigation>()?.EnsureTabShown();
            for (int i = 0; i < panelMain.ChildCount; i++)
            {
                var child = panelMain.GetChild(i).GameObject;
                menuState.Add((child, child.ActiveSelf));
                child.SetActive(false);
            }
        }
        // Our canvases draw only inside their rectangle: the menu grows to hold the window and its grab bar.
        if (GameObject.RectTransform is { } menuRt)
        {
            menuSize = menuRt.SizeDelta;
            float height = WindowSize.Y + 4f * GrabBarDrop;
            menuRt.SizeDelta = new Vector2(Math.Max(menuRt.SizeDelta.X, WindowSize.X), Math.Max(menuRt.SizeDelta.Y, height));
        }
    }

    private void BorrowGrabBar()
    {
        var rt = menuGrabBar!;
        // The borrowing stretches the bar over the window; the bar keeps its own size.
        var size = new Vector2(rt.Rect.Width, rt.Rect.Height);
        grabBarPanel = new StencilBrowserPanel(rt.GameObject, window!);
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0f);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = new Vector2(0f, -GrabBarDrop);
        grabBarPanel.SetVisible(true);

        if (grabImage.IsAlive())
        {
            grabPadding = grabImage!.RaycastPadding;
            grabImage.RaycastPadding = GrabPadding;
        }
        grabColliders.Clear();
        var full = Transform.Find(FullMenuColliderName)?.GameObject;
        var fullCollider = full?.GetComponent<BoxCollider>();
        var ownCollider = GameObject.GetComponent<BoxCollider>();
        if (fullCollider is not null)
        {
            Remember(fullCollider);
            full!.SetActive(true);
            fullCollider.Enabled = true;
            Fit(fullCollider, window!, Vector2.Zero);
        }
        if (ownCollider is not null)
        {
            Remember(ownCollider);
            ownCollider.Enabled = true;
            Fit(ownCollider, rt, new Vector2(80f, 54f));
        }
    }

    private void Remember(BoxCollider collider) => grabColliders.Add((collider, collider.Center, collider.Size, collider.Enabled));

    /// <summary>The collider's box around the rectangle's four world corners, plus <paramref name="extra"/>, at least 1 deep.</summary>
    public static void Fit(BoxCollider collider, RectTransform rect, Vector2 extra)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        var toLocal = collider.Transform.WorldToLocalMatrix;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var corner in corners)
        {
            var p = toLocal.MultiplyPoint3x4(corner);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        var size = max - min + new Vector3(extra, 0f);
        collider.Center = (min + max) / 2f;
        collider.Size = new Vector3(size.X, size.Y, Math.Max(size.Z, 1f));
    }

    /// <summary>Switches the source shown; ignored while closed or loading.</summary>
    public void SelectTab(Tab tab)
    {
        if (!IsOpen || IsBusy) return;
        ActiveTab = tab;
        for (int i = 0; i < tabs.Count; i++) tabs[i].SetIsOnWithoutNotify(i == (int)tab);
        if (Theme.Instance is not null)
            foreach (var toggle in tabs)
                toggle.GameObject.GetComponent<MenuItemTextColorSetter>()?.RefreshCurrentState();
        communityPanel?.SetVisible(tab == Tab.Community);
        libraryPanel?.SetVisible(tab != Tab.Community);
        switch (tab)
        {
            case Tab.Samples: library?.ShowPickerSource(StencilLibrarySource.Samples); break;
            case Tab.MyStencils: library?.ShowPickerSource(StencilLibrarySource.MyStencils); break;
            case Tab.Local: library?.ShowPickerSource(StencilLibrarySource.Local); break;
        }
        if (status.IsAlive())
            status!.Text = tab switch
            {
                Tab.Samples => Samples.Count + SamplesStatusSuffix,
                Tab.Community => CommunityStatus,
                Tab.MyStencils => MyStencilsStatus,
                _ => LocalStatus,
            };
    }

    /// <summary>The window's selection handler: loads the picked item's image and hands it to the scene controller.</summary>
    public Task SelectArtworkAsync(ILibraryItem item)
    {
        var task = SelectArtworkCoreAsync(item);
        if (!task.IsCompleted) Pending = task;
        return task;
    }

    private async Task SelectArtworkCoreAsync(ILibraryItem item)
    {
        if (!IsOpen || IsBusy || scene is null || !scene.IsAlive() || !scene.PumpkinArtworkTarget.IsAlive()) return;
        var owner = scene;
        int started = generation;
        var target = owner.PumpkinArtworkTarget;
        SetBusy(true);
        SetStatus("Loading " + item.GetName() + "…");
        Texture2D? texture = null;
        try
        {
            StencilTextureLoadResult result = item switch
            {
                LocalStencil local => await owner.LoadLocalStencilImageTextureFromPath(local.path, local.GetId()),
                Stencil cloud => await owner.LoadStencilImageTextureFromUrl(cloud.imageUrl, cloud.GetId()),
                _ => throw new InvalidOperationException(UnusableItemMessage),
            };
            texture = result.Texture;
            if (!Current(started) || !ReferenceEquals(owner.PumpkinArtworkTarget, target)) return;
            if (result.WasCanceled) SetStatus(CanceledStatus);
            else if (texture is null) SetStatus(FailedStatus);
            else await owner.ApplyPumpkinArtworkSelectionAsync(target, item, texture);
        }
        catch (Exception ex)
        {
            EngineLog.Error($"Pumpkin artwork could not be loaded: {ex}");
            if (Current(started)) SetStatus(ex.Message == UnusableItemMessage ? UnusableItemMessage : FailedStatus);
        }
        finally
        {
            if (owner.IsAlive() && texture is not null) owner.ReleaseLoadedImageTexture(texture);
            if (this.IsAlive() && generation == started) SetBusy(false);
        }
    }

    private bool Current(int started) => this.IsAlive() && IsOpen && generation == started;

    private void SetStatus(string text)
    {
        if (status.IsAlive()) status!.Text = text;
    }

    /// <summary>While busy the browser area, the tab row and Refresh take no input.</summary>
    public void SetBusy(bool busy)
    {
        IsBusy = busy;
        if (contentInput.IsAlive()) contentInput!.Interactable = contentInput.BlocksRaycasts = !busy;
        if (tabsInput.IsAlive()) tabsInput!.Interactable = tabsInput.BlocksRaycasts = !busy;
        if (refresh.IsAlive()) refresh!.Interactable = !busy;
    }

    /// <summary>Closes the window and puts the menu back as it was; nothing when closed.</summary>
    public void Close()
    {
        if (!IsOpen) return;
        IsOpen = false;
        IsBusy = false;
        generation++;
        if (grabImage.IsAlive()) grabImage!.RaycastPadding = grabPadding;
        foreach (var (collider, centre, size, enabled) in grabColliders)
        {
            if (!collider.IsAlive()) continue;
            (collider.Center, collider.Size, collider.Enabled) = (centre, size, enabled);
        }
        grabColliders.Clear();
        grabBarPanel?.Dispose();
        libraryPanel?.Dispose();
        communityPanel?.Dispose();
        (grabBarPanel, libraryPanel, communityPanel) = (null, null, null);
        if (library.IsAlive()) library!.EndPickerSession();
        if (window.IsAlive()) window!.GameObject.SetActive(false);
        if (menuSize is { } size0 && GameObject.RectTransform is { } menuRt) menuRt.SizeDelta = size0;
        menuSize = null;
        foreach (var (obj, wasActive) in menuState)
            if (obj.IsAlive()) obj.SetActive(wasActive);
        menuState.Clear();
    }

    protected override void LateUpdate()
    {
        if (IsOpen && scene is not null && scene.IsAlive() && !scene.PumpkinArtworkTarget.IsAlive())
            scene.CancelPumpkinArtworkSelection(false);
    }

    protected override void OnDisable()
    {
        if (IsOpen && scene is not null && scene.IsAlive()) scene.CancelPumpkinArtworkSelection(true);
        else if (IsOpen) Close();
    }

    protected override void OnDestroy() => Close();
}
