using System.Numerics;
using Lumaquill.Markers;

namespace Lumaquill.Tests.Markers;

public class SavedMarkerBindingTests
{
    [Fact]
    public void Default_binding_is_valid_and_writes_its_fourteen_keys_in_order()
    {
        var binding = new SavedMarkerBinding();

        Assert.True(binding.IsValid());
        Assert.Equal(
            "{\"schemaVersion\":1,\"family\":\"DICT_APRILTAG_36h11\",\"targetKind\":\"single\",\"markerId\":0,"
            + "\"layoutVersion\":\"1\",\"profileVersion\":\"quest-realtime-1280x960-v1\",\"blackSquareMeters\":0.1,"
            + "\"markerToRootPosition\":{\"x\":0,\"y\":0,\"z\":0},\"markerToRootRotation\":{\"x\":0,\"y\":0,\"z\":0,\"w\":1},"
            + "\"anchorToMarkerPosition\":{\"x\":0,\"y\":0,\"z\":0},\"anchorToMarkerRotation\":{\"x\":0,\"y\":0,\"z\":0,\"w\":1},"
            + "\"attachPoint\":4,\"quarterTurns\":0,\"autoRotate\":true}",
            binding.ToJson());
    }

    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.01f, true)]
    [InlineData(0.2000001f, false)]
    [InlineData(0.0099f, false)]
    [InlineData(float.NaN, false)]
    [InlineData(float.PositiveInfinity, false)]
    public void Black_square_size_limits(float meters, bool valid)
    {
        Assert.Equal(valid, SavedMarkerBinding.IsSupportedSize(meters));
        Assert.Equal(valid, new SavedMarkerBinding { blackSquareMeters = meters }.IsValid());
    }

    [Theory]
    [InlineData(nameof(SavedMarkerBinding.markerId), 19, true)]
    [InlineData(nameof(SavedMarkerBinding.markerId), 20, false)]
    [InlineData(nameof(SavedMarkerBinding.markerId), -1, false)]
    [InlineData(nameof(SavedMarkerBinding.attachPoint), -1, false)]
    [InlineData(nameof(SavedMarkerBinding.attachPoint), 8, true)]
    [InlineData(nameof(SavedMarkerBinding.attachPoint), 9, false)]
    [InlineData(nameof(SavedMarkerBinding.quarterTurns), 3, true)]
    [InlineData(nameof(SavedMarkerBinding.quarterTurns), 4, false)]
    [InlineData(nameof(SavedMarkerBinding.schemaVersion), 2, false)]
    public void Integer_field_ranges(string field, int value, bool valid)
    {
        var binding = new SavedMarkerBinding();
        typeof(SavedMarkerBinding).GetField(field)!.SetValue(binding, value);

        Assert.Equal(valid, binding.IsValid());
    }

    [Theory]
    [InlineData("{\"family\":\"dict_apriltag_36h11\"}")]
    [InlineData("{\"targetKind\":\"board\"}")]
    [InlineData("{\"layoutVersion\":\"2\"}")]
    [InlineData("{\"profileVersion\":\"\"}")]
    [InlineData("{\"profileVersion\":null}")]
    [InlineData("{\"markerToRootPosition\":{\"x\":1e39,\"y\":0,\"z\":0}}")]
    public void Texts_compare_exactly_and_positions_must_be_finite(string json)
    {
        Assert.False(SavedMarkerBinding.FromJson(json)!.IsValid());
    }

    [Theory]
    [InlineData("{\"x\":0,\"y\":0,\"z\":0,\"w\":1}", true)]
    [InlineData("{\"x\":0,\"y\":0,\"z\":0,\"w\":1,\"eulerAngles\":{\"x\":0}}", true)]
    [InlineData("{\"x\":\"0\",\"y\":0,\"z\":0,\"w\":1}", false)]
    [InlineData("{\"x\":0,\"y\":0,\"z\":0}", false)]
    [InlineData("null", false)]
    [InlineData("[0,0,0,1]", false)]
    public void Rotations_read_strictly_and_anything_else_is_the_zero_quaternion(string rotation, bool valid)
    {
        var binding = SavedMarkerBinding.FromJson("{\"anchorToMarkerRotation\":" + rotation + "}")!;

        Assert.Equal(valid, binding.IsValid());
        if (!valid) Assert.Equal(default, binding.anchorToMarkerRotation);
    }

    [Fact]
    public void Missing_keys_keep_defaults()
    {
        var binding = SavedMarkerBinding.FromJson("{\"markerId\":5,\"unknown\":true}")!;

        Assert.Equal(5, binding.markerId);
        Assert.Equal("quest-realtime-1280x960-v1", binding.profileVersion);
        Assert.Equal(Quaternion.Identity, binding.markerToRootRotation);
        Assert.True(binding.autoRotate);
    }

    [Theory]
    [InlineData(0.03f, true)] // squared length 1.0009
    [InlineData(0.0316227f, true)]
    [InlineData(0.03162278f, false)] // just over 1.001
    [InlineData(0.1f, false)]
    public void Unit_rotation_tolerance(float x, bool unit)
    {
        Assert.Equal(unit, SavedMarkerBinding.Unit(new Quaternion(x, 0, 0, 1)));
    }

    [Fact]
    public void Same_target_ignores_poses_and_requires_valid_bindings()
    {
        var a = new SavedMarkerBinding { markerId = 3, markerToRootPosition = new Vector3(1, 2, 3), quarterTurns = 1 };
        var b = new SavedMarkerBinding { markerId = 3, anchorToMarkerPosition = Vector3.One, autoRotate = false };

        Assert.True(a.SameTarget(b));
        Assert.False(a.SameTarget(null));
        Assert.False(a.SameTarget(new SavedMarkerBinding { markerId = 3, blackSquareMeters = 0.1000001f }));
        Assert.False(a.SameTarget(new SavedMarkerBinding { markerId = 3, attachPoint = 9 }));
    }

    [Fact]
    public void Clone_is_a_separate_copy()
    {
        var a = new SavedMarkerBinding { markerId = 2 };
        var copy = a.Clone();
        copy.markerId = 9;

        Assert.Equal(2, a.markerId);
        Assert.Equal(a.ToJson().Replace("\"markerId\":2", "\"markerId\":9"), copy.ToJson());
    }
}
