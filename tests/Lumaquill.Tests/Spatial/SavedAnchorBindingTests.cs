/*
 * Checks how SavedAnchorBinding is written to and read from JSON, and how its UUID behaves when
 * set as text. A UUID that cannot be parsed becomes null and does not fail the read.
 */
using System.Numerics;
using Lumaquill.Library;
using Lumaquill.Spatial;

namespace Lumaquill.Tests.Spatial;

public class SavedAnchorBindingTests
{
    [Fact]
    public void Binding_writes_position_flag_then_uuid_text()
    {
        // The two numbers hold the bytes 00 to 0F, lowest first. Guid text prints its first three
        // groups with the bytes reversed, hence 03020100-0504-0706, and the rest in order.
        var binding = new SavedAnchorBinding(new Vector3(0.5f, -1f, 0f), new SerializableGuid(0x0706050403020100UL, 0x0F0E0D0C0B0A0908UL), true);

        string json = RecordJson.ToText(binding.WriteJson);

        Assert.Equal("{\"relativeLocalPos\":{\"x\":0.5,\"y\":-1,\"z\":0},\"isCenter\":true,\"savedAnchorGuid\":\"03020100-0504-0706-0809-0a0b0c0d0e0f\"}", json);
    }

    [Theory]
    [InlineData("\"zzz\"")]
    [InlineData("null")]
    [InlineData("\"\"")]
    public void Unparsable_or_missing_uuid_gives_a_binding_without_uuid_written_back_as_null(string value)
    {
        var list = RecordJson.Parse("{\"a\":[{\"savedAnchorGuid\":" + value + ",\"isCenter\":false}]}",
            root => SavedAnchorBinding.ReadList(root.GetProperty("a")))!;

        // The entry itself stays in the list; only its UUID is lost.
        Assert.Null(list[0].savedAnchorGuid);
        Assert.EndsWith("\"savedAnchorGuid\":null}", RecordJson.ToText(list[0].WriteJson));
    }

    [Fact]
    public void Setting_uuid_text_parses_or_clears()
    {
        var binding = new SavedAnchorBinding { SavedAnchorGuidString = "6F9619FF8B86D011B42D00C04FC964FF" };
        Assert.Equal("6f9619ff-8b86-d011-b42d-00c04fc964ff", binding.SavedAnchorGuidString);

        // Bad text clears the UUID set above instead of leaving the old one in place.
        binding.SavedAnchorGuidString = "(not)";
        Assert.Null(binding.savedAnchorGuid);
    }
}
