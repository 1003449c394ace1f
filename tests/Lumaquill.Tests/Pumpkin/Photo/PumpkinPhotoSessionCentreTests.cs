using System.Numerics;
using System.Text.Json.Nodes;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Platform.Headset;
using Lumaquill.Pumpkin;

namespace Lumaquill.Tests.Pumpkin;

/// <summary>The drawing-area centre: a rendered photo of the room's pumpkin goes through the observation loop first.</summary>
public class PumpkinPhotoSessionCentreTests
{
    private static readonly Lazy<(PumpkinPhoto Photo, Pose Camera)> s_view = new(() =>
    {
        var (photo, truth) = PumpkinPhotoFixture.Render(PumpkinPhotoFixture.Head(0.5f), 320);
        return (photo, truth.CameraToWorld);
    });

    /// <summary>A fresh copy of the rendered photo (the loop writes into its metadata).</summary>
    private static PumpkinPhoto View()
    {
        var p = s_view.Value.Photo;
        return new PumpkinPhoto { Width = p.Width, Height = p.Height, Y = p.Y, U = p.U, V = p.V, Timestamp = p.Timestamp, Metadata = (JsonObject)p.Metadata!.DeepClone() };
    }

    private static Vector3 CameraPosition => s_view.Value.Camera.Position;

    /// <summary>A guided start (with three tag views when tagged) up to a centre step whose pumpkin the loop has seen.</summary>
    private static PumpkinSessionRig AtCentreStep(bool tagged)
    {
        var rig = new PumpkinSessionRig();
        rig.Start(tagged ? 0.05f : 0f);
        if (tagged)
        {
            var first = new Vector3(0f, 1.5f, 0f);
            var tag = new Vector3(0f, 1.3f, 0.5f);
            foreach (float dx in new[] { 0f, -0.06f, 0.06f })
            {
                var photo = PumpkinSessionRig.PumpkinView(new Pose(first + new Vector3(dx, 0f, 0f), Quaternion.Identity));
                using var tracking = PumpkinSessionRig.Tracking(photo);
                rig.Host.Await(rig.Session.TagViewStepAsync(photo, tracking, PumpkinSessionRig.TagSeen(), new Pose(tag, Quaternion.Identity),
                    rig.Session.Region, Time.UnscaledTimeAsDouble, rig.Session.Generation));
            }
        }
        rig.Camera.Photos.Enqueue(View());
        rig.Host.StepUntil(() => rig.Session.SelectionFrame is not null, maxFrames: 4000, because: "the loop saw the pumpkin");
        Assert.True(rig.Session.CanSelectControllerCentre);
        Assert.True(rig.Session.CanPickTracingCentre);
        return rig;
    }

    private static void Contact(PumpkinSessionRig rig) =>
        rig.Host.Await(rig.Session.SelectControllerCentreAsync(PumpkinPhotoFixture.PumpkinCentre, CameraPosition, tracked: true));

    [Fact]
    public void A_controller_contact_saves_a_contact_centre_and_the_sweep_starts_no_sooner_than_0_6_s_later()
    {
        using var rig = AtCentreStep(tagged: false);
        Assert.NotNull(rig.Session.MaskPreview);
        Assert.Equal(PumpkinPhotoSession.ContactPrompt.Title, rig.Session.ScanInstruction);

        Contact(rig);
        double saved = Time.UnscaledTimeAsDouble;
        int before = rig.Session.ObservationsStarted;

        Assert.True(rig.Session.Automatic);
        Assert.Equal(2, rig.Session.CaptureStep);
        Assert.Equal(PumpkinPhotoSession.SweepStartedPrompt.Title, rig.Session.ScanInstruction);
        Assert.Equal(PumpkinPhotoFixture.PumpkinCentre, rig.Session.SelectedTracingPoint);
        Assert.True(rig.Session.Coverage!.ContinuousSweep);
        // The controller has to move away first: the sweep's first photo waits.
        Assert.True(rig.Session.NextObservationAt >= saved + PumpkinPhotoSession.SweepStartDelaySeconds - 1e-6);
        _ = before;

        rig.Host.Await(rig.Session.Writes.Idle);
        var centre = PumpkinPhotoStore.Load(rig.Session.DirectoryPath!)["captureCoverage"]!["tracingCentre"]!;
        Assert.Equal(2, centre["schema"]!.GetValue<int>());
        Assert.Equal("controller_tip_contact", centre["method"]!.GetValue<string>());
        Assert.Equal(3, centre["originGeneration"]!.GetValue<int>());
        Assert.Equal(
            ["schema", "method", "controller", "tipSource", "navigationPoint", "confirmationHeadPosition", "originGeneration", "captureSession",
             "confirmedAtRealtimeSeconds", "physicalAccuracyVerified", "controllerTipCalibrationVerified"],
            centre.AsObject().Select(p => p.Key));
    }

    [Theory]
    [InlineData("head 2.5 m away", 0f, 0f, -2.5f)]
    [InlineData("head straight above", 0f, 0.5f, 0f)]
    public void A_contact_the_planner_refuses_keeps_the_centre_step(string _, float x, float y, float z)
    {
        using var rig = AtCentreStep(tagged: false);

        rig.Host.Await(rig.Session.SelectControllerCentreAsync(PumpkinPhotoFixture.PumpkinCentre, PumpkinPhotoFixture.PumpkinCentre + new Vector3(x, y, z), true));

        Assert.Equal(("Touch the drawing area again", PumpkinViewCoverage.FaceTracingAreaText), (rig.Session.ScanInstruction, rig.Session.ScanHint));
        Assert.Equal(1, rig.Session.CaptureStep);
        Assert.True(rig.Session.CanSelectControllerCentre);
        Assert.Null(rig.Session.SelectedTracingPoint);
    }

    [Theory]
    [InlineData("behind the camera")]
    [InlineData("outside the outline")]
    public void A_pick_off_the_pumpkin_saves_nothing_and_asks_again(string where)
    {
        using var rig = AtCentreStep(tagged: false);
        var frame = rig.Session.SelectionFrame!;
        var o = frame.Observation;
        var point = where == "behind the camera"
            ? o.CameraToWorld.MultiplyPoint3x4(new Vector3(0f, 0f, -0.5f))
            // One pixel in from the photo's top-left corner, on a plane 0.5 m deep.
            : o.CameraToWorld.MultiplyPoint3x4(new Vector3((float)((1 - o.Cx) * 0.5 / o.Fx), (float)((o.Cy - 1) * 0.5 / o.Fy), 0.5f));
        int photos = rig.Session.Count;

        rig.Host.Await(rig.Session.SelectTracingCentreAsync(frame, point));

        Assert.Equal(PumpkinPhotoSession.PickAgainPrompt.Title, rig.Session.ScanInstruction);
        Assert.Equal(photos, rig.Session.Count);
        Assert.True(rig.Session.ChoosingTracingCentre);
    }

    [Fact]
    public void A_picked_centre_whose_pumpkin_lies_2_5_m_deep_is_not_saved_and_the_scan_starts_again()
    {
        using var rig = AtCentreStep(tagged: false);
        var seenFrom = rig.Session.SelectionFrame!.Observation;
        // Two more views from the side agree with the loop's first: the pumpkin stands 0.5 m along its ray.
        var pumpkin = seenFrom.Position + seenFrom.Ray * 0.5f;
        foreach (float dx in new[] { -0.2f, 0.2f })
        {
            var from = seenFrom.Position + seenFrom.CameraToWorld.MultiplyVector(new Vector3(dx, 0f, 0f));
            using var seen = new PumpkinScanObservation
            {
                Found = true, PoseValid = true, MetadataMatched = true, Origin = 3,
                CameraToWorld = Matrix4.TRS(from, Quaternion.Identity, Vector3.One), Ray = Vector3.Normalize(pumpkin - from),
            };
            rig.Session.Coverage!.Locate(seen);
        }
        Assert.True(rig.Session.Coverage!.Located);
        // The picking photo was taken 2.5 m from it.
        var forward = seenFrom.Ray;
        var camera = Matrix4.TRS(pumpkin - forward * 2.5f, MathUtil.LookRotation(forward, Vector3.UnitY), Vector3.One);
        var far = new PumpkinScanObservation
        {
            Found = true, PoseValid = true, MetadataMatched = true, Origin = 3, CameraToWorld = camera,
            Fx = 300, Fy = 300, Cx = 160, Cy = 160, ImageWidth = 320, ImageHeight = 320, Bounds = new RectF(0.4f, 0.4f, 0.2f, 0.2f),
        };
        var frame = new PumpkinCentreFrame(View(), far, rig.Session.Coverage.Id);

        rig.Host.Await(rig.Session.SelectTracingCentreAsync(frame, camera.MultiplyPoint3x4(new Vector3(0f, 0f, 1f))));

        Assert.Equal(("Centre could not be saved", PumpkinPhotoSession.CentreDepthText + PumpkinPhotoSession.ResumeAgainText),
            (rig.Session.ScanInstruction, rig.Session.ScanHint));
        Assert.Null(rig.Session.Coverage);
        Assert.False(rig.Session.Automatic);
        Assert.Equal(0, rig.Session.Count);
        rig.Session.ToggleAutomatic();
        Assert.Equal(1, rig.Session.CaptureStep);
    }

    [Fact]
    public void A_picked_centre_on_the_pumpkin_is_saved_with_its_photo_and_the_sweep_starts()
    {
        using var rig = AtCentreStep(tagged: false);
        var frame = rig.Session.SelectionFrame!;
        var point = frame.Observation.Position + frame.Observation.Ray * 0.5f;

        rig.Host.Await(rig.Session.SelectTracingCentreAsync(frame, point));
        double saved = Time.UnscaledTimeAsDouble;
        int before = rig.Session.ObservationsStarted;

        Assert.Equal(PumpkinPhotoSession.SweepStartedPrompt.Title, rig.Session.ScanInstruction);
        // A picked centre sweeps ring by ring, one observation after another, the first after 0.6 s.
        rig.Host.StepUntil(() => rig.Session.ObservationsStarted > before, maxFrames: 200);
        Assert.True(Time.UnscaledTimeAsDouble - saved >= PumpkinPhotoSession.SweepStartDelaySeconds - 1e-6);
        Assert.True(rig.Session.Automatic);
        var record = Assert.Single(rig.Session.Frames!)!;
        Assert.True(record["automaticCapture"]!["tracingCentreOnly"]!.GetValue<bool>());
        Assert.Equal(1, record["tracingCentre"]!["schema"]!.GetValue<int>());
        Assert.NotNull(rig.Session.SelectedTracingPoint);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Changing_the_centre_before_sweep_photos_only_clears_it_and_after_them_starts_again_with_the_tag(bool sweepPhotos)
    {
        using var rig = AtCentreStep(tagged: true);
        Contact(rig);
        if (sweepPhotos)
            rig.Session.Coverage!.Commit(new PumpkinViewCoverage.View { Observation = new PumpkinScanObservation(), Ring = 1, Sector = 4 }, "photo.png", false);
        rig.Session.ToggleAutomatic();

        rig.Session.ChangeTracingCentre();

        Assert.True(rig.Session.Automatic);
        Assert.Null(rig.Session.SelectedTracingPoint);
        Assert.Equal(sweepPhotos ? 0 : 3, rig.Session.TagViews);
        Assert.Equal(sweepPhotos ? 0 : 1, rig.Session.CaptureStep);
        Assert.Equal(sweepPhotos ? "Look at the tag" : PumpkinPhotoSession.ContactPrompt.Title, rig.Session.ScanInstruction);
        if (!sweepPhotos)
        {
            rig.Host.Await(rig.Session.Writes.Idle);
            Assert.Null(PumpkinPhotoStore.Load(rig.Session.DirectoryPath!)["captureCoverage"]!["tracingCentre"]);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_application_pause_keeps_tag_views_and_centre_unless_tracking_was_recentred_while_closed(bool recentre)
    {
        using var rig = AtCentreStep(tagged: true);
        Contact(rig);
        var centre = rig.Session.SelectedTracingPoint;

        rig.Host.Runtime.NotifyPause(true);
        rig.Host.StepUntil(() => !rig.Session.Busy && !rig.Session.Ready, maxFrames: 2000);
        if (recentre) SimulatedHeadset.Of().Recenter();
        rig.Host.Runtime.NotifyPause(false);
        rig.Host.Await(rig.Session.ResumeGuidedAsync(), maxFrames: 2000);

        Assert.True(rig.Session.Ready && rig.Session.Automatic);
        Assert.Equal(2, rig.Cameras.Count);
        Assert.Equal(recentre ? 0 : 3, rig.Session.TagViews);
        Assert.Equal(recentre ? null : centre, rig.Session.SelectedTracingPoint);
        Assert.Equal(recentre ? 0 : 2, rig.Session.CaptureStep);
    }
}
