using Lumaquill.Pumpkin;

namespace Lumaquill.Tests.Pumpkin;

public class SavedPumpkinSurfaceTests
{
    private static readonly string Sha = new('a', 64);

    private static SavedPumpkinSurface Valid() => new() { directory = "front-0123456789abcdef-0123456789ab", meshSha256 = Sha };

    [Theory]
    [InlineData("directory", "..", false)]
    [InlineData("directory", ".", false)]
    [InlineData("directory", "a/b", false)]
    [InlineData("directory", "", false)]
    [InlineData("directory", "Kürbis_1.v2", true)]
    [InlineData("meshSha256", "short", false)]
    [InlineData("meshSha256", "ABCDEF0123456789ABCDEF0123456789ABCDEF0123456789ABCDEF012345678", false)]
    [InlineData("meshSha256", "ABCDEF0123456789ABCDEF0123456789ABCDEF0123456789ABCDEF0123456789", true)]
    [InlineData("meshSha256", "gbcdef0123456789abcdef0123456789abcdef0123456789abcdef0123456789", false)]
    public void Text_rules(string field, string value, bool valid)
    {
        var s = Valid();
        typeof(SavedPumpkinSurface).GetField(field)!.SetValue(s, value);

        Assert.Equal(valid, s.IsValid());
    }

    [Theory]
    [InlineData("imageScale", 2.5f, false)]
    [InlineData("imageScale", 0.1f, true)]
    [InlineData("imageScale", 2f, true)]
    [InlineData("imageStretchY", 0.05f, false)]
    [InlineData("imageStretchX", 0.1f, true)]
    [InlineData("imageStretchX", 10f, true)]
    [InlineData("imageOffsetX", float.NaN, false)]
    [InlineData("imageRotationDegrees", float.PositiveInfinity, false)]
    public void Number_rules(string field, float value, bool valid)
    {
        var s = Valid();
        typeof(SavedPumpkinSurface).GetField(field)!.SetValue(s, value);

        Assert.Equal(valid, s.IsValid());
    }

    [Fact]
    public void Minimal_record_reads_with_defaults_and_writes_is_valid_last()
    {
        var s = SavedPumpkinSurface.FromJson("{\"directory\":\"front-1\",\"meshSha256\":\"" + Sha + "\",\"IsValid\":false}")!;

        Assert.True(s.IsValid());
        Assert.Equal(
            "{\"schema\":1,\"directory\":\"front-1\",\"meshSha256\":\"" + Sha + "\",\"imageScale\":0.65,\"imageOffsetX\":0,"
            + "\"imageOffsetY\":0,\"imageRotationDegrees\":0,\"imageStretchX\":1,\"imageStretchY\":1,\"showPumpkin\":true,"
            + "\"IsValid\":true}",
            s.ToJson());
    }

    [Fact]
    public void Same_model_and_same_placement()
    {
        var a = Valid();
        var b = a.Clone();
        b.imageScale = 1.2f;
        b.imageOffsetX = 0.3f;
        var c = a.Clone();
        c.showPumpkin = false;

        Assert.True(SavedPumpkinSurface.SameModel(a, b));
        Assert.False(SavedPumpkinSurface.Same(a, b));
        Assert.False(SavedPumpkinSurface.Same(a, c));
        Assert.True(SavedPumpkinSurface.Same(a, a.Clone()));
        Assert.False(SavedPumpkinSurface.SameModel(a, null));
        Assert.True(SavedPumpkinSurface.SameModel(null, null));
        Assert.True(SavedPumpkinSurface.Same(null, null));
    }
}
