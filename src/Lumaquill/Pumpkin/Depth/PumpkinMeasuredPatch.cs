using System.Numerics;
using System.Runtime.InteropServices;
using Lumaquill.Engine.Rendering;

namespace Lumaquill.Pumpkin;

/// <summary>
/// A heightfield of the visible front of a pumpkin, measured from depth views in the box frame (the camera looks
/// along +z). Every grid node keeps its last <see cref="History"/> depth samples and yields a robust estimate; nodes
/// without a trustworthy estimate stay holes in the mesh, nothing is interpolated.
/// </summary>
public sealed class PumpkinMeasuredPatch
{
    public const int MaximumViews = 40;
    public const int MinimumViewsPerCell = 3;
    public const int History = 9;
    public const float MaximumSigmaMeters = 0.003f;
    public const float MaximumNeighborStepMeters = 0.008f;

    public const string MeshName = "Observed front patch — unqualified depth reconstruction";

    private const float MaximumInnerGapMeters = 0.002f;
    private const float MinimumKeepMeters = 0.001f;
    private const float MadToSigma = 1.4826f;
    private const float RadToDeg = 57.29578f;

    private readonly int count;
    private readonly float[] depths;
    private readonly byte[] samples;
    private readonly byte[] heads;
    private readonly List<Vector3> viewpoints = new(MaximumViews);
    private readonly float[] scratchValues = new float[History];
    private readonly float[] scratchDeviations = new float[History];

    // One view's per-node accumulation, reused: only the nodes a view touched are visited and cleared.
    private readonly int[] viewHits;
    private readonly float[] viewMin;
    private readonly float[] viewMax;
    private readonly double[] viewSum;
    private readonly int[] touched;

    public PumpkinMeasuredPatch(Vector3 size, Vector3 center, int maximumAxisCells, float requestedPitchMeters)
    {
        if (!Finite(size) || !Finite(center))
            throw new ArgumentOutOfRangeException(nameof(size), "The box size and centre must be finite.");
        if (maximumAxisCells is < 8 or > 256)
            throw new ArgumentOutOfRangeException(nameof(size), $"The grid takes 8 to 256 nodes per axis, not {maximumAxisCells}.");
        if (size.X < 0.04f || size.Y < 0.04f || size.Z < 0.02f || size.X > 0.4f || size.Y > 0.4f || size.Z > 0.4f)
            throw new ArgumentOutOfRangeException(nameof(size), $"The box must be 0.04 to 0.4 m wide and high and 0.02 to 0.4 m deep, not {size}.");
        if (!float.IsFinite(requestedPitchMeters) || requestedPitchMeters < 0.0005f || requestedPitchMeters > 0.01f)
            throw new ArgumentOutOfRangeException(nameof(size), $"The grid pitch must be 0.0005 to 0.01 m, not {requestedPitchMeters}.");
        Size = size;
        Center = center;
        RequestedPitchMeters = requestedPitchMeters;
        Columns = AxisNodes(size.X, requestedPitchMeters, maximumAxisCells);
        Rows = AxisNodes(size.Y, requestedPitchMeters, maximumAxisCells);
        count = Columns * Rows;
        depths = new float[count * History];
        samples = new byte[count];
        heads = new byte[count];
        viewHits = new int[count];
        viewMin = new float[count];
        viewMax = new float[count];
        viewSum = new double[count];
        touched = new int[count];
    }

    public Vector3 Size { get; }

    public Vector3 Center { get; }

    public float RequestedPitchMeters { get; }

    public int Columns { get; }

    public int Rows { get; }

    /// <summary>Nodes that have received at least one sample.</summary>
    public int ObservedCells { get; private set; }

    /// <summary>Nodes valid at the last mesh build.</summary>
    public int SupportedCells { get; private set; }

    /// <summary>Triangles of the last mesh build.</summary>
    public int TriangleCount { get; private set; }

    /// <summary>Node samples stored over all views.</summary>
    public int AcceptedSamples { get; private set; }

    /// <summary>Median spread of the valid nodes at the last mesh build.</summary>
    public float MedianSigmaMeters { get; private set; }

    public Vector2 Pitch => new(Size.X / (Columns - 1), Size.Y / (Rows - 1));

    public int AcceptedViews => viewpoints.Count;

    public float Coverage => (float)SupportedCells / count;

    public int NodeCount => count;

    public List<Vector3> Viewpoints() => new(viewpoints);

    public static bool InsideArtwork(Vector2 uv) =>
        float.IsFinite(uv.X) && float.IsFinite(uv.Y) && uv.X is >= 0f and <= 1f && uv.Y is >= 0f and <= 1f;

    /// <summary>Where node (<paramref name="column"/>, <paramref name="row"/>) lies in the box frame's x and y.</summary>
    public Vector2 NodePosition(int column, int row) => new(
        Center.X + Size.X * ((float)column / (Columns - 1) - 0.5f),
        Center.Y + Size.Y * ((float)row / (Rows - 1) - 0.5f));

    /// <summary>Whether a camera at <paramref name="camera"/> would see the patch from a new enough position and angle.</summary>
    public bool IsDistinctView(Vector3 camera)
    {
        if (!Finite(camera) || viewpoints.Count >= MaximumViews) return false;
        if (!(camera.Z < Center.Z - Size.Z * 0.5f)) return false;
        var offset = camera - Center;
        if (offset.LengthSquared() < 0.0001f) return false;
        if (Angle(offset, -Vector3.UnitZ) > 50f) return false;
        foreach (var v in viewpoints)
        {
            if (Vector3.Distance(camera, v) < 0.015f) return false;
            if (Angle(offset, v - Center) < 4f) return false;
        }
        return true;
    }

    /// <summary>
    /// Adds one depth view: every usable point (finite, w a finite number above 0) inside the box lands on its node,
    /// and each node whose points of this view span at most <see cref="MaximumNeighborStepMeters"/> in z gets one
    /// sample, their mean z. False, with nothing recorded, when no node got a sample or the view is not distinct.
    /// </summary>
    public bool AddView(IReadOnlyList<Vector4>? points, Vector3 camera)
    {
        if (points is null || !IsDistinctView(camera)) return false;
        int nTouched = points switch
        {
            Vector4[] array => Accumulate(array),
            List<Vector4> list => Accumulate(CollectionsMarshal.AsSpan(list)),
            _ => Accumulate(points),
        };
        int received = 0;
        for (int t = 0; t < nTouched; t++)
        {
            int node = touched[t];
            int hits = viewHits[node];
            viewHits[node] = 0;
            if (viewMax[node] - viewMin[node] > MaximumNeighborStepMeters) continue;
            float mean = (float)(viewSum[node] / hits);
            int head = heads[node];
            depths[node * History + head] = mean;
            heads[node] = (byte)((head + 1) % History);
            if (samples[node] == 0) ObservedCells++;
            if (samples[node] < History) samples[node]++;
            AcceptedSamples++;
            received++;
        }
        if (received == 0) return false;
        viewpoints.Add(camera);
        return true;
    }

    private int Accumulate(ReadOnlySpan<Vector4> points)
    {
        int n = 0;
        foreach (var p in points) n = AccumulateOne(p, n);
        return n;
    }

    private int Accumulate(IReadOnlyList<Vector4> points)
    {
        int n = 0;
        for (int i = 0; i < points.Count; i++) n = AccumulateOne(points[i], n);
        return n;
    }

    private int AccumulateOne(Vector4 p, int nTouched)
    {
        if (!(p.W > 0f) || !float.IsFinite(p.W)) return nTouched;
        var point = new Vector3(p.X, p.Y, p.Z);
        int node = Cell(point);
        if (node < 0) return nTouched;
        if (viewHits[node]++ == 0)
        {
            touched[nTouched++] = node;
            viewMin[node] = viewMax[node] = point.Z;
            viewSum[node] = point.Z;
            return nTouched;
        }
        if (point.Z < viewMin[node]) viewMin[node] = point.Z;
        if (point.Z > viewMax[node]) viewMax[node] = point.Z;
        viewSum[node] += point.Z;
        return nTouched;
    }

    /// <summary>The node nearest <paramref name="point"/> (halves to even), or −1 outside the box.</summary>
    public int Cell(Vector3 point)
    {
        if (!Finite(point)) return -1;
        var d = Vector3.Abs(point - Center);
        var half = Size * 0.5f;
        if (d.X > half.X || d.Y > half.Y || d.Z > half.Z) return -1;
        int column = Math.Clamp((int)MathF.Round(((point.X - Center.X) / Size.X + 0.5f) * (Columns - 1), MidpointRounding.ToEven), 0, Columns - 1);
        int row = Math.Clamp((int)MathF.Round(((point.Y - Center.Y) / Size.Y + 0.5f) * (Rows - 1), MidpointRounding.ToEven), 0, Rows - 1);
        return column + row * Columns;
    }

    /// <summary>Samples held by node (<paramref name="x"/>, <paramref name="y"/>); 0 outside the grid.</summary>
    public int CellSupport(int x, int y) => (uint)x < (uint)Columns && (uint)y < (uint)Rows ? samples[x + y * Columns] : 0;

    /// <summary>
    /// The robust depth of node (<paramref name="x"/>, <paramref name="y"/>): the median of its samples that lie near
    /// the median (3 MADs, at least 1 mm), valid when the spread (MAD × 1.4826) is within
    /// <see cref="MaximumSigmaMeters"/>. A gap of more than 2 mm between inner samples (the lowest and highest left
    /// out) means the node saw two surfaces, and it has no estimate.
    /// </summary>
    public bool Estimate(int x, int y, out float z, out float sigma)
    {
        z = 0f;
        sigma = 0f;
        if ((uint)x >= (uint)Columns || (uint)y >= (uint)Rows) return false;
        int node = x + y * Columns;
        int n = samples[node];
        if (n < MinimumViewsPerCell) return false;
        var values = scratchValues;
        Array.Copy(depths, node * History, values, 0, n);
        SortSmall(values, n);
        if (n > 3)
            for (int i = 1; i < n - 2; i++)
                if (values[i + 1] - values[i] > MaximumInnerGapMeters) return false;
        float m = Median(values, n);
        // The samples are sorted, so their deviations from the median grow outwards on both sides of it: merging
        // the two sides gives the deviations in ascending order without another sort.
        var deviations = scratchDeviations;
        int lo = (n - 1) / 2, hi = lo + 1;
        for (int t = 0; t <= n / 2; t++)
        {
            float below = lo >= 0 ? m - values[lo] : float.PositiveInfinity;
            float above = hi < n ? values[hi] - m : float.PositiveInfinity;
            if (below <= above)
            {
                deviations[t] = below;
                lo--;
            }
            else
            {
                deviations[t] = above;
                hi++;
            }
        }
        float mad = (n & 1) == 1 ? deviations[n / 2] : (deviations[n / 2 - 1] + deviations[n / 2]) * 0.5f;
        float keep = MathF.Max(3f * mad, MinimumKeepMeters);
        // What lies within the limit of the median is one run of the sorted samples.
        int first = 0, last = n - 1;
        while (m - values[first] > keep) first++;
        while (values[last] - m > keep) last--;
        int kept = last - first + 1;
        if (kept < MinimumViewsPerCell) return false;
        z = (kept & 1) == 1 ? values[first + kept / 2] : (values[first + kept / 2 - 1] + values[first + kept / 2]) * 0.5f;
        sigma = mad * MadToSigma;
        return sigma <= MaximumSigmaMeters;
    }

    /// <summary>The median of the first <paramref name="n"/> elements of a sorted array.</summary>
    public static float Median(float[] values, int n)
    {
        ArgumentNullException.ThrowIfNull(values);
        if (n < 1 || n > values.Length) throw new ArgumentOutOfRangeException(nameof(n), $"{n} values of {values.Length}.");
        return (n & 1) == 1 ? values[n / 2] : (values[n / 2 - 1] + values[n / 2]) * 0.5f;
    }

    // At most nine values, no allocation: a full ring goes through a fixed 25-comparator sorting network, fewer
    // samples through an insertion sort. Both beat a general sort at this size.
    private static void SortSmall(float[] a, int n)
    {
        if (n == History)
        {
            Sort9(a);
            return;
        }
        for (int i = 1; i < n; i++)
        {
            float v = a[i];
            int j = i - 1;
            while (j >= 0 && a[j] > v)
            {
                a[j + 1] = a[j];
                j--;
            }
            a[j + 1] = v;
        }
    }

    private static void Sort9(float[] a)
    {
        float v0 = a[0], v1 = a[1], v2 = a[2], v3 = a[3], v4 = a[4], v5 = a[5], v6 = a[6], v7 = a[7], v8 = a[8];
        Exchange(ref v0, ref v1);
        Exchange(ref v3, ref v4);
        Exchange(ref v6, ref v7);
        Exchange(ref v1, ref v2);
        Exchange(ref v4, ref v5);
        Exchange(ref v7, ref v8);
        Exchange(ref v0, ref v1);
        Exchange(ref v3, ref v4);
        Exchange(ref v6, ref v7);
        Exchange(ref v0, ref v3);
        Exchange(ref v3, ref v6);
        Exchange(ref v0, ref v3);
        Exchange(ref v1, ref v4);
        Exchange(ref v4, ref v7);
        Exchange(ref v1, ref v4);
        Exchange(ref v2, ref v5);
        Exchange(ref v5, ref v8);
        Exchange(ref v2, ref v5);
        Exchange(ref v1, ref v3);
        Exchange(ref v5, ref v7);
        Exchange(ref v2, ref v6);
        Exchange(ref v4, ref v6);
        Exchange(ref v2, ref v4);
        Exchange(ref v2, ref v3);
        Exchange(ref v5, ref v6);
        a[0] = v0; a[1] = v1; a[2] = v2; a[3] = v3; a[4] = v4; a[5] = v5; a[6] = v6; a[7] = v7; a[8] = v8;
    }

    // Samples are finite, so plain comparisons order them.
    private static void Exchange(ref float a, ref float b)
    {
        float lo = a < b ? a : b, hi = a < b ? b : a;
        a = lo;
        b = hi;
    }

    /// <summary>
    /// The mesh of the observed skin: one vertex per node (valid nodes at their estimate, others at the box centre's
    /// depth), metric texture coordinates centred on the box, and only the triangles whose three nodes are valid, lie
    /// within <see cref="MaximumNeighborStepMeters"/> in z and face −z (the camera side).
    /// </summary>
    public Mesh BuildMesh(Vector2 artworkSize)
    {
        if (!float.IsFinite(artworkSize.X) || !float.IsFinite(artworkSize.Y) || !(artworkSize.X > 0f) || !(artworkSize.Y > 0f))
            throw new ArgumentOutOfRangeException(nameof(artworkSize), $"The artwork size must be finite and above 0, not {artworkSize}.");
        var vertices = new Vector3[count];
        var uvs = new Vector2[count];
        var valid = new bool[count];
        var sigmas = new List<float>();
        for (int r = 0; r < Rows; r++)
            for (int c = 0; c < Columns; c++)
            {
                int i = c + r * Columns;
                var xy = NodePosition(c, r);
                bool ok = Estimate(c, r, out float z, out float sigma);
                valid[i] = ok;
                if (ok) sigmas.Add(sigma);
                vertices[i] = new Vector3(xy.X, xy.Y, ok ? z : Center.Z);
                uvs[i] = new Vector2((xy.X - Center.X) / artworkSize.X + 0.5f, (xy.Y - Center.Y) / artworkSize.Y + 0.5f);
            }
        SupportedCells = sigmas.Count;
        sigmas.Sort();
        MedianSigmaMeters = sigmas.Count == 0 ? 0f : sigmas[sigmas.Count / 2];

        var triangles = new List<int>();
        for (int r = 0; r < Rows - 1; r++)
            for (int c = 0; c < Columns - 1; c++)
            {
                int d = c + r * Columns;
                TryTriangle(d, d + Columns, d + 1);
                TryTriangle(d + 1, d + Columns, d + Columns + 1);
            }
        TriangleCount = triangles.Count / 3;

        var mesh = new Mesh(MeshName) { IndexFormat = IndexFormat.UInt32 };
        mesh.SetVertices(vertices);
        mesh.SetUVs(0, uvs);
        mesh.SetTriangles(triangles, 0);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;

        void TryTriangle(int a, int b, int c)
        {
            if (!valid[a] || !valid[b] || !valid[c]) return;
            if (KeepsTriangle(vertices[a], vertices[b], vertices[c])) triangles.AddRange([a, b, c]);
        }
    }

    /// <summary>Whether a triangle of valid nodes is kept: within the step limit in z, not degenerate, facing −z.</summary>
    public static bool KeepsTriangle(Vector3 a, Vector3 b, Vector3 c)
    {
        float lo = MathF.Min(a.Z, MathF.Min(b.Z, c.Z)), hi = MathF.Max(a.Z, MathF.Max(b.Z, c.Z));
        if (!(hi - lo <= MaximumNeighborStepMeters)) return false;
        double ux = (double)b.X - a.X, uy = (double)b.Y - a.Y, uz = (double)b.Z - a.Z;
        double vx = (double)c.X - a.X, vy = (double)c.Y - a.Y, vz = (double)c.Z - a.Z;
        double nx = uy * vz - uz * vy, ny = uz * vx - ux * vz, nz = ux * vy - uy * vx;
        if (!double.IsFinite(nx) || !double.IsFinite(ny) || !double.IsFinite(nz)) return false;
        double length = Math.Sqrt(nx * nx + ny * ny + nz * nz);
        if (!(length > 0.0) || !double.IsFinite(length)) return false;
        return -nz / length >= 0.35;
    }

    private static int AxisNodes(float extent, float pitch, int maximum) =>
        (int)Math.Clamp(MathF.Ceiling(extent / pitch) + 1f, 8f, maximum);

    private static float Angle(Vector3 a, Vector3 b)
    {
        float lengths = a.Length() * b.Length();
        if (lengths < 1e-15f) return 0f;
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / lengths, -1f, 1f)) * RadToDeg;
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
