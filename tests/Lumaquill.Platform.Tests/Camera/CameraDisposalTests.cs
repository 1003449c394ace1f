/*
 * Checks what happens when a camera device and its session are closed in either order, and that a
 * simulated headset gives speeds along with a past head pose. The two tests share nothing but the
 * TestHost pattern.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Platform.Camera;
using Lumaquill.Platform.Headset;
using Lumaquill.Testing;

namespace Lumaquill.Platform.Tests.Camera;

public class CameraDisposalTests
{
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_device_closed_under_its_live_session_fails_and_one_closed_after_it_does_not(bool deviceFirst, bool clean)
    {
        using var host = new TestHost();
        var manager = new GameObject("Cameras").AddComponent<PassthroughCameraManager>();
        var device = manager.OpenDevice(manager.GetCameraInfo(CameraEye.Right)!.Identifier)!;
        Assert.True(host.Await(device.WhenInitialized));
        var session = device.CreateContinuousSession((1280, 1280));
        Assert.True(host.Await(session.WhenInitialized));

        // Both closings are started before either is awaited, so only the order of the calls
        // decides the outcome. With the device first, its session is still live and the joined
        // task fails with LiveSessionText.
        Task first = deviceFirst ? device.DisposeAsync() : session.DisposeAsync();
        Task second = deviceFirst ? session.DisposeAsync() : device.DisposeAsync();
        var failure = Record.Exception(() => host.Await(Task.WhenAll(first, second)));

        Assert.Equal(clean, failure is null);
        if (!clean) Assert.Equal(PassthroughCameraDevice.LiveSessionText, failure!.Message);
    }

    [Fact]
    public void The_head_state_at_a_time_carries_its_speeds()
    {
        using var host = new TestHost();
        var headset = SimulatedHeadset.Of();
        // 0.5 m/s along x while turning 1 rad/s about y.
        for (int i = 0; i <= 20; i++)
        {
            double t = i * 0.005;
            headset.RecordHeadSample(t, new Pose(new Vector3(0.5f * (float)t, 1.6f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)t)));
        }

        var state = headset.GetRuntimeHeadPoseStateAtTime(0.05);

        Assert.Equal(0.05, state.Time, 9);
        Assert.Equal(0.5f, state.Velocity.Length(), 3);
        Assert.Equal(1f, state.AngularVelocity.Length(), 3);
        Assert.Equal(RuntimePose.Convert(headset.GetHeadPoseAtTime(0.05).Pose), state.Pose);
    }
}
