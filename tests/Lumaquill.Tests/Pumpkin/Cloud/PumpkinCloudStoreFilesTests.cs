using System.Text.Json;
using System.Text.Json.Nodes;
using Lumaquill.Library;
using Lumaquill.Pumpkin;
using Lumaquill.Testing;

namespace Lumaquill.Tests.Pumpkin;

public sealed class PumpkinCloudStoreFilesTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [Theory]
    [InlineData("images/20261031-184501-3fa85f64.png")]
    [InlineData("masks/20261031-184501-3fa85f64.png")]
    [InlineData("manifest.json")]
    [InlineData("a/b/c/d.e.f")]
    [InlineData("CONSOLE.txt")]
    [InlineData("COM0")]
    [InlineData("COM10.log")]
    [InlineData("..x")]
    public void Store_names_are_accepted_below_the_root(string relative)
    {
        string full = PumpkinCloudStore.SafePath(_dir.Path, relative);
        Assert.Equal(Path.Combine(_dir.Path, relative.Replace('/', Path.DirectorySeparatorChar)), full);
    }

    public static TheoryData<string?> RefusedPaths => new()
    {
        null, "", "..", "images/../../etc/passwd", "/etc/passwd", "images//a.png", "images/a.", "images/./a.png",
        "a/", "CON", "con.txt", "COM1", "lpt9.png", "Aux", "NUL.tar.gz", "images/a b.png", "images\\a.png",
        "images/ä.png", "a:b", new string('a', 241),
    };

    [Theory]
    [MemberData(nameof(RefusedPaths))]
    public void Climbing_rooted_and_odd_paths_are_refused_before_the_file_system(string? relative)
    {
        var error = Assert.Throws<InvalidDataException>(() => PumpkinCloudStore.SafePath(_dir["does-not-exist"], relative!));
        Assert.Equal("Invalid scan file path.", error.Message);
    }

    [Fact]
    public void A_path_of_240_characters_is_the_longest_accepted()
    {
        PumpkinCloudStore.SafePath(_dir.Path, new string('a', 240));
    }

    [Fact]
    public void A_path_through_a_linked_folder_or_to_a_linked_file_is_refused_but_the_root_may_be_a_link()
    {
        using var outside = new TempFolder();
        File.WriteAllText(outside["secret.json"], "{}");
        Directory.CreateDirectory(_dir["scans"]);
        Directory.CreateSymbolicLink(_dir["scans/linked"], outside.Path);
        File.CreateSymbolicLink(_dir["scans/file.json"], outside["secret.json"]);
        File.CreateSymbolicLink(_dir["scans/dangling.json"], outside["gone.json"]);

        foreach (string relative in new[] { "linked/secret.json", "linked", "linked/new/deeper.json", "file.json", "dangling.json" })
        {
            var error = Assert.Throws<InvalidDataException>(() => PumpkinCloudStore.SafePath(_dir["scans"], relative));
            Assert.Equal("Linked scan files are not supported.", error.Message);
        }

        // The root is the caller's own folder; only what lies below it is checked.
        Assert.Equal(Path.Combine(_dir["scans/linked"], "secret.json"), PumpkinCloudStore.SafePath(_dir["scans/linked"], "secret.json"));
    }

    [Fact]
    public void Save_writes_indented_utf8_without_bom_and_read_gives_the_object_back()
    {
        string path = _dir["cloud/account/record.json"];
        PumpkinCloudStore.Save(path, new JsonObject { ["schema"] = 1, ["name"] = "Kürbis" });

        byte[] bytes = File.ReadAllBytes(path);
        Assert.NotEqual(0xEF, bytes[0]);
        Assert.Contains("\n  \"schema\": 1", File.ReadAllText(path));
        Assert.Equal("Kürbis", PumpkinCloudStore.Read(path)["name"]!.GetValue<string>());
        Assert.False(File.Exists(path + ".pending") || File.Exists(path + ".previous"));
    }

    [Fact]
    public void Read_restores_a_damaged_or_missing_file_from_its_previous_copy()
    {
        string path = _dir["record.json"];
        File.WriteAllText(path + ".previous", "{\"sequence\":4}");
        Assert.Equal(4, PumpkinCloudStore.Read(path)["sequence"]!.GetValue<int>());
        Assert.True(File.Exists(path));

        File.WriteAllText(path, "{\"sequence\":5,\"cut");
        File.WriteAllText(path + ".previous", "{\"sequence\":4}");
        Assert.Equal(4, PumpkinCloudStore.Read(path)["sequence"]!.GetValue<int>());
    }

    [Fact]
    public void Read_refuses_oversized_files_and_json_that_is_not_an_object()
    {
        string big = _dir["big.json"];
        File.WriteAllText(big, "{\"p\":\"" + new string('x', 4_194_305 - 8) + "\"}");
        Assert.Equal(4_194_305, new FileInfo(big).Length);
        Assert.Equal("Scan metadata is too large.", Assert.Throws<InvalidDataException>(() => PumpkinCloudStore.Read(big)).Message);

        string exact = _dir["exact.json"];
        File.WriteAllText(exact, "{\"p\":\"" + new string('x', 4_194_304 - 8) + "\"}");
        Assert.NotNull(PumpkinCloudStore.Read(exact));

        string array = _dir["array.json"];
        File.WriteAllText(array, "[1,2]");
        Assert.ThrowsAny<JsonException>(() => PumpkinCloudStore.Read(array));
        Assert.Throws<FileNotFoundException>(() => PumpkinCloudStore.Read(_dir["missing.json"]));
    }
}
