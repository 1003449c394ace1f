using System.Diagnostics;
using Lumaquill.Configuration;
using Lumaquill.Engine.Core;
using Lumaquill.Library;
using Lumaquill.Stencils;
using Lumaquill.Testing;
using Lumaquill.Tests.Stencils;

namespace Lumaquill.Tests.Safety;

public sealed class LocalImageReadTests : IDisposable
{
    private readonly string _dir = new TempFolder("local-").Path;

    public void Dispose() => TempFolder.Delete(_dir);

    private static void MakeFifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>Opens the image with the engine's main thread on a thread of its own, so a blocked read fails the test instead of hanging it.</summary>
    private static (StencilController? Stencil, IReadOnlyList<(LogType Type, string Message)> Log, List<ILibraryItem> Records) Open(string path, string? maxBytes = null)
    {
        var run = Task.Factory.StartNew(() =>
        {
            using var rig = new StencilRig();
            if (maxBytes is not null) AppSettings.Current = new AppSettings(new Dictionary<string, string> { [SettingKeys.ImageDownloadMaxBytes] = maxBytes });
            var stencil = rig.Host.Await(DeveloperImageOpener.OpenAsync(path), maxFrames: 2000);
            var records = rig.Host.Await(StencilTextureCache.Instance.LoadAllRecentlyUsedStencils());
            return (stencil, rig.Host.Log.ToList() as IReadOnlyList<(LogType, string)>, records);
        }, TaskCreationOptions.LongRunning);
        Assert.True(run.Wait(TimeSpan.FromMinutes(1)), "opening the image blocked the main thread");
        return run.Result;
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("zero")]
    [InlineData("folder")]
    public void A_path_that_is_not_a_regular_file_is_refused_without_reading_it(string kind)
    {
        string path = Path.Combine(_dir, "trap.png");
        switch (kind)
        {
            case "fifo": MakeFifo(path); break;
            case "zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "folder": Directory.CreateDirectory(path); break;
        }

        var (stencil, log, records) = Open(path);

        Assert.Null(stencil);
        Assert.Empty(records);
        if (kind != "folder") Assert.Contains(log, l => l.Type == LogType.Error && l.Message.Contains("is not a regular file", StringComparison.Ordinal));
    }

    [Fact]
    public void A_file_over_the_cap_or_not_an_image_is_refused_before_its_body_is_read()
    {
        string big = Path.Combine(_dir, "big.png");
        File.WriteAllBytes(big, Library.TestImages.Png(64, 64));
        var (stencil, log, _) = Open(big, maxBytes: "100");
        Assert.Null(stencil);
        Assert.Contains(log, l => l.Message.Contains("more than the 100 an image may have", StringComparison.Ordinal));

        string text = Path.Combine(_dir, "notes.png");
        File.WriteAllText(text, "these are notes, not pixels");
        Assert.Equal("The image file " + text + " is not an image (PNG, JPEG, GIF, BMP or WebP).", LocalImageFile.Read(text, 1 << 20).Problem);
        Assert.Equal(File.ReadAllBytes(big), LocalImageFile.Read(big, 1 << 20).Bytes);
    }

    [Fact]
    public void Two_images_of_one_name_get_records_and_placements_of_their_own()
    {
        string png = Path.Combine(_dir, "ok.png");
        string jpg = Path.Combine(_dir, "ok.jpg");
        File.WriteAllBytes(png, Library.TestImages.Png(40, 20));
        File.Copy(png, jpg);
        string data = Path.Combine(_dir, "data");

        var ids = new List<string>();
        foreach (var image in new[] { png, jpg })
        {
            using var rig = new StencilRig(data);
            var stencil = rig.Host.Await(DeveloperImageOpener.OpenAsync(image), maxFrames: 2000);
            Assert.NotNull(stencil);
            ids.Add(stencil!.StencilId!);
        }

        Assert.Equal([DeveloperImageOpener.IdFor(png), DeveloperImageOpener.IdFor(jpg)], ids);
        Assert.NotEqual(ids[0], ids[1]);
        Assert.StartsWith("ok-", ids[0]);
        Assert.Equal(2, Directory.GetFiles(Path.Combine(data, "StencilTextureCache", "RecentlyUsedStencils"), "*.json").Length);
    }

    [Fact]
    public void A_record_made_under_the_earlier_name_only_identifier_keeps_its_placement()
    {
        string image = Path.Combine(_dir, "legacy.png");
        File.WriteAllBytes(image, Library.TestImages.Png(40, 20));
        string data = Path.Combine(_dir, "legacy-data");
        using (var rig = new StencilRig(data))
        {
            var legacy = new LocalStencil { id = "legacy", path = image, creationTimestamp = 1, opacity = 0.3f };
            rig.Host.Await(StencilTextureCache.Instance.SaveStencilToRecentlyUsedCache(legacy));
        }

        using var again = new StencilRig(data);
        var stencil = again.Host.Await(DeveloperImageOpener.OpenAsync(image), maxFrames: 2000);

        Assert.Equal("legacy", stencil!.StencilId);
        Assert.Equal(0.3f, stencil._opacity, 3);
    }
}
