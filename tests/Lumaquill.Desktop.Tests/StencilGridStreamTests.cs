using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Physics;
using Lumaquill.Engine.Rendering;
using Lumaquill.Stencils;
using Lumaquill.Testing;

namespace Lumaquill.Desktop.Tests;

public class StencilGridStreamTests
{
    [Fact]
    public void A_half_turn_bend_keeps_a_centimetre_between_grid_lines_on_the_surface()
    {
        using var host = new TestHost();
        var go = new GameObject("Surface");
        go.AddComponent<MeshFilter>();
        go.AddComponent<MeshRenderer>();
        go.AddComponent<MeshCollider>();
        var plane = go.AddComponent<ProceduralPlane>();
        plane.widthSegments = 60;
        plane.bendAngleXDeg = 180f;
        plane.ApplyBendFast(false);
        var mesh = plane.PlaneMesh!;
        var indices = mesh.GetIndices(0);

        var streams = MeshStreams.Deindex(mesh, indices);

        Assert.NotNull(streams.FlatPositions);
        // Walk every triangle edge: the grid coordinate it spans (what the shader counts centimetres in) must equal
        // its length on the bent surface, so lines 1 cm apart on the metric coordinate stay 1 cm apart on the surface.
        float surface = 0f, grid = 0f, bentX = 0f;
        for (int t = 0; t < streams.VertexCount; t += 3)
        {
            for (int e = 0; e < 3; e++)
            {
                int a = t + e, b = t + (e + 1) % 3;
                var pa = P(streams.Positions, a);
                var pb = P(streams.Positions, b);
                var fa = new Vector2(streams.FlatPositions![a * 2], streams.FlatPositions[a * 2 + 1]);
                var fb = new Vector2(streams.FlatPositions[b * 2], streams.FlatPositions[b * 2 + 1]);
                if (MathF.Abs(fa.Y - fb.Y) > 1e-6f) continue; // horizontal edges only: the bend runs along x
                surface += Vector3.Distance(pa, pb);
                grid += MathF.Abs(fa.X - fb.X);
                bentX += MathF.Abs(pa.X - pb.X);
            }
        }
        Assert.True(surface > 0f);
        Assert.InRange(grid / surface, 0.995f, 1.005f);
        // The bent positions alone would squeeze the lines to about 2/π of their spacing.
        Assert.True(bentX / surface < 0.7f, $"bend too weak to show the fault: {bentX / surface}");
    }

    private static Vector3 P(float[] p, int i) => new(p[i * 3], p[i * 3 + 1], p[i * 3 + 2]);
}
