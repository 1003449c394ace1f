using System.Numerics;
using Lumaquill.Configuration;
using Lumaquill.Desktop;
using Lumaquill.Diagnostics;
using Lumaquill.Engine.Core;
using Lumaquill.Platform.Headset;
using Lumaquill.Scene;
using Lumaquill.Testing;
using SkiaSharp;
using Xunit.Abstractions;
using static Lumaquill.Desktop.Tests.CardGridWindowTests;

namespace Lumaquill.Desktop.Tests;

/// <summary>
/// The consent prompt in the window takes its place beside the menu's "Login Modal", over the menu, where the
/// headless scene put it; "Not now" closes it.
/// </summary>
public sealed class ConsentPromptWindowTests(ITestOutputHelper output) : IDisposable
{
    private const string Dsn = "http://publickey@127.0.0.1:9/42";
    private static readonly Vector2 Screen = new(WindowSession.Width, WindowSession.Height);
    private readonly string _dir = Directory.CreateTempSubdirectory("lumaquill-consent-").FullName;

    private static (Vector2 Min, Vector2 Max) Area(Lumaquill.Engine.UI.RectTransform rt)
    {
        var points = rt.GetWorldCorners().Select(c => DesktopControls.WorldToScreen(SimulatedHeadset.StartHeadPose, c, Screen, 60f)!.Value).ToArray();
        return (new Vector2(points.Min(p => p.X), points.Min(p => p.Y)), new Vector2(points.Max(p => p.X), points.Max(p => p.Y)));
    }

    private static int Count(SKBitmap shot, (Vector2 Min, Vector2 Max) area, Func<SKColor, bool> match)
    {
        int n = 0;
        for (int y = Math.Max(0, (int)area.Min.Y); y < Math.Min(shot.Height, (int)area.Max.Y); y += 2)
            for (int x = Math.Max(0, (int)area.Min.X); x < Math.Min(shot.Width, (int)area.Max.X); x += 2)
                if (match(shot.GetPixel(x, y))) n++;
        return n;
    }

    private static bool DialogGrey(SKColor c) => Near(c, 42, 42, 42, 3);

    [DisplayFact]
    public void The_prompt_stands_beside_the_login_modal_over_the_menu()
    {
        Assert.True(WindowSession.Available, "the window test needs Xvfb, xdotool and imagemagick");
        (Vector2 Min, Vector2 Max) prompt, menu, decline;
        using (var host = new TestHost(Path.Combine(_dir, "layout")))
        {
            host.Runtime.Preferences.SetString("CompletedTutorial", "true");
            host.Runtime.Preferences.SetString("Handedness", "Right");
            LumaquillStartup.Install(host.Runtime, [new(SettingKeys.CrashReportingDsn, Dsn), new(SettingKeys.ProbeUrl, "ftp://probe.test/")]);
            var scene = SceneConfiguration.LoadFirstScene(host.Runtime);
            host.StepUntil(() => GameObject.Find(CrashDiagnosticsConsentPromptController.ModalHostName) is not null, maxFrames: 400);
            host.StepFrames(60);
            var modal = GameObject.Find(CrashDiagnosticsConsentPromptController.ModalHostName)!;
            Assert.Same(scene.ProfilePage!.LoginModal.Transform.Parent, modal.Transform.Parent);
            prompt = Area(modal.RectTransform!);
            menu = Area(scene.GameMenu.Root.RectTransform!);
            decline = Area(modal.GetComponentsInChildren<Lumaquill.Engine.UI.Button>().Single(b => b.Name == "Decline Button").RectTransform);
        }
        Assert.True(prompt.Min.X > menu.Min.X && prompt.Max.X < menu.Max.X && prompt.Min.Y > menu.Min.Y && prompt.Max.Y < menu.Max.Y,
            "the prompt is not inside the menu");

        string data = Path.Combine(_dir, "data");
        using (var host = new TestHost(data))
        {
            host.Runtime.Preferences.SetString("CompletedTutorial", "true");
            host.Runtime.Preferences.SetString("Handedness", "Right");
            host.Runtime.Preferences.Save();
        }
        using var session = WindowSession.Start("--data", data, "--msaa", "0", "--probe-url", "ftp://probe.test/", "--set", "crashReportingDsn=" + Dsn);
        try
        {
            string shots = Path.Combine(AppContext.BaseDirectory, "window-shots", "consent");
            Directory.CreateDirectory(shots);
            Assert.True(session.WaitUntil(() => Count(session.Shot(Path.Combine(shots, "prompt.png")), prompt, DialogGrey) > 300, TimeSpan.FromSeconds(120)),
                "the prompt did not show in the menu\n" + session.Log);
            Thread.Sleep(800);
            session.Shot(Path.Combine(shots, "prompt.png")).Dispose();
            session.Click((decline.Min.X + decline.Max.X) / 2f, (decline.Min.Y + decline.Max.Y) / 2f);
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
