using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Platform.Anchors;
using Lumaquill.Scene;
using Lumaquill.Spatial;
using Lumaquill.Stencils;
using Lumaquill.Testing;

namespace Lumaquill.Tests.Stencils;

public sealed class WorldLockedSpaceTests
{
    private static WorldLockedSpaceManager Manager(StencilRig rig)
    {
        var manager = GameObject.Find(SceneConfiguration.WorldLockedSpaceManagerName)!.GetComponent<WorldLockedSpaceManager>()!;
        rig.Host.StepUntil(() => manager.Started is { IsCompleted: true } && manager.CurrentAnchor is { Localized: true });
        return manager;
    }

    [Fact]
    public void Every_start_makes_a_fresh_anchor_writes_its_uuid_and_holds_the_root()
    {
        Guid first;
        using (var rig = new StencilRig())
        {
            var manager = Manager(rig);
            first = manager.CurrentAnchor!.Uuid;
            Assert.Equal(first.ToString("D"), Preferences.GetString(WorldLockedSpaceManager.ANCHOR_PREF_KEY));
            Assert.Same(manager.CurrentAnchor.Transform, rig.Controller._worldLockedSpaceRoot!.Parent);
            Assert.Equal(Vector3.Zero, rig.Controller._worldLockedSpaceRoot.Position);
            using var again = new StencilRig(rig.Host.DataPath);
            Assert.NotEqual(first, Manager(again).CurrentAnchor!.Uuid);
        }
    }

    [Fact]
    public void Destroyed_while_waiting_for_the_anchor_service_it_creates_nothing()
    {
        using var host = new TestHost();
        host.LoadScene();
        new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var manager = new GameObject("World Locked").AddComponent<WorldLockedSpaceManager>();
        manager.worldLockedSpace = new GameObject("Root").Transform;
        host.StepFrames(3);
        EngineObject.Destroy(manager.GameObject);
        host.Step();

        new GameObject("OVRAnchorManager").AddComponent<OVRAnchorManager>();
        host.StepSeconds(1);

        Assert.True(manager.Started!.IsCompleted);
        Assert.Equal(0, SimulatedSpatialAnchors.Of().LiveCount);
        Assert.False(Preferences.HasKey(WorldLockedSpaceManager.ANCHOR_PREF_KEY));
    }

    [Fact]
    public void A_room_reload_while_localized_changes_nothing()
    {
        using var rig = new StencilRig();
        var manager = Manager(rig);
        var anchor = manager.CurrentAnchor;
        var root = rig.Controller._worldLockedSpaceRoot!;

        manager.OnMrukSceneLoaded();
        rig.Host.Step();

        Assert.True(rig.Host.Logged(LogType.Log, WorldLockedSpaceManager.StillValidLog));
        Assert.Same(anchor, manager.CurrentAnchor);
        Assert.Same(anchor!.Transform, root.Parent);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void After_a_reload_the_root_returns_to_its_pose_with_or_without_an_anchor(bool lost)
    {
        using var rig = new StencilRig();
        var manager = Manager(rig);
        var root = rig.Controller._worldLockedSpaceRoot!;
        var menu = new GameObject("Menu").Transform;
        menu.SetParent(root, false);
        menu.SetPositionAndRotation(new Vector3(-0.3f, 1.5f, 1f), MathUtil.Euler(0f, 20f, 0f));
        var before = menu.Position;
        if (lost) rig.Anchors.FailWhen = (op, _) => op is AnchorOperation.Localize or AnchorOperation.Load;

        rig.Anchors.InterruptLocalization(0.2f);
        var reattach = manager.HandleRelocalizeingAnchor();
        rig.Host.StepUntil(() => reattach.IsCompleted, maxFrames: 2000);

        Assert.Equal(lost, manager.CurrentAnchor is null);
        Assert.True(Vector3.Distance(before, menu.Position) < 1e-4f, $"the menu moved to {menu.Position}");
    }
}
