using System.Numerics;
using Lumaquill.Configuration;
using Lumaquill.Diagnostics;
using Lumaquill.Engine.Core;
using Lumaquill.Scene;
using Lumaquill.Testing;
using SkiaSharp;
using Xunit.Abstractions;
using static Lumaquill.Desktop.Tests.ScreenPlaces;

namespace Lumaquill.Desktop.Tests;

/// <summary>
/// The consent prompt in the window takes its place beside the menu's "Login Modal", over the menu, where the
/// headless scene put it; "Not now" closes it.
/// </summary>
public sealed class ConsentPromptWindowTests(ITestOutputHelper output) : IDisposable
{
    private const string Dsn = "http://publickey@127.0.0.1:9/42";
    private readonly string _dir = Directory.CreateTempSubdirectory("lumaquill-consent-").FullName;

    [DisplayFact]
    public void The_prompt_stands_beside_the_login_modal_over_the_menu()
    {
        Assert.True(WindowSession.Available, "the window test needs Xvfb, xdotool and imagemagick");
        (Vector2 Min, Vector2 Max) prompt, menu, decline;
        using (var host = new TestHost(Path.Combine(_dir, "layout")))
        {
            ScreenPlaces.PrepareUser(host);
            LumaquillStartup.Install(host.Runtime, [new(SettingKeys.CrashReportingDsn, Dsn), new(SettingKeys.ProbeUrl, "ftp://probe.test/")]);
            var scene = SceneConfiguration.LoadFirstScene(host.Runtime);
            host.StepUntil(() => GameObject.Find(CrashDiagnosticsConsentPromptController.ModalHostName) is not null, maxFrames: 400);
            host.StepFrames(60);
            var modal = GameObject.Find(CrashDiagnosticsConsentPromptController.ModalHostName)!;
            Assert.Same(scene.ProfilePage!.LoginModal.Transform.Parent, modal.Transform.Parent);
            prompt = OnScreen(modal.RectTransform!);
            menu = OnScreen(scene.GameMenu.Root.RectTransform!);
            decline = OnScreen(modal.GetComponentsInChildren<Lumaquill.Engine.UI.Button>().Single(b => b.Name == "Decline Button").RectTransform);
        }
        Assert.True(prompt.Min.X > menu.Min.X && prompt.Max.X < menu.Max.X && prompt.Min.Y > menu.Min.Y && prompt.Max.Y < menu.Max.Y,
            "the prompt is not inside the menu");

        string data = Path.Combine(_dir, "data");
        ScreenPlaces.PrepareData(data);
        using var session = WindowSession.Start("--data", data, "--msaa", "0", "--probe-url", "ftp://probe.test/", "--set", "crashReportingDsn=" + Dsn);
        try
        {
            string shots = ScreenPlaces.Shots("consent");
            Assert.True(session.WaitUntil(() => Count(session.Shot(Path.Combine(shots, "prompt.png")), prompt, DialogGrey) > 300, TimeSpan.FromSeconds(120)),
                "the prompt did not show in the menu\n" + session.Log);
            Thread.Sleep(800);
            session.Shot(Path.Combine(shots, "prompt.png")).Dispose();
            session.Click(decline);
            Assert.True(session.WaitUntil(() => Count(session.Shot(Path.Combine(shots, "declined.png")), prompt, DialogGrey) < 40, TimeSpan.FromSeconds(60)),
                "the prompt did not close");
        }
        finally
        {
            output.WriteLine(session.Log);
        }
    }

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
