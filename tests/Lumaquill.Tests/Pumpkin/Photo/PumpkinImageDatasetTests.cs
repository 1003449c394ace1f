using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Lumaquill.Engine.Maths;
using Lumaquill.Markers;
using Lumaquill.Platform.Headset;
using Lumaquill.Pumpkin;
using SkiaSharp;

namespace Lumaquill.Tests.Pumpkin;

public class PumpkinImageDatasetTests
{
    private static byte[] Noise(int length, int seed = 3)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>The chunks of a PNG file after its signature: type, data and the stored CRC.</summary>
    private static List<(string Type, byte[] Data, uint Crc)> Chunks(byte[] png)
    {
        var chunks = new List<(string, byte[], uint)>();
        int o = 8;
        while (o < png.Length)
        {
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(o));
            string type = Encoding.ASCII.GetString(png, o + 4, 4);
            var data = png.AsSpan(o + 8, length).ToArray();
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(o + 8 + length));
            chunks.Add((type, data, crc));
            o += 12 + length;
        }
        return chunks;
    }

    // Bit by bit, without a table: an implementation independent of the one under test.
    private static uint BitwiseCrc(ReadOnlySpan<byte> bytes)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in bytes)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c >> 1) ^ (0xEDB88320u & (uint)-(int)(c & 1));
        }
        return ~c;
    }

    private static uint NaiveAdler(ReadOnlySpan<byte> bytes)
    {
        long a = 1, b = 0;
        foreach (byte v in bytes)
        {
            a = (a + v) % 65521;
            b = (b + a) % 65521;
        }
        return (uint)((b << 16) | a);
    }

    [Theory]
    [InlineData(1, 37, 23, 0)]
    [InlineData(3, 37, 23, 2)]
    [InlineData(1, 1, 1, 0)]
    [InlineData(3, 300, 7, 2)]
    public void A_png_has_its_header_one_unfiltered_zlib_idat_and_checked_chunks(int channels, int width, int height, int colourType)
    {
        var pixels = Noise(width * height * channels);

        var png = PumpkinImageDataset.EncodePng(pixels, width, height, channels);

        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        var chunks = Chunks(png);
        Assert.Equal(["IHDR", "IDAT", "IEND"], chunks.Select(c => c.Type));
        foreach (var (type, data, crc) in chunks)
            Assert.Equal(BitwiseCrc([.. Encoding.ASCII.GetBytes(type), .. data]), crc);

        var ihdr = chunks[0].Data;
        Assert.Equal(13, ihdr.Length);
        Assert.Equal((uint)width, BinaryPrimitives.ReadUInt32BigEndian(ihdr));
        Assert.Equal((uint)height, BinaryPrimitives.ReadUInt32BigEndian(ihdr.AsSpan(4)));
        Assert.Equal(new byte[] { 8, (byte)colourType, 0, 0, 0 }, ihdr[8..]);
        Assert.Empty(chunks[2].Data);

        var idat = chunks[1].Data;
        Assert.Equal(new byte[] { 0x78, 0x9C }, idat[..2]);
        using var inflated = new MemoryStream();
        using (var inflate = new DeflateStream(new MemoryStream(idat, 2, idat.Length - 6), CompressionMode.Decompress)) inflate.CopyTo(inflated);
        var scanlines = inflated.ToArray();
        int row = width * channels;
        Assert.Equal((row + 1) * height, scanlines.Length);
        for (int y = 0; y < height; y++)
        {
            Assert.Equal(0, scanlines[y * (row + 1)]);
            Assert.True(pixels.AsSpan(y * row, row).SequenceEqual(scanlines.AsSpan(y * (row + 1) + 1, row)), $"row {y}");
        }
        Assert.Equal(NaiveAdler(scanlines), BinaryPrimitives.ReadUInt32BigEndian(idat.AsSpan(idat.Length - 4)));

        // An independent decoder gives the same pixels back.
        using var decoded = SKBitmap.Decode(png);
        Assert.NotNull(decoded);
        Assert.Equal((width, height), (decoded.Width, decoded.Height));
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                var c = decoded.GetPixel(x, y);
                int i = (y * width + x) * channels;
                Assert.Equal(channels == 1 ? (pixels[i], pixels[i], pixels[i]) : (pixels[i], pixels[i + 1], pixels[i + 2]), (c.Red, c.Green, c.Blue));
            }
    }

    [Fact]
    public void A_full_sensor_grey_header_reads_as_1280_square_8_bit_grey()
    {
        var png = PumpkinImageDataset.EncodePng(new byte[1280 * 1280], 1280, 1280, 1);
        Assert.Equal(new byte[] { 0, 0, 5, 0, 0, 0, 5, 0, 8, 0, 0, 0, 0 }, Chunks(png)[0].Data);
    }

    [Fact]
    public void Adler_runs_longer_than_one_reduction_stay_exact()
    {
        // All 0xFF maximises the sums between reductions.
        var bytes = Enumerable.Repeat((byte)0xFF, 40_000).ToArray();
        Assert.Equal(NaiveAdler(bytes), PumpkinImageDataset.Adler32(1, bytes));
        Assert.Equal(NaiveAdler(bytes), PumpkinImageDataset.Adler32(PumpkinImageDataset.Adler32(1, bytes.AsSpan(0, 7777)), bytes.AsSpan(7777)));
    }

    public static TheoryData<int, int, int, int> Refusals => new()
    {
        { 4, 4, 2, 32 },            // two channels
        { 4, 4, 1, 15 },            // one byte short
        { 4, 4, 3, 49 },            // one byte over
        { 0, 4, 1, 0 },             // no width
        { 4, -1, 1, 4 },            // negative height
        { 65536, 65536, 1, 16 },    // width × height wraps 32 bits
        { 1 << 30, 1, 3, 16 },      // width × channels wraps
        { 46341, 46340, 1, 16 },    // the rows with their filter bytes pass 2^31
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Sizes_that_do_not_match_their_bytes_are_refused(int width, int height, int channels, int bytes)
    {
        var error = Assert.Throws<ArgumentException>(() => PumpkinImageDataset.EncodePng(new byte[bytes], width, height, channels));
        Assert.Equal("Invalid image dimensions", error.Message);
        Assert.Equal("Invalid image dimensions", Assert.Throws<ArgumentException>(() => PumpkinImageDataset.EncodePng(null, 1, 1, 1)).Message);
    }

    [Fact]
    public void The_crc_table_is_the_png_one()
    {
        var table = PumpkinImageDataset.MakeCrcTable();
        Assert.Equal(256, table.Length);
        Assert.Equal(0x77073096u, table[1]);
        Assert.Equal(0x2D02EF8Du, table[255]);
        uint crc = 0xFFFFFFFF;
        foreach (byte b in "123456789"u8) crc = PumpkinImageDataset.Crc(crc, b);
        Assert.Equal(0xCBF43926u, crc ^ 0xFFFFFFFF);
    }

    internal static MarkerFrame Frame(JsonObject? evidence, long captureNs = 1_234_567_890_123_456_789L, int size = 1280)
    {
        var calibration = new MarkerCalibration
        {
            width = size, height = size, fx = 868.5, fy = 867.25, cx = 639.5, cy = 640.125, skew = 0.01,
            distortion = [0.1, -0.2, 0.001, 0.002, 0.03], identity = "cam-1", validated = true,
        };
        return new MarkerFrame(calibration, new MarkerCaptureIdentity(4, 5, 6, "cam-1", true))
        {
            captureNs = captureNs,
            poseSeconds = 12.5,
            ageMilliseconds = 41.25,
            cameraToWorld = new Pose(new Vector3(0.1f, 1.5f, -0.3f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.4f)),
            evidence = evidence,
        };
    }

    [Fact]
    public void A_record_copies_the_frame_in_order_with_text_times_and_row_major_matrices()
    {
        var evidence = new JsonObject { ["frame_generation"] = 3 };
        var frame = Frame(evidence);
        var tracking = Matrix4.TRS(new Vector3(1, 0, 2), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f), Vector3.One);

        var record = PumpkinImageDataset.CopyMetadata(frame, tracking);

        Assert.Equal(["width", "height", "captureNs", "poseSeconds", "ageMilliseconds", "cameraToWorld", "trackingToWorld",
            "sourceGeneration", "clockGeneration", "calibrationGeneration", "calibration", "provenance"], record.Select(p => p.Key));
        Assert.Equal("1234567890123456789", record["captureNs"]!.GetValue<string>());
        Assert.Equal((4, 5, 6), ((int)record["sourceGeneration"]!, (int)record["clockGeneration"]!, (int)record["calibrationGeneration"]!));
        var pose = PumpkinImageDataset.PoseMatrix(frame.cameraToWorld);
        var written = record["cameraToWorld"]!.AsArray().Select(n => n!.GetValue<float>()).ToArray();
        Assert.Equal(pose.Translation, new Vector3(written[3], written[7], written[11]));
        Assert.Equal(pose[0, 2], written[2]);
        Assert.Equal(tracking[2, 0], record["trackingToWorld"]![8]!.GetValue<float>());

        var calibration = record["calibration"]!.AsObject();
        Assert.Equal(["fx", "fy", "cx", "cy", "skew", "distortion", "identity", "topDown", "mirrored", "validated", "pixelConvention", "validationScope"],
            calibration.Select(p => p.Key));
        Assert.Equal(640.125, (double)calibration["cy"]!);
        Assert.Equal(5, calibration["distortion"]!.AsArray().Count);
        Assert.Equal("android_half_integer_centers", (string)calibration["pixelConvention"]!);
        Assert.Equal("SDK structure and metadata consistency; not independent physical calibration", (string)calibration["validationScope"]!);

        // The provenance is a copy: the frame's own object stays with the frame.
        Assert.Equal(3, (int)record["provenance"]!["frame_generation"]!);
        Assert.NotSame(evidence, record["provenance"]);

        var bare = PumpkinImageDataset.CopyMetadata(Frame(null), tracking);
        Assert.True(bare.ContainsKey("provenance"));
        Assert.Null(bare["provenance"]);
    }

    [Theory]
    [InlineData(0, "images/000000.png")]
    [InlineData(59, "images/000059.png")]
    public async Task A_written_image_has_its_png_its_hash_and_its_record_beside_it(int index, string name)
    {
        string folder = Path.Combine(Path.GetTempPath(), "lumaquill-dataset-" + Guid.NewGuid().ToString("N"));
        try
        {
            var record = PumpkinImageDataset.CopyMetadata(Frame(null, size: 16), Matrix4.Identity);
            var gray = Noise(16 * 16);
            string before = record.ToJsonString();

            var written = await PumpkinImageDataset.WriteAsync(folder, index, gray, record);

            Assert.Equal(before, record.ToJsonString());
            Assert.Equal(name, (string)written["image"]!);
            byte[] png = File.ReadAllBytes(Path.Combine(folder, name));
            Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(png)), (string)written["sha256"]!);
            using (var decoded = SKBitmap.Decode(png)) Assert.Equal(gray[17], decoded.GetPixel(1, 1).Red);
            var onDisk = JsonNode.Parse(File.ReadAllText(Path.Combine(folder, Path.ChangeExtension(name, ".json"))))!.AsObject();
            Assert.Equal(written.ToJsonString(), onDisk.ToJsonString());
            Assert.Equal(["sha256", "image"], onDisk.Select(p => p.Key).TakeLast(2));
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }

    [Fact]
    public async Task A_record_whose_size_does_not_match_its_bytes_faults_the_write_before_any_file()
    {
        string folder = Path.Combine(Path.GetTempPath(), "lumaquill-dataset-" + Guid.NewGuid().ToString("N"));
        var record = PumpkinImageDataset.CopyMetadata(Frame(null, size: 16), Matrix4.Identity);

        var error = await Assert.ThrowsAsync<ArgumentException>(() => PumpkinImageDataset.WriteAsync(folder, 0, new byte[15 * 16], record));

        Assert.Equal("Invalid image dimensions", error.Message);
        Assert.False(Directory.Exists(folder));
    }

    [Fact]
    public void A_manifest_without_images_says_there_are_not_enough()
    {
        var manifest = PumpkinImageDataset.Header(DateTimeOffset.UnixEpoch, "com.lumaquill.app", "1.2", "b");
        PumpkinImageDataset.Complete(manifest, "stopped_by_user", true, null, [], new Dictionary<string, int> { ["exposure_spacing"] = 2 }, null, 0, DateTimeOffset.UnixEpoch);

        Assert.Equal(["schema", "kind", "createdUtc", "application", "applicationVersion", "buildGuid", "reconstructedModel",
            "physicalAccuracyVerified", "depthSynchronized", "coordinates", "trackingProvenance", "selection", "maximumFrames",
            "minimumSuggestedFrames", "maximumPendingWrites", "stopReason", "cameraDisposed", "error", "frames", "rejections",
            "sourceCounts", "acceptedFrames", "writtenFrames", "enoughImagesForAttempt", "completedUtc"], manifest.Select(p => p.Key));
        Assert.Empty(manifest["frames"]!.AsArray());
        Assert.Equal(0, (int)manifest["writtenFrames"]!);
        Assert.False((bool)manifest["enoughImagesForAttempt"]!);
        Assert.Equal(2, (int)manifest["rejections"]!["exposure_spacing"]!);
        Assert.Equal("pumpkin-calibrated-images", (string)manifest["kind"]!);
    }

    private static Pose At(float x, float yawDegrees = 0f) =>
        new(new Vector3(x, 0f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f));

    [Theory]
    [InlineData(0f, 0f, 1_000_000_000L, "duplicate_or_reordered_exposure")]
    [InlineData(0.05f, 0f, 900_000_000L, "duplicate_or_reordered_exposure")]
    [InlineData(0.05f, 0f, 1_249_000_000L, "exposure_spacing")]
    [InlineData(0.05f, 0f, 1_249_999_999L, "exposure_spacing")]
    [InlineData(0.05f, 0f, 1_250_000_000L, null)]
    [InlineData(0.015f, 0f, 1_500_000_000L, null)]
    [InlineData(0.0149f, 0f, 1_500_000_000L, "translation_below_15mm")]
    [InlineData(0.18f, 0f, 1_500_000_000L, null)]
    [InlineData(0.181f, 0f, 1_500_000_000L, "step_above_180mm")]
    [InlineData(0.05f, 25f, 1_500_000_000L, null)]
    [InlineData(0.05f, 25.1f, 1_500_000_000L, "view_direction_step_above_25deg")]
    public void A_view_is_new_only_after_a_real_step_and_enough_time(float x, float yaw, long currentNs, string? reason) =>
        Assert.Equal(reason, PumpkinImageDataset.ViewRejection(At(0f), At(x, yaw), 1_000_000_000L, currentNs));

    [Fact]
    public void A_degenerate_rotation_does_not_count_as_a_turn() =>
        Assert.Null(PumpkinImageDataset.ViewRejection(At(0f), new Pose(new Vector3(0.05f, 0, 0), default), 0, 300_000_000));

    [Fact]
    public void Image_quality_samples_only_the_inner_area_and_counts_clipping_at_3_and_252()
    {
        // 20 × 20: rows and columns 2, 4, … 16 are sampled (8 × 8 = 64 samples).
        var gray = new byte[400];
        for (int y = 0; y < 20; y++)
            for (int x = 0; x < 20; x++)
            {
                bool sampled = y is >= 2 and < 18 && x is >= 2 and < 18 && y % 2 == 0 && x % 2 == 0;
                gray[y * 20 + x] = sampled ? (x < 10 ? (byte)3 : (byte)252) : (byte)(x < 10 ? 4 : 251);
            }
        gray[0] = 0; // outside the sampled area: never counted

        PumpkinImageDataset.ImageQuality(gray, 20, 20, out _, out double contrast, out double clipped);
        Assert.Equal(1.0, clipped);
        Assert.Equal(124.5, contrast, 6);

        for (int i = 0; i < gray.Length; i++) gray[i] = gray[i] switch { 3 => 4, 252 => 251, _ => gray[i] };
        Assert.True(PumpkinImageDataset.ImageQuality(gray, 20, 20, out double laplacian, out _, out clipped));
        Assert.Equal(0.0, clipped);
        Assert.True(laplacian >= 12);
    }
}
