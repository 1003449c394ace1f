/*
 * Runs the distance grid's compute shader by itself and checks the values it writes into a w × h
 * texture. Rig prepares the shader once, with a depth image of the simulated room for two eyes,
 * the matching matrices, the tuning values and the buffers. A test then builds cells with
 * FlatStencil and calls Run once per frame. Run swaps the two grid textures and leaves the streak
 * buffer alone, so a result depends on the earlier frames of the same rig. 10000 stands for a cell
 * without a reading.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Platform.Depth;
using Lumaquill.Platform.Headset;
using Lumaquill.Platform.Room;
using Lumaquill.Spatial;
using Lumaquill.Testing;

namespace Lumaquill.Tests.Spatial;

/// <summary>The kernel alone, fed as the grid feeds it, over the simulated depth of the default room.</summary>
public class DistanceGridKernelTests
{
    /// <summary>The far wall of the default room lies in the plane z = 3.5, facing −z.</summary>
    private const float WallZ = 3.5f;

    private sealed class Rig : IDisposable
    {
        public readonly TestHost Host = new();
        public readonly ComputeShader Shader = DistanceGridKernel.CreateShader();
        public readonly int Kernel;
        public RenderTexture Current, Previous;
        public readonly ComputeBuffer Cells, Streaks;
        public readonly int W, H;

        public Rig(int w, int h, Pose head)
        {
            // Target() sizes its textures from W and H, so both must be set before the first call
            // to it.
            W = w;
            H = h;
            Kernel = Shader.FindKernel(DistanceGridKernel.KernelName);
            Current = Target();
            Previous = Target();
            Cells = new ComputeBuffer(w * h, CellSample.Stride);
            Streaks = new ComputeBuffer(w * h, 4);
            var manager = new GameObject("Depth").AddComponent<EnvironmentDepthManager>();
            var descriptors = manager.EyeDescriptors(head, 0);
            const int size = 256;
            var depth = new EnvironmentDepthTexture(size, size);
            // Each eye is drawn into its own slice from its own descriptor. The matrices set below
            // must come from the same descriptors, or the kernel would look up points at the wrong
            // place in the image.
            for (int eye = 0; eye < 2; eye++) EnvironmentDepthRenderer.Render(SimulatedRoom.Of(), descriptors[eye], size, size, depth.Slices[eye]);
            Shader.SetTexture(Kernel, "_DepthTextureArray", depth);
            Shader.SetInt("_DepthTexWidth", size);
            Shader.SetInt("_DepthTexHeight", size);
            Shader.SetInt("_IsStereo", 1);
            Shader.SetVector("_EnvZBufferParams", EnvironmentDepthUtils.ZBufferParams(descriptors[0]));
            for (int eye = 0; eye < 2; eye++)
            {
                EnvironmentDepthUtils.CalculateDepthCameraMatrices(descriptors[eye], out var p, out var v);
                var vp = p * v;
                Shader.SetMatrix("_MatrixV" + eye, v);
                Shader.SetMatrix("_MatrixVP" + eye, vp);
                Shader.SetMatrix("_MatrixVPInv" + eye, vp.Inverse);
                Shader.SetFloat("_NearZ" + eye, descriptors[eye].NearZ);
            }
            Shader.SetInt("_GridWidth", w);
            Shader.SetInt("_GridHeight", h);
            Shader.SetInt("_FlipYMode", 0);
            Shader.SetInt("_DepthBorderPixels", 24);
            Shader.SetInt("_SamplesPerAxis", 3);
            Shader.SetFloat("_SampleRadiusMeters", 0.01f);
            Shader.SetInt("_MinValidSamples", 6);
            Shader.SetFloat("_MaxSampleSpreadMeters", 0.01f);
            Shader.SetFloat("_MaxRayDistance", 0.5f);
            Shader.SetFloat("_BackOffset", 0.5f);
            Shader.SetFloat("_DepthOffset", 0f);
            // The history test takes its expected numbers from this group: a blend of 0.35, a
            // clamp at 0.02 m, a rejection above 0.03 m and a hold of 12 frames. Change one and
            // that test's arithmetic changes with it.
            Shader.SetFloat("_TemporalAlpha", 0.35f);
            Shader.SetFloat("_AlphaUnstable", 0.08f);
            Shader.SetFloat("_SpikeClampMeters", 0.02f);
            Shader.SetFloat("_HardRejectDeltaMeters", 0.03f);
            Shader.SetInt("_HoldPrevIfInvalid", 1);
            Shader.SetInt("_MaxInvalidStreak", 12);
            Shader.SetBuffer(Kernel, "_Cells", Cells);
            Shader.SetBuffer(Kernel, DistanceGridKernel.InvalidStreakBufferName, Streaks);
        }

        private RenderTexture Target()
        {
            var rt = new RenderTexture(W, H, 0, RenderTextureFormat.RFloat) { EnableRandomWrite = true };
            rt.Create();
            // 10000 in the red channel is the empty reading, so a fresh rig starts with no history
            // to blend with or hold.
            rt.Clear(new Color(10000f, 0f, 0f, 0f));
            return rt;
        }

        /// <summary>Cells over a flat w × h stencil at <paramref name="centre"/> whose normal is <paramref name="normal"/>.</summary>
        public CellSample[] FlatStencil(Vector3 centre, Quaternion rotation, float width, float height)
        {
            var cells = new CellSample[W * H];
            for (int i = 0; i < H; i++)
                for (int j = 0; j < W; j++)
                {
                    // Offsets run to cell centres, not edges: with W = 12 and width 0.36, column 0
                    // lies at (0.5 / 12 − 0.5) × 0.36 = −0.165 m. Before rotation the normal is
                    // −z, towards the viewer.
                    var local = new Vector3(((j + 0.5f) / W - 0.5f) * width, ((i + 0.5f) / H - 0.5f) * height, 0f);
                    cells[i * W + j] = new CellSample { worldPos = centre + MathUtil.Rotate(rotation, local), worldNormal = MathUtil.Rotate(rotation, -Vector3.UnitZ) };
                }
            return cells;
        }

        /// <summary>One frame: upload, dispatch, swap; the grid written.</summary>
        public float[] Run(CellSample[] cells)
        {
            Cells.SetData(cells);
            // The textures trade places after each frame, so both are bound again before each
            // dispatch.
            Shader.SetTexture(Kernel, "_PrevDistanceGrid", Previous);
            Shader.SetTexture(Kernel, "_DistanceGrid", Current);
            // Rounds up to whole groups of 8 × 8 cells: 12 × 8 cells take 2 × 1 groups, and 4 × 2
            // cells still take one.
            Shader.Dispatch(Kernel, (W + 7) / 8, (H + 7) / 8, 1);
            // Copied out before the swap, while Current is still the texture just written.
            var result = Current.GetFloats().ToArray();
            (Current, Previous) = (Previous, Current);
            return result;
        }

        public void Dispose() => Host.Dispose();
    }

    private static readonly Pose Head = new(new Vector3(0.4f, 1.5f, 2.0f), Quaternion.Identity);

    [Theory]
    // yaw of the stencil (degrees), gap before the wall at its centre (m)
    [InlineData(0f, 0.03f)]
    [InlineData(0f, 0.003f)]
    [InlineData(25f, 0.05f)]
    [InlineData(-15f, 0.12f)]
    public void A_stencil_before_a_flat_wall_reads_its_gap_along_the_normal_in_every_cell(float yaw, float gap)
    {
        using var rig = new Rig(12, 8, Head);
        var rotation = MathUtil.Euler(0f, yaw, 0f);
        var centre = new Vector3(0.4f, 1.5f, WallZ - gap);
        var cells = rig.FlatStencil(centre, rotation, 0.36f, 0.24f);

        var grid = rig.Run(cells);

        for (int c = 0; c < cells.Length; c++)
        {
            // The wall lies against the normal (the normal faces the viewer), so the reading is negative.
            var p = cells[c].worldPos;
            var n = cells[c].worldNormal;
            // Solves p + t × n for the plane z = 3.5. At yaw 0 and gap 0.03 this is 0.03 / −1 =
            // −0.03. At yaw 25 the outer columns lie 0.165 × sin 25° ≈ 0.07 m nearer or farther
            // than the centre, more than the 0.05 m gap, so one edge passes behind the wall and
            // its expected value turns positive.
            float expected = (WallZ - p.Z) / n.Z;
            Assert.True(MathF.Abs(grid[c] - expected) < 0.001f, $"cell {c}: {grid[c]} m, expected {expected} m");
        }
        if (yaw == 0f) Assert.All(grid, v => Assert.Equal(-gap, v, 3));
    }

    [Fact]
    public void A_normal_turned_to_the_wall_reads_positive_and_a_no_surface_cell_reads_10000()
    {
        using var rig = new Rig(4, 2, Head);
        var cells = rig.FlatStencil(new Vector3(0.4f, 1.5f, WallZ - 0.04f), MathUtil.Euler(0f, 180f, 0f), 0.2f, 0.1f);
        // Index 5 is row 1, column 1 of the 4-wide grid; its neighbours must still read the wall.
        cells[5] = CellSample.NoSurface;

        var grid = rig.Run(cells);

        Assert.Equal(10000f, grid[5]);
        for (int c = 0; c < grid.Length; c++)
            if (c != 5) Assert.Equal(0.04f, grid[c], 3);
    }

    /// <summary>
    /// Holding is on in this rig, but the previous texture still contains 10000, so an invalid
    /// first frame has no older value to fall back on.
    /// </summary>
    [Fact]
    public void Beyond_the_search_range_nothing_is_measured_and_without_history_the_cells_stay_empty()
    {
        using var rig = new Rig(4, 2, Head);
        // 0.7 m before the wall: outside the 0.5 m back offset.
        var grid = rig.Run(rig.FlatStencil(new Vector3(0.4f, 1.5f, WallZ - 0.7f), Quaternion.Identity, 0.2f, 0.1f));
        Assert.All(grid, v => Assert.Equal(10000f, v));
    }

    [Fact]
    public void History_blends_small_changes_clamps_spikes_rejects_jumps_and_holds_for_the_streak()
    {
        using var rig = new Rig(2, 2, Head);
        CellSample[] At(float gap) => rig.FlatStencil(new Vector3(0.4f, 1.5f, WallZ - gap), Quaternion.Identity, 0.1f, 0.1f);

        Assert.Equal(-0.03f, rig.Run(At(0.03f))[0], 4);
        // 1 cm closer: blended by 0.35.
        Assert.Equal(-0.03f + 0.35f * 0.01f, rig.Run(At(0.02f))[0], 4);
        // A jump of 2.5 cm is inside the reject threshold but clamped to 2 cm before blending.
        float before = -0.03f + 0.35f * 0.01f;
        // before is −0.0265, so the gap is 0.0515 and the raw change −0.025 m. Clamped to −0.02
        // and blended, it gives −0.0265 − 0.007 = −0.0335.
        float after = rig.Run(At(before * -1f + 0.025f))[0];
        Assert.Equal(before - 0.35f * 0.02f, after, 4);

        // A jump of 30 cm is rejected: the value is held for 12 frames, then the cell empties and takes the new value.
        var far = At(0.33f);
        // The raw reading is about 0.3 m off, beyond the 0.03 m limit. Frames 1 to 12 return the
        // old value, frame 13 returns 10000, and frame 14 finds no history to compare with and
        // takes −0.33 unblended.
        for (int f = 0; f < 12; f++) Assert.Equal(after, rig.Run(far)[0], 5);
        Assert.Equal(10000f, rig.Run(far)[0]);
        Assert.Equal(-0.33f, rig.Run(far)[0], 3);

        // Without holding, an invalid frame empties the cell at once.
        rig.Shader.SetInt("_HoldPrevIfInvalid", 0);
        Assert.Equal(10000f, rig.Run(At(0.9f))[0]);
    }
}
