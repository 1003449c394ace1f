using System.Text.Json;
using Lumaquill.Library;
using Lumaquill.Pumpkin;
using Lumaquill.Stencils;
using Lumaquill.Testing;

namespace Lumaquill.Tests.Pumpkin;

public sealed class PumpkinWorkspaceStoreTests : IDisposable
{
    private const string WorkspaceId = "pumpkin-preview-0f8fad5bd9cb469fa16570867728950e";

    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    private static SavedPumpkinSurface Surface() => new() { directory = "scan-2026", meshSha256 = new string('b', 64) };

    private static StencilPoseUpdateParams Pose(string? id, SavedPumpkinSurface? surface) => new() { StencilId = id, PumpkinSurface = surface, Opacity = 0.5f };

    [Theory]
    [InlineData(WorkspaceId, true)]
    [InlineData("pumpkin-preview-0F8FAD5BD9CB469FA16570867728950E", true)]
    [InlineData("pumpkin-preview-0f8fad5b-d9cb-469f-a165-70867728950e", false)]
    [InlineData("Pumpkin-Preview-0f8fad5bd9cb469fa16570867728950e", false)]
    [InlineData("pumpkin-preview-0f8fad5bd9cb469fa16570867728950", false)]
    [InlineData("pumpkin-preview-0f8fad5bd9cb469fa16570867728950e ", false)]
    [InlineData("pumpkin-preview-0g8fad5bd9cb469fa16570867728950e", false)]
    [InlineData("pumpkin-preview-", false)]
    [InlineData("6512bd43d9caa6e02c990b0a82652dca", false)]
    [InlineData(null, false)]
    public void Workspace_identifiers_are_the_prefix_and_32_hex_digits(string? id, bool expected)
    {
        Assert.Equal(expected, PumpkinWorkspaceStore.IsWorkspace(id));
    }

    [Fact]
    public void A_workspace_pose_is_written_whole_through_the_crash_safe_writer()
    {
        Assert.True(_host.Await(PumpkinWorkspaceStore.SaveAsync(Pose(WorkspaceId, Surface()), root: null)));

        string folder = Path.Combine(_host.DataPath, "PumpkinWorkspaces");
        Assert.Equal([WorkspaceId + ".json"], Directory.GetFiles(folder).Select(Path.GetFileName));
        var root = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, WorkspaceId + ".json"))).RootElement;
        Assert.Equal(0.5f, root.GetProperty("Opacity").GetSingle());
        Assert.Equal("scan-2026", root.GetProperty("PumpkinSurface").GetProperty("directory").GetString());
    }

    [Fact]
    public void A_given_root_is_created_and_used()
    {
        string root = Path.Combine(_host.DataPath, "elsewhere", "workspaces");

        Assert.True(_host.Await(PumpkinWorkspaceStore.SaveAsync(Pose(WorkspaceId, Surface()), root)));

        Assert.True(File.Exists(Path.Combine(root, WorkspaceId + ".json")));
    }

    public static TheoryData<string, SavedPumpkinSurface?> Refused => new()
    {
        { "6512bd43d9caa6e02c990b0a82652dca", Surface() },
        { WorkspaceId, null },
        { WorkspaceId, new SavedPumpkinSurface { directory = "../up", meshSha256 = new string('b', 64) } },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Poses_without_a_workspace_id_or_a_valid_surface_write_nothing(string id, SavedPumpkinSurface? surface)
    {
        Assert.False(_host.Await(PumpkinWorkspaceStore.SaveAsync(Pose(id, surface), root: null)));
        Assert.False(Directory.Exists(Path.Combine(_host.DataPath, "PumpkinWorkspaces")));
    }

    [Fact]
    public void An_input_output_error_gives_false()
    {
        // A file where the folder should be.
        string root = Path.Combine(_host.DataPath, "blocked");
        File.WriteAllText(root, "");

        Assert.False(_host.Await(PumpkinWorkspaceStore.SaveAsync(Pose(WorkspaceId, Surface()), root)));
        Assert.False(File.Exists(root + MarkerAtomicMetadata.PendingSuffix));
    }
}
