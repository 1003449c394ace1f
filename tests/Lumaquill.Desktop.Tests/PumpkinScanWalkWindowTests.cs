using System.Numerics;
using System.Text.Json.Nodes;
using Lumaquill.Configuration;
using Lumaquill.Engine.UI;
using Lumaquill.Platform.Headset;
using Lumaquill.Pumpkin;
using Lumaquill.Scene;
using Lumaquill.Testing;
using SkiaSharp;
using Xunit.Abstractions;
using static Lumaquill.Desktop.Tests.CardGridWindowTests;

namespace Lumaquill.Desktop.Tests;

/// <summary>
/// The guided scan through the pumpkin panel in the window: from the library's "New scan" and a 100 mm tag, three tag
/// views from a stepping head fill the tag dots, the controller's tip on the pumpkin with A picks the drawing area,
/// and the scan tutorial shows once before the sweep; stepped back from the pumpkin, "Got it" starts the sweep.
/// </summary>
[Collection(CameraTimedCollection.Name)]
public sealed class PumpkinScanWalkWindowTests(ITestOutputHelper output) : IDisposable
{
    private readonly TempFolder _dir = new("lumaquill-scan-walk-");
    private Vector3 _gotItFromHead;

    private static bool IsPrimary(SKColor c) => Near(c, 38, 139, 213, 14);
    private static readonly string s_shots = Path.Combine(AppContext.BaseDirectory, "window-shots");

    // The pumpkin on a stand a little below the eyes and beyond the panels (which stand 0.85 m ahead, and take the
    // controller's ray only when nothing of the room is in front of them), its 10 cm tag card beside it.
    private const string Room = """
        {
          "blocks": [ { "name": "Stand", "label": "TABLE", "min": [-0.45, 0.0, 1.0], "max": [0.3, 1.28, 1.4], "material": "wood", "colour": "#8C6139" } ],
          "tag": { "id": 3, "blackSquareMeters": 0.1, "marginMeters": 0.01, "position": [-0.25, 1.34, 1.05], "rotationEuler": [0, 0, 0] },
          "pumpkin": { "position": [0.06, 1.28, 1.17], "radii": [0.12, 0.1, 0.12], "ribs": 10, "ribDepth": 0.07, "stemHeight": 0.04, "stemRadius": 0.01 }
        }
        """;

    private static bool IsMenuPanel(SKColor c) => Near(c, 28, 36, 64, 6);

    private static bool IsPumpkinOrange(SKColor c) => c.Red > 200 && c.Green is > 90 and < 140 && c.Blue < 60;

    private static bool IsPanelGrey(SKColor c) => Near(c, 42, 42, 42, 4);

    private static SKRectI? Banner(SKBitmap s)
    {
        if (Box(s, IsMenuPanel) is not { } menu) return null;
        int l = int.MaxValue, t = int.MaxValue, r = -1, b = -1, n = 0;
        for (int y = menu.Top; y <= menu.Bottom; y += 2)
            for (int x = menu.Left; x <= menu.Right; x += 2)
                if (IsPumpkinOrange(s.GetPixel(x, y)))
                {
                    n++;
                    (l, t, r, b) = (Math.Min(l, x), Math.Min(t, y), Math.Max(r, x), Math.Max(b, y));
                }
        return n > 150 ? new SKRectI(l, t, r, b) : null;
    }

    private static void Save(SKBitmap bitmap, string name)
    {
        Directory.CreateDirectory(s_shots);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(Path.Combine(s_shots, "pumpkin-walk-" + name + ".png"), data.ToArray());
    }

    private static Vector2 OnScreen(RectTransform control)
    {
        var size = new Vector2(WindowSession.Width, WindowSession.Height);
        var corners = control.GetWorldCorners().Select(c => DesktopControls.WorldToScreen(SimulatedHeadset.StartHeadPose, c, size, 60f)!.Value).ToArray();
        return new Vector2(corners.Average(c => c.X), corners.Average(c => c.Y));
    }

    private static RectTransform Named(RectTransform screen, string name) =>
        screen.GetComponentsInChildren<RectTransform>(includeInactive: true).First(r => r.GameObject.Name == name);

    // The controls' places for panels reset in front of the start head: a panel reset later stands the same way
    // before the head of that moment.
    private Dictionary<string, Vector2> Find()
    {
        string data = _dir["layout"];
        Directory.CreateDirectory(data);
        using var host = new TestHost(data);
        AppSettings.Current.Set(SettingKeys.ProbeUrl, "ftp://probe.test/");
        host.Runtime.Preferences.SetString("CompletedTutorial", "true");
        host.Runtime.Preferences.SetString("Handedness", "Right");
        var scene = SceneConfiguration.LoadFirstScene(host.Runtime);
        host.StepUntil(() => scene.SceneController.StartSequence is { IsCompleted: true }, maxFrames: 2000);
        host.StepUntil(() => scene.Home.Screen.GetComponent<PumpkinScanEntry>() is not null, maxFrames: 2000);
        var panel = scene.Home.Screen.GetComponent<PumpkinScanEntry>()!.Scanner!;
        var at = new Dictionary<string, Vector2>();
        host.Await(panel.OpenLibraryAsync(), maxFrames: 4000);
        host.StepUntil(() => !panel.refreshingLibrary && !panel.transitioning, maxFrames: 4000);
        host.StepFrames(3);
        at["New scan"] = OnScreen(panel.newScan!.RectTransform!);
        host.Await(panel.BeginAsync());
        host.StepFrames(3);
        at["100 mm"] = OnScreen(Named(panel.tagSetup!, "100 mm"));
        at["Scan tag"] = OnScreen(Named(panel.tagSetup!, "Scan tag"));
        var tutorial = panel.scanTutorialPanel!;
        tutorial.GameObject.GetComponent<PumpkinPanelFollower>()!.ResetPose(SimulatedHeadset.StartHeadPose);
        at["Got it"] = OnScreen(Named(tutorial, "Got it"));
        var corners = Named(tutorial, "Got it").GetWorldCorners();
        _gotItFromHead = (corners[0] + corners[1] + corners[2] + corners[3]) / 4f - SimulatedHeadset.StartHeadPose.Position;
        return at;
    }

    private bool TryWaitForShot(WindowSession session, Func<SKBitmap, bool> condition, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        string path = Path.Combine(_dir.Path, "try.png");
        while (DateTime.UtcNow < deadline && !session.Exited)
        {
            using (var shot = session.Shot(path))
                if (condition(shot)) return true;
            Thread.Sleep(300);
        }
        return false;
    }

    private static Pose Head(WindowSession window) => window.TakenFrames.Count > 0 ? window.TakenFrames[^1].Head ?? SimulatedHeadset.StartHeadPose : SimulatedHeadset.StartHeadPose;

    private static void StepUntil(WindowSession window, string key, Func<Pose, bool> there, string what)
    {
        var until = DateTime.UtcNow + WindowSession.StateGuard;
        while (!there(Head(window)))
        {
            Assert.True(DateTime.UtcNow < until, $"the head did not get {what}: {Head(window).Position}\n{window.Log}");
            window.KeyTap(key);
        }
    }

    private static JsonObject? Manifest(string data)
    {
        string scans = Path.Combine(data, "PumpkinScans");
        if (!Directory.Exists(scans) || Directory.GetDirectories(scans) is not [var folder]) return null;
        try
        {
            return JsonNode.Parse(File.ReadAllText(Path.Combine(folder, "manifest.json")))!.AsObject();
        }
        catch (Exception ex) when (ex is IOException or System.Text.Json.JsonException)
        {
            return null;
        }
    }

    private static int TagViews(string data) =>
        Manifest(data)?["frames"] is JsonArray frames ? frames.Count(f => f?["tagObservation"] is JsonObject) : 0;

    [InteractiveFact]
    public void Through_the_panel_three_tag_views_fill_the_dots_a_touch_picks_the_area_and_the_tutorial_shows_once()
    {
        using var turn = QuietMachine.Enter(output.WriteLine);
        var at = Find();
        string data = _dir["data"];
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "room.json"), Room);
        using (var host = new TestHost(data))
        {
            host.Runtime.Preferences.SetString("CompletedTutorial", "true");
            host.Runtime.Preferences.SetString("Handedness", "Right");
            host.Runtime.Preferences.SetInt(PumpkinScanPanel.OnboardingPreference, 1);
            host.Runtime.Preferences.Save();
        }
        using var backend = Lumaquill.TestBackend.TestBackend.Start(new Lumaquill.TestBackend.TestBackendOptions());
        using var window = WindowSession.Start("--data", data, "--msaa", "0",
            "--set", "productionWebsiteBaseUrl=" + backend.HttpBaseUrl, "--probe-url", backend.HttpBaseUrl + "/generate_204",
            "--set", "probeTimeoutSeconds=120");
        try
        {
            SKRectI banner;
            using (var home = WaitForShot(_dir.Path, window, s => Banner(s) is not null, WindowSession.StateGuard, "the pumpkin banner"))
                banner = Banner(home.Bitmap)!.Value;
            window.Settled("walk-home").Dispose();
            window.Click(banner.MidX, banner.MidY);
            window.WaitFor(() => window.Log.Contains("[PumpkinLibrary] models=0", StringComparison.Ordinal), WindowSession.StateGuard, "the library");
            Thread.Sleep(2000);
            using var library = window.Settled("walk-library");
            int libraryHeight = Box(library, IsPanelGrey)!.Value.Height;
            // "New scan" takes a press once the library's first refresh has ended: the shorter tag setup replaces it.
            bool setup = false;
            for (int attempt = 0; attempt < 6 && !setup; attempt++)
            {
                window.Click(at["New scan"].X, at["New scan"].Y);
                setup = TryWaitForShot(window, s => Box(s, IsPanelGrey) is { } box && box.Height < libraryHeight * 0.95, TimeSpan.FromSeconds(20));
            }
            Assert.True(setup, "New scan did not show the tag setup");
            Thread.Sleep(1500);
            using (var shown = window.Settled("walk-tag-setup"))
                Save(shown, "tag-setup");
            window.Click(at["100 mm"].X, at["100 mm"].Y);
            Thread.Sleep(500);
            window.Click(at["Scan tag"].X, at["Scan tag"].Y);
            if (!window.WaitUntil(() => Manifest(data) is { } m && m["tagSizeMeters"] is not null, TimeSpan.FromMinutes(2)))
            {
                using (var stuck = window.Shot(Path.Combine(_dir.Path, "stuck.png"))) Save(stuck, "stuck-before-scan");
                Assert.Fail("the guided scan did not start");
            }
            Assert.Equal(0.1, Manifest(data)!["tagSizeMeters"]!.GetValue<double>(), 5);

            window.WaitFor(() => TagViews(data) >= 1, WindowSession.StateGuard, "the first tag view");
            StepUntil(window, "a", h => h.Position.X <= -0.11f, "11 cm left");
            window.WaitFor(() => TagViews(data) >= 2, WindowSession.StateGuard, "the view from the left");
            using (var two = window.Settled("walk-two-views"))
                Save(two, "two-tag-views");
            StepUntil(window, "d", h => h.Position.X >= 0.11f, "11 cm right");
            window.WaitFor(() => TagViews(data) >= 3, WindowSession.StateGuard, "the view from the right");
            Thread.Sleep(2000);
            using (var contact = window.Settled("walk-contact"))
                Save(contact, "contact-prompt");

            // Up to the pumpkin, its middle before the controller's tip (the controller rides 8 cm right of the head).
            StepUntil(window, "a", h => h.Position.X <= 0.0f, "before the pumpkin");
            StepUntil(window, "w", h => h.Position.Z >= 0.70f, "up to the pumpkin");
            window.Xdo("keydown", "period");
            try
            {
                window.WaitFor(() => Manifest(data)?["captureCoverage"]?["tracingCentre"] is not null, WindowSession.StateGuard, "the drawing area");
            }
            finally
            {
                window.KeyUp("period");
            }
            Assert.Equal(2, Manifest(data)!["captureCoverage"]!["tracingCentre"]!["schema"]!.GetValue<int>());

            // The tutorial stands before the sweep, capture paused; "Got it" goes on and is remembered.
            static SKRectI? Button(SKBitmap s) => Box(s, IsPrimary) is { Width: > 60, Height: > 12 } box && box.Top > WindowSession.Height / 2 ? box : null;
            SKRectI gotIt;
            using (var tutorial = WaitForShot(_dir.Path, window, s => Count(s, IsPanelGrey) > 8000 && Button(s) is not null, WindowSession.StateGuard, "the scan tutorial"))
                gotIt = Button(tutorial.Bitmap)!.Value;
            Thread.Sleep(1500);
            using (var shown = window.Settled("walk-tutorial"))
                Save(shown, "tutorial");

            // Up at the pumpkin the panel stands beyond its near side, so the pointer meets the pumpkin first: the
            // user steps back and the panel glides back in front. It comes to rest anywhere within 12 cm of its place
            // 0.85 m ahead, so the step back leaves room for that before the stand's front at 1 m.
            StepUntil(window, "s", h => h.Position.Z <= -0.2f, "back from the pumpkin");
            bool remembered = false;
            string preferences = Path.Combine(data, "preferences.json");
            bool Remembered() => File.Exists(preferences) && File.ReadAllText(preferences).Contains(PumpkinScanPanel.ScanTutorialPreference, StringComparison.Ordinal);
            for (int attempt = 0; attempt < 4 && !remembered; attempt++)
            {
                using (var back = window.Settled("walk-tutorial-back"))
                {
                    if (attempt == 0) Save(back, "tutorial-stepped-back");
                    gotIt = Button(back) ?? gotIt;
                }
                window.Click(gotIt.MidX, gotIt.MidY);
                remembered = window.WaitUntil(Remembered, TimeSpan.FromSeconds(20));
            }
            Assert.True(remembered, "Got it was not taken: the tutorial was not remembered");
            Thread.Sleep(2000);
            using var sweep = window.Settled("walk-sweep");
            Save(sweep, "sweep");
        }
        catch
        {
            output.WriteLine(window.Log);
            throw;
        }
    }

    public void Dispose() => _dir.Dispose();
}
