using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.UI;
using Lumaquill.Testing;

namespace Lumaquill.Engine.Tests.UI;

public class TextTests
{
    private static string Describe(List<TextRun> runs) => string.Join("|", runs.Select(r =>
        $"{r.Text}:{(r.Style.HasFlag(FontStyles.Bold) ? "b" : "")}{(r.Style.HasFlag(FontStyles.Italic) ? "i" : "")}" +
        $"{(r.Color is { } c ? ":" + c.ToColor32().R.ToString("X2") + c.ToColor32().G.ToString("X2") + c.ToColor32().B.ToString("X2") + c.ToColor32().A.ToString("X2") : "")}" +
        $"{(r.Size is { } s ? ":" + s : "")}"));

    [Theory]
    [InlineData("plain", "plain:")]
    [InlineData("a <b>bold <i>both</i></b> c", "a :|bold :b|both:bi| c:")]
    [InlineData("<color=#FF000080>red <size=20>big</size></color>!", "red ::FF000080|big::FF000080:20|!:")]
    [InlineData("<COLOR=#00ff00>g</color>", "g::00FF00FF")]
    [InlineData("<color=#FF0000><color=#0000FF>b</color>r</color>", "b::0000FFFF|r::FF0000FF")]
    [InlineData("x <s>y</s> <color=red>z</color>", "x <s>y</s> <color=red>z</color>:")]
    [InlineData("</b>a<b", "</b>a<b:")]
    [InlineData("<size=abc>t</size>", "<size=abc>t</size>:")]
    [InlineData("1 < 2 <b>ok</b>", "1 < 2 :|ok:b")]
    public void Rich_text_nests_and_keeps_bad_tags_as_text(string input, string expected)
    {
        Assert.Equal(expected, Describe(RichText.Parse(input)));
    }

    [Fact]
    public void Rich_text_can_be_switched_off()
    {
        var runs = RichText.Parse("<b>x</b>", richText: false);
        Assert.Equal("<b>x</b>:", Describe(runs));
    }

    private static Label MakeLabel(TestHost host, float width, float height, string text, float size = 20)
    {
        host.LoadScene();
        var canvas = Ui.Canvas("Panel", 1000, 1000, Vector3.Zero);
        var label = Ui.Rect("Label", canvas.Transform, new Vector2(width, height)).GameObject.AddComponent<Label>();
        label.FontSize = size;
        label.Text = text;
        return label;
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_and_preferred_height_grows_with_lines()
    {
        using var host = new TestHost();
        var label = MakeLabel(host, 150, 400, "The quick brown fox jumps over the lazy dog");
        float oneLine = label.GetPreferredHeight(10000);
        float wide = label.PreferredWidth;

        Assert.True(wide > 150, $"unwrapped width {wide}");
        Assert.True(label.LineCount >= 3);
        var layout = label.CurrentLayout();
        Assert.All(layout.Lines, l => Assert.True(l.Width <= 150.01f, $"line {l.Width} too wide"));
        Assert.All(layout.Lines, l => Assert.False(l.Segments[^1].Text.EndsWith(' ')));
        Assert.Equal(label.PreferredHeight, label.GetPreferredHeight(150));
        Assert.True(label.GetPreferredHeight(150) > oneLine * 2.5f);
        Assert.True(label.GetPreferredHeight(75) > label.GetPreferredHeight(150));

        // A word longer than the width breaks between characters.
        label.Text = "Supercalifragilisticexpialidocious";
        Assert.All(label.CurrentLayout().Lines, l => Assert.True(l.Width <= 150.01f));
        Assert.True(label.LineCount >= 2);

        label.Wrap = false;
        Assert.Equal(1, label.LineCount);
    }

    [Fact]
    public void Ellipsis_ends_the_last_line_that_fits()
    {
        using var host = new TestHost();
        var label = MakeLabel(host, 150, 30, "The quick brown fox jumps over the lazy dog");
        label.Overflow = TextOverflow.Ellipsis;

        var lines = label.CurrentLayout().Lines;
        Assert.Single(lines);
        Assert.EndsWith("…", lines[0].Segments[^1].Text);
        Assert.True(lines[0].Width <= 150.01f);
        Assert.True(label.IsTruncated);

        label.Wrap = false;
        label.Text = "A very long single line that does not wrap at all";
        Assert.EndsWith("…", label.CurrentLayout().Lines[0].Segments[^1].Text);
        Assert.True(label.CurrentLayout().Lines[0].Width <= 150.01f);
    }

    [Fact]
    public void Auto_size_picks_the_largest_size_that_fits_within_the_range()
    {
        using var host = new TestHost();
        var label = MakeLabel(host, 200, 40, "Share diagnostics and usage data?", size: 26);
        label.Wrap = false;
        label.AutoSize = true;
        label.FontSizeMin = 8;
        label.FontSizeMax = 26;

        float used = label.FontSizeUsed;
        Assert.InRange(used, 8, 25.9f);
        Assert.True(label.CurrentLayout().Width <= 200.01f);

        label.Text = "Hi";
        Assert.Equal(26, label.FontSizeUsed);

        label.Text = new string('W', 200);
        Assert.Equal(8, label.FontSizeUsed, 1);
    }

    [Fact]
    public void Size_tags_and_bold_change_measurement()
    {
        using var host = new TestHost();
        var label = MakeLabel(host, 1000, 100, "Hello");
        label.Wrap = false;
        float plain = label.PreferredWidth;
        label.Text = "<b>Hello</b>";
        float bold = label.PreferredWidth;
        label.Text = "<size=40>Hello</size>";
        float big = label.PreferredWidth;
        label.RichText = false;
        float literal = label.PreferredWidth;

        Assert.True(bold > plain);
        Assert.Equal(plain * 2, big, 0);
        Assert.True(literal > big);
    }
}
