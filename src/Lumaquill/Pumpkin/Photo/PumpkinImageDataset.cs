using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Lumaquill.Engine.Maths;
using Lumaquill.Markers;
using Lumaquill.Platform.Headset;

namespace Lumaquill.Pumpkin;

/// <summary>
/// Calibrated pumpkin image sets under "PumpkinImages": one folder per dataset with grey PNGs, one JSON record per
/// image (pose, calibration, provenance, quality) and a manifest; the screening rules that decide which frames go in.
/// </summary>
public static partial class PumpkinImageDataset
{
    public const string FolderName = "PumpkinImages";
    public const string ImagesFolder = "images";
    public const string ManifestName = "manifest.json";
    public const string Kind = "pumpkin-calibrated-images";
    public const int Schema = 1;
    public const int MaximumFrames = 60;
    public const int MinimumSuggestedFrames = 30;
    public const int MaximumPendingWrites = 2;
    public const double MotionScreenWindowSeconds = 0.2;

    public const double MinimumLaplacianVariance = 12.0;
    public const double MinimumContrast = 8.0;
    public const double MaximumClippedFraction = 0.7;

    public const string PixelConvention = "android_half_integer_centers";
    public const string ValidationScope = "SDK structure and metadata consistency; not independent physical calibration";
    public const string Coordinates =
        "cameraToWorld and trackingToWorld are row-major 4x4 matrices in the world frame (x right, y up, z forward), metres; "
        + "images keep the sensor's top-down row order; pixel centres are at half-integers (the first pixel's centre at 0.5, 0.5) "
        + "as the platform camera interface reports them; intrinsics are not shifted.";
    public const string TrackingProvenance =
        "Tracking-to-world sampled at frame delivery; exposure-time head/lens pose from source. Origin/recenter changes end dataset.";
    public const string Selection =
        "15-180mm translated steps, <=25deg view-direction step, >=250ms exposure spacing; central80% Laplacian variance>=12, contrast>=8, clipped fraction<0.7. "
        + "Recent120-200ms pose window: <=25mm/s translation and <=6deg/s rotation. Heuristics; feature overlap and reconstruction are evaluated separately.";

    /// <summary>The folder of a dataset started at <paramref name="utc"/>, under the given data folder.</summary>
    public static string NewFolder(string dataFolder, DateTimeOffset utc) =>
        Path.Combine(dataFolder, FolderName,
            utc.UtcDateTime.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..8]);

    /// <summary>An image's path relative to its dataset folder.</summary>
    public static string ImageName(int index) => string.Format(CultureInfo.InvariantCulture, "images/{0:D6}.png", index);

    /// <summary>The 16 elements of <paramref name="m"/> as single-precision numbers, row by row.</summary>
    public static JsonArray Matrix(Matrix4 m)
    {
        var a = new JsonArray();
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                a.Add(m[r, c]);
        return a;
    }

    /// <summary>A camera pose as its rotation-and-translation matrix.</summary>
    public static Matrix4 PoseMatrix(Pose pose) => Matrix4.TRS(pose.Position, pose.Rotation, Vector3.One);

    /// <summary>The image record of <paramref name="frame"/> up to and including "provenance".</summary>
    public static JsonObject CopyMetadata(MarkerFrame frame, Matrix4 trackingToWorld)
    {
        ArgumentNullException.ThrowIfNull(frame);
        var c = frame.calibration ?? throw new ArgumentException("The frame has no calibration.", nameof(frame));
        var distortion = new JsonArray();
        foreach (double d in c.distortion ?? []) distortion.Add(d);
        return new JsonObject
        {
            ["width"] = c.width,
            ["height"] = c.height,
            ["captureNs"] = frame.captureNs.ToString(CultureInfo.InvariantCulture),
            ["poseSeconds"] = frame.poseSeconds,
            ["ageMilliseconds"] = frame.ageMilliseconds,
            ["cameraToWorld"] = Matrix(PoseMatrix(frame.cameraToWorld)),
            ["trackingToWorld"] = Matrix(trackingToWorld),
            ["sourceGeneration"] = frame.identity.sourceGeneration,
            ["clockGeneration"] = frame.identity.clockGeneration,
            ["calibrationGeneration"] = frame.identity.calibrationGeneration,
            ["calibration"] = new JsonObject
            {
                ["fx"] = c.fx,
                ["fy"] = c.fy,
                ["cx"] = c.cx,
                ["cy"] = c.cy,
                ["skew"] = c.skew,
                ["distortion"] = distortion,
                ["identity"] = c.identity,
                ["topDown"] = c.topDown,
                ["mirrored"] = c.mirrored,
                ["validated"] = c.validated,
                ["pixelConvention"] = PixelConvention,
                ["validationScope"] = ValidationScope,
            },
            ["provenance"] = frame.evidence?.DeepClone(),
        };
    }

    /// <summary>The manifest's opening keys, as they stand when a dataset starts.</summary>
    public static JsonObject Header(DateTimeOffset createdUtc, string application, string applicationVersion, string buildGuid) => new()
    {
        ["schema"] = Schema,
        ["kind"] = Kind,
        ["createdUtc"] = PumpkinPhotoStore.TimeText(createdUtc.UtcDateTime),
        ["application"] = application,
        ["applicationVersion"] = applicationVersion,
        ["buildGuid"] = buildGuid,
        ["reconstructedModel"] = false,
        ["physicalAccuracyVerified"] = false,
        ["depthSynchronized"] = false,
        ["coordinates"] = Coordinates,
        ["trackingProvenance"] = TrackingProvenance,
        ["selection"] = Selection,
        ["maximumFrames"] = MaximumFrames,
        ["minimumSuggestedFrames"] = MinimumSuggestedFrames,
        ["maximumPendingWrites"] = MaximumPendingWrites,
    };

    /// <summary>Adds the closing keys to <paramref name="header"/>; the records are sorted by their image names.</summary>
    public static void Complete(JsonObject header, string stopReason, bool cameraDisposed, string? error, IEnumerable<JsonObject> frames,
        IReadOnlyDictionary<string, int> rejections, JsonObject? sourceCounts, int acceptedFrames, DateTimeOffset completedUtc)
    {
        var sorted = frames.OrderBy(f => PumpkinJson.Text(f["image"]) ?? string.Empty, StringComparer.Ordinal).ToList();
        var list = new JsonArray();
        foreach (var f in sorted) list.Add(f.Parent is null ? f : f.DeepClone());
        var counts = new JsonObject();
        foreach (var (reason, count) in rejections) counts[reason] = count;
        header["stopReason"] = stopReason;
        header["cameraDisposed"] = cameraDisposed;
        header["error"] = error;
        header["frames"] = list;
        header["rejections"] = counts;
        header["sourceCounts"] = sourceCounts;
        header["acceptedFrames"] = acceptedFrames;
        header["writtenFrames"] = list.Count;
        header["enoughImagesForAttempt"] = list.Count >= MinimumSuggestedFrames;
        header["completedUtc"] = PumpkinPhotoStore.TimeText(completedUtc.UtcDateTime);
    }

    /// <summary>Writes "manifest.json" into the dataset folder (replacing it whole).</summary>
    public static void WriteManifest(string folder, JsonObject manifest) =>
        PumpkinPhotoStore.AtomicWrite(Path.Combine(folder, ManifestName), PumpkinPhotoStore.JsonBytes(manifest));

    /// <summary>
    /// Writes image <paramref name="index"/> and its record. The record is copied here, so the caller's object stays
    /// untouched; the grey bytes are read on the worker, so the caller must not change them afterwards.
    /// </summary>
    public static Task<JsonObject> WriteAsync(string folder, int index, byte[] gray, JsonObject record)
    {
        ArgumentNullException.ThrowIfNull(record);
        PumpkinJson.TryInt(record["width"], out int width);
        PumpkinJson.TryInt(record["height"], out int height);
        string name = ImageName(index);
        var copy = (JsonObject)record.DeepClone();
        return Task.Run(() =>
        {
            byte[] png = EncodePng(gray, width, height, 1);
            string path = Path.Combine(folder, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            PumpkinPhotoStore.AtomicWrite(path, png);
            copy["sha256"] = Convert.ToHexStringLower(SHA256.HashData(png));
            copy["image"] = name;
            PumpkinPhotoStore.AtomicWrite(Path.ChangeExtension(path, ".json"), PumpkinPhotoStore.JsonBytes(copy));
            return copy;
        });
    }

    /// <summary>
    /// The reason a frame at <paramref name="current"/> is not a new view after the last accepted one, or none.
    /// </summary>
    public static string? ViewRejection(Pose previous, Pose current, long previousNs, long currentNs)
    {
        if (previousNs >= currentNs) return "duplicate_or_reordered_exposure";
        if (currentNs - previousNs <= 249_999_999) return "exposure_spacing";
        // In single precision, as the poses are: a step of exactly 15 mm must not read as 14.99… mm.
        float step = Vector3.Distance(previous.Position, current.Position);
        if (!(step >= 0.015f)) return "translation_below_15mm";
        if (step > 0.18f) return "step_above_180mm";
        if (ForwardAngleDegrees(previous.Rotation, current.Rotation) > 25.0) return "view_direction_step_above_25deg";
        return null;
    }

    private static double ForwardAngleDegrees(Quaternion a, Quaternion b)
    {
        var fa = Vector3.Transform(Vector3.UnitZ, a);
        var fb = Vector3.Transform(Vector3.UnitZ, b);
        double la = fa.Length(), lb = fb.Length();
        if (la < 1e-6 || lb < 1e-6) return 0;
        double cos = Math.Clamp(Vector3.Dot(fa, fb) / (la * lb), -1.0, 1.0);
        return Math.Acos(cos) * (180.0 / Math.PI);
    }

    /// <summary>
    /// Sharpness, contrast and clipping of a grey image, sampled on every second row and column of its inner 80 %.
    /// False with all measures zero when the image is too small or its bytes do not match its size.
    /// </summary>
    public static bool ImageQuality(byte[]? gray, int width, int height, out double laplacianVariance, out double contrast, out double clipped)
    {
        laplacianVariance = 0;
        contrast = 0;
        clipped = 0;
        if (gray is null || width < 5 || height < 5 || (long)width * height != gray.LongLength) return false;
        int y0 = Math.Max(1, height / 10), y1 = Math.Min(height - 1, (int)(9L * height / 10));
        int x0 = Math.Max(1, width / 10), x1 = Math.Min(width - 1, (int)(9L * width / 10));
        long n = 0, clippedCount = 0;
        double sum = 0, sumSquares = 0, lapSum = 0, lapSquares = 0;
        for (int y = y0; y < y1; y += 2)
        {
            int row = y * width;
            for (int x = x0; x < x1; x += 2)
            {
                int i = row + x;
                int c = gray[i];
                int lap = gray[i - 1] + gray[i + 1] + gray[i - width] + gray[i + width] - 4 * c;
                sum += c;
                sumSquares += (double)c * c;
                lapSum += lap;
                lapSquares += (double)lap * lap;
                if (c <= 3 || c >= 252) clippedCount++;
                n++;
            }
        }
        if (n == 0) return false;
        double mean = sum / n, lapMean = lapSum / n;
        contrast = Math.Sqrt(Math.Max(0, sumSquares / n - mean * mean));
        laplacianVariance = Math.Max(0, lapSquares / n - lapMean * lapMean);
        clipped = (double)clippedCount / n;
        return laplacianVariance >= MinimumLaplacianVariance && contrast >= MinimumContrast && clipped < MaximumClippedFraction;
    }
}
