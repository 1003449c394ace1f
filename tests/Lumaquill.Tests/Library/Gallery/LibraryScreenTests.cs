/*
 * Opens the library tab on the loopback backend and checks which stencils the grid lists, in what
 * order and with which prompts, while signed in, signed out, offline or inside a picker session. A
 * test prepares the account or the cache, calls Show to open the tab, then makes each change
 * through Run, which waits for the list and its images to finish loading. Without that wait an
 * assertion could read a half-loaded grid. The current culture is changed for each test and put
 * back on disposal.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;
using Lumaquill.Library;
using Lumaquill.Platform.Android;
using Lumaquill.Scene;
using Lumaquill.TestBackend;

namespace Lumaquill.Tests.Library.Gallery;

public sealed class LibraryScreenTests : IClassFixture<LibraryBackendFixture>, IDisposable
{
    private readonly LibraryRig _rig;
    /// <summary>
    /// Field initializers run before the constructor's body, so this holds the culture from before
    /// the change and can be used to restore it.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public LibraryScreenTests(LibraryBackendFixture fixture)
    {
        // Name sorts follow the user's culture.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        _rig = new LibraryRig(fixture);
    }

    public void Dispose()
    {
        _rig.Dispose();
        CultureInfo.CurrentCulture = _culture;
    }

    private LibraryGallery Screen => _rig.Loading.Scene.Library.Gallery;

    private GalleryLoader Grid => Screen.GalleryLoader!;

    private void Show()
    {
        _rig.Loading.Scene.GameMenu.Navigation.SwitchToTab(SceneConfiguration.LibraryTabId);
        // A null Pending does not end this wait, so the tab must really have begun a load. Settle
        // accepts null, as an action may start no load at all.
        _rig.StepUntil(() => Screen.Pending is { IsCompleted: true });
        Settle();
    }

    /// <summary>
    /// The pattern "null or completed" is tested as a whole before the &amp;&amp;, so the grid's
    /// images must have finished loading in either case.
    /// </summary>
    private void Settle() => _rig.StepUntil(() => Screen.Pending is null or { IsCompleted: true } && Grid.LoadingCount == 0);

    private void Run(Action action)
    {
        action();
        Settle();
    }

    private JsonArray AllPublicStencils()
    {
        // A JSON node can have only one parent, so each stencil is cloned before it joins the new
        // array. The lock keeps the shared list steady while it is copied.
        var own = new JsonArray();
        lock (_rig.Backend.PublicStencils)
            foreach (var s in _rig.Backend.PublicStencils) own.Add(s.DeepClone());
        return own;
    }

    private string[] Shown() => Grid.Items.Select(i => i.GetId()).ToArray();

    /// <summary>
    /// The dropdown takes a position, not a text, so the option is looked up in the same list of
    /// sort options. A text that is not in it would give -1.
    /// </summary>
    private void Sort(string option) => Run(() => Screen.dropDown!.Value = LibraryCards.LibrarySortOptions.ToList().IndexOf(option));

    /// <summary>
    /// For the ascending name sort the test rewrites the own ids to match their names, so own-001
    /// becomes stencil-101. The expected row then reads in name order: 101, 102, 2, 5, 7.
    /// </summary>
    [Theory]
    [InlineData("All", LibraryGallery.Newest, "own-002,own-001,stencil-007,stencil-005,stencil-002")]
    [InlineData("All", LibraryGallery.Oldest, "stencil-002,stencil-005,stencil-007,own-001,own-002")]
    [InlineData("All", LibraryGallery.NameAscending, "stencil-101,stencil-102,stencil-002,stencil-005,stencil-007")]
    [InlineData("Favourites", LibraryGallery.NameDescending, "stencil-007,stencil-005,stencil-002")]
    [InlineData("My Stencils", LibraryGallery.Newest, "own-002,own-001")]
    [InlineData("On This Headset", LibraryGallery.Newest, "")]
    public void Source_toggles_and_sorts_choose_and_order_the_signed_in_list(string toggle, string sort, string expected)
    {
        _rig.SignIn();
        Show();

        Run(() => _rig.Loading.Scene.Library.SourceToggles.Single(t => t.Name == toggle).IsOn = true);
        Sort(sort);

        // Names: "Stencil 101" sorts before "Stencil 2" as the culture compares text.
        string[] ids = Shown().Select(id => id.StartsWith("own-", StringComparison.Ordinal) && sort == LibraryGallery.NameAscending
            ? "stencil-" + (100 + int.Parse(id[4..], CultureInfo.InvariantCulture)) : id).ToArray();
        // Splitting an empty text gives one empty string rather than an empty array, so the case
        // without results needs its own branch.
        Assert.Equal(expected.Length == 0 ? [] : expected.Split(','), ids);
        Assert.False(Screen.LoginButton!.ActiveSelf);
    }

    [Fact]
    public void Lesson_filters_show_the_all_list_and_a_stencil_both_favoured_and_owned_is_listed_once()
    {
        // The seeded favourites are 2, 5 and 7, so stencil-005 is now both a favourite and an own
        // stencil. Three favourites and two own ones must give four entries, not five.
        var own = new JsonArray(TestBackendSeed.Stencil(_rig.Backend, _rig.Backend.HttpBaseUrl, "stencil-005", 5), TestBackendSeed.Stencil(_rig.Backend, _rig.Backend.HttpBaseUrl, "own-009", 109));
        _rig.SignIn(own);
        Show();
        var all = Shown();

        Run(() => Screen.FilterLessons(true));
        Assert.Equal(all, Shown());
        Run(() => Screen.FilterOwnLessons(true));
        Assert.Equal(all, Shown());
        Assert.Equal(["own-009", "stencil-007", "stencil-005", "stencil-002"], all);
        // Switched off, a toggle changes nothing.
        Run(() => Screen.FilterLocal(false));
        // The mode is still the one set by the last toggle that was switched on.
        Assert.Equal(LibraryFilterMode.OwnLessons, Screen.FilterMode);
    }

    [Fact]
    public void Offline_the_cached_records_are_the_own_stencils_and_the_login_prompt_goes()
    {
        // The rig starts offline and the test relies on it, since only then do the cached records
        // stand in for the user's own stencils.
        Assert.True(_rig.Controller.IsOffline);
        foreach (var id in new[] { "kept-1", "kept-2" })
            _rig.Await(_rig.Cache.SaveStencilToCache(new Stencil { id = id, name = id, creationTimestamp = id == "kept-1" ? 5 : 9 }));
        // The prompt is visible before the tab opens, so its absence afterwards is the work of the
        // load.
        Assert.True(Screen.LoginButton!.ActiveSelf);

        Show();

        // The timestamps are 5 for kept-1 and 9 for kept-2, so the newer record comes first.
        Assert.Equal(["kept-2", "kept-1"], Shown());
        Assert.False(Screen.LoginButton.ActiveSelf);
    }

    [Fact]
    public void Offline_without_records_the_login_prompt_stays()
    {
        Show();

        Assert.Empty(Shown());
        Assert.True(Screen.LoginButton!.ActiveSelf);
    }

    [Fact]
    public void One_damaged_offline_record_is_skipped_and_the_others_listed()
    {
        _rig.Await(_rig.Cache.SaveStencilToCache(new Stencil { id = "good", name = "good" }));
        // The text stops inside a key, as if a write had been cut short. The file lies beside a
        // good record, which must still be listed.
        File.WriteAllText(Path.Combine(_rig.Cache.stencilCacheDirectory, "torn.json"), "{\"id\":\"torn\",\"na");
        Assert.False(_rig.Cache.IsStencilAlreadyCached(new Stencil { id = "torn" }));

        Show();

        Assert.Equal(["good"], Shown());
        // The damaged file is named in the log exactly once, so skipping it leaves a trace.
        Assert.Equal(1, _rig.Logged("torn.json"));
    }

    [Fact]
    public void The_grid_pages_by_twelve_and_stops_at_the_end()
    {
        // All 30 public stencils become own ones, which makes pages of 12, 12 and 6.
        _rig.SignIn(AllPublicStencils());
        Show();
        Run(() => Screen.FilterOwnStencils(true));
        Assert.Equal(12, Grid.Items.Count);

        // Two arrivals at the bottom before the page is shown load one page.
        Screen.HitBottom();
        Screen.HitBottom();
        Settle();
        Assert.Equal(24, Grid.Items.Count);
        Run(Screen.HitBottom);
        Assert.Equal(30, Grid.Items.Count);
        Run(Screen.HitBottom);
        Assert.Equal(30, Grid.Items.Count);
        // The count grows by whole pages, 12, 24, 36, and so passes the 30 items. The last arrival
        // at the bottom adds nothing to it.
        Assert.Equal(36, Screen.ImageLoadCount);
    }

    [Fact]
    public void A_picker_session_shows_its_sources_and_gives_the_screen_back_as_it_was()
    {
        _rig.SignIn(AllPublicStencils());
        Show();
        Sort(LibraryGallery.NameAscending);
        Run(Screen.HitBottom);
        var scroll = Grid.scrollView!;
        // Together with the name sort and the second page, this position is the state that the end
        // of the session must bring back.
        scroll.VerticalNormalizedPosition = 0.25f;
        var samples = new List<ILibraryItem> { new LocalStencil { id = "sample-1", path = "a.png" }, new LocalStencil { id = "sample-2", path = "b.png" } };

        Screen.BeginPickerSession(samples);
        // A second begin while a session is open changes nothing: the samples shown below are
        // those of the first call.
        Screen.BeginPickerSession([new LocalStencil { id = "ignored", path = "c.png" }]);
        Run(() => Screen.ShowPickerSource(StencilLibrarySource.Samples));
        Assert.Equal(["sample-1", "sample-2"], Shown());

        // The own list holds the three favourites too: each is listed once.
        Run(() => Screen.ShowPickerSource(StencilLibrarySource.MyStencils));
        Assert.Equal(30, Screen.FilteredItems.Select(i => i.GetId()).Distinct().Count());
        Assert.Equal(30, Screen.FilteredItems.Count);
        // The source starts on its first page and at the top, although the screen behind the
        // session had 24 images loaded and stood at 0.25.
        Assert.Equal(12, Shown().Length);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
        Assert.False(Screen.LoginButton!.ActiveSelf);

        // Changing the sort inside the session makes the check below meaningful, since the name
        // sort must return although another was chosen last.
        Sort(LibraryGallery.Oldest);
        Screen.EndPickerSession();
        Settle();

        Assert.False(Screen.IsPickerSessionOpen);
        Assert.Null(Screen.PickerSource);
        Assert.Equal(LibraryGallery.NameAscending, Screen.dropDown!.Options[Screen.dropDown.Value].Text);
        Assert.Equal(24, Screen.ImageLoadCount);
        Assert.Equal(0.25f, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void A_session_without_samples_shows_an_empty_grid_and_signed_out_my_stencils_asks_to_sign_in()
    {
        // Online but signed out.
        _rig.Await(_rig.Controller.FetchFavoritedStencilsAPICall(["stencil-001"]));
        Show();

        Screen.BeginPickerSession(null);
        Run(() => Screen.ShowPickerSource(StencilLibrarySource.Samples));
        Assert.Empty(Shown());
        Run(() => Screen.ShowPickerSource(StencilLibrarySource.MyStencils));
        Assert.True(Screen.LoginButton!.ActiveSelf);
    }

    [Theory]
    [InlineData(PermissionOutcome.Granted)]
    [InlineData(PermissionOutcome.Denied)]
    public void The_headset_images_wait_for_the_media_permission(PermissionOutcome answer)
    {
        string pictures = AndroidPlatform.Current.MediaStore.PicturesFolder;
        Directory.CreateDirectory(pictures);
        File.WriteAllBytes(Path.Combine(pictures, "wall.png"), TestImages.Png(20, 10));
        // This is the answer the permission request will get, so it has to be set before the
        // request is triggered.
        AndroidPlatform.Current.Permissions.DefaultAnswer = answer;
        Show();
        Screen.BeginPickerSession(null);
        Run(() => Screen.ShowPickerSource(StencilLibrarySource.Local));
        // The picture is already in the folder, so the empty grid comes from the missing
        // permission and not from a lack of images.
        Assert.True(Screen.RequestPermsButton!.ActiveSelf);
        Assert.Empty(Shown());

        Run(Screen.TriggerPermissionRequest);
        // The answer may arrive after Run has returned, so this waits for either outcome: the
        // permission granted or the denied message shown.
        _rig.StepUntil(() => Screen.Pending is { IsCompleted: true } && (Screen.LocalPermissionGranted || Screen.permissionDeniedModal!.ActiveSelf));
        Settle();

        bool granted = answer == PermissionOutcome.Granted;
        Assert.Equal(granted ? ["wall"] : [], Grid.Items.Select(i => i.GetName()).ToArray());
        Assert.Equal(!granted, Screen.RequestPermsButton.ActiveSelf);
        Assert.Equal(!granted, Screen.permissionDeniedModal!.ActiveSelf);
        // After a denial the button stays visible but cannot be pressed. After a grant its object
        // is hidden, which is why the search must include inactive ones.
        Assert.Equal(granted, Screen.RequestPermsButton.GetComponentInChildren<Button>(includeInactive: true)!.Interactable);
    }

    [Fact]
    public void Sign_out_takes_the_users_stencils_off_the_grid_and_their_records_off_the_device()
    {
        _rig.SignIn();
        Show();
        // The sweep writes the records and images, so it must have ended before the sign-out.
        // Otherwise there might be nothing to remove, or a late write could follow.
        _rig.StepUntil(() => _rig.Controller.BackgroundCacheSweepTask is null);
        Assert.True(_rig.Cache.IsStencilAlreadyCached(new Stencil { id = "own-001" }));
        string image = _rig.Cache.GetDataFilePath("own-001", _rig.Cache.highQualityCacheDirectory);
        Assert.True(File.Exists(image));

        _rig.Profile.Logout();
        Settle();

        Assert.Empty(Shown());
        Assert.True(Screen.LoginButton!.ActiveSelf);
        Assert.Empty(Directory.EnumerateFiles(_rig.Cache.stencilCacheDirectory));
        // Kept as designed: the signed-out user's images stay on the device.
        Assert.True(File.Exists(image));
        Assert.Null(_rig.Profile.profile);
    }

    [Fact]
    public void Identifiers_that_name_a_path_write_and_delete_nothing_outside_the_cache()
    {
        var outside = Path.Combine(_rig.Cache.cacheDirectory, "x.json");
        File.WriteAllText(outside, "{}");
        // Only the id is replaced. The rest of the stencil, its image address included, stays that
        // of own-001, so the id is the only unusual thing about it.
        var own = new JsonArray(TestBackendSeed.Stencil(_rig.Backend, _rig.Backend.HttpBaseUrl, "own-001", 101));
        own[0]!["id"] = "../x";
        _rig.SignIn(own);
        Show();
        _rig.StepUntil(() => _rig.Controller.BackgroundCacheSweepTask is null);

        _rig.Profile.Logout();
        Settle();

        Assert.Equal("{}", File.ReadAllText(outside));
        // The search covers the whole data folder and any extension, so an image written under the
        // name x would be found as well as a record.
        Assert.Equal([outside], Directory.EnumerateFiles(_rig.Host.DataPath, "x.*", SearchOption.AllDirectories));
        Assert.True(_rig.Logged("\"../x\" is not a plain file name") > 0);
    }
}
