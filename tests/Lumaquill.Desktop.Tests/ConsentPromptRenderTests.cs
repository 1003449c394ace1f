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
/// Starts the program's scene headless with a crash-reporting address set, waits for the consent prompt in the menu, saves a PNG
/// of it into the test output folder ("dialog-renders") and checks from the layout that its labels fit.
/// </summary>
public sealed class ConsentPromptRenderTests(ITestOutputHelper output)
{
    private static readonly string s_renderFolder = Path.Combine(AppContext.BaseDirectory, "dialog-renders");

    [Fact]
    public void ThePromptStandsInTheMenuAfterStartWithEveryLabelInsideItsBox()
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

        // The menu has its "Login Modal", so the prompt stands beside it in the menu, pushed towards the user.
        var template = scene.ProfilePage!.LoginModal.GameObject;
        Assert.Same(template.Transform.Parent, modal.Transform.Parent);
        Assert.Equal(ModalMetrics.Dialog.LocalZ, modal.Transform.LocalPosition.Z, 3);
        var offset = modal.Transform.Position - template.Transform.Position;
        Assert.True(Vector3.Dot(offset, scene.MainCamera.Transform.Position - template.Transform.Position) > 0f, "the prompt is not in front of the menu");

        var canvas = modal.GetComponent<Canvas>()!;
        var path = Path.Combine(s_renderFolder, "consent-prompt.png");
        host.SaveCanvasPng(canvas, path);
        output.WriteLine(path);
        Assert.True(new FileInfo(path).Length > 0);

        var labels = modal.GetComponentsInChildren<Label>();
        Assert.Equal(["Share diagnostics and usage data?", CrashDiagnosticsConsentPromptRuntimeView.ConsentDescription, "Not now", "Share"],
            labels.Select(l => l.Text));
        DialogRenderChecks.CheckLabelsFit("consent prompt", modal.RectTransform!);
        // The prompt's canvas lies in the menu's, which rasters both: the PNG above is the menu with the prompt on it.
    }
}
