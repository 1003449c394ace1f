using System.Numerics;
using Lumaquill.Configuration;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;
using Lumaquill.Library;
using Lumaquill.Scene;
using Lumaquill.Shell;
using Lumaquill.Support;
using Lumaquill.TestBackend;
using Lumaquill.Testing;
using SkiaSharp;
using Xunit.Abstractions;
using static Lumaquill.Desktop.Tests.CardGridWindowTests;
using static Lumaquill.Desktop.Tests.ScreenPlaces;

namespace Lumaquill.Desktop.Tests;

/// <summary>
/// The modals a user opens from the menu read at one size: the sign-in dialog (headset and activation-code panels),
/// the support page and the large-image confirmation, each opened by clicking as a user does, stand as wide on
/// screen as the support page does standing on its own, and no text of theirs is shorter than the minimum in the
/// window's PNG. Where each text lands comes from the same scene laid out headless.
/// </summary>
public sealed class ModalTextWindowTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lumaquill-modal-text-").FullName;

    private sealed record Places(Vector2 SettingsTab, (Vector2, Vector2) Dialog, List<TextHeights.Text> HeadsetTexts, Vector2 UseCode,
        List<TextHeights.Text> CodeTexts, Vector2 Close, Vector2 Support, (Vector2, Vector2) SupportBox, List<TextHeights.Text> SupportTexts);

    /// <summary>The scene laid out headless in each state the test reaches, offline (nothing is sent).</summary>
    private Places Layout()
    {
        using var host = new TestHost(Path.Combine(_dir, "layout"));
        ScreenPlaces.PrepareUser(host);
        // With the support runtime, as the program starts: it puts the support button on the menu.
        LumaquillStartup.Install(host.Runtime, [new(SettingKeys.ProbeUrl, "ftp://probe.test/")]);
        var scene = SceneConfiguration.LoadFirstScene(host.Runtime);
        host.StepUntil(() => scene.SceneController.StartSequence is { IsCompleted: true }, maxFrames: 400);
        host.StepFrames(120);
        var tab = Centre(scene.GameMenu.TabButtons[SceneConfiguration.SettingsTabId].RectTransform);
        var support = Centre(scene.GameMenu.Root.Transform.Find(QuestSupportSettingsMenuInstaller.FloatingSupportButtonName)!.GameObject.RectTransform!);
        scene.GameMenu.Navigation.SwitchToTab(SceneConfiguration.SettingsTabId);
        host.StepFrames(60);
        var page = scene.ProfilePage!;
        var modal = page.LoginModal.GameObject.RectTransform!;
        var view = page.Controller.GeneratedLoginModalView!;
        var dialog = OnScreen(modal);
        var headsetTexts = TextHeights.Of(modal);
        var useCode = Centre(view.UseActivationCodeButton!.GameObject.RectTransform!);
        page.Controller.ShowActivationCodeLogin();
        host.StepFrames(10);
        var codeTexts = TextHeights.Of(modal);
        var close = Centre(view.CloseButton!.GameObject.RectTransform!);
        page.Controller.CloseLoginModal();
        host.StepFrames(10);

        var form = QuestSupportFormController.OpenSupportMenu()!;
        host.StepFrames(10);
        var supportBox = OnScreen(form.GameObject.RectTransform!);
        var supportTexts = TextHeights.Of(form.GameObject.RectTransform!);
        return new Places(tab, dialog, headsetTexts, useCode, codeTexts, close, support, supportBox, supportTexts);
    }

    [DisplayFact]
    public void The_sign_in_dialog_and_the_support_page_opened_from_the_menu_read_at_the_support_pages_size()
    {
        Assert.True(WindowSession.Available, "the window test needs Xvfb, xdotool and imagemagick");
        var places = Layout();
        // Standing on its own, the support page spans this many pixels: the size every modal is read at.
        float standalone = ModalMetrics.Support.Width * ModalMetrics.UnitScale * Screen.Y / (2f * 1.25f * MathF.Tan(MathF.PI / 6f));
        float supportWidth = places.SupportBox.Item2.X - places.SupportBox.Item1.X;
        Assert.InRange(supportWidth, standalone * 0.9f, standalone * 1.1f);

        using var backend = TestBackend.TestBackend.Start(new TestBackendOptions { PublicStencilCount = 0, Routes = [new AccountRoutes().Map] });
        string data = Path.Combine(_dir, "data");
        ScreenPlaces.PrepareData(data);
        using var session = WindowSession.Start("--data", data, "--msaa", "0",
            "--set", "productionWebsiteBaseUrl=" + backend.HttpBaseUrl, "--probe-url", backend.HttpBaseUrl + "/probe",
            "--set", "probeTimeoutSeconds=120");
        string Shot(string name) => Path.Combine(ScreenPlaces.Shots("modal-text"), name + ".png");
        try
        {
            Assert.True(session.WaitUntil(() => backend.RequestsTo("/api/CompleteQuestAuth").Count == 1, TimeSpan.FromSeconds(120)), "no start-up headset sign-in");
            session.WaitFor(() => Count(session.Shot(Shot("start")), (places.SettingsTab - new Vector2(20f), places.SettingsTab + new Vector2(20f)),
                c => c.Blue > c.Red + 20) > 20, WindowSession.StateGuard, "the menu");
            session.Settled(Shot("start")).Dispose();

            // With no profile, the settings tab opens the sign-in dialog on its headset panel.
            session.Click(places.SettingsTab);
            session.WaitFor(() => Count(session.Shot(Shot("headset-panel")), places.Dialog, DialogGrey) > 300, WindowSession.StateGuard, "the sign-in dialog");
            using (var shot = session.Settled(Shot("headset-panel")))
            {
                output.WriteLine(TextHeights.AssertSized(places.HeadsetTexts, "the sign-in dialog"));
                output.WriteLine(TextHeights.AssertReadable(shot, places.HeadsetTexts, "the sign-in dialog"));
            }

            using (var before = session.Shot(Shot("before-code")))
            {
                session.Click(places.UseCode);
                session.WaitFor(() => Changed(before, session.Shot(Shot("code-panel")), places.Dialog) > 2000, WindowSession.StateGuard, "the activation-code panel");
            }
            using (var shot = session.Settled(Shot("code-panel")))
            {
                output.WriteLine(TextHeights.AssertSized(places.CodeTexts, "the activation-code panel"));
                output.WriteLine(TextHeights.AssertReadable(shot, places.CodeTexts, "the activation-code panel"));
            }

            session.Click(places.Close);
            session.WaitFor(() => Count(session.Shot(Shot("closed")), places.Dialog, DialogGrey) < 300, WindowSession.StateGuard, "the dialog closing");
            session.Settled(Shot("closed")).Dispose();
            using (var before = session.Shot(Shot("before-support")))
            {
                session.Click(places.Support);
                session.WaitFor(() => Changed(before, session.Shot(Shot("support")), places.SupportBox) > 20000, WindowSession.StateGuard, "the support page");
            }
            using (var shot = session.Settled(Shot("support")))
            {
                output.WriteLine(TextHeights.AssertSized(places.SupportTexts, "the support page opened from the menu"));
                output.WriteLine(TextHeights.AssertReadable(shot, places.SupportTexts, "the support page opened from the menu"));
            }
        }
        finally
        {
            output.WriteLine(session.Log);
        }
    }

    [DisplayFact]
    public void The_large_image_confirmation_opened_from_a_library_card_reads_at_the_support_pages_size()
    {
        Assert.True(WindowSession.Available, "the window test needs Xvfb, xdotool and imagemagick");
        List<TextHeights.Text> texts;
        (Vector2, Vector2) box;
        using (var host = new TestHost(Path.Combine(_dir, "layout")))
        {
            AppSettings.Current.Set(SettingKeys.ProbeUrl, "ftp://probe.test/");
            ScreenPlaces.PrepareUser(host);
            var scene = SceneConfiguration.LoadFirstScene(host.Runtime);
            host.StepUntil(() => scene.SceneController.StartSequence is { IsCompleted: true }, maxFrames: 400);
            host.StepFrames(120);
            scene.GameMenu.Navigation.SwitchToTab(SceneConfiguration.LibraryTabId);
            host.StepFrames(30);
            var assessment = StencilLoadPreflightPolicy.Evaluate(8000, 4000, 0, scene.SceneController.HighQualityTextureCacheMaxBytes, true,
                Lumaquill.Library.StencilTextureUtils.EstimateSupportedTextureMemoryBytes(8000, 4000));
            _ = StencilLoadConfirmationModalController.ShowAsync(assessment);
            host.StepFrames(30);
            var modal = GameObject.Find(StencilLoadConfirmationModalController.ModalHostName)!.RectTransform!;
            box = OnScreen(modal);
            texts = TextHeights.Of(modal);
        }
        float standalone = ModalMetrics.LargeImageWarning.Width * ModalMetrics.UnitScale * Screen.Y / (2f * 1.25f * MathF.Tan(MathF.PI / 6f));
        Assert.InRange(box.Item2.X - box.Item1.X, standalone * 0.9f, standalone * 1.1f);

        string data = Path.Combine(_dir, "data");
        string pictures = Path.Combine(data, "Pictures");
        Directory.CreateDirectory(pictures);
        // 32 megapixels: the very-high-resolution warning (its pixels are never needed, the dialog comes first).
        File.WriteAllBytes(Path.Combine(pictures, "mural.png"), UnresizableImageWindowTests.HugePngHeader(8000, 4000));
        ScreenPlaces.PrepareData(data);
        string shots = ScreenPlaces.Shots("modal-text");
        using var session = WindowSession.Start("--data", data, "--msaa", "0", "--probe-url", "ftp://probe.test/");
        try
        {
            DismissOfflineNotice(_dir, session, s => Box(s, IsPanel) is not null && Box(s, IsModal) is null);
            using (var menu = session.Settled(Path.Combine(shots, "library-menu.png")))
            {
                var panel = Box(menu, IsPanel) ?? throw new Xunit.Sdk.XunitException("no menu");
                // Library, On this headset, allow access, then the one card.
                session.Click(panel.Left + panel.Width * 0.27f, panel.Top + panel.Height * 0.10f);
                session.Click(panel.Left + panel.Width * 0.507f, panel.Top + panel.Height * 0.334f);
                session.Click(panel.Left + panel.Width * 0.483f, panel.Top + panel.Height * 0.6375f);
                session.Settled(Path.Combine(shots, "library-card.png")).Dispose();
                session.Click(panel.Left + panel.Width * 0.133f, panel.Top + panel.Height * 0.55f);
            }
            session.WaitFor(() => Count(session.Shot(Path.Combine(shots, "large-image.png")), box, DialogGrey) > 2000, WindowSession.StateGuard,
                "the large-image confirmation");
            using var shot = session.Settled(Path.Combine(shots, "large-image.png"));
            output.WriteLine(TextHeights.AssertSized(texts, "the large-image confirmation"));
            output.WriteLine(TextHeights.AssertReadable(shot, texts, "the large-image confirmation"));
        }
        finally
        {
            output.WriteLine(session.Log);
        }
    }

    private static bool IsPanel(SKColor c) => Near(c, 28, 36, 64, 5);

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
