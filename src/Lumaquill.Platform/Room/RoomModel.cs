using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Lumaquill.Engine.Maths;
using Lumaquill.Platform.Headset;

namespace Lumaquill.Platform.Room;

/// <summary>
/// A ray's hit on the room: distance along the (unit) ray, point and outward normal in the ray's frame, the surface,
/// and surface coordinates: metres in the face plane for blocks, face metres from the centre for the tag card.
/// </summary>
public readonly record struct RoomHit(float Distance, Vector3 Point, Vector3 Normal, int Surface, Vector2 Uv);

/// <summary>
/// The room built from its <see cref="RoomDescription"/>, in the room frame: immutable, so raycasts and renders may
/// run on any thread at once. Blocks are axis-aligned boxes tested with slabs; the card is an oriented thin box; the
/// pumpkin is an implicit surface.
/// </summary>
public sealed class RoomModel
{
    public const float WallThickness = 0.1f;

    private readonly Vector3[] _min;
    private readonly Vector3[] _max;
    // The blocks after the shell again, by axis and padded to whole vectors, for testing eight at once.
    private readonly float[] _lanes;
    private readonly int _laneBlocks;
    private readonly RoomSurface[] _surfaces;
    private readonly bool[] _labelled;
    private readonly int _cardSurface = -1;
    private readonly int _pumpkinSurface = -1;
    private readonly int _stemSurface = -1;
    private readonly Quaternion _cardInverse;
    private readonly Bounds _cardBounds;

    public RoomModel(RoomDescription description)
    {
        ArgumentNullException.ThrowIfNull(description);
        if (description.Validate() is { } problem) throw new ArgumentException("The room description is not valid: " + problem, nameof(description));
        Description = description;
        var fmin = new Vector2(description.FloorMin[0], description.FloorMin[1]);
        var fmax = new Vector2(description.FloorMax[0], description.FloorMax[1]);
        float h = description.Height, t = WallThickness;
        FloorMin = fmin;
        FloorMax = fmax;
        Height = h;
        var surfaces = new List<RoomSurface>();
        var mins = new List<Vector3>();
        var maxs = new List<Vector3>();

        void Block(string name, string? label, RoomMaterial m, Vector3 colour, Vector3 min, Vector3 max)
        {
            surfaces.Add(new RoomSurface(surfaces.Count, name, label, RoomShape.Box, m, colour, Bounds.FromMinMax(min, max)));
            mins.Add(min);
            maxs.Add(max);
        }

        RoomMaterials.TryParse(description.FloorMaterial, out var floorM);
        RoomMaterials.TryParse(description.WallMaterial, out var wallM);
        RoomMaterials.TryParse(description.CeilingMaterial, out var ceilM);
        var wallColour = RoomMaterials.DefaultColour(wallM);
        Block("Floor", SceneLabels.Floor, floorM, RoomMaterials.DefaultColour(floorM), new(fmin.X - t, -t, fmin.Y - t), new(fmax.X + t, 0f, fmax.Y + t));
        Block("Ceiling", SceneLabels.Ceiling, ceilM, RoomMaterials.DefaultColour(ceilM) * 1.05f, new(fmin.X - t, h, fmin.Y - t), new(fmax.X + t, h + t, fmax.Y + t));
        Block("Wall ahead", SceneLabels.WallFace, wallM, wallColour, new(fmin.X - t, 0f, fmax.Y), new(fmax.X + t, h, fmax.Y + t));
        Block("Wall behind", SceneLabels.WallFace, wallM, wallColour, new(fmin.X - t, 0f, fmin.Y - t), new(fmax.X + t, h, fmin.Y));
        Block("Wall left", SceneLabels.WallFace, wallM, wallColour * 0.97f, new(fmin.X - t, 0f, fmin.Y), new(fmin.X, h, fmax.Y));
        Block("Wall right", SceneLabels.WallFace, wallM, wallColour * 0.97f, new(fmax.X, 0f, fmin.Y), new(fmax.X + t, h, fmax.Y));
        ShellCount = surfaces.Count;
        foreach (var b in description.Blocks)
        {
            RoomMaterials.TryParse(b.Material, out var m);
            var colour = b.Colour is { } hex && RoomMaterials.TryParseColour(hex, out var c) ? c : RoomMaterials.DefaultColour(m);
            Block(b.Name, b.Label, m, colour, new(b.Min[0], b.Min[1], b.Min[2]), new(b.Max[0], b.Max[1], b.Max[2]));
        }
        _min = mins.ToArray();
        _max = maxs.ToArray();
        _labelled = surfaces.Select(x => x.Label is not null).ToArray();
        (_lanes, _laneBlocks) = Lanes(_min, _max, ShellCount, _labelled);

        if (description.Tag is { } tag)
        {
            var pose = new Pose(new(tag.Position[0], tag.Position[1], tag.Position[2]), MathUtil.Euler(tag.RotationEuler[0], tag.RotationEuler[1], tag.RotationEuler[2]));
            Tag = new TagCard(tag.Id, tag.BlackSquareMeters, tag.MarginMeters, pose);
            _cardInverse = Quaternion.Inverse(pose.Rotation);
            _cardSurface = surfaces.Count;
            float s = Tag.SideMeters * 0.5f;
            var bounds = new Bounds(pose.Position, Vector3.Zero);
            foreach (var corner in new[] { new Vector3(-s, -s, 0), new Vector3(s, -s, 0), new Vector3(-s, s, 0), new Vector3(s, s, 0), new Vector3(-s, -s, TagCard.Thickness), new Vector3(s, s, TagCard.Thickness) })
                bounds.Encapsulate(pose.TransformPoint(corner));
            surfaces.Add(new RoomSurface(_cardSurface, "Tag card", null, RoomShape.Card, RoomMaterial.Card, RoomMaterials.DefaultColour(RoomMaterial.Card), bounds));
            _cardBounds = bounds;
        }
        if (description.Pumpkin is { } p)
        {
            Pumpkin = new PumpkinShape(new(p.Position[0], p.Position[1], p.Position[2]), new(p.Radii[0], p.Radii[1], p.Radii[2]), p.Ribs, p.RibDepth, p.StemHeight, p.StemRadius);
            _pumpkinSurface = surfaces.Count;
            surfaces.Add(new RoomSurface(_pumpkinSurface, "Pumpkin", null, RoomShape.Pumpkin, RoomMaterial.Pumpkin, RoomMaterials.DefaultColour(RoomMaterial.Pumpkin), Pumpkin.Bounds));
            _stemSurface = surfaces.Count;
            surfaces.Add(new RoomSurface(_stemSurface, "Pumpkin stem", null, RoomShape.Stem, RoomMaterial.Stem, RoomMaterials.DefaultColour(RoomMaterial.Stem), Pumpkin.Bounds));
        }
        _surfaces = surfaces.ToArray();
    }

    public static RoomModel Default { get; } = new(RoomDescription.CreateDefault());

    public RoomDescription Description { get; }
    public IReadOnlyList<RoomSurface> Surfaces => _surfaces;

    /// <summary>The first surfaces are the shell: floor, ceiling and four walls.</summary>
    public int ShellCount { get; }

    public Vector2 FloorMin { get; }
    public Vector2 FloorMax { get; }
    public float Height { get; }
    public TagCard? Tag { get; }
    public PumpkinShape? Pumpkin { get; }

    /// <summary>
    /// The nearest hit along a ray of the room frame with a unit direction, up to <paramref name="maxDistance"/>.
    /// Without <paramref name="withNormal"/> a pumpkin hit leaves its normal out (depth needs only the distance).
    /// </summary>
    public bool Raycast(in Ray ray, float maxDistance, out RoomHit hit, bool sceneModelOnly = false, bool withNormal = true) =>
        Raycast(ray, maxDistance, out hit, sceneModelOnly, withNormal, -1f, out _);

    /// <summary>
    /// <see cref="Raycast(in Ray, float, out RoomHit, bool, bool)"/> without the pumpkin's normal, and for a block's
    /// face hit, whether the ray passes the tag card's bounds (the slab test the cast made) or comes within
    /// <paramref name="pumpkinMargin"/> of the pumpkin's body or stem before it: their curved or thin outlines can
    /// reach into a pixel between its corners. The margin is what a pixel spans at the pumpkin, so that a ray
    /// through any point of a pixel that meets the pumpkin has a corner ray that passes. A pumpkin hit comes without
    /// its surface coordinates.
    /// </summary>
    internal bool RaycastPastSmallProps(in Ray ray, float maxDistance, float pumpkinMargin, out RoomHit hit, out bool passesSmallProps) =>
        Raycast(ray, maxDistance, out hit, false, false, pumpkinMargin, out passesSmallProps);

    /// <summary>
    /// <see cref="RaycastPastSmallProps"/> (or, with a negative <paramref name="pumpkinMargin"/>, a cast without
    /// normals for the pumpkin) for up to eight rays from one origin, the pumpkin body's marches in the lanes of a
    /// vector: ray by ray the same hits, to the bit.
    /// </summary>
    internal void Raycast8(Vector3 origin, ReadOnlySpan<Vector3> directions, float maxDistance, float pumpkinMargin, Span<bool> hits,
        Span<RoomHit> hit, Span<bool> passesSmallProps)
    {
        int count = Math.Min(directions.Length, 8);
        Span<float> limits = stackalloc float[8];
        Span<float> bodies = stackalloc float[8];
        Span<PartCast> parts = stackalloc PartCast[8];
        uint reach = 0;
        bool lanes = CastUpToPumpkin8(origin, directions, count, maxDistance, parts);
        for (int i = 0; i < count; i++)
        {
            if (!lanes) parts[i] = CastUpToPumpkin(new Ray(origin, directions[i]), maxDistance, false);
            limits[i] = parts[i].Best;
            if (parts[i].ReachesPumpkin) reach |= 1u << i;
        }
        uint body = reach != 0 ? Pumpkin!.RaycastBody8(origin, directions, limits, reach, pumpkinMargin >= 0f, bodies) : 0;
        for (int i = 0; i < count; i++)
        {
            float given = (body & (1u << i)) != 0 ? bodies[i] : -1f;
            hits[i] = FinishCast(new Ray(origin, directions[i]), parts[i], false, pumpkinMargin, true, given, out hit[i], out passesSmallProps[i]);
        }
    }

    private bool Raycast(in Ray ray, float maxDistance, out RoomHit hit, bool sceneModelOnly, bool withNormal, float pumpkinMargin, out bool passesSmallProps) =>
        FinishCast(ray, CastUpToPumpkin(ray, maxDistance, sceneModelOnly), withNormal, pumpkinMargin, false, -1f, out hit, out passesSmallProps);

    /// <summary>A cast up to the pumpkin: the nearest block or card hit, and whether the pumpkin's box lies before it.</summary>
    private struct PartCast
    {
        public float Best;
        public int BestBox;
        public int BestAxis;
        public int Surface;
        public Vector3 Normal;
        public Vector2 Uv;
        public Vector3 Inverse;
        public bool PassesCard;
        public bool ReachesPumpkin;
    }

    private PartCast CastUpToPumpkin(in Ray ray, float maxDistance, bool sceneModelOnly)
    {
        var o = ray.Origin;
        var d = ray.Direction;
        var inv = Inverse(d);
        float best = maxDistance;
        int bestBox = -1, bestAxis = 0;
        int first = 0;
        bool passesCard = false;
        // From inside the room the shell is where the ray leaves the inner box: one test for floor, ceiling and walls.
        if (Inside(o))
        {
            first = ShellCount;
            float tx = d.X > 0f ? (FloorMax.X - o.X) * inv.X : d.X < 0f ? (FloorMin.X - o.X) * inv.X : float.PositiveInfinity;
            float ty = d.Y > 0f ? (Height - o.Y) * inv.Y : d.Y < 0f ? -o.Y * inv.Y : float.PositiveInfinity;
            float tz = d.Z > 0f ? (FloorMax.Y - o.Z) * inv.Z : d.Z < 0f ? (FloorMin.Y - o.Z) * inv.Z : float.PositiveInfinity;
            float exit = tx;
            int axis = 0, box = d.X > 0f ? 5 : 4;
            if (ty < exit) { exit = ty; axis = 1; box = d.Y > 0f ? 1 : 0; }
            if (tz < exit) { exit = tz; axis = 2; box = d.Z > 0f ? 2 : 3; }
            if (exit < best)
            {
                best = exit;
                bestBox = box;
                bestAxis = axis;
            }
        }
        if (Vector256.IsHardwareAccelerated && first == ShellCount)
        {
            FurnitureEntry(o, inv, sceneModelOnly, ref best, ref bestBox, ref bestAxis);
        }
        else
        {
            for (int i = first; i < _min.Length; i++)
            {
                if (sceneModelOnly && !_labelled[i]) continue;
                if (SlabEntry(o, inv, _min[i], _max[i], best, out float t, out int axis))
                {
                    best = t;
                    bestBox = i;
                    bestAxis = axis;
                }
            }
        }
        int surface = bestBox;
        Vector3 normal = default;
        Vector2 uv = default;
        if (bestBox >= 0)
        {
            normal = bestAxis switch
            {
                0 => new Vector3(d.X > 0f ? -1f : 1f, 0f, 0f),
                1 => new Vector3(0f, d.Y > 0f ? -1f : 1f, 0f),
                _ => new Vector3(0f, 0f, d.Z > 0f ? -1f : 1f),
            };
        }
        if (!sceneModelOnly && Tag is not null && SlabEntryOrInside(o, inv, _cardBounds.Min, _cardBounds.Max, best))
        {
            passesCard = true;
            CastCard(o, d, ref best, ref surface, ref normal, ref uv);
        }
        bool reaches = !sceneModelOnly && Pumpkin is not null && SlabEntryOrInside(o, inv, Pumpkin.Bounds.Min, Pumpkin.Bounds.Max, best);
        return new PartCast
        {
            Best = best, BestBox = bestBox, BestAxis = bestAxis, Surface = surface, Normal = normal, Uv = uv, Inverse = inv,
            PassesCard = passesCard, ReachesPumpkin = reaches,
        };
    }

    /// <summary>The card's own box along a ray that passes its bounds: nearer than <paramref name="best"/>, it becomes the hit.</summary>
    private void CastCard(Vector3 o, Vector3 d, ref float best, ref int surface, ref Vector3 normal, ref Vector2 uv)
    {
        var card = Tag!;
        var lo = MathUtil.Rotate(_cardInverse, o - card.RoomPose.Position);
        var ld = MathUtil.Rotate(_cardInverse, d);
        float s = card.SideMeters * 0.5f;
        if (SlabEntry(lo, Inverse(ld), new(-s, -s, 0f), new(s, s, TagCard.Thickness), best, out float t, out int axis))
        {
            best = t;
            surface = _cardSurface;
            var local = axis switch
            {
                0 => new Vector3(ld.X > 0f ? -1f : 1f, 0f, 0f),
                1 => new Vector3(0f, ld.Y > 0f ? -1f : 1f, 0f),
                _ => new Vector3(0f, 0f, ld.Z > 0f ? -1f : 1f),
            };
            normal = MathUtil.Rotate(card.RoomPose.Rotation, local);
            var p = lo + ld * t;
            uv = axis == 2 && local.Z < 0f ? new Vector2(p.X, p.Y) : new Vector2(float.NaN, float.NaN);
        }
    }

    /// <summary>
    /// <see cref="CastUpToPumpkin"/> of up to eight rays from one origin inside the room, the shell, the furniture
    /// and the bounds' tests in the lanes of a vector: lane by lane that cast's arithmetic, so each part is the one it
    /// gives, to the bit. False (nothing written) from outside the room.
    /// </summary>
    private bool CastUpToPumpkin8(Vector3 o, ReadOnlySpan<Vector3> directions, int count, float maxDistance, Span<PartCast> parts)
    {
        if (!Vector256.IsHardwareAccelerated || !Inside(o)) return false;
        Span<float> xs = stackalloc float[LaneWidth];
        Span<float> ys = stackalloc float[LaneWidth];
        Span<float> zs = stackalloc float[LaneWidth];
        for (int i = 0; i < LaneWidth; i++)
        {
            var d = directions[i < count ? i : 0];
            xs[i] = d.X;
            ys[i] = d.Y;
            zs[i] = d.Z;
        }
        var dx = Vector256.Create<float>(xs);
        var dy = Vector256.Create<float>(ys);
        var dz = Vector256.Create<float>(zs);
        var (ix, iy, iz) = Inverse8(dx, dy, dz);
        var (best, box, axis) = ShellAndFurniture8(o, dx, dy, dz, ix, iy, iz, maxDistance, ulong.MaxValue);
        var ox = Vector256.Create(o.X);
        var oy = Vector256.Create(o.Y);
        var oz = Vector256.Create(o.Z);
        var zero = Vector256<float>.Zero;
        uint card = Tag is not null ? Passes(ox, oy, oz, ix, iy, iz, _cardBounds.Min, _cardBounds.Max, best, zero).ExtractMostSignificantBits() : 0;
        for (int i = 0; i < count; i++)
        {
            var d = directions[i];
            float t = best.GetElement(i);
            int b = box.GetElement(i), a = axis.GetElement(i);
            int surface = b;
            Vector3 normal = default;
            Vector2 uv = default;
            if (b >= 0)
            {
                normal = a switch
                {
                    0 => new Vector3(d.X > 0f ? -1f : 1f, 0f, 0f),
                    1 => new Vector3(0f, d.Y > 0f ? -1f : 1f, 0f),
                    _ => new Vector3(0f, 0f, d.Z > 0f ? -1f : 1f),
                };
            }
            bool passesCard = (card & (1u << i)) != 0;
            if (passesCard) CastCard(o, d, ref t, ref surface, ref normal, ref uv);
            parts[i] = new PartCast
            {
                Best = t, BestBox = b, BestAxis = a, Surface = surface, Normal = normal, Uv = uv, Inverse = new Vector3(ix.GetElement(i), iy.GetElement(i), iz.GetElement(i)),
                PassesCard = passesCard,
            };
        }
        if (Pumpkin is { } pumpkin)
            for (int i = 0; i < count; i++)
                parts[i].ReachesPumpkin = SlabEntryOrInside(o, parts[i].Inverse, pumpkin.Bounds.Min, pumpkin.Bounds.Max, parts[i].Best);
        return true;
    }

    private bool Inside(Vector3 o) => o.X > FloorMin.X && o.X < FloorMax.X && o.Y > 0f && o.Y < Height && o.Z > FloorMin.Y && o.Z < FloorMax.Y;

    /// <summary><see cref="Inverse(Vector3)"/> of eight directions by axis.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static (Vector256<float> X, Vector256<float> Y, Vector256<float> Z) Inverse8(Vector256<float> dx, Vector256<float> dy, Vector256<float> dz)
    {
        var one = Vector256.Create(1f);
        var tiny = Vector256.Create(1e-30f);
        var zero = Vector256<float>.Zero;
        return (one / Guarded(dx), one / Guarded(dy), one / Guarded(dz));

        Vector256<float> Guarded(Vector256<float> d) =>
            Vector256.ConditionalSelect(Vector256.LessThan(Vector256.Abs(d), tiny), Vector256.ConditionalSelect(Vector256.LessThan(d, zero), -tiny, tiny), d);
    }

    /// <summary>
    /// The nearest shell or furniture hit of eight rays from an origin inside the room (box -1 for none, within
    /// <paramref name="maxDistance"/>): lane by lane the cast's shell exit and <see cref="FurnitureEntry"/>, the
    /// furniture blocks of <paramref name="candidates"/> only (bit i for the i-th block after the shell).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private (Vector256<float> Best, Vector256<int> Box, Vector256<int> Axis) ShellAndFurniture8(Vector3 o, Vector256<float> dx, Vector256<float> dy, Vector256<float> dz,
        Vector256<float> ix, Vector256<float> iy, Vector256<float> iz, float maxDistance, ulong candidates)
    {
        var ox = Vector256.Create(o.X);
        var oy = Vector256.Create(o.Y);
        var oz = Vector256.Create(o.Z);
        var zero = Vector256<float>.Zero;
        var infinity = Vector256.Create(float.PositiveInfinity);
        var px = Vector256.GreaterThan(dx, zero);
        var py = Vector256.GreaterThan(dy, zero);
        var pz = Vector256.GreaterThan(dz, zero);
        var tx = Vector256.ConditionalSelect(px, Vector256.Create(FloorMax.X - o.X) * ix, Vector256.ConditionalSelect(Vector256.LessThan(dx, zero), Vector256.Create(FloorMin.X - o.X) * ix, infinity));
        var ty = Vector256.ConditionalSelect(py, Vector256.Create(Height - o.Y) * iy, Vector256.ConditionalSelect(Vector256.LessThan(dy, zero), Vector256.Create(-o.Y) * iy, infinity));
        var tz = Vector256.ConditionalSelect(pz, Vector256.Create(FloorMax.Y - o.Z) * iz, Vector256.ConditionalSelect(Vector256.LessThan(dz, zero), Vector256.Create(FloorMin.Y - o.Z) * iz, infinity));
        // Shell boxes: 4/5 left/right walls, 0/1 floor/ceiling, 3/2 behind/ahead.
        var exit = tx;
        var axis = Vector256<int>.Zero;
        var box = Vector256.ConditionalSelect(px.AsInt32(), Vector256.Create(5), Vector256.Create(4));
        var m = Vector256.LessThan(ty, exit);
        exit = Vector256.ConditionalSelect(m, ty, exit);
        axis = Vector256.ConditionalSelect(m.AsInt32(), Vector256.Create(1), axis);
        box = Vector256.ConditionalSelect(m.AsInt32(), Vector256.ConditionalSelect(py.AsInt32(), Vector256.Create(1), Vector256<int>.Zero), box);
        m = Vector256.LessThan(tz, exit);
        exit = Vector256.ConditionalSelect(m, tz, exit);
        axis = Vector256.ConditionalSelect(m.AsInt32(), Vector256.Create(2), axis);
        box = Vector256.ConditionalSelect(m.AsInt32(), Vector256.ConditionalSelect(pz.AsInt32(), Vector256.Create(2), Vector256.Create(3)), box);
        m = Vector256.LessThan(exit, Vector256.Create(maxDistance));
        var best = Vector256.ConditionalSelect(m, exit, Vector256.Create(maxDistance));
        box = Vector256.ConditionalSelect(m.AsInt32(), box, Vector256.Create(-1));
        axis = Vector256.ConditionalSelect(m.AsInt32(), axis, Vector256<int>.Zero);
        for (int i = ShellCount; i < _min.Length; i++)
        {
            if (i - ShellCount < 64 && (candidates & (1ul << (i - ShellCount))) == 0) continue;
            var (near, far, entered) = Slabs(ox, oy, oz, ix, iy, iz, _min[i], _max[i]);
            var hit = Vector256.GreaterThanOrEqual(near, zero) & Vector256.LessThanOrEqual(near, far) & Vector256.LessThan(near, best);
            best = Vector256.ConditionalSelect(hit, near, best);
            box = Vector256.ConditionalSelect(hit.AsInt32(), Vector256.Create(i), box);
            axis = Vector256.ConditionalSelect(hit.AsInt32(), entered, axis);
        }
        return (best, box, axis);
    }

    /// <summary>The rest of a cast: the pumpkin (marched to, or its body's hit given, -1 for none), then the hit.</summary>
    private bool FinishCast(in Ray ray, in PartCast part, bool withNormal, float pumpkinMargin, bool bodyGiven, float bodyDistance, out RoomHit hit, out bool passesSmallProps)
    {
        hit = default;
        passesSmallProps = part.PassesCard;
        var o = ray.Origin;
        var d = ray.Direction;
        float best = part.Best;
        int surface = part.Surface;
        var normal = part.Normal;
        var uv = part.Uv;
        if (part.ReachesPumpkin && Pumpkin is { } pumpkin
            && (bodyGiven
                ? pumpkin.RaycastGivenBody(ray, best, bodyDistance, out float pd, out var pn, out bool stem)
                : pumpkin.Raycast(ray, best, out pd, out pn, out stem, withNormal, guide: pumpkinMargin >= 0f)))
        {
            best = pd;
            surface = stem ? _stemSurface : _pumpkinSurface;
            normal = pn;
            // The pixel corners' casts (with a margin) want only the distance.
            if (pumpkinMargin < 0f) uv = PumpkinUv(ray.GetPoint(pd), pumpkin);
        }
        if (surface < 0) return false;
        var point = o + d * best;
        if (surface < _min.Length)
        {
            if (pumpkinMargin >= 0f && !passesSmallProps) passesSmallProps = PassesPumpkin(ray, part.Inverse, best, pumpkinMargin);
            uv = part.BestAxis switch
            {
                0 => new Vector2(point.Z, point.Y),
                1 => new Vector2(point.X, point.Z),
                _ => new Vector2(point.X, point.Y),
            };
        }
        hit = new RoomHit(best, point, normal, surface, uv);
        return true;
    }

    /// <summary>What <see cref="BlockFacesFromInside"/> leaves for a full cast.</summary>
    internal const int NeedsCast = int.MinValue;

    /// <summary>
    /// The block faces (codes as <see cref="FaceOf(in RoomHit, out int, out float)"/> gives them, -1 for none)
    /// that rays from one origin inside the room meet, eight rays a step, with each face's plane. A ray that passes
    /// the card's bounds, or may come within <paramref name="pumpkinMargin"/> of the pumpkin's ellipsoid or stem box,
    /// gets <see cref="NeedsCast"/>: <see cref="RaycastPastSmallProps"/> decides it. Lane by lane this is that cast's arithmetic for the shell and
    /// the furniture, operation for operation, so the faces and planes are the same to the bit. False (nothing
    /// written) when the origin is not inside the room or the hardware has no vectors. The spans hold whole steps
    /// of eight.
    /// </summary>
    internal bool BlockFacesFromInside(Vector3 o, float maxDistance, float pumpkinMargin, ReadOnlySpan<float> xs, ReadOnlySpan<float> ys, ReadOnlySpan<float> zs,
        Span<int> faces, Span<float> planes)
    {
        if (!Vector256.IsHardwareAccelerated || !Inside(o)) return false;
        var ox = Vector256.Create(o.X);
        var oy = Vector256.Create(o.Y);
        var oz = Vector256.Create(o.Z);
        var zero = Vector256<float>.Zero;
        bool card = Tag is not null, pumpkin = Pumpkin is not null;
        var cardMin = _cardBounds.Min;
        var cardMax = _cardBounds.Max;
        var pumpkinMin = pumpkin ? Pumpkin!.Bounds.Min - new Vector3(pumpkinMargin) : default;
        var pumpkinMax = pumpkin ? Pumpkin!.Bounds.Max + new Vector3(pumpkinMargin) : default;
        var body = pumpkin ? new EllipsoidLanes(o, Pumpkin!.Centre, Pumpkin.Radii + new Vector3(pumpkinMargin)) : default;
        bool stem = pumpkin && Pumpkin!.StemHeight > 0f;
        var (stemMin, stemMax) = stem ? Pumpkin!.StemBox(pumpkinMargin) : default;
        // A block that none of a step's rays can meet is left out of its slab tests: each block's bounding sphere,
        // a little larger, as seen from the origin, against the cone that holds the step's rays. A ray that misses
        // the sphere misses the box by far more than rounding, so the tests left out would have found nothing.
        int furniture = _min.Length - ShellCount;
        bool cull = furniture is > 0 and <= 64;
        Span<Vector4> spheres = cull ? stackalloc Vector4[furniture] : default;
        Span<float> cosines = cull ? stackalloc float[furniture] : default;
        ulong always = 0;
        for (int b = 0; cull && b < furniture; b++)
        {
            var lo = _min[ShellCount + b];
            var hi = _max[ShellCount + b];
            float radius = Vector3.Distance(lo, hi) * 0.505f + 1e-3f;
            var towards = (lo + hi) * 0.5f - o;
            float distance = towards.Length();
            if (!(distance > radius * 1.01f))
            {
                always |= 1ul << b;
                continue;
            }
            // Direction to the centre, and the sine of the sphere's angular radius.
            spheres[b] = new Vector4(towards / distance, radius / distance);
            cosines[b] = MathF.Sqrt(1f - spheres[b].W * spheres[b].W);
        }
        for (int c = 0; c + LaneWidth <= xs.Length && c + LaneWidth <= faces.Length && c + LaneWidth <= planes.Length; c += LaneWidth)
        {
            var dx = Vector256.Create(xs.Slice(c, LaneWidth));
            var dy = Vector256.Create(ys.Slice(c, LaneWidth));
            var dz = Vector256.Create(zs.Slice(c, LaneWidth));
            ulong candidates = ulong.MaxValue;
            if (cull)
            {
                var mean = new Vector3(Vector256.Sum(dx), Vector256.Sum(dy), Vector256.Sum(dz));
                float length = mean.Length();
                if (length > 0f)
                {
                    mean /= length;
                    var dots = Vector256.Create(mean.X) * dx + Vector256.Create(mean.Y) * dy + Vector256.Create(mean.Z) * dz;
                    var low = Vector128.Min(dots.GetLower(), dots.GetUpper());
                    low = Vector128.Min(low, Vector128.Shuffle(low, Vector128.Create(2, 3, 0, 1)));
                    low = Vector128.Min(low, Vector128.Shuffle(low, Vector128.Create(1, 0, 3, 2)));
                    // The cone's half-angle, widened past the rounding of the rays and the dot products.
                    float cosCone = low.ToScalar() - 2e-6f;
                    if (cosCone > 0.5f)
                    {
                        float sinCone = MathF.Sqrt(1f - cosCone * cosCone);
                        candidates = always;
                        for (int b = 0; b < furniture; b++)
                        {
                            if ((always & (1ul << b)) != 0) continue;
                            var sphere = spheres[b];
                            // Within the cone widened by the sphere's angular radius: cos(angle) ≥ cos(cone + sphere).
                            if (mean.X * sphere.X + mean.Y * sphere.Y + mean.Z * sphere.Z >= cosCone * cosines[b] - sinCone * sphere.W - 1e-5f)
                                candidates |= 1ul << b;
                        }
                    }
                }
            }
            var (ix, iy, iz) = Inverse8(dx, dy, dz);
            var (best, box, axis) = ShellAndFurniture8(o, dx, dy, dz, ix, iy, iz, maxDistance, candidates);
            var cast = Vector256<float>.Zero;
            if (card) cast |= Passes(ox, oy, oz, ix, iy, iz, cardMin, cardMax, best, zero);
            if (pumpkin)
            {
                var near = Passes(ox, oy, oz, ix, iy, iz, pumpkinMin, pumpkinMax, best, zero);
                if (near != Vector256<float>.Zero)
                {
                    // Within the pumpkin's box, only a ray that may come within the margin of its ellipsoid or its
                    // stem's box needs the full cast: the others meet neither, exactly as that cast would find.
                    var close = body.MayMeet(dx, dy, dz, best);
                    if (stem) close |= Passes(ox, oy, oz, ix, iy, iz, stemMin, stemMax, best, zero);
                    cast |= near & close;
                }
            }
            // Each lane's face code and plane as the cast's hit gives them (FaceOf); a lane without a face leaves a
            // plane nobody reads, and a lane left for the cast the distance to its shell or furniture hit.
            var onX = Vector256.Equals(axis, Vector256<int>.Zero).AsSingle();
            var onY = Vector256.Equals(axis, Vector256.Create(1)).AsSingle();
            var along = Vector256.ConditionalSelect(onX, dx, Vector256.ConditionalSelect(onY, dy, dz));
            var from = Vector256.ConditionalSelect(onX, ox, Vector256.ConditionalSelect(onY, oy, oz));
            var code = box * 6 + axis * 2 + (Vector256.GreaterThan(along, zero).AsInt32() + Vector256.Create(1));
            code = Vector256.ConditionalSelect(Vector256.LessThan(box, Vector256<int>.Zero), Vector256.Create(-1), code);
            Vector256.ConditionalSelect(cast.AsInt32(), Vector256.Create(NeedsCast), code).CopyTo(faces.Slice(c, LaneWidth));
            Vector256.ConditionalSelect(cast, best, from + along * best).CopyTo(planes.Slice(c, LaneWidth));
        }
        return true;
    }

    /// <summary>
    /// Whether a ray that meets the pumpkin's body at <paramref name="bodyDistance"/> meets nothing before it: the
    /// shell and furniture lie beyond (<paramref name="blockDistance"/>, as <see cref="BlockFacesFromInside"/> gives
    /// it), and it passes neither the card's bounds nor the stem's box on the way.
    /// </summary>
    internal bool BodyComesFirst(in Ray ray, float bodyDistance, float blockDistance)
    {
        if (Pumpkin is not { } pumpkin || !(bodyDistance < blockDistance)) return false;
        var inv = Inverse(ray.Direction);
        if (Tag is not null && SlabEntryOrInside(ray.Origin, inv, _cardBounds.Min, _cardBounds.Max, bodyDistance)) return false;
        if (pumpkin.StemHeight <= 0f) return true;
        var (min, max) = pumpkin.StemBox(0f);
        return !SlabEntryOrInside(ray.Origin, inv, min, max, bodyDistance);
    }

    /// <summary>
    /// Eight rays from one origin against an ellipsoid, leaning to "may meet": a lane is false only where the ray
    /// misses it, or meets it behind the origin or beyond the limit, by more than rounding could blur.
    /// </summary>
    private readonly struct EllipsoidLanes
    {
        private readonly Vector3 _inverse;
        private readonly Vector3 _from;
        private readonly float _c;

        public EllipsoidLanes(Vector3 origin, Vector3 centre, Vector3 radii)
        {
            _inverse = new Vector3(1f / radii.X, 1f / radii.Y, 1f / radii.Z);
            _from = (origin - centre) * _inverse;
            _c = _from.LengthSquared() - 1f;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public Vector256<float> MayMeet(Vector256<float> dx, Vector256<float> dy, Vector256<float> dz, Vector256<float> limit)
        {
            var qx = dx * _inverse.X;
            var qy = dy * _inverse.Y;
            var qz = dz * _inverse.Z;
            var a = qx * qx + qy * qy + qz * qz;
            var b = qx * _from.X + qy * _from.Y + qz * _from.Z;
            var c = Vector256.Create(_c);
            var disc = b * b - a * c;
            // Rounding moves the discriminant by a few units in the 7th digit of its terms; 1e-4 of them is ample.
            var slack = Vector256.Create(1e-4f) * (b * b + Vector256.Abs(a * c));
            var sq = Vector256.Sqrt(Vector256.Max(disc, Vector256<float>.Zero));
            var exit = (sq - b) / a;
            var entry = (-b - sq) / a;
            // A millimetre either side of the distances covers their rounding many times over.
            var mm = Vector256.Create(1e-3f);
            return Vector256.GreaterThan(disc, -slack) & Vector256.GreaterThanOrEqual(exit, -mm) & Vector256.LessThan(entry, limit + mm);
        }
    }

    /// <summary><see cref="SlabEntry"/> for eight rays: entry, exit and the axis entered through.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static (Vector256<float> Near, Vector256<float> Far, Vector256<int> Axis) Slabs(Vector256<float> ox, Vector256<float> oy, Vector256<float> oz,
        Vector256<float> ix, Vector256<float> iy, Vector256<float> iz, Vector3 min, Vector3 max)
    {
        var tx1 = (Vector256.Create(min.X) - ox) * ix;
        var tx2 = (Vector256.Create(max.X) - ox) * ix;
        var ty1 = (Vector256.Create(min.Y) - oy) * iy;
        var ty2 = (Vector256.Create(max.Y) - oy) * iy;
        var tz1 = (Vector256.Create(min.Z) - oz) * iz;
        var tz2 = (Vector256.Create(max.Z) - oz) * iz;
        var nx = Vector256.Min(tx1, tx2);
        var ny = Vector256.Min(ty1, ty2);
        var nz = Vector256.Min(tz1, tz2);
        var far = Vector256.Min(Vector256.Max(tx1, tx2), Vector256.Min(Vector256.Max(ty1, ty2), Vector256.Max(tz1, tz2)));
        var near = nx;
        var axis = Vector256<int>.Zero;
        var m = Vector256.GreaterThan(ny, near);
        near = Vector256.ConditionalSelect(m, ny, near);
        axis = Vector256.ConditionalSelect(m.AsInt32(), Vector256.Create(1), axis);
        m = Vector256.GreaterThan(nz, near);
        near = Vector256.ConditionalSelect(m, nz, near);
        axis = Vector256.ConditionalSelect(m.AsInt32(), Vector256.Create(2), axis);
        return (near, far, axis);
    }

    /// <summary><see cref="SlabEntryOrInside"/> for eight rays, as a lane mask.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> Passes(Vector256<float> ox, Vector256<float> oy, Vector256<float> oz, Vector256<float> ix, Vector256<float> iy, Vector256<float> iz,
        Vector3 min, Vector3 max, Vector256<float> limit, Vector256<float> zero)
    {
        var tx1 = (Vector256.Create(min.X) - ox) * ix;
        var tx2 = (Vector256.Create(max.X) - ox) * ix;
        var ty1 = (Vector256.Create(min.Y) - oy) * iy;
        var ty2 = (Vector256.Create(max.Y) - oy) * iy;
        var tz1 = (Vector256.Create(min.Z) - oz) * iz;
        var tz2 = (Vector256.Create(max.Z) - oz) * iz;
        var near = Vector256.Max(Vector256.Min(tx1, tx2), Vector256.Max(Vector256.Min(ty1, ty2), Vector256.Min(tz1, tz2)));
        var far = Vector256.Min(Vector256.Max(tx1, tx2), Vector256.Min(Vector256.Max(ty1, ty2), Vector256.Max(tz1, tz2)));
        return Vector256.GreaterThanOrEqual(far, zero) & Vector256.LessThanOrEqual(near, far) & Vector256.LessThan(near, limit);
    }

    internal RoomShape ShapeOf(int surface) => _surfaces[surface].Shape;

    /// <summary>A code for the block face a hit lies on (block, axis and side), or false for the card and the pumpkin.</summary>
    internal bool FaceOf(in RoomHit hit, out int face, out float plane)
    {
        face = -1;
        plane = 0f;
        if (hit.Surface < 0 || hit.Surface >= _min.Length) return false;
        var n = hit.Normal;
        int axis = MathF.Abs(n.X) > 0.5f ? 0 : MathF.Abs(n.Y) > 0.5f ? 1 : 2;
        float side = axis == 0 ? n.X : axis == 1 ? n.Y : n.Z;
        face = hit.Surface * 6 + axis * 2 + (side > 0f ? 1 : 0);
        plane = axis == 0 ? hit.Point.X : axis == 1 ? hit.Point.Y : hit.Point.Z;
        return true;
    }

    private static Vector2 PumpkinUv(Vector3 point, PumpkinShape pumpkin)
    {
        var q = point - pumpkin.Centre;
        return new Vector2(MathF.Atan2(q.Z, q.X) * 0.5f, q.Y);
    }

    /// <summary>Whether a ray comes within <paramref name="pumpkinMargin"/> of the pumpkin's body or stem before <paramref name="limit"/>.</summary>
    private bool PassesPumpkin(in Ray ray, Vector3 inv, float limit, float pumpkinMargin)
    {
        if (Pumpkin is not { } pumpkin || !SlabEntryOrInside(ray.Origin, inv, pumpkin.Bounds.Min - new Vector3(pumpkinMargin), pumpkin.Bounds.Max + new Vector3(pumpkinMargin), limit)) return false;
        if (pumpkin.BodyWithin(ray, limit, pumpkinMargin)) return true;
        if (pumpkin.StemHeight <= 0f) return false;
        var (min, max) = pumpkin.StemBox(pumpkinMargin);
        return SlabEntryOrInside(ray.Origin, inv, min, max, limit);
    }

    internal bool IsPumpkinBody(int surface) => surface == _pumpkinSurface && surface >= 0;

    /// <summary>The pumpkin body's pattern and base colour, as <see cref="AlbedoAt"/> samples them.</summary>
    internal (RoomMaterials.MaterialPattern Pattern, Vector3 Colour) PumpkinLook =>
        (RoomMaterials.Pattern(_surfaces[_pumpkinSurface].Material), _surfaces[_pumpkinSurface].Colour);

    /// <summary>
    /// The region of the card's printed face (<see cref="TagCard.RegionAt"/>) a ray's hit lies in, or -1 where it is
    /// not on that face or comes within <paramref name="pumpkinMargin"/> of the pumpkin before it.
    /// </summary>
    internal int CardRegionOf(in Ray ray, in RoomHit hit, float pumpkinMargin)
    {
        if (_cardSurface < 0 || hit.Surface != _cardSurface || float.IsNaN(hit.Uv.X)) return -1;
        if (PassesPumpkin(ray, Inverse(ray.Direction), hit.Distance, pumpkinMargin)) return -1;
        return Tag!.RegionAt(hit.Uv.X, hit.Uv.Y);
    }

    /// <summary>Albedo and normal of a region of the card's printed face, as <see cref="AlbedoAt"/> and the cast give them.</summary>
    internal (Vector3 Albedo, Vector3 Normal) CardRegion(int region) =>
        (Tag!.IsBlackRegion(region) ? new Vector3(0.04f) : _surfaces[_cardSurface].Colour, MathUtil.Rotate(Tag.RoomPose.Rotation, new Vector3(0f, 0f, -1f)));

    /// <summary>
    /// The pumpkin body's hit between two distances along a ray that bracket it, as <see cref="Raycast"/> gives it
    /// without the normal (within a few micrometres), looked for first close to <paramref name="guess"/>; false
    /// when they do not bracket it. With <paramref name="nearby"/> (a body hit of the same pixel) the surface
    /// coordinates come from its angle to first order rather than from an atan2 of their own.
    /// </summary>
    internal bool PumpkinBodyBetween(in Ray ray, float outside, float inside, float guess, ref float slope, bool hasNearby, in RoomHit nearby, out RoomHit hit)
    {
        hit = default;
        if (Pumpkin is not { } pumpkin || !pumpkin.RaycastBodyBetween(ray, outside, inside, guess, ref slope, out float distance)) return false;
        var point = ray.GetPoint(distance);
        hit = new RoomHit(distance, point, default, _pumpkinSurface, hasNearby ? PumpkinUvNear(point, nearby, pumpkin) : PumpkinUv(point, pumpkin));
        return true;
    }

    /// <summary>
    /// The pumpkin body's hits of four rays from one origin that bracket it, where the secant within the guess
    /// window finds them (bit i for ray i), as <see cref="PumpkinBodyBetween"/> gives them; the surface angles of
    /// all but the first come from the first's.
    /// </summary>
    internal int PumpkinBodyBetween4(Vector3 origin, ReadOnlySpan<Vector3> directions, ReadOnlySpan<float> guesses, float outside, float inside, Span<RoomHit> hits)
    {
        if (Pumpkin is not { } pumpkin) return 0;
        Span<float> distances = stackalloc float[4];
        int found = pumpkin.RaycastBodyBetween4(origin, directions, guesses, outside, inside, distances);
        int first = -1;
        for (int i = 0; i < 4; i++)
        {
            if ((found & (1 << i)) == 0) continue;
            var point = new Ray(origin, directions[i]).GetPoint(distances[i]);
            hits[i] = new RoomHit(distances[i], point, default, _pumpkinSurface, first >= 0 ? PumpkinUvNear(point, hits[first], pumpkin) : PumpkinUv(point, pumpkin));
            if (first < 0) first = i;
        }
        return found;
    }

    /// <summary>
    /// <see cref="PumpkinUv"/> of a point a pixel's width from a hit whose coordinates are known: the angle moves by
    /// its derivative, off by the square of the step over the distance from the axis (under 1e-4 rad, against a
    /// pattern of millimetres), or by its own atan2 where the step is not that small beside that distance.
    /// </summary>
    private static Vector2 PumpkinUvNear(Vector3 point, in RoomHit nearby, PumpkinShape pumpkin)
    {
        var q = nearby.Point - pumpkin.Centre;
        var step = point - nearby.Point;
        float horizontalSq = q.X * q.X + q.Z * q.Z;
        if (!(step.X * step.X + step.Z * step.Z < 1e-4f * horizontalSq)) return PumpkinUv(point, pumpkin);
        float turn = (q.X * step.Z - q.Z * step.X) / horizontalSq;
        return new Vector2(nearby.Uv.X + 0.5f * turn, point.Y - pumpkin.Centre.Y);
    }

    /// <summary>A block face's axis (0 x, 1 y, 2 z), outward normal, material and base colour.</summary>
    internal int FaceOf(int face, out Vector3 normal, out RoomMaterial material, out Vector3 colour)
    {
        var surface = _surfaces[face / 6];
        int axis = face / 2 % 3;
        float sign = (face & 1) != 0 ? 1f : -1f;
        normal = axis switch
        {
            0 => new Vector3(sign, 0f, 0f),
            1 => new Vector3(0f, sign, 0f),
            _ => new Vector3(0f, 0f, sign),
        };
        material = surface.Material;
        colour = surface.Colour;
        return axis;
    }

    /// <summary>Surface coordinates of a point on a block face across <paramref name="axis"/>, as hits carry them.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Vector2 FaceUv(Vector3 point, int axis) => axis switch
    {
        0 => new Vector2(point.Z, point.Y),
        1 => new Vector2(point.X, point.Z),
        _ => new Vector2(point.X, point.Y),
    };

    /// <summary>Linear albedo of a hit (the materials' patterns from their baked tiles).</summary>
    public Vector3 AlbedoAt(in RoomHit hit)
    {
        var s = _surfaces[hit.Surface];
        if (s.Shape == RoomShape.Card)
        {
            if (float.IsNaN(hit.Uv.X) || !Tag!.IsBlackAt(hit.Uv.X, hit.Uv.Y)) return s.Colour;
            // Printer ink reflects a few percent of the light: a print's black is dark grey to a camera.
            return new Vector3(0.04f);
        }
        return RoomMaterials.SampledAlbedo(s.Material, s.Colour, hit.Uv.X, hit.Uv.Y);
    }

    private const int LaneWidth = 8;

    /// <summary>Per block of eight: min x, y, z, max x, y, z, then 1 where the scene model lists the block.</summary>
    private static (float[] Lanes, int Blocks) Lanes(Vector3[] min, Vector3[] max, int first, bool[] labelled)
    {
        int count = min.Length - first;
        int blocks = (count + LaneWidth - 1) / LaneWidth;
        var lanes = new float[blocks * 7 * LaneWidth];
        for (int b = 0; b < blocks; b++)
            for (int l = 0; l < LaneWidth; l++)
            {
                int i = first + b * LaneWidth + l;
                // Padding sits far outside any room: its slabs give infinities, never NaN, and never a hit.
                var lo = i < min.Length ? min[i] : new Vector3(1e30f);
                var hi = i < min.Length ? max[i] : new Vector3(1e30f);
                int k = b * 7 * LaneWidth + l;
                lanes[k] = lo.X;
                lanes[k + LaneWidth] = lo.Y;
                lanes[k + 2 * LaneWidth] = lo.Z;
                lanes[k + 3 * LaneWidth] = hi.X;
                lanes[k + 4 * LaneWidth] = hi.Y;
                lanes[k + 5 * LaneWidth] = hi.Z;
                lanes[k + 6 * LaneWidth] = i < min.Length && labelled[i] ? 1f : 0f;
            }
        return (lanes, blocks);
    }

    /// <summary>The nearest furniture block a ray from inside the room enters, eight blocks per step.</summary>
    private void FurnitureEntry(Vector3 o, Vector3 inv, bool sceneModelOnly, ref float best, ref int bestBox, ref int bestAxis)
    {
        var ox = Vector256.Create(o.X);
        var oy = Vector256.Create(o.Y);
        var oz = Vector256.Create(o.Z);
        var ix = Vector256.Create(inv.X);
        var iy = Vector256.Create(inv.Y);
        var iz = Vector256.Create(inv.Z);
        var zero = Vector256<float>.Zero;
        ReadOnlySpan<float> lanes = _lanes;
        for (int b = 0; b < _laneBlocks; b++)
        {
            var block = lanes.Slice(b * 7 * LaneWidth, 7 * LaneWidth);
            var tx1 = (Vector256.Create(block[..8]) - ox) * ix;
            var ty1 = (Vector256.Create(block.Slice(8, 8)) - oy) * iy;
            var tz1 = (Vector256.Create(block.Slice(16, 8)) - oz) * iz;
            var tx2 = (Vector256.Create(block.Slice(24, 8)) - ox) * ix;
            var ty2 = (Vector256.Create(block.Slice(32, 8)) - oy) * iy;
            var tz2 = (Vector256.Create(block.Slice(40, 8)) - oz) * iz;
            var near = Vector256.Max(Vector256.Min(tx1, tx2), Vector256.Max(Vector256.Min(ty1, ty2), Vector256.Min(tz1, tz2)));
            var far = Vector256.Min(Vector256.Max(tx1, tx2), Vector256.Min(Vector256.Max(ty1, ty2), Vector256.Max(tz1, tz2)));
            var hit = Vector256.GreaterThanOrEqual(near, zero) & Vector256.LessThanOrEqual(near, far) & Vector256.LessThan(near, Vector256.Create(best));
            if (sceneModelOnly) hit &= Vector256.GreaterThan(Vector256.Create(block.Slice(48, 8)), zero);
            uint bits = hit.ExtractMostSignificantBits();
            while (bits != 0)
            {
                int lane = System.Numerics.BitOperations.TrailingZeroCount(bits);
                bits &= bits - 1;
                int i = ShellCount + b * LaneWidth + lane;
                // The scalar test again for the winner's axis; it agrees with the lanes' arithmetic.
                if (SlabEntry(o, inv, _min[i], _max[i], best, out float t, out int axis))
                {
                    best = t;
                    bestBox = i;
                    bestAxis = axis;
                }
            }
        }
    }

    /// <summary>
    /// Entry distance of a ray into a box (from its outside), below <paramref name="limit"/>, and the slab axis it
    /// entered through. A ray that starts inside the box passes through it: a head inside a wall still sees the room.
    /// </summary>
    /// <summary>Whether a ray meets a box (or starts in it) before <paramref name="limit"/>: a cheap pre-test.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool SlabEntryOrInside(Vector3 o, Vector3 inv, Vector3 min, Vector3 max, float limit)
    {
        float tx1 = (min.X - o.X) * inv.X, tx2 = (max.X - o.X) * inv.X;
        float ty1 = (min.Y - o.Y) * inv.Y, ty2 = (max.Y - o.Y) * inv.Y;
        float tz1 = (min.Z - o.Z) * inv.Z, tz2 = (max.Z - o.Z) * inv.Z;
        float near = MathF.Max(MathF.Min(tx1, tx2), MathF.Max(MathF.Min(ty1, ty2), MathF.Min(tz1, tz2)));
        float far = MathF.Min(MathF.Max(tx1, tx2), MathF.Min(MathF.Max(ty1, ty2), MathF.Max(tz1, tz2)));
        return far >= 0f && near <= far && near < limit;
    }

    /// <summary>Per-axis inverse direction; a zero component becomes huge but finite, so no slab product is NaN.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector3 Inverse(Vector3 d)
    {
        const float tiny = 1e-30f;
        return new Vector3(
            1f / (MathF.Abs(d.X) < tiny ? (d.X < 0f ? -tiny : tiny) : d.X),
            1f / (MathF.Abs(d.Y) < tiny ? (d.Y < 0f ? -tiny : tiny) : d.Y),
            1f / (MathF.Abs(d.Z) < tiny ? (d.Z < 0f ? -tiny : tiny) : d.Z));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool SlabEntry(Vector3 o, Vector3 inv, Vector3 min, Vector3 max, float limit, out float entry, out int axis)
    {
        float tx1 = (min.X - o.X) * inv.X, tx2 = (max.X - o.X) * inv.X;
        float ty1 = (min.Y - o.Y) * inv.Y, ty2 = (max.Y - o.Y) * inv.Y;
        float tz1 = (min.Z - o.Z) * inv.Z, tz2 = (max.Z - o.Z) * inv.Z;
        float nx = MathF.Min(tx1, tx2), ny = MathF.Min(ty1, ty2), nz = MathF.Min(tz1, tz2);
        float fx = MathF.Max(tx1, tx2), fy = MathF.Max(ty1, ty2), fz = MathF.Max(tz1, tz2);
        float near = nx;
        axis = 0;
        if (ny > near) { near = ny; axis = 1; }
        if (nz > near) { near = nz; axis = 2; }
        float far = MathF.Min(fx, MathF.Min(fy, fz));
        entry = near;
        return near >= 0f && near <= far && near < limit;
    }
}
