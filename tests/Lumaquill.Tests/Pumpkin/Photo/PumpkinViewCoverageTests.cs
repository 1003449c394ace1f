using System.Numerics;
using System.Text.Json.Nodes;
using Lumaquill.Engine.Maths;
using Lumaquill.Pumpkin;
using OpenCvSharp;

namespace Lumaquill.Tests.Pumpkin;

/// <summary>Observations of a 1280² camera standing somewhere and looking at a point, with valid metadata.</summary>
internal static class Looking
{
    public static readonly Vector3 Pumpkin = new(1.2f, 0.67f, 2.1f);

    public static Matrix4 CameraToWorld(Vector3 camera, Vector3 at) =>
        Matrix4.TRS(camera, MathUtil.LookRotation(at - camera, Vector3.UnitY), Vector3.One);

    public static PumpkinScanObservation At(Vector3 camera, Vector3? at = null, int origin = 1)
    {
        var target = at ?? Pumpkin;
        return new PumpkinScanObservation
        {
            Found = true, PoseValid = true, MetadataMatched = true, MotionAvailable = true, ExposureSeconds = 0.008,
            ImageWidth = 1280, ImageHeight = 1280, Fx = 868, Fy = 868, Cx = 640, Cy = 640, Origin = origin,
            CameraToWorld = CameraToWorld(camera, target), Ray = Vector3.Normalize(target - camera),
            Features = 200, FeatureCells = 8, Sharpness = 40,
        };
    }

    /// <summary>A point <paramref name="distance"/> from the pumpkin at an azimuth and elevation (degrees).</summary>
    public static Vector3 Around(float distance, float azimuth, float elevation, Vector3? centre = null)
    {
        float a = azimuth * MathF.PI / 180f, e = elevation * MathF.PI / 180f;
        return (centre ?? Pumpkin) + new Vector3(MathF.Sin(a) * MathF.Cos(e), MathF.Sin(e), MathF.Cos(a) * MathF.Cos(e)) * distance;
    }

    public static JsonObject Contact => new() { ["schema"] = 2, ["source"] = "controller_tip" };

    public static JsonObject Picked => new() { ["schema"] = 1, ["pixel"] = new JsonArray(640, 640) };
}

public class PumpkinViewCoverageTests
{
    private static PumpkinViewCoverage Sweep(float distance = 0.5f, float elevation = 20f)
    {
        var c = new PumpkinViewCoverage();
        c.SetContactCentre(Looking.Pumpkin, Looking.Around(distance, 180f, elevation), 1, Looking.Contact);
        return c;
    }

    private static PumpkinViewCoverage.View ViewAt(PumpkinViewCoverage c, int ring, int sector) =>
        new() { Ring = ring, Sector = sector, Direction = c.DirectionFor(ring, sector), Azimuth = c.AzimuthForSector(sector), Observation = new PumpkinScanObservation() };

    [Fact]
    public void A_fresh_planner_has_no_centre_target_or_views_and_a_legacy_snapshot()
    {
        using var c = new PumpkinViewCoverage();

        Assert.Matches("^[0-9a-f]{32}$", c.Id);
        Assert.Equal((false, 0, 0f, -1, -1, false, 0.5f), (c.Complete, c.CapturedCells, c.Progress, c.TargetSector, c.Origin, c.Located, c.CaptureDistance));
        Assert.Equal([10f, 30f, 50f], c.TargetElevations);
        var s = c.Snapshot();
        Assert.Equal(
            [
                "id", "policyVersion", "complete", "profile", "arcDegrees", "frontAzimuthDegrees", "scope", "centre", "centreResidualMeters",
                "objectCentre", "tracingCentre", "navigationCentreIsMeasuredSurface", "tracingCentreRequired", "targetElevationDegrees",
                "sectorsPerRing", "viewpointRevision", "guidancePoseReference", "azimuthToleranceDegrees", "elevationToleranceDegrees",
                "captureDistanceMeters", "distanceToleranceFraction", "cameraFramingMarginFraction", "imageMatchesRequiredForCapture",
                "featureCountRequiredForCapture", "nextSector", "capturePattern", "selectionPolicy", "retainedSurfacePhotos", "coveredCells",
                "targetAzimuthOffsetsDegrees", "filledPerRing", "reconstructionVerified",
            ], s.Select(kv => kv.Key));
        Assert.Equal(
            $$"""{"id":"{{c.Id}}","policyVersion":7,"complete":false,"profile":"front_arc","arcDegrees":120,"frontAzimuthDegrees":0,"scope":"Front camera sweep at three heights; reconstructed surface extent and coverage unverified","centre":null,"centreResidualMeters":0,"objectCentre":null,"tracingCentre":null,"navigationCentreIsMeasuredSurface":false,"tracingCentreRequired":false,"targetElevationDegrees":[10,30,50],"sectorsPerRing":9,"viewpointRevision":1,"guidancePoseReference":"historical_camera","azimuthToleranceDegrees":7.5,"elevationToleranceDegrees":10,"captureDistanceMeters":0.5,"distanceToleranceFraction":0.12,"cameraFramingMarginFraction":0,"imageMatchesRequiredForCapture":false,"featureCountRequiredForCapture":false,"nextSector":-1,"capturePattern":"horizontal_passes","selectionPolicy":"first_usable_view","retainedSurfacePhotos":0,"coveredCells":0,"targetAzimuthOffsetsDegrees":[-60,-45,-30,-15,0,15,30,45,60],"filledPerRing":[0,0,0],"reconstructionVerified":false}""",
            s.ToJsonString());
    }

    [Fact]
    public void A_touched_centre_starts_a_sweep_whose_snapshot_takes_the_sweep_values()
    {
        using var c = Sweep();

        Assert.True(c.ContinuousSweep && c.Located);
        Assert.Equal((0, 8), (c.Ring, c.TargetSector));
        var s = c.Snapshot();
        Assert.Equal(140, s["arcDegrees"]!.GetValue<int>());
        Assert.Equal(6, s["viewpointRevision"]!.GetValue<int>());
        Assert.Equal("historical_head_when_available", s["guidancePoseReference"]!.GetValue<string>());
        Assert.Equal("[-70,-52.5,-35,-17.5,0,17.5,35,52.5,70]", s["targetAzimuthOffsetsDegrees"]!.ToJsonString());
        Assert.Equal("""{"schema":2,"source":"controller_tip"}""", s["tracingCentre"]!.ToJsonString());
        Assert.Equal(8, s["nextSector"]!.GetValue<int>());
        Assert.Equal(180f, c.FrontAzimuth, 3);
    }

    public static TheoryData<string, string> Refusals => new()
    {
        { "origin -1", PumpkinViewCoverage.TrackingChangedText },
        { "another origin", PumpkinViewCoverage.TrackingChangedText },
        { "0.1 m away", PumpkinViewCoverage.FaceTracingAreaText },
        { "2.5 m away", PumpkinViewCoverage.FaceTracingAreaText },
        { "60 degrees above", PumpkinViewCoverage.FaceTracingAreaText },
        { "not finite", PumpkinViewCoverage.FaceTracingAreaText },
        { "a reserved view", PumpkinViewCoverage.CentreBeforeViewsText },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Each_refusal_of_a_touched_centre_leaves_the_planner_unchanged(string situation, string message)
    {
        using var c = Sweep();
        if (situation == "a reserved view") c.Reserve(ViewAt(c, 0, 8));
        string before = c.Snapshot().ToJsonString();
        var point = Looking.Pumpkin + new Vector3(0.05f, 0f, 0f);
        var head = situation switch
        {
            "0.1 m away" => Looking.Around(0.1f, 180f, 20f, point),
            "2.5 m away" => Looking.Around(2.5f, 180f, 20f, point),
            "60 degrees above" => Looking.Around(0.5f, 180f, 60f, point),
            "not finite" => new Vector3(float.NaN, 1f, 1f),
            _ => Looking.Around(0.5f, 150f, 10f, point),
        };
        int origin = situation switch { "origin -1" => -1, "another origin" => 2, _ => 1 };

        Exception error = situation is "a reserved view"
            ? Assert.Throws<InvalidOperationException>(() => c.SetContactCentre(point, head, origin, Looking.Contact))
            : Assert.Throws<ArgumentException>(() => c.SetContactCentre(point, head, origin, Looking.Contact));

        Assert.Equal(message, error.Message);
        Assert.Equal(before, c.Snapshot().ToJsonString());
        Assert.Equal(Looking.Pumpkin, c.Centre);
    }

    [Theory]
    [InlineData(0.3f, 0.4f)]
    [InlineData(0.55f, 0.55f)]
    [InlineData(1.0f, 0.7f)]
    public void The_capture_distance_is_the_head_distance_held_between_40_and_70_cm(float head, float distance)
    {
        using var c = Sweep(head);
        Assert.Equal(distance, c.CaptureDistance, 4);
    }

    [Theory]
    [InlineData(true, 40f, 17f, 35f, 53f)]
    [InlineData(true, -3f, -18f, 0f, 18f)]
    [InlineData(false, -3f, -23f, -3f, 17f)]
    [InlineData(false, 40f, -15f, 5f, 25f)]
    public void Ring_elevations_follow_the_head_clamped_by_schema(bool contact, float elevation, float low, float middle, float high)
    {
        using var c = new PumpkinViewCoverage();
        c.SetContactCentre(Looking.Pumpkin, Looking.Around(0.5f, 180f, elevation), 1, contact ? Looking.Contact : Looking.Picked);

        Assert.Equal(contact, c.ContinuousSweep);
        Assert.Equal(low, c.TargetElevations[0], 3);
        Assert.Equal(middle, c.TargetElevations[1], 3);
        Assert.Equal(high, c.TargetElevations[2], 3);
    }

    [Fact]
    public void The_sweep_runs_serpentine_with_reservations_taking_and_cancellations_freeing_cells()
    {
        using var c = Sweep();
        var first = ViewAt(c, 0, 8);
        c.Reserve(first);
        Assert.Equal((0, 7), (c.Ring, c.TargetSector));
        var second = ViewAt(c, 0, 7);
        second.Observation.Descriptors = new Mat(3, 32, MatType.CV_8UC1);
        c.Reserve(second);
        c.CancelReservation(second);
        Assert.Null(second.Observation.Descriptors);
        c.CancelReservation(first);
        Assert.Equal((0, 8), (c.Ring, c.TargetSector));

        var order = new List<(int, int)>();
        while (c.TargetSector >= 0)
        {
            order.Add((c.Ring, c.TargetSector));
            c.Reserve(ViewAt(c, c.Ring, c.TargetSector));
        }
        var expected = Enumerable.Range(0, 9).Select(k => (0, 8 - k)).Concat(Enumerable.Range(0, 9).Select(k => (1, k))).Concat(Enumerable.Range(0, 9).Select(k => (2, 8 - k)));
        Assert.Equal(expected, order);
        Assert.Equal((27, 0, false), (c.CapturedCells, c.CoveredCells, c.Complete));
    }

    [Fact]
    public void The_last_commit_completes_the_sweep_after_its_reservation_and_a_double_commit_is_refused()
    {
        using var c = Sweep();
        var reservedViews = new List<PumpkinViewCoverage.View>();
        while (c.TargetSector >= 0)
        {
            var v = ViewAt(c, c.Ring, c.TargetSector);
            c.Reserve(v);
            reservedViews.Add(v);
        }
        foreach (var v in reservedViews.Take(26)) c.Commit(v, "photo.png", false);
        Assert.Equal((27, 26, false), (c.CapturedCells, c.CoveredCells, c.Complete));

        c.Commit(reservedViews[26], "last.png", true);

        Assert.Equal((27, 27, true, 1f), (c.CapturedCells, c.CoveredCells, c.Complete, c.Progress));
        Assert.Equal("last.png", c.Views[^1].Image);
        Assert.Equal(PumpkinViewCoverage.InvalidCommitText, Assert.Throws<InvalidOperationException>(() => c.Commit(reservedViews[3], "again.png", false)).Message);
        Assert.Equal(PumpkinViewCoverage.InvalidCommitText, Assert.Throws<InvalidOperationException>(() => c.Commit(null, "none.png", false)).Message);
        Assert.Equal(PumpkinViewCoverage.NewRunText, Assert.Throws<InvalidOperationException>(c.ClearTracingCentre).Message);
        var snapshot = c.Snapshot();
        Assert.Equal((true, 27, "[9,9,9]"), (snapshot["complete"]!.GetValue<bool>(), snapshot["coveredCells"]!.GetValue<int>(), snapshot["filledPerRing"]!.ToJsonString()));

        var observation = c.Views[0].Observation;
        observation.Descriptors = new Mat(2, 32, MatType.CV_8UC1);
        c.Dispose();
        Assert.Null(observation.Descriptors);
        Assert.Empty(c.Views);
    }

    [Theory]
    [InlineData(0.01f, 5)]
    [InlineData(0.024f, 5)]
    [InlineData(0.075f, 10)]
    [InlineData(0.125f, 10)]
    [InlineData(0.175f, 20)]
    [InlineData(0.30f, 30)]
    public void Movement_prompts_count_centimetres_in_fives_halves_to_even(float metres, int centimetres)
    {
        using var c = new PumpkinViewCoverage();
        var p = c.Movement("k", PumpkinMove.Left, metres, "detail");
        Assert.Equal($"Move left about {centimetres} cm", p.Title);
        Assert.Equal((PumpkinMove.Left, 0f), (p.Move, p.Progress));
    }

    [Fact]
    public void A_movement_keeps_its_start_distance_so_progress_grows_as_the_distance_shrinks()
    {
        using var c = new PumpkinViewCoverage();
        c.Movement("a", PumpkinMove.Up, 0.4f, "d");
        Assert.Equal(0.5f, c.Movement("a", PumpkinMove.Up, 0.2f, "d").Progress, 4);
        Assert.Equal(0.75f, c.Movement("a", PumpkinMove.Up, 0.1f, "d").Progress, 4);
        Assert.Equal(0f, c.Movement("b", PumpkinMove.Up, 0.1f, "d").Progress);
        Assert.Equal(0f, c.Movement("b", PumpkinMove.Up, 0.3f, "d").Progress);
    }

    /// <summary>A located legacy run (a picked centre, head straight in front at ring 1's height) with ring 0 as the target.</summary>
    private static PumpkinViewCoverage Legacy()
    {
        var c = new PumpkinViewCoverage();
        c.SetContactCentre(Looking.Pumpkin, Looking.Around(0.5f, 180f, 0f), 1, Looking.Picked);
        return c;
    }

    [Fact]
    public void Legacy_evaluation_takes_a_free_cell_and_refuses_far_off_the_front_far_from_the_last_view_or_beside_another_rings_view()
    {
        using var c = Legacy();
        Assert.False(c.ContinuousSweep);
        // Ring 0 is 20° below the centre: a camera in front at that height is a candidate in sector 4.
        Assert.Null(c.Evaluate(Looking.At(Looking.Around(0.5f, 180f, -20f)), out var taken, out var none));
        Assert.Null(none);
        Assert.Equal((0, 4), (taken!.Ring, taken.Sector));
        Assert.Equal("Taking photo", c.Guide!.Title);
        c.Commit(taken, "front.png", true);

        string? offFront = c.Evaluate(Looking.At(Looking.Around(0.5f, 180f + 70f, -20f)), out var candidate, out _);
        Assert.Null(candidate);
        Assert.StartsWith("Move right about", offFront);

        // 40° from the only committed view.
        string? far = c.Evaluate(Looking.At(Looking.Around(0.5f, 180f - 40f, -20f)), out candidate, out var nearest);
        Assert.Null(candidate);
        Assert.Same(taken, nearest);
        Assert.Matches("^Move (left|right) about", far);

        // A committed view of ring 1 just above: the height prompt, not a candidate.
        var upper = new PumpkinViewCoverage.View { Ring = 1, Sector = 1, Direction = Vector3.Normalize(Looking.Around(1f, 180f - 45f, -15f) - Looking.Pumpkin), Observation = new PumpkinScanObservation() };
        c.Commit(upper, "upper.png", true);
        string? beside = c.Evaluate(Looking.At(Looking.Around(0.5f, 180f - 45f, -19f)), out candidate, out nearest);
        Assert.Null(candidate);
        Assert.Same(upper, nearest);
        Assert.StartsWith("Move down about", beside);
        Assert.Equal(PumpkinMove.Down, c.Guide!.Move);
    }

    [Fact]
    public void Legacy_evaluation_asks_for_a_tracing_centre_when_one_is_required_and_slower_steps_when_the_photo_smears()
    {
        using var c = new PumpkinViewCoverage { RequiresTracingCentre = true };
        Assert.Equal("Choose your tracing centre. Point at the middle of your drawing area, then start the scan.", c.Evaluate(Looking.At(Looking.Around(0.5f, 180f, -20f)), out _, out _));

        using var legacy = Legacy();
        var moving = Looking.At(Looking.Around(0.5f, 180f, -20f));
        moving.AngularSpeed = 1.0; // 8 ms × 868 px × 1 rad/s ≈ 7 px
        Assert.Equal(6.94, legacy.ExposureSmearPixels(moving), 2);
        Assert.StartsWith("Move more slowly.", legacy.Evaluate(moving, out var candidate, out _));
        Assert.Null(candidate);
    }

    /// <summary>
    /// Observations from <paramref name="count"/> camera positions spaced sideways about <paramref name="distance"/>
    /// in front of and a little above <paramref name="target"/>, each looking at it.
    /// </summary>
    private static string? Triangulate(PumpkinViewCoverage c, Vector3 target, int count, float spacing, float distance)
    {
        string? last = null;
        for (int i = 0; i < count; i++)
        {
            var camera = target + new Vector3((i - (count - 1) / 2f) * spacing, 0.4f * distance, -0.9f * distance);
            using var o = Looking.At(camera, target);
            last = c.Locate(o);
        }
        return last;
    }

    [Theory]
    [InlineData("converging", 4, 0.6f, 0.1f, null)]
    [InlineData("narrow", 3, 1.2f, 0.04f, "Move right about")]
    [InlineData("too near", 4, 0.11f, 0.05f, "Look at the pumpkin's centre")]
    [InlineData("too far", 4, 2.3f, 0.25f, "Look at the pumpkin's centre")]
    public void Triangulation_locates_converging_rays_and_refuses_narrow_near_or_far_ones(string situation, int count, float distance, float spacing, string? prompt)
    {
        using var c = new PumpkinViewCoverage();
        var target = Looking.Pumpkin;
        string? said = Triangulate(c, target, count, spacing, distance);

        if (prompt is null)
        {
            Assert.Null(said);
            Assert.True(c.Located, situation);
            Assert.True(Vector3.Distance(target, c.Centre) < 0.002f, $"{c.Centre}");
            Assert.True(c.CentreResidual < 0.002f);
            Assert.Equal(c.Centre, c.ObjectCentre);
            // The front faces the first camera.
            Assert.InRange(c.FrontAzimuth, 180f, 200f);
        }
        else
        {
            Assert.StartsWith(prompt, said);
            Assert.False(c.Located, situation);
        }
    }

    [Fact]
    public void Triangulation_binds_the_run_to_its_first_origin_generation()
    {
        using var c = new PumpkinViewCoverage();
        using var first = Looking.At(Looking.Pumpkin + new Vector3(0f, 0.3f, -0.6f), origin: 4);
        Assert.StartsWith("Move right about 10 cm", c.Locate(first));
        Assert.Equal(4, c.Origin);
        using var other = Looking.At(Looking.Pumpkin + new Vector3(0.1f, 0.3f, -0.6f), origin: 5);
        Assert.Equal("Choose your centre again. Tracking changed. Choose Pause, then Change drawing area. Your photos are saved.", c.Locate(other));
    }

    [Theory]
    [InlineData(0.44f, 1f)]
    [InlineData(0.5f, 1f)]
    [InlineData(0.56f, 1f)]
    [InlineData(0.22f, 0.5f)]
    [InlineData(1.12f, 0.5f)]
    [InlineData(0f, 0f)]
    public void The_distance_fill_is_full_inside_the_band_and_falls_off_on_both_sides(float distance, float fill)
    {
        using var c = Sweep();
        Assert.Equal(fill, c.DistanceFill(Looking.Around(distance, 0f, 30f)), 4);
    }

    [Theory]
    [InlineData(0f, 1f, 1f)]
    [InlineData(6f, 1f, 1f)]
    [InlineData(7f, 1f, 0.5f)]
    [InlineData(8f, 1f, 0f)]
    [InlineData(0f, 1.13f, 0.5f)]
    [InlineData(0f, 0.86f, 0f)]
    public void The_framing_handoff_is_full_near_the_target_viewpoint_and_gone_beyond_8_degrees_or_14_percent(float azimuthOff, float scale, float handoff)
    {
        using var c = Sweep();
        var target = c.Centre + c.DirectionFor(c.Ring, c.TargetSector) * c.CaptureDistance * scale;
        var viewer = Looking.Around(Vector3.Distance(target, c.Centre), c.AzimuthForSector(c.TargetSector) + azimuthOff, c.TargetElevations[c.Ring]);
        Assert.Equal(handoff, c.FramingHandoff(viewer), 3);
    }

    [Fact]
    public void Without_a_target_there_is_no_direction_and_no_handoff()
    {
        using var c = new PumpkinViewCoverage();
        Assert.False(c.TryGetTargetDirection(out var d));
        Assert.Equal(Vector3.Zero, d);
        Assert.Equal(0f, c.FramingHandoff(Vector3.One));
    }
}

public class PumpkinCameraFramingTests
{
    /// <summary>A camera at the origin looking along +z, 1280² with fx = fy = 1024 and the principal point in the middle.</summary>
    private static PumpkinScanObservation Camera(double fx = 1024) => new()
    {
        PoseValid = true, MetadataMatched = true, ImageWidth = 1280, ImageHeight = 1280, Fx = fx, Fy = fx, Cx = 640, Cy = 640,
        CameraToWorld = Matrix4.Identity,
    };

    /// <summary>The point 1 m ahead that projects to (u, v) in normalised image coordinates.</summary>
    private static Vector3 Projecting(double u, double v) => new((float)((u * 1280 - 640) / 1024), (float)(-(v * 1280 - 640) / 1024), 1f);

    [Theory]
    [InlineData(0.25, 0.5, true, 1.0)]
    [InlineData(0.75, 0.75, true, 1.0)]
    [InlineData(0.5, 0.5, true, 1.0)]
    [InlineData(0.15, 0.5, false, 0.74)]
    [InlineData(-0.2, 0.5, false, 0.4)]
    public void The_centre_is_framed_inside_the_middle_half_and_otherwise_corrected_toward_it(double u, double v, bool framed, double fill)
    {
        bool result = PumpkinCameraFraming.Evaluate(Matrix4.Identity, Projecting(u, v), 1024, 1024, 640, 640, 1280, 1280, out var correction, out double f);

        Assert.Equal(framed, result);
        Assert.Equal(fill, f, 3);
        if (framed) Assert.Equal(Vector3.Zero, correction);
        else
        {
            // The step toward the box is 0.1 (as far as the edge) or shortened to 0.2, in metres at 1 m depth.
            double step = Math.Min(0.25 - u, 0.2);
            Assert.Equal((float)(step * 1280 / 1024), correction.X, 4);
            Assert.Equal(0f, correction.Y, 4);
        }
    }

    [Fact]
    public void A_centre_behind_the_camera_is_never_framed_and_gets_no_correction()
    {
        Assert.False(PumpkinCameraFraming.Evaluate(Matrix4.Identity, new Vector3(0f, 0f, -1f), 1000, 1000, 640, 640, 1280, 1280, out var correction, out double fill));
        Assert.Equal((Vector3.Zero, 0.4), (correction, fill));
    }

    [Fact]
    public void The_static_check_asks_for_tracking_without_intrinsics_and_for_framing_out_of_frame()
    {
        Assert.Null(PumpkinCameraFraming.Check(Camera(), Projecting(0.5, 0.5)));
        Assert.Same(PumpkinCameraFraming.FramingPrompt, PumpkinCameraFraming.Check(Camera(), Projecting(0.9, 0.5)));
        Assert.Same(PumpkinCameraFraming.TrackingPrompt, PumpkinCameraFraming.Check(Camera(fx: 0), Projecting(0.5, 0.5)));
        Assert.Equal("Center the dot and fill the ring", PumpkinCameraFraming.FramingPrompt.Title);
    }

    [Fact]
    public void A_record_follows_the_live_head_through_the_camera_s_place_in_the_head()
    {
        var o = Camera();
        // The camera sits 5 cm right of the head and turned 10° right.
        var headRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f);
        var cameraInHead = Matrix4.TRS(new Vector3(0.05f, 0f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 10f * MathF.PI / 180f), Vector3.One);
        var head = Matrix4.TRS(new Vector3(1f, 1.5f, 0f), headRotation, Vector3.One);
        o.CameraToWorld = head * cameraInHead;
        o.ViewerPosition = new Vector3(1f, 1.5f, 0f);
        o.ViewerRotation = headRotation;
        Assert.True(PumpkinCameraFraming.TryCreate(o, out var framing));
        Assert.True(framing.Valid);

        // From another head pose, a point straight ahead of the camera is framed, one far to its side is not.
        var newHead = Matrix4.TRS(new Vector3(-2f, 1f, 3f), Quaternion.Identity, Vector3.One);
        var camera = newHead * cameraInHead;
        Assert.True(framing.Ready(new Vector3(-2f, 1f, 3f), Quaternion.Identity, camera.MultiplyPoint3x4(new Vector3(0f, 0f, 1f))));
        Assert.NotNull(framing.Check(new Vector3(-2f, 1f, 3f), Quaternion.Identity, camera.MultiplyPoint3x4(new Vector3(0.8f, 0f, 1f))));

        o.MetadataMatched = false;
        Assert.False(PumpkinCameraFraming.TryCreate(o, out var none));
        Assert.False(none.Valid);
        Assert.Same(PumpkinCameraFraming.TrackingPrompt, none.Check(Vector3.Zero, Quaternion.Identity, Vector3.UnitZ));
    }

    [Fact]
    public void The_ring_guide_of_a_default_record_sits_on_the_target_with_fill_04()
    {
        using var coverage = new PumpkinViewCoverage();
        default(PumpkinCameraFraming).Guide(Vector3.Zero, Quaternion.Identity, coverage, Vector3.UnitZ, new Vector3(1f, 2f, 3f), out var ring, out float fill);
        Assert.Equal((new Vector3(1f, 2f, 3f), 0.4f), (ring, fill));
    }

    [Theory]
    [InlineData(0f, 0f, 0.2f, 0.3f, 0f, 0.2f, true)]
    [InlineData(0.3f, 0.2f, 0.2f, 0.3f, 0.19f, 0.5f, true)]
    [InlineData(0.3f, 0.2f, 0.2f, 0.3f, 0.61f, 0.5f, true)]
    [InlineData(0.3f, 0.2f, 0.2f, 0.3f, 0.17f, 0.5f, false)]
    [InlineData(0.3f, 0.2f, 0.2f, 0.3f, 0.63f, 0.5f, false)]
    [InlineData(0.8f, 0.2f, 0.2f, 0.3f, 1f, 0.5f, false)]
    [InlineData(0.3f, 0.2f, 0.2f, 0.3f, 0.4f, 0.09f, true)]
    [InlineData(0.3f, 0.2f, 0.2f, 0.3f, 0.4f, 0.07f, false)]
    [InlineData(0.3f, 0.2f, 0.2f, 0.3f, 0.4f, 0.61f, true)]
    [InlineData(0.3f, 0.2f, 0.2f, 0.3f, 0.4f, 0.63f, false)]
    public void The_centre_frame_accepts_points_on_the_outline_grown_by_012(float x, float y, float w, float h, float px, float py, bool inside)
    {
        var frame = new PumpkinCentreFrame(new PumpkinPhoto { Timestamp = 9 }, new PumpkinScanObservation { Bounds = new(x, y, w, h) }, "run");
        Assert.Equal(inside, frame.Contains(px, py));
        Assert.Equal(9, frame.Timestamp);
    }
}
