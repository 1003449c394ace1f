using System.Numerics;
using System.Text.Json.Nodes;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Rendering;
using Lumaquill.Markers;
using Lumaquill.Pumpkin;

namespace Lumaquill.Tests.Pumpkin;

public class PumpkinPhotoSessionSweepTests
{
    private static int Sector(JsonObject metadata) => metadata["automaticCapture"]!["sector"]!.GetValue<int>();

    [Fact]
    public void Three_pending_saves_hold_new_photos_back_and_the_saves_run_one_at_a_time_in_reservation_order()
    {
        using var rig = SweepRig.Contact();
        using var gate = new ManualResetEventSlim(false);
        rig.BeforeWrite = _ => gate.Wait(TimeSpan.FromMinutes(2));

        for (int i = 0; i < 3; i++) rig.Reserve();
        Assert.Equal(3, rig.Session.PendingSurfaceSaves);
        Assert.Equal(3, rig.Captured.Count);
        Assert.All(rig.Captured, c => Assert.Equal(SweepRig.Centre, c.Centre));

        // In place for the fourth cell: no observation starts while three are pending.
        rig.StandAt(rig.TargetEye());
        rig.Shoot();
        int started = rig.Session.ObservationsStarted;
        rig.Host.StepFrames(30);
        Assert.Equal(started, rig.Session.ObservationsStarted);
        Assert.Single(rig.Rig.Camera.Photos);
        Assert.Equal(PumpkinPhotoSession.SavingPhotosPrompt.Title, rig.Session.ScanInstruction);

        gate.Set();
        rig.Host.StepUntil(() => rig.Coverage.Views.Count == 4, maxFrames: 20000, because: "the saves and the fourth photo");
        Assert.Equal(1, rig.MostWritingAtOnce);
        // Ring 0 is swept from sector 8 down; each save commits the cell it reserved.
        Assert.Equal([8, 7, 6, 5], rig.Written.Select(Sector));
        Assert.Equal([8, 7, 6, 5], rig.Coverage.Views.Select(v => v.Sector));
        Assert.Equal(rig.Coverage.Views.Select(v => v.Image), rig.Session.Frames!.Select(f => f!["image"]!.GetValue<string>()));
    }

    public static TheoryData<string, string> SaveFailures => new()
    {
        { "no pumpkin", PumpkinPhotoSession.NotIdentifiedText },
        { "write fails", "The disk is full." },
    };

    [Theory]
    [MemberData(nameof(SaveFailures))]
    public void A_failed_sweep_save_resets_the_guidance_marks_the_coverage_incomplete_and_keeps_earlier_photos(string failure, string hint)
    {
        using var rig = SweepRig.Contact();
        rig.Reserve();
        rig.Host.StepUntil(() => rig.Coverage.Views.Count == 1, maxFrames: 20000, because: "the first photo saved");
        if (failure == "no pumpkin") rig.Finds = static _ => false;
        else rig.BeforeWrite = static _ => throw new IOException("The disk is full.");

        rig.Reserve();
        rig.Host.StepUntil(() => rig.Session.PendingSurfaceSaves == 0, maxFrames: 20000, because: "the save ended");

        Assert.Equal(("Photos could not be saved", hint), (rig.Session.ScanInstruction, rig.Session.ScanHint));
        Assert.Null(rig.Session.Coverage);
        Assert.False(rig.Session.Automatic || rig.Session.GuidanceVisible);
        var manifest = rig.SavedManifest();
        Assert.False(manifest["captureCoverage"]!["complete"]!.GetValue<bool>());
        var frame = Assert.Single(manifest["frames"]!.AsArray())!;
        Assert.True(File.Exists(Path.Combine(rig.Session.DirectoryPath!, frame["image"]!.GetValue<string>())));
    }

    [Fact]
    public void A_saved_sweep_photo_carries_its_timing_cell_centre_and_policy()
    {
        using var rig = SweepRig.Contact();
        rig.Reserve();
        rig.Host.StepUntil(() => rig.Coverage.Views.Count == 1, maxFrames: 20000, because: "the photo saved");

        var record = PumpkinPhotoStore.Load(rig.Session.DirectoryPath!)["frames"]![0]!;
        var capture = record["automaticCapture"]!;
        Assert.Equal((0, 8, "front_arc", 7), (capture["ring"]!.GetValue<int>(), capture["sector"]!.GetValue<int>(),
            capture["profile"]!.GetValue<string>(), capture["policyVersion"]!.GetValue<int>()));
        Assert.Equal(PumpkinPhotoSession.SelectionPolicy, capture["selectionPolicy"]!.GetValue<string>());
        Assert.Equal(rig.Coverage.Views[0].Score, capture["candidateScore"]!.GetValue<double>());
        // Sector 8 of the contact sweep lies 70° round from the front.
        Assert.Equal(70f, capture["azimuthFromFrontDegrees"]!.GetValue<float>(), 2);
        Assert.Equal(("Low", PumpkinPhotoSession.MaskPolicy), (record["pass"]!.GetValue<string>(), record["captureMaskPolicy"]!.GetValue<string>()));
        Assert.Equal(2, record["tracingCentre"]!["schema"]!.GetValue<int>());
        foreach (string key in new[] { "requestToFrameMilliseconds", "analysisMilliseconds", "saveMilliseconds" })
            Assert.True(record[key]!.GetValue<double>() >= 0, key);
        Assert.Equal(1, rig.SavedManifest()["captureCoverage"]!["coveredCells"]!.GetValue<int>());
        Assert.Equal("Low pass · 1/9 views", rig.Session.ScanProgress);
    }

    [Fact]
    public void All_27_cells_captured_read_saving_your_scan_until_the_last_commit_then_the_scan_is_complete()
    {
        using var rig = SweepRig.Contact();
        using var gate = new ManualResetEventSlim(false);
        rig.BeforeWrite = _ =>
        {
            lock (rig.Written)
                if (rig.Written.Count < 24) return;
            gate.Wait(TimeSpan.FromMinutes(2));
        };

        for (int i = 0; i < 27; i++) rig.Reserve();
        rig.Host.StepFrames(10);
        Assert.Equal((27, false), (rig.Coverage.CapturedCells, rig.Coverage.Complete));
        Assert.Equal(PumpkinPhotoSession.SavingScanPrompt.Title, rig.Session.ScanInstruction);
        Assert.True(rig.Session.Automatic);

        gate.Set();
        rig.Host.StepUntil(() => rig.Session.PendingSurfaceSaves == 0, maxFrames: 20000, because: "the last save ended");
        Assert.True(rig.Coverage.Complete);
        Assert.False(rig.Session.Automatic);
        Assert.Equal(3, rig.Session.CaptureStep);
        Assert.Equal("Front scan complete · photos saved", rig.Session.ScanProgress);
        var manifest = rig.SavedManifest();
        Assert.True(manifest["captureCoverage"]!["complete"]!.GetValue<bool>());
        Assert.Equal(27, manifest["frames"]!.AsArray().Count);
        Assert.Equal(27, rig.Coverage.Views.Select(v => v.Cell).Distinct().Count());
    }

    [Fact]
    public void The_200th_photo_of_an_unfinished_sweep_pauses_it_with_the_limit_text()
    {
        using var rig = SweepRig.Contact();
        for (int i = 0; i < PumpkinPhotoSession.PhotoLimit - 1; i++) rig.Session.Frames!.Add(new JsonObject { ["image"] = $"earlier-{i}.png" });

        rig.Reserve();
        rig.Host.StepUntil(() => rig.Session.PendingSurfaceSaves == 0, maxFrames: 20000, because: "the save ended");

        Assert.Equal(PumpkinPhotoSession.PhotoLimit, rig.Session.Count);
        Assert.Equal(("Scan paused", PumpkinPhotoSession.PhotoLimitDetail), (rig.Session.ScanInstruction, rig.Session.ScanHint));
        Assert.False(rig.Session.Automatic || rig.Session.GuidanceVisible);
        Assert.NotNull(rig.Session.Coverage);
    }

    [Theory]
    [InlineData(null, 0f)]
    [InlineData(250.0, 250f)]
    [InlineData(-40.0, 0f)]
    public void A_photo_off_target_logs_a_capture_diagnostic_aged_from_the_camera_metadata(double? age, float expected)
    {
        using var rig = SweepRig.Contact();
        rig.StandAt(rig.TargetEye() + new Vector3(0f, 0f, 0.12f));
        rig.Shoot(ageMilliseconds: age);
        rig.Host.StepUntil(() => rig.Session.Manifest!["captureDiagnostics"] is JsonArray { Count: > 0 }, maxFrames: 4000, because: "the photo was checked");

        var entry = rig.Session.Manifest!["captureDiagnostics"]![0]!;
        Assert.Equal(expected, entry["imageAgeMilliseconds"]!.GetValue<float>(), 3);
        Assert.Equal((0, 8), (entry["ring"]!.GetValue<int>(), entry["sector"]!.GetValue<int>()));
        Assert.Equal(rig.Coverage.Guide!.Title, entry["reason"]!.GetValue<string>());
        Assert.NotNull(entry["quality"]);
        Assert.True(DateTime.TryParse(entry["atUtc"]!.GetValue<string>(), out _));
        Assert.Equal(0, rig.Coverage.CapturedCells);
    }

    [Fact]
    public void Repeated_photo_problems_count_up_in_one_entry_and_only_the_last_40_are_kept()
    {
        using var rig = SweepRig.Contact();
        using var o = new PumpkinScanObservation();
        var dark = new PumpkinGuidePrompt("Turn on a room light", "", PumpkinMove.None, -1f);

        rig.Session.AddCaptureDiagnostic(dark, o, 10);
        rig.Session.AddCaptureDiagnostic(dark, o, 20);
        rig.Session.AddCaptureDiagnostic(dark, o, 30);
        var entries = rig.Session.Manifest!["captureDiagnostics"]!.AsArray();
        var merged = Assert.Single(entries)!;
        Assert.Equal((3, 30f), (merged["count"]!.GetValue<int>(), merged["imageAgeMilliseconds"]!.GetValue<float>()));

        for (int i = 1; i <= 40; i++) rig.Session.AddCaptureDiagnostic(new PumpkinGuidePrompt("Problem " + i, "", PumpkinMove.None, -1f), o, i);
        entries = rig.Session.Manifest!["captureDiagnostics"]!.AsArray();
        Assert.Equal(40, entries.Count);
        Assert.Equal(("Problem 1", "Problem 40"), (entries[0]!["reason"]!.GetValue<string>(), entries[^1]!["reason"]!.GetValue<string>()));
        Assert.Null(entries[0]!["count"]);
    }

    [Fact]
    public void A_tracking_change_at_a_reservation_pauses_the_sweep_and_keeps_its_guidance()
    {
        using var rig = SweepRig.Contact();
        rig.Reserve();
        rig.StandAt(rig.TargetEye());
        rig.Shoot(origin: SweepRig.Origin + 1);
        rig.Host.StepUntil(() => !rig.Session.Automatic, maxFrames: 4000, because: "the photo from the new origin was seen");

        Assert.Equal(("Scan paused", "Tracking changed. Start a new scan."), (rig.Session.ScanInstruction, rig.Session.ScanHint));
        Assert.False(rig.Session.GuidanceVisible);
        Assert.NotNull(rig.Session.Coverage);
        Assert.Equal(1, rig.Coverage.CapturedCells);
    }

    [Fact]
    public void A_close_during_a_save_waits_for_it_before_the_camera_goes()
    {
        using var rig = SweepRig.Contact();
        using var gate = new ManualResetEventSlim(false);
        rig.BeforeWrite = _ => gate.Wait(TimeSpan.FromMinutes(2));
        rig.Reserve();

        var close = rig.Session.CloseAsync();
        rig.Host.StepFrames(20);
        Assert.False(close.IsCompleted);
        Assert.Equal(0, rig.Rig.Camera.Closes);

        gate.Set();
        rig.Rig.Host.Await(close, maxFrames: 20000);
        Assert.Equal(1, rig.Rig.Camera.Closes);
        Assert.Null(MarkerCameraLease.Owner);
        var frame = Assert.Single(PumpkinPhotoStore.Load(rig.Session.DirectoryPath!)["frames"]!.AsArray())!;
        Assert.True(File.Exists(Path.Combine(rig.Session.DirectoryPath!, frame["image"]!.GetValue<string>())));
    }

    /// <summary>Three looks from 10° apart locate the pumpkin; the third is then the first photo of the low ring.</summary>
    private static void Locate(SweepRig rig)
    {
        foreach (float azimuth in new[] { 170f, 180f, 190f })
        {
            rig.StandAt(Looking.Around(0.5f, azimuth, 10f, SweepRig.Centre));
            rig.Shoot(size: 800);
            rig.Host.StepUntil(() => rig.Rig.Camera.Photos.Count == 0 && !rig.Session.CaptureBusy, maxFrames: 4000, because: "the look was judged");
        }
    }

    [Fact]
    public void A_discrete_photo_without_a_neighbour_is_saved_with_a_null_overlap_and_the_next_names_its_neighbour()
    {
        using var rig = SweepRig.Discrete();
        Locate(rig);
        Assert.True(rig.Coverage.Located);
        var first = Assert.Single(rig.Session.Frames!)!;
        Assert.Null(first["automaticCapture"]!["overlap"]);
        Assert.Equal("Automatically captured after quality and viewpoint checks.", first["quality"]!["advice"]!.GetValue<string>());
        Assert.Equal("1 photos saved. Low pass · 1/9 views", rig.Session.Message);
        Assert.Equal(0, rig.Session.Selected);

        rig.StandAt(Looking.Around(0.5f, 190f + 15f, 10f, SweepRig.Centre));
        rig.Shoot(size: 800);
        rig.Host.StepUntil(() => rig.Session.Count == 2, maxFrames: 4000, because: "the second photo");
        var overlap = rig.Session.Frames![1]!["automaticCapture"]!["overlap"]!;
        Assert.Equal(first["image"]!.GetValue<string>(), overlap["neighbourImage"]!.GetValue<string>());
        Assert.False(overlap["requiredForCapture"]!.GetValue<bool>());
        Assert.Equal(2, rig.SavedManifest()["captureCoverage"]!["retainedSurfacePhotos"]!.GetValue<int>());
    }

    [Fact]
    public void A_tracking_change_in_a_discrete_observation_resets_the_guidance()
    {
        using var rig = SweepRig.Discrete();
        Locate(rig);
        rig.Shoot(origin: SweepRig.Origin + 1, size: 800);
        rig.Host.StepUntil(() => rig.Session.Coverage is null, maxFrames: 4000, because: "the photo from the new origin was seen");

        Assert.Equal(PumpkinPhotoSession.TrackingChangedPrompt.Detail, rig.Session.ScanHint);
        Assert.False(rig.Session.Automatic);
        Assert.Equal(1, rig.Session.Count);
    }
}
