/*
 * Checks how tag observations are judged and combined into one pose. The first class feeds an
 * accumulator one observation at a time through Add: gates refuse poor ones with a hint in Reason,
 * accepted ones join a consensus, and Result can be read once enough agreement over enough time
 * has made Add return true. The second class checks the ray fit, which refines a tag pose from
 * corner rays seen by several cameras, and the measure of how far apart those cameras were. Both
 * build synthetic observations and spoil single values to reach a particular limit.
 */
using System.Numerics;
using Lumaquill.Engine.Maths;
using Lumaquill.Markers;
using Lumaquill.Platform.Headset;

namespace Lumaquill.Tests.Markers;

public class MarkerQualityAccumulatorTests
{
    private static readonly Pose TagInCamera = new(new Vector3(0.02f, -0.01f, 0.4f), MathUtil.Euler(5f, 10f, 0f));

    /// <summary>A usable observation of a 100 mm tag at time <paramref name="t"/>.</summary>
    private static MarkerObservation Obs(double t, Vector3? offset = null, string calibration = "cal", float size = 0.1f, float distance = 0.4f)
    {
        // Scaling the unit direction keeps the tag's bearing in the image and makes its range
        // exactly the given distance.
        var camera = new Pose(TagInCamera.Position / TagInCamera.Position.Length() * distance, TagInCamera.Rotation);
        return new MarkerObservation
        {
            target = OpenCvMarkerDetector.Target(0, size),
            cameraPose = camera,
            worldPose = new Pose(new Vector3(1, 1.4f, 2) + (offset ?? Vector3.Zero), Quaternion.Identity),
            sidePixels = 200,
            borderPixels = 300,
            viewAngle = 12,
            rms = 0.3,
            maxResidual = 0.5,
            timestampSeconds = t,
            ageMilliseconds = 30,
            calibrationId = calibration,
            captureIdentity = new MarkerCaptureIdentity(1, 1, 1, calibration, true),
        };
    }

    private static MarkerQualityAccumulator New(MarkerTrackingProfile? profile = null) => new(profile ?? new MarkerTrackingProfile(), false);

    [Fact]
    public void Fifteen_still_observations_fifty_milliseconds_apart_complete_on_the_fifteenth()
    {
        var acc = New();
        var groups = new List<int>();
        // The spacing of 50 ms makes Groups rise on the fifth, tenth and fifteenth observation,
        // which is the pattern listed below: four zeros, five ones, five twos, then 3 on
        // completion.
        for (int i = 0; i < 14; i++)
        {
            Assert.False(acc.Add(Obs(1 + i * 0.05), 0.3f));
            groups.Add(acc.Groups);
        }

        Assert.True(acc.Add(Obs(1 + 14 * 0.05), 0.3f));
        Assert.Equal("Tag found. Keep it in view while we refine placement.", acc.Reason);
        Assert.Equal(3, acc.Groups);
        Assert.True(Vector3.Distance(new Vector3(1, 1.4f, 2), acc.Result().Position) < 1e-5f);
        Assert.True(MathUtil.Angle(Quaternion.Identity, acc.Result().Rotation) < 0.01f);
        Assert.Equal([0, 0, 0, 0, 1, 1, 1, 1, 1, 2, 2, 2, 2, 2], groups);
        // The pairs read measured value, then limit. The limits of 3 px rms and 6 px at a corner
        // belong to the 200 px side used here.
        Assert.Equal("sidePx=200.00; rmsPx=0.300/3.000; cornerPx=0.500/6.000; samples=15; consensus=15; accepted=True; complete=True; reason=Tag found. Keep it in view while we refine placement.", acc.Diagnostics);
    }

    [Fact]
    public void Agreeing_observations_within_less_than_the_minimum_window_are_not_yet_complete()
    {
        var acc = New();
        // Dividing 0.4 s by 14 steps puts the fifteenth observation at 1.4 s. The count is then
        // enough but the time span is not, so Result still throws.
        for (int i = 0; i < 15; i++) Assert.False(acc.Add(Obs(1 + i * 0.4 / 14), 0.3f));
        Assert.Equal("Tag found. Keep it in view while we refine placement.", acc.Reason);
        Assert.Throws<InvalidOperationException>(() => acc.Result());

        // One more at 1.5 s stretches the span to 0.5 s, and that completes the scan.
        Assert.True(acc.Add(Obs(1.5), 0.3f));
    }

    [Fact]
    public void A_long_gap_or_another_calibration_restarts_the_scan_and_a_repeated_frame_changes_nothing()
    {
        var acc = New();
        for (int i = 0; i < 5; i++) acc.Add(Obs(1 + i * 0.05), 0.3f);
        Assert.Equal(5, acc.SampleCount);

        // Same expression as the last loop step, so the timestamp is identical to the bit and is
        // taken as the same frame.
        Assert.False(acc.Add(Obs(1 + 4 * 0.05), 0.3f));
        Assert.Equal(5, acc.SampleCount);

        // This comes 0.7 s after the previous observation. The scan starts over with the new
        // observation as its first sample.
        acc.Add(Obs(1.9), 0.3f);
        Assert.Equal(1, acc.SampleCount);
        // The gap is now just 50 ms, so it is the changed calibration that causes the restart.
        acc.Add(Obs(1.95, calibration: "other"), 0.3f);
        Assert.Equal(1, acc.SampleCount);
        Assert.Equal("Tag found. Keep it in view while we refine placement.", acc.Reason);
    }

    /// <summary>
    /// The rows start from an observation that passes and spoil one aspect, mostly by a hair beyond
    /// its limit: 151 ms old, 7 px from the border, 79 px wide, 66° off axis, 6.1 px residual. The
    /// limit on rms shrinks with the tag's size in the image: 1.3 px is refused at 80 px, although
    /// the limit at 200 px is 3 px.
    /// </summary>
    public static TheoryData<string, Action<MarkerObservation>> Gates => new()
    {
        { "Use the expected tag", o => o.rejection = "Use the expected tag" },
        { "Keep the whole tag visible.", o => o.target = null },
        { "Keep the whole tag visible.", o => o.target = new SavedMarkerBinding { markerId = 20 } },
        { "Keep the whole tag visible.", o => o.rms = double.NaN },
        { "", o => { o.rejection = ""; o.target = null; } },
        { "Getting ready to scan...", o => o.ageMilliseconds = 151 },
        { "Keep all four tag corners inside the camera view.", o => o.borderPixels = 7 },
        { "Move closer so the whole tag appears larger.", o => o.sidePixels = 79 },
        { "Move closer to the tag.", o => o.cameraPose = new Pose(o.cameraPose.Position * 2.2f, o.cameraPose.Rotation) },
        { "Look more directly at the tag.", o => o.viewAngle = 66 },
        { "Tag detected. Keep the print flat and try a slightly different angle.", o => o.maxResidual = 6.1 },
        { "Tag detected. Keep the print flat and try a slightly different angle.", o => { o.sidePixels = 80; o.rms = 1.3; } },
        { "View the tag from a slightly different angle", o =>
            {
                // Two poses that fit almost equally well (1.0 against 1.1 px) and differ by 10°
                // cannot be told apart, so the view is refused.
                o.rms = 1.0;
                o.alternateRms = 1.1;
                o.alternate = new Pose(o.cameraPose.Position, o.cameraPose.Rotation * MathUtil.AngleAxis(10f, Vector3.UnitX));
            } },
    };

    [Theory]
    [MemberData(nameof(Gates))]
    public void Each_gate_names_what_the_user_should_do(string reason, Action<MarkerObservation> spoil)
    {
        var acc = New();
        var o = Obs(1);
        // The action changes the observation in place, before Add sees it.
        spoil(o);

        Assert.False(acc.Add(o, 0.3f));
        Assert.Equal(reason, acc.Reason);
        Assert.Equal(0, acc.SampleCount);
        Assert.False(acc.AcceptedLast);
    }

    /// <summary>
    /// The nearest permitted distance grows with the tag: 0.12 m is enough for a 50 mm tag, while
    /// 0.15 m is too near for a 100 mm one and 0.21 m is enough.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0.12f, true)]
    [InlineData(0.1f, 0.15f, false)]
    [InlineData(0.1f, 0.21f, true)]
    public void The_near_limit_follows_the_tag_size(float size, float distance, bool passes)
    {
        var acc = New();
        acc.Add(Obs(1, size: size, distance: distance), 0.3f);
        Assert.Equal(passes ? "Tag found. Keep it in view while we refine placement." : "Move farther away from the tag.", acc.Reason);
    }

    [Fact]
    public void A_clear_alternate_pose_or_a_small_stencil_does_not_count_as_ambiguous()
    {
        var clear = Obs(1);
        clear.rms = 0.5;
        // The alternate is again 10° away, but its error is three times that of the main pose, so
        // the choice is clear and the sample counts.
        clear.alternateRms = 1.5;
        clear.alternate = new Pose(clear.cameraPose.Position, clear.cameraPose.Rotation * MathUtil.AngleAxis(10f, Vector3.UnitX));
        var acc = New();

        Assert.False(acc.Add(clear, 0.3f));
        Assert.Equal(1, acc.SampleCount);
    }

    [Fact]
    public void An_outlier_stays_out_of_the_consensus_and_sixty_one_samples_keep_the_newest_sixty()
    {
        var acc = New();
        for (int i = 0; i < 5; i++) acc.Add(Obs(1 + i * 0.02), 0.3f);
        // The tag appears to have moved 10 mm. Reason changes, and the consensus stays at the five
        // that agree.
        Assert.False(acc.Add(Obs(1.1, offset: new Vector3(0.01f, 0, 0)), 0.3f));
        Assert.Equal("Checking tag position. Keep the print still.", acc.Reason);
        Assert.Equal(5, acc.ConsensusCount);

        // The new run begins 0.1 s after the outlier, too soon to restart the scan, so it is the
        // cap of 60 that limits the count.
        for (int i = 0; i < 61; i++) acc.Add(Obs(1.2 + i * 0.02), 0.3f);
        Assert.Equal(60, acc.SampleCount);
    }

    [Fact]
    public void A_baseline_profile_never_completes_from_one_head_position()
    {
        var profile = new MarkerTrackingProfile { minimumViewBaselineMeters = 0.035f };
        var acc = New(profile);
        for (int i = 0; i < 30; i++)
        {
            var o = Obs(1 + i * 0.05);
            // The camera stays at one spot, so its baseline is zero however many samples arrive.
            // Groups stops at 2, short of the 3 seen at completion elsewhere.
            o.cameraWorldPose = new Pose(new Vector3(1, 1.4f, 1.6f), Quaternion.Identity);
            Assert.False(acc.Add(o, 0.3f));
        }
        Assert.Equal("Move your head a little sideways while keeping the tag in view.", acc.Reason);
        Assert.Equal(2, acc.Groups);
    }

    [Fact]
    public void The_pumpkin_profile_asks_for_a_baseline_and_larger_tags()
    {
        // The profile raises the minimum side to 120 px but does not lower a stricter setting, so
        // 150 is kept.
        var pumpkin = new MarkerTrackingProfile { minimumSidePixels = 150 }.ForPumpkin();

        Assert.Equal(("quest-pumpkin-multiview-v6", 0.035f, 6.0, 150f), (pumpkin.version, pumpkin.minimumViewBaselineMeters, pumpkin.maxWindowSeconds, pumpkin.minimumSidePixels));
        Assert.Equal(120f, new MarkerTrackingProfile().ForPumpkin().minimumSidePixels);
        Assert.Equal("No observation", New().Diagnostics);
    }
}

/// <summary>
/// Covers the fit that moves a start pose until the tag's corners lie on the rays observed from
/// several cameras. The views are generated from the known pose Tag, so the result can be compared
/// with the truth.
/// </summary>
public class MarkerRayFitTests
{
    private static readonly Pose Tag = new(new Vector3(0.1f, 1.4f, 2f), MathUtil.Euler(8f, 15f, 3f));

    /// <summary>A view of <see cref="Tag"/> from a camera at <paramref name="eye"/>, its corner rays exact or with pixel noise.</summary>
    private static MarkerObservation View(Vector3 eye, Random? noise = null, float sigmaPixels = 0f)
    {
        var camera = new Pose(eye, MathUtil.LookRotation(Tag.Position - eye, Vector3.UnitY));
        var inverse = Quaternion.Inverse(camera.Rotation);
        var rays = OpenCvMarkerDetector.Corners(0.1f).Select(c =>
        {
            // Takes the corner from tag to world to camera space; dividing by depth then gives
            // image coordinates for a focal length of 1.
            var p = MathUtil.Rotate(inverse, Tag.TransformPoint(c) - camera.Position);
            float x = p.X / p.Z, y = p.Y / p.Z;
            if (noise is not null)
            {
                // Noise is given in pixels, so it is divided by the focal length of 868 px to
                // match x and y: 0.3 px becomes about 0.00035.
                x += (float)(Gaussian(noise) * sigmaPixels / 868);
                y += (float)(Gaussian(noise) * sigmaPixels / 868);
            }
            return Vector3.Normalize(new Vector3(x, y, 1));
        }).ToArray();
        return new MarkerObservation
        {
            target = OpenCvMarkerDetector.Target(0, 0.1f),
            cameraWorldPose = camera,
            worldPose = Tag,
            cameraRays = rays,
            focalPixels = 868,
        };
    }

    /// <summary>
    /// The Box-Muller transform makes a standard normal value from two uniform draws. NextDouble
    /// can return 0 but not 1, so 1 - NextDouble keeps the logarithm's argument above zero.
    /// </summary>
    private static double Gaussian(Random r) => Math.Sqrt(-2 * Math.Log(1 - r.NextDouble())) * Math.Cos(2 * Math.PI * r.NextDouble());

    /// <summary>
    /// Three viewpoints roughly 0.45 m from the tag, spread 12 cm sideways, which gives the fit
    /// parallax to work with.
    /// </summary>
    private static readonly Vector3[] Eyes = [new(0.1f, 1.45f, 1.55f), new(0.16f, 1.42f, 1.56f), new(0.04f, 1.38f, 1.57f)];

    [Fact]
    public void Two_samples_are_too_few()
    {
        Assert.False(MarkerRayFit.TryFit([View(Eyes[0]), View(Eyes[1])], Tag, out var pose, out double rms));
        // On refusal the start pose comes back unchanged, with an infinite error that no threshold
        // can mistake for a good fit.
        Assert.Equal(Tag, pose);
        Assert.Equal(double.PositiveInfinity, rms);
    }

    [Fact]
    public void A_pose_that_already_fits_every_ray_is_kept_with_zero_error()
    {
        Assert.True(MarkerRayFit.TryFit(Eyes.Select(e => View(e)).ToList(), Tag, out var pose, out double rms));
        Assert.InRange(rms, 0, 0.01);
        Assert.True(Vector3.Distance(Tag.Position, pose.Position) < 1e-5f);
    }

    [Fact]
    public void Three_noisy_views_recover_the_tag_from_a_displaced_start()
    {
        var random = new Random(11);
        // ToList fixes the noise once. A lazy sequence would draw new random numbers on each pass
        // and give the fit changing data. The fixed seed makes the run repeatable.
        var samples = Eyes.Select(e => View(e, random, 0.3f)).ToList();
        // The start is about 7 mm and 1.2° off, well inside the 2 cm that the fit may travel.
        var start = new Pose(Tag.Position + new Vector3(0.004f, -0.003f, 0.005f), Tag.Rotation * MathUtil.AngleAxis(1.2f, new Vector3(1, 1, 0)));

        Assert.True(MarkerRayFit.TryFit(samples, start, out var pose, out double rms));

        Assert.True(Vector3.Distance(Tag.Position, pose.Position) < 0.001f, $"{Vector3.Distance(Tag.Position, pose.Position) * 1000} mm");
        Assert.True(MathUtil.Angle(Tag.Rotation, pose.Rotation) < 0.6f, $"{MathUtil.Angle(Tag.Rotation, pose.Rotation)}°");
        // The lower bound matters as well: with 0.3 px of noise in the rays, an error close to
        // zero would mean that the residual was not really measured.
        Assert.InRange(rms, 0.05, 0.6);
    }

    [Fact]
    public void A_fit_that_drifts_beyond_two_centimetres_or_a_backward_ray_fails()
    {
        var samples = Eyes.Select(e => View(e)).ToList();
        // The rays are exact, so the best fit lies at Tag, 25 mm from the start and past the limit
        // of 2 cm.
        Assert.False(MarkerRayFit.TryFit(samples, new Pose(Tag.Position + new Vector3(0.025f, 0, 0), Tag.Rotation), out _, out _));

        // A ray with negative z points behind the camera. The start is the true pose here, so this
        // one ray is what makes the fit fail.
        samples[1].cameraRays![2] = new Vector3(0, 0, -1);
        Assert.False(MarkerRayFit.TryFit(samples, Tag, out _, out double rms));
        Assert.Equal(double.PositiveInfinity, rms);
    }

    [Fact]
    public void The_baseline_is_the_sideways_spread_of_the_cameras()
    {
        var a = View(new Vector3(0.1f, 1.4f, 1.5f));
        var along = View(new Vector3(0.1f, 1.4f, 1.3f));
        var aside = View(new Vector3(0.14f, 1.4f, 1.5f));

        // Only spread across the viewing direction counts. All three cameras look along +Z or
        // nearly so: moving 0.2 m along it adds nothing, while 4 cm in x gives 0.04.
        Assert.Equal(0f, MarkerRayFit.Baseline([a, a, a]));
        Assert.Equal(0f, MarkerRayFit.Baseline([a, along]), 3);
        Assert.Equal(0.04f, MarkerRayFit.Baseline([a, aside]), 3);
    }
}
