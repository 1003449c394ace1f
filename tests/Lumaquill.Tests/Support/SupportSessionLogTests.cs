using System.Text;
using System.Text.Json.Nodes;
using Lumaquill.Support;
using Lumaquill.Testing;

namespace Lumaquill.Tests.Support;

public sealed class SupportSessionLogTests : IDisposable
{
    private readonly TestHost _host = new();

    private string LogPath => Path.Combine(_host.DataPath, "support", "support_session.log");

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Events_are_redacted_json_lines_and_the_121st_removes_the_first_from_memory_and_file()
    {
        var log = new SupportSessionLog(LogPath, 120);
        log.Record("", new Dictionary<string, string> { ["email"] = "jane@example.com", [" code "] = "x" });
        for (int i = 1; i <= 120; i++) log.Record("support.test", new Dictionary<string, string> { ["n"] = i.ToString() });

        var lines = log.Snapshot();
        Assert.Equal(120, lines.Count);
        Assert.Equal("1", (string?)JsonNode.Parse(lines[0])!["data"]!["n"]);
        byte[] bytes = File.ReadAllBytes(LogPath);
        Assert.True(bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble));
        string text = Encoding.UTF8.GetString(bytes.AsSpan(3));
        Assert.Equal(string.Join("\n", lines), text);
        Assert.Equal(log.ReadAll(), text);

        var fresh = new SupportSessionLog(LogPath, 120);
        var first = new SupportSessionLog(Path.Combine(_host.DataPath, "other.log"), 5);
        first.Record(null, null);
        var line = JsonNode.Parse(first.Snapshot()[0])!.AsObject();
        Assert.Equal(new[] { "timestampUtc", "name", "data" }, line.Select(p => p.Key));
        Assert.Equal("support.event", (string?)line["name"]);
        Assert.Equal("2026-01-01T12:00:00.0000000+00:00", (string?)line["timestampUtc"]);
        Assert.Empty(line["data"]!.AsObject());
        Assert.Equal(lines, fresh.Snapshot());
    }

    [Fact]
    public void A_redacted_event_keeps_no_secret()
    {
        var log = new SupportSessionLog(LogPath, 120);
        log.Record("support.test jane@example.com", new Dictionary<string, string> { ["path"] = "/storage/emulated/0/DCIM/a.png" });
        string line = log.Snapshot()[0];
        Assert.DoesNotContain("jane@example.com", line);
        Assert.DoesNotContain("/storage/emulated", line);
    }

    [Fact]
    public void Loading_skips_blank_lines_and_keeps_the_newest()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(LogPath)!);
        var lines = Enumerable.Range(1, 200).Select(i => $"{{\"n\":{i}}}").ToList();
        File.WriteAllText(LogPath, string.Join("\n\n  \n", lines), new UTF8Encoding(true));

        var log = new SupportSessionLog(LogPath, 120);

        Assert.Equal(lines.Skip(80), log.Snapshot());
        Assert.Equal("path", Assert.Throws<ArgumentException>(() => new SupportSessionLog(" ", 1)).ParamName);
    }
}
