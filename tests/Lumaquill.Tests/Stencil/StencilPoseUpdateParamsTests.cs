/*
 * Pins the JSON text that StencilPoseUpdateParams.ToJson produces. One test compares a new record
 * with the whole expected string; the other fills in the nested records and reads single values
 * back from the parsed document.
 */
using System.Numerics;
using System.Text.Json;
using Lumaquill.Markers;
using Lumaquill.Pumpkin;
using Lumaquill.Spatial;
using Lumaquill.Stencils;

namespace Lumaquill.Tests.Stencils;

public class StencilPoseUpdateParamsTests
{
    [Fact]
    public void A_new_record_writes_the_fifteen_keys_in_order_with_zero_values()
    {
        // Comparing the full string fixes key order, the writing of nulls and the lack of spaces.
        // It also shows that a new record has zero scale and a rotation whose w is 0, not
        // identity, so callers must set both before using it as a pose.
        Assert.Equal(
            "{\"StencilId\":null,\"SaveGuid\":{\"Guid\":\"00000000-0000-0000-0000-000000000000\"},"
            + "\"LocalPosition\":{\"x\":0,\"y\":0,\"z\":0},\"scale\":{\"x\":0,\"y\":0,\"z\":0},"
            + "\"localRotation\":{\"x\":0,\"y\":0,\"z\":0,\"w\":0},\"BendX\":0,\"BendY\":0,"
            + "\"IsBendXInverted\":false,\"IsBendYInverted\":false,\"Anchors\":null,\"Opacity\":0,\"Shading\":0,"
            + "\"IsMultiAnchorOutOfSync\":false,\"MarkerBinding\":null,\"PumpkinSurface\":null}",
            new StencilPoseUpdateParams().ToJson());
    }

    [Fact]
    public void The_save_identifier_is_written_as_guid_text_only_and_nested_records_in_their_own_form()
    {
        var guid = Guid.Parse("0f8fad5b-d9cb-469f-a165-70867728950e");
        var pose = new StencilPoseUpdateParams
        {
            StencilId = "s1",
            SaveGuid = SerializableGuid.FromGuid(guid),
            localRotation = new Quaternion(0, 0.7071068f, 0, 0.7071068f),
            Anchors = [new SavedAnchorBinding(new Vector3(1, 2, 3), SerializableGuid.FromGuid(guid), isCenter: true)],
            MarkerBinding = new SavedMarkerBinding { markerId = 7 },
            PumpkinSurface = new SavedPumpkinSurface { directory = "scan" },
        };

        var root = JsonDocument.Parse(pose.ToJson()).RootElement;

        var saveGuid = root.GetProperty("SaveGuid");
        // The wrapper may write only its Guid text; any further public member that leaked into the
        // JSON would make this list longer.
        Assert.Equal(["Guid"], saveGuid.EnumerateObject().Select(p => p.Name));
        Assert.Equal("0f8fad5b-d9cb-469f-a165-70867728950e", saveGuid.GetProperty("Guid").GetString());
        // The float must come back exactly, so it has to be written with enough digits to survive
        // the round trip.
        Assert.Equal(0.7071068f, root.GetProperty("localRotation").GetProperty("w").GetSingle());
        var anchor = Assert.Single(root.GetProperty("Anchors").EnumerateArray().ToArray());
        Assert.Equal("0f8fad5b-d9cb-469f-a165-70867728950e", anchor.GetProperty("savedAnchorGuid").GetString());
        Assert.Equal(3f, anchor.GetProperty("relativeLocalPos").GetProperty("z").GetSingle());
        Assert.True(anchor.GetProperty("isCenter").GetBoolean());
        Assert.Equal(7, root.GetProperty("MarkerBinding").GetProperty("markerId").GetInt32());
        Assert.Equal("scan", root.GetProperty("PumpkinSurface").GetProperty("directory").GetString());
    }
}
