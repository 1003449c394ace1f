/*
 * Checks the distance grid on a placed stencil, from the depth image to the arrows, the cursor
 * label, the stencil material and the menu switch. GridRig puts the stencil in front of the far
 * wall, aims the head at it and takes one step; its Run then activates and enables the grid and
 * steps until a CPU copy is valid. Read-backs, rebuilds and cool-downs need time, so tests step
 * the host before looking at their results. DistanceGridTests covers the grid and its controls,
 * while DepthArrowTests gives a single arrow fixed depths without switching the grid on.
 */
using System.Numerics;
using Lumaquill.Diagnostics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Platform.Android;
using Lumaquill.Platform.Depth;
using Lumaquill.Platform.Headset;
using Lumaquill.Scene;
using Lumaquill.Spatial;
using Lumaquill.Stencils;
using Lumaquill.Tests.Diagnostics;
using Lumaquill.Tests.Stencils;

namespace Lumaquill.Tests.Spatial;

/// <summary>A placed stencil facing the start pose in the default room, with its controls menu's distance grid.</summary>
internal sealed class GridRig : IDisposable
{
    /// <summary>The default room's far wall: the plane z = 3.5.</summary>
    public const float WallZ = 3.5f;

    /// <summary>
    /// before runs once the StencilRig exists but ahead of Place, for state that must be set when
    /// the stencil is created, such as the scene permission. A null scale leaves the stencil at the
    /// size it was placed with.
    /// </summary>
    public GridRig(float gap = 0.03f, Vector3? scale = null, Action<StencilRig>? before = null)
    {
        // Host is read through Stencils, so this assignment must come before anything that touches
        // Host.
        Stencils = new StencilRig();
        // A depth frame renders on a worker and is handed over the frame after it ends: the clock waits for it, so a
        // loaded machine never starves the grid of depth between two switches.
        Host.Settled = () => EnvironmentDepthManagerInstanceManager.Instance?.DepthManager is not { FrameRendering: true };
        Host.SettleState = () => "a depth frame still rendering";
        Host.SettleTimeout = CameraSettle.Patience;
        before?.Invoke(Stencils);
        Stencil = Stencils.Place("grid", new Vector3(0.5f, 1.6f, WallZ - gap), Quaternion.Identity);
        if (scale is { } s) Stencil.Transform.LocalScale = s;
        Menu = Stencil._detailedControlsMenuController!;
        Menu.CloseMarkingsWarning();
        Grid = Menu.GetComponent<DistanceFromSurfaceGridGPU>()!;
        // Looking at the stencil's centre.
        Look(Stencil.Transform.Position);
        Host.Step();
    }

    public StencilRig Stencils { get; }
    public Lumaquill.Testing.TestHost Host => Stencils.Host;
    public StencilController Stencil { get; }
    public DetailedControlsMenuController Menu { get; }
    public DistanceFromSurfaceGridGPU Grid { get; }
    public Material Material => Grid.StencilMaterial!;

    /// <summary>
    /// Turns the simulated head to face at. The default eye stands 1.3 m before the wall, straight
    /// in front of the placed stencil. at must differ from the eye, since normalising a zero vector
    /// gives NaN.
    /// </summary>
    public void Look(Vector3 at, Vector3? from = null)
    {
        var eye = from ?? new Vector3(0.5f, 1.6f, 2.2f);
        SimulatedHeadset.Of().SetHeadPose(eye, MathUtil.LookRotation(Vector3.Normalize(at - eye), Vector3.UnitY));
    }

    /// <summary>Switches the grid on as the manager does, and waits for a valid read-back of measured cells.</summary>
    public void Run(bool waitForValues = true)
    {
        Grid.Activate();
        Grid.Enable();
        // Pass false for waitForValues when the stencil has nothing within reach: Measured then
        // stays 0 and the wait would use up its 400 frames.
        Host.StepUntil(() => Grid.IsCpuCopyValid && (!waitForValues || Measured > 0), maxFrames: 400, because: "a read-back of the grid");
    }

    /// <summary>
    /// Counts cells with a real distance; 10000 marks an empty cell, and an invalid copy counts as
    /// 0 without being read.
    /// </summary>
    public int Measured => Grid.IsCpuCopyValid ? Grid.CpuGrid.ToArray().Count(v => v < 9999f) : 0;

    /// <summary>
    /// Instantiated arrows carry the suffix (Clone), which leaves out the prefab they are made
    /// from. Inactive ones count too, so a hidden leftover is found.
    /// </summary>
    public int LiveArrows => GameObject.FindObjectsOfType<DepthArrowManager>(includeInactive: true).Count(a => a.GameObject.Name.EndsWith("(Clone)", StringComparison.Ordinal));

    public void Dispose() => Stencils.Dispose();
}

public sealed class DistanceGridTests
{
    /// <summary>
    /// Arrows show the difference from the gaze point, not the distance, so before a flat wall they
    /// read near zero while the label reads −3.0 cm. The pattern takes values under 1 cm in either
    /// direction.
    /// </summary>
    [Fact]
    public void A_stencil_3_cm_before_a_flat_wall_reads_minus_3_cm_in_every_cell_and_at_the_cursor()
    {
        using var rig = new GridRig(0.03f);
        rig.Stencils.Controller.SetUsesImperialUnits(false);
        rig.Run();
        rig.Host.StepFrames(3);

        var grid = rig.Grid.CpuGrid.ToArray();
        Assert.Equal(rig.Grid.GridWidth * rig.Grid.GridHeight, grid.Length);
        // The plane's normal faces the viewer and the wall lies behind it, against the normal: negative.
        Assert.All(grid, v => Assert.InRange(v, -0.032f, -0.028f));
        Assert.True(rig.Grid.HasCenterReferenceDepth);
        Assert.Equal("-3.0 cm", rig.Grid.CursorLabel!.Text);
        Assert.Equal(1f, rig.Material.GetFloat("_GridHasReferenceDepth"));
        // The reference goes to the material in centimetres while the CPU grid is in metres: −0.03
        // m becomes −3.
        Assert.InRange(rig.Material.GetFloat("_GridReferenceDepthCM"), -3.2f, -2.8f);
        Assert.Equal(new Vector4(rig.Grid.GridWidth, rig.Grid.GridHeight, 0, 0), rig.Material.GetVector("_GridDims"));
        Assert.Equal(1f, rig.Material.GetFloat("_GridEnabled"));
        Assert.Same(rig.Grid.PreviousGridTexture, rig.Material.GetTexture("_GridTex"));
        // Every cell has its arrow, showing its difference from the gaze point (about 0).
        Assert.All(rig.Grid.CellArrows, a => Assert.Matches(@"^-?0\.\d\d cm$", a!.depthArrowText!.Text));
        Assert.True(rig.Grid.Cursor!.ActiveSelf);
    }

    /// <summary>
    /// Rounding to even concerns halves: 8 × 0.3125 = 2.5 becomes 2 and 8 × 0.4375 = 3.5 becomes 4,
    /// while 8 × 0.625 = 5 stays odd. 8 × 0.01 = 0.08 would round to 0 and is raised to 2.
    /// </summary>
    [Theory]
    // N, stencil height (m) at 1 m width, expected rows
    [InlineData(8, 0.625f, 5)]
    [InlineData(8, 0.3125f, 2)]
    [InlineData(8, 0.4375f, 4)]
    [InlineData(8, 0.01f, 2)]
    public void The_longer_side_gets_N_cells_and_the_other_its_share_rounded_to_even_at_least_2(int n, float height, int rows)
    {
        using var rig = new GridRig(scale: new Vector3(1f, height, 1f));
        rig.Grid.gridSize = n;
        // With scaling on, gridSize would follow the stencil's size; it is off here so that n
        // stays the longer side. Both settings precede Run, which builds the grid.
        rig.Grid.scaleGridWithStencilScale = false;
        rig.Run(waitForValues: false);
        Assert.Equal((n, rows), rig.Grid.ComputeGridDimsFromWorld());
        Assert.Equal((n, rows), (rig.Grid.GridWidth, rig.Grid.GridHeight));
    }

    /// <summary>
    /// The cell count grows with the square root of the scale ratio but shrinks with its power 1.6,
    /// and the ratio is taken from the first scale, 0.4. So a scale of 0.2 gives 0.5, not the 0.25
    /// that the step down from 0.8 would suggest.
    /// </summary>
    [Fact]
    public void Scaling_the_stencil_resizes_the_grid_past_the_threshold_and_not_again_within_the_cool_down()
    {
        using var rig = new GridRig(scale: new Vector3(0.4f, 0.4f, 1f));
        rig.Run(waitForValues: false);
        Assert.Equal((12, 12), (rig.Grid.GridWidth, rig.Grid.GridHeight));
        int generation = rig.Grid.ResourceGeneration;

        // 12 × 1.05^0.5 = 12.3: one cell at most, nothing rebuilds.
        rig.Stencil.Transform.LocalScale = new Vector3(0.42f, 0.42f, 1f);
        rig.Host.StepFrames(3);
        Assert.Equal(12, rig.Grid.gridSize);
        // 12 × √1.17 = 12.98, 13: one cell away, still nothing.
        rig.Stencil.Transform.LocalScale = new Vector3(0.4f * 1.17f, 0.4f * 1.17f, 1f);
        rig.Host.StepFrames(3);
        // The unchanged generation shows that nothing was rebuilt, which an unchanged width alone
        // would not prove.
        Assert.Equal((12, 12, generation), (rig.Grid.gridSize, rig.Grid.GridWidth, rig.Grid.ResourceGeneration));

        // Doubling both sides: 12 × √2 = 16.97, 17 cells.
        rig.Stencil.Transform.LocalScale = new Vector3(0.8f, 0.8f, 1f);
        rig.Host.Step();
        Assert.Equal((17, 17), (rig.Grid.GridWidth, rig.Grid.GridHeight));
        int afterGrow = rig.Grid.ResourceGeneration;
        // Halving at once: within the 0.25 s cool-down nothing rebuilds; after it, 12 × 0.5^1.6 = 3.96, 4 cells.
        rig.Stencil.Transform.LocalScale = new Vector3(0.2f, 0.2f, 1f);
        rig.Host.Step(0.1f);
        Assert.Equal((17, afterGrow), (rig.Grid.GridWidth, rig.Grid.ResourceGeneration));
        // The scale is not touched again: once 0.1 + 0.3 s have passed, the grid must catch up
        // with the pending change by itself.
        rig.Host.StepSeconds(0.3);
        Assert.Equal((4, 4), (rig.Grid.GridWidth, rig.Grid.GridHeight));
        Assert.Equal(16, rig.Grid.CellArrows.Count);
    }

    [Fact]
    public void Enable_while_inactive_builds_nothing_Activate_does_and_Disable_releases_everything()
    {
        using var rig = new GridRig();
        // Reading Current before the counts are taken puts whatever its getter creates into the
        // baseline, not on the grid's account.
        GlyphAtlas.Current.ToString();
        rig.Host.Step();
        long textures = rig.Host.Runtime.LiveTextureCount;
        int buffers = ComputeBuffer.LiveCount();

        rig.Grid.Enable();
        rig.Host.StepFrames(3);
        Assert.False(rig.Grid.IsInitialized);
        Assert.Equal(textures, rig.Host.Runtime.LiveTextureCount);

        rig.Grid.Activate();
        rig.Host.StepUntil(() => rig.Grid.CellArrows.Count(a => a.IsAlive()) > 0, because: "arrows");
        Assert.True(rig.Grid.IsInitialized);
        // The two grid textures, beside the runtime's depth texture and the key's canvas.
        long running = rig.Host.Runtime.LiveTextureCount;
        // Other textures can appear while the grid runs, so this is a lower bound. The release
        // below is measured from running and must free exactly two.
        Assert.True(running >= textures + 2);
        Assert.Equal(buffers + 2, ComputeBuffer.LiveCount());
        var gridTextures = new[] { rig.Grid.CurrentGridTexture!, rig.Grid.PreviousGridTexture! };

        rig.Grid.Disable();
        rig.Host.Step();
        Assert.Equal(running - 2, rig.Host.Runtime.LiveTextureCount);
        Assert.All(gridTextures, t => Assert.False(t.IsAlive()));
        Assert.Equal(buffers, ComputeBuffer.LiveCount());
        Assert.Equal(0, rig.LiveArrows);
        Assert.DoesNotContain(GameObject.FindObjectsOfType<Transform>(includeInactive: true), t => t.Name == DistanceGridRig.CursorName + "(Clone)");
        Assert.Null(rig.Grid.Cursor);
        Assert.Equal(0f, rig.Material.GetFloat("_GridEnabled"));

        // The grid is still active, so Enable alone builds it again. A texture count above running
        // would mean that the first round left some behind.
        rig.Grid.Enable();
        rig.Host.StepUntil(() => rig.Grid.IsInitialized && rig.Grid.Cursor is not null, because: "built again");
        Assert.Equal(running, rig.Host.Runtime.LiveTextureCount);
    }

    /// <summary>
    /// A texture handed over before the shader exists must be kept and bound once the resources are
    /// ready. Later updates rebind the texture and its size at once, but may not touch the matrices
    /// while descriptors are lacking.
    /// </summary>
    [Fact]
    public void A_depth_texture_before_the_resources_is_replayed_and_fewer_than_two_descriptors_keep_the_matrices()
    {
        using var rig = new GridRig();
        // Depth frames stay away: the runtime's component has no descriptors.
        EnvironmentDepthManagerInstanceManager.Instance!.DepthManager!.Enabled = false;
        var early = new EnvironmentDepthTexture(32, 16);
        rig.Grid.OnDepthTextureUpdate(early);
        rig.Grid.Activate();
        rig.Grid.Enable();
        rig.Host.StepUntil(() => rig.Grid.IsComputeReady, because: "the resources");

        var shader = rig.Grid._gridComputeShader!;
        Assert.Same(early, shader.GetBoundTexture(0, "_DepthTextureArray"));
        Assert.Equal((32, 16, 1), (shader.GetInt("_DepthTexWidth"), shader.GetInt("_DepthTexHeight"), shader.GetInt("_IsStereo")));
        var sentinel = Matrix4.Translate(new Vector3(1f, 2f, 3f));
        // A recognisable matrix planted in the shader: if the update wrote this matrix, the
        // comparison below would fail.
        shader.SetMatrix("_MatrixVP0", sentinel);
        var later = new EnvironmentDepthTexture(64, 64);
        rig.Grid.OnDepthTextureUpdate(later);
        Assert.Same(later, shader.GetBoundTexture(0, "_DepthTextureArray"));
        Assert.Equal(64, shader.GetInt("_DepthTexWidth"));
        Assert.Equal(sentinel, shader.GetMatrix("_MatrixVP0"));
        // Until depth arrives from the runtime nothing is measured: the textures hold 10000.
        rig.Host.StepFrames(3);
        Assert.All(rig.Grid.CurrentGridTexture!.GetFloats().ToArray(), v => Assert.Equal(10000f, v));
    }

    [Fact]
    public void A_readback_that_completes_after_a_rebuild_is_ignored_and_the_next_frame_asks_again()
    {
        using var rig = new GridRig(scale: new Vector3(0.4f, 0.4f, 1f));
        rig.Run();
        AsyncGPUReadback.LatencyFrames = 4;
        rig.Host.StepUntil(() => rig.Grid.IsReadbackPending, because: "a slow read-back");
        int requests = AsyncGPUReadback.RequestCount;

        rig.Stencil.Transform.LocalScale = new Vector3(0.8f, 0.8f, 1f);
        rig.Host.Step();
        Assert.Equal(17, rig.Grid.GridWidth);
        Assert.False(rig.Grid.IsCpuCopyValid);
        // The request for the old grid must not hold up the new one: the frame of the rebuild
        // already sends one more.
        Assert.Equal(requests + 1, AsyncGPUReadback.RequestCount);
        // With a latency of 4 frames the old request can land within these three, but the new one
        // cannot, so a valid copy here would hold the old grid.
        rig.Host.StepFrames(3);
        Assert.False(rig.Grid.IsCpuCopyValid);
        rig.Host.StepUntil(() => rig.Grid.IsCpuCopyValid, because: "the fresh read-back");
        Assert.Equal(17 * 17, rig.Grid.CpuGrid.Length);
    }

    [Fact]
    public void Without_a_surface_within_reach_there_is_no_reference_every_arrow_shows_no_value_and_the_label_reads_a_question_mark()
    {
        // 0.8 m before the wall: beyond the 0.5 m search.
        using var rig = new GridRig(0.8f);
        rig.Run(waitForValues: false);
        // All is true for an empty list, so the count is checked as well.
        rig.Host.StepUntil(() => rig.Grid.CellArrows.Count > 0 && rig.Grid.CellArrows.All(a => a.IsAlive()), because: "arrows");
        rig.Host.Step();

        Assert.False(rig.Grid.HasCenterReferenceDepth);
        Assert.Equal(0f, rig.Material.GetFloat("_GridHasReferenceDepth"));
        // 0 is also a real distance, so a reader of this value has to look at
        // _GridHasReferenceDepth first.
        Assert.Equal(0f, rig.Material.GetFloat("_GridReferenceDepthCM"));
        Assert.Equal("?", rig.Grid.CursorLabel!.Text);
        Assert.All(rig.Grid.CellArrows, a => Assert.Equal(("?", false), (a!.depthArrowText!.Text, a.depthArrowMeshRenderer!.Enabled)));

        // Looking away from the stencil hides the cursor.
        rig.Look(new Vector3(-2f, 1.6f, 3.5f));
        rig.Host.StepFrames(2);
        // Accepts a cursor that is gone or merely inactive; a visible one is passed on and fails
        // the null check.
        Assert.Null(rig.Grid.Cursor is { ActiveSelf: true } c ? c : null);
    }

    [Fact]
    public void A_stencil_without_a_procedural_plane_gets_10000_in_every_cell_no_arrows_and_a_cursor_on_the_collider()
    {
        using var rig = new GridRig();
        // Removed before Run, so the grid is built without it and its cells hold no surface,
        // although the wall is 3 cm away.
        EngineObject.DestroyImmediate(rig.Stencil.GetComponent<ProceduralPlane>()!);
        rig.Run(waitForValues: false);
        rig.Host.StepFrames(3);

        Assert.All(rig.Grid.CellSamples.ToArray(), c => Assert.True(c.IsNoSurface));
        Assert.All(rig.Grid.CpuGrid.ToArray(), v => Assert.Equal(10000f, v));
        Assert.Equal(0, rig.LiveArrows);
        Assert.True(rig.Grid.Cursor!.ActiveSelf);
        Assert.Equal("?", rig.Grid.CursorLabel!.Text);
        Assert.Equal(GridRig.WallZ - 0.03f, rig.Grid.Cursor.Transform.Position.Z, 2);
    }

    /// <summary>
    /// Ten moves in a row must start a single history reset, which is over 0.12 s after the last
    /// one.
    /// </summary>
    [Fact]
    public void Moving_the_stencil_clears_the_history_once_keeps_the_arrows_and_places_them_anew_after_it_settles()
    {
        using var rig = new GridRig();
        rig.Run();
        rig.Host.StepUntil(() => rig.Grid.CellArrows.Count > 0 && rig.Grid.CellArrows.All(a => a.IsAlive()), because: "arrows");
        var arrow = rig.Grid.CellArrows[0]!;
        var before = arrow.Transform.Position;
        var root = rig.Stencil._rootObject!.Transform;

        int clears = 0;
        for (int f = 0; f < 10; f++)
        {
            root.Position += new Vector3(0.004f, 0f, 0f);
            bool wasResetting = rig.Grid.IsHistoryResetInProgress;
            rig.Host.Step();
            // Counts changes from false to true, so a reset lasting many frames counts once, and
            // one that ended and began again would count twice.
            if (!wasResetting && rig.Grid.IsHistoryResetInProgress) clears++;
            // The arrows ride with the stencil (they hang under its root) but are not placed again.
            Assert.Equal(before.X + 0.004f * (f + 1), arrow.Transform.Position.X, 4);
            // On the first moved frame, a valid copy together with a reference would mean that
            // values from the old position are still in use.
            Assert.False(rig.Grid.IsCpuCopyValid && rig.Grid.HasCenterReferenceDepth && f == 0);
        }
        Assert.Equal(1, clears);
        rig.Host.StepSeconds(0.12);
        Assert.False(rig.Grid.IsHistoryResetInProgress);
        rig.Host.StepUntil(() => rig.Grid.IsCpuCopyValid && rig.Measured > 0, because: "values again");
        // The same object as before the move: the arrow was not destroyed and instantiated again.
        Assert.Same(arrow, rig.Grid.CellArrows[0]);
        Assert.Equal(before.X + 0.04f, arrow.Transform.Position.X, 4);
    }

    [Fact]
    public void Each_state_change_records_the_breadcrumb_once()
    {
        using var rig = new GridRig();
        rig.Grid.Activate();
        rig.Grid.Activate();
        rig.Grid.Enable();
        rig.Grid.Disable();
        var grid = rig.Host.BreadcrumbMessages().Where(m => m.StartsWith("depth grid ", StringComparison.Ordinal)).ToArray();
        // Takes the last three messages, so those recorded while the rig was being built do not
        // matter.
        Assert.Equal(new[] { "depth grid enabled=False,active=True", "depth grid enabled=True,active=True", "depth grid enabled=False,active=True" }, grid[^3..]);
    }

    /// <summary>
    /// Opens the draw page by its toggle and finds the distance switch's object whether or not it
    /// is active yet.
    /// </summary>
    private static GameObject DrawPage(DetailedControlsMenuController menu)
    {
        menu._drawPageToggle!.IsOn = true;
        return menu.GetComponentInChildren<DistanceFromSurfaceManager>(includeInactive: true)!.GameObject;
    }

    /// <summary>
    /// Opening the page activates the grid and the switch enables it: two separate states, both
    /// needed before resources are built. The label and the enabled state change within the
    /// toggle's own call, while the resources may need frames.
    /// </summary>
    [Fact]
    public void The_draw_page_switch_reads_On_and_Off_and_turns_the_grid()
    {
        using var rig = new GridRig(before: _ => AndroidPlatform.Current.Permissions.SetGranted(AndroidPermission.UseScene, true));
        var page = DrawPage(rig.Menu);
        rig.Host.StepFrames(3);
        Assert.True(page.ActiveInHierarchy);
        var manager = page.GetComponentInChildren<DistanceFromSurfaceManager>()!;
        Assert.True(rig.Grid.IsActive);
        Assert.False(rig.Grid.IsEnabled);
        Assert.Equal("Off", manager._buttonLabel!.Text);

        manager._toggle!.IsOn = true;
        Assert.Equal(("On", true), (manager._buttonLabel.Text, rig.Grid.IsEnabled));
        rig.Host.StepUntil(() => rig.Grid.IsInitialized, because: "the grid");
        Assert.True(rig.Grid._distanceKeyModal!.ActiveSelf);
        manager._toggle.IsOn = false;
        Assert.Equal(("Off", false), (manager._buttonLabel.Text, rig.Grid.IsEnabled));
        Assert.False(rig.Grid._distanceKeyModal.ActiveSelf);
    }

    /// <summary>
    /// A missing permission locks the switch and keeps the grid disabled, yet opening the page
    /// still activates it. Of the two notices, the one about the permission is shown and the
    /// unsupported one stays hidden.
    /// </summary>
    [Fact]
    public void Without_the_scene_permission_the_switch_is_locked_Off_with_its_notice_and_the_grid_is_only_activated()
    {
        using var rig = new GridRig(before: _ => AndroidPlatform.Current.Permissions.SetGranted(AndroidPermission.UseScene, false));
        var page = DrawPage(rig.Menu);
        rig.Host.StepFrames(3);
        Assert.True(page.ActiveInHierarchy);
        var manager = page.GetComponentInChildren<DistanceFromSurfaceManager>()!;

        Assert.True(manager.IsLocked);
        Assert.False(manager._toggle!.Interactable);
        Assert.True(manager._disabledMessageTrigger!.Enabled);
        Assert.True(manager._permissionRequiredMessage!.ActiveSelf);
        Assert.False(manager._unsupportedMessage!.ActiveSelf);
        Assert.Equal("Off", manager._buttonLabel!.Text);
        Assert.True(rig.Grid.IsActive);
        Assert.False(rig.Grid.IsEnabled);
    }

    /// <summary>
    /// The imperial labels agree with rounding to quarter inches: 5 cm = 1.97 in reads 2, 4 cm =
    /// 1.57 in reads 1.5 and 2 cm = 0.79 in reads 0.75.
    /// </summary>
    [Fact]
    public void The_key_follows_the_unit_setting_and_rewrites_only_on_a_change()
    {
        using var rig = new GridRig();
        var key = rig.Grid._distanceKeyModal!.GetComponent<DepthDisplayKeyManager>()!;
        // The grid is not switched on in this test, so the key is shown by hand.
        rig.Grid._distanceKeyModal.SetActive(true);
        rig.Stencils.Controller.SetUsesImperialUnits(true);
        rig.Host.StepFrames(2);
        Assert.Equal(new[] { "2\"", "1.5\"", "0.75\"", "0\"", "-0.75\"", "-1.5\"", "-2\"" },
            new[] { key._pos5cmText, key._pos4cmText, key._pos2cmText, key._0cmText, key._neg2cmText, key._neg4cmText, key._neg5cmText }.Select(l => l!.Text));
        int rewrites = key.RewriteCount;
        rig.Host.StepFrames(3);
        Assert.Equal(rewrites, key.RewriteCount);
        rig.Stencils.Controller.SetUsesImperialUnits(false);
        rig.Host.Step();
        // The labels are rewritten together and count as one rewrite for the change of unit.
        Assert.Equal(("5 cm", "-4 cm", rewrites + 1), (key._pos5cmText!.Text, key._neg4cmText!.Text, key.RewriteCount));
    }
}

public sealed class DepthArrowTests
{
    /// <summary>
    /// The expected length grows in a straight line from 0.001 at 0 cm to 0.008 at 5 cm, whatever
    /// the sign, and stays there: 2 cm gives 0.001 + 0.007 × 2 / 5 = 0.0038. 50 cm is still drawn,
    /// while 60 cm shows no value and is hidden. Depth is given in centimetres even when the label
    /// is in inches, so 2.54 reads 1.00 in.
    /// </summary>
    [Theory]
    // depth (cm), imperial, label, colour (null: hidden), length, half turn
    [InlineData(0f, false, "0.00 cm", "ZeroColor", 0.001f, false)]
    [InlineData(2f, false, "2.00 cm", "Pos0", 0.0038f, false)]
    [InlineData(3.5f, false, "3.50 cm", "1,0.643,0.182", 0.0059f, false)]
    [InlineData(5f, false, "5.00 cm", "Pos4", 0.008f, false)]
    [InlineData(50f, false, "50.00 cm", "Pos4", 0.008f, false)]
    [InlineData(-3f, false, "-3.00 cm", "Neg", 0.0052f, true)]
    [InlineData(60f, false, "?", null, 0f, false)]
    [InlineData(1000f, false, "?", null, 0f, false)]
    [InlineData(2.54f, true, "1.00 in", "Pos", 0.0045560f, false)]
    public void SetDepth_labels_colours_sizes_and_turns_the_arrow(float depth, bool imperial, string label, string? colour, float length, bool turned)
    {
        using var rig = new GridRig();
        rig.Stencils.Controller.SetUsesImperialUnits(imperial);
        var arrow = GameObject.Instantiate(rig.Grid.depthArrowPrefab!);
        arrow.GameObject.SetActive(true);
        rig.Host.Step();
        var body = arrow.arrowTransform!;
        // Kept for both outcomes: a hidden arrow must not have moved at all, and a shown one is
        // measured against this pose.
        var initial = (body.LocalRotation, body.LocalScale, body.LocalPosition);
        arrow.SetScaleMultiplier(1f);

        arrow.SetDepth(depth);

        Assert.Equal(label, arrow.depthArrowText!.Text);
        var renderer = arrow.depthArrowMeshRenderer!;
        if (colour is null)
        {
            Assert.False(renderer.Enabled);
            Assert.Equal(initial, (body.LocalRotation, body.LocalScale, body.LocalPosition));
            return;
        }
        Assert.True(renderer.Enabled);
        var c = renderer.PropertyOverrides.TryGetVector(Shader.PropertyToID("_BaseColor"), out var v) ? new Color(v.X, v.Y, v.Z, v.W) : default;
        var e = renderer.PropertyOverrides.TryGetVector(Shader.PropertyToID("_EmissionColor"), out var ev) ? ev : default;
        Assert.Equal(new Vector4(c.R, c.G, c.B, c.A) * 0.5f, e);
        switch (colour)
        {
            case "ZeroColor": Assert.Equal(DepthArrowManager.ZeroColor, c); break;
            case "Pos0": Assert.Equal(DepthArrowManager.PosColors[0], c); break;
            case "Pos4": Assert.Equal(DepthArrowManager.PosColors[4], c); break;
            // For the Neg and Pos cases the check covers the warm or cool side of the ramp, not
            // the exact colour.
            case "Neg": Assert.True(c.B > c.R, $"cool ramp, got {c}"); break;
            case "Pos": Assert.True(c.R > c.B, $"warm ramp, got {c}"); break;
            default:
                var parts = colour.Split(',').Select(p => float.Parse(p, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
                Assert.Equal(parts[0], c.R, 2);
                Assert.Equal(parts[1], c.G, 2);
                Assert.Equal(parts[2], c.B, 2);
                break;
        }
        Assert.Equal(length, body.LocalScale.Z, 4);
        Assert.Equal(initial.Item2.X, body.LocalScale.X, 6);
        // The dot product of two unit rotations is the cosine of half the angle between them: 1
        // when unturned, 0 after a half turn. Abs is needed because q and −q are the same
        // rotation.
        bool isTurned = MathF.Abs(Quaternion.Dot(body.LocalRotation, initial.Item1)) < 0.5f;
        Assert.Equal(turned, isTurned);
        // A turned arrow is shifted back by five times its length: −3 cm gives −5 × 0.0052 =
        // −0.026.
        Assert.Equal(turned ? -5f * length : 0f, body.LocalPosition.Z, 5);
    }
}
