/*
 * Checks the distance grid that measures an 8 by 8 field of cells by raycasting on the CPU, and
 * the pusher that moves an object ahead of a fingertip. CpuGridRig places a stencil close to a
 * wall, takes the grid from its menu and points the head at it; Run then switches the grid on and
 * steps one frame per row. Tests compare the cell distances, texture, arrows and cursor label with
 * the known gap. The trimmed mean and the colour bands are static functions and need no scene. The
 * pusher is tested first on a bare object and then through the menu pages that start and stop it.
 */
using System.Numerics;
using Lumaquill.Configuration;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Platform.Depth;
using Lumaquill.Platform.Headset;
using Lumaquill.Spatial;
using Lumaquill.Stencils;
using Lumaquill.Tests.Stencils;

namespace Lumaquill.Tests.Spatial;

/// <summary>A placed stencil 3 cm (by default) before the default room's far wall, its menu hosting the CPU grid.</summary>
internal sealed class CpuGridRig : IDisposable
{
    public const float WallZ = GridRig.WallZ;

    public CpuGridRig(float gap = 0.03f, bool pusher = false)
    {
        // The settings are written in the callback that runs before the scene is built, so the
        // stencil and its menu are created with them already in place.
        Stencils = new StencilRig(beforeScene: _ =>
        {
            AppSettings.Current.Set(SettingKeys.DistanceGrid, "cpu");
            if (pusher) AppSettings.Current.Set(SettingKeys.PlaneDepthPusher, "true");
        });
        // Metric units are set because the tests compare label text in centimetres.
        Stencils.Controller.SetUsesImperialUnits(false);
        Stencil = Stencils.Place("cpu-grid", new Vector3(0.5f, 1.6f, WallZ - gap), Quaternion.Identity);
        Menu = Stencil._detailedControlsMenuController!;
        Menu.CloseMarkingsWarning();
        Grid = Menu.GetComponent<DistanceFromSurfaceExecutor>()!;
        // The eye shares the stencil's x and y and, with the default gap, is 1.27 m in front of
        // it, so the head looks straight at its centre and the cursor has a point to measure.
        var eye = new Vector3(0.5f, 1.6f, 2.2f);
        SimulatedHeadset.Of().SetHeadPose(eye, MathUtil.LookRotation(Vector3.Normalize(Stencil.Transform.Position - eye), Vector3.UnitY));
        Host.Step();
    }

    public StencilRig Stencils { get; }
    public Lumaquill.Testing.TestHost Host => Stencils.Host;
    public StencilController Stencil { get; }
    public DetailedControlsMenuController Menu { get; }
    public DistanceFromSurfaceExecutor Grid { get; }

    /// <summary>Switches the grid on and lets it measure the whole grid once.</summary>
    public void Run()
    {
        // Each frame measures one row, so gridSize frames cover all 64 cells and bring the row
        // cursor back to 0.
        Grid.Activate();
        Grid.Enable();
        Host.StepFrames(DistanceFromSurfaceExecutor.gridSize);
    }

    /// <summary>
    /// Each read copies the texture data, so an array taken earlier does not change as more rows
    /// are measured.
    /// </summary>
    public float[] Texels => Grid.GridTexture!.GetRawData<float>().ToArray();

    public void Dispose() => Stencils.Dispose();
}

public sealed class CpuDistanceGridTests
{
    [Theory]
    // 16 samples: the lowest and highest 3 go (the outlier 100 with them), 4..13 are averaged.
    [InlineData("7 1 15 100 3 12 2 9 14 4 11 5 13 6 10 8", 8.5f)]
    // 5 samples: 1 each way, 2, 3 and 9 remain.
    [InlineData("9 1 3 2 100", 14f / 3f)]
    // 3 samples or 2: none dropped; one: itself; none: 10000.
    [InlineData("1 9 2", 4f)]
    [InlineData("3 1", 2f)]
    [InlineData("7", 7f)]
    [InlineData("", 10000f)]
    public void The_trimmed_mean_drops_a_fifth_each_way_of_the_sorted_samples(string samples, float expected)
    {
        // The number dropped at each end is the sample count times 0.2, rounded down: 16 gives 3,
        // 5 gives 1 and 3 gives 0. The buffer of 16 is as long as the longest case.
        var values = samples.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(float.Parse).ToArray();
        Assert.Equal(expected, DistanceFromSurfaceExecutor.TrimmedMean(values, new float[16], 0.2f), 4);
    }

    /// <summary>
    /// A limit belongs to the band farther out: −0.99 is still the near green, while exactly 1 or
    /// −1 already takes the next colour. The sign picks the side, with red tones for positive and
    /// blue for negative distances.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f, 1f, 0f)]
    [InlineData(-0.99f, 0f, 1f, 0f)]
    [InlineData(1f, 1f, 0.9215686f, 0.0156863f)]
    [InlineData(2f, 1f, 0.5f, 0f)]
    [InlineData(5f, 1f, 0f, 0f)]
    [InlineData(-1f, 0f, 1f, 1f)]
    [InlineData(-2f, 0f, 0.5f, 1f)]
    [InlineData(-5f, 0f, 0f, 1f)]
    public void The_cursor_colour_bands_meet_at_1_2_and_5_cm_either_way(float cm, float r, float g, float b)
    {
        // The components are compared exactly, with no tolerance.
        var c = DistanceFromSurfaceExecutor.BandColor(cm);
        Assert.Equal((r, g, b, 1f), (c.R, c.G, c.B, c.A));
    }

    [Theory]
    // Along +z at x 0.5, y 1.6; the far wall's inside is z = 3.5. A point 30 cm before it: the forward ray finds it.
    [InlineData(3.2f, 0.3f)]
    [InlineData(3.8f, -0.3f)]
    // 70 cm past the wall the forward ray starts 20 cm past it, heading away: only the reversed ray finds the wall,
    // and it still reads as lying before the point.
    [InlineData(4.2f, -0.7f)]
    public void Both_rays_give_a_surface_before_the_point_a_negative_distance(float z, float expected)
    {
        using var rig = new CpuGridRig();
        var rays = EnvironmentRaycastManagerInstance.Instance!.RaycastManager!;
        // The forward ray starts 0.5 m behind the point, and that lead is subtracted from its hit.
        // From z = 3.2 it starts at 2.7 and hits after 0.8, giving 0.3; from 3.8 it starts at 3.3
        // and hits after 0.2, giving −0.3.
        var d = DistanceFromSurfaceExecutor.MeasureAlong(rays, new Vector3(0.5f, 1.6f, z), Vector3.UnitZ, 0f);
        Assert.NotNull(d);
        Assert.Equal(expected, d!.Value, 3);
    }

    [Fact]
    public void A_stencil_3_cm_before_a_wall_reads_3_0_cm_at_the_cursor_and_4_0_cm_with_a_1_cm_depth_offset()
    {
        using var rig = new CpuGridRig();
        rig.Run();

        // The cursor label shows the distance without a sign, while cells, texels and arrows keep
        // theirs.
        Assert.Equal("3.0 cm", rig.Grid.CursorLabel!.Text);
        Assert.True(rig.Grid.Cursor!.ActiveSelf);
        Assert.Equal(DistanceFromSurfaceExecutor.Orange, rig.Grid.CursorSprite!.Color);
        // Cells measure along the stencil normal, which faces the viewer: the wall lies against it.
        Assert.All(rig.Grid.CellDistances.ToArray(), d => Assert.Equal(-0.03f, d, 3));
        // Cells are held in metres and texels in centimetres, so −0.03 becomes −3.
        Assert.All(rig.Texels, t => Assert.Equal(-3f, t, 1));
        var material = rig.Grid.StencilMaterial!;
        Assert.Same(rig.Grid.GridTexture, material.GetTexture("_GridTex"));
        Assert.Equal((8f, 1f), (material.GetFloat("_GridSize"), material.GetFloat("_GridEnabled")));
        Assert.Equal(DistanceFromSurfaceExecutor.TextureName, rig.Grid.GridTexture!.Name);
        // Every arrow shows its own cell's distance.
        Assert.Equal(64, rig.Grid.CellArrows.Count(a => a.IsAlive() && a!.GameObject.ActiveSelf));
        Assert.All(rig.Grid.CellArrows, a => Assert.Equal("-3.00 cm", a!.depthArrowText!.Text));

        rig.Stencils.Controller.SetDepthOffset(0.01f);
        // One frame is enough here because the cursor is measured every frame, unlike the cells,
        // which take eight frames to renew.
        rig.Host.Step();
        Assert.Equal("4.0 cm", rig.Grid.CursorLabel.Text);
        Assert.Equal(DistanceFromSurfaceExecutor.Orange, rig.Grid.CursorSprite.Color);
    }

    [Fact]
    public void One_row_a_frame_brings_a_change_to_all_64_cells_within_8_frames_and_the_texture_always_holds_all()
    {
        using var rig = new CpuGridRig();
        rig.Run();
        // Run left the row cursor at 0, so the next eight frames renew each row once. The offset
        // is added to the signed reading: −3 cm + 2 cm = −1 cm.
        rig.Stencils.Controller.SetDepthOffset(0.02f);
        for (int frame = 1; frame <= 8; frame++)
        {
            rig.Host.Step();
            var texels = rig.Texels;
            int moved = texels.Count(t => MathF.Abs(t - -1f) < 0.05f);
            // After frame 3, for example, 24 texels read −1 and the other 40 still read −3, so no
            // texel is blank or half updated.
            Assert.Equal(frame * 8, moved);
            // The rows not yet measured again keep their earlier value.
            Assert.Equal(64 - frame * 8, texels.Count(t => MathF.Abs(t - -3f) < 0.05f));
        }
        Assert.Equal(0, rig.Grid.RowCursor);
    }

    [Fact]
    public void Without_raycasts_every_cell_is_10000_its_texel_1000000_its_arrow_hidden_and_the_label_says_so()
    {
        using var rig = new CpuGridRig();
        // Support is withdrawn before the first measurement, so no cell has an earlier reading to
        // fall back on.
        SimulatedEnvironment.Of(rig.Host.Runtime).RaycastSupported = false;
        rig.Run();

        Assert.All(rig.Grid.CellDistances.ToArray(), d => Assert.Equal(10000f, d));
        // The 10000 that marks a cell without a reading goes through the same conversion to
        // centimetres, times 100.
        Assert.All(rig.Texels, t => Assert.Equal(1_000_000f, t));
        Assert.All(rig.Grid.CellArrows, a => Assert.False(a!.GameObject.ActiveSelf));
        Assert.Equal(DistanceFromSurfaceExecutor.NoSurfaceText, rig.Grid.CursorLabel!.Text);
        Assert.False(rig.Grid.Cursor!.ActiveSelf);
    }

    [Fact]
    public void Without_a_main_camera_marked_arrows_stay_hidden_until_one_exists()
    {
        using var rig = new CpuGridRig();
        var camera = rig.Stencils.Scene.MainCamera;
        camera.Enabled = false;
        rig.Run();
        // The arrows exist although none is shown, so the checks cover hidden arrows and not
        // missing ones.
        Assert.Equal(64, rig.Grid.CellArrows.Count(a => a.IsAlive()));
        Assert.All(rig.Grid.CellArrows, a => Assert.False(a!.GameObject.ActiveSelf));
        Assert.Equal(DistanceFromSurfaceExecutor.NoSurfaceText, rig.Grid.CursorLabel!.Text);

        camera.Enabled = true;
        // Eight frames visit each row once, which every arrow needs before it can appear; the grid
        // is not enabled again.
        rig.Host.StepFrames(8);
        Assert.All(rig.Grid.CellArrows, a => Assert.True(a!.GameObject.ActiveSelf));
        Assert.Equal("3.0 cm", rig.Grid.CursorLabel.Text);
    }

    [Fact]
    public void Deactivating_hides_cursor_arrows_and_key_and_the_switch_drives_the_cpu_grid()
    {
        using var rig = new CpuGridRig();
        var manager = rig.Menu.GetComponentInChildren<DistanceFromSurfaceManager>(includeInactive: true)!;
        // The switch must hold this very executor, since the test enables through the manager and
        // reads the result from the grid.
        Assert.Same(rig.Grid, manager._distanceFromSurfaceExecutor);
        rig.Grid.Activate();
        manager.Enable();
        rig.Host.StepFrames(8);
        Assert.True(rig.Grid.IsEnabled);
        Assert.True(rig.Grid._distanceKeyModal!.ActiveSelf);

        manager.Disable();
        // No frame is stepped after Disable, so everything checked here has to be hidden within
        // the call itself.
        Assert.False(rig.Grid.IsEnabled);
        Assert.False(rig.Grid.Cursor!.ActiveSelf);
        Assert.All(rig.Grid.CellArrows, a => Assert.False(a!.GameObject.ActiveSelf));
        Assert.False(rig.Grid._distanceKeyModal.ActiveSelf);
        Assert.Equal(0f, rig.Grid.StencilMaterial!.GetFloat("_GridEnabled"));
        // Nothing is released: the same texture comes back.
        var texture = rig.Grid.GridTexture;
        manager.Enable();
        rig.Host.Step();
        Assert.Same(texture, rig.Grid.GridTexture);
    }
}

/// <summary>
/// Covers the pusher's movement on a bare object, and the menu toggles that start and stop it on a
/// real stencil.
/// </summary>
public sealed class PlaneDepthPusherTests
{
    [Theory]
    // Tip 2 cm through the plane (ahead along the stencil's forward): 2 cm forward; behind it or on it: no move.
    [InlineData(0.02f, 0.02f)]
    [InlineData(-0.02f, 0f)]
    [InlineData(0f, 0f)]
    public void The_tip_pushes_the_object_forward_by_its_lead_and_never_back(float tipLead, float moved)
    {
        using var host = new Lumaquill.Testing.TestHost();
        var target = new GameObject("Target");
        // Turned, so that forward is not world +z.
        target.Transform.SetPositionAndRotation(new Vector3(1f, 1f, 1f), MathUtil.Euler(0f, 90f, 0f));
        var pusher = target.AddComponent<PlaneDepthPusher>();
        var tip = new GameObject("Tip").Transform;
        // The tip is also 0.1 to the side, so a pusher that followed the whole offset and not just
        // its forward part would be caught.
        tip.Position = target.Transform.Position + target.Transform.Forward * tipLead + target.Transform.Right * 0.1f;
        pusher.StartPushing();
        pusher._handMeshTransform = tip;
        var start = target.Transform.Position;
        host.Step();
        var step = target.Transform.Position - start;
        Assert.Equal(moved, Vector3.Dot(step, target.Transform.Forward), 4);
        // Taking the forward part out of the step leaves the sideways part, which must be zero.
        Assert.Equal(0f, (step - target.Transform.Forward * Vector3.Dot(step, target.Transform.Forward)).Length(), 4);

        pusher.Reset();
        // The tip now leads by 5 cm more, which would push the target if Reset had left the pusher
        // running.
        tip.Position += target.Transform.Forward * 0.05f;
        host.Step();
        Assert.Equal(start + step, target.Transform.Position);
    }

    [Fact]
    public void The_draw_page_starts_the_stencils_pusher_with_the_right_tip_and_leaving_it_stops_it()
    {
        using var rig = new CpuGridRig(pusher: true);
        // The pusher sits on the stencil's root object and is idle until a page starts it.
        var pusher = rig.Stencil._rootObject!.GetComponent<PlaneDepthPusher>()!;
        Assert.False(pusher.IsPushing);
        rig.Menu._drawPageToggle!.IsOn = true;
        rig.Host.Step();
        Assert.True(pusher.IsPushing);
        // The pusher must hold the controller's own tip transform, not a copy of its pose, to
        // follow the hand from frame to frame.
        Assert.Same(rig.Stencils.Controller._rightTipTransform, pusher._handMeshTransform);
        rig.Menu._placeTabToggle!.IsOn = true;
        rig.Host.Step();
        Assert.False(pusher.IsPushing);
    }
}
