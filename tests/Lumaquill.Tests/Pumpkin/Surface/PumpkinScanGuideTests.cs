/*
 * Checks the guides that lead the wearer through a pumpkin scan: the ring and dot of
 * PumpkinSurfaceGuide, its chirp, and its hand-over from PumpkinTagGuide. The tests attach a guide
 * to a scan session, drive the session through a rig whose clock they step by hand, and then read
 * the guide's visibility, colours, positions and sizes. Some call Refresh with a head pose of
 * their own to fix the depths of ring and dot. As flashes are timed, the amount of time stepped
 * between two checks matters as much as their order.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Markers;
using Lumaquill.Platform.Headset;
using Lumaquill.Pumpkin;

namespace Lumaquill.Tests.Pumpkin;

public class PumpkinScanGuideTests
{
    /// <summary>
    /// Adds the guide to the session's own object and binds it to that session, which has to happen
    /// before a test steps or refreshes it.
    /// </summary>
    private static PumpkinSurfaceGuide Guide(SweepRig rig)
    {
        var guide = rig.Session.GameObject.AddComponent<PumpkinSurfaceGuide>();
        guide.Initialize(rig.Session);
        return guide;
    }

    /// <summary>
    /// Read from the main camera at each use, so it follows the rig when a test moves the viewer.
    /// </summary>
    private static Pose Head => new(Camera.Main!.Transform.Position, Camera.Main.Transform.Rotation);

    [Fact]
    public void A_reserved_photo_freezes_ring_and_dot_green_for_0_2_s_and_one_arriving_while_paused_is_not_confirmed()
    {
        using var rig = SweepRig.Contact();
        var guide = Guide(rig);
        rig.Host.Step();
        Assert.True(guide.Visible);
        Assert.Equal(PumpkinSurfaceGuide.SeekingColour, guide.RingGraphic!.Color);

        // Eye and direction are read before Reserve, because the reservation moves the planner to
        // its next target and the old one could no longer be asked for.
        var eye = rig.TargetEye();
        var direction = rig.Coverage.DirectionFor(rig.Coverage.Ring, rig.Coverage.TargetSector);
        rig.Reserve();
        guide.Refresh(Head);
        Assert.True(guide.ShowingConfirmation);
        Assert.False(guide.ShowingReady);
        // The planner has moved on; the flash stays where the photo was taken, full size.
        Assert.True(PumpkinSurfaceGuide.TryGetPoints(rig.Coverage, out _, out var next));
        var confirmed = SweepRig.Centre + PumpkinSurfaceGuide.RingOffset * direction;
        // The next target must be at least 1 cm away, otherwise the position check below couldn't
        // tell a frozen ring from one that moved on.
        Assert.True(Vector3.Distance(next, confirmed) > 0.01f);
        Assert.True(Vector3.Distance(confirmed, guide.Ring!.Position) < 1e-5f);
        Assert.True(Vector3.Distance(SweepRig.Centre, guide.Dot!.Position) < 1e-5f);
        Assert.Equal(MarkerScanTargetVisual.Accepted, guide.RingGraphic.Color);
        Assert.Equal(MarkerScanTargetVisual.Accepted, guide.DotGraphic!.Color);
        // Depths are measured along the line from the eye to the dot. For the dot that is simply
        // its distance; for the ring it is the projection of its position on that line. Their
        // ratio scales the dot, so that it looks right against the ring.
        float dDot = Vector3.Dot(SweepRig.Centre - eye, Vector3.Normalize(SweepRig.Centre - eye));
        float dRing = Vector3.Dot(confirmed - eye, Vector3.Normalize(SweepRig.Centre - eye));
        Assert.Equal(PumpkinSurfaceGuide.FullDotMeters * dDot / dRing, guide.DotSizeMeters, 5);

        // 0.25 s is just past the 0.2 s flash.
        rig.Host.StepSeconds(0.25);
        guide.Refresh(Head);
        Assert.False(guide.ShowingConfirmation);
        Assert.NotEqual(MarkerScanTargetVisual.Accepted, guide.RingGraphic.Color);

        // Pauses the automatic capture, so the Confirm that follows stands for a photo arriving
        // too late and must start no flash.
        rig.Session.ToggleAutomatic();
        guide.Confirm(SweepRig.Centre, direction);
        Assert.False(guide.ShowingConfirmation);
        rig.Host.Step();
        Assert.False(guide.Visible);
    }

    [Fact]
    public void The_guide_turns_white_in_the_capture_position_and_stays_after_the_last_reservation_until_its_confirmation_ends()
    {
        using var rig = SweepRig.Contact();
        var guide = Guide(rig);
        using var gate = new ManualResetEventSlim(false);
        // Lets the first 26 writes through and holds the 27th at the gate, so the test decides
        // when the last save commits. The timeout keeps a failed run from hanging forever.
        rig.BeforeWrite = _ =>
        {
            lock (rig.Written)
                if (rig.Written.Count < 26) return;
            gate.Wait(TimeSpan.FromMinutes(2));
        };
        for (int i = 0; i < 26; i++) rig.Reserve();
        // All 26 saves must be written first, as the hook above goes by the number written.
        rig.Host.StepUntil(() => rig.Session.PendingSurfaceSaves == 0, maxFrames: 20000, because: "26 saves");
        rig.StandAt(rig.TargetEye());
        // Long enough for the flash of the 26th photo to end, since the white ready state is
        // expected here and not the green one.
        rig.Host.StepSeconds(0.3);
        guide.Refresh(Head);
        Assert.True(guide.ShowingReady);
        Assert.Equal(PumpkinSurfaceGuide.ReadyColour, guide.RingGraphic!.Color);

        // The last photo; the clock then stands nearly still while its save commits.
        rig.Shoot();
        // At most 4000 frames of 1e-5 s make 0.04 s, and the wait for the save adds at most 20000
        // · 1e-6 = 0.02 s. Together they stay well below the 0.2 s flash, however many frames the
        // save takes.
        rig.Host.StepUntil(() => rig.Coverage.CapturedCells == 27, maxFrames: 4000, deltaTime: 1e-5f, because: "the last reservation");
        gate.Set();
        rig.Host.StepUntil(() => rig.Session.PendingSurfaceSaves == 0, maxFrames: 20000, deltaTime: 1e-6f, because: "the last save");
        // The scan is complete and automatic capture has ended, so only the running confirmation
        // still keeps the guide visible.
        Assert.True(rig.Coverage.Complete && !rig.Session.Automatic);
        Assert.True(guide.ShowingConfirmation);
        guide.Refresh(Head);
        Assert.True(guide.Visible);

        rig.Host.StepSeconds(0.25);
        Assert.False(guide.Visible);
        Assert.False(guide.ShowingConfirmation);
    }

    /// <summary>
    /// Each depth is raised to at least 0.1 m before the division. At 0.5 m the factor is 0.5 /
    /// 0.56, about 0.89; at 0.05 m it is 0.1 / 0.11, about 0.91; touching the dot, both are 0.1 and
    /// the dot has its full size. Without the floor the dot would vanish there.
    /// </summary>
    [Theory]
    [InlineData("at 0.5 m", 0.5f)]
    [InlineData("0.05 m from the dot", 0.05f)]
    [InlineData("touching the dot", 0f)]
    public void The_dot_keeps_its_size_relative_to_the_ring_by_depth_with_a_0_1_m_floor(string _, float distance)
    {
        using var rig = SweepRig.Contact();
        var guide = Guide(rig);
        var direction = Vector3.UnitZ;
        guide.Confirm(SweepRig.Centre, direction);
        // Looking along the ring's offset: the ring stands 6 cm deeper than the dot.
        var viewer = new Pose(SweepRig.Centre - direction * distance, Quaternion.Identity);
        guide.Refresh(viewer);

        float dDot = distance, dRing = distance + PumpkinSurfaceGuide.RingOffset;
        Assert.Equal(PumpkinSurfaceGuide.FullDotMeters * MathF.Max(dDot, 0.1f) / MathF.Max(dRing, 0.1f), guide.DotSizeMeters, 6);
    }

    /// <summary>Radii, in metres, of a guide element's vertices in its graphic's colour.</summary>
    private static float[] ColouredRadii(RectTransform element, PumpkinSurfaceGuideGraphic graphic)
    {
        // Each segment has two quads, eight vertices and twelve indices. Vertices in another
        // colour than the graphic's are left out, so the radii describe the coloured part alone.
        var mesh = graphic.BuildMesh();
        Assert.Equal((2 * PumpkinSurfaceGuideGraphic.Segments * 4, 2 * PumpkinSurfaceGuideGraphic.Segments * 6), (mesh.CurrentVertCount, mesh.CurrentIndexCount));
        // Turns mesh units into metres. The x scale serves for both axes, so the element has to be
        // scaled evenly.
        float scale = element.LossyScale.X;
        return mesh.Vertices.Where(v => v.Color == graphic.Color).Select(v => new Vector2(v.Position.X, v.Position.Y).Length() * scale).ToArray();
    }

    [Fact]
    public void At_full_fill_and_equal_depth_the_dots_disc_reaches_the_rings_inner_edge()
    {
        using var rig = SweepRig.Contact();
        var guide = Guide(rig);
        guide.Confirm(SweepRig.Centre, Vector3.UnitX);
        // Looking across the offset, dot and ring stand at the same depth.
        guide.Refresh(new Pose(SweepRig.Centre - Vector3.UnitZ * 0.5f, Quaternion.Identity));
        Assert.Equal(PumpkinSurfaceGuide.FullDotMeters, guide.DotSizeMeters, 6);

        var disc = ColouredRadii(guide.Dot!, guide.DotGraphic!);
        var ring = ColouredRadii(guide.Ring!, guide.RingGraphic!);
        // A smallest radius of zero means the disc is filled to its centre; its largest must then
        // meet the ring's inner edge.
        Assert.Equal(0f, disc.Min(), 6);
        Assert.Equal(ring.Min(), disc.Max(), 5);
        Assert.Equal(0.35f * PumpkinSurfaceGuide.RingMeters, ring.Min(), 5);
        Assert.Equal(0.45f * PumpkinSurfaceGuide.RingMeters, ring.Max(), 5);
    }

    [Fact]
    public void With_a_tag_the_tag_guide_frames_the_card_until_the_third_view_and_only_then_can_the_surface_guide_show()
    {
        using var rig = new PumpkinSessionRig();
        // The preview and the accepted flash are timed from each view: the clock waits for its analysis and save.
        var releases = rig.Host.Settled;
        // The condition found on the host is kept and joined with the cameras' own, so that
        // installing this one doesn't drop it.
        CameraSettle.Install(rig.Host, () => rig.F.Cameras.Settled && (releases?.Invoke() ?? true));
        rig.Start(0.05f);
        var surface = rig.Session.GameObject.AddComponent<PumpkinSurfaceGuide>();
        surface.Initialize(rig.Session);
        var tagGuide = rig.Session.GameObject.AddComponent<PumpkinTagGuide>();
        tagGuide.Initialize(rig.Session, null);
        var centre = SweepRig.Centre;
        var head = SweepRig.ContactHead;
        // A planner with a target already: only the tag rule keeps the surface guide away.
        using (var seen = new PumpkinScanObservation { Origin = SweepRig.Origin, PoseValid = true, CameraToWorld = Looking.CameraToWorld(head, centre), Ray = Vector3.UnitZ })
            rig.Session.Coverage!.Locate(seen);
        // Gives the planner its contact centre, so the surface guide would have something to show
        // at once.
        rig.Session.Coverage!.SetContactCentre(centre, head, SweepRig.Origin, Looking.Contact);
        var tag = new Pose(new Vector3(-0.2f, 1.3f, 0.6f), Quaternion.Identity);

        // Runs one complete tag view, taken from dx metres to the side, and waits for it. The
        // tag's pose stays the same, so the three calls differ in the viewer's position and time.
        void TagView(float dx)
        {
            var photo = PumpkinSessionRig.PumpkinView(new Pose(new Vector3(dx, 1.5f, 0f), Quaternion.Identity), origin: SweepRig.Origin);
            using var tracking = PumpkinSessionRig.Tracking(photo);
            rig.Host.Await(rig.Session.TagViewStepAsync(photo, tracking, PumpkinSessionRig.TagSeen(), tag, rig.Session.Region, Time.UnscaledTimeAsDouble, rig.Session.Generation));
        }

        TagView(0f);
        TagView(-0.06f);
        rig.Host.Step();
        Assert.Equal(2, rig.Session.TagViews);
        Assert.False(surface.Visible);
        Assert.True(tagGuide.Target!.GameObject.ActiveSelf);
        Assert.False(tagGuide.Aim!.GameObject.ActiveSelf);
        Assert.True(Vector3.Distance(tag.Position, tagGuide.Target.Position) < 1e-5f);
        Assert.Equal(1.12f * 0.05f / 140f, tagGuide.Target.LocalScale.X, 6);
        Assert.All(tagGuide.Edges, e => Assert.Equal(MarkerScanTargetVisual.Accepted, e.Color));

        // The edges go from accepted back to detected within 0.8 s. After 1.1 s in all the frame
        // is hidden and the aim mark takes its place, 0.6 m in front of the eye.
        rig.Host.StepSeconds(0.8);
        Assert.All(tagGuide.Edges, e => Assert.Equal(MarkerScanTargetVisual.Detected, e.Color));
        rig.Host.StepSeconds(0.3);
        Assert.False(tagGuide.Target.GameObject.ActiveSelf);
        Assert.True(tagGuide.Aim.GameObject.ActiveSelf);
        var eye = Camera.Main!.Transform;
        Assert.True(Vector3.Distance(eye.Position + MathUtil.Rotate(eye.Rotation, new Vector3(0f, 0f, 0.6f)), tagGuide.Aim.Position) < 1e-4f);

        TagView(0.06f);
        // The centre is chosen only after the third view; the step that follows lets both guides
        // update.
        rig.Host.Await(rig.Session.SelectControllerCentreAsync(centre, head, tracked: true));
        rig.Host.Step();
        Assert.Equal(3, rig.Session.TagViews);
        Assert.False(tagGuide.Target.GameObject.ActiveSelf || tagGuide.Aim.GameObject.ActiveSelf);
        Assert.True(surface.Visible);
    }

    /// <summary>
    /// The length follows from the parts: 0.1 s tone, 0.03 s gap and 0.1 s tone are 0.23 s, at
    /// 24000 samples a second 5520. The first 24 samples are 1 ms, an eighth of the attack, so they
    /// may reach 0.6 · 0.125 = 0.075 at most.
    /// </summary>
    [Fact]
    public void The_chirp_is_two_tones_from_zero_with_a_30_ms_gap()
    {
        var clip = PumpkinSurfaceGuide.Chirp();
        Assert.Equal((5520, 24000, 1, "Pumpkin view saved"), (clip.Samples, clip.Frequency, clip.Channels, clip.Name));
        var samples = new float[clip.Samples];
        clip.GetData(samples, 0);

        // Silence from 0.1 s (sample 2400) to 0.13 s (sample 3120); each tone starts at zero.
        Assert.All(samples[2400..3120], s => Assert.Equal(0f, s));
        Assert.Equal(0f, samples[0]);
        Assert.Equal(0f, samples[3120]);
        // Both tones must be clearly audible, with a peak above 0.3, while the whole clip stays
        // within 0.6.
        Assert.True(samples[..2400].Max(MathF.Abs) > 0.3f);
        Assert.True(samples[3121..].Max(MathF.Abs) > 0.3f);
        Assert.True(samples.Max(MathF.Abs) <= 0.6f);
        // The attack: 8 ms to full level, so the first millisecond stays small.
        Assert.True(samples[..24].Max(MathF.Abs) < 0.6f * 0.125f + 1e-6f);
    }
}
