using System.Numerics;
using EngineMesh = Lumaquill.Engine.Rendering.Mesh;

namespace Lumaquill.Desktop;

/// <summary>
/// A triangle list de-indexed into the vertex streams the window uploads (Raylib meshes take 16-bit indices only):
/// positions, texture coordinates, normals, vertex colours, and the flat surface position of the second texture
/// channel (its x and y), from which the stencil shader draws its metric grid so a bend does not squeeze it.
/// </summary>
internal readonly record struct MeshStreams(int VertexCount, float[] Positions, float[] TexCoords, float[] Normals, float[]? FlatPositions, byte[]? Colours)
{
    public static MeshStreams Deindex(EngineMesh mesh, int[] indices)
    {
        var v = mesh.Vertices;
        var uv = mesh.Uv;
        var uv2 = mesh.Uv2;
        var normals = mesh.Normals;
        var colours = mesh.Colors32;
        int n = indices.Length - indices.Length % 3;
        bool hasUv = uv.Length == v.Length, hasFlat = uv2.Length == v.Length, hasNormals = normals.Length == v.Length, hasColour = colours.Length == v.Length;
        var pos = new float[n * 3];
        var tex = new float[n * 2];
        var nrm = new float[n * 3];
        var flat = hasFlat ? new float[n * 2] : null;
        var col = hasColour ? new byte[n * 4] : null;
        for (int i = 0; i < n; i++)
        {
            int k = indices[i];
            if ((uint)k >= (uint)v.Length) k = 0;
            if (v.Length == 0) break;
            pos[i * 3] = v[k].X;
            pos[i * 3 + 1] = v[k].Y;
            pos[i * 3 + 2] = v[k].Z;
            // Texels are bottom row first, as OpenGL samples them: v needs no flip.
            if (hasUv)
            {
                tex[i * 2] = uv[k].X;
                tex[i * 2 + 1] = uv[k].Y;
            }
            // Normals stay in the engine's local frame; the model matrix mirrors them with the positions.
            var nn = hasNormals ? normals[k] : Vector3.UnitZ;
            nrm[i * 3] = nn.X;
            nrm[i * 3 + 1] = nn.Y;
            nrm[i * 3 + 2] = nn.Z;
            if (flat is not null)
            {
                flat[i * 2] = uv2[k].X;
                flat[i * 2 + 1] = uv2[k].Y;
            }
            if (col is not null)
            {
                var c = colours[k];
                col[i * 4] = c.R;
                col[i * 4 + 1] = c.G;
                col[i * 4 + 2] = c.B;
                col[i * 4 + 3] = c.A;
            }
        }
        return new MeshStreams(v.Length == 0 ? 0 : n, pos, tex, nrm, flat, col);
    }
}
