using System.Globalization;
using System.Reflection;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;
using Lumaquill.Pumpkin;

namespace Lumaquill.Tests.Pumpkin;

/// <summary>
/// Each scan screen rastered headless to a PNG (bin/…/pumpkin-screens/), with every text at its place and size: a
/// text cut by its ellipsis is a fault.
/// </summary>
public sealed class PumpkinScanScreensTests
{
    private static string Shot(string name) => Path.Combine(AppContext.BaseDirectory, "pumpkin-screens", name + ".png");

    private static void AssertNothingCut(RectTransform screen)
    {
        var cut = screen.GetComponentsInChildren<Label>()
            .Where(l => l.Text.Length > 0 && l.IsTruncated)
            .Select(l => $"'{l.ParsedText}' ({l.RectTransform.Rect.Width}×{l.RectTransform.Rect.Height} at {l.FontSizeUsed})")
            .ToList();
        Assert.True(cut.Count == 0, "cut by the ellipsis: " + string.Join("; ", cut));
    }

    public static TheoryData<string> Screens => new() { "introduction", "tag-setup", "scan-complete", "tutorial", "aim-cue" };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_text_of_the_screen_fits_at_its_place_and_size(string name)
    {
        using var rig = new PumpkinPanelRig();
        var p = rig.Panel;
        var screen = name switch
        {
            "introduction" => p.onboardingPanel!,
            "tag-setup" => p.tagSetup!,
            "scan-complete" => p.scanCompletePanel!,
            "tutorial" => p.scanTutorialPanel!,
            _ => p.aim!,
        };
        var canvas = rig.Show(screen);
        if (name == "tag-setup")
        {
            p.tagSizeToggles[1].IsOn = true;
            canvas.ForceUpdate();
            Assert.Equal(500, p.tagTenthsMillimeters);
        }
        if (name == "introduction")
        {
            // The label the introduction shows when opened from the library.
            p.onboardingContinueLabel!.Text = "Back to models";
            canvas.ForceUpdate();
        }
        rig.Host.SaveCanvasPng(canvas, Shot(name));
        AssertNothingCut(screen);
        if (name == "tutorial") Assert.Same(p.tutorialVideo!.poster, p.tutorialVideo.screen!.Texture);
    }

    /// <summary>Every guidance prompt kept as a value in the application, for the HUD's title and detail.</summary>
    private static List<PumpkinGuidePrompt> Prompts() =>
        typeof(PumpkinGuidePrompt).Assembly.GetTypes()
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
            .Where(f => f.FieldType == typeof(PumpkinGuidePrompt))
            .Select(f => (PumpkinGuidePrompt?)f.GetValue(null))
            .OfType<PumpkinGuidePrompt>()
            .ToList();

    /// <summary>The session's whole messages (not the prefixes and suffixes of composed ones), counts at their widest.</summary>
    private static List<string> SessionMessages() =>
        typeof(PumpkinPhotoSession).GetFields(BindingFlags.Static | BindingFlags.Public)
            .Where(f => f.IsLiteral && f.FieldType == typeof(string) && (f.Name.EndsWith("Text", StringComparison.Ordinal) || f.Name.EndsWith("Message", StringComparison.Ordinal)))
            .Select(f => (string)f.GetRawConstantValue()!)
            .Where(s => !s.EndsWith(": ", StringComparison.Ordinal) && !s.StartsWith(' '))
            .Select(s => string.Format(CultureInfo.InvariantCulture, s, 200, 200, 200, 200))
            .ToList();

    [Fact]
    public void The_hud_fits_every_title_detail_and_progress_line_its_refresh_can_show()
    {
        using var rig = new PumpkinPanelRig();
        var p = rig.Panel;
        var prompts = Prompts();
        Assert.NotEmpty(prompts);
        string[] titles = ["Starting scan", "Scan complete", "Pick up your right controller", "Scan paused", "Scan the pumpkin tag", "Saving your photos",
            .. prompts.Select(x => x.Title)];
        string[] details = ["Leave the pumpkin still.", "Your photos are saved. Preparing your model…", "Touch its tip to the centre of your drawing area, then press A.",
            "Keep the card and pumpkin in view. Follow the arrows for three tag views.", "You can scan again from Home.",
            .. prompts.Select(x => x.Detail), .. SessionMessages()];
        string[] progress = ["Photos save automatically", "Step 2 of 3 · Touch your drawing area and press A", "Step 1 of 3 · Tag views 2 / 3",
            "All photos captured · Photos saved", "Row 3 of 3 · 27/27 views · 100% complete", "27 / 27 photos · pass 3 of 3"];
        var canvas = rig.Show(p.hud!);

        var cut = new List<string>();
        void Fits(Label label, IEnumerable<string> texts)
        {
            foreach (var text in texts.Distinct())
            {
                label.Text = text;
                if (label.IsTruncated) cut.Add($"{label.GameObject.Name}: '{text}'");
            }
        }
        Fits(p.instruction!, titles);
        Fits(p.hint!, details);
        Fits(p.progress!, progress);
        Assert.True(cut.Count == 0, "cut by the ellipsis: " + string.Join("; ", cut));

        // The shot carries the longest of each, the tag dots, the arrow and both optional buttons.
        p.instruction!.Text = titles.MaxBy(t => t.Length)!;
        p.hint!.Text = details.MaxBy(t => t.Length)!;
        p.progress!.Text = progress.MaxBy(t => t.Length)!;
        p.pauseLabel!.Text = "Resume";
        p.tagProgress!.GameObject.SetActive(true);
        p.retarget!.GameObject.SetActive(true);
        p.totalFill!.SizeDelta = new System.Numerics.Vector2(0.4f * 576f, 8f);
        rig.Host.Step();
        canvas.ForceUpdate();
        rig.Host.SaveCanvasPng(canvas, Shot("hud"));
        AssertNothingCut(p.hud!);
    }
}
