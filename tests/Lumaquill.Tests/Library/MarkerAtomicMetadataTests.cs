using System.Text;
using System.Text.Json;
using Lumaquill.Library;
using Lumaquill.Testing;

namespace Lumaquill.Tests.Library;

public sealed class MarkerAtomicMetadataTests : IDisposable
{
    private const string Old = "{\"id\":\"old\",\"opacity\":0.5}";
    private const string New = "{\"id\":\"new\",\"opacity\":1}";

    private readonly string _dir = TempFolder.NewPath("atomic-");
    private readonly string _path;

    public MarkerAtomicMetadataTests()
    {
        Directory.CreateDirectory(_dir);
        _path = Path.Combine(_dir, "s1.json");
    }

    public void Dispose() => TempFolder.Delete(_dir);

    private string[] Files() => Directory.GetFiles(_dir).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    private void Put(string suffix, string text) => File.WriteAllText(_path + suffix, text, new UTF8Encoding(false));

    [Theory]
    [InlineData("[1,2]")]
    [InlineData("{\"a\":1} {\"b\":2}")]
    [InlineData("{\"a\":1} trailing")]
    [InlineData("null")]
    [InlineData("\"text\"")]
    [InlineData("")]
    [InlineData("{\"a\":")]
    public void Text_that_is_not_exactly_one_object_is_refused_before_any_file_exists(string json)
    {
        Assert.ThrowsAny<JsonException>(() => MarkerAtomicMetadata.Write(_path, json));
        Assert.Empty(Files());
    }

    [Fact]
    public void Writes_leave_only_the_target_with_the_exact_utf8_bytes()
    {
        MarkerAtomicMetadata.Write(_path, Old);
        MarkerAtomicMetadata.Write(_path, "{\"id\":\"né\"}");

        Assert.Equal(["s1.json"], Files());
        Assert.Equal(Encoding.UTF8.GetBytes("{\"id\":\"né\"}"), File.ReadAllBytes(_path));
    }

    [Fact]
    public void A_write_after_recovery_removes_the_backup()
    {
        Put(".previous", Old);
        MarkerAtomicMetadata.Recover(_path);

        MarkerAtomicMetadata.Write(_path, New);

        Assert.Equal(["s1.json"], Files());
        Assert.Equal(New, File.ReadAllText(_path));
    }

    public static TheoryData<string, string?, string?, string?, string?, string?> CrashStates => new()
    {
        // name, target, .pending, .previous, .recovery, expected text after Recover (null: no file)
        { "cut during pending write", Old, "{\"id\":\"ne", null, null, Old },
        { "between the two renames", null, New, Old, null, Old },
        { "before the backup was deleted", New, null, Old, null, New },
        { "first write before its move", null, New, null, null, null },
        { "target cut short", "{\"id\":\"new\",\"opa", null, Old, null, Old },
        { "target emptied", "", null, Old, null, Old },
        { "target is an array", "[]", null, Old, null, Old },
        { "only a backup", null, null, Old, null, Old },
        { "good target beside an older backup", New, null, Old, null, New },
        { "cut during recovery copy", null, New, Old, "{\"id\":", Old },
        { "nothing at all", null, null, null, null, null },
    };

    [Theory]
    [MemberData(nameof(CrashStates))]
    public void Recovery_then_read_gives_the_old_or_the_new_complete_text(
        string name, string? target, string? pending, string? previous, string? recovery, string? expected)
    {
        _ = name;
        if (target is not null) Put("", target);
        if (pending is not null) Put(".pending", pending);
        if (previous is not null) Put(".previous", previous);
        if (recovery is not null) Put(".recovery", recovery);

        MarkerAtomicMetadata.Recover(_path);

        if (expected is null) Assert.False(File.Exists(_path));
        else Assert.Equal(expected, File.ReadAllText(_path));
        Assert.Equal(previous is not null, File.Exists(_path + ".previous"));
        Assert.False(File.Exists(_path + ".recovery") && expected != null && recovery is null);
    }

    [Fact]
    public void A_damaged_backup_fails_recovery_and_changes_nothing()
    {
        Put("", "{\"cut");
        Put(".previous", "[\"not an object\"]");

        Assert.ThrowsAny<JsonException>(() => MarkerAtomicMetadata.Recover(_path));
        Assert.Equal("{\"cut", File.ReadAllText(_path));
        Assert.Equal(["s1.json", "s1.json.previous"], Files());
    }

    [Fact]
    public void Merge_copies_durable_keys_in_place_or_appended_and_nothing_else()
    {
        const string incoming = "{\"id\":\"a\",\"savedAnchors\":[{\"isCenter\":true}],\"name\":\"n\",\"Opacity\":0.9}";
        const string previous = "{\"opacity\":0.5,\"savedAnchors\":null,\"price\":3,\"shading\":{\"x\":[1,2]},\"BENDX\":4}";

        string merged = MarkerAtomicMetadata.MergeDurablePlacement(incoming, previous);

        Assert.Equal("{\"id\":\"a\",\"savedAnchors\":null,\"name\":\"n\",\"Opacity\":0.9,\"opacity\":0.5,\"shading\":{\"x\":[1,2]}}", merged);
    }

    [Fact]
    public void Merge_keeps_texts_and_numbers_as_written()
    {
        string merged = MarkerAtomicMetadata.MergeDurablePlacement("{\"id\":\"ü<&>\",\"n\":1.50}", "{\"BendX\":1.0E+2}");

        Assert.Equal("{\"id\":\"ü<&>\",\"n\":1.50,\"BendX\":1.0E+2}", merged);
    }

    [Theory]
    [InlineData("[]", "{}")]
    [InlineData("{}", "null")]
    [InlineData("{", "{}")]
    public void Merge_of_non_objects_fails(string incoming, string previous)
    {
        Assert.ThrowsAny<JsonException>(() => MarkerAtomicMetadata.MergeDurablePlacement(incoming, previous));
    }

    [Theory]
    [InlineData(5, 0, true)] // EIO: the renames may not be on disk
    [InlineData(28, 0, true)] // ENOSPC
    [InlineData(0, 5, true)] // a close that reports a lost write
    [InlineData(22, 0, false)] // EINVAL: this file system cannot sync folders at all
    [InlineData(0, 4, false)] // EINTR: the descriptor is released anyway
    [InlineData(0, 0, false)]
    public void A_folder_flush_that_fails_fails_the_write_and_the_folder_is_still_closed(int fsyncErrno, int closeErrno, bool fails)
    {
        var calls = new FailingFolderSync(fsyncErrno, closeErrno);
        MarkerAtomicMetadata.NativeOverride = calls;
        try
        {
            var write = Record.Exception(() => MarkerAtomicMetadata.Write(_path, New));

            if (fails) Assert.IsType<IOException>(write);
            else Assert.Null(write);
            Assert.Equal(1, calls.Closed);
        }
        finally
        {
            MarkerAtomicMetadata.NativeOverride = null;
        }
    }

    private sealed class FailingFolderSync(int fsyncErrno, int closeErrno) : MarkerAtomicMetadata.IFolderSyncCalls
    {
        public int Closed { get; private set; }

        public int Open(string folder) => 1000;

        public int FSync(int fd) => fsyncErrno;

        public int Close(int fd)
        {
            Closed++;
            return closeErrno;
        }
    }
}
