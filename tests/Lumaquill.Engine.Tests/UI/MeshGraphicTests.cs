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
            vh.AddVert(new Vector3(-20, -20, 0), Color.Red, Vector2.Zero);
            vh.AddVert(new Vector3(-20, 20, 0), Color.Red, Vector2.Zero);
            vh.AddVert(new Vector3(20, 20, 0), Color.Red, Vector2.Zero);
            vh.AddTriangle(0, 1, 2);
            vh.AddVert(new Vector3(20, -20, 0), Color.Blue, Vector2.Zero);
            vh.AddVert(new Vector3(-20, -20, 0), Color.Blue, Vector2.Zero);
            vh.AddVert(new Vector3(20, 20, 0), Color.Blue, Vector2.Zero);
            vh.AddTriangle(3, 4, 5);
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
        Assert.Equal(new Color32(255, 0, 0, 255), tex.GetPixel32(50, 60));
        Assert.Equal(new Color32(0, 0, 255, 255), tex.GetPixel32(70, 40));
        Assert.Equal(0, tex.GetPixel32(20, 50).A);

        canvas.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        host.Step();
        var faded = canvas.Texture!.GetPixel32(50, 60);
        Assert.Equal(255, faded.R);
        Assert.InRange(faded.A, 120, 135);
    }
}
