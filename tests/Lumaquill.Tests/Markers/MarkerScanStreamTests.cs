/*
 * Runs real detector output into the accumulator that decides when a tag placement has settled. A
 * first detection without a target yields the template target, and later detections are made
 * against it. The test then fills in world pose, time, age and calibration identity by hand before
 * each add. The second test pastes a comparison-family tag into a blank image and shows that the
 * ordinary accumulator does not take the resulting observation.
 */
using System.Numerics;
using Lumaquill.Markers;
using Lumaquill.Platform.Headset;

namespace Lumaquill.Tests.Markers;

/// <summary>The detector and the consensus together, on the simulated camera's frame and on a comparison tag.</summary>
public class MarkerScanStreamTests(MarkerDetectionFixture frames) : IClassFixture<MarkerDetectionFixture>
{
    [Fact]
    public void A_still_stream_of_detections_completes_after_fifteen_and_a_long_gap_starts_again()
    {
        var f = frames.Facing;
        using var detector = new OpenCvMarkerDetector(false, false, false);
        var template = detector.Detect(f.Gray, f.Calibration, null, f.BlackSquareMeters, true);
        Assert.True(template.Usable, template.rejection);
        var accumulator = new MarkerQualityAccumulator(new MarkerTrackingProfile(), false);
        MarkerObservation At(double t)
        {
            // The asked size can be 0 because the expected target carries its own black square
            // size, and that one is used.
            var o = detector.Detect(f.Gray, f.Calibration, template.target, 0f, true);
            o.cameraWorldPose = f.Truth.CameraToWorld;
            o.worldPose = MarkerGeometry.Compose(f.Truth.CameraToWorld, o.cameraPose);
            o.timestampSeconds = t;
            o.ageMilliseconds = 40;
            o.calibrationId = f.Calibration.NumericIdentity();
            return o;
        }

        // The times run from 2.00 to 2.70 s in steps of 0.05. ToList makes the fifteen adds happen
        // here, once and in order, before Result is read.
        var results = Enumerable.Range(0, 15).Select(i => accumulator.Add(At(2 + i * 0.05), 0.25f)).ToList();

        Assert.Equal(Enumerable.Repeat(false, 14).Append(true), results);
        var placed = accumulator.Result();
        Assert.True(Vector3.Distance(f.Truth.TagInWorld!.Value.Position, placed.Position) < 0.002f);
        // This sample comes at 3.40 s, 0.7 s after the last one. The gap discards the fifteen
        // collected samples, and the new one counts as the first of a fresh run.
        Assert.False(accumulator.Add(At(2 + 14 * 0.05 + 0.7), 0.25f));
        Assert.Equal(1, accumulator.SampleCount);
        Assert.Equal("Tag found. Keep it in view while we refine placement.", accumulator.Reason);
    }

    [Fact]
    public void A_comparison_scan_reads_six_by_six_tags_and_never_names_a_binding()
    {
        var image = new byte[1280 * 1280];
        Array.Fill(image, (byte)230);
        var tag = OpenCvMarkerDetector.Generate(12, 240, OpenCvMarkerDetector.ComparisonFamily);
        // Row by row, the tag lands at (520, 520), which centres it: 520 + 240 + 520 = 1280. The
        // grey around it serves as the light margin a dark-bordered tag needs.
        for (int y = 0; y < 240; y++) Array.Copy(tag, y * 240, image, (520 + y) * 1280 + 520, 240);
        using var comparison = new OpenCvMarkerDetector(true, false, false);
        using var normal = new OpenCvMarkerDetector(false, false, false);

        var o = comparison.Detect(image, frames.Facing.Calibration, null, 0.5f, true);

        Assert.True(o.Usable, o.rejection);
        Assert.Equal(12, o.comparisonId);
        Assert.Null(o.target);
        Assert.True(o.nonpersistableComparison);
        // Its pose is measured as a 0.1 m tag whatever size was asked.
        Assert.InRange(o.cameraPose.Position.Z, 0.25f, 0.5f);
        Assert.Equal("Keep the whole tag visible", normal.Detect(image, frames.Facing.Calibration, null, 0.1f, true).rejection);
        var accumulator = new MarkerQualityAccumulator(new MarkerTrackingProfile(), allowNonpersistableComparison: false);
        // Pose and time are filled in as for a normal sample, so the comparison flag is what the
        // accumulator has left to object to.
        o.worldPose = o.cameraPose;
        o.timestampSeconds = 1;
        accumulator.Add(o, 0.2f);
        Assert.Equal("Keep the whole tag visible.", accumulator.Reason);
    }
}
