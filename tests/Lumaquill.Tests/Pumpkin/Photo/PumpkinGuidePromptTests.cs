using Lumaquill.Pumpkin;

namespace Lumaquill.Tests.Pumpkin;

public class PumpkinGuidePromptTests
{
    [Theory]
    [InlineData("Step left", "Keep the pumpkin centred", "Step left. Keep the pumpkin centred")]
    [InlineData("Hold still", "", "Hold still. ")]
    public void The_text_joins_title_and_detail_with_a_full_stop(string title, string detail, string text) =>
        Assert.Equal(text, new PumpkinGuidePrompt(title, detail, PumpkinMove.Left, 0.5f).Text);

    [Fact]
    public void Values_are_kept_as_given()
    {
        var prompt = new PumpkinGuidePrompt("Move back", "Too close", PumpkinMove.Back, -1f);

        Assert.Equal(-1f, prompt.Progress);
        Assert.Equal(6, (int)prompt.Move);
        Assert.Equal(1.5f, new PumpkinGuidePrompt("a", "b", PumpkinMove.None, 1.5f).Progress);
    }
}
