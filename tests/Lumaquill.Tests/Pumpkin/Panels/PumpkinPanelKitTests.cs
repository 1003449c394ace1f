using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Interaction;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Physics;
using Lumaquill.Engine.UI;
using Lumaquill.Engine.UI.Events;
using Lumaquill.Markers;
using Lumaquill.Pumpkin;
using Lumaquill.Stencils;
using Symbol = Lumaquill.Pumpkin.PumpkinLibraryGlyph.Symbol;

namespace Lumaquill.Tests.Pumpkin;

public sealed class PumpkinPanelKitTests
{
    private static PumpkinLibraryGlyph Glyph(Symbol symbol, float width, float height)
    {
        var rt = GameObject.CreateUI("Glyph").RectTransform!;
        rt.SizeDelta = new Vector2(width, height);
        var glyph = rt.GameObject.AddComponent<PumpkinLibraryGlyph>();
        glyph.Shape = symbol;
        return glyph;
    }

    [Theory]
    [InlineData(Symbol.Close, 0.065f)]
    [InlineData(Symbol.Add, 0.09f)]
    [InlineData(Symbol.Check, 0.1f)]
    [InlineData(Symbol.Spinner, 0.09f)]
    [InlineData((Symbol)42, 0.025f)]
    public void Strokes_are_as_thick_as_a_share_of_the_shorter_side_and_stay_in_their_rectangle(Symbol symbol, float share)
    {
        using var host = new Lumaquill.Testing.TestHost();
        host.LoadScene();
        foreach (var (w, h) in new[] { (120f, 40f), (40f, 120f), (40f, 40f) })
        {
            var mesh = Glyph(symbol, w, h).BuildMesh();
            Assert.True(mesh.CurrentVertCount >= 8);
            // Every stroke is a quad: its first two corners lie across the line.
            for (int v = 0; v + 3 < mesh.CurrentVertCount; v += 4)
            {
                var a = mesh.Vertices[v].Position;
                var b = mesh.Vertices[v + 1].Position;
                Assert.Equal(40f * share, Vector3.Distance(a, b), 3);
            }
            float reach = 40f * share;
            Assert.All(mesh.Vertices, vertex =>
            {
                Assert.InRange(vertex.Position.X, -w / 2f - reach, w / 2f + reach);
                Assert.InRange(vertex.Position.Y, -h / 2f - reach, h / 2f + reach);
            });
        }
    }

    [Fact]
    public void Unknown_symbols_draw_the_pumpkin_and_the_refresh_arrow_has_its_filled_head()
    {
        using var host = new Lumaquill.Testing.TestHost();
        host.LoadScene();
        Assert.Equal(Glyph(Symbol.Pumpkin, 32, 32).BuildMesh().Vertices, Glyph((Symbol)42, 32, 32).BuildMesh().Vertices);
        // 48 arc steps of one quad each, then one triangle.
        Assert.Equal(48 * 4 + 3, Glyph(Symbol.Refresh, 32, 32).BuildMesh().CurrentVertCount);
        Assert.Equal(2 * 48 * 4 + 3 * 4, Glyph(Symbol.Pumpkin, 32, 32).BuildMesh().CurrentVertCount);
    }

    [Fact]
    public void Spinning_twice_keeps_the_turn_and_stopping_stands_the_refresh_arrow_upright()
    {
        using var host = new Lumaquill.Testing.TestHost();
        host.LoadScene();
        var glyph = Glyph(Symbol.Refresh, 32, 32);
        host.Step();
        Lumaquill.Engine.Core.Time.TimeScale = 0f; // the turn runs on unscaled time

        glyph.SetSpinning(true);
        Assert.Equal(Symbol.Spinner, glyph.Shape);
        host.StepSeconds(0.25);
        var turned = glyph.Transform.LocalRotation;
        Assert.InRange(MathUtil.Angle(turned, Quaternion.Identity), 50f, 70f);
        // Clockwise: the turn about the normal is negative.
        MathUtil.ToAngleAxis(turned, out _, out var axis);
        Assert.True(axis.Z < 0f);

        glyph.SetSpinning(true);
        Assert.Equal(turned, glyph.Transform.LocalRotation);
        int builds = glyph.MeshBuildCount;

        glyph.SetSpinning(false);
        Assert.Equal(Symbol.Refresh, glyph.Shape);
        Assert.Equal(Quaternion.Identity, glyph.Transform.LocalRotation);
        host.StepSeconds(0.25);
        Assert.Equal(Quaternion.Identity, glyph.Transform.LocalRotation);
        glyph.BuildMesh();
        Assert.Equal(builds + 1, glyph.MeshBuildCount);
    }

    [Fact]
    public void Interactive_panels_carry_the_grab_area_follower_and_grip_and_the_aim_cue_carries_none()
    {
        using var rig = new PumpkinPanelRig();
        var panel = rig.Panel;
        foreach (var (screen, scanView) in new[] { (panel.onboardingPanel!, false), (panel.tagSetup!, true), (panel.hud!, true),
                     (panel.scanCompletePanel!, true), (panel.scanTutorialPanel!, false) })
        {
            var go = screen.GameObject;
            Assert.False(go.ActiveSelf);
            Assert.Same(panel.Transform, screen.Transform.Parent);
            Assert.Equal(new Vector3(PumpkinScanPanel.PanelScale), screen.LocalScale);
            var height = screen.SizeDelta.Y;
            var box = go.GetComponent<BoxCollider>()!;
            Assert.Equal(new Vector3(0f, -height / 2f - 30f, 0f), box.Center);
            Assert.Equal(new Vector3(240f, 44f, 14f), box.Size);
            Assert.True(go.GetComponent<Rigidbody>()!.IsKinematic);
            var grab = go.GetComponent<XRGrabInteractable>()!;
            Assert.False(grab.trackScale || grab.throwOnDetach);
            Assert.True(grab.smoothPosition && grab.smoothRotation && grab.useDynamicAttach);
            Assert.Equal(scanView, go.GetComponent<PumpkinPanelFollower>()!.FollowScanView);
            var handle = (RectTransform)screen.Find(PumpkinScanPanel.MoveHandleName)!;
            Assert.Equal(new Vector2((screen.SizeDelta.X - 240f) / 2f, -(height + 8f)), handle.AnchoredPosition);
            var bar = handle.GameObject.GetComponent<GrabBar>()!;
            Assert.Same(grab, bar.GrabInteractable);
            Assert.Equal(("Surface 3", "Surface 5", "Primary Dark"), (bar.normalColorName, bar.highlightedColorName, bar.selectedColorName));
            Assert.False(bar.barImage!.RaycastTarget);
        }
        var aim = panel.aim!.GameObject;
        Assert.Null(aim.GetComponent<PumpkinPanelFollower>());
        Assert.Null(aim.GetComponent<CanvasRaycaster>());
        Assert.Equal(new Vector3(PumpkinScanPanel.AimScale), panel.aim.LocalScale);
    }

    [Fact]
    public void Grabbing_holds_the_follower_and_letting_go_adopts_the_new_place()
    {
        using var rig = new PumpkinPanelRig();
        var hud = rig.Panel.hud!;
        rig.Show(hud);
        var follower = hud.GameObject.GetComponent<PumpkinPanelFollower>()!;
        var grab = hud.GameObject.GetComponent<XRGrabInteractable>()!;
        var interactor = new GameObject("Hand").AddComponent<NearFarInteractor>();
        rig.Host.Step();
        follower.ResetPose(Lumaquill.Platform.Headset.Pose.Identity);

        interactor.StartManualInteraction(grab);
        rig.Host.Step();
        Assert.True(follower.Held);
        hud.Transform.Position = new Vector3(0.3f, 0.1f, 0.7f);
        interactor.EndManualInteraction();
        rig.Host.Step();

        Assert.False(follower.Held);
        Assert.True(Vector3.Distance(new Vector3(0.3f, 0.1f, 0.7f), follower.Offset) < 0.05f, $"offset {follower.Offset}");
    }

    [Fact]
    public void The_tag_size_choice_always_has_exactly_one_size_and_keeps_the_last_one()
    {
        using var rig = new PumpkinPanelRig();
        var panel = rig.Panel;
        rig.Show(panel.tagSetup!);
        var toggles = panel.tagSizeToggles;
        Assert.Equal(["25 mm", "50 mm", "100 mm"], toggles.Select(t => t.GameObject.Name));
        Assert.Equal([true, false, false], toggles.Select(t => t.IsOn));
        Assert.Equal(250, panel.tagTenthsMillimeters);

        toggles[1].IsOn = true;
        rig.Host.Step();
        Assert.Equal([false, true, false], toggles.Select(t => t.IsOn));
        Assert.Equal(500, panel.tagTenthsMillimeters);
        Assert.Equal(PumpkinPanelColours.Primary, toggles[1].TargetGraphic!.Color);
        Assert.Equal(PumpkinPanelColours.Secondary, toggles[0].TargetGraphic!.Color);
        Assert.Equal(FontStyles.Bold, toggles[1].GetComponentInChildren<Label>()!.FontStyle);

        // Switching the chosen size off leaves it on.
        toggles[1].IsOn = false;
        Assert.True(toggles[1].IsOn);
        Assert.Single(toggles, t => t.IsOn);

        // Hidden and shown again for the next scan, the last choice stays.
        panel.tagSetup!.GameObject.SetActive(false);
        rig.Host.Step();
        rig.Show(panel.tagSetup);
        Assert.Equal([false, true, false], toggles.Select(t => t.IsOn));
        Assert.Equal(500, panel.tagTenthsMillimeters);
    }

    [Fact]
    public void The_print_tag_link_shows_the_page_without_its_scheme_and_opens_it()
    {
        using var rig = new PumpkinPanelRig();
        var link = rig.Panel.onboardingPanel!.GetComponentInChildren<MarkerPrintLink>(includeInactive: true)!;
        var label = link.GetComponent<Label>()!;
        Assert.True(label.RaycastTarget);
        Assert.Equal("Need a tag? Print one at " + PumpkinScanPanel.ShownAddress(MarkerPrintLink.Url) + ".", label.ParsedText);
        Assert.Equal("lumaquill.com/tag", PumpkinScanPanel.ShownAddress("https://lumaquill.com/tag"));
        rig.Show(rig.Panel.onboardingPanel!);

        var rect = label.RectTransform.Rect;
        string? found = null;
        for (float x = rect.X; x < rect.XMax && found is null; x += 2f)
            found = label.FindLink(new Vector2(x, rect.YMax - 10f));
        Assert.Equal(MarkerPrintLink.Url, found);
    }

    [Fact]
    public void A_press_on_a_control_does_not_hold_the_panel_but_a_press_on_its_background_does()
    {
        using var rig = new PumpkinPanelRig();
        var setup = rig.Panel.tagSetup!;
        rig.Show(setup);
        var follower = setup.GameObject.GetComponent<PumpkinPanelFollower>()!;
        follower.ResetPose(Lumaquill.Platform.Headset.Pose.Identity);
        rig.Host.Step();
        // Canvas points from the panel's top-left corner, y down.
        void Point(float x, float y, bool pressed)
        {
            var world = setup.Transform.TransformPoint(new Vector3(x - 362f, 336f - y, 0f));
            EventSystem.Current.SetPointer(7, new Ray(world - new Vector3(0f, 0f, 0.3f), Vector3.UnitZ), pressed);
            rig.Host.Step();
        }

        Point(588f, 613f, pressed: false); // "Scan tag"
        Assert.Contains(7, follower.pointers);
        Point(588f, 613f, pressed: true);
        Assert.Empty(follower.pressed);
        Point(588f, 613f, pressed: false);

        Point(700f, 80f, pressed: true); // the background beside the title
        Assert.Contains(7, follower.pressed);
        Point(700f, 80f, pressed: false);
        Assert.Empty(follower.pressed);
    }
}
