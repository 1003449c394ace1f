/*
 * Checks the mesh container: what it stores, what it derives from that and what it refuses. Data
 * goes in either channel by channel, vertices before the indices that refer to them, or in one
 * call to AdoptArrays, which keeps the caller's arrays instead of copying them. Both ways apply
 * the same limits on index range, triangle length and vertex count. ContentVersion is read before
 * and after a change to see that the mesh reports it.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.Tests.Physics;

namespace Lumaquill.Engine.Tests.Rendering;

public class MeshTests
{
    [Fact]
    public void Recalculated_normals_of_the_plane_winding_face_minus_z()
    {
        var mesh = RaycastTests.Plane(3, 2);
        mesh.RecalculateNormals();
        Assert.All(mesh.Normals, n => Assert.True(Vector3.Distance(new Vector3(0, 0, -1), n) < 1e-5f, $"normal {n}"));
    }

    [Fact]
    public void Recalculated_normals_weigh_triangles_by_area()
    {
        // Vertex 0 is shared by a large triangle facing −Z and a small one facing −X.
        var mesh = new Mesh();
        mesh.SetVertices(new[]
        {
            Vector3.Zero, new Vector3(0, 2, 0), new Vector3(2, 0, 0), // area 2, cross = (0,0,-4)
            new Vector3(0, 0, 1), new Vector3(0, 1, 0),                // with 0: area 0.5, cross = (-1,0,0)
        });
        mesh.SetTriangles(new[] { 0, 1, 2, 0, 3, 4 }, 0);
        mesh.RecalculateNormals();

        var n = mesh.Normals;
        // The cross products are summed before normalising, and their length is twice the triangle
        // area, so (0,0,-4) + (-1,0,0) leans strongly towards the large triangle. Averaging unit
        // normals would give the direction (-1,0,-1) instead.
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(-1, 0, -4)), n[0]) < 1e-5f, $"shared {n[0]}");
        // Vertex 3 belongs to the small triangle alone, so it keeps that triangle's own normal.
        Assert.True(Vector3.Distance(new Vector3(-1, 0, 0), n[3]) < 1e-5f);
    }

    [Fact]
    public void Channels_round_trip_and_triangles_update_bounds()
    {
        var mesh = new Mesh("m");
        var verts = new[] { new Vector3(-1, 0, 2), new Vector3(3, 1, 2), new Vector3(0, -2, 5) };
        mesh.SetVertices(verts);
        mesh.Colors32 = new[] { new Color32(1, 2, 3, 4), new Color32(5, 6, 7, 8), new Color32(9, 10, 11, 12) };
        mesh.SetUVs(0, new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 1) });
        mesh.SetUVs(1, new[] { new Vector3(1, 2, 3), new Vector3(4, 5, 6), new Vector3(7, 8, 9) });
        // Read after the other channels are written, so that only SetTriangles can account for the
        // rise checked below.
        int version = mesh.ContentVersion;
        mesh.SetTriangles(new[] { 0, 1, 2 }, 0);

        Assert.True(mesh.ContentVersion > version);
        Assert.Equal(verts, mesh.Vertices);
        Assert.Equal(new Color32(5, 6, 7, 8), mesh.Colors32[1]);
        var uv1 = new List<Vector3>();
        mesh.GetUVs(1, uv1);
        Assert.Equal(new Vector3(4, 5, 6), uv1[1]);
        Assert.Equal(new[] { 0, 1, 2 }, mesh.Triangles);
        // No single vertex is a corner of the box: the lowest x comes from the first, the lowest y
        // and highest z from the third, the highest x and y from the second.
        Assert.Equal(Bounds.FromMinMax(new Vector3(-1, -2, 2), new Vector3(3, 1, 5)), mesh.Bounds);

        mesh.Clear();
        Assert.Equal(0, mesh.VertexCount);
        Assert.Empty(mesh.Triangles);
        Assert.Empty(mesh.Uv2);
    }

    [Fact]
    public void Sub_meshes_keep_their_topology_and_triangles_skip_lines()
    {
        var mesh = new Mesh { IndexFormat = IndexFormat.UInt32 };
        mesh.SetVertices(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.One });
        // The count has to be raised before index 1 is written, since a new mesh refuses that
        // sub-mesh as out of range.
        mesh.SubMeshCount = 2;
        mesh.SetTriangles(new[] { 0, 1, 2 }, 0);
        mesh.SetIndices(new[] { 0, 3, 3, 1 }, MeshTopology.Lines, 1);

        Assert.Equal(MeshTopology.Lines, mesh.GetTopology(1));
        Assert.Equal(new[] { 0, 3, 3, 1 }, mesh.GetIndices(1));
        // Triangles gathers the triangle sub-meshes only. Asking for the triangles of the line
        // sub-mesh gives an empty list, not an error.
        Assert.Equal(new[] { 0, 1, 2 }, mesh.Triangles);
        Assert.Empty(mesh.GetTriangles(1));
    }

    [Fact]
    public void Invalid_data_is_refused()
    {
        var mesh = new Mesh();
        mesh.SetVertices(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY });

        // With three vertices the highest valid index is 2, so 3 is the first one refused.
        // Assert.Throws wants the exact exception type, so a derived ArgumentOutOfRangeException
        // would not pass here.
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles(new[] { 0, 1, 3 }, 0));
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles(new[] { 0, 1 }, 0));
        Assert.Throws<ArgumentException>(() => mesh.Normals = new Vector3[2]);
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetTriangles(new[] { 0, 1, 2 }, 1));
        // This is an error of state, not of the argument: the same array fits once the mesh uses
        // 32-bit indices. Going past MaxVertexCount, as on the next line, is an argument error
        // even then.
        Assert.Throws<InvalidOperationException>(() => mesh.SetVertices(new Vector3[65536]));
        Assert.Throws<ArgumentException>(() => new Mesh { IndexFormat = IndexFormat.UInt32 }.SetVertices(new Vector3[Mesh.MaxVertexCount + 1]));
    }

    /// <summary>Long index lists are checked a vector at a time: a bad index in the vector body, in the tail, a
    /// negative one (unsigned, it is huge) and the vertex count itself are all refused.</summary>
    [Theory]
    [InlineData(5, 140)]
    [InlineData(298, 140)]
    [InlineData(17, -1)]
    [InlineData(0, 100)]
    public void Long_index_lists_refuse_any_index_out_of_range(int at, int index)
    {
        var triangles = new int[300];
        // Values run from 0 to 99 for 100 vertices and 300 is a multiple of three, so the list is
        // valid until one entry is overwritten. The entry at 298 is the last but one.
        for (int i = 0; i < triangles.Length; i++) triangles[i] = i % 100;
        triangles[at] = index;
        var mesh = new Mesh();
        mesh.SetVertices(new Vector3[100]);
        var copied = Assert.Throws<ArgumentException>(() => mesh.SetTriangles(triangles, 0));
        // The message must name both the value and its position, so a scan that works on whole
        // vectors still has to find the exact element.
        Assert.Contains($"Index {index} at {at} ", copied.Message);
        Assert.Throws<ArgumentException>(() => new Mesh().AdoptArrays(new Vector3[100], triangles));
        // 99 is the highest valid index here. The same mesh then accepts the repaired list, so a
        // refusal leaves it usable.
        triangles[at] = 99;
        mesh.SetTriangles(triangles, 0);
        Assert.Equal(triangles, mesh.GetTriangles(0));
    }

    [Fact]
    public void Adopted_arrays_are_kept_as_they_are_and_replace_the_whole_mesh()
    {
        var mesh = new Mesh();
        // Two sub-meshes and a set of normals are put in place first, so that it shows when
        // adoption resets the count to 1 and drops the normals.
        mesh.SubMeshCount = 2;
        mesh.SetVertices(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY });
        mesh.SetTriangles(new[] { 0, 1, 2 }, 1);
        mesh.RecalculateNormals();

        var positions = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.One };
        var uv = new[] { Vector2.Zero, Vector2.UnitX, Vector2.UnitY, Vector2.One };
        var colours = new Color32[4];
        var triangles = new[] { 0, 2, 1, 1, 2, 3 };
        int version = mesh.ContentVersion;
        // The positions array is passed twice, so it backs both the vertices and Uv2.
        mesh.AdoptArrays(positions, triangles, uv, positions, colours);

        Assert.True(mesh.ContentVersion > version);
        // Compares the addresses of the first elements, because equal contents would not reveal a
        // copy.
        Assert.True(Unsafe.AreSame(ref MemoryMarshal.GetReference(mesh.VertexSpan), ref positions[0]));
        Assert.True(Unsafe.AreSame(ref MemoryMarshal.GetReference(mesh.Uv0Span), ref uv[0]));
        Assert.True(Unsafe.AreSame(ref MemoryMarshal.GetReference(mesh.IndexSpan(0)), ref triangles[0]));
        Assert.Equal(positions, mesh.Uv2);
        Assert.Equal(1, mesh.SubMeshCount);
        Assert.Empty(mesh.Normals);

        // A later change replaces a channel whole and leaves the adopted arrays as they were.
        mesh.SetVertices(new[] { Vector3.One, Vector3.One, Vector3.One, Vector3.One });
        Assert.Equal(Vector3.UnitX, positions[1]);
        // Uv2 rests on the same array as the old vertices, so writing the new vertices in place
        // would have shown here.
        Assert.Equal(positions, mesh.Uv2);

        Assert.Throws<ArgumentException>(() => mesh.AdoptArrays(positions, triangles, new Vector2[3]));
        Assert.Throws<ArgumentException>(() => mesh.AdoptArrays(positions, new[] { 0, 1 }));
        Assert.Throws<InvalidOperationException>(() => new Mesh().AdoptArrays(new Vector3[65536], []));
    }

    [Fact]
    public void Large_meshes_need_32_bit_indices()
    {
        var mesh = new Mesh { IndexFormat = IndexFormat.UInt32 };
        mesh.SetVertices(new Vector3[Mesh.MaxVertexCount]);
        Assert.Equal(Mesh.MaxVertexCount, mesh.VertexCount);
        // Going back to 16-bit indices is refused while the mesh holds more vertices than they can
        // address.
        Assert.Throws<InvalidOperationException>(() => mesh.IndexFormat = IndexFormat.UInt16);
    }
}
