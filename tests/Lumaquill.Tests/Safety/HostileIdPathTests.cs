using System.Text.Json.Nodes;
using Lumaquill.Library;
using Lumaquill.Pumpkin;
using Lumaquill.Stencils;
using Lumaquill.Testing;

namespace Lumaquill.Tests.Safety;

/// <summary>
/// Every id that a stored record or the web service hands over and that becomes part of a path: whatever it says, the
/// path built from it is refused or stays inside its folder.
/// </summary>
public sealed class HostileIdPathTests
{
    private const string Root = "/data/store";

    public static TheoryData<string> HostileIds =>
    [
        "../x", "/abs", "a/../../b", "", "..", ".", "a\0b", "a/b", "a\\b", "../../../../etc/passwd", "a/./../..", "\0",
    ];

    private static void StaysInside(string folder, Func<string> build)
    {
        string path;
        try
        {
            path = build();
        }
        catch (Exception ex) when (ex is InvalidDataException or ArgumentException)
        {
            return;
        }
        string prefix = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
        Assert.StartsWith(prefix, Path.GetFullPath(path), StringComparison.Ordinal);
        Assert.DoesNotContain('\0', path);
    }

    [Theory]
    [MemberData(nameof(HostileIds))]
    public void Pumpkin_store_names_job_records_and_artifacts_stay_in_their_folder(string id) =>
        StaysInside(Root, () => PumpkinCloudStore.SafePath(Root, id));

    [Theory]
    [MemberData(nameof(HostileIds))]
    public void Model_folder_and_mesh_names_stay_in_the_models_folder(string id) =>
        StaysInside(Root, () => Path.Combine(Root, PumpkinModelData.FileName(id)));

    [Theory]
    [MemberData(nameof(HostileIds))]
    public void Scan_photo_names_stay_in_the_scan_images(string id)
    {
        StaysInside(Path.Combine(Root, PumpkinPhotoStore.ImagesFolder),
            () => PumpkinPhotoStore.ImagePath(Root, new JsonObject { ["image"] = id }));
        StaysInside(Path.Combine(Root, PumpkinPhotoStore.ImagesFolder),
            () => PumpkinPhotoStore.ImagePath(Root, new JsonObject { ["image"] = PumpkinPhotoStore.ImagesFolder + "/" + id }));
    }

    [Theory]
    [MemberData(nameof(HostileIds))]
    public void Stencil_ids_stay_in_the_cache_folders(string id)
    {
        using var host = new TestHost();
        var cache = StencilTextureCache.Instance;
        foreach (string folder in new[] { cache.highQualityCacheDirectory, cache.stencilCacheDirectory, cache.recentlyUsedStencilCacheDirectory })
        {
            StaysInside(folder, () => cache.GetDataFilePath(id, folder));
            StaysInside(folder, () => cache.GetMetadataFilePath(id, folder));
        }
    }

    [Theory]
    [MemberData(nameof(HostileIds))]
    public async Task Workspace_stencil_ids_write_nothing_outside_their_folder(string id)
    {
        using var host = new TestHost();
        string root = Path.Combine(host.DataPath, "workspaces");
        Assert.False(PumpkinWorkspaceStore.IsWorkspace(PumpkinWorkspaceStore.Prefix + id));
        Assert.False(await PumpkinWorkspaceStore.SaveAsync(new StencilPoseUpdateParams { StencilId = PumpkinWorkspaceStore.Prefix + id }, root));
        Assert.False(Directory.Exists(root));
    }
}
