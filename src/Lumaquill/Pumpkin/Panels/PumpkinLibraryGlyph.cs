using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;

namespace Lumaquill.Pumpkin;

/// <summary>
/// A line icon of the pumpkin panels drawn as triangles in its own rectangle: lines are quads as thick as a share of
/// the shorter side, arcs are 48 such lines. The spinner turns clockwise on unscaled time while it shows.
/// </summary>
public sealed class PumpkinLibraryGlyph : MeshGraphic
{
    public enum Symbol
    {
        Pumpkin = 0,
        Refresh = 1,
        Close = 2,
        Add = 3,
        Back = 4,
        Check = 5,
        Spinner = 6,
    }

    /// <summary>Degrees per second of the spinner's turn (negative: clockwise).</summary>
    public const float SpinDegreesPerSecond = -240f;

    /// <summary>Line steps of one arc.</summary>
    public const int ArcSteps = 48;

    private Symbol _shape;

    public Symbol Shape
    {
        get => _shape;
        set
        {
            if (_shape == value) return;
            _shape = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The turning spinner while loading, else the refresh arrow; a change stands the glyph upright again.</summary>
    public void SetSpinning(bool active)
    {
        var next = active ? Symbol.Spinner : Symbol.Refresh;
        if (_shape == next) return;
        _shape = next;
        Transform.LocalRotation = Quaternion.Identity;
        SetVerticesDirty();
    }

    protected override void Update()
    {
        if (_shape != Symbol.Spinner) return;
        float step = SpinDegreesPerSecond * Time.UnscaledDeltaTime;
        if (step == 0f) return;
        Transform.LocalRotation = Quaternion.Normalize(Transform.LocalRotation * MathUtil.AngleAxis(step, Vector3.UnitZ));
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var r = GameObject.RectTransform?.Rect ?? default;
        var g = new Strokes(vh, r, Color);
        switch ((int)_shape)
        {
            case (int)Symbol.Refresh:
                g.Arc(0.34f, 0.34f, MathF.PI / 4f, 5.811947f, 0.5f, 0.09f);
                g.Triangle(new Vector2(0.57f, 0.6f), new Vector2(0.86f, 0.89f), new Vector2(0.86f, 0.6f));
                break;
            case (int)Symbol.Close:
                g.Line(new Vector2(0.25f, 0.25f), new Vector2(0.75f, 0.75f), 0.065f);
                g.Line(new Vector2(0.25f, 0.75f), new Vector2(0.75f, 0.25f), 0.065f);
                break;
            case (int)Symbol.Add:
                g.Line(new Vector2(0.15f, 0.5f), new Vector2(0.85f, 0.5f), 0.09f);
                g.Line(new Vector2(0.5f, 0.15f), new Vector2(0.5f, 0.85f), 0.09f);
                break;
            case (int)Symbol.Back:
                g.Line(new Vector2(0.18f, 0.5f), new Vector2(0.85f, 0.5f), 0.09f);
                g.Line(new Vector2(0.18f, 0.5f), new Vector2(0.48f, 0.8f), 0.09f);
                g.Line(new Vector2(0.18f, 0.5f), new Vector2(0.48f, 0.2f), 0.09f);
                break;
            case (int)Symbol.Check:
                g.Line(new Vector2(0.16f, 0.48f), new Vector2(0.4f, 0.25f), 0.1f);
                g.Line(new Vector2(0.4f, 0.25f), new Vector2(0.84f, 0.75f), 0.1f);
                break;
            case (int)Symbol.Spinner:
                g.Arc(0.34f, 0.34f, 0f, 5.0265484f, 0.5f, 0.09f);
                break;
            default:
                g.Arc(0.4f, 0.32f, 0f, 2f * MathF.PI, 0.43f, 0.025f);
                g.Arc(0.24f, 0.32f, 0f, 2f * MathF.PI, 0.43f, 0.025f);
                g.Line(new Vector2(0.5f, 0.12f), new Vector2(0.5f, 0.75f), 0.025f);
                g.Line(new Vector2(0.47f, 0.75f), new Vector2(0.51f, 0.9f), 0.025f);
                g.Line(new Vector2(0.51f, 0.9f), new Vector2(0.62f, 0.94f), 0.025f);
                break;
        }
    }

    /// <summary>Strokes in fractions of the rectangle (u right, v up).</summary>
    private readonly struct Strokes(VertexHelper vh, RectF rect, Color colour)
    {
        private Vector2 At(Vector2 uv) => new(rect.XMin + uv.X * rect.Width, rect.YMin + uv.Y * rect.Height);

        private float Thickness(float w) => Math.Min(rect.Width, rect.Height) * w;

        public void Line(Vector2 a, Vector2 b, float w)
        {
            var p = At(a);
            var q = At(b);
            var d = q - p;
            float length = d.Length();
            // A segment of no length has no direction to be thick across.
            if (!(length > 1e-6f)) return;
            var n = new Vector2(-d.Y, d.X) / length * (Thickness(w) * 0.5f);
            int i = vh.CurrentVertCount;
            vh.AddVert(new Vector3(p - n, 0f), colour, Vector2.Zero);
            vh.AddVert(new Vector3(p + n, 0f), colour, Vector2.Zero);
            vh.AddVert(new Vector3(q + n, 0f), colour, Vector2.Zero);
            vh.AddVert(new Vector3(q - n, 0f), colour, Vector2.Zero);
            vh.AddTriangle(i, i + 1, i + 2);
            vh.AddTriangle(i, i + 2, i + 3);
        }

        public void Arc(float rx, float ry, float from, float to, float cv, float w)
        {
            var previous = new Vector2(0.5f + rx * MathF.Cos(from), cv + ry * MathF.Sin(from));
            for (int s = 1; s <= ArcSteps; s++)
            {
                float t = from + (to - from) * s / ArcSteps;
                var next = new Vector2(0.5f + rx * MathF.Cos(t), cv + ry * MathF.Sin(t));
                Line(previous, next, w);
                previous = next;
            }
        }

        public void Triangle(Vector2 a, Vector2 b, Vector2 c)
        {
            int i = vh.CurrentVertCount;
            vh.AddVert(new Vector3(At(a), 0f), colour, Vector2.Zero);
            vh.AddVert(new Vector3(At(b), 0f), colour, Vector2.Zero);
            vh.AddVert(new Vector3(At(c), 0f), colour, Vector2.Zero);
            vh.AddTriangle(i, i + 1, i + 2);
        }
    }
}
