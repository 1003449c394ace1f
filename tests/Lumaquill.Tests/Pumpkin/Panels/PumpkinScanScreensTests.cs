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

    /// <summary>What the reconstruction session can say while the scan complete panel shows its status.</summary>
    private static List<string> CloudStatuses()
    {
        static IEnumerable<string> Constants(Type type) =>
            type.GetFields(BindingFlags.Static | BindingFlags.Public)
                .Where(f => f.IsLiteral && f.FieldType == typeof(string))
                .Select(f => (string)f.GetRawConstantValue()!)
                .Where(s => s.Length > 0 && !s.StartsWith('.') && !s.StartsWith(' ') && !s.EndsWith(" - ", StringComparison.Ordinal));
        string[] stages = ["Waiting to start", "Preparing photos", "Starting generation", "Checking photos", "Creating 3D model", "Finishing model", "Saving model"];
        string?[] codes = ["capacity_unavailable", "job_timed_out", "worker_interrupted", "storage_unavailable", "other", null];
        return
        [
            .. Constants(typeof(PumpkinCloudCopy)), .. Constants(typeof(PumpkinCloudSession)),
            .. new[] { "failed", "cancelled", "expired", "deleted" }.SelectMany(state => codes.Select(code => PumpkinCloudCopy.Failure(state, code))),
            .. stages.SelectMany(stage => new[]
            {
                stage + PumpkinCloudCopy.StatusRetrying,
                stage + " · Taking longer than estimated · 999 min elapsed",
                stage + " · About 25–30 min left",
                stage + ". You can close this window.",
            }),
            // The session's own sentences, the longest of each kind.
            "This scan couldn't be prepared for upload. Your original photos are kept. Check the headset's storage before starting a new scan.",
            "Couldn't finish this step. Check the headset's connection and free storage, then choose Refresh.",
            "Couldn't finish deleting the saved photos. Check the headset's storage, then choose Refresh.",
            "Pumpkin generation isn't supported by this app version. Install the latest beta update. Your scan is saved.",
            "This scan is no longer available for this account. Your saved photos and models are kept.",
            "Model generation is currently turned off. Your scan is saved. Choose Refresh to check again.",
            "This model is no longer available to download. Models already saved on this headset still work.",
            "Model saved on this headset. Choose it from your pumpkin models to start tracing.",
            "Removing this scan from the service. Photos and models on this headset are kept.",
            "Uploading your scan… 100%",
        ];
    }

    [Fact]
    public void The_scan_complete_status_fits_everything_the_reconstruction_session_can_say()
    {
        using var rig = new PumpkinPanelRig();
        var p = rig.Panel;
        var canvas = rig.Show(p.scanCompletePanel!);
        var statuses = CloudStatuses();
        var cut = new List<string>();
        foreach (var text in statuses.Distinct())
        {
            p.scanCompleteStatus!.Text = text;
            if (p.scanCompleteStatus.IsTruncated) cut.Add($"'{text}' ({p.scanCompleteStatus.LineCount} lines at {p.scanCompleteStatus.FontSizeUsed})");
        }
        Assert.True(cut.Count == 0, "cut by the ellipsis: " + string.Join("; ", cut));

        p.scanCompleteStatus!.Text = statuses.MaxBy(t => t.Length)!;
        canvas.ForceUpdate();
        rig.Host.SaveCanvasPng(canvas, Shot("scan-complete-longest-status"));
        AssertNothingCut(p.scanCompletePanel!);
    }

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
