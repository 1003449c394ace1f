/*
 * Drives the home screen in a simulated headset against a test backend and checks what it puts in
 * the featured area: the pumpkin banner with its scan panel, or a row of popular stencils. Most
 * tests set the headset type, load the scene through the shared kit, wait for the home screen's
 * start to finish and then read the built objects. The headset type has to be set before loading,
 * because the choice between banner and row is made during start. Banner tests go on to swap in
 * their own slides and step simulated time or move the right controller. The last test covers
 * where the menu is placed when home is opened.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Lumaquill.Account;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.UI;
using Lumaquill.Library;
using Lumaquill.Platform.Camera;
using Lumaquill.Platform.Headset;
using Lumaquill.Pumpkin;
using Lumaquill.Scene;
using Lumaquill.Shell;
using Lumaquill.TestBackend;

namespace Lumaquill.Tests.Shell;

public sealed class HomeScreenTests : IDisposable
{
    /// <summary>
    /// Serves both as the key for counting page requests and as the route that the failure test
    /// makes fail.
    /// </summary>
    private const string PageRoute = "/api/FetchPublicStencilsPaginated";
    /// <summary>
    /// xUnit builds a new instance of this class per test case, so a kit, its backend and its host
    /// are not shared between cases.
    /// </summary>
    private readonly StartupKit _kit = new(new Dictionary<string, string> { ["CompletedTutorial"] = "true", ["Handedness"] = "Right" });

    public void Dispose() => _kit.Dispose();

    private SceneObjects Start(int headset)
    {
        SimulatedHeadset.Of(_kit.Host.Runtime).SystemHeadsetType = headset;
        return _kit.LoadAndStart();
    }

    /// <summary>
    /// Ready means that the start has completed and no featured item is still loading; a null
    /// Starting counts as not ready. Completion includes a start that failed, which lets the
    /// failure test wait here too. The limit is 20000 frames of 0.002 s, or 40 s of engine time.
    /// </summary>
    private void WaitForHome(SceneObjects built) =>
        _kit.Host.StepUntil(() => built.Home.Screen.Starting is { IsCompleted: true } && built.Home.FeaturedGrid.LoadingCount == 0,
            maxFrames: 20000, deltaTime: 0.002f);

    [Theory]
    [InlineData(11, PassthroughCameraSupport.Supported, true)] // Meta Quest 3
    [InlineData(12, PassthroughCameraSupport.Supported, true)] // Meta Quest 3S
    [InlineData(4104, PassthroughCameraSupport.Supported, true)] // Meta Quest 3 over a PC link
    [InlineData(9, PassthroughCameraSupport.Supported, false)] // Meta Quest 2
    [InlineData(10, PassthroughCameraSupport.Supported, false)] // Meta Quest Pro
    [InlineData(4102, PassthroughCameraSupport.Supported, false)]
    [InlineData(4103, PassthroughCameraSupport.Supported, false)]
    [InlineData(11, PassthroughCameraSupport.Unsupported, false)]
    [InlineData(11, PassthroughCameraSupport.Unknown, false)]
    public void The_pumpkin_banner_needs_a_scanning_headset_and_its_passthrough_camera(int headset, PassthroughCameraSupport support, bool shown)
    {
        // ShouldShowPumpkinBanner is static and receives just the headset number, so the camera
        // support set below reaches it through the runtime made current by this scope. No scene is
        // loaded.
        using var scope = _kit.Host.Runtime.EnterScope();
        SimulatedCameras.Of(_kit.Host.Runtime).Support = support;

        Assert.Equal(shown, HomeScreen.ShouldShowPumpkinBanner(headset));
    }

    [Fact]
    public void A_quest_3_shows_the_banner_in_place_of_the_featured_row_and_installs_the_pumpkin_panel_once()
    {
        var built = Start(11);
        WaitForHome(built);

        var area = built.Home.FeaturedArea;
        var banner = area.GetComponentInChildren<HomeNewsBanner>()!;
        Assert.NotNull(banner);
        // The featured row stays in the hierarchy but inactive, and the empty request list shows
        // that its page is not even fetched when the banner takes its place.
        Assert.False(area.Find(HomePage.GridParentName)!.GameObject.ActiveSelf);
        Assert.Equal(HomeNewsBanner.BannerHeight, area.GameObject.GetComponent<LayoutElement>()!.PreferredHeight);
        Assert.NotNull(area.Find(HomeNewsBanner.ShadowName));
        Assert.Empty(_kit.Backend.RequestsTo(PageRoute));

        var slide = banner.Content!.GetChild(0);
        Assert.Equal(HomeNewsBanner.PumpkinHeading, slide.GameObject.Name);
        Assert.Equal("Trace pumpkin  \u203A", slide.Find(HomeNewsBanner.ActionName)!.GameObject.GetComponent<Label>()!.Text);
        Assert.NotNull(slide.GameObject.GetComponent<Image>()!.Sprite);

        // A second install serves the same banner and panel.
        Assert.True(built.Home.Screen.InstallPumpkinBanner(11));
        Assert.Single(area.GetComponentsInChildren<HomeNewsBanner>(includeInactive: true));
        var panel = Assert.Single(GameObject.FindObjectsOfType<PumpkinScanPanel>());
        Assert.Equal(PumpkinScanPanel.ObjectName, panel.GameObject.Name);
        // The entry on the home screen and the scene search must give the same panel, and that
        // panel must point back to this home screen.
        Assert.Same(panel, built.Home.Screen.GetComponent<PumpkinScanEntry>()!.Scanner);
        Assert.Same(built.Home.Screen, panel.home);
    }

    [Theory]
    // The first three of the popular page are mature: the next suitable ones follow, and only two are left.
    [InlineData(false, new[] { "m1", "m2", "m3", "s4", "s5" }, new[] { "s4", "s5" })]
    [InlineData(true, new[] { "m1", "m2", "m3", "s4", "s5" }, new[] { "m1", "m2", "m3" })]
    [InlineData(false, new[] { "s1", "m2", "s3", "s4", "s5" }, new[] { "s1", "s3", "s4" })]
    public void A_quest_2_shows_the_first_three_suitable_popular_stencils(bool allowMature, string[] page, string[] featured)
    {
        // The whole page is replaced under the list's lock, so code taking the same lock cannot
        // see it half filled.
        lock (_kit.Backend.PublicStencils)
        {
            _kit.Backend.PublicStencils.Clear();
            for (int i = 0; i < page.Length; i++)
            {
                var stencil = TestBackendSeed.Stencil(_kit.Backend, _kit.Backend.HttpBaseUrl, page[i], i + 1);
                // Review counts fall by one per entry (100, 99, 98 and so on), so ordering by
                // reviews gives the same order as the array.
                stencil["numberOfReviews"] = 100 - i;
                stencil["isNsfw"] = page[i].StartsWith('m');
                _kit.Backend.PublicStencils.Add(stencil);
            }
        }
        SimulatedHeadset.Of(_kit.Host.Runtime).SystemHeadsetType = 9;
        // Loading and starting are split here, unlike in Start, because the profile that allows
        // mature stencils has to be in place before the home screen filters its page.
        var built = _kit.Load();
        if (allowMature) built.ProfileController.profile = new Profile { DisplayNsfw = true };
        _kit.WaitForStart(built);
        WaitForHome(built);

        // For s1, m2, s3, s4, s5 without mature content, m2 is skipped, s1, s3 and s4 fill the
        // three places and s5 is left over.
        Assert.Equal(featured, built.Home.FeaturedGrid.Items.Select(i => i.GetId()).ToArray());
        Assert.Null(built.Home.FeaturedArea.GetComponentInChildren<HomeNewsBanner>(includeInactive: true));
        Assert.False(built.Home.LoadingOverlay.ActiveSelf);
        // One request for twelve stencils feeds three places. Even when filtering leaves two
        // suitable ones, no second page is asked for.
        Assert.Equal("?pageSize=12&sort=popular", Assert.Single(_kit.Backend.RequestsTo(PageRoute)).Query);
    }

    [Fact]
    public void A_failed_page_hides_the_overlay_and_is_logged()
    {
        // The fault must be registered before Start, since the page is requested while the home
        // screen starts.
        _kit.Backend.AddFault(new Fault(PageRoute) { StatusCode = 503, Body = "{}" });
        var built = Start(9);
        WaitForHome(built);

        Assert.False(built.Home.LoadingOverlay.ActiveSelf);
        Assert.Empty(built.Home.FeaturedGrid.Items);
        Assert.True(_kit.Host.Logged(LogType.Error, "HomeScreen start failed: "));
    }

    private HomeNewsBanner Banner(SceneObjects built) => built.Home.FeaturedArea.GetComponentInChildren<HomeNewsBanner>()!;

    /// <summary>
    /// Each slide hands its own index to the callback, so a test can tell which one was opened.
    /// Without a callback, opening a slide does nothing.
    /// </summary>
    private static HomeNewsBanner.Slide[] Slides(int count, Action<int>? opened = null) =>
        Enumerable.Range(0, count).Select(i => new HomeNewsBanner.Slide("Slide " + i, "Open " + i, null, () => opened?.Invoke(i))).ToArray();

    [Fact]
    public void One_slide_neither_scrolls_nor_cycles_and_has_no_page_buttons()
    {
        var built = Start(11);
        WaitForHome(built);
        var banner = Banner(built);

        // Twenty seconds covers more than two eight-second periods, so a cycling banner would have
        // moved by now.
        _kit.Host.StepSeconds(20, 0.1f);

        Assert.False(banner.Horizontal);
        Assert.Empty(banner.indicators);
        Assert.Null(banner.Transform.Find(HomeNewsBanner.PageButtonPrefix + "1"));
        Assert.Equal(0, banner.selected);
        Assert.Equal(0f, banner.HorizontalNormalizedPosition);
    }

    [Fact]
    public void Slides_cycle_every_eight_seconds_of_unscaled_time_and_pause_while_hovered()
    {
        var built = Start(11);
        WaitForHome(built);
        var banner = Banner(built);
        banner.SetSlides(null, Slides(3));
        Assert.True(banner.Horizontal);
        Assert.Equal(3, banner.indicators.Count);
        Assert.NotNull(banner.Transform.Find(HomeNewsBanner.PageButtonPrefix + "3/" + HomeNewsBanner.IndicatorName));
        Assert.Equal(HomeNewsBanner.IndicatorSelected, banner.indicators[0].Color);

        // Engine time paused: the banner runs on unscaled time.
        _kit.Host.Runtime.Time.TimeScale = 0f;
        // 7.9 s stays just short of the eight-second change, and the next 0.3 s brings the total
        // to 8.2 s and crosses it.
        _kit.Host.StepSeconds(7.9, 0.1f);
        Assert.Equal(0, banner.selected);
        _kit.Host.StepSeconds(0.3, 0.1f);
        Assert.Equal(1, banner.selected);
        _kit.Host.StepSeconds(1, 0.1f);
        // The extra second lets the scroll settle. Slide 1 of 3 rests at 1 / (3 - 1) = 0.5.
        Assert.Equal(0.5f, banner.HorizontalNormalizedPosition, 3);
        Assert.Equal(HomeNewsBanner.IndicatorSelected, banner.indicators[1].Color);
        Assert.Equal(HomeNewsBanner.IndicatorIdle, banner.indicators[0].Color);

        banner.OnPointerEnter(null!);
        _kit.Host.StepSeconds(20, 0.1f);
        Assert.Equal(1, banner.selected);
        banner.OnPointerExit(null!);
        // Leaving the banner starts a full new period. At least 1 s had passed on this slide
        // before the hover, so a timer that merely resumed would reach 8.9 s here and would
        // already have moved on.
        _kit.Host.StepSeconds(7.9, 0.1f);
        Assert.Equal(1, banner.selected);
        _kit.Host.StepSeconds(0.3, 0.1f);
        Assert.Equal(2, banner.selected);
        // From the last slide the cycle wraps round to the first.
        _kit.Host.StepSeconds(8.2, 0.1f);
        Assert.Equal(0, banner.selected);
    }

    /// <summary>
    /// The position is scaled by count - 1 and then rounded: 0.7 with three slides gives 1.4 and
    /// slide 1, while 0.51 with two slides gives 0.51 and slide 1.
    /// </summary>
    [Theory]
    [InlineData(3, 0.25f, 0)] // 0.5 rounds to the even 0
    [InlineData(3, 0.5f, 1)]
    [InlineData(3, 0.75f, 2)] // 1.5 rounds to the even 2
    [InlineData(3, 0.7f, 1)]
    [InlineData(2, 0.5f, 0)]
    [InlineData(2, 0.51f, 1)]
    [InlineData(5, 0.625f, 2)] // 2.5 rounds to the even 2
    public void A_released_position_snaps_to_the_nearest_slide_half_to_even(int count, float released, int expected) =>
        Assert.Equal(expected, HomeNewsBanner.NearestSlide(released, count));

    [Fact]
    public void Ending_a_drag_selects_the_slide_nearest_to_where_it_was_let_go()
    {
        var built = Start(11);
        WaitForHome(built);
        var banner = Banner(built);
        banner.SetSlides(null, Slides(3));
        var data = new Engine.UI.Events.PointerEventData(Engine.UI.Events.EventSystem.Current);

        banner.OnBeginDrag(data);
        Assert.True(banner.dragging);
        // 0.8 * (3 - 1) = 1.6, which rounds to slide 2.
        banner.HorizontalNormalizedPosition = 0.8f;
        banner.OnEndDrag(data);

        Assert.False(banner.dragging);
        Assert.Equal(2, banner.selected);
    }

    [Fact]
    public void A_slide_opens_on_a_click_but_not_at_the_end_of_a_drag()
    {
        var built = Start(11);
        WaitForHome(built);
        var banner = Banner(built);
        var opened = new List<int>();
        banner.SetSlides(null, Slides(2, opened.Add));
        // Offline, the no-internet notice stands over the menu until it is closed.
        built.GameMenu.NoInternetModal.GameObject.SetActive(false);
        _kit.Host.Step();
        var headset = SimulatedHeadset.Of();
        var slide = banner.Content!.GetChild(0).GameObject;

        // The aim gets a frame of its own before the trigger goes down, and press and release fall
        // in separate frames, so that the input code sees a complete click.
        AimAt(slide, 0f);
        _kit.Host.Step();
        headset.Right.Trigger = true;
        _kit.Host.Step();
        headset.Right.Trigger = false;
        _kit.Host.Step();
        Assert.Equal([0], opened);

        headset.Right.Trigger = true;
        _kit.Host.Step();
        // The trigger stays down while the aim moves 0.02 per frame to 0.12 in total, far enough
        // for the press to become a drag.
        for (int i = 1; i <= 6; i++)
        {
            AimAt(slide, -0.02f * i);
            _kit.Host.Step();
        }
        Assert.True(banner.dragging);
        headset.Right.Trigger = false;
        _kit.Host.Step();

        // The release that ends the drag adds no second entry, so the list still holds just the
        // earlier click.
        Assert.Equal([0], opened);
        Assert.False(banner.dragging);
    }

    [Theory]
    [InlineData(10f, false)]
    [InlineData(90f, true)]
    public void Opening_home_places_the_menu_ahead_at_eye_height(float pitch, bool straightDown)
    {
        var built = Start(11);
        // A plain object in the game menu's place, so that only the opener places it.
        var menu = new GameObject("Menu Stand-in");
        built.SceneController._gameMenu = menu;
        var head = new Vector3(0.3f, 1.55f, -0.2f);
        SimulatedHeadset.Of().SetHeadPose(head, MathUtil.Euler(pitch, 0f, 0f));
        // One frame carries the new head pose to the camera before the opener is used.
        _kit.Host.Step();
        var opener = new GameObject("Home Button").AddComponent<HomeOpener>();

        opener.OpenHome();
        Assert.False(menu.ActiveSelf);
        opener.OpenHome();

        Assert.True(menu.ActiveSelf);
        var camera = built.MainCamera.Transform;
        if (straightDown)
        {
            // Looking straight down leaves no horizontal direction to go forward in, so the menu
            // sits at the head itself and faces along the camera.
            Assert.True(Vector3.Distance(head, menu.Transform.Position) < 1e-4f);
            Assert.True(Vector3.Dot(menu.Transform.Forward, camera.Forward) > 0.999f);
        }
        else
        {
            // The 10 degree pitch is ignored: the menu goes 1.25 ahead on the level, at (0.3,
            // 1.55, 1.05), and stays upright.
            Assert.True(Vector3.Distance(head + new Vector3(0f, 0f, 1.25f), menu.Transform.Position) < 1e-4f);
            Assert.True(Vector3.Dot(menu.Transform.Forward, Vector3.UnitZ) > 0.999f);
            Assert.True(Vector3.Dot(menu.Transform.Up, Vector3.UnitY) > 0.999f);
        }
    }

    private static void AimAt(GameObject target, float sideways)
    {
        // Corners 0 and 2 are diagonal opposites, so their midpoint is the centre. The sideways
        // offset is along world X, and the new pose takes effect when the host is next stepped.
        var corners = target.RectTransform!.GetWorldCorners();
        var centre = (corners[0] + corners[2]) * 0.5f + new Vector3(sideways, 0f, 0f);
        var origin = new Vector3(0.1f, 1.4f, 0.15f);
        SimulatedHeadset.Of().Right.Pose = new Pose(origin, MathUtil.LookRotation(centre - origin, Vector3.UnitY));
    }
}
