using System.Buffers;
using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using Lumaquill.Engine.Maths;
using Lumaquill.Platform.Headset;
using Lumaquill.Platform.Room;

namespace Lumaquill.Platform.Camera;

/// <summary>What a frame shows, exactly: the camera pose, the tag's corners and pose, and the pumpkin's pixels.</summary>
public sealed class CameraGroundTruth
{
    public long TimestampNs { get; init; }
    public long FrameIndex { get; init; }

    /// <summary>The camera (engine camera frame: +z along the view, +y up) in the world at the exposure start.</summary>
    public Pose CameraToWorld { get; init; }

    /// <summary>The black square's corners in OpenCV pixels (integer centres, y down): top-left, top-right, bottom-right, bottom-left; null when the tag is not in front of the camera.</summary>
    public Vector2[]? TagCorners { get; init; }

    /// <summary>The tag frame (origin at the black square's centre, +x right, +y top, +z into the print) in the camera frame.</summary>
    public Pose? TagInCamera { get; init; }

    public Pose? TagInWorld { get; init; }

    /// <summary>Pumpkin coverage per pixel (rows top first, 0 to 255 with the supersampling), or null without a pumpkin in view.</summary>
    public byte[]? PumpkinMask { get; init; }

    /// <summary>Centre of the covered pixels, OpenCV pixels.</summary>
    public Vector2? PumpkinCentre { get; init; }

    /// <summary>Covered pixels' bounds: min x, min y, max x, max y (inclusive).</summary>
    public (int MinX, int MinY, int MaxX, int MaxY)? PumpkinBounds { get; init; }
}

/// <summary>
/// A deterministic CPU renderer of the virtual room as a passthrough camera sees it: per output pixel, supersampled
/// rays through the camera's distorted lens (undistorted with its intrinsics), cast from the camera pose at the
/// exposure (several times across it when the head moves: motion blur), lit albedo, exposure, sRGB gamma,
/// BT.601 full-range YUV 4:2:0 and seeded Gaussian luma noise. Rows run in parallel; the result depends only on the
/// inputs and the seed. Each frame's ground truth is kept for its timestamp.
/// </summary>
public sealed class PassthroughRoomRenderer : IPassthroughImageRenderer
{
    private const int LutStep = 8;
    private const int PumpkinCorner = -2;
    // Corners on the card's printed face: this less the region they lie in.
    private const int CardCorner = -16;
    private const float PumpkinMargin = 0.001f;
    private const float PumpkinSpread = 0.003f;

    private readonly SimulatedRoom _room;
    private readonly ConcurrentDictionary<long, CameraGroundTruth> _truth = new();
    private readonly ConcurrentQueue<long> _truthOrder = new();
    private (SimulatedCameraSpec Camera, int Width, int Height, Vector3[] Lut, int LutW, float PixelAngle)? _lut;
    private StillFrame? _still;
    // The lens directions turned into the room, per pose across the exposure: kept for the next frame.
    private Vector3[][]? _rays;
    private long _reused;

    public PassthroughRoomRenderer(SimulatedRoom room) => _room = room;

    /// <summary>Samples per axis within a pixel (2: 2 × 2).</summary>
    public int Supersampling { get; set; } = 2;

    /// <summary>Standard deviation of the luma noise, in 8-bit steps.</summary>
    public float NoiseSigma { get; set; } = 2f;

    public int Seed { get; set; } = 1;

    /// <summary>Scale of the light reaching the sensor (1 = the nominal exposure).</summary>
    public float ExposureScale { get; set; } = 1f;

    /// <summary>Time samples across the exposure when the head moves.</summary>
    public int MotionBlurSamples { get; set; } = 4;

    public bool PumpkinHighlight { get; set; } = true;

    public int? MaxDegreeOfParallelism { get; set; }

    /// <summary>Casts every sample's ray into the whole room, without the pixel-corner shortcut (the reference).</summary>
    internal bool SampleEveryRay { get; set; }

    /// <summary>Draws every pixel on its own, without the runs of eight in vector lanes (the reference for them).</summary>
    internal bool PixelAtATime { get; set; }

    /// <summary>Light direction (towards the light) in the room frame.</summary>
    public Vector3 LightDirection { get; set; } = Vector3.Normalize(new Vector3(0.35f, 1f, -0.55f));

    /// <summary>The ground truth of a rendered frame by its timestamp (the newest 16 frames are kept).</summary>
    public bool TryGetGroundTruth(long timestampNs, out CameraGroundTruth truth) => _truth.TryGetValue(timestampNs, out truth!);

    public CameraGroundTruth? LastGroundTruth { get; private set; }

    /// <summary>Frames made from the kept picture of a still view rather than rendered anew.</summary>
    public long StillFramesReused => Interlocked.Read(ref _reused);

    public void Render(SimulatedCameraSpec camera, in CameraExposure exposure, YuvBuffer into)
    {
        int w = into.Width, h = into.Height;
        var lut = Lut(camera, w, h);
        var model = _room.Model;
        var worldFromRoom = _room.WorldFromRoom;
        var roomFromWorld = Quaternion.Inverse(worldFromRoom.Rotation);
        // Camera poses across the exposure, in the room frame.
        bool moving = !MathUtil.Approximately(exposure.HeadAtStart.Position, exposure.HeadAtEnd.Position)
                      || !MathUtil.Approximately(exposure.HeadAtStart.Rotation, exposure.HeadAtEnd.Rotation);
        int times = moving ? Math.Max(1, MotionBlurSamples) : 1;
        var poses = new Pose[times];
        for (int k = 0; k < times; k++)
        {
            var head = times == 1 ? exposure.HeadAtStart : Pose.Interpolate(exposure.HeadAtStart, exposure.HeadAtEnd, (k + 0.5f) / times);
            var world = camera.WorldPose(head);
            poses[k] = new Pose(MathUtil.Rotate(roomFromWorld, world.Position - worldFromRoom.Position), Quaternion.Normalize(roomFromWorld * world.Rotation));
        }
        int ss = Math.Clamp(Supersampling, 1, 8);
        float sigma = NoiseSigma;
        int seed = Seed;
        long frame = exposure.FrameIndex;
        // A still head sees the same room in every frame but for the sensor noise: the picture before the noise is
        // kept and reused, so that a held view streams at the camera's rate however long a full render takes.
        StillFrame? still = null;
        if (times == 1)
        {
            var key = new StillKey(camera, w, h, model, worldFromRoom, poses[0], ss, ExposureScale, LightDirection, PumpkinHighlight, SampleEveryRay);
            still = Interlocked.Exchange(ref _still, null) ?? new StillFrame();
            if (still.Truth is not null && still.Key.SameView(key))
            {
                Interlocked.Increment(ref _reused);
                Replay(still, camera, exposure, poses[0], worldFromRoom, model, into, sigma, seed, new ParallelOptions { MaxDegreeOfParallelism = MaxDegreeOfParallelism ?? -1 });
                Interlocked.CompareExchange(ref _still, still, null);
                return;
            }
            still.Prepare(key, w * h, into.ChromaWidth * into.ChromaHeight);
        }
        var offsets = SampleOffsets(ss * ss);
        // The pumpkin's coverage is made with its first covered pixel: a view without the pumpkin allocates none.
        bool wantsMask = model.Pumpkin is not null;
        var scene = new Scene(model, poses, LightDirection, PumpkinHighlight, ExposureScale);
        var stillLuma = still?.Luma;
        var stillChroma = still?.Chroma;
        var options = new ParallelOptions { MaxDegreeOfParallelism = MaxDegreeOfParallelism ?? -1 };
        int blockRows = into.ChromaHeight;
        // The lens directions turned into the room once per pose, not once per sample.
        var rays = Interlocked.Exchange(ref _rays, null) ?? [];
        if (rays.Length != times) Array.Resize(ref rays, times);
        for (int k = 0; k < times; k++)
            if (rays[k]?.Length != lut.Lut.Length) rays[k] = new Vector3[lut.Lut.Length];
        int lutRows = lut.Lut.Length / lut.LutW;
        Parallel.For(0, times * lutRows, options, r =>
        {
            var rotation = poses[r / lutRows].Rotation;
            var turned = rays[r / lutRows];
            for (int i = r % lutRows * lut.LutW, end = i + lut.LutW; i < end; i++) turned[i] = MathUtil.Rotate(rotation, lut.Lut[i]);
        });
        int samples = offsets.Length;
        // Rays through the pixels' corners, one per pixel: where all four corners of a pixel meet the same face of a
        // block, every sample inside does too (nothing in the room is smaller than a pixel), so its samples need only
        // that face's plane, not a search of the room.
        int cw = w + 1;
        int[]? faces = times == 1 && samples > 1 && !SampleEveryRay ? ArrayPool<int>.Shared.Rent(cw * (h + 1)) : null;
        float[]? planes = faces is null ? null : ArrayPool<float>.Shared.Rent(cw * (h + 1));
        // Two pixels' span at the pumpkin's far side: more than any ray through a pixel strays from its corners' rays.
        float pumpkinMargin = 0f;
        if (model.Pumpkin is { } pumpkin)
        {
            var box = pumpkin.Bounds;
            float reach = Vector3.Distance(poses[0].Position, (box.Min + box.Max) * 0.5f) + Vector3.Distance(box.Min, box.Max) * 0.5f;
            pumpkinMargin = 2f * lut.PixelAngle * reach;
        }
        var pass = new Pass
        {
            PumpkinMargin = pumpkinMargin,
            Model = model, Poses = poses, Rays = rays, LutW = lut.LutW, Offsets = offsets, Times = times, W = w, H = h,
            Faces = faces, Planes = planes, WantsMask = wantsMask, Lanes = !PixelAtATime, StillLuma = stillLuma, StillChroma = stillChroma, Scene = scene,
            Sigma = sigma, Seed = seed, Frame = frame, Into = into,
        };
        // With the pumpkin, the even rows first: the odd rows' corners on it come from theirs.
        if (faces is not null && model.Pumpkin is null) Parallel.For(0, h + 1, options, pass.CornerRow);
        else if (faces is not null)
        {
            Parallel.For(0, h / 2 + 1, options, r => pass.CornerRow(2 * r));
            Parallel.For(0, (h + 1) / 2, options, r => pass.CornerRow(2 * r + 1));
        }
        try
        {
        Parallel.For(0, blockRows, options, pass.BlockRow);
        }
        finally
        {
            if (faces is not null) ArrayPool<int>.Shared.Return(faces);
            if (planes is not null) ArrayPool<float>.Shared.Return(planes);
            Interlocked.CompareExchange(ref _rays, rays, null);
        }
        var truth = GroundTruth(camera, exposure, poses[0], worldFromRoom, model, pass.Mask, w, h, options);
        Keep(truth);
        if (still is not null)
        {
            still.Truth = truth;
            Interlocked.CompareExchange(ref _still, still, null);
        }
    }

    /// <summary>One frame's inputs, shared by the rows drawn in parallel; each row copies them into locals first.</summary>
    private sealed class Pass
    {
        public required RoomModel Model;
        public required Pose[] Poses;
        public required Vector3[][] Rays;
        public required int LutW;
        public required Vector2[] Offsets;
        public required int Times;
        public required int W;
        public required int H;
        public required int[]? Faces;
        public required float[]? Planes;
        public required bool WantsMask;
        public byte[]? Mask;
        public required float[]? StillLuma;
        public required byte[]? StillChroma;
        public required Scene Scene;
        public required float Sigma;
        public required int Seed;
        public required long Frame;
        public required YuvBuffer Into;
        public required float PumpkinMargin;
        public required bool Lanes;

        /// <summary>The pumpkin's coverage per pixel, zeroed, made by the first row that covers a pixel.</summary>
        private byte[] CoverageMask()
        {
            var mask = Volatile.Read(ref Mask);
            if (mask is not null) return mask;
            Interlocked.CompareExchange(ref Mask, new byte[W * H], null);
            return Mask!;
        }

        /// <summary>The face (or the pumpkin's body) each pixel corner of row <paramref name="j"/> meets.</summary>
        public void CornerRow(int j)
        {
            var model = Model;
            var rays = Rays;
            int lutW = LutW;
            int cw = W + 1;
            var faces = Faces!;
            var planes = Planes!;
            var origin = Poses[0].Position;
            Span<Vector3> directions = stackalloc Vector3[4];
            bool vector = Fma.IsSupported;
            int filled = -1;
            // The row's directions by axis, padded to whole steps of eight for the room's lanes.
            int padded = (cw + 7) & ~7;
            Span<float> xs = stackalloc float[padded];
            Span<float> ys = stackalloc float[padded];
            Span<float> zs = stackalloc float[padded];
            for (int i = 0; i < cw; i++)
            {
                // Eight (or four) corners at a time from the second on lie in one cell of the lens table (its cells
                // are eight pixels wide): their directions come from the lanes of a vector.
                if (vector && i > 0 && ((i - 1) & 7) == 0 && i + 7 < cw && CornerDirections8(rays[0], lutW, i, j, xs, ys, zs))
                {
                    i += 7;
                    continue;
                }
                if (vector && i > 0 && ((i - 1) & 3) == 0)
                    filled = i + 3 < cw && CornerDirections(rays[0], lutW, i, j, directions) ? i : -1;
                var dir = filled >= 0 && i - filled < 4 ? directions[i - filled] : Vector3.Normalize(LutDirection(rays[0], lutW, i - 0.5f, j - 0.5f));
                xs[i] = dir.X;
                ys[i] = dir.Y;
                zs[i] = dir.Z;
            }
            for (int i = cw; i < padded; i++)
            {
                xs[i] = 0f;
                ys[i] = 0f;
                zs[i] = 1f;
            }
            var rowFaces = faces.AsSpan(j * cw, cw);
            var rowPlanes = planes.AsSpan(j * cw, cw);
            // Most corners meet a block face far from the card and the pumpkin: eight of those are found at once.
            Span<int> laneFaces = stackalloc int[padded];
            Span<float> lanePlanes = stackalloc float[padded];
            bool lanes = model.BlockFacesFromInside(origin, 100f, PumpkinMargin, xs, ys, zs, laneFaces, lanePlanes);
            // The corners left for a full cast go eight at a time where the pumpkin's marches can share a vector.
            bool batch = Lanes && model.Pumpkin is not null && Avx2.IsSupported;
            Span<int> pending = stackalloc int[8];
            Span<Vector3> batchDirections = stackalloc Vector3[8];
            Span<bool> batchHits = stackalloc bool[8];
            Span<RoomHit> batchHit = stackalloc RoomHit[8];
            Span<bool> batchPasses = stackalloc bool[8];
            int waiting = 0;
            // A corner between two on the pumpkin's body, a corner apart and close in depth, meets the body between
            // their distances too: a secant there, eight corners at a time, rather than a march. In even rows every
            // other corner waits for its neighbours in the row; in odd rows every corner has them in the rows above
            // and below.
            var pumpkin = model.Pumpkin;
            bool even = (j & 1) == 0;
            bool between = lanes && pumpkin is not null;
            Span<int> later = stackalloc int[between ? cw : 0];
            int waitingLater = 0;
            for (int i = 0; i < cw; i++)
            {
                if (lanes && laneFaces[i] != RoomModel.NeedsCast)
                {
                    rowFaces[i] = laneFaces[i];
                    rowPlanes[i] = lanePlanes[i];
                    continue;
                }
                rowFaces[i] = -1;
                if (between && (even ? (i & 1) == 1 && i + 1 < cw : j + 1 <= H)) later[waitingLater++] = i;
                else waiting = Cast(model, origin, PumpkinMargin, batch, i, new Vector3(xs[i], ys[i], zs[i]), waiting, pending, batchDirections, batchHits, batchHit, batchPasses, rowFaces, rowPlanes);
            }
            if (waiting > 0) waiting = CastBatch(model, origin, PumpkinMargin, waiting, pending, batchDirections, batchHits, batchHit, batchPasses, rowFaces, rowPlanes);
            Span<int> near = stackalloc int[8];
            Span<Vector3> nearDirections = stackalloc Vector3[8];
            Span<float> guesses = stackalloc float[8];
            Span<float> distances = stackalloc float[8];
            for (int k = 0; k < waitingLater; k += 8)
            {
                int n = 0;
                for (int q = k; q < waitingLater && q < k + 8; q++)
                {
                    int i = later[q];
                    var direction = new Vector3(xs[i], ys[i], zs[i]);
                    int a = even ? j * cw + i - 1 : (j - 1) * cw + i, b = even ? a + 2 : a + 2 * cw;
                    float da = planes[a], db = planes[b];
                    if (faces[a] == PumpkinCorner && faces[b] == PumpkinCorner && MathF.Abs(da - db) < PumpkinSpread)
                    {
                        near[n] = i;
                        nearDirections[n] = direction;
                        guesses[n++] = 0.5f * (da + db);
                    }
                    else waiting = Cast(model, origin, PumpkinMargin, batch, i, direction, waiting, pending, batchDirections, batchHits, batchHit, batchPasses, rowFaces, rowPlanes);
                }
                uint found = n > 0 ? pumpkin!.RaycastBodyNear8(origin, nearDirections[..n], guesses, distances) : 0;
                for (int q = 0; q < n; q++)
                {
                    int i = near[q];
                    if ((found & (1u << q)) != 0 && model.BodyComesFirst(new Ray(origin, nearDirections[q]), distances[q], lanePlanes[i]))
                    {
                        rowFaces[i] = PumpkinCorner;
                        rowPlanes[i] = distances[q];
                    }
                    else waiting = Cast(model, origin, PumpkinMargin, batch, i, nearDirections[q], waiting, pending, batchDirections, batchHits, batchHit, batchPasses, rowFaces, rowPlanes);
                }
            }
            if (waiting > 0) CastBatch(model, origin, PumpkinMargin, waiting, pending, batchDirections, batchHits, batchHit, batchPasses, rowFaces, rowPlanes);

            // A corner's full cast, or its place in the next batch of eight (cast when full).
            static int Cast(RoomModel model, Vector3 origin, float margin, bool batch, int i, Vector3 direction, int waiting, Span<int> pending, Span<Vector3> directions,
                Span<bool> hits, Span<RoomHit> hit, Span<bool> passes, Span<int> rowFaces, Span<float> rowPlanes)
            {
                if (!batch)
                {
                    if (model.RaycastPastSmallProps(new Ray(origin, direction), 100f, margin, out var one, out bool passesSmallProps))
                        Classify(model, i, new Ray(origin, direction), one, passesSmallProps, margin, rowFaces, rowPlanes);
                    return waiting;
                }
                pending[waiting] = i;
                directions[waiting++] = direction;
                return waiting < 8 ? waiting : CastBatch(model, origin, margin, waiting, pending, directions, hits, hit, passes, rowFaces, rowPlanes);
            }

            static int CastBatch(RoomModel model, Vector3 origin, float margin, int count, Span<int> pending, Span<Vector3> directions, Span<bool> hits, Span<RoomHit> hit,
                Span<bool> passes, Span<int> rowFaces, Span<float> rowPlanes)
            {
                model.Raycast8(origin, directions[..count], 100f, margin, hits, hit, passes);
                for (int k = 0; k < count; k++)
                    if (hits[k]) Classify(model, pending[k], new Ray(origin, directions[k]), hit[k], passes[k], margin, rowFaces, rowPlanes);
                return 0;
            }

            static void Classify(RoomModel model, int i, in Ray ray, in RoomHit hit, bool passesSmallProps, float margin, Span<int> rowFaces, Span<float> rowPlanes)
            {
                if (model.FaceOf(hit, out int face, out float plane) && !passesSmallProps)
                {
                    rowFaces[i] = face;
                    rowPlanes[i] = plane;
                }
                else if (model.IsPumpkinBody(hit.Surface))
                {
                    rowFaces[i] = PumpkinCorner;
                    rowPlanes[i] = hit.Distance;
                }
                else if (model.CardRegionOf(ray, hit, margin) is >= 0 and var region)
                {
                    rowFaces[i] = CardCorner - region;
                }
            }
        }

        /// <summary>The pixels of one row of 2 × 2 blocks, and the blocks' chroma.</summary>
        public void BlockRow(int cy)
        {
            var model = Model;
            var poses = Poses;
            var rays = Rays;
            int lutW = LutW;
            var offsets = Offsets;
            int samples = offsets.Length;
            int times = Times;
            int w = W, h = H, cw = w + 1;
            var faces = Faces;
            var planes = Planes;
            var stillChroma = StillChroma;
            var scene = Scene;
            var into = Into;
            int yStride = into.YRowStride, ySize = into.YSize, chromaW = into.ChromaWidth;
            var chroma = into.Chroma;
            bool four = samples == 4 && Fma.IsSupported;
            var offX = four ? Vector128.Create(offsets[0].X, offsets[1].X, offsets[2].X, offsets[3].X) : default;
            var offY = four ? Vector128.Create(offsets[0].Y, offsets[1].Y, offsets[2].Y, offsets[3].Y) : default;
            Span<RoomHit> hits = stackalloc RoomHit[samples];
            Span<Vector3> directions = stackalloc Vector3[samples];
            Span<int> timeOf = stackalloc int[samples];
            Span<bool> hitAny = stackalloc bool[samples];
            Span<float> guesses = stackalloc float[samples];
            var look = new FaceLook { Face = -1 };
            bool batch = Lanes && times == 1 && samples <= 8 && model.Pumpkin is not null && Avx2.IsSupported;
            Span<int> castOf = stackalloc int[samples];
            Span<Vector3> castDirections = stackalloc Vector3[8];
            Span<bool> castHits = stackalloc bool[8];
            Span<RoomHit> castHit = stackalloc RoomHit[8];
            Span<bool> castPasses = stackalloc bool[8];
            // Both rows of the blocks first, each pixel's colour kept for the blocks' chroma; runs of eight pixels
            // on one block face go in the lanes of a vector.
            var rgb = ArrayPool<float>.Shared.Rent(6 * w);
            bool lanes = Lanes && faces is not null && four && Avx2.IsSupported;
            bool pairs = batch && samples == 4;
            int waitingPixels = 0;
            Span<(int X, int Y, int Row, int Casts)> wait = stackalloc (int, int, int, int)[2];
            Span<RoomHit> waitHits = stackalloc RoomHit[8];
            Span<Vector3> waitDirections = stackalloc Vector3[8];
            Span<bool> waitAny = stackalloc bool[8];
            Span<int> waitCastOf = stackalloc int[8];
            for (int dy = 0; dy < 2; dy++)
            {
                int y = cy * 2 + dy;
                if (y >= h) break;
                int row = dy * 3 * w;
                for (int x = 0; x < w; x++)
                {
                    if (lanes && x + 8 <= w && y * yStride + x + 8 <= ySize && FaceRun(x, y, ref look, rgb, row))
                    {
                        x += 7;
                        continue;
                    }
                    int face = -1;
                    if (faces is not null)
                    {
                        int c = y * cw + x;
                        face = faces[c];
                        if (face != faces[c + 1] || face != faces[c + cw] || face != faces[c + cw + 1]) face = -1;
                    }
                    float outside = 0f, inside = 0f;
                    float d00 = 0f, d10 = 0f, d01 = 0f, d11 = 0f;
                    if (face == PumpkinCorner)
                    {
                        // Where the corners lie close together in depth (no rib's outline inside the pixel), the
                        // samples meet the body once between the corners' distances; a margin takes the curve.
                        int c = y * cw + x;
                        d00 = planes![c];
                        d10 = planes[c + 1];
                        d01 = planes[c + cw];
                        d11 = planes[c + cw + 1];
                        float near = MathF.Min(MathF.Min(d00, d10), MathF.Min(d01, d11));
                        float far = MathF.Max(MathF.Max(d00, d10), MathF.Max(d01, d11));
                        if (far - near < PumpkinSpread)
                        {
                            outside = near - PumpkinMargin;
                            inside = far + PumpkinMargin;
                        }
                    }
                    Vector3 colour;
                    int covered = 0;
                    if (face >= 0)
                    {
                        // One face, one normal: only the material's pattern differs between the samples. Runs of
                        // pixels on one face share its look-ups and its light.
                        if (face != look.Face)
                        {
                            look.Face = face;
                            look.Axis = model.FaceOf(face, out var normal, out var material, out look.Colour);
                            look.Pattern = RoomMaterials.Pattern(material);
                            look.Light = scene.Light(normal);
                        }
                        var origin = poses[0].Position;
                        float plane = planes![y * cw + x] - (look.Axis == 0 ? origin.X : look.Axis == 1 ? origin.Y : origin.Z);
                        float reflected = 0f;
                        if (four) FaceSamples(rays[0], lutW, x, y, offX, offY, origin, look.Axis, plane, look.Pattern, out reflected);
                        else for (int si = 0; si < samples; si++)
                        {
                            var o = offsets[si];
                            var dir = Vector3.Normalize(LutDirection(rays[0], lutW, x + o.X, y + o.Y));
                            float along = look.Axis == 0 ? dir.X : look.Axis == 1 ? dir.Y : dir.Z;
                            var uv = RoomModel.FaceUv(origin + dir * (plane / along), look.Axis);
                            reflected += look.Pattern.At(uv.X, uv.Y);
                        }
                        colour = look.Colour * reflected * look.Light * scene.Exposure;
                    }
                    else if (face <= CardCorner)
                    {
                        // One region of the printed card: every sample meets the same colour under the same light.
                        var (albedo, normal) = model.CardRegion(CardCorner - face);
                        var sample = scene.Lit(albedo, normal) * scene.Exposure;
                        colour = Vector3.Zero;
                        for (int si = 0; si < samples; si++) colour += sample;
                    }
                    else
                    {
                        int bodyHit = -1;
                        float slope = 0f;
                        bool bracketed = face == PumpkinCorner && inside > 0f;
                        bool laneDirections = four && times == 1;
                        if (laneDirections) SampleDirections(rays[0], lutW, x, y, offX, offY, directions);
                        for (int si = 0; si < samples; si++)
                        {
                            var o = offsets[si];
                            int t = times == 1 ? 0 : (int)((uint)(si + x * 7 + y * 13) % (uint)times);
                            timeOf[si] = t;
                            if (!laneDirections) directions[si] = Vector3.Normalize(LutDirection(rays[t], lutW, x + o.X, y + o.Y));
                            // The corners' distances, bilinearly at the sample: the body is smooth across a pixel.
                            if (bracketed)
                            {
                                float fx = o.X + 0.5f, fy = o.Y + 0.5f;
                                guesses[si] = (d00 + (d10 - d00) * fx) * (1f - fy) + (d01 + (d11 - d01) * fx) * fy;
                            }
                        }
                        // Four samples' secants at once, the field in vector lanes; a sample they miss searches alone.
                        int laned = bracketed && samples == 4 ? model.PumpkinBodyBetween4(poses[0].Position, directions, guesses, outside, inside, hits) : 0;
                        if (laned != 0) bodyHit = BitOperations.TrailingZeroCount(laned);
                        int casts = 0;
                        for (int si = 0; si < samples; si++)
                        {
                            if ((laned & (1 << si)) != 0)
                            {
                                hitAny[si] = true;
                                continue;
                            }
                            // The pixel's first body hit lends its surface angle to the others (one atan2 a pixel).
                            bool body = bracketed && model.PumpkinBodyBetween(new Ray(poses[0].Position, directions[si]), outside, inside, guesses[si], ref slope,
                                bodyHit >= 0, hits[Math.Max(bodyHit, 0)], out hits[si]);
                            if (body && bodyHit < 0) bodyHit = si;
                            hitAny[si] = body;
                            if (!body) castOf[casts++] = si;
                        }
                        // The samples left for a full cast share the pumpkin's marches in a vector where they can,
                        // two pixels' at a time: the pixel waits for the next one that needs casts in its row.
                        if (casts > 0 && pairs)
                        {
                            int slot = waitingPixels * 4;
                            directions[..4].CopyTo(waitDirections[slot..]);
                            hits[..4].CopyTo(waitHits[slot..]);
                            hitAny[..4].CopyTo(waitAny[slot..]);
                            castOf[..casts].CopyTo(waitCastOf[slot..]);
                            wait[waitingPixels] = (x, y, row, casts);
                            if (++waitingPixels == 2)
                                waitingPixels = FlushWaiting(waitingPixels, wait, waitHits, waitDirections, waitAny, waitCastOf, castDirections, castHits, castHit, castPasses, rgb);
                            continue;
                        }
                        if (casts > 1 && batch)
                        {
                            for (int k = 0; k < casts; k++) castDirections[k] = directions[castOf[k]];
                            model.Raycast8(poses[0].Position, castDirections[..casts], 100f, -1f, castHits, castHit, castPasses);
                            for (int k = 0; k < casts; k++)
                            {
                                hitAny[castOf[k]] = castHits[k];
                                hits[castOf[k]] = castHit[k];
                            }
                        }
                        else
                        {
                            for (int k = 0; k < casts; k++) hitAny[castOf[k]] = scene.Cast(directions[castOf[k]], timeOf[castOf[k]], out hits[castOf[k]]);
                        }
                        if (laned == 0xF && four && Lanes)
                        {
                            colour = scene.ShadeBody4(hits, directions);
                            covered = 4;
                        }
                        else colour = scene.ShadePixel(hits, directions, timeOf, hitAny, out covered);
                    }
                    Store(x, y, row, colour, covered, rgb);
                }
                if (waitingPixels > 0) waitingPixels = FlushWaiting(waitingPixels, wait, waitHits, waitDirections, waitAny, waitCastOf, castDirections, castHits, castHit, castPasses, rgb);
            }
            int blocks = 0;
            // Eight whole blocks at a time in vector lanes, lane by lane the arithmetic below.
            if (lanes && cy * 2 + 1 < h)
                for (; (blocks + 8) * 2 <= w; blocks += 8) Chroma8(rgb, w, blocks, cy, stillChroma);
            for (int cx = blocks; cx < chromaW; cx++)
            {
                var sum = Vector3.Zero;
                int n = 0;
                for (int dy = 0; dy < 2; dy++)
                {
                    if (cy * 2 + dy >= h) break;
                    int row = dy * 3 * w;
                    for (int dx = 0; dx < 2; dx++)
                    {
                        int x = cx * 2 + dx;
                        if (x >= w) break;
                        sum += new Vector3(rgb[row + x], rgb[row + w + x], rgb[row + 2 * w + x]);
                        n++;
                    }
                }
                var avg = sum / Math.Max(1, n);
                var (_, uu, vv) = YuvConversion.FromRgb(avg.X, avg.Y, avg.Z);
                chroma[into.UIndex(cx, cy)] = uu;
                chroma[into.VIndex(cx, cy)] = vv;
                if (stillChroma is not null)
                {
                    int k = (cy * chromaW + cx) * 2;
                    stillChroma[k] = uu;
                    stillChroma[k + 1] = vv;
                }
            }
            ArrayPool<float>.Shared.Return(rgb);
        }

        /// <summary>
        /// The full casts of the pixels waiting (four samples each) in one batch, then each pixel's shading and store
        /// as <see cref="BlockRow"/> does them. Returns the pixels left waiting: none.
        /// </summary>
        private int FlushWaiting(int waiting, Span<(int X, int Y, int Row, int Casts)> wait, Span<RoomHit> hits, Span<Vector3> directions, Span<bool> hitAny,
            Span<int> castOf, Span<Vector3> castDirections, Span<bool> castHits, Span<RoomHit> castHit, Span<bool> castPasses, float[] rgb)
        {
            int n = 0;
            for (int p = 0; p < waiting; p++)
                for (int k = 0; k < wait[p].Casts; k++) castDirections[n++] = directions[p * 4 + castOf[p * 4 + k]];
            Model.Raycast8(Poses[0].Position, castDirections[..n], 100f, -1f, castHits, castHit, castPasses);
            Span<int> times = stackalloc int[4];
            n = 0;
            for (int p = 0; p < waiting; p++)
            {
                for (int k = 0; k < wait[p].Casts; k++, n++)
                {
                    int si = p * 4 + castOf[p * 4 + k];
                    hitAny[si] = castHits[n];
                    hits[si] = castHit[n];
                }
                var colour = Scene.ShadePixel(hits.Slice(p * 4, 4), directions.Slice(p * 4, 4), times, hitAny.Slice(p * 4, 4), out int covered);
                Store(wait[p].X, wait[p].Y, wait[p].Row, colour, covered, rgb);
            }
            return 0;
        }

        /// <summary>A pixel's summed sample colour as its luma (with the noise), its colour for the chroma and its coverage.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private void Store(int x, int y, int row, Vector3 colour, int covered, float[] rgb)
        {
            int samples = Offsets.Length, w = W;
            colour /= samples;
            if (covered > 0 && WantsMask) CoverageMask()[y * w + x] = (byte)(covered * 255 / samples);
            var srgb = new Vector3(OetfFast(colour.X), OetfFast(colour.Y), OetfFast(colour.Z)) * 255f;
            float luma = 0.299f * srgb.X + 0.587f * srgb.Y + 0.114f * srgb.Z;
            if (StillLuma is { } stillLuma) stillLuma[y * w + x] = luma;
            if (Sigma > 0f) luma += Sigma * Gaussian(Seed, Frame, x, y);
            // A short luma plane (a fault) keeps only what fits.
            var into = Into;
            int yi = y * into.YRowStride + x;
            if (yi < into.YSize) into.Y[yi] = (byte)Math.Clamp((int)MathF.Round(luma), 0, 255);
            rgb[row + x] = srgb.X;
            rgb[row + w + x] = srgb.Y;
            rgb[row + 2 * w + x] = srgb.Z;
        }

        /// <summary>The chroma of blocks <paramref name="cx"/> to <paramref name="cx"/> + 7 of a row of whole blocks: the mean of their four pixels' colours, then <see cref="YuvConversion.FromRgb"/>.</summary>
        private void Chroma8(float[] rgb, int w, int cx, int cy, byte[]? stillChroma)
        {
            int x = cx * 2;
            var r = Mean(rgb, x, w);
            var g = Mean(rgb, w + x, w);
            var b = Mean(rgb, 2 * w + x, w);
            var u = Vector256.Create(-0.168736f) * r - Vector256.Create(0.331264f) * g + Vector256.Create(0.5f) * b + Vector256.Create(128f);
            var v = Vector256.Create(0.5f) * r - Vector256.Create(0.418688f) * g - Vector256.Create(0.081312f) * b + Vector256.Create(128f);
            var uu = Vector256.Min(Vector256.Max(Avx.ConvertToVector256Int32(u), Vector256<int>.Zero), Vector256.Create(255));
            var vv = Vector256.Min(Vector256.Max(Avx.ConvertToVector256Int32(v), Vector256<int>.Zero), Vector256.Create(255));
            var into = Into;
            var chroma = into.Chroma;
            int chromaW = into.ChromaWidth;
            for (int i = 0; i < 8; i++)
            {
                byte ub = (byte)uu.GetElement(i), vb = (byte)vv.GetElement(i);
                chroma[into.UIndex(cx + i, cy)] = ub;
                chroma[into.VIndex(cx + i, cy)] = vb;
                if (stillChroma is not null)
                {
                    int k = (cy * chromaW + cx + i) * 2;
                    stillChroma[k] = ub;
                    stillChroma[k + 1] = vb;
                }
            }

            // Both rows' pixel pairs, summed in the order the pixel-at-a-time loop sums them, over four.
            static Vector256<float> Mean(float[] rgb, int at, int w)
            {
                int below = 3 * w;
                var (a, c) = Pairs(Vector256.Create<float>(rgb.AsSpan(at, 8)), Vector256.Create<float>(rgb.AsSpan(at + 8, 8)));
                var (d, e) = Pairs(Vector256.Create<float>(rgb.AsSpan(below + at, 8)), Vector256.Create<float>(rgb.AsSpan(below + at + 8, 8)));
                return (a + c + d + e) / 4f;
            }

            // Sixteen pixels' values as the blocks' left and right pixels, eight each.
            static (Vector256<float> Even, Vector256<float> Odd) Pairs(Vector256<float> first, Vector256<float> second)
            {
                var even = Avx.Shuffle(first, second, 0b10_00_10_00);
                var odd = Avx.Shuffle(first, second, 0b11_01_11_01);
                return (Avx2.Permute4x64(even.AsDouble(), 0b11_01_10_00).AsSingle(), Avx2.Permute4x64(odd.AsDouble(), 0b11_01_10_00).AsSingle());
            }
        }

        /// <summary>
        /// Pixels <paramref name="x"/> to <paramref name="x"/> + 7 of row <paramref name="y"/> where all their
        /// corners meet one block face: lane by lane the arithmetic of the pixel-at-a-time path (its sample rays,
        /// the plane's crossings, the pattern, the transfer curve, luma and noise), so the bytes are the same. False,
        /// with nothing written, elsewhere.
        /// </summary>
        private unsafe bool FaceRun(int x, int y, ref FaceLook look, float[] rgb, int row)
        {
            var faces = Faces!;
            int w = W, cw = w + 1;
            int c = y * cw + x;
            int face = faces[c];
            if (face < 0) return false;
            var f = Vector256.Create(face);
            var span = faces.AsSpan();
            if (!Vector256.EqualsAll(Vector256.Create<int>(span.Slice(c, 8)), f) || faces[c + 8] != face
                || !Vector256.EqualsAll(Vector256.Create<int>(span.Slice(c + cw, 8)), f) || faces[c + cw + 8] != face)
                return false;
            if (face != look.Face)
            {
                look.Face = face;
                look.Axis = Model.FaceOf(face, out var normal, out var material, out look.Colour);
                look.Pattern = RoomMaterials.Pattern(material);
                look.Light = Scene.Light(normal);
            }
            var lut = Rays[0];
            int lw = LutW;
            var origin = Poses[0].Position;
            int axis = look.Axis;
            var plane = Vector256.Create<float>(Planes.AsSpan(c, 8)) - Vector256.Create(axis == 0 ? origin.X : axis == 1 ? origin.Y : origin.Z);
            var px = Vector256.Create((float)x) + Vector256.Create(0f, 1f, 2f, 3f, 4f, 5f, 6f, 7f);
            var one = Vector256.Create(1f);
            var reflected = Vector256<float>.Zero;
            var offsets = Offsets;
            for (int s = 0; s < 4; s++)
            {
                // Over eight is exactly times an eighth.
                var gx = (px + Vector256.Create(offsets[s].X)) * (1f / LutStep) + one;
                float gy = (y + offsets[s].Y) / LutStep + 1f;
                var ix = Avx.ConvertToVector256Int32WithTruncation(gx);
                int iy = (int)gy;
                var fx = gx - Vector256.ConvertToSingle(ix);
                var fy = Vector256.Create(gy - iy);
                // Eight pixels span at most two cells of the table.
                int first = ix.ToScalar(), last = ix.GetElement(7);
                var (dx, dy, dz) = CellRays(lut, lw, iy * lw + last, fx, fy);
                if (first != last)
                {
                    var these = Vector256.Equals(ix, Vector256.Create(first)).AsSingle();
                    var (ex, ey, ez) = CellRays(lut, lw, iy * lw + first, fx, fy);
                    dx = Vector256.ConditionalSelect(these, ex, dx);
                    dy = Vector256.ConditionalSelect(these, ey, dy);
                    dz = Vector256.ConditionalSelect(these, ez, dz);
                }
                var t = plane / (axis == 0 ? dx : axis == 1 ? dy : dz);
                var p = axis switch
                {
                    0 => look.Pattern.At(Vector256.Create(origin.Z) + dz * t, Vector256.Create(origin.Y) + dy * t),
                    1 => look.Pattern.At(Vector256.Create(origin.X) + dx * t, Vector256.Create(origin.Z) + dz * t),
                    _ => look.Pattern.At(Vector256.Create(origin.X) + dx * t, Vector256.Create(origin.Y) + dy * t),
                };
                reflected = s == 0 ? p : reflected + p;
            }
            float exposure = Scene.Exposure;
            var r = Oetf8(reflected * look.Colour.X * look.Light * exposure * 0.25f) * 255f;
            var g = Oetf8(reflected * look.Colour.Y * look.Light * exposure * 0.25f) * 255f;
            var b = Oetf8(reflected * look.Colour.Z * look.Light * exposure * 0.25f) * 255f;
            var luma = Vector256.Create(0.299f) * r + Vector256.Create(0.587f) * g + Vector256.Create(0.114f) * b;
            int i = y * w + x;
            if (StillLuma is { } still) luma.StoreUnsafe(ref still[i]);
            if (Sigma > 0f) luma += Vector256.Create(Sigma) * Gaussian8(Seed, Frame, x, y);
            var rounded = Vector256.Min(Vector256.Max(Avx.ConvertToVector256Int32(luma), Vector256<int>.Zero), Vector256.Create(255)).AsUInt32();
            var shorts = Vector128.Narrow(rounded.GetLower(), rounded.GetUpper());
            var bytes = Vector128.Narrow(shorts, shorts);
            Unsafe.WriteUnaligned(ref Into.Y[y * Into.YRowStride + x], bytes.AsUInt64().ToScalar());
            r.StoreUnsafe(ref rgb[row + x]);
            g.StoreUnsafe(ref rgb[row + w + x]);
            b.StoreUnsafe(ref rgb[row + 2 * w + x]);
            return true;
        }
    }

    /// <summary>A kept still picture again, with this frame's noise, timestamp and index.</summary>
    private void Replay(StillFrame still, SimulatedCameraSpec camera, in CameraExposure exposure, Pose cameraInRoom, Pose worldFromRoom, RoomModel model,
        YuvBuffer into, float sigma, int seed, ParallelOptions options)
    {
        int w = into.Width, h = into.Height, cw = into.ChromaWidth;
        long frame = exposure.FrameIndex;
        var luma = still.Luma;
        var chroma = still.Chroma;
        Parallel.For(0, h, options, y =>
        {
            for (int x = 0; x < w; x++)
            {
                float l = luma[y * w + x];
                if (sigma > 0f) l += sigma * Gaussian(seed, frame, x, y);
                int yi = y * into.YRowStride + x;
                if (yi < into.YSize) into.Y[yi] = (byte)Math.Clamp((int)MathF.Round(l), 0, 255);
            }
            if ((y & 1) == 1 || y == h - 1)
            {
                int cy = y >> 1;
                for (int cx = 0; cx < cw; cx++)
                {
                    int k = (cy * cw + cx) * 2;
                    into.Chroma[into.UIndex(cx, cy)] = chroma[k];
                    into.Chroma[into.VIndex(cx, cy)] = chroma[k + 1];
                }
            }
        });
        // The truth is this frame's own pose; only the pumpkin's coverage is the kept picture's.
        var kept = still.Truth!;
        var fresh = GroundTruth(camera, exposure, cameraInRoom, worldFromRoom, model, null, w, h, options);
        Keep(new CameraGroundTruth
        {
            TimestampNs = exposure.TimestampNs,
            FrameIndex = exposure.FrameIndex,
            CameraToWorld = fresh.CameraToWorld,
            TagCorners = fresh.TagCorners,
            TagInCamera = fresh.TagInCamera,
            TagInWorld = fresh.TagInWorld,
            PumpkinMask = kept.PumpkinMask,
            PumpkinCentre = kept.PumpkinCentre,
            PumpkinBounds = kept.PumpkinBounds,
        });
    }

    /// <summary>Everything a still picture depends on but the noise.</summary>
    private readonly record struct StillKey(SimulatedCameraSpec Camera, int Width, int Height, RoomModel Model, Pose WorldFromRoom, Pose CameraInRoom,
        int Supersampling, float ExposureScale, Vector3 Light, bool Highlight, bool EveryRay)
    {
        // A head held still is still to within the rounding of its pose (a tenth of a micrometre here and there):
        // 10 µm and 2 µrad move the picture by hundredths of a pixel.
        private const float PositionTolerance = 1e-5f;
        private const float RotationTolerance = 1e-6f;

        public bool SameView(in StillKey other) =>
            ReferenceEquals(Camera, other.Camera) && Width == other.Width && Height == other.Height && ReferenceEquals(Model, other.Model)
            && Near(WorldFromRoom, other.WorldFromRoom) && Near(CameraInRoom, other.CameraInRoom)
            && Supersampling == other.Supersampling && ExposureScale == other.ExposureScale && Light == other.Light
            && Highlight == other.Highlight && EveryRay == other.EveryRay;

        private static bool Near(Pose a, Pose b) =>
            Vector3.DistanceSquared(a.Position, b.Position) <= PositionTolerance * PositionTolerance
            && MathF.Abs(a.Rotation.X - b.Rotation.X) <= RotationTolerance && MathF.Abs(a.Rotation.Y - b.Rotation.Y) <= RotationTolerance
            && MathF.Abs(a.Rotation.Z - b.Rotation.Z) <= RotationTolerance && MathF.Abs(a.Rotation.W - b.Rotation.W) <= RotationTolerance;
    }

    /// <summary>The last still picture before its noise: luma per pixel, chroma pairs per 2 × 2 block, and its ground truth.</summary>
    private sealed class StillFrame
    {
        public StillKey Key;
        public float[] Luma = [];
        public byte[] Chroma = [];
        public CameraGroundTruth? Truth;

        public void Prepare(StillKey key, int pixels, int blocks)
        {
            Key = key;
            Truth = null;
            if (Luma.Length != pixels) Luma = new float[pixels];
            if (Chroma.Length != blocks * 2) Chroma = new byte[blocks * 2];
        }
    }

    private void Keep(CameraGroundTruth truth)
    {
        _truth[truth.TimestampNs] = truth;
        _truthOrder.Enqueue(truth.TimestampNs);
        while (_truthOrder.Count > 16 && _truthOrder.TryDequeue(out var old)) _truth.TryRemove(old, out _);
        LastGroundTruth = truth;
    }

    private static CameraGroundTruth GroundTruth(SimulatedCameraSpec camera, in CameraExposure exposure, Pose cameraInRoom, Pose worldFromRoom, RoomModel model, byte[]? mask, int w, int h, ParallelOptions options)
    {
        var cameraWorld = cameraInRoom.Within(worldFromRoom);
        Vector2[]? corners = null;
        Pose? tagInCamera = null, tagInWorld = null;
        if (model.Tag is { } tag)
        {
            var inv = Quaternion.Inverse(cameraInRoom.Rotation);
            tagInWorld = tag.RoomPose.Within(worldFromRoom);
            tagInCamera = new Pose(MathUtil.Rotate(inv, tag.RoomPose.Position - cameraInRoom.Position), Quaternion.Normalize(inv * tag.RoomPose.Rotation));
            var pts = new Vector2[4];
            bool ok = true;
            var world = tag.BlackSquareCorners();
            for (int i = 0; i < 4 && ok; i++)
                ok = camera.Project(MathUtil.Rotate(inv, world[i] - cameraInRoom.Position), out pts[i]);
            // Scale the pinhole to this resolution when it is not the sensor's.
            if (ok)
            {
                float sx = (float)w / camera.SensorWidth, sy = (float)h / camera.SensorHeight;
                for (int i = 0; i < 4; i++) pts[i] = new Vector2((pts[i].X + 0.5f) * sx - 0.5f, (pts[i].Y + 0.5f) * sy - 0.5f);
                corners = pts;
            }
        }
        Vector2? centre = null;
        (int, int, int, int)? bounds = null;
        if (mask is not null)
        {
            // Rows in parallel, each from its first to its last covered pixel; the integer sums add up the same in any order.
            var rowSums = new long[h * 3];
            var rowSpan = new int[h * 2];
            Parallel.For(0, h, options, y =>
            {
                var row = mask.AsSpan(y * w, w);
                int first = row.IndexOfAnyExcept((byte)0);
                rowSpan[y * 2] = first;
                if (first < 0) return;
                int last = row.LastIndexOfAnyExcept((byte)0);
                rowSpan[y * 2 + 1] = last;
                long rx = 0, rc = 0;
                for (int x = first; x <= last; x++)
                {
                    int m = row[x];
                    rx += (long)x * m;
                    rc += m;
                }
                rowSums[y * 3] = rx;
                rowSums[y * 3 + 1] = (long)y * rc;
                rowSums[y * 3 + 2] = rc;
            });
            long sx = 0, sy = 0, count = 0;
            int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
            for (int y = 0; y < h; y++)
            {
                if (rowSpan[y * 2] < 0) continue;
                sx += rowSums[y * 3];
                sy += rowSums[y * 3 + 1];
                count += rowSums[y * 3 + 2];
                minX = Math.Min(minX, rowSpan[y * 2]);
                maxX = Math.Max(maxX, rowSpan[y * 2 + 1]);
                if (minY == int.MaxValue) minY = y;
                maxY = y;
            }
            if (count > 0)
            {
                centre = new Vector2((float)sx / count, (float)sy / count);
                bounds = (minX, minY, maxX, maxY);
            }
            else mask = null;
        }
        return new CameraGroundTruth
        {
            TimestampNs = exposure.TimestampNs,
            FrameIndex = exposure.FrameIndex,
            CameraToWorld = cameraWorld,
            TagCorners = corners,
            TagInCamera = tagInCamera,
            TagInWorld = tagInWorld,
            PumpkinMask = mask,
            PumpkinCentre = centre,
            PumpkinBounds = bounds,
        };
    }

    /// <summary>Undistorted camera-frame directions on a coarse grid of the output image; rays between are interpolated.</summary>
    private (SimulatedCameraSpec Camera, int Width, int Height, Vector3[] Lut, int LutW, float PixelAngle) Lut(SimulatedCameraSpec camera, int w, int h)
    {
        var cached = _lut;
        if (cached is { } c && ReferenceEquals(c.Camera, camera) && c.Width == w && c.Height == h) return c;
        int lw = w / LutStep + 3, lh = h / LutStep + 3;
        var lut = new Vector3[lw * lh];
        float sx = (float)camera.SensorWidth / w, sy = (float)camera.SensorHeight / h;
        for (int j = 0; j < lh; j++)
            for (int i = 0; i < lw; i++)
            {
                // Output pixel (OpenCV centres) to sensor pixel, then through the lens.
                float u = (i - 1) * LutStep, v = (j - 1) * LutStep;
                lut[j * lw + i] = camera.PixelDirection((u + 0.5f) * sx - 0.5f, (v + 0.5f) * sy - 0.5f);
            }
        // The widest angle between neighbouring pixels' rays anywhere in the image.
        float widest = 0f;
        for (int j = 0; j + 1 < lh; j++)
            for (int i = 0; i + 1 < lw; i++)
            {
                var a = Vector3.Normalize(lut[j * lw + i]);
                widest = MathF.Max(widest, MathF.Max(Vector3.Distance(a, Vector3.Normalize(lut[j * lw + i + 1])), Vector3.Distance(a, Vector3.Normalize(lut[(j + 1) * lw + i]))));
            }
        var made = (camera, w, h, lut, lw, widest / LutStep);
        _lut = made;
        return made;
    }

    private static Vector3 LutDirection(Vector3[] lut, int lw, float u, float v)
    {
        float gx = u / LutStep + 1f, gy = v / LutStep + 1f;
        int ix = (int)gx, iy = (int)gy;
        float fx = gx - ix, fy = gy - iy;
        int k = iy * lw + ix;
        var a = Vector3.Lerp(lut[k], lut[k + 1], fx);
        var b = Vector3.Lerp(lut[k + lw], lut[k + lw + 1], fx);
        return Vector3.Lerp(a, b, fy);
    }

    /// <summary>
    /// The pattern summed over a pixel's four samples on one block face, the samples in the lanes of a vector: the
    /// arithmetic of <see cref="LutDirection"/> lane by lane (the lerps fused as the vector library fuses them), then
    /// the face's plane met along those rays without normalising them first, which moves the crossings by rounding
    /// only (parts in 10⁷).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void FaceSamples(Vector3[] lut, int lw, int px, int py, Vector128<float> offX, Vector128<float> offY, Vector3 origin, int axis, float plane,
        RoomMaterials.MaterialPattern pattern, out float reflected)
    {
        var u = Vector128.Create((float)px) + offX;
        var v = Vector128.Create((float)py) + offY;
        var gx = u / LutStep + Vector128.Create(1f);
        var gy = v / LutStep + Vector128.Create(1f);
        var ix = Vector128.ConvertToInt32(gx);
        var iy = Vector128.ConvertToInt32(gy);
        var fx = gx - Vector128.ConvertToSingle(ix);
        var fy = gy - Vector128.ConvertToSingle(iy);
        var cell = iy * lw + ix;
        int k0 = cell.ToScalar();
        var (dx, dy, dz) = CellRays(lut, lw, k0, fx, fy);
        // A pixel on a border of the table's cells has samples in two or four of them: each cell's lanes from its
        // own entries (every lane's arithmetic is its own, so the others' results are simply not taken).
        uint other = ~Vector128.Equals(cell, Vector128.Create(k0)).ExtractMostSignificantBits() & 0xF;
        while (other != 0)
        {
            int k = cell.GetElement(System.Numerics.BitOperations.TrailingZeroCount(other));
            var these = Vector128.Equals(cell, Vector128.Create(k));
            var (ex, ey, ez) = CellRays(lut, lw, k, fx, fy);
            dx = Vector128.ConditionalSelect(these.AsSingle(), ex, dx);
            dy = Vector128.ConditionalSelect(these.AsSingle(), ey, dy);
            dz = Vector128.ConditionalSelect(these.AsSingle(), ez, dz);
            other &= ~these.ExtractMostSignificantBits();
        }
        // The plane's crossing does not depend on the rays' lengths: they are left as the table gives them.
        var t = Vector128.Create(plane) / (axis == 0 ? dx : axis == 1 ? dy : dz);
        var p = axis switch
        {
            0 => pattern.At(Vector128.Create(origin.Z) + dz * t, Vector128.Create(origin.Y) + dy * t),
            1 => pattern.At(Vector128.Create(origin.X) + dx * t, Vector128.Create(origin.Z) + dz * t),
            _ => pattern.At(Vector128.Create(origin.X) + dx * t, Vector128.Create(origin.Y) + dy * t),
        };
        reflected = p.GetElement(0) + p.GetElement(1) + p.GetElement(2) + p.GetElement(3);
    }

    /// <summary>
    /// A pixel's four sample directions from the lanes of a vector, as <see cref="FaceSamples"/> finds its rays, then
    /// normalised: lane by lane the arithmetic of <see cref="LutDirection"/> and <see cref="Vector3.Normalize(Vector3)"/>, the same to the bit.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void SampleDirections(Vector3[] lut, int lw, int px, int py, Vector128<float> offX, Vector128<float> offY, Span<Vector3> into)
    {
        var gx = (Vector128.Create((float)px) + offX) / LutStep + Vector128.Create(1f);
        var gy = (Vector128.Create((float)py) + offY) / LutStep + Vector128.Create(1f);
        var ix = Vector128.ConvertToInt32(gx);
        var iy = Vector128.ConvertToInt32(gy);
        var fx = gx - Vector128.ConvertToSingle(ix);
        var fy = gy - Vector128.ConvertToSingle(iy);
        var cell = iy * lw + ix;
        int k0 = cell.ToScalar();
        var (dx, dy, dz) = CellDirections(lut, lw, k0, fx, fy);
        uint other = ~Vector128.Equals(cell, Vector128.Create(k0)).ExtractMostSignificantBits() & 0xF;
        while (other != 0)
        {
            int k = cell.GetElement(BitOperations.TrailingZeroCount(other));
            var these = Vector128.Equals(cell, Vector128.Create(k));
            var (ex, ey, ez) = CellDirections(lut, lw, k, fx, fy);
            dx = Vector128.ConditionalSelect(these.AsSingle(), ex, dx);
            dy = Vector128.ConditionalSelect(these.AsSingle(), ey, dy);
            dz = Vector128.ConditionalSelect(these.AsSingle(), ez, dz);
            other &= ~these.ExtractMostSignificantBits();
        }
        for (int i = 0; i < 4; i++) into[i] = new Vector3(dx.GetElement(i), dy.GetElement(i), dz.GetElement(i));
    }

    /// <summary>What pixels on one block face share: the face, its axis, base colour, pattern and light.</summary>
    private struct FaceLook
    {
        public int Face;
        public int Axis;
        public Vector3 Colour;
        public RoomMaterials.MaterialPattern Pattern;
        public float Light;
    }

    /// <summary><see cref="CellRays(Vector3[], int, int, Vector128{float}, Vector128{float})"/> for eight rays in one cell.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static (Vector256<float> X, Vector256<float> Y, Vector256<float> Z) CellRays(Vector3[] lut, int lw, int k, Vector256<float> fx, Vector256<float> fy)
    {
        ref readonly var c00 = ref lut[k];
        ref readonly var c01 = ref lut[k + 1];
        ref readonly var c10 = ref lut[k + lw];
        ref readonly var c11 = ref lut[k + lw + 1];
        var one = Vector256.Create(1f);
        var rx = one - fx;
        var ry = one - fy;
        var ax = Fma.MultiplyAdd(Vector256.Create(c00.X), rx, fx * c01.X);
        var ay = Fma.MultiplyAdd(Vector256.Create(c00.Y), rx, fx * c01.Y);
        var az = Fma.MultiplyAdd(Vector256.Create(c00.Z), rx, fx * c01.Z);
        var bx = Fma.MultiplyAdd(Vector256.Create(c10.X), rx, fx * c11.X);
        var by = Fma.MultiplyAdd(Vector256.Create(c10.Y), rx, fx * c11.Y);
        var bz = Fma.MultiplyAdd(Vector256.Create(c10.Z), rx, fx * c11.Z);
        return (Fma.MultiplyAdd(ax, ry, fy * bx), Fma.MultiplyAdd(ay, ry, fy * by), Fma.MultiplyAdd(az, ry, fy * bz));
    }

    /// <summary><see cref="OetfFast"/> in eight lanes, the table's entries gathered.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe Vector256<float> Oetf8(Vector256<float> linear)
    {
        var x = Avx.Min(Avx.Max(linear, Vector256<float>.Zero), Vector256.Create(1f)) * OetfBins;
        var i = Vector256.Min(Avx.ConvertToVector256Int32WithTruncation(x), Vector256.Create(OetfBins - 1));
        fixed (float* table = s_oetf)
        {
            var a = Avx2.GatherVector256(table, i, 4);
            var b = Avx2.GatherVector256(table, i + Vector256.Create(1), 4);
            return a + (b - a) * (x - Vector256.ConvertToSingle(i));
        }
    }

    /// <summary><see cref="Gaussian"/> for pixels <paramref name="x"/> to <paramref name="x"/> + 7 of a row.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe Vector256<float> Gaussian8(int seed, long frame, int x, int y)
    {
        uint rest = (uint)y * 0xD8163841u ^ (uint)(seed * 7919 + (int)frame * 2) * 0xCB1AB31Fu;
        var h = (Vector256.Create((uint)x) + Vector256.Create(0u, 1u, 2u, 3u, 4u, 5u, 6u, 7u)) * 0x8DA6B343u ^ Vector256.Create(rest);
        h ^= Vector256.ShiftRightLogical(h, 13);
        h *= 0x5BD1E995u;
        h ^= Vector256.ShiftRightLogical(h, 15);
        // The hash's 24 bits over 2^24, times the table's size, cut to an index: its top twelve.
        var index = (Vector256.ShiftRightLogical(h, 12) & Vector256.Create(0xFFFu)).AsInt32();
        fixed (float* table = s_normal) return Avx2.GatherVector256(table, index, 4);
    }

    /// <summary><see cref="CellDirections"/> before the normalisation: rays along those directions, of about unit length.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static (Vector128<float> X, Vector128<float> Y, Vector128<float> Z) CellRays(Vector3[] lut, int lw, int k, Vector128<float> fx, Vector128<float> fy)
    {
        ref readonly var c00 = ref lut[k];
        ref readonly var c01 = ref lut[k + 1];
        ref readonly var c10 = ref lut[k + lw];
        ref readonly var c11 = ref lut[k + lw + 1];
        var one = Vector128.Create(1f);
        var rx = one - fx;
        var ry = one - fy;
        var ax = Fma.MultiplyAdd(Vector128.Create(c00.X), rx, fx * c01.X);
        var ay = Fma.MultiplyAdd(Vector128.Create(c00.Y), rx, fx * c01.Y);
        var az = Fma.MultiplyAdd(Vector128.Create(c00.Z), rx, fx * c01.Z);
        var bx = Fma.MultiplyAdd(Vector128.Create(c10.X), rx, fx * c11.X);
        var by = Fma.MultiplyAdd(Vector128.Create(c10.Y), rx, fx * c11.Y);
        var bz = Fma.MultiplyAdd(Vector128.Create(c10.Z), rx, fx * c11.Z);
        return (Fma.MultiplyAdd(ax, ry, fy * bx), Fma.MultiplyAdd(ay, ry, fy * by), Fma.MultiplyAdd(az, ry, fy * bz));
    }

    /// <summary>
    /// The unit directions between the four table entries of cell <paramref name="k"/>, lane by lane at the fractions
    /// <paramref name="fx"/>, <paramref name="fy"/> within the cell: the lerps fused as the vector library fuses them,
    /// then normalised, as <see cref="LutDirection"/> and <see cref="Vector3.Normalize(Vector3)"/> do for one lane.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static (Vector128<float> X, Vector128<float> Y, Vector128<float> Z) CellDirections(Vector3[] lut, int lw, int k, Vector128<float> fx, Vector128<float> fy)
    {
        var (dx, dy, dz) = CellRays(lut, lw, k, fx, fy);
        var length = Vector128.Sqrt(dx * dx + dy * dy + dz * dz);
        return (dx / length, dy / length, dz / length);
    }

    /// <summary>
    /// The unit lens directions of corners <paramref name="i"/> to <paramref name="i"/> + 3 of corner row
    /// <paramref name="j"/> in the lanes of a vector, where they fall in one cell of the table; false elsewhere. Lane
    /// by lane it is the arithmetic of <see cref="LutDirection"/> and <see cref="Vector3.Normalize(Vector3)"/>, as in
    /// <see cref="FaceSamples"/>, so the directions are the same to the bit.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool CornerDirections(Vector3[] lut, int lw, int i, int j, Span<Vector3> into)
    {
        var u = Vector128.Create(i - 0.5f, i + 0.5f, i + 1.5f, i + 2.5f);
        var gx = u / LutStep + Vector128.Create(1f);
        float gy = (j - 0.5f) / LutStep + 1f;
        var ix = Vector128.ConvertToInt32(gx);
        int ix0 = ix.ToScalar(), iy = (int)gy;
        if (!Vector128.EqualsAll(ix, Vector128.Create(ix0))) return false;
        var fx = gx - Vector128.ConvertToSingle(ix);
        float fy = gy - iy;
        var (dx, dy, dz) = CellDirections(lut, lw, iy * lw + ix0, fx, Vector128.Create(fy));
        for (int q = 0; q < 4; q++) into[q] = new Vector3(dx.GetElement(q), dy.GetElement(q), dz.GetElement(q));
        return true;
    }

    /// <summary><see cref="CornerDirections"/> for corners <paramref name="i"/> to <paramref name="i"/> + 7, by axis into the row's spans.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool CornerDirections8(Vector3[] lut, int lw, int i, int j, Span<float> xs, Span<float> ys, Span<float> zs)
    {
        var u = Vector256.Create((float)i) + Vector256.Create(-0.5f, 0.5f, 1.5f, 2.5f, 3.5f, 4.5f, 5.5f, 6.5f);
        var gx = u / LutStep + Vector256.Create(1f);
        float gy = (j - 0.5f) / LutStep + 1f;
        var ix = Vector256.ConvertToInt32(gx);
        int ix0 = ix.ToScalar(), iy = (int)gy;
        if (!Vector256.EqualsAll(ix, Vector256.Create(ix0))) return false;
        var fx = gx - Vector256.ConvertToSingle(ix);
        float fy = gy - iy;
        var (dx, dy, dz) = CellRays(lut, lw, iy * lw + ix0, fx, Vector256.Create(fy));
        var length = Vector256.Sqrt(dx * dx + dy * dy + dz * dz);
        (dx / length).CopyTo(xs.Slice(i, 8));
        (dy / length).CopyTo(ys.Slice(i, 8));
        (dz / length).CopyTo(zs.Slice(i, 8));
        return true;
    }

    /// <summary>
    /// Sub-pixel sample offsets from the pixel centre: one per row and per column of an n × n grid (rotated grid for
    /// four), so that edges near the image axes get n shades rather than √n.
    /// </summary>
    private static Vector2[] SampleOffsets(int n)
    {
        if (n == 1) return [Vector2.Zero];
        int stride = 1;
        for (int s = (int)Math.Round(Math.Sqrt(n)) + 1; s < n; s++)
            if (Gcd(s, n) == 1) { stride = s; break; }
        var result = new Vector2[n];
        for (int i = 0; i < n; i++) result[i] = new Vector2((i + 0.5f) / n - 0.5f, ((i * stride) % n + 0.5f) / n - 0.5f);
        return result;

        static int Gcd(int a, int b) => b == 0 ? a : Gcd(b, a % b);
    }

    /// <summary>The camera's transfer curve (the BT.709 opto-electronic one) from linear light to code values 0 to 1.</summary>
    public static float Oetf(float linear)
    {
        linear = Math.Clamp(linear, 0f, 1f);
        return linear < 0.018f ? 4.5f * linear : 1.099f * MathF.Pow(linear, 0.45f) - 0.099f;
    }

    private const int OetfBins = 4096;
    private static readonly float[] s_oetf = Enumerable.Range(0, OetfBins + 1).Select(i => Oetf(i / (float)OetfBins)).ToArray();

    /// <summary><see cref="Oetf"/> from a table, linearly between its entries (within 1e-4 of the curve).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float OetfFast(float linear)
    {
        float x = Math.Clamp(linear, 0f, 1f) * OetfBins;
        int i = Math.Min((int)x, OetfBins - 1);
        return s_oetf[i] + (s_oetf[i + 1] - s_oetf[i]) * (x - i);
    }

    private const int NormalTableSize = 4096;

    /// <summary>Standard normal quantiles at evenly spaced probabilities: an exact, machine-independent sample table.</summary>
    private static readonly float[] s_normal = Enumerable.Range(0, NormalTableSize).Select(i => (float)NormalQuantile((i + 0.5) / NormalTableSize)).ToArray();

    /// <summary>A standard normal sample from (seed, frame, x, y).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Gaussian(int seed, long frame, int x, int y)
    {
        float u = Noise.Hash(x, y, seed * 7919 + (int)frame * 2);
        return s_normal[(int)(u * NormalTableSize)];
    }

    /// <summary>The standard normal quantile (Acklam's rational approximation, about 1e-9 relative error).</summary>
    private static double NormalQuantile(double p)
    {
        double[] a = [-3.969683028665376e+01, 2.209460984245205e+02, -2.759285104469687e+02, 1.383577518672690e+02, -3.066479806614716e+01, 2.506628277459239e+00];
        double[] b = [-5.447609879822406e+01, 1.615858368580409e+02, -1.556989798598866e+02, 6.680131188771972e+01, -1.328068155288572e+01];
        double[] c = [-7.784894002430293e-03, -3.223964580411365e-01, -2.400758277161838e+00, -2.549732539343734e+00, 4.374664141464968e+00, 2.938163982698783e+00];
        double[] d = [7.784695709041462e-03, 3.224671290700398e-01, 2.445134137142996e+00, 3.754408661907416e+00];
        const double low = 0.02425;
        if (p < low)
        {
            double q = Math.Sqrt(-2 * Math.Log(p));
            return (((((c[0] * q + c[1]) * q + c[2]) * q + c[3]) * q + c[4]) * q + c[5]) / ((((d[0] * q + d[1]) * q + d[2]) * q + d[3]) * q + 1);
        }
        if (p > 1 - low)
        {
            double q = Math.Sqrt(-2 * Math.Log(1 - p));
            return -(((((c[0] * q + c[1]) * q + c[2]) * q + c[3]) * q + c[4]) * q + c[5]) / ((((d[0] * q + d[1]) * q + d[2]) * q + d[3]) * q + 1);
        }
        double r = p - 0.5, s2 = r * r;
        return (((((a[0] * s2 + a[1]) * s2 + a[2]) * s2 + a[3]) * s2 + a[4]) * s2 + a[5]) * r / (((((b[0] * s2 + b[1]) * s2 + b[2]) * s2 + b[3]) * s2 + b[4]) * s2 + 1);
    }

    private readonly struct Scene(RoomModel model, Pose[] poses, Vector3 light, bool highlight, float exposure)
    {
        /// <summary>One sample's hit; a pumpkin hit comes without its normal, which the pixel shares.</summary>
        public bool Cast(Vector3 direction, int time, out RoomHit hit) =>
            model.Raycast(new Ray(poses[time].Position, direction), 100f, out hit, withNormal: false);

        /// <summary>
        /// The sum of a pixel's sample colours. The pumpkin's normal is found once per pixel, at the mean of the
        /// samples that hit its body: it is the costliest part of a sample, and varies little within a pixel.
        /// </summary>
        public Vector3 ShadePixel(ReadOnlySpan<RoomHit> hits, ReadOnlySpan<Vector3> directions, ReadOnlySpan<int> times, ReadOnlySpan<bool> hitAny, out int covered)
        {
            covered = 0;
            Vector3 bodyNormal = default;
            var pumpkin = model.Pumpkin;
            if (pumpkin is not null)
            {
                var point = Vector3.Zero;
                int body = 0;
                for (int i = 0; i < hits.Length; i++)
                    if (hitAny[i] && model.ShapeOf(hits[i].Surface) == RoomShape.Pumpkin)
                    {
                        point += hits[i].Point;
                        body++;
                    }
                if (body > 0) bodyNormal = pumpkin.NormalAt(point / body);
            }
            float bodyLight = Light(bodyNormal);
            var sum = Vector3.Zero;
            for (int i = 0; i < hits.Length; i++)
            {
                if (!hitAny[i]) continue;
                ref readonly var hit = ref hits[i];
                var shape = model.ShapeOf(hit.Surface);
                var normal = shape == RoomShape.Pumpkin ? bodyNormal : hit.Normal;
                var c = shape == RoomShape.Pumpkin ? model.AlbedoAt(hit) * bodyLight : Lit(model.AlbedoAt(hit), normal);
                if (shape is RoomShape.Pumpkin or RoomShape.Stem)
                {
                    covered++;
                    if (highlight && shape == RoomShape.Pumpkin)
                    {
                        var half = Vector3.Normalize(light - directions[i]);
                        c += new Vector3(0.25f * Power40(MathF.Max(0f, Vector3.Dot(normal, half))));
                    }
                }
                sum += c * exposure;
            }
            return sum;
        }

        /// <summary>
        /// <see cref="ShadePixel"/> where all four samples met the pumpkin's body, the samples in the lanes of a
        /// vector: lane by lane its arithmetic, summed in its order, so the colour is the same to the bit.
        /// </summary>
        public Vector3 ShadeBody4(ReadOnlySpan<RoomHit> hits, ReadOnlySpan<Vector3> directions)
        {
            var point = Vector3.Zero;
            for (int i = 0; i < 4; i++) point += hits[i].Point;
            var normal = model.Pumpkin!.NormalAt(point / 4);
            float bodyLight = Light(normal);
            var (pattern, colour) = model.PumpkinLook;
            var factor = pattern.At(Vector128.Create(hits[0].Uv.X, hits[1].Uv.X, hits[2].Uv.X, hits[3].Uv.X), Vector128.Create(hits[0].Uv.Y, hits[1].Uv.Y, hits[2].Uv.Y, hits[3].Uv.Y));
            var shine = Vector128<float>.Zero;
            if (highlight)
            {
                var hx = Vector128.Create(light.X) - Vector128.Create(directions[0].X, directions[1].X, directions[2].X, directions[3].X);
                var hy = Vector128.Create(light.Y) - Vector128.Create(directions[0].Y, directions[1].Y, directions[2].Y, directions[3].Y);
                var hz = Vector128.Create(light.Z) - Vector128.Create(directions[0].Z, directions[1].Z, directions[2].Z, directions[3].Z);
                var length = Vector128.Sqrt(hx * hx + hy * hy + hz * hz);
                var dot = Vector128.Create(normal.X) * (hx / length) + Vector128.Create(normal.Y) * (hy / length) + Vector128.Create(normal.Z) * (hz / length);
                var x = Sse.Max(dot, Vector128<float>.Zero);
                var x2 = x * x;
                var x4 = x2 * x2;
                var x8 = x4 * x4;
                var x16 = x8 * x8;
                shine = Vector128.Create(0.25f) * (x16 * x16 * x8);
            }
            var e = Vector128.Create(exposure);
            var r = (Vector128.Create(colour.X) * factor * bodyLight + shine) * e;
            var g = (Vector128.Create(colour.Y) * factor * bodyLight + shine) * e;
            var b = (Vector128.Create(colour.Z) * factor * bodyLight + shine) * e;
            return new Vector3(
                r.GetElement(0) + r.GetElement(1) + r.GetElement(2) + r.GetElement(3),
                g.GetElement(0) + g.GetElement(1) + g.GetElement(2) + g.GetElement(3),
                b.GetElement(0) + b.GetElement(1) + b.GetElement(2) + b.GetElement(3));
        }

        public float Exposure => exposure;

        /// <summary>Albedo lit by the room's light from a surface with <paramref name="normal"/>.</summary>
        public Vector3 Lit(Vector3 albedo, Vector3 normal) => albedo * Light(normal);

        /// <summary>What <see cref="Lit"/> scales the albedo by.</summary>
        public float Light(Vector3 normal) => 0.35f + 0.75f * MathF.Max(0f, Vector3.Dot(normal, light));

        private static float Power40(float x)
        {
            float x2 = x * x, x4 = x2 * x2, x8 = x4 * x4, x16 = x8 * x8;
            return x16 * x16 * x8;
        }
    }
}
