using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using Lumaquill.Engine.Rendering;
using OpenCvSharp;

namespace Lumaquill.Pumpkin;

/// <summary>
/// Turns one pumpkin photo into an observation: a colour-seeded GrabCut outline inside a selection, exposure and
/// sharpness inside it, masked ORB features and their spread, the camera from the metadata and the ray through the
/// outline's centre. Also matches the features of two observations. Every OpenCV matrix made here is released
/// before returning, also on failure (a quick analysis's unneeded retry releases its own when it ends); pure apart
/// from <see cref="PumpkinPhoto.AnalyzedRgb"/>.
/// </summary>
public static class PumpkinPhotoAnalyzer
{
    public const int QuickWidth = 160;
    public const int FullWidth = 320;
    public const int QuickFeatureWidth = 640;
    public const int FullFeatureWidth = 1280;
    public const float QuickMargin = 0.01f;
    public const float QuickShortSidePixels = 260f;
    public const int DarkLuma = 24;
    public const int ClippedLuma = 246;
    public const ulong GrabCutSeed = 1347767632;
    public const int GrabCutIterations = 3;
    public const int MinimumMatchFeatures = 24;
    public const double RatioTest = 0.75;
    public const double RansacThreshold = 2.0;
    public const double RansacConfidence = 0.99;
    public const string MatchScope = "masked ORB correspondences; RANSAC fundamental matrix, not measured surface overlap";
    public const string SameViewText = "homography for repeated surface detail";

    // OpenCV's GrabCut labels.
    private const byte Background = 0;
    private const byte Foreground = 1;
    private const byte ProbableBackground = 2;
    private const byte ProbableForeground = 3;

    public static PumpkinScanObservation Analyze(PumpkinPhoto photo, RectF selection) => Analyze(photo, selection, false);

    public static PumpkinScanObservation Analyze(PumpkinPhoto photo, RectF selection, bool quick)
    {
        ArgumentNullException.ThrowIfNull(photo);
        if (!quick) return AnalyzeResolution(photo, selection, false, FullWidth);
        // Most near photos need the 320 px retry, so it starts beside the 160 px try instead of after it. It works on
        // a photo of its own (the RGB it makes, a metadata copy) so that nothing of it shows unless it is used.
        var retryPhoto = photo.WithOwnRecord();
        var retry = Task.Run(() => AnalyzeResolution(retryPhoto, selection, true, FullWidth));
        PumpkinScanObservation o;
        try
        {
            o = AnalyzeResolution(photo, selection, true, QuickWidth);
        }
        catch
        {
            Discard(retry);
            throw;
        }
        if (QuickAccepted(o, photo))
        {
            Discard(retry);
            return o;
        }
        o.Dispose();
        var full = retry.GetAwaiter().GetResult();
        photo.AnalyzedRgb = retryPhoto.AnalyzedRgb;
        return full;
    }

    /// <summary>An unneeded retry releases its matrices when it ends; its failure is no one's.</summary>
    private static void Discard(Task<PumpkinScanObservation> retry) =>
        retry.ContinueWith(static t =>
        {
            if (t.IsCompletedSuccessfully) t.Result.Dispose();
            else _ = t.Exception;
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);

    private static bool QuickAccepted(PumpkinScanObservation o, PumpkinPhoto photo)
    {
        var b = o.Bounds;
        return o.Found && !o.MaskTouchesImageEdge
               && b.X >= QuickMargin && b.Y >= QuickMargin && b.X + b.Width <= 1f - QuickMargin && b.Y + b.Height <= 1f - QuickMargin
               && MathF.Min(b.Width * photo.Width, b.Height * photo.Height) >= QuickShortSidePixels;
    }

    /// <summary>Metadata only: the camera, pose and ray of a photo without any image work.</summary>
    public static PumpkinScanObservation ReadTracking(PumpkinPhoto photo)
    {
        ArgumentNullException.ThrowIfNull(photo);
        var o = new PumpkinScanObservation { Timestamp = photo.Timestamp, ImageWidth = photo.Width, ImageHeight = photo.Height };
        ReadCamera(photo, o);
        return o;
    }

    internal static PumpkinScanObservation AnalyzeResolution(PumpkinPhoto photo, RectF selection, bool quick, int sw)
    {
        var o = new PumpkinScanObservation { Timestamp = photo.Timestamp, ImageWidth = photo.Width, ImageHeight = photo.Height };
        try
        {
            ReadCamera(photo, o);
            int w = photo.Width, h = photo.Height;
            if (w <= 0 || h <= 0) throw new InvalidDataException(PumpkinPhotoStore.IncompleteYuvText);
            int rows = Math.Max(1, (int)((long)h * sw / w));
            bool found;
            using (var small = AnalysisImage(photo, quick, sw, rows))
                found = Segment(small, selection, o);
            if (!found || o.MaskTouchesImageEdge) return o;

            int fw = Math.Min(quick ? QuickFeatureWidth : FullFeatureWidth, w);
            int fh = (int)((long)h * fw / w);
            o.FeatureWidth = fw;
            o.FeatureHeight = fh;
            Measure(photo, o, quick, fw, fh);
            Ray(o);
            return o;
        }
        catch
        {
            o.Dispose();
            throw;
        }
    }

    /// <summary>The RGB analysis image, sw × rows: straight from reduced planes for the quick width, else from the full conversion.</summary>
    private static Mat AnalysisImage(PumpkinPhoto photo, bool quick, int sw, int rows)
    {
        if (quick && sw < FullWidth)
        {
            var preview = PreviewRgb(photo, sw, rows);
            return FromBytes(preview, sw, rows, MatType.CV_8UC3);
        }
        photo.AnalyzedRgb = PumpkinPhotoStore.ToRgb(photo);
        using var full = FromBytes(photo.AnalyzedRgb, photo.Width, photo.Height, MatType.CV_8UC3);
        var small = new Mat();
        try
        {
            Cv2.Resize(full, small, new Size(sw, rows), 0, 0, InterpolationFlags.Area);
            return small;
        }
        catch
        {
            small.Dispose();
            throw;
        }
    }

    /// <summary>Exposure, sharpness and (full form) features over the outline, eroded so its rim is left out.</summary>
    private static void Measure(PumpkinPhoto photo, PumpkinScanObservation o, bool quick, int fw, int fh)
    {
        var size = new Size(fw, fh);
        using var fullLuma = FromBytes(photo.Y, photo.Width, photo.Height, MatType.CV_8UC1);
        using var luma = new Mat();
        Cv2.Resize(fullLuma, luma, size, 0, 0, InterpolationFlags.Area);
        using var smallMask = FromBytes(o.Mask, o.MaskWidth, o.MaskHeight, MatType.CV_8UC1);
        using var mask = new Mat();
        Cv2.Resize(smallMask, mask, size, 0, 0, InterpolationFlags.Nearest);
        int k = (int)Math.Round(fw * 3 / 640.0, MidpointRounding.ToEven);
        int side = 2 * Math.Max(1, k) + 1;
        using (var kernel = Cv2.GetStructuringElement(MorphShapes.Ellipse, new Size(side, side)))
            Cv2.Erode(mask, mask, kernel);

        Exposure(luma, mask, o);

        using var blurred = new Mat();
        Cv2.GaussianBlur(luma, blurred, new Size(3, 3), 0.7);
        using (var laplacian = new Mat())
        {
            Cv2.Laplacian(blurred, laplacian, MatType.CV_64F);
            Cv2.MeanStdDev(laplacian, out _, out var deviation, mask);
            o.Sharpness = deviation.Val0 * deviation.Val0;
        }
        o.DetailAnalyzed = !quick;
        if (quick) return;

        using var orb = ORB.Create(1000, 1.2f, 8, 15, 0, 2, ORBScoreType.Harris, 31, 12);
        var descriptors = new Mat();
        try
        {
            orb.DetectAndCompute(blurred, mask, out var keypoints, descriptors);
            o.Keypoints = keypoints;
            o.Descriptors = descriptors;
            o.Features = keypoints.Length;
        }
        catch
        {
            descriptors.Dispose();
            throw;
        }
        var points = new Vector2[o.Keypoints.Length];
        for (int i = 0; i < points.Length; i++) points[i] = new Vector2(o.Keypoints[i].Pt.X, o.Keypoints[i].Pt.Y);
        o.FeatureCells = Cells(points, o.Bounds, fw, fh);
    }

    // One pass over the bytes: three masked counts and a sum need no extra matrices.
    private static unsafe void Exposure(Mat luma, Mat mask, PumpkinScanObservation o)
    {
        long n = 0, dark = 0, clipped = 0, sum = 0;
        int w = luma.Cols, h = luma.Rows;
        for (int r = 0; r < h; r++)
        {
            byte* l = (byte*)luma.Ptr(r), m = (byte*)mask.Ptr(r);
            for (int c = 0; c < w; c++)
            {
                if (m[c] == 0) continue;
                int v = l[c];
                n++;
                sum += v;
                if (v <= DarkLuma) dark++;
                if (v >= ClippedLuma) clipped++;
            }
        }
        double count = Math.Max(1, n);
        o.Mean = sum / count;
        o.DarkFraction = dark / count;
        o.ClippedFraction = clipped / count;
    }

    /// <summary>The world ray through the centre of the outline's bounds; zero when it has no length.</summary>
    private static void Ray(PumpkinScanObservation o)
    {
        if (!(o.Fx > 0) || !(o.Fy > 0)) return;
        var b = o.Bounds;
        double u = (b.X + b.Width / 2) * (double)o.ImageWidth, v = (b.Y + b.Height / 2) * (double)o.ImageHeight;
        var d = new Vector3((float)((u - o.Cx) / o.Fx), (float)(-(v - o.Cy) / o.Fy), 1f);
        o.Ray = Direction(o, d);
    }

    private static Vector3 Direction(PumpkinScanObservation o, Vector3 cameraDirection)
    {
        var world = o.CameraToWorld.MultiplyVector(cameraDirection);
        float length = world.Length();
        return length <= 1e-5f ? Vector3.Zero : world / length;
    }

    /// <summary>A reduced photo from the planes resized apart, so no full-resolution RGB image is made.</summary>
    internal static byte[] PreviewRgb(PumpkinPhoto photo, int width, int height)
    {
        int w = photo.Width, h = photo.Height;
        if (w <= 0 || h <= 0 || photo.Y is null || photo.U is null || photo.V is null) throw new InvalidDataException(PumpkinPhotoStore.IncompleteYuvText);
        int cw = (w + 1) / 2, ch = (h + 1) / 2, pw = (width + 1) / 2, ph = (height + 1) / 2;
        if (photo.Y.LongLength != (long)w * h || photo.U.LongLength != (long)cw * ch || photo.V.LongLength != (long)cw * ch)
            throw new InvalidDataException(PumpkinPhotoStore.IncompleteYuvText);
        var reduced = new PumpkinPhoto
        {
            Width = width,
            Height = height,
            Y = Resized(photo.Y, w, h, width, height),
            U = Resized(photo.U, cw, ch, pw, ph),
            V = Resized(photo.V, cw, ch, pw, ph),
        };
        return PumpkinPhotoStore.ToRgb(reduced);
    }

    private static byte[] Resized(byte[] plane, int w, int h, int width, int height)
    {
        using var source = FromBytes(plane, w, h, MatType.CV_8UC1);
        using var target = new Mat();
        Cv2.Resize(source, target, new Size(width, height), 0, 0, InterpolationFlags.Area);
        return Bytes(target);
    }

    /// <summary>Camera pose, intrinsics, exposure and motion from the photo's metadata; nothing without metadata.</summary>
    internal static void ReadCamera(PumpkinPhoto photo, PumpkinScanObservation o)
    {
        if (photo.Metadata is not { } m) return;
        o.PoseValid = PumpkinJson.Text(m["poseStatus"]) == "historical_estimate" && m["cameraToWorld"] is JsonArray;
        var r = m["captureResult"] as JsonObject;
        o.MetadataMatched = PumpkinJson.Text(m["metadataStatus"]) == "timestamp_matched"
                            && PumpkinJson.Text(r?["resultSensorTimestampNs"]) == photo.Timestamp.ToString(CultureInfo.InvariantCulture);
        o.CameraToWorld = PumpkinScanQuality.ReadMatrix(m["cameraToWorld"]);
        if (m["cameraToHead"] is JsonArray { Count: 16 } toHead && toHead.All(v => PumpkinJson.TryDouble(v, out _)))
        {
            var headToWorld = o.CameraToWorld * PumpkinScanQuality.ReadMatrix(toHead).Inverse;
            o.ViewerPosition = headToWorld.Translation;
            o.ViewerRotation = headToWorld.Rotation;
        }
        o.Origin = PumpkinJson.TryInt(m["originGeneration"], out int origin) ? origin : -1;
        if (r is not null)
        {
            o.Iso = PumpkinJson.TryInt(r["sensitivityIso"], out int iso) ? iso : 0;
            o.ExposureSeconds = Number(r["exposureTimeNs"]) is { } ns ? ns * 1e-9 : 0;
        }
        bool angular = PumpkinJson.TryDouble(m["angularSpeedRadians"], out double angularSpeed);
        bool linear = PumpkinJson.TryDouble(m["linearSpeedMeters"], out double linearSpeed);
        o.MotionAvailable = angular && linear;
        o.AngularSpeed = angular ? angularSpeed : 0;
        o.LinearSpeed = linear ? linearSpeed : 0;
        if (r?["intrinsics"] is JsonArray { Count: > 3 } k
            && PumpkinJson.TryDouble(k[0], out double fx) && PumpkinJson.TryDouble(k[1], out double fy)
            && PumpkinJson.TryDouble(k[2], out double cx) && PumpkinJson.TryDouble(k[3], out double cy))
        {
            (o.Fx, o.Fy, o.Cx, o.Cy) = (fx, fy, cx, cy);
            if (fx > 0 && fy > 0)
            {
                o.Ray = Direction(o, Vector3.UnitZ);
                return;
            }
        }
        o.PoseValid = false;
    }

    /// <summary>A number, or decimal text of one (how the metadata writes 64-bit values).</summary>
    private static double? Number(JsonNode? node)
    {
        if (PumpkinJson.TryDouble(node, out double value)) return value;
        return PumpkinJson.Text(node) is { } text && double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) ? value : null;
    }

    /// <summary>The pumpkin's outline in the analysis image; false (never an exception) when none is found.</summary>
    internal static bool Segment(Mat small, RectF selection, PumpkinScanObservation o)
    {
        try
        {
            // A pumpkin too dull to stand apart from its like-hued surroundings is outlined with them, as before the split.
            return SegmentCore(small, selection, o, split: true) || SegmentCore(small, selection, o, split: false);
        }
        catch (OpenCVException)
        {
            return false;
        }
        catch (OpenCvSharpException)
        {
            return false;
        }
    }

    private static bool SegmentCore(Mat small, RectF selection, PumpkinScanObservation o, bool split)
    {
        int cols = small.Cols, rows = small.Rows;
        if (cols < 4 || rows < 4) return false;
        var seed = SelectionPixels(selection, cols, rows);
        var region = new Rect(1, 1, cols - 2, rows - 2);
        using var labels = new Mat(rows, cols, MatType.CV_8UC1, Scalar.All(Background));
        using var shape = new Mat();
        bool seeded = SeedColour(small, labels, region, seed, split ? shape : null);

        using (var background = new Mat())
        using (var foreground = new Mat())
        {
            // OpenCV's generator is per thread; seeding right here makes an image's outline repeat on any thread.
            Cv2.SetTheRNG(GrabCutSeed);
            Cv2.GrabCut(small, labels, region, background, foreground, GrabCutIterations, seeded ? GrabCutModes.InitWithMask : GrabCutModes.InitWithRect);
        }

        using var grabCut = new Mat();
        Cv2.BitwiseAnd(labels, Scalar.All(1), grabCut);
        grabCut.SetTo(Scalar.All(255), grabCut);

        using var distance = new Mat();
        Cv2.DistanceTransform(grabCut, distance, DistanceTypes.L2, DistanceTransformMasks.Mask3);
        Cv2.MinMaxLoc(distance, out _, out double maxDistance);
        int radius = Math.Clamp((int)Math.Round(maxDistance * 0.25, MidpointRounding.ToEven), 2, 20);
        using var kernel = Cv2.GetStructuringElement(MorphShapes.Ellipse, new Size(2 * radius + 1, 2 * radius + 1));

        using var eroded = new Mat();
        Cv2.Erode(grabCut, eroded, kernel);
        using var components = new Mat();
        using var stats = new Mat();
        using var centroids = new Mat();
        int count = Cv2.ConnectedComponentsWithStats(eroded, components, stats, centroids);
        if (count < 2) return false;
        double sx = selection.X + selection.Width / 2.0, sy = selection.Y + selection.Height / 2.0;
        int chosen = Choose(stats, centroids, count, (cx, cy) => 1 + 20 * (Square(cx / cols - sx) + Square(cy / rows - sy)));
        if (chosen < 1 || stats.At<int>(chosen, (int)ConnectedComponentsTypes.Area) < 0.003 * cols * rows) return false;

        using var outline = new Mat();
        Cv2.Compare(components, Scalar.All(chosen), outline, CmpTypes.EQ);
        Cv2.Dilate(outline, outline, kernel);
        Cv2.BitwiseAnd(outline, grabCut, outline);
        if (seeded && split)
        {
            // GrabCut runs on into a touching surface of a like colour (a wooden stand): keep near the pumpkin's own.
            Cv2.Dilate(shape, shape, kernel);
            Cv2.BitwiseAnd(outline, shape, outline);
        }

        var b = Cv2.BoundingRect(outline);
        int n = Cv2.CountNonZero(outline);
        if (n < 0.015 * cols * rows) return false;
        bool touches = b.X <= 2 || b.Y <= 2 || b.X + b.Width >= cols - 2 || b.Y + b.Height >= rows - 2;
        if ((double)n / ((double)b.Width * b.Height) < 0.4) return false;
        float aspect = (float)b.Width / b.Height;
        if (aspect < 0.45f || aspect > 2.2f) return false;

        o.Mask = Bytes(outline);
        o.MaskWidth = cols;
        o.MaskHeight = rows;
        o.Found = true;
        o.Bounds = new RectF((float)b.X / cols, (float)b.Y / rows, (float)b.Width / cols, (float)b.Height / rows);
        o.MaskTouchesImageEdge = touches;
        o.SelectionExpanded = b.X < seed.X || b.Y < seed.Y || b.X + b.Width > seed.X + seed.Width || b.Y + b.Height > seed.Y + seed.Height;
        return true;
    }

    /// <summary>The selection in pixels, kept inside the image with at least two pixels each way.</summary>
    internal static Rect SelectionPixels(RectF selection, int cols, int rows)
    {
        int x = Math.Clamp(Truncate(selection.X * cols), 1, cols - 3), y = Math.Clamp(Truncate(selection.Y * rows), 1, rows - 3);
        int width = Truncate(selection.Width * cols), height = Truncate(selection.Height * rows);
        width = width < 2 ? 2 : Math.Min(width, cols - x - 1);
        height = height < 2 ? 2 : Math.Min(height, rows - y - 1);
        return new Rect(x, y, width, height);
    }

    /// <summary>The component with the largest area over its distance penalty (strictly positive; lower label on ties), or −1.</summary>
    private static int Choose(Mat stats, Mat centroids, int count, Func<double, double, double> penalty)
    {
        int best = -1;
        double bestScore = 0;
        for (int label = 1; label < count; label++)
        {
            double score = stats.At<int>(label, (int)ConnectedComponentsTypes.Area) / penalty(centroids.At<double>(label, 0), centroids.At<double>(label, 1));
            if (score > bestScore)
            {
                bestScore = score;
                best = label;
            }
        }
        return best;
    }

    /// <summary>
    /// Seeds GrabCut from the pumpkin's dominant saturated hue inside the selection: a sure core, probable
    /// foreground on the colour component near it, probable background elsewhere. Leaves the labels untouched when
    /// the seed is too weak.
    /// </summary>
    internal static bool SeedColour(Mat rgb, Mat labels, Rect region, Rect seed) => SeedColour(rgb, labels, region, seed, null);

    /// <summary>
    /// As above; with a <paramref name="shape"/> the seed's hue is split by saturation (see <see cref="PumpkinColour"/>)
    /// and a seeded shape gets the colour component with its holes filled.
    /// </summary>
    internal static unsafe bool SeedColour(Mat rgb, Mat labels, Rect region, Rect seed, Mat? shape)
    {
        int cols = rgb.Cols, rows = rgb.Rows;
        using var hsv = new Mat();
        Cv2.CvtColor(rgb, hsv, ColorConversionCodes.RGB2HSV);
        int x0 = seed.X + seed.Width / 5, x1 = seed.X + 4 * seed.Width / 5;
        int y0 = seed.Y + seed.Height / 5, y1 = seed.Y + 4 * seed.Height / 5;

        Span<int> histogram = stackalloc int[18];
        for (int r = Math.Max(0, y0); r < Math.Min(rows, y1); r++)
        {
            byte* p = (byte*)hsv.Ptr(r);
            for (int c = Math.Max(0, x0); c < Math.Min(cols, x1); c++)
                if (p[c * 3 + 1] >= 120 && p[c * 3 + 2] >= 35) histogram[Math.Min(17, p[c * 3] / 10)]++;
        }
        int bin = 0;
        for (int i = 1; i < 18; i++)
            if (histogram[i] > histogram[bin]) bin = i;
        if (histogram[bin] < 0.005 * cols * rows) return false;

        int centreHue = 10 * bin + 5;
        var (floor, bright) = shape is null ? (120, 256) : PumpkinColour(hsv, centreHue, new Rect(x0, y0, x1 - x0, y1 - y0));
        using var colour = new Mat(rows, cols, MatType.CV_8UC1, Scalar.All(0));
        for (int r = region.Y; r < region.Y + region.Height; r++)
        {
            byte* p = (byte*)hsv.Ptr(r), q = (byte*)colour.Ptr(r);
            for (int c = region.X; c < region.X + region.Width; c++)
                if (OfHue(p + c * 3, centreHue) && (p[c * 3 + 1] >= floor || p[c * 3 + 2] >= bright)) q[c] = 255;
        }
        using var ellipse = Cv2.GetStructuringElement(MorphShapes.Ellipse, new Size(5, 5));
        Cv2.MorphologyEx(colour, colour, MorphTypes.Close, ellipse);
        using var components = new Mat();
        using var stats = new Mat();
        using var centroids = new Mat();
        int count = Cv2.ConnectedComponentsWithStats(colour, components, stats, centroids);
        if (count < 2) return false;
        int chosen = Choose(stats, centroids, count,
            (cx, cy) => 1 + 80 * (Square((cx - seed.X - 0.5 * seed.Width) / cols) + Square((cy - seed.Y - 0.5 * seed.Height) / rows)));
        if (chosen < 1 || stats.At<int>(chosen, (int)ConnectedComponentsTypes.Area) < 0.008 * cols * rows) return false;

        using var component = new Mat();
        Cv2.Compare(components, Scalar.All(chosen), component, CmpTypes.EQ);
        using var distance = new Mat();
        Cv2.DistanceTransform(component, distance, DistanceTypes.L2, DistanceTransformMasks.Mask3);
        using var eroded = new Mat();
        Cv2.Erode(component, eroded, ellipse);

        double centreColumn = seed.X + seed.Width / 2.0, centreRow = seed.Y + seed.Height / 2.0, radius = 0.1, best = 0;
        bool any = false;
        for (int r = Math.Max(0, y0); r < Math.Min(rows, y1); r++)
        {
            byte* e = (byte*)eroded.Ptr(r);
            float* d = (float*)distance.Ptr(r);
            double v = (r - seed.Y - 0.5 * seed.Height) / rows;
            for (int c = Math.Max(0, x0); c < Math.Min(cols, x1); c++)
            {
                if (e[c] == 0) continue;
                double u = (c - seed.X - 0.5 * seed.Width) / cols;
                double score = d[c] / (1 + 12 * (u * u + v * v));
                if (score <= best) continue;
                best = score;
                any = true;
                centreColumn = c;
                centreRow = r;
                radius = Math.Clamp(0.95 * d[c] / Math.Min(cols, rows), 0.1, 0.32);
            }
        }
        if (!any) return false;

        var mask = new byte[cols * rows];
        int sure = 0;
        double r2 = radius * radius;
        for (int r = 0; r < rows; r++)
        {
            byte* inComponent = (byte*)component.Ptr(r), e = (byte*)eroded.Ptr(r);
            double dr = (r - centreRow) / rows;
            for (int c = 0; c < cols; c++)
            {
                int i = r * cols + c;
                if (c <= region.X || r <= region.Y || c >= region.X + region.Width - 1 || r >= region.Y + region.Height - 1)
                {
                    mask[i] = Background;
                    continue;
                }
                double dc = (c - centreColumn) / cols, q = dc * dc + dr * dr;
                mask[i] = q < r2 && inComponent[c] != 0 ? ProbableForeground : ProbableBackground;
                if (q < 0.000625 && e[c] != 0)
                {
                    mask[i] = Foreground;
                    sure++;
                }
            }
        }
        if (sure < 20) return false;
        Marshal.Copy(mask, 0, labels.Data, mask.Length);
        if (shape is not null)
        {
            shape.Create(rows, cols, MatType.CV_8UC1);
            shape.SetTo(Scalar.All(0));
            Cv2.FindContours(component, out var contours, out _, RetrievalModes.External, ContourApproximationModes.ApproxSimple);
            Cv2.DrawContours(shape, contours, -1, Scalar.All(255), -1);
        }
        return true;
    }

    // A pixel of the seed's hue, saturated and lit enough to be the pumpkin's colour.
    private static unsafe bool OfHue(byte* hsv, int centreHue)
    {
        int d = Math.Abs(hsv[0] - centreHue);
        return Math.Min(d, 180 - d) <= 17 && hsv[1] >= 120 && hsv[2] >= 30;
    }

    /// <summary>
    /// Which pixels of the seed's hue are the pumpkin's: all, unless they fall into two saturations far apart inside
    /// the seed (wood or cardboard of the pumpkin's hue beside it). Then the more saturated group is the pumpkin,
    /// with its duller highlights: pixels at least as bright as its middle brightness (Floor, Bright).
    /// </summary>
    private static unsafe (int Floor, int Bright) PumpkinColour(Mat hsv, int centreHue, Rect inner)
    {
        int cols = hsv.Cols, rows = hsv.Rows, n = 0;
        Span<int> histogram = stackalloc int[256];
        Span<int> brightness = stackalloc int[256];
        for (int r = Math.Max(0, inner.Y); r < Math.Min(rows, inner.Y + inner.Height); r++)
        {
            byte* p = (byte*)hsv.Ptr(r);
            for (int c = Math.Max(0, inner.X); c < Math.Min(cols, inner.X + inner.Width); c++)
                if (OfHue(p + c * 3, centreHue))
                {
                    histogram[p[c * 3 + 1]]++;
                    n++;
                }
        }
        if (n == 0) return (120, 256);
        // Otsu's split of the saturations.
        double total = 0;
        for (int v = 120; v < 256; v++) total += v * (double)histogram[v];
        double sumLow = 0, best = -1, meanLow = 0, meanHigh = 0;
        int countLow = 0, split = 0, lowCount = 0;
        for (int t = 121; t < 256; t++)
        {
            countLow += histogram[t - 1];
            sumLow += (t - 1) * (double)histogram[t - 1];
            int countHigh = n - countLow;
            if (countLow == 0 || countHigh == 0) continue;
            double ml = sumLow / countLow, mh = (total - sumLow) / countHigh;
            double between = (double)countLow * countHigh * (mh - ml) * (mh - ml);
            if (between <= best) continue;
            (best, split, meanLow, meanHigh, lowCount) = (between, t, ml, mh, countLow);
        }
        if (split == 0 || meanHigh - meanLow < 45 || Math.Min(lowCount, n - lowCount) < 0.1 * n) return (120, 256);
        for (int r = Math.Max(0, inner.Y); r < Math.Min(rows, inner.Y + inner.Height); r++)
        {
            byte* p = (byte*)hsv.Ptr(r);
            for (int c = Math.Max(0, inner.X); c < Math.Min(cols, inner.X + inner.Width); c++)
                if (OfHue(p + c * 3, centreHue) && p[c * 3 + 1] >= split) brightness[p[c * 3 + 2]]++;
        }
        int half = (n - lowCount) / 2, seen = 0, middle = 255;
        for (int v = 0; v < 256; v++)
            if ((seen += brightness[v]) > half)
            {
                middle = v;
                break;
            }
        return (split, middle);
    }

    /// <summary>How many of the nine thirds-by-thirds cells of the bounds hold a point of a w × h image.</summary>
    public static int Cells(ReadOnlySpan<Vector2> points, RectF bounds, int w, int h)
    {
        int seen = 0;
        foreach (var p in points)
        {
            int a = Math.Clamp(Truncate((p.X / w - bounds.X) / bounds.Width * 3), 0, 2);
            int b = Math.Clamp(Truncate((p.Y / h - bounds.Y) / bounds.Height * 3), 0, 2);
            seen |= 1 << (a + 3 * b);
        }
        return BitOperations.PopCount((uint)seen);
    }

    /// <summary>
    /// Whether two full observations see the same surface: ratio-tested Hamming matches, each point of b used
    /// once, verified by a RANSAC fundamental matrix (a homography first for two photos of one view).
    /// </summary>
    public static JsonObject Match(PumpkinScanObservation a, PumpkinScanObservation b, bool sameView)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        var result = new JsonObject { ["passed"] = false, ["inliers"] = 0, ["scope"] = MatchScope };
        if (a.Descriptors is null || b.Descriptors is null || a.Keypoints is null || b.Keypoints is null
            || a.Features < MinimumMatchFeatures || b.Features < MinimumMatchFeatures)
            return result;

        var pointsA = new List<Point2f>();
        var pointsB = new List<Point2f>();
        using (var matcher = new BFMatcher(NormTypes.Hamming, crossCheck: false))
        {
            var neighbours = matcher.KnnMatch(a.Descriptors, b.Descriptors, 2);
            var taken = new bool[b.Keypoints.Length];
            float scaleA = 640f / a.FeatureWidth, scaleB = 640f / b.FeatureWidth;
            foreach (var pair in neighbours)
            {
                if (pair.Length < 2 || pair[0].Distance >= RatioTest * pair[1].Distance) continue;
                int train = pair[0].TrainIdx, query = pair[0].QueryIdx;
                if (train < 0 || train >= taken.Length || query < 0 || query >= a.Keypoints.Length || taken[train]) continue;
                taken[train] = true;
                pointsA.Add(new Point2f(a.Keypoints[query].Pt.X * scaleA, a.Keypoints[query].Pt.Y * scaleA));
                pointsB.Add(new Point2f(b.Keypoints[train].Pt.X * scaleB, b.Keypoints[train].Pt.Y * scaleB));
            }
        }
        return Verify(result, pointsA, pointsB, sameView, a.Bounds, a.FeatureHeight * 640 / Math.Max(1, a.FeatureWidth));
    }

    /// <summary>The geometric check of ratio-tested pairs (positions in 640-pixel-wide images) and the pass rule.</summary>
    internal static JsonObject Verify(JsonObject result, IReadOnlyList<Point2f> a, IReadOnlyList<Point2f> b, bool sameView, RectF bounds, int height)
    {
        int pairs = a.Count;
        if (pairs < MinimumMatchFeatures) return result;
        using var from = FromPoints(a);
        using var to = FromPoints(b);
        using var inliers = new Mat();
        if (sameView)
        {
            try
            {
                using var homography = Cv2.FindHomography(from, to, HomographyMethods.Ransac, RansacThreshold, inliers);
                if (!homography.Empty()) result["sameViewVerification"] = SameViewText;
            }
            catch (OpenCVException)
            {
                // A failed estimate leaves the fundamental matrix to decide.
            }
        }
        if (inliers.Empty() || Cv2.CountNonZero(inliers) < MinimumMatchFeatures)
        {
            try
            {
                // This overload runs OpenCV's default 1000 RANSAC iterations.
                using var fundamental = Cv2.FindFundamentalMat(from, to, FundamentalMatMethods.Ransac, RansacThreshold, RansacConfidence, inliers);
            }
            catch (OpenCVException)
            {
                // No estimate: the mask stays as it was.
            }
        }
        if (inliers.Empty()) return result;

        var kept = new List<Vector2>();
        var flags = Bytes(inliers);
        for (int i = 0; i < Math.Min(pairs, flags.Length); i++)
            if (flags[i] != 0) kept.Add(new Vector2(a[i].X, a[i].Y));
        int cells = Cells(CollectionsMarshal.AsSpan(kept), bounds, 640, height);
        result["inliers"] = kept.Count;
        result["matches"] = pairs;
        result["inlierCellsOf9"] = cells;
        result["passed"] = kept.Count >= MinimumMatchFeatures && kept.Count / (double)pairs >= 0.5 && cells >= 3;
        return result;
    }

    private static Mat FromPoints(IReadOnlyList<Point2f> points)
    {
        var mat = new Mat(points.Count, 1, MatType.CV_32FC2);
        for (int i = 0; i < points.Count; i++) mat.Set(i, 0, points[i]);
        return mat;
    }

    private static Mat FromBytes(byte[] bytes, int width, int height, MatType type)
    {
        int channels = type.Channels;
        if (bytes is null || width <= 0 || height <= 0 || bytes.LongLength != (long)width * height * channels)
            throw new InvalidDataException(PumpkinPhotoStore.IncompleteImageText);
        var mat = new Mat(height, width, type);
        Marshal.Copy(bytes, 0, mat.Data, bytes.Length);
        return mat;
    }

    private static byte[] Bytes(Mat mat)
    {
        using var continuous = mat.IsContinuous() ? null : mat.Clone();
        var source = continuous ?? mat;
        var bytes = new byte[source.Total() * source.ElemSize()];
        Marshal.Copy(source.Data, bytes, 0, bytes.Length);
        return bytes;
    }

    private static double Square(double v) => v * v;

    private static int Truncate(double v) => double.IsNaN(v) ? 0 : (int)Math.Clamp(Math.Truncate(v), int.MinValue, int.MaxValue);
}
