/*
 * Opens the public gallery tab and compares three things: the page requests the backend recorded,
 * the stencils the gallery holds and the cards in its grid. Show opens the tab and waits for the
 * first page, Bottom imitates a scroll to the end, and Settle waits until the page and its
 * previews are loaded. Faults that delay or fail a page must be added before the request they are
 * meant for.
 */
using Lumaquill.Engine.Core;
using Lumaquill.Library;
using Lumaquill.Scene;
using Lumaquill.TestBackend;

namespace Lumaquill.Tests.Library.Gallery;

public sealed class PublicGalleryTests(LibraryBackendFixture fixture) : IClassFixture<LibraryBackendFixture>, IDisposable
{
    private const string PageRoute = "/api/FetchPublicStencilsPaginated";
    private readonly LibraryRig _rig = new(fixture);

    public void Dispose() => _rig.Dispose();

    private PublicStencilsGallery Gallery => _rig.Loading.Scene.Gallery;

    private GalleryLoader Grid => Gallery.GalleryLoader!;

    private void Show()
    {
        _rig.Loading.Scene.GameMenu.Navigation.SwitchToTab(SceneConfiguration.GalleryTabId);
        _rig.StepUntil(() => Gallery.Pending is { IsCompleted: true } && !Gallery.IsLoading);
    }

    // The cards' previews are let finish too, so nothing of the test still runs when it ends.
    private void Settle() => _rig.StepUntil(() => Gallery.Pending is { IsCompleted: true } && !Gallery.IsLoading && Grid.LoadingCount == 0);

    private IReadOnlyList<TestBackend.RecordedRequest> Pages => _rig.Backend.RequestsTo(PageRoute);

    private void Bottom()
    {
        // Moving to the top first makes the step to 0 a real change, so it counts as a new arrival
        // even if the view already stood at the bottom.
        Grid.scrollView!.VerticalNormalizedPosition = 1f;
        Grid.scrollView.VerticalNormalizedPosition = 0f;
    }

    [Fact]
    public void Pages_of_twelve_arrive_at_each_bottom_until_all_thirty_are_fetched()
    {
        Show();
        Assert.Equal(12, Gallery.PublicStencils.Count);

        Bottom();
        Settle();
        Assert.Equal(24, Gallery.PublicStencils.Count);
        Bottom();
        Settle();
        Assert.Equal(30, Gallery.PublicStencils.Count);
        Bottom();
        Settle();

        // Pages of 12, 12 and 6 make up the total of 30, so the fourth arrival at the bottom sends
        // no request.
        Assert.Equal(3, Pages.Count);
        Assert.Equal("?pageSize=12&sort=popular", Pages[0].Query);
        Assert.Contains("&continuationToken=", Pages[1].Query, StringComparison.Ordinal);
        Assert.Equal(30, Gallery.TotalStencils);
        // Signed out: the four stencils marked mature are fetched and counted but not shown.
        Assert.Equal(4, Gallery.PublicStencils.Count(s => s.isNsfw == true));
        Assert.Equal(26, Grid.Items.Count);
        Assert.DoesNotContain(Grid.Items, i => ((Stencil)i).isNsfw == true);
    }

    [Fact]
    public void A_profile_that_allows_mature_stencils_sees_them_all()
    {
        _rig.SignIn();
        // Set before the tab opens, so that the first page is already shown under this setting.
        _rig.Profile.profile!.DisplayNsfw = true;
        Show();

        Assert.Equal(12, Grid.Items.Count);
    }

    [Fact]
    public void Two_quick_arrivals_at_the_bottom_load_one_page()
    {
        Show();
        // Added after Show, so the delay falls on the second page and keeps it loading while the
        // second arrival comes.
        _rig.Backend.AddFault(new Fault(PageRoute) { DelayMilliseconds = 300, Times = 1 });

        Bottom();
        Bottom();
        Settle();

        Assert.Equal(2, Pages.Count);
        Assert.Equal(24, Gallery.PublicStencils.Count);
    }

    [Fact]
    public void Scrolling_during_the_first_display_does_nothing()
    {
        _rig.Backend.AddFault(new Fault(PageRoute) { DelayMilliseconds = 300, Times = 1 });
        // Show would wait for the delayed page, so the tab is switched directly and a single step
        // leaves the first load under way.
        _rig.Loading.Scene.GameMenu.Navigation.SwitchToTab(SceneConfiguration.GalleryTabId);
        _rig.Host.Step();
        Bottom();
        Settle();

        Assert.Single(Pages);
    }

    [Fact]
    public void A_new_sort_starts_again_from_the_first_page_with_its_key()
    {
        Show();
        Bottom();
        Settle();

        Gallery._dropDown!.Value = 2;
        Settle();

        var last = Pages[^1];
        // The whole query is compared, so it also proves that no continuation token from the old
        // sort is sent.
        Assert.Equal("?pageSize=12&sort=top%20rated", last.Query);
        Assert.Equal(12, Gallery.PublicStencils.Count);
    }

    [Fact]
    public void After_a_failure_nothing_is_fetched_until_the_view_is_opened_again()
    {
        // Only one request fails. A further one would succeed, so the single recorded page below
        // shows that the gallery itself holds back.
        _rig.Backend.AddFault(new Fault(PageRoute) { StatusCode = 503, Body = "{}", Times = 1 });
        Show();
        var failure = Gallery._loadFailureText!;
        Assert.True(failure.ActiveSelf);
        Assert.Equal(1, _rig.Logged(PublicStencilsGallery.FetchFailedMessage));

        Gallery.Refresh();
        Settle();
        Bottom();
        Settle();
        Assert.Single(Pages);

        // Another tab, then the gallery again: the failure text goes and the first page is fetched.
        _rig.Loading.Scene.GameMenu.Navigation.SwitchToTab(SceneConfiguration.LibraryTabId);
        // The step gives the gallery a frame in which another tab is open before it is shown
        // again.
        _rig.Host.Step();
        _rig.Loading.Scene.GameMenu.Navigation.SwitchToTab(SceneConfiguration.GalleryTabId);
        Settle();

        Assert.False(failure.ActiveSelf);
        // The failed request is recorded too, so two pages mean exactly one new fetch.
        Assert.Equal(2, Pages.Count);
        Assert.Equal(12, Gallery.PublicStencils.Count);
    }
}
