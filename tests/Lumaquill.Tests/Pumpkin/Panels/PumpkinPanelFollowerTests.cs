using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Platform.Headset;
using Lumaquill.Pumpkin;
using Lumaquill.Testing;

namespace Lumaquill.Tests.Pumpkin;

/// <summary>Panel following, driven frame by frame with head poses and fixed frame times.</summary>
public sealed class PumpkinPanelFollowerTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private static readonly Vector3 Eye = new(0f, 1.6f, 0f);
    private readonly TestHost _host = new();

    public PumpkinPanelFollowerTests() => _host.LoadScene();

    public void Dispose() => _host.Dispose();

    private static Pose Head(float yaw = 0f, float pitch = 0f) => new(Eye, MathUtil.Euler(pitch, yaw, 0f));

    private static PumpkinPanelFollower Panel(bool scanView, Pose head)
    {
        var follower = new GameObject("Panel").AddComponent<PumpkinPanelFollower>();
        follower.FollowScanView = scanView;
        follower.ResetPose(head);
        return follower;
    }

    /// <summary>Runs <paramref name="seconds"/> of frames; gives the largest speed seen and when the panel first moved.</summary>
    private static (float TopSpeed, float? FirstMove) Run(PumpkinPanelFollower f, Pose head, float seconds)
    {
        float top = 0f;
        float? first = null;
        int frames = (int)MathF.Round(seconds / Dt);
        for (int i = 1; i <= frames; i++)
        {
            var before = f.Transform.Position;
            f.Tick(head, Dt);
            float speed = Vector3.Distance(before, f.Transform.Position) / Dt;
            if (speed > 0f) first ??= i * Dt;
            top = MathF.Max(top, speed);
        }
        return (top, first);
    }

    [Fact]
    public void Through_the_frame_loop_a_resting_scan_panel_follows_a_turn_of_the_head_camera_and_rests_again()
    {
        var head = new GameObject("Main Camera") { Tag = Engine.Rendering.Camera.MainCameraTag };
        head.Transform.Position = Eye;
        head.AddComponent<Engine.Rendering.Camera>();
        var f = Panel(scanView: true, Head());
        var start = f.Transform.Position;
        for (int i = 0; i < 10; i++) _host.Step(Dt);
        Assert.Equal(start, f.Transform.Position);

        head.Transform.Rotation = MathUtil.Euler(0f, 60f, 0f);
        for (int i = 0; i < (int)(4f / Dt); i++) _host.Step(Dt);

        var target = Eye + MathUtil.Rotate(PumpkinPanelFollower.Facing(Head(yaw: 60f), true), PumpkinPanelFollower.DefaultOffset);
        Assert.True(MathUtil.Angle(f.Transform.Position - Eye, target - Eye) < 3f, $"at {f.Transform.Position}, target {target}");
        var settled = f.Transform.Position;
        for (int i = 0; i < 10; i++) _host.Step(Dt);
        Assert.Equal(settled, f.Transform.Position);
    }

    [Fact]
    public void A_small_head_turn_leaves_an_ordinary_panel_settled_and_a_larger_one_glides_after_the_wait_within_the_top_speed()
    {
        var f = Panel(scanView: false, Head());
        var start = f.Transform.Position;

        var (_, moved) = Run(f, Head(yaw: 7f), 5f);
        Assert.Null(moved);
        Assert.Equal(start, f.Transform.Position);

        var (top, first) = Run(f, Head(yaw: 40f), 12f);
        Assert.NotNull(first);
        Assert.InRange(first!.Value, PumpkinPanelFollower.OrdinaryWaitSeconds, PumpkinPanelFollower.OrdinaryWaitSeconds + 2 * Dt);
        Assert.True(top <= PumpkinPanelFollower.OrdinaryTopSpeed * 1.02f, $"top speed {top} m/s");
        // Back within the settled band in front of the new heading, turned towards it.
        var target = Eye + MathUtil.Rotate(PumpkinPanelFollower.Facing(Head(yaw: 40f), false), PumpkinPanelFollower.DefaultOffset);
        Assert.True(Vector3.Distance(target, f.Transform.Position) < 0.12f);
        Assert.True(MathUtil.Angle(f.Transform.Rotation, MathUtil.Euler(0f, 40f, 0f)) < 18f);
    }

    [Fact]
    public void A_scan_view_panel_glides_0_3_s_after_leaving_its_cone_and_stops_once_close_to_its_target()
    {
        var f = Panel(scanView: true, Head());
        Assert.Null(Run(f, Head(yaw: 10f), 2f).FirstMove);

        var head = Head(yaw: 30f);
        var (top, first) = Run(f, head, 0.5f);
        Assert.InRange(first!.Value, PumpkinPanelFollower.ScanWaitSeconds, PumpkinPanelFollower.ScanWaitSeconds + 2 * Dt);
        Assert.True(f.scanFollowing);
        Assert.True(top <= PumpkinPanelFollower.ScanTopSpeed * 1.02f, $"top speed {top} m/s");

        int frames = 0;
        while (f.scanFollowing && frames++ < 60 * 20) f.Tick(head, Dt);
        Assert.False(f.scanFollowing);
        var target = Eye + MathUtil.Rotate(f.Facing(head), PumpkinPanelFollower.DefaultOffset);
        Assert.True(MathUtil.Angle(f.Transform.Position - Eye, target - Eye) < 2f);
        Assert.True(MathF.Abs(Vector3.Distance(f.Transform.Position, Eye) - PumpkinPanelFollower.DefaultOffset.Length()) < 0.03f);
        Assert.True(MathUtil.Angle(f.Transform.Rotation, f.Facing(head)) <= 2f);
        // Settled: it stays put.
        var rest = f.Transform.Position;
        Run(f, head, 2f);
        Assert.Equal(rest, f.Transform.Position);
    }

    [Theory]
    [InlineData(true, 70f, 50f)]
    [InlineData(true, 30f, 30f)]
    [InlineData(true, -70f, -50f)]
    [InlineData(false, 70f, 0f)]
    public void Scan_view_panels_tilt_with_the_head_up_to_50_degrees_and_ordinary_ones_never(bool scanView, float headPitch, float tilt)
    {
        var facing = PumpkinPanelFollower.Facing(Head(yaw: 25f, pitch: headPitch), scanView);
        var forward = MathUtil.Rotate(facing, Vector3.UnitZ);
        var headForward = MathUtil.Rotate(Head(pitch: headPitch).Rotation, Vector3.UnitZ);

        Assert.Equal(MathF.Abs(MathF.Sin(tilt * MathF.PI / 180f)), MathF.Abs(forward.Y), 3);
        // Tilted the same way as the head looks.
        if (tilt != 0f) Assert.Equal(MathF.Sign(headForward.Y), MathF.Sign(forward.Y));
        Assert.Equal(0f, MathUtil.Rotate(facing, Vector3.UnitX).Y, 4);
    }

    [Theory]
    [InlineData(0f, 0f, 2f, 0f, 0f, 1.5f)]
    [InlineData(3f, 0f, 1f, 0.8f, 0f, 1f)]
    [InlineData(-0.3f, -2f, 0.1f, -0.3f, -0.7f, 0.35f)]
    [InlineData(0.2f, 1f, 0.6f, 0.2f, 0.35f, 0.6f)]
    public void Letting_go_keeps_the_place_relative_to_the_head_within_reach(float x, float y, float z, float ox, float oy, float oz)
    {
        var head = Head(yaw: 90f);
        var f = Panel(scanView: false, head);
        f.GrabStarted();
        Assert.True(f.Held);
        var facing = PumpkinPanelFollower.Facing(head, false);
        f.Transform.Position = Eye + MathUtil.Rotate(facing, new Vector3(x, y, z));

        f.GrabEnded(head);

        Assert.False(f.Held);
        Assert.Equal(ox, f.Offset.X, 4);
        Assert.Equal(oy, f.Offset.Y, 4);
        Assert.Equal(oz, f.Offset.Z, 4);
    }

    [Fact]
    public void The_main_menu_moves_a_panel_aside_at_once_and_back_but_never_while_held()
    {
        var head = Head(yaw: 90f);
        var f = Panel(scanView: false, head);
        var home = f.Transform.Position;
        var right = MathUtil.Rotate(PumpkinPanelFollower.Facing(head, false), Vector3.UnitX);

        f.SetMainMenuVisible(true, head);
        Assert.True(Vector3.Distance(home + right * 0.65f, f.Transform.Position) < 1e-4f);
        // Shifted for the menu, the panel is where it belongs: no glide.
        Assert.Null(Run(f, head, 3f).FirstMove);
        f.SetMainMenuVisible(false, head);
        Assert.True(Vector3.Distance(home, f.Transform.Position) < 1e-4f);

        f.GrabStarted();
        f.SetMainMenuVisible(true, head);
        Assert.True(Vector3.Distance(home, f.Transform.Position) < 1e-4f);
        Assert.Equal(0f, f.menuOffset);
    }

    [Fact]
    public void A_hovered_ordinary_panel_holds_still_while_a_scan_view_panel_out_of_view_keeps_following()
    {
        var ordinary = Panel(scanView: false, Head());
        var scan = Panel(scanView: true, Head());
        ordinary.pointers.Add(1);
        scan.pointers.Add(1);

        var away = Head(yaw: 90f);
        Assert.Null(Run(ordinary, away, 5f).FirstMove);
        Assert.NotNull(Run(scan, away, 1f).FirstMove);

        // Pressing anywhere on the panel holds either kind.
        ordinary.pointers.Clear();
        ordinary.pressed.Add(2);
        Assert.Null(Run(ordinary, away, 5f).FirstMove);
    }
}
