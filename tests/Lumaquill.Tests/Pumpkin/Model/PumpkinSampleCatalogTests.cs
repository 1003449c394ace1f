using System.Security.Cryptography;
using System.Text.Json;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Pumpkin;
using Lumaquill.Testing;

namespace Lumaquill.Tests.Pumpkin;

public sealed class PumpkinSampleCatalogTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    private string Folder => Path.Combine(_host.DataPath, "samples");

    private static void Ship(params (string Id, string Title, byte[] Bytes, string? Sha)[] entries)
    {
        var catalog = entries.Select(e => new Dictionary<string, string>
        {
            ["id"] = e.Id, ["title"] = e.Title, ["sha256"] = e.Sha ?? Convert.ToHexStringLower(SHA256.HashData(e.Bytes)),
        });
        Resources.Register(PumpkinSampleCatalog.CatalogResource, new TextAsset(JsonSerializer.SerializeToUtf8Bytes(catalog)));
        foreach (var e in entries) Resources.Register(PumpkinSampleCatalog.ImageResourcePrefix + e.Id, new TextAsset(e.Bytes));
    }

    private static readonly byte[] Cat = [1, 2, 3, 4, 5];
    private static readonly byte[] Bat = [9, 8, 7];

    [Fact]
    public void The_shipped_catalog_names_every_shipped_image_with_the_hash_of_its_bytes()
    {
        // Reads the real assets folder: an image redrawn without its catalog line renewed cannot ship.
        var entries = PumpkinSampleCatalog.ReadEntries();
        Assert.NotEmpty(entries);
        string images = EngineAssets.PathOf("PumpkinStencilSamples/Images");
        Assert.Equal(entries.Select(e => e.Id + ".webp").Order(), Directory.GetFiles(images).Select(Path.GetFileName).Order());
        foreach (var entry in entries)
            Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(Path.Combine(images, entry.Id + ".webp")))), entry.Sha256);

        var samples = PumpkinSampleCatalog.Load(Folder);
        Assert.Equal(entries.Count, samples.Count);
        Assert.All(samples, s => Assert.True(File.Exists(s.path)));
    }

    [Fact]
    public void Samples_are_verified_copies_in_catalog_order_as_included_headset_images()
    {
        Ship(("cat", "Black cat", Cat, null), ("bat", "Bat", Bat, null));

        var samples = PumpkinSampleCatalog.Load(Folder);

        Assert.Equal(["pumpkin-sample-cat", "pumpkin-sample-bat"], samples.Select(s => s.GetId()));
        Assert.Equal(["Black cat", "Bat"], samples.Select(s => s.GetName()));
        Assert.Equal(Path.Combine(Folder, "Black cat.webp"), samples[0].path);
        Assert.Equal(Cat, File.ReadAllBytes(samples[0].path!));
        Assert.All(samples, s => Assert.Equal(1792540800, s.creationTimestamp));
        Assert.Equal("Included sample", samples[0].CreatorLabel);
        Assert.Equal(new Color(225f / 255f, 225f / 255f, 220f / 255f, 1f), samples[0].PreviewBackgroundColor);
    }

    public static TheoryData<string, string> Failures => new()
    {
        { "hash", "The pumpkin sample could not be verified: Bad_name" },
        { "image", "A pumpkin sample is missing: Bad/name" },
        { "catalog", "The pumpkin samples are missing." },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void One_bad_sample_fails_the_whole_list_with_its_text(string fault, string message)
    {
        if (fault != "catalog")
        {
            Ship(("cat", "Black cat", Cat, null), ("bad", "Bad/name", Bat, fault == "hash" ? new string('0', 64) : null));
            if (fault == "image") Resources.Unregister(PumpkinSampleCatalog.ImageResourcePrefix + "bad");
        }
        else Resources.Register(PumpkinSampleCatalog.CatalogResource, new TextAsset("{\"not\": \"a list\"}"u8.ToArray()));

        var error = Assert.Throws<InvalidDataException>(() => PumpkinSampleCatalog.Load(Folder));
        Assert.Equal(message, error.Message);
    }

    public static TheoryData<string> Alterations => new() { "missing", "length", "content" };

    [Theory]
    [MemberData(nameof(Alterations))]
    public void An_altered_copy_is_rewritten_from_the_resource(string alteration)
    {
        Ship(("cat", "Black cat", Cat, null));
        string path = PumpkinSampleCatalog.Load(Folder)[0].path!;
        switch (alteration)
        {
            case "missing": File.Delete(path); break;
            case "length": File.WriteAllBytes(path, [1, 2, 3]); break;
            default: File.WriteAllBytes(path, [1, 2, 3, 4, 6]); break;
        }

        PumpkinSampleCatalog.Load(Folder);

        Assert.Equal(Cat, File.ReadAllBytes(path));
    }

    [Fact]
    public void An_unchanged_copy_is_not_written_again()
    {
        Ship(("cat", "Black cat", Cat, null));
        string path = PumpkinSampleCatalog.Load(Folder)[0].path!;
        var stamp = new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(path, stamp);

        PumpkinSampleCatalog.Load(Folder);

        Assert.Equal(stamp, File.GetLastWriteTimeUtc(path));
    }

    [Theory]
    [InlineData("Black cat", "Black cat")]
    [InlineData("Bat/moon", "Bat_moon")]
    [InlineData("a\\b:c*d?e\"f<g>h|i", "a_b_c_d_e_f_g_h_i")]
    [InlineData("tab\there\nnul\0", "tab_here_nul_")]
    [InlineData("Jack-o'-lantern · 2", "Jack-o'-lantern · 2")]
    [InlineData("", "_")]
    public void Titles_become_file_names_with_forbidden_characters_replaced(string title, string expected)
    {
        Assert.Equal(expected, PumpkinSampleCatalog.SafeFileName(title));
    }

    [Fact]
    public void A_sanitised_title_is_both_the_file_name_and_the_display_name()
    {
        Ship(("web", "Web\u0007/2", Cat, null));

        var sample = Assert.Single(PumpkinSampleCatalog.Load(Folder));

        Assert.Equal("Web__2", sample.GetName());
        Assert.Equal(Path.Combine(Folder, "Web__2.webp"), sample.path);
    }
}
