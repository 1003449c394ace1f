using System.Numerics;
using Lumaquill.Configuration;
using Lumaquill.Diagnostics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Scene;
using Lumaquill.Shell;
using Lumaquill.Testing;
using Xunit.Abstractions;

namespace Lumaquill.Desktop.Tests;

/// <summary>
/// Starts the program's scene headless with a crash-reporting address set, waits for the consent prompt, saves a PNG
/// of it into the test output folder ("dialog-renders") and checks from the layout that its labels fit.
/// </summary>
public sealed class ConsentPromptRenderTests(ITestOutputHelper output)
{
    private static readonly string s_renderFolder = Path.Combine(AppContext.BaseDirectory, "dialog-renders");

    [Fact]
    public void ThePromptFloatsAheadAfterStartWithEveryLabelInsideItsBox()
    {
        using var host = new TestHost();
        // A returning user: no tutorial, and no connection attempt leaves the machine.
        host.Runtime.Preferences.SetString(nameof(PlayerSetting.CompletedTutorial), "true");
        host.Runtime.Preferences.SetString(nameof(PlayerSetting.Handedness), "Right");
        LumaquillStartup.Install(host.Runtime,
        [
            new(SettingKeys.CrashReportingDsn, "http://publickey@127.0.0.1:9/42"),
            new(SettingKeys.ProbeUrl, "ftp://probe.test/"),
        ]);
        var scene = SceneConfiguration.LoadFirstScene(host.Runtime);

        host.StepSeconds(0.7);
        Assert.Null(GameObject.Find(CrashDiagnosticsConsentPromptController.ModalHostName));
        host.StepUntil(() => GameObject.Find(CrashDiagnosticsConsentPromptController.ModalHostName) is not null, maxFrames: 30);
        var modal = GameObject.Find(CrashDiagnosticsConsentPromptController.ModalHostName)!;
        host.StepFrames(2);

        var head = scene.MainCamera.Transform;
        var expected = head.Position + head.Forward * 1.25f + head.Up * 0.05f;
        Assert.True(Vector3.Distance(expected, modal.Transform.Position) < 1e-3f, $"the prompt is at {modal.Transform.Position}, not {expected}");

        var canvas = modal.GetComponent<Canvas>()!;
        var path = Path.Combine(s_renderFolder, "consent-prompt.png");
        host.SaveCanvasPng(canvas, path);
        output.WriteLine(path);
        Assert.True(new FileInfo(path).Length > 0);

        var labels = modal.GetComponentsInChildren<Label>();
        Assert.Equal(["Share diagnostics and usage data?", CrashDiagnosticsConsentPromptRuntimeView.ConsentDescription, "Not now", "Share"],
            labels.Select(l => l.Text));
        CheckLabelsFit(modal.RectTransform!, labels);
        DialogRenderChecks.CheckPixels("consent prompt", canvas);
    }

    /// <summary>Each label's laid-out text fits its rect at no less than its smallest size, inside the panel, clear of the others.</summary>
    private static void CheckLabelsFit(RectTransform modal, IReadOnlyList<Label> labels)
    {
        const float slack = 0.5f;
        var panel = DialogRenderChecks.RectIn(modal, modal.Find(CrashDiagnosticsConsentPromptRuntimeView.RootName)!.GameObject.RectTransform!);
        var others = modal.GameObject.GetComponentsInChildren<Selectable>().Select(s => s.RectTransform)
            .Concat(labels.Select(l => l.RectTransform)).ToList();
        foreach (var label in labels)
        {
            var rect = label.RectTransform;
            var size = label.TextSize;
            string what = $"\"{label.Text}\" ({size.X:F1} x {size.Y:F1} at {label.FontSizeUsed:F1} in {rect.Rect.Width:F1} x {rect.Rect.Height:F1})";
            Assert.True(size.X <= rect.Rect.Width + slack && size.Y <= rect.Rect.Height + slack, "text overflows its box: " + what);
            Assert.True(label.FontSizeUsed >= label.FontSizeMin - 0.01f, "text below its smallest size: " + what);
            var box = DialogRenderChecks.RectIn(modal, rect);
            Assert.True(box.XMin >= panel.XMin - slack && box.YMin >= panel.YMin - slack && box.XMax <= panel.XMax + slack && box.YMax <= panel.YMax + slack,
                "text box leaves the panel: " + what);
            foreach (var other in others)
            {
                if (other == rect || rect.IsChildOf(other) || other.IsChildOf(rect)) continue;
                var o = DialogRenderChecks.RectIn(modal, other);
                Assert.False(box.XMin < o.XMax - slack && o.XMin < box.XMax - slack && box.YMin < o.YMax - slack && o.YMin < box.YMax - slack,
                    $"text box overlaps '{other.GameObject.Name}': {what}");
            }
        }
    }
}
