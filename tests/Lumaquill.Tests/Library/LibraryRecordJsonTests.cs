using System.Numerics;
using System.Text;
using System.Text.Json;
using Lumaquill.Engine.Core;
using Lumaquill.Library;
using Lumaquill.Markers;
using Lumaquill.Pumpkin;
using Lumaquill.Spatial;
using Lumaquill.Testing;

namespace Lumaquill.Tests.Library;

public class LibraryRecordJsonTests
{
    [Fact]
    public void Stencil_without_placement_writes_every_key_in_order_with_nulls_and_ends_with_item_type()
    {
        var stencil = new Stencil
        {
            id = "s1",
            creatorId = "c1",
            creatorUsername = "ann",
            imageUrl = "https://img/a.png",
            lowResImageUrl = "https://img/a_low.png",
            name = "Cat",
            price = 0,
            averageReviewScore = 4.5,
            numberOfReviews = 3,
            creationTimestamp = 1700000000123,
        };

        byte[] bytes = stencil.ToUtf8Json();

        Assert.Equal((byte)'{', bytes[0]);
        Assert.Equal(
            "{\"id\":\"s1\",\"creatorId\":\"c1\",\"creatorUsername\":\"ann\",\"imageUrl\":\"https://img/a.png\","
            + "\"lowResImageUrl\":\"https://img/a_low.png\",\"savedAnchors\":null,\"savedMarkerBinding\":null,"
            + "\"savedPumpkinSurface\":null,\"name\":\"Cat\",\"price\":0,\"averageReviewScore\":4.5,\"opacity\":null,"
            + "\"shading\":null,\"numberOfReviews\":3,\"BendX\":null,\"BendY\":null,\"IsBendXInverted\":null,"
            + "\"IsBendYInverted\":null,\"IsMultiAnchorOutOfSync\":null,\"savedLocalPosition\":null,"
            + "\"savedLocalRotation\":null,\"savedScale\":null,\"isNsfw\":null,\"creationTimestamp\":1700000000123,"
            + "\"savedAnchorGuid\":null,\"ItemType\":0}",
            Encoding.UTF8.GetString(bytes));
    }

    [Fact]
    public void Local_stencil_without_placement_writes_its_own_key_order()
    {
        var local = new LocalStencil { id = "abc", path = "/pics/café.png", creationTimestamp = 42 };

        Assert.Equal(
            "{\"id\":\"abc\",\"opacity\":null,\"shading\":null,\"savedLocalPosition\":null,\"savedLocalRotation\":null,"
            + "\"savedScale\":null,\"BendX\":null,\"BendY\":null,\"IsBendXInverted\":null,\"IsBendYInverted\":null,"
            + "\"IsMultiAnchorOutOfSync\":null,\"savedAnchors\":null,\"savedMarkerBinding\":null,\"savedPumpkinSurface\":null,"
            + "\"path\":\"/pics/café.png\",\"creationTimestamp\":42,\"ItemType\":1,\"savedAnchorGuid\":null}",
            local.ToJson());
    }

    [Fact]
    public void Full_placement_round_trips_through_text_unchanged()
    {
        var anchor = Guid.Parse("6f9619ff-8b86-d011-b42d-00c04fc964ff");
        var stencil = new Stencil
        {
            id = "s2",
            name = "Owl",
            opacity = 0.25f,
            shading = 0.1f,
            BendX = 30f,
            BendY = -12.5f,
            IsBendXInverted = true,
            IsBendYInverted = false,
            IsMultiAnchorOutOfSync = true,
            savedLocalPosition = new Vector3(0.5f, -1f, 2f),
            savedLocalRotation = new Quaternion(0f, 0.70710677f, 0f, 0.70710677f),
            savedScale = new Vector3(1.5f, 1.5f, 1f),
            isNsfw = false,
            savedAnchorGuid = SerializableGuid.FromGuid(anchor),
            savedAnchors = [new SavedAnchorBinding(new Vector3(1, 2, 3), SerializableGuid.FromGuid(anchor), true)],
            savedMarkerBinding = new SavedMarkerBinding { markerId = 7 },
            savedPumpkinSurface = new SavedPumpkinSurface { directory = "front-1", meshSha256 = new string('a', 64) },
        };

        string text = stencil.ToJson();
        var back = Stencil.FromJson(text)!;

        Assert.Equal(text, back.ToJson());
        Assert.Equal(stencil.savedAnchorGuid, back.savedAnchorGuid);
        Assert.Equal(0.25f, back.opacity);
        Assert.Equal(new Vector3(1.5f, 1.5f, 1f), back.savedScale);
        Assert.Equal(7, back.savedMarkerBinding!.markerId);
        Assert.True(back.savedAnchors![0].isCenter);
        Assert.Contains("\"savedAnchorGuid\":\"6f9619ff-8b86-d011-b42d-00c04fc964ff\",\"ItemType\":0}", text);
    }

    [Fact]
    public void Keys_match_exactly_first_then_ignoring_case_and_unknown_keys_are_skipped()
    {
        const string json = "{\"ID\":\"loose\",\"id\":\"exact\",\"NAME\":\"Cat\",\"Opacity\":0.5,\"mystery\":{\"deep\":[1,2]},"
            + "\"savedlocalposition\":{\"X\":1,\"y\":2,\"z\":3,\"magnitude\":3.74},\"ItemType\":1,"
            + "\"SAVEDANCHORS\":[{\"RelativeLocalPos\":{\"x\":1,\"y\":0,\"z\":0},\"ISCENTER\":true,\"extra\":1}]}";

        var stencil = Stencil.FromJson(json)!;

        Assert.Equal("exact", stencil.id);
        Assert.Equal("Cat", stencil.GetName());
        Assert.Equal(0.5f, stencil.opacity);
        Assert.Equal(new Vector3(1, 2, 3), stencil.savedLocalPosition);
        Assert.Equal(LibraryItemType.Stencil, stencil.ItemType);
        Assert.True(stencil.savedAnchors![0].isCenter);
        Assert.Equal(Vector3.UnitX, stencil.savedAnchors[0].relativeLocalPos);
        Assert.Null(stencil.savedAnchors[0].savedAnchorGuid);
    }

    [Theory]
    [InlineData("{\"price\":\"free\"}")]
    [InlineData("{\"numberOfReviews\":1.5}")]
    [InlineData("{\"price\":null}")]
    [InlineData("{\"savedAnchors\":{}}")]
    [InlineData("{\"savedLocalPosition\":[1,2,3]}")]
    [InlineData("{\"id\":5}")]
    [InlineData("[]")]
    [InlineData("{\"id\":\"a\"")]
    public void Values_that_do_not_fit_the_fields_fail_with_a_json_error(string json)
    {
        Assert.ThrowsAny<JsonException>(() => Stencil.FromJson(json));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not-a-guid")]
    [InlineData("6f9619ff-8b86-d011-b42d")]
    public void Unreadable_primary_anchor_text_reads_as_no_uuid(string? text)
    {
        string value = text is null ? "null" : "\"" + text + "\"";
        var local = LocalStencil.FromJson("{\"savedAnchorGuid\":" + value + "}")!;

        Assert.Null(local.savedAnchorGuid);
        Assert.Contains("\"savedAnchorGuid\":null}", local.ToJson());
    }

    [Theory]
    [InlineData("00000000-0000-0000-0000-000000000001")]
    [InlineData("ffffffff-ffff-ffff-ffff-ffffffffffff")]
    [InlineData("6f9619ff-8b86-d011-b42d-00c04fc964ff")]
    public void Uuid_halves_survive_text_round_trip(string text)
    {
        var halves = SerializableGuid.Parse(text)!.Value;
        var record = new Stencil { savedAnchorGuid = halves };

        var back = Stencil.FromJson(record.ToJson())!;

        Assert.Equal(halves, back.savedAnchorGuid);
        Assert.Equal(text, back.SavedAnchorGuidString);
    }

    [Fact]
    public void Uuid_text_reads_the_first_three_groups_little_endian()
    {
        var halves = new SerializableGuid(0x0706050403020100UL, 0x0F0E0D0C0B0A0908UL);

        Assert.Equal("03020100-0504-0706-0809-0a0b0c0d0e0f", halves.ToString());
        Assert.Equal(halves, SerializableGuid.Parse("{03020100-0504-0706-0809-0A0B0C0D0E0F}"));
        Assert.Equal(halves, SerializableGuid.Parse("030201000504070608090a0b0c0d0e0f"));
        Assert.Equal(halves, SerializableGuid.FromGuid(halves.ToGuid()));
    }

    [Theory]
    [InlineData("{\"ItemType\":1,\"path\":\"/a/b.png\"}", LibraryItemType.LocalStencil)]
    [InlineData("{}", LibraryItemType.Stencil)]
    [InlineData("{\"ItemType\":2}", LibraryItemType.Lesson)]
    [InlineData("{\"itemtype\":1}", LibraryItemType.LocalStencil)]
    [InlineData("{\"ItemType\":\"LocalStencil\"}", LibraryItemType.LocalStencil)]
    public void Sniffing_reads_the_kind_of_a_stored_record(string json, LibraryItemType expected)
    {
        Assert.Equal(expected, LibraryItemClass.Sniff(json)!.ItemType);
    }

    [Theory]
    [InlineData("")]
    [InlineData("null")]
    [InlineData(null)]
    public void Empty_text_and_json_null_have_no_kind(string? json)
    {
        Assert.Null(LibraryItemClass.Sniff(json));
    }

    [Fact]
    public void Kind_probe_reads_the_timestamp_and_is_not_a_library_entry()
    {
        var probe = LibraryItemClass.Sniff("{\"creationTimestamp\":99,\"id\":\"x\"}")!;

        Assert.Equal(99, probe.creationTimestamp);
        Assert.Throws<NotSupportedException>(() => probe.GetId());
        Assert.Throws<NotSupportedException>(() => probe.GetName());
        Assert.ThrowsAny<JsonException>(() => LibraryItemClass.Sniff("{"));
    }

    [Theory]
    [InlineData("/sdcard/Pictures/my.cat.png", "my.cat")]
    [InlineData("/sdcard/Pictures/plain.jpg", "plain")]
    [InlineData("/sdcard/Pictures/noext", "noext")]
    public void Local_stencil_name_is_the_file_name_up_to_its_last_dot(string path, string expected)
    {
        Assert.Equal(expected, new LocalStencil { path = path }.GetName());
    }

    [Fact]
    public void Gallery_page_reads_its_records_and_token()
    {
        var page = PaginatedStencilResponse.FromJson(
            "{\"stencils\":[{\"id\":\"a\",\"isNsfw\":true},null,{\"id\":\"b\"}],\"continuationToken\":\"t+1\",\"TotalStencils\":40}")!;

        Assert.Equal(["a", "b"], page.stencils!.Select(s => s.GetId()));
        Assert.True(page.stencils![0].isNsfw);
        Assert.Equal("t+1", page.continuationToken);
        Assert.Equal(40, page.totalStencils);
        Assert.Equal("{\"stencils\":null,\"continuationToken\":null,\"totalStencils\":0}", new PaginatedStencilResponse().ToJson());
    }

    [Theory]
    [InlineData("/sdcard/Pictures/cat.png", "800a5e0058d2b9cf2edff37aa904c4ce")]
    [InlineData("/storage/emulated/0/Pictures/été.jpg", "e66b28b5bd63ab3ede6d53df33e55a86")]
    public void Id_from_path_is_the_md5_of_its_utf8_bytes(string path, string expected)
    {
        Assert.Equal(expected, RandomUtils.GetIdFromPath(path));
        Assert.Equal(expected, RandomUtils.GetIdFromPath(path));
    }

    [Fact]
    public void Last_write_time_is_unix_seconds_and_a_missing_file_gives_zero_with_a_log_line()
    {
        using var host = new TestHost();
        string file = Path.Combine(host.DataPath, "img.png");
        File.WriteAllBytes(file, [1, 2, 3]);
        File.SetLastWriteTimeUtc(file, new DateTime(2024, 5, 6, 7, 8, 9, 900, DateTimeKind.Utc));
        string missing = Path.Combine(host.DataPath, "gone.png");

        Assert.Equal(1714979289, RandomUtils.GetLastWriteEpochTime(file));
        Assert.Equal(0, RandomUtils.GetLastWriteEpochTime(missing));
        Assert.True(host.Logged(LogType.Error, "File not found at '" + missing + "'"));
    }
}
