/*
 * Collects stencils and images from several sources into one list for each source, merges, filters
 * and sorts them in memory, and hands the first part of the result to the card grid. Loading runs
 * through LoadAllContent, which fills the source lists, then ApplyFilter, which builds the
 * filtered list, then LoadItems, which shows as many items as the current count allows. A change
 * of filter or sort skips the first step and works on the lists already held. Entry points start
 * an async method and keep its task in Pending, while the loading flag holds back paging. A picker
 * session must be begun before a source is shown, and ending it puts the saved view state back.
 */
using System.Numerics;
using Lumaquill.Account;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;
using Lumaquill.Platform.Android;
using Lumaquill.Shell;

namespace Lumaquill.Library;

/// <summary>
/// Chosen through the Filter methods and consulted only while no picker source is set, because
/// FilterAndSort looks at the picker source first.
/// </summary>
public enum LibraryFilterMode
{
    All,
    Local,
    Lessons,
    Stencils,
    OwnLessons,
    OwnStencils,
}

/// <summary>
/// Reached from the drop-down by the text of its selected option, through sortTypes; a null sort
/// keeps the order of the source lists.
/// </summary>
public enum LibrarySortType
{
    AlphabeticallyAsc,
    AlphabeticallyDesc,
    DateAsc,
    DateDesc,
}

/// <summary>What a picker session shows in place of the screen's own filter.</summary>
public enum StencilLibrarySource
{
    Samples,
    /// <summary>
    /// Favourites followed by own stencils with each identifier once, the same list that
    /// LibraryFilterMode.All gives.
    /// </summary>
    MyStencils,
    Local,
}

/// <summary>
/// The library screen: the signed-in user's favourite and own stencils, the headset's images and, offline, the
/// records kept on the device, filtered by source, sorted through a drop-down and shown 12 more at a time in a card
/// grid. Another window can borrow it as a picker and gets it back as the user left it.
/// </summary>
public sealed class LibraryGallery : Behaviour
{
    /// <summary>
    /// Both the size of the first page and the step by which LoadNext raises imageLoadCount.
    /// </summary>
    public const int PageSize = 12;
    /// <summary>
    /// The four labels are lookup keys as well as text: an option of the drop-down must match one
    /// exactly, case included, or SelectedSort throws when it is selected.
    /// </summary>
    public const string NameAscending = "Name (A-Z)";
    public const string NameDescending = "Name (Z-A)";
    public const string Oldest = "Oldest";
    public const string Newest = "Newest";
    public const string MissingControllerMessage = "Missing Scenecontroller or profile or favorited stencils in gallery";

    // Scene references.
    public GalleryLoader? GalleryLoader;
    public MediaStoreImageLoader? mediaStoreImageLoader;
    public GameObject? Spinner;
    public GameObject? loadFailureText;
    public GameObject? RequestPermsButton;
    public GameObject? LoginButton;
    public Dropdown? dropDown;
    public GameObject? permissionDeniedModal;

    /// <summary>
    /// Online, LoadAllContent fills this list and the favourites from the profile only while they
    /// are empty, so code that wants fresh content must empty them first, as RefreshAsync and
    /// OnLogoutAsync do.
    /// </summary>
    [NotCloned] private IReadOnlyList<ILibraryItem> ownStencils = new List<Stencil>();
    [NotCloned] private IReadOnlyList<ILibraryItem> favoritedStencils = new List<Stencil>();
    [NotCloned] private IReadOnlyList<ILibraryItem> localStencils = new List<ILibraryItem>();
    /// <summary>
    /// The whole filtered and sorted list, not just the cards on show; HitBottom compares
    /// imageLoadCount with its length.
    /// </summary>
    [NotCloned] private List<ILibraryItem> filteredLibraryItems = new();
    [NotCloned] private LibraryFilterMode filterMode = LibraryFilterMode.All;
    [NotCloned] private ProfileController? profileController;
    /// <summary>
    /// Starts true so that reaching the bottom of the grid pages nothing before the first load is
    /// done. Only HitBottom is held back by it; the other operations start regardless.
    /// </summary>
    [NotCloned] private bool loading = true;
    /// <summary>
    /// How many items, counted from the start of the filtered list, are handed to the grid. It may
    /// exceed the list's length, since Take stops at the end.
    /// </summary>
    [NotCloned] private int imageLoadCount = PageSize;
    [NotCloned] private bool localPermissionGranted;
    [NotCloned] private IReadOnlyList<ILibraryItem> sampleStencils = new List<ILibraryItem>();
    [NotCloned] private int previousSort;
    [NotCloned] private int previousImageLoadCount;
    [NotCloned] private Vector2 previousScroll;
    [NotCloned] private bool pickerSession;
    [NotCloned] private int pickerSourceVersion;
    /// <summary>
    /// The two subscriptions have different lifetimes: profile events are held from Start until
    /// destruction, so a login is noticed even while the screen is disabled, whereas the grid's
    /// event is held only while it is enabled.
    /// </summary>
    [NotCloned] private bool subscribedToProfile;
    [NotCloned] private bool subscribedToGrid;

    public static readonly IReadOnlyDictionary<string, LibrarySortType> sortTypes = new Dictionary<string, LibrarySortType>(StringComparer.Ordinal)
    {
        [NameAscending] = LibrarySortType.AlphabeticallyAsc,
        [NameDescending] = LibrarySortType.AlphabeticallyDesc,
        [Oldest] = LibrarySortType.DateAsc,
        [Newest] = LibrarySortType.DateDesc,
    };

    /// <summary>Set only while a picker source is shown.</summary>
    public StencilLibrarySource? PickerSource { get; set; }

    /// <summary>The operation started last by the engine, a control or another window (tests and the window wait for it).</summary>
    public Task? Pending { get; private set; }

    public IReadOnlyList<ILibraryItem> FilteredItems => filteredLibraryItems;
    public IReadOnlyList<ILibraryItem> OwnStencils => ownStencils;
    public IReadOnlyList<ILibraryItem> FavoritedStencils => favoritedStencils;
    public IReadOnlyList<ILibraryItem> LocalStencils => localStencils;
    public LibraryFilterMode FilterMode => filterMode;
    public int ImageLoadCount => imageLoadCount;
    public bool IsLoading => loading;
    public bool IsPickerSessionOpen => pickerSession;
    public bool LocalPermissionGranted => localPermissionGranted;

    protected override void Start() => Pending = StartAsync();

    protected override void OnEnable()
    {
        // The flag allows one subscription at a time, so the single removal in OnDisable is
        // enough.
        if (GalleryLoader.IsAlive() && !subscribedToGrid)
        {
            GalleryLoader!.OnScrolledToBottom += HitBottom;
            subscribedToGrid = true;
        }
        UpdatePickerPrompts();
    }

    protected override void OnDisable()
    {
        if (subscribedToGrid && GalleryLoader.IsAlive()) GalleryLoader!.OnScrolledToBottom -= HitBottom;
        subscribedToGrid = false;
    }

    protected override void OnDestroy()
    {
        // The events are static and would keep calling a destroyed screen. If Start never ran
        // there is nothing to remove.
        if (!subscribedToProfile) return;
        ProfileController.OnLogin -= OnLogin;
        ProfileController.OnLogout -= OnLogout;
        subscribedToProfile = false;
    }

    private async Task StartAsync()
    {
        ProfileController.OnLogin += OnLogin;
        ProfileController.OnLogout += OnLogout;
        subscribedToProfile = true;
        try
        {
            profileController = SceneController.Instance?._profileController;
            // A missing controller does not end the start: the headset's images can still be
            // listed without a profile.
            if (!profileController.IsAlive())
            {
                EngineLog.Error(MissingControllerMessage);
                SetShown(Spinner, false);
                SetShown(loadFailureText, true);
            }
            // Must precede LoadAllContent, which lists images only once the flag is set. A
            // permission not yet held is left alone here, because GrantPermission(false) would
            // show the denial modal and disable the button before the user was asked.
            if (AndroidPlatform.Current.Permissions.IsGranted(AndroidPermission.ReadMediaImages)) GrantPermission(true);
            await LoadAllContent();
            loading = false;
            if (IsSignedIn) SetShown(LoginButton, false);
        }
        catch (Exception ex)
        {
            EngineLog.Error($"LibraryGallery start failed: {ex}");
            loading = false;
            SetShown(Spinner, false);
            SetShown(loadFailureText, true);
        }
        UpdatePickerPrompts();
    }

    // ---- Picker sessions ----

    /// <summary>Opens a picker session with the caller's samples; a session already open keeps its own.</summary>
    public void BeginPickerSession(IEnumerable<ILibraryItem>? samples)
    {
        // A second call would otherwise overwrite the user's saved sort, count and scroll position
        // with those of the picker.
        if (pickerSession) return;
        pickerSession = true;
        previousSort = dropDown.IsAlive() ? dropDown!.Value : 0;
        previousImageLoadCount = imageLoadCount;
        // Inactive children are searched too, so the position is found while the scroll view is
        // hidden. Without one, (0, 1) stands for the left edge and the top.
        var scroll = GalleryLoader.IsAlive() ? GalleryLoader!.GameObject.GetComponentInChildren<ScrollRect>(includeInactive: true) : null;
        previousScroll = scroll is not null ? scroll.NormalizedPosition : new Vector2(0f, 1f);
        // Copied, so later changes to the caller's collection do not reach the picker; null gives
        // an empty list.
        sampleStencils = samples?.ToList() ?? new List<ILibraryItem>();
    }

    /// <summary>Shows one picker source; returns as soon as the work first waits.</summary>
    public void ShowPickerSource(StencilLibrarySource source) => Pending = ShowPickerSourceAsync(source);

    private async Task ShowPickerSourceAsync(StencilLibrarySource source)
    {
        // Numbers the request. If request 1 still waits when request 2 starts, it later finds 1
        // against 2 and leaves the scroll position alone.
        int version = ++pickerSourceVersion;
        imageLoadCount = PageSize;
        PickerSource = source;
        UpdatePickerPrompts();
        // Has to happen before the load, because TakeFavorites takes nothing while the failure
        // text is shown.
        SetShown(loadFailureText, false);
        try
        {
            // Samples are already in memory and only need filtering. That refresh is not awaited,
            // so Pending can complete before the sample cards are loaded; it logs its own
            // exceptions.
            if (source == StencilLibrarySource.Samples) _ = ReApplyFiltersAsync();
            else await LoadAllContent();
        }
        catch (Exception ex)
        {
            EngineLog.Error($"Stencil library source failed: {ex}");
            SetShown(loadFailureText, true);
        }
        // A request that a newer one replaced never moves the list.
        if (this.IsAlive() && pickerSession && version == pickerSourceVersion && ScrollView is { } scroll)
            scroll.VerticalNormalizedPosition = 1f;
    }

    /// <summary>Closes the session and restores the sort, the number of shown items and the scroll position.</summary>
    public void EndPickerSession()
    {
        if (!pickerSession) return;
        pickerSession = false;
        PickerSource = null;
        // Makes a source request that is still waiting out of date, so it cannot scroll the
        // restored list to the top.
        pickerSourceVersion++;
        sampleStencils = new List<ILibraryItem>();
        imageLoadCount = previousImageLoadCount;
        // Set without notifying, so the drop-down's change handler does not start a refresh of its
        // own.
        if (dropDown.IsAlive()) dropDown!.SetValueWithoutNotify(previousSort);
        // Runs synchronously as far as its first wait, so the picker source, count and sort must
        // all be restored above this call for the filter to see them.
        Pending = ReApplyFiltersAsync();
        // Both prompts are set directly because UpdatePickerPrompts does nothing once PickerSource
        // is null.
        SetShown(RequestPermsButton, !localPermissionGranted);
        SetShown(LoginButton, !IsSignedIn && !IsOfflineNow);
        if (ScrollView is { } scroll)
        {
            scroll.HorizontalNormalizedPosition = previousScroll.X;
            scroll.VerticalNormalizedPosition = previousScroll.Y;
        }
    }

    // ---- Controls ----

    public void FilterNone(bool shouldFilter) => Filter(shouldFilter, LibraryFilterMode.All);

    public void FilterLocal(bool shouldFilter) => Filter(shouldFilter, LibraryFilterMode.Local);

    public void FilterStencils(bool shouldFilter) => Filter(shouldFilter, LibraryFilterMode.Stencils);

    public void FilterOwnStencils(bool shouldFilter) => Filter(shouldFilter, LibraryFilterMode.OwnStencils);

    public void FilterLessons(bool shouldFilter) => Filter(shouldFilter, LibraryFilterMode.Lessons);

    public void FilterOwnLessons(bool shouldFilter) => Filter(shouldFilter, LibraryFilterMode.OwnLessons);

    private void Filter(bool shouldFilter, LibraryFilterMode mode)
    {
        // A call with false changes nothing, so when one control goes off as another comes on,
        // only the latter sets the mode.
        if (!shouldFilter) return;
        filterMode = mode;
        ReApplyFilters();
    }

    /// <summary>The drop-down's change: filter and sort again and show the list from its first card.</summary>
    public void ReApplyFilters() => Pending = ReApplyFiltersAsync();

    /// <summary>
    /// Rebuilds the view from the lists in memory without fetching anything. The count is kept:
    /// after paging to 36, another filter shows up to 36 items at once.
    /// </summary>
    private async Task ReApplyFiltersAsync()
    {
        loading = true;
        SetShown(Spinner, true);
        try
        {
            // Comes before the grid is cleared, so if the selected sort is unknown and this
            // throws, the present cards stay.
            ApplyFilter();
            if (GalleryLoader.IsAlive()) GalleryLoader!.ClearStencilCards();
            await LoadItems();
        }
        catch (Exception ex)
        {
            EngineLog.Error($"LibraryGallery filter refresh failed: {ex}");
        }
        finally
        {
            SetShown(Spinner, false);
            loading = false;
        }
    }

    /// <summary>Reloads the profile (unless the headset images are shown) and all content.</summary>
    public void Refresh() => Pending = RefreshAsync();

    private async Task RefreshAsync()
    {
        // Samples come from the caller of the picker session, so there is no source to load them
        // from again.
        if (PickerSource == StencilLibrarySource.Samples)
        {
            await ReApplyFiltersAsync();
            return;
        }
        loading = true;
        try
        {
            if (PickerSource != StencilLibrarySource.Local)
            {
                string? accessToken = await TokenCache.Instance.GetAccessToken();
                if (!string.IsNullOrEmpty(accessToken) && SceneController.Instance is { } scene)
                {
                    await scene._profileController!.UpdateProfileData(accessToken);
                    // Emptied only after the profile update succeeded, so that LoadAllContent
                    // takes the new lists. Without a token the old ones are kept, and if the
                    // update throws, the cards on show stay too.
                    ownStencils = new List<Stencil>();
                    favoritedStencils = new List<Stencil>();
                }
            }
            if (GalleryLoader.IsAlive()) GalleryLoader!.ClearStencilCards();
            // Emptied so that LoadLocalImages queries the media store again; it skips a list that
            // has items.
            localStencils = new List<ILibraryItem>();
            imageLoadCount = PageSize;
            await LoadAllContent();
        }
        catch (Exception ex)
        {
            EngineLog.Error($"LibraryGallery refresh failed: {ex}");
        }
        finally
        {
            loading = false;
        }
    }

    /// <summary>The permission button: asks for the media-read permission.</summary>
    public void TriggerPermissionRequest() => Pending = TriggerPermissionRequestAsync();

    private async Task TriggerPermissionRequestAsync()
    {
        try
        {
            if (!mediaStoreImageLoader.IsAlive()) return;
            // True means the permission is already held and loading goes on here; otherwise the
            // answer arrives later through one of the two handlers.
            if (mediaStoreImageLoader!.RequestPermission(HandlePermissionGrant, HandlePermissionDenied))
            {
                GrantPermission(true);
                await LoadAllContent();
            }
        }
        catch (Exception ex)
        {
            EngineLog.Error($"Permission request failed: {ex}");
        }
    }

    public void HandlePermissionGrant(string permission) => Pending = PermissionAnsweredAsync(true);

    public void HandlePermissionDenied(string permission) => Pending = PermissionAnsweredAsync(false);

    private async Task PermissionAnsweredAsync(bool granted)
    {
        try
        {
            GrantPermission(granted);
            await LoadAllContent();
        }
        catch (Exception ex)
        {
            EngineLog.Error(granted ? $"Permission grant handling failed: {ex}" : $"Permission denial handling failed: {ex}");
        }
    }

    /// <summary>
    /// Sets the flag that LoadLocalImages checks, so callers run it before LoadAllContent. After a
    /// denial the prompt stays visible with its button disabled.
    /// </summary>
    private void GrantPermission(bool shouldGrant)
    {
        localPermissionGranted = shouldGrant;
        SetShown(RequestPermsButton, !shouldGrant);
        if (!shouldGrant && RequestPermsButton.IsAlive() && RequestPermsButton!.GetComponentInChildren<Button>(includeInactive: true) is { } button)
            button.Interactable = false;
        SetShown(permissionDeniedModal, !shouldGrant);
        // Comes last because a picker source has its own rule for the prompt and overrides the
        // visibility set above.
        UpdatePickerPrompts();
    }

    // ---- Profile events and paging ----

    public void OnLogin() => Pending = OnLoginAsync();

    private async Task OnLoginAsync()
    {
        try
        {
            await LoadAllContent();
            SetShown(LoginButton, false);
            UpdatePickerPrompts();
        }
        catch (Exception ex)
        {
            EngineLog.Error($"LibraryGallery login refresh failed: {ex}");
        }
    }

    public void OnLogout() => Pending = OnLogoutAsync();

    private async Task OnLogoutAsync()
    {
        try
        {
            // Identifiers are collected before the lists are replaced, since both the cards and
            // the offline records are deleted by them.
            var own = Ids(ownStencils);
            var favorites = Ids(favoritedStencils);
            if (GalleryLoader.IsAlive())
            {
                GalleryLoader!.DeleteSpecifiedStencilCards(own);
                GalleryLoader.DeleteSpecifiedStencilCards(favorites);
            }
            // Only the offline records go: the signed-out user's previews and images stay on the device.
            await StencilTextureCache.Instance.DeleteSpecifiedCachedStencils(own);
            await StencilTextureCache.Instance.DeleteSpecifiedCachedStencils(favorites);
            // Besides removing the items from view at the refresh below, empty lists let the next
            // login fill them from the new profile.
            favoritedStencils = new List<Stencil>();
            ownStencils = new List<Stencil>();
            await ReApplyFiltersAsync();
            SetShown(LoginButton, true);
            imageLoadCount = PageSize;
            UpdatePickerPrompts();
        }
        catch (Exception ex)
        {
            EngineLog.Error($"LibraryGallery logout refresh failed: {ex}");
        }
    }

    /// <summary>The grid's bottom: 12 more cards, unless a load runs or every item is shown.</summary>
    public void HitBottom()
    {
        // With 30 items the count goes 12, 24, 36; at 36 every item is shown and paging stops.
        if (loading || imageLoadCount >= filteredLibraryItems.Count) return;
        // Held until the page is shown, so a second arrival at the bottom meanwhile pages nothing more.
        loading = true;
        Pending = LoadNext();
    }

    private async Task LoadNext()
    {
        SetShown(Spinner, true);
        loading = true;
        try
        {
            imageLoadCount += PageSize;
            // Passes the list from its first item, so the second page hands over 24 items, not 12,
            // and the grid is not cleared beforehand.
            if (GalleryLoader.IsAlive()) await GalleryLoader!.LoadItems(filteredLibraryItems.Take(imageLoadCount).ToList());
        }
        catch (Exception ex)
        {
            EngineLog.Error($"LibraryGallery load-next failed: {ex}");
        }
        finally
        {
            loading = false;
            SetShown(Spinner, false);
        }
    }

    // ---- Loading ----

    private async Task LoadAllContent()
    {
        // Read again at each load, so a controller missing at start can still be found; IsSignedIn
        // relies on this field as well.
        profileController = SceneController.Instance?._profileController;
        SetShown(Spinner, true);
        loading = true;
        if (PickerSource == StencilLibrarySource.Samples)
        {
            ApplyFilter();
            await LoadItems();
            SetShown(Spinner, false);
            loading = false;
            UpdatePickerPrompts();
            return;
        }

        LoadLocalImages();
        var scene = SceneController.Instance;
        if (scene is not null && scene.IsOffline)
        {
            // Offline, the own list is replaced at every load, even when it has items, by the
            // records kept on the device.
            ownStencils = await StencilTextureCache.Instance.LoadAllCachedStencils();
            if (ownStencils.Count > 0) SetShown(LoginButton, false);
        }
        else if (profileController.IsAlive() && profileController!.profile is { } profile)
        {
            // Lists with items are kept, so a reload after a permission answer does not replace
            // them.
            if (favoritedStencils.Count == 0) TakeFavorites();
            if (ownStencils.Count == 0) ownStencils = profile.OwnStencils ?? new List<Stencil>();
        }
        // Must follow the filling of the source lists, because the filtered list is a snapshot of
        // them.
        ApplyFilter();
        await LoadItems();
        SetShown(Spinner, false);
        loading = false;
        UpdatePickerPrompts();
    }

    /// <summary>
    /// Leaves the favourites untouched while the failure text is shown or when the profile names no
    /// favourite identifiers. Identifiers without loaded stencils give an empty list, so the next
    /// load tries again.
    /// </summary>
    private void TakeFavorites()
    {
        if (IsShown(loadFailureText) || !profileController.IsAlive()) return;
        if (profileController!.profile is { } profile && profile.FavoritedStencilIds is { Count: > 0 })
            favoritedStencils = profile.FavoritedStencils ?? new List<Stencil>();
    }

    /// <summary>
    /// Queries the media store until it yields something; after that the list is reused until
    /// RefreshAsync empties it. A failure is only logged, so the other sources still load.
    /// </summary>
    private void LoadLocalImages()
    {
        if (localStencils.Count > 0 || !localPermissionGranted) return;
        try
        {
            var paths = mediaStoreImageLoader.IsAlive() ? mediaStoreImageLoader!.LoadAllImagePathsFromMediaStore() : new List<string>();
            var list = new List<ILibraryItem>(paths.Count);
            // The timestamp is the file's last write time, so sorting headset images by date
            // follows that.
            foreach (string path in paths)
                list.Add(new LocalStencil { path = path, id = RandomUtils.GetIdFromPath(path), creationTimestamp = RandomUtils.GetLastWriteEpochTime(path) });
            // Assigned only when complete, so an exception in the loop leaves no partial list
            // behind.
            localStencils = list;
        }
        catch (Exception ex)
        {
            EngineLog.Error("An error occurred while loading local images: " + ex.Message);
        }
    }

    private void ApplyFilter() =>
        filteredLibraryItems = FilterAndSort(PickerSource, filterMode, sampleStencils, favoritedStencils, ownStencils, localStencils, SelectedSort());

    /// <summary>The list the screen shows for a picker source (or, without one, the filter), sorted.</summary>
    internal static List<ILibraryItem> FilterAndSort(StencilLibrarySource? pickerSource, LibraryFilterMode filterMode,
        IReadOnlyList<ILibraryItem> samples, IReadOnlyList<ILibraryItem> favorites, IReadOnlyList<ILibraryItem> own,
        IReadOnlyList<ILibraryItem> local, LibrarySortType? sort)
    {
        // A picker source takes precedence without changing filterMode, which is how the user's
        // own filter comes back when the session ends.
        IEnumerable<ILibraryItem> items = pickerSource switch
        {
            StencilLibrarySource.Samples => samples,
            StencilLibrarySource.MyStencils => FirstOfEachId(favorites.Concat(own)),
            StencilLibrarySource.Local => local,
            _ => filterMode switch
            {
                LibraryFilterMode.Local => local,
                LibraryFilterMode.Stencils => favorites,
                LibraryFilterMode.OwnStencils => own,
                // The grid keys its cards by identifier: a stencil both favoured and one's own is listed once.
                _ => FirstOfEachId(favorites.Concat(own)),
            },
        };
        // Runs the deferred query once, giving paging a fixed list to count and cut.
        return Sort(items, sort).ToList();
    }

    /// <summary>
    /// Null, meaning source order, when there is no drop-down or it has no options.
    /// </summary>
    private LibrarySortType? SelectedSort()
    {
        if (!dropDown.IsAlive() || dropDown!.Options.Count == 0) return null;
        // An index out of range goes to the nearest option: with four options, 7 becomes 3 and -1
        // becomes 0.
        string text = dropDown.Options[Math.Clamp(dropDown.Value, 0, dropDown.Options.Count - 1)].Text;
        return sortTypes.TryGetValue(text, out var sort) ? sort : throw new KeyNotFoundException($"'{text}' is not a sort of the library.");
    }

    /// <summary>Stable: equal keys keep their order. Names compare as the current culture does.</summary>
    public static IEnumerable<ILibraryItem> Sort(IEnumerable<ILibraryItem> items, LibrarySortType? sort) => sort switch
    {
        LibrarySortType.AlphabeticallyAsc => items.OrderBy(i => i.GetName(), StringComparer.CurrentCulture),
        LibrarySortType.AlphabeticallyDesc => items.OrderByDescending(i => i.GetName(), StringComparer.CurrentCulture),
        LibrarySortType.DateAsc => items.OrderBy(i => i.creationTimestamp),
        LibrarySortType.DateDesc => items.OrderByDescending(i => i.creationTimestamp),
        _ => items,
    };

    /// <summary>
    /// Keeps the first item of each identifier in order: favourites a, b and own b, c give a, b, c,
    /// with b taken from the favourites. Items without an identifier all count as the empty one, so
    /// just the first of them remains.
    /// </summary>
    private static IEnumerable<ILibraryItem> FirstOfEachId(IEnumerable<ILibraryItem> items)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var item in items)
            if (seen.Add(item.GetId() ?? string.Empty)) yield return item;
    }

    private async Task LoadItems()
    {
        if (GalleryLoader.IsAlive()) await GalleryLoader!.LoadItems(filteredLibraryItems.Take(imageLoadCount).ToList());
    }

    /// <summary>
    /// Applies only while a picker source is shown; at other times the prompts stay as the
    /// permission, login and logout steps set them.
    /// </summary>
    private void UpdatePickerPrompts()
    {
        if (PickerSource is not { } source) return;
        SetShown(RequestPermsButton, source == StencilLibrarySource.Local && !localPermissionGranted);
        SetShown(LoginButton, source == StencilLibrarySource.MyStencils && !IsSignedIn && !IsOfflineNow);
    }

    private ScrollRect? ScrollView => GalleryLoader.IsAlive() ? GalleryLoader!.scrollView : null;

    /// <summary>
    /// Signed in means here that the controller found by the latest load holds a profile; no token
    /// is checked.
    /// </summary>
    private bool IsSignedIn => profileController.IsAlive() && profileController!.profile is not null;

    /// <summary>
    /// Without a scene controller the app counts as online.
    /// </summary>
    private static bool IsOfflineNow => SceneController.Instance?.IsOffline == true;

    private static List<string> Ids(IEnumerable<ILibraryItem> items) => items.Select(i => i.GetId()).Where(id => id is not null).ToList();

    /// <summary>
    /// Ignores a missing or destroyed object, so scene references may be left unset, and calls
    /// SetActive only on a real change.
    /// </summary>
    private static void SetShown(GameObject? go, bool shown)
    {
        if (go.IsAlive() && go!.ActiveSelf != shown) go.SetActive(shown);
    }

    private static bool IsShown(GameObject? go) => go.IsAlive() && go!.ActiveSelf;
}
