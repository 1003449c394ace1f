using System.Text.Json.Nodes;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;
using Lumaquill.Platform.Headset;
using Lumaquill.Pumpkin;

namespace Lumaquill.Tests.Pumpkin;

public sealed class PumpkinScanOutlineTests
{
    [Theory]
    [InlineData(0.0, 1f)]
    [InlineData(2.0, 1f)]
    [InlineData(3.0, 0.5f)]
    [InlineData(4.0, 0f)]
    [InlineData(9.0, 0f)]
    public void The_outline_is_opaque_for_2_s_then_fades_out_by_4_s(double age, float alpha) =>
        Assert.Equal(alpha, PumpkinScanOutline.Alpha(100.0, 100.0 + age), 4);

    private static readonly Lazy<PumpkinPhoto> s_view = new(() => PumpkinPhotoFixture.Render(PumpkinPhotoFixture.Head(0.5f), 320).Photo);

    private static PumpkinPhoto View()
    {
        var p = s_view.Value;
        return new PumpkinPhoto { Width = p.Width, Height = p.Height, Y = p.Y, U = p.U, V = p.V, Timestamp = p.Timestamp, Metadata = (JsonObject)p.Metadata!.DeepClone() };
    }

    [Fact]
    public void The_overlay_shows_the_live_outline_fades_4_s_after_its_last_update_and_shows_again_with_the_next()
    {
        using var rig = new PumpkinSessionRig();
        var outline = rig.Session.GameObject.AddComponent<PumpkinScanOutline>();
        outline.Initialize(rig.Session);
        var overlay = outline.surface!.GameObject;
        Assert.Equal(PumpkinScanOutline.OverlayName, overlay.Name);
        Assert.False(overlay.ActiveSelf);
        Assert.False(outline.image!.RaycastTarget);

        rig.Start(0f);
        rig.Camera.Photos.Enqueue(View());
        // The analysis runs in real time on a worker; frames that wait for it with the engine clock standing still
        // keep a slow machine from ageing the outline before it is shown.
        rig.Host.StepUntil(() => rig.Session.MaskPreview is not null && rig.Session.Outline is not null, maxFrames: 4000, deltaTime: 0f, because: "the loop outlined the pumpkin");
        rig.Host.Step();
        double updated = rig.Session.OutlineUpdatedAt;
        var geometry = rig.Session.Outline!.Value;

        Assert.True(overlay.ActiveSelf);
        Assert.Same(rig.Session.MaskPreview, outline.image.Texture);
        Assert.Equal(geometry.Position, outline.surface.Position);
        Assert.Equal(geometry.Size, outline.surface.SizeDelta);
        Assert.Equal(geometry.Scale, outline.surface.LocalScale);
        Assert.Same(rig.Session.SelectionFrame, outline.picker!.DisplayedFrame);
        Assert.Equal(1f, outline.image.Color.A);
        Assert.False(outline.image.RaycastTarget);

        rig.Host.StepUntil(() => Time.UnscaledTimeAsDouble >= updated + 3.0, maxFrames: 400);
        Assert.True(overlay.ActiveSelf);
        Assert.InRange(outline.image.Color.A, 0.4f, 0.55f);
        rig.Host.StepUntil(() => Time.UnscaledTimeAsDouble > updated + 4.05, maxFrames: 400);
        Assert.False(overlay.ActiveSelf);

        rig.Camera.Photos.Enqueue(View());
        rig.Host.StepUntil(() => rig.Camera.Photos.Count == 0, maxFrames: 4000, because: "the loop took the next photo");
        rig.Host.StepUntil(() => rig.Session.OutlineUpdatedAt > updated, maxFrames: 4000, deltaTime: 0f, because: "the next outline");
        rig.Host.Step();
        Assert.True(overlay.ActiveSelf);
        Assert.Equal(1f, outline.image.Color.A, 2);

        outline.Enabled = false;
        Assert.False(overlay.ActiveSelf);
    }
}
