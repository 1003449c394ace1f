/*
 * Keeps its own copy of a polyline's points, beside the width and colour settings for its ends.
 */
using System.Numerics;
using Lumaquill.Engine.Core;

namespace Lumaquill.Engine.Interaction;

/// <summary>A polyline drawn in world space (the window draws it while enabled).</summary>
public sealed class LineRenderer : Behaviour
{
    private Vector3[] _positions = [];

    public float startWidth = 0.004f;
    public float endWidth = 0.002f;
    public Maths.Color startColor = new(0.47f, 0.78f, 1f, 1f);
    public Maths.Color endColor = new(0.47f, 0.78f, 1f, 0.2f);

    public int positionCount => _positions.Length;

    public ReadOnlySpan<Vector3> Positions => _positions;

    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        // An equal count reuses the array, so a span taken earlier from Positions sees the new
        // points; a different count leaves it on the old array.
        if (_positions.Length != positions.Length) _positions = new Vector3[positions.Length];
        positions.CopyTo(_positions);
    }
}
