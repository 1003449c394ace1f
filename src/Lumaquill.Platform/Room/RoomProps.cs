using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using Lumaquill.Engine.Maths;
using Lumaquill.Platform.Headset;
using OpenCvSharp;
using OpenCvSharp.Aruco;

namespace Lumaquill.Platform.Room;

/// <summary>
/// The printed tag card: a thin white card whose printed face (local z = 0, facing local -z) carries the AprilTag
/// 36h11 marker of <see cref="Id"/>, its black square <see cref="BlackSquareMeters"/> wide, on a white margin.
/// Local +x is the printed image's right and +y its top.
/// </summary>
public sealed class TagCard
{
    public const int Cells = 8;
    public const float Thickness = 0.002f;

    private static readonly Dictionary<int, bool[]> s_bits = new();

    public TagCard(int id, float blackSquareMeters, float marginMeters, Pose roomPose)
    {
        Id = id;
        BlackSquareMeters = blackSquareMeters;
        MarginMeters = marginMeters;
        RoomPose = roomPose;
        Black = BitsOf(id);
    }

    public int Id { get; }
    public float BlackSquareMeters { get; }
    public float MarginMeters { get; }
    public float SideMeters => BlackSquareMeters + 2f * MarginMeters;

    /// <summary>Centre of the printed face in the room frame.</summary>
    public Pose RoomPose { get; }

    /// <summary>8 × 8 cells, top row first: true where the marker is black (the outer ring is the black border).</summary>
    public bool[] Black { get; }

    /// <summary>The four corners of the black square in the room frame, as the detector orders them: top-left, top-right, bottom-right, bottom-left.</summary>
    public Vector3[] BlackSquareCorners()
    {
        float h = BlackSquareMeters * 0.5f;
        return [RoomPose.TransformPoint(new(-h, h, 0f)), RoomPose.TransformPoint(new(h, h, 0f)), RoomPose.TransformPoint(new(h, -h, 0f)), RoomPose.TransformPoint(new(-h, -h, 0f))];
    }

    /// <summary>Whether the printed face is black at face coordinates (x right, y up, metres from its centre).</summary>
    public bool IsBlackAt(float x, float y)
    {
        float h = BlackSquareMeters * 0.5f;
        if (x < -h || x >= h || y <= -h || y > h) return false;
        int col = Math.Min(Cells - 1, (int)((x + h) / BlackSquareMeters * Cells));
        int row = Math.Min(Cells - 1, (int)((h - y) / BlackSquareMeters * Cells));
        return Black[row * Cells + col];
    }

    /// <summary>Regions of the printed face: its 64 cells, then the margin's top, bottom, left and right strips.</summary>
    public const int Regions = Cells * Cells + 4;

    /// <summary>
    /// The convex region of the printed face a point lies in (<see cref="IsBlackAt"/>'s cell, or a strip of the
    /// margin), so that a pixel whose corners all lie in one region shows one colour throughout.
    /// </summary>
    public int RegionAt(float x, float y)
    {
        float h = BlackSquareMeters * 0.5f;
        if (y > h) return Cells * Cells;
        if (y <= -h) return Cells * Cells + 1;
        if (x < -h) return Cells * Cells + 2;
        if (x >= h) return Cells * Cells + 3;
        int col = Math.Min(Cells - 1, (int)((x + h) / BlackSquareMeters * Cells));
        int row = Math.Min(Cells - 1, (int)((h - y) / BlackSquareMeters * Cells));
        return row * Cells + col;
    }

    /// <summary>Whether a region of <see cref="RegionAt"/> is black.</summary>
    public bool IsBlackRegion(int region) => region < Cells * Cells && Black[region];

    /// <summary>The printed face as an image, top row first, one byte per pixel (0 black, 255 white).</summary>
    public byte[] FaceImage(int size)
    {
        var image = new byte[size * size];
        float side = SideMeters;
        for (int r = 0; r < size; r++)
        {
            float y = side * 0.5f - (r + 0.5f) / size * side;
            for (int c = 0; c < size; c++)
            {
                float x = (c + 0.5f) / size * side - side * 0.5f;
                image[r * size + c] = IsBlackAt(x, y) ? (byte)0 : (byte)255;
            }
        }
        return image;
    }

    /// <summary>The marker of <paramref name="id"/> as OpenCV generates it with a one-bit border, one pixel per cell.</summary>
    public static bool[] BitsOf(int id)
    {
        lock (s_bits)
        {
            if (s_bits.TryGetValue(id, out var cached)) return cached;
            using var dictionary = CvAruco.GetPredefinedDictionary(PredefinedDictionaryType.DictAprilTag_36h11);
            using var image = new Mat();
            dictionary.GenerateImageMarker(id, Cells, image, 1);
            var bits = new bool[Cells * Cells];
            for (int r = 0; r < Cells; r++)
                for (int c = 0; c < Cells; c++)
                    bits[r * Cells + c] = image.At<byte>(r, c) < 128;
            s_bits[id] = bits;
            return bits;
        }
    }
}

/// <summary>
/// A pumpkin: an ellipsoid with grooves between its ribs (deepest at the equator, none at the poles) and a short
/// stem on top. The surface is implicit; rays march to it, and <see cref="BuildMesh"/> gives the window a mesh of it.
/// </summary>
public sealed class PumpkinShape
{
    public PumpkinShape(Vector3 bottomCentre, Vector3 radii, int ribs, float ribDepth, float stemHeight, float stemRadius)
    {
        Radii = radii;
        _inverseRadii = new Vector3(1f / radii.X, 1f / radii.Y, 1f / radii.Z);
        float tangential = ribDepth * MathF.Sqrt(1f + ribs * ribs) / MathF.Max(1f - ribDepth, 0.5f);
        _guideLipschitz = MathF.Sqrt(1f + tangential * tangential) * 1.001f;
        Centre = bottomCentre + new Vector3(0f, radii.Y, 0f);
        Ribs = ribs;
        RibDepth = ribDepth;
        StemHeight = stemHeight;
        StemRadius = stemRadius;
        var top = Centre + new Vector3(0f, radii.Y * 0.92f, 0f);
        StemBase = top;
        // Built in a local: the property hands out a copy, and growing that would leave the stem's top outside.
        var bounds = Bounds.FromMinMax(Centre - radii, Centre + radii);
        bounds.Encapsulate(top + new Vector3(stemRadius, stemHeight, stemRadius));
        Bounds = bounds;
    }

    // A guide ray's march (a pixel corner's: its distance only places the samples' search, and which pixels get
    // the full search) steps by the rigorous bound on the field's rate where it is positive: there |q| ≥ 1 −
    // ribDepth, and the gradient is the radial unit vector plus a tangential part of at most
    // ribDepth·√(1 + ribs²)/|q| (the polar and the groove terms, at right angles). The samples' own marches keep
    // their steps, so that the grazing rays they find do not move.
    private readonly float _guideLipschitz;

    // Ellipsoid coordinates are the offset from the centre times these: taken once, not per ray.
    private readonly Vector3 _inverseRadii;

    public Vector3 Centre { get; }
    public Vector3 Radii { get; }
    public int Ribs { get; }
    public float RibDepth { get; }
    public float StemHeight { get; }
    public float StemRadius { get; }
    public Vector3 StemBase { get; }
    public Bounds Bounds { get; }

    /// <summary>
    /// Whether a unit ray comes within <paramref name="margin"/> of the body before <paramref name="limit"/>: it
    /// meets the ellipsoid with every radius longer by the margin, which holds the body's surroundings that close.
    /// </summary>
    internal bool BodyWithin(in Ray ray, float limit, float margin)
    {
        var inv = new Vector3(1f / (Radii.X + margin), 1f / (Radii.Y + margin), 1f / (Radii.Z + margin));
        var q0 = (ray.Origin - Centre) * inv;
        var dq = ray.Direction * inv;
        float a = dq.LengthSquared(), b = Vector3.Dot(q0, dq), c = q0.LengthSquared() - 1f;
        float disc = b * b - a * c;
        if (!(disc > 0f)) return false;
        float sq = MathF.Sqrt(disc);
        return (-b + sq) / a >= 0f && (-b - sq) / a < limit;
    }

    /// <summary>The stem's box, wider by <paramref name="margin"/> on every side.</summary>
    internal (Vector3 Min, Vector3 Max) StemBox(float margin) =>
        (StemBase - new Vector3(StemRadius + margin, margin, StemRadius + margin), StemBase + new Vector3(StemRadius + margin, StemHeight + margin, StemRadius + margin));

    /// <summary>Radius factor of the unit ellipsoid in the direction of <paramref name="q"/> (ellipsoid coordinates).</summary>
    public float RadiusFactor(Vector3 q) => RadiusFactor(q, q.LengthSquared());

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private float RadiusFactor(Vector3 q, float lenSq)
    {
        if (lenSq < 1e-12f) return 1f;
        float horizontalSq = q.X * q.X + q.Z * q.Z;
        // Within a thousandth of the axis the grooves have faded to well under a micrometre.
        if (horizontalSq < 1e-6f * lenSq) return 1f;
        float sin2 = horizontalSq / lenSq;
        // |cos(n·φ/2)| = √((1 + cos nφ) / 2), and cos nφ · hⁿ is the real part of (x + iz)ⁿ: no trigonometry and no
        // normalising in the ray march's innermost call.
        float cosN = CosMultiple(q.X, q.Z, Ribs) / HorizontalPower(horizontalSq, Ribs);
        float lobe = MathF.Sqrt(Math.Clamp(0.5f + 0.5f * cosN, 0f, 1f));
        float groove = (1f - lobe) * (1f - lobe);
        return 1f - RibDepth * sin2 * groove;
    }

    /// <summary>hⁿ from h².</summary>
    private static float HorizontalPower(float hSq, int n)
    {
        float result = (n & 1) != 0 ? MathF.Sqrt(hSq) : 1f;
        for (int k = n >> 1; k > 0; k >>= 1)
        {
            if ((k & 1) != 0) result *= hSq;
            hSq *= hSq;
        }
        return result;
    }

    /// <summary>The real part of (c + is)ⁿ, by squaring: cos nφ · rⁿ for the vector (r cos φ, r sin φ).</summary>
    private static float CosMultiple(float c, float s, int n)
    {
        float rc = 1f, rs = 0f;
        while (n > 0)
        {
            if ((n & 1) != 0) (rc, rs) = (rc * c - rs * s, rc * s + rs * c);
            (c, s) = (c * c - s * s, 2f * c * s);
            n >>= 1;
        }
        return rc;
    }

    // The march's innermost call: the squared length is shared with the radius factor.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private float Field(Vector3 q)
    {
        float lenSq = q.LengthSquared();
        return MathF.Sqrt(lenSq) - RadiusFactor(q, lenSq);
    }

    /// <summary>
    /// Distance along a unit ray to the pumpkin's body or stem, with the surface normal there. A
    /// <paramref name="guide"/> ray's body distance is found to 10 µm rather than 1 µm, with longer steps.
    /// </summary>
    public bool Raycast(in Ray ray, float maxDistance, out float distance, out Vector3 normal, out bool stem, bool withNormal = true, bool guide = false)
    {
        distance = float.PositiveInfinity;
        normal = default;
        stem = false;
        bool hit = false;
        if (RaycastBody(ray, maxDistance, withNormal, guide, out float d, out var n))
        {
            distance = d;
            normal = n;
            hit = true;
        }
        if (StemHeight > 0f && RaycastStem(ray, MathF.Min(maxDistance, distance), out d, out n))
        {
            distance = d;
            normal = n;
            stem = true;
            hit = true;
        }
        return hit;
    }

    /// <summary><see cref="Raycast"/> without a normal for the body, its guide march's result given (-1 for no hit).</summary>
    internal bool RaycastGivenBody(in Ray ray, float maxDistance, float bodyDistance, out float distance, out Vector3 normal, out bool stem)
    {
        distance = float.PositiveInfinity;
        normal = default;
        stem = false;
        bool hit = false;
        if (bodyDistance >= 0f)
        {
            distance = bodyDistance;
            hit = true;
        }
        if (StemHeight > 0f && RaycastStem(ray, MathF.Min(maxDistance, distance), out float d, out var n))
        {
            distance = d;
            normal = n;
            stem = true;
            hit = true;
        }
        return hit;
    }

    /// <summary>
    /// The march to the body (<see cref="RaycastBody"/> without the normal, a guide ray's or a sample's) for up to
    /// eight rays from one origin at once, the lanes of <paramref name="active"/> only, each up to its own limit: lane by lane the
    /// scalar march's steps and arithmetic, so each distance is the one it finds, to the bit. Returns the lanes that
    /// hit (bit i for ray i).
    /// </summary>
    internal uint RaycastBody8(Vector3 origin, ReadOnlySpan<Vector3> directions, ReadOnlySpan<float> limits, uint active, bool guide, Span<float> distances)
    {
        var inv = _inverseRadii;
        var q0 = (origin - Centre) * inv;
        Span<float> xs = stackalloc float[8];
        Span<float> ys = stackalloc float[8];
        Span<float> zs = stackalloc float[8];
        for (int i = 0; i < 8; i++)
        {
            // Lanes without a ray march along the first ray's, and are never read.
            var dq = (i < directions.Length && (active & (1u << i)) != 0 ? directions[i] : directions[0]) * inv;
            xs[i] = dq.X;
            ys[i] = dq.Y;
            zs[i] = dq.Z;
        }
        var dx = Vector256.Create<float>(xs);
        var dy = Vector256.Create<float>(ys);
        var dz = Vector256.Create<float>(zs);
        var ox = Vector256.Create(q0.X);
        var oy = Vector256.Create(q0.Y);
        var oz = Vector256.Create(q0.Z);
        var zero = Vector256<float>.Zero;
        var one = Vector256.Create(1f);
        var a = dx * dx + dy * dy + dz * dz;
        var b = Vector256.Create(q0.X) * dx + Vector256.Create(q0.Y) * dy + Vector256.Create(q0.Z) * dz;
        float c = q0.LengthSquared() - 1f;
        var disc = b * b - a * c;
        var live = Vector256.GreaterThan(disc, zero).AsUInt32() & LaneMask(active);
        var sq = Vector256.Sqrt(disc);
        var t0 = (-b - sq) / a;
        var t1 = (-b + sq) / a;
        live &= Vector256.GreaterThanOrEqual(t1, zero).AsUInt32();
        var t = Avx.Max(t0, zero);
        var end = Avx.Min(t1, Vector256.Create<float>(limits.Length >= 8 ? limits[..8] : Padded(limits)));
        var speed = Vector256.Sqrt(a);
        var f = Field8(ox + dx * t, oy + dy * t, oz + dz * t);
        // Inside at the bounding sphere's entry: the surface is right there (or the origin is inside: no hit).
        var inside = live & Vector256.LessThan(f, zero).AsUInt32();
        var found = inside & Vector256.GreaterThan(t0, zero).AsUInt32();
        var result = Vector256.ConditionalSelect(found.AsSingle(), t0, zero);
        live &= ~inside;
        var lipschitz = speed * (guide ? _guideLipschitz : 1f + RibDepth * Ribs * 0.6f);
        var relax = Vector256.Create(guide ? 2f : 1.6f);
        var prev = t;
        var fprev = f;
        var steps = Vector256<int>.Zero;
        var marched = Vector256<uint>.Zero;
        while (!Vector256.EqualsAll(live, Vector256<uint>.Zero))
        {
            var safe = Avx.Max(f, Vector256.Create(1e-3f)) / lipschitz;
            var step = safe * relax;
            var next = t + step;
            var beyond = Vector256.GreaterThan(next, end).AsUInt32();
            var relaxed = Vector256.GreaterThan(relax, one).AsUInt32();
            var missed = live & beyond & ~relaxed;
            var fn = Vector256.ConditionalSelect(beyond.AsSingle(), one, Field8(ox + dx * next, oy + dy * next, oz + dz * next));
            var retake = live & ~missed & relaxed & (beyond | Vector256.LessThan((f + Vector256.Abs(fn)) / lipschitz, step).AsUInt32());
            var accept = live & ~missed & ~retake;
            relax = Vector256.ConditionalSelect(retake.AsSingle(), one, relax);
            prev = Vector256.ConditionalSelect(accept.AsSingle(), t, prev);
            fprev = Vector256.ConditionalSelect(accept.AsSingle(), f, fprev);
            t = Vector256.ConditionalSelect(accept.AsSingle(), next, t);
            f = Vector256.ConditionalSelect(accept.AsSingle(), fn, f);
            steps += accept.AsInt32() & Vector256.Create(1);
            var exhausted = accept & Vector256.GreaterThan(steps, Vector256.Create(200)).AsUInt32();
            var crossed = accept & ~exhausted & Vector256.LessThan(f, zero).AsUInt32();
            marched |= crossed;
            live &= ~(missed | exhausted | crossed);
        }
        if (!Vector256.EqualsAll(marched, Vector256<uint>.Zero))
            result = Vector256.ConditionalSelect(marched.AsSingle(), Refine8(ox, oy, oz, dx, dy, dz, prev, t, fprev, f, marched, guide ? 1e-5f : 1e-6f), result);
        uint hits = (found | marched).AsSingle().ExtractMostSignificantBits();
        for (int i = 0; i < 8; i++)
            if ((hits & (1u << i)) != 0) distances[i] = result.GetElement(i);
        return hits;

        static Vector256<uint> LaneMask(uint bits) =>
            Vector256.Equals(Vector256.Create(bits) & Vector256.Create(1u, 2u, 4u, 8u, 16u, 32u, 64u, 128u), Vector256<uint>.Zero) ^ Vector256<uint>.AllBitsSet;

        static ReadOnlySpan<float> Padded(ReadOnlySpan<float> limits)
        {
            var padded = new float[8];
            limits.CopyTo(padded);
            return padded;
        }
    }

    /// <summary><see cref="Refine"/> in the lanes of <paramref name="live"/>, lane by lane the same steps.</summary>
    private Vector256<float> Refine8(Vector256<float> ox, Vector256<float> oy, Vector256<float> oz, Vector256<float> dx, Vector256<float> dy, Vector256<float> dz,
        Vector256<float> lo, Vector256<float> hi, Vector256<float> flo, Vector256<float> fhi, Vector256<uint> live, float tolerance)
    {
        var side = Vector256<int>.Zero;
        var zero = Vector256<float>.Zero;
        var half = Vector256.Create(0.5f);
        for (int i = 0; i < 12; i++)
        {
            live &= Vector256.GreaterThan(hi - lo, Vector256.Create(tolerance)).AsUInt32();
            if (Vector256.EqualsAll(live, Vector256<uint>.Zero)) break;
            var mid = flo / (flo - fhi) * (hi - lo) + lo;
            var within = Vector256.GreaterThan(mid, lo) & Vector256.LessThan(mid, hi);
            mid = Vector256.ConditionalSelect(within, mid, half * (lo + hi));
            var fm = Field8(ox + dx * mid, oy + dy * mid, oz + dz * mid);
            var l = live.AsSingle();
            var below = Vector256.LessThan(fm, zero) & l;
            var above = ~Vector256.LessThan(fm, zero) & l;
            var belowI = below.AsInt32();
            var aboveI = above.AsInt32();
            hi = Vector256.ConditionalSelect(below, mid, hi);
            fhi = Vector256.ConditionalSelect(below, fm, fhi);
            flo = Vector256.ConditionalSelect(below & Vector256.Equals(side, Vector256.Create(-1)).AsSingle(), flo * half, flo);
            lo = Vector256.ConditionalSelect(above, mid, lo);
            flo = Vector256.ConditionalSelect(above, fm, flo);
            fhi = Vector256.ConditionalSelect(above & Vector256.Equals(side, Vector256.Create(1)).AsSingle(), fhi * half, fhi);
            side = Vector256.ConditionalSelect(belowI, Vector256.Create(-1), Vector256.ConditionalSelect(aboveI, Vector256.Create(1), side));
            var exact = Vector256.Equals(fm, zero) & l;
            lo = Vector256.ConditionalSelect(exact, mid, lo);
            hi = Vector256.ConditionalSelect(exact, mid, hi);
            live &= ~exact.AsUInt32();
        }
        return half * (lo + hi);
    }

    /// <summary><see cref="Field"/> of eight points in the lanes of a vector, operation for operation.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Vector256<float> Field8(Vector256<float> x, Vector256<float> y, Vector256<float> z)
    {
        var one = Vector256<float>.One;
        var lenSq = x * x + y * y + z * z;
        var hSq = x * x + z * z;
        var sin2 = hSq / lenSq;
        Vector256<float> rc = one, rs = Vector256<float>.Zero, c = x, s = z;
        var two = Vector256.Create(2f);
        for (int n = Ribs; n > 0; n >>= 1)
        {
            if ((n & 1) != 0) (rc, rs) = (rc * c - rs * s, rc * s + rs * c);
            (c, s) = (c * c - s * s, two * c * s);
        }
        var power = (Ribs & 1) != 0 ? Vector256.Sqrt(hSq) : one;
        var h = hSq;
        for (int k = Ribs >> 1; k > 0; k >>= 1)
        {
            if ((k & 1) != 0) power *= h;
            h *= h;
        }
        var cosN = rc / power;
        var half = Vector256.Create(0.5f);
        var lobe = Vector256.Sqrt(Avx.Min(Avx.Max(half + half * cosN, Vector256<float>.Zero), one));
        var groove = (one - lobe) * (one - lobe);
        var radius = one - Vector256.Create(RibDepth) * sin2 * groove;
        var axis = Vector256.LessThan(lenSq, Vector256.Create(1e-12f)) | Vector256.LessThan(hSq, Vector256.Create(1e-6f) * lenSq);
        radius = Vector256.ConditionalSelect(axis, one, radius);
        return Vector256.Sqrt(lenSq) - radius;
    }

    private bool RaycastBody(in Ray ray, float maxDistance, bool withNormal, bool guide, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var inv = _inverseRadii;
        var q0 = (ray.Origin - Centre) * inv;
        var dq = ray.Direction * inv;
        // The ribbed surface lies inside the unit sphere of ellipsoid space.
        float a = dq.LengthSquared(), b = Vector3.Dot(q0, dq), c = q0.LengthSquared() - 1f;
        float disc = b * b - a * c;
        if (disc <= 0f) return false;
        float sq = MathF.Sqrt(disc);
        float t0 = (-b - sq) / a, t1 = (-b + sq) / a;
        if (t1 < 0f) return false;
        float t = MathF.Max(t0, 0f);
        float end = MathF.Min(t1, maxDistance);
        float speed = MathF.Sqrt(a);
        float f = Field(q0 + dq * t);
        if (f < 0f)
        {
            // From inside the pumpkin nothing is hit; from outside, the bounding sphere's entry can only read inside
            // where the surface touches the sphere (at the poles), by rounding: the surface is right there.
            if (t0 <= 0f) return false;
            distance = t0;
            if (withNormal) normal = NormalAt(ray.GetPoint(distance));
            return true;
        }
        float prev = t, fprev = f;
        // The field grows no faster than about 1 + ribDepth × ribs per unit of ellipsoid space.
        float lipschitz = speed * (guide ? _guideLipschitz : 1f + RibDepth * Ribs * 0.6f);
        // Over-relaxed steps (1.6 × the safe one, 2 × for a guide ray) roughly halve the march; a step whose two safe spheres do not
        // overlap may have jumped over a rib, so it is taken again at the safe length.
        float relax = guide ? 2f : 1.6f;
        int steps = 0;
        while (true)
        {
            float safe = MathF.Max(f, 1e-3f) / lipschitz;
            float step = safe * relax;
            float next = t + step;
            if (next > end && relax == 1f) return false;
            float fn = next > end ? 1f : Field(q0 + dq * next);
            if (relax > 1f && (next > end || (f + MathF.Abs(fn)) / lipschitz < step))
            {
                relax = 1f;
                continue;
            }
            prev = t;
            fprev = f;
            t = next;
            f = fn;
            if (++steps > 200) return false;
            if (f < 0f) break;
        }
        distance = Refine(q0, dq, prev, t, fprev, f, guide ? 1e-5f : 1e-6f);
        if (withNormal) normal = NormalAt(ray.GetPoint(distance));
        return true;
    }

    /// <summary>
    /// The body's surface along a ray between two distances that bracket it (outside at <paramref name="outside"/>,
    /// inside at <paramref name="inside"/>), or false when they do not.
    /// </summary>
    internal bool RaycastBodyBetween(in Ray ray, float outside, float inside, float guess, ref float slope, out float distance)
    {
        var inv = _inverseRadii;
        var q0 = (ray.Origin - Centre) * inv;
        var dq = ray.Direction * inv;
        distance = 0f;
        // A guess from the neighbouring rays lies within micrometres of the surface where it is smooth: when the
        // surface crosses the tenth of a millimetre around it, one secant across that is as close as the full search
        // (2 µm apart at most in the pumpkin views) for two evaluations of the field instead of six or so.
        float lo = guess - GuessWindow, hi = guess + GuessWindow;
        // With the field's rate along a neighbouring ray of the pixel known, one value a little past the guess does:
        // inside there proves the ray meets the body, and a Newton step back by that rate lands within micrometres.
        if (slope < 0f && lo > outside && hi < inside)
        {
            float g = guess + 0.5f * GuessWindow;
            float fg = Field(q0 + dq * g);
            if (fg < 0f && fg > slope * GuessWindow)
            {
                distance = g - fg / slope;
                return true;
            }
        }
        if (lo > outside && hi < inside)
        {
            float fl = Field(q0 + dq * lo);
            if (fl > 0f)
            {
                float fh = Field(q0 + dq * hi);
                if (fh < 0f)
                {
                    slope = (fh - fl) / (hi - lo);
                    distance = lo + fl / (fl - fh) * (hi - lo);
                    return true;
                }
            }
        }
        float flo = Field(q0 + dq * outside);
        if (!(flo > 0f)) return false;
        float fhi = Field(q0 + dq * inside);
        if (!(fhi < 0f)) return false;
        distance = Refine(q0, dq, outside, inside, flo, fhi, 1e-6f);
        return true;
    }

    private const float GuessWindow = 5e-5f;

    /// <summary>
    /// <see cref="RaycastBodyBetween"/>'s secant within the window around each guess for up to eight rays from one
    /// origin, the field in the lanes of a vector: bit i where ray i's window holds the surface, its distance in
    /// <paramref name="distances"/> (eight long).
    /// </summary>
    internal uint RaycastBodyNear8(Vector3 origin, ReadOnlySpan<Vector3> directions, ReadOnlySpan<float> guesses, Span<float> distances)
    {
        int count = Math.Min(directions.Length, 8);
        var inv = _inverseRadii;
        var q0 = (origin - Centre) * inv;
        Span<float> xs = stackalloc float[8];
        Span<float> ys = stackalloc float[8];
        Span<float> zs = stackalloc float[8];
        Span<float> gs = stackalloc float[8];
        for (int i = 0; i < 8; i++)
        {
            // Lanes without a ray repeat the first, and are never read.
            int k = i < count ? i : 0;
            var dq = directions[k] * inv;
            xs[i] = dq.X;
            ys[i] = dq.Y;
            zs[i] = dq.Z;
            gs[i] = guesses[k];
        }
        var dx = Vector256.Create<float>(xs);
        var dy = Vector256.Create<float>(ys);
        var dz = Vector256.Create<float>(zs);
        var guess = Vector256.Create<float>(gs);
        var ox = Vector256.Create(q0.X);
        var oy = Vector256.Create(q0.Y);
        var oz = Vector256.Create(q0.Z);
        var window = Vector256.Create(GuessWindow);
        var lo = guess - window;
        var hi = guess + window;
        var fl = Field8(ox + dx * lo, oy + dy * lo, oz + dz * lo);
        var fh = Field8(ox + dx * hi, oy + dy * hi, oz + dz * hi);
        var zero = Vector256<float>.Zero;
        uint found = (Vector256.GreaterThan(fl, zero) & Vector256.LessThan(fh, zero)).ExtractMostSignificantBits() & ((1u << count) - 1);
        (lo + fl / (fl - fh) * (hi - lo)).CopyTo(distances);
        return found;
    }

    /// <summary>
    /// <see cref="RaycastBodyBetween"/>'s secant within the guess window for four rays from one origin at once, the
    /// field in the lanes of a vector: lane by lane the scalar arithmetic, so each crossing found is the one the
    /// scalar search gives, to the bit. Returns the lanes found (bit i for ray i); the others need the full search.
    /// </summary>
    internal int RaycastBodyBetween4(Vector3 origin, ReadOnlySpan<Vector3> directions, ReadOnlySpan<float> guesses, float outside, float inside, Span<float> distances)
    {
        var inv = _inverseRadii;
        var q0 = (origin - Centre) * inv;
        var dq0 = directions[0] * inv;
        var dq1 = directions[1] * inv;
        var dq2 = directions[2] * inv;
        var dq3 = directions[3] * inv;
        var dx = Vector128.Create(dq0.X, dq1.X, dq2.X, dq3.X);
        var dy = Vector128.Create(dq0.Y, dq1.Y, dq2.Y, dq3.Y);
        var dz = Vector128.Create(dq0.Z, dq1.Z, dq2.Z, dq3.Z);
        var window = Vector128.Create(GuessWindow);
        var guess = Vector128.Create(guesses[0], guesses[1], guesses[2], guesses[3]);
        var lo = guess - window;
        var hi = guess + window;
        var ox = Vector128.Create(q0.X);
        var oy = Vector128.Create(q0.Y);
        var oz = Vector128.Create(q0.Z);
        var fl = Field4(ox + dx * lo, oy + dy * lo, oz + dz * lo);
        var fh = Field4(ox + dx * hi, oy + dy * hi, oz + dz * hi);
        var zero = Vector128<float>.Zero;
        var ok = Vector128.GreaterThan(lo, Vector128.Create(outside)) & Vector128.LessThan(hi, Vector128.Create(inside))
                 & Vector128.GreaterThan(fl, zero) & Vector128.LessThan(fh, zero);
        int found = (int)ok.ExtractMostSignificantBits();
        for (int i = 0; i < 4; i++)
        {
            if ((found & (1 << i)) == 0) continue;
            float l = lo.GetElement(i), h = hi.GetElement(i), a = fl.GetElement(i), b = fh.GetElement(i);
            distances[i] = l + a / (a - b) * (h - l);
        }
        return found;
    }

    /// <summary><see cref="Field"/> of four points in the lanes of a vector, operation for operation.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Vector128<float> Field4(Vector128<float> x, Vector128<float> y, Vector128<float> z)
    {
        var one = Vector128<float>.One;
        var lenSq = x * x + y * y + z * z;
        var hSq = x * x + z * z;
        var sin2 = hSq / lenSq;
        Vector128<float> rc = one, rs = Vector128<float>.Zero, c = x, s = z;
        var two = Vector128.Create(2f);
        for (int n = Ribs; n > 0; n >>= 1)
        {
            if ((n & 1) != 0) (rc, rs) = (rc * c - rs * s, rc * s + rs * c);
            (c, s) = (c * c - s * s, two * c * s);
        }
        var power = (Ribs & 1) != 0 ? Vector128.Sqrt(hSq) : one;
        var h = hSq;
        for (int k = Ribs >> 1; k > 0; k >>= 1)
        {
            if ((k & 1) != 0) power *= h;
            h *= h;
        }
        var cosN = rc / power;
        var half = Vector128.Create(0.5f);
        var lobe = Vector128.Sqrt(Vector128.Min(Vector128.Max(half + half * cosN, Vector128<float>.Zero), one));
        var groove = (one - lobe) * (one - lobe);
        var radius = one - Vector128.Create(RibDepth) * sin2 * groove;
        var axis = Vector128.LessThan(lenSq, Vector128.Create(1e-12f)) | Vector128.LessThan(hSq, Vector128.Create(1e-6f) * lenSq);
        radius = Vector128.ConditionalSelect(axis, one, radius);
        return Vector128.Sqrt(lenSq) - radius;
    }

    private float Refine(Vector3 q0, Vector3 dq, float lo, float hi, float flo, float fhi, float tolerance)
    {
        // The field is close to linear across the last step (a few millimetres): regula falsi, with the Illinois
        // halving so that a stuck end still moves, reaches a micrometre in a few evaluations where halving took 14.
        int side = 0;
        for (int i = 0; i < 12 && hi - lo > tolerance; i++)
        {
            float mid = flo / (flo - fhi) * (hi - lo) + lo;
            if (!(mid > lo && mid < hi)) mid = 0.5f * (lo + hi);
            float fm = Field(q0 + dq * mid);
            if (fm < 0f)
            {
                hi = mid;
                fhi = fm;
                if (side == -1) flo *= 0.5f;
                side = -1;
            }
            else
            {
                lo = mid;
                flo = fm;
                if (side == 1) fhi *= 0.5f;
                side = 1;
            }
            if (fm == 0f) { lo = hi = mid; break; }
        }
        return 0.5f * (lo + hi);
    }

    /// <summary>Outward surface normal of the body near <paramref name="point"/>.</summary>
    public Vector3 NormalAt(Vector3 point)
    {
        var inv = _inverseRadii;
        var q = (point - Centre) * inv;
        if (FieldGradient(q, out var grad)) return MathUtil.Normalize(grad * inv);
        const float e = 1e-3f;
        // Four evaluations on a tetrahedron give the same gradient to second order as six on the axes.
        float a = Field(q + new Vector3(e, -e, -e)), b = Field(q + new Vector3(-e, -e, e));
        float c = Field(q + new Vector3(-e, e, -e)), d = Field(q + new Vector3(e, e, e));
        var g = new Vector3(a - b - c + d, -a - b + c + d, -a + b - c + d);
        return MathUtil.Normalize(g * inv);
    }

    /// <summary>
    /// The field's gradient at <paramref name="q"/> (ellipsoid coordinates) from its closed form, for the cost of
    /// about one evaluation where four made the difference quotient; false near the axis and within a hair of a
    /// groove's crease, where the surface is not smooth on the quotient's scale and the quotient is kept.
    /// </summary>
    private bool FieldGradient(Vector3 q, out Vector3 gradient)
    {
        gradient = default;
        float lenSq = q.LengthSquared();
        float horizontalSq = q.X * q.X + q.Z * q.Z;
        if (!(horizontalSq > 1e-4f * lenSq)) return false;
        // (x + iz)ⁿ = hⁿ (cos nφ + i sin nφ).
        float rc = 1f, rs = 0f, c = q.X, s = q.Z;
        for (int n = Ribs; n > 0; n >>= 1)
        {
            if ((n & 1) != 0) (rc, rs) = (rc * c - rs * s, rc * s + rs * c);
            (c, s) = (c * c - s * s, 2f * c * s);
        }
        float hn = HorizontalPower(horizontalSq, Ribs);
        float cosN = rc / hn, sinN = rs / hn;
        float u = 0.5f + 0.5f * cosN;
        if (!(u > 0f && u < 1f)) return false;
        float lobe = MathF.Sqrt(u);
        float h = MathF.Sqrt(horizontalSq);
        // The crease, where lobe = |cos(nφ/2)| turns through zero, lies more than the quotient's reach away.
        if (lobe < 4e-3f * Ribs / h) return false;
        float len = MathF.Sqrt(lenSq);
        float sin2 = horizontalSq / lenSq;
        float groove = (1f - lobe) * (1f - lobe);
        // f = |q| − 1 + D·sin²θ·groove; ∂φ = (−z, 0, x)/h², ∂cos nφ = −n sin nφ ∂φ, ∂lobe = ∂cos nφ / (4 lobe).
        var radial = q / len;
        var dSin2 = (new Vector3(q.X, 0f, q.Z) - sin2 * q) * (2f / lenSq);
        float dGrooveDPhi = -2f * (1f - lobe) * (-Ribs * sinN / (4f * lobe));
        var dPhi = new Vector3(-q.Z, 0f, q.X) / horizontalSq;
        gradient = radial + RibDepth * (groove * dSin2 + sin2 * dGrooveDPhi * dPhi);
        return true;
    }

    private bool RaycastStem(in Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        // A vertical capped cylinder on the top.
        var o = ray.Origin - StemBase;
        var d = ray.Direction;
        float r2 = StemRadius * StemRadius;
        float a = d.X * d.X + d.Z * d.Z;
        float best = float.PositiveInfinity;
        if (a > 1e-12f)
        {
            float b = o.X * d.X + o.Z * d.Z, c = o.X * o.X + o.Z * o.Z - r2;
            float disc = b * b - a * c;
            if (disc > 0f)
            {
                float t = (-b - MathF.Sqrt(disc)) / a;
                float y = o.Y + t * d.Y;
                if (t > 0f && y >= 0f && y <= StemHeight)
                {
                    best = t;
                    var p = o + d * t;
                    normal = MathUtil.Normalize(new Vector3(p.X, 0f, p.Z));
                }
            }
        }
        if (MathF.Abs(d.Y) > 1e-12f)
        {
            float t = (StemHeight - o.Y) / d.Y;
            var p = o + d * t;
            if (t > 0f && t < best && p.X * p.X + p.Z * p.Z <= r2 && d.Y < 0f)
            {
                best = t;
                normal = Vector3.UnitY;
            }
        }
        if (!(best <= maxDistance)) return false;
        distance = best;
        return true;
    }

    /// <summary>A closed mesh of the body (rings from the bottom to the top) for drawing: positions and outward normals.</summary>
    public (Vector3[] Positions, Vector3[] Normals, int[] Triangles) BuildMesh(int segments, int rings)
    {
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        for (int i = 0; i <= rings; i++)
        {
            float theta = MathF.PI * i / rings; // 0 at the bottom
            for (int j = 0; j <= segments; j++)
            {
                float phi = 2f * MathF.PI * j / segments;
                var dir = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), -MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                var p = Centre + dir * RadiusFactor(dir) * Radii;
                pos.Add(p);
                nrm.Add(NormalAt(p));
            }
        }
        var tris = new List<int>();
        int w = segments + 1;
        for (int i = 0; i < rings; i++)
            for (int j = 0; j < segments; j++)
            {
                int k = i * w + j;
                tris.AddRange([k, k + w, k + 1, k + 1, k + w, k + w + 1]);
            }
        return (pos.ToArray(), nrm.ToArray(), tris.ToArray());
    }
}
