using System.Numerics;
using Lumaquill.Account;
using Lumaquill.Configuration;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;
using Lumaquill.Scene;
using Lumaquill.TestBackend;
using Lumaquill.Testing;
using SkiaSharp;
using Xunit.Abstractions;
using static Lumaquill.Desktop.Tests.CardGridWindowTests;
using static Lumaquill.Desktop.Tests.ScreenPlaces;

namespace Lumaquill.Desktop.Tests;

/// <summary>
/// Signing in as a user does, in the window, against the loopback web service: with no stored tokens the profile
/// tab opens the sign-in dialog on the headset panel, "I've linked my account" asks the service (this headset is not
/// linked), the activation code is clicked on the in-app keyboard inside the dialog and its sixth key signs in, the
/// profile page shows the banner and avatar, and signing out goes home. Places come from the same scene laid out
/// headless.
/// </summary>
public sealed class SignInWindowTests(ITestOutputHelper output) : IDisposable
{
    private const string Code = "AB12CD";
    private readonly string _dir = Directory.CreateTempSubdirectory("lumaquill-signin-").FullName;

    private static bool NeutralStatus(SKColor c) => Near(c, 196, 196, 196, 12);

    private static bool Magenta(SKColor c) => c.Red > 200 && c.Green < 60 && c.Blue > 200;

    private static bool Cyan(SKColor c) => c.Red < 60 && c.Green > 200 && c.Blue > 200;

    private static bool IsPumpkinOrange(SKColor c) => c.Red > 200 && c.Green is > 90 and < 140 && c.Blue < 60;

    private sealed record Places(
        (Vector2, Vector2) SettingsTab, (Vector2, Vector2) Dialog, (Vector2, Vector2) Status, (Vector2, Vector2) Retry,
        (Vector2, Vector2) UseCode, Dictionary<char, (Vector2, Vector2)> Keys, (Vector2, Vector2) CodeDialog,
        (Vector2, Vector2) Card, (Vector2, Vector2) Avatar, (Vector2, Vector2) SignOut, (Vector2, Vector2) Home);

    /// <summary>The scene laid out headless in each state the test reaches, offline (nothing is sent).</summary>
    private Places Layout()
    {
        using var host = Returning(Path.Combine(_dir, "layout"), rightHanded: true);
        var scene = LayOut(host);
        host.StepFrames(120);
        var tab = OnScreen(scene.GameMenu.TabButtons[SceneConfiguration.SettingsTabId].RectTransform);
        var home = OnScreen(scene.GameMenu.HomeParent.RectTransform!);
        scene.GameMenu.Navigation.SwitchToTab(SceneConfiguration.SettingsTabId);
        host.StepFrames(60);
        var page = scene.ProfilePage!;
        var view = page.Controller.GeneratedLoginModalView!;
        var dialog = OnScreen(page.LoginModal.GameObject.RectTransform!);
        var status = OnScreen(view.QuestStatusText!.RectTransform);
        var retry = OnScreen(view.QuestRetryButton!.GameObject.RectTransform!);
        var useCode = OnScreen(view.UseActivationCodeButton!.GameObject.RectTransform!);

        page.Controller.ShowActivationCodeLogin();
        host.StepFrames(10);
        var keyboard = Lumaquill.Shell.LumaquillKeyboardController.GetOrCreate().View!;
        var keys = Code.Distinct().ToDictionary(c => c,
            c => OnScreen(keyboard.Root.GetComponentsInChildren<Button>().Single(b => b.Name == c + " Key").RectTransform));
        var codeDialog = OnScreen(page.LoginModal.GameObject.RectTransform!);

        page.Controller.HandleLoginUI(false);
        host.StepFrames(30);
        var card = OnScreen(page.SignedIn.RectTransform!);
        var avatar = OnScreen(page.Images._avatarImage!.GameObject.RectTransform!);
        var signOut = OnScreen(page.SignOutButton.GameObject.RectTransform!);
        return new Places(tab, dialog, status, retry, useCode, keys, codeDialog, card, avatar, signOut, home);
    }

    [DisplayFact]
    public void Signing_in_with_the_activation_code_shows_the_profile_and_signing_out_goes_home()
    {
        Assert.True(WindowSession.Available, "the window test needs Xvfb, xdotool and imagemagick");
        var places = Layout();
        var accounts = new AccountRoutes();
        accounts.LoginCodes[Code] = AccountRoutes.AccountId;
        using var backend = TestBackend.TestBackend.Start(new TestBackendOptions { PublicStencilCount = 0, Routes = [accounts.Map] });
        // A magenta banner and a cyan avatar the shots can find.
        backend.PutFile("/images/profile/banner.png", ScreenPlaces.Png(64, 16, new SKColor(255, 0, 255)));
        backend.PutFile("/images/profile/avatar.png", ScreenPlaces.Png(16, 16, new SKColor(0, 230, 230)));

        string data = Path.Combine(_dir, "data");
        ScreenPlaces.PrepareData(data);
        using var session = WindowSession.Start("--data", data, "--msaa", "0",
            "--set", "productionWebsiteBaseUrl=" + backend.HttpBaseUrl, "--probe-url", backend.HttpBaseUrl + "/probe",
            // The probe answers from this test process: a loaded machine can take longer than the 5 s a headset gets.
            "--set", "probeTimeoutSeconds=120");
        try
        {
            Drive(session, backend, places);
        }
        finally
        {
            output.WriteLine(session.Log);
        }
    }

    private void Drive(WindowSession session, TestBackend.TestBackend backend, Places places)
    {
        string Shot(string name) => Path.Combine(ScreenPlaces.Shots("sign-in"), name + ".png");
        int QuestRequests() => backend.RequestsTo("/api/CompleteQuestAuth").Count;

        // The start-up sign-in asks once: this headset is not linked, so the menu stays signed out.
        Assert.True(session.WaitUntil(() => QuestRequests() == 1, TimeSpan.FromSeconds(120)), "no start-up headset sign-in\n" + session.Log);
        Assert.True(session.WaitUntil(() => Count(session.Shot(Shot("start")), places.SettingsTab, c => c.Blue > c.Red + 20) > 50,
            TimeSpan.FromSeconds(60)), "no menu appeared");
        // The menu settles in front of the user before the first click.
        Thread.Sleep(1500);

        // The profile tab opens the dialog on the headset panel, its status "not connected" in its neutral grey.
        ClickThen(session, Centre(places.SettingsTab), () =>
        {
            var s = session.Shot(Shot("dialog"));
            return Count(s, places.Dialog, DialogGrey) > 300 && Count(s, places.Status, NeutralStatus) > 3;
        }, "opening the sign-in dialog");
        Thread.Sleep(800);
        session.Shot(Shot("headset-panel")).Dispose();

        // "I've linked my account" asks the service again; the failure stands for 4 s, then the status is back.
        ClickThen(session, Centre(places.Retry), () => QuestRequests() == 2, "retrying the headset sign-in");
        session.Shot(Shot("retry-answered")).Dispose();
        Assert.True(session.WaitUntil(() => session.Log.Contains("Quest auth fallback (NotLinked)", StringComparison.Ordinal), TimeSpan.FromSeconds(60)),
            "the retry's failure was not shown");
        Assert.True(session.WaitUntil(() => Count(session.Shot(Shot("status-back")), places.Status, NeutralStatus) > 3, TimeSpan.FromSeconds(60)),
            "the status did not return to not connected");

        // The activation-code panel: the in-app keyboard inside the wider dialog.
        using var headsetPanel = session.Shot(Shot("headset-panel-again"));
        var keysArea = (Vector2.Min(places.Keys['A'].Item1, places.Keys['D'].Item1), Vector2.Max(places.Keys['A'].Item2, places.Keys['D'].Item2));
        ClickThen(session, Centre(places.UseCode), () => Changed(headsetPanel, session.Shot(Shot("code-panel")), keysArea) > 100,
            "opening the activation-code panel");
        Thread.Sleep(800);
        session.Shot(Shot("code-panel")).Dispose();
        foreach (char c in Code) session.Click(places.Keys[c]);

        // The sixth key signed in: the dialog closes and the profile card shows the banner and the avatar.
        Assert.True(session.WaitUntil(() =>
        {
            var s = session.Shot(Shot("profile"));
            return Count(s, places.Card, Magenta) > 200 && Count(s, places.Avatar, Cyan) > 50 && Count(s, places.CodeDialog, DialogGrey) < 40;
        }, TimeSpan.FromSeconds(90)), "the profile page did not show\n" + session.Log);
        var request = Assert.Single(backend.RequestsTo("/api/ValidateLoginCode"));
        Assert.Equal(Code, (string?)request.BodyJson()!["loginCode"]);
        Thread.Sleep(500);
        session.Shot(Shot("profile")).Dispose();

        // Signing out goes home: the card goes with the settings tab, the home page's pumpkin banner is back.
        ClickThen(session, Centre(places.SignOut), () =>
        {
            var s = session.Shot(Shot("home"));
            return Count(s, places.Card, Magenta) < 20 && Count(s, places.Home, IsPumpkinOrange) > 100;
        }, "signing out");
    }

    [DisplayFact]
    public void The_library_invites_a_signed_out_user_to_sign_in_and_its_strip_opens_the_dialog()
    {
        Assert.True(WindowSession.Available, "the window test needs Xvfb, xdotool and imagemagick");
        (Vector2, Vector2) tab, strip, dialog;
        using (var host = Returning(Path.Combine(_dir, "layout"), rightHanded: true))
        {
            var scene = LayOut(host);
            host.StepFrames(120);
            tab = OnScreen(scene.GameMenu.TabButtons[SceneConfiguration.LibraryTabId].RectTransform);
            scene.GameMenu.Navigation.SwitchToTab(SceneConfiguration.LibraryTabId);
            host.StepFrames(60);
            strip = OnScreen(scene.Library.Gallery.LoginButton!.RectTransform!);
            dialog = OnScreen(scene.ProfilePage!.LoginModal.GameObject.RectTransform!);
        }
        using var backend = TestBackend.TestBackend.Start(new TestBackendOptions { PublicStencilCount = 0, Routes = [new AccountRoutes().Map] });
        string data = Path.Combine(_dir, "data");
        ScreenPlaces.PrepareData(data);
        using var session = WindowSession.Start("--data", data, "--msaa", "0",
            "--set", "productionWebsiteBaseUrl=" + backend.HttpBaseUrl, "--probe-url", backend.HttpBaseUrl + "/probe",
            "--set", "probeTimeoutSeconds=120");
        string Shot(string name) => Path.Combine(ScreenPlaces.Shots("sign-in"), name + ".png");
        try
        {
            // Signed out once the start-up headset sign-in has been refused (this headset is not linked).
            Assert.True(session.WaitUntil(() => backend.RequestsTo("/api/CompleteQuestAuth").Count == 1, TimeSpan.FromSeconds(120)), "no start-up headset sign-in");
            Assert.True(session.WaitUntil(() => Count(session.Shot(Shot("library-start")), tab, c => c.Blue > c.Red + 20) > 50, TimeSpan.FromSeconds(60)), "no menu appeared");
            Thread.Sleep(1500);
            using var before = session.Shot(Shot("library-before"));
            ClickThen(session, Centre(tab), () => Changed(before, session.Shot(Shot("library-strip")), strip) > 300, "showing the sign-in strip");
            Thread.Sleep(800);
            session.Shot(Shot("library-strip")).Dispose();
            ClickThen(session, Centre(strip), () => Count(session.Shot(Shot("library-dialog")), dialog, DialogGrey) > 300, "opening the sign-in dialog from the library");
        }
        finally
        {
            output.WriteLine(session.Log);
        }
    }

    [DisplayFact]
    public void Each_typed_activation_character_shows_in_the_code_boxes_before_the_code_is_sent()
    {
        Assert.True(WindowSession.Available, "the window test needs Xvfb, xdotool and imagemagick");
        (Vector2, Vector2) tab, dialog, boxes, sendingBoxes;
        Vector2 useCode;
        using (var host = new TestHost(Path.Combine(_dir, "layout")))
        {
            AppSettings.Current.Set(SettingKeys.ProbeUrl, "ftp://probe.test/");
            ScreenPlaces.PrepareUser(host);
            var scene = SceneConfiguration.LoadFirstScene(host.Runtime);
            host.StepUntil(() => scene.SceneController.StartSequence is { IsCompleted: true }, maxFrames: 400);
            host.StepFrames(120);
            tab = OnScreen(scene.GameMenu.TabButtons[SceneConfiguration.SettingsTabId].RectTransform);
            scene.GameMenu.Navigation.SwitchToTab(SceneConfiguration.SettingsTabId);
            host.StepFrames(60);
            var page = scene.ProfilePage!;
            dialog = OnScreen(page.LoginModal.GameObject.RectTransform!);
            useCode = Centre(page.Controller.GeneratedLoginModalView!.UseActivationCodeButton!.GameObject.RectTransform!);
            page.Controller.ShowActivationCodeLogin();
            host.StepFrames(10);
            var preview = Lumaquill.Shell.LumaquillKeyboardController.GetOrCreate().View!.PreviewText!.RectTransform;
            boxes = OnScreen(preview);
            // While the code is checked its status card shows and the dialog grows, moving the boxes.
            page.Controller.ShowActivationStatus(ProfileController.SigningInMessage, false, false);
            host.StepFrames(5);
            sendingBoxes = OnScreen(preview);
        }
        var accounts = new AccountRoutes();
        accounts.LoginCodes[Code] = AccountRoutes.AccountId;
        using var backend = TestBackend.TestBackend.Start(new TestBackendOptions { PublicStencilCount = 0, Routes = [accounts.Map] });
        // The sign-in is held at the service until the boxes have been looked at.
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        backend.AddFault(new Fault("/api/ValidateLoginCode") { Until = release.Task, Times = 1 });
        string data = Path.Combine(_dir, "data");
        ScreenPlaces.PrepareData(data);
        using var session = WindowSession.Start("--data", data, "--msaa", "0",
            "--set", "productionWebsiteBaseUrl=" + backend.HttpBaseUrl, "--probe-url", backend.HttpBaseUrl + "/probe",
            "--set", "probeTimeoutSeconds=120");
        string Shot(string name) => Path.Combine(ScreenPlaces.Shots("sign-in"), name + ".png");
        int Sent() => backend.RequestsTo("/api/ValidateLoginCode").Count;
        int Shown(string name, bool sending = false)
        {
            using var shot = session.Shot(Shot(name));
            return Glyphs(shot, sending ? sendingBoxes : boxes);
        }
        try
        {
            Assert.True(session.WaitUntil(() => backend.RequestsTo("/api/CompleteQuestAuth").Count == 1, TimeSpan.FromSeconds(120)), "no start-up headset sign-in");
            Assert.True(session.WaitUntil(() => Count(session.Shot(Shot("code-start")), tab, c => c.Blue > c.Red + 20) > 50, TimeSpan.FromSeconds(60)), "no menu appeared");
            session.Settled(Shot("code-start")).Dispose();
            ClickThen(session, Centre(tab), () => Count(session.Shot(Shot("code-dialog")), dialog, DialogGrey) > 300, "opening the sign-in dialog");
            session.Settled(Shot("code-dialog")).Dispose();
            using (var before = session.Shot(Shot("code-dialog")))
                ClickThen(session, useCode, () => Changed(before, session.Shot(Shot("code-boxes-0")), boxes) > 50, "opening the activation-code panel");
            session.Settled(Shot("code-boxes-0")).Dispose();
            // The panel may still be coming in on a loaded machine: the boxes must stand empty before the first key.
            Assert.True(session.WaitUntil(() => Shown("code-boxes-0") == 0, TimeSpan.FromSeconds(30)),
                $"before typing the boxes show {Shown("code-boxes-0")} characters");

            // Typed on the keyboard, one character at a time: each shows in its box, and nothing is sent before the sixth.
            for (int i = 0; i < Code.Length - 1; i++)
            {
                session.KeyTap(Code[i].ToString().ToLowerInvariant());
                int typed = i + 1;
                Assert.True(session.WaitUntil(() => Shown($"code-boxes-{typed}") == typed, TimeSpan.FromSeconds(60)),
                    $"after {typed} characters the boxes show {Shown($"code-boxes-{typed}")}\n{session.Log}");
                Assert.Equal(0, Sent());
            }
            session.KeyTap(Code[^1].ToString().ToLowerInvariant());
            Assert.True(session.WaitUntil(() => Sent() == 1, TimeSpan.FromSeconds(60)), "the sixth character sent no sign-in\n" + session.Log);
            // The service holds the answer (for less than the 30 s the request may take): the boxes keep the code meanwhile.
            Assert.True(session.WaitUntil(() => Shown("code-boxes-6", sending: true) == Code.Length, TimeSpan.FromSeconds(20)),
                $"while the code is sent the boxes show {Shown("code-boxes-6", sending: true)} of its {Code.Length} characters");
            Assert.Equal(Code, (string?)backend.RequestsTo("/api/ValidateLoginCode")[0].BodyJson()!["loginCode"]);
            release.SetResult();
            Assert.True(session.WaitUntil(() => Count(session.Shot(Shot("code-signed-in")), dialog, DialogGrey) < 40, TimeSpan.FromSeconds(90)),
                "the dialog did not close once signed in\n" + session.Log);
        }
        finally
        {
            release.TrySetResult();
            output.WriteLine(session.Log);
        }
    }

    /// <summary>
    /// The characters a line of code boxes shows: runs of columns holding ink, counted where the run stands at least
    /// a capital's height (the empty boxes' underscores are a row or two).
    /// </summary>
    private static int Glyphs(SKBitmap shot, (Vector2 Min, Vector2 Max) area)
    {
        var text = new TextHeights.Text("", area.Min, area.Max);
        int x0 = Math.Max(0, (int)area.Min.X), x1 = Math.Min(shot.Width, (int)area.Max.X);
        int y0 = Math.Max(0, (int)area.Min.Y), y1 = Math.Min(shot.Height, (int)area.Max.Y);
        var ink = TextHeights.Ink(shot, text);
        int glyphs = 0, top = int.MaxValue, bottom = -1;
        for (int x = x0; x <= x1; x++)
        {
            int first = -1, last = -1;
            if (x < x1)
                for (int y = y0; y < y1; y++)
                    if (ink(x, y))
                    {
                        if (first < 0) first = y;
                        last = y;
                    }
            if (first >= 0)
            {
                top = Math.Min(top, first);
                bottom = Math.Max(bottom, last);
                continue;
            }
            if (bottom >= 0 && bottom - top + 1 >= TextHeights.MinimumCapPixels) glyphs++;
            (top, bottom) = (int.MaxValue, -1);
        }
        return glyphs;
    }

    // Clicks are taken frame by frame (held until the program saw them), so one click is enough.
    private void ClickThen(WindowSession session, Vector2 at, Func<bool> done, string what)
    {
        session.Click(at);
        Assert.True(session.WaitUntil(done, TimeSpan.FromSeconds(90)), $"{what} did not happen\n{session.Log}");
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
