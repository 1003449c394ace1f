using System.Numerics;
using Lumaquill.Engine.Input;
using Lumaquill.Engine.Maths;
using Lumaquill.Platform.Headset;
using Lumaquill.Testing;

namespace Lumaquill.Desktop.Tests;

public class DesktopControlsTests
{
    private static readonly Vector2 Screen = new(1280f, 800f);

    private static DesktopInput Input(Vector2? cursor = null, Vector2 delta = default, bool look = false, bool select = false, Vector3 move = default) =>
        new(cursor ?? Screen / 2f, delta, look, select, 0f, move, Screen);

    [Fact]
    public void RightDragTurnsTheHeadAndOnlyWhileHeld()
    {
        using var host = new TestHost();
        var headset = SimulatedHeadset.Of();
        var controls = new DesktopControls(SimulatedHeadset.StartHeadPose);

        controls.Apply(Input(delta: new Vector2(450f, 100f)), 1f / 60f, headset);
        Assert.True(MathUtil.Approximately(Quaternion.Identity, headset.HeadPose.Rotation), "a plain mouse move must not turn the head");

        controls.Apply(Input(delta: new Vector2(450f, 100f), look: true), 1f / 60f, headset);

        // 450 px right is 90 degrees to the right (+X), 100 px down is 20 degrees down.
        var f = headset.HeadPose.Forward;
        Assert.True(f.X > 0.9f && MathF.Abs(f.Z) < 0.01f, $"forward {f}");
        Assert.Equal(-MathF.Sin(20f * MathUtil.Deg2Rad), f.Y, 4);
    }

    [Fact]
    public void After_a_recentre_the_controls_carry_on_from_the_recentred_head()
    {
        using var host = new TestHost();
        var headset = SimulatedHeadset.Of();
        var controls = new DesktopControls(SimulatedHeadset.StartHeadPose);
        // Turned 60 degrees right, looking 10 degrees down, stepped forward.
        controls.Apply(Input(delta: new Vector2(300f, 50f), look: true), 0f, headset);
        controls.Apply(Input(move: new Vector3(0f, 0f, 1f)), 1f, headset);

        headset.Recenter();
        var recentred = headset.HeadPose;
        controls.Apply(Input(), 1f / 60f, headset);

        // The head stays where the recentre put it: level forward along +Z at the origin, the same pitch.
        Assert.True(Vector3.Distance(recentred.Position, headset.HeadPose.Position) < 1e-4f, $"{headset.HeadPose.Position}");
        Assert.True(MathUtil.Approximately(recentred.Rotation, headset.HeadPose.Rotation), "the next frame undid the recentre");
        Assert.True(MathF.Abs(headset.HeadPose.Position.X) < 1e-4f && MathF.Abs(headset.HeadPose.Position.Z) < 1e-4f);
        var f = headset.HeadPose.Forward;
        Assert.True(MathF.Abs(f.X) < 1e-3f && f.Z > 0.9f, $"forward {f}");
        Assert.Equal(-MathF.Sin(10f * MathUtil.Deg2Rad), f.Y, 3);

        // And later turns start from there.
        controls.Apply(Input(delta: new Vector2(450f, 0f), look: true), 1f / 60f, headset);
        Assert.True(headset.HeadPose.Forward.X > 0.9f, $"forward {headset.HeadPose.Forward}");
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 0f, 1f)]   // W
    [InlineData(0f, 0f, -1f, 0f, 0f, -1f)] // S
    [InlineData(1f, 0f, 0f, 1f, 0f, 0f)]   // D
    [InlineData(-1f, 0f, 0f, -1f, 0f, 0f)] // A
    [InlineData(0f, 1f, 0f, 0f, 1f, 0f)]   // E
    [InlineData(0f, -1f, 0f, 0f, -1f, 0f)] // Q
    public void KeysMoveTheHeadLevelAtWalkingSpeed(float mx, float my, float mz, float ex, float ey, float ez)
    {
        using var host = new TestHost();
        var headset = SimulatedHeadset.Of();
        var controls = new DesktopControls(SimulatedHeadset.StartHeadPose);
        // Pitched down: walking forward must still stay level.
        controls.Apply(Input(delta: new Vector2(0f, 150f), look: true), 0f, headset);

        controls.Apply(Input(move: new Vector3(mx, my, mz)), 1f, headset);

        var moved = headset.HeadPose.Position - SimulatedHeadset.StartHeadPose.Position;
        Assert.True(Vector3.Distance(new Vector3(ex, ey, ez) * DesktopControls.MoveSpeed, moved) < 1e-4f, $"moved {moved}");
    }

    [Theory]
    [InlineData(640f, 400f)]
    [InlineData(100f, 700f)]
    [InlineData(1200f, 50f)]
    public void ControllerRayPassesThroughTheCursorAtTheAimedDistance(float cx, float cy)
    {
        using var host = new TestHost();
        var headset = SimulatedHeadset.Of();
        var controls = new DesktopControls(SimulatedHeadset.StartHeadPose);

        controls.Apply(Input(cursor: new Vector2(cx, cy)), 1f / 60f, headset, _ => 1.5f);

        var head = headset.HeadPose;
        var ray = headset.Right.PointerRay;
        var local = MathUtil.Rotate(Quaternion.Inverse(head.Rotation), ray.Origin - head.Position);
        Assert.True(local.Y < 0f && local.Z > 0f, "the controller sits below and in front of the eyes");
        var cursorRay = DesktopControls.CursorRay(head, new Vector2(cx, cy), Screen, controls.VerticalFieldOfView);
        var target = cursorRay.GetPoint(1.5f);
        var toTarget = Vector3.Normalize(target - ray.Origin);
        Assert.True(Vector3.Dot(toTarget, ray.Direction) > 0.99999f);
        var screen = DesktopControls.WorldToScreen(head, target, Screen, controls.VerticalFieldOfView)!.Value;
        Assert.True(Vector2.Distance(new Vector2(cx, cy), screen) < 0.5f, $"target lands at {screen}");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f / 60f)]
    [InlineData(0.1f)]
    public void A_step_moves_one_centimetre_along_the_turned_head_whatever_the_frame_time(float dt)
    {
        using var host = new TestHost();
        var headset = SimulatedHeadset.Of();
        var controls = new DesktopControls(SimulatedHeadset.StartHeadPose);
        // Turned 90 degrees right and looking down: forward is +X, and a step stays level.
        controls.Apply(Input(delta: new Vector2(450f, 100f), look: true), 0f, headset);
        var start = headset.HeadPose.Position;

        controls.Apply(Input() with { Step = new Vector3(0f, 0f, 1f) }, dt, headset);
        var forward = headset.HeadPose.Position - start;
        controls.Apply(Input() with { Step = new Vector3(-1f, 1f, 0f) }, dt, headset);
        var leftAndUp = headset.HeadPose.Position - start - forward;

        Assert.True(Vector3.Distance(forward, new Vector3(DesktopControls.StepMeters, 0f, 0f)) < 1e-5f, $"forward step {forward}");
        Assert.True(Vector3.Distance(leftAndUp, new Vector3(0f, DesktopControls.StepMeters, DesktopControls.StepMeters)) < 1e-5f, $"left and up {leftAndUp}");
    }

    [Theory]
    [InlineData(0.45f, true)]
    [InlineData(1.2f, false)]
    public void Reaching_puts_the_tip_on_the_pointed_at_point_only_within_arms_length(float distance, bool touches)
    {
        using var host = new TestHost();
        var headset = SimulatedHeadset.Of();
        var controls = new DesktopControls(SimulatedHeadset.StartHeadPose);
        var cursor = new Vector2(700f, 500f);
        var point = DesktopControls.CursorRay(SimulatedHeadset.StartHeadPose, cursor, Screen, controls.VerticalFieldOfView).GetPoint(distance);

        // A panel nearer than the room's surface: the reach goes through it, as a hand does.
        controls.Apply(Input(cursor) with { ReachHeld = true }, 1f / 60f, headset, _ => 0.2f, _ => distance);
        float gap = Vector3.Distance(headset.RightTipPose.Position, point);
        var rest = SimulatedHeadset.StartHeadPose.TransformPoint(DesktopControls.ControllerOffset);

        if (touches) Assert.True(gap < 1e-4f, $"the tip is {gap} m from the point");
        else Assert.True(Vector3.Distance(headset.Right.Pose.Position, rest) < 1e-5f, $"out of reach the controller moved to {headset.Right.Pose.Position}");
        // It aims at the room's point when reaching (from just behind and above it, along the tip), else at the panel.
        var aimed = touches ? point : DesktopControls.CursorRay(SimulatedHeadset.StartHeadPose, cursor, Screen, controls.VerticalFieldOfView).GetPoint(0.2f);
        Assert.True(Vector3.Dot(Vector3.Normalize(aimed - headset.Right.Pose.Position), headset.Right.Pose.Forward) > 0.98f);
    }

    [Fact]
    public void LeftButtonIsTheRightTrigger()
    {
        using var host = new TestHost();
        var headset = SimulatedHeadset.Of();
        var controls = new DesktopControls(SimulatedHeadset.StartHeadPose);
        var select = host.Runtime.Input.CreateAction("select", InputActionType.Button, ControlPaths.RightTrigger);
        select.Enable();

        controls.Apply(Input(select: true), 1f / 60f, headset);
        host.Step();
        Assert.True(select.WasPressedThisFrame());

        controls.Apply(Input(select: false), 1f / 60f, headset);
        host.Step();
        Assert.True(select.WasReleasedThisFrame());
    }

    [Fact]
    public void CursorAtTheCentreLooksStraightAhead()
    {
        var head = new Pose(new Vector3(1f, 1.6f, 2f), MathUtil.Euler(10f, 30f, 0f));

        var ray = DesktopControls.CursorRay(head, Screen / 2f, Screen, 60f);
        var top = DesktopControls.CursorRay(head, new Vector2(640f, 0f), Screen, 60f);

        Assert.True(Vector3.Dot(head.Forward, ray.Direction) > 0.99999f);
        Assert.Equal(30f, MathUtil.Angle(head.Forward, top.Direction), 3);
        Assert.True(Vector3.Dot(head.Up, top.Direction) > 0f);
    }

    [Fact]
    public void Tab_during_a_held_grab_leaves_that_controller_holding_and_the_wheel_pushes_or_with_shift_scales()
    {
        using var host = new TestHost();
        var headset = SimulatedHeadset.Of();
        var controls = new DesktopControls(SimulatedHeadset.StartHeadPose);
        var dt = 1f / 60f;
        controls.Apply(Input(cursor: new Vector2(900f, 300f), select: true), dt, headset);
        var held = headset.Right.Pose;

        // Tab with the button down: the right hand stays put and keeps its trigger; the mouse now aims the left.
        controls.Apply(Input(cursor: new Vector2(900f, 300f), select: true) with { SwitchHand = true }, dt, headset);
        controls.Apply(Input(cursor: new Vector2(300f, 500f), select: true), dt, headset);
        Assert.True(controls.IsFrozen(Handedness.Right));
        Assert.Equal(held, headset.Right.Pose);
        Assert.True(headset.Right.Trigger && headset.Left.Trigger);

        // Back to the right hand: it takes the mouse again (released here).
        controls.Apply(Input(cursor: new Vector2(640f, 400f)) with { SwitchHand = true }, dt, headset);
        Assert.False(controls.IsFrozen(Handedness.Right));
        Assert.False(headset.Right.Trigger);

        // Shift + wheel holds the scale input for a moment; without Shift the notch is a push.
        controls.Apply(Input() with { Wheel = 1f, ScaleHeld = true }, dt, headset);
        Assert.Equal(1f, headset.Right.ScaleInput);
        for (int i = 0; i < 12; i++) controls.Apply(Input(), dt, headset);
        Assert.Equal(0f, headset.Right.ScaleInput);
    }
}

public class DesktopOptionsTests
{
    [Fact]
    public void AllOptionsParse()
    {
        var o = DesktopOptions.Parse(new[] { "--data", "/tmp/d", "--frames", "30", "--screenshot", "out/s.png" }, out var error);

        Assert.Null(error);
        Assert.Equal(new DesktopOptions { DataPath = "/tmp/d", Frames = 30, ScreenshotPath = "out/s.png" }, o);
    }

    [Fact]
    public void SettingOverridesKeepTheirOrderAndSplitAtTheFirstEquals()
    {
        var o = DesktopOptions.Parse(new[] { "--set", "probeUrl=https://x.test/a?b=c", "--set", "k=" }, out var error);

        Assert.Null(error);
        Assert.Equal(new KeyValuePair<string, string>[] { new("probeUrl", "https://x.test/a?b=c"), new("k", "") }, o!.SettingOverrides);
    }

    [Fact]
    public void PicturesFolderAndAnchorClearingParse()
    {
        var o = DesktopOptions.Parse(new[] { "--pictures", "/tmp/pics", "--clear-anchors" }, out var error);

        Assert.Null(error);
        Assert.Equal("/tmp/pics", o!.PicturesPath);
        Assert.True(o.ClearAnchors);
    }

    [Theory]
    [InlineData("--pictures")]
    [InlineData("--set", "=v")]
    [InlineData("--set", "novalue")]
    [InlineData("--set")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames")]
    [InlineData("--data")]
    [InlineData("--data", "--frames", "3")]
    [InlineData("--screenshot", "shot.jpg")]
    [InlineData("--fullscreen")]
    public void BadArgumentsAreRefused(params string[] args)
    {
        Assert.Null(DesktopOptions.Parse(args, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }
}

public class GlSpaceTests
{
    [Fact]
    public void ModelMatrixMirrorsTheEngineWorldIntoOpenGl()
    {
        var m = Matrix4.TRS(new Vector3(1f, 2f, 3f), MathUtil.Euler(0f, 90f, 0f), new Vector3(2f, 2f, 2f));
        var local = new Vector3(0f, 0f, 1f);

        var gl = GlSpace.ModelMatrix(m);
        // Raylib's layout: column vectors, translation in the fourth column.
        var p = new Vector3(
            gl.M11 * local.X + gl.M12 * local.Y + gl.M13 * local.Z + gl.M14,
            gl.M21 * local.X + gl.M22 * local.Y + gl.M23 * local.Z + gl.M24,
            gl.M31 * local.X + gl.M32 * local.Y + gl.M33 * local.Z + gl.M34);

        Assert.True(Vector3.Distance(GlSpace.ToGl(m.MultiplyPoint3x4(local)), p) < 1e-5f, $"{p}");
        Assert.True(Vector3.Distance(new Vector3(3f, 2f, -3f), p) < 1e-5f);
    }

    [Fact]
    public void WindingSwapMakesEngineFrontFacesCounterClockwiseOnScreen()
    {
        // An engine front face (clockwise as seen from -Z, the side its normal faces) seen by a camera at -Z looking +Z.
        var a = new Vector3(0f, 0f, 0f);
        var b = new Vector3(0f, 1f, 0f);
        var c = new Vector3(1f, 0f, 0f);
        Assert.True(Vector3.Cross(b - a, c - a).Z < 0f, "the fixture faces -Z");
        int[] tri = { 0, 1, 2 };
        GlSpace.SwapWinding(tri);
        var v = new[] { a, b, c };

        // After the mirror the camera looks along -Z from +Z; screen x = gl x, screen y = gl y.
        var s = tri.Select(i => GlSpace.ToGl(v[i])).Select(p => new Vector2(p.X, p.Y)).ToArray();
        float signedArea = (s[1].X - s[0].X) * (s[2].Y - s[0].Y) - (s[2].X - s[0].X) * (s[1].Y - s[0].Y);

        Assert.True(signedArea > 0f, "OpenGL's front faces are counter-clockwise");
    }
}
