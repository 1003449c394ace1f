namespace Lumaquill.Desktop.Tests;

public class GpuLevelsTests
{
    private static byte[][] Full(byte[] level0, int w, int h, int levels)
    {
        var chain = GpuResources.NewLevels(w, h, levels);
        GpuResources.Cascade(level0, w, h, chain, (0, 0, w, h), new (int, int, int, int)[levels - 1]);
        return chain;
    }

    private static int Levels(int w, int h) => 1 + (int)Math.Floor(Math.Log2(Math.Max(w, h)));

    [Theory]
    // Odd sizes and odd corners: a changed texel's parent may start a texel before the rectangle's own half.
    [InlineData(37, 23, 5, 3, 1, 1)]
    [InlineData(37, 23, 0, 0, 37, 23)]
    [InlineData(64, 64, 31, 33, 2, 7)]
    [InlineData(1, 9, 0, 4, 1, 3)]
    [InlineData(100, 3, 99, 2, 1, 1)]
    public void Levels_kept_up_under_a_changed_rectangle_equal_levels_made_from_the_whole_base(int w, int h, int rx, int ry, int rw, int rh)
    {
        var random = new Random(w * 31 + h);
        var level0 = new byte[w * h * 4];
        random.NextBytes(level0);
        int levels = Levels(w, h);
        var kept = Full(level0, w, h, levels);

        for (int y = ry; y < ry + rh; y++)
            random.NextBytes(level0.AsSpan((y * w + rx) * 4, rw * 4));
        GpuResources.Cascade(level0, w, h, kept, (rx, ry, rw, rh), new (int, int, int, int)[levels - 1]);

        var fresh = Full(level0, w, h, levels);
        for (int k = 0; k < fresh.Length; k++) Assert.Equal(fresh[k], kept[k]);
    }

    [Fact]
    public void A_level_texel_is_the_rounded_mean_of_the_four_below_and_an_odd_last_column_is_left_out()
    {
        // 3 × 2 base: level 1 is 1 × 1 from the left 2 × 2.
        byte[] level0 =
        [
            10, 0, 0, 255, 20, 0, 0, 255, 250, 250, 250, 250,
            30, 0, 0, 255, 41, 0, 0, 255, 250, 250, 250, 250,
        ];
        var chain = Full(level0, 3, 2, Levels(3, 2));
        Assert.Equal(new byte[] { 25, 0, 0, 255 }, chain[0]);
    }
}
