using System.Text.Json.Nodes;
using Lumaquill.Pumpkin;
using Lumaquill.Testing;

namespace Lumaquill.Tests.Pumpkin;

public sealed class PumpkinModelCatalogTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    private string Models => _dir["PumpkinModels"];

    private string Model(string name, DateTime savedAt, Action<JsonObject>? edit = null)
    {
        string folder = PumpkinModelFixture.Write(Models, PumpkinModelFixture.Triangle(), edit, name: name);
        File.SetLastWriteTimeUtc(Path.Combine(folder, "model.json"), savedAt);
        return folder;
    }

    private static readonly DateTime T0 = new(2026, 10, 31, 18, 0, 0, DateTimeKind.Utc);

    private static SavedPumpkinSurface SurfaceOf(string folder) => new()
    {
        directory = Path.GetFileName(folder),
        meshSha256 = JsonNode.Parse(File.ReadAllText(Path.Combine(folder, "model.json")))!["mesh"]!["sha256"]!.GetValue<string>(),
    };

    [Fact]
    public void Listing_is_newest_first_and_skips_partial_oversized_and_incomplete_folders()
    {
        Model("b-older", T0);
        Model("a-same-time", T0.AddHours(1));
        Model("c-same-time", T0.AddHours(1), m => m["sampleModel"] = true);
        Model("front-x.partial", T0.AddHours(5));
        Model("front-y.PaRtIaL", T0.AddHours(5));
        Model("bloated", T0.AddHours(5), m => m["padding"] = new string(' ', 70_000));
        File.Delete(Path.Combine(Model("mesh-missing", T0.AddHours(5)), PumpkinModelFixture.MeshFileName));
        Model("mesh-in-subfolder", T0.AddHours(5), m => m["mesh"]!["path"] = "sub/pumpkin-front.ply");
        Model("wrong-kind", T0.AddHours(5), m => m["kind"] = "pumpkin-back-mesh");
        Model("short-hash", T0.AddHours(5), m => m["mesh"]!["sha256"] = "abc");
        File.WriteAllText(Path.Combine(Model("broken-json", T0.AddHours(5)), "model.json"), "{\"schema\":");
        Directory.CreateDirectory(Path.Combine(Models, "empty"));
        File.WriteAllText(Path.Combine(Models, "latest.json"), "{}");

        var models = PumpkinModelCatalog.Read(Models);

        Assert.Equal(["a-same-time", "c-same-time", "b-older"], models.Select(m => m.Surface.directory));
        Assert.Equal([false, true, false], models.Select(m => m.IsSample));
        Assert.Equal(T0, models[2].SavedAt);
        Assert.True(models.All(m => m.Surface.IsValid() && m.Surface.imageScale == 0.65f && m.Surface.showPumpkin));
        Assert.StartsWith("PC sample · ", models[1].Label);
        Assert.StartsWith("Pumpkin · ", models[0].Label);
        Assert.Empty(PumpkinModelCatalog.Read(_dir["nowhere"]));
    }

    [Fact]
    public void Deleting_the_latest_model_points_latest_at_the_newest_remaining_one()
    {
        string oldest = Model("front-old", T0);
        string newer = Model("front-newer", T0.AddHours(1));
        string latest = Model("front-latest", T0.AddHours(2));
        PumpkinModelFixture.WriteLatest(Models, "front-latest");

        PumpkinModelCatalog.Delete(Models, SurfaceOf(latest));
        Assert.False(Directory.Exists(latest));
        Assert.Equal("front-newer", PumpkinCloudStore.Read(Path.Combine(Models, "latest.json"))["directory"]!.GetValue<string>());

        // A model that latest does not name leaves the pointer alone.
        PumpkinModelCatalog.Delete(Models, SurfaceOf(oldest));
        Assert.Equal("front-newer", PumpkinCloudStore.Read(Path.Combine(Models, "latest.json"))["directory"]!.GetValue<string>());

        // A folder that is already gone still moves the pointer; the last model leaves it null.
        var surface = SurfaceOf(newer);
        Directory.Delete(newer, recursive: true);
        PumpkinModelCatalog.Delete(Models, surface);
        var pointer = PumpkinCloudStore.Read(Path.Combine(Models, "latest.json"));
        Assert.True(pointer.ContainsKey("directory"));
        Assert.Null(pointer["directory"]);
        Assert.Equal(1, pointer["schema"]!.GetValue<int>());
    }

    [Fact]
    public void Deletion_refuses_invalid_changed_and_linked_models()
    {
        string model = Model("front-kept", T0);
        var surface = SurfaceOf(model);
        using var outside = new TempFolder();
        File.WriteAllText(outside["precious.txt"], "keep me");

        Assert.Equal("Invalid saved model.", Refused(null));
        Assert.Equal("Invalid saved model.", Refused(new SavedPumpkinSurface { directory = "..", meshSha256 = surface.meshSha256 }));
        Assert.Equal("Invalid scan file path.", Refused(new SavedPumpkinSurface { directory = "CON", meshSha256 = surface.meshSha256 }));

        var changed = surface.Clone();
        changed.meshSha256 = surface.meshSha256!.ToUpperInvariant();
        Assert.Equal("This model has changed. Refresh the library before deleting it.", Refused(changed));

        File.CreateSymbolicLink(Path.Combine(model, "extra.txt"), outside["precious.txt"]);
        Assert.Equal("Linked model files cannot be deleted.", Refused(surface));
        File.Delete(Path.Combine(model, "extra.txt"));
        Directory.CreateDirectory(Path.Combine(model, "deep"));
        Directory.CreateSymbolicLink(Path.Combine(model, "deep", "away"), outside.Path);
        Assert.Equal("Linked model files cannot be deleted.", Refused(surface));

        // The model folder itself a link to somewhere else.
        Directory.CreateSymbolicLink(Path.Combine(Models, "front-linked"), outside.Path);
        Assert.Equal("Linked scan files are not supported.", Refused(new SavedPumpkinSurface { directory = "front-linked", meshSha256 = surface.meshSha256 }));

        // The whole models root a link.
        string linkedRoot = _dir["LinkedModels"];
        Directory.CreateSymbolicLink(linkedRoot, Models);
        Assert.Equal("Linked model folders cannot be deleted.",
            Assert.Throws<InvalidDataException>(() => PumpkinModelCatalog.Delete(linkedRoot, surface)).Message);

        Assert.Equal("keep me", File.ReadAllText(outside["precious.txt"]));
        Assert.True(File.Exists(Path.Combine(model, "model.json")));
        return;

        string Refused(SavedPumpkinSurface? s) => Assert.Throws<InvalidDataException>(() => PumpkinModelCatalog.Delete(Models, s)).Message;
    }
}
