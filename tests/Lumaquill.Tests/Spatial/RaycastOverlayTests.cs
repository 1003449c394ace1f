/*
 * Tests two visual aids that are switched on by settings: an overlay that paints depth ray hits on
 * a quad in front of the camera, and labelled highlights on the surfaces of the room. The settings
 * are written in the rig's beforeScene callback, so they are in place before the scene is built.
 * The overlay is judged by its hit count and its raw pixels. The highlight is tested first as a
 * single hand-wired component, then as spawned by RoomSurfaceHighlights, with the simulated
 * controller pointing at it and the result read from the log.
 */
using System.Numerics;
using Lumaquill.Configuration;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Interaction;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Physics;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Platform.Depth;
using Lumaquill.Platform.Headset;
using Lumaquill.Platform.Room;
using Lumaquill.Spatial;
using Lumaquill.Tests.Stencils;

namespace Lumaquill.Tests.Spatial;

public sealed class RaycastOverlayTests
{
    /// <summary>
    /// Builds a rig with the overlay switched on. The optional callback changes the component's
    /// fields before the step made here. The caller owns the returned rig and has to dispose it,
    /// which the tests do with a discard-named using variable.
    /// </summary>
    private static (StencilRig Rig, EnvDepthRaycastVisualizer Overlay) Start(Action<EnvDepthRaycastVisualizer>? set = null)
    {
        var rig = new StencilRig(beforeScene: _ => AppSettings.Current.Set(SettingKeys.RaycastOverlay, "true"));
        var overlay = GameObject.FindObjectOfType<EnvDepthRaycastVisualizer>()!;
        set?.Invoke(overlay);
        rig.Host.Step();
        return (rig, overlay);
    }

    /// <summary>
    /// Grid lines have alpha 60 while hit dots have 255, so alpha alone tells the two apart when
    /// pixels are counted.
    /// </summary>
    private static readonly Color32 Grid = new(255, 0, 255, 60);

    [Fact]
    public void Hits_at_one_distance_are_all_green_and_the_quad_fills_the_view_in_front_of_the_camera()
    {
        var (rig, overlay) = Start(o => o.screenRadius = 0.02f);
        using var _ = rig;
        // Straight at the far wall through a narrow disc: the rays meet it.
        SimulatedHeadset.Of().SetHeadPose(new Vector3(0f, 1.5f, 0f), Quaternion.Identity);
        // The overlay already ran a frame inside Start with the earlier head pose; this step casts
        // again from the new one.
        rig.Host.Step();
        Assert.True(overlay.HitCount > 1000);
        var quad = overlay.Quad!;
        Assert.Equal(EnvDepthRaycastVisualizer.QuadName, quad.Name);
        Assert.Same(rig.Scene.MainCamera.Transform, quad.Transform.Parent);
        Assert.Equal(new Vector3(0f, 0f, 0.8f), quad.Transform.LocalPosition);
        // The height of a 60 degree view at 0.8 m: 2 * 0.8 * tan 30 = about 0.924 m. A quad of
        // that height at that distance just fills the view from bottom to top.
        float h = 2f * 0.8f * MathF.Tan(30f * MathUtil.Deg2Rad);
        Assert.Equal(h, quad.Transform.LocalScale.Y, 4);
        // All hits at one distance: the range widens by 1 cm each way, t = 0.5, s = 0.5, hue 0.33: green.
        var green = EnvDepthRaycastVisualizer.ColourFor(2f, 1.99f, 2.01f);
        Assert.True(green.G == 255 && green.R < 10 && green.B < 10, green.ToString());
        // The nearest hit of a range is pure red, and the next line expects full blue at the
        // farthest one.
        Assert.Equal(new Color32(255, 0, 0, 255), EnvDepthRaycastVisualizer.ColourFor(1f, 1f, 4f));
        Assert.Equal(EnvDepthRaycastVisualizer.ColourFor(4f, 1f, 4f).B, (byte)255);
    }

    [Fact]
    public void A_frame_without_hits_shows_only_the_clear_colour_and_the_grid()
    {
        var (rig, overlay) = Start();
        using var _ = rig;
        // With raycasts unsupported no ray can hit, so the next frame has to clear away the dots
        // of the earlier one and redraw the grid.
        SimulatedEnvironment.Of(rig.Host.Runtime).RaycastSupported = false;
        rig.Host.Step();
        Assert.Equal(0, overlay.HitCount);
        var px = overlay.Pixels.ToArray();
        int w = overlay.Texture!.Width;
        Assert.All(px.Select((p, i) => (p, i)), e =>
        {
            // Pixels are stored row by row: i % w is the column and i / w the row, and each 32nd
            // of either is a grid line. Index 32 lies in row 0 and is a line; index w + 5 is
            // column 5 of row 1 and stays clear.
            bool line = e.i % w % 32 == 0 || e.i / w % 32 == 0;
            Assert.Equal(line ? Grid : new Color32(0, 0, 0, 0), e.p);
        });
    }

    /// <summary>
    /// A disc of radius 1.5 reaches far beyond the view, which ends 0.5 from its centre. Points
    /// outside must be dropped; moving them to the nearest edge would raise the hit count and draw
    /// a solid border.
    /// </summary>
    [Fact]
    public void Rays_whose_view_point_falls_outside_the_view_are_skipped()
    {
        var (rig, overlay) = Start(o => o.screenRadius = 1.5f);
        using var _ = rig;
        // If 2,000 points were spread evenly over the disc, its area of about 7.07 against 1 for
        // the view would leave some 280, well within the range allowed here.
        rig.Host.Step();
        // Points beyond 0.5 of the centre leave the view: fewer than half of 2,000 remain, none painted on an edge by clamping.
        Assert.InRange(overlay.HitCount, 100, 600);
        var px = overlay.Pixels.ToArray();
        int w = overlay.Texture!.Width, h = overlay.Texture.Height;
        // Counts the opaque dots in the last pixel row. The faint grid has a line in some rows,
        // but its alpha of 60 keeps it out of the count.
        int edge = 0;
        for (int x = 0; x < w; x++) if (px[(h - 1) * w + x].A == 255) edge++;
        Assert.True(edge < 20, $"{edge} dots on the top row");
    }

    /// <summary>
    /// Uses a bare TestHost, because a StencilRig would bring a scene with a main camera.
    /// </summary>
    [Fact]
    public void Without_a_camera_the_overlay_logs_and_stays_off()
    {
        using var host = new Lumaquill.Testing.TestHost();
        var errors = new List<string>();
        // Subscribed before the component is added, so that an error logged during its start is
        // caught. The list must end up with exactly one entry, which also rules out an error
        // repeated on each frame.
        host.Runtime.Log.MessageLogged += (message, _, type) => { if (type == LogType.Error) errors.Add(message); };
        var go = new GameObject("Overlay");
        var overlay = go.AddComponent<EnvDepthRaycastVisualizer>();
        host.Step();
        Assert.False(overlay.Enabled);
        Assert.Equal([EnvDepthRaycastVisualizer.NoCameraError], errors);
    }
}

public sealed class AnchorMeshSelectableTests
{
    /// <summary>
    /// Null, empty and whitespace-only labels fall back to the same word; any other label is shown
    /// as given.
    /// </summary>
    [Theory]
    [InlineData("   ", "Anchor")]
    [InlineData("", "Anchor")]
    [InlineData(null, "Anchor")]
    [InlineData("Wall", "Wall")]
    public void A_blank_label_shows_Anchor(string? label, string shown)
    {
        using var rig = new StencilRig();
        var (selectable, text, _) = Build();
        selectable.Initialize("a", null, null, label, null, null);
        Assert.Equal(shown, text.Text);
    }

    /// <summary>
    /// Wires the component's parts by hand. They are set before Initialize is called and before any
    /// frame runs, so a part that the component newly depends on has to be added here too.
    /// </summary>
    private static (AnchorMeshSelectable, Label, XRSimpleInteractable) Build()
    {
        var go = new GameObject("Highlight");
        var s = go.AddComponent<AnchorMeshSelectable>();
        var mesh = new GameObject("Mesh");
        mesh.Transform.SetParent(go.Transform, false);
        s.meshFilter = mesh.AddComponent<MeshFilter>();
        s.meshRenderer = mesh.AddComponent<MeshRenderer>();
        s.meshRoot = mesh.Transform;
        var canvas = GameObject.CreateUI("Label", go.Transform);
        canvas.AddComponent<Canvas>();
        var text = canvas.AddComponent<Label>();
        s.labelTMP = text;
        var interactable = go.AddComponent<XRSimpleInteractable>();
        s.labelInteractable = interactable;
        s._meshCollider = go.AddComponent<BoxCollider>();
        return (s, text, interactable);
    }

    [Fact]
    public void Hover_grows_and_brightens_and_activation_reports_the_surface_point_under_the_ray()
    {
        using var rig = new StencilRig();
        // The room model arrives some frames after the start, and Initialize below is given the
        // room itself, so the test has to wait for it.
        rig.Host.StepUntil(() => SimulatedRoom.Of(rig.Host.Runtime).Room is not null, because: "the room model");
        var (selectable, _, interactable) = Build();
        (string Id, Vector3 Point, Vector3 Dir)? reported = null;
        selectable.Initialize("wall-1", (id, p, d) => reported = (id, p, d), null, "Wall", null, SimulatedRoom.Of(rig.Host.Runtime).Room);
        // The state at rest: three quarters of full size and fully transparent.
        Assert.Equal((0.75f, 0f), (selectable.CurrentScale, selectable.CurrentAlpha));

        selectable.SetHover(true);
        // Growth takes several frames; sixty are enough for the scale to reach 1 within three
        // decimals.
        rig.Host.StepFrames(60);
        Assert.Equal(1f, selectable.CurrentScale, 3);
        Assert.Equal(0.1f, selectable.CurrentAlpha);

        // The right controller points straight ahead at the far wall.
        var interactor = rig.Scene.RightInteractor;
        // A level ray from a height of 1.5 m along +Z meets the far wall at that same height,
        // which is why the reported point is expected at Y = 1.5.
        interactor.Transform.SetPositionAndRotation(new Vector3(0f, 1.5f, 0f), Quaternion.Identity);
        interactable.activated += _ => { };
        // OnActivated is not public, so it is called by reflection. Renaming it is not caught at
        // compile time: GetMethod would return null and this call would throw.
        typeof(XRBaseInteractable).GetMethod("OnActivated", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .Invoke(interactable, [new InteractionEventArgs(interactable, interactor)]);
        Assert.NotNull(reported);
        Assert.Equal("wall-1", reported!.Value.Id);
        Assert.Equal(1.5f, reported.Value.Point.Y, 2);
        Assert.True(reported.Value.Dir.Z > 0.99f, reported.Value.Dir.ToString());
    }
}

public sealed class RoomSurfaceHighlightsTests
{
    [Fact]
    public void Each_room_surface_gets_a_labelled_highlight_that_grows_under_the_ray_and_reports_its_point_when_activated()
    {
        using var rig = new StencilRig(beforeScene: _ => AppSettings.Current.Set(SettingKeys.RoomSurfaceHighlights, "true"));
        var room = SimulatedRoom.Of(rig.Host.Runtime);
        var spawner = GameObject.FindObjectOfType<RoomSurfaceHighlights>()!;
        // Waits for the room and for the highlights, since having a room does not yet mean that
        // the spawner has run.
        rig.Host.StepUntil(() => room.Room is not null && spawner.Highlights.Count > 0, because: "the room model and its highlights");
        var anchors = room.Room!.Anchors;
        Assert.Equal(anchors.Count, spawner.Highlights.Count);
        // Both lists are sorted, so the order in which highlights are made does not matter, but
        // each surface name must appear as often as it does in the room.
        Assert.Equal(anchors.Select(a => a.GameObject.Name).Order(), spawner.Highlights.Select(h => h.labelTMP!.Text).Order());
        var walls = anchors.Where(a => a.Label == SceneLabels.WallFace).Select(a => a.GameObject.Name).ToHashSet();

        // The right controller's ray on the label of the wall to the left (the home screen hangs ahead and takes the pointer).
        var wall = spawner.Highlights.Where(h => walls.Contains(h.labelTMP!.Text)).MinBy(h => h.Transform.Position.X)!;
        var label = wall._labelRoot!.Transform.Position;
        var controller = SimulatedHeadset.Of().Right;
        var origin = new Vector3(0.1f, 1.4f, label.Z + 0.1f);
        // Aims from the origin straight at the label, so the test still hits it if the label moves
        // along the wall.
        controller.Pose = new Pose(origin, MathUtil.LookRotation(label - origin, Vector3.UnitY));
        rig.Host.StepFrames(60);
        Assert.True(wall.labelInteractable!.isHovered);
        // The scale is rounded first because the tuple comparison is exact and growth may stop
        // just short of 1.
        Assert.Equal((1f, 0.1f), (MathF.Round(wall.CurrentScale, 3), wall.CurrentAlpha));
        Assert.True(wall._hoverBorder!.ActiveSelf);

        // The button is held for two frames, yet Single accepts one report only: activation counts
        // once per press and not once per frame.
        controller.Activate = true;
        rig.Host.StepFrames(2);
        controller.Activate = false;
        var said = Assert.Single(rig.Host.Log, l => l.Message.StartsWith(RoomSurfaceHighlights.LogPrefix, StringComparison.Ordinal));
        // The label stands on the wall's far end, clear of the shelf: the ray meets the wall itself, which faces into the room.
        Assert.StartsWith(RoomSurfaceHighlights.LogPrefix + wall.labelTMP!.Text + ": point (-2.500, ", said.Message, StringComparison.Ordinal);
        // The left wall lies at x = -2.5, so a normal along +X points into the room.
        Assert.Contains("surface normal (1.00, 0.00, 0.00)", said.Message, StringComparison.Ordinal);
    }
    [Fact]
    public void A_reloaded_room_with_a_moved_table_gets_its_highlights_made_again_where_the_table_now_stands()
    {
        using var rig = new StencilRig(beforeScene: _ => AppSettings.Current.Set(SettingKeys.RoomSurfaceHighlights, "true"));
        var room = SimulatedRoom.Of(rig.Host.Runtime);
        var spawner = GameObject.FindObjectOfType<RoomSurfaceHighlights>()!;
        rig.Host.StepUntil(() => room.Room is not null && spawner.Highlights.Count > 0, because: "the room model and its highlights");
        // A copy of the first generation, kept so that its members can be checked after the
        // spawner has replaced them.
        var first = spawner.Highlights.ToList();

        var moved = RoomDescription.CreateDefault();
        var table = moved.Blocks.Single(b => b.Name == "Table");
        // Moving both bounds by the same 0.5 m shifts the table along X without changing its size.
        table.Min[0] += 0.5f;
        table.Max[0] += 0.5f;
        room.SetDescription(moved);
        // Noted before the reload, because the old room is still present and waiting for a
        // non-null room would end at once.
        int loads = room.SceneLoadCount;
        room.ReloadScene();
        rig.Host.StepUntil(() => room.SceneLoadCount > loads, because: "the reload");
        rig.Host.Step();

        // The highlights of unmoved surfaces are replaced as well, not just the one on the table.
        Assert.All(first, h => Assert.False(h.IsAlive()));
        var anchors = room.Room!.Anchors;
        Assert.Equal(anchors.Count, spawner.Highlights.Count);
        foreach (var anchor in anchors)
        {
            // Highlights are matched to anchors by label text, so this relies on each surface in
            // the room having a name of its own.
            var h = spawner.Highlights.Single(h => h.labelTMP!.Text == anchor.GameObject.Name);
            Assert.True(Vector3.Distance(h.Transform.Position, anchor.Transform.Position) < 1e-4f, anchor.GameObject.Name + " stayed where it stood");
        }
    }
}
