using System.Numerics;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Markers;
using Lumaquill.Platform.Camera;
using Lumaquill.Platform.Headset;
using Lumaquill.Pumpkin;

namespace Lumaquill.Tests.Pumpkin;

public class PumpkinPhotoSessionTests
{
    [Theory]
    [InlineData(0.25f, false)]
    [InlineData(0.005f, false)]
    [InlineData(-0.05f, false)]
    [InlineData(float.NaN, false)]
    [InlineData(float.PositiveInfinity, false)]
    [InlineData(0.01f, true)]
    [InlineData(0.2f, true)]
    [InlineData(0.05f, true)]
    public void A_guided_start_takes_no_tag_or_a_tag_of_1_to_20_cm(float size, bool starts)
    {
        using var rig = new PumpkinSessionRig();
        var start = rig.Session.StartGuidedAsync(size);
        if (!starts)
        {
            var error = Assert.Throws<ArgumentOutOfRangeException>(() => rig.Host.Await(start));
            Assert.Equal("tagSizeMeters", error.ParamName);
            Assert.Null(rig.Session.DirectoryPath);
            Assert.Empty(rig.Cameras);
            return;
        }
        rig.Host.Await(start, maxFrames: 2000);
        Assert.True(rig.Session.Ready && rig.Session.Automatic);
        Assert.Equal((0, "Look at the tag"), (rig.Session.CaptureStep, rig.Session.ScanInstruction));
        var manifest = JsonNode.Parse(File.ReadAllText(Path.Combine(rig.Session.DirectoryPath!, "manifest.json")))!;
        Assert.True(manifest["tagRequired"]!.GetValue<bool>());
        Assert.Equal(size, manifest["tagSizeMeters"]!.GetValue<float>());
    }

    [Fact]
    public void A_start_without_a_tag_begins_at_the_centre_step_and_a_second_start_while_open_does_nothing()
    {
        using var rig = new PumpkinSessionRig();
        rig.Start(0f);

        Assert.Equal((1, PumpkinPhotoSession.ContactPrompt.Title), (rig.Session.CaptureStep, rig.Session.ScanInstruction));
        Assert.Equal(1f / 3f, rig.Session.WorkflowProgress, 5);
        Assert.Equal(PumpkinPhotoSession.FaceSideText, rig.Session.Message);
        Assert.Same(rig.Session, MarkerCameraLease.Owner);
        Assert.False(rig.Session.CanSelectControllerCentre);
        string folder = rig.Session.DirectoryPath!;

        rig.Start(0.05f);
        Assert.Equal(folder, rig.Session.DirectoryPath);
        Assert.Single(rig.Cameras);
    }

    public static TheoryData<string, string, bool, bool> OpenFailures => new()
    {
        { "lease held", PumpkinPhotoSession.CouldNotStartText + PumpkinPhotoSession.OtherToolText, false, false },
        { "restart required", PumpkinPhotoSession.CouldNotStartText + PumpkinPhotoSession.RestartText, true, false },
        { "hand-over fails", PumpkinPhotoSession.CouldNotStartText + PumpkinPhotoSession.CleanupFailedText, true, false },
        { "camera fails", PumpkinPhotoSession.CouldNotStartText + "no camera", false, true },
        { "camera fails, close fails", PumpkinPhotoSession.CouldNotStartText + "no camera", true, false },
        { "camera fails, intent changed", PumpkinPhotoSession.CouldNotStartText + "no camera", false, false },
        { "cancelled", PumpkinPhotoSession.CameraClosedText, false, true },
    };

    [Theory]
    [MemberData(nameof(OpenFailures))]
    public void A_failed_open_shows_why_lets_the_camera_go_and_reopens_the_trace_camera_only_after_a_clean_release_with_unchanged_intent(
        string condition, string message, bool restartRequired, bool windowReopened)
    {
        using var rig = new PumpkinSessionRig(toggle: true);
        rig.TraceCameraOn();
        var other = new object();
        bool opened = false;
        rig.Script = camera =>
        {
            camera.Open = condition switch
            {
                "cancelled" => ScriptedPhotoCamera.UntilCancelled,
                "camera fails, intent changed" => _ =>
                {
                    rig.Toggle!.ToggleWindow(false);
                    return Task.FromException(new InvalidOperationException("no camera"));
                },
                _ => _ => Task.FromException(new InvalidOperationException("no camera")),
            };
            if (condition == "camera fails, close fails") camera.CloseFailure = new IOException("stuck");
            opened = true;
        };
        switch (condition)
        {
            case "lease held": Assert.True(MarkerCameraLease.Acquire(other)); break;
            case "restart required":
                Assert.True(MarkerCameraLease.Acquire(other));
                MarkerCameraLease.Release(other, disposed: false);
                break;
            case "hand-over fails": rig.F.Faults.DisposeHangs = true; break;
        }
        int version = rig.Toggle!.MarkerIntentVersion;

        var start = rig.Session.StartGuidedAsync(0.05f);
        if (condition == "cancelled")
        {
            rig.Host.StepUntil(() => opened, maxFrames: 2000);
            rig.Close();
        }
        rig.Host.Await(start, maxFrames: 4000, deltaTime: 0.05f);

        Assert.False(rig.Session.Ready);
        Assert.Contains(message, rig.Messages);
        Assert.Equal(condition == "lease held" ? other : null, MarkerCameraLease.Owner);
        Assert.Equal(restartRequired, MarkerCameraLease.RestartRequired);
        Assert.Equal(condition.StartsWith("camera fails", StringComparison.Ordinal) || condition == "cancelled", opened);
        if (opened) Assert.Equal(1, rig.Camera.Closes);
        int expectedVersion = version + (condition == "camera fails, intent changed" ? 1 : 0) + (windowReopened ? 1 : 0);
        Assert.Equal(expectedVersion, rig.Toggle.MarkerIntentVersion);
    }

    [Fact]
    public void Closing_twice_returns_the_same_close_and_releases_the_camera_cleanly()
    {
        using var rig = new PumpkinSessionRig();
        rig.Start(0f);

        var first = rig.Session.CloseAsync();
        var second = rig.Session.CloseAsync();
        Assert.Same(first, second);
        rig.Host.Await(first);

        Assert.Equal("0 photos saved. Review them or start the camera to continue.", rig.Session.Message);
        Assert.Equal(1, rig.Camera.Closes);
        Assert.Null(MarkerCameraLease.Owner);
        Assert.False(MarkerCameraLease.RestartRequired);
        Assert.Null(rig.Session.Coverage);
    }

    [Fact]
    public void A_deleted_scan_folder_is_forgotten_before_the_next_open()
    {
        using var rig = new PumpkinSessionRig();
        rig.Start(0f);
        rig.Close();
        string folder = rig.Session.DirectoryPath!;
        Directory.Delete(folder, recursive: true);

        rig.Session.ForgetDeletedScan();

        Assert.Null(rig.Session.DirectoryPath);
        Assert.Null(rig.Session.Manifest);
        Assert.Equal(PumpkinPhotoSession.DeletedText, rig.Session.Message);
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("FIFO")]
    [InlineData("link to /dev/zero")]
    public void A_scan_whose_manifest_is_damaged_is_still_listed_and_opens_rebuilt(string damage)
    {
        using var rig = new PumpkinSessionRig();
        string scan = ScanFolderFixture.Write(rig.ScansRoot, photos: 2, name: "20261031-184501-3fa85f64");
        string manifest = Path.Combine(scan, "manifest.json");
        File.Delete(manifest);
        if (damage == "garbage") File.WriteAllText(manifest, "{\"schema\": 1, \"kin");
        else if (damage == "FIFO") Assert.Equal(0, MakeFifo(manifest, 0b110_000_000));
        else File.CreateSymbolicLink(manifest, "/dev/zero");

        var listing = Task.Run(PumpkinPhotoSession.SavedScans);
        Assert.True(listing.Wait(TimeSpan.FromSeconds(60)), "Listing the scans did not end.");
        Assert.Equal([scan], listing.Result);
        rig.Session.RestoreLatest();
        Assert.Equal((scan, 2), (rig.Session.DirectoryPath, rig.Session.Count));
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, int mode);

    [Fact]
    public void The_latest_photo_scan_is_restored_and_other_exports_beside_it_are_ignored()
    {
        using var rig = new PumpkinSessionRig();
        string older = ScanFolderFixture.Write(rig.ScansRoot, photos: 2, name: "20261031-184501-3fa85f64");
        string export = Path.Combine(rig.ScansRoot, "20261101-090000-depthexp");
        Directory.CreateDirectory(export);
        File.WriteAllText(Path.Combine(export, "manifest.json"), """{"schema": 1, "kind": "pumpkin-depth-export"}""");
        Directory.CreateDirectory(Path.Combine(rig.ScansRoot, "20261102-090000-nomanif"));

        Assert.Equal([older], PumpkinPhotoSession.SavedScans());
        rig.Session.RestoreLatest();

        Assert.Equal(older, rig.Session.DirectoryPath);
        Assert.Equal((2, 1), (rig.Session.Count, rig.Session.Selected));
        Assert.Equal("Opened 2 saved photos. Start the camera to add more.", rig.Session.Message);
    }

    [Fact]
    public void A_guided_start_whose_scan_folder_cannot_be_made_stops_and_leaves_the_open_scan_untouched()
    {
        using var rig = new PumpkinSessionRig();
        string elsewhere = Path.Combine(rig.Host.DataPath, "Older");
        string complete = ScanFolderFixture.Write(elsewhere, photos: 3);
        rig.Session.Load(complete);
        var before = Hashes(complete);
        // The scans folder cannot be made: a file stands in its place.
        File.WriteAllText(rig.ScansRoot, "not a folder");

        rig.Start(0.05f);

        Assert.StartsWith(PumpkinPhotoSession.CreateFailedText, rig.Session.Message);
        Assert.Empty(rig.Cameras);
        Assert.False(rig.Session.Ready);
        Assert.Null(MarkerCameraLease.Owner);
        Assert.Equal(complete, rig.Session.DirectoryPath);
        rig.Host.Await(rig.Session.Writes.Idle);
        Assert.Equal(before, Hashes(complete));
    }

    private static Dictionary<string, string> Hashes(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(folder, f), f => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f))));

    // ---- Tag views ----

    private static readonly Vector3 FirstCamera = new(0f, 1.5f, 0f);
    private static readonly Vector3 NearTag = new(0f, 1.3f, 0.5f);

    /// <summary>Hands the tag step one photo from <paramref name="camera"/> (looking along +Z) seeing the tag at <paramref name="tag"/>.</summary>
    private static void TagView(PumpkinSessionRig rig, Vector3 camera, Vector3 tag, bool posed = true, bool seen = true, bool pumpkin = true)
    {
        var pose = new Pose(camera, Quaternion.Identity);
        var photo = pumpkin ? PumpkinSessionRig.PumpkinView(pose) : PumpkinSessionRig.Photo(pose);
        if (!posed) photo.Metadata!["poseStatus"] = "unavailable";
        using var tracking = PumpkinSessionRig.Tracking(photo);
        rig.Host.Await(rig.Session.TagViewStepAsync(photo, tracking, seen ? PumpkinSessionRig.TagSeen() : null, new Pose(tag, Quaternion.Identity),
            new RectF(0.15f, 0.15f, 0.7f, 0.7f), Time.UnscaledTimeAsDouble, rig.Session.Generation));
    }

    [Theory]
    [InlineData("3 cm left", -0.03f, 0.5f, false)]
    [InlineData("5 cm left, tag ray 5° off", -0.05f, 0.5f, true)]
    [InlineData("5 cm left, tag ray 1.4° off", -0.05f, 2.0f, false)]
    [InlineData("5 cm right", 0.05f, 0.5f, false)]
    public void The_second_tag_view_must_stand_4_cm_left_of_the_first_and_see_the_tag_4_degrees_apart(string _, float dx, float tagDepth, bool accepted)
    {
        using var rig = new PumpkinSessionRig();
        rig.Start(0.05f);
        var tag = new Vector3(0f, 1.5f - 0.2f * tagDepth / 0.5f, tagDepth);
        TagView(rig, FirstCamera, tag);
        Assert.Equal(1, rig.Session.TagViews);

        TagView(rig, FirstCamera + new Vector3(dx, 0f, 0f), tag);

        Assert.Equal(accepted ? 2 : 1, rig.Session.TagViews);
        Assert.Equal(accepted ? 2 : 1, rig.Session.Count);
        Assert.Equal(accepted ? "Shift right, look at the tag" : "Shift left, look at the tag", rig.Session.ScanInstruction);
    }

    [Theory]
    [InlineData(0.02f, false)]
    [InlineData(0.039f, false)]
    [InlineData(0.05f, true)]
    public void The_third_tag_view_must_stand_4_cm_right_of_the_first(float dx, bool accepted)
    {
        using var rig = new PumpkinSessionRig();
        rig.Start(0.05f);
        TagView(rig, FirstCamera, NearTag);
        TagView(rig, FirstCamera + new Vector3(-0.06f, 0f, 0f), NearTag);

        TagView(rig, FirstCamera + new Vector3(dx, 0f, 0f), NearTag);

        Assert.Equal(accepted ? 3 : 2, rig.Session.TagViews);
        Assert.Equal(accepted ? new[] { 1, 2, 3 } : new[] { 1, 2 }, rig.TagEvents);
        Assert.Equal(accepted ? PumpkinPhotoSession.ContactPrompt.Title : "Shift right, look at the tag", rig.Session.ScanInstruction);
        Assert.Equal(accepted ? 1 : 0, rig.Session.CaptureStep);
    }

    [Theory]
    [InlineData(false, true, true, "Tag found · include the pumpkin")]
    [InlineData(true, false, true, "Look at the tag")]
    // A photo without the pumpkin's outline has no mask, and the upload refuses a photo without one.
    [InlineData(true, true, false, "Tag found · include the pumpkin")]
    public void A_tag_view_without_a_pose_a_tag_or_the_pumpkin_saves_nothing(bool posed, bool seen, bool pumpkin, string title)
    {
        using var rig = new PumpkinSessionRig();
        rig.Start(0.05f);

        TagView(rig, FirstCamera, NearTag, posed, seen, pumpkin);

        Assert.Equal((0, 0, title), (rig.Session.TagViews, rig.Session.Count, rig.Session.ScanInstruction));
        Assert.Empty(rig.TagEvents);
        Assert.Null(rig.Session.ScanTag);
    }

    [Fact]
    public void Three_tag_views_fix_the_tag_write_their_photos_and_the_reference_then_ask_for_the_drawing_area()
    {
        using var rig = new PumpkinSessionRig();
        rig.Start(0.05f);
        TagView(rig, FirstCamera, NearTag);
        TagView(rig, FirstCamera + new Vector3(-0.06f, 0f, 0f), NearTag);
        TagView(rig, FirstCamera + new Vector3(0.06f, 0f, 0f), NearTag);
        rig.Host.Await(rig.Session.Writes.Idle);

        Assert.Equal([1, 2, 3], rig.TagEvents);
        Assert.Equal((0, 0.05f), (rig.Session.ScanTag!.markerId, rig.Session.ScanTag.blackSquareMeters));
        Assert.Equal(PumpkinPhotoSession.ContactPrompt.Title, rig.Session.ScanInstruction);
        Assert.Equal(1f / 3f, rig.Session.WorkflowProgress, 5);

        var manifest = PumpkinPhotoStore.Load(rig.Session.DirectoryPath!);
        Assert.True(JsonNode.DeepEquals(PumpkinTagReference.Identity(rig.Session.ScanTag), manifest["tagReference"]));
        var frames = manifest["frames"]!.AsArray();
        Assert.Equal(3, frames.Count);
        foreach (var frame in frames)
        {
            Assert.True(frame!["automaticCapture"]!["tagReferenceOnly"]!.GetValue<bool>());
            Assert.Equal(rig.Session.Coverage!.Id, frame["automaticCapture"]!["runId"]!.GetValue<string>());
            Assert.Equal(0, frame["tagObservation"]!["markerId"]!.GetValue<int>());
            Assert.True(File.Exists(PumpkinPhotoStore.ImagePath(rig.Session.DirectoryPath!, frame.AsObject())));
            Assert.NotNull(frame["captureMask"]);
        }
        Assert.NotNull(manifest["captureCoverage"]);
    }

    [Fact]
    public void Rapid_main_thread_edits_between_tag_view_saves_all_land_and_the_file_ends_as_the_last_copy()
    {
        using var rig = new PumpkinSessionRig();
        rig.Start(0.05f);
        var manifest = rig.Session.Manifest!;
        var writes = new List<Task>();
        Vector3[] views = [FirstCamera, FirstCamera + new Vector3(-0.06f, 0f, 0f), FirstCamera + new Vector3(0.06f, 0f, 0f)];
        int queuedBefore = rig.Session.Writes.Written;
        for (int i = 0; i < 60; i++)
        {
            manifest["edit"] = i;
            manifest["notes"] = new JsonArray(Enumerable.Range(0, i % 7).Select(n => (JsonNode)n).ToArray());
            writes.Add(rig.Session.PersistManifest());
            if (i % 20 == 5) TagView(rig, views[i / 20], NearTag);
        }
        foreach (var write in writes) rig.Host.Await(write);
        rig.Host.Await(rig.Session.Writes.Idle);

        // 60 edits and one write per tag view.
        Assert.Equal(queuedBefore + 63, rig.Session.Writes.Written);
        var file = JsonNode.Parse(File.ReadAllText(Path.Combine(rig.Session.DirectoryPath!, "manifest.json")));
        Assert.True(JsonNode.DeepEquals(rig.Session.Writes.LastSnapshot, file));
        Assert.Equal(59, file!["edit"]!.GetValue<int>());
        Assert.Equal(3, file["frames"]!.AsArray().Count);
        Assert.False(File.Exists(Path.Combine(rig.Session.DirectoryPath!, "manifest.json.tmp")));
    }
}
