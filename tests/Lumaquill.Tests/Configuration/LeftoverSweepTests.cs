using Lumaquill.Configuration;
using Lumaquill.Engine.Core;
using Lumaquill.Testing;

namespace Lumaquill.Tests.Configuration;

public sealed class LeftoverSweepTests
{
    [Fact]
    public void Leftovers_of_earlier_runs_go_and_everything_else_stays()
    {
        using var data = new TempFolder();
        var session = DateTime.UtcNow;
        string Old(string relative, bool folder = false)
        {
            string path = data[relative];
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            if (folder) Directory.CreateDirectory(path);
            else File.WriteAllText(path, "x");
            if (folder) Directory.SetLastWriteTimeUtc(path, session.AddHours(-1));
            else File.SetLastWriteTimeUtc(path, session.AddHours(-1));
            return path;
        }
        string[] gone =
        [
            Old(Path.GetFileName(StoredFiles.TemporaryPathFor("preferences.json"))),
            Old("StencilTextureCache/Stencils/a.json.pending"),
            Old("PumpkinModels/front-a.partial", folder: true),
            Old("PumpkinScans/scan-1.partial", folder: true),
            Old("PumpkinScans/scan-2/manifest.json.tmp"),
            Old("PumpkinScans/scan-2/images/orphan.png"),
            Old("PumpkinScans/scan-2/masks/orphan.png"),
        ];
        string[] kept =
        [
            // Another program's file under a name this program does not make.
            Old("preferences.json.tmp"),
            Old("PumpkinScans/scan-2/images/named.png"),
            Old("PumpkinScans/scan-2/images/named-luma.png"),
            Old("PumpkinModels/front-b/model.json"),
        ];
        File.WriteAllText(data["PumpkinScans/scan-2/images/named.json"], """{"image":"images/named.png","luminanceImage":"images/named-luma.png"}""");
        // Written in this session: not a leftover, whatever its name.
        string fresh = data[Path.GetFileName(StoredFiles.TemporaryPathFor("anchors.json"))];
        File.WriteAllText(fresh, "x");
        File.SetLastWriteTimeUtc(fresh, session.AddSeconds(1));

        Assert.Equal(gone.Length, LeftoverSweep.Run(data.Path, session));

        Assert.All(gone, p => Assert.False(StoredFiles.EntryExists(p), p));
        Assert.All(kept.Append(fresh), p => Assert.True(File.Exists(p), p));
    }

    [Fact]
    public void A_scan_with_a_record_that_cannot_be_read_keeps_all_its_images()
    {
        using var data = new TempFolder();
        Directory.CreateDirectory(data["PumpkinScans/scan/images"]);
        File.WriteAllText(data["PumpkinScans/scan/images/a.json"], "{ cut");
        File.WriteAllText(data["PumpkinScans/scan/images/a.png"], "x");
        File.SetLastWriteTimeUtc(data["PumpkinScans/scan/images/a.png"], DateTime.UtcNow.AddHours(-1));

        Assert.Equal(0, LeftoverSweep.Run(data.Path, DateTime.UtcNow));
        Assert.True(File.Exists(data["PumpkinScans/scan/images/a.png"]));
    }
}
