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
/// headless scene put it, drawn whole at the modals' readable size; "Not now" closes it.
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
        // At the modals' one readable size the prompt reaches past the menu; it stands centred over it, in the window.
        var middle = Centre(menu);
        Assert.True(prompt.Min.X < middle.X && prompt.Max.X > middle.X && prompt.Min.Y < middle.Y && prompt.Max.Y > middle.Y,
            $"the prompt {prompt} does not stand over the menu {menu}");
        Assert.True(Vector2.Distance(Centre(prompt), middle) < 0.1f * (menu.Max.X - menu.Min.X), $"the prompt {prompt} is not centred on the menu {menu}");
        Assert.True(prompt.Min.X >= 0 && prompt.Min.Y >= 0 && prompt.Max.X <= Screen.X && prompt.Max.Y <= Screen.Y, $"the prompt {prompt} leaves the window");
        // Where it reaches past the menu it is drawn too, not cut at the menu's edge.
        (Vector2, Vector2) left = (new(prompt.Min.X + 2, middle.Y - 20), new(menu.Min.X - 2, middle.Y + 20));
        (Vector2, Vector2) right = (new(menu.Max.X + 2, middle.Y - 20), new(prompt.Max.X - 2, middle.Y + 20));

        string data = Path.Combine(_dir, "data");
        ScreenPlaces.PrepareData(data);
        using var session = WindowSession.Start("--data", data, "--msaa", "0", "--probe-url", "ftp://probe.test/", "--set", "crashReportingDsn=" + Dsn);
        try
        {
            string shots = ScreenPlaces.Shots("consent");
            Assert.True(session.WaitUntil(() => Count(session.Shot(Path.Combine(shots, "prompt.png")), prompt, DialogGrey) > 300, TimeSpan.FromSeconds(120)),
                "the prompt did not show in the menu\n" + session.Log);
            Thread.Sleep(800);
            using (var shot = session.Shot(Path.Combine(shots, "prompt.png")))
            {
                // Two full columns of the dialog each side at least; the wall there is far lighter.
                Assert.True(Count(shot, left, DialogGrey) > 80 && Count(shot, right, DialogGrey) > 80,
                    $"the prompt is cut at the menu's edges: {Count(shot, left, DialogGrey)} and {Count(shot, right, DialogGrey)} dialog pixels beside it");
            }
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
