/*
 * Exercises image loading through SceneController: addresses and cache keys, remote and local
 * loads, the dialogs that can interrupt them, and the ownership of the resulting textures. Apart
 * from the memory estimate, the tests build a LoadingRig, start a load without awaiting it
 * directly, and let the rig step frames until the task ends. A successful load returns a texture
 * retained for a pending hand-off, and the caller ends that with ReleaseLoadedImageTexture. Failed
 * and canceled loads must leave no hand-off and no retained bytes, which AssertNothingHeld checks.
 * Log lines and backend requests show which source answered.
 */
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Rendering;
using Lumaquill.Library;
using Lumaquill.Shell;
using Lumaquill.TestBackend;
using Lumaquill.Tests.Library;
using Lumaquill.Tests.Library.Downloads;

namespace Lumaquill.Tests.Loading;

/// <summary>
/// xUnit creates the fixture once for the class and a new class instance for each test case, so the
/// backend is shared while scene, cache and log belong to the rig a test builds and disposes.
/// </summary>
public class ImageLoadingTests(DownloadBackendFixture fixture) : IClassFixture<DownloadBackendFixture>
{
    /// <summary>
    /// Part of the log message for a slow download, counted with an ordinal search. A change in the
    /// logged wording makes the zero counts pass for the wrong reason.
    /// </summary>
    private const string SlowLine = "taking longer than expected";

    /// <summary>
    /// The finite results equal width * height * 16 / 3, rounded down: 1 x 1 gives 16 / 3 = 5.
    /// Saturation is decided before the division. With 2^30 x 2^29 the product times 16 is 2^63,
    /// one more than a long holds, so the result is long.MaxValue although a third of it would fit.
    /// One row less in height still gives the exact value.
    /// </summary>
    [Theory]
    [InlineData(4096, 4096, 89_478_485L)]
    [InlineData(0, 100, 0L)]
    [InlineData(100, -1, 0L)]
    [InlineData(1, 1, 5L)]
    [InlineData(1 << 30, (1 << 29) - 1, 3_074_457_339_891_635_541L)]
    [InlineData(1 << 30, 1 << 29, long.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue, long.MaxValue)]
    public void Memory_estimate_is_zero_without_a_size_and_saturates_on_overflow(int width, int height, long expected) =>
        Assert.Equal(expected, SceneController.EstimateTextureMemoryBytes(width, height));

    /// <summary>
    /// The key has the form local:name:ticks. The name is the identifier, or the path when the
    /// identifier is blank, and the ticks are 0 when there is no file to ask.
    /// </summary>
    [Fact]
    public void Local_cache_key_carries_the_identifier_or_path_and_the_write_time()
    {
        using var rig = new LoadingRig(fixture);
        string missing = Path.Combine(rig.Images, "missing.png");
        Assert.Equal("local:a:0", SceneController.BuildLocalHighQualityTextureCacheKey(missing, "a"));
        Assert.Equal("local:" + missing + ":0", SceneController.BuildLocalHighQualityTextureCacheKey(missing, "  "));
        Assert.Equal("local:a:0", SceneController.BuildLocalHighQualityTextureCacheKey(null, "a"));

        // With a real file the last part is its UTC write time in ticks. Moving that time by one
        // second under the same identifier must change the key, otherwise an edited picture would
        // still be found under its old entry.
        string file = rig.WriteImage("a.png", TestImages.Png(8, 8));
        File.SetLastWriteTimeUtc(file, new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc));
        string first = SceneController.BuildLocalHighQualityTextureCacheKey(file, "a");
        Assert.Equal("local:a:" + new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc).Ticks, first);
        File.SetLastWriteTimeUtc(file, new DateTime(2026, 1, 2, 3, 4, 6, DateTimeKind.Utc));
        Assert.NotEqual(first, SceneController.BuildLocalHighQualityTextureCacheKey(file, "a"));
    }

    /// <summary>
    /// The host is compared as a whole and without regard to case, while scheme, path and query
    /// survive the move. The last row only begins with an origin host name, so a prefix match would
    /// wrongly rewrite it. The third row shows that an address left on its host still comes back in
    /// escaped form, with the space as %20.
    /// </summary>
    [Theory]
    [InlineData("http://STENCILS.LUMAQUILL-BLOB.TEST/a/b.png", "http://img.lumaquill-cdn.test/a/b.png")]
    [InlineData("https://stencils2.lumaquill-blob.test/c.jpg?v=1", "https://img2.lumaquill-cdn.test/c.jpg?v=1")]
    [InlineData("http://images.example-web.test/x y.png", "http://images.example-web.test/x%20y.png")]
    [InlineData("http://stencils.lumaquill-blob.test.evil.test/a.png", "http://stencils.lumaquill-blob.test.evil.test/a.png")]
    public void Origin_addresses_move_to_their_cdn_host_and_others_stay(string address, string expected)
    {
        using var rig = new LoadingRig(fixture);
        Assert.Equal(expected, SceneController.GetCdnLinkFromImageUrl(address));
    }

    /// <summary>
    /// Neither null nor unparsable text throws: the input comes back unchanged and an error is
    /// logged. The rig is needed here for its host, which captures that log line.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("not an address")]
    public void A_malformed_address_is_logged_and_kept(string? address)
    {
        using var rig = new LoadingRig(fixture);
        Assert.Equal(address, SceneController.GetCdnLinkFromImageUrl(address));
        Assert.True(rig.Host.Logged(LogType.Error, "Invalid URL: "));
    }

    /// <summary>
    /// Checks the rewrite through a whole load, not just the helper: the file is served by path,
    /// and the recorded request shows which host was asked. The unequal sides, 32 and 16, would
    /// reveal swapped dimensions.
    /// </summary>
    [Fact]
    public void A_record_on_origin_storage_in_capitals_downloads_from_the_cdn()
    {
        using var rig = new LoadingRig(fixture);
        rig.Backend.PutFile("/rewrite/a.png", TestImages.Png(32, 16), "image/png");

        var result = rig.Await(rig.Controller.LoadStencilImageTextureFromUrl("http://STENCILS.LUMAQUILL-BLOB.TEST/rewrite/a.png", null));

        Assert.True(result.Succeeded);
        var request = Assert.Single(rig.Backend.RequestsTo("/rewrite/a.png"));
        Assert.Equal(DownloadBackendFixture.Cdn1, request.Host, ignoreCase: true);
        Assert.Equal((32, 16), (result.Texture!.Width, result.Texture.Height));
    }

    /// <summary>
    /// The file and bare cases name a picture that exists and the data case embeds a valid one, so
    /// a loader that followed them could succeed. The refusal must therefore come from the kind of
    /// address, before a request or a preflight, and it counts as a failure, not as a cancel.
    /// </summary>
    [Theory]
    [InlineData("file")]
    [InlineData("bare")]
    [InlineData("ftp")]
    [InlineData("data")]
    public void Only_web_addresses_reach_the_network_and_nothing_on_the_device_is_read(string kind)
    {
        using var rig = new LoadingRig(fixture);
        string secret = rig.WriteImage("secret.png", TestImages.Png(16, 16));
        string address = kind switch
        {
            "file" => new Uri(secret).AbsoluteUri,
            "bare" => secret,
            "ftp" => $"ftp://{DownloadBackendFixture.Cdn1}/a.png",
            _ => "data:image/png;base64," + Convert.ToBase64String(TestImages.Png(4, 4)),
        };

        var result = rig.Await(rig.Controller.LoadStencilImageTextureFromUrl(address, "scheme-" + kind));

        Assert.False(result.Succeeded);
        Assert.False(result.WasCanceled);
        Assert.Empty(rig.Backend.Requests);
        Assert.Empty(rig.Preflights());
        Assert.Equal(0, rig.Cache.Count);
        // Asks with both the path and the identifier of the attempt, so a copy stored under that
        // identifier would be noticed too.
        Assert.False(StencilTextureCache.Instance.IsStencilTextureAlreadyCachedHQ(new LocalStencil { path = secret, id = "scheme-" + kind }));
        rig.AssertNothingHeld();
    }

    /// <summary>
    /// Follows one record through its sources: network first, then disk once the memory entry is
    /// gone.
    /// </summary>
    [Fact]
    public void A_download_is_registered_stored_on_disk_and_handed_off_once()
    {
        using var rig = new LoadingRig(fixture);
        string url = rig.Serve("/ok/a.png", TestImages.Png(40, 20));

        var result = rig.Await(rig.Controller.LoadStencilImageTextureFromUrl(url, "ok-a"));

        Assert.True(result.Succeeded);
        // The load itself retains the texture for its caller. That one pending hand-off keeps the
        // texture from being freed before a stencil has taken its own retain.
        Assert.Equal(1, rig.Controller.GetPendingHighQualityTextureHandoffCount(result.Texture));
        Assert.True(rig.Cache.IsRetained(result.Texture));
        Assert.Equal("download", Assert.Single(rig.Preflights()).GetProperty("source").GetString());
        Assert.True(File.Exists(Path.Combine(StencilTextureCache.Instance.highQualityCacheDirectory, "ok-a.dat")));
        Assert.Equal(0, rig.Logged(SlowLine));
        Assert.Null(SlowImageDownloadModalController.ActiveModal);

        // The first call ends the single hand-off and the second finds none left, so it returns
        // false and does not take away a retain that belongs to someone else. The texture stays
        // alive afterwards because the cache still has it, now unretained.
        Assert.True(rig.Controller.ReleaseLoadedImageTexture(result.Texture));
        Assert.False(rig.Controller.ReleaseLoadedImageTexture(result.Texture));
        rig.AssertNothingHeld();
        Assert.True(result.Texture.IsAlive());

        // The next load of the record reads the copy on disk.
        rig.Controller.ReleaseUnusedHighQualityTextureMemory();
        // The unretained memory entry had to be freed first, or this load could be answered from
        // memory and never reach the disk copy. The request count staying at one proves that the
        // network was not used again.
        var again = rig.Await(rig.Controller.LoadStencilImageTextureFromUrl(url, "ok-a"));
        Assert.True(again.Succeeded);
        Assert.Single(rig.Backend.RequestsTo("/ok/a.png"));
        Assert.Equal("disk_cache", rig.Preflights()[^1].GetProperty("source").GetString());
    }

    /// <summary>
    /// Compares the key names as an ordered list, so adding, renaming or moving a key in the log
    /// line fails here even if the values stay right.
    /// </summary>
    [Fact]
    public void A_preflight_line_lists_its_keys_in_order()
    {
        using var rig = new LoadingRig(fixture);
        string path = rig.WriteImage("keys.png", TestImages.Png(30, 10));
        var result = rig.Await(rig.Controller.LoadLocalStencilImageTextureFromPath(path, "keys"));
        Assert.True(result.Succeeded);

        var line = Assert.Single(rig.Preflights());
        Assert.Equal(
            ["event", "source", "width", "height", "maximum_dimension", "target_width", "target_height", "estimated_texture_bytes",
             "additional_texture_bytes", "retained_texture_bytes", "projected_retained_texture_bytes", "texture_budget_bytes", "warning_kind"],
            DownloadRig.Keys(line));
        Assert.Equal("local_file", line.GetProperty("source").GetString());
        Assert.Equal("None", line.GetProperty("warning_kind").GetString());
        // Nothing held this texture before, so its full estimated size counts as additional.
        // Compare the runtime cache case, where a retained texture adds 0.
        Assert.Equal(StencilTextureUtils.EstimateTextureMemoryBytes(30, 10), line.GetProperty("additional_texture_bytes").GetInt64());
    }

    /// <summary>
    /// Two retains overlap here: the one for the hand-off and the stencil's own. The stencil takes
    /// its retain before the hand-off ends, so the texture is never without an owner in between.
    /// </summary>
    [Fact]
    public void A_texture_a_stencil_holds_is_confirmed_with_no_extra_bytes_and_handed_off_again()
    {
        using var rig = new LoadingRig(fixture);
        string path = rig.WriteImage("held.png", TestImages.Png(24, 12));
        var first = rig.Await(rig.Controller.LoadLocalStencilImageTextureFromPath(path, "held"));
        var texture = first.Texture!;
        // What a stencil does with it: its own retain, then the hand-off ends.
        Assert.True(rig.Controller.RetainHighQualityTexture(texture));
        Assert.True(rig.Controller.ReleaseLoadedImageTexture(texture));

        // The texture is already part of the retained bytes, so loading it again reports 0
        // additional bytes. The second caller still receives a hand-off of its own and has to end
        // it separately.
        var second = rig.Await(rig.Controller.LoadLocalStencilImageTextureFromPath(path, "held"));

        Assert.Same(texture, second.Texture);
        var line = rig.Preflights()[^1];
        Assert.Equal("runtime_cache", line.GetProperty("source").GetString());
        Assert.Equal(0, line.GetProperty("additional_texture_bytes").GetInt64());
        Assert.Equal(1, rig.Controller.GetPendingHighQualityTextureHandoffCount(texture));

        // Ending the second hand-off leaves the stencil's retain in place. Only
        // ReleaseHighQualityTexture gives that one back and brings the retained bytes to zero.
        Assert.True(rig.Controller.ReleaseLoadedImageTexture(texture));
        Assert.True(rig.Cache.IsRetained(texture));
        Assert.True(rig.Controller.ReleaseHighQualityTexture(texture));
        rig.AssertNothingHeld();
    }

    /// <summary>
    /// An entry can be in memory without being retained. Its bytes are then missing from the
    /// retained total, so using it again counts its full size, unlike a texture that a stencil
    /// holds.
    /// </summary>
    [Fact]
    public void An_unretained_texture_in_memory_counts_its_size_and_a_destroyed_one_fails()
    {
        using var rig = new LoadingRig(fixture);
        string url = rig.Serve("/memory/a.png", TestImages.Png(30, 30));
        var first = rig.Await(rig.Controller.LoadStencilImageTextureFromUrl(url, null));
        rig.Controller.ReleaseLoadedImageTexture(first.Texture);

        var second = rig.Await(rig.Controller.LoadStencilImageTextureFromUrl(url, null));
        Assert.Same(first.Texture, second.Texture);
        var line = rig.Preflights()[^1];
        Assert.Equal("runtime_cache", line.GetProperty("source").GetString());
        Assert.Equal(StencilTextureUtils.EstimateTextureMemoryBytes(30, 30), line.GetProperty("additional_texture_bytes").GetInt64());
        rig.Controller.ReleaseLoadedImageTexture(second.Texture);

        // Destroys the texture behind the cache's back, so the entry points to a dead object. The
        // next load cannot retain it and ends as a failure with a logged error; it does not fall
        // back to the network, as the single request shows.
        EngineObject.DestroyImmediate(second.Texture);
        var third = rig.Await(rig.Controller.LoadStencilImageTextureFromUrl(url, null));
        Assert.False(third.Succeeded);
        Assert.False(third.WasCanceled);
        Assert.True(rig.Host.Logged(LogType.Error, "\"event\":\"texture_handoff_retain_failed\""));
        Assert.Single(rig.Backend.RequestsTo("/memory/a.png"));
        rig.AssertNothingHeld();
    }

    /// <summary>
    /// Disk copy and download have the same 8000 x 5000 header, so the answer given for the disk
    /// copy also covers the download that replaces it. Both lack decodable pixels, which is why the
    /// load fails in the end.
    /// </summary>
    [Fact]
    public void A_disk_copy_of_the_same_size_is_confirmed_once_even_when_it_is_unreadable()
    {
        using var rig = new LoadingRig(fixture);
        // The stored copy claims the size but cannot be decoded, so the image is downloaded again.
        rig.Await(StencilTextureCache.Instance.SaveBytesToCacheAsync("disk-once", TestImages.PngHeaderOnly(8000, 5000), true));
        string url = rig.Serve("/disk/once.png", TestImages.PngHeaderOnly(8000, 5000));
        var load = rig.Controller.LoadStencilImageTextureFromUrl(url, "disk-once");

        // Answers one dialog only. A second question for the download would stay open and keep the
        // load from finishing.
        rig.AnswerConfirmation(load: true);
        var result = rig.Await(load);

        Assert.False(result.Succeeded);
        Assert.Single(rig.Backend.RequestsTo("/disk/once.png"));
        var line = Assert.Single(rig.Preflights());
        Assert.Equal("disk_cache", line.GetProperty("source").GetString());
        Assert.Equal("VeryHighResolution", line.GetProperty("warning_kind").GetString());
        Assert.Equal(1, rig.Logged("{\"event\":\"load_confirmed\"}"));
        rig.AssertNothingHeld();
    }

    /// <summary>
    /// Checks when the dialog changes, that it logs the change once, and that canceling restores
    /// the menu hidden while it was open.
    /// </summary>
    [Fact]
    public void A_slow_download_switches_to_guidance_once_and_its_cancel_gives_the_menu_back()
    {
        using var rig = new LoadingRig(fixture);
        string url = rig.Serve("/slow/a.png", TestImages.Png(16, 16));
        // The infinite delay keeps the response from arriving, so the cancel further down is what
        // ends this load.
        rig.Backend.AddFault(new Fault("/slow/a.png") { DelayMilliseconds = Timeout.Infinite });
        var load = rig.Controller.LoadStencilImageTextureFromUrl(url, null);

        rig.StepUntil(() => SlowImageDownloadModalController.ActiveModal is not null, 0.05f, 200);
        Assert.False(rig.GameMenu.ActiveSelf);
        // Counted from the moment the dialog is seen, 9.5 seconds are still too early and 9.5 + 5
        // = 14.5 seconds are enough. The quarter-second steps give the dialog many frames in which
        // a repeated log line would show up.
        rig.Host.StepSeconds(9.5, 0.25f);
        Assert.Equal(0, rig.Logged(SlowLine));
        rig.Host.StepSeconds(5, 0.25f);
        Assert.Equal(1, rig.Logged(SlowLine));
        Assert.True(SlowImageDownloadModalController.ActiveModal!.IsShowingSlowGuidance);

        SlowImageDownloadModalController.ActiveModal!.CancelOperation();
        var result = rig.Await(load);

        Assert.True(result.WasCanceled);
        Assert.True(rig.GameMenu.ActiveSelf);
        Assert.Equal(1, rig.Logged(SlowLine));
        Assert.Null(SlowImageDownloadModalController.ActiveModal);
        rig.AssertNothingHeld();
    }

    /// <summary>
    /// Both routes ask about an 8000 x 5000 image and end as canceled, but only the remote one
    /// turns the menu on.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Declining_the_confirmation_cancels_and_only_the_remote_load_shows_the_menu(bool remote)
    {
        using var rig = new LoadingRig(fixture);
        byte[] large = TestImages.PngHeaderOnly(8000, 5000);
        // Switched off first, so an active menu at the end can only come from the load.
        rig.GameMenu.SetActive(false);
        var load = remote
            ? rig.Controller.LoadStencilImageTextureFromUrl(rig.Serve("/decline/large.png", large), "decline")
            : rig.Controller.LoadLocalStencilImageTextureFromPath(rig.WriteImage("large.png", large), "decline");

        rig.AnswerConfirmation(load: false);
        var result = rig.Await(load);

        Assert.True(result.WasCanceled);
        Assert.Equal(remote, rig.GameMenu.ActiveSelf);
        Assert.False(StencilTextureCache.Instance.IsStencilTextureAlreadyCachedHQ(new LocalStencil { id = "decline" }));
        rig.AssertNothingHeld();
    }

    /// <summary>
    /// A side of 100000 exceeds the 65535 the decoder reads, so the load must fail without asking.
    /// A side of 40000 is still within that limit and brings up the question.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_image_beyond_what_the_decoder_reads_is_never_offered_a_resize(bool remote)
    {
        using var rig = new LoadingRig(fixture);
        byte[] huge = TestImages.PngHeaderOnly(100_000, 100_000);
        var load = remote
            ? rig.Controller.LoadStencilImageTextureFromUrl(rig.Serve("/huge/huge.png", huge), "huge")
            : rig.Controller.LoadLocalStencilImageTextureFromPath(rig.WriteImage("huge.png", huge), "huge");

        // Stops on either outcome, so a dialog opened by mistake fails the next assertion and does
        // not leave the load waiting for an answer.
        rig.StepUntil(() => load.IsCompleted || rig.ConfirmationOpen, 0.02f, 2000);

        Assert.False(rig.ConfirmationOpen);
        Assert.False(rig.Await(load).Succeeded);
        Assert.True(rig.Host.Logged(LogType.Error, "the decoder reads at most 65535 pixels per side"));
        rig.AssertNothingHeld();

        // Within the decoder's reach the resize is still offered.
        var large = rig.Controller.LoadLocalStencilImageTextureFromPath(rig.WriteImage("large.png", TestImages.PngHeaderOnly(40_000, 20_000)), "large");
        rig.AnswerConfirmation(load: false);
        Assert.True(rig.Await(large).WasCanceled);
    }

    /// <summary>
    /// The cancel arrives while the dialog is up and the decode has not begun. It must be reported
    /// as a cancel, without the error line that a real loading exception writes.
    /// </summary>
    [Fact]
    public void A_cancel_before_the_local_decode_starts_ends_the_load_as_canceled()
    {
        using var rig = new LoadingRig(fixture);
        var load = rig.Controller.LoadLocalStencilImageTextureFromPath(rig.WriteImage("early.png", TestImages.Png(16, 16)), "early");

        rig.StepUntil(() => SlowImageDownloadModalController.ActiveModal is not null || load.IsCompleted, 0.02f, 200);
        SlowImageDownloadModalController.ActiveModal!.CancelOperation();
        var result = rig.Await(load);

        Assert.False(result.Succeeded);
        Assert.True(result.WasCanceled);
        Assert.False(rig.Host.Logged(LogType.Error, "Exception loading local stencil image"));
        Assert.True(rig.GameMenu.ActiveSelf);
        rig.AssertNothingHeld();
    }

    /// <summary>
    /// The three inputs fail at different points: no file, no usable path, and a file whose content
    /// is no image. They must count as failures, since a cancel would suggest that the user chose
    /// to stop.
    /// </summary>
    [Theory]
    [InlineData("missing-file")]
    [InlineData("blank-path")]
    [InlineData("not-an-image")]
    public void A_local_load_without_a_readable_image_fails(string kind)
    {
        using var rig = new LoadingRig(fixture);
        string? path = kind switch
        {
            "missing-file" => Path.Combine(rig.Images, "gone.png"),
            "blank-path" => " ",
            _ => rig.WriteImage("text.png", "plain text"u8.ToArray()),
        };

        var result = rig.Await(rig.Controller.LoadLocalStencilImageTextureFromPath(path, "local-" + kind));

        Assert.False(result.Succeeded);
        Assert.False(result.WasCanceled);
        if (kind == "blank-path") Assert.True(rig.Host.Logged(LogType.Error, "Cannot load local stencil because the path is missing."));
        rig.AssertNothingHeld();
    }

    /// <summary>
    /// The file is served in the not-found case too, so the 404 comes from the added fault. The
    /// header-only image has a readable size, 64 x 48, but no pixels, and so gets further than
    /// plain text. After these failures the menu is inactive, whereas a cancel shows it.
    /// </summary>
    [Theory]
    [InlineData("not-found")]
    [InlineData("header-only")]
    [InlineData("not-an-image")]
    public void A_download_that_gives_no_texture_fails_and_holds_nothing(string kind)
    {
        using var rig = new LoadingRig(fixture);
        string path = "/broken/" + kind + ".png";
        string url = rig.Serve(path, kind == "header-only" ? TestImages.PngHeaderOnly(64, 48) : "plain text"u8.ToArray());
        if (kind == "not-found") rig.Backend.AddFault(new Fault(path) { StatusCode = 404 });

        var result = rig.Await(rig.Controller.LoadStencilImageTextureFromUrl(url, null));

        Assert.False(result.Succeeded);
        Assert.False(result.WasCanceled);
        Assert.Equal(0, rig.Cache.Count);
        Assert.False(rig.GameMenu.ActiveSelf);
        rig.AssertNothingHeld();
    }

    /// <summary>
    /// The first load is held open by its confirmation, which gives the second one time to overtake
    /// if loads were not queued.
    /// </summary>
    [Fact]
    public void Two_loads_run_one_after_the_other()
    {
        using var rig = new LoadingRig(fixture);
        var first = rig.Controller.LoadLocalStencilImageTextureFromPath(rig.WriteImage("first.png", TestImages.PngHeaderOnly(8000, 5000)), "first");
        rig.StepUntil(() => rig.ConfirmationOpen, 0.02f, 200);
        var second = rig.Controller.LoadLocalStencilImageTextureFromPath(rig.WriteImage("second.png", TestImages.Png(16, 16)), "second");

        // Two seconds pass with the dialog unanswered. A single preflight line shows that the
        // second load is waiting before its evaluation, not merely before its decode.
        rig.Host.StepSeconds(2, 0.1f);
        Assert.False(second.IsCompleted);
        Assert.Single(rig.Preflights());

        rig.AnswerConfirmation(load: false);
        Assert.True(rig.Await(first).WasCanceled);
        var result = rig.Await(second);

        Assert.True(result.Succeeded);
        Assert.Equal(["local_file", "local_file"], rig.Preflights().Select(p => p.GetProperty("source").GetString()));
        // The second line has the small image's width of 16, so the order of evaluation matches
        // the order of the calls.
        Assert.Equal(16, rig.Preflights()[1].GetProperty("width").GetInt32());
    }

    /// <summary>
    /// Retained textures contribute nothing to the freed amount. The loose one is 1024 x 1536, so
    /// 1572864 * 16 / 3 = 8388608 bytes are reported, and the entry count falls back from two to
    /// one.
    /// </summary>
    [Fact]
    public void Releasing_unused_memory_frees_only_unretained_entries()
    {
        using var rig = new LoadingRig(fixture);
        var held = rig.Controller.RegisterHighQualityTexture("held", new Texture2D(64, 64), retainForHandoff: true);
        Assert.Equal(0, rig.Controller.ReleaseUnusedHighQualityTextureMemory());
        Assert.Equal(1, rig.Cache.Count);

        rig.Controller.RegisterHighQualityTexture("loose", new Texture2D(1024, 1536), retainForHandoff: false);
        Assert.Equal(SceneController.EstimateTextureMemoryBytes(1024, 1536), rig.Controller.ReleaseUnusedHighQualityTextureMemory());
        Assert.Equal(1, rig.Cache.Count);
        Assert.True(held.IsAlive());
    }

    /// <summary>
    /// The first texture under a key wins. Callers must go on with the returned instance, because
    /// the one they offered is destroyed.
    /// </summary>
    [Fact]
    public void Registering_under_a_held_key_keeps_the_older_texture_and_counts_its_hand_off()
    {
        using var rig = new LoadingRig(fixture);
        var older = rig.Controller.RegisterHighQualityTexture("k", new Texture2D(8, 8), retainForHandoff: true);
        var offered = new Texture2D(8, 8);

        var kept = rig.Controller.RegisterHighQualityTexture("k", offered, retainForHandoff: true);

        // The destruction of the offered texture is checked only after a frame has run.
        rig.Host.Step();
        Assert.Same(older, kept);
        Assert.False(offered.IsAlive());
        // Both registrations asked for a hand-off, so the older texture now needs two releases,
        // one for each caller.
        Assert.Equal(2, rig.Controller.GetPendingHighQualityTextureHandoffCount(older));
        // An empty key gives the texture back without registering it. No hand-off is counted, so
        // the release that follows returns false, as it does for null.
        Assert.Same(offered, rig.Controller.RegisterHighQualityTexture("", offered, true));
        Assert.False(rig.Controller.ReleaseLoadedImageTexture(offered));
        Assert.False(rig.Controller.ReleaseLoadedImageTexture(null));
    }
}
