/*
 * Builds a manifest of Records synthetic photo records in memory, then times writing it to the
 * disk and deep-copying it. Setup lets PumpkinPhotoStore.Create make the folder and the base
 * document, appends the records to its frames array and sets the coverage block. Neither benchmark
 * adds records, so each invocation handles a document of the same size. Record supplies the
 * entries and uses Matrix for the two poses.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Lumaquill.Pumpkin;

namespace Lumaquill.Bench;

/// <summary>
/// Writing a scan manifest after a photo (<see cref="PumpkinPhotoStore.Persist"/>: indented JSON, written through to
/// the disk, swapped in) with 27, 100 and 200 photo records, and the deep copy the photo session takes on the main
/// thread before each write. Target: Persist at 200 records within 50 ms. Records carry what a sweep photo's record
/// carries: the capture metadata, the pose matrices, quality, the coverage fields, the centre and the checksums.
/// </summary>
[MemoryDiagnoser, MinColumn]
public class PumpkinManifestBenchmarks
{
    private string _root = "";
    private JsonObject _manifest = new();

    /// <summary>
    /// Setup runs anew for each value, and the value is also part of the folder name, so cases
    /// sharing a process would still have separate folders.
    /// </summary>
    [Params(27, 100, 200)]
    public int Records;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "lumaquill-bench-manifest-" + Environment.ProcessId + "-" + Records);
        _manifest = PumpkinPhotoStore.Create(_root, "1.0.0", Guid.Empty.ToString("N"));
        var frames = _manifest["frames"]!.AsArray();
        for (int i = 0; i < Records; i++) frames.Add(Record(i));
        // The indexer adds the entry or replaces one already there, so this works whatever Create
        // put under that key.
        _manifest["captureCoverage"] = new JsonObject { ["id"] = Guid.NewGuid().ToString("N"), ["complete"] = false, ["policyVersion"] = 7, ["profile"] = "front_arc" };
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Each call after the first writes over the manifest left by the one before, so replacing an
    /// existing file is what is mostly measured.
    /// </summary>
    [Benchmark]
    public void Persist() => PumpkinPhotoStore.Persist(_root, _manifest);

    [Benchmark]
    public JsonNode Snapshot() => _manifest.DeepClone();

    /// <summary>
    /// Gives 16 values sin(seed + k), mostly with long fractions, so the numbers take up space in
    /// the JSON as real matrix entries would. They do not form a valid pose. Each call builds new
    /// nodes, because a JsonNode can have only one parent.
    /// </summary>
    private static JsonArray Matrix(int seed) => new(Enumerable.Range(0, 16).Select(k => (JsonNode)(float)Math.Sin(seed + k)).ToArray());

    /// <summary>
    /// Builds one complete record from its index, which must not be negative. Names, timestamps and
    /// angles follow from i, while the session and run ids are new GUIDs on each call; their 32
    /// characters keep the record's length steady.
    /// </summary>
    internal static JsonObject Record(int i)
    {
        // The index is split into two-digit minutes and seconds, then repeated in hex: i = 61
        // gives 20261227-13450101123-0000003d. The invariant culture keeps the digits the same on
        // any machine.
        string stem = "20261227-1345" + (i / 60).ToString("00", CultureInfo.InvariantCulture) + (i % 60).ToString("00", CultureInfo.InvariantCulture) + "123-" + i.ToString("x8", CultureInfo.InvariantCulture);
        // Has the 64 characters of a SHA-256 digest in hex, so it takes the right space, but it is
        // not the checksum of any file.
        string hash = new('a', 64);
        return new JsonObject
        {
            ["image"] = "images/" + stem + ".png",
            ["luminanceImage"] = "images/" + stem + "-luma.png",
            ["captureMask"] = "masks/" + stem + ".png",
            ["sha256"] = hash,
            ["luminanceSha256"] = hash,
            ["captureMaskSha256"] = hash,
            ["width"] = 1280,
            ["height"] = 1280,
            ["captureNs"] = (123_456_789_000L + i * 33_000_000L).ToString(CultureInfo.InvariantCulture),
            ["savedUtc"] = "2026-12-27T13:45:00.0000000Z",
            ["poseStatus"] = "historical_estimate",
            ["metadataStatus"] = "timestamp_matched",
            ["pixelConvention"] = "android_half_integer_centers",
            ["originGeneration"] = 0,
            ["ageMilliseconds"] = 41.5,
            ["angularSpeedRadians"] = 0.04,
            ["linearSpeedMeters"] = 0.02,
            ["cameraToWorld"] = Matrix(i),
            ["cameraToHead"] = Matrix(i + 1),
            ["requestToFrameMilliseconds"] = 22.75,
            ["analysisMilliseconds"] = 48.0,
            ["saveMilliseconds"] = 260.0,
            ["captureSession"] = Guid.NewGuid().ToString("N"),
            ["captureResult"] = new JsonObject
            {
                ["resultSensorTimestampNs"] = (123_456_789_000L + i * 33_000_000L).ToString(CultureInfo.InvariantCulture),
                ["exposureTimeNs"] = "8000000",
                ["frameDurationNs"] = "33333333",
                ["sensitivityIso"] = 400,
                ["intrinsics"] = new JsonArray(868.0, 868.0, 639.0, 641.75, 0.0),
                ["distortionAndroidOrder"] = new JsonArray(-0.012, 0.004, 0.0, 0.0003, -0.0002),
                ["distortionCorrection"] = 0,
                ["videoStabilization"] = 0,
                ["opticalStabilization"] = 0,
                ["crop"] = new JsonArray(0, 0, 1280, 1280),
                ["zoomRatio"] = 1.0,
            },
            ["quality"] = new JsonObject
            {
                ["found"] = true, ["mean"] = 121.4, ["darkFraction"] = 0.01, ["clippedFraction"] = 0.0, ["sharpness"] = 182.2,
                ["features"] = 212, ["featureCells"] = 9, ["exposureSeconds"] = 0.008, ["iso"] = 400,
            },
            ["pass"] = "Middle",
            ["tracingCentre"] = new JsonObject
            {
                ["schema"] = 2, ["method"] = "controller_tip_contact", ["controller"] = "right",
                ["navigationPoint"] = new JsonArray(0.05, 1.36, 0.6), ["confirmationHeadPosition"] = new JsonArray(0.0, 1.6, 0.35),
                ["originGeneration"] = 0, ["physicalAccuracyVerified"] = false,
            },
            ["automaticCapture"] = new JsonObject
            {
                ["runId"] = Guid.NewGuid().ToString("N"), ["ring"] = i % 3, ["sector"] = i % 9, ["profile"] = "front_arc", ["policyVersion"] = 7,
                ["azimuthDegrees"] = 12.5 * (i % 9), ["azimuthFromFrontDegrees"] = 17.5 * (i % 9) - 70, ["elevationDegrees"] = 18.0,
                ["exposureSmearUpperBoundPixels"] = 1.2, ["candidateScore"] = 0.82, ["selectionPolicy"] = "highlighted_target_with_distinct_viewpoints",
                ["reconstructionVerificationRequired"] = true,
            },
            ["captureMaskPolicy"] = "adaptive_160_or_320px_grabcut3_original_photo_retained",
        };
    }
}
