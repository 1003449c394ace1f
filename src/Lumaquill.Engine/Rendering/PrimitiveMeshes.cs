using System.Numerics;
using Lumaquill.Engine.Maths;

namespace Lumaquill.Engine.Rendering;

/// <summary>
/// Meshes generated in code for tools and gizmos: handles (boxes), flat rings, tori and arrows. Each carries normals
/// and vertex colours with a soft light baked in (from above and in front), so an unlit material tinted by the
/// renderer still reads as a solid shape; triangles face outwards.
/// </summary>
public static class PrimitiveMeshes
{
    private static readonly Vector3 s_light = Vector3.Normalize(new Vector3(-0.3f, 0.75f, -0.6f));

    private sealed class Builder(string name)
    {
        public readonly List<Vector3> Vertices = new();
        public readonly List<Vector3> Normals = new();
        public readonly List<Color32> Colours = new();
        public readonly List<int> Triangles = new();

        public int Add(Vector3 p, Vector3 n, Color colour)
        {
            Vertices.Add(p);
            Normals.Add(n);
            float light = 0.62f + 0.38f * MathF.Max(0f, Vector3.Dot(n, s_light));
            Colours.Add(ToColor32(new Color(colour.R * light, colour.G * light, colour.B * light, colour.A)));
            return Vertices.Count - 1;
        }

        // Winds a triangle so that its face normal (cross(b − a, c − a)) points along the outward direction.
        public void Tri(int a, int b, int c, Vector3 outward)
        {
            var n = Vector3.Cross(Vertices[b] - Vertices[a], Vertices[c] - Vertices[a]);
            if (Vector3.Dot(n, outward) < 0f) (b, c) = (c, b);
            Triangles.Add(a);
            Triangles.Add(b);
            Triangles.Add(c);
        }

        public void Quad(int a, int b, int c, int d, Vector3 outward)
        {
            Tri(a, b, c, outward);
            Tri(a, c, d, outward);
        }

        public Mesh Build()
        {
            var mesh = new Mesh(name);
            mesh.SetVertices(Vertices);
            mesh.SetNormals(Normals);
            mesh.SetColors(Colours);
            mesh.SetTriangles(Triangles, 0);
            return mesh;
        }
    }

    private static Color32 ToColor32(Color c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>A box of <paramref name="size"/> centred on the origin: a handle.</summary>
    public static Mesh Handle(Vector3 size, Color? colour = null)
    {
        var c = colour ?? Color.White;
        var b = new Builder("Handle");
        var h = size * 0.5f;
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            // Two axes spanning the face.
            var u = MathF.Abs(n.X) > 0f ? Vector3.UnitY : Vector3.UnitX;
            var v = Vector3.Cross(n, u);
            var centre = n * h;
            Vector3 Corner(float su, float sv) => centre + u * h * su + v * h * sv;
            int i0 = b.Add(Corner(-1, -1), n, c), i1 = b.Add(Corner(1, -1), n, c), i2 = b.Add(Corner(1, 1), n, c), i3 = b.Add(Corner(-1, 1), n, c);
            b.Quad(i0, i1, i2, i3, n);
        }
        return b.Build();
    }

    /// <summary>A torus in the local X–Y plane around the Z axis: a tube of <paramref name="minorRadius"/> on a circle of <paramref name="majorRadius"/>.</summary>
    public static Mesh Torus(float majorRadius, float minorRadius, int majorSegments = 64, int minorSegments = 12, Color? colour = null)
    {
        var c = colour ?? Color.White;
        int ns = Math.Max(3, majorSegments), nt = Math.Max(3, minorSegments);
        var b = new Builder("Torus");
        for (int i = 0; i <= ns; i++)
        {
            float u = MathF.Tau * i / ns;
            var radial = new Vector3(MathF.Cos(u), MathF.Sin(u), 0f);
            for (int j = 0; j <= nt; j++)
            {
                float v = MathF.Tau * j / nt;
                var n = radial * MathF.Cos(v) + Vector3.UnitZ * MathF.Sin(v);
                b.Add(radial * majorRadius + n * minorRadius, n, c);
            }
        }
        int stride = nt + 1;
        for (int i = 0; i < ns; i++)
            for (int j = 0; j < nt; j++)
            {
                int a = i * stride + j, d = (i + 1) * stride + j;
                b.Quad(a, d, d + 1, a + 1, b.Normals[a] + b.Normals[d + 1]);
            }
        return b.Build();
    }

    /// <summary>A flat ring (annulus) in the local X–Y plane, both faces, between the two radii.</summary>
    public static Mesh Ring(float innerRadius, float outerRadius, int segments = 64, Color? colour = null)
    {
        var c = colour ?? Color.White;
        int n = Math.Max(3, segments);
        var b = new Builder("Ring");
        foreach (var normal in new[] { -Vector3.UnitZ, Vector3.UnitZ })
        {
            int start = b.Vertices.Count;
            for (int i = 0; i <= n; i++)
            {
                float u = MathF.Tau * i / n;
                var radial = new Vector3(MathF.Cos(u), MathF.Sin(u), 0f);
                b.Add(radial * innerRadius, normal, c);
                b.Add(radial * outerRadius, normal, c);
            }
            for (int i = 0; i < n; i++)
            {
                int a = start + i * 2;
                b.Quad(a, a + 1, a + 3, a + 2, normal);
            }
        }
        return b.Build();
    }

    /// <summary>An arrow along +Z from the origin: a shaft of <paramref name="shaftRadius"/> and a cone head.</summary>
    public static Mesh Arrow(float length, float shaftRadius, float headLength, float headRadius, int segments = 16, Color? colour = null)
    {
        var c = colour ?? Color.White;
        int n = Math.Max(3, segments);
        float shaftEnd = MathF.Max(0f, length - headLength);
        var b = new Builder("Arrow");
        // Shaft side.
        int side = b.Vertices.Count;
        for (int i = 0; i <= n; i++)
        {
            float u = MathF.Tau * i / n;
            var r = new Vector3(MathF.Cos(u), MathF.Sin(u), 0f);
            b.Add(r * shaftRadius, r, c);
            b.Add(r * shaftRadius + Vector3.UnitZ * shaftEnd, r, c);
        }
        for (int i = 0; i < n; i++)
        {
            int a = side + i * 2;
            b.Quad(a, a + 2, a + 3, a + 1, b.Normals[a] + b.Normals[a + 2]);
        }
        // Caps: the shaft's back and the head's base.
        Disc(b, Vector3.Zero, shaftRadius, -Vector3.UnitZ, n, c);
        Disc(b, Vector3.UnitZ * shaftEnd, headRadius, -Vector3.UnitZ, n, c);
        // Head.
        float slope = headRadius / MathF.Max(headLength, 1e-6f);
        for (int i = 0; i < n; i++)
        {
            float u0 = MathF.Tau * i / n, u1 = MathF.Tau * (i + 1) / n, um = (u0 + u1) * 0.5f;
            var r0 = new Vector3(MathF.Cos(u0), MathF.Sin(u0), 0f);
            var r1 = new Vector3(MathF.Cos(u1), MathF.Sin(u1), 0f);
            var rm = new Vector3(MathF.Cos(um), MathF.Sin(um), 0f);
            var normal = Vector3.Normalize(rm + Vector3.UnitZ * slope);
            int a = b.Add(r0 * headRadius + Vector3.UnitZ * shaftEnd, Vector3.Normalize(r0 + Vector3.UnitZ * slope), c);
            int d = b.Add(r1 * headRadius + Vector3.UnitZ * shaftEnd, Vector3.Normalize(r1 + Vector3.UnitZ * slope), c);
            int tip = b.Add(Vector3.UnitZ * length, normal, c);
            b.Tri(a, d, tip, normal);
        }
        return b.Build();
    }

    private static void Disc(Builder b, Vector3 centre, float radius, Vector3 normal, int n, Color c)
    {
        int mid = b.Add(centre, normal, c);
        int first = b.Vertices.Count;
        for (int i = 0; i <= n; i++)
        {
            float u = MathF.Tau * i / n;
            b.Add(centre + new Vector3(MathF.Cos(u), MathF.Sin(u), 0f) * radius, normal, c);
        }
        for (int i = 0; i < n; i++) b.Tri(mid, first + i, first + i + 1, normal);
    }
}
