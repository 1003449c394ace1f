/*
 * Checks graphics that supply their own triangles, and canvases that draw beyond their rect. A
 * small mesh subclass fills vertices on demand, and the tests tell a refill from a plain redraw by
 * comparing build and raster counters around a Step. Texel positions are worked out from the
 * canvas centre with y up.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.UI;
using Lumaquill.Testing;

namespace Lumaquill.Engine.Tests.UI;

public class MeshGraphicTests
{
    /// <summary>A square of two triangles around the pivot, left half red and right half blue, plus one bad triangle.</summary>
    private sealed class TwoTriangles : MeshGraphic
    {
        public bool AddBadTriangle;

        protected override void OnPopulateMesh(VertexHelper vh)
        {
            // A vertex carries a single colour, so the two corners on the diagonal are added
            // twice, once red and once blue, to keep a hard edge instead of a blend.
            vh.AddVert(new Vector3(-20, -20, 0), Color.Red, Vector2.Zero);
            vh.AddVert(new Vector3(-20, 20, 0), Color.Red, Vector2.Zero);
            vh.AddVert(new Vector3(20, 20, 0), Color.Red, Vector2.Zero);
            vh.AddTriangle(0, 1, 2);
            vh.AddVert(new Vector3(20, -20, 0), Color.Blue, Vector2.Zero);
            vh.AddVert(new Vector3(-20, -20, 0), Color.Blue, Vector2.Zero);
            vh.AddVert(new Vector3(20, 20, 0), Color.Blue, Vector2.Zero);
            vh.AddTriangle(3, 4, 5);
            // Only six vertices exist, so index 99 is out of range; the test expects the two good
            // triangles to be drawn all the same.
            if (AddBadTriangle) vh.AddTriangle(0, 1, 99);
        }
    }

    [Fact]
    public void The_mesh_is_drawn_in_vertex_colours_around_the_pivot_with_tint_and_group_alpha()
    {
        using var host = new TestHost();
        host.LoadScene();
        var canvas = Ui.Canvas("Panel", 100, 100, new Vector3(0, 1, 1));
        var rt = Ui.Rect("Marker", canvas.Transform, new Vector2(10, 10), new Vector2(10, 0));
        var mesh = rt.GameObject.AddComponent<TwoTriangles>();
        mesh.AddBadTriangle = true;
        host.Step();

        // The pivot sits at canvas (60, 50); y runs up both in the mesh and in the texture.
        var tex = canvas.Texture!;
        // Relative to the pivot these are (-10, 10), above the diagonal and red, and (10, -10),
        // below it and blue. Both lie outside the 10 x 10 rect, so the mesh is not clipped to it.
        Assert.Equal(new Color32(255, 0, 0, 255), tex.GetPixel32(50, 60));
        Assert.Equal(new Color32(0, 0, 255, 255), tex.GetPixel32(70, 40));
        Assert.Equal(0, tex.GetPixel32(20, 50).A);

        canvas.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        host.Step();
        var faded = canvas.Texture!.GetPixel32(50, 60);
        // Red stays at 255 while alpha halves, so the texture holds colour that is not multiplied
        // by alpha.
        Assert.Equal(255, faded.R);
        Assert.InRange(faded.A, 120, 135);
    }

    [Fact]
    public void A_turn_redraws_only_the_mesh_s_pixels_without_refilling_it_and_a_colour_change_refills_it()
    {
        using var host = new TestHost();
        host.LoadScene();
        var canvas = Ui.Canvas("Panel", 400, 300, new Vector3(0, 1, 1));
        Ui.Image("Background", canvas.Transform, new Vector2(400, 300), Color.Black);
        var rt = Ui.Rect("Marker", canvas.Transform, new Vector2(40, 40), new Vector2(100, 50));
        var mesh = rt.GameObject.AddComponent<TwoTriangles>();
        host.Step();
        // Taken after the first Step, so the checks below count only what the turn and the colour
        // change cause.
        int builds = mesh.MeshBuildCount;
        int partial = canvas.PartialRasterCount;

        rt.LocalRotation = MathUtil.AngleAxis(30f, Vector3.UnitZ);
        host.Step();

        Assert.Equal(builds, mesh.MeshBuildCount);
        Assert.Equal(partial + 1, canvas.PartialRasterCount);
        // Old and new places of a 40-unit square turned 30°: about 55 units across with the margins, never the canvas.
        var region = canvas.LastRasterRegion;
        Assert.InRange(region.Width, 40, 70);
        Assert.InRange(region.Height, 40, 70);
        // The pivot is at (200 + 100, 150 + 50). Turned back by 30°, the offset (12, -2) is about
        // (9.4, -7.7) in the mesh, well inside the blue half.
        Assert.Equal(new Color32(0, 0, 255, 255), canvas.Texture!.GetPixel32(300 + 12, 200 - 2));

        mesh.Color = new Color(1f, 1f, 1f, 0.5f);
        host.Step();
        Assert.Equal(builds + 1, mesh.MeshBuildCount);
    }

    [Fact]
    public void A_raster_margin_draws_children_that_hang_below_the_rect_and_grows_the_world_quad()
    {
        using var host = new TestHost();
        host.LoadScene();
        var canvas = Ui.Canvas("Panel", 100, 100, new Vector3(0, 1, 1));
        Ui.Image("Below", canvas.Transform, new Vector2(20, 20), Color.Red, new Vector2(0, -60));
        // The second component extends the bottom edge, adding 30 rows below the rect's 100.
        canvas.RasterMargin = new Vector4(0, 30, 0, 0);
        host.Step();

        var tex = canvas.Texture!;
        Assert.Equal((100, 130), (tex.Width, tex.Height));
        // Rows count from the bottom: the rect's bottom edge is row 30, the child is centred 60 below the centre.
        Assert.Equal(new Color32(255, 0, 0, 255), tex.GetPixel32(50, 20));
        Span<Vector3> quad = stackalloc Vector3[4];
        canvas.GetWorldQuad(quad);
        // At 0.001 per unit, the bottom lies 50 + 30 units below the centre height of 1 and the
        // top still 50 above it.
        Assert.Equal(1f - 0.08f, quad[0].Y, 4);
        Assert.Equal(1f + 0.05f, quad[1].Y, 4);
    }
}
