/*
 * Builds the marker's mesh from vertex and index arrays that callers supply. The setters store the
 * arrays and mark the vertices dirty, and OnPopulateMesh later rebuilds the mesh from whatever is
 * stored then. Without fill geometry nothing is drawn, not even the outline.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.UI;

namespace Lumaquill.Shell;

/// <summary>A colour-picker marker drawn from its own triangles, with an optional outline drawn beneath the fill.</summary>
public sealed class ColorPickerIndicatorGraphic : MeshGraphic
{
    public Vector2[]? positions;
    public int[]? triangles;
    public Vector2[]? outlinePositions;
    public int[]? outlineTriangles;
    public Color outlineColor = Color.Black;

    /// <summary>
    /// The arrays are kept by reference, so a later change to their contents needs another call to
    /// mark the mesh dirty.
    /// </summary>
    public void SetGeometry(Vector2[]? points, int[]? indices)
    {
        positions = points;
        triangles = indices;
        SetVerticesDirty();
    }

    public void SetOutline(Vector2[]? points, int[]? indices, Color tint)
    {
        outlinePositions = points;
        outlineTriangles = indices;
        outlineColor = tint;
        SetVerticesDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        if (positions is null || triangles is null) return;
        if (outlinePositions is not null && outlineTriangles is not null)
        {
            // The outline fades with the graphic: alpha 0.5 on both gives 0.25.
            var tint = outlineColor with { A = outlineColor.A * Color.A };
            foreach (var p in outlinePositions) vh.AddVert(new Vector3(p, 0f), tint, Vector2.Zero);
            AddTriangles(vh, outlineTriangles, 0);
        }
        // Fill indices count from zero, so they are shifted past the outline's vertices: after 4
        // outline vertices, fill index 0 becomes 4.
        int offset = vh.CurrentVertCount;
        foreach (var p in positions) vh.AddVert(new Vector3(p, 0f), Color, Vector2.Zero);
        AddTriangles(vh, triangles, offset);
    }

    private static void AddTriangles(VertexHelper vh, int[] indices, int offset)
    {
        // A trailing index that does not complete a triangle is ignored.
        for (int i = 0; i + 2 < indices.Length; i += 3)
            vh.AddTriangle(indices[i] + offset, indices[i + 1] + offset, indices[i + 2] + offset);
    }
}
