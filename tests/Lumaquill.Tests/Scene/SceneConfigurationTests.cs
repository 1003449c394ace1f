using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Platform.Headset;
using Lumaquill.Scene;
using Lumaquill.Testing;

namespace Lumaquill.Tests.Scene;

public class SceneConfigurationTests
{
    [Fact]
    public void MainCameraIsTaggedAndFollowsTheHead()
    {
        using var host = new TestHost();
        var built = SceneConfiguration.LoadFirstScene(host.Runtime);

        var main = Camera.Main;
        Assert.Same(built.MainCamera, main);
        Assert.Equal(SceneConfiguration.MainCameraName, main!.GameObject.Name);
        Assert.Equal(SimulatedHeadset.StartHeadPose.Position, main.Transform.Position);

        var headset = SimulatedHeadset.Of();
        headset.SetHeadPose(new Vector3(0.5f, 1.7f, 0.2f), MathUtil.Euler(0f, 45f, 0f));
        host.Step();

        Assert.Equal(new Vector3(0.5f, 1.7f, 0.2f), main.Transform.Position);
        Assert.True(MathUtil.Approximately(MathUtil.Euler(0f, 45f, 0f), main.Transform.Rotation));
    }

    [Fact]
    public void HomePanelFloatsAheadOfTheStartPoseAtEyeHeight()
    {
        using var host = new TestHost();
        SceneConfiguration.LoadFirstScene(host.Runtime);
        host.Step();

        var home = GameObject.Find(HomePanel.ObjectName);
        Assert.NotNull(home);
        var canvas = home!.GetComponent<Canvas>();
        Assert.NotNull(canvas);
        Assert.Equal(RenderMode.WorldSpace, canvas!.RenderMode);
        Assert.True(Vector3.Distance(new Vector3(0f, 1.6f, 1.5f), home.Transform.Position) < 1e-5f);
        // It faces the viewer: its forward points away from the start head, so text reads left to right.
        Assert.True(Vector3.Dot(home.Transform.Forward, Vector3.UnitZ) > 0.999f);
        Assert.NotNull(canvas.Texture);
        Assert.Equal(HomePanel.WelcomeText, Title(home).Text);
    }

    [Fact]
    public void PointingAtStartAndPullingTheTriggerChangesTheTitle()
    {
        using var host = new TestHost();
        SceneConfiguration.LoadFirstScene(host.Runtime);
        host.Step();
        var home = GameObject.Find(HomePanel.ObjectName)!;
        var headset = SimulatedHeadset.Of();
        var origin = new Vector3(0.1f, 1.45f, 0.15f);
        headset.Right.Pose = new Pose(origin, MathUtil.LookRotation(CentreOf(home, HomePanel.StartButtonPath) - origin, Vector3.UnitY));
        int versionBefore = home.GetComponent<Canvas>()!.ContentVersion;

        host.Step();
        headset.Right.Trigger = true;
        host.Step();
        Assert.Equal(HomePanel.WelcomeText, Title(home).Text);
        headset.Right.Trigger = false;
        host.Step();

        Assert.Equal(HomePanel.ReadyText, Title(home).Text);
        Assert.NotEqual(versionBefore, home.GetComponent<Canvas>()!.ContentVersion);
    }

    [Fact]
    public void PullingTheTriggerAwayFromTheButtonLeavesTheTitle()
    {
        using var host = new TestHost();
        SceneConfiguration.LoadFirstScene(host.Runtime);
        host.Step();
        var home = GameObject.Find(HomePanel.ObjectName)!;
        var headset = SimulatedHeadset.Of();
        var origin = new Vector3(0.1f, 1.45f, 0.15f);
        headset.Right.Pose = new Pose(origin, MathUtil.LookRotation(CentreOf(home, HomePanel.TitlePath) - origin, Vector3.UnitY));

        headset.Right.Trigger = true;
        host.Step();
        headset.Right.Trigger = false;
        host.Step();

        Assert.Equal(HomePanel.WelcomeText, Title(home).Text);
    }

    private static Label Title(GameObject home) => home.Transform.Find(HomePanel.TitlePath)!.GameObject.GetComponent<Label>()!;

    private static Vector3 CentreOf(GameObject home, string path)
    {
        var rt = (RectTransform)home.Transform.Find(path)!;
        var corners = rt.GetWorldCorners();
        return (corners[0] + corners[2]) * 0.5f;
    }
}
