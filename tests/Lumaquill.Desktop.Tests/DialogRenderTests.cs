/*
 * Takes each dialog name through one theory: Show opens the matching dialog in a test host, a few
 * frames are stepped, the canvas is saved as a PNG, and DialogRenderChecks examines layout and
 * pixels. The scene with its main camera is loaded before the dialog is opened. A name added to
 * Dialogs also needs a case in Show, which throws for names it does not know.
 */
using System.Globalization;
using System.Numerics;
using Lumaquill.Diagnostics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Library;
using Lumaquill.Shell;
using Lumaquill.Testing;
using Xunit.Abstractions;

namespace Lumaquill.Desktop.Tests;

/// <summary>
/// Rasters every code-built dialog as the window would show it, saves a PNG of each into the test output folder
/// ("dialog-renders") and checks from the layout that each text fits its box and stays clear of the other elements.
/// </summary>
public sealed class DialogRenderTests(ITestOutputHelper output)
{
    /// <summary>
    /// Passed as a fixed budget, so the memory cases do not depend on the machine that runs the
    /// tests.
    /// </summary>
    private const long Budget = 1_879_048_192;

    private static readonly string s_renderFolder = Path.Combine(AppContext.BaseDirectory, "dialog-renders");

    /// <summary>
    /// Each name is the theory's argument, the key of a case in Show and the PNG's file name, so it
    /// must be valid in a path.
    /// </summary>
    public static TheoryData<string> Dialogs => new()
    {
        "consent",
        "notice-low-memory",
        "notice-restart",
        "confirm-resize-memory",
        "confirm-large-memory",
        "confirm-memory",
        "confirm-high-resolution",
        "loading-download",
        "loading-local",
        "loading-cached",
        "loading-slow",
    };

    [Theory]
    [MemberData(nameof(Dialogs))]
    public void DialogRendersWithEveryTextInsideItsBox(string name)
    {
        var previousCulture = CultureInfo.CurrentCulture;
        // Number formatting follows the current culture and changes text widths, so it is fixed
        // for the run and restored in the finally block.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        try
        {
            using var host = new TestHost();
            host.LoadScene(_ =>
            {
                var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
                go.Transform.Position = new Vector3(0f, 1.6f, 0f);
                go.AddComponent<Camera>();
            });
            var modal = Show(name);
            host.StepFrames(3);

            Assert.True(modal.ActiveInHierarchy, $"{name}: the dialog is not shown");
            var canvas = modal.GetComponent<Canvas>()!;
            var path = Path.Combine(s_renderFolder, name + ".png");
            // Saved before the checks, so a dialog that fails them still leaves its picture to
            // look at.
            host.SaveCanvasPng(canvas, path);
            output.WriteLine(path);

            // This overload finds the panel by the consent view's RootName whatever the dialog, so
            // each dialog's modal needs a child of that name.
            DialogRenderChecks.CheckLabelsFit(name, modal.RectTransform!);
            DialogRenderChecks.CheckPixels(name, canvas);
        }
        finally
        {
            CultureInfo.CurrentCulture = previousCulture;
        }
    }

    private static GameObject Show(string name)
    {
        switch (name)
        {
            case "consent":
            {
                var modalHost = StencilLoadConfirmationModalController.CreateModalHost(out _)!;
                CrashDiagnosticsConsentPromptRuntimeView.Build(modalHost.Transform, null, null);
                modalHost.SetActive(true);
                return modalHost;
            }
            case "notice-low-memory":
                return RuntimeNoticeModalController.Show("Trace camera stopped",
                    "The headset continued reporting low memory after Lumaquill released unused resources, so the trace camera was stopped to protect your work. You can close other apps or remove an unused stencil, then try again.").ModalHost!;
            case "notice-restart":
                return RuntimeNoticeModalController.Show("Trace camera needs a restart",
                    "The headset camera did not finish shutting down correctly. Restart Lumaquill before turning the trace camera on again.").ModalHost!;
            case "confirm-resize-memory":
                // The only case with a side longer than the 16384 that Confirm passes.
                return Confirm(20000, 12000, 1_600_000_000, 100_000_000);
            case "confirm-large-memory":
                return Confirm(9000, 4000, 1_600_000_000, 100_000_000);
            case "confirm-memory":
                // The image is small, but 1.6 and 0.1 billion bytes already take 1.7 of the
                // roughly 1.88 billion in Budget.
                return Confirm(1000, 1000, 1_600_000_000, 100_000_000);
            case "confirm-high-resolution":
                // With nothing retained or additional, the image's size alone has to call for
                // confirmation.
                return Confirm(12000, 8000, 0, 0);
            case "loading-download":
                return SlowImageDownloadModalController.Show(() => { }).ModalHost!;
            case "loading-local":
                return SlowImageDownloadModalController.ShowLocalLoad(() => { }).ModalHost!;
            case "loading-cached":
                return SlowImageDownloadModalController.ShowCachedLoad().ModalHost!;
            case "loading-slow":
            {
                var modal = SlowImageDownloadModalController.Show(() => { });
                modal.ShowSlowDownloadGuidance();
                return modal.ModalHost!;
            }
            default:
                throw new ArgumentOutOfRangeException(nameof(name), name, null);
        }
    }

    private static GameObject Confirm(int width, int height, long retained, long additional)
    {
        // The assertion stops a case whose numbers no longer lead to a confirmation, before a
        // missing dialog causes a less clear failure.
        var assessment = StencilLoadPreflightPolicy.Evaluate(width, height, retained, Budget, true, additional, 16384);
        Assert.True(assessment.RequiresConfirmation);
        // The task is dropped because nobody answers the dialog here. The host is looked up
        // straight afterwards, so ShowAsync has to create it before it returns.
        _ = StencilLoadConfirmationModalController.ShowAsync(assessment);
        return GameObject.Find(StencilLoadConfirmationModalController.ModalHostName)!;
    }
}
