/*
 * Pins how TextFormatter.FormatText puts new text into a label while keeping the tags at its very
 * start and end.
 */
using Lumaquill.Shell;

namespace Lumaquill.Tests.Shell;

public class TextFormatterTests
{
    /// <summary>
    /// In the "Size:" case plain text comes first, so the opening tag is dropped and the closing
    /// one stays.
    /// </summary>
    [Theory]
    [InlineData("<b><color=#FF0000>12 cm</color></b>", "<b><color=#FF0000>15 cm</color></b>")]
    [InlineData("Size: <b>12</b>", "15 cm</b>")]
    [InlineData("<b>", "<b>15 cm")]
    [InlineData("12 cm", "15 cm")]
    [InlineData("", "15 cm")]
    [InlineData(null, "15 cm")]
    [InlineData("<b>12 cm<", "<b>15 cm")]
    [InlineData("</b>12", "15 cm")]
    public void Format_keeps_the_outer_tags_of_the_label(string? current, string expected) =>
        Assert.Equal(expected, TextFormatter.FormatText("15 cm", current));

    [Fact]
    public void Missing_new_text_counts_as_empty() =>
        Assert.Equal("<i></i>", TextFormatter.FormatText(null, "<i>x</i>"));
}
