using System.Numerics;
using Lumaquill.Pumpkin;

namespace Lumaquill.Tests.Pumpkin;

public sealed class PumpkinMeasuredPatchTests
{
    private static readonly Vector3 Box = new(0.16f, 0.16f, 0.12f);

    /// <summary>Camera k of a fixed set of views round the box centre (0.4 m away, rings up to 46° off −z), all distinct.</summary>
    internal static Vector3 Camera(int k, Vector3 center = default)
    {
        (float polar, float azimuth) = k switch
        {
            0 => (0f, 0f),
            <= 8 => (12f, 45f * k),
            <= 20 => (24f, 30f * k),
            <= 36 => (36f, 22.5f * k),
            _ => (46f, 20f * k),
        };
        float p = polar * MathF.PI / 180f, a = azimuth * MathF.PI / 180f;
        return center + 0.4f * new Vector3(MathF.Sin(p) * MathF.Cos(a), MathF.Sin(p) * MathF.Sin(a), -MathF.Cos(p));
    }

    private static PumpkinMeasuredPatch Patch() => new(Box, new Vector3(0f, 0f, 0.1f), 192, 0.003f);

    /// <summary>Gives node (c, r) one sample per value, one view each.</summary>
    private static void Feed(PumpkinMeasuredPatch patch, int c, int r, params float[] values)
    {
        var xy = patch.NodePosition(c, r);
        foreach (float z in values)
            Assert.True(patch.AddView([new Vector4(xy, z, 1f)], Camera(patch.AcceptedViews, patch.Center)));
    }

    [Theory]
    [InlineData(0.16f, 0.16f, 0.12f, 0.0008f, 192, 192, 0.16f / 191)]
    [InlineData(0.16f, 0.16f, 0.12f, 0.003f, 55, 55, 0.16f / 54)]
    [InlineData(0.04f, 0.04f, 0.02f, 0.01f, 8, 8, 0.04f / 7)]
    [InlineData(0.4f, 0.1f, 0.4f, 0.0005f, 192, 192, 0.4f / 191)]
    [InlineData(0.1f, 0.05f, 0.03f, 0.005f, 21, 11, 0.1f / 20)]
    public void Boxes_and_pitches_give_their_node_counts_clamped_to_the_grid(float x, float y, float z, float pitch, int columns, int rows, float exportedPitchX)
    {
        var patch = new PumpkinMeasuredPatch(new Vector3(x, y, z), new Vector3(0.1f, -0.2f, 0.5f), 192, pitch);

        Assert.Equal((columns, rows), (patch.Columns, patch.Rows));
        Assert.Equal(exportedPitchX, patch.Pitch.X, 1e-6f);
        Assert.Equal(0f, patch.Coverage);
    }

    public static TheoryData<Vector3, Vector3, int, float> Refused => new()
    {
        { new Vector3(0.41f, 0.1f, 0.1f), Vector3.Zero, 192, 0.003f },
        { new Vector3(0.1f, 0.41f, 0.1f), Vector3.Zero, 192, 0.003f },
        { new Vector3(0.1f, 0.1f, 0.41f), Vector3.Zero, 192, 0.003f },
        { new Vector3(0.03f, 0.1f, 0.1f), Vector3.Zero, 192, 0.003f },
        { new Vector3(0.1f, 0.1f, 0.019f), Vector3.Zero, 192, 0.003f },
        { new Vector3(0.1f, 0.1f, 0.1f), Vector3.Zero, 192, 0.011f },
        { new Vector3(0.1f, 0.1f, 0.1f), Vector3.Zero, 192, 0.0004f },
        { new Vector3(0.1f, 0.1f, 0.1f), Vector3.Zero, 192, float.NaN },
        { new Vector3(0.1f, 0.1f, 0.1f), new Vector3(0f, float.PositiveInfinity, 0f), 192, 0.003f },
        { new Vector3(float.NaN, 0.1f, 0.1f), Vector3.Zero, 192, 0.003f },
        { new Vector3(0.1f, 0.1f, 0.1f), Vector3.Zero, 7, 0.003f },
        { new Vector3(0.1f, 0.1f, 0.1f), Vector3.Zero, 257, 0.003f },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Boxes_pitches_and_grid_limits_out_of_range_are_refused_naming_size(Vector3 size, Vector3 center, int maximumAxisCells, float pitch)
    {
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => new PumpkinMeasuredPatch(size, center, maximumAxisCells, pitch));
        Assert.Equal("size", error.ParamName);
    }

    [Theory]
    [InlineData(new[] { 0.1f, 0.1f }, false, 0f, 0f)]
    // Three samples: no inner gap test, although 0.100 and 0.1022 lie 2.2 mm apart.
    [InlineData(new[] { 0.100f, 0.1022f, 0.1030f }, true, 0.1022f, 0.0008f * 1.4826f)]
    // The inner gap (0.101 to 0.1035) splits the node: no estimate at all.
    [InlineData(new[] { 0.100f, 0.101f, 0.1035f, 0.104f }, false, 0f, 0f)]
    // The gap next to the lowest sample is not tested; 0.100 is then trimmed (beyond 3 MADs).
    [InlineData(new[] { 0.104f, 0.100f, 0.1025f, 0.103f }, true, 0.103f, 0.00075f * 1.4826f)]
    // MAD 0 still keeps everything within 1 mm of the median.
    [InlineData(new[] { 0.1f, 0.1008f, 0.1f }, true, 0.1f, 0f)]
    // An outlier is trimmed: the median of the four kept, not of all five.
    [InlineData(new[] { 0.1030f, 0.100f, 0.1001f, 0.1002f, 0.1003f }, true, 0.10015f, 0.0001f * 1.4826f)]
    // A full ring in any order: the highest sample (4.3 mm above the rest) is outside the gap test and trimmed.
    [InlineData(new[] { 0.1016f, 0.1003f, 0.1032f, 0.1011f, 0.1075f, 0.1027f, 0.1006f, 0.1019f, 0.1009f }, true, 0.10135f, 0.001f * 1.4826f)]
    // Too wide a spread: not valid, but z and sigma are still reported.
    [InlineData(new[] { 0.1f, 0.1019f, 0.1038f, 0.1057f, 0.1076f, 0.1095f, 0.1114f, 0.1133f, 0.1152f }, false, 0.1076f, 0.0038f * 1.4826f)]
    public void The_estimate_tests_the_inner_gap_trims_by_the_MAD_and_reports_the_spread(float[] values, bool valid, float z, float sigma)
    {
        var patch = Patch();
        Feed(patch, 10, 20, values);

        Assert.Equal(valid, patch.Estimate(10, 20, out float gotZ, out float gotSigma));
        Assert.Equal(z, gotZ, 1e-6f);
        Assert.Equal(sigma, gotSigma, 1e-6f);
        Assert.Equal(values.Length, patch.CellSupport(10, 20));
    }

    [Fact]
    public void A_node_keeps_only_its_last_nine_samples_and_outside_the_grid_has_none()
    {
        var patch = Patch();
        Feed(patch, 0, 54, 0.13f, 0.13f, 0.13f, 0.11f, 0.11f, 0.11f, 0.11f, 0.11f, 0.11f, 0.11f, 0.11f, 0.11f);

        Assert.True(patch.Estimate(0, 54, out float z, out _));
        Assert.Equal(0.11f, z);
        Assert.Equal(9, patch.CellSupport(0, 54));
        Assert.Equal((1, 12, 12), (patch.ObservedCells, patch.AcceptedSamples, patch.AcceptedViews));
        Assert.Equal(0, patch.CellSupport(55, 0));
        Assert.Equal(0, patch.CellSupport(-1, 0));
        Assert.False(patch.Estimate(0, 55, out _, out _));
    }

    [Theory]
    [InlineData(new[] { 3f }, 1, 3f)]
    [InlineData(new[] { 1f, 2f, 7f }, 3, 2f)]
    [InlineData(new[] { 1f, 2f, 4f, 9f }, 4, 3f)]
    [InlineData(new[] { 1f, 2f, 4f, 9f }, 2, 1.5f)]
    public void Median_takes_the_middle_of_an_odd_count_and_the_mean_of_the_two_middles_of_an_even_one(float[] sorted, int n, float expected)
    {
        Assert.Equal(expected, PumpkinMeasuredPatch.Median(sorted, n));
    }

    [Theory]
    [InlineData(0.014f, 0f, false)]            // 1.4 cm from the earlier camera
    [InlineData(0.016f, 0f, true)]
    [InlineData(0f, 3f, false)]               // far enough, but within 4° of the earlier direction
    [InlineData(0f, 5f, true)]
    public void A_new_view_needs_distance_and_angle_from_every_earlier_one(float offsetMeters, float degrees, bool distinct)
    {
        // Close to the box (10 cm) a step of 1.4 cm is 8° from the box centre; far away (40 cm) 3° is 2.1 cm.
        var patch = new PumpkinMeasuredPatch(Box, Vector3.Zero, 192, 0.003f);
        float distance = degrees > 0f ? 0.4f : 0.1f;
        var first = new Vector3(0f, 0f, -distance);
        Assert.True(patch.AddView([new Vector4(0f, 0f, 0.01f, 1f)], first));
        float a = degrees * MathF.PI / 180f;
        var camera = degrees > 0f ? distance * new Vector3(MathF.Sin(a), 0f, -MathF.Cos(a)) : first + new Vector3(offsetMeters, 0f, 0f);

        Assert.Equal(distinct, patch.IsDistinctView(camera));
    }

    public static TheoryData<Vector3> NotViews => new()
    {
        new Vector3(0f, 0f, -0.06f),                 // exactly at the near face
        new Vector3(0f, 0f, 0.3f),                   // behind the box
        new Vector3(0.5f, 0f, -0.4f),                // 51° off the box's −z axis
        new Vector3(0f, float.NaN, -0.4f),
    };

    [Theory]
    [MemberData(nameof(NotViews))]
    public void Cameras_at_or_behind_the_near_face_far_off_axis_or_not_finite_are_not_views(Vector3 camera)
    {
        Assert.False(new PumpkinMeasuredPatch(Box, Vector3.Zero, 192, 0.003f).IsDistinctView(camera));
    }

    [Fact]
    public void After_forty_views_no_view_is_distinct()
    {
        var patch = new PumpkinMeasuredPatch(Box, Vector3.Zero, 192, 0.003f);
        for (int k = 0; k < PumpkinMeasuredPatch.MaximumViews; k++)
            Assert.True(patch.AddView([new Vector4(0f, 0f, 0.01f, 1f)], Camera(k)), $"view {k}");

        Assert.True(new PumpkinMeasuredPatch(Box, Vector3.Zero, 192, 0.003f).IsDistinctView(Camera(40)));
        Assert.False(patch.IsDistinctView(Camera(40)));
        Assert.False(patch.AddView([new Vector4(0f, 0f, 0.01f, 1f)], Camera(40)));
        Assert.Equal(40, patch.AcceptedViews);
    }

    [Fact]
    public void A_view_samples_each_node_once_with_its_mean_and_ignores_unusable_points_and_spread_cells()
    {
        var patch = new PumpkinMeasuredPatch(Box, Vector3.Zero, 192, 0.003f);
        var a = patch.NodePosition(5, 5);
        var b = patch.NodePosition(6, 5);
        Vector4[] points =
        [
            new(a, 0.010f, 1f), new(a.X + 0.0005f, a.Y, 0.014f, 2f),   // node a: mean 0.012
            new(b, 0.000f, 1f), new(b, 0.009f, 1f),                    // node b: 9 mm apart, no sample
            new(a, 0.5f, 1f),                                           // outside the box
            new(a, 0.02f, 0f), new(a, 0.02f, float.NaN), new(a, 0.02f, float.PositiveInfinity), new(a.X, float.NaN, 0.02f, 1f),
        ];

        Assert.True(patch.AddView(points, Camera(0)));
        Assert.Equal((1, 1, 1), (patch.ObservedCells, patch.AcceptedSamples, patch.AcceptedViews));
        Assert.Equal(1, patch.CellSupport(5, 5));
        Assert.Equal(0, patch.CellSupport(6, 5));

        // A view with nothing usable records no viewpoint.
        Assert.False(patch.AddView([new Vector4(b, 0f, 1f), new Vector4(b, 0.009f, 1f)], Camera(1)));
        Assert.False(patch.AddView(null, Camera(1)));
        Assert.Equal(1, patch.AcceptedViews);
        Assert.Equal([Camera(0)], patch.Viewpoints());
    }

    [Theory]
    [InlineData(0.5f, 0f, 16)]          // half a pitch right of the centre node: to the even column
    [InlineData(1.5f, 0f, 18)]
    [InlineData(-0.5f, 0f, 16)]
    [InlineData(-1.5f, 0f, 14)]
    [InlineData(0.4f, 0f, 16)]
    [InlineData(16f, 0f, 32)]           // the box's edge is the last node
    [InlineData(16.02f, 0f, -1)]
    [InlineData(0f, 0.0501f, -1)]       // in front of the box
    [InlineData(float.NaN, 0f, -1)]
    public void Points_find_the_nearest_node_halves_to_even_and_none_outside_the_box(float pitches, float z, int column)
    {
        // 33 × 33 nodes, 7.8125 mm apart (exact in binary, so the halves are exact halves).
        var patch = new PumpkinMeasuredPatch(new Vector3(0.25f, 0.25f, 0.1f), Vector3.Zero, 192, 0.0078125f);
        Assert.Equal(33, patch.Columns);

        int cell = patch.Cell(new Vector3(pitches * 0.0078125f, 0.0078125f, z));

        Assert.Equal(column < 0 ? -1 : column + 17 * 33, cell);
    }

    private static PumpkinMeasuredPatch Surface(Func<float, float, float> z, Vector3 size, float pitch, int views = 3)
    {
        var patch = new PumpkinMeasuredPatch(size, Vector3.Zero, 192, pitch);
        var points = new List<Vector4>();
        for (int r = 0; r < patch.Rows; r++)
            for (int c = 0; c < patch.Columns; c++)
            {
                var xy = patch.NodePosition(c, r);
                points.Add(new Vector4(xy, z(xy.X, xy.Y), 1f));
            }
        for (int k = 0; k < views; k++) Assert.True(patch.AddView(points, Camera(k)));
        return patch;
    }

    [Fact]
    public void A_flat_patch_gives_every_triangle_with_metric_texture_coordinates()
    {
        var patch = Surface((_, _) => 0.01f, new Vector3(0.1f, 0.05f, 0.04f), 0.005f);
        var mesh = patch.BuildMesh(new Vector2(0.2f, 0.1f));

        Assert.Equal((21, 11), (patch.Columns, patch.Rows));
        Assert.Equal(PumpkinMeasuredPatch.MeshName, mesh.Name);
        Assert.Equal(Lumaquill.Engine.Rendering.IndexFormat.UInt32, mesh.IndexFormat);
        Assert.Equal(21 * 11, mesh.VertexCount);
        Assert.Equal(2 * 20 * 10, patch.TriangleCount);
        Assert.Equal(3 * patch.TriangleCount, mesh.Triangles.Length);
        Assert.Equal((21 * 11, 1f, 0f), (patch.SupportedCells, patch.Coverage, patch.MedianSigmaMeters));
        var uvs = new List<Vector2>();
        mesh.GetUVs(0, uvs);
        // The box is half the artwork's size, centred on it: its corners sit at a quarter and three quarters.
        Assert.Equal(new Vector2(0.25f, 0.25f), uvs[0]);
        Assert.Equal(new Vector2(0.75f, 0.75f), uvs[^1]);
        Assert.All(mesh.Vertices, v => Assert.Equal(0.01f, v.Z));
        // The triangles face the camera (−z).
        var normals = mesh.Normals;
        Assert.All(normals, n => Assert.True(n.Z < -0.99f));
    }

    [Theory]
    [InlineData(2.0f, 2 * 20 * 20)]     // steep, but facing the camera enough
    [InlineData(3.0f, 0)]               // cos 18.4° < 0.35: turned away
    public void Triangles_turned_too_far_from_the_camera_are_dropped(float slope, int triangles)
    {
        var patch = Surface((x, _) => slope * x, new Vector3(0.04f, 0.04f, 0.4f), 0.002f);
        patch.BuildMesh(Vector2.One);

        Assert.Equal(21 * 21, patch.SupportedCells);
        Assert.Equal(triangles, patch.TriangleCount);
    }

    [Fact]
    public void A_step_of_more_than_eight_millimetres_leaves_a_hole_and_unknown_nodes_stay_at_the_centre_depth()
    {
        // Left of x = 0 the skin is 9 mm nearer; the two middle columns' triangles span the step. Row 0 is never seen.
        var patch = new PumpkinMeasuredPatch(new Vector3(0.1f, 0.05f, 0.04f), new Vector3(0f, 0f, 0.002f), 192, 0.005f);
        var points = new List<Vector4>();
        for (int r = 1; r < patch.Rows; r++)
            for (int c = 0; c < patch.Columns; c++)
            {
                var xy = patch.NodePosition(c, r);
                points.Add(new Vector4(xy, xy.X < -0.001f ? -0.007f : 0.002f, 1f));
            }
        for (int k = 0; k < 3; k++) Assert.True(patch.AddView(points, Camera(k)));

        var mesh = patch.BuildMesh(Vector2.One);

        Assert.Equal(21 * 10, patch.SupportedCells);
        // 20 squares per row, of which the one across the step (columns 9–10) is dropped; row 0 has no triangles.
        Assert.Equal(2 * 19 * 9, patch.TriangleCount);
        Assert.Equal(0.002f, mesh.Vertices[5].Z);
        Assert.Equal(-0.007f, mesh.Vertices[5 + 21].Z);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-1f, 1f)]
    [InlineData(float.NaN, 1f)]
    [InlineData(1f, float.PositiveInfinity)]
    public void The_artwork_size_must_be_finite_and_positive(float x, float y)
    {
        var patch = Patch();
        Assert.Equal("artworkSize", Assert.Throws<ArgumentOutOfRangeException>(() => patch.BuildMesh(new Vector2(x, y))).ParamName);
    }

    [Fact]
    public void The_median_spread_is_the_middle_of_the_valid_nodes_sigmas()
    {
        var patch = Patch();
        Feed(patch, 1, 1, 0.1f, 0.101f, 0.102f);     // MAD 1 mm
        Feed(patch, 2, 1, 0.1f, 0.1f, 0.1f);         // MAD 0
        Feed(patch, 3, 1, 0.1f, 0.1005f, 0.101f);    // MAD 0.5 mm
        Feed(patch, 4, 1, 0.1f, 0.1f, 0.102f);       // MAD 0, but 0.102 is trimmed: kept 2, no estimate

        patch.BuildMesh(Vector2.One);

        Assert.Equal(3, patch.SupportedCells);
        Assert.Equal(0.0005f * 1.4826f, patch.MedianSigmaMeters, 1e-6f);
        Assert.True(PumpkinMeasuredPatch.InsideArtwork(new Vector2(0f, 1f)));
        Assert.False(PumpkinMeasuredPatch.InsideArtwork(new Vector2(1.01f, 0.5f)));
        Assert.False(PumpkinMeasuredPatch.InsideArtwork(new Vector2(float.NaN, 0.5f)));
    }
}
