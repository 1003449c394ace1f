using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Pumpkin;
using Lumaquill.Testing;
using OpenCvSharp;

namespace Lumaquill.Tests.Pumpkin;

public class PumpkinPhotoStoreTests
{
    internal static PumpkinPhoto Photo(int w, int h, int seed = 1, int? chromaBytes = null)
    {
        var random = new Random(seed);
        int chroma = chromaBytes ?? (w + 1) / 2 * ((h + 1) / 2);
        var photo = new PumpkinPhoto { Width = w, Height = h, Y = new byte[w * h], U = new byte[chroma], V = new byte[chroma], Timestamp = 42 };
        random.NextBytes(photo.Y);
        random.NextBytes(photo.U);
        random.NextBytes(photo.V);
        return photo;
    }

    [Theory]
    [InlineData(128, 128, 128, 128, 128, 128)]
    [InlineData(255, 128, 255, 255, 164, 255)]
    [InlineData(0, 0, 128, 0, 44, 0)]
    [InlineData(76, 85, 255, 254, 0, 0)]
    public void ToRgb_gives_full_range_bt601_clamped(byte y, byte u, byte v, byte r, byte g, byte b)
    {
        var photo = new PumpkinPhoto { Width = 1, Height = 1, Y = [y], U = [u], V = [v] };
        Assert.Equal(new[] { r, g, b }, PumpkinPhotoStore.ToRgb(photo));
    }

    [Theory]
    [InlineData(2.5, 2)]
    [InlineData(3.5, 4)]
    [InlineData(-0.4, 0)]
    [InlineData(254.5, 254)]
    [InlineData(300, 255)]
    public void Clamp_rounds_halves_to_even_then_limits(double value, byte expected) =>
        Assert.Equal(expected, PumpkinPhotoStore.Clamp(value));

    [Theory]
    [InlineData(4, 3, 4, true)]
    [InlineData(4, 3, 3, false)]
    [InlineData(5, 3, 6, true)]
    [InlineData(5, 3, 4, false)]
    public void ToRgb_needs_chroma_planes_rounded_up_for_odd_sizes(int w, int h, int chroma, bool converts)
    {
        var photo = Photo(w, h, chromaBytes: chroma);
        if (converts) Assert.Equal(w * h * 3, PumpkinPhotoStore.ToRgb(photo).Length);
        else Assert.Equal(PumpkinPhotoStore.IncompleteYuvText, Assert.Throws<InvalidDataException>(() => PumpkinPhotoStore.ToRgb(photo)).Message);
    }

    [Theory]
    [InlineData(5, 3)]
    [InlineData(37, 5)] // two 16-pixel steps, then a tail with an odd last column
    [InlineData(48, 2)]
    [InlineData(601, 517)] // split across cores: a short last share, ending on a single row
    public void ToRgb_matches_the_formula_at_every_pixel_and_into_a_reused_buffer(int w, int h)
    {
        var photo = Photo(w, h, seed: 5);
        var rgb = PumpkinPhotoStore.ToRgb(photo);
        int cw = (w + 1) / 2;
        for (int r = 0; r < h; r++)
            for (int c = 0; c < w; c++)
                AssertPixel(rgb, (r * w + c) * 3, photo.Y[r * w + c], photo.U[r / 2 * cw + c / 2], photo.V[r / 2 * cw + c / 2]);

        var reused = Enumerable.Repeat((byte)7, w * h * 3).ToArray();
        PumpkinPhotoStore.ToRgb(photo, reused);
        Assert.Equal(rgb, reused);
        Assert.Throws<ArgumentException>(() => PumpkinPhotoStore.ToRgb(photo, new byte[w * h * 3 - 1]));
    }

    [Fact]
    public void ToRgb_matches_the_formula_for_every_luma_and_chroma_combination()
    {
        // 4096 × 4096: each 2 × 2 block has its own (U, V) pair and four of the 256 lumas, so all 2^24 combinations occur.
        const int w = 4096, cw = w / 2;
        var photo = new PumpkinPhoto { Width = w, Height = w, Y = new byte[w * w], U = new byte[cw * cw], V = new byte[cw * cw] };
        for (int block = 0; block < cw * cw; block++)
        {
            int pair = block & 0xFFFF, lumas = block >> 16;
            photo.U[block] = (byte)(pair >> 8);
            photo.V[block] = (byte)pair;
            int bx = block % cw * 2, by = block / cw * 2;
            for (int k = 0; k < 4; k++) photo.Y[(by + k / 2) * w + bx + k % 2] = (byte)(lumas * 4 + k);
        }
        var rgb = PumpkinPhotoStore.ToRgb(photo);
        for (int i = 0; i < w * w; i++)
        {
            int r = i / w, c = i % w, b = r / 2 * cw + c / 2;
            if (rgb[i * 3] != Reference(photo.Y[i] + 1.402 * (photo.V[b] - 128))
                || rgb[i * 3 + 1] != Reference(photo.Y[i] - 0.344136 * (photo.U[b] - 128) - 0.714136 * (photo.V[b] - 128))
                || rgb[i * 3 + 2] != Reference(photo.Y[i] + 1.772 * (photo.U[b] - 128)))
                AssertPixel(rgb, i * 3, photo.Y[i], photo.U[b], photo.V[b]);
        }
    }

    private static void AssertPixel(byte[] rgb, int o, double y, double u, double v) =>
        Assert.Equal(
            (Reference(y + 1.402 * (v - 128)), Reference(y - 0.344136 * (u - 128) - 0.714136 * (v - 128)), Reference(y + 1.772 * (u - 128))),
            (rgb[o], rgb[o + 1], rgb[o + 2]));

    private static byte Reference(double x) => (byte)Math.Clamp(Math.Round(x, MidpointRounding.ToEven), 0, 255);

    [Theory]
    [InlineData(3)]
    [InlineData(1)]
    public void Png_is_lossless_and_colour_is_stored_as_rgb(int channels)
    {
        var pixels = new byte[7 * 5 * channels];
        new Random(channels).NextBytes(pixels);
        var png = PumpkinPhotoStore.EncodeLosslessPng(pixels, 7, 5, channels);
        using var decoded = Cv2.ImDecode(png, channels == 3 ? ImreadModes.Color : ImreadModes.Grayscale);
        using var back = new Mat();
        if (channels == 3) Cv2.CvtColor(decoded, back, ColorConversionCodes.BGR2RGB);
        else decoded.CopyTo(back);
        var roundTrip = new byte[pixels.Length];
        System.Runtime.InteropServices.Marshal.Copy(back.Data, roundTrip, 0, roundTrip.Length);
        Assert.Equal(pixels, roundTrip);
    }

    [Theory]
    [InlineData(7, 5, 3, 104)]
    [InlineData(7, 5, 2, 70)]
    [InlineData(0, 5, 1, 0)]
    [InlineData(7, 5, 1, 36)]
    public void Png_refuses_pixels_that_do_not_fit(int w, int h, int channels, int bytes) =>
        Assert.Equal(PumpkinPhotoStore.IncompleteImageText,
            Assert.Throws<InvalidDataException>(() => PumpkinPhotoStore.EncodeLosslessPng(new byte[bytes], w, h, channels)).Message);

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_written_photo_has_its_files_and_a_record_whose_checksums_match_them(bool withMask, bool encodedAhead)
    {
        using var temp = new TempFolder();
        string root = temp["scan"];
        PumpkinPhotoStore.Create(root, "1.2.3", "build");
        var photo = Photo(6, 4);
        var metadata = new JsonObject { ["captureNs"] = "42", ["captureResult"] = new JsonObject { ["iso"] = 100 } };
        byte[]? mask = withMask ? Enumerable.Range(0, 12).Select(i => (byte)(i % 2 * 255)).ToArray() : null;
        if (encodedAhead) photo.EncodedImages = PumpkinPhotoStore.EncodeImages(photo);

        var record = PumpkinPhotoStore.WritePhoto(root, photo, metadata, mask, 4, 3);

        Assert.Equal("42", metadata["captureNs"]!.GetValue<string>());
        Assert.False(metadata.ContainsKey("image"));
        Assert.Matches(@"^images/\d{8}-\d{9}-[0-9a-f]{8}\.png$", record["image"]!.GetValue<string>());
        foreach (var (file, sum) in new[] { ("image", "sha256"), ("luminanceImage", "luminanceSha256"), ("captureMask", "captureMaskSha256") })
        {
            if (!withMask && file == "captureMask")
            {
                Assert.False(record.ContainsKey(file));
                continue;
            }
            Assert.Equal(PumpkinPhotoStore.Hash(File.ReadAllBytes(Path.Combine(root, record[file]!.GetValue<string>()))), record[sum]!.GetValue<string>());
        }
        Assert.Equal(withMask, Directory.Exists(Path.Combine(root, "masks")));
        string recordPath = Path.ChangeExtension(PumpkinPhotoStore.ImagePath(root, record), ".json");
        Assert.True(JsonNode.DeepEquals(record, JsonNode.Parse(File.ReadAllText(recordPath))));
        Assert.False(record["excluded"]!.GetValue<bool>());
        Assert.Equal(PumpkinPhotoStore.ColourConversion, record["colourConversion"]!.GetValue<string>());
        using var luma = Cv2.ImDecode(File.ReadAllBytes(Path.Combine(root, record["luminanceImage"]!.GetValue<string>())), ImreadModes.Unchanged);
        luma.GetArray(out byte[] y);
        Assert.Equal(photo.Y, y);
        // Encoded at the write or ahead of it, the colour file is the one encoding of the converted photo.
        Assert.Equal(PumpkinPhotoStore.EncodeLosslessPng(PumpkinPhotoStore.ToRgb(photo), 6, 4, 3), File.ReadAllBytes(PumpkinPhotoStore.ImagePath(root, record)));
    }

    [Fact]
    public void A_photo_without_a_whole_luma_plane_is_refused_and_the_analysed_rgb_is_reused()
    {
        using var temp = new TempFolder();
        var broken = Photo(6, 4);
        broken.Y = new byte[23];
        Assert.Equal(PumpkinPhotoStore.IncompletePhotoText,
            Assert.Throws<InvalidDataException>(() => PumpkinPhotoStore.WritePhoto(temp.Path, broken, null)).Message);

        Directory.CreateDirectory(temp["images"]);
        var photo = Photo(2, 2);
        photo.U = [];
        photo.AnalyzedRgb = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12];
        var record = PumpkinPhotoStore.WritePhoto(temp.Path, photo, null);
        using var colour = Cv2.ImDecode(File.ReadAllBytes(PumpkinPhotoStore.ImagePath(temp.Path, record)), ImreadModes.Color);
        Assert.Equal(new Vec3b(3, 2, 1), colour.At<Vec3b>(0, 0));
    }

    [Fact]
    public void The_manifest_is_indented_utf8_without_bom_and_an_atomic_rewrite_replaces_it()
    {
        using var temp = new TempFolder();
        var manifest = PumpkinPhotoStore.Create(temp.Path, "1.2.3 (ü)", "b");
        byte[] first = File.ReadAllBytes(temp["manifest.json"]);
        Assert.Equal((byte)'{', first[0]);
        string text = Encoding.UTF8.GetString(first);
        Assert.Contains("\n  \"schema\": 2,", text);
        Assert.Contains("\"applicationVersion\": \"1.2.3 (ü)\"", text);
        Assert.Matches(@"""createdUtc"": ""\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{7}Z""", text);
        Assert.True(Directory.Exists(temp["images"]));

        manifest["tagRequired"] = true;
        PumpkinPhotoStore.Persist(temp.Path, manifest);
        var loaded = PumpkinPhotoStore.Load(temp.Path);
        Assert.True(loaded["tagRequired"]!.GetValue<bool>());
        Assert.False(File.Exists(temp["manifest.json.tmp"]));

        PumpkinPhotoStore.AtomicWrite(temp["a.bin"], [1, 2]);
        PumpkinPhotoStore.AtomicWrite(temp["a.bin"], [1, 2]);
        Assert.Equal(PumpkinPhotoStore.Hash([1, 2]), PumpkinPhotoStore.Hash(File.ReadAllBytes(temp["a.bin"])));
    }

    [Theory]
    [InlineData("images/a.png", null)]
    [InlineData("images/sub/a.png", null)]
    [InlineData("", PumpkinPhotoStore.InvalidImagePathText)]
    [InlineData("/etc/a.png", PumpkinPhotoStore.InvalidImagePathText)]
    [InlineData("../other/images/a.png", PumpkinPhotoStore.LeavesScanText)]
    [InlineData("images/../manifest.json", PumpkinPhotoStore.LeavesScanText)]
    [InlineData("imagesX/a.png", PumpkinPhotoStore.LeavesScanText)]
    [InlineData("Images/a.png", PumpkinPhotoStore.LeavesScanText)]
    public void Image_paths_must_stay_in_the_scan_images_folder_as_this_file_system_names_it(string image, string? failure)
    {
        if (image.StartsWith("Images", StringComparison.Ordinal) && (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())) failure = null;
        using var temp = new TempFolder();
        var record = new JsonObject { ["image"] = image };
        if (failure is null) Assert.Equal(Path.Combine(temp.Path, image), PumpkinPhotoStore.ImagePath(temp.Path, record));
        else Assert.Equal(failure, Assert.Throws<InvalidDataException>(() => PumpkinPhotoStore.ImagePath(temp.Path, record)).Message);
    }

    [Theory]
    [InlineData(3, "pumpkin-photo-scan")]
    [InlineData(2, "pumpkin-model")]
    public void Load_refuses_another_schema_or_kind(int schema, string kind)
    {
        using var temp = new TempFolder();
        File.WriteAllText(temp["manifest.json"], new JsonObject { ["schema"] = schema, ["kind"] = kind }.ToJsonString());
        Assert.Equal(PumpkinPhotoStore.UnsupportedFormatText, Assert.Throws<InvalidDataException>(() => PumpkinPhotoStore.Load(temp.Path)).Message);
    }

    private const string Run = "0123456789abcdef0123456789abcdef";

    /// <summary>A complete sweep: each ring's nine sectors once, plus a second photo of ring 1 sector 4 and a centre photo.</summary>
    private static (string Root, JsonObject Manifest) CompleteSweep(TempFolder temp, JsonObject? centre = null)
    {
        string root = temp["scan"];
        var manifest = PumpkinPhotoStore.Create(root, "1", "b");
        var frames = manifest["frames"]!.AsArray();
        int n = 0;
        JsonObject Add(int ring, int sector, Action<JsonObject>? edit = null)
        {
            string stem = $"20261227-0720{n++:00000}-0000000{ring}";
            File.WriteAllBytes(Path.Combine(root, "images", stem + ".png"), [1]);
            var record = new JsonObject
            {
                ["captureNs"] = (1000 + n).ToString(),
                ["image"] = $"images/{stem}.png",
                ["excluded"] = false,
                ["automaticCapture"] = new JsonObject { ["runId"] = Run, ["ring"] = ring, ["sector"] = sector },
            };
            edit?.Invoke(record);
            PumpkinPhotoStore.UpdatePhotoRecord(root, record);
            frames.Add(record);
            return record;
        }
        for (int ring = 0; ring < 3; ring++)
            for (int sector = 0; sector < 9; sector++) Add(ring, sector);
        Add(1, 4);
        var coverage = new JsonObject { ["id"] = Run, ["complete"] = true, ["policyVersion"] = 7, ["profile"] = "front_arc" };
        if (centre is not null)
        {
            var photo = Add(-1, -1, r =>
            {
                r["automaticCapture"]!["tracingCentreOnly"] = true;
                r["originGeneration"] = 3;
                r["captureSession"] = "s1";
            });
            if (PumpkinJson.TryLong(centre["schema"], out long s) && s == 1)
            {
                centre["image"] = photo["image"]!.GetValue<string>();
                centre["captureNs"] = photo["captureNs"]!.GetValue<string>();
            }
            photo["tracingCentre"] = centre.DeepClone();
            PumpkinPhotoStore.UpdatePhotoRecord(root, photo);
            coverage["tracingCentreRequired"] = true;
            coverage["tracingCentre"] = centre;
        }
        manifest["captureCoverage"] = coverage;
        PumpkinPhotoStore.Persist(root, manifest);
        return (root, manifest);
    }

    private static JsonObject TipCentre() => new()
    {
        ["schema"] = 2, ["method"] = "controller_tip_contact", ["navigationPoint"] = new JsonArray(0.1, 0.2, 0.3),
        ["originGeneration"] = 3, ["captureSession"] = "s1",
    };

    private static JsonObject PickedCentre() => new() { ["schema"] = 1, ["pixel"] = new JsonArray(639.5, 640.5) };

    [Theory]
    [InlineData("nothing", "none", true)]
    [InlineData("the only photo of ring 0 sector 3", "none", false)]
    [InlineData("one of two photos of ring 1 sector 4", "none", true)]
    [InlineData("both photos of ring 1 sector 4", "none", false)]
    [InlineData("nothing", "tip", true)]
    [InlineData("the centre photo", "tip", false)]
    [InlineData("nothing", "picked", true)]
    [InlineData("the centre photo", "picked", false)]
    public void Reopening_a_complete_sweep_checks_that_its_accepted_photos_still_cover_it(string excluded, string centre, bool complete)
    {
        using var temp = new TempFolder();
        var (root, manifest) = CompleteSweep(temp, centre switch { "tip" => TipCentre(), "picked" => PickedCentre(), _ => null });
        int[] indexes = excluded switch
        {
            "the only photo of ring 0 sector 3" => [3],
            "one of two photos of ring 1 sector 4" => [13],
            "both photos of ring 1 sector 4" => [13, 27],
            "the centre photo" => [28],
            _ => [],
        };
        foreach (int i in indexes) PumpkinPhotoStore.SetExcluded(root, manifest, i, true);

        var loaded = PumpkinPhotoStore.Load(root);

        var coverage = loaded["captureCoverage"]!.AsObject();
        Assert.Equal(complete, coverage["complete"]!.GetValue<bool>());
        Assert.Equal(!complete, coverage["invalidatedByMissingOrExcludedPhoto"]?.GetValue<bool>() ?? false);
        Assert.Equal(manifest["frames"]!.AsArray().Count, loaded["frames"]!.AsArray().Count);
        foreach (int i in indexes) Assert.True(loaded["frames"]![i]!["excluded"]!.GetValue<bool>());
        // The file keeps its stored coverage until the next persist.
        Assert.True(JsonNode.Parse(File.ReadAllText(Path.Combine(root, "manifest.json")))!["captureCoverage"]!["complete"]!.GetValue<bool>());
    }

    [Theory]
    [InlineData("policyVersion", 8)]
    [InlineData("profile", "full_orbit")]
    [InlineData("id", "another")]
    public void A_sweep_of_another_policy_profile_or_run_is_not_complete(string key, object value)
    {
        using var temp = new TempFolder();
        var (root, manifest) = CompleteSweep(temp);
        manifest["captureCoverage"]![key] = value is int i ? JsonValue.Create(i) : JsonValue.Create((string)value);
        PumpkinPhotoStore.Persist(root, manifest);
        Assert.False(PumpkinPhotoStore.Load(root)["captureCoverage"]!["complete"]!.GetValue<bool>());
    }

    [Fact]
    public void Damaged_or_escaping_records_are_skipped_with_a_warning_and_missing_images_left_out()
    {
        using var host = new TestHost();
        using var temp = new TempFolder();
        var (root, _) = CompleteSweep(temp);
        var files = Directory.GetFiles(Path.Combine(root, "images"), "*.json").Order(StringComparer.Ordinal).ToArray();
        File.WriteAllText(files[0], "{\"image\": ");
        var escaping = JsonNode.Parse(File.ReadAllText(files[1]))!.AsObject();
        escaping["image"] = "../../elsewhere/images/x.png";
        File.WriteAllText(files[1], escaping.ToJsonString());
        File.Delete(Path.ChangeExtension(files[2], ".png"));

        var loaded = PumpkinPhotoStore.Load(root);

        Assert.Equal(files.Length - 3, loaded["frames"]!.AsArray().Count);
        Assert.True(host.Logged(LogType.Warning, "[PumpkinPhoto] Skipped photo record " + Path.GetFileName(files[0]) + ": "));
        Assert.True(host.Logged(LogType.Warning, "[PumpkinPhoto] Skipped photo record " + Path.GetFileName(files[1]) + ": " + PumpkinPhotoStore.LeavesScanText));
        // Losing ring 0's first sectors can only make the sweep incomplete.
        Assert.False(loaded["captureCoverage"]!["complete"]!.GetValue<bool>());
    }

    [Theory]
    [InlineData(0.25f, 0.25f, 0.5f, 0.5f, "detailed", true, PumpkinPhotoStore.AdvicePassed)]
    [InlineData(0.25f, 0.25f, 0.5f, 0.5f, "white", false, PumpkinPhotoStore.AdviceGlare)]
    [InlineData(0.25f, 0.25f, 0.5f, 0.5f, "grey", false, PumpkinPhotoStore.AdviceDetail)]
    [InlineData(0.5f, 0.5f, 0f, 0.5f, "detailed", false, PumpkinPhotoStore.AdviceDetail)]
    [InlineData(0.9f, 0.9f, 0.5f, 0.5f, "detailed", true, PumpkinPhotoStore.AdvicePassed)]
    public void Assessment_of_a_manual_photo_crops_its_region_and_advises(float x, float y, float w, float h, string pattern, bool passed, string advice)
    {
        var photo = new PumpkinPhoto { Width = 64, Height = 64, Y = Pattern(pattern, 64 * 64) };

        var assessment = PumpkinPhotoStore.Assess(photo, new RectF(x, y, w, h));

        Assert.Equal(passed, assessment["advisoryPassed"]!.GetValue<bool>());
        Assert.Equal(advice, assessment["advice"]!.GetValue<string>());
        Assert.Equal(PumpkinPhotoStore.AssessmentScope, assessment["scope"]!.GetValue<string>());
        Assert.Equal(4, assessment["region"]!.AsArray().Count);
    }

    [Theory]
    [InlineData("detailed", 10, 10, true)]
    [InlineData("grey", 10, 10, false)]
    [InlineData("detailed", 4, 10, false)]
    [InlineData("detailed", 10, 4, false)]
    public void Image_quality_passes_sharp_contrasty_images_and_measures_nothing_when_too_small(string pattern, int w, int h, bool passed)
    {
        var gray = Pattern(pattern, w * h);

        Assert.Equal(passed, PumpkinImageDataset.ImageQuality(gray, w, h, out double laplacian, out double contrast, out double clipped));
        if (w < 5 || h < 5) Assert.Equal((0.0, 0.0, 0.0), (laplacian, contrast, clipped));
        Assert.False(PumpkinImageDataset.ImageQuality(gray, w + 1, h, out _, out _, out _));
    }

    /// <summary>Flat white, flat grey, or detailed: noise between 20 and 235.</summary>
    private static byte[] Pattern(string name, int length)
    {
        var bytes = new byte[length];
        var random = new Random(5);
        for (int i = 0; i < length; i++) bytes[i] = name switch { "white" => 255, "grey" => 128, _ => (byte)random.Next(20, 236) };
        return bytes;
    }

    [Fact]
    public void Matrices_are_written_row_by_row()
    {
        var m = Matrix4.TRS(new Vector3(1, 2, 3), Quaternion.Identity, new Vector3(4, 5, 6));
        var a = PumpkinImageDataset.Matrix(m);
        Assert.Equal([4f, 0, 0, 1, 0, 5, 0, 2, 0, 0, 6, 3, 0, 0, 0, 1], a.Select(n => n!.GetValue<float>()).ToArray());
    }
}
