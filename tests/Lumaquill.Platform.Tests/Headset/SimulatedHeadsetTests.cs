/*
 * Checks the simulated headset through a test host whose frames the tests step by hand. A test
 * starts a TestHost, takes the headset with SimulatedHeadset.Of(), changes poses, tracking or
 * buttons, and then steps so that samples, input controls and scene objects pick the change up.
 * The expected numbers are worked out by hand from poses turned by simple angles, where 90 degrees
 * of yaw carries +Z onto +X. Exact equality is used where a value should pass through unchanged or
 * only change sign, and small tolerances where rotation or interpolation does arithmetic.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Input;
using Lumaquill.Engine.Maths;
using Lumaquill.Platform.Headset;
using Lumaquill.Testing;

namespace Lumaquill.Platform.Tests.Headset;

public class PoseHistoryTests
{
    private static readonly Pose A = new(new Vector3(0f, 1.6f, 0f), Quaternion.Identity);
    /// <summary>
    /// Pose B differs from A in place and yaw, so one query can check both kinds of interpolation.
    /// Halfway from A the position is (0.5, 1.6, 1) and the yaw 45 degrees.
    /// </summary>
    private static readonly Pose B = new(new Vector3(1f, 1.6f, 2f), MathUtil.Euler(0f, 90f, 0f));

    [Fact]
    public void PoseBetweenTwoFramesIsInterpolated()
    {
        using var host = new TestHost();
        var headset = SimulatedHeadset.Of();
        headset.SetHeadPose(A);
        double t0 = headset.TimeInSeconds;
        // The clock must advance between the two poses. The samples then lie 0.1 s apart, and the
        // query at t0 + 0.05 falls exactly in the middle.
        host.Step(0.1f);
        headset.SetHeadPose(B);

        var mid = headset.GetHeadPoseAtTime(t0 + 0.05);

        Assert.Equal(t0 + 0.05, mid.Time, 9);
        Assert.True(Vector3.Distance(new Vector3(0.5f, 1.6f, 1f), mid.Pose.Position) < 1e-4f);
        Assert.True(MathUtil.Approximately(MathUtil.Euler(0f, 45f, 0f), mid.Pose.Rotation));
        Assert.True(mid.Tracked);
    }

    [Fact]
    public void StationaryHeadIsSampledEveryFrame()
    {
        // A head that stood still and then moved must not be smeared back to the last time it was set.
        using var host = new TestHost();
        var headset = SimulatedHeadset.Of();
        headset.SetHeadPose(A);
        double t0 = headset.TimeInSeconds;
        // Six steps put B at t0 + 0.6, one frame after the queried time. Were only the set poses
        // kept, the query at t0 + 0.5 would land five sixths of the way to B, near X = 0.83,
        // instead of at A.
        host.StepFrames(6, 0.1f);
        headset.SetHeadPose(B);

        var before = headset.GetHeadPoseAtTime(t0 + 0.5);

        Assert.True(Vector3.Distance(A.Position, before.Pose.Position) < 1e-4f);
    }

    [Fact]
    public void QueriesOutsideTheKeptSpanClampToItsEnds()
    {
        using var host = new TestHost();
        var headset = SimulatedHeadset.Of();
        // X grows by 0.01 per frame, so a position tells which frame it came from. The 300 frames
        // last 5 s, well beyond the kept span, and the last pose set has X = 2.99.
        for (int i = 0; i < 300; i++)
        {
            headset.SetHeadPose(new Vector3(i * 0.01f, 1.6f, 0f), Quaternion.Identity);
            host.Step(1f / 60f);
        }
        // Both queries miss the history: one lies a second ahead of the newest sample, the other
        // four seconds back, at a time that was once recorded but has since been dropped.
        double now = headset.TimeInSeconds;

        var future = headset.GetHeadPoseAtTime(now + 1.0);
        var ancient = headset.GetHeadPoseAtTime(now - 4.0);

        Assert.Equal(headset.HeadPose.Position, future.Pose.Position);
        // About two seconds (120 frames) are kept: the oldest answer is from near then, not from the first frame.
        Assert.InRange(ancient.Pose.Position.X, 2.99f - 1.22f, 2.99f - 1.18f);
        // The answer carries the time of the sample it was clamped to, not the time asked for, so
        // a caller can see how far off it is.
        Assert.InRange(ancient.Time, now - 2.02, now - 1.98);
    }

    [Fact]
    public void ScriptedSamplesAnswerInBothHandedness()
    {
        using var host = new TestHost();
        var headset = SimulatedHeadset.Of();
        // Recorded samples bring their own timestamps, so this test needs no stepping. Querying
        // exactly at 10.2 must give B itself, which is why its position is compared without a
        // tolerance.
        headset.RecordHeadSample(10.0, A);
        headset.RecordHeadSample(10.2, B);

        var engine = headset.GetHeadPoseAtTime(10.2);
        var runtime = headset.GetRuntimeHeadPoseAtTime(10.2);

        Assert.Equal(B.Position, engine.Pose.Position);
        // The runtime query gives the same sample with z negated, so 2 becomes -2 while x and y
        // stay.
        Assert.Equal(new Vector3(1f, 1.6f, -2f), runtime.Pose.Position);
        Assert.True(MathUtil.Approximately(RuntimePose.ConvertRotation(B.Rotation), runtime.Pose.Rotation));
    }
}

public class RuntimePoseTests
{
    /// <summary>
    /// Rows hold a position and Euler angles in degrees, and both theories below share them. They
    /// cover no rotation, a single axis, all three axes together, and angles above 180.
    /// </summary>
    public static TheoryData<Vector3, Vector3> Poses => new()
    {
        { new Vector3(1f, 2f, 3f), new Vector3(0f, 0f, 0f) },
        { new Vector3(-0.5f, 1.6f, -2f), new Vector3(0f, 90f, 0f) },
        { new Vector3(0.1f, -0.2f, 0.3f), new Vector3(30f, 45f, 60f) },
        { new Vector3(0f, 0f, 0f), new Vector3(350f, 200f, 10f) },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void ConversionIsItsOwnInverse(Vector3 position, Vector3 euler)
    {
        var pose = new Pose(position, MathUtil.Euler(euler));

        var back = RuntimePose.Convert(RuntimePose.Convert(pose));

        // Exact equality holds because the conversion only flips signs, which loses no precision,
        // and flipping twice restores the value.
        Assert.Equal(pose.Position, back.Position);
        Assert.Equal(pose.Rotation, back.Rotation);
    }

    [Theory]
    [MemberData(nameof(Poses))]
    public void ConvertedRotationTurnsMirroredVectorsTheSameWay(Vector3 position, Vector3 euler)
    {
        // The runtime frame is the engine frame seen in a z mirror: rotating then mirroring equals mirroring then rotating.
        var q = MathUtil.Euler(euler);
        // The offset keeps the vector away from zero. In the last row the position is zero, and a
        // zero vector would match under whatever rotation was applied.
        var v = position + new Vector3(0.3f, -0.7f, 1.1f);

        var mirroredAfter = RuntimePose.ConvertPosition(MathUtil.Rotate(q, v));
        var rotatedInRuntime = MathUtil.Rotate(RuntimePose.ConvertRotation(q), RuntimePose.ConvertPosition(v));

        Assert.True(Vector3.Distance(mirroredAfter, rotatedInRuntime) < 1e-5f);
    }

    [Fact]
    public void PositionMirrorsZ()
    {
        Assert.Equal(new Vector3(1f, 2f, -3f), RuntimePose.ConvertPosition(new Vector3(1f, 2f, 3f)));
        // A mirror in z negates the x and y parts of the quaternion and keeps z and w, so turns
        // about x and y change direction while a turn about z stays the same.
        Assert.Equal(new Quaternion(-0.1f, -0.2f, 0.3f, 0.9f), RuntimePose.ConvertRotation(new Quaternion(0.1f, 0.2f, 0.3f, 0.9f)));
    }
}

public class TrackingEventTests
{
    [Fact]
    public void LostAndAcquiredFireOncePerChangeAndTheHeadHoldsWhileLost()
    {
        using var host = new TestHost();
        var headset = SimulatedHeadset.Of();
        var events = new List<string>();
        headset.TrackingLost += () => events.Add("lost");
        headset.TrackingAcquired += () => events.Add("acquired");
        // Remembers the pose from before tracking is lost, for this is what the headset must go on
        // reporting.
        var held = headset.HeadPose;

        headset.SetHeadTracked(false);
        // The repeated call changes nothing and must not raise a second event. The same holds for
        // the doubled call with true further down.
        headset.SetHeadTracked(false);
        // A pose set while tracking is lost is kept back, not dropped: HeadPose stays at the held
        // value until tracking returns and then jumps to X = 2.
        headset.SetHeadPose(new Vector3(2f, 1.6f, 0f), Quaternion.Identity);
        host.Step();
        var whileLost = headset.GetHeadPoseAtTime(headset.TimeInSeconds);
        Assert.Equal(held, headset.HeadPose);
        Assert.False(whileLost.Tracked);

        headset.SetHeadTracked(true);
        headset.SetHeadTracked(true);

        Assert.Equal(new[] { "lost", "acquired" }, events);
        Assert.Equal(new Vector3(2f, 1.6f, 0f), headset.HeadPose.Position);
        Assert.True(headset.GetHeadPoseAtTime(headset.TimeInSeconds).Tracked);
    }

    [Fact]
    public void RecenterMakesTheHeadTheLevelOriginAndMovesControllersAlong()
    {
        using var host = new TestHost();
        var headset = SimulatedHeadset.Of();
        int recentred = 0;
        headset.Recentered += () => recentred++;
        var rotation = MathUtil.Euler(20f, 90f, 0f); // looking along +X, pitched down
        headset.SetHeadPose(new Vector3(1f, 1.7f, 2f), rotation);
        headset.Right.Pose = new Pose(new Vector3(1.5f, 1.4f, 1.8f), rotation);

        // Recentring takes away the head's yaw and horizontal position but keeps its height and
        // pitch. The head at (1, 1.7, 2) thus ends at (0, 1.7, 0), still pitched by 20 degrees.
        headset.Recenter();

        Assert.Equal(1, recentred);
        Assert.True(Vector3.Distance(new Vector3(0f, 1.7f, 0f), headset.HeadPose.Position) < 1e-5f);
        Assert.True(MathUtil.Approximately(MathUtil.Euler(20f, 0f, 0f), headset.HeadPose.Rotation));
        // The controller was 0.5 m ahead (+X) and 0.2 m right (-Z); after recentring ahead is +Z and right is +X.
        Assert.True(Vector3.Distance(new Vector3(0.2f, 1.4f, 0.5f), headset.Right.Pose.Position) < 1e-5f);
        Assert.True(MathUtil.Approximately(headset.HeadPose.Rotation, headset.Right.Pose.Rotation));
    }

    /// <summary>
    /// Only the event is checked here; whether the poses move without a display is left open.
    /// </summary>
    [Fact]
    public void RecenterIsAnnouncedOnlyWithADisplay()
    {
        using var host = new TestHost();
        var headset = SimulatedHeadset.Of();
        headset.HasDisplay = false;
        int recentred = 0;
        headset.Recentered += () => recentred++;

        headset.Recenter();

        Assert.Equal(0, recentred);
    }

    [Fact]
    public void AThrowingHandlerIsLoggedAndOthersStillRun()
    {
        using var host = new TestHost();
        var headset = SimulatedHeadset.Of();
        bool second = false;
        // The throwing handler is subscribed first on purpose. A plain multicast invocation would
        // stop at it, and the second handler would not run.
        headset.TrackingLost += () => throw new InvalidOperationException("boom");
        headset.TrackingLost += () => second = true;

        headset.SetHeadTracked(false);

        Assert.True(second);
        Assert.True(host.Logged(LogType.Error, "boom"));
    }
}

public class ControllerTests
{
    /// <summary>
    /// Pairs a control path with the action that presses the matching button. The menu button
    /// appears only in the left-hand table.
    /// </summary>
    public static TheoryData<string, Action<SimulatedController>> RightButtons => new()
    {
        { ControlPaths.RightTrigger, c => c.Trigger = true },
        { ControlPaths.RightGrip, c => c.Grip = true },
        { ControlPaths.RightPrimaryButton, c => c.Primary = true },
        { ControlPaths.RightSecondaryButton, c => c.Secondary = true },
    };

    public static TheoryData<string, Action<SimulatedController>> LeftButtons => new()
    {
        { ControlPaths.LeftTrigger, c => c.Trigger = true },
        { ControlPaths.LeftGrip, c => c.Grip = true },
        { ControlPaths.LeftPrimaryButton, c => c.Primary = true },
        { ControlPaths.LeftSecondaryButton, c => c.Secondary = true },
        { ControlPaths.LeftMenuButton, c => c.Menu = true },
    };

    [Theory]
    [MemberData(nameof(RightButtons))]
    public void RightButtonsReachInputActionsInTheSameFrame(string path, Action<SimulatedController> press) =>
        AssertPressAndRelease(path, h => h.Right, press);

    [Theory]
    [MemberData(nameof(LeftButtons))]
    public void LeftButtonsReachInputActionsInTheSameFrame(string path, Action<SimulatedController> press) =>
        AssertPressAndRelease(path, h => h.Left, press);

    /// <summary>
    /// Shared body of both button theories: presses one button, steps one frame, then releases and
    /// steps again. The action reads a single path, so a button written to the wrong control or the
    /// wrong hand fails the test.
    /// </summary>
    private static void AssertPressAndRelease(string path, Func<SimulatedHeadset, SimulatedController> pick, Action<SimulatedController> press)
    {
        using var host = new TestHost();
        var headset = SimulatedHeadset.Of();
        var action = host.Runtime.Input.CreateAction("probe", InputActionType.Button, path);
        // The action is enabled before the press, so that the press arrives as a change it can
        // see.
        action.Enable();
        var controller = pick(headset);

        press(controller);
        // One step must be enough. If the headset wrote its controls after the actions were
        // evaluated, the press would show up a frame late and the next assertion would fail.
        host.Step();
        Assert.True(action.WasPressedThisFrame());

        controller.ReleaseAll();
        host.Step();
        Assert.True(action.WasReleasedThisFrame());
        Assert.False(action.IsPressed());
    }

    [Fact]
    public void ThumbstickAndTrackingAreWrittenAsValues()
    {
        using var host = new TestHost();
        var headset = SimulatedHeadset.Of();
        headset.Right.Thumbstick = new Vector2(0.25f, -1f);
        // Only the left controller loses tracking, so the right one shows the tracked values in
        // the same frame: 1 and 3 against 0 and 0.
        headset.Left.IsTracked = false;

        host.Step();

        var input = host.Runtime.Input;
        Assert.Equal(new Vector2(0.25f, -1f), input.GetControl(ControlPaths.RightThumbstick));
        Assert.Equal(1f, input.GetControl(ControlPaths.RightIsTracked).X);
        Assert.Equal(3f, input.GetControl(ControlPaths.RightTrackingState).X);
        Assert.Equal(0f, input.GetControl(ControlPaths.LeftIsTracked).X);
        Assert.Equal(0f, input.GetControl(ControlPaths.LeftTrackingState).X);
    }

    [Fact]
    public void TipFollowsTheRightControllerAtItsOffset()
    {
        using var host = new TestHost();
        var headset = SimulatedHeadset.Of();
        // The offset is in the controller's own space. A yaw of 90 degrees turns (0, 0, 0.1) into
        // (0.1, 0, 0), which moves the tip from X = 0.2 to 0.3.
        headset.TipOffset = new Vector3(0f, 0f, 0.1f);
        headset.Right.Pose = new Pose(new Vector3(0.2f, 1.2f, 0.4f), MathUtil.Euler(0f, 90f, 0f));

        var tip = headset.RightTipPose;

        Assert.True(Vector3.Distance(new Vector3(0.3f, 1.2f, 0.4f), tip.Position) < 1e-5f);
        Assert.Equal(headset.Right.Pose.Rotation, tip.Rotation);
    }
}

public class HeadsetRigTests
{
    [Fact]
    public void CameraFollowsTheHeadFromTheInputPhaseOn()
    {
        using var host = new TestHost();
        Transform? camera = null;
        Vector3 seenInUpdate = default;
        host.LoadScene(_ =>
        {
            var rig = new GameObject("Headset Rig").AddComponent<HeadsetRig>();
            camera = new GameObject("Main Camera").Transform;
            camera.SetParent(rig.Transform, false);
            rig.Head = camera;
            // The probe notes the camera position during Update. Checking only after the step
            // would not show whether the rig had moved the camera before other behaviours ran.
            camera.GameObject.AddComponent<Probe>().OnUpdate = () => seenInUpdate = camera.Position;
        });
        var headset = SimulatedHeadset.Of();
        // The rig has already applied the start pose when the scene is loaded, before a frame is
        // stepped.
        Assert.Equal(SimulatedHeadset.StartHeadPose.Position, camera!.Position);

        var rotation = MathUtil.Euler(10f, 30f, 0f);
        headset.SetHeadPose(new Vector3(0.4f, 1.5f, -0.3f), rotation);
        host.Step();

        Assert.Equal(new Vector3(0.4f, 1.5f, -0.3f), seenInUpdate);
        Assert.True(MathUtil.Approximately(rotation, camera.Rotation));
    }

    [Fact]
    public void HeadPoseIsRelativeToTheRig()
    {
        using var host = new TestHost();
        HeadsetRig? rig = null;
        var camera = default(Transform);
        host.LoadScene(_ =>
        {
            rig = new GameObject("Headset Rig").AddComponent<HeadsetRig>();
            // The camera is not made a child of the rig here, so the rig has to combine the poses
            // itself. Its yaw turns the head's (0, 1.6, 1) into (1, 1.6, 0), and adding its
            // position gives (6, 1.6, 0).
            rig.Transform.SetPositionAndRotation(new Vector3(5f, 0f, 0f), MathUtil.Euler(0f, 90f, 0f));
            camera = new GameObject("Main Camera").Transform;
            rig.Head = camera;
        });

        SimulatedHeadset.Of().SetHeadPose(new Vector3(0f, 1.6f, 1f), Quaternion.Identity);
        host.Step();

        Assert.True(Vector3.Distance(new Vector3(6f, 1.6f, 0f), camera!.Position) < 1e-5f);
        Assert.True(MathUtil.Approximately(MathUtil.Euler(0f, 90f, 0f), camera.Rotation));
    }

    private sealed class Probe : Behaviour
    {
        public Action? OnUpdate;

        protected override void Update() => OnUpdate?.Invoke();
    }
}
