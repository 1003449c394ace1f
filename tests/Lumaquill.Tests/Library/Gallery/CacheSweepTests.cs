/*
 * Runs the scene controller's background cache sweep against the loopback backend and judges it by
 * its breadcrumbs, the requests the backend recorded and the files in the cache. A test starts a
 * sweep directly or by signing in, steps the host until the sweep has ended, then compares the
 * breadcrumb's values in the order generation, downloaded, skipped, failed. Where a sweep has to
 * be caught while running, a fault with an infinite delay holds one image, and the test waits
 * until the backend has seen that request.
 */
using Lumaquill.Library;
using Lumaquill.Shell;
using Lumaquill.TestBackend;

namespace Lumaquill.Tests.Library.Gallery;

public sealed class CacheSweepTests(LibraryBackendFixture fixture) : IClassFixture<LibraryBackendFixture>, IDisposable
{
    private readonly LibraryRig _rig = new(fixture);

    public void Dispose() => _rig.Dispose();

    private SceneController Controller => _rig.Controller;

    /// <summary>
    /// The image address is built from the id alone, so two records with the same id share one
    /// image and differ only by name. An empty id makes an entry that the sweep must leave out.
    /// </summary>
    private Stencil Record(string id, string? name = null) => new()
    {
        id = id, name = name ?? id, imageUrl = _rig.Backend.Url($"/images/{id}.png"),
    };

    private List<IReadOnlyDictionary<string, string>> Crumbs(string message) => _rig.Loading.Downloads.Breadcrumbs(message);

    // Ends once the sweep and its record writes are done and every aborted exchange has wound down.
    private void Finish()
    {
        // The sweep leaves its records to be written behind it; a write holds the cache's lock until its file is in place.
        _rig.StepUntil(() => Controller.BackgroundCacheSweepTask is null && StencilTextureCache.CacheLock.CurrentCount == 1
            && !Directory.EnumerateFiles(_rig.Cache.stencilCacheDirectory, "*.tmp*").Any());
        // The condition above does not cover aborted requests, so three more rounds of settling
        // and stepping give their continuations frames to run in.
        for (int i = 0; i < 3; i++)
        {
            _rig.Host.Settle();
            _rig.Host.Step();
        }
    }

    private bool HasImage(string id) => _rig.Cache.IsStencilTextureAlreadyCachedHQ(new Stencil { id = id });

    [Fact]
    public void Each_stencil_is_cached_once_from_its_first_record_and_invalid_entries_are_left_out()
    {
        // Of the five entries, the null, the empty id and the repeated stencil-001 drop out, which
        // leaves the item count of 2 checked below.
        Controller.StartBackgroundCacheSweep([Record("stencil-001", "first"), null, Record(""), Record("stencil-001", "second"), Record("stencil-002")]);
        Finish();

        var started = Assert.Single(Crumbs(SceneController.SweepStartedBreadcrumb));
        Assert.Equal(new Dictionary<string, string> { ["generation"] = "1", ["item_count"] = "2" }, started);
        var completed = Assert.Single(Crumbs(SceneController.SweepCompletedBreadcrumb));
        Assert.Equal(["generation", "downloaded_count", "skipped_count", "failed_count"], completed.Keys);
        Assert.Equal(["1", "2", "0", "0"], completed.Values);
        Assert.Single(_rig.Backend.RequestsTo("/images/stencil-001.png"));
        Assert.True(HasImage("stencil-002"));
        // The two records for stencil-001 differ only in name, so the name in the written file
        // tells which of them was used.
        string record = File.ReadAllText(Path.Combine(_rig.Cache.stencilCacheDirectory, "stencil-001.json"));
        Assert.Equal("first", Stencil.FromJson(record)!.name);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Nothing_to_cache_starts_nothing_but_still_stops_the_running_sweep(bool none)
    {
        // The delay keeps the first sweep inside its download, so it is certain to be running when
        // the second call comes.
        _rig.Backend.AddFault(new Fault("/images/stencil-003.png") { DelayMilliseconds = Timeout.Infinite, Times = 1 });
        Controller.StartBackgroundCacheSweep([Record("stencil-003")]);
        _rig.StepUntil(() => _rig.Backend.RequestsTo("/images/stencil-003.png").Count == 1);

        // Both cases hold nothing usable: no list at all, or a list with only a null and an empty
        // id. Generation 1 must be canceled without a second started breadcrumb.
        Controller.StartBackgroundCacheSweep(none ? null : [null, Record("")]);
        Finish();

        Assert.Single(Crumbs(SceneController.SweepStartedBreadcrumb));
        Assert.Equal("1", Assert.Single(Crumbs(SceneController.SweepCanceledBreadcrumb))["generation"]);
        Assert.Empty(Crumbs(SceneController.SweepCompletedBreadcrumb));
    }

    [Fact]
    public void A_second_sweep_replaces_the_first_which_reports_itself_canceled()
    {
        _rig.Backend.AddFault(new Fault("/images/stencil-004.png") { DelayMilliseconds = Timeout.Infinite, Times = 1 });
        Controller.StartBackgroundCacheSweep([Record("stencil-004"), Record("stencil-005")]);
        _rig.StepUntil(() => _rig.Backend.RequestsTo("/images/stencil-004.png").Count == 1);
        // Taken while the first sweep runs, because the property is null again once a sweep has
        // ended.
        var first = Controller.BackgroundCacheSweepTask;

        Controller.StartBackgroundCacheSweep([Record("stencil-006")]);
        var second = Controller.BackgroundCacheSweepTask;
        Finish();

        Assert.NotSame(first, second);
        Assert.Equal(["1", "2"], Crumbs(SceneController.SweepStartedBreadcrumb).Select(c => c["generation"]));
        var canceled = Assert.Single(Crumbs(SceneController.SweepCanceledBreadcrumb));
        // The held download counts neither as downloaded nor as failed when the sweep is canceled,
        // so all three counts stay 0.
        Assert.Equal(["1", "0", "0", "0"], canceled.Values);
        Assert.Equal(["2", "1", "0", "0"], Assert.Single(Crumbs(SceneController.SweepCompletedBreadcrumb)).Values);
        // The first sweep stopped before its second stencil.
        Assert.Empty(_rig.Backend.RequestsTo("/images/stencil-005.png"));
        Assert.True(HasImage("stencil-006"));
    }

    [Fact]
    public void An_image_already_on_disk_is_skipped_but_its_record_is_still_written()
    {
        // Stores only the high-quality image and no record, so a record found at the end must come
        // from the sweep.
        _rig.Await(_rig.Cache.SaveBytesToCacheAsync("stencil-008", TestBackendSeed.Png(8, 8, 1), highQuality: true));

        Controller.StartBackgroundCacheSweep([Record("stencil-008")]);
        Finish();

        Assert.Empty(_rig.Backend.RequestsTo("/images/stencil-008.png"));
        Assert.Equal(["1", "0", "1", "0"], Assert.Single(Crumbs(SceneController.SweepCompletedBreadcrumb)).Values);
        Assert.True(_rig.Cache.IsStencilAlreadyCached(new Stencil { id = "stencil-008" }));
    }

    [Fact]
    public void Sign_out_during_a_download_cancels_it_and_reports_the_counts_so_far()
    {
        // The fault has to be in place before the sign-in, since signing in starts the sweep.
        _rig.Backend.AddFault(new Fault("/images/own-002.png") { DelayMilliseconds = Timeout.Infinite });
        _rig.SignIn();
        _rig.StepUntil(() => _rig.Backend.RequestsTo("/images/own-002.png").Count == 1);

        _rig.Profile.Logout();
        Finish();

        // Favourites 2, 5, 7 and own 1 were cached; own 2 was under way.
        Assert.Equal(["1", "4", "0", "0"], Assert.Single(Crumbs(SceneController.SweepCanceledBreadcrumb)).Values);
        Assert.False(HasImage("own-002"));
    }

    [Fact]
    public void With_every_download_failing_the_sweep_completes_and_counts_them()
    {
        // The test sets up no images under these ids, so each download fails. The failures must be
        // counted without ending the sweep early: 0 downloaded, 0 skipped, 3 failed.
        var stencils = new[] { "gone-1", "gone-2", "gone-3" }.Select(id => Record(id)).ToList();

        Controller.StartBackgroundCacheSweep(stencils);
        _rig.StepUntil(() => Controller.BackgroundCacheSweepTask is null, maxFrames: 20000);

        Assert.Equal(["1", "0", "0", "3"], Assert.Single(Crumbs(SceneController.SweepCompletedBreadcrumb)).Values);
    }

    [Fact]
    public void A_record_that_does_not_parse_is_written_again()
    {
        // The file exists but its JSON breaks off after the first key, so a check for the file's
        // presence alone would leave the damaged record in place.
        File.WriteAllText(Path.Combine(_rig.Cache.stencilCacheDirectory, "stencil-009.json"), "{\"id\":");

        Controller.StartBackgroundCacheSweep([Record("stencil-009")]);
        Finish();

        Assert.True(_rig.Cache.IsStencilAlreadyCached(new Stencil { id = "stencil-009" }));
    }
}
